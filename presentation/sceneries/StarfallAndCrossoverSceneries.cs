using System.Numerics;
using Engine;
using Engine.Rendering;
using Zr.Presentation.Animations;

namespace Zr.Presentation.Sceneries;

/// <summary>
/// The lantern court (falling lights over an avenue of lantern posts) and the crossover lattice (gates rushing
/// at the viewer through two beam lattices sliding across each other). Every moving part is one generated mesh
/// whose content repeats with the mover's period, so a mover's jump back is invisible and a layer is one draw.
/// </summary>
public static partial class ZrSceneryScenes
{
    public const string StarfallScenery = "Lanternfall Court";
    public const string CrossoverScenery = "Crossover Lattice";

    private const float GroundY = -2.5f;

    // ---- Lanternfall Court -------------------------------------------------------------------------

    private const float PostSpacing = 12f, AvenueLength = 180f, FallLength = 60f;

    /// <summary>Warm lights falling through a night court, lantern posts gliding past on both sides.</summary>
    public static StarfallSceneryController BuildStarfall()
    {
        var root = new GameObject(StarfallScenery);
        Camera(root, new Color(0.03f, 0.01f, 0.04f));
        var sky = Sky(root, new Color(0.38f, 0.12f, 0.20f), new Color(0.02f, 0.01f, 0.05f));
        var stars = StarDome(root);
        Ground(root, new Color(0.05f, 0.03f, 0.05f), new Color(0.01f, 0.005f, 0.015f));
        var movers = new List<StarfallInfiniteMovement> { Avenue(root) };
        var falls = new (Color colour, float length, float width, float seconds, int count, int seed)[]
        {
            (new Color(1f, 0.78f, 0.45f, 0.9f), 3.5f, 0.12f, 6f, 70, 3),   // near, fast streaks
            (new Color(1f, 0.55f, 0.65f, 0.8f), 2.2f, 0.08f, 9f, 90, 7),   // rose, further back
            (new Color(0.9f, 0.9f, 1f, 0.7f), 1.2f, 0.05f, 14f, 120, 13),  // pale, far and slow
        };
        for (int i = 0; i < falls.Length; i++)
        {
            var f = falls[i];
            movers.Add(FallLayer(root, $"Starfall {i}", StreakMesh(f.colour, f.length, f.width, f.count, f.seed), f.seconds, 6f + 25f * i));
        }
        movers.Add(FallLayer(root, "Lanterns", LanternMesh(new Color(1f, 0.6f, 0.25f, 0.85f), 28, 21), 18f, 12f));
        root.AddComponent<NightskySyncController>(n => { n.SkyMaterial = sky; n.StarsPS.Add(stars); });
        var motion = root.AddComponent<StarfallMovementController>(c => c.movements.AddRange(movers));
        root.AddComponent<Generic_GameCore_IntroAnimationSequence>();
        return root.AddComponent<StarfallSceneryController>(c => c.movementController = motion);
    }

    private static void Ground(GameObject root, Color near, Color far)
    {
        var b = new ZrSceneryMeshBuilder();
        b.Quad(new Vector3(-200, GroundY, -10), new Vector3(200, GroundY, -10), new Vector3(200, GroundY, 400), new Vector3(-200, GroundY, 400), near, near, far, far);
        var go = new GameObject("Ground", null, root);
        go.AddComponent<MeshFilter>(f => f.Mesh = b.Build("Ground"));
        go.AddComponent<MeshRenderer>(r => r.Material = new Material("Ground") { DoubleSided = true });
    }

