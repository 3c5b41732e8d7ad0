using System.Globalization;
using Engine;
using Engine.Desktop;
using Tests.Drivers;
using Zr.Gameplay;
using Zr.Presentation.Sceneries;

namespace Tests.PlayShot;

/// <summary>
/// Plays a chart in the window with the scenery scenes registered, and writes screenshots at chosen frames.
/// Usage: PlayShot --chart ID [--autoplay] [--content DIR] [--data DIR] [--width N --height N] [--frames N]
///   [--shot SECONDS:PATH]... [--pause-at SECONDS PATH] [--result-at SECONDS PATH]   (play time of the clock)
/// Frame statistics: set ZR_FRAME_STATS=PATH.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string chart = "CH_TEST", content = Path.Combine(AppContext.BaseDirectory, "resources"), data = Path.Combine(Path.GetTempPath(), "playshot-" + Environment.ProcessId);
        bool autoplay = false;
        int width = 1280, height = 720, frames = 20000;
        double pauseAt = -1, resultAt = -1;
        string? pauseShot = null, resultShot = null;
        var shots = new List<(double Time, string Path)>();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => args[++i];
            switch (args[i])
            {
                case "--chart": chart = Next(); break;
                case "--autoplay": autoplay = true; break;
                case "--content": content = Next(); break;
                case "--data": data = Next(); break;
                case "--width": width = int.Parse(Next()); break;
                case "--height": height = int.Parse(Next()); break;
                case "--frames": frames = int.Parse(Next()); break;
                case "--pause-at": pauseAt = double.Parse(Next(), CultureInfo.InvariantCulture); pauseShot = Next(); break;
                case "--result-at": resultAt = double.Parse(Next(), CultureInfo.InvariantCulture); resultShot = Next(); break;
                case "--shot":
                {
                    var v = Next(); var c = v.IndexOf(':');
                    shots.Add((double.Parse(v[..c], CultureInfo.InvariantCulture), v[(c + 1)..]));
                    break;
                }
                default: Console.Error.WriteLine($"Unknown option {args[i]}"); return 2;
            }
        }
        Log.AddSink(new ConsoleLogSink());
        var engine = new EngineOptions { ContentRoot = content, DataRoot = data };
        var desktop = new DesktopOptions { Width = width, Height = height, VSync = false, Title = chart, ExitAfterFrames = frames };
        Engine.Desktop.Audio.DesktopAudio.Initialize();
        DesktopHost? hostRef = null;
        using var host = new DesktopHost(engine, desktop, _ =>
        {
            ChartBoot.StartIntoChart(chart, autoplay).AddComponent<PlayShotScript>(s =>
            {
                s.Shots = shots; s.PauseAt = pauseAt; s.ResultAt = resultAt; s.PauseShot = pauseShot; s.ResultShot = resultShot;
                s.Screenshot = path => hostRef!.RequestScreenshot(path);
            });
        });
        hostRef = host;
        DriverHost.AddGameRenderers(host, Path.Combine(content, "fonts"));
        host.Run();
        Engine.Audio.AudioKit.Shutdown();
        return 0;
    }
}

/// <summary>
/// At given play times (the measure clock's seconds): screenshots, a pause (then a screenshot of the pause panel)
/// and the result panel (then its screenshot, once it has slid in). Quits when the last is written.
/// </summary>
public sealed class PlayShotScript : Behaviour
{
    public List<(double Time, string Path)> Shots = new();
    public double PauseAt = -1, ResultAt = -1;
    public string? PauseShot, ResultShot;
    public Action<string>? Screenshot;
    private readonly List<(long Frame, string Path)> pending = new();
    private int written, expected = -1;
    private bool paused, result;
    private int misses;
    private bool timingLogged;

    protected override void OnUpdate()
    {
        var frame = Time.FrameCount;
        if (expected < 0) expected = Shots.Count + (PauseShot is null ? 0 : 1) + (ResultShot is null ? 0 : 1);
        var scoring = ZrScoringSystem.Instance;
        if (scoring is not null && scoring.missCount != misses)
        {
            misses = scoring.missCount;
            Log.Info($"miss {misses} at play time {MeasureClock.Instance?.currentTime:0.000}, frame {frame}, delta {Time.UnscaledDeltaTime * 1000:0.0} ms");
        }
        var clock = MeasureClock.Instance;
        if (!timingLogged && clock.Alive() && clock!.IsTiming) { timingLogged = true; Log.Info($"The clock started timing at {Time.UnscaledTime:0.00} s."); }
        double t = clock.Alive() && clock!.IsTiming ? clock.currentTime : -1;
        for (int i = Shots.Count - 1; i >= 0; i--)
            if (t >= Shots[i].Time) { pending.Add((frame, Shots[i].Path)); Shots.RemoveAt(i); }
        if (!paused && PauseAt >= 0 && t >= PauseAt)
        {
            paused = true;
            EngineObject.FindFirst<ZrTheaterNavigationController>()?.PauseGame();
            if (PauseShot is not null) pending.Add((frame + 20, PauseShot));
        }
        if (!result && ResultAt >= 0 && t >= ResultAt)
        {
            // Shows the result panel of the play so far, as the end of a recorded play does.
            result = true;
            EngineObject.FindFirst<ZrTheaterPanelController>()?.RefreshAndDisplayFinalResult();
            if (ResultShot is not null) pending.Add((frame + 150, ResultShot));
        }
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            if (pending[i].Frame > frame) continue;
            Screenshot?.Invoke(pending[i].Path);
            pending.RemoveAt(i);
            written++;
        }
        if (expected > 0 && written >= expected && pending.Count == 0) StartSequence(QuitSoon());
    }

    private System.Collections.IEnumerator QuitSoon()
    {
        expected = 0;
        yield return Wait.Frames(2);
        Application.Quit();
    }
}
