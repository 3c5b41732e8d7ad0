using System.Numerics;
using Engine;
using Zr;
using Zr.Locale;
using Zr.Presentation;

namespace Tests.Presentation.Startup;

/// <summary>The first-launch notice, the language correction and the logo sequence, stepped in virtual time.</summary>
public sealed class StartupSequenceTests : IDisposable
{
    private readonly string dataRoot = HeadlessHost.NewTempDataRoot();
    private HeadlessHost host;
    private readonly List<(string Scene, double At)> loads = new();

    public StartupSequenceTests()
    {
        host = NewHost();
    }

    private HeadlessHost NewHost()
    {
        var h = new HeadlessHost(new EngineOptions { Headless = true, DataRoot = dataRoot }, inMemoryPrefs: false);
        h.Runtime.Scenes.SceneLoaded += (s, _) => loads.Add((s.Name, Time.UnscaledTime));
        return h;
    }

    public void Dispose()
    {
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        host.Dispose();
    }

    private string? Current => SceneManager.LoadedScenes.Count > 0 ? SceneManager.LoadedScenes[0].Name : null;

    /// <summary>Scenes at build positions 0 and 1 are stand-ins, so position 2 is the logo sequence as in the game.</summary>
    private void RegisterNoticeAndLogoStandIns()
    {
        SceneManager.Register("Zero", _ => { });
        ZrStartupSequenceScenes.RegisterNotice();
        SceneManager.Register(ZrStartupSequenceScenes.LogoScene, _ => { });
    }

    [Fact]
    public void WithAStoredLanguageTheNoticeForwardsToPositionTwoWithoutShowingAPanel()
    {
        PlayerPrefs.SetInt(ZrGameRTSettings.PlayerPrefKeys.Localization_Language, 2);
        RegisterNoticeAndLogoStandIns();
        SceneManager.LoadScene(ZrStartupSequenceScenes.NoticeScene);
        host.Step();
        var notice = EngineObject.FindFirst<ZrAlphaTestNoticeController>()!;
        Assert.True(notice.ForwardedAtOnce);
        Assert.All(notice.groups, g => Assert.Equal(0.5f, g.Alpha));
        Assert.All(notice.selectedImages, i => Assert.False(i.Enabled));
        host.Step();
        Assert.Equal(ZrStartupSequenceScenes.LogoScene, Current);
    }

    [Fact]
    public void PanelsSwitchAndContinuingStoresTheChosenLanguageOnDiskAtOnce()
    {
        RegisterNoticeAndLogoStandIns();
        SceneManager.LoadScene(ZrStartupSequenceScenes.NoticeScene);
        host.Step();
        var notice = EngineObject.FindFirst<ZrAlphaTestNoticeController>()!;
        Assert.False(notice.ForwardedAtOnce);
        Assert.Equal(new[] { 0.5f, 1f, 0.5f, 0.5f }, notice.groups.Select(g => g.Alpha));
        Assert.True(notice.selectedImages[1].Enabled);

        notice.SwitchToPanel(3);
        Assert.Equal(new[] { 0.5f, 0.5f, 0.5f, 1f }, notice.groups.Select(g => g.Alpha));
        Assert.Equal(new[] { false, false, false, true }, notice.selectedImages.Select(i => i.Enabled));
        Assert.Equal(ZrLocale.Korean, notice.SelectedLanguage);

        notice.GotoNextScene();
        // Read the file with a second store, as a new start after a crash would: no later save has happened.
        using var onDisk = new PreferenceStore(Path.Combine(dataRoot, "prefs.db"));
        Assert.True(onDisk.HasKey(ZrGameRTSettings.PlayerPrefKeys.Localization_Language));
        Assert.Equal((int)ZrLocale.Korean, onDisk.GetInt(ZrGameRTSettings.PlayerPrefKeys.Localization_Language, -1));
        host.Step();
        Assert.Equal(ZrStartupSequenceScenes.LogoScene, Current);
    }

