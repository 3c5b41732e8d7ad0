using Newtonsoft.Json;
using StbImageWriteSharp;

namespace CatalogTool;

/// <summary>
/// The category buttons' pictures and their table (group key → category → picture). A picture is three bands;
/// a button shows only the middle one, dimmed, with the category's name over it. Deterministic: the colour and
/// the stripe angle come from the category's name.
/// </summary>
public static class CategorySprites
{
    public const string DefaultId = "UI_CATEGORY_DEFAULT";
    private const int W = 480, Band = 144, H = Band * 3;

    public static string IdOf(string group, string category)
    {
        var clean = new string(category.Select(c => char.IsLetterOrDigit(c) ? char.ToUpperInvariant(c) : '_').ToArray());
        var key = group switch { "GenreType" => "GENRE", "FirstAppearanceGameVersion" => "VERSION", _ => group.ToUpperInvariant() };
        return $"UI_CATEGORY_{key}_{(clean.Length == 0 ? "NONE" : clean)}";
    }

    /// <summary>Writes every picture under <paramref name="textures"/> and the table to <paramref name="tablePath"/>.</summary>
    public static void WriteAll(string textures, string tablePath, IReadOnlyDictionary<string, SortedSet<string>> categories)
    {
        Write(Path.Combine(textures, DefaultId + ".png"), 0x606878, 0);
        var table = new SortedDictionary<string, SortedDictionary<string, Zr.Selection.ZrCategoryButtonGraphicData>>(StringComparer.Ordinal);
        foreach (var (group, values) in categories)
        {
            var byValue = table[group] = new SortedDictionary<string, Zr.Selection.ZrCategoryButtonGraphicData>(StringComparer.Ordinal);
            foreach (var value in values)
            {
                var id = IdOf(group, value);
                var seed = (group + "/" + value).Aggregate(23, (h, c) => unchecked(h * 31 + c));
                var hue = HueToRgb((uint)seed % 360);
                Write(Path.Combine(textures, id + ".png"), hue, (uint)seed % 4);
                byValue[value] = new Zr.Selection.ZrCategoryButtonGraphicData { path = "ZrTextures/" + id, isDedicated = false };
            }
        }
        // Plain JSON: every member written, no type names, so the table reads the same under any rules.
        var plain = new JsonSerializerSettings { TypeNameHandling = TypeNameHandling.None, DefaultValueHandling = DefaultValueHandling.Include };
        File.WriteAllText(tablePath, JsonConvert.SerializeObject(table, Formatting.Indented, plain) + "\n");
    }

    private static uint HueToRgb(uint degrees)
    {
        float h = degrees / 60f, x = 1 - MathF.Abs(h % 2 - 1);
        var (r, g, b) = (int)h switch { 0 => (1f, x, 0f), 1 => (x, 1f, 0f), 2 => (0f, 1f, x), 3 => (0f, x, 1f), 4 => (x, 0f, 1f), _ => (1f, 0f, x) };
        static uint C(float v) => (uint)(60 + v * 150);
        return (C(r) << 16) | (C(g) << 8) | C(b);
    }

    private static void Write(string path, uint rgb, uint slant)
    {
        float r0 = ((rgb >> 16) & 0xFF) / 255f, g0 = ((rgb >> 8) & 0xFF) / 255f, b0 = (rgb & 0xFF) / 255f;
        var px = new byte[W * H * 4];
        for (var y = 0; y < H; y++)
        for (var x = 0; x < W; x++)
        {
            var band = y / Band;
            var yb = y % Band;
            float light;
            if (band == 1)
            {
                // The band shown: a left-to-right glow over slanted stripes.
                var stripe = ((x + (int)(yb * (0.5f + slant * 0.4f))) / 28 % 2 == 0) ? 1f : 0.82f;
                light = stripe * (0.65f + 0.45f * (1f - x / (float)W));
                if (yb < 4 || yb >= Band - 4) light = 1.3f;
            }
            else light = 0.35f;
            var i = (y * W + x) * 4;
            px[i] = (byte)Math.Clamp(r0 * light * 255, 0, 255);
            px[i + 1] = (byte)Math.Clamp(g0 * light * 255, 0, 255);
            px[i + 2] = (byte)Math.Clamp(b0 * light * 255, 0, 255);
            px[i + 3] = 255;
        }
        using var stream = File.Create(path);
        new ImageWriter().WritePng(px, W, H, ColorComponents.RedGreenBlueAlpha, stream);
    }
}
