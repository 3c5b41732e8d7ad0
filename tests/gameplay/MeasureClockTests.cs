using Engine;
using Zr;
using Zr.Gameplay;
using static Tests.Gameplay.Chart;

namespace Tests.Gameplay;

public sealed class MeasureClockTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ScriptedPlayback audio = new();
    public MeasureClockTests() => ZrPlaySettings.Current = new ZrPlaySettings();
    public void Dispose() { host.Dispose(); ZrScoringSystem.DisposeCurrentInstance(); }

    private MeasureClock Clock(List<NoteObj> notes, List<BPMObj> bpms)
    {
        var clock = new GameObject("clock").AddComponent<MeasureClock>(c => c.AudioPlayerRef = audio);
        Assert.True(clock.SetChartData(notes, bpms).IsValid);
        clock.Initialization();
        clock.IsTiming = true;
        return clock;
    }

    [Theory]
    // tempo list, note measure, expected seconds
    [InlineData(0.0, 4f, 2.0)]
    [InlineData(0.0, 5f, 3.0)]
    [InlineData(1.5, 4f, 2.0)]
    [InlineData(1.5, 5f, 4.5)]
    [InlineData(0.0, 2f, 1.0)]
    [InlineData(1.5, 6f, 5.5)]
    public void TempoChangeAndStopTiming(double stop, float noteMeasure, double seconds)
    {
        var bpms = new List<BPMObj> { Tempo(0, 120), Tempo(4, 60, stop) };
        var notes = new List<NoteObj> { Note(noteMeasure) };
        ZrChartTiming.SetTimestampToBPMObj(notes, bpms);
        Assert.Equal(2.0, bpms[1].timestamp, 6);
        Assert.Equal(seconds, notes[0].timestamp, 6);
    }

    [Fact]
    public void SingleTempoEntryAndHoldEnds()
    {
        var bpms = new List<BPMObj> { Tempo(0, 150) };
        var notes = new List<NoteObj> { Note(10), Note(1, NoteObj.NoteType.Hold, endMeasure: 2.5f) };
        notes.Reverse();
        ZrChartTiming.SetTimestampToBPMObj(notes, bpms);
        ZrChartTiming.SetTimestampToHold(notes, bpms);
        Assert.Equal(4.0, notes[1].timestamp, 6);
        Assert.Equal(0.4, notes[0].timestamp, 6);
        Assert.Equal(1.0, notes[0].holdEndTimestamp, 6);
    }

    [Fact]
    public void HoldEndAfterAStopAddsTheStop()
    {
        var bpms = new List<BPMObj> { Tempo(0, 120), Tempo(4, 60, 1.5) };
        var notes = new List<NoteObj> { Note(3, NoteObj.NoteType.Hold, endMeasure: 5), Note(3, NoteObj.NoteType.Hold, endMeasure: 4) };
        ZrChartTiming.SetTimestampToBPMObj(notes, bpms);
        ZrChartTiming.SetTimestampToHold(notes, bpms);
        Assert.Equal(4.5, notes[0].holdEndTimestamp, 6); // from entry 1 (strictly below 5)
        Assert.Equal(2.0, notes[1].holdEndTimestamp, 6); // entry 1 is not strictly below 4
    }

    [Theory]
    // Entries out of order and at equal positions: a hold end is timed from the entry strictly below it with the
    // greatest position, the later of equal ones in list order.
    [InlineData(5f, 2)]   // below 5: entries at 4 (list 1 and 2); the later is 2
    [InlineData(4f, 3)]   // strictly below 4: the entry at 2
    [InlineData(9f, 0)]   // the entry at 8 comes first in the list
    [InlineData(2f, 3)]   // strictly below 2: the entry at 1, not the one at 0
    public void HoldEndsFindTheirTempoEntryInAnyOrder(float endMeasure, int entry)
    {
        var bpms = new List<BPMObj> { Tempo(8, 90), Tempo(4, 60), Tempo(4, 240), Tempo(1, 180), Tempo(0, 120) };
        for (int i = 0; i < bpms.Count; i++) bpms[i].timestamp = i * 10;
        var notes = new List<NoteObj> { Note(0.5f, NoteObj.NoteType.Hold, endMeasure: endMeasure) };
        ZrChartTiming.SetTimestampToHold(notes, bpms);
        var e = bpms[entry];
        Assert.Equal(e.timestamp + (double)(float)((endMeasure - e.PosMeasureFull) * (60f / e.BPM)), notes[0].holdEndTimestamp, 9);
    }

    [Theory]
    [InlineData(0f, 1f, false, "BPM 0")]
    [InlineData(-30f, 1f, false, "BPM -30")]
    [InlineData(120f, 0f, false, "divisor of 0")]
    [InlineData(120f, 1f, true, "")]
    public void ChartsThatCannotBeTimedAreRefused(float bpm, float divisor, bool valid, string reason)
    {
        var bpms = new List<BPMObj> { Tempo(0, 120), Tempo(2, bpm) };
        var notes = new List<NoteObj> { Note(1) };
        notes[0].posMeasureOffsetNumer = divisor;
        var clock = new GameObject("clock").AddComponent<MeasureClock>();
        var result = clock.SetChartData(notes, bpms);
        Assert.Equal(valid, result.IsValid);
        Assert.Contains(reason, result.Error);
        Assert.Equal(valid ? 1 : 0, clock.NoteList.Count);
    }

    [Fact]
    public void AStopLengthWithoutTheStopFlagIsRefused()
    {
        var bpms = new List<BPMObj> { Tempo(0, 120), new() { posMeasureCount = 2, BPM = 120, StopInterval = 1.5, isStop = false } };
        var clock = new GameObject("clock").AddComponent<MeasureClock>();
        var result = clock.SetChartData(new List<NoteObj> { Note(3) }, bpms);
        Assert.False(result.IsValid);
        Assert.Contains("not marked as a stop", result.Error);
    }

    private static BPMObj TempoAt(int measure, float numerator, float divisor, float bpm) =>
        new() { posMeasureCount = measure, posMeasureOffsetDenom = numerator, posMeasureOffsetNumer = divisor, BPM = bpm };

    public static TheoryData<BPMObj[], float, double> ManyTempoCases => new()
    {
        // Three entries: 0.5 s, 1 s, then 0.25 s per measure.
        { new[] { Tempo(0, 120), Tempo(2, 60), Tempo(3, 240) }, 1f, 0.5 },
        { new[] { Tempo(0, 120), Tempo(2, 60), Tempo(3, 240) }, 2.5f, 1.5 },
        { new[] { Tempo(0, 120), Tempo(2, 60), Tempo(3, 240) }, 3f, 2.0 },
        { new[] { Tempo(0, 120), Tempo(2, 60), Tempo(3, 240) }, 4f, 2.25 },
        { new[] { Tempo(0, 120), Tempo(2, 60), Tempo(3, 240), Tempo(5, 120) }, 6f, 3.0 },
        // An entry half way into measure 1.
        { new[] { Tempo(0, 120), TempoAt(1, 1, 2, 60) }, 1f, 0.5 },
        { new[] { Tempo(0, 120), TempoAt(1, 1, 2, 60) }, 2f, 1.25 },
    };

    [Theory]
    [MemberData(nameof(ManyTempoCases))]
    public void NoteTimesAndTheLiveMeasureAgreeAcrossTempoEntries(BPMObj[] tempos, float noteMeasure, double seconds)
    {
        var notes = new List<NoteObj> { Note(noteMeasure) };
        ZrChartTiming.SetTimestampToBPMObj(notes, tempos.ToList());
        Assert.Equal(seconds, notes[0].timestamp, 6);

        // The clock at the note's time shows the note's measure.
        foreach (var t in tempos) t.timestamp = 0;
        var clock = Clock(new List<NoteObj>(), tempos.ToList());
        for (double t = 0; t < seconds; t += 0.05) { audio.Time = t; clock.hasFetchedAudioPlayerTime = false; clock.ClockStep(0); }
        audio.Time = seconds;
        clock.hasFetchedAudioPlayerTime = false;
        clock.ClockStep(0);
        Assert.Equal(noteMeasure, clock.getCurrentMeasure(), 3);
        // The measure readout and the flash read the whole and the fractional part apart.
        Assert.Equal((int)MathF.Floor(noteMeasure + 1e-4f), clock.getCurrentMeasureDigit());
        Assert.InRange(clock.getCurrentMeasureDecimal(), -1e-4f, 1f - 1e-4f);
    }

    [Fact]
    public void AnEmptyTempoListIsOutOfRange()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => ZrChartTiming.SetTimestampToBPMObj(new List<NoteObj>(), new List<BPMObj>()));
        Assert.False(ZrChartTiming.Validate(new List<NoteObj>(), new List<BPMObj>()).IsValid);
    }

    [Fact]
    public void FollowsTheMusicWithReReadsEveryHalfSecond()
    {
        var clock = Clock(new List<NoteObj>(), new List<BPMObj> { Tempo(0, 120) });
        audio.Time = 0.3;
        clock.ClockStep(0.1);
        Assert.Equal(0.3, clock.currentTime, 9); // first step jumps to the music
        audio.Time = 5; // ignored between re-reads
        clock.ClockStep(0.1);
        Assert.Equal(0.4, clock.currentTime, 9);
        clock.ClockStep(0.1);
        Assert.Equal(0.5, clock.currentTime, 9);
        Assert.Equal(0.5, clock.timeSinceLastSync, 9);
        // The jump counts towards the half second: the next step re-reads, also backwards.
        audio.Time = 0.2;
        clock.ClockStep(0.1);
        Assert.Equal(0.2, clock.currentTime, 9);
    }

    [Theory]
    [InlineData(ZrPlayState.Initial)]
    [InlineData(ZrPlayState.Error)]
    [InlineData(ZrPlayState.Stopped)]
    public void OnlyAPlayingMusicAdvancesTheClock(ZrPlayState state)
    {
        var clock = Clock(new List<NoteObj>(), new List<BPMObj> { Tempo(0, 120) });
        int finished = 0;
        clock.WhenTuneFinishedPlaying.AddListener(() => finished++);
        audio.State = state;
        audio.Time = 3;
        clock.ClockStep(0.1);
        clock.ClockStep(0.1);
        clock.IsTiming = true;
        clock.ClockStep(0.1);
        Assert.Equal(0, clock.currentTime);
        Assert.Equal(state == ZrPlayState.Stopped ? 1 : 0, finished);
    }

    [Fact]
    public void AStopFreezesTheMeasureAndTheTimeScale()
    {
        var clock = Clock(new List<NoteObj> { Note(5) }, new List<BPMObj> { Tempo(0, 120), Tempo(4, 60, 1.5) });
        int starts = 0, ends = 0;
        clock.OnStopStart.AddListener(() => starts++);
        clock.OnStopEnded.AddListener(() => ends++);
        var scales = new List<(double t, float measure, float scale)>();
        for (int i = 0; i <= 300; i++)
        {
            audio.Time = i / 60.0;
            clock.hasFetchedAudioPlayerTime = false; // follow the music exactly in this test
            clock.ClockStep(1 / 60.0);
            scales.Add((clock.currentTime, clock.getCurrentMeasure(), Time.TimeScale));
        }
        foreach (var (t, m, scale) in scales)
        {
            if (t > 2.02 && t < 3.48) { Assert.InRange(m, 4f, 4.02f); Assert.Equal(0f, scale); }
            if (t < 1.98) Assert.Equal((float)(t * 2), m, 3);
            if (t > 3.55) { Assert.Equal(1f, scale); Assert.InRange(m - (float)(4 + (t - 3.5)), -0.02f, 0.02f); }
        }
        Assert.Equal((1, 1), (starts, ends));
    }

    [Fact]
    public void NotesAreSpawnedByIndexWithSimultaneousMarks()
    {
        var spawned = new List<(float m, bool simultaneous)>();
        var target = new RecordingSpawner(spawned);
        var notes = new List<NoteObj> { Note(1), Note(1), Note(2), Note(8) };
        var clock = Clock(notes, new List<BPMObj> { Tempo(0, 120) });
        clock.theSpawner = target;
        // window = 4 / 3.5 measures
        audio.Time = 0;
        clock.ClockStep(0);
        Assert.Equal(new[] { (1f, true), (1f, true) }, spawned);
        audio.Time = 0.5; clock.hasFetchedAudioPlayerTime = false;
        clock.ClockStep(0);
        Assert.Equal((2f, false), spawned[2]);
        Assert.Equal(3, spawned.Count);
    }

    [Fact]
    public void TheEndAndLastNoteEventsFireOnce()
    {
        var clock = Clock(new List<NoteObj> { Note(1) }, new List<BPMObj> { Tempo(0, 120) });
        int last = 0, finished = 0;
        clock.WhenLastNoteHitsTheScreen.AddListener(() => last++);
        clock.WhenTuneFinishedPlaying.AddListener(() => finished++);
        for (int i = 0; i < 5; i++) { audio.Time = i; clock.hasFetchedAudioPlayerTime = false; clock.ClockStep(0); }
        audio.State = ZrPlayState.Stopped;
        clock.ClockStep(0);
        clock.ClockStep(0);
        Assert.Equal((1, 1), (last, finished));
        Assert.False(clock.IsTiming);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a hold from measure 2 ends at 3: its end is the chart's end
    public void TheLastNoteMomentComesAfterTheLastNotesMeasureAndIsReArmedByARestart(bool lastIsHold)
    {
        var last = lastIsHold ? Note(2, NoteObj.NoteType.Hold, endMeasure: 3) : Note(3);
        var clock = Clock(new List<NoteObj> { Note(1), last }, new List<BPMObj> { Tempo(0, 120) });
        int moments = 0;
        clock.WhenLastNoteHitsTheScreen.AddListener(() => moments++);
        void At(double t) { audio.Time = t; clock.hasFetchedAudioPlayerTime = false; clock.ClockStep(0); }
        At(1.4); // measure 2.8: the last note (measure 3) has not come yet
        Assert.Equal(0, moments);
        At(1.55);
        Assert.Equal(1, moments);
        At(2.0);
        Assert.Equal(1, moments);
        // A restart re-arms the moment: it comes once more in the new run.
        clock.Initialization();
        clock.IsTiming = true;
        At(0.5);
        Assert.Equal(1, moments);
        At(1.6);
        Assert.Equal(2, moments);
    }

    [Fact]
    public void APauseFreezesTheClockAndTheResumeReReadsTheMusicAtOnce()
    {
        var clock = Clock(new List<NoteObj>(), new List<BPMObj> { Tempo(0, 120) });
        audio.Time = 0.1;
        host.Step(0.1); // first step: jumps to the music
        host.Step(0.1); // then frame time
        Assert.Equal(0.2, clock.currentTime, 9);
        clock.StopTiming();
        Assert.Equal((0f, false), (Time.TimeScale, clock.IsTiming));
        audio.Time = 0.22; // the music stopped a little later than the clock had it
        host.Step(0.1);
        host.Step(0.1);
        Assert.Equal(0.2, clock.currentTime, 9);
        clock.ResumeTiming();
        Assert.Equal((1f, true), (Time.TimeScale, clock.IsTiming));
        // The first frame after the pause lasted long (the pause panel's fade): the clock takes the music's
        // position, not the frame time, though the last re-read is less than 0.5 s ago.
        host.Step(0.3);
        Assert.Equal(0.22, clock.currentTime, 9);
        host.Step(0.1);
        Assert.Equal(0.32, clock.currentTime, 6);
    }

    [Fact]
    public void EveryTempoInForceIsAnnouncedFromTheStart()
    {
        var clock = new GameObject("clock").AddComponent<MeasureClock>(c => c.AudioPlayerRef = audio);
        Assert.True(clock.SetChartData(new List<NoteObj> { Note(8) }, new List<BPMObj> { Tempo(0, 120), Tempo(2, 60), Tempo(3, 240) }).IsValid);
        var heard = new List<float>();
        clock.OnBPMChange.AddListener(heard.Add);
        clock.Initialization(); // the sceneries start at the first tempo
        Assert.Equal(new[] { 120f }, heard);
        clock.IsTiming = true;
        for (double t = 0; t <= 3.0; t += 0.05) { audio.Time = t; clock.hasFetchedAudioPlayerTime = false; clock.ClockStep(0); }
        Assert.Equal(new[] { 120f, 60f, 240f }, heard);
        Assert.Equal(240f, clock.getCurrentBPM());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFullComboMomentComesWithTheLastJudgementOnlyAndIsReArmedByARestart(bool missOne)
    {
        var notes = new List<NoteObj> { Note(1), Note(2) };
        var clock = Clock(notes, new List<BPMObj> { Tempo(0, 120) });
        var scoring = ZrScoringSystem.GenerateNewInstance(notes);
        int moments = 0;
        clock.WhenUserAchievesFullCombo.AddListener(() => moments++);
        void At(double t) { audio.Time = t; clock.hasFetchedAudioPlayerTime = false; clock.ClockStep(0); }
        At(0.3);
        scoring.RegisterScoreAndGetColor(0f, 1);
        At(0.6);
        Assert.Equal(0, moments); // one note still to come
        if (missOne) scoring.UserMissedANote();
        else scoring.RegisterScoreAndGetColor(0.02f, 1);
        At(1.1);
        At(1.5);
        Assert.Equal(missOne ? 0 : 1, moments);

        clock.Initialization(); // a restart with a new play
        clock.IsTiming = true;
        scoring = ZrScoringSystem.GenerateNewInstance(notes);
        At(0.1);
        scoring.RegisterScoreAndGetColor(0f, 1);
        scoring.RegisterScoreAndGetColor(0f, 1);
        At(1.1);
        Assert.Equal(missOne ? 1 : 2, moments);
    }

    [Theory]
    [InlineData(false, 2f)]  // the indicator closes in by measures
    [InlineData(true, 1f)]   // by seconds: the note's time
    public void IndicatorsAreStartedWithTheNotesTimeOrMeasureAsTheSettingSays(bool constantMove, float expected)
    {
        ZrPlaySettings.Current.IndicatorIsMoveConstant = constantMove;
        var clock = Clock(new List<NoteObj> { Note(2) }, new List<BPMObj> { Tempo(0, 120) });
        var started = new List<float>();
        clock.indicatorCtrl = new RecordingIndicators(started);
        audio.Time = 0.6;
        clock.ClockStep(0);
        Assert.Equal(new[] { expected }, started);
    }

    [Theory]
    [InlineData(true, ZrPlayState.Playing, true, 1)]
    [InlineData(false, ZrPlayState.Playing, true, 0)] // the play's switch is off
    [InlineData(true, ZrPlayState.Initial, true, 0)]  // the music has not started
    [InlineData(true, ZrPlayState.Playing, false, 0)] // already paused
    public void SuspendingTheApplicationPausesARunningPlayWhenThePlayAsksForIt(bool pauseOnSuspend, ZrPlayState state, bool timing, int pauses)
    {
        var saved = ZrStateSaver.StoredInGameParameter;
        try
        {
            ZrStateSaver.StoredInGameParameter = new ZrInGameParameter { pauseOnApplicationSuspends = pauseOnSuspend };
            var clock = Clock(new List<NoteObj>(), new List<BPMObj> { Tempo(0, 120) });
            int heard = 0;
            clock.WhenGamePauses.AddListener(() => heard++);
            audio.State = state;
            host.Step();
            clock.IsTiming = timing;
            host.Runtime.PostPause(true);
            host.Step();
            host.Runtime.PostPause(false); // coming back does nothing by itself
            host.Step();
            Assert.Equal(pauses, heard);
        }
        finally { ZrStateSaver.StoredInGameParameter = saved; }
    }

    private sealed class RecordingIndicators(List<float> log) : IZrIndicatorSource
    {
        public GameObject? PlayIndicatorV2(float measureRefOrTimestamp) { log.Add(measureRefOrTimestamp); return null; }
    }

    private sealed class RecordingSpawner(List<(float, bool)> log) : IZrNoteSpawnTarget
    {
        public void SpawnNote(NoteObj note, GameObject? indicatorRef, bool isSimulatious) => log.Add((note.PosMeasureFull, isSimulatious));
    }
}
