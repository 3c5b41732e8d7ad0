using Engine;
using Newtonsoft.Json;
using Zr.Locale;

namespace Zr;

/// <summary>
/// Every player setting, reached through <see cref="Instance"/>:
/// - typed persisted variables, loaded lazily and clamped only on assignment;
/// - the sort/filter choice and the three hit sounds as JSON values, and JSON values of registered savables;
/// - defaults that depend on the screen's short edge, which must be measured before this component is built;
/// - one full save on focus change, pause, quit, destruction and on demand.
/// Main thread only; pool threads go through the main-thread dispatcher.
/// </summary>
public class ZrGameRTSettings : Behaviour
{
    /// <summary>Released keys are a file format: never rename one without a migration.</summary>
    public static class PlayerPrefKeys
    {
        public const string Gameplay_ChartOffset = "CUSTOMIZATION_GAMEPLAY_CHARTOFFSET";
        public const string Gameplay_VelocityOptimizer = "CUSTOMIZATION_GAMEPLAY_VELOCITYOPTIMIZER";
        public const string Gameplay_TouchAreaIncrement = "CUSTOMIZATION_GAMEPLAY_TOUCHAREAINCREMENT";
        public const string Gameplay_NoteAppearanceDistancePercentage = "CUSTOMIZATION_GAMEPLAY_NOTEAPPEARANCEDISTANCEPERCENTAGE";
        public const string Gameplay_IndicatorMoveDistance = "CUSTOMIZATION_GAMEPLAY_INDICATORMOVEDISTANCE";
        public const string Gameplay_IndicatorMeasureToMove = "CUSTOMIZATION_GAMEPLAY_INDICATORMEASURESTOMOVE";
        public const string Gameplay_ShotSoundVolume = "CUSTOMIZATION_GAMEPLAY_SHOTSOUNDVOLUME";
        public const string Localization_Language = "LOCALIZATION_LANGUAGE";
        public const string Assistance_MeasureLine = "CUSTOMIZATION_ASSISTANCE_MEASURELINE";
        public const string Graphics_AntiAliasing = "CUSTOMIZATION_GRAPHICS_ANTIALIASING";
        public const string Graphics_ResolutionScale = "CUSTOMIZATION_GRAPHICS_RESOLUTIONSCALE";
        public const string Graphics_BackgroundFilter = "CUSTOMIZATION_GRAPHICS_BACKGROUNDFILTER";
        public const string Assistance_JudgementAreaCentralShift = "CUSTOMIZATION_ASSISTANCE_CENTRALSHIFT";
        public const string Assistance_NoteVisualPositionCentralShift = "CUSTOMIZATION_ASSISTANCE_NOTEVISUALPOSITIONSHIFT";
        public const string Assistance_NoteVisualSize = "CUSTOMIZATION_ASSISTANCE_NOTEVISUALSIZE";
        public const string Assistance_TouchPointTransparency = "CUSTOMIZATION_ASSISTANCE_TOUCHPOINTTRANSPARENCY";

        public const string Generic_SortFilterParam = "SORTFILTERPARAM";
        public const string Gameplay_ShotSoundConfigs = "CUSTOMIZATION_GAMEPLAY_SHOTSOUNDCONFIGS";

        public const string Achievement_PlayCount = "ACHIEVEMENT_PLAYCOUNT";
        public const string Achievement_ClearCount = "ACHIEVEMENT_CLEARCOUNT";
        public const string Achievement_FullComboCount = "ACHIEVEMENT_FULLCOMBOCOUNT";
        public const string Achievement_HasWatchedCredits = "ACHIEVEMENT_HASWATCHEDCREDITS";
        public const string Achievement_HasFinishedTutorial = "ACHIEVEMENT_HASFINISHEDTUTORIAL";
    }

    public static ZrGameRTSettings? Instance { get; private set; }

    /// <summary>Physical short edge of the screen in inches; 0 until measured (small-screen defaults then apply).</summary>
    public static float ScreenShortEdgeLength { get; set; }

    /// <summary>Pixels of the main display, set when the settings load.</summary>
    public static int SystemWidth { get; private set; }
    public static int SystemHeight { get; private set; }

    private static readonly HashSet<IZrPrefsSavable> registeredSavables = new();

    /// <summary>
    /// MD5 (lowercase hex) that "k.bin" in the data folder must have to enable internal mode. A setting rather
    /// than a constant buried in code; "ZR_INTERNAL_DIGEST" in the environment replaces it.
    /// </summary>
    public static string InternalVersionDigest { get; set; } =
        Environment.GetEnvironmentVariable("ZR_INTERNAL_DIGEST") is { Length: 32 } fromEnvironment
            ? fromEnvironment
            : "5d41402abc4b2a76b9719d911017c592";

