using Engine.Rendering;
using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineTexture = Engine.Texture2D;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Draws every active camera (by depth) and what it sees with the stock unlit effect: opaque items first
/// with depth writes, then blended items back to front, then additive ones. The engine's matrices are
/// already left-handed (view +Z forward, depth 0..1), so they are passed through unchanged; only texture
/// rows and the v coordinate are converted (engine v = 0 at the bottom, GPU rows start at the top).
/// </summary>
public sealed class SceneRenderer3D : ILayeredRenderer, IFontStashRenderer2
{
    // Clockwise front faces on screen: counter-clockwise ones are the back faces culled.
    private static readonly RasterizerState CullBack = RasterizerState.CullCounterClockwise;
    private static readonly RasterizerState CullNone = RasterizerState.CullNone;
    private static readonly BlendState Additive = new()
    {
        ColorSourceBlend = Blend.SourceAlpha, ColorDestinationBlend = Blend.One,
        AlphaSourceBlend = Blend.SourceAlpha, AlphaDestinationBlend = Blend.One,
    };

    private readonly string[] fontPaths;
    private readonly DrawList list = new();
    private readonly Dictionary<EngineTexture, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, FontSystem> fonts = new(StringComparer.Ordinal);
    private readonly List<VertexPositionColorTexture> textQuads = new();
    private GraphicsDevice device = null!;
    private BasicEffect effect = null!;
    private DynamicVertexBuffer? dynamicVertices;
    private DynamicIndexBuffer? dynamicIndices;
    private VertexPositionColorTexture[] scratch = new VertexPositionColorTexture[1024];
    private FontSystem? defaultFont;
    private XnaTexture? textTexture;
    private long frame;

    /// <summary>Font files; the first is the default for 3D text and the others are glyph fallbacks.</summary>
    public SceneRenderer3D(params string[] fontPaths) => this.fontPaths = fontPaths;

    GraphicsDevice IFontStashRenderer2.GraphicsDevice => device;

    public void Initialize(GraphicsDevice graphicsDevice)
    {
        device = graphicsDevice;
        effect = new BasicEffect(device) { LightingEnabled = false, VertexColorEnabled = true };
        try
        {
            if (fontPaths.Length > 0)
            {
                defaultFont = new FontSystem();
                foreach (var p in fontPaths) defaultFont.AddFont(File.ReadAllBytes(p));
            }
        }
        catch (Exception e)
        {
            Log.Error($"The 3D text fonts could not be loaded: {e.Message}");
            defaultFont = null;
        }
    }

    public void Draw(GraphicsDevice graphicsDevice, EngineRuntime runtime)
    {
        BeginFrame(graphicsDevice, runtime);
        var cameras = RenderWorld.Current.Cameras;
        for (int c = 0; c < cameras.Count; c++)
            if (cameras[c].IsActiveAndEnabled) DrawLayer(graphicsDevice, new FrameLayer(cameras[c]));
        EndFrame(graphicsDevice);
    }

    private Viewport full;

    public FrameLayerKind Draws => FrameLayerKind.Camera;

    public void BeginFrame(GraphicsDevice graphicsDevice, EngineRuntime runtime)
    {
        frame++;
        RenderWorld.Current.SortCameras();
        full = device.Viewport;
        RenderWorld.Current.TakePreloads(preloadTextures, preloadMeshes, preloadStates);
        if (preloadTextures.Count + preloadMeshes.Count + preloadStates.Count > 0) Preload();
    }

    private readonly List<EngineTexture> preloadTextures = new();
    private readonly List<Mesh> preloadMeshes = new();
    private readonly List<(Material Material, EngineTexture? Texture, MeshTopology Topology)> preloadStates = new();
    private readonly VertexPositionColorTexture[] degenerate = new VertexPositionColorTexture[3];

    /// <summary>Uploads what a scene asked to have ready; kept well past the eviction age, since it is waiting for its first use.</summary>
    private void Preload()
    {
        const long Grace = 6000;
        foreach (var t in preloadTextures)
        {
            Upload(t);
            if (textures.TryGetValue(t, out var gpu)) gpu.LastUsed = frame + Grace;
        }
        foreach (var m in preloadMeshes)
            if (MeshBuffers(m) is { } gpu) gpu.LastUsed = frame + Grace;
        // A software driver builds its code for a combination of blend, depth, culling and texture states the first
        // time one is drawn: draw each combination once with a triangle that covers no pixel.
        effect.World = effect.View = effect.Projection = Matrix.Identity;
        foreach (var (material, texture, topology) in preloadStates)
        {
            ApplyState(material, DrawKind.Dynamic, material.IsTransparent);
            BindTexture(texture);
            foreach (var pass in effect.CurrentTechnique.Passes)
            {
                pass.Apply();
                if (topology == MeshTopology.Lines) device.DrawUserPrimitives(PrimitiveType.LineList, degenerate, 0, 1);
                else device.DrawUserPrimitives(PrimitiveType.TriangleList, degenerate, 0, 1);
            }
        }
        preloadTextures.Clear();
        preloadMeshes.Clear();
        preloadStates.Clear();
    }

