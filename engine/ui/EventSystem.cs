using System.Numerics;

namespace Engine.UI;

/// <summary>What a handler learns about a pointer. Positions are pixels with the origin at the bottom left.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The topmost pointer target under the pointer now (null: none).</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }
    /// <summary>The object that received the press (down handler, else click handler).</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object that receives drag events.</summary>
    public GameObject? PointerDrag { get; internal set; }
    public GameObject? PointerEnter { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    /// <summary>True for hover-only notifications of a mouse with no button held.</summary>
    public bool IsHover { get; internal set; }
    public float ScrollDelta { get; internal set; }
    internal readonly List<GameObject> Hovered = new();
}

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
/// <summary>A pressed pointer (a touch, or the mouse with its button held) came over the object.</summary>
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
/// <summary>A pressed pointer left the object, or was lifted or cancelled over it.</summary>
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
/// <summary>A mouse with no button held came over or left the object. Never raised for touches.</summary>
public interface IPointerHoverHandler : IEventSystemHandler
{
    void OnHoverEnter(PointerEventData e);
    void OnHoverExit(PointerEventData e);
}
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }

/// <summary>
/// Turns touches into pointer events on UI objects, once per frame in the EarlyUpdate phase.
/// Rules: a touch (or the mouse with its left button held, which the input layer reports as finger 0)
/// gets enter on the objects under it when it begins, enter/exit as it moves while held, and exit when it
/// is lifted or cancelled: a release over a control ends with up, click (when released over the pressed
/// control and not dragged away), then exit. Hover alone never produces enter/exit; a hovering mouse only
/// reaches <see cref="IPointerHoverHandler"/> and only while <see cref="HoverEvents"/> is on.
/// Events go to the topmost pointer target and bubble up to the nearest ancestor that handles them;
/// enter/exit reach every object from the target up to the common ancestor.
/// </summary>
public sealed class EventSystem
{
    private readonly UIManager ui;
    private readonly Dictionary<int, PointerEventData> pointers = new();
    private readonly List<Graphic> hits = new();
    private readonly PointerEventData hover = new() { PointerId = HoverPointerId, IsHover = true };

    public const int HoverPointerId = -1;

    internal EventSystem(UIManager ui) => this.ui = ui;

    /// <summary>Pixels a pointer must move from its press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;
    public bool HoverEvents { get; set; } = true;
    /// <summary>Off: no pointer events at all (input blocked).</summary>
    public bool Enabled { get; set; } = true;

    public bool IsPointerOverUI(int pointerId) =>
        pointers.TryGetValue(pointerId, out var p) && p.PointerCurrentRaycast is not null;

    internal void Process()
    {
        if (!Enabled)
        {
            CancelAll();
            return;
        }
        var input = ui.Runtime.Input;
        bool mousePressed = false;
        foreach (var t in input.Touches)
        {
            if (t.FingerId == 0 && t.Phase != TouchPhase.Ended && t.Phase != TouchPhase.Canceled) mousePressed = true;
            switch (t.Phase)
            {
                case TouchPhase.Began: Begin(t); break;
                case TouchPhase.Moved: case TouchPhase.Stationary: Move(t); break;
                case TouchPhase.Ended: End(t, cancelled: false); break;
                case TouchPhase.Canceled: End(t, cancelled: true); break;
            }
        }
        ProcessHover(input, mousePressed);
        if (input.ScrollDelta != 0 && input.MousePresent)
        {
            var target = TopTarget(input.MousePosition);
            var handler = Find<IScrollHandler>(target);
            if (handler is not null)
            {
                var e = new PointerEventData { PointerId = HoverPointerId, Position = input.MousePosition, ScrollDelta = input.ScrollDelta, PointerCurrentRaycast = target };
                Execute<IScrollHandler>(handler, h => h.OnScroll(e));
            }
        }
    }

    private void CancelAll()
    {
        foreach (var p in pointers.Values.ToArray()) Finish(p, cancelled: true);
        pointers.Clear();
        SetHover(null);
    }

    private GameObject? TopTarget(Vector2 pixel)
    {
        ui.Raycast(pixel, hits);
        return hits.Count > 0 ? hits[0].GameObject : null;
    }

    private void Begin(Touch t)
    {
        if (pointers.TryGetValue(t.FingerId, out var stale)) Finish(stale, cancelled: true);
        var e = new PointerEventData { PointerId = t.FingerId, Position = t.Position, PressPosition = t.Position };
        pointers[t.FingerId] = e;
        var target = TopTarget(t.Position);
        e.PointerCurrentRaycast = target;
        UpdateEnterExit(e, target);
        var down = Find<IPointerDownHandler>(target);
        if (down is not null) Execute<IPointerDownHandler>(down, h => h.OnPointerDown(e));
        e.PointerPress = down ?? Find<IPointerClickHandler>(target);
        e.PointerDrag = Find<IDragHandler>(target) ?? Find<IBeginDragHandler>(target);
        e.EligibleForClick = true;
    }

