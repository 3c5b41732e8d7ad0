/*
 * Turns tagged label text into positioned lines in two separate passes. RichText.Parse walks the
 * string once and cuts it into TextSpans, closing the current span whenever the style changes.
 * TextLayout.Build then flattens the spans into glyphs, chooses line breaks over that flat list,
 * and regroups each line into TextRuns with offsets and widths. Glyphs and runs refer back to
 * their span by index, so the span list must stay unchanged while Build runs. Measurements come
 * from FontLibrary.
 */
using System.Globalization;
using System.Text;

namespace Engine.UI;

/// <summary>A stretch of text with one style, or one inline sprite (<see cref="Sprite"/> ≥ 0, empty text).</summary>
public readonly record struct TextSpan(string Text, float Size, bool Bold, bool Italic, Color? Color, int Sprite = -1);

/// <summary>
/// Parses the rich-text tags labels use: &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt; (units), &lt;size=N%&gt;,
/// &lt;color=#hex&gt; or &lt;#hex&gt; (also a few colour names), &lt;sprite=N&gt; and their closing
/// tags. An unknown or malformed tag stays in the text as written.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = Color.Red, ["green"] = Color.Green,
        ["blue"] = Color.Blue, ["grey"] = Color.Gray, ["gray"] = Color.Gray, ["yellow"] = new Color(1, 0.92f, 0.016f),
        ["orange"] = new Color(1, 0.5f, 0),
    };

    public static List<TextSpan> Parse(string text, float baseSize, bool baseBold, bool rich = true)
    {
        var spans = new List<TextSpan>();
        if (!rich)
        {
            if (text.Length > 0) spans.Add(new TextSpan(text, baseSize, baseBold, false, null));
            return spans;
        }
        var sb = new StringBuilder();
        var sizes = new Stack<float>();
        var colors = new Stack<Color>();
        int boldDepth = 0, italicDepth = 0;
        float size = baseSize;
        // Ends the pending text as a span in the style now in force, so it must run before a style
        // variable changes. Empty text adds nothing, which keeps adjacent tags from leaving empty
        // spans. A null colour means that no colour tag is open.
        void Flush()
        {
            if (sb.Length == 0) return;
            spans.Add(new TextSpan(sb.ToString(), size, baseBold || boldDepth > 0, italicDepth > 0, colors.Count > 0 ? colors.Peek() : null));
            sb.Clear();
        }
        int i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '<')
            {
                var close = text.IndexOf('>', i + 1);
                // A '<' that opens no valid tag is kept as one character and scanning resumes
                // right after it. In "1 < 2 <b>x" the first candidate is "2 <b", which is
                // rejected, and the real <b> is still found later.
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1).Trim();
                    if (TryApply(tag))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush();
        return spans;

        // Returns true when the tag was consumed. Values are checked before Flush, so a rejected
        // tag changes neither the style nor the spans and its characters join the pending text.
        bool TryApply(string tag)
        {
            var lower = tag.ToLowerInvariant();
            switch (lower)
            {
                case "b": Flush(); boldDepth++; return true;
                // The floor of zero keeps a stray closing tag from cancelling a later opening one.
                // Base bold is kept apart from the depth, so </b> cannot switch it off.
                case "/b": Flush(); boldDepth = Math.Max(0, boldDepth - 1); return true;
                case "i": Flush(); italicDepth++; return true;
                case "/i": Flush(); italicDepth = Math.Max(0, italicDepth - 1); return true;
                // The stack holds the sizes to return to, not the size in force, so an unmatched
                // </size> falls back to the base size.
                case "/size": Flush(); size = sizes.Count > 0 ? sizes.Pop() : baseSize; return true;
                case "/color": Flush(); if (colors.Count > 0) colors.Pop(); return true;
            }
            if (lower.StartsWith("size="))
            {
                if (!TryParseSize(tag[5..].Trim().Trim('"'), baseSize, size, out var s)) return false;
                Flush(); sizes.Push(size); size = s; return true;
            }
            if (lower.StartsWith("color=") || lower.StartsWith('#'))
            {
                // The short form keeps its '#' because the tag is itself the value. The slice
                // comes from the tag as written, and the name lookup ignores case.
                var value = (lower.StartsWith('#') ? tag : tag[6..]).Trim().Trim('"');
                Color c;
                if (value.StartsWith('#')) { if (!Color.TryParseHtml(value, out c)) return false; }
                else if (!names.TryGetValue(value, out c)) return false;
                Flush(); colors.Push(c); return true;
            }
            if (lower.StartsWith("sprite="))
            {
                // Negative indexes are refused because a Sprite below zero marks a text span.
                if (!int.TryParse(tag[7..].Trim().Trim('"'), NumberStyles.Integer, CultureInfo.InvariantCulture, out var index) || index < 0) return false;
                Flush();
                spans.Add(new TextSpan("", size, baseBold || boldDepth > 0, italicDepth > 0, colors.Count > 0 ? colors.Peek() : null, index));
                return true;
            }
            return false;
        }
    }

    private static bool TryParseSize(string value, float baseSize, float current, out float size)
    {
        size = current;
        var inv = CultureInfo.InvariantCulture;
        // Percent is tested before the sign, so "+50%" is not relative: with a base of 20 it gives
        // 10, whatever the current size. A plain "+5" or "-5" is added to the current size and
        // stops at zero, while "-50%" is refused.
        if (value.EndsWith('%'))
        {
            if (!float.TryParse(value[..^1], NumberStyles.Float, inv, out var pct)) return false;
            size = baseSize * pct / 100f;
            return size >= 0;
        }
        if (value.StartsWith('+') || value.StartsWith('-'))
        {
            if (!float.TryParse(value, NumberStyles.Float, inv, out var d)) return false;
            size = Math.Max(0, current + d);
            return true;
        }
        if (value.EndsWith("px")) value = value[..^2];
        if (!float.TryParse(value, NumberStyles.Float, inv, out var abs) || abs < 0) return false;
        size = abs;
        return true;
    }

    /// <summary>The text without tags (inline sprites dropped).</summary>
    public static string StripTags(string text) => string.Concat(Parse(text, 1, false).Select(s => s.Text));
}