    // Tuning fields, not persisted; a play copies them into its own settings when it resets.
    public bool UseColorfulNoteHints = ZrSceneTuningDefaults.UseColorfulNoteHints;
    public float CompletelyVisibleDistance = ZrSceneTuningDefaults.CompletelyVisibleDistance;
    public float StartFadeInDistance = ZrSceneTuningDefaults.StartFadeInDistance;
    public float StartFadeOutDistance = ZrSceneTuningDefaults.StartFadeOutDistance;
    public float CompletelyInvisibleDistance = ZrSceneTuningDefaults.CompletelyInvisibleDistance;
    public float MeasureToRunThrough = ZrSceneTuningDefaults.MeasureToRunThrough;
    public float HoldFingerOffScreenGraceTime = ZrSceneTuningDefaults.HoldFingerOffScreenGraceTime;
    public bool IndicatorIsMoveConstant = ZrSceneTuningDefaults.IndicatorIsMoveConstant;
    public float IndicatorRefPosition = ZrSceneTuningDefaults.IndicatorRefPosition;
    public float IndicatorConstantMoveTime = ZrSceneTuningDefaults.IndicatorConstantMoveTime;
    public float SecondaryMovementReductionRatio = ZrSceneTuningDefaults.SecondaryMovementReductionRatio;
    public float SecondaryTransparencyReductionRatio = ZrSceneTuningDefaults.SecondaryTransparencyReductionRatio;
    public float IndicatorEntryThreshold = ZrSceneTuningDefaults.IndicatorEntryThreshold;
    public float LowestOptimizer = -1f;
    public float HighestOptimizer = 5f;
    public float OptimizerStep = 0.1f;

    /// <summary>Raised on every assignment of the velocity optimizer with the assigned setting (not the multiplier).</summary>
    public readonly ZrEventFloat WhenMultiplierChanges;

    private ZrShotSoundConfig[] shotSoundConfigs_p = ZrShotSoundConfig.DefaultConfigs();

    public readonly ZrPlayerPrefVariable<string, float> Gameplay_ChartOffset;
    public readonly ZrPlayerPrefVariable<string, float> Gameplay_VelocityOptimizer;
    public readonly ZrPlayerPrefVariable<string, int> Gameplay_TouchAreaIncrement;
    public readonly ZrPlayerPrefVariable<string, float> Gameplay_NoteAppearanceDistancePercentage;
    public readonly ZrPlayerPrefVariable<string, float> Gameplay_IndicatorMoveDistance;
    public readonly ZrPlayerPrefVariable<string, float> Gameplay_IndicatorMeasureToMove;
    public readonly ZrPlayerPrefVariable<string, float> Gameplay_ShotSoundVolume;
    public readonly ZrPlayerPrefVariable<string, ZrLocale> Localization_Language;
    public readonly ZrPlayerPrefVariable<string, bool> Assistance_MeasureLine;
    public readonly ZrPlayerPrefVariable<string, int> Graphics_AntiAliasingLevel;
    public readonly ZrPlayerPrefVariable<string, float> Graphics_ResolutionScale;
    public readonly ZrPlayerPrefVariable<string, float> Graphics_BackgroundFilter;
    public readonly ZrPlayerPrefVariable<string, float> Assistance_JudgementAreaCentralShift;
    public readonly ZrPlayerPrefVariable<string, float> Assistance_NoteVisualPositionCentralShift;
    public readonly ZrPlayerPrefVariable<string, float> Assistance_NoteVisualSizeMultipler;
    public readonly ZrPlayerPrefVariable<string, float> Assistance_TouchPointTransparency;

    private readonly List<IDisposable> variables = new();
    private bool saving;

