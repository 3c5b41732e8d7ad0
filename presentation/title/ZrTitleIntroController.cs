using System.Collections;
using Engine;
using Engine.Audio;
using Engine.Tween;
using Engine.UI;
using FS = Zr.ZrEternalGameStateController.FunctionScene;

namespace Zr.Presentation;

/// <summary>
/// The Title function scene: a timed intro (logo, white flash, texts), then a tap anywhere leads to the pre-game
/// checks. Taps are taken from the end of the intro (7.25 s in) and only once. Its two one-time events drive the
/// title music.
/// </summary>
public class ZrTitleIntroController : ZrAbstract_FunctionSceneGeneral, IPointerDownHandler
{
    public static readonly Color Clear = new(1f, 1f, 1f, 0f);
    public static readonly Color White = new(1f, 1f, 1f, 1f);
    public static readonly Color TapTextDim = new(1f, 1f, 1f, 0.25f);

    public bool allowsSkip;
    public Image? logoGraphic;
    public Image? monoToneLogo;
    public Graphic? screenFaderGraphic;
    public Graphic? backgroundGraphic;
    public Text? versionText;
    public Text? copyrightText;
    public Text? tapAnywhereText;
    public Text? emotionalText;

    /// <summary>Scaled time at which the intro began; null before.</summary>
    public double? IntroStartedAt { get; private set; }

    public readonly ZrEventOneTime WhenMusicShouldStart = new();
    public readonly ZrEventOneTime WhenSceneDecidesAndExits = new();

    protected override void OnCreate()
    {
        if (backgroundGraphic is not null) backgroundGraphic.Color = new Color(0f, 0f, 0f, 1f);
        if (screenFaderGraphic is not null) screenFaderGraphic.Color = new Color(0f, 0f, 0f, 0f);
        if (monoToneLogo is not null) monoToneLogo.Color = Clear;
        logoGraphic?.CrossFadeAlpha(0f, 0f, true);
        foreach (var text in Texts) text.Color = Clear;
        base.OnCreate();
    }

    private IEnumerable<Graphic> Texts
    {
        get
        {
            if (versionText is not null) yield return versionText;
            if (copyrightText is not null) yield return copyrightText;
            if (tapAnywhereText is not null) yield return tapAnywhereText;
            if (emotionalText is not null) yield return emotionalText;
        }
    }

    /// <summary>The objects this scene tweens; its exit stops exactly these tweens and no one else's.</summary>
    private IEnumerable<GameObject> TweenTargets
    {
        get
        {
            foreach (var text in Texts) yield return text.GameObject;
            if (screenFaderGraphic is not null) yield return screenFaderGraphic.GameObject;
        }
    }

    public override IEnumerator InitializationSequence()
    {
        Log.Info($"Title scene alive at {Time.UnscaledTime:0.00} s of run time.");
        LoadBGM();
        yield return null;
    }

    /// <summary>
    /// The intro. Each step waits for its place on the intro's own clock rather than for a span after the last
    /// step, so frame rounding does not pile up: taps are taken 7.25 s in at any frame rate.
    /// </summary>
    public override IEnumerator ResetSequence()
    {
        double start = Time.ScaledTime;
        IntroStartedAt = start;
        IEnumerator At(double seconds) { yield return Wait.Until(() => Time.ScaledTime - start >= seconds - 1e-6); }

        logoGraphic?.CrossFadeAlpha(1f, 0.75f, false);
        yield return At(1.5);

        WhenMusicShouldStart.Invoke();
        TweenColor(screenFaderGraphic, Clear, White, 1.55f, EaseType.EaseInExpo);
        yield return At(3.05);

        backgroundGraphic?.GameObject.SetActive(false);
        if (monoToneLogo is not null) monoToneLogo.Color = White;
        logoGraphic?.GameObject.SetActive(false);
        TweenColor(screenFaderGraphic, White, Clear, 2f, EaseType.EaseOutCubic);
        yield return At(5.55);

        TweenColor(emotionalText, Clear, White, 0.5f, EaseType.EaseOutCubic);
        yield return At(5.8);
        TweenColor(versionText, Clear, White, 0.5f, EaseType.EaseOutCubic);
        yield return At(6.05);
        TweenColor(copyrightText, Clear, White, 0.5f, EaseType.EaseOutCubic);
        yield return At(7.25);

        allowsSkip = true;
        double pulse = 7.25;
        while (allowsSkip)
        {
            TweenColor(tapAnywhereText, White, TapTextDim, 1f, EaseType.EaseInCubic);
            pulse += 0.85714;
            yield return At(pulse);
        }
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!allowsSkip) return;
        var controller = ZrEternalGameStateController.Instance;
        if (!controller.Alive())
        {
            Log.Error("The title cannot go on: there is no scene-stack controller.");
            return;
        }
        controller!.TransitToFunctionScene(FS.PreGameChecks, false);
        allowsSkip = false;
    }

    public override IEnumerator ExitSequence()
    {
        foreach (var target in TweenTargets) Tweens.Stop(target);
        WhenSceneDecidesAndExits.Invoke();

        TweenColor(screenFaderGraphic, Clear, White, 0.25f, EaseType.EaseOutCubic);
        yield return Wait.Seconds(0.5);

        logoGraphic?.CrossFadeAlpha(0f, 0f, true);
        foreach (var text in Texts) text.Color = Clear;
        if (monoToneLogo is not null) monoToneLogo.Color = Clear;

        TweenColor(screenFaderGraphic, White, Clear, 2f, EaseType.EaseOutCubic);
        yield return Wait.Seconds(3);
    }

    private static void TweenColor(Graphic? graphic, Color from, Color to, float duration, EaseType ease)
    {
        if (graphic is null) return;
        Tweens.Value(graphic.GameObject, from, to, duration).SetEase(ease).OnUpdate("HandleSelfColorUpdate");
    }
}

/// <summary>
/// The title music: the theme starts with the intro's white flash; when the title decides and exits the theme is
/// cut and the confirmation sound plays, and the music scene stays until that sound has ended.
/// </summary>
public class ZrBGMSceneController_vornTitleIntro : ZrBGMSceneController
{
    public AudioSource? IntroAudioSource;
    public AudioSource? DecideAudioSource;

    private ZrTitleIntroController? title;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (!IsAlive) return;
        title = FindFirst<ZrTitleIntroController>();
        if (title is null) return;
        title.WhenMusicShouldStart.AddListener(PlayIntroAudio);
        title.WhenSceneDecidesAndExits.AddListener(StopIntroSourceAndPlayDecideSource);
    }

    protected override void OnDestroy()
    {
        if (title is not null)
        {
            title.WhenMusicShouldStart.RemoveListener(PlayIntroAudio);
            title.WhenSceneDecidesAndExits.RemoveListener(StopIntroSourceAndPlayDecideSource);
        }
        IntroAudioSource?.Stop();
        base.OnDestroy();
    }

    public void PlayIntroAudio()
    {
        if (IntroAudioSource is null) { Log.Warning("The title music has no theme to play."); return; }
        IntroAudioSource.Play();
    }

    public void StopIntroSourceAndPlayDecideSource()
    {
        IsExiting = true;
        if (IntroAudioSource is not null) AudioSourceLerpToVolume(IntroAudioSource, 0f, 0.01f, AtomCtrlAction.Stop);
        if (DecideAudioSource is null) return;
        DecideAudioSource.Play();
        StartAndMemorizeSequence(WaitAudioSequence(DecideAudioSource));
    }
}
