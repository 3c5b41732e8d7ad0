using Engine;

namespace Zr.Gameplay;

/// <summary>State of the music as the audio player reports it.</summary>
public enum ZrPlayState { Initial = 0, Playing = 1, Stopped = 2, Error = 3 }

/// <summary>
/// Where the music is: while playing, the played samples over the sampling rate minus the start latency and
/// the chart offset; Stopped once it has ended; Initial while it is being prepared; Error otherwise.
/// </summary>
public interface IZrPlaybackTimeSource
{
    ZrPlayState GetCurrentPlaybackTime(out double time);
}

/// <summary>Receives every note as it enters the run-through window.</summary>
public interface IZrNoteSpawnTarget
{
    void SpawnNote(NoteObj note, GameObject? indicatorRef, bool isSimulatious);
}

/// <summary>Starts a note's approach indicator: its time in seconds, or its measure position.</summary>
public interface IZrIndicatorSource
{
    GameObject? PlayIndicatorV2(float measureRefOrTimestamp);
}

/// <summary>
/// Time base of a play. Follows the music's playback position (re-read every 0.5 s, unscaled frame time in
/// between), turns it into a measure position under the current tempo, stands still during stops (freezing the
/// engine's time scale while the music goes on) and hands notes to the spawner as they enter the window.
/// </summary>
public class MeasureClock : Behaviour
{
    public const double ResyncInterval = 0.5;

    public static MeasureClock? Instance { get; private set; }

    public IZrPlaybackTimeSource? AudioPlayerRef;
    public IZrNoteSpawnTarget? theSpawner;
    public IZrIndicatorSource? indicatorCtrl;

    public ZrPlayState CurrentPlayState { get; private set; } = ZrPlayState.Error;
    public bool IsTiming;
    public double currentTime;
    public List<BPMObj> BPMList = new();
    public List<NoteObj> NoteList = new();
    public BPMObj? currentBPM, nextBPM;
    public int bpmObjIndex;
    public int currentMeasureCount;
    public float currentMeasureOffset;
    public float displayBPM;
    public double currentBpmInterval;
    public double remainingStopTime;
    public double audioPlayerTimeDelta;
    public int noteObjIndex;
    public bool hasFetchedAudioPlayerTime;
    public double timeSinceLastSync;
    public float lastNoteMeasure = float.MinValue;
    public bool hasWhenTuneFinishedPlayingBeenInvoked;
    public bool AllowOnStopEndedToFire;

    public readonly ZrEventFloat OnBPMChange = new();
    public readonly ZrEventVoid OnStopStart = new();
    public readonly ZrEventVoid OnStopEnded = new();
    public readonly ZrEventVoid WhenTuneFinishedPlaying = new();
    public readonly ZrEventOneTime WhenLastNoteHitsTheScreen = new();
    public readonly ZrEventOneTime WhenUserAchievesFullCombo = new();
    public readonly ZrEventVoid WhenGamePauses = new();
    public readonly ZrEventVoid WhenGameResumes = new();

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        Time.TimeScale = 1f;
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Installs a chart and times it. An invalid chart is refused with the reason (logged); the lists are then
    /// not installed and the play must not start.
    /// </summary>
    public ZrChartValidationResult SetChartData(List<NoteObj> notes, List<BPMObj> bpms)
    {
        var check = ZrChartTiming.Validate(notes, bpms);
        if (!check.IsValid)
        {
            Log.Error("The chart cannot be played: " + check.Error);
            return check;
        }
        NoteList = notes;
        BPMList = bpms;
        SetTimestampToBPMObj();
        SetTimestampToHold();
        return check;
    }

    public void SetTimestampToBPMObj() => ZrChartTiming.SetTimestampToBPMObj(NoteList, BPMList);
    public void SetTimestampToHold() => ZrChartTiming.SetTimestampToHold(NoteList, BPMList);

    public void Initialization()
    {
        IsTiming = false;
        currentTime = 0;
        noteObjIndex = 0;
        hasWhenTuneFinishedPlayingBeenInvoked = false;

        currentBPM = null;
        nextBPM = null;
        currentMeasureCount = 0;
        currentMeasureOffset = 0;
        displayBPM = 0;
        bpmObjIndex = 0;
        currentBpmInterval = 0;
        remainingStopTime = 0;
        audioPlayerTimeDelta = 0;

        WhenLastNoteHitsTheScreen.ResetInvokeStatus();
        WhenUserAchievesFullCombo.ResetInvokeStatus();

        if (BPMList.Count > 0)
        {
            currentBPM = BPMList[0];
            if (BPMList.Count > 1) { nextBPM = BPMList[1]; bpmObjIndex = 2; }
            else bpmObjIndex = 1;
            OnBPMChange.Invoke(currentBPM.BPM);
        }
        else Log.Info("WTF???????");

        foreach (var note in NoteList)
        {
            float end = note.isHold ? note.HoldEndMeasureFull : note.PosMeasureFull;
            if (end > lastNoteMeasure) lastNoteMeasure = end;
        }
    }

    public void StopTiming()
    {
        Time.TimeScale = 0f;
        IsTiming = false;
    }

    public void ResumeTiming()
    {
        Time.TimeScale = 1f;
        IsTiming = true;
        hasFetchedAudioPlayerTime = false;
    }

