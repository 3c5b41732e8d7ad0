using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Engine.UI;

/// <summary>One font file's metrics, read headless; advances are cached per code point.</summary>
public sealed class FontFace
{
    private readonly stbtt_fontinfo info;
    private readonly byte[] data;
    private readonly Dictionary<int, float> advances = new();
    private readonly Dictionary<int, bool> has = new();
    private readonly float unitsPerHeight;

    public FontFace(byte[] bytes, string path)
    {
        data = bytes;
        Path = path;
        info = CreateFont(data, 0) ?? throw new InvalidDataException($"'{path}' is not a font file this engine can read.");
        unsafe
        {
            int ascent, descent, lineGap;
            stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
            Ascent = ascent; Descent = descent; LineGap = lineGap;
        }
        unitsPerHeight = Math.Max(1, Ascent - Descent);
    }

    public string Path { get; }
    public int Ascent { get; }
    public int Descent { get; }
    public int LineGap { get; }

    /// <summary>Ascent, descent and gap are relative to a pixel height equal to the font size.</summary>
    public float AscentRatio => Ascent / unitsPerHeight;
    public float LineHeightRatio => (Ascent - Descent + LineGap) / unitsPerHeight;

    public bool HasGlyph(int codepoint)
    {
        if (!has.TryGetValue(codepoint, out var h))
        {
            h = stbtt_FindGlyphIndex(info, codepoint) != 0;
            has[codepoint] = h;
        }
        return h;
    }

    /// <summary>Advance of a code point for a font size of 1.</summary>
    public float Advance(int codepoint)
    {
        if (advances.TryGetValue(codepoint, out var a)) return a;
        unsafe
        {
            int adv, lsb;
            stbtt_GetCodepointHMetrics(info, codepoint, &adv, &lsb);
            a = adv / unitsPerHeight;
        }
        advances[codepoint] = a;
        return a;
    }
}

/// <summary>
/// The UI fonts in fallback order: regular text uses DejaVu Sans, then the CJK fallback, then the Hangul font
/// (the CJK fallback has no Hangul syllables); bold uses DejaVu Sans Bold, then DejaVu Sans, then the same two. Measuring works headless; the desktop renderer draws
/// with the same files in the same order. Missing fonts are logged once and text is measured with a
/// fixed half-size advance, so layout never fails.
/// </summary>
public static class FontLibrary
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";
    public const string FallbackFile = "DroidSansFallbackFull.ttf";
    public const string HangulFile = "NanumGothic.ttf";

    private static readonly object gate = new();
    private static FontFace[]? regular, bold;
    private static string? folder;

    /// <summary>File names in fallback order for regular and bold text.</summary>
    public static readonly string[] RegularChain = { RegularFile, FallbackFile, HangulFile };
    public static readonly string[] BoldChain = { BoldFile, RegularFile, FallbackFile, HangulFile };

    /// <summary>The folder holding the fonts: the content root's "fonts" folder unless set.</summary>
    public static string Folder
    {
        get
        {
            if (folder is not null) return folder;
            var root = EngineRuntime.Current?.Options.ContentRoot ?? System.IO.Path.Combine(AppContext.BaseDirectory, "resources");
            return System.IO.Path.Combine(root, "fonts");
        }
        set
        {
            lock (gate) { folder = value; regular = bold = null; }
        }
    }

    private static void EnsureLoaded()
    {
        if (regular is not null) return;
        lock (gate)
        {
            if (regular is not null) return;
            var cache = new Dictionary<string, FontFace?>();
            FontFace? Load(string file)
            {
                if (cache.TryGetValue(file, out var f)) return f;
                var path = System.IO.Path.Combine(Folder, file);
                try { f = new FontFace(File.ReadAllBytes(path), path); }
                catch (Exception e) { Log.Error($"The UI font '{path}' could not be loaded: {e.Message}"); f = null; }
                cache[file] = f;
                return f;
            }
            bold = BoldChain.Select(Load).OfType<FontFace>().ToArray();
            regular = RegularChain.Select(Load).OfType<FontFace>().ToArray();
        }
    }

    private static FontFace[] Chain(bool isBold)
    {
        EnsureLoaded();
        return isBold ? bold! : regular!;
    }

    /// <summary>The face that draws a code point: the first in the chain that has it, else the first.</summary>
    public static FontFace? FaceFor(int codepoint, bool isBold)
    {
        var chain = Chain(isBold);
        foreach (var f in chain)
            if (f.HasGlyph(codepoint)) return f;
        return chain.Length > 0 ? chain[0] : null;
    }

    public static float Advance(int codepoint, float size, bool isBold)
    {
        var face = FaceFor(codepoint, isBold);
        return face is null ? size * 0.5f : face.Advance(codepoint) * size;
    }

    public static float LineHeight(float size)
    {
        var chain = Chain(false);
        return chain.Length > 0 ? chain[0].LineHeightRatio * size : size * 1.2f;
    }

    public static float Ascent(float size)
    {
        var chain = Chain(false);
        return chain.Length > 0 ? chain[0].AscentRatio * size : size * 0.8f;
    }
}
