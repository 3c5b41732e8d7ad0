using Engine;
using Engine.UI;

namespace Zr.UI;

/// <summary>
/// Loads textures into one image by id and shows only the answer to the newest request: a reused cell never
/// shows a picture that was asked for on behalf of the record it showed before. The image keeps its previous
/// texture until the newest load arrives, and a missing texture leaves it as it is.
/// </summary>
public sealed class LatestTextureRequest
{
    private readonly Func<Image?> image;
    private string? latestPath;

    public LatestTextureRequest(Func<Image?> image) => this.image = image;

    /// <summary>The path of the newest request (none before the first).</summary>
    public string? LatestPath => latestPath;

    public void Request(string textureId)
    {
        var path = ZrAssetManager.GetAssetResourcePath(textureId ?? "", ZrAssetManager.AssetType.Texture);
        // Asked again for the picture it shows or is loading: nothing to do (a refill reuses cells this way).
        if (path == latestPath) return;
        latestPath = path;
        ZrAssetManager.LoadResourceAsync<Texture2D>(path, Apply);
    }

    private void Apply(string path, Texture2D? texture)
    {
        if (path != latestPath || texture is null) return;
        var target = image();
        if (target.Alive()) target!.Texture = texture;
    }
}
