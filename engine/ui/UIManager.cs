using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The UI of one engine run: the enabled canvases, pointer events (EarlyUpdate), layout (LateUpdate),
/// hit tests and draw-list building. Installed on the runtime the first time a canvas is created.
/// </summary>
public sealed class UIManager : IFrameSystem
{
    private static EngineRuntime? cachedRuntime;
    private static UIManager? cached;
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> sorted = new();

    private UIManager(EngineRuntime runtime)
    {
        Runtime = runtime;
        Events = new EventSystem(this);
    }

    public EngineRuntime Runtime { get; }
    public EventSystem Events { get; }

    /// <summary>The current runtime's UI, or null when no canvas was ever made in it.</summary>
    public static UIManager? Current
    {
        get
        {
            var rt = EngineRuntime.Current;
            if (rt is null) return null;
            if (rt == cachedRuntime) return cached;
            cachedRuntime = rt;
            cached = rt.GetSystem<UIManager>();
            return cached;
        }
    }

    public static UIManager Require()
    {
        var ui = Current;
        if (ui is not null) return ui;
        var rt = EngineRuntime.Require();
        ui = new UIManager(rt);
        rt.AddSystem(FramePhase.EarlyUpdate, ui);
        rt.AddSystem(FramePhase.LateUpdate, ui);
        cachedRuntime = rt;
        cached = ui;
        return ui;
    }

