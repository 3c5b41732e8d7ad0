using Engine;
using Engine.Desktop;
using Engine.Desktop.Rendering;
using Engine.Desktop.UI;
using Zr.Gameplay;
using Zr.Presentation.Sceneries;

namespace Tests.PlayShot;

/// <summary>
/// Plays a chart in the window with the scenery scenes registered, and writes screenshots at chosen frames.
/// Usage: PlayShot --chart ID [--autoplay] [--content DIR] [--data DIR] [--width N --height N] [--frames N]
///   [--shot FRAME:PATH]... [--pause-at FRAME] [--result-at FRAME]
/// Frame statistics: set ZR_FRAME_STATS=PATH.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string chart = "CH_TEST", content = Path.Combine(AppContext.BaseDirectory, "resources"), data = Path.Combine(Path.GetTempPath(), "playshot-" + Environment.ProcessId);
        bool autoplay = false;
        int width = 1280, height = 720, frames = 600, pauseAt = 0, resultAt = 0;
        var shots = new List<(int Frame, string Path)>();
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
                case "--pause-at": pauseAt = int.Parse(Next()); break;
                case "--result-at": resultAt = int.Parse(Next()); break;
                case "--shot":
                {
                    var v = Next(); var c = v.IndexOf(':');
                    shots.Add((int.Parse(v[..c]), v[(c + 1)..]));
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
            ZrPlaySceneRegistration.Register();
            ZrSceneryScenes.Register();
            var launcher = new GameObject("Chart Launch");
            EngineObject.KeepAcrossLoads(launcher);
            launcher.AddComponent<ZrChartLaunchBehaviour>(l => { l.ChartId = chart; l.Autoplay = autoplay; });
            launcher.AddComponent<PlayShotScript>(s =>
            {
                s.Shots = shots; s.PauseAt = pauseAt; s.ResultAt = resultAt;
                s.Screenshot = path => hostRef!.RequestScreenshot(path);
            });
        });
        hostRef = host;
        var fonts = Path.Combine(content, "fonts");
        host.AddRenderer(new SceneRenderer3D(Path.Combine(fonts, "DejaVuSans.ttf"), Path.Combine(fonts, "DroidSansFallbackFull.ttf")));
        host.AddRenderer(new UIRenderer(fonts));
        host.AddRenderer(new StatusOverlayRenderer(Path.Combine(fonts, "DejaVuSans.ttf"), Path.Combine(fonts, "DroidSansFallbackFull.ttf")));
        host.Run();
        Engine.Audio.AudioKit.Shutdown();
        return 0;
    }
}

/// <summary>Screenshots, a pause and the result panel at given frames.</summary>
public sealed class PlayShotScript : Behaviour
{
    public List<(int Frame, string Path)> Shots = new();
    public int PauseAt, ResultAt;
    public Action<string>? Screenshot;

    private static void Dump()
    {
        var world = Engine.Rendering.RenderWorld.Current;
        foreach (var c in world.Cameras) Log.Info($"camera {c.GameObject.Name} depth {c.Depth} mask {c.CullingMask:X} active {c.IsActiveAndEnabled}");
        var noteCam = world.Cameras.First(c => c.GameObject.Name == "Note Camera");
        int n = 0;
        Log.Info($"renderers {world.Renderers.Count}, by layer: " + string.Join(",", world.Renderers.GroupBy(r => r.Layer).Select(g => g.Key + ":" + g.Count())));
        var field = EngineObject.FindFirst<NoteSpawner>();
        Log.Info($"note group children {field?.NoteGroup?.Children.Count}");
        foreach (var ch in field?.NoteGroup?.Children ?? new List<GameObject>()) Log.Info($"  {ch.Name} active {ch.ActiveInHierarchy} pos {ch.Transform.Position} renderers {string.Join(",", ch.GetComponentsInChildren<Engine.Rendering.Renderer>(true).Select(r => r.Layer + "/" + r.Enabled))}");
        foreach (var r in world.Renderers)
        {
            if (r.Layer != 8) continue;
            if (n++ > 30) break;
            var pos = r.Transform.Position;
            var sp = noteCam.WorldToScreenPoint(pos);
            string col = r is Engine.Rendering.SpriteRenderer s ? s.Color.ToString() : r is Engine.Rendering.LineRenderer l ? l.StartColor.ToString() : "";
            Log.Info($"{r.GameObject.Name} ({r.GameObject.Parent?.Name}) en {r.IsActiveAndEnabled} pos {pos} screen {sp} col {col}");
        }
    }

    protected override void OnUpdate()
    {
        var frame = Time.FrameCount;
        foreach (var (f, path) in Shots) if (f == frame) Screenshot?.Invoke(path);
        if (frame % 60 == 0) Log.Info($"frame {frame} notes {EngineObject.FindFirst<NoteSpawner>()?.NoteGroup?.Children.Count} combo {ZrScoringSystem.Instance?.combo} t {MeasureClock.Instance?.currentTime} m {MeasureClock.Instance?.currentMeasureOffset}");
        if (frame == 1200) Dump();
        if (frame == PauseAt) EngineObject.FindFirst<ZrTheaterNavigationController>()?.PauseGame();
        if (frame == ResultAt)
        {
            // Shows the result panel of the play so far, as the end of a recorded play does.
            var panels = EngineObject.FindFirst<ZrTheaterPanelController>();
            panels?.RefreshAndDisplayFinalResult();
        }
    }
}
