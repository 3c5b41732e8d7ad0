using System.Numerics;

namespace Engine.UI;

/// <summary>Overrides of an object's layout sizes; a negative value means "not set".</summary>
public sealed class LayoutElement : Behaviour
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Resizes its own rectangle to its content's minimum or preferred size, per axis.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit { get; set; } = FitMode.Unconstrained;
    public FitMode VerticalFit { get; set; } = FitMode.Unconstrained;
}

/// <summary>
/// Base of the layout groups. A group places its active children (those without an ignoring
/// <see cref="LayoutElement"/>) in the LateUpdate phase; switched off, it leaves them where it last put them.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public void SetPadding(float all) => PaddingLeft = PaddingRight = PaddingTop = PaddingBottom = all;

    internal Vector2 Min, Preferred, Flexible;

    internal List<RectTransform> LayoutChildren()
    {
        var list = new List<RectTransform>();
        foreach (var c in GameObject.Children)
        {
            if (!c.ActiveSelf || c.Transform is not RectTransform rt) continue;
            var le = c.GetComponent<LayoutElement>();
            if (le is not null && le.Enabled && le.IgnoreLayout) continue;
            list.Add(rt);
        }
        return list;
    }

    internal abstract void CalculateSizes(List<RectTransform> children);
    internal abstract void Arrange(List<RectTransform> children);

    protected float AlignX => ((int)ChildAlignment % 3) * 0.5f;
    protected float AlignY => ((int)ChildAlignment / 3) * 0.5f;

    /// <summary>Places a child with its rectangle's top-left corner at (x, y) from the group's top-left corner.</summary>
    protected void Place(RectTransform child, float x, float y, float width, float height, bool setWidth = true, bool setHeight = true)
    {
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        var size = child.SizeDelta;
        if (setWidth) size.X = width; else width = size.X;
        if (setHeight) size.Y = height; else height = size.Y;
        child.SizeDelta = size;
        child.AnchoredPosition = new Vector2(x + width * child.Pivot.X, -y - height * (1 - child.Pivot.Y));
    }
}

