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
        string outputKind = "openal-null";
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--output") outputKind = args[i + 1];
        }
        Engine.Log.AddSink(new Engine.ConsoleLogSink());
        if (outputKind == "openal-null") DesktopAudio.UseNullDriver();
        IAudioOutput output = outputKind == "silent" ? new SilentAudioOutput() : DesktopAudio.OpenOutput();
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
            Console.WriteLine($"Output: {output.Name}, {output.BufferFrames} frames per buffer; cue of {seconds} s at 44100 Hz, streamed");
            return Measure(sheet, output, seconds);
        }
        finally
        {
            AudioKit.Shutdown();
            Directory.Delete(folder, true);
        }
    }

    private static int Measure(CueSheet sheet, IAudioOutput output, double seconds)
    {
        var music = new AudioPlayer();
        music.SetCue(sheet, "Long");
        var hits = new AudioSource { CueSheet = sheet, CueName = "Hit" };
        var playback = music.Start();
        var clock = Stopwatch.StartNew();
        while (!playback.TryGetNumPlayedSamples(out var s, out _) || s == 0)
        {
            if (clock.Elapsed.TotalSeconds > 5) { Console.Error.WriteLine("The cue never started."); return 1; }
            Thread.Sleep(1);
        }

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
        Thread.Sleep(100);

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
        Console.WriteLine($"Allocated during the run (all threads, including the bench's own lists and hit-sound handles): {allocated / 1024.0:0} KiB");
        return 0;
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
