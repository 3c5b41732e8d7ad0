namespace Zr.Foundation.Maths;

/// <summary>
/// The classic easing curves, each mapping a value (0 at the start, 1 at the end) to a point between start and end.
/// Only <see cref="Linear"/> clamps; the others extrapolate outside 0..1, and the circular ones give NaN where their
/// root is negative. Single precision throughout.
/// </summary>
public class ZrEasingTool
{
    public enum EaseType
    {
        EaseInQuad = 0,
        EaseOutQuad = 1,
        EaseInOutQuad = 2,
        EaseInCubic = 3,
        EaseOutCubic = 4,
        EaseInOutCubic = 5,
        EaseInQuart = 6,
        EaseOutQuart = 7,
        EaseInOutQuart = 8,
        EaseInQuint = 9,
        EaseOutQuint = 10,
        EaseInOutQuint = 11,
        EaseInSine = 12,
        EaseOutSine = 13,
        EaseInOutSine = 14,
        EaseInExpo = 15,
        EaseOutExpo = 16,
        EaseInOutExpo = 17,
        EaseInCirc = 18,
        EaseOutCirc = 19,
        EaseInOutCirc = 20,
        Linear = 21,
    }

    public delegate float EasingFunction(float start, float end, float value);

    private readonly EasingFunction[] functions;

    public ZrEasingTool()
    {
        functions = new EasingFunction[]
        {
            EaseInQuad, EaseOutQuad, EaseInOutQuad,
            EaseInCubic, EaseOutCubic, EaseInOutCubic,
            EaseInQuart, EaseOutQuart, EaseInOutQuart,
            EaseInQuint, EaseOutQuint, EaseInOutQuint,
            EaseInSine, EaseOutSine, EaseInOutSine,
            EaseInExpo, EaseOutExpo, EaseInOutExpo,
            EaseInCirc, EaseOutCirc, EaseInOutCirc,
            Linear,
        };
    }

    /// <summary>The curve of a type; any value outside the enumeration gives <see cref="Linear"/>.</summary>
    public EasingFunction GetEasingFunction(EaseType type)
    {
        int i = (int)type;
        return i >= 0 && i < functions.Length ? functions[i] : functions[(int)EaseType.Linear];
    }

    public float EaseInQuad(float start, float end, float value)
    {
        end -= start;
        return end * value * value + start;
    }

    public float EaseOutQuad(float start, float end, float value)
    {
        end -= start;
        return -end * value * (value - 2f) + start;
    }

    public float EaseInOutQuad(float start, float end, float value)
    {
        value *= 2f;
        end -= start;
        if (value < 1f) return end / 2f * value * value + start;
        value--;
        return -end / 2f * (value * (value - 2f) - 1f) + start;
    }

    public float EaseInCubic(float start, float end, float value)
    {
        end -= start;
        return end * value * value * value + start;
    }

    public float EaseOutCubic(float start, float end, float value)
    {
        value--;
        end -= start;
        return end * (value * value * value + 1f) + start;
    }

    public float EaseInOutCubic(float start, float end, float value)
    {
        value *= 2f;
        end -= start;
        if (value < 1f) return end / 2f * value * value * value + start;
        value -= 2f;
        return end / 2f * (value * value * value + 2f) + start;
    }

    public float EaseInQuart(float start, float end, float value)
    {
        end -= start;
        return end * value * value * value * value + start;
    }

    public float EaseOutQuart(float start, float end, float value)
    {
        value--;
        end -= start;
        return -end * (value * value * value * value - 1f) + start;
    }

    public float EaseInOutQuart(float start, float end, float value)
    {
        value *= 2f;
        end -= start;
        if (value < 1f) return end / 2f * value * value * value * value + start;
        value -= 2f;
        return -end / 2f * (value * value * value * value - 2f) + start;
    }

    public float EaseInQuint(float start, float end, float value)
    {
        end -= start;
        return end * value * value * value * value * value + start;
    }

    public float EaseOutQuint(float start, float end, float value)
    {
        value--;
        end -= start;
        return end * (value * value * value * value * value + 1f) + start;
    }

    public float EaseInOutQuint(float start, float end, float value)
    {
        value *= 2f;
        end -= start;
        if (value < 1f) return end / 2f * value * value * value * value * value + start;
        value -= 2f;
        return end / 2f * (value * value * value * value * value + 2f) + start;
    }

    public float EaseInSine(float start, float end, float value)
    {
        end -= start;
        return -end * MathF.Cos(value * (MathF.PI / 2f)) + end + start;
    }

    public float EaseOutSine(float start, float end, float value)
    {
        end -= start;
        return end * MathF.Sin(value * (MathF.PI / 2f)) + start;
    }

    public float EaseInOutSine(float start, float end, float value)
    {
        end -= start;
        return -end / 2f * (MathF.Cos(MathF.PI * value) - 1f) + start;
    }

    /// <summary>Misses the start by c/1024 at value 0 (the curve never reaches zero).</summary>
    public float EaseInExpo(float start, float end, float value)
    {
        end -= start;
        return end * MathF.Pow(2f, 10f * (value - 1f)) + start;
    }

    /// <summary>Misses the end by c/1024 at value 1.</summary>
    public float EaseOutExpo(float start, float end, float value)
    {
        end -= start;
        return end * (-MathF.Pow(2f, -10f * value) + 1f) + start;
    }

    /// <summary>Misses both ends by c/2048: each half is an exponential curve over half the change.</summary>
    public float EaseInOutExpo(float start, float end, float value)
    {
        value *= 2f;
        end -= start;
        if (value < 1f) return end / 2f * MathF.Pow(2f, 10f * (value - 1f)) + start;
        value--;
        return end / 2f * (-MathF.Pow(2f, -10f * value) + 2f) + start;
    }

    public float EaseInCirc(float start, float end, float value)
    {
        end -= start;
        return -end * (MathF.Sqrt(1f - value * value) - 1f) + start;
    }

    public float EaseOutCirc(float start, float end, float value)
    {
        value--;
        end -= start;
        return end * MathF.Sqrt(1f - value * value) + start;
    }

    public float EaseInOutCirc(float start, float end, float value)
    {
        value *= 2f;
        end -= start;
        if (value < 1f) return -end / 2f * (MathF.Sqrt(1f - value * value) - 1f) + start;
        value -= 2f;
        return end / 2f * (MathF.Sqrt(1f - value * value) + 1f) + start;
    }

    public float Linear(float start, float end, float value)
    {
        float t = value < 0f ? 0f : value > 1f ? 1f : value;
        return start + (end - start) * t;
    }
}
