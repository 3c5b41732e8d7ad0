using System.Globalization;
using Engine;
using Engine.UI;
using Zr;
using Zr.Gameplay;
using Zr.Menu.Settings;

namespace Tests.Menu.Settings;

public sealed class SettingLabelTests
{
    [Theory]
    [InlineData(0.37f, "37%")]
    [InlineData(0f, "0%")]
    [InlineData(1.25f, "125%")]
    [InlineData(-0.001f, "0%")]
    public void WholePercent(float value, string expected) => Assert.Equal(expected, ZrSettingLabel.Percent(value));

    [Theory]
    [InlineData(1.3f, "130.0%")]
    [InlineData(0.67f, "67.0%")]
    [InlineData(0.9f, "90.0%")]
    [InlineData(-0.0001f, "0.0%")]
    public void PercentWithOneDecimal(float value, string expected) => Assert.Equal(expected, ZrSettingLabel.PercentOneDecimal(value));

    [Theory]
    [InlineData(100f, "100")]
    [InlineData(1.5f, "1.5")]
    [InlineData(0.25f, "0.25")]
    public void PlainNumber(float value, string expected) => Assert.Equal(expected, ZrSettingLabel.Plain(value));

    [Theory]
    [InlineData(-25f, "-25ms")]
    [InlineData(0f, "0ms")]
    [InlineData(-0.3f, "0ms")]
    [InlineData(12.6f, "13ms")]
    public void Offset(float value, string expected) => Assert.Equal(expected, ZrSettingLabel.Milliseconds(value));

    [Theory]
    [InlineData(2.5f, "+2.5")]
    [InlineData(0f, "0.0")]
    [InlineData(-0.04f, "0.0")]
    [InlineData(-0.5f, "-0.5")]
    [InlineData(5f, "+5.0")]
    public void Speed(float value, string expected) => Assert.Equal(expected, ZrSettingLabel.Speed(value));

    [Fact]
    public void LabelsIgnoreThePlayersCulture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("1.5", ZrSettingLabel.Plain(1.5f));
            Assert.Equal("+2.5", ZrSettingLabel.Speed(2.5f));
            Assert.Equal("130.0%", ZrSettingLabel.PercentOneDecimal(1.3f));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Theory]
    [InlineData(0f, -1f)]
    [InlineData(1f, 5f)]
    [InlineData(0.5f, 2f)]
    [InlineData(0.508f, 2f)]
    [InlineData(0.51f, 2.1f)]
    public void TheSpeedScrollbarOffersTheRangeInSteps(float t, float expected) =>
        Assert.Equal(expected, GameplaySettingsPanelConrtoller.SpeedAt(t, -1f, 5f, 0.1f), 4);
}

