using System.Numerics;

namespace Engine.UI;

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }
/// <summary>Where a fill starts: Horizontal uses Left/Right, Vertical Bottom/Top, Radial360 Bottom/Right/Top/Left.</summary>
public enum FillOrigin { Left, Right, Bottom, Top }

/// <summary>A textured (or plain white) rectangle, optionally filled partly (bars, radial timers).</summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    /// <summary>The region shown; null draws a plain rectangle in the image's colour.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Shows a whole texture (null clears the picture).</summary>
    public Texture2D? Texture
    {
        get => Sprite?.Texture;
        set => Sprite = value is null ? null : new Sprite(value);
    }

    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;
    public bool FillClockwise { get; set; } = true;
    public float FillAmount { get => fillAmount; set => fillAmount = Mathf.Clamp01(value); }
    /// <summary>Keeps the sprite's aspect ratio inside the rectangle (letterboxed, centred).</summary>
    public bool PreserveAspect { get; set; }

    public override float PreferredWidth => Sprite?.Size.X ?? 0;
    public override float PreferredHeight => Sprite?.Size.Y ?? 0;

    /// <summary>Sets the rectangle's size to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is null) return;
        RectTransform.SetSizeWithCurrentAnchors(Axis.Horizontal, Sprite.Size.X);
        RectTransform.SetSizeWithCurrentAnchors(Axis.Vertical, Sprite.Size.Y);
    }

    private Rect DrawRect()
    {
        var r = RectTransform.rect;
        if (!PreserveAspect || Sprite is null || Sprite.Size.X <= 0 || Sprite.Size.Y <= 0 || r.width <= 0 || r.height <= 0) return r;
        var aspect = Sprite.Size.X / Sprite.Size.Y;
        if (r.width / r.height > aspect)
        {
            var w = r.height * aspect;
            return new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height);
        }
        var h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
    }

    internal override void Populate(UIDrawList list, Matrix3x2 m, Color color)
    {
        var tex = Sprite?.Texture ?? Texture2D.White;
        var (uv0, uv1) = Sprite?.Uv ?? (Vector2.Zero, Vector2.One);
        var r = DrawRect();
        Color32 c = color;
        if (Type == ImageType.Filled)
        {
            if (fillAmount <= 0) return;
            if (FillMethod == FillMethod.Radial360 && fillAmount < 1) { PopulateRadial(list, m, tex, r, uv0, uv1, c); return; }
            if (fillAmount < 1)
            {
                if (FillMethod == FillMethod.Horizontal)
                {
                    var w = r.width * fillAmount;
                    var du = (uv1.X - uv0.X) * fillAmount;
                    if (FillOrigin == FillOrigin.Right) { r = new Rect(r.xMax - w, r.y, w, r.height); uv0.X = uv1.X - du; }
                    else { r = new Rect(r.x, r.y, w, r.height); uv1.X = uv0.X + du; }
                }
                else if (FillMethod == FillMethod.Vertical)
                {
                    var h = r.height * fillAmount;
                    var dv = (uv1.Y - uv0.Y) * fillAmount;
                    // v grows downwards: the top of the rectangle is uv0.Y.
                    if (FillOrigin == FillOrigin.Top) { r = new Rect(r.x, r.yMax - h, r.width, h); uv1.Y = uv0.Y + dv; }
                    else { r = new Rect(r.x, r.y, r.width, h); uv0.Y = uv1.Y - dv; }
                }
            }
        }
        list.AddQuad(tex,
            Vector2.Transform(new Vector2(r.xMin, r.yMin), m), Vector2.Transform(new Vector2(r.xMin, r.yMax), m),
            Vector2.Transform(new Vector2(r.xMax, r.yMax), m), Vector2.Transform(new Vector2(r.xMax, r.yMin), m),
            uv0, uv1, c);
    }

    private void PopulateRadial(UIDrawList list, Matrix3x2 m, Texture2D tex, Rect r, Vector2 uv0, Vector2 uv1, Color32 c)
    {
        // A fan from the centre over the swept angle; boundary points are where rays meet the rectangle,
        // plus the corners passed on the way, so the fill follows the rectangle's edge.
        float startDeg = FillOrigin switch { FillOrigin.Right => 0, FillOrigin.Top => 90, FillOrigin.Left => 180, _ => 270 };
        float sweep = 360f * fillAmount * (FillClockwise ? -1 : 1);
        var centre = r.Center;
        var pts = new List<Vector2> { EdgePoint(r, startDeg) };
        float[] corners = { 45, 135, 225, 315 };
        float a0 = startDeg, a1 = startDeg + sweep;
        var between = new List<float>();
        foreach (var cd in corners)
            for (int k = -2; k <= 2; k++)
            {
                var a = cd + 360 * k;
                if ((sweep > 0 && a > a0 && a < a1) || (sweep < 0 && a < a0 && a > a1)) between.Add(a);
            }
        between.Sort();
        if (sweep < 0) between.Reverse();
        foreach (var a in between) pts.Add(EdgePoint(r, a));
        pts.Add(EdgePoint(r, a1));
        Vector2 Uv(Vector2 p)
        {
            var fx = r.width > 0 ? (p.X - r.x) / r.width : 0;
            var fy = r.height > 0 ? (p.Y - r.y) / r.height : 0;
            return new Vector2(uv0.X + (uv1.X - uv0.X) * fx, uv1.Y - (uv1.Y - uv0.Y) * fy);
        }
        var vc = new UIVertex(Vector2.Transform(centre, m), Uv(centre), c);
        for (int i = 0; i + 1 < pts.Count; i++)
            list.AddTriangle(tex, vc,
                new UIVertex(Vector2.Transform(pts[i], m), Uv(pts[i]), c),
                new UIVertex(Vector2.Transform(pts[i + 1], m), Uv(pts[i + 1]), c));
    }

    private static Vector2 EdgePoint(Rect r, float degrees)
    {
        var rad = degrees * Mathf.Deg2Rad;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        var half = r.Size * 0.5f;
        var tx = MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.MaxValue;
        var ty = MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.MaxValue;
        return r.Center + d * MathF.Min(tx, ty);
    }
}
