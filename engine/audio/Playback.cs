namespace Engine.Audio;

/// <summary>
/// Kit status of a playback. A paused playback that is ready reports <see cref="Playing"/> (see
/// <see cref="Playback.IsPaused"/>): "playing" means "ready and holding a position".
/// </summary>
public enum PlaybackStatus
{
    Preparing = 1,
    Playing = 2,
    Removed = 3,
}

/// <summary>Which pause a resume lifts: the one set by <see cref="Playback.Pause"/>, the one a prepared start holds, or both.</summary>
public enum ResumeMode
{
    PausedPlayback,
    PreparedPlayback,
    AllPlayback,
}

/// <summary>
/// One sounding of a cue. Handles are made on the main thread by <see cref="AudioPlayer"/> or <see cref="AudioSource"/>
/// and are valid forever; after the cue ends or is stopped every call is a harmless no-op.
/// <list type="bullet">
/// <item>Status: Preparing until its audio is buffered, then Playing (also while paused), then Removed once the
/// listener has heard its end or it was stopped.</item>
/// <item>Position: samples of the cue's own rate that the listener has heard, counting on through loops; frozen
/// while paused, monotonic, interpolated by the output between buffer completions.</item>
/// </list>
/// </summary>
public sealed class Playback
{
    internal const int TimelineLength = 32;
    internal const int MaxControls = 8;

    internal struct Segment
    {
        public long OutStart;   // output frame of the buffer's first frame
        public int From, To;    // frames of that buffer during which the cue advanced
        public double CueStart; // cue position at From
        public double Step;     // cue frames per output frame
    }

    internal readonly Mixer? mixer;
    internal readonly Cue? cue;

    // Requests, written by the main thread and read by the mixer, both under mixer.Sync.
    internal float volume = 1f;
    internal float pan;
    internal bool userPaused;
    internal bool preparePaused;
    internal bool stopRequested;
    internal readonly int[] controlIds = new int[MaxControls];
    internal readonly float[] controlValues = new float[MaxControls];
    internal int controlCount;

    // Written by the mixer under mixer.Sync, read by the main thread under the same lock.
    internal bool ready;
    internal bool mixEnded;
    internal long endOutputFrame;
    internal bool removed;
    internal readonly Segment[] timeline = new Segment[TimelineLength];
    internal int timelineCount;
    internal int timelineHead; // index of the newest segment
    internal long firstMixedOutputFrame = -1;
    internal long firstMixedTicks = -1;

    // Render-thread state.
    internal double position;
    internal readonly float[] gainL, gainR, targetL, targetR;
    internal bool gainsSet;
    internal readonly TrackStream?[] streams;
    internal bool running;
    internal int segFrom, segTo;
    internal double segCueStart, segStep;

    private long lastReported = -1;

    internal Playback(Mixer? mixer, Cue? cue)
    {
        this.mixer = mixer;
        this.cue = cue;
        int tracks = cue?.Tracks.Length ?? 0;
        gainL = new float[tracks];
        gainR = new float[tracks];
        targetL = new float[tracks];
        targetR = new float[tracks];
        streams = new TrackStream?[tracks];
        if (mixer == null || cue == null) removed = true;
    }

    public Cue? Cue => cue;
    public string CueName => cue?.Name ?? "";
    public int SamplingRate => cue?.SampleRate ?? AudioKit.OutputSampleRate;

    public PlaybackStatus Status
    {
        get
        {
            if (mixer == null) return PlaybackStatus.Removed;
            lock (mixer.Sync)
            {
                if (removed) return PlaybackStatus.Removed;
                if (mixEnded && mixer.PlayedFrames >= endOutputFrame) return PlaybackStatus.Removed;
                return ready ? PlaybackStatus.Playing : PlaybackStatus.Preparing;
            }
        }
    }

    public bool IsPaused
    {
        get
        {
            if (mixer == null) return false;
            lock (mixer.Sync) return userPaused || preparePaused;
        }
    }

