using System.Numerics;

namespace Engine.Rendering;

/// <summary>One live particle. Position and velocity are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float StartLifetime;
    public float RemainingLifetime;
    public float StartSize;
    /// <summary>Rotation about the view axis (billboards) or the local Z axis (meshes), degrees.</summary>
    public float Rotation;
    public Color32 StartColor;
    public uint RandomSeed;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float NormalizedAge => StartLifetime > 0 ? Math.Clamp(1f - RemainingLifetime / StartLifetime, 0f, 1f) : 1f;
}

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the system's object.</summary>
    Local,
    /// <summary>Particles stay where they were emitted when the object moves.</summary>
    World,
}

public enum ParticleShapeType
{
    /// <summary>From the centre in random directions.</summary>
    Point,
    /// <summary>From a ball (or its surface with thickness 0), outwards.</summary>
    Sphere,
    /// <summary>From a disc in the XY plane, along +Z spread by <see cref="ParticleSystem.ShapeModule.Angle"/>.</summary>
    Cone,
    /// <summary>From a box of size <see cref="ParticleSystem.ShapeModule.Scale"/>, along +Z.</summary>
    Box,
    /// <summary>From a disc in the XY plane (its edge with thickness 0), outwards in the plane.</summary>
    Circle,
}

public enum ParticleStopBehavior { StopEmitting, StopEmittingAndClear }

public enum ParticleStopAction { None, Disable, Destroy }

public enum ParticleRenderMode { Billboard, Mesh }

/// <summary>A particle meeting a collision plane: world-space contact point and plane normal.</summary>
public readonly struct ParticleCollisionEvent
{
    public ParticleCollisionEvent(Vector3 intersection, Vector3 normal, Vector3 velocity, Transform plane)
    {
        Intersection = intersection; Normal = normal; Velocity = velocity; Plane = plane;
    }

    public Vector3 Intersection { get; }
    public Vector3 Normal { get; }
    /// <summary>World velocity just before the bounce.</summary>
    public Vector3 Velocity { get; }
    public Transform Plane { get; }
}

public delegate void ParticleCollisionHandler(ParticleSystem system, ParticleCollisionEvent collision);

