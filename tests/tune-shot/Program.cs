using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Desktop.Rendering;
using Engine.Desktop.UI;
using Engine.UI;
using Zr;
using Zr.Gameplay;
using Zr.Menu;
using Zr.Selection;
using Zr.UI;
using Panel = Zr.Menu.ZrPanelController.Panel;

namespace Tests.TuneShot;

/// <summary>
/// Starts the game into a chart (autoplay), leaves the result, and drives tune selection with scripted contacts
/// at the controls' places: Play → the grid (scrolled end to end, frame times measured), a cell → the confirm
/// panel (arrows, details), autoplay on, hold to play; during the play it taps where the hidden controls lie
/// and checks the play goes on; from the result back to the grid at the same scroll position. With --scored
/// it then plays "CH_EVERYTHING_HARD" with scripted fingers, which raises the rating, and shows the unlock
/// overlay page by page. Exit code 0 when every step happened and no error was logged.
/// Usage: TuneShot [--data DIR] [--content DIR] [--width N --height N] [--shots DIR PREFIX] [--scored] [--playlist [--short]]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string content = RepositoryResources(), data = Path.Combine(Path.GetTempPath(), "tuneshot-" + Environment.ProcessId);
        int width = 1280, height = 720;
        string? shots = null, prefix = "14-";
        bool scored = false, playlist = false, shortDrive = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => args[++i];
            switch (args[i])
            {
                case "--data": data = Next(); break;
                case "--content": content = Next(); break;
                case "--width": width = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--height": height = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--shots": shots = Next(); prefix = Next(); break;
                case "--scored": scored = true; break;
                case "--playlist": playlist = true; break;
                case "--short": shortDrive = true; break;
                default: Console.Error.WriteLine($"Unknown option {args[i]}"); return 2;
            }
        }
        Log.AddSink(new ConsoleLogSink());
        var errors = new ErrorCounter();
        Log.AddSink(errors);
        var input = new ScriptedInput();
        var engine = new EngineOptions { ContentRoot = content, DataRoot = data };
        var desktop = new DesktopOptions { Width = width, Height = height, VSync = false, Title = "TuneShot", ExitAfterFrames = 200000, InputHook = input.Apply };
        Engine.Desktop.Audio.DesktopAudio.Initialize();
        DesktopHost? hostRef = null;
        TuneDriver? driver = null;
        PlaylistDriver? playlistDriver = null;
        using var host = new DesktopHost(engine, desktop, _ =>
        {
            Zr.Presentation.ZrGameScenes.RegisterAll(straightToBase: true);
            SceneManager.LoadScene(0);
            var launcher = new GameObject("Chart Launch");
            EngineObject.KeepAcrossLoads(launcher);
            launcher.AddComponent<ZrChartLaunchBehaviour>(l => { l.ChartId = "CH_TEST"; l.Autoplay = true; });
            if (playlist)
            {
                playlistDriver = launcher.AddComponent<PlaylistDriver>(d =>
                {
                    d.Input = input;
                    d.ShotFolder = shots;
                    d.ShotPrefix = prefix ?? "";
                    d.Short = shortDrive;
                    d.Screenshot = path => hostRef!.RequestScreenshot(path);
                });
                return;
            }
            driver = launcher.AddComponent<TuneDriver>(d =>
            {
                d.Input = input;
                d.ShotFolder = shots;
                d.ShotPrefix = prefix ?? "";
                d.Scored = scored;
                d.Screenshot = path => hostRef!.RequestScreenshot(path);
            });
        });
        hostRef = host;
        var fonts = Path.Combine(content, "fonts");
        host.AddRenderer(new SceneRenderer3D(Path.Combine(fonts, "DejaVuSans.ttf"), Path.Combine(fonts, "DroidSansFallbackFull.ttf")));
        host.AddRenderer(new UIRenderer(fonts));
        host.AddRenderer(new StatusOverlayRenderer(Path.Combine(fonts, "DejaVuSans.ttf"), Path.Combine(fonts, "DroidSansFallbackFull.ttf")));
        host.Run();
        Engine.Audio.AudioKit.Shutdown();
        var finished = driver?.Finished ?? playlistDriver?.Finished ?? false;
        var step = driver?.Step ?? playlistDriver?.Step ?? "not started";
        Console.WriteLine(finished ? "TUNE DRIVE COMPLETE" : "TUNE DRIVE INCOMPLETE: " + step);
        Console.WriteLine($"errors logged: {errors.Count}");
        return finished && errors.Count == 0 ? 0 : 1;
    }

    private static string RepositoryResources()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zr.sln"))) return Path.Combine(dir.FullName, "resources");
        return Path.Combine(AppContext.BaseDirectory, "resources");
    }
}

