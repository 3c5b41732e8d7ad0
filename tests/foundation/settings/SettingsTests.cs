using Engine;
using Zr;
using Zr.Locale;

namespace Tests.Foundation.Settings;

public sealed class SettingsTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public SettingsTests()
    {
        ZrGameRTSettings.ScreenShortEdgeLength = 0;
        ZrSortFilterParameter.ParameterInUse = ZrSortFilterParameter.defaultParameter;
    }

    public void Dispose()
    {
        host.Dispose();
        ZrLocalizationService.SetCurrentLanguage("English");
    }

    private static ZrGameRTSettings NewSettings() => new GameObject("settings").AddComponent<ZrGameRTSettings>();

    [Theory]
    [InlineData(3.0f, 250, 1.3f, 1.5f)]
    [InlineData(0f, 250, 1.3f, 1.5f)]
    [InlineData(6.0f, 100, 1f, 1f)]
    [InlineData(5.8f, 100, 1f, 1f)]
    public void ScreenDependentDefaults(float inches, int touchArea, float shift, float size)
    {
        host.Runtime.Screen.PhysicalShortEdgeInches = inches;
        new GameObject("measure").AddComponent<ScreenShortEdgeCalculator>();
        var s = NewSettings();
        Assert.Equal(inches, ZrGameRTSettings.ScreenShortEdgeLength);
        Assert.Equal(touchArea, s.Gameplay_TouchAreaIncrement.Read());
        Assert.Equal(shift, s.Assistance_JudgementAreaCentralShift.Read(), 5);
        Assert.Equal(shift, s.Assistance_NoteVisualPositionCentralShift.Read(), 5);
        Assert.Equal(size, s.Assistance_NoteVisualSizeMultipler.Read(), 5);
    }

    [Theory]
    [InlineData(7.5f, 100, 1f)]   // a 1280x720 display at 96 dpi
    [InlineData(8f, 100, 1f)]     // 1024x768
    [InlineData(3.5f, 250, 1.5f)] // a small phone
    public void TheStartUpMeasuresTheScreenBeforeTheSettingsResolveTheirDefaults(float inches, int touchArea, float size)
    {
        // Inside a scene build the components' create callbacks wait for the builder; the constructors do not.
        host.Runtime.Screen.PhysicalShortEdgeInches = inches;
        SceneManager.Register("Managers Only", _ => Zr.Presentation.ZrStartupSequenceScenes.BuildPersistentManagers());
        SceneManager.LoadScene("Managers Only");
        host.StepFrames(3);
        var s = ZrGameRTSettings.Instance!;
        Assert.Equal(inches, ZrGameRTSettings.ScreenShortEdgeLength);
        Assert.Equal(touchArea, s.Gameplay_TouchAreaIncrement.DefaultValue);
        Assert.Equal(size, s.Assistance_NoteVisualSizeMultipler.DefaultValue, 5);
        Assert.Equal(touchArea, s.Gameplay_TouchAreaIncrement.Read());
    }

    [Fact]
    public void UnmeasuredScreenGivesSmallScreenDefaults()
    {
        host.Runtime.Screen.PhysicalShortEdgeInches = null;
        new GameObject("measure").AddComponent<ScreenShortEdgeCalculator>();
        Assert.Equal(0f, ZrGameRTSettings.ScreenShortEdgeLength);
        Assert.Equal(250, NewSettings().Gameplay_TouchAreaIncrement.Read());
        Assert.True(PlayerPrefs.HasKey("EVENT_DEVICESHORTEDGE_OCCURED"));
    }

    [Fact]
    public void APlayFilledFromTheSettingsKeepsItsTuningAndShowsNotesAtTheirHitTime()
    {
        var rt = NewSettings();
        var previous = Zr.Gameplay.ZrPlaySettings.Current;
        var tuned = new Zr.Gameplay.ZrPlaySettings();
        Zr.Gameplay.ZrPlaySettings.Current = new Zr.Gameplay.ZrPlaySettings();
        try
        {
            Zr.Gameplay.ZrPlaySettingsBridge.CopyFromPersistedSettings();
            var s = Zr.Gameplay.ZrPlaySettings.Current;
            Assert.Equal(
                (tuned.CompletelyVisibleDistance, tuned.StartFadeInDistance, tuned.StartFadeOutDistance, tuned.CompletelyInvisibleDistance,
                 tuned.IndicatorRefPosition, tuned.IndicatorConstantMoveTime, tuned.SecondaryMovementReductionRatio,
                 tuned.SecondaryTransparencyReductionRatio, tuned.IndicatorEntryThreshold, tuned.MeasureToRunThrough, tuned.HoldFingerOffScreenGraceTime),
                (s.CompletelyVisibleDistance, s.StartFadeInDistance, s.StartFadeOutDistance, s.CompletelyInvisibleDistance,
                 s.IndicatorRefPosition, s.IndicatorConstantMoveTime, s.SecondaryMovementReductionRatio,
                 s.SecondaryTransparencyReductionRatio, s.IndicatorEntryThreshold, s.MeasureToRunThrough, s.HoldFingerOffScreenGraceTime));
            // A note on the hit plane, and one just past it, is fully visible.
            Assert.Equal(1f, Zr.Gameplay.FadeOnDistance.AlphaAtDepth(0f, s));
            Assert.Equal(1f, Zr.Gameplay.FadeOnDistance.AlphaAtDepth(-1f, s));
            Assert.Equal(0f, Zr.Gameplay.FadeOnDistance.AlphaAtDepth(-10f, s));
        }
        finally { Zr.Gameplay.ZrPlaySettings.Current = previous; }
    }

    [Theory]
    [InlineData(-1f, 0.5f)]
    [InlineData(-0.5f, 0.6667f)]
    [InlineData(0f, 1f)]
    [InlineData(2.5f, 3.5f)]
    [InlineData(5f, 6f)]
    public void StartMultiplier(float setting, float expected)
    {
        var s = NewSettings();
        var heard = new List<float>();
        s.WhenMultiplierChanges.AddListener(heard.Add);
        s.Gameplay_VelocityOptimizer.Assign(setting);
        Assert.Equal(expected, s.StartMultiplier, 3);
        Assert.Equal(new[] { setting }, heard);
    }

    [Theory]
    [InlineData(7, 3, 8)]
    [InlineData(-1, 0, 1)]
    [InlineData(2, 2, 4)]
    public void AntiAliasingAssignmentClampsAndSelectsSamples(int assigned, int stored, int samples)
    {
        var s = NewSettings();
        s.Graphics_AntiAliasingLevel.Assign(assigned);
        Assert.Equal(stored, s.Graphics_AntiAliasingLevel.Read());
        Assert.Equal(samples, Screen.AntiAliasing);
    }

    [Fact]
    public void ClampsApplyOnAssignmentOnly()
    {
        PlayerPrefs.SetFloat(ZrGameRTSettings.PlayerPrefKeys.Gameplay_NoteAppearanceDistancePercentage, 2f);
        var s = NewSettings();
        Assert.Equal(2f, s.Gameplay_NoteAppearanceDistancePercentage.Read());
        s.Gameplay_NoteAppearanceDistancePercentage.Assign(2f);
        Assert.Equal(1.25f, s.Gameplay_NoteAppearanceDistancePercentage.Read());
        Assert.Equal(2f, PlayerPrefs.GetFloat(ZrGameRTSettings.PlayerPrefKeys.Gameplay_NoteAppearanceDistancePercentage));
        s.SavePrefs();
        Assert.Equal(1.25f, PlayerPrefs.GetFloat(ZrGameRTSettings.PlayerPrefKeys.Gameplay_NoteAppearanceDistancePercentage));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    public void MeasureLineReadsTrueOnlyForOne(int stored, bool expected)
    {
        PlayerPrefs.SetInt(ZrGameRTSettings.PlayerPrefKeys.Assistance_MeasureLine, stored);
        Assert.Equal(expected, NewSettings().Assistance_MeasureLine.Read());
    }

    [Fact]
    public void UntouchedVariableDoesNotWriteItsKey()
    {
        var s = NewSettings();
        s.Gameplay_ShotSoundVolume.Assign(0.5f);
        s.SavePrefs();
        Assert.True(PlayerPrefs.HasKey(ZrGameRTSettings.PlayerPrefKeys.Gameplay_ShotSoundVolume));
        Assert.False(PlayerPrefs.HasKey(ZrGameRTSettings.PlayerPrefKeys.Gameplay_IndicatorMoveDistance));
        Assert.Equal("{\"levelRank\":\"Basic\"}", PlayerPrefs.GetString(ZrGameRTSettings.PlayerPrefKeys.Generic_SortFilterParam));
    }

    [Fact]
    public void RemoveThenReadGivesTheDefault()
    {
        PlayerPrefs.SetFloat(ZrGameRTSettings.PlayerPrefKeys.Graphics_BackgroundFilter, 0.2f);
        var s = NewSettings();
        Assert.Equal(0.2f, s.Graphics_BackgroundFilter.Read());
        s.Graphics_BackgroundFilter.Remove();
        Assert.Equal(0.67f, s.Graphics_BackgroundFilter.Read());
    }

    [Fact]
    public void InvalidateDropsAnUnsavedAssignment()
    {
        var s = NewSettings();
        s.Gameplay_ChartOffset.Assign(0.3f);
        s.Gameplay_ChartOffset.Invalidate();
        Assert.Equal(0f, s.Gameplay_ChartOffset.Read());
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("not json")]
    public void UnusableHitSoundTextLoadsTheDefaults(string stored)
    {
        PlayerPrefs.SetString(ZrGameRTSettings.PlayerPrefKeys.Gameplay_ShotSoundConfigs, stored);
        var s = NewSettings();
        Assert.Equal(new[] { "NoteHitG1", "NoteHitG2", "NoteHitG3" }, new[] { s.perfectShotSound.name, s.earlyLateShotSound.name, s.missShotSound.name });
    }

    [Fact]
    public void HitSoundsRoundTripInTheirJsonForm()
    {
        var s = NewSettings();
        s.perfectShotSound = new ZrShotSoundConfig(0, null);
        s.SavePrefs();
        var json = PlayerPrefs.GetString(ZrGameRTSettings.PlayerPrefKeys.Gameplay_ShotSoundConfigs);
        Assert.StartsWith("[{\"shortName\":\"A\",\"name\":\"NoteHitA\"},{\"mainIndex\":6,\"flavorIndex\":2,", json);
        Assert.True(ZrReadWriteUtility.ReadJSONFromString(json, out ZrShotSoundConfig[] back));
        Assert.Equal(0, back[0].mainIndex);
        Assert.Null(back[0].flavorIndex);
        Assert.Equal(3, back[2].flavorIndex);
    }

    [Theory]
    [InlineData("[{\"mainIndex\":9,\"flavorIndex\":1},{\"mainIndex\":1},{\"mainIndex\":2,\"flavorIndex\":2}]", "NoteHitG1,NoteHitB,NoteHitC2")]
    [InlineData("[{\"mainIndex\":1,\"flavorIndex\":7},null,{\"mainIndex\":-3}]", "NoteHitG1,NoteHitG2,NoteHitG3")]
    [InlineData("[{\"mainIndex\":3,\"flavorIndex\":1}]", "NoteHitD1,NoteHitG2,NoteHitG3")]
    public void HitSoundsThatNameNoCueTakeTheirDefaultAndSavesStillWork(string stored, string expected)
    {
        PlayerPrefs.SetString(ZrGameRTSettings.PlayerPrefKeys.Gameplay_ShotSoundConfigs, stored);
        using var log = new LogCapture();
        var s = NewSettings();
        Assert.Equal(expected, string.Join(",", s.perfectShotSound.name, s.earlyLateShotSound.name, s.missShotSound.name));
        Assert.NotEmpty(log.Warnings);
        s.Gameplay_ChartOffset.Assign(0.1f);
        s.SavePrefs();
        Assert.Empty(log.Errors);
        Assert.Equal(0.1f, PlayerPrefs.GetFloat(ZrGameRTSettings.PlayerPrefKeys.Gameplay_ChartOffset));
    }

    [Theory]
    [InlineData(9)]
    [InlineData(-1)]
    public void LanguageOutsideTheEnumerationReadsAsEnglish(int stored)
    {
        PlayerPrefs.SetInt(ZrGameRTSettings.PlayerPrefKeys.Localization_Language, stored);
        using var log = new LogCapture();
        var s = NewSettings();
        Assert.Equal(ZrLocale.English, s.Localization_Language.Read());
        Assert.NotEmpty(log.Warnings);
    }

    [Fact]
    public void SavingTheLanguageSwitchesTheTranslationLanguage()
    {
        var s = NewSettings();
        s.Localization_Language.Assign(ZrLocale.Japanese);
        Assert.Equal("English", ZrLocalizationService.CurrentLanguage);
        s.SavePrefs();
        Assert.Equal("Japanese", ZrLocalizationService.CurrentLanguage);
        Assert.Equal(2, PlayerPrefs.GetInt(ZrGameRTSettings.PlayerPrefKeys.Localization_Language));
    }

    [Theory]
    [InlineData(7, 1)]
    [InlineData(-2, 1)]
    public void StoredAntiAliasingOutOfRangeFallsBackToTheDefault(int stored, int samples)
    {
        PlayerPrefs.SetInt(ZrGameRTSettings.PlayerPrefKeys.Graphics_AntiAliasing, stored);
        using var log = new LogCapture();
        var s = NewSettings();
        Assert.Equal(samples, Screen.AntiAliasing);
        Assert.Equal(0, s.Graphics_AntiAliasingLevel.Read());
        Assert.NotEmpty(log.Warnings);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2f, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(1.5f, 1.5f)]
    public void StoredResolutionScale(float stored, float applied)
    {
        PlayerPrefs.SetFloat(ZrGameRTSettings.PlayerPrefKeys.Graphics_ResolutionScale, stored);
        var s = NewSettings();
        Assert.Equal(applied, Screen.ResolutionScale);
        Assert.Equal(applied, s.Graphics_ResolutionScale.Read());
        Assert.Equal(Screen.NativeWidth, ZrGameRTSettings.SystemWidth);
    }

    [Fact]
    public void StoredSortChoiceIsRestored()
    {
        PlayerPrefs.SetString(ZrGameRTSettings.PlayerPrefKeys.Generic_SortFilterParam, "{\"sortType\":\"TuneArtist\",\"levelRank\":\"Expert\"}");
        NewSettings();
        Assert.Equal(ZrSortFilterParameter.SortType.TuneArtist, ZrSortFilterParameter.ParameterInUse.sortType);
        Assert.Equal(ZrTuneInfo.LevelRank.Expert, ZrSortFilterParameter.ParameterInUse.levelRank);
    }

    [Theory]
    [InlineData("{\"sortType\":9}")]
    [InlineData("{\"filterType\":-1}")]
    [InlineData("{\"filterType\":1003}")]
    [InlineData("{\"levelRank\":7}")]
    public void StoredSortChoiceWithAnUnknownValueFallsBackToTheDefault(string stored)
    {
        PlayerPrefs.SetString(ZrGameRTSettings.PlayerPrefKeys.Generic_SortFilterParam, stored);
        using var capture = new LogCapture();
        NewSettings();
        Assert.Equal(ZrSortFilterParameter.defaultParameter, ZrSortFilterParameter.ParameterInUse);
        Assert.Contains(capture.Errors, e => e.Contains("sort and filter choice"));
    }

    [Fact]
    public void StoredSpecialFilterIsKept()
    {
        PlayerPrefs.SetString(ZrGameRTSettings.PlayerPrefKeys.Generic_SortFilterParam, "{\"filterType\":7}");
        NewSettings();
        Assert.Equal((ZrSortFilterParameter.FilterType)7, ZrSortFilterParameter.ParameterInUse.filterType);
    }

    private sealed class Savable : IZrPrefsSavable
    {
        public string PrefKey { get; init; } = "";
        public object? Data { get; set; }
        public bool Throws { get; init; }
        public List<string?> Recovered { get; } = new();
        public object? DataToSave => Throws ? throw new InvalidOperationException("broken savable") : Data;
        public void RecoverData(string? json) => Recovered.Add(json);
    }

    [Fact]
    public void SavablesRecoverAndAFailingOneDoesNotStopTheOthersOrTheFlush()
    {
        var dir = HeadlessHost.NewTempDataRoot();
        host.Dispose();
        using (var disk = new HeadlessHost(new EngineOptions { Headless = true, DataRoot = dir }, inMemoryPrefs: false))
        {
            var s = NewSettings();
            var fresh = new Savable { PrefKey = "SAVABLE_FRESH", Data = new[] { 1, 2 } };
            var broken = new Savable { PrefKey = "SAVABLE_BROKEN", Throws = true };
            var after = new Savable { PrefKey = "SAVABLE_AFTER", Data = "x" };
            ZrGameRTSettings.RegisterSavable(fresh);
            ZrGameRTSettings.RegisterSavable(broken);
            ZrGameRTSettings.RegisterSavable(after);
            Assert.Equal(new string?[] { null }, fresh.Recovered);
            s.Gameplay_ChartOffset.Assign(0.25f);
            using var log = new LogCapture();
            ZrGameRTSettings.ForceSavePrefs();
            Assert.Contains(log.Errors, e => e.Contains("SAVABLE_BROKEN"));
            var reread = new PreferenceStore(Path.Combine(dir, "prefs.db"));
            Assert.Equal("[1,2]", reread.GetString("SAVABLE_FRESH"));
            Assert.Equal("\"x\"", reread.GetString("SAVABLE_AFTER"));
            Assert.Equal(0.25f, reread.GetFloat(ZrGameRTSettings.PlayerPrefKeys.Gameplay_ChartOffset));

            var again = new Savable { PrefKey = "SAVABLE_FRESH" };
            ZrGameRTSettings.RegisterSavable(again);
            Assert.Equal(new string?[] { "[1,2]" }, again.Recovered);
            foreach (var x in new[] { fresh, broken, after, again }) ZrGameRTSettings.UnregisterSavable(x);
        }
        try { Directory.Delete(dir, true); } catch { }
    }

    [Fact]
    public void SettingsWrittenByOneRunAreReadByTheNext()
    {
        var dir = HeadlessHost.NewTempDataRoot();
        host.Dispose();
        using (var first = new HeadlessHost(new EngineOptions { Headless = true, DataRoot = dir }, inMemoryPrefs: false))
        {
            var s = NewSettings();
            s.Gameplay_VelocityOptimizer.Assign(4f);
            s.Localization_Language.Assign(ZrLocale.Korean);
            s.Assistance_MeasureLine.Assign(true);
            s.missShotSound.BumpMainIndexDown();
            ZrSortFilterParameter.ParameterInUse = new(ZrSortFilterParameter.SortType.TuneTitle, ZrSortFilterParameter.FilterType.PlayerAchievementCleared, ZrTuneInfo.LevelRank.Hard);
            // No explicit save: the component's destruction at shutdown writes everything.
        }
        ZrSortFilterParameter.ParameterInUse = ZrSortFilterParameter.defaultParameter;
        using (var second = new HeadlessHost(new EngineOptions { Headless = true, DataRoot = dir }, inMemoryPrefs: false))
        {
            var s = NewSettings();
            Assert.Equal(4f, s.Gameplay_VelocityOptimizer.Read());
            Assert.Equal(ZrLocale.Korean, s.Localization_Language.Read());
            Assert.True(s.Assistance_MeasureLine.Read());
            Assert.Equal("NoteHitF3", s.missShotSound.name);
            Assert.Equal(ZrSortFilterParameter.FilterType.PlayerAchievementCleared, ZrSortFilterParameter.ParameterInUse.filterType);
            // The first run's variables are gone: a save now must not write its values over this run's.
            s.Gameplay_VelocityOptimizer.Assign(1f);
            s.SavePrefs();
            Assert.Equal(1f, PlayerPrefs.GetFloat(ZrGameRTSettings.PlayerPrefKeys.Gameplay_VelocityOptimizer));
        }
        try { Directory.Delete(dir, true); } catch { }
    }

    [Fact]
    public void FocusLossSaves()
    {
        var s = NewSettings();
        host.Step();
        s.Gameplay_ChartOffset.Assign(0.5f);
        s.GameObject.SendMessage("OnApplicationFocus", false);
        Assert.Equal(0.5f, PlayerPrefs.GetFloat(ZrGameRTSettings.PlayerPrefKeys.Gameplay_ChartOffset));
    }

    [Fact]
    public void InternalModeNeedsTheMarkerFileWithTheConfiguredDigest()
    {
        Assert.False(ZrGameRTSettings.CheckIfInternalVersion());
        var old = ZrGameRTSettings.InternalVersionDigest;
        try
        {
            File.WriteAllText(Path.Combine(Application.PersistentDataPath, "k.bin"), "hello");
            ZrGameRTSettings.InternalVersionDigest = "5d41402abc4b2a76b9719d911017c592"; // MD5 of "hello"
            Assert.True(ZrGameRTSettings.CheckIfInternalVersion());
        }
        finally { ZrGameRTSettings.InternalVersionDigest = old; }
    }
}

