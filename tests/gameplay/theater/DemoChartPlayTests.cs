using System.Numerics;
using Engine;
using Engine.UI;
using Tests.BackendService;
using Tests.Content;
using Zr;
using Zr.Gameplay;
using Zr.Networking;
using Zr.Threading;

namespace Tests.Gameplay.Theater;

/// <summary>The shipped demo charts played headless through the scene stack, as the game starts them.</summary>
public sealed class DemoChartPlayTests : IDisposable
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "resources");
    private readonly string data = HeadlessHost.NewTempDataRoot();

    public DemoChartPlayTests()
    {
        ZrPlaySettings.Current = new ZrPlaySettings();
        ZrPlayerDataManager.ResetState();
        ZrLongTermTaskManager.ForgetAll();
        ZrMainThreadDispatcher.ClearPending();
        // A tutorial raises the tutorial-finished flag and syncs it in the background; that sync would outlive the
        // run and reach the next test's store. The backend answers nothing here, so the sync ends at once.
        ZrPlayerDataManager.HasFinishedTutorial.setTrueFlag = (_, _) => Task.FromResult<int?>(null);
    }

    public void Dispose()
    {
        ZrPlayerDataManager.HasFinishedTutorial.setTrueFlag = ZrPlayFabUtility.SetTrueFlag;
        ZrScoringSystem.DisposeCurrentInstance();
        ZrLongTermTaskManager.ForgetAll();
        ZrMainThreadDispatcher.ClearPending();
        ZrPlayerDataManager.ResetState();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    private EngineOptions Options => new() { Headless = true, ContentRoot = Content, DataRoot = data };

    public static IEnumerable<object[]> DemoCharts() =>
        Directory.GetFiles(Path.Combine(Content, "ZrJSON", "ZrNoteBPMWrappers"), "*.json")
            .Select(f => Path.GetFileNameWithoutExtension(f)).OrderBy(n => n, StringComparer.Ordinal).Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(DemoCharts))]
    public void AutoplayOfEveryDemoChartEndsWithAFullComboAndRecordsNothing(string chart)
    {
        using var log = new LogCapture();
        // A tutorial raises its flag and syncs it on a pool thread: the run waits for that before its store goes.
        var hooks = new ZrHeadlessChartRun.Hooks
        {
            AfterExit = _ =>
            {
                if (ZrTheaterAnimationLinker.LastTutorialFlagSync is not { } sync) return;
                SpinWait.SpinUntil(() => { ZrMainThreadDispatcher.RunPass(); return sync.IsCompleted; }, 10000);
            },
        };
        var result = ZrHeadlessChartRun.Run(chart, autoplay: true, Options, hooks: hooks);
        Assert.True(result.completed, result.error);
        // The run makes what the window makes (scenery, title, catalog): a good run logs no error at all.
        Assert.Empty(log.Errors);
        Assert.Empty(log.Warnings);
        // The tutorials hand the notes to the player between their own autoplay stretches.
        if (chart.EndsWith("_TUTORIAL", StringComparison.Ordinal)) { Assert.True(result.perfect > 0); return; }
        Assert.True(result.fullCombo, $"{chart}: {result.maxCombo} / {result.highestComboPossible}, {result.misses} misses");
        Assert.Equal(result.highestComboPossible, result.perfect);
        Assert.False(result.recorded);
        Assert.Null(ZrLongTermTaskManager.GetTask<SyncSingleScoreLongTermTask>(chart));
    }

    [Fact]
    public void AScriptedPlayWithTouchesStoresItsResultAndSyncsItToTheBackend()
    {
        const string chart = "CH_TEST";
        using var server = new BackendTestServer();
        var realDelay = ZrSyncPacing.Delay;
        ZrSyncPacing.Delay = _ => Task.CompletedTask;
        var player = new ScriptedFingers();
        SyncSingleScoreLongTermTask? sync = null;
        try
        {
            var result = ZrHeadlessChartRun.Run(chart, autoplay: false, Options, hooks: new ZrHeadlessChartRun.Hooks
            {
                BeforePlay = _ =>
                {
                    ZrPlayFabUtility.UseClient(server.NewClient());
                    var login = ZrPlayFabUtility.LoginWithDeviceID(true, Guid.NewGuid().ToString("N"));
                    ContentFixture.Pump(login);
                    Assert.Equal(BackendErrorCode.Success, login.Result);
                },
                EachFrame = host =>
                {
                    player.Step(host);
                    sync ??= ZrLongTermTaskManager.GetTask<SyncSingleScoreLongTermTask>(chart);
                },
                AfterExit = _ =>
                {
                    sync ??= ZrLongTermTaskManager.GetTask<SyncSingleScoreLongTermTask>(chart);
                    Assert.NotNull(sync);
                    ContentFixture.Pump(Task.Run(() => SpinWait.SpinUntil(() => { ZrMainThreadDispatcher.RunPass(); return sync!.CurrentState.IsTerminalState(); }, 10000)));
                },
            });
            Assert.True(result.completed, result.error);
            Assert.True(player.ResultButtonPressed);
            // Every note was touched on time: the run is a full combo of perfects, and it was kept and uploaded.
            Assert.True(result.fullCombo, $"{result.maxCombo} / {result.highestComboPossible}: {result.fast} fast, {result.slow} slow, {result.misses} misses");
            Assert.Equal(ZrLongTermTask.State.Completed, sync!.CurrentState);
            Assert.Equal(result.accuracy, ZrPlayerDataManager.GetHighScoreData(chart).accuracy);
            Assert.False(ZrPlayerDataManager.HasLocalHighScoreData(chart));
        }
        finally
        {
            ZrSyncPacing.Delay = realDelay;
            ZrPlayFabUtility.UseClient(null);
        }
    }

    /// <summary>
    /// Touches every note at its time where its touch area is: taps are pressed for two frames, flicks are swept
    /// along their angle, holds are held to their end. Presses the result panel's back button when it has come in.
    /// </summary>
    private sealed class ScriptedFingers
    {
        private readonly Dictionary<NoteBinding, (int Finger, Vector2 Pixel, int Frames)> touching = new();
        private readonly HashSet<NoteObj> done = new(ReferenceEqualityComparer.Instance);
        private int resultFrames = -1;
        public bool ResultButtonPressed;

        private static Vector2 ToPixel(Vector2 canvas)
        {
            float scale = NoteTouchEventDispatcher.CanvasHeight / Screen.Height;
            return new Vector2(canvas.X / scale + Screen.Width / 2f, canvas.Y / scale + Screen.Height / 2f);
        }

        private int FreeFinger()
        {
            for (int f = 1; ; f++)
                if (!touching.Values.Any(v => v.Finger == f)) return f;
        }

        public void Step(HeadlessHost host)
        {
            PressTheResultButton(host);
            var clock = MeasureClock.Instance;
            var spawner = EngineObject.FindFirst<NoteSpawner>();
            if (!clock.Alive() || !clock!.IsTiming || spawner?.CanvasNoteGroupRef is null) return;
            // The coming frame's time: a finger pressed now is judged against it.
            double t = clock.currentTime + ZrHeadlessChartRun.FrameSeconds;
            foreach (var (binding, touch) in touching.ToList())
            {
                var note = binding.noteObj;
                int frames = touch.Frames + 1;
                bool hold = note.type is NoteObj.NoteType.Hold or NoteObj.NoteType.FreeformeHold;
                bool flick = note.type == NoteObj.NoteType.Flick;
                bool over = hold ? t > note.holdEndTimestamp + 0.05 : frames > 2;
                if (over || !binding.IsAlive && !hold)
                {
                    host.Release(touch.Finger);
                    touching.Remove(binding);
                    continue;
                }
                var pixel = touch.Pixel;
                if (flick && frames == 1)
                {
                    float a = note.FlickAngle * Mathf.Deg2Rad;
                    pixel += new Vector2(MathF.Sin(a), MathF.Cos(a)) * 60f;
                }
                host.Press(touch.Finger, pixel);
                touching[binding] = (touch.Finger, pixel, frames);
            }
            foreach (var binding in spawner.CanvasNoteGroupRef.GetComponentsInChildren<NoteBinding>())
            {
                var note = binding.noteObj;
                if (note is null || done.Contains(note) || note.timestamp > t) continue;
                done.Add(note);
                var area = binding.GameObject.GetComponent<ZrTouchArea>()!;
                var pixel = ToPixel(area.AnchoredPosition);
                int finger = FreeFinger();
                host.Press(finger, pixel);
                touching[binding] = (finger, pixel, 0);
            }
        }

        private void PressTheResultButton(HeadlessHost host)
        {
            var panels = EngineObject.FindFirst<ZrTheaterPanelController>();
            var group = panels?.ResultPanel?.GameObject.GetComponent<CanvasGroup>();
            if (group is null || group.Alpha < 1f || ResultButtonPressed) return;
            // Pressed for one frame once the panel has slid in, where the button is drawn.
            var back = panels!.ResultPanel!.GameObject.GetComponentsInChildren<Button>().First(b => b.GameObject.Name == "Back Button");
            var canvas = back.GameObject.GetComponentInParent<Canvas>()!;
            var bounds = back.GameObject.Rect()!.CanvasBounds;
            var pixel = canvas.CanvasToScreen(bounds.Center);
            if (resultFrames < 0) { host.Press(0, pixel); resultFrames = 0; }
            else { host.Release(0); ResultButtonPressed = true; }
        }
    }
}
