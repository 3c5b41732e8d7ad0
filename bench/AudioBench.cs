using System.Diagnostics;
using System.Globalization;
using Engine.Audio;
using Engine.Desktop.Audio;

namespace Bench;

/// <summary>
/// Plays a long streamed cue through a real-time output and measures (1) how far the reported playback
/// position strays from an ideal sample clock and (2) how long a hit sound waits between request and mixing.
/// </summary>
public static class AudioBench
{
    public static int Run(string[] args)
    {
        double seconds = 120;
        int runs = 1, bufferFrames = 0, queue = 0;
        string outputKind = "openal-null";
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--output") outputKind = args[i + 1];
            if (args[i] == "--runs") runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--buffer-frames") bufferFrames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--queue") queue = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        Engine.Log.AddSink(new Engine.ConsoleLogSink());
        if (outputKind == "openal-null") DesktopAudio.UseNullDriver();
        // --buffer-frames and --queue try other output buffer sizes against the default one.
        IAudioOutput output = outputKind == "silent" ? new SilentAudioOutput()
            : bufferFrames > 0 ? new OpenALAudioOutput(bufferFrames, queue > 0 ? queue : 3)
            : DesktopAudio.OpenOutput();
        AudioKit.Initialize(output);

        var folder = Path.Combine(Path.GetTempPath(), "audio-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        try
        {
            WriteTone(Path.Combine(folder, "long.wav"), 44100, (int)((seconds + 2) * 44100), 220);
            WriteTone(Path.Combine(folder, "hit.wav"), 48000, 2400, 2000);
            File.WriteAllText(Path.Combine(folder, "Bench.acb.json"),
                "{ \"cues\": [ { \"name\": \"Long\", \"file\": \"long.wav\" }, { \"name\": \"Hit\", \"file\": \"hit.wav\", \"category\": 2 } ] }");
            var sheet = AudioKit.AddCueSheet("Bench", Path.Combine(folder, "Bench.acb.json"), folder)!;
            Console.WriteLine($"Output: {output.Name}, {output.BufferFrames} frames per buffer; cue of {seconds} s at 44100 Hz, streamed; {runs} run(s) after a 3 s warm-up");
            var figures = new List<Dictionary<string, double>>();
            for (int r = 0; r < runs; r++)
            {
                var f = Measure(sheet, output, seconds, r == 0 ? 3 : 0);
                if (f is null) return 1;
                figures.Add(f);
            }
            if (runs > 1)
            {
                Console.WriteLine($"Over {runs} runs (min / median):");
                foreach (var key in figures[0].Keys)
                {
                    var v = figures.Select(f => f[key]).OrderBy(x => x).ToArray();
                    Console.WriteLine($"  {key}: {v[0]:0.000} / {v[v.Length / 2]:0.000}");
                }
            }
            return 0;
        }
        finally
        {
            AudioKit.Shutdown();
            Directory.Delete(folder, true);
        }
    }

    private static Dictionary<string, double>? Measure(CueSheet sheet, IAudioOutput output, double seconds, double warmUp)
    {
        var music = new AudioPlayer();
        music.SetCue(sheet, "Long");
        var hits = new AudioSource { CueSheet = sheet, CueName = "Hit" };
        var playback = music.Start();
        var clock = Stopwatch.StartNew();
        while (!playback.TryGetNumPlayedSamples(out var s, out _) || s == 0)
        {
            if (clock.Elapsed.TotalSeconds > 5) { Console.Error.WriteLine("The cue never started."); return null; }
            Thread.Sleep(1);
        }
        // Warm-up: the mixer, the hit path and the position reads run until fully optimised before anything counts.
        while (clock.Elapsed.TotalSeconds < warmUp)
        {
            playback.TryGetNumPlayedSamples(out _, out _);
            if ((int)(clock.Elapsed.TotalSeconds * 4) % 2 == 0) hits.Play();
            Thread.Sleep(5);
        }
        clock.Restart();

        // The position the game reads against the frames the device has consumed, read at the moments that count moves on.
        var deviceErrors = new List<double>(100_000);
        var openal = output as OpenALAudioOutput;
        if (openal is not null)
            openal.DeviceCountAdvanced = (estimate, consumed) => { lock (deviceErrors) deviceErrors.Add((estimate - consumed) * 1000.0 / AudioKit.OutputSampleRate); };
        double cpuBefore = openal?.ThreadCpuSeconds ?? 0, mixBefore = openal?.MixSeconds ?? 0;

        var times = new List<double>(200_000);
        var positions = new List<double>(200_000);
        var requests = new List<(long Ticks, double Played, Playback Hit)>();
        long allocatedBefore = GC.GetTotalAllocatedBytes(true);
        double nextHit = clock.Elapsed.TotalSeconds + 0.25;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (!playback.TryGetNumPlayedSamples(out var samples, out var rate)) break;
            times.Add(clock.Elapsed.TotalSeconds);
            positions.Add((double)samples / rate);
            if (times[^1] >= nextHit)
            {
                nextHit += 0.25;
                long ticks = Stopwatch.GetTimestamp();
                requests.Add((ticks, output.PlayedFrames, hits.Play()));
            }
            Thread.Sleep(1);
        }
        long allocated = GC.GetTotalAllocatedBytes(true) - allocatedBefore;
        double wall = clock.Elapsed.TotalSeconds;
        Thread.Sleep(100);
        if (openal is not null) openal.DeviceCountAdvanced = null;
        double cpuShare = openal is null ? 0 : (openal.ThreadCpuSeconds - cpuBefore) / wall * 100;
        double mixShare = openal is null ? 0 : (openal.MixSeconds - mixBefore) / wall * 100;
        double[] device;
        lock (deviceErrors) device = deviceErrors.ToArray();
        var deviceAbs = device.Select(Math.Abs).OrderBy(x => x).ToArray();

