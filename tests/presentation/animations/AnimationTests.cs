using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tween;
using Engine.UI;
using Zr.Presentation.Animations;

namespace Tests.Presentation.Animations;

public sealed class TutorialScheduleTests
{
    [Fact]
    public void RangesStartingInOneFrameStartTogetherInStartOrder()
    {
        var late = new TimeRange(0.31f, 1);
        var early = new TimeRange(0.30f, 1);
        var last = new TimeRange(5, 6);
        var s = new ZrTutorialSchedule(new[] { late, last, early }, Array.Empty<TimeAndPosition>(), Array.Empty<TimeRange>(), 0);
        Assert.Empty(s.Step(0.25f).Hints);
        Assert.Equal(new[] { early, late }, s.Step(0.1f).Hints);
        Assert.False(s.IsFinished);
        Assert.Equal(new[] { last }, s.Step(5f).Hints);
        Assert.True(s.IsFinished);
        Assert.Empty(s.Step(1f).Hints);
    }

    [Fact]
    public void StartDelayShiftsPromptsAndLaterPromptsNeverShow()
    {
        var atZero = new TimeAndPosition(0, new Vector2(10, 20));
        var tooLate = new TimeAndPosition(4, Vector2.Zero);
        var s = new ZrTutorialSchedule(new[] { new TimeRange(3, 4) }, new[] { tooLate, atZero }, new[] { new TimeRange(0.5f, 1) }, startDelay: 1);
        Assert.Equal(-1f, s.Time);
        var shownAt = new List<(float t, TimeAndPosition p)>();
        var autoplayAt = new List<float>();
        for (int i = 0; i < 600 && !s.IsFinished; i++)
        {
            var step = s.Step(1 / 60f);
            shownAt.AddRange(step.Prompts.Select(p => (s.Time + 1, p)));
            autoplayAt.AddRange(step.Autoplay.Select(_ => s.Time + 1));
        }
        Assert.Single(shownAt);
        Assert.Same(atZero, shownAt[0].p);
        Assert.Equal(1f, shownAt[0].t, 1);
        Assert.Equal(1.5f, Assert.Single(autoplayAt), 1);
    }

    [Fact]
    public void AuthoredListsAreNotReordered()
    {
        var a = new TimeRange(5, 6);
        var b = new TimeRange(1, 2);
        var list = new List<TimeRange> { a, b };
        var s = new ZrTutorialSchedule(list, new List<TimeAndPosition>(), new List<TimeRange>(), 0);
        Assert.Equal(new[] { a, b }, list);
        Assert.Equal(new[] { b, a }, s.SortedHints);
    }
}

public sealed class TutorialOverlayTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<bool> autoplay = new();
    private int panels;

    public TutorialOverlayTests()
    {
        ZrInGameAnimationLinks.SetAutoplay = on => autoplay.Add(on);
        ZrInGameAnimationLinks.ShowUpperAndBottomPanels = () => panels++;
        ZrInGameAnimationLinks.Clock = () => null;
    }

    public void Dispose()
    {
        ZrInGameAnimationLinks.ShowUpperAndBottomPanels = null;
        host.Dispose();
    }

    private static CanvasGroup Group(string name) => new GameObject(name).AddComponent<CanvasGroup>(g => g.Alpha = 0);

    private ColorfulTunnel_TutorialAnimationSequence Overlay(List<CanvasGroup> groups, List<TimeRange> ranges, float length = 10) =>
        new GameObject("overlay").AddComponent<ColorfulTunnel_TutorialAnimationSequence>(o =>
        {
            o.hintGroups = groups; o.timeRanges = ranges; o.tutorialLength = length;
            o.tutorialCanvas = new GameObject("canvas", new RectTransform()).AddComponent<Canvas>();
        });

    [Fact]
    public void HintFadesInAfterItsStartAndOutAfterItsEnd()
    {
        var g = Group("hint");
        var overlay = Overlay(new() { g }, new() { new TimeRange(2, 5) });
        host.StepFrames(1);
        overlay.StartAnimation();
        host.StepSeconds(1.9, 0.05);
        Assert.Equal(0f, g.Alpha);
        host.StepSeconds(0.9, 0.05);
        Assert.Equal(1f, g.Alpha);
        host.StepSeconds(2.2, 0.05); // t = 5.0
        Assert.True(g.Alpha > 0.8f);
        host.StepSeconds(0.5, 0.05);
        Assert.InRange(g.Alpha, 0.05f, 0.6f);
        host.StepSeconds(0.4, 0.05);
        Assert.Equal(0f, g.Alpha);
        Assert.Equal(1, panels);
        Assert.Equal(new[] { false }, autoplay);
    }

    [Fact]
    public void SecondStartPairsHintsWithTheirAuthoredGroups()
    {
        var first = Group("first");   // shown at 3 s
        var second = Group("second"); // shown at 0.5 s
        var ranges = new List<TimeRange> { new(3, 4), new(0.5f, 1) };
        var overlay = Overlay(new() { first, second }, ranges);
        host.StepFrames(1);
        for (int run = 0; run < 2; run++)
        {
            overlay.ResetAnimation();
            overlay.StartAnimation();
            host.StepSeconds(1.4, 0.05);
            Assert.True(second.Alpha > 0, $"run {run}");
            Assert.Equal(0f, first.Alpha);
            host.StepSeconds(2.5, 0.05);
            Assert.True(first.Alpha > 0, $"run {run}");
        }
        Assert.Equal(3f, ranges[0].start);
    }

    [Fact]
    public void PauseAndStopTouchOnlyTheOverlaysTweens()
    {
        var g = Group("hint");
        var overlay = Overlay(new() { g }, new() { new TimeRange(0, 10) });
        var other = new GameObject("menu button");
        float otherValue = 0;
        host.StepFrames(1);
        overlay.StartAnimation();
        Tweens.Value(other, 0f, 1f, 2f).OnUpdate(v => otherValue = v).SetEase(EaseType.Linear);
        host.StepSeconds(0.2, 0.05);
        overlay.WhenGamePauses();
        Assert.Equal(-100, overlay.tutorialCanvas!.SortOrder);
        var frozen = g.Alpha;
        var before = otherValue;
        host.StepSeconds(0.5, 0.05);
        Assert.Equal(frozen, g.Alpha);
        Assert.True(otherValue > before);
        overlay.WhenGameResumes();
        Assert.Equal(100, overlay.tutorialCanvas.SortOrder);
        host.StepSeconds(0.2, 0.05);
        Assert.True(g.Alpha > frozen);
        overlay.GameObject.SetActive(false);
        Assert.Equal(0, overlay.RunningOverlayTweens);
        Assert.Equal(1, Tweens.Count(other));
    }

    [Fact]
    public void MismatchLogsAndNeverFinishes()
    {
        int finished = 0;
        var overlay = Overlay(new() { Group("a") }, new(), length: 0.5f);
        overlay.whenTutorialFinishes.AddListener(() => finished++);
        host.StepFrames(1);
        overlay.StartAnimation();
        host.StepSeconds(1);
        Assert.Equal(0, finished);
        Assert.Null(overlay.currentAnimationProgress);
    }

    [Fact]
    public void FinishFiresOncePerStartAndAutoplayStretchesSwitch()
    {
        int finished = 0;
        var overlay = Overlay(new() { Group("a") }, new() { new TimeRange(3, 4) }, length: 2f);
        overlay.autoplayRanges = new() { new TimeRange(1, 1.5f) };
        overlay.whenTutorialFinishes.AddListener(() => finished++);
        host.StepFrames(1);
        overlay.StartAnimation();
        host.StepSeconds(2.5, 0.05);
        Assert.Equal(1, finished);
        Assert.Equal(new[] { false, true, false }, autoplay);
        host.StepSeconds(3, 0.05);
        Assert.Equal(1, finished);
    }
}

