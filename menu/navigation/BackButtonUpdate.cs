using Engine;
using Engine.Tween;
using Engine.UI;

namespace Zr.Menu;

/// <summary>The upper bar's back button: fades out and stops taking taps at the root panel, fades back in deeper.</summary>
public class BackButtonUpdate : Behaviour
{
    public float Interval = 1f;
    public bool ButtonEnabled;
    public Button? ButtonRef;
    public Graphic? ButtonImageRef;
    public Text? ButtonTextRef;
    public Color ColorFrom;
    public Color ColorTo;

    protected override void OnCreate()
    {
        // Hidden from the start, before the first frame draws it.
        if (ButtonImageRef is not null) ColorFrom = ButtonImageRef.Color;
        ColorTo = new Color(ColorFrom.r, ColorFrom.g, ColorFrom.b, 0);
        SetColor(ColorTo);
        if (ButtonRef is not null) ButtonRef.Interactable = false;
    }

    public void DisableSelf()
    {
        if (!ButtonEnabled) return;
        if (ButtonRef is not null) ButtonRef.Interactable = false;
        Tweens.Stop(GameObject);
        Tweens.Value(GameObject, ColorFrom, ColorTo, Interval * 0.5f).SetEase(EaseType.Linear).OnUpdate("whenTweenUpdateUpdateColor");
        ButtonEnabled = false;
    }

    public void EnableSelf()
    {
        if (ButtonEnabled) return;
        if (ButtonRef is not null) ButtonRef.Interactable = true;
        Tweens.Stop(GameObject);
        Tweens.Value(GameObject, ColorTo, ColorFrom, Interval * 0.5f).SetDelay(Interval * 0.5f).SetEase(EaseType.Linear).OnUpdate("whenTweenUpdateUpdateColor");
        ButtonEnabled = true;
    }

    private void whenTweenUpdateUpdateColor(Color color) => SetColor(color);

    private void SetColor(Color color)
    {
        if (ButtonImageRef is not null) ButtonImageRef.Color = color;
        if (ButtonTextRef is not null) ButtonTextRef.Color = new Color(ButtonTextRef.Color.r, ButtonTextRef.Color.g, ButtonTextRef.Color.b, color.a);
    }
}