    public void DrawLayer(GraphicsDevice graphicsDevice, in FrameLayer layer)
    {
        if (layer.Kind != FrameLayerKind.Camera || layer.Camera is not { IsActiveAndEnabled: true } camera) return;
        DrawCamera(camera, full);
        device.Viewport = full;
    }

    public void EndFrame(GraphicsDevice graphicsDevice)
    {
        device.Viewport = full;
        device.BlendState = BlendState.AlphaBlend;
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = CullNone;
        if (frame % 300 == 0) Evict();
    }

    private void DrawCamera(Camera camera, Viewport full)
    {
        var vr = camera.Viewport;
        int x = (int)MathF.Round(full.X + vr.x * full.Width);
        int w = Math.Max(1, (int)MathF.Round(vr.width * full.Width));
        int h = Math.Max(1, (int)MathF.Round(vr.height * full.Height));
        // The engine's viewport origin is the bottom left, the device's the top left.
        int y = (int)MathF.Round(full.Y + (1f - vr.y - vr.height) * full.Height);
        device.Viewport = new Viewport(x, y, w, h);
        var bg = camera.BackgroundColor;
        if (camera.ClearFlags == CameraClearFlags.SolidColor)
            device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil, new Vector4(bg.r, bg.g, bg.b, bg.a), 1f, 0);
        else if (camera.ClearFlags == CameraClearFlags.DepthOnly)
            device.Clear(ClearOptions.DepthBuffer | ClearOptions.Stencil, Vector4.Zero, 1f, 0);

        list.Build(camera);
        if (list.Items.Count == 0) return;
        list.PackIndicesInDrawOrder();
        effect.View = ToXna(camera.ViewMatrix);
        effect.Projection = ToXna(camera.ProjectionMatrix);
        UploadDynamic();