    public ZrGameRTSettings()
    {
        WhenMultiplierChanges = new ZrEventFloat();

        Gameplay_ChartOffset = Float(PlayerPrefKeys.Gameplay_ChartOffset, 0f, null);
        Gameplay_VelocityOptimizer = Float(PlayerPrefKeys.Gameplay_VelocityOptimizer, 2.5f, v =>
        {
            WhenMultiplierChanges.Invoke(v);
            return v;
        });
        Gameplay_TouchAreaIncrement = Track(new ZrPlayerPrefVariable<string, int>(PlayerPrefKeys.Gameplay_TouchAreaIncrement,
            () => (int)ScreenLerp(250f, 100f), null, SaveInt, LoadInt, PlayerPrefs.DeleteKey));
        Gameplay_NoteAppearanceDistancePercentage = Float(PlayerPrefKeys.Gameplay_NoteAppearanceDistancePercentage, 0.7f, v => Math.Clamp(v, 0.1f, 1.25f));
        Gameplay_IndicatorMoveDistance = Float(PlayerPrefKeys.Gameplay_IndicatorMoveDistance, 100f, v => Math.Clamp(v, 0f, 500f));
        Gameplay_IndicatorMeasureToMove = Float(PlayerPrefKeys.Gameplay_IndicatorMeasureToMove, 1.5f, v => Math.Clamp(v, 0.25f, 10f));
        Gameplay_ShotSoundVolume = Float(PlayerPrefKeys.Gameplay_ShotSoundVolume, 0.8f, v => Math.Clamp(v, 0f, 1f));
        Localization_Language = Track(new ZrPlayerPrefVariable<string, ZrLocale>(PlayerPrefKeys.Localization_Language,
            ZrLocale.English, null, SaveLocale, LoadLocale, PlayerPrefs.DeleteKey));
        Assistance_MeasureLine = Track(new ZrPlayerPrefVariable<string, bool>(PlayerPrefKeys.Assistance_MeasureLine,
            false, null, (k, v) => PlayerPrefs.SetInt(k, v ? 1 : 0), (k, _) => PlayerPrefs.GetInt(k, 0) == 1, PlayerPrefs.DeleteKey));
        Graphics_AntiAliasingLevel = Track(new ZrPlayerPrefVariable<string, int>(PlayerPrefKeys.Graphics_AntiAliasing,
            0, level =>
            {
                level = Math.Clamp(level, 0, 3);
                Screen.AntiAliasing = 1 << level;
                return level;
            }, SaveInt, LoadInt, PlayerPrefs.DeleteKey));
        Graphics_ResolutionScale = Float(PlayerPrefKeys.Graphics_ResolutionScale, 1f, null);
        Graphics_BackgroundFilter = Float(PlayerPrefKeys.Graphics_BackgroundFilter, 0.67f, v => Math.Clamp(v, 0.1f, 1f));
        Assistance_JudgementAreaCentralShift = Float(PlayerPrefKeys.Assistance_JudgementAreaCentralShift, () => ScreenLerp(1.3f, 1f), v => Math.Clamp(v, 0.9f, 1.3f));
        Assistance_NoteVisualPositionCentralShift = Float(PlayerPrefKeys.Assistance_NoteVisualPositionCentralShift, () => ScreenLerp(1.3f, 1f), v => Math.Clamp(v, 0.9f, 1.3f));
        Assistance_NoteVisualSizeMultipler = Float(PlayerPrefKeys.Assistance_NoteVisualSize, () => ScreenLerp(1.5f, 1f), v => Math.Clamp(v, 0.75f, 1.5f));
        Assistance_TouchPointTransparency = Float(PlayerPrefKeys.Assistance_TouchPointTransparency, 0.37f, v => Math.Clamp(v, 0f, 0.5f));
    }

    private ZrPlayerPrefVariable<string, T> Track<T>(ZrPlayerPrefVariable<string, T> variable)
    {
        variables.Add(variable);
        return variable;
    }

    private ZrPlayerPrefVariable<string, float> Float(string key, float def, ZrPlayerPrefVariable<string, float>.RationalizationMethod? clamp) =>
        Track(new ZrPlayerPrefVariable<string, float>(key, def, clamp, SaveFloat, LoadFloat, PlayerPrefs.DeleteKey));

    private ZrPlayerPrefVariable<string, float> Float(string key, ZrPlayerPrefVariable<string, float>.DefaultValueResolver def, ZrPlayerPrefVariable<string, float>.RationalizationMethod? clamp) =>
        Track(new ZrPlayerPrefVariable<string, float>(key, def, clamp, SaveFloat, LoadFloat, PlayerPrefs.DeleteKey));

    private static void SaveFloat(string key, float value) => PlayerPrefs.SetFloat(key, value);
    private static float LoadFloat(string key, float def) => PlayerPrefs.GetFloat(key, def);
    private static void SaveInt(string key, int value) => PlayerPrefs.SetInt(key, value);
    private static int LoadInt(string key, int def) => PlayerPrefs.GetInt(key, def);

    private static void SaveLocale(string key, ZrLocale value)
    {
        ZrLocalizationService.SetCurrentLanguage(value.ToPrettyString());
        PlayerPrefs.SetInt(key, (int)value);
    }

