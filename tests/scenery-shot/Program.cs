using Engine;
using Engine.Desktop;
using Engine.Desktop.Rendering;
using Zr.Presentation.Sceneries;

namespace Tests.SceneryShot;

/// <summary>Usage: SceneryShot SCREENSHOT.png DATA_DIR [WIDTH HEIGHT [SCENE]]: loads a scenery alone and writes one frame.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 2) { Console.Error.WriteLine("Usage: SceneryShot SCREENSHOT.png DATA_DIR [WIDTH HEIGHT [SCENE]]"); return 2; }
        int width = args.Length > 3 ? int.Parse(args[2]) : 1280, height = args.Length > 3 ? int.Parse(args[3]) : 720;
        var scene = args.Length > 4 ? args[4] : ZrSceneryScenes.DefaultScenery;
        Log.AddSink(new ConsoleLogSink());
        var engine = new EngineOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "resources"), DataRoot = args[1] };
        var desktop = new DesktopOptions { Width = width, Height = height, VSync = false, Title = scene, ExitAfterFrames = 90, ScreenshotAtFrame = 80, ScreenshotPath = args[0] };
        using var host = new DesktopHost(engine, desktop, _ =>
        {
            ZrSceneryScenes.Register();
            SceneManager.LoadScene(scene, LoadSceneMode.Single);
        });
        var fonts = Path.Combine(engine.ContentRoot, "fonts");
        host.AddRenderer(new SceneRenderer3D(Path.Combine(fonts, "DejaVuSans.ttf"), Path.Combine(fonts, "DroidSansFallbackFull.ttf")));
        host.Run();
        return 0;
    }
}
