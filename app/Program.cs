using Engine;
using Engine.Desktop;

namespace Zr.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = LaunchOptions.Parse(args);
        if (options.Error is not null)
        {
            Console.Error.WriteLine(options.Error);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        Zr.Networking.ZrBackendSettings.LaunchTitleId = options.TitleId;
        if (options.Headless)
        {
            // Logs go to stderr so stdout carries only the result.
            Log.AddSink(new StandardErrorLogSink());
            // With a data folder given, the run keeps its results there like the game does.
            var run = Zr.Gameplay.ZrHeadlessChartRun.Run(options.ChartId!, options.Autoplay, new EngineOptions
            {
                ContentRoot = options.ContentRoot ?? Path.Combine(AppContext.BaseDirectory, "resources"),
                DataRoot = options.DataRoot ?? HeadlessHost.NewTempDataRoot(),
            }, persistentPrefs: options.DataRoot is not null, quitOnSignals: true);
            Console.WriteLine(run.ToJson());
            return run.completed ? 0 : 1;
        }
        Log.AddSink(new ConsoleLogSink());
        var engineOptions = new EngineOptions
        {
            ContentRoot = options.ContentRoot ?? Path.Combine(AppContext.BaseDirectory, "resources"),
            DataRoot = options.DataRoot ?? UserPaths.DefaultDataRoot(),
        };
        var desktop = new DesktopOptions
        {
            Width = options.Width,
            Height = options.Height,
            VSync = options.VSync,
            Title = "Zr",
            ExitAfterFrames = options.Frames,
            ScreenshotAtFrame = options.ScreenshotFrame,
            ScreenshotPath = options.ScreenshotPath,
        };
        Engine.Desktop.Audio.DesktopAudio.Initialize();
        Action<EngineRuntime> boot = options.StartScreen ? GameBoot.StartWithStartScreen
            : options.ChartId is null ? GameBoot.Start : runtime => GameBoot.StartChart(runtime, options.ChartId, options.Autoplay);
        using var host = new DesktopHost(engineOptions, desktop, boot);
        var fonts = Path.Combine(engineOptions.ContentRoot, "fonts");
        host.AddRenderer(new Engine.Desktop.Rendering.SceneRenderer3D(Path.Combine(fonts, "DejaVuSans.ttf"), Path.Combine(fonts, "DroidSansFallbackFull.ttf")));
        host.AddRenderer(new Engine.Desktop.UI.UIRenderer(fonts));
        host.AddRenderer(new StatusOverlayRenderer(Path.Combine(fonts, "DejaVuSans.ttf"), Path.Combine(fonts, "DroidSansFallbackFull.ttf")));
        host.Run();
        Engine.Audio.AudioKit.Shutdown();
        return 0;
    }
}

/// <summary>Every log line to stderr, for runs whose stdout is a result.</summary>
public sealed class StandardErrorLogSink : ILogSink
{
    public void Write(LogLevel level, string message) => Console.Error.WriteLine($"[{DateTime.Now:HH:mm:ss.fff}] {level}: {message}");
}

/// <summary>Registers the game's scenes and starts the first one; says clearly which scenes are missing.</summary>
public static class GameBoot
{
    /// <summary>The scenes the start-up chain needs, in build order.</summary>
    public static readonly string[] RequiredScenes = Zr.Presentation.ZrGameScenes.RequiredScenes;

    public static void Start(EngineRuntime runtime)
    {
        // Compile the game ahead of its first calls while the start-up screens show, so the base scene, the title
        // and the first play do not stop for the just-in-time compiler.
        CodeWarmup.Prepare(typeof(Zr.Presentation.ZrGameScenes).Assembly, typeof(EngineRuntime).Assembly,
            typeof(Newtonsoft.Json.JsonConvert).Assembly, typeof(DesktopHost).Assembly);
        // The JSON reader builds its picture of a record type on first use: have the catalog's and the chart's built.
        Task.Run(() =>
        {
            Zr.ZrReadWriteUtility.ReadJSONFromString<Zr.ZrTuneInfo>("{}", out _);
            Zr.ZrReadWriteUtility.ReadJSONFromString<Zr.ZrTuneGroupInfo>("{}", out _);
            Zr.ZrReadWriteUtility.ReadJSONFromString<Zr.ZrNoteBPMWrapper>("{}", out _);
        });
        Zr.Presentation.ZrGameScenes.RegisterAll();
        var missing = RequiredScenes.Where(n => !runtime.Scenes.IsRegistered(n)).ToArray();
        if (missing.Length > 0)
        {
            var text = "These scenes are not registered yet: " + string.Join(", ", missing.Select(n => "\"" + n + "\""));
            Log.Error(text);
            HostStatus.Message = text;
            return;
        }
        runtime.Scenes.LoadScene(0);
    }