/// <summary>Places children in a row (horizontal) or a column (vertical).</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;
    /// <summary>Reverses the order (last child first).</summary>
    public bool ReverseArrangement { get; set; }

    protected abstract bool IsVertical { get; }

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    internal override void CalculateSizes(List<RectTransform> children)
    {
        int main = IsVertical ? 1 : 0;
        var padding = new Vector2(PaddingLeft + PaddingRight, PaddingTop + PaddingBottom);
        Vector2 min = Vector2.Zero, pref = Vector2.Zero, flex = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            float tMin = 0, tPref = 0, tFlex = 0;
            foreach (var c in children)
            {
                var (cMin, cPref, cFlex) = ChildSizes(c, axis);
                if (axis == main) { tMin += cMin; tPref += cPref; tFlex += cFlex; }
                else { tMin = MathF.Max(tMin, cMin); tPref = MathF.Max(tPref, cPref); tFlex = MathF.Max(tFlex, cFlex); }
            }
            if (axis == main && children.Count > 1) { tMin += Spacing * (children.Count - 1); tPref += Spacing * (children.Count - 1); }
            var pad = Get(padding, axis);
            if (axis == 0) { min.X = tMin + pad; pref.X = tPref + pad; flex.X = tFlex; }
            else { min.Y = tMin + pad; pref.Y = tPref + pad; flex.Y = tFlex; }
        }
        Min = min; Preferred = pref; Flexible = flex;
    }

    private (float Min, float Pref, float Flex) ChildSizes(RectTransform c, int axis)
    {
        if (!Controls(axis))
        {
            var size = Get(c.Size, axis);
            return (size, size, Expands(axis) ? 1 : 0);
        }
        var min = LayoutUtility.GetMin(c, axis);
        var pref = MathF.Max(min, LayoutUtility.GetPreferred(c, axis));
        var flex = LayoutUtility.GetFlexible(c, axis);
        if (Expands(axis)) flex = MathF.Max(flex, 1);
        return (min, pref, flex);
    }

    internal override void Arrange(List<RectTransform> children)
    {
        if (ReverseArrangement) children.Reverse();
        int main = IsVertical ? 1 : 0, cross = 1 - main;
        var size = RectTransformSize();
        float innerMain = main == 0 ? size.X - PaddingLeft - PaddingRight : size.Y - PaddingTop - PaddingBottom;
        float innerCross = cross == 0 ? size.X - PaddingLeft - PaddingRight : size.Y - PaddingTop - PaddingBottom;
        float prefTotal = Get(Preferred, main) - (main == 0 ? PaddingLeft + PaddingRight : PaddingTop + PaddingBottom);
        float minTotal = Get(Min, main) - (main == 0 ? PaddingLeft + PaddingRight : PaddingTop + PaddingBottom);
        float flexTotal = Get(Flexible, main);
        // Between min and preferred the children shrink together; beyond preferred, flexible ones share the rest.
        float minToPref = prefTotal > minTotal ? Mathf.Clamp01((innerMain - minTotal) / (prefTotal - minTotal)) : 1;
        float extra = innerMain > prefTotal && flexTotal > 0 ? (innerMain - prefTotal) / flexTotal : 0;
        float used = 0;
        var sizes = new float[children.Count];
        for (int i = 0; i < children.Count; i++)
        {
            var (cMin, cPref, cFlex) = ChildSizes(children[i], main);
            sizes[i] = Mathf.LerpUnclamped(cMin, cPref, minToPref) + extra * cFlex;
            used += sizes[i];
        }
        if (children.Count > 1) used += Spacing * (children.Count - 1);
        float align = main == 0 ? AlignX : AlignY;
        float pos = (extra > 0 ? 0 : MathF.Max(0, innerMain - used) * align) + (main == 0 ? PaddingLeft : PaddingTop);
        float crossAlign = cross == 0 ? AlignX : AlignY;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            float crossSize;
            if (Controls(cross))
            {
                var (cMin, cPref, cFlex) = ChildSizes(c, cross);
                crossSize = cFlex > 0 ? MathF.Max(cMin, innerCross) : Mathf.Clamp(innerCross, cMin, MathF.Max(cMin, cPref));
            }
            else crossSize = Get(c.Size, cross);
            float crossPos = (cross == 0 ? PaddingLeft : PaddingTop) + (innerCross - crossSize) * crossAlign;
            if (main == 0) Place(c, pos, crossPos, sizes[i], crossSize, ChildControlWidth, ChildControlHeight);
            else Place(c, crossPos, pos, crossSize, sizes[i], ChildControlWidth, ChildControlHeight);
            pos += sizes[i] + Spacing;
        }
    }

    private Vector2 RectTransformSize() => ((RectTransform)Transform).Size;
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override bool IsVertical => false;
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override bool IsVertical => true;
}

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Places children in cells of a fixed size, filling rows (or columns) from a corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridCorner StartCorner { get; set; } = GridCorner.UpperLeft;
    public Axis StartAxis { get; set; } = Axis.Horizontal;
    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;
    public int ConstraintCount { get; set; } = 2;

    private int Count(int n, out int cols, out int rows)
    {
        var size = ((RectTransform)Transform).Size;
        int c = ConstraintCount < 1 ? 1 : ConstraintCount;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount: cols = c; rows = (n + c - 1) / c; break;
            case GridConstraint.FixedRowCount: rows = c; cols = (n + c - 1) / c; break;
            default:
                if (StartAxis == Axis.Horizontal)
                {
                    cols = Math.Max(1, (int)MathF.Floor((size.X - PaddingLeft - PaddingRight + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                    rows = (n + cols - 1) / cols;
                }
                else
                {
                    rows = Math.Max(1, (int)MathF.Floor((size.Y - PaddingTop - PaddingBottom + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
                    cols = (n + rows - 1) / rows;
                }
                break;
        }
        return n;
    }

    internal override void CalculateSizes(List<RectTransform> children)
    {
        int n = children.Count;
        int cols, rows;
        if (Constraint == GridConstraint.Flexible)
        {
            // Preferred: as square as the count allows along the start axis; the real fit uses the width.
            var side = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n)));
            Count(n, out var fc, out var fr);
            if (StartAxis == Axis.Horizontal) { cols = side; rows = fr; }
            else { rows = side; cols = fc; }
        }
        else Count(n, out cols, out rows);
        cols = Math.Max(cols, n > 0 ? 1 : 0);
        rows = Math.Max(rows, n > 0 ? 1 : 0);
        float w = PaddingLeft + PaddingRight + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X;
        float h = PaddingTop + PaddingBottom + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        Preferred = new Vector2(w, h);
        Min = Constraint == GridConstraint.FixedColumnCount ? new Vector2(w, h) :
              new Vector2(PaddingLeft + PaddingRight + CellSize.X, h);
        Flexible = Vector2.Zero;
    }

    internal override void Arrange(List<RectTransform> children)
    {
        int n = children.Count;
        if (n == 0) return;
        Count(n, out var cols, out var rows);
        cols = Math.Max(1, cols); rows = Math.Max(1, rows);
        var size = ((RectTransform)Transform).Size;
        int usedCols = StartAxis == Axis.Horizontal ? Math.Min(cols, n) : (n + rows - 1) / rows;
        int usedRows = StartAxis == Axis.Horizontal ? (n + cols - 1) / cols : Math.Min(rows, n);
        float gridW = usedCols * CellSize.X + Math.Max(0, usedCols - 1) * Spacing.X;
        float gridH = usedRows * CellSize.Y + Math.Max(0, usedRows - 1) * Spacing.Y;
        float x0 = PaddingLeft + (size.X - PaddingLeft - PaddingRight - gridW) * AlignX;
        float y0 = PaddingTop + (size.Y - PaddingTop - PaddingBottom - gridH) * AlignY;
        bool right = StartCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        bool lower = StartCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        for (int i = 0; i < n; i++)
        {
            int cx, cy;
            if (StartAxis == Axis.Horizontal) { cx = i % cols; cy = i / cols; }
            else { cy = i % rows; cx = i / rows; }
            if (right) cx = usedCols - 1 - cx;
            if (lower) cy = usedRows - 1 - cy;
            Place(children[i], x0 + cx * (CellSize.X + Spacing.X), y0 + cy * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }
}

/// <summary>Minimum, preferred and flexible sizes of an object as layout sees them.</summary>
public static class LayoutUtility
{
    // Index loops and no closures: layout runs every frame over every active rectangle.
    private static LayoutElement? Element(RectTransform rt)
    {
        var components = rt.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is LayoutElement le && le.Enabled && le.IsAlive) return le;
        return null;
    }

    private static float Pick(LayoutElement le, int axis, int kind) => kind switch
    {
        0 => axis == 0 ? le.MinWidth : le.MinHeight,
        1 => axis == 0 ? le.PreferredWidth : le.PreferredHeight,
        _ => axis == 0 ? le.FlexibleWidth : le.FlexibleHeight,
    };

    /// <summary>The first enabled layout element's value of that kind when set (≥ 0), else none.</summary>
    private static bool FromElement(RectTransform rt, int axis, int kind, out float value)
    {
        var components = rt.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is LayoutElement le && le.Enabled && le.IsAlive)
            {
                var v = Pick(le, axis, kind);
                if (v >= 0) { value = v; return true; }
            }
        value = 0;
        return false;
    }

    public static float GetMin(RectTransform rt, int axis)
    {
        if (FromElement(rt, axis, 0, out var v)) return v;
        var g = Group(rt);
        return g is null ? 0 : axis == 0 ? g.Min.X : g.Min.Y;
    }

    public static float GetPreferred(RectTransform rt, int axis)
    {
        if (FromElement(rt, axis, 1, out var e)) return e;
        float v = 0;
        var g = Group(rt);
        if (g is not null) v = axis == 0 ? g.Preferred.X : g.Preferred.Y;
        var components = rt.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic gr && gr.Enabled && gr.IsAlive) v = MathF.Max(v, axis == 0 ? gr.PreferredWidth : gr.PreferredHeight);
        return MathF.Max(v, GetMin(rt, axis));
    }

    public static float GetFlexible(RectTransform rt, int axis)
    {
        if (FromElement(rt, axis, 2, out var v)) return v;
        var g = Group(rt);
        return g is null ? 0 : axis == 0 ? g.Flexible.X : g.Flexible.Y;
    }

    public static float GetPreferredWidth(RectTransform rt) => GetPreferred(rt, 0);
    public static float GetPreferredHeight(RectTransform rt) => GetPreferred(rt, 1);

    internal static LayoutGroup? Group(RectTransform rt)
    {
        var components = rt.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is LayoutGroup g && g.Enabled && g.IsAlive) return g;
        return null;
    }
}

