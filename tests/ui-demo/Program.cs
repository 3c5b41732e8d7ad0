using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Desktop.Rendering;
using Engine.Desktop.UI;
using Engine.Rendering;
using Engine.UI;

namespace Tests.UiDemo;

/// <summary>
/// Usage: UiDemo SCREENSHOT.png DATA_DIR. Over a 3D camera with a red cube on the left, one canvas holds a label in
/// four scripts along the top, a 2×2 quadrant image left of centre and a masked, scrolled list of magenta and yellow
/// rows on the right. Beside the screenshot it writes SCREENSHOT.words.txt: each word's box in screenshot pixels
/// (origin top left) as measured by the UI's own text layout.
/// </summary>
public static class Program
{
    public const string Label = "Hello 你好 こんにちは 안녕";

    public static int Main(string[] args)
    {
        if (args.Length < 2) { Console.Error.WriteLine("Usage: UiDemo SCREENSHOT.png DATA_DIR"); return 2; }
        Log.AddSink(new ConsoleLogSink());
        var engine = new EngineOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "resources"), DataRoot = args[1] };
        var desktop = new DesktopOptions { Width = 1280, Height = 720, VSync = false, Title = "UI", ExitAfterFrames = 40, ScreenshotAtFrame = 30, ScreenshotPath = args[0] };
        using var host = new DesktopHost(engine, desktop, _ => Build(args[0] + ".words.txt"));
        var fonts = Path.Combine(engine.ContentRoot, "fonts");
        host.AddRenderer(new SceneRenderer3D(Path.Combine(fonts, "DejaVuSans.ttf"), Path.Combine(fonts, "DroidSansFallbackFull.ttf")));
        host.AddRenderer(new UIRenderer(fonts));
        host.Run();
        return 0;
    }

    private static RectTransform Rect(string name, GameObject parent, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, new RectTransform(), parent);
        var r = go.Rect()!;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return r;
    }

    private static void Build(string wordsPath)
    {
        var cam = new GameObject("Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>(c => { c.BackgroundColor = new Color(0.05f, 0.05f, 0.2f); c.FieldOfView = 60; c.IsMainCamera = true; });
        var cube = new GameObject("Cube");
        cube.Transform.Position = new Vector3(-5, 0, 0);
        cube.AddComponent<MeshFilter>(f => f.Mesh = Mesh.CreateCube(2));
        cube.AddComponent<MeshRenderer>(r => r.Material = new Material("Red") { Color = Color.Red });

        var canvasObj = new GameObject("Canvas", new RectTransform());
        canvasObj.AddComponent<Canvas>();

        // The label: upper left of a rectangle whose top left corner is (-1100, 700) in canvas units.
        var label = Rect("Label", canvasObj, new Vector2(100, 620), new Vector2(2400, 160));
        var text = label.GameObject.AddComponent<Text>(t => { t.Content = Label; t.FontSize = 96; t.Color = Color.White; t.Wrap = false; });

        // 300×300 image centred at (-200, 0): red and green over blue and white.
        var tex = new Texture2D(2, 2, "quadrants") { FilterMode = FilterMode.Point };
        tex.SetPixel(0, 0, new Color32(255, 0, 0)); tex.SetPixel(1, 0, new Color32(0, 255, 0));
        tex.SetPixel(0, 1, new Color32(0, 0, 255)); tex.SetPixel(1, 1, new Color32(255, 255, 255));
        tex.Apply();
        Rect("Image", canvasObj, new Vector2(-200, 0), new Vector2(300, 300)).GameObject.AddComponent<Image>(i => i.Texture = tex);

        // Viewport x 300..700, y -300..100; ten 100-unit rows, scrolled up by 150, so rows 1 and 5 are cut by the mask.
        var viewport = Rect("Viewport", canvasObj, new Vector2(500, -100), new Vector2(400, 400));
        viewport.GameObject.AddComponent<RectMask>();
        var content = Rect("Content", viewport.GameObject, new Vector2(0, 150), new Vector2(0, 1000));
        content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1); content.Pivot = new Vector2(0.5f, 1);
        for (int i = 0; i < 10; i++)
        {
            var row = Rect("Row " + i, content.GameObject, new Vector2(0, -100 * i), new Vector2(0, 100));
            row.AnchorMin = new Vector2(0, 1); row.AnchorMax = new Vector2(1, 1); row.Pivot = new Vector2(0.5f, 1);
            var colour = i % 2 == 0 ? new Color(1, 0, 1) : new Color(1, 1, 0);
            row.GameObject.AddComponent<Image>(img => img.Color = colour);
        }
        viewport.GameObject.AddComponent<ScrollRect>(s => { s.Viewport = viewport; s.Content = content; s.Horizontal = false; s.MovementType = MovementType.Clamped; });

        new GameObject("Word boxes").AddComponent<WordBoxWriter>(w => { w.Path = wordsPath; w.Label = text; });
    }

    /// <summary>Writes where each word of the label lies, from the same layout the renderer draws.</summary>
    private sealed class WordBoxWriter : Behaviour
    {
        public string Path = "";
        public Text Label = null!;

        protected override void OnStart()
        {
            var canvas = Label.GameObject.Parent!.GetComponent<Canvas>()!;
            float Width(string s) => s.Length == 0 ? 0 : Measure(s);
            float Measure(string s)
            {
                var saved = Label.Content;
                Label.Content = s;
                var w = Label.GetLayout(float.PositiveInfinity).Width;
                Label.Content = saved;
                return w;
            }
            var r = Label.RectTransform;
            var bounds = r.CanvasBounds;
            float left = bounds.xMin, top = bounds.yMax, height = Label.GetLayout(float.PositiveInfinity).Height;
            var lines = new List<string>();
            var words = Label.Content.Split(' ');
            for (int i = 0; i < words.Length; i++)
            {
                var through = string.Join(' ', words.Take(i + 1));
                float x1 = left + Width(through), x0 = x1 - Width(words[i]);
                var a = canvas.CanvasToScreen(new Vector2(x0, top));
                var b = canvas.CanvasToScreen(new Vector2(x1, top - height));
                var h = Screen.Height;
                lines.Add(string.Join(' ', words[i], F(a.X), F(h - a.Y), F(b.X), F(h - b.Y)));
            }
            File.WriteAllLines(Path, lines);
        }

        private static string F(float v) => v.ToString("0.0", CultureInfo.InvariantCulture);
    }
}
