using Engine;
using Engine.UI;
using Zr;
using Zr.UI;

namespace Tests.Menu.Widgets;

public sealed class LatestTextureRequestTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public LatestTextureRequestTests() => new GameObject("assets").AddComponent<ZrAssetManager>();

    public void Dispose() => host.Dispose();

    [Fact]
    public void AReusedImageShowsOnlyTheNewestRequestsPictureAndKeepsItsOwnWhenOneIsMissing()
    {
        var image = new GameObject("cover", new RectTransform()).AddComponent<Image>();
        var request = new LatestTextureRequest(() => image);
        request.Request("CV_COLOSSEUM");
        request.Request("CV_SALTWIND");   // the cell now shows another chart before the first load answered
        host.StepFrames(3);
        Assert.Equal("ZrTextures/CV_SALTWIND", request.LatestPath);
        Assert.Contains("SALTWIND", image.Texture!.Name);
        var shown = image.Texture;
        request.Request("CV_NOSUCHCOVER");
        host.StepFrames(3);
        Assert.Same(shown, image.Texture);
    }
}
