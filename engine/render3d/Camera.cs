using System.Numerics;

namespace Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>Clears colour and depth with <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,
    /// <summary>Keeps what earlier cameras drew; clears depth only.</summary>
    DepthOnly,
    /// <summary>Clears nothing.</summary>
    Nothing,
}

/// <summary>
/// A view into the left-handed world (+X right, +Y up, +Z forward, away from the viewer). Cameras draw in
/// ascending <see cref="Depth"/>. Screen points are window pixels with the origin at the bottom left, like
/// touches; their z is the distance in front of the camera along its forward axis.
/// </summary>
public sealed class Camera : Behaviour
{
    private float fieldOfView = 60f;

    /// <summary>Vertical field of view in degrees (1..179).</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = Mathf.Clamp(value, 1f, 179f);
    }

    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public bool Orthographic { get; set; }

    /// <summary>Half the view height in world units when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color BackgroundColor { get; set; } = Color.Black;
    public float Depth { get; set; }

    /// <summary>Bit i set: renderers on layer i are drawn. All layers by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Part of the screen drawn into, normalised 0..1 with the origin at the bottom left.</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary>Width over height; follows the viewport's pixel size unless set.</summary>
    public float? AspectOverride { get; set; }

    /// <summary>Marks the camera <see cref="Main"/> returns (else the active camera with the lowest depth).</summary>
    public bool IsMainCamera { get; set; }

    internal long Registration { get; set; }

    private static ScreenState? ScreenOrNull => EngineRuntime.Current?.Screen;

    public float ScreenWidth => ScreenOrNull?.Width ?? 1280;
    public float ScreenHeight => ScreenOrNull?.Height ?? 720;
    public float PixelWidth => MathF.Max(1f, ScreenWidth * Viewport.width);
    public float PixelHeight => MathF.Max(1f, ScreenHeight * Viewport.height);
    public Rect PixelRect => new(Viewport.x * ScreenWidth, Viewport.y * ScreenHeight, PixelWidth, PixelHeight);

    public float Aspect => AspectOverride ?? PixelWidth / PixelHeight;

    /// <summary>World to camera space: +Z in front of the camera.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(Transform.Rotation)) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(m, out var view);
            return view;
        }
    }

    /// <summary>Camera space to clip space (row vectors), depth mapped to 0 at the near plane and 1 at the far plane.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var near = MathF.Max(1e-4f, NearClipPlane);
            var far = MathF.Max(near + 1e-3f, FarClipPlane);
            return Orthographic
                ? Matrix4x4.CreateOrthographicLeftHanded(2f * OrthographicSize * Aspect, 2f * OrthographicSize, near, far)
                : Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * Mathf.Deg2Rad, Aspect, near, far);
        }
    }

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>(0,0) bottom left to (1,1) top right of the viewport; z is the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, view.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return ViewportToScreenPoint(v);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.x + viewport.X * r.width, r.y + viewport.Y * r.height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3((screen.X - r.x) / r.width, (screen.Y - r.y) / r.height, screen.Z);
    }

    /// <summary>The world point at that viewport position, <c>viewport.Z</c> units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var local = ViewportToCameraPoint(viewport.X, viewport.Y, viewport.Z);
        return Vector3.Transform(local, CameraToWorld);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the near plane through that viewport position.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var toWorld = CameraToWorld;
        var nearPoint = Vector3.Transform(ViewportToCameraPoint(viewport.X, viewport.Y, NearClipPlane), toWorld);
        var farPoint = Vector3.Transform(ViewportToCameraPoint(viewport.X, viewport.Y, NearClipPlane + 1f), toWorld);
        return new Ray(nearPoint, farPoint - nearPoint);
    }

    /// <summary>The ray through a screen pixel (origin bottom left), for example a touch.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var v = ScreenToViewportPoint(new Vector3(screen, 0));
        return ViewportPointToRay(new Vector2(v.X, v.Y));
    }

    private Matrix4x4 CameraToWorld =>
        Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(Transform.Rotation)) * Matrix4x4.CreateTranslation(Transform.Position);

    private Vector3 ViewportToCameraPoint(float vx, float vy, float depth)
    {
        float nx = vx * 2f - 1f, ny = vy * 2f - 1f;
        if (Orthographic) return new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, depth);
        var tan = MathF.Tan(FieldOfView * Mathf.Deg2Rad * 0.5f);
        return new Vector3(nx * depth * tan * Aspect, ny * depth * tan, depth);
    }

    /// <summary>Turns the camera to face a world point.</summary>
    public void LookAt(Vector3 target) => Transform.LookAt(target);

    /// <summary>Moves the camera about <paramref name="center"/> on <paramref name="axis"/> and keeps it facing the centre.</summary>
    public void Orbit(Vector3 center, Vector3 axis, float degrees)
    {
        Transform.RotateAround(center, axis, degrees);
        Transform.LookAt(center);
    }

    public bool Draws(int layer) => (CullingMask & (1 << (layer & 31))) != 0;

    protected override void OnEnable() => RenderWorld.Current.AddCamera(this);
    protected override void OnDisable() => RenderWorld.Current.RemoveCamera(this);

    /// <summary>The camera marked main, else the active camera with the lowest depth; null when none is active.</summary>
    public static Camera? Main
    {
        get
        {
            var all = RenderWorld.Current.Cameras;
            foreach (var c in all) if (c.IsMainCamera) return c;
            return all.Count > 0 ? all[0] : null;
        }
    }

    /// <summary>Active cameras in drawing order (depth, then activation order).</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderWorld.Current.Cameras;
}
