using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Audio;

namespace Engine.Desktop.Audio;

/// <summary>
/// The desktop output: one OpenAL source fed by a queue of small 16-bit stereo buffers (6 × 5 ms by default)
/// from a thread of our own. A buffer is mixed each time the driver has played one, so a request waits at most one
/// 5 ms buffer before it is mixed while the queue still holds 30 ms against stalls. The position comes from the source's sample offset (with the device latency when
/// the driver reports it) and is smoothed against a stopwatch, because drivers advance the offset in whole
/// mixing periods. Throws from the constructor when no device can be opened.
/// </summary>
public sealed class OpenALAudioOutput : IAudioOutput
{
    private readonly int bufferFrames;
    private readonly int queueDepth;
    private readonly IntPtr device;
    private readonly IntPtr context;
    private readonly bool threadContext;
    private readonly Stopwatch clock = new();
    private Thread? thread;
    private volatile bool running;
    private long queuedFrames;
    private long offsetBits; // double: heard frames minus clock seconds × rate
    private long latencyBits;
    private bool haveOffset;

    public OpenALAudioOutput(int bufferFrames = 240, int queueDepth = 6)
    {
        this.bufferFrames = bufferFrames;
        this.queueDepth = queueDepth;
        DesktopAudio.ConfigureDriver();
        try { device = AL.alcOpenDevice(null); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            throw new InvalidOperationException("the OpenAL library cannot be loaded: " + e.Message, e);
        }
        if (device == IntPtr.Zero) throw new InvalidOperationException("no OpenAL device can be opened");
        context = AL.alcCreateContext(device, new[] { AL.ALC_FREQUENCY, AudioKit.OutputSampleRate, AL.ALC_REFRESH, RefreshHz, 0 });
        if (context == IntPtr.Zero)
        {
            AL.alcCloseDevice(device);
            throw new InvalidOperationException("the OpenAL context cannot be created");
        }
        // A thread-local context keeps us apart from any other OpenAL user in the process.
        threadContext = AL.alcIsExtensionPresent(device, "ALC_EXT_thread_local_context");
        Name = "OpenAL (" + (Marshal.PtrToStringAnsi(AL.alcGetString(device, AL.ALC_DEVICE_SPECIFIER)) ?? "default") + ")";
    }

    /// <summary>The driver mixes in periods of 1/RefreshHz s; finished buffers can only be refilled that often, so it must keep up with our 5 ms buffers.</summary>
    private const int RefreshHz = 200;

    public string Name { get; }
    public int SampleRate => AudioKit.OutputSampleRate;
    public int BufferFrames => bufferFrames;
    public double LatencySeconds => BitConverter.Int64BitsToDouble(Interlocked.Read(ref latencyBits));

    /// <summary>
    /// For measurements: called on the output thread each time the device's own count of consumed frames moves on
    /// (so the count is fresh), with <see cref="PlayedFrames"/> at that moment and the device's count.
    /// </summary>
    public Action<double, double>? DeviceCountAdvanced { get; set; }

    /// <summary>CPU time the output thread has used so far (mixing, conversion, driver calls), where the system reports it.</summary>
    public double ThreadCpuSeconds => BitConverter.Int64BitsToDouble(Interlocked.Read(ref cpuBits));

    /// <summary>Time spent in the mixer's render calls so far, in seconds.</summary>
    public double MixSeconds => Interlocked.Read(ref mixTicks) / (double)Stopwatch.Frequency;

    private long cpuBits, mixTicks;

    public double PlayedFrames
    {
        get
        {
            if (!Volatile.Read(ref haveOffset)) return 0;
            double offset = BitConverter.Int64BitsToDouble(Interlocked.Read(ref offsetBits));
            double estimate = clock.Elapsed.TotalSeconds * SampleRate + offset;
            return Math.Clamp(estimate, 0, Interlocked.Read(ref queuedFrames));
        }
    }

    public void Start(IAudioRenderer renderer)
    {
        if (thread != null) throw new InvalidOperationException("The output is already started.");
        running = true;
        clock.Start();
        thread = new Thread(() => Run(renderer)) { IsBackground = true, Name = "audio output (OpenAL)", Priority = ThreadPriority.Highest };
        thread.Start();
    }