    [Theory]
    [InlineData(ZrLocale.SimplifiedChineseMainlandChina, ZrLocale.SimplifiedChinese)]
    [InlineData(ZrLocale.English, ZrLocale.English)]
    [InlineData(ZrLocale.SimplifiedChinese, ZrLocale.SimplifiedChinese)]
    [InlineData(ZrLocale.Japanese, ZrLocale.Japanese)]
    [InlineData(ZrLocale.Korean, ZrLocale.Korean)]
    public void TheLanguageCorrectionMovesOnlyTheMainlandValue(ZrLocale stored, ZrLocale expected)
    {
        PlayerPrefs.SetInt(ZrGameRTSettings.PlayerPrefKeys.Localization_Language, (int)stored);
        var settings = new GameObject("settings").AddComponent<ZrGameRTSettings>();
        var tool = new GameObject("tool").AddComponent<MainlandChinaForceLanguageTool>();
        host.Step();
        Assert.Equal(expected, settings.Localization_Language.Read());
        Assert.False(tool.GameObject.IsAlive);
    }

    // ----- logo sequence: fades 0.5 s, holds 1 s -----

    private AnimationSequence_Startup StartLogo(int infoScreens)
    {
        SceneManager.Register(AnimationSequence_Startup.NextScene, _ => { });
        AnimationSequence_Startup? logo = null;
        SceneManager.Register("Logo", _ =>
        {
            logo = ZrStartupSequenceScenes.BuildLogo();
            logo.TransitionInterval = 0.5f;
            logo.LastingDuration = 1f;
            logo.StartUpInfoGO = logo.StartUpInfoGO.Take(infoScreens).ToList();
        });
        SceneManager.LoadScene("Logo");
        host.Step();
        return logo!;
    }

    private double EndTime(double startedAt)
    {
        Assert.True(host.StepUntil(() => Current == AnimationSequence_Startup.NextScene, 2000));
        return loads.Last().At - startedAt;
    }

    private void Tap()
    {
        host.Press(0, new Vector2(640, 360));
        host.Step();
        host.Release(0);
    }

    // Each wait ends on a frame boundary, so an end may come up to a frame per wait late.
    [Theory]
    [InlineData(1, -1.0, 4.0)]  // fade in 0.5, hold 1, fade out 0.5, logo 0.5 + 1, fade out 0.5
    [InlineData(1, 0.25, 4.0)]  // a tap during the fade-in is forgotten
    [InlineData(1, 1.0, 3.5)]   // a tap half-way through the hold ends it at once
    [InlineData(1, 2.5, 4.0)]   // taps on the logo do nothing
    [InlineData(0, -1.0, 2.0)]  // no information screen: straight to the logo
    public void LogoSequenceTimingAndTaps(int infoScreens, double tapAt, double expectedEnd)
    {
        StartLogo(infoScreens);
        double start = Time.UnscaledTime;
        if (tapAt >= 0)
        {
            host.StepUntil(() => Time.UnscaledTime - start >= tapAt);
            Tap();
        }
        Assert.InRange(EndTime(start), expectedEnd - 0.02, expectedEnd + 0.15);
    }

    [Fact]
    public void APortraitStartTurnsToLandscapeLeftBeforeTheFirstFadeAndEndsInLandscapeAutoRotation()
    {
        Screen.Orientation = ScreenOrientation.Portrait;
        Screen.AutorotateToPortrait = true;
        var logo = StartLogo(1);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
        Assert.InRange(logo.StartUpInfoGO[0].GetComponent<global::Engine.UI.CanvasGroup>()!.Alpha, 0f, 0.05f);
        EndTime(0);
        Assert.Equal(ScreenOrientation.AutoRotation, Screen.Orientation);
        Assert.True(Screen.AutorotateToLandscapeLeft && Screen.AutorotateToLandscapeRight);
        Assert.False(Screen.AutorotateToPortrait || Screen.AutorotateToPortraitUpsideDown);
    }

    [Fact]
    public void ALandscapeRightStartIsLeftAloneUntilTheEnd()
    {
        Screen.Orientation = ScreenOrientation.LandscapeRight;
        StartLogo(1);
        host.StepSeconds(3);
        Assert.Equal(ScreenOrientation.LandscapeRight, Screen.Orientation);
        EndTime(0);
        Assert.Equal(ScreenOrientation.AutoRotation, Screen.Orientation);
    }
}
