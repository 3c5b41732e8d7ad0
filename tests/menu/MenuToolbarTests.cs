using Engine;
using Zr;
using Zr.Menu;
using Zr.Networking;
using Zr.Threading;
using Panel = Zr.Menu.ZrPanelController.Panel;

namespace Tests.Menu;

public sealed class MenuToolbarTests : IDisposable
{
    private readonly LogCapture log = new();

    public MenuToolbarTests()
    {
        ZrPlayerDataManager.ResetState();
        ZrStateSaver.StoredTuneInfo = null!;
    }

    public void Dispose()
    {
        ZrStateSaver.StoredTuneInfo = null!;
        ZrPlayerDataManager.ResetState();
        ZrPlayFabUtility.UseClient(null);
        log.Dispose();
    }

    // credits chart played, chaos chart in focus => randomize toggle shown, on, interactable
    public static TheoryData<bool, bool, bool, bool, bool> Randomize => new()
    {
        { false, false, false, false, true },
        { true, false, true, false, true },
        { true, true, true, true, false },
        { false, true, false, true, false },
    };

    [Theory]
    [MemberData(nameof(Randomize))]
    public void TheRandomizeToggleFollowsTheCreditsChartAndTheChaosDifficulty(bool creditsPlayed, bool chaos, bool shown, bool on, bool interactable)
    {
        using var host = new HeadlessHost();
        if (creditsPlayed) ZrPlayerDataManager.SetLocalHighScoreData(ZrMainMenuNavigation.aprilFoolSeedChartId, new ZrScoreData { accuracy = 0.7f });
        ZrStateSaver.StoredTuneInfo = new ZrTuneInfo { ID = "CH_X", DifficultyName = chaos ? "chaos" : "HARD" };
        var parent = new GameObject("Toolbars", new global::Engine.UI.RectTransform());
        var bar = TuneConfirmModToolbar.Build(parent);
        host.Step();
        bar.flipVerticalToggle!.IsOn = true;
        bar.Initialization();
        Assert.Equal(shown, bar.randomizeToggle!.GameObject.ActiveSelf);
        Assert.Equal(on, bar.ShouldRandomize);
        Assert.Equal(interactable, bar.randomizeToggle.Interactable);
        Assert.True(bar.ShouldFlipVertically);   // the other toggles keep their states
        bar.Finalization();
        Assert.False(bar.ShouldRandomize);
        Assert.True(bar.ShouldFlipVertically);
    }

    [Fact]
    public void TheAutoplayToolFollowsTheAKey()
    {
        using var host = new HeadlessHost();
        var tool = new GameObject("Tool").AddComponent<Zr.Gameplay.TuneConfirmAutoplayTriggerTool>();
        host.Step();
        Assert.False(tool.ShouldEnableAutoplay);
        host.Input.KeysDown.Add(Key.A);
        host.Step();
        Assert.True(tool.ShouldEnableAutoplay);
        host.Input.KeysDown.Remove(Key.A);
        host.Step();
        Assert.False(tool.ShouldEnableAutoplay);
    }

    [Fact]
    public void TheMainToolbarShowsSignInOrThePlayerAndRefreshesOnTheBroadcast()
    {
        using var backend = new Tests.BackendService.BackendTestServer();
        using var host = new HeadlessHost();
        ZrPlayFabUtility.UseClient(backend.NewClient());
        var dispatcher = new GameObject("Dispatcher").AddComponent<ZrMainThreadDispatcher>();
        // Receivers other parts of the game registered earlier in the run are not this toolbar's.
        int othersBefore = ZrBroadcastCenter.ReceiverCount(MainMenuToolbar.LoginBroadcast);
        var bar = MainMenuToolbar.Build(new GameObject("Toolbars", new global::Engine.UI.RectTransform()));
        host.Step();
        Assert.True(bar.attemptLoginButton!.ActiveSelf);
        Assert.False(bar.playerInfoBar!.ActiveSelf);

        Assert.Equal(BackendErrorCode.Success, Blocking.Wait(ZrPlayFabUtility.LoginWithDeviceID(true, "menu-toolbar")));
        // The broadcast may come from a pool thread: the refresh waits for the main thread.
        Blocking.Wait(Task.Run(() => { ZrBroadcastCenter.Broadcast(MainMenuToolbar.LoginBroadcast); return 0; }));
        Assert.True(bar.attemptLoginButton.ActiveSelf);
        host.StepFrames(2);
        Assert.False(bar.attemptLoginButton.ActiveSelf);
        Assert.True(bar.playerInfoBar.ActiveSelf);
        bar.GameObject.SetActive(false);
        Assert.Equal(othersBefore, ZrBroadcastCenter.ReceiverCount(MainMenuToolbar.LoginBroadcast));
        _ = dispatcher;
    }
}

/// <summary>Waits for a backend task from a test that drives the engine on its own thread (no await: the frames must stay on it).</summary>
internal static class Blocking
{
    public static T Wait<T>(Task<T> task) => task.WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
}