public sealed class PrefVariableTests
{
    private static void S(string k, int v) { }
    private static int L(string k, int d) => d;
    private static void R(string k) { }

    [Fact]
    public void MissingFunctionsAreNamedInOrder()
    {
        Assert.Equal("save", Assert.Throws<ArgumentNullException>(() => new ZrPlayerPrefVariable<string, int>("k", 0, null, null!, null!, null!)).ParamName);
        Assert.Equal("load", Assert.Throws<ArgumentNullException>(() => new ZrPlayerPrefVariable<string, int>("k", 0, null, S, null!, null!)).ParamName);
        Assert.Equal("remove", Assert.Throws<ArgumentNullException>(() => new ZrPlayerPrefVariable<string, int>("k", 0, null, S, L, null!)).ParamName);
        Assert.Equal("remove", Assert.Throws<ArgumentNullException>(() => new ZrPlayerPrefVariable<string, int>("k", (ZrPlayerPrefVariable<string, int>.DefaultValueResolver)null!, null, S, L, null!)).ParamName);
        Assert.Equal("defaultValueResolver", Assert.Throws<ArgumentNullException>(() => new ZrPlayerPrefVariable<string, int>("k", (ZrPlayerPrefVariable<string, int>.DefaultValueResolver)null!, null, S, L, R)).ParamName);
    }

