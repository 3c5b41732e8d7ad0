using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Engine.Desktop;

/// <summary>
/// Frame-time counters of the desktop host: per frame the interval since the previous frame and the time spent
/// in the update, the 3D layers, the UI layers, the off-screen target's clear and blit, other drawing and the
/// present, booked to the set of scenes loaded at the time. Written as text on exit: the whole run, then each
/// scene set, then every hitch (an interval over 16 ms) with its parts. The first second is left out of the
/// figures (start-up, first uploads), not out of the hitch list. With a floor report (the same figures of a
/// window that only clears and presents, run beside this one) each median and p99 also gets its ratio to the floor's.
/// </summary>
public sealed class FrameStats
{
    public enum Part { Update, Scene3D, UI, Compose, Other, Present }

    public const double HitchMs = 16;
    private const int PartCount = 6;
    private const double SettleSeconds = 1.0;

    private readonly string path;
    private readonly List<Frame> frames = new(1 << 14);
    private readonly List<(double At, double Ms, string Scenes, double[] Parts)> hitches = new();
    private readonly double[] current = new double[PartCount];
    private long mark, frameStart, previousStart = -1;
    private double[] previousParts = new double[PartCount];
    private string previousScenes = "";
    private readonly List<object> sceneKey = new();
    private string scenes = "";

    private readonly record struct Frame(double Interval, double[] Parts, string Scenes, double CpuMs);

    // Processor time of the whole process (every thread, the software rasteriser's too) per frame: the work a
    // frame asks for, which a busy machine stretches far less than it stretches the intervals.
    private double previousCpu = -1, previousFrameCpu;

    private static double ProcessCpuMs()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try
        {
            return Engine.Desktop.Audio.Rusage.getrusage(0, out var u) == 0
                ? (u.UserSec + u.SysSec) * 1000.0 + (u.UserUsec + u.SysUsec) / 1000.0 : 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }

    public FrameStats(string path) => this.path = path;

    /// <summary>The floor's report to compare against (default: the ZR_FRAME_FLOOR environment variable).</summary>
    public string? FloorPath { get; init; } = Environment.GetEnvironmentVariable("ZR_FRAME_FLOOR") is { Length: > 0 } p ? p : null;

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public void BeginFrame()
    {
        frameStart = mark = Stopwatch.GetTimestamp();
        Array.Clear(current);
    }

    public void Mark(Part part)
    {
        var now = Stopwatch.GetTimestamp();
        current[(int)part] += Ms(now - mark);
        mark = now;
    }

    /// <summary>Names the scenes the next frames belong to; the label is rebuilt only when the set changes.</summary>
    public void SetScenes(IReadOnlyList<Scene> loaded)
    {
        bool same = loaded.Count == sceneKey.Count;
        for (int i = 0; same && i < loaded.Count; i++) same = ReferenceEquals(loaded[i], sceneKey[i]);
        if (same) return;
        sceneKey.Clear();
        sceneKey.AddRange(loaded);
        scenes = loaded.Count == 0 ? "(none)" : string.Join(" + ", loaded.Select(s => s.Name));
    }

