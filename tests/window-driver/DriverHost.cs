using Engine;
using Engine.Desktop;
using Engine.Desktop.Rendering;
using Engine.Desktop.UI;
using Zr.Gameplay;

namespace Tests.Drivers;

/// <summary>
/// Opens the game in a window straight into an autoplay of "CH_TEST" (past the notice and logo) and adds a driver
/// beside the chart's launcher, fed by scripted input; runs until the drive quits and reports how it went.
/// </summary>
public static class DriverHost
{
    /// <summary>
    /// Exit code 0 when the drive finished and no error was logged; prints "<paramref name="report"/> COMPLETE"
    /// or "… INCOMPLETE: step", then the count of errors logged.
    /// </summary>
    public static int Run<T>(DriverOptions options, string title, int exitAfterFrames, string report, Action<T> configure)
        where T : WindowDriver, new()
    {
        Log.AddSink(new ConsoleLogSink());
        var errors = new ErrorCounter();
        Log.AddSink(errors);
        var input = new ScriptedInput();
        var engine = new EngineOptions { ContentRoot = options.Content, DataRoot = options.Data };
        var desktop = new DesktopOptions
        {
            Width = options.Width, Height = options.Height, VSync = false, Title = title, ExitAfterFrames = exitAfterFrames, InputHook = input.Apply,
        };
        Engine.Desktop.Audio.DesktopAudio.Initialize();
        DesktopHost? hostRef = null;
        T? driver = null;
        using var host = new DesktopHost(engine, desktop, _ =>
        {
            driver = ChartBoot.StartIntoChart("CH_TEST", autoplay: true).AddComponent<T>(d =>
            {
                d.Input = input;
                d.ShotFolder = options.Shots;
                d.ShotPrefix = options.Prefix;
                d.Screenshot = path => hostRef!.RequestScreenshot(path);
                configure(d);
            });
        });
        hostRef = host;
        AddGameRenderers(host, Path.Combine(options.Content, "fonts"));
        host.Run();
        Engine.Audio.AudioKit.Shutdown();
        var finished = driver?.Finished ?? false;
        Console.WriteLine(finished ? report + " COMPLETE" : report + " INCOMPLETE: " + (driver?.Step ?? "not started"));
        Console.WriteLine($"errors logged: {errors.Count}");
        return finished && errors.Count == 0 ? 0 : 1;
    }

    /// <summary>The renderers the game's window has: the 3D scene, the UI, the status overlay.</summary>
    public static void AddGameRenderers(DesktopHost host, string fonts)
    {
        host.AddRenderer(new SceneRenderer3D(Path.Combine(fonts, "DejaVuSans.ttf"), Path.Combine(fonts, "DroidSansFallbackFull.ttf")));
        host.AddRenderer(new UIRenderer(fonts));
        host.AddRenderer(new StatusOverlayRenderer(Path.Combine(fonts, "DejaVuSans.ttf"), Path.Combine(fonts, "DroidSansFallbackFull.ttf")));
    }
}

/// <summary>Counts the errors logged, so that a drive that logged one fails.</summary>
public sealed class ErrorCounter : ILogSink
{
    private int count;
    public int Count => Volatile.Read(ref count);
    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) Interlocked.Increment(ref count);
    }
}
