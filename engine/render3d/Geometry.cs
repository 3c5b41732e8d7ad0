using System.Numerics;

namespace Engine.Rendering;

/// <summary>An axis-aligned box given by its centre and half size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size * 0.5f; }

    public Vector3 Size => Extents * 2f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public void Encapsulate(Vector3 p)
    {
        var min = Vector3.Min(Min, p);
        var max = Vector3.Max(Max, p);
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    public bool Equals(Bounds o) => Center == o.Center && Extents == o.Extents;
    public override bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(Center, Extents);
    public override string ToString() => $"Bounds(center {Center}, size {Size})";
}

/// <summary>A half line: origin plus a unit direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = Vector3.Normalize(direction);
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>Distance along the ray to the plane through <paramref name="point"/> with that normal; false when parallel or behind.</summary>
    public bool IntersectPlane(Vector3 point, Vector3 normal, out float distance)
    {
        var denom = Vector3.Dot(normal, Direction);
        distance = 0;
        if (MathF.Abs(denom) < 1e-8f) return false;
        distance = Vector3.Dot(point - Origin, normal) / denom;
        return distance >= 0;
    }

    public override string ToString() => $"Ray({Origin} -> {Direction})";
}

/// <summary>
/// One vertex of generated geometry (lines, sprites, particles): world position, colour, texture
/// coordinate with v = 0 at the bottom of the image.
/// </summary>
public struct RenderVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 UV;

    public RenderVertex(Vector3 position, Color32 color, Vector2 uv) { Position = position; Color = color; UV = uv; }
}

/// <summary>
/// Named sorting layers in draw order. "Default" is always layer 0; the game declares its own order once.
/// Unknown names sort with "Default".
/// </summary>
public static class SortingLayers
{
    private static readonly List<string> names = new() { "Default" };

    public static IReadOnlyList<string> Names => names;

    /// <summary>Declares the layer order (back to front); "Default" keeps its place if listed, else stays first.</summary>
    public static void Define(params string[] order)
    {
        names.Clear();
        if (!order.Contains("Default")) names.Add("Default");
        foreach (var n in order)
            if (!names.Contains(n)) names.Add(n);
    }

    public static int ValueOf(string? name)
    {
        if (string.IsNullOrEmpty(name)) return names.IndexOf("Default");
        var i = names.IndexOf(name);
        return i >= 0 ? i : names.IndexOf("Default");
    }
}

/// <summary>A colour ramp over 0..1 with linear blending between keys (colour and alpha keyed separately).</summary>
public sealed class ColorGradient
{
    private (float Time, Color Color)[] colorKeys = { (0f, Color.White), (1f, Color.White) };
    private (float Time, float Alpha)[] alphaKeys = { (0f, 1f), (1f, 1f) };

    public ColorGradient() { }

    public ColorGradient(Color from, Color to)
    {
        SetKeys(new[] { (0f, from), (1f, to) }, new[] { (0f, from.a), (1f, to.a) });
    }

    public void SetKeys((float Time, Color Color)[] colors, (float Time, float Alpha)[] alphas)
    {
        if (colors.Length == 0 || alphas.Length == 0) throw new ArgumentException("A gradient needs at least one colour and one alpha key.");
        colorKeys = colors.OrderBy(k => k.Time).ToArray();
        alphaKeys = alphas.OrderBy(k => k.Time).ToArray();
    }

    public Color Evaluate(float t)
    {
        var c = Sample(colorKeys, t, static (a, b, u) => Color.LerpUnclamped(a, b, u));
        var a = Sample(alphaKeys, t, static (x, y, u) => x + (y - x) * u);
        return new Color(c.r, c.g, c.b, a);
    }

    private static T Sample<T>((float Time, T Value)[] keys, float t, Func<T, T, float, T> lerp)
    {
        if (t <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                var span = keys[i].Time - keys[i - 1].Time;
                var u = span <= 0 ? 1f : (t - keys[i - 1].Time) / span;
                return lerp(keys[i - 1].Value, keys[i].Value, u);
            }
        }
        return keys[^1].Value;
    }
}

/// <summary>A float that is either a constant or drawn uniformly between two values.</summary>
public struct MinMaxFloat
{
    public float Min, Max;
    public bool Random;

    public MinMaxFloat(float constant) { Min = Max = constant; Random = false; }
    public MinMaxFloat(float min, float max) { Min = min; Max = max; Random = true; }

    public static implicit operator MinMaxFloat(float constant) => new(constant);

    public float Constant => Max;

    internal float Evaluate(ref ParticleRandom rng) => Random ? Min + (Max - Min) * rng.NextFloat() : Max;
}

/// <summary>A colour that is either a constant or blended at random between two colours.</summary>
public struct MinMaxColor
{
    public Color Min, Max;
    public bool Random;

    public MinMaxColor(Color constant) { Min = Max = constant; Random = false; }
    public MinMaxColor(Color min, Color max) { Min = min; Max = max; Random = true; }

    public static implicit operator MinMaxColor(Color constant) => new(constant);

    public Color Color => Max;

    internal Color Evaluate(ref ParticleRandom rng) => Random ? Color.LerpUnclamped(Min, Max, rng.NextFloat()) : Max;
}

/// <summary>Small, allocation-free random stream (xorshift128) so a fixed seed replays exactly.</summary>
public struct ParticleRandom
{
    private uint x, y, z, w;

    public ParticleRandom(uint seed)
    {
        // splitmix spreads even tiny seeds over the whole state; the state must never be all zero.
        ulong s = seed + 0x9E3779B97F4A7C15UL;
        x = Next32(ref s); y = Next32(ref s); z = Next32(ref s); w = Next32(ref s);
        if ((x | y | z | w) == 0) w = 1;
    }

    private static uint Next32(ref ulong s)
    {
        s += 0x9E3779B97F4A7C15UL;
        var v = s;
        v = (v ^ (v >> 30)) * 0xBF58476D1CE4E5B9UL;
        v = (v ^ (v >> 27)) * 0x94D049BB133111EBUL;
        return (uint)(v ^ (v >> 31));
    }

    public uint NextUInt()
    {
        var t = x ^ (x << 11);
        x = y; y = z; z = w;
        w = w ^ (w >> 19) ^ t ^ (t >> 8);
        return w;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float min, float max) => min + (max - min) * NextFloat();

    /// <summary>A uniformly distributed unit vector.</summary>
    public Vector3 OnUnitSphere()
    {
        var z = Range(-1f, 1f);
        var a = Range(0f, MathF.PI * 2f);
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}

public static class TransformExtensions
{
    /// <summary>Rotates the transform about a world axis through a world point (position and rotation both turn).</summary>
    public static void RotateAround(this Transform transform, Vector3 point, Vector3 axis, float degrees)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);
        transform.Position = point + Vector3.Transform(transform.Position - point, q);
        transform.Rotation = Quaternion.Normalize(q * transform.Rotation);
    }
}
