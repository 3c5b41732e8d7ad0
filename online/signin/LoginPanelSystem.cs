using System.Collections;
using Engine;
using Engine.UI;
using Zr.Threading;

namespace Zr.UI;

/// <summary>
/// The sign-in flow: a stack of sliding panels (method selection, e-mail sign-in, registration, help) whose
/// backend steps run on the stack's task-progress panel. In relink mode the registration panel adds an e-mail
/// address and password to the signed-in account instead. The stack's back button pops a panel, or on the last
/// panel leaves the process; it is hidden while a progress panel is on top.
/// </summary>
public class LoginPanelSystem : PanelSystem
{
    public bool relinkMode;
    public bool showExitButtonForTopLevel;
    public ObjectTemplate? loginMethodSelectionPanel;
    public ObjectTemplate? relinkMethodSelectionPanel;
    public ObjectTemplate? loginPanel;
    public ObjectTemplate? registerPanel;
    public ObjectTemplate? loginProgressPanel;
    public ObjectTemplate? loginHelpPanel;
    public Button? goBackButton;
    /// <summary>Optional caption of the back button: "back" between panels, "leave" on the last one.</summary>
    public Text? goBackCaption;
    public string goBackPhrase = "SignIn/Back";
    public string leavePhrase = "SignIn/Later";

    protected bool loginBlocker = true;

    public bool RelinkMode => relinkMode;
    public int MinimumPanelCountForExitButton => showExitButtonForTopLevel ? 1 : 2;

    /// <summary>True while the login process waits for the player.</summary>
    public bool LoginBlocker => loginBlocker;

    protected override void OnCreate()
    {
        if (goBackButton.Alive())
        {
            goBackButton!.GameObject.SetActive(false);
            if (goBackButton.OnClick.ListenerCount == 0) goBackButton.OnClick.AddListener(GoBack);
        }
    }

    // ---- The process -----------------------------------------------------------------------------

    /// <summary>Runs the login process; ends when the player has finished or left it.</summary>
    public IEnumerator WaitForLoginProcess()
    {
        loginBlocker = true;
        if (relinkMode) GoToRelinkMethodSelectionPanel();
        else GoToLoginMethodSelectionPanel();
        Log.Info(relinkMode ? "Sign-in panels open (adding an e-mail address)." : "Sign-in panels open.");
        while (loginBlocker) yield return null;
        Log.Info("Sign-in panels closed.");
        AnimateExitTransition();
        yield return Wait.Seconds(0.5);
    }

    public void End() => loginBlocker = false;

    public void GoBack()
    {
        if (PanelCount > 1) RemoveTopPanel();
        else loginBlocker = false;
    }

    public void Exit() => AnimateExitTransition();

    // ---- Panels ----------------------------------------------------------------------------------

    public void GoToLoginMethodSelectionPanel() => GoToLoginSystemPanel<LoginMethodSelectionPanelController>(loginMethodSelectionPanel);
    public void GoToRelinkMethodSelectionPanel() => GoToLoginSystemPanel<LoginMethodSelectionPanelController>(relinkMethodSelectionPanel);
    public void GoToLoginPanel() => GoToLoginSystemPanel<LoginPanelController>(loginPanel);
    public void GoToRegisterPanel() => GoToLoginSystemPanel<RegisterPanelController>(registerPanel);
    public void GoToLoginHelpPanel() => GoToLoginSystemPanel<LoginHelpPanelController>(loginHelpPanel);

    public T? GoToLoginSystemPanel<T>(ObjectTemplate? panel) where T : LoginPanelSystemBaseController
    {
        if (panel is null)
        {
            Log.Error($"The sign-in panels have no template for {typeof(T).Name}.");
            return null;
        }
        var opened = GoToPanel<T>(panel);
        if (opened is not null) opened.ManagingSystem = this;
        return opened;
    }

    /// <summary>
    /// Opens the progress panel and runs <paramref name="taskToMonitor"/> on it. A task that throws leaves the
    /// failure text and a back button (<see cref="GoBack"/>) on the panel.
    /// </summary>
    public Task GoToTaskProgressPanel(Func<TaskProgressPanelController.IProgressDisplayable, Task> taskToMonitor)
    {
        if (loginProgressPanel is null)
        {
            Log.Error("The sign-in panels have no progress panel template.");
            return Task.FromException(new InvalidOperationException("No progress panel template."));
        }
        var panel = GoToPanel<TaskProgressPanelController>(loginProgressPanel);
        if (panel is null) return Task.FromException(new InvalidOperationException("The progress panel could not be opened."));
        panel.FaultBackAction = GoBack;
        return panel.Execute(taskToMonitor);
    }

    /// <summary>
    /// Whether a panel's button may start something now: the panel is on top and no slide is running, so one tap
    /// sends one request and a tap during a slide does nothing.
    /// </summary>
    public bool AcceptsRequestFrom(IPanelController panel) => ReferenceEquals(TopPanel, panel) && !IsSliding;

    // ---- Back button -----------------------------------------------------------------------------

    public override void AnimatePushPanelTransition(IPanelController toPanel, IPanelController? fromPanel)
    {
        base.AnimatePushPanelTransition(toPanel, fromPanel);
        SetBackButton(toPanel is not TaskProgressPanelController && PanelCount >= MinimumPanelCountForExitButton);
    }

    public override void AnimatePopPanelTransition(IPanelController? toPanel, IPanelController fromPanel)
    {
        base.AnimatePopPanelTransition(toPanel, fromPanel);
        SetBackButton(loginBlocker && toPanel is not TaskProgressPanelController && PanelCount >= MinimumPanelCountForExitButton);
    }

    public override void Reset()
    {
        base.Reset();
        SetBackButton(false);
    }

    public bool BackButtonShown => goBackButton.Alive() && goBackButton!.GameObject.ActiveSelf;

    private void SetBackButton(bool shown)
    {
        if (!goBackButton.Alive()) return;
        goBackButton!.GameObject.SetActive(shown);
        if (shown && goBackCaption.Alive())
            goBackCaption!.Content = Zr.Locale.ZrLocalizationExtension.ToTranslation(PanelCount > 1 ? goBackPhrase : leavePhrase);
    }
}