/// <summary>
/// A CPU particle system. Each frame it steps by scaled delta time × <see cref="MainModule.SimulationSpeed"/>:
/// ages, moves (gravity), collides with planes and removes particles, then emits (rate and bursts within
/// the cycle of <see cref="MainModule.Duration"/>). With <see cref="UseAutoRandomSeed"/> off, a play from
/// the stopped state replays exactly for the same <see cref="RandomSeed"/> and the same frame times.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public static Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    private static ParticleRandom autoSeeds = new((uint)Environment.TickCount);

    private Particle[] particles = new Particle[64];
    private int count;
    private ParticleRandom rng;
    private float cycleTime, emitCarry, delayLeft;
    private int[] burstFired = new int[4];
    private bool playing, emitting, paused;

    public sealed class MainModule
    {
        public float Duration { get; set; } = 5f;
        public bool Looping { get; set; } = true;
        public float StartDelay { get; set; }
        public MinMaxFloat StartLifetime { get; set; } = 5f;
        public MinMaxFloat StartSpeed { get; set; } = 5f;
        public MinMaxFloat StartSize { get; set; } = 1f;
        public MinMaxFloat StartRotation { get; set; } = 0f;
        public MinMaxColor StartColor { get; set; } = Color.White;
        public float GravityModifier { get; set; }
        public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;
        /// <summary>Multiplier on scaled time (the scenery tempo follows the music through it).</summary>
        public float SimulationSpeed { get; set; } = 1f;
        public bool PlayOnAwake { get; set; } = true;
        public int MaxParticles { get; set; } = 1000;
        public ParticleStopAction StopAction { get; set; }
    }

    public struct Burst
    {
        public float Time;
        public int Count;
        /// <summary>How many times the burst fires per cycle; 0 repeats every <see cref="Interval"/>.</summary>
        public int Cycles;
        public float Interval;

        public Burst(float time, int count, int cycles = 1, float interval = 0.01f)
        {
            Time = time; Count = count; Cycles = cycles; Interval = interval;
        }
    }

    public sealed class EmissionModule
    {
        public bool Enabled { get; set; } = true;
        /// <summary>Particles per second of simulation time.</summary>
        public float RateOverTime { get; set; } = 10f;
        public List<Burst> Bursts { get; } = new();
    }

    public sealed class ShapeModule
    {
        public ParticleShapeType ShapeType { get; set; } = ParticleShapeType.Cone;
        public float Radius { get; set; } = 1f;
        /// <summary>1 emits from the whole volume or disc, 0 from the surface or edge only.</summary>
        public float RadiusThickness { get; set; } = 1f;
        /// <summary>Cone half angle in degrees.</summary>
        public float Angle { get; set; } = 25f;
        public Vector3 Position { get; set; }
        public Vector3 Rotation { get; set; }
        /// <summary>Box size; a scale on the other shapes.</summary>
        public Vector3 Scale { get; set; } = Vector3.One;
    }

    public sealed class ColorOverLifetimeModule
    {
        public bool Enabled { get; set; }
        public ColorGradient Color { get; set; } = new();
    }

    public sealed class SizeOverLifetimeModule
    {
        public bool Enabled { get; set; }
        /// <summary>Size factor over the normalised age 0..1.</summary>
        public Func<float, float> Size { get; set; } = static t => 1f;
    }

    public sealed class CollisionModule
    {
        public bool Enabled { get; set; }
        /// <summary>Each plane passes through its transform's position with its up axis as the normal.</summary>
        public List<Transform> Planes { get; } = new();
        /// <summary>Part of the speed into the plane kept, reversed (1: elastic).</summary>
        public float Bounce { get; set; } = 1f;
        /// <summary>Part of the whole speed lost at each hit.</summary>
        public float Dampen { get; set; }
        /// <summary>Part of the start lifetime lost at each hit.</summary>
        public float LifetimeLoss { get; set; }
        /// <summary>A particle slower than this after a hit dies.</summary>
        public float MinKillSpeed { get; set; }
        /// <summary>Collision radius as a part of half the particle size.</summary>
        public float RadiusScale { get; set; } = 1f;
        public bool SendCollisionMessages { get; set; } = true;
    }

    public MainModule Main { get; } = new();
    public EmissionModule Emission { get; } = new();
    public ShapeModule Shape { get; } = new();
    public ColorOverLifetimeModule ColorOverLifetime { get; } = new();
    public SizeOverLifetimeModule SizeOverLifetime { get; } = new();
    public CollisionModule Collision { get; } = new();

    public uint RandomSeed { get; set; }
    public bool UseAutoRandomSeed { get; set; } = true;

    /// <summary>Raised once the system has stopped emitting and its last particle has died.</summary>
    public event Action<ParticleSystem>? Stopped;

    public event ParticleCollisionHandler? ParticleCollided;

    public int ParticleCount => count;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => cycleTime;
    /// <summary>Playing: emitting, or stopped but with particles still alive.</summary>
    public bool IsPlaying => playing && !paused;
    public bool IsEmitting => playing && emitting;
    public bool IsPaused => paused;
    public bool IsStopped => !playing && !paused;

    protected override void OnCreate()
    {
        if (GameObject.GetComponent<ParticleSystemRenderer>() is null) GameObject.AddComponent<ParticleSystemRenderer>();
    }

    protected override void OnEnable()
    {
        RenderWorld.Current.AddParticleSystem(this);
        // Like a fresh object, a reactivated one (a pooled effect) starts again by itself.
        if (Main.PlayOnAwake && !playing) Play();
    }

    protected override void OnDisable() => RenderWorld.Current.RemoveParticleSystem(this);

    public void Play()
    {
        if (paused) { paused = false; return; }
        if (playing && emitting) return;
        if (!playing)
        {
            // A fresh run: restart the cycle and the random stream (a fixed seed replays).
            rng = new ParticleRandom(UseAutoRandomSeed ? autoSeeds.NextUInt() : RandomSeed);
            cycleTime = 0;
            emitCarry = 0;
            delayLeft = Main.StartDelay;
            ResetBursts();
        }
        playing = true;
        emitting = true;
    }

    public void Pause()
    {
        if (playing) paused = true;
    }

    public void Stop(ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        emitting = false;
        paused = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) count = 0;
    }

    /// <summary>Kills every live particle; emission goes on if playing.</summary>
    public void Clear() => count = 0;

    /// <summary>Emits particles at once, playing or not.</summary>
    public void Emit(int n)
    {
        if (!playing && count == 0) rng = new ParticleRandom(UseAutoRandomSeed ? autoSeeds.NextUInt() : RandomSeed);
        EmitNow(n, WorldMatrix(), Quaternion.Normalize(Transform.Rotation));
    }

    /// <summary>Copies live particles into the buffer; returns how many.</summary>
    public int GetParticles(Particle[] buffer)
    {
        var n = Math.Min(buffer.Length, count);
        Array.Copy(particles, buffer, n);
        return n;
    }

    /// <summary>Replaces the live particles with the first <paramref name="size"/> of the buffer (up to the maximum).</summary>
    public void SetParticles(Particle[] buffer, int size)
    {
        size = Math.Clamp(size, 0, Math.Min(buffer.Length, Math.Max(0, Main.MaxParticles)));
        EnsureCapacity(size);
        Array.Copy(buffer, particles, size);
        count = size;
    }

    public void SetParticles(Particle[] buffer) => SetParticles(buffer, buffer.Length);

    /// <summary>Advances the simulation by that much simulation time (not scaled by the simulation speed), in steps of at most 1/30 s.</summary>
    public void Simulate(float seconds)
    {
        if (!playing && count == 0) Play();
        while (seconds > 0)
        {
            var step = MathF.Min(seconds, 1f / 30f);
            Step(step);
            seconds -= step;
        }
    }

    public Color CurrentColor(in Particle p)
    {
        Color c = p.StartColor;
        return ColorOverLifetime.Enabled ? c * ColorOverLifetime.Color.Evaluate(p.NormalizedAge) : c;
    }

    public float CurrentSize(in Particle p) =>
        SizeOverLifetime.Enabled ? p.StartSize * SizeOverLifetime.Size(p.NormalizedAge) : p.StartSize;

    internal ReadOnlySpan<Particle> LiveParticles => particles.AsSpan(0, count);

    internal void FrameStep(float scaledDelta)
    {
        if (paused || (!playing && count == 0)) return;
        var dt = scaledDelta * MathF.Max(0f, Main.SimulationSpeed);
        if (dt <= 0) return;
        Step(dt);
    }

    private Matrix4x4 WorldMatrix() => Transform.LocalToWorld;

    private void Step(float dt)
    {
        var world = WorldMatrix();
        var rotation = Quaternion.Normalize(Transform.Rotation);
        bool local = Main.SimulationSpace == ParticleSimulationSpace.Local;
        var gravity = Gravity * Main.GravityModifier;
        if (local) gravity = Vector3.Transform(gravity, Quaternion.Inverse(rotation));
        var collide = Collision.Enabled && Collision.Planes.Count > 0;
        Matrix4x4 toLocal = default;
        if (collide && local) Matrix4x4.Invert(world, out toLocal);

        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime > 0)
            {
                p.Velocity += gravity * dt;
                p.Position += p.Velocity * dt;
                if (collide) Collide(ref p, local, world, toLocal, rotation);
            }
            if (p.RemainingLifetime <= 0)
            {
                particles[i] = particles[count - 1];
                count--;
                i--;
            }
        }

        if (playing && emitting) Emit(dt, world, rotation);

        if (playing && !emitting && count == 0)
        {
            playing = false;
            Stopped?.Invoke(this);
            switch (Main.StopAction)
            {
                case ParticleStopAction.Disable: GameObject.SetActive(false); break;
                case ParticleStopAction.Destroy: Destroy(GameObject); break;
            }
        }
    }

    private void Collide(ref Particle p, bool local, in Matrix4x4 world, in Matrix4x4 toLocal, Quaternion rotation)
    {
        var pos = local ? Vector3.Transform(p.Position, world) : p.Position;
        var vel = local ? Vector3.Transform(p.Velocity, rotation) : p.Velocity;
        var radius = CurrentSize(p) * 0.5f * Collision.RadiusScale;
        var planes = Collision.Planes;
        bool hit = false;
        for (int k = 0; k < planes.Count; k++)
        {
            var plane = planes[k];
            if (!plane.GameObject.IsAlive) continue;
            var n = plane.Up;
            var len = n.Length();
            if (len < 1e-8f) continue;
            n /= len;
            var height = Vector3.Dot(pos - plane.Position, n);
            var into = Vector3.Dot(vel, n);
            if (height - radius >= 0 || into >= 0) continue;
            var contact = pos - n * height;
            var before = vel;
            var vn = n * into;
            vel = (vel - vn - vn * Collision.Bounce) * (1f - Math.Clamp(Collision.Dampen, 0f, 1f));
            pos = contact + n * radius;
            p.RemainingLifetime -= p.StartLifetime * Collision.LifetimeLoss;
            if (vel.Length() < Collision.MinKillSpeed) p.RemainingLifetime = 0;
            hit = true;
            if (Collision.SendCollisionMessages) ParticleCollided?.Invoke(this, new ParticleCollisionEvent(contact, n, before, plane));
        }
        if (!hit) return;
        p.Position = local ? Vector3.Transform(pos, toLocal) : pos;
        p.Velocity = local ? Vector3.Transform(vel, Quaternion.Inverse(rotation)) : vel;
    }

    private void Emit(float dt, in Matrix4x4 world, Quaternion rotation)
    {
        if (delayLeft > 0)
        {
            delayLeft -= dt;
            if (delayLeft > 0) return;
            dt = -delayLeft;
            delayLeft = 0;
        }
        var duration = MathF.Max(1e-4f, Main.Duration);
        while (dt > 0 && emitting)
        {
            var span = MathF.Min(dt, duration - cycleTime);
            cycleTime += span;
            dt -= span;
            if (Emission.Enabled)
            {
                emitCarry += Emission.RateOverTime * span;
                // The small allowance keeps float sums like 50 × 0.2 from losing a particle.
                var n = (int)(emitCarry + 1e-4f);
                emitCarry -= n;
                if (n > 0) EmitNow(n, world, rotation);
                FireBursts(world, rotation);
            }
            if (cycleTime >= duration - 1e-6f)
            {
                if (Main.Looping) { cycleTime = 0; ResetBursts(); }
                else { cycleTime = duration; emitting = false; }
            }
            if (span <= 0) break;
        }
    }

    private void ResetBursts()
    {
        if (burstFired.Length < Emission.Bursts.Count) burstFired = new int[Emission.Bursts.Count];
        Array.Clear(burstFired);
    }

    private void FireBursts(in Matrix4x4 world, Quaternion rotation)
    {
        var bursts = Emission.Bursts;
        if (burstFired.Length < bursts.Count) Array.Resize(ref burstFired, bursts.Count);
        for (int b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            var interval = MathF.Max(1e-4f, burst.Interval);
            while ((burst.Cycles <= 0 || burstFired[b] < burst.Cycles) && burst.Time + burstFired[b] * interval <= cycleTime + 1e-6f)
            {
                burstFired[b]++;
                EmitNow(burst.Count, world, rotation);
            }
        }
    }

    private void EnsureCapacity(int needed)
    {
        if (needed <= particles.Length) return;
        var size = particles.Length;
        while (size < needed) size *= 2;
        Array.Resize(ref particles, Math.Min(size, Math.Max(needed, Main.MaxParticles)));
    }

    private void EmitNow(int n, in Matrix4x4 world, Quaternion rotation)
    {
        var max = Math.Max(0, Main.MaxParticles);
        n = Math.Min(n, max - count);
        if (n <= 0) return;
        EnsureCapacity(count + n);
        bool toWorld = Main.SimulationSpace == ParticleSimulationSpace.World;
        var shapeRotation = Mathf.Euler(Shape.Rotation);
        for (int i = 0; i < n; i++)
        {
            SampleShape(out var pos, out var dir);
            pos = Shape.Position + Vector3.Transform(pos, shapeRotation);
            dir = Vector3.Transform(dir, shapeRotation);
            if (toWorld)
            {
                pos = Vector3.Transform(pos, world);
                dir = Vector3.Transform(dir, rotation);
            }
            var lifetime = MathF.Max(1e-4f, Main.StartLifetime.Evaluate(ref rng));
            particles[count++] = new Particle
            {
                Position = pos,
                Velocity = dir * Main.StartSpeed.Evaluate(ref rng),
                StartLifetime = lifetime,
                RemainingLifetime = lifetime,
                StartSize = Main.StartSize.Evaluate(ref rng),
                Rotation = Main.StartRotation.Evaluate(ref rng),
                StartColor = Main.StartColor.Evaluate(ref rng),
                RandomSeed = rng.NextUInt(),
            };
        }
    }

    private void SampleShape(out Vector3 position, out Vector3 direction)
    {
        var s = Shape;
        var thickness = Math.Clamp(s.RadiusThickness, 0f, 1f);
        switch (s.ShapeType)
        {
            case ParticleShapeType.Sphere:
            {
                direction = rng.OnUnitSphere();
                var r = s.Radius * (1f - thickness + thickness * MathF.Cbrt(rng.NextFloat()));
                position = direction * r * s.Scale;
                return;
            }
            case ParticleShapeType.Cone:
            {
                var a = rng.Range(0f, MathF.PI * 2f);
                var u = 1f - thickness + thickness * MathF.Sqrt(rng.NextFloat());
                float c = MathF.Cos(a), sn = MathF.Sin(a);
                position = new Vector3(c * u * s.Radius, sn * u * s.Radius, 0) * s.Scale;
                // The spread grows from the axis at the centre to the full angle at the rim.
                var polar = Math.Clamp(s.Angle, 0f, 90f) * Mathf.Deg2Rad * (s.Radius > 0 ? u : MathF.Sqrt(rng.NextFloat()));
                direction = new Vector3(MathF.Sin(polar) * c, MathF.Sin(polar) * sn, MathF.Cos(polar));
                return;
            }
            case ParticleShapeType.Box:
                position = new Vector3(rng.NextFloat() - 0.5f, rng.NextFloat() - 0.5f, rng.NextFloat() - 0.5f) * s.Scale;
                direction = Vector3.UnitZ;
                return;
            case ParticleShapeType.Circle:
            {
                var a = rng.Range(0f, MathF.PI * 2f);
                var u = 1f - thickness + thickness * MathF.Sqrt(rng.NextFloat());
                direction = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                position = direction * u * s.Radius * s.Scale;
                return;
            }
            default:
                position = Vector3.Zero;
                direction = rng.OnUnitSphere();
                return;
        }
    }
}

