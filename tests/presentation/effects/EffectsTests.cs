using System.Numerics;
using Engine;
using Engine.Rendering;
using Zr.Presentation.Effects;

namespace Tests.Presentation.Effects;

public sealed class ProceduralMeshTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() { ProceduralCurvedMesh.ResolutionAngle = 1f; host.Dispose(); }

    [Fact]
    public void TubeHasFourBandsWithASeamOfItsOwn()
    {
        var go = new GameObject("tube");
        var tube = go.AddComponent<ProceduralTube>();
        host.StepFrames(1);
        var mesh = go.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Same(tube.BuiltMesh, mesh);
        Assert.Equal(200, mesh.VertexCount);
        Assert.Equal(576, mesh.Triangles.Length);
        Assert.Equal(mesh.Vertices[0], mesh.Vertices[48]);
        Assert.NotEqual(mesh.UV[0], mesh.UV[48]);
        Assert.Equal(new[] { 3, 2, 0, 1, 3, 0 }, mesh.Triangles[..6]);
        Assert.Equal(new[] { 50, 52, 53, 50, 53, 51 }, mesh.Triangles[144..150]);
        Assert.Equal(new[] { 153, 152, 150, 151, 153, 150 }, mesh.Triangles[432..438]);
        Assert.Equal(new Vector3(0.575f, 1, 0), mesh.Vertices[100]);
        Assert.Equal(new Vector3(-1, 0, 0), mesh.Normals[150]);
        Assert.All(mesh.Triangles, i => Assert.InRange(i, 0, 199));
    }

    [Theory]
    [InlineData(90f, 1f, 90, 182, 540)]
    [InlineData(90.9f, 1f, 90, 182, 540)]
    [InlineData(10f, 2.5f, 4, 10, 24)]
    [InlineData(1f, 1f, 1, 4, 6)]
    [InlineData(360f, 1f, 360, 722, 2160)]
    public void StripAndFanCounts(float angle, float resolution, int segments, int vertices, int indices)
    {
        ProceduralCurvedMesh.ResolutionAngle = resolution;
        foreach (var mesh in new[] { ProceduralCurvedMesh.GenerateMesh(angle, 0, 1, 2), ProceduralCurvedMesh.GenerateFan(angle, 1, 2) })
        {
            Assert.Equal(vertices, mesh.VertexCount);
            Assert.Equal(indices, mesh.Triangles.Length);
            Assert.Equal(new[] { 0, 1, 3, 0, 3, 2 }, mesh.Triangles[..6]);
            Assert.Equal(2 * segments - 2, mesh.Triangles[^6]);
            Assert.All(mesh.Vertices, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)));
        }
    }

    [Fact]
    public void StripRunsFromOffsetOverTheAngle()
    {
        var mesh = ProceduralCurvedMesh.GenerateMesh(90, 0, 1, 2);
        Assert.Equal(new Vector3(1, 0, 0), mesh.Vertices[0]);
        Assert.Equal(new Vector3(1, 0, 2), mesh.Vertices[1]);
        Assert.Equal(0, mesh.Vertices[180].X, 5);
        Assert.Equal(1, mesh.Vertices[180].Y, 5);
        Assert.Equal(new Vector2(1, 1), mesh.UV[181]);
        var fan = ProceduralCurvedMesh.GenerateFan(90, 1, 3);
        Assert.Equal(new Vector3(3, 0, 0), fan.Vertices[1]);
        Assert.Equal(3, fan.Vertices[181].Y, 5);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    [InlineData(-30f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void AngleBelowTheResolutionIsRefused(float angle)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => ProceduralCurvedMesh.GenerateMesh(angle, 0, 1, 1));
        Assert.Contains("resolution", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => ProceduralCurvedMesh.GenerateFan(angle, 1, 2));
    }

    [Fact]
    public void NonPositiveResolutionIsRefused()
    {
        ProceduralCurvedMesh.ResolutionAngle = 0;
        Assert.Throws<InvalidOperationException>(() => ProceduralCurvedMesh.GenerateMesh(90, 0, 1, 1));
    }

    [Fact]
    public void SpiralAndParticleQuad()
    {
        var line = new GameObject("spiral").AddComponent<LineRenderer>();
        line.GameObject.AddComponent<TheColorfulWorldSpiralLineController>(s =>
        {
            s.Line = line; s.LineSegments = 4; s.Radius1 = 1; s.Radius2 = 3; s.RotationEulerAngle = 180; s.Length = 8;
        });
        host.StepFrames(1);
        Assert.Equal(5, line.PositionCount);
        Assert.Equal(new Vector3(1, 0, 0), line.GetPosition(0));
        var mid = line.GetPosition(2);
        Assert.Equal(0, mid.X, 5); Assert.Equal(-2, mid.Y, 5); Assert.Equal(4, mid.Z, 5);
        Assert.Equal(-3, line.GetPosition(4).X, 5);

        var ps = new GameObject("ps");
        ps.AddComponent<ParticleSystem>();
        ps.AddComponent<CustomPlaneMesh>(c => { c.X = 2; c.Y = 3; });
        host.StepFrames(1);
        var quad = ps.GetComponent<ParticleSystemRenderer>()!.Mesh!;
        Assert.Equal("ScriptedMesh", quad.Name);
        Assert.Equal(new Vector3(2, 0, 3), quad.Vertices[2]);
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, quad.Triangles);
    }
}

public sealed class PixelCanvasAndMoverTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    private static PixelHeart_PixelCanvasController Grid(int w, int h, Texture2D? texture) =>
        new GameObject("grid").AddComponent<PixelHeart_PixelCanvasController>(g =>
        {
            g.CanvasWidth = w; g.CanvasHeight = h; g.TestTexture = texture;
            g.PixelTemplate = parent => new GameObject("px", null, parent);
        });

    [Theory]
    [InlineData(3, 3, 4, 0f, 0f)]
    [InlineData(4, 2, 0, -1.5f, 0.5f)]
    [InlineData(4, 2, 7, 1.5f, -0.5f)]
    public void CellsAreCentred(int w, int h, int index, float x, float y)
    {
        var grid = Grid(w, h, null);
        host.StepFrames(1);
        Assert.Equal(w * h, grid.PixelCubes.Count);
        Assert.Equal(new Vector3(x, y, 0), grid.PixelCubes[index].Transform.LocalPosition);
    }

    [Fact]
    public void PictureIsUprightAndNotMirrored()
    {
        // 3 x 2: only the top-left and bottom-middle pixels are opaque.
        var tex = new Texture2D(3, 2, "shape");
        tex.SetPixel(0, 0, new Color32(255, 0, 0, 255));
        tex.SetPixel(1, 1, new Color32(255, 0, 0, 255));
        var grid = Grid(3, 2, tex);
        host.StepFrames(1);
        var shown = grid.PixelCubes.Select(c => c.ActiveSelf).ToArray();
        Assert.Equal(new[] { true, false, false, false, true, false }, shown);
        Assert.True(grid.PixelCubes[0].Transform.LocalPosition.X < 0 && grid.PixelCubes[0].Transform.LocalPosition.Y > 0);
    }

    [Fact]
    public void TextureSmallerThanTheGridIsAnErrorNotACrash()
    {
        var grid = Grid(4, 4, null);
        host.StepFrames(1);
        Assert.False(grid.SetOnOffWithTexture2D(new Texture2D(2, 4, "small")));
        Assert.All(grid.PixelCubes, c => Assert.True(c.ActiveSelf));
    }

    [Fact]
    public void TunnelMoverPullsBackOneSpacingOnly()
    {
        var mover = new GameObject("m").AddComponent<PseudoInfiniteMovement>(m =>
        {
            m.CircleRadius = 1; m.VecticalLineCount = (float)(2 * Math.PI); m.ZUnitPerSecond = new Vector3(0, 0, 8f);
        });
        host.Step(0.1);
        Assert.Equal(1f, mover.circleDistance, 4);
        host.Step(0.3); // 0.8 + 2.4 = 3.2: back by one spacing only
        Assert.Equal(2.2f, mover.Transform.LocalPosition.Z, 3);
    }

    [Fact]
    public void ScalePopEndsExactlyAtTheTarget()
    {
        int finished = 0;
        var go = new GameObject("pop");
        go.Transform.LocalScale = new Vector3(1, 1, 1);
        var pop = go.AddComponent<RectTransformToInSeconds>(p => { p.ExpandTo = new Vector2(10, 20); p.motionTime = 0.3f; });
        pop.WhenTransformFinishes.AddListener(() => finished++);
        host.Step(0.1);
        host.Step(0.1);
        Assert.True(go.Transform.LocalScale.X is > 1 and < 10);
        host.Step(0.9);
        Assert.Equal(new Vector3(10, 20, 0), go.Transform.LocalScale);
        Assert.Equal(1, finished);
        host.Step(0.1);
        Assert.False(go.IsAlive);
    }
}