        var items = list.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            // Runs of generated geometry that share every state go out as one call: software rasterisers
            // pay per call, and a scenery has dozens of lines and particle systems.
            while (i + 1 < items.Count && Engine.Rendering.DrawItem.CanBatch(item, items[i + 1]))
            {
                item.IndexCount += items[i + 1].IndexCount;
                i++;
            }
            try { DrawItem(item); }
            catch (Exception e) { Log.Error($"Drawing {item.Renderer.GetType().Name} on '{item.Renderer.GameObject.Name}' failed.", e); }
        }
    }

    private void ApplyState(Material m, DrawKind kind, bool transparent)
    {
        device.BlendState = kind == DrawKind.Text ? BlendState.AlphaBlend : m.Mode switch
        {
            RenderMode.Additive => Additive,
            RenderMode.AlphaBlend => BlendState.NonPremultiplied,
            _ => transparent ? BlendState.NonPremultiplied : BlendState.Opaque,
        };
        device.DepthStencilState = transparent ? DepthStencilState.DepthRead : DepthStencilState.Default;
        device.RasterizerState = m.DoubleSided || kind == DrawKind.Text ? CullNone : CullBack;
        effect.DiffuseColor = new Vector3(m.Color.r, m.Color.g, m.Color.b);
        effect.Alpha = m.Color.a;
        effect.VertexColorEnabled = true;
    }

    private void DrawItem(in DrawItem item)
    {
        var m = item.Material;
        ApplyState(m, item.Kind, item.IsTransparent);

        switch (item.Kind)
        {
            case DrawKind.Mesh:
            {
                var gpu = MeshBuffers(item.Mesh!);
                if (gpu is null) return;
                BindTexture(item.Texture);
                effect.World = ToXna(item.World);
                device.SetVertexBuffer(gpu.Vertices);
                device.Indices = gpu.Indices;
                var lines = item.Topology == MeshTopology.Lines;
                foreach (var pass in effect.CurrentTechnique.Passes)
                {
                    pass.Apply();
                    device.DrawIndexedPrimitives(lines ? PrimitiveType.LineList : PrimitiveType.TriangleList, 0, 0, lines ? gpu.IndexCount / 2 : gpu.IndexCount / 3);
                }
                break;
            }
            case DrawKind.Dynamic:
            {
                if (dynamicVertices is null || dynamicIndices is null) return;
                BindTexture(item.Texture);
                effect.World = Matrix.Identity;
                device.SetVertexBuffer(dynamicVertices);
                device.Indices = dynamicIndices;
                var lines = item.Topology == MeshTopology.Lines;
                foreach (var pass in effect.CurrentTechnique.Passes)
                {
                    pass.Apply();
                    device.DrawIndexedPrimitives(lines ? PrimitiveType.LineList : PrimitiveType.TriangleList, 0, item.FirstIndex, lines ? item.IndexCount / 2 : item.IndexCount / 3);
                }
                break;
            }
            case DrawKind.Text:
                DrawText((TextMesh)item.Renderer, item.World);
                break;
        }
    }

    // ----- generated geometry -----

    private void UploadDynamic()
    {
        var n = list.VertexCount;
        if (n == 0) return;
        if (scratch.Length < n) scratch = new VertexPositionColorTexture[Math.Max(n, scratch.Length * 2)];
        var src = list.Vertices;
        for (int i = 0; i < n; i++)
        {
            ref readonly var v = ref src[i];
            scratch[i] = new VertexPositionColorTexture(
                new Vector3(v.Position.X, v.Position.Y, v.Position.Z),
                new XnaColor(v.Color.r, v.Color.g, v.Color.b, v.Color.a),
                new Vector2(v.UV.X, 1f - v.UV.Y));
        }
        if (dynamicVertices is null || dynamicVertices.VertexCount < n)
        {
            dynamicVertices?.Dispose();
            dynamicVertices = new DynamicVertexBuffer(device, VertexPositionColorTexture.VertexDeclaration, Math.Max(n, 4096), BufferUsage.WriteOnly);
        }
        dynamicVertices.SetData(scratch, 0, n, SetDataOptions.Discard);
        var indexCount = list.IndexCount;
        if (dynamicIndices is null || dynamicIndices.IndexCount < indexCount)
        {
            dynamicIndices?.Dispose();
            dynamicIndices = new DynamicIndexBuffer(device, IndexElementSize.ThirtyTwoBits, Math.Max(indexCount, 8192), BufferUsage.WriteOnly);
        }
        dynamicIndices.SetData(list.IndexArray, 0, indexCount, SetDataOptions.Discard);
    }

    // ----- meshes -----

    private sealed class GpuMesh
    {
        public VertexBuffer Vertices = null!;
        public IndexBuffer Indices = null!;
        public int IndexCount;
        public int Version;
        public long LastUsed;
    }

    private GpuMesh? MeshBuffers(Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var gpu) && gpu.Version == mesh.Version)
        {
            gpu.LastUsed = frame;
            return gpu;
        }
        var verts = mesh.VertexSpan;
        var idx = mesh.IndexSpan;
        if (verts.Length == 0 || idx.Length == 0) return null;
        var uvs = mesh.UVSpan;
        var cols = mesh.ColorSpan;
        var data = new VertexPositionColorTexture[verts.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            var c = cols.IsEmpty ? Engine.Color.White : cols[i];
            var uv = uvs.IsEmpty ? System.Numerics.Vector2.Zero : uvs[i];
            data[i] = new VertexPositionColorTexture(new Vector3(verts[i].X, verts[i].Y, verts[i].Z), new XnaColor(c.r, c.g, c.b, c.a), new Vector2(uv.X, 1f - uv.Y));
        }
        // Same sizes (a recolour, a moved vertex): refill the buffers in place.
        if (gpu is not null && (gpu.Vertices.VertexCount != data.Length || gpu.Indices.IndexCount != idx.Length))
        {
            gpu.Vertices.Dispose();
            gpu.Indices.Dispose();
            gpu = null;
        }
        if (gpu is null)
        {
            gpu = new GpuMesh
            {
                Vertices = new VertexBuffer(device, VertexPositionColorTexture.VertexDeclaration, data.Length, BufferUsage.WriteOnly),
                Indices = new IndexBuffer(device, IndexElementSize.ThirtyTwoBits, idx.Length, BufferUsage.WriteOnly),
            };
        }
        gpu.Vertices.SetData(data);
        gpu.Indices.SetData(idx.ToArray());
        gpu.IndexCount = idx.Length;
        gpu.Version = mesh.Version;
        gpu.LastUsed = frame;
        meshes[mesh] = gpu;
        return gpu;
    }

    // ----- textures -----

    private sealed class GpuTexture
    {
        public XnaTexture Texture = null!;
        public int Version;
        public long LastUsed;
    }

    private void BindTexture(EngineTexture? texture)
    {
        var gpu = texture is null ? null : Upload(texture);
        effect.TextureEnabled = gpu is not null;
        effect.Texture = gpu;
        if (texture is not null)
            device.SamplerStates[0] = (texture.FilterMode, texture.WrapMode) switch
            {
                (FilterMode.Point, WrapMode.Repeat) => SamplerState.PointWrap,
                (FilterMode.Point, _) => SamplerState.PointClamp,
                (_, WrapMode.Repeat) => SamplerState.LinearWrap,
                _ => SamplerState.LinearClamp,
            };
    }

    /// <summary>The GPU copy of a texture, uploaded again whenever its version moves.</summary>
    private XnaTexture Upload(EngineTexture texture)
    {
        if (textures.TryGetValue(texture, out var gpu) && gpu.Version == texture.Version)
        {
            gpu.LastUsed = frame;
            return gpu.Texture;
        }
        if (gpu is null || gpu.Texture.Width != texture.Width || gpu.Texture.Height != texture.Height)
        {
            gpu?.Texture.Dispose();
            gpu = new GpuTexture { Texture = new XnaTexture(device, texture.Width, texture.Height, false, SurfaceFormat.Color) };
            textures[texture] = gpu;
        }
        // Both keep row 0 at the top and RGBA bytes in order, so the pixels go up as they are.
        gpu.Texture.SetData(texture.Pixels);
        gpu.Version = texture.Version;
        gpu.LastUsed = frame;
        return gpu.Texture;
    }

    private void Evict()
    {
        foreach (var (key, gpu) in textures.ToArray())
            if (frame - gpu.LastUsed > 600) { gpu.Texture.Dispose(); textures.Remove(key); }
        foreach (var (key, gpu) in meshes.ToArray())
            if (frame - gpu.LastUsed > 600) { gpu.Vertices.Dispose(); gpu.Indices.Dispose(); meshes.Remove(key); }
    }

    // ----- text -----

    private const int TextPixelSize = 64;

    private FontSystem? FontFor(TextMesh text)
    {
        if (string.IsNullOrEmpty(text.FontName) || fontPaths.Length == 0) return defaultFont;
        if (fonts.TryGetValue(text.FontName, out var system)) return system;
        var dir = Path.GetDirectoryName(fontPaths[0]) ?? "";
        var path = Path.Combine(dir, Path.GetFileName(text.FontName));
        try
        {
            system = new FontSystem();
            system.AddFont(File.ReadAllBytes(path));
            for (int i = 1; i < fontPaths.Length; i++) system.AddFont(File.ReadAllBytes(fontPaths[i]));
        }
        catch (Exception e)
        {
            Log.Error($"The font '{text.FontName}' could not be loaded ({e.Message}); the default font is used.");
            system = defaultFont;
        }
        if (system is not null) fonts[text.FontName] = system;
        return system;
    }

    private void DrawText(TextMesh text, System.Numerics.Matrix4x4 world)
    {
        var system = FontFor(text);
        if (system is null) return;
        var font = system.GetFont(TextPixelSize);
        var size = font.MeasureString(text.Text);
        float ox = ((int)text.Anchor % 3) switch { 0 => 0f, 1 => size.X / 2, _ => size.X };
        float oy = ((int)text.Anchor / 3) switch { 0 => 0f, 1 => size.Y / 2, _ => size.Y };
        var k = text.CharacterSize / Math.Max(1, font.LineHeight);
        // Glyph layout runs right and down in pixels; the text plane runs right and up in world units.
        effect.World = Matrix.CreateTranslation(-ox, -oy, 0) * Matrix.CreateScale(k, -k, 1) * ToXna(world);
        var c = text.Color;
        textQuads.Clear();
        textTexture = null;
        // Glyph textures hold premultiplied alpha, so the tint is premultiplied too.
        font.DrawText(this, text.Text, Vector2.Zero, new XnaColor(c.r * c.a, c.g * c.a, c.b * c.a, c.a));
        FlushText();
    }

    void IFontStashRenderer2.DrawQuad(XnaTexture texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        if (textTexture is not null && textTexture != texture) FlushText();
        textTexture = texture;
        textQuads.Add(topLeft); textQuads.Add(topRight); textQuads.Add(bottomLeft);
        textQuads.Add(topRight); textQuads.Add(bottomRight); textQuads.Add(bottomLeft);
    }

    private void FlushText()
    {
        if (textTexture is null || textQuads.Count == 0) return;
        effect.TextureEnabled = true;
        effect.Texture = textTexture;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        var data = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(textQuads).ToArray();
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserPrimitives(PrimitiveType.TriangleList, data, 0, data.Length / 3);
        }
        textQuads.Clear();
    }

    private static Matrix ToXna(in System.Numerics.Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44);
}
