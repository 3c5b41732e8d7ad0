using System.Numerics;
using Engine;
using Engine.UI;

namespace Zr.Gameplay;

/// <summary>
/// A note's invisible square on the judgement canvas (canvas units, origin at the screen centre): its anchored
/// position, side length and rotation about the view axis in degrees. On a UI object the square is also its
/// rectangle, so the engine's pointer hits and the dispatcher's point test agree; the object's graphic is a
/// pointer target while <see cref="RaycastTarget"/> is set.
/// </summary>
public sealed class ZrTouchArea : Component
{
    private Vector2 anchoredPosition;
    private float side = 250f;
    private float rotationZ;
    private bool raycastTarget = true;

    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set { anchoredPosition = value; if (Transform is RectTransform rt) rt.AnchoredPosition = value; }
    }

    public float Side
    {
        get => side;
        set { side = value; if (Transform is RectTransform rt) rt.SizeDelta = new Vector2(value, value); }
    }

    public float RotationZ
    {
        get => rotationZ;
        set { rotationZ = value; if (Transform is RectTransform rt) rt.RotationZ = value; }
    }

    /// <summary>Whether pointer events may reach it (off while autoplay plays).</summary>
    public bool RaycastTarget
    {
        get => raycastTarget;
        set { raycastTarget = value; if (GetComponent<Graphic>() is { } g) g.RaycastTarget = value; }
    }
}

/// <summary>Hit sounds of a judgement (the audio side implements it).</summary>
public interface IZrHitSoundPlayer
{
    void PlayOnceMutual(float tag, ZrScoringSystem.NoteHitType hitType, Vector3 position);
}

/// <summary>Hit effects of a judgement (the effects side implements it).</summary>
public interface IZrHitEffectPlayer
{
    void playNoteExplosionEffect(Vector3 position, Color color, float angle, float size);
    void playHoldNoteExplosionEffect(Vector3 position, Color color, float angle, float size);
    void playSmallBurstEffect(Vector3 position, float size);
}

/// <summary>A pointer from the UI's pointer events: its id and its movement since the previous frame.</summary>
public interface IZrNotePointer
{
    int PointerId { get; }
    Vector2 Delta { get; }
}

/// <summary>An engine pointer as the bindings see it; its movement is read live from the pointer's event data.</summary>
internal sealed class ZrUiNotePointer(PointerEventData data) : IZrNotePointer
{
    public int PointerId => data.PointerId;
    public Vector2 Delta => data.Delta;
}
