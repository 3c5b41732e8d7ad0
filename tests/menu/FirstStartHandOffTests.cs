using Engine;
using Tests.Online;
using Zr;
using Zr.Gameplay;
using Zr.Menu;
using Zr.Online;
using Zr.Presentation;
using Zr.UI;
using Answer = Zr.Online.AskFlucencyController.FluencyAnswerOption;
using FS = Zr.ZrEternalGameStateController.FunctionScene;
using Panel = Zr.Menu.ZrPanelController.Panel;

namespace Tests.Menu;

/// <summary>
/// The menu after the whole first start (device sign-in, the newcomer's tutorial, back to the menu): the tutorial's
/// scenery stays under the menu, and its overlay must not take the menu's touches.
/// </summary>
public sealed class FirstStartHandOffTests : SignInFixture
{
    public FirstStartHandOffTests()
    {
        Host.Runtime.Screen.SetSize(1280, 720);
        ZrMainMenuNavigation.StoredMainMenuPanelHierachy = null;
        ZrGameScenes.RegisterAll(straightToBase: true);
        SceneManager.LoadScene(0);
    }

    public override void Dispose()
    {
        ZrMainMenuNavigation.StoredMainMenuPanelHierachy = null;
        base.Dispose();
    }

    private static bool Owns(GameObject button, GameObject? hit)
    {
        for (; hit != null; hit = hit.Parent)
            if (hit == button) return true;
        return false;
    }

    [Fact]
    public void AfterTheNewcomersTutorialTheSettingsButtonsTakeTapsAndAllSettingsOpens()
    {
        Assert.True(Until(() => ZrEternalGameStateController.Instance?.CurrentFunctionScene == FS.Title
                                && !ZrEternalGameStateController.Instance.IsTransitioning, 60));
        var stack = ZrEternalGameStateController.Instance!;
        stack.TransitToFunctionScene(FS.PreGameChecks, false);
        Assert.True(Until(() => EngineObject.FindFirst<PreGameChecksController>() is not null, 30));
        var checks = EngineObject.FindFirst<PreGameChecksController>()!;
        var panels = ((RemoteServiceLoginCheck)checks.nonTerminalChecks[0]).loginSystem!;
        Assert.True(Until(() => panels.TopPanel is LoginMethodSelectionPanelController && !panels.IsSliding, 30));
        TapInTop(panels, "Device Account Button");
        var fluency = checks.flucencyCheck!;
        Assert.True(Until(() => fluency.questionFieldObject!.Alpha >= 1f && fluency.questionFieldObject.Interactable, 30));
        Tap(Find(fluency.GameObject, "Answer " + (int)Answer.NoExperieces));
        Assert.True(Until(() => EngineObject.FindFirst<ZrTheaterNavigationController>() is not null && !stack.IsTransitioning, 60), "the tutorial did not start");
        Host.StepSeconds(1);
        EngineObject.FindFirst<ZrTheaterNavigationController>()?.DetermineIfUserClearedOrNot();
        Assert.True(Until(() => MenuFlowTests.MenuSettled(out _) && !stack.IsTransitioning, 60), "the menu did not come up");
        Assert.Equal(Zr.Presentation.Sceneries.ZrSceneryScenes.TutorialScenery, stack.CurrentScenerySceneName);

        MenuFlowTests.MenuSettled(out var nav);
        nav!.GotoPanel(Panel.Settings);
        Assert.True(Until(() => !nav.IsTransiting, 30));
        Host.StepSeconds(2);
        var settings = nav.Panels[Panel.Settings].GameObject;
        foreach (var name in new[] { "Rich Settings Button", "Relink Email Button" })
        {
            var button = Find(settings, name);
            var top = global::Engine.UI.UIManager.Current!.Raycast(PixelOf(button)).FirstOrDefault();
            Assert.True(Owns(button, top?.GameObject), $"{name} is covered by {top?.GameObject.Name}");
        }

        Tap(Find(settings, "Rich Settings Button"));
        Assert.True(Until(() => stack.CurrentFunctionScene == FS.RichSettings && !stack.IsTransitioning, 30), "the settings scene did not open");
        Assert.Empty(Log.Errors);
    }
}
