using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Bench;

/// <summary>
/// UI frame cost headless: 2,000 images and 200 text labels in nested panels with a grid layout and a
/// mask; per frame one layout pass, ten hit tests and the draw-list build. Reports ms per frame.
/// </summary>
public static class UiBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300;
        using var host = new HeadlessHost();
        host.Runtime.Screen.Width = 1920;
        host.Runtime.Screen.Height = 1080;
        var root = new GameObject("Canvas", new RectTransform());
        root.AddComponent<Canvas>();
        var rng = new Random(1);
        for (int p = 0; p < 20; p++)
        {
            var panel = new GameObject("panel" + p, new RectTransform(), root);
            var prt = panel.Rect()!;
            prt.SizeDelta = new Vector2(600, 600);
            prt.AnchoredPosition = new Vector2(rng.Next(-800, 800), rng.Next(-400, 400));
            if (p % 4 == 0) panel.AddComponent<RectMask>();
            panel.AddComponent<GridLayoutGroup>(g => { g.CellSize = new Vector2(50, 50); g.Spacing = new Vector2(4, 4); });
            for (int i = 0; i < 100; i++)
            {
                var o = new GameObject("img", new RectTransform(), panel);
                o.AddComponent<Image>(im => im.Color = new Color(1, 1, 1, 0.9f));
            }
            for (int i = 0; i < 10; i++)
            {
                var o = new GameObject("label", new RectTransform(), root);
                var rt = o.Rect()!;
                rt.SizeDelta = new Vector2(300, 60);
                rt.AnchoredPosition = new Vector2(rng.Next(-800, 800), rng.Next(-700, 700));
                o.AddComponent<Text>(t => { t.Content = $"<b>Label</b> {p}-{i} <size=70%>score 98.76%</size>"; t.FontSize = 32; });
            }
        }
        var ui = UIManager.Current!;
        var lists = new List<UIDrawList>();
        var hits = new List<Graphic>();
        host.StepFrames(5);
        var sw = Stopwatch.StartNew();
        long vertices = 0;
        for (int frame = 0; frame < frames; frame++)
        {
            ui.RunLayout();
            for (int h = 0; h < 10; h++) ui.Raycast(new Vector2(rng.Next(0, 1920), rng.Next(0, 1080)), hits);
            ui.BuildDrawLists(lists);
            vertices += lists.Sum(l => l.Vertices.Count);
        }
        sw.Stop();
        Console.WriteLine($"ui: {frames} frames, {sw.Elapsed.TotalMilliseconds / frames:0.000} ms per frame " +
                          $"(layout + 10 hit tests + draw lists; 2000 images, 200 labels; {vertices / frames} vertices per frame)");
        return 0;
    }
}
