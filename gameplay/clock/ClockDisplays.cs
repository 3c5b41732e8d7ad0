using System.Globalization;
using Engine;
using Engine.UI;

namespace Zr.Gameplay;

/// <summary>Pulses its canvas groups once per measure: alpha blends from FlashColor1's to FlashColor2's over the measure.</summary>
public class FlashWithMeasure : Behaviour
{
    public MeasureClock? clock;
    public List<CanvasGroup> groups = new();
    public Color FlashColor1 = new(1f, 1f, 1f, 1f);
    public Color FlashColor2 = new(1f, 1f, 1f, 0.15f);

    public static float AlphaAt(float measureOffset, Color from, Color to) => Mathf.Lerp(from.a, to.a, Mathf.Clamp01(measureOffset));

    protected override void OnUpdate()
    {
        var c = clock ?? MeasureClock.Instance;
        if (c is null) return;
        float a = AlphaAt(c.currentMeasureOffset, FlashColor1, FlashColor2);
        foreach (var g in groups)
            if (g.Alive()) g.Alpha = a;
    }
}

/// <summary>Shows the tempo in force.</summary>
public class TextBPMUpdate : Behaviour
{
    public MeasureClock? clock;
    public Text? text;

    protected override void OnUpdate()
    {
        var c = clock ?? MeasureClock.Instance;
        if (text is not null && c is not null) text.Content = c.getCurrentBPM().ToString("0.##", CultureInfo.InvariantCulture);
    }
}

/// <summary>Shows the whole measure the clock is in.</summary>
public class TextMeasureUpdate : Behaviour
{
    public MeasureClock? clock;
    public Text? text;

    protected override void OnUpdate()
    {
        var c = clock ?? MeasureClock.Instance;
        if (text is not null && c is not null) text.Content = c.currentMeasureCount.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Shows how long the audio system has been playing, in seconds.</summary>
public class TextTimeUpdate : Behaviour
{
    public Text? text;

    protected override void OnUpdate()
    {
        if (text is not null) text.Content = Engine.Audio.AudioKit.RunningTimeSeconds.ToString("0.00", CultureInfo.InvariantCulture);
    }
}