    private void Run(IAudioRenderer renderer)
    {
        try
        {
            if (threadContext) AL.alcSetThreadContext(context); else AL.alcMakeContextCurrent(context);
            bool latencyExt = AL.alIsExtensionPresent("AL_SOFT_source_latency");
            AL.alGenSources(1, out uint source);
            var buffers = new uint[queueDepth];
            AL.alGenBuffers(queueDepth, buffers);
            var mix = new float[bufferFrames * 2];
            var pcm = new short[bufferFrames * 2];
            var secLatency = new double[2];
            long unqueuedFrames = 0;
            foreach (var b in buffers) Fill(renderer, b, source, mix, pcm);
            AL.alSourcePlay(source);
            double bestOffset = double.NegativeInfinity;
            double lastSeconds = 0;
            double lastHeard = -1;
            int restMs = Math.Max(1, (int)(1000.0 / RefreshHz) - 2);
            int loops = 0;

            while (running)
            {
                AL.alGetSourcei(source, AL.AL_BUFFERS_PROCESSED, out int processed);
                for (int i = 0; i < processed; i++)
                {
                    uint b = 0;
                    AL.alSourceUnqueueBuffers(source, 1, ref b);
                    unqueuedFrames += bufferFrames;
                    Fill(renderer, b, source, mix, pcm);
                }
                AL.alGetSourcei(source, AL.AL_SOURCE_STATE, out int state);
                if (state != AL.AL_PLAYING)
                {
                    // Starved (the process stalled): start again and let the estimate re-anchor.
                    AL.alSourcePlay(source);
                    bestOffset = double.NegativeInfinity;
                }

                double heard;
                double now = clock.Elapsed.TotalSeconds;
                if (latencyExt)
                {
                    AL.alGetSourcedvSOFT(source, AL.AL_SEC_OFFSET_LATENCY_SOFT, secLatency);
                    heard = unqueuedFrames + secLatency[0] * SampleRate;
                    Interlocked.Exchange(ref latencyBits, BitConverter.DoubleToInt64Bits(secLatency[1]));
                }
                else
                {
                    AL.alGetSourcei(source, AL.AL_SAMPLE_OFFSET, out int offset);
                    heard = unqueuedFrames + offset;
                }
                // The raw count lags the truth by up to one driver period and never leads it, so the best
                // anchor is the largest (heard − clock) seen; it slowly gives way so a slower device clock is followed.
                double candidate = heard - now * SampleRate;
                bestOffset = Math.Max(candidate, bestOffset - (now - lastSeconds) * SampleRate * 0.002);
                lastSeconds = now;
                Interlocked.Exchange(ref offsetBits, BitConverter.DoubleToInt64Bits(bestOffset));
                Volatile.Write(ref haveOffset, true);
                if (heard != lastHeard)
                {
                    if (lastHeard >= 0) DeviceCountAdvanced?.Invoke(PlayedFrames, heard);
                    lastHeard = heard;
                }
                if (++loops % 64 == 0) SampleCpu();
                // A buffer just went back: the driver takes the next one no sooner than one period from now, so
                // the thread rests most of that period instead of polling each millisecond.
                Thread.Sleep(processed > 0 ? restMs : 1);
            }
            SampleCpu();
            AL.alSourceStop(source);
            AL.alDeleteSources(1, ref source);
            AL.alDeleteBuffers(queueDepth, buffers);
            if (threadContext) AL.alcSetThreadContext(IntPtr.Zero);
        }
        catch (Exception e)
        {
            Log.Error("The OpenAL output stopped; sound is off until restart.", e);
        }
    }

    private void SampleCpu()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (Rusage.getrusage(Rusage.RUSAGE_THREAD, out var u) == 0)
                Interlocked.Exchange(ref cpuBits, BitConverter.DoubleToInt64Bits(u.UserSec + u.UserUsec / 1e6 + u.SysSec + u.SysUsec / 1e6));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private void Fill(IAudioRenderer renderer, uint buffer, uint source, float[] mix, short[] pcm)
    {
        long started = Stopwatch.GetTimestamp();
        try { renderer.Render(mix, bufferFrames); }
        catch (Exception e)
        {
            Array.Clear(mix);
            Log.Error("Audio mixing failed; this buffer is silent.", e);
        }
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(mix[i], -1f, 1f) * 32767f);
        Interlocked.Add(ref mixTicks, Stopwatch.GetTimestamp() - started);
        AL.alBufferData(buffer, AL.AL_FORMAT_STEREO16, pcm, pcm.Length * 2, SampleRate);
        AL.alSourceQueueBuffers(source, 1, ref buffer);
        Interlocked.Add(ref queuedFrames, bufferFrames);
    }

    public void Dispose()
    {
        if (!running && thread == null && context == IntPtr.Zero) return;
        running = false;
        thread?.Join(1000);
        thread = null;
        AL.alcDestroyContext(context);
        AL.alcCloseDevice(device);
    }
}

/// <summary>Opens the desktop's sound output: OpenAL when a device opens, else the silent real-time output.</summary>
public static class DesktopAudio
{
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>
    /// Makes OpenAL use its null driver (real-time, no device) from its first call on; for headless runs.
    /// Must come before any audio call; the managed environment alone is not seen by the native library.
    /// </summary>
    public static void UseNullDriver() => SetNative("ALSOFT_DRIVERS", "null");

