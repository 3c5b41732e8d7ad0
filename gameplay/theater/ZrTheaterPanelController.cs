using System.Globalization;
using System.Numerics;
using Engine;
using Zr.Locale;
using Engine.Tween;
using Engine.UI;

namespace Zr.Gameplay;

/// <summary>
/// The play's panels: the upper panel (score, combo, pause), the bottom panel (tune and difficulty), the pause
/// panel, and the result panel with its two buttons, each acting once per result.
/// </summary>
public class ZrTheaterPanelController : Behaviour
{
    public const float SidePanelOffset = 232f;
    public const float ResultPanelTravel = 2400f;

    // Scene data.
    public ZrTheaterNavigationController? navigation;
    public MeasureClock? clock;
    public BGFilterController? backgroundFilter;
    public RectTransform? CanvasTransform;
    public RectTransform? UpperPanel, BottomPanel;
    public Button[] RestartButtons = Array.Empty<Button>();
    public Button? PauseButton;
    public Text? ButtomPanelTuneName, ButtomPanelTuneArtist, ButtomPanelDifficultyName, ButtomPanelDifficultyLevel;
    public Graphic? ButtomPanelDifficultyColorLabel;
    public RectTransform? ResultPanel;
    public Text? FinalResult, ChangesComparingWithHiScore, HighestCombo, TuneName, TuneArtist;
    public DifficultyLabelController? DifficultyLabel;
    public Image? PerformanceHueRawImage, BackgroundTuneCover;
    public Text? PerfectCountLabel, FastCountLabel, SlowCountLabel, TooFastCountLabel, TooSlowCountLabel, TotalHitCountLabel;
    public GameObject? PausePanel;
    public Text? ScoreLabel, ComboLabel, AutoplayLabel;
    /// <summary>The word beside the combo number; dimmed with it.</summary>
    public Text? ComboCaption;
    public Color ComboDisabledColor = new(1f, 1f, 1f, 0.25f);

    public bool hasUpperAndBottonPanelShown;
    public bool alreadyInNoPointOfReturn;

    private Action? hidePanels;
    private Action? refreshScore;
    private string requestedCoverPath = "";

    protected override void OnCreate()
    {
        var tune = ZrStateSaver.StoredTuneInfo;
        if (tune is not null)
        {
            if (ButtomPanelTuneName is not null) ButtomPanelTuneName.Content = ZrLocalizationExtension.GetTranslatedTitle(tune);
            if (ButtomPanelTuneArtist is not null) ButtomPanelTuneArtist.Content = tune.Artist ?? "";
            if (ButtomPanelDifficultyName is not null) ButtomPanelDifficultyName.Content = tune.DifficultyName ?? "";
            if (ButtomPanelDifficultyLevel is not null) ButtomPanelDifficultyLevel.Content = tune.DifficultyLevel.ToString(CultureInfo.InvariantCulture);
            if (ButtomPanelDifficultyColorLabel is not null) ButtomPanelDifficultyColorLabel.Color = tune.DifficultyLabelColor;
        }
        if (ResultPanel is not null)
        {
            // The canvas's own size: its rectangle is sized to the screen only once the UI has run a pass.
            float canvasWidth = CanvasTransform?.GameObject.GetComponent<Canvas>() is { } canvas ? canvas.CanvasSize.X : CanvasTransform?.rect.width ?? 0f;
            ResultPanel.AnchoredPosition = new Vector2((canvasWidth + ResultPanel.rect.width) * 0.5f, 0f);
            SetResultPanelTakesPointers(false);
            var group = ResultPanel.GameObject.GetComponent<CanvasGroup>();
            // Hidden, the result's buttons take no touch, wherever the panel is parked.
            if (group is not null) { group.Alpha = 0f; group.BlocksRaycasts = false; }
        }
        if (UpperPanel is not null) UpperPanel.AnchoredPosition = new Vector2(0, SidePanelOffset);
        if (BottomPanel is not null) BottomPanel.AnchoredPosition = new Vector2(0, -SidePanelOffset);
        PausePanel?.SetActive(false);
    }

    // A hidden or parked result panel must not take the touches meant for the notes under it.
    private void SetResultPanelTakesPointers(bool on)
    {
        var group = ResultPanel?.GameObject.GetComponent<CanvasGroup>();
        if (group is null) return;
        group.Interactable = on;
        group.BlocksRaycasts = on;
    }