/// <summary>One style run placed on a line; x is from the line's left edge.</summary>
public sealed class TextRun
{
    public string Text = "";
    public float X, Width, Size;
    public bool Bold;
    public Color? Color;
    public int Sprite = -1;
    /// <summary>
    /// Span this run was built from. Build uses it to extend a run only with glyphs of the same
    /// span, so equal styles in neighbouring spans still give separate runs.
    /// </summary>
    internal int SpanIndex = -1;
}

public sealed class TextLine
{
    public readonly List<TextRun> Runs = new();
    public float Width, Height, Ascent;
    /// <summary>Distance from the top of the text block to the top of the line.</summary>
    public float Top;
}

/// <summary>Lines of styled runs laid out at a maximum width (greedy wrapping at spaces; CJK anywhere).</summary>
public sealed class TextLayout
{
    public readonly List<TextLine> Lines = new();
    public float Width, Height;

    /// <summary>
    /// One unit for wrapping: a character, a surrogate pair, a sprite or a forced line end. Sprites
    /// and line ends carry empty Chars, and a line end has no advance.
    /// </summary>
    private struct Glyph
    {
        public string Chars;
        public int Span;
        public float Advance;
        public bool Space, BreakAnywhere, NewLine;
    }

    public static TextLayout Build(IReadOnlyList<TextSpan> spans, float maxWidth, float baseSize, float lineSpacing = 1f, float spriteAspect = 1f)
    {
        var glyphs = new List<Glyph>();
        for (int s = 0; s < spans.Count; s++)
        {
            var span = spans[s];
            if (span.Sprite >= 0)
            {
                glyphs.Add(new Glyph { Chars = "", Span = s, Advance = span.Size * spriteAspect, BreakAnywhere = true });
                continue;
            }
            var t = span.Text;
            for (int i = 0; i < t.Length; i++)
            {
                int cp = t[i];
                var chars = t[i].ToString();
                // A surrogate pair is joined into one glyph so that it is measured as one code
                // point and cannot be split across lines.
                if (char.IsHighSurrogate(t[i]) && i + 1 < t.Length && char.IsLowSurrogate(t[i + 1]))
                {
                    cp = char.ConvertToUtf32(t[i], t[i + 1]);
                    chars = t.Substring(i, 2);
                    i++;
                }
                // Dropping '\r' makes "\r\n" count as a single line end.
                if (cp == '\r') continue;
                if (cp == '\n') { glyphs.Add(new Glyph { Chars = "", Span = s, NewLine = true }); continue; }
                glyphs.Add(new Glyph
                {
                    Chars = chars, Span = s, Advance = FontLibrary.Advance(cp, span.Size, span.Bold),
                    Space = cp == ' ' || cp == '\t', BreakAnywhere = cp >= 0x2E80,
                });
            }
        }

        var layout = new TextLayout();
        // Half-open glyph ranges, with End excluded. The line-end glyph itself belongs to no
        // range.
        var lines = new List<(int Start, int End)>();
        int start = 0;
        float x = 0;
        int lastBreak = -1; // index of the glyph after which a break may happen
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.NewLine)
            {
                lines.Add((start, i));
                start = i + 1; x = 0; lastBreak = -1;
                continue;
            }
            // Spaces may hang past the edge and never cause a wrap. The i > start test gives each
            // wrapped line at least one glyph, so one wider than maxWidth overflows instead of
            // looping. The small margin absorbs rounding in the summed advances.
            if (!g.Space && x + g.Advance > maxWidth + 0.01f && i > start)
            {
                // With advances of 10 and a maxWidth of 40, "ab cd" overflows at 'd'. The last
                // break is the space at 2, so the cut is 3 and 'c' moves down with 'd'. Without a
                // break on this line the word is split before glyph i; a lastBreak below start
                // belongs to an earlier line.
                int cut = lastBreak >= start ? lastBreak + 1 : i;
                if (g.BreakAnywhere) cut = i;
                lines.Add((start, cut));
                start = cut;
                while (start < glyphs.Count && glyphs[start].Space) start++;
                x = 0;
                // Glyphs between the cut and i were measured on the old line, so their width is
                // summed again before glyph i is added.
                for (int k = start; k < i; k++) x += glyphs[k].Advance;
                lastBreak = -1;
                if (start > i) { i = start - 1; continue; }
            }
            x += g.Advance;
            if (g.Space || g.BreakAnywhere) lastBreak = i;
            else if (i > 0 && glyphs[i - 1].BreakAnywhere) lastBreak = i - 1;
        }
        // Closes the last line even when it is empty: text ending in '\n' gets a blank final line,
        // and no glyphs at all still give one line.
        lines.Add((start, glyphs.Count));

        float top = 0;
        foreach (var (s0, e0) in lines)
        {
            var line = new TextLine { Top = top };
            int e = e0;
            while (e > s0 && glyphs[e - 1].Space) e--; // trailing spaces take no width
            float lx = 0;
            float height = 0, ascent = 0;
            TextRun? run = null;
            for (int k = s0; k < e; k++)
            {
                var g = glyphs[k];
                var span = spans[g.Span];
                // The tallest span on the line sets its height and ascent. Trimmed trailing spaces
                // are not counted.
                height = MathF.Max(height, FontLibrary.LineHeight(span.Size));
                ascent = MathF.Max(ascent, FontLibrary.Ascent(span.Size));
                if (span.Sprite >= 0)
                {
                    line.Runs.Add(new TextRun { X = lx, Width = g.Advance, Size = span.Size, Bold = span.Bold, Color = span.Color, Sprite = span.Sprite });
                    run = null;
                }
                else if (run is not null && run.SpanIndex == g.Span)
                {
                    run.Text += g.Chars;
                    run.Width += g.Advance;
                }
                else
                {
                    run = new TextRun { X = lx, Width = g.Advance, Size = span.Size, Bold = span.Bold, Color = span.Color, Text = g.Chars };
                    run.SpanIndex = g.Span;
                    line.Runs.Add(run);
                }
                lx += g.Advance;
            }
            // A line with no measured glyphs takes its height from baseSize, so blank lines still
            // occupy space.
            if (height == 0) { height = FontLibrary.LineHeight(baseSize); ascent = FontLibrary.Ascent(baseSize); }
            line.Width = lx;
            // Line spacing scales the distance to the next line but leaves the ascent as it is.
            line.Height = height * lineSpacing;
            line.Ascent = ascent;
            layout.Lines.Add(line);
            layout.Width = MathF.Max(layout.Width, lx);
            top += line.Height;
        }
        layout.Height = top;
        return layout;
    }
}