    // Posts with a lantern on top on both sides, and lane marks between them; the whole avenue slides at the
    // viewer by one post spacing per pass. Far posts fade into the night so the far end never pops.
    private static StarfallInfiniteMovement Avenue(GameObject root)
    {
        var frame = Reversed(root, AvenueLength);
        frame.Transform.LocalPosition = new Vector3(0, GroundY, AvenueLength);
        var posts = new ZrSceneryMeshBuilder();
        var glow = new ZrSceneryMeshBuilder();
        var postColour = new Color(0.16f, 0.10f, 0.12f);
        var night = new Color(0.03f, 0.01f, 0.04f);
        int count = (int)(AvenueLength / PostSpacing) + 2;
        for (int k = 0; k < count; k++)
        {
            float z = k * PostSpacing;
            float fade = Math.Clamp(z / 60f, 0f, 1f); // mesh z 0 is the far end
            var c = Color.Lerp(night, postColour, fade);
            foreach (var x in new[] { -9f, 9f })
            {
                posts.Box(new Vector3(x, 3f, z), new Vector3(0.35f, 6f, 0.35f), c);
                glow.Billboard(new Vector3(x, 6.6f, z), 0.9f, new Color(1f, 0.7f, 0.35f, 0.9f * fade), new Color(1f, 0.45f, 0.15f, 0f));
            }
            // Lane marks in the middle of the avenue.
            var lane = new Color(1f, 0.75f, 0.5f, 0.35f * fade);
            glow.Quad(new Vector3(-0.08f, 0.01f, z), new Vector3(0.08f, 0.01f, z), new Vector3(0.08f, 0.01f, z + 4f), new Vector3(-0.08f, 0.01f, z + 4f), lane, lane, lane, lane);
        }
        var mover = new GameObject("Avenue", null, frame);
        Attach(mover, "Posts", posts.Build("Avenue Posts"), new Material("Avenue Posts") { DoubleSided = true });
        Attach(mover, "Lanterns", glow.Build("Avenue Lights"), new Material("Avenue Lights", RenderMode.Additive) { DoubleSided = true });
        return mover.AddComponent<StarfallInfiniteMovement>(m => { m.startingPointZ = 0; m.endingPointZ = PostSpacing; m.totalTime = 2.4f; });
    }

