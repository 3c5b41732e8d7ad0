using Engine;
using Engine.Audio;
using Engine.UI;
using Tests.BackendService;
using Tests.Content;
using Zr;
using Zr.Gameplay;
using Zr.Networking;
using Zr.Threading;
using static Tests.Gameplay.Chart;
using FunctionScene = Zr.ZrEternalGameStateController.FunctionScene;

namespace Tests.Gameplay.Theater;

/// <summary>
/// The play scene's flow around the play itself: the note-speed panel's idle count, the end-of-music decision and
/// the clear counter, the result music and its fade, and the result panel's buttons. Virtual time at 60 frames a second.
/// </summary>
public sealed class PlaySceneFlowTests : IDisposable
{
    private const double Frame = 1.0 / 60;
    private readonly Tests.Gameplay.Audio.SongSheetFixture fx = new(songs: 1);
    private readonly ZrEternalGameStateController stack;

    public PlaySceneFlowTests()
    {
        ZrPlaySettings.Current = new ZrPlaySettings();
        ZrPlayerDataManager.ResetState();
        stack = TheaterSceneTests.StartServices(fx);
        Step();
    }

    public void Dispose()
    {
        // The clear counter is shared by every run: a sync a clear started must finish here, or its held gate
        // would stall the next run's sync.
        var drained = ZrPlayerDataManager.ClearCountAchievement.Sync();
        ContentFixture.Pump(Task.Run(() => SpinWait.SpinUntil(() => { ZrMainThreadDispatcher.RunPass(); return drained.IsCompleted; }, 10000)));
        fx.Dispose();
        ZrScoringSystem.DisposeCurrentInstance();
        ZrLongTermTaskManager.ForgetAll();
        ZrMainThreadDispatcher.ClearPending();
        ZrPlayFabUtility.UseClient(null);
        ZrPlayerDataManager.ResetState();
    }

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) { fx.Render(800); fx.Host.Step(Frame); }
    }

    /// <summary>Steps until the condition holds; returns the frames it took, or fails after the limit.</summary>
    private int StepUntil(Func<bool> condition, int limit = 1200)
    {
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return i;
            Step();
        }
        Assert.Fail("the condition never held");
        return -1;
    }

    private static ZrInGameParameter Play(bool display = true, bool autoplay = false, bool velocity = false) =>
        ZrInGameParameter.generalGameplayParameter with
        {
            shouldShowVelocityOptimizer = velocity, shouldDisplayFinalScore = display, useAutoplay = autoplay,
        };

    private void HandOver(ZrInGameParameter p)
    {
        ZrStateSaver.StoredTuneInfo = new ZrTuneInfo { ID = "CH_T", Title = "T", Artist = "A", AudioSourceID = "AS_1", DifficultyName = "BASIC", DifficultyLevel = 3 };
        ZrStateSaver.StoredWrapper = new ZrNoteBPMWrapper(new List<BPMObj> { Tempo(0, 2400) }, new List<NoteObj> { Note(2) });
        ZrStateSaver.StoredInGameParameter = p;
        stack.TransitToSceneryScene(stack.CurrentScenerySceneName, FunctionScene.Game, true);
    }

    private static ZrTheaterNavigationController? Nav => EngineObject.FindFirst<ZrTheaterNavigationController>();

    /// <summary>Starts a play whose single note is missed and whose score is forced to the given accuracy.</summary>
    private ZrTheaterNavigationController PlayTo(float accuracy, ZrInGameParameter p)
    {
        HandOver(p);
        StepUntil(() => Nav?.clock?.IsTiming == true);
        var scoring = ZrScoringSystem.Instance!;
        if (!p.useAutoplay) scoring.registeredScores = accuracy * scoring.totalNotes;
        return Nav!;
    }

    // ----- note-speed panel -----

    [Fact]
    public void TheNoteSpeedPanelClosesFiveSecondsAfterTheLastTouchAndTheMusicStartsHalfASecondLater()
    {
        HandOver(Play(velocity: true));
        StepUntil(() => Nav?.velocityPanel?.GameObject.ActiveSelf == true);
        var nav = Nav!;
        var panel = nav.velocityPanel!;
        Assert.Equal(5f, panel.IdleTimeLimit);
        int fired = 0;
        panel.WhenIdleActionExceedTimeLimit.AddListener(() => fired++);

        Step(180);
        Assert.Equal(0, fired);
        Assert.False(nav.clock!.IsTiming);
        Assert.InRange(panel.IdleActionTimer, 2.9f, 3.1f);
        // The timer bar is the used share of the idle time across the panel (drawn before the count moves on).
        float shown = panel.IdleActionTimer / panel.IdleTimeLimit * panel.widthOfPanel;
        Step();
        Assert.Equal(shown, panel.timerBarTransform!.rect.width, 1f);

        // A touch of the scroll bar sets the speed and starts the count again.
        panel.NoteVelocityOptimizerScrollbar!.Value = 0.75f;
        Assert.Equal(0f, panel.IdleActionTimer);
        Assert.Equal(3.5f, panel.OptimizerValue, 3);
        Assert.Equal(3.5f, ZrPlaySettings.Current.Gameplay_VelocityOptimizer, 3);

        int toClose = StepUntil(() => fired > 0);
        Assert.InRange(toClose * Frame, 5.0 - Frame, 5.0 + 2 * Frame);
        Assert.Equal(1, fired);
        Assert.False(nav.clock.IsTiming);

        int toMusic = StepUntil(() => nav.clock.IsTiming);
        Assert.InRange(toMusic * Frame, 0.5 - Frame, 0.5 + 2 * Frame);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Equal(1, fired);
    }

    // ----- end of the music: events, record and clear counter -----

    [Theory]
    [InlineData(0.6f, true, false, true)]
    [InlineData(0.6f, false, false, true)]
    [InlineData(0.59f, true, false, false)]
    [InlineData(0f, true, false, false)]
    [InlineData(1f, true, true, false)]
    public void OnlyAClearWithoutAutoplayAddsOneClearAndSyncsIt(float accuracy, bool display, bool autoplay, bool counts)
    {
        using var server = new BackendTestServer();
        ZrPlayFabUtility.UseClient(server.NewClient());
        var login = ZrPlayFabUtility.LoginWithDeviceID(true, Guid.NewGuid().ToString("N"));
        ContentFixture.Pump(login);
        var counter = ZrPlayerDataManager.ClearCountAchievement;
        Assert.Equal(0, counter.Value);

        var nav = PlayTo(accuracy, Play(display, autoplay));
        int cleared = 0, failed = 0;
        nav.WhenUserCleared.AddListener(() => cleared++);
        nav.WhenUserFailed.AddListener(() => failed++);
        int finalized = 0;
        nav.WhenScoreFinalizes.AddListener(_ => finalized++);
        StepUntil(() => finalized > 0 || nav.HasLeft);

        bool shown = display && !autoplay;
        Assert.Equal(shown && counts ? 1 : 0, cleared);
        Assert.Equal(shown && !counts ? 1 : 0, failed);
        Assert.Equal(autoplay ? 0 : 1, finalized);
        if (counts)
        {
            Assert.Equal(1, counter.LocalValue + counter.RemoteValue);
            // The sync was started by the play: the backend's total comes back without anyone else asking.
            ContentFixture.Pump(Task.Run(() => SpinWait.SpinUntil(() => { ZrMainThreadDispatcher.RunPass(); return counter.RemoteValue == 1; }, 10000)));
            Assert.Equal((0, 1), (counter.LocalValue, counter.RemoteValue));
        }
        Step(60);
        ZrMainThreadDispatcher.RunPass();
        Assert.Equal(counts ? 1 : 0, counter.Value);
        Assert.Equal(!autoplay, ZrLongTermTaskManager.GetTask<SyncSingleScoreLongTermTask>("CH_T") is not null);
    }

    // ----- result music -----

    [Theory]
    [InlineData(0.8f, true)]
    [InlineData(0.3f, false)]
    public void TheResultMusicMatchesTheResultAndFadesForTwoSecondsBeforeTheSceneUnloads(float accuracy, bool cleared)
    {
        var sheet = fx.Audio.Sheet(
            "{ \"name\": \"Cleared\", \"file\": \"ZrTunes/AS_1/preview.wav\", \"loop\": true }",
            "{ \"name\": \"Failed\", \"file\": \"ZrTunes/AS_1/preview.wav\", \"loop\": true }");
        var nav = PlayTo(accuracy, Play());
        var music = Assert.IsType<ZrBGMSceneController_vornStageResult>(ZrBGMSceneController.CurrentInstance);
        Assert.Same(nav, music.ThNavCtrl);
        music.ClearedSource = new AudioSource { CueSheet = sheet, CueName = "Cleared" };
        music.FailedSource = new AudioSource { CueSheet = sheet, CueName = "Failed" };
        var expected = cleared ? music.ClearedSource : music.FailedSource;
        var other = cleared ? music.FailedSource : music.ClearedSource;

        StepUntil(() => music.CurrentPlayingSource is not null);
        Assert.Same(expected, music.CurrentPlayingSource);
        Step(30);
        Assert.True(expected.IsPlaying);
        Assert.False(other.IsPlaying);
        Assert.Equal(1f, expected.Volume);

        int exits = 0;
        nav.WhenTheaterSceneExits.AddListener(() => exits++);
        nav.panelController!.GoBackToMainMenuAfterFinalResult();
        StepUntil(() => exits > 0);
        Step(60);
        // Halfway through the fade the play scene is still there, and the music is at about half.
        Assert.True(nav.IsAlive);
        Assert.InRange(expected.Volume, 0.4f, 0.6f);
        Assert.True(expected.IsPlaying);

        int toUnload = 60 + StepUntil(() => !nav.IsAlive);
        Assert.InRange(toUnload * Frame, 2.0, 2.0 + 10 * Frame);
        Assert.Equal(0f, expected.Volume);
        Step(2);
        Assert.False(expected.IsPlaying);
        Assert.False(music.IsAlive);
        Assert.Equal(1, exits);
        StepUntil(() => !stack.IsTransitioning);
        Assert.Equal(FunctionScene.Title, stack.CurrentFunctionScene);
    }

    // ----- result panel buttons -----

    [Theory]
    [InlineData("Back Button", "Back Button")]
    [InlineData("Restart Button", "Restart Button")]
    [InlineData("Back Button", "Restart Button")]
    [InlineData("Restart Button", "Back Button")]
    public void TheResultPanelActsOnTheFirstPressOnly(string first, string second)
    {
        var nav = PlayTo(0.3f, Play());
        var panel = nav.panelController!;
        var result = panel.ResultPanel!.GameObject;
        StepUntil(() => result.GetComponent<CanvasGroup>()!.Alpha >= 1f);
        Button ButtonNamed(string name) => result.GetComponentsInChildren<Button>().First(b => b.GameObject.Name == name);
        int exits = 0;
        nav.WhenTheaterSceneExits.AddListener(() => exits++);

        ButtonNamed(first).OnClick.Invoke();
        ButtonNamed(second).OnClick.Invoke();
        Step();
        ButtonNamed(second).OnClick.Invoke();

        // Every play scene seen from here on: a restart adds exactly one.
        var seen = new HashSet<ZrTheaterNavigationController>(ReferenceEqualityComparer.Instance) { nav };
        for (int i = 0; i < 360; i++)
        {
            Step();
            if (Nav is { } n) seen.Add(n);
        }
        bool restart = first == "Restart Button";
        Assert.Equal(restart ? 2 : 1, seen.Count);
        Assert.False(nav.IsAlive);
        Assert.Equal(restart ? FunctionScene.Game : FunctionScene.Title, stack.CurrentFunctionScene);
        Assert.InRange(exits, restart ? 0 : 1, 1);
    }
}

