using Engine.Rendering;
using Engine.UI;

namespace Engine;

public enum FrameLayerKind { Camera, Canvas }

/// <summary>One pass of the frame: a camera's view or a root canvas.</summary>
public readonly struct FrameLayer
{
    public FrameLayer(Camera camera) { Kind = FrameLayerKind.Camera; Camera = camera; Canvas = null; }
    public FrameLayer(Canvas canvas) { Kind = FrameLayerKind.Canvas; Canvas = canvas; Camera = null; }

    public FrameLayerKind Kind { get; }
    public Camera? Camera { get; }
    public Canvas? Canvas { get; }

    public override string ToString() => Kind == FrameLayerKind.Camera ? $"camera '{Camera!.GameObject.Name}'" : $"canvas '{Canvas!.GameObject.Name}'";
}

/// <summary>
/// The order in which a frame's cameras and root canvases are drawn, bottom first. Cameras and canvases share
/// one key: a camera sits at its <see cref="Camera.Depth"/>; a canvas with <see cref="Canvas.CameraDepth"/> set
/// sits at that depth, after the cameras of the same depth (so a dimming canvas at depth 5 covers a scenery
/// camera at 0 and lies under a note camera at 10); an overlay canvas (no camera depth) comes after every
/// camera. Ties keep camera order and then canvas order (sort order, then registration).
/// </summary>
public static class FrameLayers
{
    /// <summary>Merges the sorted active cameras and the sorted root canvases into <paramref name="into"/>.</summary>
    public static void Build(IReadOnlyList<Camera> sortedCameras, IReadOnlyList<Canvas> sortedCanvases, List<FrameLayer> into)
    {
        into.Clear();
        int c = 0, k = 0;
        while (c < sortedCameras.Count || k < sortedCanvases.Count)
        {
            if (c < sortedCameras.Count && !sortedCameras[c].IsActiveAndEnabled) { c++; continue; }
            bool takeCamera = k >= sortedCanvases.Count
                || (c < sortedCameras.Count && sortedCameras[c].Depth <= Canvas.LayerDepth(sortedCanvases[k]));
            if (takeCamera) into.Add(new FrameLayer(sortedCameras[c++]));
            else into.Add(new FrameLayer(sortedCanvases[k++]));
        }
    }

    /// <summary>The layers of the current run: its render world's cameras and its UI's root canvases.</summary>
    public static void BuildCurrent(List<FrameLayer> into)
    {
        var world = RenderWorld.Current;
        world.SortCameras();
        var ui = UIManager.Current;
        Build(world.Cameras, ui is null ? Array.Empty<Canvas>() : ui.RootCanvases(), into);
    }
}
