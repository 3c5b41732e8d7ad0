using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The root of a UI tree. A root canvas covers the screen: it is <see cref="ReferenceHeight"/> units tall
/// whatever the pixel size, as wide as the aspect ratio makes it, origin at the screen centre, +y up.
/// Canvases draw in ascending <see cref="SortOrder"/> (ties: scene load order, then creation order),
/// so the highest sort order is on top and gets pointers first. A canvas nested in another canvas is
/// part of its parent's tree. By default a canvas is an overlay over every camera; one with
/// <see cref="CameraDepth"/> is drawn among the cameras (see <see cref="FrameLayers"/>).
/// </summary>
public sealed class Canvas : Behaviour
{
    public const float DefaultReferenceHeight = 1536f;

    public int SortOrder { get; set; }

    /// <summary>
    /// Null (default): drawn over every camera. Set: drawn right after the cameras whose depth is at most this
    /// value and before the deeper ones, e.g. a filter between a scenery camera and a note camera. Canvases
    /// with a camera depth lie below every overlay canvas, also for pointer hits.
    /// </summary>
    public float? CameraDepth { get; set; }

    /// <summary>The depth key shared with cameras: the camera depth, or +infinity for an overlay.</summary>
    public static float LayerDepth(Canvas c) => c.CameraDepth ?? float.PositiveInfinity;
    public float ReferenceHeight { get; set; } = DefaultReferenceHeight;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>True when no ancestor carries a canvas: this canvas is drawn and hit-tested on its own.</summary>
    public bool IsRoot
    {
        get
        {
            for (var p = GameObject.Parent; p != null; p = p.Parent)
                if (p.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>Pixels per canvas unit at the current screen size.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = EngineRuntime.Require().Screen;
            return Math.Max(1, screen.Height) / ReferenceHeight;
        }
    }

    /// <summary>Size of the whole canvas in canvas units.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            var screen = EngineRuntime.Require().Screen;
            return new Vector2(Math.Max(1, screen.Width), Math.Max(1, screen.Height)) / ScaleFactor;
        }
    }

    /// <summary>Pixel position (origin bottom left, as touches report) to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 pixel)
    {
        var screen = EngineRuntime.Require().Screen;
        var s = ScaleFactor;
        return new Vector2((pixel.X - screen.Width * 0.5f) / s, (pixel.Y - screen.Height * 0.5f) / s);
    }

    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        var screen = EngineRuntime.Require().Screen;
        var s = ScaleFactor;
        return new Vector2(canvas.X * s + screen.Width * 0.5f, canvas.Y * s + screen.Height * 0.5f);
    }

    protected override void OnCreate()
    {
        if (Transform is not UI.RectTransform)
            Log.Error($"Canvas on '{GameObject.Name}' needs a RectTransform; create the object with new RectTransform().");
        UIManager.Require();
    }

    protected override void OnEnable() => UIManager.Require().Register(this);
    protected override void OnDisable() => UIManager.Current?.Unregister(this);

    /// <summary>Sizes the root rectangle to the screen; called before layout, hit tests and drawing.</summary>
    internal void UpdateRootSize()
    {
        if (Transform is UI.RectTransform rt) rt.RootSize = IsRoot ? CanvasSize : null;
    }

    /// <summary>Runs the layout pass of every canvas now, instead of waiting for the frame's layout phase.</summary>
    public static void ForceUpdateCanvases() => UIManager.Current?.RunLayout();
}

/// <summary>
/// Multiplies the alpha of everything below it and can make the controls below non-interactable or let
/// pointers pass through (<see cref="BlocksRaycasts"/> false: nothing below is hit).
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float alpha = 1f;

    public float Alpha { get => alpha; set => alpha = Mathf.Clamp01(value); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Stops the alpha, interactable and blocking of groups above from reaching below.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Product of the alphas of the active groups on this object and its ancestors.</summary>
    public static float AlphaAt(GameObject o)
    {
        float a = 1f;
        for (var p = o; p != null; p = p.Parent)
        {
            foreach (var g in p.GetComponents<CanvasGroup>())
            {
                if (!g.Enabled) continue;
                a *= g.alpha;
                if (g.IgnoreParentGroups) return a;
            }
        }
        return a;
    }

    /// <summary>False when an active group on the object or an ancestor is not interactable.</summary>
    public static bool InteractableAt(GameObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            foreach (var g in p.GetComponents<CanvasGroup>())
            {
                if (!g.Enabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}

/// <summary>
/// Clips the drawing and the pointer hits of everything below it to its own rectangle (the axis-aligned
/// bounds in canvas space). Masks nest: the visible area is the intersection. Disabling the component
/// switches clipping off. A mask also culls: after each layout pass every active graphic below it whose
/// bounds lie wholly outside the visible area is marked <see cref="Graphic.Culled"/> (not drawn) and told
/// through <see cref="Graphic.OnCullStateChanged"/> when that changes.
/// </summary>
public sealed class RectMask : Behaviour
{
    protected override void OnEnable() => UIManager.Require().RegisterMask(this);
    protected override void OnDisable() => UIManager.Current?.UnregisterMask(this);
}

/// <summary>
/// Fixed sort-order slots for root canvases that must stack the same way in every scene: a scene's own
/// canvases stay below <see cref="Overlay"/>; overlays that cover a whole function scene (the unlock
/// notification) sit in <see cref="Overlay"/>; the screen fader covers everything.
/// </summary>
public static class SortOrderSlots
{
    public const int Overlay = 900;
    public const int ScreenFader = 1000;
}
