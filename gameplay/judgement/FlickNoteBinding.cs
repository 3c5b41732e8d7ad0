using System.Numerics;
using Engine.UI;

namespace Zr.Gameplay;

/// <summary>
/// A flick note. Through the dispatcher a finger landing on it judges it at once; through pointer events the
/// followed pointer must move within 20° of the note's angle (0 is up, 90 to the right).
/// </summary>
public class FlickNoteBinding : NoteBinding, IPointerEnterHandler, IPointerExitHandler
{
    public const float FlickAngleGraceZone = 20f;

    public IZrNotePointer? TouchDownPointer;

    internal override void ResetForNote()
    {
        base.ResetForNote();
        TouchDownPointer = null;
    }

    public override void OnPointerDown(IZrNotePointer pointer) => TouchDownPointer ??= pointer;
    public void OnPointerEnter(IZrNotePointer pointer) => TouchDownPointer ??= pointer;

    public void OnPointerExit(IZrNotePointer pointer)
    {
        if (TouchDownPointer is not null && TouchDownPointer.PointerId == pointer.PointerId) TouchDownPointer = null;
    }

    void IPointerEnterHandler.OnPointerEnter(PointerEventData e)
    {
        if (TakesPointerEvents) OnPointerEnter(new ZrUiNotePointer(e));
    }

    void IPointerExitHandler.OnPointerExit(PointerEventData e)
    {
        if (TakesPointerEvents) OnPointerExit(new ZrUiNotePointer(e));
    }

    /// <summary>Whether a movement lies within the grace zone of the flick angle.</summary>
    public static bool IsWithinFlickAngle(Vector2 movement, float flickAngle)
    {
        float a = MathF.Atan2(movement.X, movement.Y) * 57.29578f;
        if (a < 0) a += 360f;
        float d = a - flickAngle;
        return MathF.Abs(d) <= FlickAngleGraceZone || MathF.Abs(d + 360f) <= FlickAngleGraceZone || MathF.Abs(d - 360f) <= FlickAngleGraceZone;
    }

    protected override void AfterAutoplayStep(double shift)
    {
        var pointer = TouchDownPointer;
        if (pointer is null) return;
        var delta = pointer.Delta;
        if (delta != Vector2.Zero && IsWithinFlickAngle(delta, noteObj.FlickAngle)) DoJudgement();
    }
}
