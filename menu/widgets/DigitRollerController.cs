using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tween;
using Engine.UI;
using Zr.Foundation.Maths;

namespace Zr.UI;

/// <summary>
/// A rolling-digit number: the centre digit shows the number rounded half to even, shifted by its fractional
/// part, with up to <see cref="visibleSideDigits"/> neighbours above and below that fade with their distance
/// from the centre line. A growing number rolls upwards. Digits outside [lowerBound, upperBound] are hidden.
/// </summary>
public class DigitRollerController : Behaviour
{
    public int lowerBound = 1;
    public int upperBound = 1;
    public DigitalRollerDigitController? digitTemplate;
    public float verticalSpacing;
    public float displayNumber;
    public int visibleSideDigits = 2;
    public int middleOfArray;
    public DigitalRollerDigitController[] digitGOList = Array.Empty<DigitalRollerDigitController>();
    public bool boundaryDigitVisible = true;

    private bool built;

    protected override void OnStart() => Build();

    /// <summary>Places the template in the centre and makes its copies; runs once (on start, or on the first refresh before it).</summary>
    private void Build()
    {
        if (built || digitTemplate is null) return;
        built = true;
        if (visibleSideDigits < 0) visibleSideDigits = 0;
        middleOfArray = visibleSideDigits;
        digitGOList = new DigitalRollerDigitController[2 * visibleSideDigits + 1];
        digitGOList[middleOfArray] = digitTemplate;
        for (int i = 0; i < digitGOList.Length; i++)
            if (i != middleOfArray) digitGOList[i] = digitTemplate.CopyUnder(GameObject, $"Digit {i}");
        RefreshDigit();
    }

    public void SetNumber(float number) => displayNumber = number;

    public void SetNumberAndRefresh(float number)
    {
        displayNumber = number;
        if (!built) Build();
        else RefreshDigit();
    }

    /// <summary>The digit in the centre: the number rounded to the nearest integer, halves to even.</summary>
    public int CentreDigit => (int)Math.Round(displayNumber, MidpointRounding.ToEven);

    private float UnitHeight => (digitTemplate?.rect.height ?? 0) + verticalSpacing;

    /// <summary>Alpha by distance from the centre line: (1 − |y| / R)², R being the side digits' reach.</summary>
    private float DistanceAlpha(float y)
    {
        // With no side digits the reach is one digit, so the centre still fades as it rolls away.
        var reach = Math.Max(visibleSideDigits, 1) * UnitHeight;
        var t = reach > 0 ? MathF.Abs(y) / reach : 0f;
        return ZrMath.LerpEaseOutQuad(1f, 0f, t);
    }

    private bool InBounds(int n) => n >= lowerBound && n <= upperBound;

    public void RefreshDigit()
    {
        if (digitGOList.Length == 0 || digitGOList[middleOfArray] is null) return;
        var d = CentreDigit;
        var u = new Vector2(0, UnitHeight);
        var centrePos = u * (displayNumber - d);
        var centre = digitGOList[middleOfArray];
        centre.position = centrePos;
        centre.SetDigit(d);
        SetAlpha(centre, InBounds(d) ? DistanceAlpha(centrePos.Y) : 0f);
        for (int i = 1; i <= visibleSideDigits; i++)
        {
            var below = digitGOList[middleOfArray + i];
            below.position = centrePos - u * i;
            below.SetDigit(d + i);
            SetAlpha(below, boundaryDigitVisible && d + i <= upperBound ? DistanceAlpha(below.position.Y) : 0f);
            var above = digitGOList[middleOfArray - i];
            above.position = centrePos + u * i;
            above.SetDigit(d - i);
            SetAlpha(above, boundaryDigitVisible && d - i >= lowerBound ? DistanceAlpha(above.position.Y) : 0f);
        }
    }

    private static void SetAlpha(DigitalRollerDigitController digit, float alpha) => digit.color = digit.color.WithAlpha(alpha);

    /// <summary>Fades the side digits whose numbers lie within the bounds out (or back in) over 0.5 s, then flips the switch.</summary>
    public void ToggleBoundaryDigitVisibility()
    {
        var d = CentreDigit;
        for (int j = 0; j < digitGOList.Length; j++)
        {
            if (j == middleOfArray) continue;
            var digit = digitGOList[j];
            if (digit is null || !InBounds(d - visibleSideDigits + j)) continue;
            var from = digit.color;
            var to = boundaryDigitVisible ? from.WithAlpha(0f) : from.WithAlpha(DistanceAlpha(digit.position.Y));
            Tweens.Value(digit.GameObject, from, to, 0.5f)
                .SetEase(boundaryDigitVisible ? EaseType.EaseInQuad : EaseType.EaseOutQuad)
                .OnUpdate("HandleSelfColorUpdate");
        }
        boundaryDigitVisible = !boundaryDigitVisible;
    }
}

/// <summary>One digit of a <see cref="DigitRollerController"/>: a label placed on the roller's centre line.</summary>
public class DigitalRollerDigitController : Behaviour
{
    public RectTransform? rectTransform;
    public Text? text;
    public string digitFormat = "0";

    private int shown = int.MinValue;

    protected override void OnCreate()
    {
        rectTransform ??= Transform as RectTransform;
        text ??= GetComponent<Text>();
    }

    private RectTransform Rt => rectTransform ?? (RectTransform)Transform;

    public Color color
    {
        get => text?.Color ?? Color.White;
        set { if (text is not null) text.Color = value; }
    }

    public Rect rect => Rt.rect;

    public Vector2 position
    {
        get => Rt.AnchoredPosition;
        set => Rt.AnchoredPosition = value;
    }

    public bool textEnabled
    {
        get => text?.Enabled ?? false;
        set { if (text is not null) text.Enabled = value; }
    }

    /// <summary>Shows the integer in <see cref="digitFormat"/>; the text is rebuilt only when the digit changes.</summary>
    public void SetDigit(int digit)
    {
        if (text is null || digit == shown) return;
        shown = digit;
        text.Content = digit.ToString(digitFormat, CultureInfo.InvariantCulture);
    }

    private void HandleSelfColorUpdate(Color updated) => color = updated;

    /// <summary>A copy of this digit (rectangle, label style, format) under <paramref name="parent"/>.</summary>
    public DigitalRollerDigitController CopyUnder(GameObject parent, string name)
    {
        var source = Rt;
        var go = new GameObject(name, new RectTransform(), parent);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = source.AnchorMin;
        rt.AnchorMax = source.AnchorMax;
        rt.Pivot = source.Pivot;
        rt.SizeDelta = source.SizeDelta;
        rt.AnchoredPosition = source.AnchoredPosition;
        var label = go.AddComponent<Text>(t =>
        {
            if (text is null) return;
            t.FontSize = text.FontSize;
            t.Bold = text.Bold;
            t.Alignment = text.Alignment;
            t.Color = text.Color;
            t.Wrap = text.Wrap;
            t.RaycastTarget = false;
        });
        var format = digitFormat;
        return go.AddComponent<DigitalRollerDigitController>(c => { c.text = label; c.rectTransform = rt; c.digitFormat = format; });
    }
}
