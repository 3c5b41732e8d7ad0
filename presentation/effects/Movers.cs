using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Zr;

namespace Zr.Presentation.Effects;

/// <summary>Slides its object along a velocity and jumps back one line spacing, so the tunnel lines seem endless.</summary>
public sealed class PseudoInfiniteMovement : Behaviour
{
    public float CircleRadius;
    public float VecticalLineCount;
    public Vector3 ZUnitPerSecond;
    public float circleDistance;
    public Vector3 currentPosition;

    protected override void OnStart()
    {
        circleDistance = VecticalLineCount != 0 ? CircleRadius * MathF.PI * 2f / VecticalLineCount : 0f;
        if (VecticalLineCount == 0) Log.Error($"The tunnel mover on '{GameObject.Name}' needs a non-zero line count.");
    }

    protected override void OnUpdate()
    {
        currentPosition += ZUnitPerSecond * ZrFrame.Dt;
        // Once only: a long frame may leave it past one spacing, and it catches up over the next frames.
        if (circleDistance > 0 && currentPosition.Z >= circleDistance) currentPosition.Z -= circleDistance;
        Transform.LocalPosition = currentPosition;
    }
}

/// <summary>
/// Copies a particle emitter into a column of fields that rise (or sink) endlessly. The reference point's
/// local depth (z) is used for both the boundaries and the placement, so the two always agree.
/// </summary>
public sealed class AscentionPseudoInfiniteParticleField : Behaviour
{
    public Transform? ReferencePoint;
    public ParticleSystem? templateParticleSystem;
    /// <summary>Builds one copy of the template under the field's object.</summary>
    public ZrObjectTemplate? templateFactory;
    public float movementSpeedPerSecond;
    public int particleFieldEmitterCount;
    public List<ParticleSystem> emitters = new();
    public float minimumBoundary, maximumBoundary;

    protected override void OnStart()
    {
        var template = templateParticleSystem;
        if (particleFieldEmitterCount > 0 && template is not null && templateFactory is not null)
        {
            float s = template.Shape.Scale.Y * (template.Shape.ShapeType == ParticleShapeType.Box ? 1f : 2f * template.Shape.Radius);
            float r = ReferencePoint?.LocalPosition.Z ?? 0f;
            int n = particleFieldEmitterCount;
            minimumBoundary = r - s / 2f;
            maximumBoundary = r + s * (n - 1) + s / 2f;
            for (int i = 0; i < n; i++)
            {
                var copy = templateFactory(GameObject);
                if (copy.Parent != GameObject) copy.SetParent(GameObject);
                var p = copy.Transform.LocalPosition;
                copy.Transform.LocalPosition = new Vector3(p.X, p.Y, r + s * i + s / 2f);
                if (copy.GetComponent<ParticleSystem>() is { } ps) emitters.Add(ps);
            }
        }
        if (template is not null && template.GameObject != GameObject) Destroy(template.GameObject);
    }

    protected override void OnUpdate()
    {
        var step = movementSpeedPerSecond * ZrFrame.Dt;
        foreach (var e in emitters)
        {
            if (!e.Alive()) continue;
            var p = e.Transform.LocalPosition;
            p.Z += step;
            if (p.Z < minimumBoundary) p.Z = maximumBoundary;
            else if (p.Z > maximumBoundary) p.Z = minimumBoundary;
            e.Transform.LocalPosition = p;
        }
    }
}

/// <summary>Grows the object's scale to <see cref="ExpandTo"/> over <see cref="motionTime"/>, then reports and removes itself.</summary>
public sealed class RectTransformToInSeconds : Behaviour
{
    public float motionTime = 0.325f;
    public Vector2 ExpandTo = new(2400, 2400);
    public bool SelfDestructAfterPlay = true;
    public Vector2 ExpandFrom;
    public readonly ZrEventVoid WhenTransformFinishes = new();
    private float elapsed;
    private bool finished;

    protected override void OnStart()
    {
        var s = Transform.LocalScale;
        ExpandFrom = new Vector2(s.X, s.Y);
    }

    protected override void OnUpdate()
    {
        if (finished) return;
        if (elapsed < motionTime)
        {
            elapsed += ZrFrame.Dt;
            var u = motionTime > 0 ? Math.Clamp(elapsed / motionTime, 0f, 1f) : 1f;
            var v = Vector2.Lerp(ExpandFrom, ExpandTo, u);
            Transform.LocalScale = new Vector3(v.X, v.Y, 0);
        }
        if (elapsed >= motionTime || motionTime <= 0)
        {
            Transform.LocalScale = new Vector3(ExpandTo.X, ExpandTo.Y, 0);
            finished = true;
            WhenTransformFinishes.Invoke();
            if (SelfDestructAfterPlay) Destroy(GameObject);
        }
    }
}
