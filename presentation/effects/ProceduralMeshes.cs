/*
 * Computes meshes and line points from formulas: a closed tube, curved strips and ring sectors, a
 * particle quad and a spiral. The geometry is built in static methods, and the behaviours call
 * these once, on start or creation, and hand the result to a mesh filter, particle renderer or
 * line. The tube and the curved meshes store vertices in pairs, where step p owns 2p and 2p + 1
 * and two neighbouring pairs form a quad. Vertex order and triangle indices therefore have to
 * change together.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Zr.Presentation.Effects;

/// <summary>A closed ring tube (inner radius 0.425, outer 0.575, height 1, 24 segments) built once on start.</summary>
public sealed class ProceduralTube : Behaviour
{
    public const float InnerRadius = 0.425f;
    public const float OuterRadius = 0.575f;
    /// <summary>
    /// Fill's index offsets 50, 100 and 150 are one, two and three bands of (24 + 1) * 2 vertices,
    /// so they must change along with this count.
    /// </summary>
    public const int Segments = 24;

    public Mesh? BuiltMesh { get; private set; }

    protected override void OnStart()
    {
        // A missing filter is added, and a mesh already in the filter is emptied and refilled
        // rather than replaced.
        var filter = GameObject.GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        var mesh = filter.Mesh ?? new Mesh("ProceduralTube");
        mesh.Clear();
        Fill(mesh);
        filter.Mesh = mesh;
        BuiltMesh = mesh;
    }

    /// <summary>Four bands of 25 vertex pairs (the 25th pair repeats angle 0 with its own UVs); 24 quads per band.</summary>
    public static void Fill(Mesh mesh)
    {
        // The bands share no vertices, even where they meet, because each needs its own normals
        // for a hard edge. That makes 4 * 50 = 200 vertices.
        const int pairs = Segments + 1, band = pairs * 2;
        var v = new Vector3[band * 4];
        var n = new Vector3[band * 4];
        var uv = new Vector2[band * 4];
        for (int p = 0; p < pairs; p++)
        {
            // The last pair reuses angle 0 so that its positions match the first pair exactly,
            // with no rounding gap. The texture coordinate u still uses p, so it ends at 1 instead
            // of jumping back to 0 in the last quad.
            int k = p == Segments ? 0 : p;
            float th = k / (float)Segments * 2f * MathF.PI, c = MathF.Cos(th), s = MathF.Sin(th), u = p / (float)Segments;
            Vector3 At(float r, float y) => new(r * c, y, r * s);
            int a = 2 * p;
            // bottom ring
            v[a] = At(InnerRadius, 0); v[a + 1] = At(OuterRadius, 0);
            n[a] = n[a + 1] = -Vector3.UnitY;
            uv[a] = new(0, u); uv[a + 1] = new(1, u);
            // top ring
            v[band + a] = At(InnerRadius, 1); v[band + a + 1] = At(OuterRadius, 1);
            n[band + a] = n[band + a + 1] = Vector3.UnitY;
            uv[band + a] = new(0, u); uv[band + a + 1] = new(1, u);
            // outer wall
            v[2 * band + a] = At(OuterRadius, 1); v[2 * band + a + 1] = At(OuterRadius, 0);
            n[2 * band + a] = n[2 * band + a + 1] = new(c, 0, s);
            uv[2 * band + a] = new(u, 0); uv[2 * band + a + 1] = new(u, 1);
            // inner wall
            v[3 * band + a] = At(InnerRadius, 1); v[3 * band + a + 1] = At(InnerRadius, 0);
            n[3 * band + a] = n[3 * band + a + 1] = new(-c, 0, -s);
            uv[3 * band + a] = new(u, 0); uv[3 * band + a + 1] = new(u, 1);
        }
        // 24 quads * 6 indices * 4 bands = 576 entries, which the four loops below fill exactly.
        var t = new int[Segments * 6 * 4];
        int i = 0;
        for (int q = 0; q < Segments; q++)
        {
            int b = 2 * q;
            // Corner order sets the facing: the cross product of the edges from the first corner
            // to the second and third points along the band's stored normal, here down. The inner
            // wall uses this same order, while the top ring and outer wall use the opposite one.
            Add(b + 3, b + 2, b, b + 1, b + 3, b);
        }
        for (int q = 0; q < Segments; q++)
        {
            int b = 50 + 2 * q;
            Add(b, b + 2, b + 3, b, b + 3, b + 1);
        }
        for (int q = 0; q < Segments; q++)
        {
            int b = 100 + 2 * q;
            Add(b, b + 2, b + 3, b, b + 3, b + 1);
        }
        for (int q = 0; q < Segments; q++)
        {
            int b = 150 + 2 * q;
            Add(b + 3, b + 2, b, b + 1, b + 3, b);
        }
        mesh.Vertices = v;
        mesh.Normals = n;
        mesh.UV = uv;
        mesh.Triangles = t;
        mesh.RecalculateBounds();

        // Appends one quad as two triangles, moving the captured index i on by six, so the bands
        // land in t in the order of the loops.
        void Add(int a0, int a1, int a2, int b0, int b1, int b2)
        {
            t[i++] = a0; t[i++] = a1; t[i++] = a2; t[i++] = b0; t[i++] = b1; t[i++] = b2;
        }
    }
}

/// <summary>Curved strips and ring sectors made of one quad per <see cref="ResolutionAngle"/> degrees.</summary>
public static class ProceduralCurvedMesh
{
    /// <summary>Degrees per segment.</summary>
    public static float ResolutionAngle = 1f;

    /// <summary>A strip on a cylinder of <paramref name="radius"/> around z, from <paramref name="offset"/> over <paramref name="angle"/> degrees, z 0 to <paramref name="length"/>.</summary>
    public static Mesh GenerateMesh(float angle, float offset, float radius, float length)
    {
        // The count is checked first, since it sizes the arrays and divides i below. n segments
        // have n + 1 edges of two vertices each, hence 2n + 2.
        int n = SegmentCount(angle, nameof(angle));
        if (!float.IsFinite(offset)) throw new ArgumentOutOfRangeException(nameof(offset), offset, "The strip's offset angle must be a finite number of degrees.");
        var v = new Vector3[2 * n + 2];
        var uv = new Vector2[2 * n + 2];
        for (int i = 0; i <= n; i++)
        {
            // t reaches exactly 1 at the last edge, so the strip covers the full angle even when
            // it is no multiple of the resolution.
            float t = i / (float)n, phi = (t * angle + offset) * Mathf.Deg2Rad;
            float x = radius * MathF.Cos(phi), y = radius * MathF.Sin(phi);
            v[2 * i] = new(x, y, 0);
            v[2 * i + 1] = new(x, y, length);
            uv[2 * i] = new(t, 0);
            uv[2 * i + 1] = new(t, 1);
        }
        return Build("CurvedMesh", v, uv, n);
    }

    /// <summary>A flat ring sector in the xy plane from 0 over <paramref name="sizeEulerAngle"/> degrees.</summary>
    public static Mesh GenerateFan(float sizeEulerAngle, float innerRadius, float outerRadius)
    {
        int n = SegmentCount(sizeEulerAngle, nameof(sizeEulerAngle));
        var v = new Vector3[2 * n + 2];
        var uv = new Vector2[2 * n + 2];
        for (int i = 0; i <= n; i++)
        {
            float t = i / (float)n, phi = t * sizeEulerAngle * Mathf.Deg2Rad, c = MathF.Cos(phi), s = MathF.Sin(phi);
            // The inner vertex comes first and the outer second; with outerRadius above
            // innerRadius, Build's corner order then winds the sector towards +z.
            v[2 * i] = new(innerRadius * c, innerRadius * s, 0);
            v[2 * i + 1] = new(outerRadius * c, outerRadius * s, 0);
            uv[2 * i] = new(t, 0);
            uv[2 * i + 1] = new(t, 1);
        }
        return Build("CurvedFan", v, uv, n);
    }

    // Fewer than one segment would divide by zero and give NaN vertices: refuse such an angle outright.
    private static int SegmentCount(float angle, string name)
    {
        var resolution = ResolutionAngle;
        // Written as a negated comparison so that NaN is refused too.
        if (!(resolution > 0) || !float.IsFinite(resolution))
            throw new InvalidOperationException($"ProceduralCurvedMesh.ResolutionAngle must be a positive number of degrees, not {resolution}.");
        // Zero and negative angles also end here, because the resolution is known to be positive.
        if (!float.IsFinite(angle) || angle < resolution)
            throw new ArgumentOutOfRangeException(name, angle, $"A curved mesh needs an angle of at least the resolution ({resolution} degrees); {angle} gives no segment.");
        var n = angle / resolution;
        // Checked while n is still a float, because a huge or infinite quotient has no valid int
        // value.
        if (n > 1_000_000) throw new ArgumentOutOfRangeException(name, angle, $"A curved mesh of {angle} degrees at {resolution} degrees per segment is too large.");
        // Truncates, and the callers spread the remainder evenly: 2.5 degrees at resolution 1
        // gives 2 segments of 1.25 degrees.
        return (int)n;
    }

    private static Mesh Build(string name, Vector3[] v, Vector2[] uv, int n)
    {
        var t = new int[n * 6];
        for (int s = 0; s < n; s++)
        {
            // Segment 1 has b = 2 and i = 6, giving triangles 2, 3, 5 and 2, 5, 4. Normals are
            // recalculated only after the triangles are set, as they derive from them.
            int b = 2 * s, i = s * 6;
            t[i] = b; t[i + 1] = b + 1; t[i + 2] = b + 3;
            t[i + 3] = b; t[i + 4] = b + 3; t[i + 5] = b + 2;
        }
        var mesh = new Mesh(name) { Vertices = v, UV = uv, Triangles = t };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}

/// <summary>Gives the particle renderer on its object a flat quad of half extents X by Y.</summary>
public sealed class CustomPlaneMesh : Behaviour
{
    public float X = 4f;
    public float Y = 8f;
    public ParticleSystemRenderer? selfParticleSys;

    /// <summary>
    /// X and Y are read once here, so later changes to them do not alter the mesh.
    /// </summary>
    protected override void OnCreate()
    {
        selfParticleSys ??= GameObject.GetComponent<ParticleSystemRenderer>();
        if (selfParticleSys is null) return;
        selfParticleSys.RenderMode = ParticleRenderMode.Mesh;
        selfParticleSys.Mesh = Build(X, Y);
    }

    /// <summary>
    /// The quad lies in the xz plane, with y used as the extent along z; 4 and 8 give a quad of 8
    /// by 16. The texture's u runs against x, from 1 at -x to 0 at +x.
    /// </summary>
    public static Mesh Build(float x, float y)
    {
        var mesh = new Mesh("ScriptedMesh")
        {
            Vertices = new[] { new Vector3(-x, 0, -y), new Vector3(x, 0, -y), new Vector3(x, 0, y), new Vector3(-x, 0, y) },
            UV = new[] { new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1) },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}

/// <summary>A line that spirals from radius 1 to radius 2 while running along z.</summary>
public sealed class TheColorfulWorldSpiralLineController : Behaviour
{
    public LineRenderer? Line;
    public int LineSegments;
    public float Radius1, Radius2, RotationEulerAngle, Length;

    protected override void OnStart()
    {
        if (Line is null) { Log.Error($"The spiral line on '{GameObject.Name}' has no line renderer."); return; }
        if (LineSegments <= 0) { Log.Error($"The spiral line on '{GameObject.Name}' needs a positive segment count, not {LineSegments}."); return; }
        Line.SetPositions(Points(LineSegments, Radius1, Radius2, RotationEulerAngle, Length));
    }

    /// <summary>
    /// Needs at least one segment, which OnStart checks: zero would make t 0 / 0, so NaN. The
    /// result holds one point more than there are segments.
    /// </summary>
    public static Vector3[] Points(int segments, float radius1, float radius2, float rotationEulerAngle, float length)
    {
        var points = new Vector3[segments + 1];
        for (int i = 0; i <= segments; i++)
        {
            float t = i / (float)segments;
            // The minus sign makes a positive rotation turn from +x towards -y. With radii 1 and
            // 2, 360 degrees, length 10 and 4 segments, point 1 has t = 0.25, r = 1.25 and phi =
            // -90 degrees, so it lies at about (0, -1.25, 2.5).
            float r = radius1 + (radius2 - radius1) * t, phi = -(rotationEulerAngle * t) * Mathf.Deg2Rad;
            points[i] = new(r * MathF.Cos(phi), r * MathF.Sin(phi), length * t);
        }
        return points;
    }
}
