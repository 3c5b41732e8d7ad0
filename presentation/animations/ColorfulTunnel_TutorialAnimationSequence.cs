using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tween;
using Engine.UI;
using Zr.Gameplay;
using Zr.Presentation.Effects;

namespace Zr.Presentation.Animations;

/// <summary>
/// The tutorial overlay: hint panels fading in and out on a timetable, hand-tap prompts, stretches of
/// autoplay and a finish event after the tutorial's length. Its pause, resume and stop touch only the
/// tweens it started itself, never the rest of the interface.
/// </summary>
public sealed class ColorfulTunnel_TutorialAnimationSequence : ZrAbstract_InGameAnimation
{
    public const string LengthMismatchError = "Hint groups does not have the same length as the time ranges. ";

    public ZrObjectTemplate? HandClickAnimationTemplate;
    public GameObject? BaseCanvasTransform;
    public Canvas? tutorialCanvas;
    public List<CanvasGroup> hintGroups = new();
    public List<TimeRange> timeRanges = new();
    public List<TimeAndPosition> spawnHandClick = new();
    public List<TimeRange> autoplayRanges = new();
    public float startDelay;
    public float fadeInOutTime = 0.75f;
    public float tutorialLength = 0.75f;
    public readonly ZrEventVoid whenTutorialFinishes = new();

    public readonly Dictionary<TimeRange, CanvasGroup> groupReferenceDictionary = new(ReferenceEqualityComparer.Instance);
    public Sequence? currentAnimationProgress, currentAutoplayTimer, currentEventTrigger;

    private readonly List<ValueTween> overlayTweens = new();
    private MeasureClock? listenedClock;
    private bool paused;

    public ZrTutorialSchedule? Schedule { get; private set; }

    public override void StartAnimation()
    {
        ListenToClock(ZrInGameAnimationLinks.Clock());
        if (hintGroups.Count != timeRanges.Count)
        {
            Log.Error(LengthMismatchError);
            return;
        }
        groupReferenceDictionary.Clear();
        for (int i = 0; i < timeRanges.Count; i++) groupReferenceDictionary[timeRanges[i]] = hintGroups[i];
        StopSequence(currentAnimationProgress);
        StopSequence(currentEventTrigger);
        currentAnimationProgress = StartSequence(MainSequence());
        currentEventTrigger = StartSequence(FinishTrigger());
    }

    public override void ResetAnimation()
    {
        StopSequence(currentAnimationProgress);
        currentAnimationProgress = null;
        StopSequence(currentAutoplayTimer);
        currentAutoplayTimer = null;
        StopSequence(currentEventTrigger);
        currentEventTrigger = null;
        foreach (var g in hintGroups)
            if (g.Alive()) g.Alpha = 0;
        StopOverlayTweens();
    }

    protected override void OnDisable()
    {
        Log.Info("Clean all tweens.");
        StopOverlayTweens();
    }

    protected override void OnDestroy() => ListenToClock(null);

    private IEnumerator MainSequence()
    {
        ZrInGameAnimationLinks.SetAutoplay(false);
        ZrInGameAnimationLinks.ShowPanels();
        ZrInGameAnimationLinks.FilterIn();
        var schedule = Schedule = new ZrTutorialSchedule(timeRanges, spawnHandClick, autoplayRanges, startDelay);
        while (!schedule.IsFinished)
        {
            var step = schedule.Step(ZrFrame.Dt);
            foreach (var range in step.Hints) ShowHint(range);
            foreach (var prompt in step.Prompts) SpawnPrompt(prompt);
            foreach (var range in step.Autoplay)
            {
                StopSequence(currentAutoplayTimer);
                currentAutoplayTimer = StartSequence(AutoplaySwitch(range.end - range.start));
            }
            yield return null;
        }
        currentAnimationProgress = null;
    }

