/*
 * Drives small visual effects through separate behaviours: rotation, a camera orbit, particle
 * speed and seed, recolouring, and ripples. They are configured through public fields, and most do
 * nothing, or only log, when a needed reference is missing. Vortex_Initializer is the one that
 * sets up another behaviour here: it adds Vortex_CameraMovement to the main camera and passes on
 * its settings. Continuous motion is multiplied by ZrFrame.Dt, so those speeds are amounts per
 * second, whatever the frame rate.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Zr.Presentation.Effects;

/// <summary>Spins its object about its local axes.</summary>
public sealed class SelfRotation : Behaviour
{
    public Vector3 RotationAnglePerSecond;
    protected override void OnUpdate() => Transform.Rotate(RotationAnglePerSecond * ZrFrame.Dt);
}

/// <summary>Adds a turn per second to a target's local Euler angles.</summary>
public sealed class TheColorfulWorldRotation : Behaviour
{
    public Transform? Target;
    public Vector3 RotationPerSecond;
    private Vector3 euler;
    /// <summary>
    /// Set on the first update that has a target, so Target may be assigned late. It is not reset:
    /// a target swapped in afterwards continues from the angles accumulated so far.
    /// </summary>
    private bool seeded;

    protected override void OnUpdate()
    {
        if (Target is null) return;
        // Accumulate our own angles: reading Euler angles back from a quaternion folds them and jitters.
        if (!seeded) { euler = Target.LocalEulerAngles; seeded = true; }
        euler += RotationPerSecond * ZrFrame.Dt;
        Target.LocalEulerAngles = euler;
    }
}

/// <summary>Puts the main camera far behind and lets it orbit a target.</summary>
public sealed class Vortex_Initializer : Behaviour
{
    public Transform? CameraMovement_Target;
    public float CameraMovement_RotateSpeed = 20f;
    public Vector3 CameraMovement_RotateAxis = Vector3.UnitY;

    protected override void OnStart()
    {
        var cam = Camera.Main;
        if (cam is null) { Log.Error("The vortex scenery found no main camera."); return; }
        cam.Transform.LocalPosition = new Vector3(0, 0, -2600);
        // The settings are copied once, so later changes to the fields here do not reach the
        // running orbit.
        cam.GameObject.AddComponent<Vortex_CameraMovement>(m =>
        {
            m.target = CameraMovement_Target;
            m.RotateSpeed = CameraMovement_RotateSpeed;
            m.RotateAxis = CameraMovement_RotateAxis;
        });
    }
}

/// <summary>Looks at the target and orbits its position.</summary>
public sealed class Vortex_CameraMovement : Behaviour
{
    public Transform? target;
    public Vector3 RotateAxis = Vector3.UnitY;
    public float RotateSpeed = 20f;

    protected override void OnUpdate()
    {
        if (target is null) return;
        // The centre and the offset below are local positions, so the orbit expects the camera and
        // the target to share one parent space.
        var centre = target.LocalPosition;
        Transform.LookAt(target.Position);
        // The axis is normalised because the quaternion needs a unit axis; a zero axis would give
        // NaN. At 20 degrees per second, a 0.05 s frame turns by 1 degree.
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(RotateAxis), RotateSpeed * ZrFrame.Dt * Mathf.Deg2Rad);
        // Only the offset is rotated, which keeps the distance to a still target. A target that
        // moves changes that distance, because the offset is measured anew every frame.
        var offset = Transform.LocalPosition - centre;
        Transform.LocalPosition = centre + Vector3.Transform(offset, q);
    }
}

/// <summary>Tween receiver "ChangeParticleSpeed": the simulation speed of every listed system.</summary>
public sealed class ParticleSpeedController_simple : Behaviour
{
    public List<ParticleSystem> PSArrayRef = new();

    public void ChangeParticleSpeed(float speed)
    {
        foreach (var ps in PSArrayRef)
            if (ps.Alive()) ps.Main.SimulationSpeed = speed;
    }
}

/// <summary>Gives a particle system a random seed from the whole signed 32-bit range.</summary>
public sealed class ParticleSystemSeedRandomizer : Behaviour
{
    public ParticleSystem? ps;
    public bool PlayOnAwake;

    protected override void OnCreate()
    {
        if (ps is null) return;
        // Read before Stop, because it decides below whether the system is started again.
        var wasPlaying = ps.IsPlaying;
        if (wasPlaying) ps.Stop(ParticleStopBehavior.StopEmittingAndClear);
        ps.UseAutoRandomSeed = false;
        // The upper bound of Next is exclusive, so int.MaxValue is not drawn. The unchecked cast
        // keeps the bits of negative values: -1 becomes 4294967295.
        ps.RandomSeed = unchecked((uint)Random.Shared.Next(int.MinValue, int.MaxValue));
        if (PlayOnAwake || wasPlaying) ps.Play();
    }
}

/// <summary>Recolours a list of graphics (bound in scenes).</summary>
public sealed class ChangeColorUIWithTag : Behaviour
{
    public List<Graphic>? GraphicArray;

    public void ChangeColor(Color ToColor)
    {
        if (GraphicArray is null)
        {
            Log.Warning($"The graphic list of '{GameObject.Name}' is not set; the colour change is aborted.");
            return;
        }
        foreach (var g in GraphicArray)
            if (g.Alive()) g.Color = ToColor;
    }
}

/// <summary>Drops a ripple where a falling star hits the plane.</summary>
public sealed class StarfallCollisionDetector : Behaviour
{
    public ParticleSystem? part;
    public ZrObjectTemplate? rippleTemplate;
    public Transform? collisionPlane;
    /// <summary>
    /// Remembers which system holds the handler, so that OnDisable detaches from that one even if
    /// part was reassigned meanwhile.
    /// </summary>
    private ParticleSystem? subscribed;

    protected override void OnEnable()
    {
        if (part is null) return;
        subscribed = part;
        part.ParticleCollided += OnParticleCollision;
    }

    protected override void OnDisable()
    {
        if (subscribed is not null) subscribed.ParticleCollided -= OnParticleCollision;
        subscribed = null;
    }

    private void OnParticleCollision(ParticleSystem system, ParticleCollisionEvent collision)
    {
        if (rippleTemplate is null || collisionPlane is null || !collisionPlane.GameObject.Alive()) return;
        var ripple = rippleTemplate(collisionPlane.GameObject);
        if (ripple.Parent != collisionPlane.GameObject) ripple.SetParent(collisionPlane.GameObject);
        // Set after the parenting, since the hit point is converted into the plane's local space
        // and only fits a child of the plane.
        ripple.Transform.LocalPosition = collisionPlane.InverseTransformPoint(collision.Intersection);
    }
}

/// <summary>An expanding ring that fades along a gradient and removes itself.</summary>
public sealed class StarfallRippleController : Behaviour
{
    public LineRenderer? line;
    public float timeToDissolve = 1f;
    public ColorGradient colorOverTime = new();
    public float expandSpeed = 1f;
    public float timer;

    protected override void OnCreate()
    {
        line ??= GameObject.GetComponent<LineRenderer>();
        if (line is not null) line.SortingLayerName = "Particles";
        Transform.LocalScale = new Vector3(0, 0, 1);
    }

    protected override void OnUpdate()
    {
        timer += ZrFrame.Dt;
        // A dissolve time of zero or less yields 2, which removes the ring on its first update.
        var u = timeToDissolve > 0 ? timer / timeToDissolve : 2f;
        if (u > 1f) { Destroy(GameObject); return; }
        if (line is not null) line.StartColor = line.EndColor = colorOverTime.Evaluate(u);
        // Growth is linear from zero: speed 3 over 0.5 s ends near scale 1.5.
        Transform.LocalScale += new Vector3(expandSpeed, expandSpeed, 0) * ZrFrame.Dt;
    }
}
