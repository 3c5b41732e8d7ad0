using System.Diagnostics;
using System.Numerics;
using Engine;
using Zr;
using Zr.Gameplay;

namespace Bench;

/// <summary>
/// Clock, dispatcher, bindings and scoring over a dense chart in a headless engine: per-frame cost and bytes
/// allocated per frame in steady play, and the timestamp passes over a 10,000-note chart.
/// </summary>
public static class GameplayBench
{
    private sealed class Playback : IZrPlaybackTimeSource
    {
        public double Time;
        public ZrPlayState GetCurrentPlaybackTime(out double time) { time = Time; return ZrPlayState.Playing; }
    }

    /// <summary>About 70 notes a second at 120 BPM: some 40 on screen at the default speed; every 5th a hold, every 7th a flick.</summary>
    public static (List<NoteObj> notes, List<BPMObj> bpms) DenseChart(int count)
    {
        var notes = new List<NoteObj>(count);
        for (int i = 0; i < count; i++)
        {
            int step = i + 16; // in 1/35 measure steps: 70 notes per second
            var n = new NoteObj
            {
                posMeasureCount = step / 35, posMeasureOffsetDenom = step % 35, posMeasureOffsetNumer = 35,
                notePositionX = (i * 37 % 9 - 4) * 120, notePositionY = (i * 53 % 5 - 2) * 120,
            };
            if (i % 5 == 0)
            {
                n.type = NoteObj.NoteType.Hold;
                int end = step + 10;
                n.holdEndMeasureCount = end / 35; n.holdEndMeasureOffsetDenom = end % 35; n.holdEndMeasureOffsetNumer = 35;
            }
            else if (i % 7 == 0) { n.type = NoteObj.NoteType.Flick; n.FlickAngle = i * 45 % 360; }
            notes.Add(n);
        }
        var bpms = new List<BPMObj> { new() { BPM = 120 } };
        for (int m = 8; m < count / 35; m += 8) bpms.Add(new BPMObj { posMeasureCount = m, BPM = 120 });
        return (notes, bpms);
    }

    public static int Run()
    {
        var host = new HeadlessHost();
        ZrPlaySettings.Current = new ZrPlaySettings();
        var (notes, bpms) = DenseChart(3200);
        var audio = new Playback();
        var clock = new GameObject("clock").AddComponent<MeasureClock>(c => c.AudioPlayerRef = audio);
        var dispatcher = new GameObject("dispatcher").AddComponent<NoteTouchEventDispatcher>();
        var indicators = new GameObject("indicators").AddComponent<IndicatorController>();
        var spawner = new GameObject("spawner").AddComponent<NoteSpawner>(s => s.customDispatcher = dispatcher);
        clock.theSpawner = spawner;
        clock.indicatorCtrl = indicators;
        var scoring = ZrScoringSystem.GenerateNewInstance(notes);
        scoring.EnableAutoplay();
        if (!clock.SetChartData(notes, bpms).IsValid) return 1;
        clock.Initialization();
        clock.IsTiming = true;

        const double dt = 1 / 60.0;
        // Fingers on screen all along so the dispatcher tests every area every frame.
        host.Press(0, new Vector2(500, 300));
        host.Press(1, new Vector2(800, 420));
        int warmFrames = 600, frames = 0, peak = 0;
        var sw = new Stopwatch();
        long bytes = 0; double worst = 0;
        int measured = 0;
        double endTime = notes[^1].holdEndTimestamp + notes[^1].timestamp + 1;
        using var trace = Environment.GetEnvironmentVariable("ZR_ALLOC_TRACE") is null ? null : new AllocTrace();
        while (audio.Time < endTime)
        {
            audio.Time += dt;
            host.Input.Contacts[0] = new RawContact(0, new Vector2(500 + frames % 40, 300));
            bool measure = frames >= warmFrames && audio.Time < endTime - 3;
            long before = measure ? GC.GetAllocatedBytesForCurrentThread() : 0;
            sw.Restart();
            host.Step(dt);
            sw.Stop();
            if (measure)
            {
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                double ms = sw.Elapsed.TotalMilliseconds;
                worst = Math.Max(worst, ms);
                measured++;
                totalMs += ms;
            }
            peak = Math.Max(peak, spawner.LiveNoteCount);
            frames++;
        }

        if (trace is not null)
            foreach (var (type, n) in trace.Counts.OrderByDescending(kv => kv.Value).Take(12)) Console.WriteLine($"  alloc sample: {n} x {type}");
        ZrScoringSystem.DisposeCurrentInstance();
        host.Dispose();
        // The engine's own frame without any gameplay, for comparison.
        using var empty = new HeadlessHost();
        empty.Press(0, new Vector2(500, 300));
        empty.Press(1, new Vector2(800, 420));
        empty.StepFrames(100, dt);
        long eb = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) { empty.Input.Contacts[0] = new RawContact(0, new Vector2(500 + i % 40, 300)); empty.Step(dt); }
        double engineBytes = (GC.GetAllocatedBytesForCurrentThread() - eb) / 1000.0;

        var passFigures = new[] { 10_000, 100_000 }.Select(n => (n, TimestampPasses(n))).ToList();

        Console.WriteLine($"gameplay: {notes.Count} notes, {frames} frames, peak {peak} notes on screen, {scoring.perfectCount} perfect / {scoring.totalNotes}");
        Console.WriteLine($"  steady frame: mean {totalMs / measured:F4} ms, worst {worst:F3} ms over {measured} frames (target < 0.25 ms)");
        Console.WriteLine($"  allocated: {bytes / (double)measured:F1} bytes/frame with gameplay; engine frame alone {engineBytes:F1} bytes/frame");
        foreach (var (n, (bpmCount, min, median)) in passFigures)
            Console.WriteLine($"  timestamp passes over {n} notes, {bpmCount} tempo entries: min {min:F3} ms, median {median:F3} ms of 15 runs after warm-up");
        return 0;
    }

    private static double totalMs;

    /// <summary>Both timestamp passes over a dense chart of <paramref name="count"/> notes, warmed up until fully optimised.</summary>
    private static (int bpms, double min, double median) TimestampPasses(int count)
    {
        var (notes, bpms) = DenseChart(count);
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1500)
        {
            ZrChartTiming.SetTimestampToBPMObj(notes, bpms);
            ZrChartTiming.SetTimestampToHold(notes, bpms);
        }
        var runs = new double[15];
        for (int r = 0; r < runs.Length; r++)
        {
            var sw = Stopwatch.StartNew();
            ZrChartTiming.SetTimestampToBPMObj(notes, bpms);
            ZrChartTiming.SetTimestampToHold(notes, bpms);
            runs[r] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(runs);
        return (bpms.Count, runs[0], runs[runs.Length / 2]);
    }
}
