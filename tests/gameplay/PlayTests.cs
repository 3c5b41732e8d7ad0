using System.Numerics;
using Engine;
using Engine.UI;
using Zr;
using Zr.Gameplay;
using static Tests.Gameplay.Chart;
using T = Zr.NoteObj.NoteType;

namespace Tests.Gameplay;

/// <summary>A small chart played end to end through the dispatcher with scripted fingers, and by autoplay.</summary>
public sealed class PlayTests : IDisposable
{
    private const double Dt = 0.01;
    private readonly HeadlessHost host = new();
    private readonly ScriptedPlayback audio = new();
    private MeasureClock clock = null!;
    private NoteSpawner spawner = null!;
    private ZrScoringSystem scoring = null!;
    private int frames;

    public PlayTests() => ZrPlaySettings.Current = new ZrPlaySettings();
    public void Dispose() { host.Dispose(); ZrScoringSystem.DisposeCurrentInstance(); }

    // 120 BPM: one measure is 0.5 s, so measure m is at m / 2 seconds.
    private static List<NoteObj> SmallChart() => new()
    {
        Note(4), Note(6), Note(8), Note(10), Note(12), Note(14),
        Note(16, T.Flick, angle: 90),
        Note(18, T.Hold, endMeasure: 20),
        Note(22, T.Hold, endMeasure: 24),
    };

    /// <param name="dispatcherWired">Whether touches reach the notes through the dispatcher (input path 1).</param>
    /// <param name="judgementCanvas">Whether the touch areas lie in a canvas, where pointer events reach them.</param>
    private void Start(List<NoteObj> notes, bool autoplay = false, bool dispatcherWired = true, bool judgementCanvas = false)
    {
        // The clock steps first, so the fingers of a frame are judged against that frame's time.
        clock = new GameObject("clock").AddComponent<MeasureClock>(c => c.AudioPlayerRef = audio);
        var dispatcher = dispatcherWired ? new GameObject("dispatcher").AddComponent<NoteTouchEventDispatcher>() : null;
        var indicators = new GameObject("indicators").AddComponent<IndicatorController>();
        GameObject? group = null;
        if (judgementCanvas)
        {
            var canvas = new GameObject("Judgement Canvas", new RectTransform()).AddComponent<Canvas>();
            group = new GameObject("Canvas Note Group", new RectTransform(), canvas.GameObject);
        }
        spawner = new GameObject("spawner").AddComponent<NoteSpawner>(s =>
        {
            s.customDispatcher = dispatcher;
            if (group is not null) s.CanvasNoteGroupRef = group;
        });
        clock.theSpawner = spawner;
        clock.indicatorCtrl = indicators;
        ZrScoringSystem.DisposeCurrentInstance();
        scoring = ZrScoringSystem.GenerateNewInstance(notes);
        if (autoplay) scoring.EnableAutoplay();
        Assert.True(clock.SetChartData(notes, new List<BPMObj> { Tempo(0, 120) }).IsValid);
        clock.Initialization();
        clock.IsTiming = true;
    }

    private void Step(double dt = Dt)
    {
        frames++;
        audio.Time += dt;
        host.Step(dt);
    }

    /// <summary>Steps until the next frame's clock time is t.</summary>
    private void RunTo(double t)
    {
        while (audio.Time + Dt < t - 1e-6) Step();
    }

    private static Vector2 Centre => new(Screen.Width / 2f, Screen.Height / 2f);

    /// <summary>The pixel of a canvas point (1536 canvas units per screen height, origin at the centre).</summary>
    private static Vector2 Px(float x, float y) => Centre + new Vector2(x, y) * (Screen.Height / 1536f);

    private int Judged => scoring.perfectCount + scoring.fastCount + scoring.slowCount + scoring.tooFastCount + scoring.tooSlowCount;

    private void Tap(double t)
    {
        RunTo(t);
        host.Press(0, Centre);
        Step();
        Step();
        host.Release(0);
        Step();
    }

