using System.Collections;
using Engine;
using Zr;
using FS = Zr.ZrEternalGameStateController.FunctionScene;

namespace Tests.Foundation.Scenes;

/// <summary>Scene-stack transitions over small scenes of the test's own, stepped frame by frame.</summary>
public sealed class SceneStackTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> events = new();
    private readonly RecordingFader fader = new();
    private ZrEternalGameStateController controller = null!;
    private FS leavesOnInit = FS.Nothing;

    private sealed class RecordingFader : IZrScreenFader
    {
        public readonly List<string> Calls = new();
        public void SetVisible(bool visible) => Calls.Add(visible ? "show" : "hide");
        public void SetAlpha(float alpha) => Calls.Add($"alpha {alpha}");
        public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) => Calls.Add($"fade {alpha} @{Time.UnscaledTime:0.00}");
    }

    private sealed class TestFunctionScene : ZrAbstract_FunctionSceneGeneral
    {
        public List<string> Events = null!;
        public bool LeaveOnInit;
        public override IEnumerator InitializationSequence()
        {
            Events.Add($"{SceneType}:init");
            if (LeaveOnInit) ZrEternalGameStateController.Instance!.ReturnToPreviousFunctionScene();
            yield return null;
        }
        public override IEnumerator ResetSequence() { Events.Add($"{SceneType}:reset"); yield break; }
        public override IEnumerator ExitSequence() { Events.Add($"{SceneType}:exit"); yield return null; }
    }

    private sealed class TestScenery : ZrAbstract_ScenerySceneGeneral
    {
        public List<string> Events = null!;
        public string Label = "";
        public override IEnumerator EntrySequence() { Events.Add($"{Label}:entry"); yield return Wait.Seconds(0.2); }
        public override IEnumerator ExitSequence() { Events.Add($"{Label}:exit"); yield return null; }
        public override IEnumerator ResetForFunctionScene(FS f) { Events.Add($"{Label}:resetfor {f}"); yield break; }
    }

    public SceneStackTests()
    {
        foreach (var scenery in new[] { ZrEternalGameStateController.DefaultScenerySceneName, "Other Scenery" })
            SceneManager.Register(scenery, _ => new GameObject("scenery").AddComponent<TestScenery>(s => { s.Events = events; s.Label = scenery; }));
        foreach (var (value, name) in ZrEternalGameStateController.FunctionSceneNames)
            SceneManager.Register(name, _ => new GameObject(name).AddComponent<TestFunctionScene>(s => { s.Events = events; s.SceneType = value; s.LeaveOnInit = value == leavesOnInit; }));
        controller = new GameObject("controller").AddComponent<ZrEternalGameStateController>(c => c.ScreenFader = fader);
        Settle();
    }

    public void Dispose() => host.Dispose();

    private void Settle() => host.StepUntil(() => !controller.IsTransitioning && events.LastOrDefault()?.EndsWith(":reset") == true, 2000);

    private FS[] Stack => controller.FunctionSceneHeirarchyStack.Reverse().ToArray();

    [Fact]
    public void StartUpLoadsTheDefaultSceneryThenTheTitleWithoutAFade()
    {
        Assert.Equal(new[] { FS.Title }, Stack);
        Assert.NotNull(SceneManager.GetSceneByName("TitleCore"));
        Assert.Equal(new[] { "Radivevo Rerozo Zarev:entry", "Title:init", "Radivevo Rerozo Zarev:resetfor Title", "Title:reset" }, events);
        Assert.DoesNotContain(fader.Calls, c => c.StartsWith("fade"));
    }

    [Fact]
    public void SwapPrepushAndReturn()
    {
        controller.TransitToFunctionScene(FS.PreGameChecks, false);
        Settle();
        Assert.Equal(new[] { FS.PreGameChecks }, Stack);
        Assert.Null(SceneManager.GetSceneByName("TitleCore"));
        controller.PrepushFunctionScene(FS.Menu);
        Assert.Equal(new[] { FS.Menu, FS.PreGameChecks }, Stack);
        controller.ReturnToPreviousFunctionScene();
        Settle();
        Assert.Equal(new[] { FS.Menu }, Stack);
        Assert.NotNull(SceneManager.GetSceneByName("MenuUICore"));
        Assert.Null(SceneManager.GetSceneByName("PreGameChecksCore"));
    }

    [Fact]
    public void ReturnWithOneEntryLogsAndChangesNothing()
    {
        using var capture = new LogCapture();
        controller.ReturnToPreviousFunctionScene();
        host.StepFrames(5);
        Assert.Equal(new[] { FS.Title }, Stack);
        Assert.Contains("Function Scene Hierarchy Stack has only one or no items. Ignoring this ReturnToPreviousFunctionScene call. ", capture.Infos);
    }

    [Fact]
    public void SameScenerySwitchIsAPlainStackUpWithoutFade()
    {
        controller.TransitToSceneryScene(ZrEternalGameStateController.DefaultScenerySceneName, FS.Game, true);
        Settle();
        Assert.Equal(new[] { FS.Title, FS.Game }, Stack);
        Assert.DoesNotContain(fader.Calls, c => c.StartsWith("fade"));
    }

    [Fact]
    public void OtherScenerySwitchExitsFadesLoadsAndFadesInOneSecondLater()
    {
        controller.TransitToFunctionScene(FS.Menu, false);
        Settle();
        events.Clear();
        controller.TransitToSceneryScene("Other Scenery", FS.Game, true);
        Settle();
        Assert.Equal(new[] { FS.Menu, FS.Game }, Stack);
        Assert.Equal("Other Scenery", controller.CurrentScenerySceneName);
        Assert.Equal(new[] { "Menu:exit", "Radivevo Rerozo Zarev:exit", "Other Scenery:entry", "Game:init", "Other Scenery:resetfor Game", "Game:reset" }, events);
        var fadeOut = fader.Calls.Single(c => c.StartsWith("fade 1"));
        host.StepSeconds(2);
        var fadeIn = fader.Calls.Single(c => c.StartsWith("fade 0"));
        double At(string c) => double.Parse(c[(c.IndexOf('@') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(At(fadeIn) - At(fadeOut) >= 1.0, $"{fadeOut} / {fadeIn}");
        Assert.Equal("hide", fader.Calls[^1]);
    }

    [Fact]
    public void HardResetReloadsTheSameSceneAndRunsItsSequencesAgain()
    {
        controller.TransitToFunctionScene(FS.Menu, false);
        Settle();
        controller.TransitToFunctionScene(FS.Game, true);
        Settle();
        events.Clear();
        controller.HardResetCurrentFunctionScene();
        Settle();
        Assert.Equal(new[] { FS.Menu, FS.Game }, Stack);
        Assert.Equal(new[] { "Game:exit", "Game:init", "Radivevo Rerozo Zarev:resetfor Game", "Game:reset" }, events);
    }

    [Fact]
    public void ASceneLeavingFromItsInitializationGetsNoResetAndTheSceneUnderItComesBack()
    {
        controller.TransitToFunctionScene(FS.Menu, false);
        Settle();
        leavesOnInit = FS.Playlist;
        events.Clear();
        controller.TransitToFunctionScene(FS.Playlist, true);
        Settle();
        host.StepFrames(10);
        Assert.Equal(new[] { FS.Menu }, Stack);
        Assert.Null(SceneManager.GetSceneByName("PlaylistCore"));
        Assert.Equal(new[] { "Menu:exit", "Playlist:init", "Playlist:exit", "Menu:init", "Radivevo Rerozo Zarev:resetfor Menu", "Menu:reset" }, events);
    }

    [Fact]
    public void RequestsDuringATransitionOrBeforeTheNewSceneIsAliveAreDropped()
    {
        controller.TransitToFunctionScene(FS.Menu, false);
        controller.TransitToFunctionScene(FS.Credits, false);
        // Step until the menu's load has been requested but the menu has not come alive.
        host.StepUntil(() => controller.CurrentFunctionScene == FS.Menu && ZrAbstract_FunctionSceneGeneral.Current is null, 100);
        controller.TransitToFunctionScene(FS.Playlist, false);
        Settle();
        Assert.Equal(new[] { FS.Menu }, Stack);
        Assert.Single(SceneManager.LoadedScenes, s => s.Name.EndsWith("Core"));
    }

    [Theory]
    [InlineData(FS.Nothing)]
    [InlineData(FS.Editor)]
    public void RequestsForScenesWithoutASceneAreRefused(FS target)
    {
        using var capture = new LogCapture();
        controller.TransitToFunctionScene(target, true);
        host.StepFrames(3);
        Assert.Equal(new[] { FS.Title }, Stack);
        Assert.NotEmpty(capture.Errors);
    }

    [Fact]
    public void UnknownScenerySwitchesToTheDefaultWithALoggedError()
    {
        controller.TransitToSceneryScene("Other Scenery", FS.Menu, false);
        Settle();
        using var capture = new LogCapture();
        controller.TransitToSceneryScene("No Such Scenery", FS.Game, true);
        Settle();
        Assert.Equal(ZrEternalGameStateController.DefaultScenerySceneName, controller.CurrentScenerySceneName);
        Assert.Equal(new[] { FS.Menu, FS.Game }, Stack);
        Assert.Contains(capture.Errors, e => e.Contains("No Such Scenery"));
    }

    [Fact]
    public void FadesFinishEvenAtTimeScaleZero()
    {
        controller.TransitToFunctionScene(FS.Menu, false);
        Settle();
        Time.TimeScale = 0;
        controller.TransitToSceneryScene("Other Scenery", FS.Game, true);
        // The scenery's entry waits in scaled time, so it is let go after the fade to show the fade itself is not stuck.
        host.StepSeconds(2);
        Assert.Contains(fader.Calls, c => c.StartsWith("fade 1"));
        Assert.NotNull(SceneManager.GetSceneByName("Other Scenery"));
        Time.TimeScale = 1;
        Settle();
        Assert.Equal(new[] { FS.Menu, FS.Game }, Stack);
    }

    [Fact]
    public void ANewerFunctionSceneDestroysTheOlderAtOnce()
    {
        var first = ZrAbstract_FunctionSceneGeneral.Current!;
        var second = new GameObject("second").AddComponent<TestFunctionScene>(s => { s.Events = events; s.SceneType = FS.Title; });
        Assert.False(first.IsAlive);
        Assert.Same(second, ZrAbstract_FunctionSceneGeneral.Current);
    }

    [Fact]
    public void MismatchBetweenLivingSceneAndStackTopIsAnError()
    {
        ZrAbstract_FunctionSceneGeneral.Current!.SceneType = FS.Menu;
        using var capture = new LogCapture();
        controller.TransitToFunctionScene(FS.PreGameChecks, false);
        host.StepFrames(3);
        Assert.Contains(capture.Errors, e => e.Contains("The top scene type on stack does not match the living scene type. "));
    }
}
