using System.Numerics;

namespace Engine.Rendering;

public enum MeshTopology { Triangles, Lines }

/// <summary>
/// Geometry in local space: positions, optional normals, texture coordinates (v = 0 at the bottom of the
/// image) and vertex colours, and an index list read as triangles (clockwise front faces) or line segments.
/// Every change bumps <see cref="Version"/> so the renderer re-uploads.
/// </summary>
public sealed class Mesh
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector2[] uv = Array.Empty<Vector2>();
    private Color[] colors = Array.Empty<Color>();
    private int[] indices = Array.Empty<int>();

    public Mesh(string name = "") => Name = name;

    public string Name { get; set; }
    public int Version { get; private set; }
    public MeshTopology Topology { get; private set; } = MeshTopology.Triangles;
    public Bounds Bounds { get; set; }

    public int VertexCount => vertices.Length;

    /// <summary>Positions. Assigning copies the array; read the property once into a local, it copies too.</summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])vertices.Clone();
        set { vertices = (Vector3[])(value ?? Array.Empty<Vector3>()).Clone(); Version++; }
    }

    /// <summary>Per-vertex normals; ignored (treated as absent) unless there is one per vertex.</summary>
    public Vector3[] Normals
    {
        get => (Vector3[])normals.Clone();
        set { normals = (Vector3[])(value ?? Array.Empty<Vector3>()).Clone(); Version++; }
    }

    public Vector2[] UV
    {
        get => (Vector2[])uv.Clone();
        set { uv = (Vector2[])(value ?? Array.Empty<Vector2>()).Clone(); Version++; }
    }

    /// <summary>Per-vertex colours multiplied with the material colour; white when absent.</summary>
    public Color[] Colors
    {
        get => (Color[])colors.Clone();
        set { colors = (Color[])(value ?? Array.Empty<Color>()).Clone(); Version++; }
    }

    // Span setters reuse the stored array when the length is unchanged, so per-frame recolouring allocates nothing.
    public void SetVertices(ReadOnlySpan<Vector3> values) { Store(ref vertices, values); Version++; }
    public void SetNormals(ReadOnlySpan<Vector3> values) { Store(ref normals, values); Version++; }
    public void SetUVs(ReadOnlySpan<Vector2> values) { Store(ref uv, values); Version++; }
    public void SetColors(ReadOnlySpan<Color> values) { Store(ref colors, values); Version++; }

    /// <summary>Gives every vertex the same colour.</summary>
    public void SetColors(Color color)
    {
        if (colors.Length != vertices.Length) colors = new Color[vertices.Length];
        Array.Fill(colors, color);
        Version++;
    }

    private static void Store<T>(ref T[] field, ReadOnlySpan<T> values)
    {
        if (field.Length != values.Length) field = new T[values.Length];
        values.CopyTo(field);
    }

    /// <summary>Triangle list, three indices per triangle. Indices must address existing vertices.</summary>
    public int[] Triangles
    {
        get => Topology == MeshTopology.Triangles ? (int[])indices.Clone() : Array.Empty<int>();
        set => SetIndices(value, MeshTopology.Triangles);
    }

    public int[] GetIndices() => (int[])indices.Clone();

    public void SetIndices(int[] values, MeshTopology topology)
    {
        values ??= Array.Empty<int>();
        var per = topology == MeshTopology.Triangles ? 3 : 2;
        if (values.Length % per != 0)
            throw new ArgumentException($"Mesh '{Name}': {values.Length} indices do not make whole {(per == 3 ? "triangles" : "lines")}.");
        foreach (var i in values)
            if ((uint)i >= (uint)vertices.Length)
                throw new ArgumentException($"Mesh '{Name}': index {i} is outside the {vertices.Length} vertices.");
        indices = (int[])values.Clone();
        Topology = topology;
        Version++;
    }

    // Read-only views for the renderer and the particle mesh mode (no copies).
    public ReadOnlySpan<Vector3> VertexSpan => vertices;
    public ReadOnlySpan<Vector3> NormalSpan => normals.Length == vertices.Length ? normals : ReadOnlySpan<Vector3>.Empty;
    public ReadOnlySpan<Vector2> UVSpan => uv.Length == vertices.Length ? uv : ReadOnlySpan<Vector2>.Empty;
    public ReadOnlySpan<Color> ColorSpan => colors.Length == vertices.Length ? colors : ReadOnlySpan<Color>.Empty;
    public ReadOnlySpan<int> IndexSpan => indices;

    /// <summary>Removes all geometry (the name stays).</summary>
    public void Clear()
    {
        vertices = Array.Empty<Vector3>();
        normals = Array.Empty<Vector3>();
        uv = Array.Empty<Vector2>();
        colors = Array.Empty<Color>();
        indices = Array.Empty<int>();
        Topology = MeshTopology.Triangles;
        Bounds = default;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Normals from the triangles: each vertex gets the normalised sum of the area-weighted normals of its
    /// triangles. With clockwise front faces in a left-handed world the normal points towards the viewer of
    /// the front face. Vertices are not merged, so a seam keeps hard edges.
    /// </summary>
    public void RecalculateNormals()
    {
        var result = new Vector3[vertices.Length];
        if (Topology == MeshTopology.Triangles)
        {
            for (int t = 0; t + 2 < indices.Length; t += 3)
            {
                int a = indices[t], b = indices[t + 1], c = indices[t + 2];
                var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                result[a] += n; result[b] += n; result[c] += n;
            }
        }
        for (int i = 0; i < result.Length; i++)
        {
            var len = result[i].Length();
            result[i] = len > 1e-20f ? result[i] / len : Vector3.Zero;
        }
        normals = result;
        Version++;
    }

    /// <summary>A unit quad in the XY plane facing −Z (towards a default camera), UVs 0..1.</summary>
    public static Mesh CreateQuad(float size = 1f)
    {
        var h = size / 2;
        var m = new Mesh("Quad")
        {
            Vertices = new[] { new Vector3(-h, -h, 0), new Vector3(-h, h, 0), new Vector3(h, h, 0), new Vector3(h, -h, 0) },
            UV = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
        };
        m.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    /// <summary>A cube centred on the origin with 24 vertices (hard edges), outward clockwise faces.</summary>
    public static Mesh CreateCube(float size = 1f)
    {
        var h = size / 2;
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        void Face(Vector3 normal, Vector3 up)
        {
            var right = Vector3.Cross(normal, up);
            // Looking at the face from outside (along −normal), right is to the viewer's right.
            var c = normal * h;
            int b = verts.Count;
            verts.Add(c - right * h - up * h); uvs.Add(new Vector2(0, 0));
            verts.Add(c - right * h + up * h); uvs.Add(new Vector2(0, 1));
            verts.Add(c + right * h + up * h); uvs.Add(new Vector2(1, 1));
            verts.Add(c + right * h - up * h); uvs.Add(new Vector2(1, 0));
            tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        Face(-Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitZ);
        Face(-Vector3.UnitY, -Vector3.UnitZ);
        var m = new Mesh("Cube") { Vertices = verts.ToArray(), UV = uvs.ToArray() };
        m.Triangles = tris.ToArray();
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }
}
