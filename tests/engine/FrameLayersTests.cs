using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Tests.Engine;

/// <summary>Cameras and canvases drawn in one order: a canvas with a camera depth lies between cameras.</summary>
public sealed class FrameLayersTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static Camera MakeCamera(string name, float depth) =>
        new GameObject(name).AddComponent<Camera>(c => c.Depth = depth);

    private static Canvas MakeCanvas(string name, int sortOrder, float? cameraDepth = null)
    {
        var go = new GameObject(name, new RectTransform());
        var canvas = go.AddComponent<Canvas>(c => { c.SortOrder = sortOrder; c.CameraDepth = cameraDepth; });
        var image = new GameObject("Full", new RectTransform(), go).AddComponent<Image>();
        var rt = image.GameObject.Rect()!;
        rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.SizeDelta = Vector2.Zero;
        return canvas;
    }

    private List<string> Order()
    {
        host.Step();
        var layers = new List<FrameLayer>();
        FrameLayers.BuildCurrent(layers);
        return layers.Select(l => l.Kind == FrameLayerKind.Camera ? l.Camera!.GameObject.Name : l.Canvas!.GameObject.Name).ToList();
    }

    [Fact]
    public void AFilterCanvasLiesBetweenTheSceneryAndTheNoteCameraAndOverlaysComeLast()
    {
        // Made in a scrambled order: the order drawn must not depend on it.
        MakeCanvas("Play UI", 10);
        MakeCamera("Note Camera", 10);
        MakeCanvas("Markers", 20);
        MakeCanvas("Filter", 0, cameraDepth: 5);
        MakeCamera("Scenery Camera", 0);
        Assert.Equal(new[] { "Scenery Camera", "Filter", "Note Camera", "Play UI", "Markers" }, Order());
    }

    [Fact]
    public void TiesPutCamerasFirstThenCanvasesBySortOrderThenCreation()
    {
        MakeCanvas("B", 1, cameraDepth: 0);
        MakeCanvas("A", 0, cameraDepth: 0);
        MakeCanvas("C", 1, cameraDepth: 0);
        MakeCamera("Cam", 0);
        MakeCamera("Disabled", 3).Enabled = false;
        Assert.Equal(new[] { "Cam", "A", "B", "C" }, Order());
    }

    [Fact]
    public void PointersHitOverlayCanvasesBeforeACanvasDrawnAmongTheCameras()
    {
        // The camera-depth canvas has the higher sort order, but it is drawn below the overlay, so it is hit second.
        var filter = MakeCanvas("Filter", 100, cameraDepth: 5);
        var ui = MakeCanvas("Play UI", 10);
        host.Step();
        var hits = UIManager.Current!.Raycast(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        Assert.Equal(new[] { ui.GameObject, filter.GameObject }, hits.Select(g => g.GameObject.Parent!).ToArray());
    }
}
