using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Bench;

/// <summary>20 particle systems × 500 live particles stepped headless: time per frame and steady-state allocations.</summary>
public static class ParticlesBench
{
    public static int Run()
    {
        using var host = new HeadlessHost { DefaultDelta = 1.0 / 60.0 };
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0, -3, 0);
        var systems = new List<ParticleSystem>();
        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject("ps" + i);
            go.Transform.Position = new Vector3(i - 10, 0, 0);
            systems.Add(go.AddComponent<ParticleSystem>(p =>
            {
                p.UseAutoRandomSeed = false;
                p.RandomSeed = (uint)i;
                p.Main.MaxParticles = 500;
                p.Main.StartLifetime = new MinMaxFloat(4f, 6f);
                p.Main.StartSpeed = new MinMaxFloat(0.5f, 2f);
                p.Main.StartColor = new MinMaxColor(Color.White, Color.Blue);
                p.Main.GravityModifier = 0.1f;
                p.Main.SimulationSpace = i % 2 == 0 ? ParticleSimulationSpace.World : ParticleSimulationSpace.Local;
                p.Shape.ShapeType = ParticleShapeType.Sphere;
                p.Emission.RateOverTime = 200;
                p.ColorOverLifetime.Enabled = true;
                p.ColorOverLifetime.Color = new ColorGradient(Color.White, Color.Clear);
                p.Collision.Enabled = true;
                p.Collision.Planes.Add(floor.Transform);
                p.Collision.Bounce = 0.5f;
            }));
        }
        var cam = new GameObject("Camera");
        cam.Transform.Position = new Vector3(0, 0, -20);
        var camera = cam.AddComponent<Camera>();

        host.StepSeconds(5);
        var live = systems.Sum(s => s.ParticleCount);
        var world = RenderWorld.Current;
        const int frames = 600;

        // Simulation alone, in the frame phase the runtime calls.
        for (int i = 0; i < 60; i++) world.Tick(FramePhase.Update);
        var sw = new Stopwatch();
        var alloc0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < frames; i++) world.Tick(FramePhase.Update);
        sw.Stop();
        var simAlloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        var simMs = sw.Elapsed.TotalMilliseconds / frames;

        // Billboard geometry for one camera.
        var list = new DrawList();
        for (int i = 0; i < 10; i++) list.Build(camera);
        alloc0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int i = 0; i < frames; i++) list.Build(camera);
        sw.Stop();
        var drawAlloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        var drawMs = sw.Elapsed.TotalMilliseconds / frames;

        Console.WriteLine($"particles: {systems.Count} systems, {live} live particles");
        Console.WriteLine($"  simulation: {simMs:0.000} ms/frame, {simAlloc / (double)frames:0.#} bytes allocated/frame");
        Console.WriteLine($"  billboard draw list: {drawMs:0.000} ms/frame, {drawAlloc / (double)frames:0.#} bytes allocated/frame ({list.VertexCount} vertices)");
        return simAlloc == 0 ? 0 : 1;
    }
}