public sealed class ErrorCounter : ILogSink
{
    private int count;
    public int Count => Volatile.Read(ref count);
    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) Interlocked.Increment(ref count);
    }
}

/// <summary>
/// Contacts added to the window's input each frame: gestures (a path of pixel positions for finger 0, one per
/// frame, released after the last) and per-frame fingers a player script sets. It also times the frames.
/// </summary>
public sealed class ScriptedInput
{
    private readonly Queue<Vector2[]> gestures = new();
    private Vector2[]? current;
    private int index;
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private double last;

    /// <summary>Extra contacts for the next frame (fingers 1 and up), set by the player script.</summary>
    public readonly List<RawContact> Fingers = new();
    public Action? BeforeFrame;
    public readonly List<double> FrameMilliseconds = new();
    public bool Timing;

    public void Gesture(Vector2[] path) { lock (gestures) gestures.Enqueue(path); }

    public bool Idle { get { lock (gestures) return gestures.Count == 0 && current is null; } }

    public void Apply(InputFrame input)
    {
        var now = watch.Elapsed.TotalMilliseconds;
        if (Timing) FrameMilliseconds.Add(now - last);
        last = now;
        BeforeFrame?.Invoke();
        input.Contacts.AddRange(Fingers);
        lock (gestures)
        {
            if (current is null && gestures.Count > 0) { current = gestures.Dequeue(); index = 0; }
            if (current is null) return;
            if (index < current.Length) input.Contacts.Add(new RawContact(0, current[index]));
            index++;
            // One released frame after the path.
            if (index > current.Length) current = null;
        }
    }
}

public sealed class TuneDriver : Behaviour
{
    public ScriptedInput Input = null!;
    public string? ShotFolder;
    public string ShotPrefix = "";
    public bool Scored;
    public Action<string>? Screenshot;
    public bool Finished;
    public string Step = "";

    protected override void OnStart() => StartSequence(Drive());

    private static ZrMainMenuNavigation Nav => ZrMainMenuNavigation.Find() ?? throw new InvalidOperationException("The menu is not there.");

