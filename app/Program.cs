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
        using var host = new DesktopHost(engineOptions, desktop, GameBoot.Start);
        var fonts = Path.Combine(engineOptions.ContentRoot, "fonts");
        host.AddRenderer(new Engine.Desktop.Rendering.SceneRenderer3D(Path.Combine(fonts, "DejaVuSans.ttf"), Path.Combine(fonts, "DroidSansFallbackFull.ttf")));
        host.AddRenderer(new Engine.Desktop.UI.UIRenderer(fonts));
        host.AddRenderer(new StatusOverlayRenderer(Path.Combine(fonts, "DejaVuSans.ttf"), Path.Combine(fonts, "DroidSansFallbackFull.ttf")));
        host.Run();
        Engine.Audio.AudioKit.Shutdown();
        return 0;
    }
}

/// <summary>Registers the game's scenes and starts the first one; says clearly which scenes are missing.</summary>
public static class GameBoot
{
    /// <summary>The scenes the start-up chain needs, in build order.</summary>
    public static readonly string[] RequiredScenes = Zr.Presentation.ZrGameScenes.RequiredScenes;

    public static void Start(EngineRuntime runtime)
    {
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
}

public sealed class LaunchOptions
{
    public const string Usage =
        "Usage: Zr.App [--width N] [--height N] [--no-vsync] [--frames N] [--screenshot PATH [--screenshot-frame N]] " +
        "[--data-dir DIR] [--content-dir DIR]";

    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool VSync { get; private set; } = true;
    public int Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public int ScreenshotFrame { get; private set; }
    public string? DataRoot { get; private set; }
    public string? ContentRoot { get; private set; }
    public bool ShowHelp { get; private set; }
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
                case "-h": case "--help": o.ShowHelp = true; break;
                default: o.Error = $"Unknown option {args[i]}."; break;
            }
            if (o.Error is not null) break;
        }
        if (o.ScreenshotPath is not null && o.ScreenshotFrame == 0) o.ScreenshotFrame = Math.Max(1, o.Frames > 0 ? o.Frames : 60);
        return o;
    }
}