    /// <summary>
    /// The notice and logo screens come before this store exists: they load the phrase tables and take the stored
    /// language straight from the preference store, so they read in the player's language too.
    /// </summary>
    public static void ApplyStoredLanguageEarly()
    {
        if (!ZrLocalizationService.HasPhrases) ZrLocalizationService.LoadFromResources();
        if (PlayerPrefs.HasKey(PlayerPrefKeys.Localization_Language))
            ZrLocalizationService.SetCurrentLanguage(LoadLocale(PlayerPrefKeys.Localization_Language, ZrLocale.English).ToPrettyString());
    }

    /// <summary>A number outside the enumeration would name no phrase table; it reads as the default.</summary>
    private static ZrLocale LoadLocale(string key, ZrLocale def)
    {
        var stored = PlayerPrefs.GetInt(key, (int)def);
        if (Enum.IsDefined(typeof(ZrLocale), stored)) return (ZrLocale)stored;
        Log.Warning($"Stored language {stored} under \"{key}\" is not a language of the game; {def} is used.");
        return def;
    }

    /// <summary>lerp(small, large) over the short edge from 3.71 to 5.8 inches, clamped at both ends.</summary>
    public static float ScreenLerp(float small, float large)
    {
        float t = Math.Clamp((ScreenShortEdgeLength - 3.71f) / (5.8f - 3.71f), 0f, 1f);
        return small + (large - small) * t;
    }

    /// <summary>The note-speed multiplier: 1 + v for v ≥ 0, 1 / (1 − v) below.</summary>
    public float StartMultiplier => MultiplierOf(Gameplay_VelocityOptimizer.Read());

    public static float MultiplierOf(float v) => v >= 0 ? 1f + v : 1f / (1f - v);

    public ZrShotSoundConfig perfectShotSound
    {
        get => shotSoundConfigs_p[0];
        set => shotSoundConfigs_p[0] = value ?? throw new ArgumentNullException(nameof(value));
    }

    public ZrShotSoundConfig earlyLateShotSound
    {
        get => shotSoundConfigs_p[1];
        set => shotSoundConfigs_p[1] = value ?? throw new ArgumentNullException(nameof(value));
    }

    public ZrShotSoundConfig missShotSound
    {
        get => shotSoundConfigs_p[2];
        set => shotSoundConfigs_p[2] = value ?? throw new ArgumentNullException(nameof(value));
    }

    protected override void OnCreate()
    {
        Log.Info($"Screen Size: {ScreenShortEdgeLength}");
        Instance = this;
        SystemWidth = Screen.NativeWidth;
        SystemHeight = Screen.NativeHeight;

        var scale = Graphics_ResolutionScale.Read();
        if (!float.IsFinite(scale) || scale <= 0f)
        {
            Log.Warning($"Stored resolution scale {scale} cannot be shown; {Graphics_ResolutionScale.DefaultValue} is used.");
            scale = Graphics_ResolutionScale.DefaultValue;
            Graphics_ResolutionScale.Assign(scale);
        }
        Screen.SetResolution((int)(scale * SystemWidth), (int)(scale * SystemHeight), true);

        var level = Graphics_AntiAliasingLevel.Read();
        if (level < 0 || level > 3)
        {
            Log.Warning($"Stored anti-aliasing level {level} is outside 0..3; {Graphics_AntiAliasingLevel.DefaultValue} is used.");
            Graphics_AntiAliasingLevel.Assign(Graphics_AntiAliasingLevel.DefaultValue);
        }
        else Screen.AntiAliasing = 1 << level;

        ZrSortFilterParameter.ParameterInUse = LoadSortFilterParameter();

        shotSoundConfigs_p = LoadShotSounds();

        // Translations follow the stored language from the first frame on, not only after the first save.
        if (!ZrLocalizationService.HasPhrases) ZrLocalizationService.LoadFromResources();
        ZrLocalizationService.SetCurrentLanguage(Localization_Language.Read().ToPrettyString());
    }