    /// <summary>
    /// The samples heard so far and the cue's sampling rate. False (samples −1) while preparing and once removed.
    /// </summary>
    public bool TryGetNumPlayedSamples(out long samples, out int samplingRate)
    {
        samplingRate = SamplingRate;
        samples = -1;
        if (mixer == null) return false;
        lock (mixer.Sync)
        {
            if (removed || !ready) return false;
            if (mixEnded && mixer.PlayedFrames >= endOutputFrame) return false;
            samples = (long)HeardPosition(mixer.PlayedFrames);
            // Interpolation of a real-time output can wobble by a fraction of a frame; callers get a monotonic count.
            if (samples < lastReported) samples = lastReported;
            lastReported = samples;
            return true;
        }
    }

    /// <summary>Cue position at a heard output frame, from the segments the mixer recorded. Caller holds mixer.Sync.</summary>
    internal double HeardPosition(double heard)
    {
        if (timelineCount == 0) return 0;
        int index = timelineHead;
        for (int n = 0; n < timelineCount; n++)
        {
            ref var s = ref timeline[index];
            double from = s.OutStart + s.From;
            if (heard >= from || n == timelineCount - 1)
            {
                double advance = Math.Clamp(heard - from, 0, s.To - s.From);
                return s.CueStart + advance * s.Step;
            }
            index = (index - 1 + TimelineLength) % TimelineLength;
        }
        return 0;
    }

    /// <summary>Pauses at the heard position; the pause takes effect from the next mixed buffer.</summary>
    public void Pause()
    {
        if (mixer == null) return;
        lock (mixer.Sync) userPaused = true;
    }

    public void Resume(ResumeMode mode = ResumeMode.PausedPlayback)
    {
        if (mixer == null) return;
        lock (mixer.Sync)
        {
            if (mode != ResumeMode.PreparedPlayback) userPaused = false;
            if (mode != ResumeMode.PausedPlayback) preparePaused = false;
        }
    }

    /// <summary>Stops at once; the status becomes Removed.</summary>
    public void Stop()
    {
        if (mixer == null) return;
        lock (mixer.Sync)
        {
            stopRequested = true;
            removed = true;
        }
    }

    public float Volume
    {
        get { if (mixer == null) return volume; lock (mixer.Sync) return volume; }
        set { if (mixer == null) { volume = value; return; } lock (mixer.Sync) volume = Math.Max(0, value); }
    }

    /// <summary>Stereo balance −1 (left) .. 1 (right).</summary>
    public float Pan
    {
        get { if (mixer == null) return pan; lock (mixer.Sync) return pan; }
        set { if (mixer == null) { pan = value; return; } lock (mixer.Sync) pan = Math.Clamp(value, -1, 1); }
    }

    /// <summary>Sets an audio control; the cue's manifest maps control values to track gains.</summary>
    public void SetAudioControl(int id, float value)
    {
        if (mixer == null) { SetControlUnlocked(id, value); return; }
        lock (mixer.Sync) SetControlUnlocked(id, value);
    }

    public float GetAudioControl(int id)
    {
        for (int i = 0; i < controlCount; i++) if (controlIds[i] == id) return controlValues[i];
        return 0;
    }

    internal void SetControlUnlocked(int id, float value)
    {
        for (int i = 0; i < controlCount; i++)
        {
            if (controlIds[i] != id) continue;
            controlValues[i] = value;
            return;
        }
        if (controlCount == MaxControls) { Log.Warning($"Audio control {id} ignored: a playback holds at most {MaxControls} controls."); return; }
        controlIds[controlCount] = id;
        controlValues[controlCount++] = value;
    }

    /// <summary>Output frame and <see cref="System.Diagnostics.Stopwatch"/> timestamp of the first buffer that carried this playback; −1 before. For latency measurements.</summary>
    public (long OutputFrame, long Ticks) FirstMixed
    {
        get { if (mixer == null) return (-1, -1); lock (mixer.Sync) return (firstMixedOutputFrame, firstMixedTicks); }
    }

    internal void AddSegment(long outStart, int from, int to, double cueStart, double step)
    {
        timelineHead = (timelineHead + 1) % TimelineLength;
        timeline[timelineHead] = new Segment { OutStart = outStart, From = from, To = to, CueStart = cueStart, Step = step };
        if (timelineCount < TimelineLength) timelineCount++;
    }
}