/// <summary>The remaining-time bars against a 4 s track played by the music player.</summary>
public sealed class TrackTimeProgressTests : IDisposable
{
    private const double Frame = 1.0 / 60;
    private readonly Tests.Gameplay.Audio.SongSheetFixture fx = new(songs: 0);

    public void Dispose() => fx.Dispose();

    [Fact]
    public void TheBarsGrowInAfterHalfASecondAndShrinkWithThePlaybackTime()
    {
        fx.Audio.Ramp(Path.Combine("ZrTunes", "AS_LONG", "music.wav"), 4 * 48000);
        fx.Audio.Manifest(Path.Combine("ZrTunes", "AS_LONG.acb.json"), "{ \"cues\": [ { \"name\": \"AS_LONG\", \"file\": \"music.wav\" } ] }");
        fx.Collection.acbInfo = new[] { new ZrAcbInfo { name = "AS_LONG", acbName = "AS_LONG.acb.json", awbName = "AS_LONG" } };
        fx.Manager();
        var player = fx.Add<ZrAudioPlayer>(p => p.ChartOffsetSeconds = () => 0f);
        var bars = Enumerable.Range(0, 2).Select(i =>
        {
            var bar = new GameObject("bar " + i, new RectTransform()).Rect()!;
            bar.AnchorMax = new System.Numerics.Vector2(0.5f, 1f);
            return bar;
        }).ToList();
        var progress = fx.Add<TrackTimeProgressController>(t => { t.transforms = bars; t.player = player; });
        Assert.Equal((1f, 0f, 1.0, false), (progress.totalLength, progress.scale, progress.currentTime, progress.playStarted));

        fx.Host.Step(Frame);
        Assert.All(bars, b => Assert.Equal(1f, b.AnchorMax.Y));

        player.PlayAudioSourceById("AS_LONG");
        Assert.True(progress.playStarted);
        Assert.Equal(4f, progress.totalLength, 3);

        for (int frame = 1; frame <= 210; frame++)
        {
            float scaleBefore = progress.scale;
            fx.Render(800);
            fx.Host.Step(Frame);
            Assert.Equal(ZrAudioPlayer.PlayState.Playing, player.GetCurrentPlaybackTime(out var t));
            Assert.Equal(t, progress.currentTime, 6);
            // The bars read the scale the grow sequence left on the previous frame.
            float expected = scaleBefore * (float)(1 - progress.currentTime / progress.totalLength);
            Assert.All(bars, b => Assert.Equal(expected, b.AnchorMax.Y, 4));
            Assert.All(bars, b => Assert.Equal(0.5f, b.AnchorMax.X));

            double elapsed = frame * Frame;
            if (elapsed < 0.5 - Frame) Assert.Equal(0f, progress.scale);
            if (frame == 90)
            {
                // One second into the 2 s grow: 1 - (1 * 0.5 - 1)^4.
                Assert.InRange(progress.scale, 0.925f, 0.95f);
                Assert.InRange(progress.currentTime, 1.4, 1.55);
            }
        }
        Assert.Equal(1f, progress.scale);

        // Once the music is gone the bars are empty.
        player.StopPlayback();
        fx.Render(800);
        fx.Host.Step(Frame);
        Assert.Equal(progress.totalLength, progress.currentTime, 6);
        Assert.All(bars, b => Assert.Equal(0f, b.AnchorMax.Y));
    }
}