    private static bool configured;

    /// <summary>
    /// Before the first OpenAL call: ask for a 5 ms driver period (the default of about 21 ms would let finished
    /// buffers pile up and make a hit sound wait two of our buffers). A config file the user set is left alone.
    /// </summary>
    internal static void ConfigureDriver()
    {
        if (configured) return;
        configured = true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSOFT_CONF"))) return;
        try
        {
            var path = Path.Combine(Path.GetTempPath(), $"engine-openal-{Environment.ProcessId}.conf");
            File.WriteAllText(path, "[general]\nperiod_size = 240\n");
            SetNative("ALSOFT_CONF", path);
        }
        catch (Exception e) { Log.Warning("OpenAL keeps its default period: " + e.Message); }
    }

    private static void SetNative(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (OperatingSystem.IsWindows()) return;
        try { SetEnv(name, value, 1); }
        catch (Exception e) { Log.Warning($"Cannot set {name} for the sound driver: {e.Message}"); }
    }

    public static IAudioOutput OpenOutput() =>
        AudioOutputSelector.Open(("OpenAL", () => new OpenALAudioOutput()));

    /// <summary>Starts the audio kit on the best output. Call once at start-up; <see cref="AudioKit.Shutdown"/> on exit.</summary>
    public static void Initialize() => AudioKit.Initialize(OpenOutput());
}

/// <summary>The system's processor-time accounting (Linux).</summary>
internal static class Rusage
{
    public const int RUSAGE_THREAD = 1;

    [StructLayout(LayoutKind.Sequential)]
    public struct Usage
    {
        public long UserSec, UserUsec, SysSec, SysUsec;
        // The rest of struct rusage: fourteen longs of counters.
        public long R0, R1, R2, R3, R4, R5, R6, R7, R8, R9, R10, R11, R12, R13;
    }

    [DllImport("libc", SetLastError = true)] public static extern int getrusage(int who, out Usage usage);
}

internal static class AL
{
    private const string Lib = "openal";
    public const int ALC_FREQUENCY = 0x1007;
    public const int ALC_REFRESH = 0x1008;
    public const int ALC_DEVICE_SPECIFIER = 0x1005;
    public const int AL_FORMAT_STEREO16 = 0x1103;
    public const int AL_BUFFERS_PROCESSED = 0x1016;
    public const int AL_SOURCE_STATE = 0x1010;
    public const int AL_PLAYING = 0x1012;
    public const int AL_SAMPLE_OFFSET = 0x1025;
    public const int AL_SEC_OFFSET_LATENCY_SOFT = 0x1201;

    [DllImport(Lib)] public static extern IntPtr alcOpenDevice(string? name);
    [DllImport(Lib)] [return: MarshalAs(UnmanagedType.I1)] public static extern bool alcCloseDevice(IntPtr device);
    [DllImport(Lib)] public static extern IntPtr alcCreateContext(IntPtr device, int[] attributes);
    [DllImport(Lib)] public static extern void alcDestroyContext(IntPtr context);
    [DllImport(Lib)] [return: MarshalAs(UnmanagedType.I1)] public static extern bool alcMakeContextCurrent(IntPtr context);
    [DllImport(Lib)] [return: MarshalAs(UnmanagedType.I1)] public static extern bool alcSetThreadContext(IntPtr context);
    [DllImport(Lib)] [return: MarshalAs(UnmanagedType.I1)] public static extern bool alcIsExtensionPresent(IntPtr device, string name);
    [DllImport(Lib)] public static extern IntPtr alcGetString(IntPtr device, int param);
    [DllImport(Lib)] [return: MarshalAs(UnmanagedType.I1)] public static extern bool alIsExtensionPresent(string name);
    [DllImport(Lib)] public static extern void alGenSources(int n, out uint source);
    [DllImport(Lib)] public static extern void alDeleteSources(int n, ref uint source);
    [DllImport(Lib)] public static extern void alGenBuffers(int n, uint[] buffers);
    [DllImport(Lib)] public static extern void alDeleteBuffers(int n, uint[] buffers);
    [DllImport(Lib)] public static extern void alBufferData(uint buffer, int format, short[] data, int size, int frequency);
    [DllImport(Lib)] public static extern void alSourceQueueBuffers(uint source, int n, ref uint buffer);
    [DllImport(Lib)] public static extern void alSourceUnqueueBuffers(uint source, int n, ref uint buffer);
    [DllImport(Lib)] public static extern void alGetSourcei(uint source, int param, out int value);
    [DllImport(Lib)] public static extern void alGetSourcedvSOFT(uint source, int param, double[] values);
    [DllImport(Lib)] public static extern void alSourcePlay(uint source);
    [DllImport(Lib)] public static extern void alSourceStop(uint source);
}
