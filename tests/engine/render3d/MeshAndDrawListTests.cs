using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Tests.Engine.Render3D;

public sealed class MeshAndDrawListTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public MeshAndDrawListTests() => SortingLayers.Define("Default", "Measure Lines", "Particles");
    public void Dispose() { SortingLayers.Define(); host.Dispose(); }

    private static Camera MakeCamera()
    {
        var go = new GameObject("Camera");
        go.Transform.Position = new Vector3(0, 0, -10);
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void CubeHasOutwardNormalsAndBounds()
    {
        var cube = Mesh.CreateCube(2);
        Assert.Equal(24, cube.VertexCount);
        Assert.Equal(36, cube.Triangles.Length);
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(2, 2, 2)), cube.Bounds);
        var v = cube.Vertices;
        var n = cube.Normals;
        for (int i = 0; i < v.Length; i++)
        {
            // A unit face normal pointing out of the cube: the vertex lies one unit along it.
            Assert.Equal(1f, Vector3.Dot(n[i], v[i]), 4);
            Assert.Equal(1f, n[i].Length(), 4);
        }
    }

    [Fact]
    public void ClockwiseTriangleFacingTheCameraGetsANormalTowardsIt()
    {
        var m = new Mesh { Vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0), new Vector3(5, 5, 5) } };
        m.Triangles = new[] { 0, 1, 2 };
        m.RecalculateNormals();
        m.RecalculateBounds();
        Assert.Equal(-Vector3.UnitZ, m.Normals[0]);
        Assert.Equal(Vector3.Zero, m.Normals[3]);
        Assert.Equal(Bounds.FromMinMax(Vector3.Zero, new Vector3(5, 5, 5)), m.Bounds);
    }

    [Theory]
    [InlineData(new[] { 0, 1 }, MeshTopology.Triangles)]
    [InlineData(new[] { 0, 1, 9 }, MeshTopology.Triangles)]
    [InlineData(new[] { 0, -1 }, MeshTopology.Lines)]
    public void BadIndicesAreRefused(int[] indices, MeshTopology topology)
    {
        var m = new Mesh("bad") { Vertices = new Vector3[3] };
        Assert.Throws<ArgumentException>(() => m.SetIndices(indices, topology));
        Assert.Equal(0, m.IndexSpan.Length);
    }

    [Fact]
    public void LineStripFacesTheCameraWithWidthAndColourAlongItsLength()
    {
        var cam = MakeCamera();
        var go = new GameObject("Line");
        go.Transform.Position = new Vector3(100, 0, 0);
        var line = go.AddComponent<LineRenderer>(l =>
        {
            l.UseWorldSpace = false;
            l.SetPositions(new[] { new Vector3(-1, 0, 0), new Vector3(0, 0, 0), new Vector3(3, 0, 0) });
            l.StartWidth = 0.4f; l.EndWidth = 0f;
            l.StartColor = Color.Red; l.EndColor = Color.Blue;
        });
        var list = new DrawList();
        list.Build(cam);
        var item = Assert.Single(list.Items);
        Assert.Equal(DrawKind.Dynamic, item.Kind);
        Assert.Equal(6, item.VertexCount);
        Assert.Equal(12, item.IndexCount);
        var v = list.Vertices;
        // Local points follow the object; widths run along the length (t = 0, 0.25, 1).
        Assert.Equal(new Vector3(99, -0.2f, 0), v[0].Position, new Vec3Comparer());
        Assert.Equal(new Vector3(99, 0.2f, 0), v[1].Position, new Vec3Comparer());
        Assert.Equal(0.3f, Vector3.Distance(v[2].Position, v[3].Position), 4);
        Assert.Equal(0f, Vector3.Distance(v[4].Position, v[5].Position), 4);
        Assert.Equal((Color32)Color.Red, v[0].Color);
        Assert.Equal((Color32)Color.Blue, v[5].Color);
        Assert.Equal(0.25f, v[2].UV.X, 4);

        line.Loop = true;
        list.Build(cam);
        Assert.Equal(8, list.Items[0].VertexCount);
        // The loop closes on the first point (the end width is 0, so both sides meet there).
        var w = list.Vertices;
        Assert.Equal((w[0].Position + w[1].Position) / 2, w[6].Position, new Vec3Comparer());
        Assert.Equal(w[6].Position, w[7].Position, new Vec3Comparer());
    }

    [Fact]
    public void LineAlongTheViewAxisStillGetsWidth()
    {
        var cam = MakeCamera();
        new GameObject("Line").AddComponent<LineRenderer>(l => l.SetPositions(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 5) }));
        var list = new DrawList();
        list.Build(cam);
        var v = list.Vertices;
        Assert.True(Vector3.Distance(v[0].Position, v[1].Position) > 0.09f);
        Assert.All(v.ToArray(), x => Assert.False(float.IsNaN(x.Position.X)));
    }

    [Fact]
    public void BlendedLinesSortedFarFirstArePackedInDrawOrderAndBatchOnlyWithTheSameState()
    {
        var cam = MakeCamera();
        var shared = new Material("lines", RenderMode.AlphaBlend);
        LineRenderer Line(float z, Material m) => new GameObject("Line " + z).AddComponent<LineRenderer>(l =>
        {
            l.Material = m;
            l.SetPositions(new[] { new Vector3(-1, 0, z), new Vector3(1, 0, z) });
        });
        // Collected near first; drawn far first.
        Line(0, shared);
        Line(5, shared);
        Line(10, new Material("red", RenderMode.AlphaBlend) { Color = new Color(1, 0, 0, 1) });
        var list = new DrawList();
        list.Build(cam);
        var before = list.Indices.ToArray();
        var itemsBefore = list.Items.ToArray();
        list.PackIndicesInDrawOrder();
        var items = list.Items;
        Assert.Equal(new[] { "Line 10", "Line 5", "Line 0" }, items.Select(i => i.Renderer.GameObject.Name));
        // Same triangles per item after packing, now back to back in drawing order.
        for (int i = 0; i < items.Count; i++)
        {
            Assert.Equal(before.AsSpan(itemsBefore[i].FirstIndex, itemsBefore[i].IndexCount).ToArray(), list.Indices.Slice(items[i].FirstIndex, items[i].IndexCount).ToArray());
            if (i > 0) Assert.Equal(items[i - 1].FirstIndex + items[i - 1].IndexCount, items[i].FirstIndex);
        }
        Assert.False(DrawItem.CanBatch(items[0], items[1]));
        Assert.True(DrawItem.CanBatch(items[1], items[2]));
    }

    private sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector3 v) => 0;
    }

    private static MeshRenderer Cube(string name, Vector3 at, Material material)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent<MeshFilter>(f => f.Mesh = Mesh.CreateCube());
        return go.AddComponent<MeshRenderer>(r => r.Material = material);
    }

    [Fact]
    public void DrawOrderIsOpaqueThenBlendedFarToNearThenAdditive()
    {
        var cam = MakeCamera();
        var opaque = new Material("o");
        var blend = new Material("b", RenderMode.AlphaBlend);
        var add = new Material("a", RenderMode.Additive);
        Cube("add-far", new Vector3(0, 0, 50), add);
        Cube("blend-near", new Vector3(0, 0, 1), blend);
        Cube("opaque-far", new Vector3(0, 0, 40), opaque);
        Cube("blend-far", new Vector3(0, 0, 30), blend);
        Cube("opaque-near", new Vector3(0, 0, 2), opaque);
        Cube("add-near", new Vector3(0, 0, 0), add);
        var list = new DrawList();
        list.Build(cam);
        Assert.Equal(new[] { "opaque-near", "opaque-far", "blend-far", "blend-near", "add-far", "add-near" },
            list.Items.Select(i => i.Renderer.GameObject.Name));
    }

    [Fact]
    public void SortingLayerAndOrderComeBeforeDistanceAndCullingMaskHides()
    {
        var cam = MakeCamera();
        var blend = new Material("b", RenderMode.AlphaBlend);
        var near = Cube("particles-near", new Vector3(0, 0, 1), blend);
        near.SortingLayerName = "Particles";
        var lines = Cube("lines-far", new Vector3(0, 0, 30), blend);
        lines.SortingLayerName = "Measure Lines";
        var ordered = Cube("default-order-5", new Vector3(0, 0, 1), blend);
        ordered.SortingOrder = 5;
        Cube("default-far", new Vector3(0, 0, 40), blend);
        var hidden = Cube("hidden", new Vector3(0, 0, 5), blend);
        hidden.Layer = 3;
        cam.CullingMask = ~(1 << 3);
        var list = new DrawList();
        list.Build(cam);
        Assert.Equal(new[] { "default-far", "default-order-5", "lines-far", "particles-near" },
            list.Items.Select(i => i.Renderer.GameObject.Name));
    }

    [Fact]
    public void DisabledRenderersAndInactiveObjectsAreNotDrawn()
    {
        var cam = MakeCamera();
        var r = Cube("c", Vector3.Zero, new Material());
        var list = new DrawList();
        r.Enabled = false;
        list.Build(cam);
        Assert.Empty(list.Items);
        r.Enabled = true;
        r.GameObject.SetActive(false);
        list.Build(cam);
        Assert.Empty(list.Items);
        r.GameObject.SetActive(true);
        list.Build(cam);
        Assert.Single(list.Items);
    }

    [Fact]
    public void FacingSpriteTurnsWithTheCameraAndLocalSpriteWithItsObject()
    {
        var cam = MakeCamera();
        cam.Transform.Position = new Vector3(-10, 0, 0);
        cam.Transform.LookAt(Vector3.Zero);
        var tex = new Texture2D(200, 100);
        var go = new GameObject("s");
        var sprite = go.AddComponent<SpriteRenderer>(s => { s.Texture = tex; s.Alignment = SpriteAlignment.FaceCamera; });
        var list = new DrawList();
        list.Build(cam);
        var v = list.Vertices;
        // 200×100 px at 100 px per unit: 2 × 1 units, spread across the camera's right (world −Z here).
        Assert.Equal(2f, Vector3.Distance(v[0].Position, v[3].Position), 4);
        Assert.Equal(0f, v[0].Position.X - v[3].Position.X, 4);
        Assert.True(v[3].Position.Z < v[0].Position.Z);
        sprite.Alignment = SpriteAlignment.Local;
        list.Build(cam);
        Assert.Equal(new Vector3(-1, -0.5f, 0), list.Vertices[0].Position);
        Assert.Equal(new Vector3(1, 0.5f, 0), list.Vertices[2].Position);
    }

    [Fact]
    public void PreloadCollectsInactiveRenderersOnceAndIsTakenOnce()
    {
        var pooled = new GameObject("pooled");
        var tex = new Texture2D(8, 8);
        var sprite = new GameObject("sprite", null, pooled);
        sprite.AddComponent<SpriteRenderer>(s => s.Texture = tex);
        var shared = new Material("shared", RenderMode.Additive);
        var mesh = Mesh.CreateCube(1);
        var cube = new GameObject("cube", null, pooled);
        cube.AddComponent<MeshFilter>(f => f.Mesh = mesh);
        cube.AddComponent<MeshRenderer>(r => r.Material = shared);
        var twin = new GameObject("twin", null, pooled);
        twin.AddComponent<MeshFilter>(f => f.Mesh = mesh);
        twin.AddComponent<MeshRenderer>(r => r.Material = shared);
        pooled.SetActive(false);

        var world = RenderWorld.Current;
        world.PreloadLoadedScenes();
        world.PreloadLoadedScenes(); // asked twice before a frame: still one of each
        var textures = new List<Texture2D>();
        var meshes = new List<Mesh>();
        var states = new List<(Material, Texture2D?, MeshTopology)>();
        world.TakePreloads(textures, meshes, states);
        Assert.Equal(new[] { tex }, textures);
        Assert.Equal(new[] { mesh }, meshes);
        Assert.Equal(2, states.Count); // the sprite's default material with its texture, and the shared one
        Assert.Contains((shared, (Texture2D?)null, MeshTopology.Triangles), states);

        textures.Clear(); meshes.Clear(); states.Clear();
        world.TakePreloads(textures, meshes, states);
        Assert.Empty(textures);
        Assert.Empty(meshes);
        Assert.Empty(states);
    }
}