    [Fact]
    public void ScriptedFingersGetEveryJudgement()
    {
        Start(SmallChart());
        Tap(2.0);   // perfect
        Tap(2.93);  // fast
        Tap(4.07);  // slow
        Tap(4.89);  // too fast
        Tap(6.11);  // too slow
        RunTo(8.0); // the note at 7.0 passes unhit
        Tap(8.0);   // the flick, judged as it lands
        RunTo(9.0); host.Press(0, Centre); Step();
        RunTo(9.5); host.Release(0); Step();          // released early: the tail is missed after 0.1 s
        RunTo(11.0); host.Press(0, Centre + new Vector2(3, 0)); Step();
        RunTo(12.3); host.Release(0); Step();        // held to the end
        audio.State = ZrPlayState.Stopped;
        Step();
        Step();

        Assert.Equal(11, scoring.totalNotes);
        Assert.Equal((5, 1, 1), (scoring.perfectCount, scoring.fastCount, scoring.slowCount));
        Assert.Equal((1, 1, 4), (scoring.tooFastCount, scoring.tooSlowCount, scoring.missCount));
        Assert.Equal((3, 2), (scoring.highestCombo, scoring.combo));

        var expected = new ZrScoringSystem(SmallChart());
        foreach (var s in new[] { 0f, -0.07f, 0.07f, -0.11f, 0.11f }) expected.RegisterScoreAndGetColor(s, 1);
        expected.UserMissedANote();
        expected.RegisterScoreAndGetColor(0, 1);
        expected.RegisterScoreAndGetColor(0, 1);
        expected.UserMissedANote();
        expected.RegisterScoreAndGetColor(0, 1);
        expected.RegisterScoreAndGetColor(0, 1);
        Assert.Equal(expected.scorePercentage, scoring.scorePercentage, 3);

        var bins = Enumerable.Range(0, 1024).Where(i => scoring.performanceHueDefiner[i]).ToArray();
        var want = new[] { 512, 225, 799, 61, 963 };
        Assert.Equal(want.Length, bins.Length);
        foreach (var w in want) Assert.Contains(bins, b => Math.Abs(b - w) <= 1);

        Assert.Equal(0, spawner.LiveNoteCount);
        Assert.Empty(spawner.NoteGroup!.Children);
        Assert.False(clock.IsTiming);
    }

    [Theory]
    [InlineData(false)] // pointer events on the areas' graphics alone
    [InlineData(true)]  // the dispatcher wired: it alone judges, though the areas are pointer targets too
    public void APressOnOverlappingNotesJudgesOneNoteWhicheverPathTheSceneUses(bool dispatcherWired)
    {
        // Notes at 2.0 s and 2.125 s whose areas (350 units wide) overlap around canvas x 0..175.
        Start(new List<NoteObj> { Note(4), Note(4.25f, x: 50) }, dispatcherWired: dispatcherWired, judgementCanvas: true);
        RunTo(2.06);
        host.Press(0, Px(50, 0));
        Step();
        Step();
        host.Release(0);
        Step();
        Assert.Equal(1, Judged);
        Assert.Equal(0, scoring.missCount);
        var left = Assert.Single(spawner.CanvasNoteGroupRef!.GetComponentsInChildren<NoteBinding>());
        Assert.Equal(4.25f, left.noteObj.PosMeasureFull); // the earlier note took the press
    }

    [Fact]
    public void WithoutADispatcherPointerEventsPlayFlicksAndHolds()
    {
        Start(new List<NoteObj> { Note(4, T.Flick, angle: 90), Note(6, T.Flick, angle: 90), Note(8, T.Hold, endMeasure: 10), Note(12, T.Hold, endMeasure: 16) },
            dispatcherWired: false, judgementCanvas: true);
        RunTo(2.0);
        host.Press(0, Centre); Step();   // landing alone does not judge a flick on this path
        Assert.Equal(0, Judged);
        host.Press(0, Centre + new Vector2(20, 2)); Step(); // a move to the right, the flick's direction
        Assert.Equal(1, scoring.perfectCount);
        host.Release(0); Step();
        RunTo(3.0);
        host.Press(0, Centre); Step();
        host.Press(0, Centre + new Vector2(0, 20)); Step(); // upwards: not the flick's direction
        host.Release(0); Step();
        RunTo(3.3);
        Assert.Equal(1, scoring.missCount);

        RunTo(4.0);
        host.Press(0, Centre); Step();    // head
        RunTo(5.1); host.Release(0); Step(); // held to the end: the tail scores
        Assert.Equal(3, scoring.perfectCount);
        RunTo(6.0);
        host.Press(0, Centre); Step();
        RunTo(6.5); host.Press(0, Centre + new Vector2(400, 0)); Step(); // slides off: the tail is missed after the grace time
        RunTo(6.8);
        host.Release(0); Step();
        Assert.Equal((4, 2), (scoring.perfectCount, scoring.missCount));
        Assert.Equal(0, spawner.LiveNoteCount);
    }

    [Fact]
    public void UnderAutoplayTheAreasAreNoPointerTargets()
    {
        Start(new List<NoteObj> { Note(4), Note(8) }, autoplay: true, dispatcherWired: false, judgementCanvas: true);
        RunTo(1.8); // the first note is on screen
        var area = Assert.Single(spawner.CanvasNoteGroupRef!.GetComponentsInChildren<NoDrawGraphic>());
        Assert.False(area.RaycastTarget);
        Assert.Empty(UIManager.Current!.Raycast(Centre));
        scoring.DisableAutoplay();
        Assert.True(area.RaycastTarget);
        Assert.Same(area, UIManager.Current!.Raycast(Centre)[0]);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(300f)]
    public void TheEnginesPointerHitsAndTheDispatchersPointTestAgreeOnATurnedArea(float angle)
    {
        Start(new List<NoteObj> { Note(4, T.Flick, x: 100, y: -40, angle: angle) }, dispatcherWired: false, judgementCanvas: true);
        RunTo(1.8);
        var binding = Assert.Single(spawner.CanvasNoteGroupRef!.GetComponentsInChildren<NoteBinding>());
        int inside = 0;
        // Off the round numbers, so no grid point lies on an edge.
        for (float x = -101.3f; x <= 500; x += 20)
            for (float y = -381.7f; y <= 300; y += 20)
            {
                bool dispatcherHit = float.IsFinite(binding.JudgePointInArea(new Vector2(x, y)));
                bool pointerHit = UIManager.Current!.Raycast(Px(x, y)).Count > 0;
                Assert.True(dispatcherHit == pointerHit, $"({x}, {y}): dispatcher {dispatcherHit}, pointer {pointerHit}");
                if (dispatcherHit) inside++;
            }
        Assert.InRange(inside, 250, 350); // a 350-unit square on a 20-unit grid
    }