    private IEnumerator Drive()
    {
        Step = "waiting for the play";
        yield return WaitFor(() => FindFirst<ZrTheaterNavigationController>() is not null, 90);
        yield return WaitFor(() => MeasureClock.Instance is { IsTiming: true } c && c.currentTime > 2, 60);
        yield return LeaveTheResult();
        yield return WaitSettled(Panel.MainMenu);

        Step = "opening the grid";
        yield return TapNamed("Play Tile", Nav.Panels[Panel.MainMenu].GameObject);
        // Play opens the categories; their panel leads on to the grid.
        yield return WaitSettled(Panel.TuneCategory);
        yield return TapNamed("Show Charts Button", Nav.Panels[Panel.TuneCategory].GameObject);
        yield return WaitSettled(Panel.TuneSelect);
        var grid = (TuneListPanelController)Nav.Panels[Panel.TuneSelect];
        yield return Shot("grid-basic");

        Step = "showing every rank";
        yield return TapNamed("Next Rank", grid.assistToolbar!.GameObject);
        yield return TapNamed("Previous Rank", grid.assistToolbar!.GameObject);
        yield return TapNamed("Previous Rank", grid.assistToolbar!.GameObject);
        yield return WaitFor(() => ZrSortFilterParameter.ParameterInUse.levelRank == ZrTuneInfo.LevelRank.None, 10);
        yield return Wait.RealSeconds(0.5);
        yield return Shot("grid");

        Step = "scrolling the grid end to end";
        var view = grid.viewportRect!;
        Input.Timing = true;
        // Flung towards the end and back: the view coasts after each release.
        for (int pass = 0; pass < 4; pass++)
        {
            yield return Drag(view, pass < 2 ? 0.4f : -0.4f, pass < 2 ? -0.4f : 0.4f, 30);
            yield return Wait.RealSeconds(0.8);
        }
        Input.Timing = false;
        Report("grid scroll", Input.FrameMilliseconds);
        Input.FrameMilliseconds.Clear();
        yield return Drag(view, 0.3f, -0.3f, 30);
        yield return Wait.RealSeconds(1.5);
        var position = grid.scrollRect!.HorizontalNormalizedPosition;
        Log.Info($"Grid scrolled to {position:0.000}");
        yield return Shot("grid-scrolled");

        Step = "opening a chart";
        var cell = grid.pooledList!.listCellPool.Where(c => c.GameObject.ActiveInHierarchy && c.IsOpen && view.CanvasBounds.Contains(c.GameObject.Rect()!.CanvasBounds.Center))
            .OrderBy(c => MathF.Abs(c.GameObject.Rect()!.CanvasBounds.Center.X - view.CanvasBounds.Center.X)).First();
        var chosen = cell.CellTune!;
        yield return TapAt(cell.GameObject);
        yield return WaitSettled(Panel.TuneConfirm);
        var confirm = (TuneDetailPanelController)Nav.Panels[Panel.TuneConfirm];
        if (ZrStateSaver.StoredTuneInfo?.ID != chosen.ID) Fail($"the confirm panel shows {ZrStateSaver.StoredTuneInfo?.ID}, not {chosen.ID}");
        yield return Shot("confirm");
        var preview = FindFirst<ZrTunePreviewController>();
        var cue = chosen.AudioSourceID + ZrDiscreteAudioDataManager.PreviewSuffix;
        yield return WaitFor(() => preview?.currentPlaybackId == cue, 30);
        Log.Info($"Preview playing: {preview?.currentPlaybackId}");
        Step = "stepping through the group";
        var arrow = confirm.RightButton!.Interactable ? "Next Chart" : "Previous Chart";
        yield return TapNamed(arrow, confirm.GameObject);
        yield return Wait.RealSeconds(0.5);
        if (ZrStateSaver.StoredTuneInfo?.ID == chosen.ID) Fail("the arrow did not step");
        yield return Shot("confirm-stepped");
        yield return TapNamed("Details Button", confirm.GameObject);
        yield return Wait.RealSeconds(0.6);
        yield return Shot("confirm-details");
        yield return TapNamed("Chart Details", confirm.GameObject);
        yield return Wait.RealSeconds(0.6);

        Step = "starting the play";
        yield return TapNamed("Autoplay Toggle", confirm.assistToolbar!.GameObject);
        yield return Hold(FindNamed("Launch Button", confirm.GameObject), 1.0);
        yield return WaitFor(() => FindFirst<ZrTheaterNavigationController>() is not null, 60);
        yield return WaitFor(() => MeasureClock.Instance is { IsTiming: true } c && c.currentTime > 3, 60);

        // The same window's play frames, side by side with the grid's.
        Input.Timing = true;
        yield return Wait.RealSeconds(2);
        Input.Timing = false;
        Report("play", Input.FrameMilliseconds);
        Input.FrameMilliseconds.Clear();

        Step = "tapping where hidden controls lie";
        var theater = FindFirst<ZrTheaterNavigationController>()!;
        var panels = FindFirst<ZrTheaterPanelController>()!;
        var before = MeasureClock.Instance!.currentTime;
        // The pause panel's buttons (inactive) and the result panel's (parked off screen) where they show when shown.
        var resultOffset = panels.ResultPanel is { } rp ? -rp.AnchoredPosition : Vector2.Zero;
        var hidden = panels.GameObject.GetComponentsInChildren<Button>(includeInactive: true).Where(b => b.GameObject.Name != "Pause Button").ToList();
        foreach (var button in hidden)
        {
            var underResult = panels.ResultPanel is not null && IsBelow(button.GameObject, panels.ResultPanel.GameObject);
            var centre = button.GameObject.Rect()!.CanvasBounds.Center + (underResult ? resultOffset : Vector2.Zero);
            Log.Info($"Tapping where \"{button.GameObject.Name}\" lies");
            yield return Press(PixelOf(button.GameObject, centre), 4);
        }
        yield return Wait.RealSeconds(1);
        if (!theater.IsAlive || FindFirst<ZrTheaterNavigationController>() != theater || MeasureClock.Instance!.currentTime <= before + 0.5 || Time.TimeScale == 0)
            Fail("a hidden control reacted during the play");
        else Log.Info("Hidden controls took no touch during the play.");
        yield return Shot("play");
        yield return LeaveTheResult();
        yield return WaitSettled(Panel.TuneSelect);
        grid = (TuneListPanelController)Nav.Panels[Panel.TuneSelect];
        var back = grid.scrollRect!.HorizontalNormalizedPosition;
        if (MathF.Abs(back - position) > 0.01f) Fail($"the grid came back at {back:0.000}, not {position:0.000}");
        else Log.Info($"Back in the grid at {back:0.000}");
        yield return Shot("grid-after-play");

        if (Scored) yield return ScoredPlay();

        Step = "done";
        Finished = true;
        yield return Wait.Frames(2);
        Application.Quit();
    }