    protected override void OnStart()
    {
        var p = ZrStateSaver.StoredInGameParameter;
        if (!p.sceneryManuallyControlsSidePanels && clock is not null)
        {
            hidePanels ??= HideUpperAndBottomPanels;
            clock.WhenLastNoteHitsTheScreen.AddListener(hidePanels);
        }
        if (p.disablePauseButton && PauseButton is not null) PauseButton.GameObject.SetActive(false);
        if (p.disableRestart) foreach (var b in RestartButtons) b.Interactable = false;

        var cover = ZrStateSaver.StoredTuneInfo?.CoverID;
        if (BackgroundTuneCover is not null && BackgroundTuneCover.Sprite is null) BackgroundTuneCover.Enabled = false;
        if (!string.IsNullOrEmpty(cover))
        {
            requestedCoverPath = ZrAssetManager.GetAssetResourcePath(cover, ZrAssetManager.AssetType.Texture);
            ZrAssetManager.LoadResourceAsync<Texture2D>(requestedCoverPath, OnCoverLoaded);
        }

        if (navigation is not null)
        {
            refreshScore ??= RefreshScoreLabels;
            navigation.WhenScoreUpdates.AddListener(refreshScore);
        }
        RefreshScoreLabels();
    }

    protected override void OnDestroy()
    {
        if (clock is not null && hidePanels is not null) clock.WhenLastNoteHitsTheScreen.RemoveListener(hidePanels);
        if (navigation is not null && refreshScore is not null) navigation.WhenScoreUpdates.RemoveListener(refreshScore);
    }

    private void OnCoverLoaded(string path, Texture2D? texture)
    {
        if (path != requestedCoverPath || BackgroundTuneCover is null || !IsAlive) return;
        BackgroundTuneCover.Sprite = texture is null ? null : new Sprite(texture, null, path);
        // Without a sprite the image would be a blank plate where the cover belongs.
        BackgroundTuneCover.Enabled = texture is not null;
    }

    private void RefreshScoreLabels()
    {
        var s = ZrScoringSystem.Instance;
        if (ScoreLabel is not null) ScoreLabel.Content = s is null ? "0.00%" : s.GetPercentageAsString();
        int combo = s?.combo ?? 0;
        if (ComboLabel is not null) ComboLabel.Content = combo.ToString(CultureInfo.InvariantCulture);
        // The number and its caption are white from a combo of 2 on, dimmed below.
        var colour = combo >= 2 ? Color.White : ComboDisabledColor;
        if (ComboLabel is not null) ComboLabel.Color = colour;
        if (ComboCaption is not null) ComboCaption.Color = colour;
    }

    // ----- side panels -----

    public void ShowUpperAndBottomPanels()
    {
        if (hasUpperAndBottonPanelShown) return;
        hasUpperAndBottonPanelShown = true;
        Slide(UpperPanel, new Vector2(0, SidePanelOffset), Vector2.Zero, 1f, EaseType.EaseOutExpo);
        Slide(BottomPanel, new Vector2(0, -SidePanelOffset), Vector2.Zero, 1f, EaseType.EaseOutExpo);
    }

    public void HideUpperAndBottomPanels()
    {
        if (!hasUpperAndBottonPanelShown) return;
        hasUpperAndBottonPanelShown = false;
        Slide(UpperPanel, Vector2.Zero, new Vector2(0, SidePanelOffset), 0.5f, EaseType.EaseInQuart);
        Slide(BottomPanel, Vector2.Zero, new Vector2(0, -SidePanelOffset), 0.5f, EaseType.EaseInQuart);
    }

    private static ValueTween? Slide(RectTransform? target, Vector2 from, Vector2 to, float duration, EaseType ease)
    {
        if (target is null) return null;
        Tweens.Stop(target.GameObject);
        return Tweens.Value(target.GameObject, from, to, duration).SetEase(ease).OnUpdate("HandleSelfAnchoredPositionUpdate");
    }

    private static ValueTween? FadeGroup(RectTransform? target, float from, float to, float duration, EaseType ease)
    {
        if (target is null) return null;
        return Tweens.Value(target.GameObject, from, to, duration).SetEase(ease).OnUpdate("HandleCanvasGroupAlphaUpdate");
    }

    public void ShowPausePanel(bool show) => PausePanel?.SetActive(show);

    // ----- result -----

    /// <summary>Fills the result panel, comparing with the best stored now, and slides it in.</summary>
    public void RefreshAndDisplayFinalResult()
    {
        var tune = ZrStateSaver.StoredTuneInfo;
        RefreshAndDisplayFinalResult(tune is null ? default : ZrPlayerDataManager.GetHighScoreData(tune.ID));
    }