    // A layer falls along its parent's +z, tilted toward the viewer; its mesh repeats every FallLength, so the
    // jump back after one pass lands on the same picture.
    private static StarfallInfiniteMovement FallLayer(GameObject root, string name, Mesh mesh, float seconds, float depth)
    {
        var frame = new GameObject(name + " Path", null, root);
        frame.Transform.LocalPosition = new Vector3(0, 34f, depth + 20f);
        frame.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI * 0.58f);
        var mover = new GameObject(name, null, frame);
        Attach(mover, "Lights", mesh, new Material(name, RenderMode.Additive) { DoubleSided = true });
        return mover.AddComponent<StarfallInfiniteMovement>(m => { m.startingPointZ = 0; m.endingPointZ = FallLength; m.totalTime = seconds; });
    }

    // Streaks along local z (the fall), head bright and tail clear, spread over x and depth (local y); three
    // periods of the pattern cover the visible band wherever the mover is on its pass.
    private static Mesh StreakMesh(Color colour, float length, float width, int perPeriod, int seed)
    {
        var random = new Random(seed);
        var b = new ZrSceneryMeshBuilder();
        var clear = colour.WithAlpha(0f);
        for (int i = 0; i < perPeriod; i++)
        {
            float x = (float)(random.NextDouble() * 150 - 75);
            float y = (float)(random.NextDouble() * 40 - 10);
            float m = (float)random.NextDouble() * FallLength;
            float len = length * (0.6f + 0.8f * (float)random.NextDouble());
            for (int period = -2; period <= 0; period++)
            {
                float head = m + period * FallLength;
                b.Quad(new Vector3(x - width, y, head - len), new Vector3(x + width, y, head - len), new Vector3(x + width, y, head), new Vector3(x - width, y, head), clear, clear, colour, colour);
            }
        }
        return b.Build("Starfall Streaks");
    }

    private static Mesh LanternMesh(Color colour, int perPeriod, int seed)
    {
        var random = new Random(seed);
        var b = new ZrSceneryMeshBuilder();
        for (int i = 0; i < perPeriod; i++)
        {
            float x = (float)(random.NextDouble() * 90 - 45);
            float y = (float)(random.NextDouble() * 30 - 5);
            float m = (float)random.NextDouble() * FallLength;
            float size = 0.35f + 0.4f * (float)random.NextDouble();
            for (int period = -2; period <= 0; period++)
                b.Diamond(new Vector3(x, y, m + period * FallLength), size, colour, colour.WithAlpha(0f));
        }
        return b.Build("Falling Lanterns");
    }

    // ---- Crossover Lattice -------------------------------------------------------------------------

    private const float GateSpacing = 10f, GateRun = 170f, LatticePeriod = 14f;

    /// <summary>Square gates rushing at the viewer while two beam lattices slide across each other behind them.</summary>
    public static Crossover_SceneryConrtoller BuildCrossover()
    {
        var root = new GameObject(CrossoverScenery);
        Camera(root, new Color(0.0f, 0.02f, 0.04f));
        Sky(root, new Color(0.05f, 0.22f, 0.30f), new Color(0.0f, 0.01f, 0.03f));
        Ground(root, new Color(0.01f, 0.05f, 0.07f), new Color(0.0f, 0.01f, 0.02f));
        var movers = new List<Crossover_PseudoInfiniteMovement>
        {
            Gates(root),
            FloorLines(root),
            Lattice(root, "Lattice Right", new Color(0.25f, 0.9f, 1f, 0.55f), 70f, +1, 0.55f, 6f),
            Lattice(root, "Lattice Left", new Color(1f, 0.35f, 0.75f, 0.5f), 95f, -1, 0.55f, 4.5f),
        };
        root.AddComponent<Generic_GameCore_IntroAnimationSequence>();
        return root.AddComponent<Crossover_SceneryConrtoller>(c => c.PIMCtrls.AddRange(movers));
    }

    // Gate frames one spacing apart; the mover runs at the viewer and jumps back by one spacing.
    private static Crossover_PseudoInfiniteMovement Gates(GameObject root)
    {
        var frame = Reversed(root, GateRun);
        var b = new ZrSceneryMeshBuilder();
        var night = new Color(0f, 0.02f, 0.04f, 0f);
        int count = (int)(GateRun / GateSpacing) + 2;
        for (int k = 0; k < count; k++)
        {
            float z = k * GateSpacing;
            float fade = Math.Clamp(z / 70f, 0f, 1f);
            var c = Color.Lerp(night, k % 2 == 0 ? new Color(0.3f, 0.95f, 1f, 0.85f) : new Color(0.6f, 0.7f, 1f, 0.6f), fade);
            b.Frame(new Vector3(0, 1.5f, z), 15f, 9f, 0.09f, c);
        }
        var mover = new GameObject("Gates", null, frame);
        Attach(mover, "Frames", b.Build("Gates"), new Material("Gates", RenderMode.Additive) { DoubleSided = true });
        return mover.AddComponent<Crossover_PseudoInfiniteMovement>(m => { m.Velocity_z = 12f; m.RecurrDist = GateSpacing; });
    }

    private static Crossover_PseudoInfiniteMovement FloorLines(GameObject root)
    {
        var frame = Reversed(root, GateRun);
        frame.Transform.LocalPosition = new Vector3(0, GroundY + 0.01f, GateRun);
        var b = new ZrSceneryMeshBuilder();
        int count = (int)(GateRun / 2.5f) + 2;
        for (int k = 0; k < count; k++)
        {
            float z = k * 2.5f;
            var c = new Color(0.2f, 0.8f, 1f, 0.35f * Math.Clamp(z / 70f, 0f, 1f));
            b.Quad(new Vector3(-40, 0, z), new Vector3(40, 0, z), new Vector3(40, 0, z + 0.06f), new Vector3(-40, 0, z + 0.06f), c, c, c, c);
        }
        for (int i = -10; i <= 10; i++)
        {
            float x = i * 4f;
            var near = new Color(0.2f, 0.8f, 1f, 0.3f);
            var far = near.WithAlpha(0f);
            b.Quad(new Vector3(x - 0.04f, 0, 0), new Vector3(x + 0.04f, 0, 0), new Vector3(x + 0.04f, 0, GateRun + 5), new Vector3(x - 0.04f, 0, GateRun + 5), far, far, near, near);
        }
        var mover = new GameObject("Floor Lines", null, frame);
        Attach(mover, "Lines", b.Build("Crossover Floor"), new Material("Crossover Floor", RenderMode.Additive) { DoubleSided = true });
        return mover.AddComponent<Crossover_PseudoInfiniteMovement>(m => { m.Velocity_z = 12f; m.RecurrDist = 2.5f; });
    }

    // Slanted beams across the whole view, repeating every LatticePeriod along the direction they slide in
    // (the parent turns the mover's forward to the side); the two lattices lean and slide opposite ways.
    private static Crossover_PseudoInfiniteMovement Lattice(GameObject root, string name, Color colour, float depth, int direction, float lean, float speed)
    {
        var frame = new GameObject(name + " Path", null, root);
        frame.Transform.LocalPosition = new Vector3(0, 8f, depth);
        frame.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, direction * MathF.PI / 2f);
        var b = new ZrSceneryMeshBuilder();
        float halfWidth = depth * 1.4f;
        var faint = colour.WithAlpha(0f);
        // Local z is across the view, local y up; beams run from low to high, leaning along z.
        for (float z = -halfWidth - LatticePeriod; z <= halfWidth + LatticePeriod; z += LatticePeriod)
        {
            var bottom = new Vector3(0, -12f, z - lean * 24f);
            var top = new Vector3(0, 40f, z + lean * 28f);
            var across = new Vector3(0, 0, 0.18f);
            b.Quad(bottom - across, bottom + across, top + across, top - across, colour, colour, faint, faint);
        }
        var mover = new GameObject(name, null, frame);
        Attach(mover, "Beams", b.Build(name), new Material(name, RenderMode.Additive) { DoubleSided = true });
        return mover.AddComponent<Crossover_PseudoInfiniteMovement>(m => { m.Velocity_z = speed; m.RecurrDist = LatticePeriod; });
    }

    private static void Attach(GameObject parent, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name, null, parent);
        go.AddComponent<MeshFilter>(f => f.Mesh = mesh);
        go.AddComponent<MeshRenderer>(r => r.Material = material);
    }
}