    /// <summary>Plays a level-30 chart with scripted fingers: its clear raises the rating and opens charts above the old reach.</summary>
    private IEnumerator ScoredPlay()
    {
        Step = "opening the chart for the scored play";
        var grid = (TuneListPanelController)Nav.Panels[Panel.TuneSelect];
        var index = grid.TuneInfoList!.FindIndex(t => t.ID == "CH_EVERYTHING_HARD");
        var cell = grid.pooledList!.listCellPool[index];
        var view = grid.viewportRect!;
        // Bring its column to the middle of the view.
        var dx = view.CanvasBounds.Center.X - cell.GameObject.Rect()!.CanvasBounds.Center.X;
        grid.scrollRect!.Content!.AnchoredPosition += new Vector2(dx, 0);
        yield return Wait.RealSeconds(0.5);
        yield return TapAt(cell.GameObject);
        yield return WaitSettled(Panel.TuneConfirm);
        var confirm = (TuneDetailPanelController)Nav.Panels[Panel.TuneConfirm];
        if (ZrStateSaver.StoredTuneInfo?.ID != "CH_EVERYTHING_HARD") Fail("the scored chart is not in focus");
        if (((TuneConfirmModToolbar)confirm.assistToolbar!).UseAutoplay) yield return TapNamed("Autoplay Toggle", confirm.assistToolbar!.GameObject);
        yield return Hold(FindNamed("Launch Button", confirm.GameObject), 1.0);
        yield return WaitFor(() => FindFirst<ZrTheaterNavigationController>() is not null, 60);

        Step = "playing with scripted fingers";
        var fingers = new Fingers(Input);
        Input.BeforeFrame = fingers.Step;
        yield return WaitFor(() => FindFirst<ZrTheaterPanelController>()?.ResultPanel?.GameObject.GetComponent<CanvasGroup>() is { Alpha: >= 1f }, 240);
        Input.BeforeFrame = null;
        Input.Fingers.Clear();
        yield return Wait.RealSeconds(1);
        yield return Shot("scored-result");
        Log.Info($"Scored play: best accuracy {ZrPlayerDataManager.GetHighScoreData("CH_EVERYTHING_HARD").accuracy:0.0000}");
        yield return TapNamed("Back Button", FindFirst<ZrTheaterPanelController>()?.ResultPanel?.GameObject);

        Step = "the unlock overlay";
        var overlay = FindFirst<ZrInGameNotificationController>()!;
        yield return WaitFor(() => overlay.CurrentOverlayState == ZrInGameNotificationController.OverlayState.Showing, 60);
        yield return Wait.RealSeconds(2);
        Log.Info("Unlock overlay lists " + string.Join(", ", overlay.currentDisplayedIds));
        yield return Shot("unlock");
        yield return TapNamed("Next Page", overlay.GameObject);
        yield return Wait.RealSeconds(1);
        yield return Shot("unlock-page2");
        yield return TapNamed("Continue", overlay.GameObject);
        yield return WaitFor(() => overlay.CurrentOverlayState == ZrInGameNotificationController.OverlayState.Idle, 10);
        grid = (TuneListPanelController)Nav.Panels[Panel.TuneSelect];
        var opened = grid.pooledList!.listCellPool.FirstOrDefault(c => c.CellTune?.ID == "CH_COLOSSEUM_EXPERT");
        if (opened is null || !opened.IsOpen) Fail("the newly opened chart is still locked in the grid");
        else
        {
            var v = grid.viewportRect!;
            grid.scrollRect!.Content!.AnchoredPosition += new Vector2(v.CanvasBounds.Center.X - opened.GameObject.Rect()!.CanvasBounds.Center.X, 0);
        }
        yield return Wait.RealSeconds(1);
        yield return Shot("grid-unlocked");
    }

