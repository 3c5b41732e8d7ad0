using Engine;

namespace Zr.Presentation;

/// <summary>
/// Draws the game's emblem procedurally: a ring around a judgement bar, a note diamond falling onto it with two
/// smaller ones behind, and ripples under the bar. Edges are anti-aliased from distances, so any size is sharp.
/// The full-colour version runs from cyan at the top to magenta at the bottom; the one-colour version is white.
/// Cached per size and kind, since the title and the logo sequence both use it.
/// </summary>
public static class ZrLogoArt
{
    private static readonly Dictionary<(int, bool), Texture2D> cache = new();

    public static Texture2D Emblem(int size = 512, bool monoTone = false)
    {
        if (cache.TryGetValue((size, monoTone), out var cached)) return cached;
        var texture = new Texture2D(size, size, monoTone ? "ZrEmblemMono" : "ZrEmblem");
        float pixel = 2f / size;
        for (int py = 0; py < size; py++)
        {
            // Row 0 is the top of the image.
            float y = 1f - (py + 0.5f) * pixel;
            for (int px = 0; px < size; px++)
            {
                float x = (px + 0.5f) * pixel - 1f;
                float coverage = Coverage(x, y, pixel);
                if (coverage <= 0f) { texture.SetPixel(px, py, new Color32(0, 0, 0, 0)); continue; }
                var (r, g, b) = monoTone ? (1f, 1f, 1f) : Gradient(x, y);
                texture.SetPixel(px, py, new Color32(ToByte(r), ToByte(g), ToByte(b), ToByte(coverage)));
            }
        }
        texture.Apply();
        cache[(size, monoTone)] = texture;
        return texture;
    }

    /// <summary>Coverage 0..1 of the emblem at a point of the [-1, 1] square.</summary>
    public static float Coverage(float x, float y, float pixel)
    {
        float r = MathF.Sqrt(x * x + y * y);
        float d = MathF.Abs(r - 0.86f) - 0.055f;                                   // ring
        d = MathF.Min(d, Box(x, y + 0.12f, 0.64f, 0.03f));                          // judgement bar
        d = MathF.Min(d, Diamond(x, y - 0.2f, 0.27f));                              // the note
        d = MathF.Max(d, -Diamond(x, y - 0.2f, 0.12f) - 0.0f);                      // its hollow centre
        d = MathF.Min(d, Diamond(x, y - 0.2f, 0.06f));                              // its core
        d = MathF.Min(d, Diamond(x + 0.42f, y - 0.46f, 0.09f));                     // trailing notes
        d = MathF.Min(d, Diamond(x - 0.42f, y - 0.56f, 0.07f));
        float rr = MathF.Sqrt(x * x + (y + 0.12f) * (y + 0.12f));
        for (int i = 0; i < 2; i++)
        {
            float ripple = MathF.Abs(rr - (0.3f + 0.16f * i)) - 0.022f;
            // Only the lower half of each ripple, fading towards the sides.
            ripple = MathF.Max(ripple, (y + 0.12f) + 0.06f);
            ripple = MathF.Max(ripple, MathF.Abs(x) - (0.3f + 0.12f * i));
            d = MathF.Min(d, ripple);
        }
        return Math.Clamp(0.5f - d / pixel, 0f, 1f);
    }

    private static float Box(float x, float y, float halfWidth, float halfHeight) =>
        MathF.Max(MathF.Abs(x) - halfWidth, MathF.Abs(y) - halfHeight);

    // Distance to a square turned 45°, in the same units (scaled to true distance).
    private static float Diamond(float x, float y, float radius) => (MathF.Abs(x) + MathF.Abs(y) - radius) * 0.70710677f;

    private static (float, float, float) Gradient(float x, float y)
    {
        float t = Math.Clamp((1f - y) * 0.5f + x * 0.12f, 0f, 1f);
        // cyan → violet → magenta
        var (r0, g0, b0) = (0.25f, 0.9f, 1f);
        var (r1, g1, b1) = (0.55f, 0.45f, 1f);
        var (r2, g2, b2) = (1f, 0.3f, 0.75f);
        return t < 0.5f
            ? Lerp((r0, g0, b0), (r1, g1, b1), t * 2f)
            : Lerp((r1, g1, b1), (r2, g2, b2), (t - 0.5f) * 2f);
    }

    private static (float, float, float) Lerp((float, float, float) a, (float, float, float) b, float t) =>
        (a.Item1 + (b.Item1 - a.Item1) * t, a.Item2 + (b.Item2 - a.Item2) * t, a.Item3 + (b.Item3 - a.Item3) * t);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
