using Engine;
using Engine.Rendering;

namespace Zr.Gameplay;

/// <summary>
/// Keeps the whole note field inside a narrow window. Charts place notes up to <see cref="ChartHalfWidth"/>
/// from the centre; with the position and size settings that can be wider than a 4:3 or square window, so the
/// field (the note camera's view and the touch canvas together) is scaled down until every touch area fits.
/// At 16:9 the scale stays 1.
/// </summary>
public static class ZrNoteFieldFit
{
    public const float ChartHalfWidth = 360f;
    /// <summary>Canvas units kept free between the outermost touch area and the window's edge.</summary>
    public const float Margin = 40f;
    /// <summary>The field's scale for a canvas of that width (canvas units, 1536 high).</summary>
    public static float Scale(float canvasWidth, ZrPlaySettings s)
    {
        float shift = Math.Max(s.Assistance_JudgementAreaCentralShift, s.Assistance_NoteVisualPositionCentralShift);
        float halfSide = (250f * s.Assistance_NoteVisualSizeMultipler + s.Gameplay_TouchAreaIncrement) * 0.5f;
        float needX = 2f * ChartHalfWidth * shift + halfSide + Margin;
        // Only the width: a 16:9 window shows the field as designed, whatever the settings.
        float scale = Math.Min(1f, canvasWidth * 0.5f / needX);
        return float.IsFinite(scale) && scale > 0.1f ? scale : 1f;
    }

    /// <summary>The scale for the current window.</summary>
    public static float Current =>
        Screen.Height > 0 ? Scale(NoteTouchEventDispatcher.CanvasHeight * Screen.Width / Screen.Height, ZrPlaySettings.Current) : 1f;

    /// <summary>Vertical field of view of the note camera that shows the field at that scale.</summary>
    public static float FieldOfView(float scale) =>
        2f * MathF.Atan(NoteTouchEventDispatcher.CanvasHeight / scale * 0.25f / ZrTheaterSceneBuilder.CameraDistance) * Mathf.Rad2Deg;
}

/// <summary>Follows the window's shape each frame: the note camera's view and the touch preview's scale.</summary>
public class ZrNoteFieldFitter : Behaviour
{
    public Camera? noteCamera;
    public Transform? previewRoot;

    protected override void OnLateUpdate()
    {
        float scale = ZrNoteFieldFit.Current;
        if (noteCamera is not null) noteCamera.FieldOfView = ZrNoteFieldFit.FieldOfView(scale);
        if (previewRoot is not null) previewRoot.LocalScale = new System.Numerics.Vector3(scale, scale, 1f);
    }
}