        // Position error: deviation of (position − wall time) from its median, i.e. jitter and drift after removing the fixed latency.
        var offsets = positions.Select((p, i) => p - times[i]).ToArray();
        var sorted = offsets.OrderBy(x => x).ToArray();
        double median = sorted[sorted.Length / 2];
        var errors = offsets.Select(o => Math.Abs(o - median) * 1000).OrderBy(x => x).ToArray();
        double drift = (offsets[^1] - offsets[0]) * 1000;

        var mixWait = requests.Where(r => r.Hit.FirstMixed.Ticks > 0)
            .Select(r => (r.Hit.FirstMixed.Ticks - r.Ticks) * 1000.0 / Stopwatch.Frequency).OrderBy(x => x).ToArray();
        var heardWait = requests.Where(r => r.Hit.FirstMixed.OutputFrame >= 0)
            .Select(r => (r.Hit.FirstMixed.OutputFrame - r.Played) * 1000.0 / AudioKit.OutputSampleRate).OrderBy(x => x).ToArray();

        Console.WriteLine($"Position readings: {errors.Length} over {times[^1] - times[0]:0.0} s");
        Console.WriteLine($"Position error vs ideal clock: max {errors[^1]:0.000} ms, p99 {P(errors, 0.99):0.000} ms, drift over the run {drift:0.000} ms");
        Console.WriteLine($"Hit sounds: {mixWait.Length} requests; request -> mixed into an output buffer: max {mixWait[^1]:0.00} ms, p99 {P(mixWait, 0.99):0.00} ms, median {P(mixWait, 0.5):0.00} ms");
        Console.WriteLine($"Hit sounds: request -> heard (output queue included): max {heardWait[^1]:0.00} ms, p99 {P(heardWait, 0.99):0.00} ms; device latency reported {AudioKit.StartLatencySeconds * 1000:0.00} ms");
        if (deviceAbs.Length > 0)
            Console.WriteLine($"Position vs frames the device consumed ({deviceAbs.Length} readings as its count moved on): median {P(deviceAbs, 0.5):0.000} ms, p99 {P(deviceAbs, 0.99):0.000} ms, max {deviceAbs[^1]:0.000} ms, mean signed {device.Average():0.000} ms");
        if (openal is not null)
            Console.WriteLine($"Output thread CPU: {cpuShare:0.00} % of a core (mixing and conversion alone {mixShare:0.00} %)");
        Console.WriteLine($"Allocated during the run (all threads, including the bench's own lists and hit-sound handles): {allocated / 1024.0:0} KiB");
        return new Dictionary<string, double>
        {
            ["position error vs ideal clock p99 ms"] = P(errors, 0.99),
            ["position error vs device count p99 ms"] = deviceAbs.Length > 0 ? P(deviceAbs, 0.99) : double.NaN,
            ["request -> mixed p99 ms"] = P(mixWait, 0.99),
            ["request -> mixed median ms"] = P(mixWait, 0.5),
            ["request -> heard p99 ms"] = P(heardWait, 0.99),
            ["output thread CPU % of a core"] = cpuShare,
        };
    }

    private static double P(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    private static void WriteTone(string path, int rate, int frames, double hz)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        for (int i = 0; i < frames; i++) w.Write((short)(Math.Sin(2 * Math.PI * hz * i / rate) * 8000));
    }
}
