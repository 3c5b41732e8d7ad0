using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Engine.Desktop;

/// <summary>
/// Frame-time counters of the desktop host: per frame the interval since the previous frame and the time spent
/// in the update, the 3D layers, the UI layers, the off-screen target's clear and blit, other drawing and the present. Written as text on exit; the
/// first second is left out of the figures (start-up, first uploads).
/// </summary>
internal sealed class FrameStats
{
    public enum Part { Update, Scene3D, UI, Compose, Other, Present }

    private const int PartCount = 6;
    private readonly string path;
    private readonly List<double[]> frames = new();
    private readonly List<double> intervals = new();
    private readonly List<(double At, double Ms, double[] Parts)> hitches = new();
    private readonly double[] current = new double[PartCount];
    private long mark, frameStart, previousStart = -1;
    private double[] previousParts = new double[PartCount];

    public FrameStats(string path) => this.path = path;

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

    public void EndFrame(double unscaledTime)
    {
        if (unscaledTime < 1.0) { previousStart = frameStart; return; }
        var parts = (double[])current.Clone();
        frames.Add(parts);
        if (previousStart >= 0)
        {
            var interval = Ms(frameStart - previousStart);
            intervals.Add(interval);
            if (interval > 16 && hitches.Count < 20) hitches.Add((unscaledTime, interval, previousParts));
        }
        previousStart = frameStart;
        previousParts = parts;
    }

    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];

    public string Report()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        var sortedIntervals = intervals.OrderBy(v => v).ToList();
        sb.AppendLine(string.Format(c, "frames after the first second: {0}", frames.Count));
        sb.AppendLine(string.Format(c, "interval ms: median {0:0.00}  p99 {1:0.00}  max {2:0.00}  over 16 ms: {3}",
            Percentile(sortedIntervals, 0.5), Percentile(sortedIntervals, 0.99), sortedIntervals.LastOrDefault(), sortedIntervals.Count(v => v > 16)));
        var work = frames.Select(f => f.Sum()).OrderBy(v => v).ToList();
        sb.AppendLine(string.Format(c, "work ms:     median {0:0.00}  p99 {1:0.00}  max {2:0.00}", Percentile(work, 0.5), Percentile(work, 0.99), work.LastOrDefault()));
        foreach (Part part in Enum.GetValues<Part>())
        {
            var v = frames.Select(f => f[(int)part]).OrderBy(x => x).ToList();
            sb.AppendLine(string.Format(c, "  {0,-8} median {1:0.00}  p99 {2:0.00}  mean {3:0.00}", part, Percentile(v, 0.5), Percentile(v, 0.99), v.Count == 0 ? 0 : v.Average()));
        }
        // A long interval is the previous frame's work (plus whatever ran between the frames).
        foreach (var (at, ms, p) in hitches)
            sb.AppendLine(string.Format(c, "  hitch at {0:0.00} s: {1:0.0} ms (update {2:0.0}, 3D {3:0.0}, UI {4:0.0}, present {5:0.0})",
                at, ms, p[(int)Part.Update], p[(int)Part.Scene3D], p[(int)Part.UI], p[(int)Part.Present]));
        return sb.ToString();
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
