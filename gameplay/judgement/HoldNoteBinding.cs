using Engine;
using Engine.UI;

namespace Zr.Gameplay;

/// <summary>
/// A hold note, worth two judgements: the head is judged like a tap when a finger lands on it, then the tail
/// runs while at least one finger stays on the note (0.1 s grace off it) and scores perfect at the hold's end.
/// </summary>
public class HoldNoteBinding : NoteBinding, IPointerEnterHandler, IPointerExitHandler
{
    public HoldNoteEntityExtraController? HoldEntityController;
    public bool isHolding;
    public readonly HashSet<int> pointerEventLedger = new();
    public bool shouldFakePointer;
    public double fingerOffScreenInitialTime;

    public int fingerOnBinding => pointerEventLedger.Count + (shouldFakePointer ? 1 : 0);

    internal override void ResetForNote()
    {
        base.ResetForNote();
        HoldEntityController = null;
        isHolding = false;
        pointerEventLedger.Clear();
        fingerOffScreenInitialTime = 0;
        shouldFakePointer = ZrScoringSystem.Instance?.AutoplayEnabled ?? false;
    }

    /// <summary>
    /// Autoplay turned off in the middle of a hold it is playing leaves its virtual finger there until the hold
    /// ends (the tutorial hands over between stretches that way); holds not yet begun are the player's.
    /// </summary>
    public override void ChangeInteractivity(bool isAutoplay)
    {
        base.ChangeInteractivity(isAutoplay);
        if (isAutoplay || !isHolding) shouldFakePointer = isAutoplay;
    }

    protected override bool TouchDown(Touch touch)
    {
        pointerEventLedger.Add(touch.FingerId);
        if (!isHolding) HoldDoInitialJudgement();
        return true;
    }

    protected override bool TouchEnter(Touch touch)
    {
        if (!isHolding) return false;
        pointerEventLedger.Add(touch.FingerId);
        return true;
    }

    protected override void TouchExit(Touch touch) => FingerLeft(touch.FingerId);
    protected override void TouchUp(Touch touch) => FingerLeft(touch.FingerId);

    private void FingerLeft(int id)
    {
        pointerEventLedger.Remove(id);
        if (isHolding && fingerOnBinding <= 0) fingerOffScreenInitialTime = CurrentTime;
    }

    public override void OnPointerDown(IZrNotePointer pointer)
    {
        if (isHolding) return;
        pointerEventLedger.Add(pointer.PointerId);
        HoldDoInitialJudgement();
    }

    public void OnPointerEnter(IZrNotePointer pointer)
    {
        if (isHolding) pointerEventLedger.Add(pointer.PointerId);
    }

    public void OnPointerExit(IZrNotePointer pointer)
    {
        if (isHolding) FingerLeft(pointer.PointerId);
    }

    void IPointerEnterHandler.OnPointerEnter(PointerEventData e)
    {
        if (TakesPointerEvents) OnPointerEnter(new ZrUiNotePointer(e));
    }

    void IPointerExitHandler.OnPointerExit(PointerEventData e)
    {
        if (TakesPointerEvents) OnPointerExit(new ZrUiNotePointer(e));
    }

    public void HoldDoInitialJudgement()
    {
        if (IsFinished || isHolding) return;
        double s = Shift;
        judgementRef = s;
        if (s < JudgementActiveEntry || s > JudgementActiveExit) return;
        RegisterScoreSequence((float)s, (float)noteObj.timestamp);
        BeginTail();
    }

    private void BeginTail()
    {
        HoldEntityController?.StartShrinking();
        ReleaseIndicator();
        isHolding = true;
    }

    public void RegisterScoreSequence(float judgementValue, float judgementTag)
    {
        var position = HitPosition;
        var judgement = ZrScoringSystem.Instance?.RegisterScoreAndGetColor(judgementValue, 1)
            ?? new ZrScoringSystem.TimingJudgement(ZrScoringSystem.NoteHitType.Perfect, Color.White);
        HitSounds?.PlayOnceMutual(judgementTag, judgement.hitType, position);
        HitEffects?.playHoldNoteExplosionEffect(position, judgement.hitColor, -noteObj.FlickAngle, NoteSizeMultipler);
        HitEffects?.playSmallBurstEffect(position, NoteSizeMultipler);
    }

    public void WhenNoteFullyFinished()
    {
        RegisterScoreSequence(0f, (float)noteObj.holdEndTimestamp);
        SelfDestruction();
    }

    public virtual void RegisterAMiss()
    {
        ZrScoringSystem.Instance?.UserMissedANote();
        SelfDestruction();
    }

    public virtual void RegisterTwoMisses()
    {
        ZrScoringSystem.Instance?.UserMissedANote(2);
        SelfDestruction();
    }

    protected override void OnUpdate()
    {
        if (IsFinished || noteObj is null) return;
        double now = CurrentTime;
        double s = now - noteObj.timestamp;
        if (!isHolding)
        {
            var scoring = ZrScoringSystem.Instance;
            if (scoring is not null && scoring.AutoplayEnabled && s >= 0)
            {
                if (s > JudgementActiveExit)
                {
                    // A frame hitch carried autoplay past the head's window: the head is missed, never skipped,
                    // and the virtual finger still plays the tail.
                    judgementRef = s;
                    scoring.UserMissedANote();
                    BeginTail();
                }
                else HoldDoInitialJudgement();
                isHolding = true;
            }
            else
            {
                if (s > JudgementActiveExit) RegisterTwoMisses();
                return;
            }
        }

        if (now - noteObj.holdEndTimestamp > 0)
        {
            WhenNoteFullyFinished();
            return;
        }
        if (fingerOnBinding > 0) return;
        if (now - fingerOffScreenInitialTime > ZrPlaySettings.Current.HoldFingerOffScreenGraceTime) RegisterAMiss();
    }
}