/// <summary>Collects coloured quads into one triangle mesh (the sceneries' way to draw many parts at once).</summary>
internal sealed class ZrSceneryMeshBuilder
{
    private readonly List<Vector3> vertices = new();
    private readonly List<Color> colours = new();
    private readonly List<int> triangles = new();

    public int QuadCount => triangles.Count / 6;

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color ca, Color cb, Color cc, Color cd)
    {
        int i = vertices.Count;
        vertices.Add(a); vertices.Add(b); vertices.Add(c); vertices.Add(d);
        colours.Add(ca); colours.Add(cb); colours.Add(cc); colours.Add(cd);
        triangles.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3 });
    }

    /// <summary>An axis-aligned box of one colour (its top a little lighter, so edges read at night).</summary>
    public void Box(Vector3 centre, Vector3 size, Color colour)
    {
        var h = size / 2;
        Vector3 P(float x, float y, float z) => centre + new Vector3(x * h.X, y * h.Y, z * h.Z);
        var top = Color.Lerp(colour, Color.White, 0.15f).WithAlpha(colour.a);
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), colour, top, top, colour);
        Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), colour, top, top, colour);
        Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), colour, top, top, colour);
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), colour, top, top, colour);
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), top, top, top, top);
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color ca, Color cb, Color cc)
    {
        int i = vertices.Count;
        vertices.Add(a); vertices.Add(b); vertices.Add(c);
        colours.Add(ca); colours.Add(cb); colours.Add(cc);
        triangles.AddRange(new[] { i, i + 1, i + 2 });
    }

    /// <summary>A soft four-pointed glow around its centre spanned by two axes: bright centre, clear tips.</summary>
    public void Glow(Vector3 centre, Vector3 axisA, Vector3 axisB, Color inner, Color outer)
    {
        Triangle(centre, centre - axisA, centre + axisB, inner, outer, outer);
        Triangle(centre, centre + axisB, centre + axisA, inner, outer, outer);
        Triangle(centre, centre + axisA, centre - axisB, inner, outer, outer);
        Triangle(centre, centre - axisB, centre - axisA, inner, outer, outer);
    }

    /// <summary>A glow facing the viewer (in the x-y plane).</summary>
    public void Billboard(Vector3 centre, float size, Color inner, Color outer) =>
        Glow(centre, new Vector3(size, 0, 0), new Vector3(0, size, 0), inner, outer);

    /// <summary>A glow in the x-z plane of its layer (it faces the viewer once the layer is tilted).</summary>
    public void Diamond(Vector3 centre, float size, Color inner, Color outer) =>
        Glow(centre, new Vector3(size, 0, 0), new Vector3(0, 0, size * 1.4f), inner, outer);

    /// <summary>A rectangular frame in the x-y plane at its centre's depth, with bars of the given thickness.</summary>
    public void Frame(Vector3 centre, float width, float height, float thickness, Color colour)
    {
        float w = width / 2, h = height / 2, t = thickness;
        void Bar(float x0, float y0, float x1, float y1) =>
            Quad(centre + new Vector3(x0, y0, 0), centre + new Vector3(x0, y1, 0), centre + new Vector3(x1, y1, 0), centre + new Vector3(x1, y0, 0), colour, colour, colour, colour);
        Bar(-w, h - t, w, h);
        Bar(-w, -h, w, -h + t);
        Bar(-w, -h, -w + t, h);
        Bar(w - t, -h, w, h);
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name) { Vertices = vertices.ToArray(), Colors = colours.ToArray(), Triangles = triangles.ToArray() };
        mesh.RecalculateBounds();
        return mesh;
    }
}