    /// <summary>Fills the result panel, comparing with the given best (the one stored before this result), and slides it in.</summary>
    public void RefreshAndDisplayFinalResult(ZrScoreData best)
    {
        var scoring = ZrScoringSystem.Instance;
        var tune = ZrStateSaver.StoredTuneInfo;
        if (scoring is null) return;
        var result = scoring.scoreData;
        alreadyInNoPointOfReturn = false;

        if (tune is not null)
        {
            if (TuneName is not null) TuneName.Content = ZrLocalizationExtension.AppendTranslatedTitleForForeignLanguage(tune);
            if (TuneArtist is not null) TuneArtist.Content = tune.Artist ?? "";
            DifficultyLabel?.UpdateInformation(tune);
        }
        if (HighestCombo is not null) HighestCombo.Content = scoring.highestCombo.ToString(CultureInfo.InvariantCulture);
        if (FinalResult is not null) FinalResult.Content = scoring.GetPercentageAsString();
        if (ChangesComparingWithHiScore is not null) ChangesComparingWithHiScore.Content = DifferenceText(result.accuracy, best.accuracy);
        if (PerformanceHueRawImage is not null)
        {
            var texture = scoring.GetPerformanceHueTexture();
            PerformanceHueRawImage.Sprite = new Sprite(texture, null, "Performance Hue");
        }
        SetCount(PerfectCountLabel, scoring.perfectCount);
        SetCount(FastCountLabel, scoring.fastCount);
        SetCount(SlowCountLabel, scoring.slowCount);
        SetCount(TooFastCountLabel, scoring.tooFastCount);
        SetCount(TooSlowCountLabel, scoring.tooSlowCount);
        if (TotalHitCountLabel is not null) TotalHitCountLabel.Content = TotalHitText(scoring);

        backgroundFilter?.FadeInBGFilter();
        SetResultPanelTakesPointers(true);
        Slide(ResultPanel, new Vector2(-ResultPanelTravel, 0), Vector2.Zero, 1f, EaseType.EaseOutQuart);
        FadeGroup(ResultPanel, 0f, 1f, 1f, EaseType.EaseOutQuart);
    }

    /// <summary>"+25.00%" for a gain or no change, "-25.00%" for a loss.</summary>
    public static string DifferenceText(float accuracy, float bestAccuracy)
    {
        float difference = accuracy - bestAccuracy;
        var text = ZrScoringSystem.ParseScoreIntoPercentage(difference);
        return difference >= 0 ? "+" + text : text;
    }

    public static string TotalHitText(ZrScoringSystem scoring)
    {
        int possible = scoring.highestComboPossible;
        int misses = scoring.missCount;
        return (possible - misses).ToString(CultureInfo.InvariantCulture) + " / " + possible.ToString(CultureInfo.InvariantCulture);
    }

    private static void SetCount(Text? label, int count)
    {
        if (label is not null) label.Content = count.ToString(CultureInfo.InvariantCulture);
    }

    public void GoBackToMainMenuAfterFinalResult() => LeaveResult(restart: false);

    public void RestartAfterFinalResult()
    {
        if (ZrStateSaver.StoredInGameParameter.disableRestart) return;
        LeaveResult(restart: true);
    }

    private void LeaveResult(bool restart)
    {
        if (alreadyInNoPointOfReturn) return;
        alreadyInNoPointOfReturn = true;
        SetResultPanelTakesPointers(false);
        backgroundFilter?.FadeOutBGFilter();
        var slide = Slide(ResultPanel, Vector2.Zero, new Vector2(restart ? -ResultPanelTravel : ResultPanelTravel, 0), 1f, EaseType.EaseInQuart);
        FadeGroup(ResultPanel, 1f, 0f, 1f, EaseType.EaseInQuart);
        void Go()
        {
            if (navigation is null) return;
            if (restart) navigation.ResetScene();
            else navigation.GoBackToMainMenu(false);
        }
        if (slide is null) Go();
        else slide.OnComplete(Go);
    }
}

/// <summary>Fades its graphic in while autoplay plays and out when it stops, over 0.5 s of scaled time.</summary>
public class AutoplayStatusVisualizer : Behaviour
{
    public const float FadeSeconds = 0.5f;
    public Graphic? textGraphic;
    public bool lastFrameAutoplayStatus;

    protected override void OnCreate()
    {
        textGraphic ??= GetComponent<Graphic>();
        textGraphic?.CrossFadeAlpha(0f, 0f, false);
    }

    protected override void OnUpdate()
    {
        bool on = ZrScoringSystem.Instance?.AutoplayEnabled ?? false;
        if (on == lastFrameAutoplayStatus) return;
        lastFrameAutoplayStatus = on;
        textGraphic?.CrossFadeAlpha(on ? 1f : 0f, FadeSeconds, false);
    }
}
