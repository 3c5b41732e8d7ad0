using System.Numerics;
using Engine;

namespace Zr.Gameplay;

/// <summary>
/// A note's invisible square on the judgement canvas (canvas units, origin at the screen centre): its anchored
/// position, side length and rotation about the view axis in degrees.
/// </summary>
public sealed class ZrTouchArea : Component
{
    public Vector2 AnchoredPosition;
    public float Side = 250f;
    public float RotationZ;
    /// <summary>Whether pointer events may reach it (off while autoplay plays).</summary>
    public bool RaycastTarget = true;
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
