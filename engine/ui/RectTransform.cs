using System.Numerics;

namespace Engine.UI;

public enum Axis { Horizontal = 0, Vertical = 1 }

/// <summary>
/// A 2D rectangle placed relative to its parent's rectangle. Anchors (fractions of the parent's size) fix
/// reference points; <see cref="AnchoredPosition"/> moves the pivot from the anchors' reference point and
/// <see cref="SizeDelta"/> is the size beyond the anchors' span. Rotation (about Z) and scale come from the
/// base transform. Canvas space: origin at the screen centre, +y up, in canvas units.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);

    /// <summary>Set by a root canvas: the size of the whole canvas, which replaces anchor maths.</summary>
    internal Vector2? RootSize { get; set; }

    public Vector2 AnchorMin { get => anchorMin; set => anchorMin = value; }
    public Vector2 AnchorMax { get => anchorMax; set => anchorMax = value; }
    public Vector2 Pivot { get => pivot; set => pivot = value; }
    public Vector2 AnchoredPosition { get => anchoredPosition; set => anchoredPosition = value; }
    public Vector2 SizeDelta { get => sizeDelta; set => sizeDelta = value; }

    public RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>Rotation about Z in degrees.</summary>
    public float RotationZ
    {
        get => LocalEulerAngles.Z;
        set => LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * Mathf.Deg2Rad);
    }

    private Vector2 ParentSize()
    {
        var p = ParentRect;
        return p is null ? Vector2.Zero : p.Size;
    }

    /// <summary>Width and height in own units (before scale).</summary>
    public Vector2 Size
    {
        get
        {
            if (RootSize is { } root) return root;
            var ps = ParentSize();
            return ps * (anchorMax - anchorMin) + sizeDelta;
        }
    }

    /// <summary>The rectangle in own local space, relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            var s = Size;
            return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Where the pivot sits in the parent's local space (the parent's pivot is its origin).</summary>
    public Vector2 LocalPosition2D
    {
        get
        {
            if (RootSize is not null) return Vector2.Zero;
            var p = ParentRect;
            if (p is null) return anchoredPosition;
            var pr = p.rect;
            var reference = pr.Min + pr.Size * (anchorMin + (anchorMax - anchorMin) * pivot);
            return reference + anchoredPosition;
        }
    }

    /// <summary>Local-to-parent matrix (row vectors).</summary>
    public Matrix3x2 LocalMatrix2D
    {
        get
        {
            var pos = LocalPosition2D;
            var s = LocalScale;
            var m = Matrix3x2.CreateScale(s.X, s.Y);
            var q = LocalRotation;
            if (q != Quaternion.Identity)
            {
                var angle = 2f * MathF.Atan2(q.Z, q.W);
                m *= Matrix3x2.CreateRotation(angle);
            }
            m *= Matrix3x2.CreateTranslation(pos);
            return m;
        }
    }

    /// <summary>Local-to-canvas matrix: up to the first ancestor without a rectangle (the root canvas).</summary>
    public Matrix3x2 CanvasMatrix
    {
        get
        {
            var m = LocalMatrix2D;
            for (var p = ParentRect; p != null; p = p.ParentRect) m *= p.LocalMatrix2D;
            return m;
        }
    }

    /// <summary>Keeps the base transform's local position in step with the 2D placement.</summary>
    internal void SyncLocalPosition()
    {
        var p = LocalPosition2D;
        var lp = LocalPosition;
        if (lp.X != p.X || lp.Y != p.Y) LocalPosition = new Vector3(p.X, p.Y, lp.Z);
    }

    /// <summary>
    /// Keeps the rectangle's canvas placement across a re-parenting: the pivot stays on the same canvas point,
    /// rotation and scale stay as seen on the canvas, and the size delta is recomputed against the new parent's
    /// size so that the rectangle keeps its size with the anchors it has.
    /// </summary>
    protected internal override Action CapturePlacement()
    {
        if (RootSize is not null) return base.CapturePlacement();
        var pivotOnCanvas = LocalToCanvas(Vector2.Zero);
        var angle = CanvasAngle(this);
        var scale = CanvasScale(this);
        var size = Size;
        return () =>
        {
            var parent = ParentRect;
            var parentScale = parent is null ? Vector2.One : CanvasScale(parent);
            LocalScale = new Vector3(Divide(scale.X, parentScale.X), Divide(scale.Y, parentScale.Y), LocalScale.Z);
            RotationZ = (angle - (parent is null ? 0f : CanvasAngle(parent))) * Mathf.Rad2Deg;
            var span = ParentSize() * (anchorMax - anchorMin);
            sizeDelta = size - span;
            if (parent is null) { anchoredPosition = pivotOnCanvas; return; }
            // The pivot's place in the parent's local space, minus where the anchors alone would put it.
            var target = parent.CanvasToLocal(pivotOnCanvas);
            var withoutOffset = LocalPosition2D - anchoredPosition;
            anchoredPosition = target - withoutOffset;
        };
    }

    private static float CanvasAngle(RectTransform rt)
    {
        float a = 0;
        for (var t = rt; t != null; t = t.ParentRect)
        {
            var q = t.LocalRotation;
            if (q != Quaternion.Identity) a += 2f * MathF.Atan2(q.Z, q.W);
        }
        return a;
    }

    private static Vector2 CanvasScale(RectTransform rt)
    {
        var s = Vector2.One;
        for (var t = rt; t != null; t = t.ParentRect) s *= new Vector2(t.LocalScale.X, t.LocalScale.Y);
        return s;
    }

    /// <summary>Corners in canvas space: bottom left, top left, top right, bottom right.</summary>
    public Vector2[] GetCanvasCorners()
    {
        var corners = new Vector2[4];
        GetCanvasCorners(CanvasMatrix, corners);
        return corners;
    }

    internal void GetCanvasCorners(Matrix3x2 m, Span<Vector2> corners)
    {
        var r = rect;
        corners[0] = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
    }

    /// <summary>Corners in canvas space as 3D points (z = 0): bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetCanvasCorners(CanvasMatrix, c);
        for (int i = 0; i < 4; i++) corners[i] = new Vector3(c[i], 0);
    }

    /// <summary>Axis-aligned bounds of the rectangle in canvas space.</summary>
    public Rect CanvasBounds
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetCanvasCorners(CanvasMatrix, c);
            return BoundsOf(c);
        }
    }

    internal static Rect BoundsOf(ReadOnlySpan<Vector2> c)
    {
        float x0 = c[0].X, x1 = c[0].X, y0 = c[0].Y, y1 = c[0].Y;
        for (int i = 1; i < c.Length; i++)
        {
            x0 = MathF.Min(x0, c[i].X); x1 = MathF.Max(x1, c[i].X);
            y0 = MathF.Min(y0, c[i].Y); y1 = MathF.Max(y1, c[i].Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Converts a canvas-space point into this rectangle's local space (pivot origin).</summary>
    public Vector2 CanvasToLocal(Vector2 canvasPoint)
    {
        Matrix3x2.Invert(CanvasMatrix, out var inv);
        return Vector2.Transform(canvasPoint, inv);
    }

    public Vector2 LocalToCanvas(Vector2 local) => Vector2.Transform(local, CanvasMatrix);

    /// <summary>True when a canvas-space point lies inside the (possibly rotated) rectangle.</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint) => rect.Contains(CanvasToLocal(canvasPoint));

    /// <summary>Sets the size along one axis keeping the anchors; the pivot stays where it is.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var ps = ParentSize();
        var d = sizeDelta;
        if (axis == Axis.Horizontal) d.X = size - ps.X * (anchorMax.X - anchorMin.X);
        else d.Y = size - ps.Y * (anchorMax.Y - anchorMin.Y);
        sizeDelta = d;
    }

    /// <summary>Anchors the rectangle to fill its parent, with optional insets.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2(left + (-(left + right)) * pivot.X, bottom + (-(top + bottom)) * pivot.Y);
    }

    internal static RectTransform? Of(GameObject o) => o.Transform as RectTransform;
}

public static class RectTransformExtensions
{
    /// <summary>The object's rectangle transform, or null when it has a plain transform.</summary>
    public static RectTransform? Rect(this GameObject o) => o.Transform as RectTransform;
}