public sealed class IntroAndCreditsTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private int panels;

    public IntroAndCreditsTests() => ZrInGameAnimationLinks.ShowUpperAndBottomPanels = () => panels++;

    public void Dispose()
    {
        ZrInGameAnimationLinks.ShowUpperAndBottomPanels = null;
        host.Dispose();
    }

    private Crossover_IntroAnimationSequence Crossover(out GameObject title)
    {
        var t = title = new GameObject("title");
        t.AddComponent<SpriteRenderer>();
        var a = new GameObject("artist");
        a.AddComponent<SpriteRenderer>();
        return new GameObject("intro").AddComponent<Crossover_IntroAnimationSequence>(i => { i.CrossoverTitleGO = t; i.CrossoverArtistGO = a; });
    }

    [Fact]
    public void CrossoverShowsPanelsAfterFourSecondsAndGenericAtOnce()
    {
        var generic = new GameObject("g").AddComponent<Generic_GameCore_IntroAnimationSequence>();
        var intro = Crossover(out var title);
        host.StepFrames(1);
        generic.StartAnimation();
        Assert.Equal(1, panels);
        intro.StartAnimation();
        host.StepSeconds(3.9, 0.05);
        Assert.Equal(1, panels);
        Assert.Equal(0.5f, title.Transform.LocalPosition.Y);
        for (int i = 0; i < 20 && panels == 1; i++) host.Step(0.05);
        Assert.Equal(2, panels);
        Assert.InRange(Time.UnscaledTime, 4.0, 4.3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CrossoverIntroStopsWhenItsSceneResetsOrLeaves(bool leave)
    {
        var intro = Crossover(out var title);
        host.StepFrames(1);
        intro.StartAnimation();
        host.StepSeconds(1.5, 0.05);
        if (leave) intro.GameObject.SetActive(false); else intro.ResetAnimation();
        var z = title.Transform.LocalPosition.Z;
        host.StepSeconds(5, 0.05);
        Assert.Equal(0, panels);
        Assert.Equal(z, title.Transform.LocalPosition.Z);
        Assert.False(intro.IsRunning);
    }

    [Fact]
    public void CreditsRollScrollsAndARestartRewinds()
    {
        var canvasGo = new GameObject("canvas", new RectTransform());
        var canvas = (RectTransform)canvasGo.Transform;
        canvas.SizeDelta = new Vector2(800, 600);
        var contentGo = new GameObject("content", new RectTransform(), canvasGo);
        var content = (RectTransform)contentGo.Transform;
        content.SizeDelta = new Vector2(800, 1400);
        content.AnchoredPosition = new Vector2(0, -600);
        var roll = new GameObject("roll").AddComponent<TunnelInvertedCreditsRollSequence>(r => { r.creditsContent = content; r.canvas = canvas; r.CreditsRollingTime = 2; });
        host.StepFrames(1);
        roll.StartAnimation();
        host.StepSeconds(1.0, 0.05);
        Assert.InRange(content.AnchoredPosition.Y, 300, 500);
        roll.StartAnimation();
        Assert.Equal(new Vector2(0, -600), content.AnchoredPosition);
        host.StepSeconds(3, 0.05);
        Assert.Equal(1400, content.AnchoredPosition.Y, 2);
        Assert.Null(roll.scrollSequence);
    }
}
