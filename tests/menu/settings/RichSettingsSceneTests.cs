using Engine;
using Engine.UI;
using Tests.Gameplay.Audio;
using Tests.Gameplay.Theater;
using Zr;
using Zr.Gameplay;
using Zr.Menu.Settings;
using static Tests.Gameplay.Chart;

namespace Tests.Menu.Settings;

/// <summary>The settings scene over a fixture chart, driven by the scene stack with virtual time and audio.</summary>
public sealed class RichSettingsSceneTests : IDisposable
{
    private const string LongSong = "AS_LONG";
    private readonly SongSheetFixture fx = new(songs: 1);
    private readonly ZrEternalGameStateController stack;
    private readonly ZrGameRTSettings settings;
    private readonly LogCapture log = new();

    public RichSettingsSceneTests()
    {
        ZrPlaySettings.Current = new ZrPlaySettings();
        // Four seconds of music, so a tempo stop can be reached while the music still plays.
        fx.Audio.Ramp(Path.Combine("ZrTunes", LongSong, "music.wav"), 48000 * 4);
        fx.Audio.Manifest(Path.Combine("ZrTunes", LongSong + ".acb.json"), $"{{ \"cues\": [ {{ \"name\": \"{LongSong}\", \"file\": \"music.wav\" }} ] }}");
        fx.Collection.acbInfo = fx.Collection.acbInfo.Append(new ZrAcbInfo { name = LongSong, acbName = LongSong + ".acb.json", awbName = LongSong }).ToArray();
        stack = TheaterSceneTests.StartServices(fx);
        var keep = new GameObject("Settings");
        EngineObject.KeepAcrossLoads(keep);
        settings = keep.AddComponent<ZrGameRTSettings>();
        Step();
    }