    [Fact]
    public void AutoplayPlaysAFullComboWithAccuracyOne()
    {
        Start(SmallChart(), autoplay: true);
        int fullCombo = 0;
        clock.WhenUserAchievesFullCombo.AddListener(() => fullCombo++);
        RunTo(13);
        Assert.Equal(11, scoring.perfectCount);
        Assert.Equal(11, scoring.highestCombo);
        Assert.Equal(1f, scoring.scorePercentage);
        Assert.Equal("100.00%", scoring.GetPercentageAsString());
        Assert.True(scoring.scoreData.hasFullComboed);
        Assert.Equal(1, fullCombo);
        Assert.Equal(0, spawner.LiveNoteCount);
    }

    [Fact]
    public void AutoplayTurnedOffDuringAHoldItPlaysFinishesThatHoldAndLeavesTheNextToThePlayer()
    {
        Start(new List<NoteObj> { Note(4, T.Hold, endMeasure: 8), Note(10, T.Hold, endMeasure: 12) }, autoplay: true);
        RunTo(3.0); // half way through the first hold
        scoring.DisableAutoplay();
        RunTo(4.3);
        Assert.Equal(2, scoring.perfectCount); // head and tail of the first hold
        Assert.Equal(0, scoring.missCount);
        RunTo(6.5);
        Assert.Equal(2, scoring.missCount); // the second hold was the player's and was left alone
    }

    [Fact]
    public void ARecycledHoldStartsWithoutThePreviousHoldsFingers()
    {
        Start(new List<NoteObj> { Note(4, T.Hold, endMeasure: 6), Note(10, T.Hold, endMeasure: 14) });
        RunTo(2.0);
        host.Press(0, Centre);
        host.Press(1, Centre);
        Step();
        RunTo(3.2); // the first hold ends with both fingers still down and its binding goes back to the pool
        host.Release(0);
        host.Release(1);
        Step();
        RunTo(5.0);
        host.Press(2, Centre);
        Step();
        Step();
        host.Release(2); // the second hold's only finger leaves: its tail is missed after the grace time
        RunTo(6.0);
        Assert.Equal(3, scoring.perfectCount); // first hold's head and tail, second hold's head
        Assert.Equal(1, scoring.missCount);
    }

    [Fact]
    public void AnAutoplayHitchLongerThanTheWindowNeitherStrandsNotesNorSkipsAHoldHead()
    {
        Start(new List<NoteObj> { Note(4), Note(4, T.Hold, endMeasure: 8) }, autoplay: true);
        RunTo(1.9);
        Step(0.3); // 1.9 -> 2.2: both notes are 0.2 s late on their first autoplay frame
        Assert.Equal(0, scoring.combo);
        Assert.Equal(2, scoring.missCount); // the tap and the hold head
        RunTo(4.2);
        Assert.Equal(1, scoring.perfectCount); // the tail, held by the virtual finger
        Assert.Equal(scoring.totalNotes, scoring.missCount + scoring.perfectCount);
        Assert.Equal(0, spawner.LiveNoteCount);
        Assert.Empty(spawner.NoteGroup!.Children);
    }

    [Fact]
    public void EntitiesGoBackToTheirPool()
    {
        var notes = Enumerable.Range(0, 80).Select(i => Note(4 + i * 0.5f)).ToList();
        Start(notes, autoplay: true);
        int warm = ZrGameObjectPool.Instance.FreeCount(ZrNoteTemplates.Tap);
        RunTo(25);
        Assert.Equal(80, scoring.perfectCount);
        Assert.Equal(warm, ZrGameObjectPool.Instance.FreeCount(ZrNoteTemplates.Tap));
    }

    [Fact]
    public void IndicatorsTakeTheTouchPointTransparencyOfThePlayTheyAppearIn()
    {
        Start(SmallChart());
        host.Step(Dt); // the indicator pool is warmed with the settings of before the play
        ZrPlaySettings.Current.Assistance_TouchPointTransparency = 0.8f;
        RunTo(1.5);
        var shown = EngineObject.FindAll<IndicatorMovementV2>().Where(m => m.touchPointIndex >= 0).ToList();
        Assert.NotEmpty(shown);
        Assert.All(shown, m => Assert.Equal(0.8f, m.referenceColor[m.touchPointIndex].a));
    }
}
