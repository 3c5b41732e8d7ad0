using System.Numerics;

namespace Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by dragging. Assigning
/// <see cref="Value"/> notifies <see cref="OnValueChanged"/> when the clamped value changes;
/// <see cref="SetValueWithoutNotify"/> moves it silently. The fill and handle follow either way.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float value;
    private float min, max = 1;

    public UIEvent<float> OnValueChanged { get; } = new();
    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public bool WholeNumbers { get; set; }

    public float MinValue { get => min; set { min = value; Set(this.value, false); } }
    public float MaxValue { get => max; set { max = value; Set(this.value, false); } }

    public float Value { get => value; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float NormalizedValue
    {
        get => Mathf.Approximately(min, max) ? 0 : Mathf.InverseLerp(min, max, value);
        set => Value = Mathf.Lerp(min, max, value);
    }

    private float Clamp(float v)
    {
        var lo = MathF.Min(min, max); var hi = MathF.Max(min, max);
        v = Mathf.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        var changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void UpdateVisuals()
    {
        var n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect is not null)
        {
            Vector2 amin = Vector2.Zero, amax = Vector2.One;
            if (Reversed) SetAxis(ref amin, axis, 1 - n); else SetAxis(ref amax, axis, n);
            FillRect.AnchorMin = amin; FillRect.AnchorMax = amax;
        }
        if (HandleRect is not null)
        {
            Vector2 amin = Vector2.Zero, amax = Vector2.One;
            var at = Reversed ? 1 - n : n;
            SetAxis(ref amin, axis, at); SetAxis(ref amax, axis, at);
            HandleRect.AnchorMin = amin; HandleRect.AnchorMax = amax;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x; else v.Y = x;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    private void SetFromPointer(Vector2 pixel)
    {
        var area = (HandleRect?.ParentRect ?? FillRect?.ParentRect) ?? RectTransform;
        var local = PointerMath.ToLocal(area, pixel);
        var r = area.rect;
        var t = Vertical ? (r.height > 0 ? (local.Y - r.y) / r.height : 0) : (r.width > 0 ? (local.X - r.x) / r.width : 0);
        t = Mathf.Clamp01(t);
        if (Reversed) t = 1 - t;
        NormalizedValue = t;
    }
}

/// <summary>
/// A 0..1 position with a handle of relative <see cref="Size"/>, as scroll views use. Assigning
/// <see cref="Value"/> notifies; <see cref="SetValueWithoutNotify"/> does not.
/// </summary>
public sealed class Scrollbar : Selectable, IDragHandler, IBeginDragHandler
{
    private float value;
    private float size = 0.2f;
    private Vector2 dragOffset;

    public UIEvent<float> OnValueChanged { get; } = new();
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    /// <summary>0 or 1: continuous; otherwise the value snaps to that many steps.</summary>
    public int NumberOfSteps { get; set; }

    public float Size { get => size; set { size = Mathf.Clamp01(value); UpdateVisuals(); } }
    public float Value { get => value; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        v = Mathf.Clamp01(v);
        if (NumberOfSteps > 1) v = MathF.Round(v * (NumberOfSteps - 1)) / (NumberOfSteps - 1);
        var changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void UpdateVisuals()
    {
        if (HandleRect is null) return;
        var start = (Reversed ? 1 - value : value) * (1 - size);
        Vector2 amin = Vector2.Zero, amax = Vector2.One;
        if (Vertical) { amin.Y = start; amax.Y = start + size; }
        else { amin.X = start; amax.X = start + size; }
        HandleRect.AnchorMin = amin;
        HandleRect.AnchorMax = amax;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        dragOffset = Vector2.Zero;
        if (HandleRect is not null && HandleRect.rect.Contains(PointerMath.ToLocal(HandleRect, e.Position)))
            dragOffset = PointerMath.ToLocal(HandleRect, e.Position) - HandleRect.rect.Center;
        SetFromPointer(e.Position);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    private void SetFromPointer(Vector2 pixel)
    {
        var area = HandleRect?.ParentRect ?? RectTransform;
        var local = PointerMath.ToLocal(area, pixel) - dragOffset;
        var r = area.rect;
        float t;
        if (Vertical)
        {
            var free = r.height * (1 - size);
            t = free > 0 ? (local.Y - r.y - r.height * size * 0.5f) / free : 0;
        }
        else
        {
            var free = r.width * (1 - size);
            t = free > 0 ? (local.X - r.x - r.width * size * 0.5f) / free : 0;
        }
        t = Mathf.Clamp01(t);
        Value = Reversed ? 1 - t : t;
    }
}
