using System.Numerics;
using Engine;
using Zr;
using Zr.Gameplay;

namespace Tests.SignalChild;

/// <summary>
/// Arguments: content folder, data folder, chart id (a chart of taps at the screen centre). Plays the chart
/// headless with the preference store in the data folder, tapping every note on time. Once the result is
/// decided it prints "RESULT SHOWN", stores one more value without saving it (only a quit's save can write it)
/// and then runs in real time until a quit, so a test can signal it while the result panel shows.
/// </summary>
public static class Program
{
    public const string AfterResultKey = "SIGNAL_CHILD_AFTER_RESULT";

    public static int Main(string[] args)
    {
        Log.AddSink(new StandardErrorSink());
        bool announced = false;
        var tapped = new HashSet<NoteObj>(ReferenceEqualityComparer.Instance);
        var result = ZrHeadlessChartRun.Run(args[2], autoplay: false, new EngineOptions { Headless = true, ContentRoot = args[0], DataRoot = args[1] },
            timeoutSeconds: 600, persistentPrefs: true, quitOnSignals: true, hooks: new ZrHeadlessChartRun.Hooks
            {
                EachFrame = host =>
                {
                    var clock = MeasureClock.Instance;
                    if (clock is null) return;
                    if (clock.hasWhenTuneFinishedPlayingBeenInvoked)
                    {
                        host.Release(1);
                        if (!announced)
                        {
                            announced = true;
                            PlayerPrefs.SetString(AfterResultKey, "1");
                            Console.Out.WriteLine("RESULT SHOWN");
                            Console.Out.Flush();
                        }
                        Thread.Sleep(5);
                        return;
                    }
                    if (!clock.IsTiming || clock.NoteList is null) return;
                    double next = clock.currentTime + ZrHeadlessChartRun.FrameSeconds;
                    host.Release(1);
                    foreach (var note in clock.NoteList)
                        if (!tapped.Contains(note) && Math.Abs(note.timestamp - next) < ZrHeadlessChartRun.FrameSeconds / 2 + 1e-6)
                        {
                            tapped.Add(note);
                            host.Press(1, new Vector2(Screen.Width / 2f, Screen.Height / 2f));
                        }
                },
            });
        Console.Out.WriteLine(result.ToJson());
        return 0;
    }

    private sealed class StandardErrorSink : ILogSink
    {
        public void Write(LogLevel level, string message) => Console.Error.WriteLine($"{level}: {message}");
    }
}