    private static bool IsBelow(GameObject o, GameObject ancestor)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    private static void Report(string what, List<double> ms)
    {
        if (ms.Count == 0) return;
        var sorted = ms.OrderBy(x => x).ToList();
        double P(double q) => sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Frame times, {0}: {1} frames, median {2:0.00} ms, p99 {3:0.00} ms, max {4:0.00} ms, over 16 ms: {5}",
            what, sorted.Count, P(0.5), P(0.99), sorted[^1], sorted.Count(x => x > 16)));
    }

    private void Fail(string message) => Log.Error($"Tune drive ({Step}): {message}");

    private IEnumerator LeaveTheResult()
    {
        Step = "leaving the result";
        FindFirst<ZrTheaterPanelController>()?.RefreshAndDisplayFinalResult();
        yield return Wait.RealSeconds(2.5);
        yield return TapNamed("Back Button", FindFirst<ZrTheaterPanelController>()?.ResultPanel?.GameObject);
    }

    private IEnumerator WaitSettled(Panel panel)
    {
        yield return WaitFor(() => ZrMainMenuNavigation.Find() is { IsTransiting: false, IsInInitialState: false } n && n.CurrentPanel == panel, 60);
        yield return Wait.RealSeconds(1.3);
    }

    private GameObject FindNamed(string name, GameObject? under) =>
        under?.SelfAndDescendants().FirstOrDefault(g => g.Name == name && g.ActiveInHierarchy)
        ?? throw new InvalidOperationException($"No active \"{name}\" (step: {Step}).");

    private IEnumerator TapNamed(string name, GameObject? under) => TapAt(FindNamed(name, under));

    private static Vector2 PixelOf(GameObject target, Vector2? at = null)
    {
        var canvas = target.GetComponentInParent<Canvas>()!;
        return canvas.CanvasToScreen(at ?? target.Rect()!.CanvasBounds.Center);
    }

    private IEnumerator TapAt(GameObject target) => Press(PixelOf(target), 4);

    private IEnumerator Hold(GameObject target, double seconds)
    {
        var pixel = PixelOf(target);
        int frames = Math.Max(4, (int)(seconds / Math.Max(1e-3, Time.UnscaledDeltaTime)));
        yield return Press(pixel, frames);
    }

    private IEnumerator Press(Vector2 pixel, int frames)
    {
        Input.Gesture(Enumerable.Repeat(pixel, frames).ToArray());
        yield return WaitFor(() => Input.Idle, 30);
    }

    /// <summary>A drag across the view from one fraction of its width to another (from its centre), over some frames.</summary>
    private IEnumerator Drag(RectTransform view, float from, float to, int frames)
    {
        var b = view.CanvasBounds;
        var path = new Vector2[frames + 2];
        for (int i = 0; i <= frames; i++)
        {
            var f = from + (to - from) * i / frames;
            path[i] = PixelOf(view.GameObject, new Vector2(b.Center.X + f * b.width, b.Center.Y));
        }
        path[^1] = path[^2];
        Input.Gesture(path);
        yield return WaitFor(() => Input.Idle, 30);
    }

    private IEnumerator Shot(string name)
    {
        if (ShotFolder is null) yield break;
        Directory.CreateDirectory(ShotFolder);
        Screenshot?.Invoke(Path.Combine(ShotFolder, ShotPrefix + name + ".png"));
        yield return Wait.Frames(3);
    }

    private IEnumerator WaitFor(Func<bool> condition, double seconds)
    {
        double start = Time.UnscaledTime;
        while (!condition())
        {
            if (Time.UnscaledTime - start > seconds)
            {
                Log.Error($"Tune drive: gave up {Step} after {seconds} s.");
                Application.Quit();
                yield break;
            }
            yield return null;
        }
    }
}

