using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.Desktop;

/// <summary>Draws <see cref="HostStatus.Message"/> in the top-left corner when one is set.</summary>
public sealed class StatusOverlayRenderer : IDesktopRenderer
{
    private readonly string[] fontPaths;
    private SpriteBatch? batch;
    private DynamicSpriteFont? font;

    /// <summary>Fonts in fallback order: the first that has a glyph draws it.</summary>
    public StatusOverlayRenderer(params string[] fontPaths) => this.fontPaths = fontPaths;

    public void Initialize(GraphicsDevice device)
    {
        batch = new SpriteBatch(device);
        try
        {
            var system = new FontSystem();
            foreach (var path in fontPaths) system.AddFont(File.ReadAllBytes(path));
            font = system.GetFont(22);
        }
        catch (Exception e)
        {
            Log.Error($"The status fonts could not be loaded: {e.Message}");
        }
    }

    public void Draw(GraphicsDevice device, EngineRuntime runtime)
    {
        var message = HostStatus.Message;
        if (message is null || font is null || batch is null) return;
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend);
        font.DrawText(batch, message, new Vector2(24, 24), Microsoft.Xna.Framework.Color.White);
        batch.End();
    }
}
