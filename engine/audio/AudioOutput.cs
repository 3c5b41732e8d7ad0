using System.Diagnostics;

namespace Engine.Audio;

/// <summary>Fills output buffers; implemented by the mixer. Called only on the output's thread.</summary>
public interface IAudioRenderer
{
    /// <summary>Writes <paramref name="frames"/> interleaved stereo frames into <paramref name="buffer"/> (length ≥ 2 × frames).</summary>
    void Render(float[] buffer, int frames);
}

/// <summary>
/// Where the mixed stream goes. An output pulls buffers from its renderer on its own thread (or, for the
/// virtual output, on the thread that drives it) and reports how far the listener has got.
/// </summary>
public interface IAudioOutput : IDisposable
{
    string Name { get; }
    /// <summary>Always <see cref="AudioKit.OutputSampleRate"/>.</summary>
    int SampleRate { get; }
    /// <summary>Frames per buffer pulled from the renderer (the largest, for the virtual output).</summary>
    int BufferFrames { get; }
    /// <summary>
    /// Output frames the listener has heard so far, interpolated between buffer completions; never decreases,
    /// never exceeds the frames rendered. Safe to read from any thread.
    /// </summary>
    double PlayedFrames { get; }
    /// <summary>Delay after <see cref="PlayedFrames"/> until the sound leaves the device, in seconds, when the device reports it; else 0.</summary>
    double LatencySeconds { get; }
    /// <summary>Starts pulling buffers from <paramref name="renderer"/>. Called once.</summary>
    void Start(IAudioRenderer renderer);
}

/// <summary>
/// An output driven by the test: each <see cref="Render"/> mixes exactly that many frames on the calling thread
/// and counts them as heard at once, so positions and sample values are exact and repeatable.
/// </summary>
public sealed class VirtualAudioOutput : IAudioOutput
{
    private IAudioRenderer? renderer;
    private float[] buffer = new float[2 * 512];
    private long rendered;

    public string Name => "virtual";
    public int SampleRate => AudioKit.OutputSampleRate;
    public int BufferFrames { get; private set; } = 480;
    public double PlayedFrames => Interlocked.Read(ref rendered);
    public double LatencySeconds { get; set; }
    /// <summary>The frames of the last <see cref="Render"/> call, interleaved stereo.</summary>
    public ReadOnlySpan<float> LastBuffer => buffer.AsSpan(0, lastFrames * 2);
    private int lastFrames;

    public void Start(IAudioRenderer r) => renderer = r;

    /// <summary>Mixes <paramref name="frames"/> frames and returns them (valid until the next call).</summary>
    public ReadOnlySpan<float> Render(int frames)
    {
        if (renderer == null) throw new InvalidOperationException("The output has not been started; call AudioKit.Initialize first.");
        if (frames < 0) throw new ArgumentOutOfRangeException(nameof(frames));
        if (buffer.Length < frames * 2) buffer = new float[frames * 2];
        BufferFrames = Math.Max(BufferFrames, frames);
        renderer.Render(buffer, frames);
        lastFrames = frames;
        Interlocked.Add(ref rendered, frames);
        return LastBuffer;
    }

    public void Dispose() => renderer = null;
}

/// <summary>
/// A real-time output with no device: a thread keeps a few buffers mixed ahead of a stopwatch and throws them
/// away, so playback, positions and cue ends run at the speed they would on a sound card.
/// </summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private readonly int bufferFrames;
    private readonly int queueDepth;
    private readonly Stopwatch clock = new();
    private Thread? thread;
    private volatile bool running;
    private long rendered;

    public SilentAudioOutput(int bufferFrames = 480, int queueDepth = 3)
    {
        this.bufferFrames = bufferFrames;
        this.queueDepth = queueDepth;
    }

    public string Name => "silent";
    public int SampleRate => AudioKit.OutputSampleRate;
    public int BufferFrames => bufferFrames;
    public double LatencySeconds => 0;

    public double PlayedFrames
    {
        get
        {
            if (!clock.IsRunning) return 0;
            double heard = clock.Elapsed.TotalSeconds * SampleRate;
            return Math.Min(heard, Interlocked.Read(ref rendered));
        }
    }

    public void Start(IAudioRenderer renderer)
    {
        if (thread != null) throw new InvalidOperationException("The output is already started.");
        running = true;
        var buffer = new float[bufferFrames * 2];
        clock.Start();
        thread = new Thread(() => Run(renderer, buffer)) { IsBackground = true, Name = "audio output (silent)", Priority = ThreadPriority.AboveNormal };
        thread.Start();
    }

    private void Run(IAudioRenderer renderer, float[] buffer)
    {
        while (running)
        {
            double heard = clock.Elapsed.TotalSeconds * SampleRate;
            // After a stall (debugger, suspended process) skip ahead instead of rendering a burst.
            if (heard - Interlocked.Read(ref rendered) > bufferFrames * queueDepth)
                Interlocked.Exchange(ref rendered, (long)heard);
            while (running && Interlocked.Read(ref rendered) < heard + bufferFrames * queueDepth)
            {
                try { renderer.Render(buffer, bufferFrames); }
                catch (Exception e) { Log.Error("Audio mixing failed; the output goes on with silence.", e); }
                Interlocked.Add(ref rendered, bufferFrames);
            }
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        running = false;
        thread?.Join(1000);
    }
}

/// <summary>Opens the first output that works, in the order given; the silent output is the last resort and always works.</summary>
public static class AudioOutputSelector
{
    public static IAudioOutput Open(params (string Name, Func<IAudioOutput> Create)[] candidates)
    {
        foreach (var (name, create) in candidates)
        {
            try
            {
                var output = create();
                Log.Info($"Audio output: {output.Name}.");
                return output;
            }
            catch (Exception e)
            {
                Log.Warning($"Audio output '{name}' is unavailable ({e.Message}); trying the next one.");
            }
        }
        Log.Warning("No audio device could be opened; sound runs silently in real time.");
        return new SilentAudioOutput();
    }
}
