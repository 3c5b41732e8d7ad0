/*
 * Moves a content rectangle by changing its AnchoredPosition, from three sources: pointer events,
 * normalised-position setters and the per-frame Step. UpdateBounds measures the view and the
 * content in the view's local space, and the other calculations read those cached rectangles, so
 * it must run after anything moves or resizes. CalculateOffset gives the correction back to the
 * edge, which dragging, wheel input and Step apply according to MovementType. Step also samples
 * velocity during a drag, spends it after release, and reports changes to the scrollbars and
 * listeners.
 */
using System.Numerics;

namespace Engine.UI;

public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// Scrolls <see cref="Content"/> inside <see cref="Viewport"/> by dragging and the mouse wheel, with
/// inertia and an elastic or clamped edge, in unscaled time. Normalised position 0 is the left / bottom
/// end, 1 the right / top end. The content may be replaced or detached (null) at any time; without
/// content the view does nothing. Content is expected to be a child of the viewport.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 velocity;
    private bool dragging;
    /// <summary>
    /// Both are taken when a drag begins. OnDrag works from these fixed starts rather than adding
    /// up steps, so edge resistance does not build up error.
    /// </summary>
    private Vector2 pointerStart, contentStart;
    /// <summary>
    /// State at the last reported change, used to detect the next one; prevPosition also serves to
    /// measure drag velocity.
    /// </summary>
    private Vector2 prevPosition;
    private Rect prevContentBounds, prevViewBounds;
    private Rect viewBounds, contentBounds;
    /// <summary>
    /// Pointer that owns the drag; int.MinValue when none has it. Events from other pointers are
    /// ignored.
    /// </summary>
    private int dragPointer = int.MinValue;

    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>
    /// Share of the speed left after one second: at 0.135, a speed of 1000 falls to 135.
    /// </summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 40f;
    public Scrollbar? HorizontalScrollbar { get; set; }
    public Scrollbar? VerticalScrollbar { get; set; }

    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public Vector2 Velocity { get => velocity; set => velocity = value; }
    public bool IsDragging => dragging;

    private RectTransform ViewRect => Viewport ?? (RectTransform)Transform;
    private bool HasContent => Content is not null && Content.GameObject.IsAlive;

    public void StopMovement() => velocity = Vector2.Zero;

    protected override void OnCreate()
    {
        // Only bars assigned by the time this runs are subscribed.
        HorizontalScrollbar?.OnValueChanged.AddListener(v => SetNormalized(v, 0));
        VerticalScrollbar?.OnValueChanged.AddListener(v => SetNormalized(v, 1));
    }

    protected override void OnDisable()
    {
        dragging = false;
        velocity = Vector2.Zero;
    }

    private void UpdateBounds()
    {
        var view = ViewRect;
        viewBounds = view.rect;
        if (!HasContent) { contentBounds = default; return; }
        var content = Content!;
        // Content corners in the viewport's local space.
        var m = content.CanvasMatrix;
        // Content corners go from content space to canvas space and then through the inverse into
        // view space, so both rectangles can be compared directly.
        Matrix3x2.Invert(view.CanvasMatrix, out var inv);
        Span<Vector2> c = stackalloc Vector2[4];
        content.GetCanvasCorners(m * inv, c);
        var b = RectTransform.BoundsOf(c);
        // Content smaller than the view behaves as if view-sized, placed by its pivot.
        var size = b.Size;
        var centre = b.Center;
        // After this step contentBounds is at least as large as the view. With a view 100 wide and
        // content spanning 10 to 70, pivot 0 gives 10 to 110 and pivot 1 gives -30 to 70, so the
        // pivot's edge stays put.
        var excess = viewBounds.Size - size;
        if (excess.X > 0) { centre.X -= excess.X * (content.Pivot.X - 0.5f); size.X = viewBounds.width; }
        if (excess.Y > 0) { centre.Y -= excess.Y * (content.Pivot.Y - 0.5f); size.Y = viewBounds.height; }
        contentBounds = new Rect(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
    }

    /// <summary>
    /// Returns what must be added after a move of delta so that the content covers the view again,
    /// or zero if it does. With a view of 0 to 100 and content of 0 to 300, a delta of 20 gives -20
    /// and a delta of -250 gives 50. Disabled axes get no correction.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        var min = contentBounds.Min + delta;
        var max = contentBounds.Max + delta;
        if (Horizontal)
        {
            if (min.X > viewBounds.xMin) offset.X = viewBounds.xMin - min.X;
            else if (max.X < viewBounds.xMax) offset.X = viewBounds.xMax - max.X;
        }
        if (Vertical)
        {
            if (max.Y < viewBounds.yMax) offset.Y = viewBounds.yMax - max.Y;
            else if (min.Y > viewBounds.yMin) offset.Y = viewBounds.yMin - min.Y;
        }
        return offset;
    }

    /// <summary>
    /// Turns a pull past the edge into a smaller visible stretch that approaches viewSize but does
    /// not exceed it. With a view of 100, a pull of 100 shows about 35.5. The sign is kept, and the
    /// floor on the divisor avoids dividing by zero.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(1e-3f, viewSize) + 1)) * viewSize * MathF.Sign(overStretching);

    private void SetContentPosition(Vector2 position)
    {
        var content = Content!;
        var current = content.AnchoredPosition;
        // A disabled axis keeps its current value, whatever the caller computed.
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current)
        {
            content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (!HasContent || !IsActiveAndEnabled || dragging) return;
        UpdateBounds();
        dragPointer = e.PointerId;
        pointerStart = PointerMath.ToLocal(ViewRect, e.Position);
        contentStart = Content!.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || e.PointerId != dragPointer || !HasContent || !IsActiveAndEnabled) return;
        var local = PointerMath.ToLocal(ViewRect, e.Position);
        UpdateBounds();
        var position = contentStart + (local - pointerStart);
        // The cached bounds describe the present position, so the delta is measured from there and
        // not from contentStart.
        var offset = CalculateOffset(position - Content!.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            // Adding offset has put the content exactly on the edge; subtracting the damped part
            // lets it stretch beyond in the direction of the pull.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewBounds.width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewBounds.height);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (e.PointerId != dragPointer) return;
        // Velocity is left alone so that the next Step can carry the movement on.
        dragging = false;
        dragPointer = int.MinValue;
    }

    public void OnScroll(PointerEventData e)
    {
        if (!HasContent || !IsActiveAndEnabled) return;
        UpdateBounds();
        var delta = new Vector2(0, -e.ScrollDelta);
        // The wheel drives the vertical axis unless only the horizontal one is enabled.
        if (Horizontal && !Vertical) delta = new Vector2(e.ScrollDelta, 0);
        var position = Content!.AnchoredPosition + delta * ScrollSensitivity;
        // Only clamped movement is corrected here. In elastic mode the wheel may pass the edge and
        // Step springs it back.
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
    }

    protected override void OnLateUpdate() => Step((float)EngineRuntime.Require().Time.UnscaledDeltaTime);

    /// <summary>One step of inertia and elasticity; exposed for the layout-forced paths.</summary>
    internal void Step(float dt)
    {
        if (!HasContent) return;
        UpdateBounds();
        var content = Content!;
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero) && dt > 0)
        {
            var position = content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float v = axis == 0 ? velocity.X : velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                float o = axis == 0 ? offset.X : offset.Y;
                if (MovementType == MovementType.Elastic && o != 0)
                {
                    // Past the edge, the spring replaces inertia on this axis and pulls towards p
                    // + o, the edge itself.
                    p = SmoothDamp(p, p + o, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the decay independent of frame rate. Decay
                    // alone would not reach zero, so speeds below one unit per second are cut off.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { velocity.X = v; position.X = p; } else { velocity.Y = v; position.Y = p; }
            }
            if (MovementType == MovementType.Clamped)
            {
                // The content has not moved yet, so the correction is computed for the planned
                // move and applied before the position is written.
                offset = CalculateOffset(position - content.AnchoredPosition);
                position += offset;
            }
            SetContentPosition(position);
        }
        if (dragging && Inertia && dt > 0)
        {
            var newVelocity = (content.AnchoredPosition - prevPosition) / dt;
            // Blends towards the measured speed: about 16% per step at a dt of 0.016, and fully
            // from 0.1 up. Holding still before release therefore lets the speed fade instead of
            // flinging the content.
            velocity = Vector2.Lerp(velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        if (!viewBounds.Equals(prevViewBounds) || !contentBounds.Equals(prevContentBounds) || content.AnchoredPosition != prevPosition)
        {
            var n = NormalizedPosition;
            // Uses the no-notify setter because a notification would reach the OnCreate listener
            // and re-enter SetNormalized, which can shift the content and clear its velocity.
            HorizontalScrollbar?.SetValueWithoutNotify(n.X);
            VerticalScrollbar?.SetValueWithoutNotify(n.Y);
            // The handle size is the visible share: a view of 100 over content of 400 gives 0.25.
            if (HorizontalScrollbar is not null && contentBounds.width > 0) HorizontalScrollbar.Size = Mathf.Clamp01(viewBounds.width / contentBounds.width);
            if (VerticalScrollbar is not null && contentBounds.height > 0) VerticalScrollbar.Size = Mathf.Clamp01(viewBounds.height / contentBounds.height);
            OnValueChanged.Invoke(n);
            prevViewBounds = viewBounds;
            prevContentBounds = contentBounds;
            prevPosition = content.AnchoredPosition;
        }
    }

    /// <summary>
    /// Critically damped spring step, with a polynomial standing in for the exponential. It returns
    /// the new position and updates velocity by reference. The caller must pass dt above zero.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // If the step would pass the target, it lands on it with zero velocity, so the spring does
        // not oscillate.
        if ((target - current > 0) == (output > target)) { output = target; velocity = (output - target) / dt; }
        return output;
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    private float GetNormalized(int axis)
    {
        UpdateBounds();
        if (!HasContent) return 0;
        float cMin = axis == 0 ? contentBounds.xMin : contentBounds.yMin;
        float cSize = axis == 0 ? contentBounds.width : contentBounds.height;
        float vMin = axis == 0 ? viewBounds.xMin : viewBounds.yMin;
        float vSize = axis == 0 ? viewBounds.width : viewBounds.height;
        // With nothing hidden the division would be by about zero, so the result is just one end
        // or the other.
        if (cSize <= vSize + 0.001f) return vMin > cMin ? 1 : 0;
        // With the view at 0 to 100 and content at -50 to 250, this is 50 / 200 = 0.25. Content
        // stretched past an edge gives values below 0 or above 1.
        return (vMin - cMin) / (cSize - vSize);
    }

    /// <summary>
    /// Inverse of GetNormalized: 0.25 with 200 hidden puts the content's minimum 50 below the
    /// view's. The value is not clamped, and the Horizontal and Vertical switches are not
    /// consulted. During a drag the next OnDrag overrides the result, since it works from
    /// contentStart.
    /// </summary>
    private void SetNormalized(float value, int axis)
    {
        if (!HasContent) return;
        UpdateBounds();
        float cMin = axis == 0 ? contentBounds.xMin : contentBounds.yMin;
        float cSize = axis == 0 ? contentBounds.width : contentBounds.height;
        float vMin = axis == 0 ? viewBounds.xMin : viewBounds.yMin;
        float vSize = axis == 0 ? viewBounds.width : viewBounds.height;
        float hidden = cSize - vSize;
        float targetMin = vMin - value * hidden;
        float shift = targetMin - cMin;
        if (MathF.Abs(shift) < 0.0001f) return;
        var p = Content!.AnchoredPosition;
        if (axis == 0) p.X += shift; else p.Y += shift;
        Content.AnchoredPosition = p;
        // Stops this axis so that leftover inertia does not carry the content away from the
        // requested position; the other axis keeps its speed.
        velocity = axis == 0 ? new Vector2(0, velocity.Y) : new Vector2(velocity.X, 0);
        UpdateBounds();
    }
}
