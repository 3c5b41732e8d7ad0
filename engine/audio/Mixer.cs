using System.Diagnostics;

namespace Engine.Audio;

/// <summary>
/// Mixes every live playback into one 48 kHz stereo float stream.
/// <list type="bullet">
/// <item>Main-thread requests (start, pause, volume, controls, stop) land in fields under <see cref="Sync"/>; the
/// mixer takes that lock twice per buffer, briefly: to pick up requests and to publish positions and ends.</item>
/// <item>Decoding happens elsewhere: short sounds were decoded when their sheet loaded, long ones arrive
/// through <see cref="TrackStream"/> rings filled by the decode worker. A starved ring holds the position.</item>
/// <item>No allocation per buffer: the voice table and every playback's arrays are made ahead.</item>
/// </list>
/// </summary>
internal sealed class Mixer : IAudioRenderer, IDisposable
{
    public const int MaxVoices = 256;

    public readonly object Sync = new();
    private readonly IAudioOutput output;
    private readonly StreamFeeder? feeder;
    private readonly bool synchronousStreaming;
    private readonly List<Playback> pending = new();
    private readonly Playback[] voices = new Playback[MaxVoices];
    private int voiceCount;
    private readonly Dictionary<int, float> categoryVolumes = new();
    private long outputFrame;
    private bool warnedFull;

    public Mixer(IAudioOutput output, bool synchronousStreaming)
    {
        this.output = output;
        this.synchronousStreaming = synchronousStreaming;
        if (!synchronousStreaming) feeder = new StreamFeeder();
    }

    public double PlayedFrames => output.PlayedFrames;
    /// <summary>Frames mixed so far (read under <see cref="Sync"/>).</summary>
    public long RenderedFrames { get { lock (Sync) return outputFrame; } }

    public void SetCategoryVolume(int category, float volume)
    {
        lock (Sync) categoryVolumes[category] = Math.Max(0, volume);
    }

    public float GetCategoryVolume(int category)
    {
        lock (Sync) return categoryVolumes.TryGetValue(category, out var v) ? v : 1f;
    }

    /// <summary>Main thread: queues a playback; it sounds from the next mixed buffer once its audio is ready.</summary>
    public void Add(Playback playback)
    {
        var cue = playback.cue!;
        for (int i = 0; i < cue.Tracks.Length; i++)
        {
            if (!cue.Tracks[i].IsStreamed) continue;
            var stream = new TrackStream(cue, cue.Tracks[i]);
            playback.streams[i] = stream;
            feeder?.Add(stream);
        }
        lock (Sync) pending.Add(playback);
    }

    /// <summary>Stops every playback of a cue sheet (the sheet is being released).</summary>
    public void StopSheet(CueSheet sheet)
    {
        lock (Sync)
        {
            foreach (var p in pending) StopIfOf(p, sheet);
            for (int i = 0; i < voiceCount; i++) StopIfOf(voices[i], sheet);
        }

        static void StopIfOf(Playback p, CueSheet sheet)
        {
            if (p.cue != null && sheet.GetCue(p.cue.Name) == p.cue) { p.stopRequested = true; p.removed = true; }
        }
    }

    public void StopAll()
    {
        lock (Sync)
        {
            foreach (var p in pending) { p.stopRequested = true; p.removed = true; }
            for (int i = 0; i < voiceCount; i++) { voices[i].stopRequested = true; voices[i].removed = true; }
        }
    }

    public void Render(float[] buffer, int frames)
    {
        Array.Clear(buffer, 0, frames * 2);
        long start;
        lock (Sync)
        {
            start = outputFrame;
            foreach (var p in pending)
            {
                if (voiceCount == MaxVoices)
                {
                    p.removed = true;
                    foreach (var s in p.streams) s?.Close();
                    if (!warnedFull) { warnedFull = true; Log.Warning($"Audio: more than {MaxVoices} sounds at once; new ones are dropped."); }
                    continue;
                }
                voices[voiceCount++] = p;
            }
            pending.Clear();
            for (int i = 0; i < voiceCount; i++) PickUpRequests(voices[i]);
        }

        long ticks = Stopwatch.GetTimestamp();
        for (int i = 0; i < voiceCount; i++) Mix(voices[i], buffer, frames, start, ticks);

        lock (Sync)
        {
            for (int i = 0; i < voiceCount; i++)
            {
                var p = voices[i];
                p.AddSegment(start, p.segFrom, p.segTo, p.segCueStart, p.segStep);
            }
            outputFrame = start + frames;
            // Retire voices that have ended or were stopped, keeping the order of the rest.
            int kept = 0;
            for (int i = 0; i < voiceCount; i++)
            {
                var p = voices[i];
                if (p.stopRequested || p.mixEnded)
                {
                    foreach (var s in p.streams) s?.Close();
                    continue;
                }
                voices[kept++] = p;
            }
            for (int i = kept; i < voiceCount; i++) voices[i] = null!;
            voiceCount = kept;
        }
        if (feeder != null) feeder.Wake();
    }

