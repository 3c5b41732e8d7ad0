using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Something drawn in a canvas. Its final colour is <see cref="Color"/> times the cross-fade tint, times
/// the cross-fade alpha, times the alpha of the canvas groups above. Cross-fades are timed in scaled time
/// (frozen at time scale 0) or, with ignoreTimeScale, in unscaled time.
/// </summary>
public abstract class Graphic : Behaviour
{
    private struct Fade
    {
        public Color From, To;
        public double Start, Duration;
        public bool Real;
    }

    private Fade tint = new() { From = Color.White, To = Color.White };
    private Fade alpha = new() { From = Color.White, To = Color.White };

    public Color Color { get; set; } = Color.White;

    /// <summary>
    /// True while a <see cref="RectMask"/> above has culled it (its bounds lie wholly outside the masked area):
    /// it is not drawn. Decided after each layout pass for active graphics; false outside every mask.
    /// </summary>
    public bool Culled { get; private set; }

    /// <summary>Raised with the new state whenever <see cref="Culled"/> changes.</summary>
    public UIEvent<bool> OnCullStateChanged { get; } = new();

    internal int CullPass;

    internal void SetCulled(bool culled)
    {
        if (Culled == culled) return;
        Culled = culled;
        OnCullStateChanged.Invoke(culled);
    }

    /// <summary>Whether this graphic catches pointers. It can change at any time.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Draws nothing (a pure pointer target) when false.</summary>
    public virtual bool Draws => true;

    private static double Now(bool real)
    {
        var t = EngineRuntime.Require().Time;
        return real ? t.UnscaledTime : t.ScaledTime;
    }

    private static Color Evaluate(in Fade f)
    {
        if (f.Duration <= 0) return f.To;
        var p = (float)((Now(f.Real) - f.Start) / f.Duration);
        return Color.Lerp(f.From, f.To, p);
    }

    /// <summary>The current cross-fade tint (white when none ran).</summary>
    public Color CrossFadeTint => Evaluate(tint);

    /// <summary>The current cross-fade alpha (1 when none ran).</summary>
    public float CrossFadeAlphaValue => Evaluate(alpha).a;

    /// <summary>Fades the separate cross-fade alpha to <paramref name="target"/>; 0 s sets it at once.</summary>
    public void CrossFadeAlpha(float target, float duration, bool ignoreTimeScale)
    {
        alpha = new Fade { From = Evaluate(alpha), To = Color.White.WithAlpha(Mathf.Clamp01(target)), Start = Now(ignoreTimeScale), Duration = duration, Real = ignoreTimeScale };
    }

    /// <summary>Fades the cross-fade tint; with useAlpha false the tint's alpha stays as it is.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha = false)
    {
        var from = Evaluate(tint);
        if (!useAlpha) target.a = from.a;
        tint = new Fade { From = from, To = target, Start = Now(ignoreTimeScale), Duration = duration, Real = ignoreTimeScale };
    }

    /// <summary>Colour before the canvas groups: colour × tint × cross-fade alpha.</summary>
    public Color EffectiveColor
    {
        get
        {
            var c = Color * CrossFadeTint;
            c.a *= CrossFadeAlphaValue;
            return c;
        }
    }

    /// <summary>Adds this graphic's geometry to the draw list; <paramref name="m"/> maps local to canvas space.</summary>
    internal abstract void Populate(UIDrawList list, Matrix3x2 m, Color color);

    public virtual float PreferredWidth => 0;
    public virtual float PreferredHeight => 0;

    /// <summary>Whether a canvas-space point hits this graphic (inside its rectangle by default).</summary>
    public virtual bool IsHit(Vector2 local) => RectTransform.rect.Contains(local);
}

/// <summary>
/// A graphic that draws nothing and catches pointers while <see cref="Graphic.RaycastTarget"/> is set. It never
/// adds geometry, whatever its colour, so changing it never makes its canvas draw anything again; it is hit
/// inside its (rotated) rectangle like any graphic.
/// </summary>
public class NoDrawGraphic : Graphic
{
    public sealed override bool Draws => false;
    internal sealed override void Populate(UIDrawList list, Matrix3x2 m, Color color) { }
}

/// <summary>An invisible blocker: a <see cref="NoDrawGraphic"/> that takes the pointers over it.</summary>
public sealed class RaycastArea : NoDrawGraphic { }

/// <summary>A region of a texture. The region is in pixels with y counted down from the texture's first row.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect? region = null, string name = "")
    {
        Texture = texture;
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        Name = name.Length > 0 ? name : texture.Name;
    }

    public Texture2D Texture { get; }
    public Rect Region { get; }
    public string Name { get; }
    public Vector2 Size => Region.Size;

    /// <summary>Texture coordinates of the region's corners (u right, v down).</summary>
    public (Vector2 Min, Vector2 Max) Uv =>
        (new Vector2(Region.x / Texture.Width, Region.y / Texture.Height),
         new Vector2(Region.xMax / Texture.Width, Region.yMax / Texture.Height));
}
