using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Base of everything a camera draws. Drawn while enabled and active, on cameras whose culling mask has
/// its <see cref="Layer"/>. Blended renderers sort by render queue, sorting layer, sorting order, then
/// distance (far first).
/// </summary>
public abstract class Renderer : Behaviour
{
    private int layer;

    /// <summary>The material; null draws with the renderer's shared default.</summary>
    public Material? Material { get; set; }

    /// <summary>Culling layer 0..31.</summary>
    public int Layer
    {
        get => layer;
        set => layer = Math.Clamp(value, 0, 31);
    }

    public string SortingLayerName { get; set; } = "Default";
    public int SortingOrder { get; set; }

    internal long Registration { get; set; }

    protected abstract Material DefaultMaterial { get; }

    public Material EffectiveMaterial => Material ?? DefaultMaterial;

    /// <summary>Adds this renderer's geometry as seen from the camera to the draw list.</summary>
    internal abstract void Collect(DrawList list, in CameraView view);

    protected override void OnEnable() => RenderWorld.Current.AddRenderer(this);
    protected override void OnDisable() => RenderWorld.Current.RemoveRenderer(this);

    /// <summary>Axis lengths of the world matrix (the lossy scale).</summary>
    internal static Vector3 ScaleOf(in Matrix4x4 m) => new(
        new Vector3(m.M11, m.M12, m.M13).Length(),
        new Vector3(m.M21, m.M22, m.M23).Length(),
        new Vector3(m.M31, m.M32, m.M33).Length());
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object with the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    protected override Material DefaultMaterial => Material.DefaultOpaque;

    internal override void Collect(DrawList list, in CameraView view)
    {
        var mesh = GameObject.GetComponent<MeshFilter>()?.Mesh;
        if (mesh is null || mesh.VertexCount == 0 || mesh.IndexSpan.Length == 0) return;
        var world = Transform.LocalToWorld;
        var centre = Vector3.Transform(mesh.Bounds.Center, world);
        list.AddMesh(this, EffectiveMaterial, mesh, world, centre);
    }
}

public enum SpriteAlignment
{
    /// <summary>The quad lies in the object's local XY plane (turns with the object).</summary>
    Local,
    /// <summary>The quad always faces the camera; the object's Z rotation still turns it in the view.</summary>
    FaceCamera,
}