    /// <summary>Starts the game as usual and then hands the chart to the scene stack as the menu would.</summary>
    /// <summary>The preparation chain, then the stand-alone start screen, whose tap loads the menu scene alone.</summary>
    public static void StartWithStartScreen(EngineRuntime runtime)
    {
        Zr.Presentation.ZrGameScenes.RegisterAll(afterPreparation: Zr.Presentation.ZrStartScreenScene.SceneName);
        Start(runtime);
    }

    public static void StartChart(EngineRuntime runtime, string chartId, bool autoplay)
    {
        // The preparation chain still runs (audio set-up, the persistent objects), then the chart is handed to the
        // scene stack as the menu would; only the notice and the logo are skipped.
        Zr.Presentation.ZrGameScenes.RegisterAll(straightToBase: true);
        Start(runtime);
        var launcher = new GameObject("Chart Launch");
        EngineObject.KeepAcrossLoads(launcher);
        launcher.AddComponent<Zr.Gameplay.ZrChartLaunchBehaviour>(l => { l.ChartId = chartId; l.Autoplay = autoplay; });
    }
}

public sealed class LaunchOptions
{
    public const string Usage = """
        Usage: Zr.App [options]
          --width N, --height N     window size in pixels (default 1280 x 720)
          --no-vsync                draw as fast as possible instead of at the display's rate
          --frames N                quit after N frames
          --screenshot PATH         write one frame to PATH (frame 60, or --frames N, or --screenshot-frame N)
          --screenshot-frame N      the frame --screenshot writes
          --data-dir DIR            keep settings, results, logs and screenshots in DIR instead of the user's data folder
          --content-dir DIR         read the game's content from DIR instead of the resources next to the program
          --title-id ID             talk to that backend title instead of the local stand-in server
          --chart ID                start straight into the chart (past the notice and the logo); the result panel
                                    leads back to the title
          --autoplay                with --chart: the game plays the chart itself; the play then ends without a
                                    result panel and nothing is recorded
          --start-screen            after the preparation, show the stand-alone start screen instead of the notice,
                                    logo and title; its tap loads the menu scene alone (outside the scene stack)
          --headless                with --chart ID --autoplay: play without a window in virtual time and print
                                    the result as JSON (nothing touches the notes, so autoplay is required)
          -h, --help                this text
        """;

    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool VSync { get; private set; } = true;
    public int Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public int ScreenshotFrame { get; private set; }
    public string? DataRoot { get; private set; }
    public string? ContentRoot { get; private set; }
    /// <summary>The backend title to use instead of the embedded stand-in server.</summary>
    public string? TitleId { get; private set; }
    public bool ShowHelp { get; private set; }
    public string? ChartId { get; private set; }
    public bool Autoplay { get; private set; }
    public bool Headless { get; private set; }
    public bool StartScreen { get; private set; }
    public string? Error { get; private set; }

    public static LaunchOptions Parse(string[] args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            int NextInt(string name)
            {
                var v = Next();
                if (v is null || !int.TryParse(v, out var n) || n < 0) { o.Error = $"{name} needs a whole number."; return 0; }
                return n;
            }
            switch (args[i])
            {
                case "--width": o.Width = Math.Max(320, NextInt("--width")); break;
                case "--height": o.Height = Math.Max(240, NextInt("--height")); break;
                case "--no-vsync": o.VSync = false; break;
                case "--frames": o.Frames = NextInt("--frames"); break;
                case "--screenshot": o.ScreenshotPath = Next(); break;
                case "--screenshot-frame": o.ScreenshotFrame = NextInt("--screenshot-frame"); break;
                case "--data-dir": o.DataRoot = Next(); break;
                case "--content-dir": o.ContentRoot = Next(); break;
                case "--title-id":
                    o.TitleId = Next()?.Trim();
                    if (!Zr.Networking.ZrBackendSettings.IsTitleId(o.TitleId)) o.Error = "--title-id needs a title id of 1 to 32 letters or digits.";
                    break;
                case "--chart": o.ChartId = Next(); if (o.ChartId is null) o.Error = "--chart needs a chart id."; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--headless": o.Headless = true; break;
                case "--start-screen": o.StartScreen = true; break;
                case "-h": case "--help": o.ShowHelp = true; break;
                default: o.Error = $"Unknown option {args[i]}."; break;
            }
            if (o.Error is not null) break;
        }
        if (o.Error is null && o.Headless && (o.ChartId is null || !o.Autoplay))
            o.Error = "--headless needs --chart ID and --autoplay: without a window nothing touches the notes, and the play would only run out its time.";
        if (o.ScreenshotPath is not null && o.ScreenshotFrame == 0) o.ScreenshotFrame = Math.Max(1, o.Frames > 0 ? o.Frames : 60);
        return o;
    }
}