    public void EndFrame(double unscaledTime)
    {
        var parts = (double[])current.Clone();
        var cpu = ProcessCpuMs();
        var frameCpu = previousCpu < 0 ? 0 : cpu - previousCpu;
        previousCpu = cpu;
        if (previousStart >= 0)
        {
            var interval = Ms(frameStart - previousStart);
            // A long interval is the previous frame's work (plus whatever ran between the frames).
            if (interval > HitchMs) hitches.Add((unscaledTime, interval, previousScenes, previousParts));
            if (unscaledTime >= SettleSeconds) frames.Add(new Frame(interval, previousParts, previousScenes, previousFrameCpu));
        }
        previousFrameCpu = frameCpu;
        previousStart = frameStart;
        previousParts = parts;
        previousScenes = scenes;
    }

    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];

    /// <summary>The interval median and p99 of a report written by <see cref="Report"/>, or null.</summary>
    public static (double Median, double P99)? ReadFloor(string text)
    {
        foreach (var line in text.Split('\n'))
        {
            var t = line.Trim();
            if (!t.StartsWith("interval ms:", StringComparison.Ordinal)) continue;
            var w = t.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            int m = Array.IndexOf(w, "median"), p = Array.IndexOf(w, "p99");
            if (m < 0 || p < 0 || m + 1 >= w.Length || p + 1 >= w.Length) return null;
            if (double.TryParse(w[m + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var median) &&
                double.TryParse(w[p + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var p99))
                return (median, p99);
            return null;
        }
        return null;
    }

    public string Report()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        (double Median, double P99)? floor = null;
        if (FloorPath is not null)
        {
            try { floor = ReadFloor(File.ReadAllText(FloorPath)); }
            catch (Exception e) { Log.Warning($"The frame floor report {FloorPath} could not be read: {e.Message}"); }
            if (floor is null) sb.AppendLine($"floor: {FloorPath} holds no interval figures");
            else sb.AppendLine(string.Format(c, "floor: interval median {0:0.00}  p99 {1:0.00} ms ({2})", floor.Value.Median, floor.Value.P99, FloorPath));
        }
        sb.AppendLine(string.Format(c, "frames after the first second: {0}", frames.Count));
        Summarise(sb, frames, floor, "");
        foreach (var group in frames.GroupBy(f => f.Scenes))
        {
            if (group.Key.Length == 0) continue;
            sb.AppendLine();
            sb.AppendLine(string.Format(c, "scenes {0}: {1} frames", group.Key, group.Count()));
            Summarise(sb, group.ToList(), floor, "  ");
        }
        sb.AppendLine();
        sb.AppendLine(string.Format(c, "hitches (intervals over {0:0} ms, from the first frame): {1}", HitchMs, hitches.Count));
        foreach (var (at, ms, sc, p) in hitches)
            sb.AppendLine(string.Format(c, "  hitch at {0:0.00} s: {1:0.0} ms (update {2:0.0}, 3D {3:0.0}, UI {4:0.0}, present {5:0.0}) in {6}",
                at, ms, p[(int)Part.Update], p[(int)Part.Scene3D], p[(int)Part.UI], p[(int)Part.Present], sc));
        return sb.ToString();
    }

    private static void Summarise(StringBuilder sb, List<Frame> set, (double Median, double P99)? floor, string indent)
    {
        var c = CultureInfo.InvariantCulture;
        var intervals = set.Select(f => f.Interval).OrderBy(v => v).ToList();
        double median = Percentile(intervals, 0.5), p99 = Percentile(intervals, 0.99);
        sb.Append(string.Format(c, "{0}interval ms: median {1:0.00}  p99 {2:0.00}  max {3:0.00}  over {4:0} ms: {5}",
            indent, median, p99, intervals.LastOrDefault(), HitchMs, intervals.Count(v => v > HitchMs)));
        if (floor is { } f && f.Median > 0 && f.P99 > 0)
            sb.Append(string.Format(c, "  vs floor: median {0:0.00}x  p99 {1:0.00}x", median / f.Median, p99 / f.P99));
        sb.AppendLine();
        double cpuMean = set.Count == 0 ? 0 : set.Average(f => f.CpuMs);
        sb.AppendLine(string.Format(c, "{0}process CPU ms per frame: mean {1:0.00} (all threads)", indent, cpuMean));
        var work = set.Select(f => f.Parts.Sum()).OrderBy(v => v).ToList();
        sb.AppendLine(string.Format(c, "{0}work ms:     median {1:0.00}  p99 {2:0.00}  max {3:0.00}", indent, Percentile(work, 0.5), Percentile(work, 0.99), work.LastOrDefault()));
        foreach (Part part in Enum.GetValues<Part>())
        {
            var v = set.Select(f => f.Parts[(int)part]).OrderBy(x => x).ToList();
            sb.AppendLine(string.Format(c, "{0}  {1,-8} median {2:0.00}  p99 {3:0.00}  mean {4:0.00}", indent, part, Percentile(v, 0.5), Percentile(v, 0.99), v.Count == 0 ? 0 : v.Average()));
        }
    }

    public void Write()
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null) Directory.CreateDirectory(dir);
            File.WriteAllText(path, Report());
            Log.Info($"Frame statistics written to {path}");
        }
        catch (Exception e) { Log.Error($"Writing the frame statistics {path} failed: {e.Message}"); }
    }
}