/// <summary>
/// A textured quad: the texture's <see cref="SourceRect"/> (pixels, origin at the bottom left of the image)
/// at <see cref="PixelsPerUnit"/> pixels per world unit, centred on the object, tinted by <see cref="Color"/>.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Texture2D? Texture { get; set; }
    public Rect? SourceRect { get; set; }
    public float PixelsPerUnit { get; set; } = 100f;
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public SpriteAlignment Alignment { get; set; } = SpriteAlignment.Local;

    protected override Material DefaultMaterial => Material.DefaultSprite;

    /// <summary>World-unit size before the object's scale: 1×1 without a texture.</summary>
    public Vector2 Size
    {
        get
        {
            if (Texture is null) return Vector2.One;
            var r = SourceRect ?? new Rect(0, 0, Texture.Width, Texture.Height);
            var ppu = PixelsPerUnit > 0 ? PixelsPerUnit : 100f;
            return new Vector2(r.width / ppu, r.height / ppu);
        }
    }

    internal override void Collect(DrawList list, in CameraView view)
    {
        var world = Transform.LocalToWorld;
        var size = Size * 0.5f;
        Vector3 centre = world.Translation, right, up;
        if (Alignment == SpriteAlignment.Local)
        {
            right = Vector3.TransformNormal(new Vector3(size.X, 0, 0), world);
            up = Vector3.TransformNormal(new Vector3(0, size.Y, 0), world);
        }
        else
        {
            var scale = ScaleOf(world);
            var roll = Transform.LocalEulerAngles.Z * Mathf.Deg2Rad;
            float c = MathF.Cos(roll), s = MathF.Sin(roll);
            right = (view.Right * c + view.Up * s) * size.X * scale.X;
            up = (view.Up * c - view.Right * s) * size.Y * scale.Y;
        }
        var tex = Texture;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (tex is not null && SourceRect is { } r)
        {
            u0 = r.x / tex.Width; u1 = r.xMax / tex.Width;
            v0 = r.y / tex.Height; v1 = r.yMax / tex.Height;
        }
        if (FlipX) (u0, u1) = (u1, u0);
        if (FlipY) (v0, v1) = (v1, v0);
        Color32 col = Color;
        var b = list.BeginDynamic();
        list.AddVertex(new RenderVertex(centre - right - up, col, new Vector2(u0, v0)));
        list.AddVertex(new RenderVertex(centre - right + up, col, new Vector2(u0, v1)));
        list.AddVertex(new RenderVertex(centre + right + up, col, new Vector2(u1, v1)));
        list.AddVertex(new RenderVertex(centre + right - up, col, new Vector2(u1, v0)));
        list.AddQuad(b);
        list.EndDynamic(this, EffectiveMaterial, tex, centre);
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// Text on a plane in the world: the object's local XY plane, reading along +X with lines going down −Y,
/// anchored at the object. <see cref="CharacterSize"/> is the world height of one line before the object's
/// scale. The desktop renderer draws it with the game's fonts.
/// </summary>
public sealed class TextMesh : Renderer
{
    public string Text { get; set; } = "";
    public float CharacterSize { get; set; } = 1f;
    public Color Color { get; set; } = Color.White;
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Font file name in the fonts folder; empty uses the renderer's default font.</summary>
    public string FontName { get; set; } = "";

    protected override Material DefaultMaterial => Material.DefaultSprite;

    internal override void Collect(DrawList list, in CameraView view)
    {
        if (string.IsNullOrEmpty(Text)) return;
        list.AddText(this, EffectiveMaterial, Transform.LocalToWorld);
    }
}

/// <summary>
/// A polyline drawn as a camera-facing strip. Points are world positions, or local to the object when
/// <see cref="UseWorldSpace"/> is false. Width and colour run from start to end along the line's length.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] positions = Array.Empty<Vector3>();
    private int count;

    public bool UseWorldSpace { get; set; } = true;
    public bool Loop { get; set; }
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public float WidthMultiplier { get; set; } = 1f;

    /// <summary>Width over the normalised length 0..1, multiplied by <see cref="WidthMultiplier"/>; replaces start/end width when set.</summary>
    public Func<float, float>? WidthCurve { get; set; }

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Colour over the normalised length; replaces start/end colours when set.</summary>
    public ColorGradient? ColorGradient { get; set; }

    protected override Material DefaultMaterial => Material.DefaultLine;

    public int PositionCount
    {
        get => count;
        set
        {
            value = Math.Max(0, value);
            if (value > positions.Length) Array.Resize(ref positions, value);
            for (int i = count; i < value; i++) positions[i] = Vector3.Zero;
            count = value;
        }
    }

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        PositionCount = points.Length;
        points.CopyTo(positions);
    }

    public void SetPosition(int index, Vector3 point)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), $"The line has {count} points.");
        positions[index] = point;
    }

    public Vector3 GetPosition(int index) =>
        (uint)index < (uint)count ? positions[index] : throw new ArgumentOutOfRangeException(nameof(index), $"The line has {count} points.");

    public int GetPositions(Vector3[] buffer)
    {
        var n = Math.Min(buffer.Length, count);
        Array.Copy(positions, buffer, n);
        return n;
    }

    public float WidthAt(float t) => (WidthCurve is { } curve ? curve(t) : StartWidth + (EndWidth - StartWidth) * t) * WidthMultiplier;

    public Color ColorAt(float t) => ColorGradient?.Evaluate(t) ?? Color.LerpUnclamped(StartColor, EndColor, t);

    internal override void Collect(DrawList list, in CameraView view)
    {
        if (count < 2) return;
        var world = Transform.LocalToWorld;
        var first = list.VertexCount;
        var centre = AppendStrip(list, view, world);
        if (list.VertexCount > first) list.EndDynamic(this, EffectiveMaterial, EffectiveMaterial.Texture, centre);
    }

    /// <summary>Writes the strip: two vertices per point (plus the closing point of a loop), quads between.</summary>
    internal Vector3 AppendStrip(DrawList list, in CameraView view, in Matrix4x4 world)
    {
        int n = count, total = Loop ? n + 1 : n;
        var toWorld = world;
        var local = !UseWorldSpace;
        var points = positions;
        Vector3 P(int i)
        {
            var p = points[((i % n) + n) % n];
            return local ? Vector3.Transform(p, toWorld) : p;
        }
        float length = 0;
        for (int i = 1; i < total; i++) length += Vector3.Distance(P(i - 1), P(i));
        var b = list.BeginDynamic();
        float along = 0;
        var sum = Vector3.Zero;
        for (int i = 0; i < total; i++)
        {
            var p = P(i);
            if (i > 0) along += Vector3.Distance(P(i - 1), p);
            var t = length > 0 ? along / length : (total > 1 ? i / (float)(total - 1) : 0);
            Vector3 prev = i > 0 ? P(i - 1) : (Loop ? P(n - 1) : p);
            Vector3 next = i < total - 1 ? P(i + 1) : (Loop ? P(1) : p);
            var tangent = next - prev;
            if (tangent.LengthSquared() < 1e-12f) tangent = view.Right;
            var toCamera = view.Orthographic ? -view.Forward : view.Position - p;
            var side = Vector3.Cross(tangent, toCamera);
            if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(tangent, view.Up);
            if (side.LengthSquared() < 1e-12f) side = view.Up;
            side = Vector3.Normalize(side) * (WidthAt(t) * 0.5f);
            Color32 c = ColorAt(t);
            list.AddVertex(new RenderVertex(p - side, c, new Vector2(t, 0)));
            list.AddVertex(new RenderVertex(p + side, c, new Vector2(t, 1)));
            if (i > 0)
            {
                int a = b + (i - 1) * 2;
                list.AddIndices(a, a + 1, a + 3, a, a + 3, a + 2);
            }
            if (i < n) sum += p;
        }
        return sum / n;
    }
}