/// <summary>Every module assignment goes through its setting's clamp; the in-menu panel's controls write theirs.</summary>
public sealed class SettingModuleClampTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ZrGameRTSettings settings;

    public SettingModuleClampTests()
    {
        ZrPlaySettings.Current = new ZrPlaySettings();
        settings = new GameObject("settings").AddComponent<ZrGameRTSettings>();
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private T Module<T>() where T : Behaviour, new()
    {
        var m = new GameObject(typeof(T).Name).AddComponent<T>();
        host.Step();
        return m;
    }

    public static TheoryData<string, float, float> Steps => new()
    {
        { "filter", 5f, 1f }, { "filter", -5f, 0.1f },
        { "volume", 5f, 1f }, { "volume", -5f, 0f },
        { "distance", 1000f, 500f }, { "distance", -1000f, 0f },
        { "time", 100f, 10f }, { "time", -100f, 0.25f },
        { "appearance", 2f, 1.25f }, { "appearance", -2f, 0.1f },
        { "position", 1f, 1.3f }, { "position", -1f, 0.9f },
        { "size", 1f, 1.5f }, { "size", -1f, 0.75f },
        { "central", 1f, 1.3f }, { "central", -1f, 0.9f },
        { "touchpoint", 1f, 0.5f }, { "touchpoint", -1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void AStepPastTheRangeStoresTheClampedValue(string module, float delta, float stored)
    {
        (Action<float> step, Func<float> read) = module switch
        {
            "filter" => ((Action<float>)Module<BackgroundFilterSettingModuleController>().IncreaseBackgroundFiltering, (Func<float>)settings.Graphics_BackgroundFilter.Read),
            "volume" => (Module<ShotSoundVolumeSettingModuleController>().IncreaseVolume, settings.Gameplay_ShotSoundVolume.Read),
            "distance" => (Module<MarkerTravelDistanceSettingModuleController>().IncreaseMarkerTravelDistance, settings.Gameplay_IndicatorMoveDistance.Read),
            "time" => (Module<MarkerTravelTimeSettingModuleController>().IncreaseMarkerTravelDistance, settings.Gameplay_IndicatorMeasureToMove.Read),
            "appearance" => (Module<NoteAppearanceDistanceSettingModuleController>().IncreaseNoteAppearanceDistance, settings.Gameplay_NoteAppearanceDistancePercentage.Read),
            "position" => (Module<NotePositionShiftSettingModuleController>().IncreaseShift, settings.Assistance_NoteVisualPositionCentralShift.Read),
            "size" => (Module<NoteSizeSettingModuleController>().IncreaseShift, settings.Assistance_NoteVisualSizeMultipler.Read),
            "central" => (Module<CentralShiftSettingModuleController>().IncreaseShift, settings.Assistance_JudgementAreaCentralShift.Read),
            _ => (Module<TouchPointTransparencySettingModuleController>().IncreaseNoteAppearanceDistance, settings.Assistance_TouchPointTransparency.Read),
        };
        step(delta);
        Assert.Equal(stored, read(), 4);
    }

    [Fact]
    public void RaisingTheFilterAboveOneStoresAndShowsOne()
    {
        var image = new GameObject("filter", new RectTransform()).AddComponent<Image>();
        var filter = image.GameObject.AddComponent<BGFilterController>(f => f.BGFilterGraphic = image);
        var label = new GameObject("label", new RectTransform()).AddComponent<Text>();
        var module = new GameObject("m").AddComponent<BackgroundFilterSettingModuleController>(m => { m.filter = filter; m.label = label; });
        host.Step();
        module.IncreaseBackgroundFiltering(0.5f);
        module.RefreshLabel();
        Assert.Equal(1f, settings.Graphics_BackgroundFilter.Read());
        Assert.Equal(1f, filter.CurrentAlpha, 3);
        Assert.Equal("100.0%", label.Content);
        module.ResetValue();
        module.RefreshLabel();
        Assert.Equal("67.0%", label.Content);
        Assert.Equal(0.67f, filter.CurrentAlpha, 3);
    }

    [Theory]
    [InlineData(7, 3, 8)]
    [InlineData(-1, 0, 1)]
    [InlineData(2, 2, 4)]
    public void AntiAliasingClampsAndApplies(int option, int stored, int samples)
    {
        Module<AntiAliasingSettingModuleController>().ChangeAntiAliasingSetting(option);
        Assert.Equal(stored, settings.Graphics_AntiAliasingLevel.Read());
        Assert.Equal(samples, Screen.AntiAliasing);
    }

    [Fact]
    public void ResolutionOptionsComeFromTheNativeSizeAndApplyToTheFrameOnly()
    {
        var dropdownObject = new GameObject("dropdown", new RectTransform());
        var caption = new GameObject("caption", new RectTransform(), dropdownObject).AddComponent<Text>();
        var dropdown = dropdownObject.AddComponent<Dropdown>(d => d.CaptionText = caption);
        var module = new GameObject("res").AddComponent<ScreenResolutionSettingModuleController>(m =>
        {
            m.dropdown = dropdown;
            m.resolutionScales = new List<float> { 0.5f, 0.75f, 1f };
        });
        host.Step();
        Assert.Equal(new[] { "640*360", "960*540", "1280*720" }, dropdown.Options.Select(o => o.Text));
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("1280*720", caption.Content);

        dropdown.Value = 0;
        Assert.Equal(0.5f, settings.Graphics_ResolutionScale.Read());
        Assert.Equal(0.5f, Screen.ResolutionScale);
        Assert.Equal((640, 360), (Screen.CurrentResolutionWidth, Screen.CurrentResolutionHeight));
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void ARenderingSizeOutsideTheListLogsResolutionNotFound()
    {
        using var log = new LogCapture();
        Screen.SetResolution(1000, 500, true);
        var module = new GameObject("res").AddComponent<ScreenResolutionSettingModuleController>(m => m.resolutionScales = new List<float> { 0.5f, 1f });
        host.Step();
        Assert.Equal(-1, module.SelectedIndex());
        Assert.Contains("Resolution Not Found", log.Errors);
    }

    [Fact]
    public void TheInMenuPanelShowsItsLabelsOnOpeningWithoutWritingAndWritesWhatTheControlsSet()
    {
        Text Label(string n) => new GameObject(n, new RectTransform()).AddComponent<Text>();
        var offset = new GameObject("offset", new RectTransform()).AddComponent<Slider>(s => { s.MinValue = -300; s.MaxValue = 300; s.WholeNumbers = true; });
        var speed = new GameObject("speed", new RectTransform()).AddComponent<Scrollbar>();
        var area = new GameObject("area", new RectTransform()).AddComponent<Slider>(s => { s.MinValue = 0; s.MaxValue = 400; s.WholeNumbers = true; });
        var square = new GameObject("square", new RectTransform()).AddComponent<Image>();
        Text offsetText = Label("o"), speedText = Label("s"), areaText = Label("a");
        settings.Gameplay_TouchAreaIncrement.Assign(0);
        var panel = new GameObject("panel").AddComponent<GameplaySettingsPanelConrtoller>(p =>
        {
            p.ChartOffsetSlider = offset; p.ChartOffsetDisplayText = offsetText;
            p.NoteVelocityOptimizerScrollbar = speed; p.NoteVelocityOptimizerDisplayText = speedText;
            p.TouchAreaSizeSlider = area; p.TouchAreaSizeDisplayText = areaText; p.TouchAreaSizeIndicatorImage = square;
        });
        host.Step();
        Assert.Equal("0ms", offsetText.Content);
        Assert.Equal("+2.5", speedText.Content);
        Assert.Equal("+0", areaText.Content);
        Assert.False(PlayerPrefs.HasKey(ZrGameRTSettings.PlayerPrefKeys.Gameplay_ChartOffset));

        panel.DecreaseChartOffset(25);
        Assert.Equal(-0.025f, settings.Gameplay_ChartOffset.Read(), 5);
        Assert.Equal("-25ms", offsetText.Content);
        speed.Value = 1f / 6f;
        Assert.Equal(0f, settings.Gameplay_VelocityOptimizer.Read(), 4);
        Assert.Equal("0.0", speedText.Content);
        panel.IncreasesTouchAreaSize(150);
        Assert.Equal(150, settings.Gameplay_TouchAreaIncrement.Read());
        Assert.Equal("+150", areaText.Content);
        Assert.Equal(250f * settings.Assistance_NoteVisualSizeMultipler.Read() + 150f, square.RectTransform.SizeDelta.X, 3);

        // The next play reads what the panel wrote: the clock's offset and the note speed of its settings.
        ZrPlaySettingsBridge.CopyFromPersistedSettings();
        Assert.Equal(0f, ZrPlaySettings.Current.Gameplay_VelocityOptimizer, 4);
        Assert.Equal(150, ZrPlaySettings.Current.Gameplay_TouchAreaIncrement);
        Assert.Equal(-0.025f, ZrAudioPlayer.DefaultChartOffset(), 5);
    }
}
