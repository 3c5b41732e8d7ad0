using System.Numerics;

namespace Engine.UI;

internal static class PointerMath
{
    /// <summary>A pointer's pixel position in a rectangle's local space (pivot origin).</summary>
    public static Vector2 ToLocal(RectTransform rt, Vector2 pixel)
    {
        Canvas? root = null;
        for (var o = rt.GameObject; o != null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { } c) root = c;
        var canvasPoint = root?.ScreenToCanvas(pixel) ?? pixel;
        return rt.CanvasToLocal(canvasPoint);
    }
}

/// <summary>
/// Base of the controls: an interactable flag (also off when a canvas group above is not interactable),
/// and a colour tint of the target graphic for the normal, pressed and disabled states.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool interactable = true;
    private int pressedBy = int.MinValue;
    private bool inside;

    public Graphic? TargetGraphic { get; set; }
    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    public float FadeDuration { get; set; } = 0.1f;

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (!value) pressedBy = int.MinValue;
            UpdateTint(instant: false);
        }
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    public bool IsInteractable() => interactable && IsActiveAndEnabled && CanvasGroup.InteractableAt(GameObject);
    public bool IsPressed => pressedBy != int.MinValue && inside;

    protected override void OnCreate()
    {
        TargetGraphic ??= GameObject.GetComponent<Graphic>();
        UpdateTint(instant: true);
    }

    protected override void OnDisable()
    {
        pressedBy = int.MinValue;
        inside = false;
    }

    private void UpdateTint(bool instant)
    {
        if (TargetGraphic is null || !TargetGraphic.IsAlive || EngineRuntime.Current is null) return;
        var c = !IsInteractable() ? DisabledColor : IsPressed ? PressedColor : NormalColor;
        TargetGraphic.CrossFadeColor(c, instant ? 0 : FadeDuration, true, true);
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        pressedBy = e.PointerId;
        inside = true;
        UpdateTint(false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.PointerId != pressedBy) return;
        pressedBy = int.MinValue;
        UpdateTint(false);
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        if (e.PointerId != pressedBy) return;
        inside = true;
        UpdateTint(false);
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        if (e.PointerId != pressedBy) return;
        inside = false;
        UpdateTint(false);
    }
}

/// <summary>Raises <see cref="OnClick"/> when tapped (pressed and released over it) while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}

/// <summary>
/// An on/off switch. Setting <see cref="IsOn"/> notifies <see cref="OnValueChanged"/> when the state
/// changes; <see cref="SetIsOnWithoutNotify"/> changes it silently. In a group, switching one on switches
/// the others off (each notified the same way), and the last one on cannot be switched off unless the
/// group allows it.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private ToggleGroup? group;

    public UIEvent<bool> OnValueChanged { get; } = new();
    /// <summary>Shown (alpha 1) while on, hidden (alpha 0) while off.</summary>
    public Graphic? Graphic { get; set; }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.Unregister(this);
            group = value;
            group?.Register(this);
            if (group is not null && isOn) group.NotifyToggleOn(this, true);
        }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    internal void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        if (!value && !groupBypass && group is not null && group.IsActiveAndEnabled && !group.AllowSwitchOff && !group.AnyOtherOn(this)) return;
        isOn = value;
        UpdateGraphic();
        if (value && group is not null && group.IsActiveAndEnabled) group.NotifyToggleOn(this, notify);
        if (notify) OnValueChanged.Invoke(isOn);
    }

    private bool groupBypass;

    /// <summary>Switches off even as the group's last toggle on: the group itself asks.</summary>
    internal void ForceOff(bool notify)
    {
        groupBypass = true;
        try { Set(false, notify); }
        finally { groupBypass = false; }
    }

    private void UpdateGraphic()
    {
        if (Graphic is not null && Graphic.IsAlive && EngineRuntime.Current is not null) Graphic.CrossFadeAlpha(isOn ? 1 : 0, 0, true);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        UpdateGraphic();
    }

    protected override void OnDestroy() => group?.Unregister(this);

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) IsOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on; <see cref="AllowSwitchOff"/> may change at any time.</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal bool AnyOtherOn(Toggle t) => toggles.Any(o => o != t && o.IsAlive && o.IsOn);

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        foreach (var t in toggles.ToArray())
            if (t != on && t.IsAlive && t.IsOn) t.ForceOff(notify);
    }

    public bool AnyTogglesOn() => toggles.Any(t => t.IsAlive && t.IsOn);
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.IsAlive && t.IsOn);

    /// <summary>Switches every toggle off, even when switching off is not allowed.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        foreach (var t in toggles.ToArray())
            if (t.IsAlive && t.IsOn) t.ForceOff(sendCallback);
    }
}
