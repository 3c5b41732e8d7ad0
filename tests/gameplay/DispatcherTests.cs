using System.Numerics;
using Engine;
using Zr;
using Zr.Gameplay;
using static Tests.Gameplay.Chart;

namespace Tests.Gameplay;

public sealed class DispatcherTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly NoteTouchEventDispatcher dispatcher;
    private readonly MeasureClock clock;

    public DispatcherTests()
    {
        ZrPlaySettings.Current = new ZrPlaySettings();
        clock = new GameObject("clock").AddComponent<MeasureClock>();
        dispatcher = new GameObject("d").AddComponent<NoteTouchEventDispatcher>();
        dispatcher.Enabled = false; // driven by hand below
        ZrScoringSystem.GenerateNewInstance(new List<NoteObj>());
    }

    public void Dispose() { host.Dispose(); ZrScoringSystem.DisposeCurrentInstance(); }

    private NoteBinding Binding<TB>(float measure, float x, double time, float angle = 0) where TB : NoteBinding, new()
    {
        var note = Note(measure, angle: angle);
        note.timestamp = time;
        var go = new GameObject("area");
        go.AddComponent<ZrTouchArea>(a => { a.AnchoredPosition = new Vector2(x, 0); a.Side = 200; a.RotationZ = -angle; });
        var b = go.AddComponent<TB>(b => b.noteObj = note);
        dispatcher.AddTester(b);
        return b;
    }

    // Canvas point to a pixel on the 1280×720 headless screen.
    private static Vector2 Px(float x, float y) => new(x * 720f / 1536f + 640f, y * 720f / 1536f + 360f);

    private void Frame(params Touch[] touches) => dispatcher.Dispatch(touches, 1280, 720);

    [Fact]
    public void CanvasCoordinatesHaveTheirOriginAtTheCentreAnd1536UnitsOfHeight()
    {
        Assert.Equal(Vector2.Zero, NoteTouchEventDispatcher.ToCanvas(new Vector2(640, 360), 1280, 720));
        var corner = NoteTouchEventDispatcher.ToCanvas(new Vector2(0, 720), 1280, 720);
        Assert.Equal(-1365.333f, corner.X, 2);
        Assert.Equal(768f, corner.Y, 3);
    }

    [Fact]
    public void TheEarlierNoteWinsAnOverlapAndASecondFingerTakesTheOther()
    {
        var later = Binding<NoteBinding>(2, 60, 0);
        var earlier = Binding<NoteBinding>(1, 0, 0);
        Frame(new Touch(0, TouchPhase.Began, Px(50, 0), default));
        Assert.False(earlier.IsAlive && !earlier.Destroyed);
        Assert.False(later.Destroyed);
        var a = Binding<NoteBinding>(3, 300, 0);
        var b = Binding<NoteBinding>(4, 340, 0);
        Frame(new Touch(1, TouchPhase.Began, Px(320, 0), default), new Touch(2, TouchPhase.Began, Px(320, 0), default));
        Assert.True(a.Destroyed && b.Destroyed);
        Assert.Equal(3, ZrScoringSystem.Instance!.perfectCount);
    }

    [Fact]
    public void AFingerSlidingOntoATapNoteNeverHitsIt()
    {
        var first = Binding<NoteBinding>(1, 0, 0);
        var second = Binding<NoteBinding>(2, 400, 0);
        Frame(new Touch(0, TouchPhase.Began, Px(0, 0), default));
        Assert.True(first.Destroyed);
        Frame(new Touch(0, TouchPhase.Moved, Px(200, 0), default));
        Frame(new Touch(0, TouchPhase.Moved, Px(400, 0), default));
        Frame(new Touch(0, TouchPhase.Stationary, Px(400, 0), default));
        Assert.False(second.Destroyed);
        Assert.Equal(1, ZrScoringSystem.Instance!.perfectCount);
    }

    [Theory]
    [InlineData(-0.125, true)]
    [InlineData(0.125, true)]
    [InlineData(-0.1251, false)]
    [InlineData(0.1251, false)]
    public void TheWindowIsClosedAtBothEnds(double shift, bool judged)
    {
        var b = Binding<NoteBinding>(1, 0, 1.0);
        clock.currentTime = 1.0 + shift;
        Frame(new Touch(0, TouchPhase.Began, Px(0, 0), default));
        Assert.Equal(judged, b.Destroyed);
    }

    [Theory]
    [InlineData(0f, 95f, 0f, true)]
    [InlineData(45f, 95f, 95f, false)]  // corner of the unturned square, outside the turned one
    [InlineData(45f, 0f, 140f, true)]   // inside the turned square only
    [InlineData(0f, 0f, 140f, false)]
    [InlineData(30f, 110f, 40f, true)]   // inside only when turned the right way round
    [InlineData(30f, 110f, -40f, false)] // inside only when turned the wrong way round
    [InlineData(300f, 110f, 40f, true)]  // turned back by 60°: inside only the right way round
    [InlineData(60f, 110f, 40f, false)]
    public void TheAreaTurnsWithTheFlickAngle(float angle, float x, float y, bool inside)
    {
        // Placed as the spawner places it, so the area's own turn is checked with the point test.
        var note = Note(1, NoteObj.NoteType.Flick, angle: angle);
        var go = new GameObject("area");
        var area = go.AddComponent<ZrTouchArea>();
        NoteSpawner.PlaceTouchArea(area, note, ZrPlaySettings.Current);
        area.Side = 200;
        var b = go.AddComponent<FlickNoteBinding>(b => b.noteObj = note);
        Assert.Equal(-angle, area.RotationZ);
        Assert.Equal(inside, float.IsFinite(b.JudgePointInArea(new Vector2(x, y))));
    }

    [Fact]
    public void AFingerInsideTwoNotesOfOneMeasureGoesToTheNearer()
    {
        var far = Binding<NoteBinding>(1, 0, 0);
        var near = Binding<NoteBinding>(1, 150, 0);
        Frame(new Touch(0, TouchPhase.Began, Px(90, 0), default));
        Assert.True(near.Destroyed);
        Assert.False(far.Destroyed);
    }

    [Fact]
    public void TheMostConstrainedFingerChoosesFirst()
    {
        var first = Binding<NoteBinding>(1, 0, 0);
        var second = Binding<NoteBinding>(2, 150, 0);
        // Finger 0 lies over both notes, finger 1 over the first only: taken in the frame's order, finger 0 would
        // take the first note and leave finger 1 nothing.
        Frame(new Touch(0, TouchPhase.Began, Px(80, 0), default), new Touch(1, TouchPhase.Began, Px(-50, 0), default));
        Assert.True(first.Destroyed && second.Destroyed);
        Assert.Equal(2, ZrScoringSystem.Instance!.perfectCount);
    }

    [Fact]
    public void AFingerATapNoteRefusesIsOfferedToTheNextNoteAndLeavesTheTapFree()
    {
        var note = Note(2, NoteObj.NoteType.Hold, endMeasure: 6);
        note.timestamp = 0; note.holdEndTimestamp = 10;
        var go = new GameObject("hold");
        go.AddComponent<ZrTouchArea>(a => { a.AnchoredPosition = new Vector2(150, 0); a.Side = 200; });
        var hold = go.AddComponent<HoldNoteBinding>(b => b.noteObj = note);
        dispatcher.AddTester(hold);
        var tap = Binding<NoteBinding>(1, 0, 0.5); // earlier, so first in the walk of a finger over both

        Frame(new Touch(0, TouchPhase.Began, Px(200, 0), default)); // on the hold only: its head is judged
        Assert.True(hold.isHolding);
        // Finger 0 slides off; finger 1 slides onto the overlap: the tap refuses it, the holding hold takes it.
        Frame(new Touch(0, TouchPhase.Moved, Px(600, 0), default), new Touch(1, TouchPhase.Moved, Px(80, 0), default));
        Assert.Equal(new[] { 1 }, hold.pointerEventLedger.ToArray());
        Assert.False(tap.Destroyed);
        clock.currentTime = 0.5; host.Step();
        Assert.False(hold.Destroyed); // kept by finger 1 past the grace time

        // At the tap's time finger 1 slides onto it (refused) and finger 2 lands on it in the same frame: the
        // refusal leaves the tap free for finger 2.
        Frame(new Touch(1, TouchPhase.Moved, Px(-50, 0), default), new Touch(2, TouchPhase.Began, Px(-60, 0), default));
        Assert.True(tap.Destroyed);
        Assert.Equal(2, ZrScoringSystem.Instance!.perfectCount);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, true)]
    [InlineData(90f, 0f, 1f, false)]
    [InlineData(90f, 1f, 0.3f, true)]
    [InlineData(350f, -0.2f, 1f, true)]
    [InlineData(0f, -0.2f, 1f, true)]
    [InlineData(10f, -0.2f, 1f, false)]
    [InlineData(45f, 1f, 0.1f, false)]
    public void FlickDirectionGrace(float flickAngle, float dx, float dy, bool accepted) =>
        Assert.Equal(accepted, FlickNoteBinding.IsWithinFlickAngle(new Vector2(dx, dy), flickAngle));

    [Fact]
    public void ALiftedFingerRaisesTouchUpOnceAndAVanishedOneNothing()
    {
        var t = new CountingTester();
        dispatcher.AddTester(t);
        Frame(new Touch(0, TouchPhase.Began, Px(0, 0), default));
        Frame(new Touch(0, TouchPhase.Stationary, Px(0, 0), default));
        Frame(new Touch(0, TouchPhase.Ended, Px(0, 0), default));
        Frame();
        Assert.Equal((1, 1, 0), (t.Downs, t.Ups, t.Exits));
        Frame(new Touch(1, TouchPhase.Began, Px(0, 0), default));
        Frame(); // gone without an ended phase
        Assert.Equal((2, 1, 0), (t.Downs, t.Ups, t.Exits));
    }

    [Fact]
    public void AHoldSurvivesAShortLapseButNotALongOne()
    {
        ZrPlaySettings.Current.HoldFingerOffScreenGraceTime = 0.1f;
        var note = Note(1, NoteObj.NoteType.Hold, endMeasure: 3);
        note.timestamp = 0; note.holdEndTimestamp = 10;
        var go = new GameObject("hold");
        go.AddComponent<ZrTouchArea>(a => a.Side = 200);
        var hold = go.AddComponent<HoldNoteBinding>(b => b.noteObj = note);
        dispatcher.AddTester(hold);
        Frame(new Touch(0, TouchPhase.Began, Px(0, 0), default));
        Assert.True(hold.isHolding);
        clock.currentTime = 1.0;
        Frame(new Touch(0, TouchPhase.Moved, Px(500, 0), default)); // slides off
        clock.currentTime = 1.1; host.Step();
        Frame(new Touch(0, TouchPhase.Moved, Px(0, 0), default)); // back within 0.1 s
        clock.currentTime = 2.0; host.Step();
        Assert.False(hold.Destroyed);
        Frame(new Touch(0, TouchPhase.Moved, Px(500, 0), default));
        clock.currentTime = 2.11; host.Step();
        Assert.True(hold.Destroyed);
        Assert.Equal(1, ZrScoringSystem.Instance!.missCount);
    }

    [Theory]
    [InlineData(-0.2)]  // touched before the window: the finger is taken, the head is not judged
    [InlineData(double.NaN)] // never touched
    public void AHoldWhoseHeadPassesUnhitMissesHeadAndTail(double touchShift)
    {
        var note = Note(1, NoteObj.NoteType.Hold, endMeasure: 3);
        note.timestamp = 1.0; note.holdEndTimestamp = 2.0;
        var go = new GameObject("hold");
        go.AddComponent<ZrTouchArea>(a => a.Side = 200);
        var hold = go.AddComponent<HoldNoteBinding>(b => b.noteObj = note);
        dispatcher.AddTester(hold);
        if (!double.IsNaN(touchShift))
        {
            clock.currentTime = 1.0 + touchShift;
            Frame(new Touch(0, TouchPhase.Began, Px(0, 0), default));
            Assert.False(hold.isHolding);
        }
        clock.currentTime = 1.125; host.Step();
        Assert.False(hold.Destroyed);
        clock.currentTime = 1.13; host.Step();
        Assert.True(hold.Destroyed);
        var scoring = ZrScoringSystem.Instance!;
        Assert.Equal((2, 0, 0), (scoring.missCount, scoring.perfectCount, scoring.combo));
    }

    [Fact]
    public void UnderAutoplayNotesRefuseTouchesAndAHoldIsKeptByTheVirtualFinger()
    {
        ZrScoringSystem.Instance!.EnableAutoplay();
        var tap = Binding<NoteBinding>(1, 0, 1.0);
        clock.currentTime = 1.0;
        Frame(new Touch(0, TouchPhase.Began, Px(0, 0), default));
        Assert.False(tap.Destroyed); // the finger was refused, not judged
        Assert.False(tap.Area.RaycastTarget);

        var note = Note(2, NoteObj.NoteType.Hold, endMeasure: 3);
        note.timestamp = 1.0; note.holdEndTimestamp = 1.5;
        var go = new GameObject("hold");
        go.AddComponent<ZrTouchArea>(a => a.Side = 200);
        var hold = go.AddComponent<HoldNoteBinding>(b => b.noteObj = note);
        host.Step(); // autoplay judges both on the first frame at their time
        Assert.True(tap.Destroyed);
        Assert.True(hold.isHolding && hold.fingerOnBinding == 1);
        clock.currentTime = 1.4; host.Step();
        Assert.False(hold.Destroyed); // no finger on it, yet the tail goes on
        clock.currentTime = 1.51; host.Step();
        Assert.True(hold.Destroyed);
        Assert.Equal((3, 0), (ZrScoringSystem.Instance!.perfectCount, ZrScoringSystem.Instance.missCount));
    }

    private sealed class CountingTester : IZrNoteEventTester
    {
        public int Downs, Ups, Exits;
        public bool Interactable => true;
        public bool Destroyed => false;
        public float Priority => 0;
        public float JudgePointInArea(Vector2 point) => point.Length() < 100 ? point.Length() : float.PositiveInfinity;
        public bool OnTouchEnter(Touch touch) => false;
        public bool OnTouchDown(Touch touch) { Downs++; return true; }
        public void OnTouchExit(Touch touch) => Exits++;
        public void OnTouchUp(Touch touch) => Ups++;
    }
}
