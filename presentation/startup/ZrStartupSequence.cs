using System.Collections;
using Engine;
using Engine.Tween;
using Engine.UI;
using Zr.Locale;

namespace Zr.Presentation;

/// <summary>
/// The first-launch notice: one panel per language side by side, the chosen one at full strength. Shown only while
/// no language is stored; continuing stores the chosen language at once and loads the logo sequence.
/// </summary>
public class ZrAlphaTestNoticeController : Behaviour
{
    /// <summary>The build position of the logo sequence, where the notice always leads.</summary>
    public const int LogoSequenceBuildIndex = 2;

    public CanvasGroup[] groups = Array.Empty<CanvasGroup>();
    public Image[] selectedImages = Array.Empty<Image>();
    public int currentSelectedIndex = 1;

    public readonly Dictionary<string, int> languageToIndex = new(StringComparer.Ordinal)
    {
        ["English"] = 0,
        ["Simplified Chinese"] = 1,
        ["Japanese"] = 2,
        ["Korean"] = 3,
    };

    private bool leaving;

    /// <summary>True when the notice forwarded on creation because a language was already stored.</summary>
    public bool ForwardedAtOnce { get; private set; }

    protected override void OnCreate()
    {
        ZrGameRTSettings.ApplyStoredLanguageEarly();
        if (PlayerPrefs.HasKey(ZrGameRTSettings.PlayerPrefKeys.Localization_Language))
        {
            ForwardedAtOnce = true;
            leaving = true;
            // Not drawn on the one frame before the logo takes over: laying out its four languages' text costs a
            // fifth of a second of start-up for a screen nobody sees.
            if (GameObject.GetComponent<Canvas>() is { } canvas) canvas.Enabled = false;
            SceneManager.LoadScene(LogoSequenceBuildIndex, LoadSceneMode.Single);
            return;
        }
        if (IsValidIndex(currentSelectedIndex))
        {
            groups[currentSelectedIndex].Alpha = 1f;
            selectedImages[currentSelectedIndex].Enabled = true;
        }
        Log.Info("First-launch notice shown.");
    }

    private bool IsValidIndex(int index) => index >= 0 && index < groups.Length && index < selectedImages.Length;

    public void SwitchToPanel(int index)
    {
        if (!IsValidIndex(index)) return;
        if (IsValidIndex(currentSelectedIndex))
        {
            groups[currentSelectedIndex].Alpha = 0.5f;
            selectedImages[currentSelectedIndex].Enabled = false;
        }
        groups[index].Alpha = 1f;
        selectedImages[index].Enabled = true;
        currentSelectedIndex = index;
    }

    /// <summary>The language of the panel shown now.</summary>
    public ZrLocale SelectedLanguage
    {
        get
        {
            foreach (var (name, index) in languageToIndex)
            {
                if (index != currentSelectedIndex) continue;
                foreach (var (locale, display) in ZrLocaleExtension.languageStringify)
                    if (display == name) return locale;
            }
            return ZrLocale.English;
        }
    }

    public void GotoNextScene()
    {
        if (leaving) return;
        leaving = true;
        StoreLanguage(SelectedLanguage);
        SceneManager.LoadScene(LogoSequenceBuildIndex, LoadSceneMode.Single);
    }

    /// <summary>
    /// Writes the language through to disk now: the notice is skipped from then on because this key exists, so it
    /// must not wait for a later save of all settings that a crash or a kill could prevent.
    /// </summary>
    private static void StoreLanguage(ZrLocale language)
    {
        var settings = ZrGameRTSettings.Instance;
        if (settings.Alive())
        {
            settings!.Localization_Language.Assign(language);
            settings.SavePrefs();
            return;
        }
        PlayerPrefs.SetInt(ZrGameRTSettings.PlayerPrefKeys.Localization_Language, (int)language);
        if (!PlayerPrefs.Save()) Log.Error("The chosen language could not be written to the preference store.");
        ZrLocalizationService.SetCurrentLanguage(language.ToPrettyString());
    }
}

/// <summary>Moves a stored mainland-China language to Simplified Chinese once, then removes its own object.</summary>
public class MainlandChinaForceLanguageTool : Behaviour
{
    protected override void OnCreate()
    {
        var settings = ZrGameRTSettings.Instance;
        if (!settings.Alive())
            Log.Warning("The language correction found no settings store; nothing was changed.");
        else if (settings!.Localization_Language.Read() == ZrLocale.SimplifiedChineseMainlandChina)
            settings.Localization_Language.Assign(ZrLocale.SimplifiedChinese);
        Destroy(GameObject);
    }
}

/// <summary>
/// The logo sequence: turns a portrait screen to landscape, shows each information screen (a tap ends its hold),
/// then the logo (no skipping), allows landscape auto-rotation and loads "BaseGameStarterCore".
/// </summary>
public class AnimationSequence_Startup : Behaviour, IPointerDownHandler
{
    public const string NextScene = "BaseGameStarterCore";

    public List<GameObject> StartUpInfoGO = new();
    public GameObject? LogoGO;
    public float TransitionInterval = 0.5f;
    public float LastingDuration = 1.5f;
    public bool skipped;

    protected override void OnStart() => StartSequence(StartupSequence());

    public virtual void OnPointerDown(PointerEventData e) => skipped = true;

    private IEnumerator StartupSequence()
    {
        if (Screen.Orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown)
            Screen.Orientation = ScreenOrientation.LandscapeLeft;
        foreach (var info in StartUpInfoGO)
        {
            FadeAlpha(info, 0f, 1f);
            yield return Wait.Seconds(TransitionInterval);
            skipped = false;
            float elapsed = 0f;
            while (!skipped && elapsed < LastingDuration)
            {
                yield return null;
                elapsed += (float)Time.DeltaTime;
            }
            FadeAlpha(info, 1f, 0f);
            yield return Wait.Seconds(TransitionInterval);
        }
        if (LogoGO is not null)
        {
            FadeAlpha(LogoGO, 0f, 1f);
            yield return Wait.Seconds(TransitionInterval + LastingDuration);
            FadeAlpha(LogoGO, 1f, 0f);
            yield return Wait.Seconds(TransitionInterval);
        }
        Screen.AutorotateToLandscapeLeft = true;
        Screen.AutorotateToLandscapeRight = true;
        Screen.AutorotateToPortrait = false;
        Screen.AutorotateToPortraitUpsideDown = false;
        Screen.Orientation = ScreenOrientation.AutoRotation;
        SceneManager.LoadScene(NextScene, LoadSceneMode.Single);
    }

    private void FadeAlpha(GameObject target, float from, float to) =>
        Tweens.Value(target, from, to, TransitionInterval).SetEase(EaseType.Linear).OnUpdate("HandleCanvasGroupAlphaUpdate");
}
