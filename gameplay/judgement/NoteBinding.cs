using System.Numerics;
using Engine;
using Engine.UI;

namespace Zr.Gameplay;

/// <summary>
/// Judges one tap note: a finger landing on it inside ±0.125 s (closed at both ends) scores it, a sliding finger
/// never does, and 0.125 s after its time it is missed. Base of the flick and hold bindings. Contacts come from
/// the dispatcher it is registered with, or else from the engine's pointer events on its area's graphic.
/// </summary>
public class NoteBinding : Behaviour, IZrNoteEventTester, IPointerDownHandler
{
    public const double JudgementActiveEntry = -0.125;
    public const double JudgementActiveExit = 0.125;

    /// <summary>Receivers of the judgement's sound and effects; none in headless runs.</summary>
    public static IZrHitSoundPlayer? HitSounds;
    public static IZrHitEffectPlayer? HitEffects;

    public NoteObj noteObj = null!;
    public GameObject? NoteMeshEntity;
    public GameObject? IndicatorRef;
    public float NotePositionShift = 1f;
    public float NoteSizeMultipler = 1f;
    public double judgementRef;
    public bool autoplayEnabled;

    /// <summary>Where a finished binding goes: back to the spawner's recycling, or destroyed when none.</summary>
    internal Action<NoteBinding>? ReturnToOwner;
    private bool finished;
    private Action<bool>? interactivityHandler;
    private ZrTouchArea? area;

    public ZrTouchArea Area => area ??= GetComponent<ZrTouchArea>() ?? GameObject.AddComponent<ZrTouchArea>();

    /// <summary>Makes a recycled binding live again for a new note.</summary>
    internal virtual void ResetForNote()
    {
        finished = false;
        judgementRef = 0;
        Dispatcher = null;
    }

    /// <summary>The dispatcher this binding is registered with (set by <see cref="NoteTouchEventDispatcher.AddTester"/>).</summary>
    internal NoteTouchEventDispatcher? Dispatcher;

    /// <summary>
    /// Whether the engine's pointer events judge this note: only when it is registered with no dispatcher. On the
    /// desktop the mouse is both a touch and a pointer, so one path alone must own a contact, or it would be judged
    /// twice (one press could judge two overlapping notes).
    /// </summary>
    public bool TakesPointerEvents => Dispatcher is null;

    protected static double CurrentTime => MeasureClock.Instance?.currentTime ?? 0;
    protected double Shift => CurrentTime - noteObj.timestamp;

    protected override void OnEnable()
    {
        interactivityHandler ??= ChangeInteractivity;
        ZrScoringSystem.WhenAutoplayStatusChanges.AddListener(interactivityHandler);
        ChangeInteractivity(ZrScoringSystem.Instance?.AutoplayEnabled ?? false);
    }

    protected override void OnDisable()
    {
        if (interactivityHandler is not null) ZrScoringSystem.WhenAutoplayStatusChanges.RemoveListener(interactivityHandler);
    }

    public virtual void ChangeInteractivity(bool isAutoplay)
    {
        autoplayEnabled = isAutoplay;
        Area.RaycastTarget = !isAutoplay;
    }

    // ---- tester ----

    public bool Interactable => !autoplayEnabled;
    public bool Destroyed => finished || !IsAlive;
    public float Priority => noteObj.PosMeasureFull;

    public float JudgePointInArea(Vector2 point)
    {
        var a = Area;
        float dx = point.X - a.AnchoredPosition.X, dy = point.Y - a.AnchoredPosition.Y;
        float theta = -a.RotationZ * 0.017453292f;
        float c = MathF.Cos(theta), s = MathF.Sin(theta);
        float x = c * dx - s * dy, y = s * dx + c * dy;
        float half = a.Side * 0.5f;
        return MathF.Abs(x) <= half && MathF.Abs(y) <= half ? MathF.Sqrt(dx * dx + dy * dy) : float.PositiveInfinity;
    }

    public bool OnTouchEnter(Touch touch) => TouchEnter(touch);
    public bool OnTouchDown(Touch touch) => TouchDown(touch);
    public void OnTouchExit(Touch touch) => TouchExit(touch);
    public void OnTouchUp(Touch touch) => TouchUp(touch);

    protected virtual bool TouchEnter(Touch touch) => false;

    protected virtual bool TouchDown(Touch touch)
    {
        DoJudgement();
        return true;
    }

    protected virtual void TouchExit(Touch touch) { }
    protected virtual void TouchUp(Touch touch) { }

    /// <summary>Pointer-event path: a pointer pressed on the area.</summary>
    public virtual void OnPointerDown(IZrNotePointer pointer) => DoJudgement();

    void IPointerDownHandler.OnPointerDown(PointerEventData e)
    {
        if (TakesPointerEvents) OnPointerDown(new ZrUiNotePointer(e));
    }

    // ---- judgement ----

    protected Vector3 HitPosition => new(noteObj.notePositionX * NotePositionShift, noteObj.notePositionY * NotePositionShift, 0);

    public void DoJudgement()
    {
        if (finished) return;
        double s = Shift;
        judgementRef = s;
        if (s < JudgementActiveEntry || s > JudgementActiveExit) return;
        var position = HitPosition;
        var judgement = ZrScoringSystem.Instance?.RegisterScoreAndGetColor((float)s, 1)
            ?? new ZrScoringSystem.TimingJudgement(ZrScoringSystem.NoteHitType.Perfect, Color.White);
        HitSounds?.PlayOnceMutual((float)noteObj.timestamp, judgement.hitType, position);
        HitEffects?.playNoteExplosionEffect(position, judgement.hitColor, -noteObj.FlickAngle, NoteSizeMultipler);
        HitEffects?.playSmallBurstEffect(position, NoteSizeMultipler);
        SelfDestruction();
    }

    /// <summary>Ends the note: the indicator and the entity go back to their pools, then the touch area goes.</summary>
    public void SelfDestruction()
    {
        if (finished) return;
        finished = true;
        ReleaseIndicator();
        if (NoteMeshEntity.Alive()) ZrGameObjectPool.Instance.Release(NoteMeshEntity);
        NoteMeshEntity = null;
        if (ReturnToOwner is not null) ReturnToOwner(this);
        else Destroy(GameObject);
    }

    protected void ReleaseIndicator()
    {
        if (IndicatorRef.Alive()) ZrGameObjectPool.Instance.Release(IndicatorRef);
        IndicatorRef = null;
    }

    protected bool IsFinished => finished;

    protected override void OnUpdate()
    {
        if (finished || noteObj is null) return;
        double s = Shift;
        var scoring = ZrScoringSystem.Instance;
        if (scoring is not null && scoring.AutoplayEnabled && s >= 0)
        {
            // A frame hitch may carry autoplay past the window; the note is then missed rather than left forever.
            if (s > JudgementActiveExit) MissNow(scoring);
            else DoJudgement();
            return;
        }
        AfterAutoplayStep(s);
        if (!finished && s > JudgementActiveExit) MissNow(scoring);
    }

    /// <summary>Per-frame work between the autoplay rule and the late miss (the flick's direction test).</summary>
    protected virtual void AfterAutoplayStep(double shift) { }

    private void MissNow(ZrScoringSystem? scoring)
    {
        scoring?.UserMissedANote();
        SelfDestruction();
    }
}
