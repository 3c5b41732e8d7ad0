using System.Collections;
using Engine;
using Engine.Tween;
using Engine.UI;
using Zr.Networking;
using Zr.Threading;

namespace Zr.UI;

/// <summary>
/// The function scene "RelinkEmailCore", opened from the menu: the sign-in panels in relink mode over a fading
/// backdrop, adding an e-mail address and password to the signed-in account; it returns to the menu when the
/// process ends. A player who is not signed in (a first start without the backend) gets the ordinary sign-in
/// panels here instead, since there is no account to add an address to; a sign-in there starts this run's sync.
/// The back button shows on the first panel, so the scene can always be left.
/// </summary>
public class RelinkEmailSceneController : ZrAbstract_FunctionSceneGeneral
{
    public LoginPanelSystem? loginPanelSystem;
    public CanvasGroup? loginPanelCanvasGroup;

    /// <summary>Whether this visit ran the ordinary sign-in (the player was signed out).</summary>
    public bool RanSignIn { get; private set; }

    public bool ProcessFinished { get; private set; }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (loginPanelCanvasGroup is not null) loginPanelCanvasGroup.Alpha = 0f;
    }

    public override IEnumerator InitializationSequence()
    {
        yield return null;
    }

    public override IEnumerator ResetSequence()
    {
        yield return Show();
        StartSequence(RelinkSequence());
    }

    public override IEnumerator ExitSequence()
    {
        yield return Hide();
    }

    public IEnumerator RelinkSequence()
    {
        if (loginPanelSystem.Alive())
        {
            var system = loginPanelSystem!;
            system.showExitButtonForTopLevel = true;
            RanSignIn = !Zr.Online.RemoteServiceLoginCheck.SignedIn();
            system.relinkMode = !RanSignIn;
            yield return system.WaitForLoginProcess();
            if (RanSignIn && Zr.Online.RemoteServiceLoginCheck.SignedIn())
                ZrBroadcastCenter.Broadcast(ZrPlayFabUtility.LoginSuccessfulBroadcastKey);
        }
        else Log.Error("The relink scene has no sign-in panels; returning to the menu.");
        ProcessFinished = true;
        var controller = ZrEternalGameStateController.Instance;
        if (controller.Alive()) controller!.ReturnToPreviousFunctionScene();
    }

    private IEnumerator Show()
    {
        if (loginPanelCanvasGroup is null) yield break;
        Tweens.Stop(loginPanelCanvasGroup.GameObject);
        Tweens.Value(loginPanelCanvasGroup.GameObject, 0f, 1f, 0.5f).SetEase(EaseType.EaseOutCubic).OnUpdate("HandleCanvasGroupAlphaUpdate");
        yield return Wait.Seconds(1);
    }

    private IEnumerator Hide()
    {
        if (loginPanelCanvasGroup is null) yield break;
        Tweens.Stop(loginPanelCanvasGroup.GameObject);
        Tweens.Value(loginPanelCanvasGroup.GameObject, 1f, 0f, 0.5f).SetEase(EaseType.EaseOutCubic).OnUpdate("HandleCanvasGroupAlphaUpdate");
        yield return Wait.Seconds(0.5);
    }
}
