using StbImageWriteSharp;

namespace Artwork;

/// <summary>
/// Player icons (IC_PLAYER, IC_FLORA, IC_ASTRAL) and news pictures (NW_*), drawn procedurally and written as
/// PNG under ZrTextures. Deterministic: running it again rewrites the same bytes.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var root = args.Length > 0 ? args[0] : "resources";
        var dir = Path.Combine(root, "ZrTextures");
        Directory.CreateDirectory(dir);
        Write(dir, "IC_PLAYER", 256, 256, Player);
        Write(dir, "IC_FLORA", 256, 256, Flora);
        Write(dir, "IC_ASTRAL", 256, 256, Astral);
        Write(dir, "NW_WELCOME_SQUARE", 256, 256, (x, y) => Rings(x, y, 0.55f, 0.85f, 1f));
        Write(dir, "NW_SEASON_BANNER", 800, 450, (x, y) => Waves(x, y, new V(0.95f, 0.55f, 0.35f), new V(0.25f, 0.2f, 0.55f)));
        Write(dir, "NW_TEST_BANNER", 800, 450, (x, y) => Waves(x, y, new V(0.35f, 0.9f, 0.8f), new V(0.08f, 0.15f, 0.3f)));
        Write(dir, "NW_TIPS_SQUARE", 256, 256, (x, y) => Rings(x, y, 1f, 0.8f, 0.4f));
        Console.WriteLine($"icons and news pictures written under {dir}");
        return 0;
    }

    private readonly record struct V(float R, float G, float B)
    {
        public static V operator *(V a, float k) => new(a.R * k, a.G * k, a.B * k);
        public static V operator +(V a, V b) => new(a.R + b.R, a.G + b.G, a.B + b.B);
        public static V Lerp(V a, V b, float t) => a * (1 - t) + b * t;
    }

    private static void Write(string dir, string id, int w, int h, Func<float, float, (V Colour, float Alpha)> shade)
    {
        var pixels = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Coordinates from −1 to 1 on the short side, so shapes stay round on wide pictures.
                float s = Math.Min(w, h) * 0.5f;
                var (c, a) = shade((x + 0.5f - w * 0.5f) / s, (y + 0.5f - h * 0.5f) / s);
                int i = (y * w + x) * 4;
                pixels[i] = Byte(c.R); pixels[i + 1] = Byte(c.G); pixels[i + 2] = Byte(c.B); pixels[i + 3] = Byte(a);
            }
        using var stream = File.Create(Path.Combine(dir, id + ".png"));
        new ImageWriter().WritePng(pixels, w, h, ColorComponents.RedGreenBlueAlpha, stream);
    }

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    private static float Smooth(float edge, float d) => Math.Clamp(0.5f - d / (2f * edge), 0f, 1f);

    /// <summary>A round badge: background disc, and a figure given as a signed distance.</summary>
    private static (V, float) Badge(float x, float y, V back, V front, float figureDistance)
    {
        float r = MathF.Sqrt(x * x + y * y);
        float disc = Smooth(0.02f, r - 0.96f);
        float figure = Smooth(0.02f, figureDistance);
        var shadeBack = V.Lerp(back, back * 0.55f, Math.Clamp((y + 1) * 0.5f, 0, 1));
        return (V.Lerp(shadeBack, front, figure), disc);
    }

    private static (V, float) Player(float x, float y)
    {
        float head = MathF.Sqrt(x * x + (y + 0.28f) * (y + 0.28f)) - 0.26f;
        float body = MathF.Sqrt(x * x * 0.7f + (y - 0.55f) * (y - 0.55f)) - 0.42f;
        return Badge(x, y, new V(0.2f, 0.45f, 0.85f), new V(0.95f, 0.97f, 1f), Math.Min(head, body));
    }

    private static (V, float) Flora(float x, float y)
    {
        float a = MathF.Atan2(y, x), r = MathF.Sqrt(x * x + y * y);
        float petals = r - (0.38f + 0.22f * MathF.Abs(MathF.Cos(a * 2.5f)));
        float centre = r - 0.14f;
        var (c, alpha) = Badge(x, y, new V(0.25f, 0.6f, 0.35f), new V(1f, 0.75f, 0.85f), petals);
        if (centre < 0) c = new V(1f, 0.85f, 0.3f);
        return (c, alpha);
    }

    private static (V, float) Astral(float x, float y)
    {
        float a = MathF.Atan2(y, x), r = MathF.Sqrt(x * x + y * y);
        float star = r - (0.2f + 0.42f * MathF.Pow(MathF.Abs(MathF.Cos(a * 2.5f)), 6f));
        return Badge(x, y, new V(0.12f, 0.08f, 0.3f), new V(1f, 0.95f, 0.6f), star);
    }

    private static (V, float) Rings(float x, float y, float r0, float g0, float b0)
    {
        float r = MathF.Sqrt(x * x + y * y);
        float band = 0.5f + 0.5f * MathF.Cos(r * 9f);
        var tint = new V(r0, g0, b0);
        return (V.Lerp(tint * 0.25f, tint, band * Math.Clamp(1.2f - r, 0, 1)), 1f);
    }

    private static (V, float) Waves(float x, float y, V top, V bottom)
    {
        float t = Math.Clamp((y + 1) * 0.5f, 0, 1);
        var c = V.Lerp(top, bottom, t);
        for (int k = 0; k < 4; k++)
        {
            float wave = y - (0.2f * k - 0.2f + 0.12f * MathF.Sin(x * (2.2f + k) + k));
            if (wave > 0) c = c * 0.88f;
        }
        return (c, 1f);
    }
}
