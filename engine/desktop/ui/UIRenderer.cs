using Engine.UI;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Engine.Desktop.UI;

/// <summary>
/// Draws every root canvas, lowest sort order first, from the headless draw lists: textured triangles
/// through a vertex-colour effect, text runs with FontStashSharp (the same font files and fallback order
/// the engine measures with), masks as scissor rectangles. GPU textures are cached per engine texture and
/// re-uploaded when its version changes.
/// </summary>
public sealed class UIRenderer : ILayeredRenderer
{
    private readonly List<UIDrawList> lists = new();
    private readonly Dictionary<Engine.Texture2D, (int Version, XnaTexture Texture)> textures = new(ReferenceEqualityComparer.Instance);
    private readonly string fontFolder;
    private VertexPositionColorTexture[] vertices = new VertexPositionColorTexture[4096];
    private BasicEffect? effect;
    private SpriteBatch? batch;
    private FontSystem? regular, bold;
    private RasterizerState? scissorOn;

    public UIRenderer(string fontFolder) => this.fontFolder = fontFolder;

    public void Initialize(GraphicsDevice device)
    {
        effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        batch = new SpriteBatch(device);
        scissorOn = new RasterizerState { CullMode = CullMode.None, ScissorTestEnable = true };
        regular = LoadFonts(FontLibrary.RegularChain);
        bold = LoadFonts(FontLibrary.BoldChain);
    }

    private FontSystem? LoadFonts(string[] files)
    {
        var system = new FontSystem();
        int loaded = 0;
        foreach (var f in files)
        {
            var path = Path.Combine(fontFolder, f);
            try { system.AddFont(File.ReadAllBytes(path)); loaded++; }
            catch (Exception e) { Log.Error($"The UI font '{path}' could not be loaded: {e.Message}"); }
        }
        return loaded > 0 ? system : null;
    }

    public void Draw(GraphicsDevice device, EngineRuntime runtime)
    {
        BeginFrame(device, runtime);
        if (!ready) return;
        Prepare(device);
        foreach (var list in lists) DrawList(device, list, width, height);
        Restore(device);
    }

    private bool ready;

    public FrameLayerKind Draws => FrameLayerKind.Canvas;
    private int width, height;

    public void BeginFrame(GraphicsDevice device, EngineRuntime runtime)
    {
        var ui = UIManager.Current;
        ready = ui is not null && effect is not null && batch is not null;
        if (!ready) { lists.Clear(); return; }
        ui!.BuildDrawLists(lists);
        var vp = device.Viewport;
        width = vp.Width; height = vp.Height;
    }

    public void DrawLayer(GraphicsDevice device, in FrameLayer layer)
    {
        if (!ready || layer.Kind != FrameLayerKind.Canvas) return;
        foreach (var list in lists)
        {
            if (!ReferenceEquals(list.Canvas, layer.Canvas)) continue;
            Prepare(device);
            DrawList(device, list, width, height);
            Restore(device);
            return;
        }
    }

    public void EndFrame(GraphicsDevice device) { }

    private void Prepare(GraphicsDevice device)
    {
        effect!.World = Matrix.Identity;
        effect.View = Matrix.Identity;
        effect.Projection = Matrix.CreateOrthographicOffCenter(0, width, height, 0, 0, 1);
        device.BlendState = BlendState.NonPremultiplied;
        device.DepthStencilState = DepthStencilState.None;
        device.SamplerStates[0] = SamplerState.LinearClamp;
    }

    private void Restore(GraphicsDevice device)
    {
        device.ScissorRectangle = new Rectangle(0, 0, width, height);
        device.RasterizerState = RasterizerState.CullNone;
    }