    private void ShowHint(TimeRange range)
    {
        if (!groupReferenceDictionary.TryGetValue(range, out var group) || !group.Alive()) return;
        var fadeIn = Tweens.Value(group.GameObject, 0f, 1f, fadeInOutTime);
        fadeIn.SetEase(EaseType.Linear);
        fadeIn.OnUpdate(a => HandleCanvasGroupAlphaUpdate(group, a));
        var fadeOut = Tweens.Value(group.GameObject, 1f, 0f, fadeInOutTime);
        fadeOut.SetEase(EaseType.Linear);
        fadeOut.SetDelay(range.end - range.start);
        fadeOut.OnUpdate(a => HandleCanvasGroupAlphaUpdate(group, a));
        Track(fadeIn);
        Track(fadeOut);
    }

    private static void HandleCanvasGroupAlphaUpdate(CanvasGroup group, float alpha)
    {
        if (group.Alive()) group.Alpha = alpha;
    }

    private void SpawnPrompt(TimeAndPosition prompt)
    {
        if (HandClickAnimationTemplate is null || !BaseCanvasTransform.Alive()) return;
        var hand = HandClickAnimationTemplate(BaseCanvasTransform!);
        if (hand.Parent != BaseCanvasTransform) hand.SetParent(BaseCanvasTransform);
        hand.Transform.LocalPosition = new Vector3(prompt.position, 0);
        hand.Transform.LocalScale = Vector3.One;
    }

    private IEnumerator AutoplaySwitch(float duration)
    {
        ZrInGameAnimationLinks.SetAutoplay(true);
        yield return Wait.Seconds(duration);
        ZrInGameAnimationLinks.SetAutoplay(false);
        currentAutoplayTimer = null;
    }

    private IEnumerator FinishTrigger()
    {
        yield return Wait.Seconds(tutorialLength);
        currentEventTrigger = null;
        whenTutorialFinishes.Invoke();
    }

    public void WhenGamePauses()
    {
        paused = true;
        if (tutorialCanvas.Alive()) tutorialCanvas!.SortOrder = -100;
        foreach (var t in overlayTweens) t.IsPaused = true;
    }

    public void WhenGameResumes()
    {
        paused = false;
        if (tutorialCanvas.Alive()) tutorialCanvas!.SortOrder = 100;
        foreach (var t in overlayTweens) t.IsPaused = false;
    }

    public int RunningOverlayTweens => overlayTweens.Count(t => !t.IsDone);

    private void Track(ValueTween t)
    {
        overlayTweens.RemoveAll(x => x.IsDone);
        t.IsPaused = paused;
        overlayTweens.Add(t);
    }

    private void StopOverlayTweens()
    {
        foreach (var t in overlayTweens) t.Stop();
        overlayTweens.Clear();
    }

    private void ListenToClock(MeasureClock? clock)
    {
        if (listenedClock == clock) return;
        if (listenedClock is not null)
        {
            listenedClock.WhenGamePauses.RemoveListener(WhenGamePauses);
            listenedClock.WhenGameResumes.RemoveListener(WhenGameResumes);
        }
        listenedClock = clock;
        if (clock is null) return;
        clock.WhenGamePauses.AddListener(WhenGamePauses);
        clock.WhenGameResumes.AddListener(WhenGameResumes);
    }
}

/// <summary>Ends a short tutorial: the background filter fades out.</summary>
public sealed class ShortTutorialFinishHandler : Behaviour
{
    public void WhenFinish() => ZrInGameAnimationLinks.FilterOut();
}

/// <summary>Ends the full tutorial: filter out, and the player is marked as having finished it.</summary>
public sealed class LongTutorialFinishHandler : Behaviour
{
    public void WhenFinish()
    {
        ZrInGameAnimationLinks.FilterOut();
        ZrInGameAnimationLinks.Call(ZrInGameAnimationLinks.RaiseTutorialFinishedFlag, "the tutorial-finished flag");
    }
}
