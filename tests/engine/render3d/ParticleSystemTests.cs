using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Tests.Engine.Render3D;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly HeadlessHost host = new() { DefaultDelta = 0.02 };
    public void Dispose() => host.Dispose();

    private static ParticleSystem Make(Action<ParticleSystem> configure, string name = "ps")
    {
        var go = new GameObject(name);
        return go.AddComponent<ParticleSystem>(p =>
        {
            p.UseAutoRandomSeed = false;
            p.RandomSeed = 1234;
            configure(p);
        });
    }

    private static Particle[] Snapshot(ParticleSystem p)
    {
        var buffer = new Particle[p.ParticleCount];
        p.GetParticles(buffer);
        return buffer;
    }

    private static void Varied(ParticleSystem p)
    {
        p.Main.StartSpeed = new MinMaxFloat(1, 4);
        p.Main.StartSize = new MinMaxFloat(0.1f, 0.5f);
        p.Main.StartColor = new MinMaxColor(Color.Red, Color.Blue);
        p.Shape.ShapeType = ParticleShapeType.Sphere;
        p.Emission.RateOverTime = 50;
    }

    [Fact]
    public void AFixedSeedReplaysExactlyAndAnotherSeedDiffers()
    {
        var a = Make(Varied, "a");
        var b = Make(Varied, "b");
        var c = Make(p => { Varied(p); p.RandomSeed = 99; }, "c");
        host.StepFrames(30);
        var sa = Snapshot(a);
        Assert.True(sa.Length > 20);
        Assert.Equal(sa, Snapshot(b));
        Assert.NotEqual(sa.Select(x => x.Position), Snapshot(c).Select(x => x.Position));

        // Stopping, clearing and playing again restarts the same stream.
        a.Stop(ParticleStopBehavior.StopEmittingAndClear);
        host.Step();
        Assert.True(a.IsStopped);
        a.Play();
        var fresh = Make(Varied, "fresh");
        host.StepFrames(30);
        Assert.Equal(Snapshot(fresh), Snapshot(a));
    }

    [Theory]
    [InlineData(10f, 1f, 1f, 10)]
    [InlineData(10f, 2f, 1f, 20)]
    [InlineData(10f, 0.5f, 2f, 10)]
    [InlineData(25f, 1f, 2f, 50)]
    public void EmissionCountFollowsRateSimulationSpeedAndVirtualTime(float rate, float speed, float seconds, int expected)
    {
        var p = Make(s => { s.Emission.RateOverTime = rate; s.Main.SimulationSpeed = speed; s.Main.StartLifetime = 100; });
        host.StepSeconds(seconds);
        Assert.Equal(expected, p.ParticleCount);
    }

    [Fact]
    public void TimeScaleZeroFreezesTheSimulation()
    {
        var p = Make(s => { s.Emission.RateOverTime = 10; s.Main.StartLifetime = 100; });
        host.StepSeconds(0.5);
        var before = Snapshot(p);
        host.Runtime.Time.TimeScale = 0;
        host.StepSeconds(1);
        Assert.Equal(before, Snapshot(p));
    }

    [Fact]
    public void BurstsFireOncePerCycleAndRepeatWhenLooping()
    {
        var p = Make(s =>
        {
            s.Emission.RateOverTime = 0;
            s.Emission.Bursts.Add(new ParticleSystem.Burst(0f, 5));
            s.Emission.Bursts.Add(new ParticleSystem.Burst(0.5f, 3, cycles: 2, interval: 0.1f));
            s.Main.Duration = 1;
            s.Main.StartLifetime = 100;
        });
        host.Step();
        Assert.Equal(5, p.ParticleCount);
        host.StepSeconds(0.7);
        Assert.Equal(11, p.ParticleCount);
        host.StepSeconds(0.3);
        Assert.Equal(16, p.ParticleCount);
    }

    [Fact]
    public void MaxParticlesCapsEmission()
    {
        var p = Make(s => { s.Emission.RateOverTime = 1000; s.Main.MaxParticles = 40; s.Main.StartLifetime = 10; });
        host.StepSeconds(1);
        Assert.Equal(40, p.ParticleCount);
    }

    [Fact]
    public void StoppedCallbackFiresOnceAfterTheLastParticleDies()
    {
        var stopped = new List<double>();
        var p = Make(s =>
        {
            s.Main.Looping = false;
            s.Main.Duration = 1;
            s.Main.StartLifetime = 0.5f;
            s.Emission.RateOverTime = 20;
        });
        p.Stopped += _ => stopped.Add(host.Runtime.Time.ScaledTime);
        host.StepSeconds(1.2);
        Assert.False(p.IsEmitting);
        Assert.True(p.ParticleCount > 0);
        Assert.Empty(stopped);
        host.StepSeconds(1);
        var at = Assert.Single(stopped);
        Assert.InRange(at, 1.45, 1.56);
        Assert.True(p.IsStopped);
        Assert.Equal(0, p.ParticleCount);
    }

    [Fact]
    public void StopActionDisableParksAPooledEffectThatPlaysAgainWhenReactivated()
    {
        var stops = 0;
        var p = Make(s =>
        {
            s.Main.Looping = false;
            s.Main.Duration = 0.1f;
            s.Main.StartLifetime = 0.2f;
            s.Emission.RateOverTime = 0;
            s.Emission.Bursts.Add(new ParticleSystem.Burst(0, 8));
            s.Main.StopAction = ParticleStopAction.Disable;
        });
        p.Stopped += _ => stops++;
        host.StepSeconds(0.5);
        Assert.False(p.GameObject.ActiveSelf);
        p.GameObject.SetActive(true);
        Assert.True(p.IsEmitting);
        host.Step();
        Assert.Equal(8, p.ParticleCount);
        host.StepSeconds(0.5);
        Assert.Equal(2, stops);
    }

    [Fact]
    public void StopActionDestroyRemovesTheObject()
    {
        var p = Make(s => { s.Main.Looping = false; s.Main.Duration = 0.1f; s.Main.StartLifetime = 0.1f; s.Main.StopAction = ParticleStopAction.Destroy; });
        p.Emit(3);
        host.StepSeconds(0.5);
        Assert.False(p.GameObject.IsAlive);
    }

    [Fact]
    public void ParticlesBounceOffAPlaneWithDampingAndLoseLifetime()
    {
        var floor = new GameObject("Floor");
        var hits = new List<ParticleCollisionEvent>();
        var p = Make(s =>
        {
            s.Main.PlayOnAwake = false;
            s.Main.StartSpeed = 0;
            s.Main.StartSize = 0;
            s.Main.StartLifetime = 10;
            s.Main.SimulationSpace = ParticleSimulationSpace.World;
            s.Collision.Enabled = true;
            s.Collision.Planes.Add(floor.Transform);
            s.Collision.Bounce = 1;
            s.Collision.Dampen = 0.5f;
            s.Collision.LifetimeLoss = 0.25f;
        });
        p.ParticleCollided += (_, e) => hits.Add(e);
        p.Emit(1);
        var start = Snapshot(p);
        start[0].Position = new Vector3(2, 1, 3);
        start[0].Velocity = new Vector3(1, -10, 0);
        p.SetParticles(start, 1);
        p.Play();
        host.StepSeconds(0.2);
        var e = Assert.Single(hits);
        Assert.Equal(Vector3.UnitY, e.Normal);
        Assert.Equal(0f, e.Intersection.Y, 4);
        Assert.InRange(e.Intersection.X, 2.09f, 2.13f);
        var after = Snapshot(p)[0];
        Assert.True(after.Position.Y >= 0, "the particle stays above the floor");
        Assert.True(after.Velocity.Y > 0, "it bounced up");
        Assert.Equal(0.5f, after.Velocity.X, 3);
        Assert.InRange(after.RemainingLifetime, 10 - 2.5f - 0.21f, 10 - 2.5f - 0.19f);
    }

    [Fact]
    public void LifetimeLossKillsAParticleAtItsFirstHit()
    {
        var floor = new GameObject("Floor");
        var p = Make(s =>
        {
            s.Main.PlayOnAwake = false;
            s.Main.StartSpeed = 0;
            s.Main.StartLifetime = 5;
            s.Main.GravityModifier = 1;
            s.Collision.Enabled = true;
            s.Collision.Planes.Add(floor.Transform);
            s.Collision.LifetimeLoss = 1;
        });
        p.Transform.Position = new Vector3(0, 0.5f, 0);
        p.Emit(1);
        p.Main.Looping = false;
        p.Main.Duration = 0.01f;
        p.Play();
        host.StepSeconds(1);
        Assert.Equal(0, p.ParticleCount);
    }

    [Fact]
    public void GetAndSetParticlesRewriteLiveParticles()
    {
        var p = Make(s => { s.Emission.RateOverTime = 0; s.Main.StartLifetime = 10; s.Main.StartColor = Color.White; });
        p.Emit(4);
        var buffer = new Particle[10];
        var n = p.GetParticles(buffer);
        Assert.Equal(4, n);
        var yellow = new Color32(255, 255, 128, 255);
        for (int i = 0; i < n; i++) buffer[i].StartColor = yellow;
        p.SetParticles(buffer, 3);
        Assert.Equal(3, p.ParticleCount);
        host.Step();
        n = p.GetParticles(buffer);
        Assert.Equal(3, n);
        Assert.All(buffer.Take(n), x => Assert.Equal(yellow, x.StartColor));
        // A short buffer reads only what fits.
        Assert.Equal(2, p.GetParticles(new Particle[2]));
    }

    [Fact]
    public void LocalSpaceParticlesFollowTheObjectAndWorldSpaceOnesStay()
    {
        Particle One(ParticleSimulationSpace space, string name)
        {
            var p = Make(s => { s.Main.PlayOnAwake = false; s.Main.StartSpeed = 0; s.Main.SimulationSpace = space; s.Shape.ShapeType = ParticleShapeType.Point; }, name);
            p.Transform.Position = new Vector3(1, 0, 0);
            p.Emit(1);
            p.Transform.Position = new Vector3(5, 0, 0);
            return Snapshot(p)[0];
        }
        Assert.Equal(Vector3.Zero, One(ParticleSimulationSpace.Local, "l").Position);
        Assert.Equal(new Vector3(1, 0, 0), One(ParticleSimulationSpace.World, "w").Position);
    }

    [Theory]
    [InlineData(ParticleShapeType.Sphere)]
    [InlineData(ParticleShapeType.Cone)]
    [InlineData(ParticleShapeType.Box)]
    [InlineData(ParticleShapeType.Circle)]
    [InlineData(ParticleShapeType.Point)]
    public void ShapesEmitInsideTheirVolume(ParticleShapeType shape)
    {
        var p = Make(s =>
        {
            s.Main.PlayOnAwake = false;
            s.Main.StartSpeed = 1;
            s.Shape.ShapeType = shape;
            s.Shape.Radius = 2;
            s.Shape.Scale = new Vector3(2, 4, 6);
            s.Shape.RadiusThickness = shape == ParticleShapeType.Circle ? 0 : 1;
        });
        p.Emit(200);
        foreach (var x in Snapshot(p))
        {
            var d = x.Position;
            Assert.Equal(1f, x.Velocity.Length(), 3);
            switch (shape)
            {
                case ParticleShapeType.Box:
                    Assert.True(MathF.Abs(d.X) <= 1 && MathF.Abs(d.Y) <= 2 && MathF.Abs(d.Z) <= 3);
                    break;
                case ParticleShapeType.Circle:
                    // Edge only: on the ellipse the scale makes of the radius-2 circle, in the XY plane.
                    Assert.Equal(0f, d.Z);
                    Assert.Equal(1f, (d.X / 4) * (d.X / 4) + (d.Y / 8) * (d.Y / 8), 3);
                    break;
                case ParticleShapeType.Cone:
                    Assert.Equal(0f, d.Z);
                    Assert.True(x.Velocity.Z >= MathF.Cos(25 * Mathf.Deg2Rad) - 1e-4f);
                    break;
                case ParticleShapeType.Point:
                    Assert.Equal(Vector3.Zero, d);
                    break;
                default:
                    Assert.True((d / new Vector3(2, 4, 6)).Length() <= 2.0001f);
                    break;
            }
        }
    }

    [Fact]
    public void BillboardParticlesFaceTheCameraAndTakeColourOverLifetime()
    {
        var cam = new GameObject("Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        var p = Make(s =>
        {
            s.Main.PlayOnAwake = false;
            s.Main.StartSpeed = 0;
            s.Main.StartSize = 2;
            s.Main.StartLifetime = 1;
            s.Emission.RateOverTime = 0;
            s.Shape.ShapeType = ParticleShapeType.Point;
            s.ColorOverLifetime.Enabled = true;
            s.ColorOverLifetime.Color = new ColorGradient(Color.White, new Color(1, 1, 1, 0));
        });
        p.Emit(1);
        p.Main.Looping = false;
        p.Play();
        host.StepFrames(25);
        var list = new DrawList();
        list.Build(camera);
        var item = Assert.Single(list.Items);
        Assert.Equal(4, item.VertexCount);
        var v = list.Vertices;
        Assert.Equal(new Vector3(-1, -1, 0), v[0].Position);
        Assert.Equal(new Vector3(1, 1, 0), v[2].Position);
        Assert.InRange(v[0].Color.a, 125, 130);
    }
}
