using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tween;
using Zr;
using Zr.Presentation;
using FS = Zr.ZrEternalGameStateController.FunctionScene;

namespace Tests.Presentation.Title;

/// <summary>A scenery and function scenes that do nothing, for driving real scenes through the real scene stack.</summary>
internal sealed class StubScenery : ZrAbstract_ScenerySceneGeneral
{
    public override IEnumerator EntrySequence() { yield break; }
    public override IEnumerator ExitSequence() { yield break; }
    public override IEnumerator ResetForFunctionScene(FS functionScene) { yield break; }
}

internal sealed class StubFunctionScene : ZrAbstract_FunctionSceneGeneral
{
    public int Initializations;
    public override IEnumerator InitializationSequence() { Initializations++; yield break; }
    public override IEnumerator ResetSequence() { yield break; }
    public override IEnumerator ExitSequence() { yield break; }
}

internal sealed class NullFader : IZrScreenFader
{
    public void SetVisible(bool visible) { }
    public void SetAlpha(float alpha) { }
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) { }
}

public sealed class TitleTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LogCapture log = new();

    public void Dispose()
    {
        host.Dispose();
        log.Dispose();
    }

    private ZrTitleIntroController StandaloneTitle()
    {
        var title = ZrTitleScenes.BuildTitle();
        host.Step();
        title.StartSequence(title.ResetSequence());
        return title;
    }

    private void StepTo(ZrTitleIntroController title, double seconds) =>
        host.StepUntil(() => Time.ScaledTime - title.IntroStartedAt!.Value >= seconds);

    public static TheoryData<double, bool, bool, float, bool, bool, bool, bool> Timeline => new()
    {
        // time, music started, background shown, mono logo alpha, tagline, version, copyright visible, taps taken
        { 0.5, false, true, 0f, false, false, false, false },
        { 1.45, false, true, 0f, false, false, false, false },
        { 1.6, true, true, 0f, false, false, false, false },
        { 3.0, true, true, 0f, false, false, false, false },
        { 3.15, true, false, 1f, false, false, false, false },
        { 5.5, true, false, 1f, false, false, false, false },
        { 5.65, true, false, 1f, true, false, false, false },
        { 5.9, true, false, 1f, true, true, false, false },
        { 6.15, true, false, 1f, true, true, true, false },
        { 7.2, true, false, 1f, true, true, true, false },
        { 7.3, true, false, 1f, true, true, true, true },
    };

    [Theory]
    [MemberData(nameof(Timeline))]
    public void TheIntroRunsOnItsTimeline(double at, bool music, bool background, float monoAlpha, bool tagline, bool version, bool copyright, bool taps)
    {
        var title = StandaloneTitle();
        bool musicStarted = false;
        title.WhenMusicShouldStart.AddListener(() => musicStarted = true);
        StepTo(title, at);
        Assert.Equal(music, musicStarted);
        Assert.Equal(background, title.backgroundGraphic!.GameObject.ActiveSelf);
        Assert.Equal(!background, !title.logoGraphic!.GameObject.ActiveSelf);
        Assert.Equal(monoAlpha, title.monoToneLogo!.Color.a);
        Assert.Equal(tagline, title.emotionalText!.Color.a > 0);
        Assert.Equal(version, title.versionText!.Color.a > 0);
        Assert.Equal(copyright, title.copyrightText!.Color.a > 0);
        Assert.Equal(taps, title.allowsSkip);
    }

    [Fact]
    public void TheFlashPeaksWhiteAndTheTapTextPulsesOnceTapsAreTaken()
    {
        var title = StandaloneTitle();
        StepTo(title, 3.04);
        Assert.True(title.screenFaderGraphic!.Color.a > 0.9f);
        Assert.Equal(1f, title.screenFaderGraphic.Color.r);
        StepTo(title, 7.3);
        var seen = new List<float>();
        for (int i = 0; i < 120; i++) { host.Step(); seen.Add(title.tapAnywhereText!.Color.a); }
        Assert.True(seen.Max() > 0.9f && seen.Min() < 0.6f, "the tap text should pulse between full and dim");
        Assert.All(seen.Skip(2), a => Assert.InRange(a, 0.25f, 1f));
    }

    // ----- through the real scene stack -----

    private ZrEternalGameStateController StartStack(bool withPreGameChecks)
    {
        SceneManager.Register(ZrEternalGameStateController.DefaultScenerySceneName, _ => new GameObject("scenery").AddComponent<StubScenery>());
        ZrTitleScenes.Register();
        if (withPreGameChecks)
            SceneManager.Register("PreGameChecksCore", _ => new GameObject("checks").AddComponent<StubFunctionScene>(s => s.SceneType = FS.PreGameChecks));
        var controller = new GameObject("stack").AddComponent<ZrEternalGameStateController>(c => c.ScreenFader = new NullFader());
        Assert.True(host.StepUntil(() => EngineObject.FindFirst<ZrTitleIntroController>()?.IntroStartedAt is not null, 600));
        return controller;
    }

    private void Tap()
    {
        host.Press(0, new Vector2(640, 360));
        host.Step();
        host.Release(0);
        host.Step();
    }

    [Fact]
    public void ATapAtSevenSecondsDoesNothingAt7_3ItLeavesAndASecondTapIsIgnored()
    {
        var controller = StartStack(withPreGameChecks: true);
        var title = EngineObject.FindFirst<ZrTitleIntroController>()!;
        bool exited = false;
        title.WhenSceneDecidesAndExits.AddListener(() => exited = true);

        StepTo(title, 7.0);
        Tap();
        Assert.False(exited);
        Assert.Equal(FS.Title, controller.CurrentFunctionScene);

        StepTo(title, 7.3);
        Tap();
        Assert.True(exited);
        Assert.False(title.allowsSkip);
        Tap();

        Assert.True(host.StepUntil(() => EngineObject.FindFirst<StubFunctionScene>() is not null, 600));
        host.StepFrames(5);
        Assert.Equal(new[] { FS.PreGameChecks }, controller.FunctionSceneHeirarchyStack.ToArray());
        Assert.Equal(1, EngineObject.FindFirst<StubFunctionScene>()!.Initializations);
    }

    [Fact]
    public void TheExitStopsOnlyTheTitlesOwnTweens()
    {
        StartStack(withPreGameChecks: true);
        var title = EngineObject.FindFirst<ZrTitleIntroController>()!;
        var other = new GameObject("someone else's tween");
        EngineObject.KeepAcrossLoads(other);
        Tweens.Value(other, 0f, 1f, 30f);
        StepTo(title, 7.3);
        Tap();
        host.Step();
        Assert.Equal(1, Tweens.Count(other));
        Assert.Equal(0, Tweens.Count(title.tapAnywhereText!.GameObject));
    }
}