    public void Dispose()
    {
        log.Dispose();
        fx.Dispose();
        ZrScoringSystem.DisposeCurrentInstance();
        Zr.Threading.ZrLongTermTaskManager.ForgetAll();
        Zr.Threading.ZrMainThreadDispatcher.ClearPending();
    }

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) { fx.Render(800); fx.Host.Step(1.0 / 60); }
    }

    private bool StepUntil(Func<bool> condition, int frames = 900)
    {
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    private static RichSettingsCoreController? Scene => EngineObject.FindFirst<RichSettingsCoreController>();

    private void WriteChart(string id, List<BPMObj> bpms, List<NoteObj> notes)
    {
        Directory.CreateDirectory(ZrReadWriteUtility.NoteBPMJSONResourceAbsolutePath);
        File.WriteAllText(Path.Combine(ZrReadWriteUtility.NoteBPMJSONResourceAbsolutePath, id + ".json"),
            ZrReadWriteUtility.ConvertToJSONString(new ZrNoteBPMWrapper(bpms, notes)));
    }

    /// <summary>Opens the scene over the chart with the given id and music, keeping only the first <paramref name="bars"/> bars when set.</summary>
    private RichSettingsCoreController Open(string chartId, string music, int? bars = null)
    {
        SceneManager.Register(RichSettingsScene.SceneName, _ =>
        {
            var c = RichSettingsScene.Build();
            c.testChartId = chartId;
            c.testMusicId = music;
            if (bars is int n) c.settingBarTransforms = c.settingBarTransforms.Take(n).ToList();
        });
        stack.TransitToFunctionScene(ZrEternalGameStateController.FunctionScene.RichSettings, true);
        Assert.True(StepUntil(() => Scene is { settingPanelVisible: true } && !stack.IsTransitioning));
        return Scene!;
    }

    private bool Left() => Scene is null && !stack.IsTransitioning
        && stack.CurrentFunctionScene != ZrEternalGameStateController.FunctionScene.RichSettings;

    [Fact]
    public void LeavingDuringATempoStopOfThePreviewEndsAndSavesTheSettings()
    {
        WriteChart("CH_STOPFIXTURE", new List<BPMObj> { Tempo(0, 120), Tempo(1, 120, stop: 30) }, new List<NoteObj> { Note(0.5f), Note(3) });
        var scene = Open("CH_STOPFIXTURE", LongSong);
        Assert.True(StepUntil(() => Time.TimeScale == 0f), "the preview reaches its stop");
        settings.Gameplay_IndicatorMoveDistance.Assign(250f);
        scene.Exit();
        Assert.True(StepUntil(Left, 300), "the exit ends although the chart is inside a stop");
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(250f, PlayerPrefs.GetFloat(ZrGameRTSettings.PlayerPrefKeys.Gameplay_IndicatorMoveDistance, 0f));
    }

    [Fact]
    public void TheRepeatingPreviewRecordsNoScoreAndSchedulesNoUpload()
    {
        ZrStateSaver.StoredTuneInfo = new ZrTuneInfo { ID = "CH_SHORT", AudioSourceID = "AS_1" };
        WriteChart("CH_SHORT", new List<BPMObj> { Tempo(0, 2400) }, new List<NoteObj> { Note(1) });
        var scene = Open("CH_SHORT", "AS_1");
        Assert.True(StepUntil(() => scene.PreviewStarts >= 3), "the preview starts again each time the music ends");
        Assert.False(ZrPlayerDataManager.HasLocalHighScoreData("CH_SHORT"));
        Assert.Null(Zr.Threading.ZrLongTermTaskManager.GetTask<SyncSingleScoreLongTermTask>("CH_SHORT"));
    }

    [Fact]
    public void AMissingTestChartIsLoggedAndTheSceneCanStillBeLeft()
    {
        var scene = Open("CH_NOT_THERE", "AS_1");
        Assert.NotNull(scene.PreviewFailure);
        Assert.Contains(log.Errors, e => e.Contains("CH_NOT_THERE"));
        scene.NextSettingsBar();
        Assert.Equal(1, scene.focusedSettingBarIndex);
        scene.Exit();
        Assert.True(StepUntil(Left, 300));
    }

    [Fact]
    public void TheCarouselWrapsBothWaysAndStopsWhileHidden()
    {
        WriteChart("CH_SHORT", new List<BPMObj> { Tempo(0, 2400) }, new List<NoteObj> { Note(1) });
        var scene = Open("CH_SHORT", "AS_1");
        int last = scene.settingBarTransforms.Count - 1;
        scene.PreviousSettingsBar();
        Assert.Equal(last, scene.focusedSettingBarIndex);
        scene.NextSettingsBar();
        Assert.Equal(0, scene.focusedSettingBarIndex);
        Assert.Equal(scene.settingBarTransforms[0].GameObject.Name, scene.settingTitleText!.Content);

        scene.ToggleSettingsBar();
        Assert.False(scene.settingPanelVisible);
        scene.NextSettingsBar();
        Assert.Equal(0, scene.focusedSettingBarIndex);
        Step(60);
        Assert.Equal(-RichSettingsScene.BarHeight, scene.settingBarTransforms[0].AnchoredPosition.Y, 1);
        scene.ToggleSettingsBar();
        Step(60);
        Assert.Equal(0f, scene.settingBarTransforms[0].AnchoredPosition.Y, 1);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void ASingleBarStaysShownAndNoBarsAtAllDoNoHarm(int bars)
    {
        WriteChart("CH_SHORT", new List<BPMObj> { Tempo(0, 2400) }, new List<NoteObj> { Note(1) });
        var scene = Open("CH_SHORT", "AS_1", bars);
        scene.NextSettingsBar();
        scene.PreviousSettingsBar();
        scene.ToggleSettingsBar();
        scene.ToggleSettingsBar();
        Step(60);
        if (bars == 1)
        {
            Assert.Equal(0, scene.focusedSettingBarIndex);
            Assert.Equal(0f, scene.settingBarTransforms[0].AnchoredPosition.Y, 1);
        }
        else Assert.Equal(-1, scene.focusedSettingBarIndex);
        scene.Exit();
        Assert.True(StepUntil(Left, 300));
    }

    [Fact]
    public void ShiftAndSizeModulesMoveTheLiveNotesAndShowTheirTouchAreas()
    {
        WriteChart("CH_NOTES", new List<BPMObj> { Tempo(0, 120) }, new List<NoteObj> { Note(2, x: 100, y: 50), Note(2.5f, x: -100, y: 0) });
        var scene = Open("CH_NOTES", LongSong);
        var spawner = EngineObject.FindFirst<NoteSpawner>()!;
        Assert.True(StepUntil(() => spawner.LiveNoteCount == 2));
        var size = scene.GameObject.GetComponentInChildren<NoteSizeSettingModuleController>(includeInactive: true)!;
        var shift = scene.GameObject.GetComponentInChildren<NotePositionShiftSettingModuleController>(includeInactive: true)!;
        var central = scene.GameObject.GetComponentInChildren<CentralShiftSettingModuleController>(includeInactive: true)!;

        size.IncreaseShift(5f); size.RefreshLabel();
        shift.IncreaseShift(-5f); shift.RefreshLabel();
        central.IncreaseShift(5f); central.RefreshLabel();

        Assert.Equal("150.0%", size.label!.Content);
        Assert.Equal("90.0%", shift.label!.Content);
        var binding = scene.GameObject.GetComponentsInChildren<NoteBinding>().First(b => b.noteObj.notePositionX == 100);
        Assert.Equal(1.5f, binding.NoteMeshEntity!.Transform.LocalScale.X, 4);
        Assert.Equal(90f, binding.NoteMeshEntity.GetComponent<BasicMovementMod>()!.PosX, 3);
        Assert.Equal(100f * 2 * 1.3f, binding.Area.AnchoredPosition.X, 3);
        Assert.Equal(250f * 1.5f + settings.Gameplay_TouchAreaIncrement.Read(), binding.Area.Side, 3);
        var visualizer = binding.GetComponent<NoteBindingVisualizer>()!;
        Assert.Equal(1f, visualizer.Alpha);

        // A reset shows the default at once once the label is refreshed after it.
        shift.ResetValue(); shift.RefreshLabel();
        Assert.Equal(settings.Assistance_NoteVisualPositionCentralShift.DefaultValue * 100, binding.NoteMeshEntity.GetComponent<BasicMovementMod>()!.PosX, 3);
    }

    [Fact]
    public void TheMeasureLineSwitchRemovesEveryLineAtOnce()
    {
        WriteChart("CH_NOTES", new List<BPMObj> { Tempo(0, 120) }, new List<NoteObj> { Note(6) });
        var scene = Open("CH_NOTES", LongSong);
        var module = scene.GameObject.GetComponentInChildren<MeasureLineSettingModuleController>(includeInactive: true)!;
        module.toggle!.IsOn = true;
        Step(5);
        Assert.NotEmpty(scene.GameObject.GetComponentsInChildren<MeasureLineController>());
        Assert.True(settings.Assistance_MeasureLine.Read());
        module.toggle.IsOn = false;
        Assert.Empty(scene.GameObject.GetComponentsInChildren<MeasureLineController>());
        Assert.False(settings.Assistance_MeasureLine.Read());
    }

    [Fact]
    public void TheBarsControlsTakeTaps()
    {
        WriteChart("CH_SHORT", new List<BPMObj> { Tempo(0, 2400) }, new List<NoteObj> { Note(1) });
        var scene = Open("CH_SHORT", "AS_1");
        var canvas = scene.GameObject.GetComponentsInChildren<Canvas>().First(c => c.GameObject.Name == "Rich Settings Canvas");
        void TapOn(GameObject target)
        {
            var corners = target.Rect()!.GetCanvasCorners();
            var pixel = canvas.CanvasToScreen((corners[0] + corners[2]) * 0.5f);
            fx.Host.Press(0, pixel); Step(); fx.Host.Release(0); Step();
        }
        int Index(string bar) => scene.settingBarTransforms.FindIndex(b => b.GameObject.Name == bar);

        scene.SwitchFocusedSettingBar(Index("Resolution"), false);
        var dropdown = scene.GameObject.GetComponentInChildren<ScreenResolutionSettingModuleController>()!.dropdown!;
        TapOn(dropdown.GameObject);
        Assert.True(dropdown.IsExpanded);
        TapOn(dropdown.GameObject);

        scene.SwitchFocusedSettingBar(Index("Measure Lines"), false);
        var toggle = scene.GameObject.GetComponentInChildren<MeasureLineSettingModuleController>()!.toggle!;
        bool before = toggle.IsOn;
        TapOn(toggle.GameObject);
        Assert.NotEqual(before, toggle.IsOn);
        Assert.Equal(toggle.IsOn, settings.Assistance_MeasureLine.Read());
        // Its caption is part of the switch (it used to take no tap).
        TapOn(toggle.GameObject.Parent!.Children.First(c => c.Name == "Caption"));
        Assert.Equal(before, toggle.IsOn);
        Assert.Equal(before, settings.Assistance_MeasureLine.Read());

        scene.SwitchFocusedSettingBar(Index("Indicator Distance"), false);
        var module = scene.GameObject.GetComponentInChildren<MarkerTravelDistanceSettingModuleController>()!;
        TapOn(module.GameObject.Children.First(c => c.Name == "Increase Button"));
        Assert.Equal(125f, settings.Gameplay_IndicatorMoveDistance.Read());
        Assert.Equal("125", module.label!.Content);
    }
}
