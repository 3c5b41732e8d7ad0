using Engine;
using Engine.UI;

namespace Zr.UI;

/// <summary>
/// An auto-repeat button: a press fires <see cref="OnTurbo"/> at once; held past <see cref="turboTriggerTime"/>
/// it fires again every <see cref="turboFireCooldown"/> seconds (scaled time). Several repeats may fire in one
/// long frame, but a cooldown of 0 fires at most once per frame.
/// </summary>
public class UITurboButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private const int NoPointer = int.MinValue;

    public float turboTriggerTime = 0.5f;
    public float turboFireCooldown = 0.1f;
    public Graphic? targetGraphic;
    public Color pressedColor = new(0.5f, 0.5f, 0.5f, 1f);
    public Color standbyColor = Color.White;
    public float timer;

    public UIEvent OnTurbo { get; } = new();

    /// <summary>The pointer that holds the button, or none.</summary>
    public int HoldingPointer { get; private set; } = NoPointer;
    public bool IsHeld => HoldingPointer != NoPointer;

    protected override void OnStart()
    {
        if (turboTriggerTime < 0)
        {
            turboTriggerTime = 0;
            Log.Error("UITurboButton (on \"" + GameObject.Name + "\"): turboTriggerTime is set smaller than 0. ");
        }
        if (turboFireCooldown < 0)
        {
            turboFireCooldown = 0;
            Log.Error("UITurboButton (on \"" + GameObject.Name + "\"): turboFireCooldown is set smaller than 0. ");
        }
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!IsHeld) HoldingPointer = e.PointerId;
        timer = 0;
        OnTurbo.Invoke();
        SetColor(pressedColor);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.PointerId == HoldingPointer) HoldingPointer = NoPointer;
        timer = 0;
        SetColor(standbyColor);
    }

    // A hidden button lets go: it cannot hear the pointer's release while inactive.
    protected override void OnDisable()
    {
        HoldingPointer = NoPointer;
        timer = 0;
        SetColor(standbyColor);
    }

    protected override void OnUpdate()
    {
        if (!IsHeld) return;
        timer += Time.deltaTime;
        if (turboFireCooldown <= 0)
        {
            if (timer - turboTriggerTime > 0) OnTurbo.Invoke();
            return;
        }
        while (timer - turboTriggerTime > turboFireCooldown)
        {
            timer -= turboFireCooldown;
            OnTurbo.Invoke();
        }
    }

    private void SetColor(Color c)
    {
        if (targetGraphic.Alive() && EngineRuntime.Current is not null) targetGraphic!.CrossFadeColor(c, 0f, true, true);
    }
}