    public void InvokePauseEvent() => WhenGamePauses.Invoke();
    public void InvokeResumeEvent() => WhenGameResumes.Invoke();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && IsTiming && CurrentPlayState == ZrPlayState.Playing && ZrStateSaver.StoredInGameParameter.pauseOnApplicationSuspends)
            InvokePauseEvent();
    }

    public double getCurrentTime() => currentTime;
    public float getCurrentMeasure() => currentMeasureCount + currentMeasureOffset;
    public int getCurrentMeasureDigit() => currentMeasureCount;
    public float getCurrentMeasureDecimal() => currentMeasureOffset;

    public float getCurrentBPM()
    {
        if (currentBPM is not null) return currentBPM.BPM;
        return BPMList.Count > 0 ? BPMList[0].BPM : 0f;
    }

    protected override void OnUpdate()
    {
        if (IsTiming) ClockStep(Time.UnscaledDeltaTime);
    }

    /// <summary>One clock step with the frame's unscaled duration.</summary>
    public void ClockStep(double unscaledDelta)
    {
        double audioTime = 0;
        var state = AudioPlayerRef?.GetCurrentPlaybackTime(out audioTime) ?? ZrPlayState.Error;
        CurrentPlayState = state;

        if (timeSinceLastSync >= ResyncInterval)
        {
            hasFetchedAudioPlayerTime = false;
            timeSinceLastSync = 0;
        }

        double delta;
        if (state != ZrPlayState.Playing) delta = 0;
        else if (hasFetchedAudioPlayerTime) delta = unscaledDelta;
        else
        {
            delta = audioTime - currentTime;
            hasFetchedAudioPlayerTime = true;
        }
        audioPlayerTimeDelta = delta;
        timeSinceLastSync += delta;
        currentTime += delta;

        if (remainingStopTime > 0) remainingStopTime -= delta;
        else
        {
            remainingStopTime = 0;
            Time.TimeScale = 1f;
            if (AllowOnStopEndedToFire)
            {
                AllowOnStopEndedToFire = false;
                OnStopEnded.Invoke();
            }
        }

        if (nextBPM is not null && nextBPM.timestamp < currentTime)
        {
            currentBPM = nextBPM;
            nextBPM = bpmObjIndex < BPMList.Count ? BPMList[bpmObjIndex] : null;
            bpmObjIndex++;
            OnBPMChange.Invoke(currentBPM.BPM);
            if (currentBPM.isStop && currentBPM.StopInterval > 0)
            {
                remainingStopTime += currentBPM.StopInterval;
                Time.TimeScale = 0f;
                OnStopStart.Invoke();
                AllowOnStopEndedToFire = true;
            }
        }

        if (currentBPM is not null)
        {
            displayBPM = currentBPM.BPM;
            currentBpmInterval = currentTime - currentBPM.timestamp - currentBPM.StopInterval + remainingStopTime;
            double a = currentBpmInterval / ZrChartTiming.SecondsPerMeasure(currentBPM);
            double whole = Math.Truncate(a);
            currentMeasureCount = currentBPM.posMeasureCount + (int)whole;
            currentMeasureOffset = currentBPM.posMeasureOffsetFree + (float)(a - whole);
            if (currentMeasureOffset >= 1f)
            {
                int carry = (int)MathF.Floor(currentMeasureOffset);
                currentMeasureCount += carry;
                currentMeasureOffset -= carry;
            }
        }

        SpawnDueNotes();

        if (lastNoteMeasure < getCurrentMeasure()) WhenLastNoteHitsTheScreen.Invoke();

        var scoring = ZrScoringSystem.Instance;
        if (NoteList.Count > 0 && scoring is not null && scoring.highestCombo == scoring.highestComboPossible)
            WhenUserAchievesFullCombo.Invoke();

        if (!hasWhenTuneFinishedPlayingBeenInvoked && state == ZrPlayState.Stopped)
        {
            IsTiming = false;
            hasWhenTuneFinishedPlayingBeenInvoked = true;
            // The music may end inside a stop; nothing after the end may run under a frozen time scale.
            remainingStopTime = 0;
            Time.TimeScale = 1f;
            WhenTuneFinishedPlaying.Invoke();
        }
    }

    private void SpawnDueNotes()
    {
        var settings = ZrPlaySettings.Current;
        float horizon = getCurrentMeasure() + settings.MeasureToRunThrough / settings.StartMultiplier;
        while (noteObjIndex < NoteList.Count && NoteList[noteObjIndex].PosMeasureFull < horizon)
        {
            var note = NoteList[noteObjIndex];
            var indicator = indicatorCtrl?.PlayIndicatorV2(settings.IndicatorIsMoveConstant ? (float)note.timestamp : note.PosMeasureFull);
            float p = note.PosMeasureFull;
            bool simultaneous = (noteObjIndex + 1 < NoteList.Count && NoteList[noteObjIndex + 1].PosMeasureFull == p)
                || (noteObjIndex > 0 && NoteList[noteObjIndex - 1].PosMeasureFull == p);
            noteObjIndex++;
            theSpawner?.SpawnNote(note, indicator, simultaneous);
        }
    }
}