    /// <summary>Copies one playback's requests into its render state. Caller holds <see cref="Sync"/>.</summary>
    private void PickUpRequests(Playback p)
    {
        var cue = p.cue!;
        float category = categoryVolumes.TryGetValue(cue.Category, out var cv) ? cv : 1f;
        float common = cue.Volume * p.volume * category * ControlGain(p, cue.Controls);
        // Balance keeps the centre at full level on both sides and fades the far side out.
        float left = p.pan > 0 ? 1 - p.pan : 1;
        float right = p.pan < 0 ? 1 + p.pan : 1;
        for (int t = 0; t < cue.Tracks.Length; t++)
        {
            float g = common * ControlGain(p, cue.Tracks[t].Controls);
            p.targetL[t] = g * left;
            p.targetR[t] = g * right;
        }
        p.running = !p.userPaused && !p.preparePaused && !p.stopRequested;
    }

    private static float ControlGain(Playback p, ControlMapping[] controls)
    {
        float gain = 1;
        foreach (var c in controls) gain *= c.Gain(p.GetAudioControl(c.Id));
        return gain;
    }

    private void Mix(Playback p, float[] buffer, int frames, long start, long ticks)
    {
        var cue = p.cue!;
        p.segFrom = 0;
        p.segTo = 0;
        p.segCueStart = p.position;
        p.segStep = (double)cue.SampleRate / AudioKit.OutputSampleRate;
        if (p.stopRequested) return;

        if (!p.ready)
        {
            bool ready = true;
            foreach (var s in p.streams)
            {
                if (s == null) continue;
                if (synchronousStreaming) s.Fill();
                ready &= s.IsReady;
            }
            if (!ready) return;
            lock (Sync) p.ready = true;
        }
        if (!p.running) return;

        if (synchronousStreaming)
            foreach (var s in p.streams) if (s != null && s.NeedsData) s.Fill();

        double step = p.segStep;
        double pos = p.position;
        long end = cue.Loops ? long.MaxValue : cue.LengthFrames;
        var tracks = cue.Tracks;
        int f = 0;
        bool ramp = p.gainsSet;
        float rampScale = 1f / frames;
        for (; f < frames; f++)
        {
            long index = (long)pos;
            if (index >= end) break;
            if (!Available(p, index + 1 < end ? index + 1 : index)) break;
            float frac = (float)(pos - index);
            float sumL = 0, sumR = 0;
            float k = ramp ? (f + 1) * rampScale : 1;
            for (int t = 0; t < tracks.Length; t++)
            {
                Frame(p, t, index, end, out float l0, out float r0);
                float l = l0, r = r0;
                if (frac != 0)
                {
                    Frame(p, t, index + 1, end, out float l1, out float r1);
                    l += (l1 - l0) * frac;
                    r += (r1 - r0) * frac;
                }
                float gl = ramp ? p.gainL[t] + (p.targetL[t] - p.gainL[t]) * k : p.targetL[t];
                float gr = ramp ? p.gainR[t] + (p.targetR[t] - p.gainR[t]) * k : p.targetR[t];
                sumL += l * gl;
                sumR += r * gr;
            }
            buffer[f * 2] += sumL;
            buffer[f * 2 + 1] += sumR;
            pos += step;
        }
        for (int t = 0; t < tracks.Length; t++) { p.gainL[t] = p.targetL[t]; p.gainR[t] = p.targetR[t]; }
        p.gainsSet = true;

        p.segTo = f;
        p.position = pos;
        if (f > 0 && p.firstMixedTicks < 0)
        {
            lock (Sync) { p.firstMixedTicks = ticks; p.firstMixedOutputFrame = start; }
        }
        foreach (var s in p.streams) s?.Consume((long)pos);

        bool failed = false;
        foreach (var s in p.streams) failed |= s != null && s.Failed && s.Written <= (long)pos + 1;
        if ((long)pos >= end || failed)
        {
            lock (Sync)
            {
                p.mixEnded = true;
                p.endOutputFrame = start + f;
            }
        }
    }

    private static bool Available(Playback p, long index)
    {
        foreach (var s in p.streams)
            if (s != null && index >= s.Written) return false;
        return true;
    }

    private static void Frame(Playback p, int track, long index, long end, out float l, out float r)
    {
        if (index >= end) { l = r = 0; return; }
        var s = p.streams[track];
        if (s != null)
        {
            int i = (int)(index % s.Capacity) * 2;
            l = s.Ring[i];
            r = s.Ring[i + 1];
            return;
        }
        var clip = p.cue!.Tracks[track].Clip!;
        long source = p.cue.SourceFrame(index);
        if (source >= clip.Frames) { l = r = 0; return; }
        l = clip.Data[source * 2];
        r = clip.Data[source * 2 + 1];
    }

    public void Dispose()
    {
        StopAll();
        feeder?.Dispose();
    }
}
