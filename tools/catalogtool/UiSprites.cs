using StbImageWriteSharp;

namespace CatalogTool;

/// <summary>
/// The tune cells' small pictures, drawn here pixel by pixel: the clear labels (with and without full combo),
/// the score text's upload-state icons and the lock. Deterministic, like the covers.
/// </summary>
public static class UiSprites
{
    public static readonly string[] ClearLabelIds =
        { "UI_CLEAR_PLAYED", "UI_CLEAR_CLEARED", "UI_CLEAR_EXCELLENT", "UI_CLEAR_PLAYED_FC", "UI_CLEAR_CLEARED_FC", "UI_CLEAR_EXCELLENT_FC" };

    // 5×7 capitals, one string of 35 cells per letter, rows top first.
    private static readonly Dictionary<char, string> glyphs = new()
    {
        ['A'] = ".###.#...##...########...##...##...#",
        ['C'] = ".#####....#....#....#....#.....####.",
        ['D'] = "####.#...##...##...##...##...#####..",
        ['E'] = "######....#....####.#....#....#####.",
        ['F'] = "######....#....####.#....#....#.....",
        ['L'] = "#....#....#....#....#....#....#####.",
        ['N'] = "#...###..##.#.##..###...##...##...#.",
        ['P'] = "####.#...##...#####.#....#....#.....",
        ['R'] = "####.#...##...#####.#.#..#..#.#...#.",
        ['T'] = "#####..#....#....#....#....#....#...",
        ['X'] = "#...##...#.#.#..#..#.#.#...##...#...",
        ['Y'] = "#...##...#.#.#..#....#....#....#....",
        [' '] = "....................................",
    };

    private sealed class Canvas
    {
        public readonly int W, H;
        public readonly byte[] Px;

        public Canvas(int w, int h)
        {
            W = w; H = h;
            Px = new byte[w * h * 4];
        }

        public void Set(int x, int y, (byte r, byte g, byte b, byte a) c)
        {
            if (x < 0 || y < 0 || x >= W || y >= H) return;
            var i = (y * W + x) * 4;
            Px[i] = c.r; Px[i + 1] = c.g; Px[i + 2] = c.b; Px[i + 3] = c.a;
        }

        public void RoundRect(int x0, int y0, int x1, int y1, int radius, (byte, byte, byte, byte) c)
        {
            for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var dx = Math.Max(Math.Max(x0 + radius - x, x - (x1 - 1 - radius)), 0);
                var dy = Math.Max(Math.Max(y0 + radius - y, y - (y1 - 1 - radius)), 0);
                if (dx * dx + dy * dy <= radius * radius) Set(x, y, c);
            }
        }

        public void Disc(float cx, float cy, float r, (byte, byte, byte, byte) c)
        {
            for (var y = (int)(cy - r); y <= (int)(cy + r); y++)
            for (var x = (int)(cx - r); x <= (int)(cx + r); x++)
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r) Set(x, y, c);
        }

        public void Ring(float cx, float cy, float r, float width, (byte, byte, byte, byte) c)
        {
            for (var y = (int)(cy - r - 1); y <= (int)(cy + r + 1); y++)
            for (var x = (int)(cx - r - 1); x <= (int)(cx + r + 1); x++)
            {
                var d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                if (d <= r && d >= r - width) Set(x, y, c);
            }
        }

        public void Box(int x0, int y0, int x1, int y1, (byte, byte, byte, byte) c)
        {
            for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++) Set(x, y, c);
        }

        /// <summary>Text centred on the canvas, each font pixel a square of <paramref name="scale"/>.</summary>
        public void Text(string text, int scale, (byte, byte, byte, byte) c)
        {
            var width = text.Length * 6 * scale - scale;
            var x = (W - width) / 2;
            var y = (H - 7 * scale) / 2;
            foreach (var ch in text)
            {
                var g = glyphs[ch];
                for (var row = 0; row < 7; row++)
                for (var col = 0; col < 5; col++)
                    if (g[row * 5 + col] == '#') Box(x + col * scale, y + row * scale, x + (col + 1) * scale, y + (row + 1) * scale, c);
                x += 6 * scale;
            }
        }

        public void Save(string path)
        {
            using var stream = File.Create(path);
            new ImageWriter().WritePng(Px, W, H, ColorComponents.RedGreenBlueAlpha, stream);
        }
    }

    private static readonly (byte, byte, byte, byte) White = (255, 255, 255, 255);
    private static readonly (byte, byte, byte, byte) Gold = (255, 208, 64, 255);

    public static void WriteAll(string folder)
    {
        var labels = new[] { ("PLAYED", (96, 110, 140)), ("CLEAR", (46, 160, 90)), ("EXCELLENT", (200, 120, 30)) };
        for (var fc = 0; fc < 2; fc++)
        for (var i = 0; i < labels.Length; i++)
        {
            var (text, (r, g, b)) = labels[i];
            var c = new Canvas(256, 64);
            if (fc == 1) c.RoundRect(0, 0, 256, 64, 18, Gold);
            c.RoundRect(4, 4, 252, 60, 14, ((byte)r, (byte)g, (byte)b, 255));
            c.Text(fc == 1 ? "FC " + text : text, text.Length > 6 ? 3 : 4, fc == 1 ? Gold : White);
            c.Save(Path.Combine(folder, ClearLabelIds[fc * 3 + i] + ".png"));
        }

        // Sprite 9: a best result kept on this device only (a phone with a dot).
        var local = new Canvas(64, 64);
        local.RoundRect(18, 4, 46, 60, 6, White);
        local.Box(22, 10, 42, 48, (0, 0, 0, 0));
        local.Disc(32, 54, 3, (0, 0, 0, 0));
        local.Disc(32, 29, 6, Gold);
        local.Save(Path.Combine(folder, "UI_SCORE_LOCAL.png"));

        // Sprite 10: uploading now (an arrow up).
        var up = new Canvas(64, 64);
        for (var y = 6; y < 32; y++)
        {
            var half = y - 6;
            up.Box(32 - half, y, 32 + half, y + 1, White);
        }
        up.Box(24, 32, 40, 58, White);
        up.Save(Path.Combine(folder, "UI_SCORE_UPLOADING.png"));

        // Sprite 11: waiting to upload (a clock).
        var queued = new Canvas(64, 64);
        queued.Ring(32, 32, 28, 6, White);
        queued.Box(29, 14, 35, 34, White);
        queued.Box(29, 29, 46, 35, White);
        queued.Save(Path.Combine(folder, "UI_SCORE_QUEUED.png"));

        // The lock over a chart above the player's reach.
        var padlock = new Canvas(128, 128);
        padlock.Ring(64, 52, 34, 12, White);
        padlock.Box(0, 52, 128, 128, (0, 0, 0, 0));
        padlock.Box(30, 52, 42, 64, White);
        padlock.Box(86, 52, 98, 64, White);
        padlock.RoundRect(18, 60, 110, 124, 12, White);
        padlock.Disc(64, 86, 9, (40, 44, 56, 255));
        padlock.Box(60, 90, 68, 108, (40, 44, 56, 255));
        padlock.Save(Path.Combine(folder, "UI_LOCK.png"));
    }
}
