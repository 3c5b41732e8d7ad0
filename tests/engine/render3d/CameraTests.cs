using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Tests.Engine.Render3D;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    private Camera MakeCamera(int width, int height, bool ortho = false)
    {
        host.Runtime.Screen.Width = width;
        host.Runtime.Screen.Height = height;
        var go = new GameObject("Camera");
        go.Transform.Position = new Vector3(0, 0, -10);
        return go.AddComponent<Camera>(c => { c.Orthographic = ortho; c.OrthographicSize = 4; c.FieldOfView = 60; });
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(1920, 1080, false)]
    [InlineData(1024, 768, false)]
    [InlineData(1280, 720, true)]
    [InlineData(1024, 768, true)]
    public void WorldToScreenAndBackRoundTrips(int width, int height, bool ortho)
    {
        var cam = MakeCamera(width, height, ortho);
        cam.Transform.Position = new Vector3(1, 2, -8);
        cam.Transform.LookAt(new Vector3(0.5f, 0, 3));
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(3, -1, 5), new Vector3(-2.5f, 1.5f, 20) })
        {
            var screen = cam.WorldToScreenPoint(p);
            Assert.True(screen.Z > 0);
            Near(p, cam.ScreenToWorldPoint(screen));
            var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            // The ray through the pixel passes through the point.
            var along = Vector3.Dot(p - ray.Origin, ray.Direction);
            Near(p, ray.GetPoint(along), 2e-3f);
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void PerspectiveProjectionMatchesTheFieldOfView(int width, int height)
    {
        var cam = MakeCamera(width, height);
        var halfHeight = 10f * MathF.Tan(30f * Mathf.Deg2Rad);
        // The top edge of the view at distance 10 lands on the top pixel row, the centre on the centre.
        Near(new Vector3(width / 2f, height, 10), cam.WorldToScreenPoint(new Vector3(0, halfHeight, 0)));
        Near(new Vector3(width / 2f, height / 2f, 10), cam.WorldToScreenPoint(Vector3.Zero));
        var aspect = width / (float)height;
        Near(new Vector3(width, height / 2f, 10), cam.WorldToScreenPoint(new Vector3(halfHeight * aspect, 0, 0)));
    }

    [Fact]
    public void WorldIsLeftHanded()
    {
        var cam = MakeCamera(1280, 720);
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 0));
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 0));
        Assert.True(right.X > 640, "+X must be right of centre");
        Assert.True(up.Y > 360, "+Y must be above centre (screen origin at the bottom)");
        var near = cam.WorldToScreenPoint(new Vector3(1, 1, 0));
        var far = cam.WorldToScreenPoint(new Vector3(1, 1, 10));
        Assert.True(far.Z > near.Z, "+Z is away from the camera");
        Assert.True(far.X < near.X && far.Y < near.Y, "further points shrink towards the centre");
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -20)).Z < 0, "behind the camera has negative depth");
        // Turning the camera 90° about +Y (clockwise seen from above) makes it look along +X.
        cam.Transform.Position = Vector3.Zero;
        cam.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, cam.Transform.Forward);
        Assert.True(cam.WorldToScreenPoint(new Vector3(5, 0, -1)).X > 640, "−Z is on the right when looking along +X");
    }

    [Fact]
    public void ViewportRectOffsetsScreenPointsAndAspect()
    {
        var cam = MakeCamera(1280, 720);
        cam.Viewport = new Rect(0.5f, 0, 0.5f, 1);
        Assert.Equal(640f / 720f, cam.Aspect, 4);
        Near(new Vector3(960, 360, 10), cam.WorldToScreenPoint(Vector3.Zero));
        var ray = cam.ScreenPointToRay(new Vector2(960, 360));
        Near(Vector3.UnitZ, ray.Direction);
    }

    [Fact]
    public void OrbitKeepsDistanceAndFacesTheCentre()
    {
        var cam = MakeCamera(1280, 720);
        var centre = new Vector3(0, 0, 5);
        cam.Transform.Position = new Vector3(0, 0, -5);
        cam.Orbit(centre, Vector3.UnitY, 90);
        // A quarter turn about +Y takes the offset −Z to −X.
        Near(new Vector3(-10, 0, 5), cam.Transform.Position);
        Near(Vector3.UnitX, cam.Transform.Forward);
        Near(new Vector3(640, 360, 10), cam.WorldToScreenPoint(centre));
    }

    [Fact]
    public void CamerasSortByDepthAndMainPrefersTheMarkedOne()
    {
        var a = new GameObject("a").AddComponent<Camera>(c => c.Depth = 5);
        var b = new GameObject("b").AddComponent<Camera>(c => c.Depth = -1);
        Assert.Equal(new[] { b, a }, Camera.AllCameras);
        Assert.Same(b, Camera.Main);
        a.IsMainCamera = true;
        Assert.Same(a, Camera.Main);
        a.Enabled = false;
        Assert.Equal(new[] { b }, Camera.AllCameras);
    }
}