    private void DrawList(GraphicsDevice device, UIDrawList list, int width, int height)
    {
        var canvas = list.Canvas;
        float s = height / (canvas?.ReferenceHeight ?? Canvas.DefaultReferenceHeight);
        XnaVector2 ToPixel(System.Numerics.Vector2 p) => new(width * 0.5f + p.X * s, height * 0.5f - p.Y * s);
        Rectangle? scissor = null;
        device.RasterizerState = scissorOn;
        device.ScissorRectangle = new Rectangle(0, 0, width, height);
        int i = 0;
        var cmds = list.Commands;
        while (i < cmds.Count)
        {
            var c = cmds[i];
            switch (c.Kind)
            {
                case DrawCommandKind.Clip:
                    if (c.Clip is { } r)
                    {
                        var a = ToPixel(new System.Numerics.Vector2(r.xMin, r.yMax));
                        var b = ToPixel(new System.Numerics.Vector2(r.xMax, r.yMin));
                        int x0 = Math.Clamp((int)MathF.Floor(a.X), 0, width), y0 = Math.Clamp((int)MathF.Floor(a.Y), 0, height);
                        int x1 = Math.Clamp((int)MathF.Ceiling(b.X), 0, width), y1 = Math.Clamp((int)MathF.Ceiling(b.Y), 0, height);
                        scissor = new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                    }
                    else scissor = null;
                    device.ScissorRectangle = scissor ?? new Rectangle(0, 0, width, height);
                    i++;
                    break;
                case DrawCommandKind.Triangles:
                    DrawTriangles(device, list, c, ToPixel);
                    i++;
                    break;
                case DrawCommandKind.Text:
                    batch!.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied, SamplerState.LinearClamp, DepthStencilState.None, scissorOn);
                    while (i < cmds.Count && cmds[i].Kind == DrawCommandKind.Text)
                    {
                        DrawText(cmds[i], s, ToPixel);
                        i++;
                    }
                    batch.End();
                    device.BlendState = BlendState.NonPremultiplied;
                    device.DepthStencilState = DepthStencilState.None;
                    device.RasterizerState = scissorOn;
                    break;
                default: i++; break;
            }
        }
    }

    private void DrawTriangles(GraphicsDevice device, UIDrawList list, DrawCommand c, Func<System.Numerics.Vector2, XnaVector2> toPixel)
    {
        if (c.VertexCount < 3 || c.Texture is null) return;
        if (vertices.Length < c.VertexCount) vertices = new VertexPositionColorTexture[Math.Max(c.VertexCount, vertices.Length * 2)];
        for (int k = 0; k < c.VertexCount; k++)
        {
            var v = list.Vertices[c.VertexStart + k];
            var p = toPixel(v.Position);
            vertices[k] = new VertexPositionColorTexture(new Vector3(p.X, p.Y, 0), new XnaColor(v.Color.r, v.Color.g, v.Color.b, v.Color.a), new XnaVector2(v.Uv.X, v.Uv.Y));
        }
        // A plain fill (panels, bars, the dimming filter) samples a white texel: the vertex colour alone gives the
        // same pixels without a texture fetch per pixel, which a software rasteriser pays for over large areas.
        bool plain = IsPlainWhite(c.Texture);
        effect!.TextureEnabled = !plain;
        if (!plain)
        {
            effect.Texture = Upload(device, c.Texture);
            device.SamplerStates[0] = c.Texture.FilterMode == Engine.FilterMode.Point ? SamplerState.PointClamp : SamplerState.LinearClamp;
        }
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserPrimitives(PrimitiveType.TriangleList, vertices, 0, c.VertexCount / 3);
        }
    }

    private void DrawText(DrawCommand c, float canvasScale, Func<System.Numerics.Vector2, XnaVector2> toPixel)
    {
        var system = c.Bold ? bold ?? regular : regular;
        if (system is null || string.IsNullOrEmpty(c.Text)) return;
        var m = c.Matrix;
        var origin = System.Numerics.Vector2.Transform(c.Origin, m);
        var axisX = new System.Numerics.Vector2(m.M11, m.M12);
        float nodeScale = axisX.Length();
        float rotation = -MathF.Atan2(m.M12, m.M11);
        float pixelSize = c.FontSize * canvasScale * nodeScale;
        if (pixelSize < 1) return;
        // Fonts are rasterised at whole pixel sizes; the remainder is a scale.
        var size = Math.Max(1, (int)MathF.Round(pixelSize));
        var font = system.GetFont(size);
        if (warmedFonts.Add((system, size)))
        {
            // Counters (score, combo, timers) show new digits for a while after they appear; a glyph is rasterised
            // the first time it is drawn, so the digits of a new font size are drawn once, unseen, with its first text.
            font.DrawText(batch!, WarmGlyphs, new XnaVector2(-100000, -100000), XnaColor.Transparent);
        }
        var scale = pixelSize / size;
        font.DrawText(batch!, c.Text, toPixel(origin), new XnaColor(c.Color.r, c.Color.g, c.Color.b, c.Color.a),
            rotation: rotation, scale: new XnaVector2(scale, scale));
    }

    private readonly Dictionary<Engine.Texture2D, (int Version, bool White)> plainTextures = new(ReferenceEqualityComparer.Instance);

    /// <summary>True for a small texture whose every pixel is opaque white (checked again when its version moves).</summary>
    private bool IsPlainWhite(Engine.Texture2D texture)
    {
        if (texture.Width * texture.Height > 64) return false;
        if (plainTextures.TryGetValue(texture, out var known) && known.Version == texture.Version) return known.White;
        bool white = true;
        foreach (var p in texture.Pixels)
            if (p.r != 255 || p.g != 255 || p.b != 255 || p.a != 255) { white = false; break; }
        plainTextures[texture] = (texture.Version, white);
        return white;
    }

    private const string WarmGlyphs = "0123456789.,:%+-x";
    private readonly HashSet<(FontSystem, int)> warmedFonts = new();

    private XnaTexture Upload(GraphicsDevice device, Engine.Texture2D texture)
    {
        if (textures.TryGetValue(texture, out var entry) && entry.Version == texture.Version) return entry.Texture;
        XnaTexture gpu;
        if (entry.Texture is not null && entry.Texture.Width == texture.Width && entry.Texture.Height == texture.Height) gpu = entry.Texture;
        else
        {
            entry.Texture?.Dispose();
            gpu = new XnaTexture(device, texture.Width, texture.Height, false, SurfaceFormat.Color);
        }
        var data = new XnaColor[texture.Pixels.Length];
        for (int k = 0; k < data.Length; k++)
        {
            var p = texture.Pixels[k];
            data[k] = new XnaColor(p.r, p.g, p.b, p.a);
        }
        gpu.SetData(data);
        textures[texture] = (texture.Version, gpu);
        return gpu;
    }
}
