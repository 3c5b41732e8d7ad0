using System.Numerics;
using Engine;
using Engine.UI;

namespace Zr.UI;

/// <summary>
/// A hold-to-confirm button: holding it fills a bar (the sub mask grows as the main mask shrinks, cubic in
/// the held time); reaching <see cref="HoldTimeThreshold"/> fires <see cref="WhenBeyondThreshold"/> once and
/// ends the hold. Released early, the fill drains (twice as fast by default). The hold ends when its pointer
/// leaves the button or is lifted over it.
/// </summary>
public class DualMaskHoldButtonController : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    private const int NoPointer = int.MinValue;

    public RectTransform? SelfRectTransform;
    public RectTransform? MainMaskRectTransform;
    public RectTransform? SubMaskRectTransform;
    public bool IsFingerHoldingDown;
    public float HoldTimer;
    public float HoldTimeThreshold = 1f;
    public float HoldTimeIncreaseMultiplier = 1f;
    public float HoldTimeDecreaseMultiplier = 2f;

    public UIEvent WhenBeyondThreshold { get; } = new();

    public int HoldingPointer { get; private set; } = NoPointer;

    protected override void OnCreate() => SelfRectTransform ??= Transform as RectTransform;

    public void OnPointerDown(PointerEventData e)
    {
        if (HoldingPointer != NoPointer) return;
        HoldingPointer = e.PointerId;
        IsFingerHoldingDown = true;
    }

    public void OnPointerExit(PointerEventData e) => EndHoldBy(e.PointerId);

    // A mouse released over the button gives up before (and sometimes without) an exit.
    public void OnPointerUp(PointerEventData e) => EndHoldBy(e.PointerId);

    protected override void OnDisable() => EndHold();

    private void EndHoldBy(int pointer)
    {
        if (pointer == HoldingPointer) EndHold();
    }

    private void EndHold()
    {
        HoldingPointer = NoPointer;
        IsFingerHoldingDown = false;
    }

    /// <summary>The fill, 0 to 1: (timer / threshold)³; a threshold of 0 is full as soon as the timer runs.</summary>
    public float Progress
    {
        get
        {
            if (HoldTimeThreshold <= 0) return HoldTimer > 0 ? 1f : 0f;
            var r = HoldTimer / HoldTimeThreshold;
            return Math.Clamp(r * r * r, 0f, 1f);
        }
    }

    protected override void OnUpdate()
    {
        if (IsFingerHoldingDown)
        {
            HoldTimer += Time.unscaledDeltaTime * HoldTimeIncreaseMultiplier;
            if (HoldTimer >= HoldTimeThreshold)
            {
                EndHold();
                WhenBeyondThreshold.Invoke();
            }
        }
        else HoldTimer = MathF.Max(0f, HoldTimer - Time.deltaTime * HoldTimeDecreaseMultiplier);

        var width = SelfRectTransform?.rect.width ?? 0f;
        var sub = new Vector2(width * Progress, 0f);
        if (SubMaskRectTransform is not null) SubMaskRectTransform.SizeDelta = sub;
        if (MainMaskRectTransform is not null) MainMaskRectTransform.SizeDelta = -sub;
    }
}
