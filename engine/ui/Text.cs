using System.Numerics;

namespace Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A label. Rich-text tags (see <see cref="RichText"/>) are on by default; inline sprites come from
/// <see cref="Sprites"/> by index. Lines wrap at the rectangle's width unless <see cref="Wrap"/> is off;
/// text taller than the rectangle overflows it. Preferred sizes measure the unwrapped width and the
/// wrapped height at the current width.
/// </summary>
public sealed class Text : Graphic
{
    private string content = "";
    private TextLayout? cached;
    private (string, float, float, bool, bool, float, float) cacheKey;
    private TextLayout? cachedOther;
    private (string, float, float, bool, bool, float, float) cacheKeyOther;

    public string Content { get => content; set => content = value ?? ""; }
    public float FontSize { get; set; } = 32;
    public bool Bold { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool Wrap { get; set; } = true;
    public bool RichText { get; set; } = true;
    public float LineSpacing { get; set; } = 1f;
    /// <summary>Sprites for &lt;sprite=N&gt;, drawn one line tall and as wide as their aspect makes them.</summary>
    public IReadOnlyList<Sprite>? Sprites { get; set; }

    public TextLayout GetLayout(float maxWidth)
    {
        // Two slots: layout asks for the unwrapped width and the wrapped height in turn every pass, and one
        // slot would rebuild a long text twice a frame.
        var key = (content, FontSize, maxWidth, Bold, RichText, LineSpacing, 0f);
        if (cached is not null && cacheKey == key) return cached;
        if (cachedOther is not null && cacheKeyOther == key)
        {
            (cached, cachedOther) = (cachedOther, cached);
            (cacheKey, cacheKeyOther) = (cacheKeyOther, cacheKey);
            return cached;
        }
        var spans = UI.RichText.Parse(content, FontSize, Bold, RichText);
        cachedOther = cached;
        cacheKeyOther = cacheKey;
        cached = TextLayout.Build(spans, maxWidth, FontSize, LineSpacing, SpriteAspect());
        cacheKey = key;
        return cached;
    }

    private float SpriteAspect()
    {
        var s = Sprites is { Count: > 0 } ? Sprites[0] : null;
        return s is null || s.Size.Y <= 0 ? 1f : s.Size.X / s.Size.Y;
    }

    /// <summary>The layout as drawn: wrapped at the rectangle's width when wrapping is on.</summary>
    public TextLayout CurrentLayout => GetLayout(Wrap ? MathF.Max(0, RectTransform.rect.width) : float.PositiveInfinity);

    public override float PreferredWidth => GetLayout(float.PositiveInfinity).Width;
    public override float PreferredHeight => CurrentLayout.Height;

    internal override void Populate(UIDrawList list, Matrix3x2 m, Color color)
    {
        if (content.Length == 0) return;
        var layout = CurrentLayout;
        var r = RectTransform.rect;
        int h = (int)Alignment % 3, v = (int)Alignment / 3;
        float blockTop = v switch { 0 => r.yMax, 1 => r.Center.Y + layout.Height / 2, _ => r.yMin + layout.Height };
        // Under a mask, lines wholly above or below the visible area are left out (a long scrolled text would
        // otherwise build every glyph each frame). Only for unrotated labels, where a line is a horizontal band.
        var clip = list.CurrentClip;
        bool cullLines = clip is not null && m.M12 == 0 && m.M21 == 0;
        foreach (var line in layout.Lines)
        {
            float lineLeft = h switch { 0 => r.xMin, 1 => r.Center.X - line.Width / 2, _ => r.xMax - line.Width };
            float lineTop = blockTop - line.Top;
            if (cullLines)
            {
                float y0 = lineTop * m.M22 + m.M32, y1 = (lineTop - line.Height) * m.M22 + m.M32;
                if (MathF.Max(y0, y1) < clip!.Value.yMin || MathF.Min(y0, y1) > clip.Value.yMax) continue;
            }
            foreach (var run in line.Runs)
            {
                var c = color;
                if (run.Color is { } rc) c = new Color(rc.r, rc.g, rc.b, rc.a * color.a);
                if (run.Sprite >= 0)
                {
                    if (Sprites is null || run.Sprite >= Sprites.Count) continue;
                    var sp = Sprites[run.Sprite];
                    // Sprites sit on the baseline, as tall as the run's font size.
                    float bottom = lineTop - line.Ascent - run.Size * 0.2f, x0 = lineLeft + run.X;
                    var (uv0, uv1) = sp.Uv;
                    list.AddQuad(sp.Texture,
                        Vector2.Transform(new Vector2(x0, bottom), m), Vector2.Transform(new Vector2(x0, bottom + run.Size), m),
                        Vector2.Transform(new Vector2(x0 + run.Width, bottom + run.Size), m), Vector2.Transform(new Vector2(x0 + run.Width, bottom), m),
                        uv0, uv1, c);
                    continue;
                }
                // Runs of a smaller size share the line's baseline.
                var runTop = lineTop - (line.Ascent - FontLibrary.Ascent(run.Size));
                list.AddText(run.Text, run.Size, run.Bold, c, new Vector2(lineLeft + run.X, runTop), m);
            }
        }
    }
}
