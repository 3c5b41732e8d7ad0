using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Tests.Drivers;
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
        bool scored = false, playlist = false, shortDrive = false;
        var options = DriverOptions.Parse(args, "tuneshot", "14-", (option, _) =>
        {
            switch (option)
            {
                case "--scored": scored = true; return true;
                case "--playlist": playlist = true; return true;
                case "--short": shortDrive = true; return true;
                default: return false;
            }
        });
        if (options is null) return 2;
        return playlist
            ? DriverHost.Run<PlaylistDriver>(options, "TuneShot", 200000, "TUNE DRIVE", d => d.Short = shortDrive)
            : DriverHost.Run<TuneDriver>(options, "TuneShot", 200000, "TUNE DRIVE", d => d.Scored = scored);
    }
}

public sealed class TuneDriver : WindowDriver
{
    public bool Scored;

    protected override string DriveName => "Tune drive";

    protected override IEnumerator Drive()
    {
        Step = "waiting for the play";
        yield return WaitForThePlay();
        yield return LeaveTheResult();
        yield return WaitSettled(Panel.MainMenu);

        Step = "opening the grid";
        yield return OpenTheGrid();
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
        yield return Done();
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
        Fingers.Start(Input);
        yield return WaitForTheResultPanel();
        Fingers.Stop(Input);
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
}

/// <summary>Fingers that press each note at its time and hold or flick it as it needs, like a careful player.</summary>
public sealed class Fingers
{
    private readonly ScriptedInput input;
    private readonly Dictionary<NoteBinding, (int Finger, Vector2 Pixel, int Frames)> touching = new();
    private readonly HashSet<NoteObj> done = new(ReferenceEqualityComparer.Instance);

    public Fingers(ScriptedInput input) => this.input = input;

    /// <summary>New fingers play from the next frame on.</summary>
    public static void Start(ScriptedInput input) => input.BeforeFrame = new Fingers(input).Step;

    /// <summary>The fingers stop and lift.</summary>
    public static void Stop(ScriptedInput input)
    {
        input.BeforeFrame = null;
        input.Fingers.Clear();
    }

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
