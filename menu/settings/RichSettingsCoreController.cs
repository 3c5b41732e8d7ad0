using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tween;
using Engine.UI;
using Zr.Gameplay;
using Zr.Locale;

namespace Zr.Menu.Settings;

/// <summary>
/// The settings scene "RichSettingsCore": plays the test chart live under a strip of setting bars shown one at a
/// time, slides the bars in and out, restarts the chart when it ends and leaves to the previous scene.
/// <list type="bullet">
/// <item>The preview is judged and scored like a play but records no result and schedules no upload.</item>
/// <item>A missing test chart is logged; the bars work and the scene can still be left.</item>
/// <item>Leaving restores the time scale first, so leaving inside a tempo stop of the chart cannot hang.</item>
/// <item>Leaving saves every setting.</item>
/// </list>
/// </summary>
public class RichSettingsCoreController : ZrAbstract_FunctionSceneGeneral
{
    public const string TestChartId = "CH_TEST";
    public const string TestMusicId = "AS_TEST";
    public const float UpperPanelHiddenY = 232f;
    public const float SlideSeconds = 0.5f;
    public const string ShowSettingsLabelKey = "RichSettings/TopPanel/ShowSettingsLabel";
    public const string HideSettingsLabelKey = "RichSettings/TopPanel/HideSettingsLabel";

    // Scene data.
    public GameObject? noteEntitiesParent;
    public ZrAudioPlayer? AudioPlayerRef;
    public MeasureClock? clock;
    public BGFilterController? backgroundFilter;
    public RectTransform? upperPanel;
    public List<RectTransform> settingBarTransforms = new();
    public bool repeatTestChart = true;
    public Text? toggleButtonText;
    public Text? settingTitleText;
    public bool settingPanelVisible;
    public int focusedSettingBarIndex = -1;
    public string testChartId = TestChartId;
    public string testMusicId = TestMusicId;

    /// <summary>Set when the test chart could not be loaded; the preview then does not run.</summary>
    public string? PreviewFailure { get; private set; }
    /// <summary>How many times the preview chart has been started.</summary>
    public int PreviewStarts { get; private set; }

    private ZrNoteBPMWrapper? testChart;
    private Action? restartHandler;

    protected override void OnCreate()
    {
        SceneType = ZrEternalGameStateController.FunctionScene.RichSettings;
        base.OnCreate();
        restartHandler = RestartTestChart;
        clock?.WhenTuneFinishedPlaying.AddListener(restartHandler);
        ZrLocalizationService.LanguageChanged += RefreshTexts;
    }

    private void RefreshTexts()
    {
        RefreshToggleLabel();
        if (settingTitleText is not null && FocusedBar is { } bar) settingTitleText.Content = LocalizedBarName(bar);
    }

    protected override void OnDestroy()
    {
        ZrLocalizationService.LanguageChanged -= RefreshTexts;
        if (restartHandler is not null) clock?.WhenTuneFinishedPlaying.RemoveListener(restartHandler);
        base.OnDestroy();
    }

    // ----- sequences -----

    public override IEnumerator InitializationSequence()
    {
        LoadTestChart();
        yield return null;
    }

    private void LoadTestChart()
    {
        if (!ZrReadWriteUtility.FindWrapperFromResourcesAndPersistentStorageWithId(testChartId, out var wrapper)
            || wrapper?.NoteList is null || wrapper.BPMList is null)
        {
            Fail($"the test chart \"{testChartId}\" is missing or unreadable");
            return;
        }
        ZrStateSaver.StoredWrapper = wrapper;
        if (clock is null) { Fail("the scene has no measure clock"); return; }
        wrapper.BPMList.Sort((a, b) => a.PosMeasureFull.CompareTo(b.PosMeasureFull));
        wrapper.NoteList.Sort((a, b) => a.PosMeasureFull.CompareTo(b.PosMeasureFull));
        var check = clock.SetChartData(wrapper.NoteList, wrapper.BPMList);
        if (!check.IsValid) { Fail(check.Error ?? "the test chart cannot be timed"); return; }
        var lines = GameObject.GetComponentInChildren<MeasureLineSpawner>(includeInactive: true);
        if (lines is not null) lines.measurePerSection = wrapper.measurePerSection;
        testChart = wrapper;
    }

    private void Fail(string reason)
    {
        PreviewFailure = reason;
        Log.Error($"The settings preview cannot play: {reason}. The settings still work and the scene can be left.");
    }

    public override IEnumerator ResetSequence()
    {
        ZrPlaySettingsBridge.CopyFromPersistedSettings();
        if (backgroundFilter is not null)
        {
            var rt = ZrGameRTSettings.Instance;
            if (rt.Alive()) backgroundFilter.BGFilterTransparency = rt!.Graphics_BackgroundFilter.Read();
            backgroundFilter.FadeInBGFilter();
        }
        SlideUpperPanel(new Vector2(0, UpperPanelHiddenY), Vector2.Zero);
        settingPanelVisible = true;
        SwitchFocusedSettingBar(0, true);
        RefreshToggleLabel();
        StartPreviewChartProcedure();
        yield return null;
    }