/// <summary>Fingers that press each note at its time and hold or flick it as it needs, like a careful player.</summary>
public sealed class Fingers
{
    private readonly ScriptedInput input;
    private readonly Dictionary<NoteBinding, (int Finger, Vector2 Pixel, int Frames)> touching = new();
    private readonly HashSet<NoteObj> done = new(ReferenceEqualityComparer.Instance);

    public Fingers(ScriptedInput input) => this.input = input;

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

    public void Step()
    {
        input.Fingers.Clear();
        var clock = MeasureClock.Instance;
        var spawner = EngineObject.FindFirst<NoteSpawner>();
        if (!clock.Alive() || !clock!.IsTiming || spawner?.CanvasNoteGroupRef is null) return;
        double t = clock.currentTime + Math.Min(Time.UnscaledDeltaTime, 1 / 30.0);
        foreach (var (binding, touch) in touching.ToList())
        {
            var note = binding.noteObj;
            int frames = touch.Frames + 1;
            bool hold = note.type is NoteObj.NoteType.Hold or NoteObj.NoteType.FreeformeHold;
            bool flick = note.type == NoteObj.NoteType.Flick;
            bool over = hold ? t > note.holdEndTimestamp + 0.05 : frames > 2;
            if (over || !binding.IsAlive && !hold)
            {
                touching.Remove(binding);
                continue;
            }
            var pixel = touch.Pixel;
            if (flick && frames == 1)
            {
                float a = note.FlickAngle * Mathf.Deg2Rad;
                pixel += new Vector2(MathF.Sin(a), MathF.Cos(a)) * 60f;
            }
            touching[binding] = (touch.Finger, pixel, frames);
        }
        foreach (var binding in spawner.CanvasNoteGroupRef.GetComponentsInChildren<NoteBinding>())
        {
            var note = binding.noteObj;
            if (note is null || done.Contains(note) || note.timestamp > t) continue;
            done.Add(note);
            var area = binding.GameObject.GetComponent<ZrTouchArea>()!;
            touching[binding] = (FreeFinger(), ToPixel(area.AnchoredPosition), 0);
        }
        foreach (var touch in touching.Values) input.Fingers.Add(new RawContact(touch.Finger, touch.Pixel));
    }
}
