using System.Numerics;
using Engine;
using Engine.UI;
using Zr.Presentation;

namespace Tests.Presentation.Startup;

/// <summary>The stand-alone start screen's timeline, stepped headless, and its hand-off to the menu scene by name.</summary>
public sealed class StartScreenTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private AnimationSequence_GenericTheme_StartScreen screen = null!;

    public StartScreenTests()
    {
        ZrStartScreenScene.Register();
        SceneManager.Register("MenuUICore", _ => new GameObject("Menu Stub"));
        SceneManager.LoadScene(ZrStartScreenScene.SceneName, LoadSceneMode.Single);
        host.StepFrames(2);
        screen = EngineObject.FindFirst<AnimationSequence_GenericTheme_StartScreen>()!;
    }

    public void Dispose() => host.Dispose();

    private void Tap()
    {
        host.Press(0, new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        host.StepFrames(3);
        host.Release(0);
        host.Step();
    }

    private static float Alpha(Graphic g) => g.Color.a;

    [Fact]
    public void TheIntroRunsItsMoodLinesParticlesAndNoteBeforeTheTapIsTaken()
    {
        Assert.NotNull(screen);
        Assert.False(screen.TapTrigger!.Enabled);
        var particles = screen.ParticleSpeedTarget!.GetComponent<ZrParticleSpeedReceiver>()!.Systems[0];
        host.StepSeconds(0.1);
        Assert.InRange(particles.Main.SimulationSpeed, 8f, 10f);
        // The first mood line shows, then gives way to the second.
        host.StepSeconds(AnimationSequence_GenericTheme_StartScreen.MoodShowSeconds + 0.2);
        Assert.Equal(1f, Alpha(screen.EmoText1!), 2);
        Assert.Equal(0f, Alpha(screen.EmoText2!), 2);
        // A tap during the intro does nothing.
        Tap();
        Assert.False(screen.HasDecided);
        host.StepSeconds(AnimationSequence_GenericTheme_StartScreen.IntroSeconds + 0.2);
        Assert.True(screen.IntroFinished);
        Assert.True(screen.TapTrigger.Enabled);
        Assert.All(new[] { screen.EmoText1!, screen.EmoText2!, screen.EmoText3! }, t => Assert.Equal(0f, Alpha(t), 2));
        Assert.All(new[] { screen.TitleText!, screen.VersionText!, screen.CaptionText!, screen.CopyrightText! }, t => Assert.Equal(1f, Alpha(t), 2));
        Assert.Equal(1f, particles.Main.SimulationSpeed, 3);
        Assert.Equal(Vector3.Zero, screen.NoteMesh!.Transform.LocalPosition);
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(Quaternion.Identity, screen.NoteMesh.Transform.LocalRotation)), 4);
    }

    [Fact]
    public void ATapAfterTheIntroCoversTheScreenSwapsTheTextsAndLoadsTheMenuAlone()
    {
        host.StepSeconds(AnimationSequence_GenericTheme_StartScreen.IntroSeconds + 0.2);
        Tap();
        Assert.True(screen.HasDecided);
        Assert.False(screen.TapTrigger!.Enabled);
        Assert.True(screen.BlackScreen!.GameObject.ActiveSelf);
        Tap(); // a second tap changes nothing
        host.StepSeconds(AnimationSequence_GenericTheme_StartScreen.CoverSeconds + AnimationSequence_GenericTheme_StartScreen.SlideSeconds + 0.1);
        Assert.Equal(1f, Alpha(screen.BlackScreen), 2);
        Assert.Equal(0f, screen.GetStartedText!.GameObject.Rect()!.AnchoredPosition.X, 1);
        Assert.True(screen.TitleText!.GameObject.Rect()!.AnchoredPosition.X < -2000);
        Assert.Null(SceneManager.GetSceneByName("MenuUICore"));
        host.StepSeconds(AnimationSequence_GenericTheme_StartScreen.GetStartedHoldSeconds + AnimationSequence_GenericTheme_StartScreen.GetStartedFadeSeconds + 0.2);
        Assert.NotNull(SceneManager.GetSceneByName("MenuUICore"));
        Assert.Null(SceneManager.GetSceneByName(ZrStartScreenScene.SceneName));
    }
}