    /// <summary>
    /// The stored hit sounds; an absent, unreadable or empty array gives the defaults. Entries that name no cue
    /// (or are missing from a short array) take their default, since writing them would fail every later save.
    /// </summary>
    // A stored choice naming a sort, filter or rank this build does not know would make every catalog rebuild
    // throw; it falls back to the default choice instead.
    private static ZrSortFilterParameter LoadSortFilterParameter()
    {
        if (!PlayerPrefs.HasKey(PlayerPrefKeys.Generic_SortFilterParam)
            || !ZrReadWriteUtility.ReadJSONFromString(PlayerPrefs.GetString(PlayerPrefKeys.Generic_SortFilterParam), out ZrSortFilterParameter stored))
            return ZrSortFilterParameter.defaultParameter;
        if (stored.IsDefined) return stored;
        Log.Error($"The stored sort and filter choice ({stored.sortType}, {stored.filterType}, {stored.levelRank}) is not one this game knows; the default choice is used.");
        return ZrSortFilterParameter.defaultParameter;
    }

    private static ZrShotSoundConfig[] LoadShotSounds()
    {
        var defaults = ZrShotSoundConfig.DefaultConfigs();
        if (!PlayerPrefs.HasKey(PlayerPrefKeys.Gameplay_ShotSoundConfigs)
            || !ZrReadWriteUtility.ReadJSONFromString(PlayerPrefs.GetString(PlayerPrefKeys.Gameplay_ShotSoundConfigs), out ZrShotSoundConfig[] stored)
            || stored.Length == 0)
            return defaults;
        if (stored.Length != defaults.Length)
            Log.Warning($"Stored hit sounds hold {stored.Length} entries instead of {defaults.Length}; missing ones take their default.");
        for (int i = 0; i < defaults.Length && i < stored.Length; i++)
        {
            if (stored[i] is { IsValid: true } config) defaults[i] = config;
            else Log.Warning($"Stored hit sound {i} names no cue; its default is used.");
        }
        return defaults;
    }

    public static void RegisterSavable(IZrPrefsSavable savable)
    {
        ArgumentNullException.ThrowIfNull(savable);
        registeredSavables.Add(savable);
        var key = savable.PrefKey;
        savable.RecoverData(PlayerPrefs.HasKey(key) ? PlayerPrefs.GetString(key) : null);
    }

    /// <summary>Removes the savable and writes its value once more; the store is not flushed.</summary>
    public static void UnregisterSavable(IZrPrefsSavable savable)
    {
        if (savable is null || !registeredSavables.Remove(savable)) return;
        Step($"\"{SafeKey(savable)}\"", () => WriteSavable(savable));
    }

    private static void WriteSavable(IZrPrefsSavable savable)
    {
        var data = savable.DataToSave;
        if (data is not null) PlayerPrefs.SetString(savable.PrefKey, ZrReadWriteUtility.ConvertToJSONString(data, Formatting.None));
    }

    public static void ForceSavePrefs()
    {
        if (Instance.Alive()) Instance!.SavePrefs();
    }

    public static bool CheckIfInternalVersion() =>
        ZrReadWriteUtility.CheckMD5(Path.Combine(Application.PersistentDataPath, "k.bin"), InternalVersionDigest);

    /// <summary>
    /// Sort choice, hit sounds, every loaded variable, every savable, then one flush. Each step is isolated: one
    /// failing value is logged and cannot keep the rest, or the flush, from happening.
    /// </summary>
    public void SavePrefs()
    {
        if (saving) return;
        saving = true;
        try
        {
            Step("the sort choice", () => PlayerPrefs.SetString(PlayerPrefKeys.Generic_SortFilterParam,
                ZrReadWriteUtility.ConvertToJSONString(ZrSortFilterParameter.ParameterInUse, Formatting.None)));
            Step("the hit sounds", () => PlayerPrefs.SetString(PlayerPrefKeys.Gameplay_ShotSoundConfigs,
                ZrReadWriteUtility.ConvertToJSONString(shotSoundConfigs_p, Formatting.None)));
            ZrPlayerPrefVariable.SaveAll();
            foreach (var savable in registeredSavables.ToArray())
                Step($"\"{SafeKey(savable)}\"", () => WriteSavable(savable));
            if (!PlayerPrefs.Save()) Log.Error("The settings could not be written to the preference store.");
        }
        finally
        {
            saving = false;
        }
    }

    private static string SafeKey(IZrPrefsSavable savable)
    {
        try { return savable.PrefKey; }
        catch { return savable.GetType().Name; }
    }

    private static void Step(string what, Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Error($"Saving {what} failed; the other settings are still saved.", e); }
    }

    protected override void OnApplicationFocus(bool hasFocus) => SavePrefs();
    protected override void OnApplicationPause(bool paused) => SavePrefs();
    protected override void OnApplicationQuit() => SavePrefs();

    protected override void OnDestroy()
    {
        SavePrefs();
        foreach (var v in variables) v.Dispose();
        if (Instance == this) Instance = null;
    }
}