    private void Move(Touch t)
    {
        if (!pointers.TryGetValue(t.FingerId, out var e)) { Begin(t); return; }
        e.Delta = t.Position - e.Position;
        e.Position = t.Position;
        var target = TopTarget(t.Position);
        e.PointerCurrentRaycast = target;
        UpdateEnterExit(e, target);
        if (e.PointerDrag is { } drag && drag.IsAlive)
        {
            if (!e.Dragging && Vector2.Distance(e.Position, e.PressPosition) >= DragThreshold)
            {
                e.Dragging = true;
                Execute<IBeginDragHandler>(drag, h => h.OnBeginDrag(e));
                if (e.PointerPress is { } press && press != drag)
                {
                    // The drag takes the pointer: the pressed control is released without a click.
                    Execute<IPointerUpHandler>(press, h => h.OnPointerUp(e));
                    e.PointerPress = null;
                }
                e.EligibleForClick = false;
            }
            if (e.Dragging && e.Delta != Vector2.Zero) Execute<IDragHandler>(drag, h => h.OnDrag(e));
        }
    }

    private void End(Touch t, bool cancelled)
    {
        if (!pointers.TryGetValue(t.FingerId, out var e)) return;
        e.Delta = t.Position - e.Position;
        e.Position = t.Position;
        pointers.Remove(t.FingerId);
        if (!cancelled)
        {
            e.PointerCurrentRaycast = TopTarget(t.Position);
            UpdateEnterExit(e, e.PointerCurrentRaycast);
        }
        Finish(e, cancelled);
    }

    private void Finish(PointerEventData e, bool cancelled)
    {
        var press = e.PointerPress;
        if (press is not null && press.IsAlive)
        {
            Execute<IPointerUpHandler>(press, h => h.OnPointerUp(e));
            if (!cancelled && e.EligibleForClick && Find<IPointerClickHandler>(e.PointerCurrentRaycast) == press)
                Execute<IPointerClickHandler>(press, h => h.OnPointerClick(e));
        }
        e.PointerPress = null;
        if (e.Dragging && e.PointerDrag is { } drag && drag.IsAlive) Execute<IEndDragHandler>(drag, h => h.OnEndDrag(e));
        e.Dragging = false;
        UpdateEnterExit(e, null);
    }

    private void ProcessHover(InputSystem input, bool mousePressed)
    {
        if (!HoverEvents || !input.MousePresent || mousePressed || input.MouseButton) { SetHover(null); return; }
        hover.Position = input.MousePosition;
        SetHover(TopTarget(input.MousePosition));
    }

    private void SetHover(GameObject? target)
    {
        // Nothing hovered before or now: the common frame without a mouse over the UI costs nothing.
        if (target is null && hover.Hovered.Count == 0) return;
        var old = hover.Hovered.ToList();
        var now = Chain(target);
        hover.PointerEnter = target;
        foreach (var o in old)
            if (!now.Contains(o) && o.IsAlive) ExecuteOn<IPointerHoverHandler>(o, h => h.OnHoverExit(hover));
        foreach (var o in now)
            if (!old.Contains(o)) ExecuteOn<IPointerHoverHandler>(o, h => h.OnHoverEnter(hover));
        hover.Hovered.Clear();
        hover.Hovered.AddRange(now);
    }

    private static List<GameObject> Chain(GameObject? target)
    {
        var list = new List<GameObject>();
        for (var o = target; o != null; o = o.Parent) list.Add(o);
        return list;
    }

    private static void UpdateEnterExit(PointerEventData e, GameObject? target)
    {
        if (e.PointerEnter == target && (target is null || target.IsAlive)) return;
        var old = e.Hovered.ToList();
        var now = Chain(target);
        e.PointerEnter = target;
        // Ancestors shared by the old and new target stay entered; only the objects that differ are told:
        // exits innermost first, enters outermost first.
        foreach (var o in old)
            if (!now.Contains(o) && o.IsAlive) ExecuteOn<IPointerExitHandler>(o, h => h.OnPointerExit(e));
        for (int i = now.Count - 1; i >= 0; i--)
            if (!old.Contains(now[i])) ExecuteOn<IPointerEnterHandler>(now[i], h => h.OnPointerEnter(e));
        e.Hovered.Clear();
        e.Hovered.AddRange(now);
    }

    /// <summary>The nearest object from <paramref name="start"/> upwards with an enabled handler of type T.</summary>
    public static GameObject? Find<T>(GameObject? start) where T : class
    {
        for (var o = start; o != null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is T && c is Behaviour b && b.IsAlive && b.Enabled) return o;
        return null;
    }

    private static void Execute<T>(GameObject target, Action<T> call) where T : class => ExecuteOn(target, call);

    private static void ExecuteOn<T>(GameObject target, Action<T> call) where T : class
    {
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T handler || c is not Behaviour b || !b.IsAlive || !b.Enabled) continue;
            try { call(handler); }
            catch (Exception ex) { Log.Error($"A pointer handler of {c.GetType().Name} on '{target.Name}' threw.", ex); }
        }
    }
}