/// <summary>
/// The layout pass: sizes are gathered bottom-up (children before their groups), then size fitters and
/// groups apply them top-down. Disabled groups and fitters leave their rectangles as they are.
/// </summary>
public static class LayoutPass
{
    public static void Run(RectTransform root)
    {
        Measure(root.GameObject);
        Apply(root.GameObject);
    }

    /// <summary>Lays out one subtree now (the same pass the frame runs).</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root) => Run(root);

    private static void Measure(GameObject o)
    {
        if (!o.ActiveSelf) return;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Measure(children[i]);
        if (o.Transform is RectTransform rt && LayoutUtility.Group(rt) is { } g) g.CalculateSizes(g.LayoutChildren());
    }

    private static void Apply(GameObject o)
    {
        if (!o.ActiveSelf) return;
        if (o.Transform is RectTransform rt)
        {
            var fitter = o.GetComponent<ContentSizeFitter>();
            if (fitter is not null && fitter.Enabled)
            {
                if (fitter.HorizontalFit != FitMode.Unconstrained)
                    rt.SetSizeWithCurrentAnchors(Axis.Horizontal, fitter.HorizontalFit == FitMode.MinSize ? LayoutUtility.GetMin(rt, 0) : LayoutUtility.GetPreferred(rt, 0));
                if (fitter.VerticalFit != FitMode.Unconstrained)
                {
                    // A text's height depends on its width: measure again after the width was fitted.
                    if (LayoutUtility.Group(rt) is { } g0) g0.CalculateSizes(g0.LayoutChildren());
                    rt.SetSizeWithCurrentAnchors(Axis.Vertical, fitter.VerticalFit == FitMode.MinSize ? LayoutUtility.GetMin(rt, 1) : LayoutUtility.GetPreferred(rt, 1));
                }
            }
            if (LayoutUtility.Group(rt) is { } g)
            {
                var children = g.LayoutChildren();
                g.CalculateSizes(children);
                g.Arrange(children);
            }
        }
        var all = o.Children;
        for (int i = 0; i < all.Count; i++) Apply(all[i]);
    }
}