    [Fact]
    public void LoadIsLazyAndNeverClamped()
    {
        int loads = 0;
        using var v = new ZrPlayerPrefVariable<string, int>("k", 5, x => Math.Min(x, 10), S, (_, _) => { loads++; return 99; }, R);
        Assert.Equal(0, loads);
        Assert.Equal(99, v.Read());
        Assert.Equal(99, (int)v);
        Assert.Equal(1, loads);
        Assert.Equal("99", v.ToString());
        v.Assign(50);
        Assert.Equal(10, v.Read());
    }
}

public sealed class ShotSoundConfigTests
{
    [Theory]
    [InlineData(7, 0)]
    [InlineData(-1, 6)]
    [InlineData(3, 3)]
    public void SetMainIndexWraps(int index, int expected)
    {
        var c = new ZrShotSoundConfig(6, 2);
        c.SetMainIndex(index);
        Assert.Equal(expected, c.mainIndex);
        Assert.Equal(2, c.flavorIndex);
    }

    [Theory]
    [InlineData(4, 1)]
    [InlineData(0, 3)]
    [InlineData(2, 2)]
    [InlineData(null, null)]
    public void SetFlavorIndexWraps(int? index, int? expected)
    {
        var c = new ZrShotSoundConfig(0, 1);
        c.SetFlavorIndex(index);
        Assert.Equal(expected, c.flavorIndex);
    }

    [Fact]
    public void BumpsWrapAndNamesFollow()
    {
        var c = new ZrShotSoundConfig(6, 3);
        c.BumpMainIndexUp();
        c.BumpFlavorIndexUp();
        Assert.Equal("A1", c.shortName);
        c.BumpMainIndexDown();
        c.BumpFlavorIndexDown();
        Assert.Equal("NoteHitG3", c.name);
        var plain = new ZrShotSoundConfig(1, null);
        plain.BumpFlavorIndexUp();
        Assert.Equal("NoteHitB", plain.name);
    }
}
