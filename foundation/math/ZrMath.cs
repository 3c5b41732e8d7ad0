namespace Zr.Foundation.Maths;

/// <summary>Eased interpolations from a to b with t clamped to 0..1 (UI fades and the playlist scoreboard).</summary>
public static class ZrMath
{
    public static float LerpEaseInQuart(float a, float b, float t)
    {
        t = Clamp01(t);
        return a + (b - a) * (t * t * t * t);
    }

    public static float LerpEaseOutQuart(float a, float b, float t)
    {
        t = Clamp01(t) - 1f;
        return a + (b - a) * (1f - t * t * t * t);
    }

    public static float LerpEaseOutCubic(float a, float b, float t)
    {
        t = Clamp01(t) - 1f;
        return a + (b - a) * (t * t * t + 1f);
    }

    public static float LerpEaseOutQuad(float a, float b, float t)
    {
        t = Clamp01(t) - 1f;
        return a + (b - a) * (1f - t * t);
    }

    private static float Clamp01(float t) => t > 1f ? 1f : t > 0f ? t : 0f;
}
