using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Desktop.Rendering;
using Engine.Rendering;

namespace Tests.Render3dDemo;

/// <summary>
/// Usage: Render3dDemo SCREENSHOT.png DATA_DIR. Camera at (0, 0, −10) looking along +Z with a 60° view:
/// a red cube at +X, a green clockwise triangle at −X, a blue counter-clockwise (back-facing) triangle
/// above the centre, a yellow sprite below it, a textured sprite at the top right, a line, particles and a text label.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 2) { Console.Error.WriteLine("Usage: Render3dDemo SCREENSHOT.png DATA_DIR"); return 2; }
        Log.AddSink(new ConsoleLogSink());
        var engine = new EngineOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "resources"), DataRoot = args[1] };
        var desktop = new DesktopOptions { Width = 1280, Height = 720, VSync = false, Title = "3D", ExitAfterFrames = 40, ScreenshotAtFrame = 30, ScreenshotPath = args[0] };
        using var host = new DesktopHost(engine, desktop, _ => Build());
        var fonts = Path.Combine(engine.ContentRoot, "fonts");
        host.AddRenderer(new SceneRenderer3D(Path.Combine(fonts, "DejaVuSans.ttf"), Path.Combine(fonts, "DroidSansFallbackFull.ttf")));
        host.Run();
        return 0;
    }

    private static void Build()
    {
        var cam = new GameObject("Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>(c => { c.BackgroundColor = new Color(0.05f, 0.05f, 0.2f); c.FieldOfView = 60; c.IsMainCamera = true; });

        var cube = new GameObject("Cube");
        cube.Transform.Position = new Vector3(3, 0, 0);
        cube.AddComponent<MeshFilter>(f => f.Mesh = Mesh.CreateCube(2));
        cube.AddComponent<MeshRenderer>(r => r.Material = new Material("Red") { Color = Color.Red });

        Triangle("Front", Color.Green, new Vector3(-4, -1, 0), new Vector3(-4, 1, 0), new Vector3(-2, -1, 0));
        Triangle("Back", Color.Blue, new Vector3(-1, 2, 0), new Vector3(1, 2, 0), new Vector3(0, 3.5f, 0));

        var sprite = new GameObject("Sprite");
        sprite.Transform.Position = new Vector3(0, -3, 0);
        sprite.AddComponent<SpriteRenderer>(s => s.Color = new Color(1, 1, 0));

        // 2×2 texture, row 0 at the top: red, green over blue, white; drawn 2×2 units at (6, 3).
        var tex = new Texture2D(2, 2, "quadrants") { FilterMode = FilterMode.Point };
        tex.SetPixel(0, 0, new Color32(255, 0, 0)); tex.SetPixel(1, 0, new Color32(0, 255, 0));
        tex.SetPixel(0, 1, new Color32(0, 0, 255)); tex.SetPixel(1, 1, new Color32(255, 255, 255));
        tex.Apply();
        var textured = new GameObject("Textured");
        textured.Transform.Position = new Vector3(6, 3, 0);
        textured.AddComponent<SpriteRenderer>(s => { s.Texture = tex; s.PixelsPerUnit = 1; });

        var line = new GameObject("Line");
        line.AddComponent<LineRenderer>(l =>
        {
            l.SetPositions(new[] { new Vector3(-5, -4, 0), new Vector3(-3, -3, 0), new Vector3(-1, -4, 0) });
            l.StartWidth = 0.2f; l.EndWidth = 0.05f;
            l.StartColor = Color.White; l.EndColor = new Color(0, 1, 1);
        });

        var sparks = new GameObject("Sparks");
        sparks.Transform.Position = new Vector3(4, -3, 0);
        sparks.AddComponent<ParticleSystem>(p =>
        {
            p.UseAutoRandomSeed = false;
            p.RandomSeed = 7;
            p.Main.StartSpeed = 1.5f;
            p.Main.StartSize = 0.2f;
            p.Main.StartLifetime = 2f;
            p.Main.StartColor = new Color(1, 0.5f, 0.2f);
            p.Shape.ShapeType = ParticleShapeType.Sphere;
            p.Shape.Radius = 0.2f;
            p.Emission.RateOverTime = 60;
        });

        var label = new GameObject("Label");
        label.Transform.Position = new Vector3(0, 4.2f, 0);
        label.AddComponent<TextMesh>(t => { t.Text = "Left-handed 3D"; t.CharacterSize = 0.8f; });
    }

    private static void Triangle(string name, Color color, Vector3 a, Vector3 b, Vector3 c)
    {
        var mesh = new Mesh(name) { Vertices = new[] { a, b, c } };
        mesh.Triangles = new[] { 0, 1, 2 };
        mesh.RecalculateBounds();
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>(f => f.Mesh = mesh);
        go.AddComponent<MeshRenderer>(r => r.Material = new Material(name) { Color = color });
    }
}