    internal void Register(Canvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    private readonly List<RectMask> masks = new();
    private readonly HashSet<Graphic> culled = new();
    private readonly List<Graphic> uncull = new();
    private int cullPass;

    internal void RegisterMask(RectMask m)
    {
        if (!masks.Contains(m)) masks.Add(m);
    }

    internal void UnregisterMask(RectMask m) => masks.Remove(m);

    public void Tick(FramePhase phase)
    {
        if (phase == FramePhase.EarlyUpdate) Events.Process();
        else if (phase == FramePhase.LateUpdate) RunLayout();
    }

    private static bool Before(Canvas a, Canvas b)
    {
        float da = Canvas.LayerDepth(a), db = Canvas.LayerDepth(b);
        return da < db || (da == db && a.SortOrder < b.SortOrder);
    }

    /// <summary>Root canvases that draw, bottom first (ascending camera depth with overlays last, then sort order, then registration order).</summary>
    public IReadOnlyList<Canvas> RootCanvases()
    {
        sorted.Clear();
        canvases.RemoveAll(c => !c.IsAlive);
        foreach (var c in canvases)
            if (c.IsActiveAndEnabled && c.IsRoot && c.Transform is RectTransform) sorted.Add(c);
        // Stable insertion sort by (layer depth, sort order); registration order breaks ties. No allocation per frame.
        for (int i = 1; i < sorted.Count; i++)
        {
            var c = sorted[i];
            int j = i - 1;
            while (j >= 0 && Before(c, sorted[j])) { sorted[j + 1] = sorted[j]; j--; }
            sorted[j + 1] = c;
        }
        foreach (var c in sorted) c.UpdateRootSize();
        return sorted;
    }

    /// <summary>Lays out every canvas now (also run each frame in the LateUpdate phase).</summary>
    public void RunLayout()
    {
        foreach (var c in RootCanvases()) LayoutPass.Run(c.RectTransform);
        UpdateCulling();
    }

    // ----- culling -----

    /// <summary>
    /// Decides <see cref="Graphic.Culled"/> below every enabled mask (outermost masks walk their subtrees, so
    /// nested masks intersect); a culled graphic that is active but no longer under a mask is restored.
    /// </summary>
    internal void UpdateCulling()
    {
        cullPass++;
        masks.RemoveAll(m => !m.IsAlive);
        for (int i = 0; i < masks.Count; i++)
        {
            var mask = masks[i];
            if (!mask.IsActiveAndEnabled || HasEnabledMaskAbove(mask.GameObject)) continue;
            if (mask.Transform is not RectTransform rt) continue;
            CullTree(mask.GameObject, rt.CanvasMatrix, null, true);
        }
        if (culled.Count == 0) return;
        uncull.Clear();
        foreach (var g in culled)
            if (!g.IsAlive || (g.CullPass != cullPass && g.GameObject.ActiveInHierarchy)) uncull.Add(g);
        foreach (var g in uncull)
        {
            culled.Remove(g);
            if (g.IsAlive) g.SetCulled(false);
        }
    }

    private static bool HasEnabledMaskAbove(GameObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (HasEnabledMask(p)) return true;
        return false;
    }

    private void CullTree(GameObject o, Matrix3x2 m, Rect? clip, bool isMaskRoot)
    {
        if (!o.ActiveSelf || !o.IsAlive || o.Transform is not RectTransform rt) return;
        if (!isMaskRoot) m = rt.LocalMatrix2D * m;
        Span<Vector2> corners = stackalloc Vector2[4];
        rt.GetCanvasCorners(m, corners);
        var bounds = RectTransform.BoundsOf(corners);
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g || !g.IsAlive) continue;
            if (clip is null) continue;
            g.CullPass = cullPass;
            // Nested masks that do not overlap leave an empty area: nothing below them shows.
            var c = clip.Value;
            var outside = c.width <= 0 || c.height <= 0
                || bounds.xMax < c.xMin || bounds.xMin > c.xMax || bounds.yMax < c.yMin || bounds.yMin > c.yMax;
            if (outside) culled.Add(g); else culled.Remove(g);
            g.SetCulled(outside);
        }
        if (HasEnabledMask(o)) clip = clip is null ? bounds : Rect.Intersect(clip.Value, bounds);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) CullTree(children[i], m, clip, false);
    }

    // ----- hit testing -----

    /// <summary>
    /// Graphics under a pixel position (origin bottom left), topmost first: higher canvases first, later
    /// siblings and children before what they cover. Only pointer targets count; masks clip, and a canvas
    /// group that does not block lets pointers through everything below it.
    /// </summary>
    public List<Graphic> Raycast(Vector2 pixel)
    {
        var results = new List<Graphic>();
        Raycast(pixel, results);
        return results;
    }

    public void Raycast(Vector2 pixel, List<Graphic> results)
    {
        results.Clear();
        var canvasList = RootCanvases();
        var perCanvas = new List<Graphic>();
        for (int i = canvasList.Count - 1; i >= 0; i--)
        {
            var c = canvasList[i];
            perCanvas.Clear();
            var p = c.ScreenToCanvas(pixel);
            HitTree(c.GameObject, Matrix3x2.Identity, true, null, p, perCanvas, true);
            perCanvas.Reverse();
            results.AddRange(perCanvas);
        }
    }

    private static void HitTree(GameObject o, Matrix3x2 parent, bool blocks, Rect? clip, Vector2 point, List<Graphic> hits, bool isRoot)
    {
        if (!o.ActiveSelf || !o.IsAlive) return;
        if (o.Transform is not RectTransform rt) return;
        var m = isRoot ? Matrix3x2.Identity : rt.LocalMatrix2D * parent;
        Graphic? graphic = null;
        var components = o.Components;
        for (int ci = 0; ci < components.Count; ci++)
        {
            var comp = components[ci];
            if (comp is CanvasGroup g && g.Enabled && g.IsAlive)
            {
                if (g.IgnoreParentGroups) blocks = g.BlocksRaycasts;
                else blocks &= g.BlocksRaycasts;
            }
            else if (comp is Graphic gr && graphic is null && gr.Enabled && gr.IsAlive) graphic = gr;
            else if (comp is Canvas nested && !isRoot && !nested.Enabled) return;
        }
        if (graphic is not null && graphic.RaycastTarget && blocks && (clip is null || clip.Value.Contains(point)))
        {
            if (Matrix3x2.Invert(m, out var inv) && graphic.IsHit(Vector2.Transform(point, inv))) hits.Add(graphic);
        }
        clip = ClipForChildren(o, rt, m, clip);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) HitTree(children[i], m, blocks, clip, point, hits, false);
    }

    /// <summary>The clip an object's children are drawn and hit in: narrowed to its rectangle when it has an enabled mask.</summary>
    private static Rect? ClipForChildren(GameObject o, RectTransform rt, Matrix3x2 m, Rect? clip)
    {
        if (!HasEnabledMask(o)) return clip;
        Span<Vector2> corners = stackalloc Vector2[4];
        rt.GetCanvasCorners(m, corners);
        var b = RectTransform.BoundsOf(corners);
        return clip is null ? b : Rect.Intersect(clip.Value, b);
    }

    internal static bool HasEnabledMask(GameObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is RectMask mask && mask.Enabled && mask.IsAlive) return true;
        return false;
    }

    // ----- drawing -----

    /// <summary>Builds one draw list per root canvas, bottom canvas first. Lists are reused when given.</summary>
    public List<UIDrawList> BuildDrawLists(List<UIDrawList>? reuse = null)
    {
        var lists = reuse ?? new List<UIDrawList>();
        var canvasList = RootCanvases();
        while (lists.Count < canvasList.Count) lists.Add(new UIDrawList());
        if (lists.Count > canvasList.Count) lists.RemoveRange(canvasList.Count, lists.Count - canvasList.Count);
        for (int i = 0; i < canvasList.Count; i++)
        {
            var list = lists[i];
            list.Clear();
            list.Canvas = canvasList[i];
            list.ScaleFactor = canvasList[i].ScaleFactor;
            DrawTree(canvasList[i].GameObject, Matrix3x2.Identity, 1f, null, list, true);
        }
        return lists;
    }

    private static void DrawTree(GameObject o, Matrix3x2 parent, float alpha, Rect? clip, UIDrawList list, bool isRoot)
    {
        if (!o.ActiveSelf || !o.IsAlive) return;
        if (o.Transform is not RectTransform rt) return;
        rt.SyncLocalPosition();
        var m = isRoot ? Matrix3x2.Identity : rt.LocalMatrix2D * parent;
        Graphic? graphic = null;
        var components = o.Components;
        for (int ci = 0; ci < components.Count; ci++)
        {
            var comp = components[ci];
            if (comp is CanvasGroup g && g.Enabled && g.IsAlive) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
            else if (comp is Graphic gr && graphic is null && gr.Enabled && gr.IsAlive) graphic = gr;
            else if (comp is Canvas nested && !isRoot && !nested.Enabled) return;
        }
        if (alpha <= 0) return;
        if (graphic is not null && graphic.Draws && !graphic.Culled)
        {
            var color = graphic.EffectiveColor;
            color.a *= alpha;
            if (color.a > 0)
            {
                list.SetClip(clip);
                graphic.Populate(list, m, color);
            }
        }
        clip = ClipForChildren(o, rt, m, clip);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) DrawTree(children[i], m, alpha, clip, list, false);
    }
}
