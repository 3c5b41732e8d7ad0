using System.Numerics;
using Engine;

namespace Zr.Gameplay;

/// <summary>What the procedural explosion drives: a ring drawn as a line and a disc sprite.</summary>
public interface IZrRingAndDisc
{
    void SetRing(Vector3 scale, float width, Color startColor, Color endColor);
    void SetDisc(Vector3 scale, Color color);
}

/// <summary>
/// A ring that widens from 58.5 to 115 and thins to nothing while a disc grows from 0 to 230, both fading out,
/// eased out over <see cref="duration"/>. It leaves (pool or destroy) once the duration has passed.
/// </summary>
public class ProceduralExplosionAnimation : Behaviour
{
    public float duration = 0.5f;
    public float timer;
    public IZrRingAndDisc? Target;
    public Color color = Color.White;

    public float RingScale { get; private set; }
    public float RingWidth { get; private set; }
    public float DiscScale { get; private set; }
    public float Alpha { get; private set; }

    public void SetColor(Color c)
    {
        color = c;
        Apply(CurrentT);
    }

    protected override void OnEnable()
    {
        timer = 0;
        Apply(0);
    }

    protected override void OnUpdate() => Step(Time.deltaTime);

    private float CurrentT
    {
        get
        {
            float u = duration > 0 ? Math.Clamp(timer / duration, 0f, 1f) : 1f;
            return 1f - (u - 1f) * (u - 1f);
        }
    }

    public void Step(float deltaTime)
    {
        timer += deltaTime;
        Apply(CurrentT);
        if (timer >= duration) ExplosionPlayback.Leave(GameObject);
    }

    private void Apply(float t)
    {
        RingScale = 58.5f + (115f - 58.5f) * t;
        RingWidth = 0.07f * (1f - t);
        DiscScale = 230f * t;
        Alpha = 1f - t;
        var faded = new Color(color.r, color.g, color.b, Alpha);
        Target?.SetRing(new Vector3(RingScale, RingScale, 0), RingWidth, faded, faded);
        Target?.SetDisc(new Vector3(DiscScale, DiscScale, 1), faded);
    }
}