    public override IEnumerator ExitSequence()
    {
        // A tempo stop of the chart freezes scaled time; nothing below may wait on it.
        clock?.Initialization();
        Time.TimeScale = 1f;
        ZrGameRTSettings.ForceSavePrefs();
        backgroundFilter?.FadeOutBGFilter();
        SlideUpperPanel(Vector2.Zero, new Vector2(0, UpperPanelHiddenY));
        HideSettingsBar();
        if (noteEntitiesParent.Alive())
            foreach (var child in noteEntitiesParent!.Children.ToArray()) Destroy(child);
        AudioPlayerRef?.StopPlayback();
        ZrScoringSystem.DisposeCurrentInstance();
        yield return Wait.RealSeconds(1f);
    }

    // ----- preview chart -----

    public void StartPreviewChartProcedure()
    {
        if (testChart is null || clock is null) return;
        ZrScoringSystem.DisposeCurrentInstance();
        ZrScoringSystem.GenerateNewInstance(testChart.NoteList);
        clock.Initialization();
        AudioPlayerRef?.PlayAudioSourceById(testMusicId);
        if (AudioPlayerRef?.MusicLoadFailure is not null)
        {
            Fail($"the test music \"{testMusicId}\" cannot be played");
            return;
        }
        clock.IsTiming = true;
        PreviewStarts++;
    }

    /// <summary>Wired to the clock's end of tune: the preview starts again, and nothing of it is recorded.</summary>
    public void RestartTestChart()
    {
        if (repeatTestChart && IsAlive) StartPreviewChartProcedure();
    }

    public void Exit()
    {
        var c = ZrEternalGameStateController.Instance;
        if (c.Alive()) c!.ReturnToPreviousFunctionScene();
    }

    // ----- bars -----

    public RectTransform? FocusedBar =>
        focusedSettingBarIndex >= 0 && focusedSettingBarIndex < settingBarTransforms.Count ? settingBarTransforms[focusedSettingBarIndex] : null;

    public void SwitchFocusedSettingBar(int index, bool animated)
    {
        int count = settingBarTransforms.Count;
        if (count == 0) return;
        if (index < 0) index = count - 1;
        if (!settingPanelVisible) return;
        if (index >= count) index = 0;
        var previous = FocusedBar;
        var next = settingBarTransforms[index];
        if (previous == next)
        {
            // One bar: it stays shown instead of sliding in and at once out again.
            if (animated) { if (next.AnchoredPosition != Vector2.Zero) SlideIn(next); }
            else next.AnchoredPosition = Vector2.Zero;
        }
        else if (animated)
        {
            SlideIn(next);
            if (previous is not null) SlideOut(previous);
        }
        else
        {
            if (previous is not null) previous.AnchoredPosition = new Vector2(0, -previous.SizeDelta.Y);
            next.AnchoredPosition = Vector2.Zero;
        }
        focusedSettingBarIndex = index;
        if (settingTitleText is not null) settingTitleText.Content = LocalizedBarName(next);
    }

    /// <summary>The bar's title: its object's name, translated when a phrase "RichSettings/Bars/&lt;name&gt;" exists.</summary>
    private static string LocalizedBarName(RectTransform bar)
    {
        var name = bar.GameObject.Name;
        var translated = ZrLocalizationService.GetTranslation("RichSettings/Bars/" + name);
        return string.IsNullOrEmpty(translated) ? name : translated;
    }

    public void NextSettingsBar() => SwitchFocusedSettingBar(focusedSettingBarIndex + 1, true);
    public void PreviousSettingsBar() => SwitchFocusedSettingBar(focusedSettingBarIndex - 1, true);

    public void ShowSettingsBar()
    {
        if (!settingPanelVisible && FocusedBar is { } bar) SlideIn(bar);
    }

    public void HideSettingsBar()
    {
        if (settingPanelVisible && FocusedBar is { } bar) SlideOut(bar);
    }

    public void ToggleSettingsBar()
    {
        if (settingPanelVisible) HideSettingsBar();
        else ShowSettingsBar();
        settingPanelVisible = !settingPanelVisible;
        RefreshToggleLabel();
    }

    private void RefreshToggleLabel()
    {
        if (toggleButtonText is null) return;
        toggleButtonText.Content = ZrLocalizationExtension.ToTranslation(settingPanelVisible ? HideSettingsLabelKey : ShowSettingsLabelKey);
    }

    private void SlideIn(RectTransform bar) => Slide(bar, new Vector2(0, -bar.SizeDelta.Y), Vector2.Zero);

    private void SlideOut(RectTransform bar) => Slide(bar, bar.AnchoredPosition, new Vector2(0, -bar.SizeDelta.Y));

    /// <summary>Slides run in unscaled time: a tempo stop of the preview must not freeze the settings' interface.</summary>
    private static void Slide(RectTransform bar, Vector2 from, Vector2 to)
    {
        Tweens.Stop(bar.GameObject);
        Tweens.Value(bar.GameObject, from, to, SlideSeconds).SetEase(EaseType.EaseOutQuart).SetIgnoreTimeScale()
            .OnUpdate("HandleSelfAnchoredPositionUpdate");
    }

    private void SlideUpperPanel(Vector2 from, Vector2 to)
    {
        if (upperPanel is not null) Slide(upperPanel, from, to);
    }
}