/// <summary>Draws the particles of the <see cref="ParticleSystem"/> on its object as camera-facing quads or as copies of a mesh.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;

    /// <summary>The mesh of <see cref="ParticleRenderMode.Mesh"/>, scaled by the particle size.</summary>
    public Mesh? Mesh { get; set; }

    protected override Material DefaultMaterial => Material.DefaultParticle;

    internal override void Collect(DrawList list, in CameraView view)
    {
        var system = GameObject.GetComponent<ParticleSystem>();
        if (system is null || system.ParticleCount == 0) return;
        var live = system.LiveParticles;
        bool local = system.Main.SimulationSpace == ParticleSimulationSpace.Local;
        var world = Transform.LocalToWorld;
        var rotation = Quaternion.Normalize(Transform.Rotation);
        var mesh = RenderMode == ParticleRenderMode.Mesh ? Mesh : null;
        if (RenderMode == ParticleRenderMode.Mesh && (mesh is null || mesh.Topology != MeshTopology.Triangles || mesh.VertexCount == 0)) return;
        var material = EffectiveMaterial;
        var b = list.BeginDynamic();
        list.EnsureVertexCapacity(live.Length * (mesh?.VertexCount ?? 4));
        var sum = Vector3.Zero;
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            var centre = local ? Vector3.Transform(p.Position, world) : p.Position;
            sum += centre;
            var size = system.CurrentSize(p);
            Color32 colour = system.CurrentColor(p);
            var roll = p.Rotation * Mathf.Deg2Rad;
            float c = MathF.Cos(roll), s = MathF.Sin(roll);
            if (mesh is null)
            {
                var h = size * 0.5f;
                var right = (view.Right * c + view.Up * s) * h;
                var up = (view.Up * c - view.Right * s) * h;
                int v = list.VertexCount;
                list.AddVertex(new RenderVertex(centre - right - up, colour, new Vector2(0, 0)));
                list.AddVertex(new RenderVertex(centre - right + up, colour, new Vector2(0, 1)));
                list.AddVertex(new RenderVertex(centre + right + up, colour, new Vector2(1, 1)));
                list.AddVertex(new RenderVertex(centre + right - up, colour, new Vector2(1, 0)));
                list.AddQuad(v);
            }
            else
            {
                var orient = rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll);
                var verts = mesh.VertexSpan;
                var uvs = mesh.UVSpan;
                var cols = mesh.ColorSpan;
                int v = list.VertexCount;
                for (int k = 0; k < verts.Length; k++)
                {
                    var vc = cols.IsEmpty ? colour : (Color32)(cols[k] * (Color)colour);
                    list.AddVertex(new RenderVertex(centre + Vector3.Transform(verts[k] * size, orient), vc, uvs.IsEmpty ? Vector2.Zero : uvs[k]));
                }
                var idx = mesh.IndexSpan;
                for (int k = 0; k < idx.Length; k++) list.AddIndex(v + idx[k]);
            }
        }
        list.EndDynamic(this, material, material.Texture, sum / live.Length);
    }
}
