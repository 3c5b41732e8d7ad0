using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Zr.Gameplay;
using Zr.Locale;
using Zr.Menu;
using Zr.Presentation;
using Zr.UI;
using Panel = Zr.Menu.ZrPanelController.Panel;

namespace Zr.Selection;

/// <summary>
/// The tune confirm panel: the focused chart (<see cref="ZrStateSaver.StoredTuneInfo"/>) with its best score,
/// clear text and cover, arrows through the group's available charts, and its preview while the panel is open.
/// </summary>
public class TuneDetailPanelController : ZrPanelController
{
    public Text? TuneName;
    public Text? ArtistName;
    public Text? BPMDisplay;
    public Image? SquareCover;
    public Button? LeftButton;
    public Button? RightButton;
    public DifficultyLabelController? difficultyLabel;
    public Graphic? LaunchButtonGraphic;
    public Text? TuneScore;
    public Text? ClearState;
    public TuneChartDetailFadeController? TCDFCRef;
    public UIEvent OnFocusedTuneChanges { get; } = new();

    public readonly TuneGroupStepper stepper = new();
    private LatestTextureRequest? cover;

    public ZrTuneGroupInfo? AffiliatedTuneGroupReference => stepper.Group;
    public List<ZrTuneInfo>? AffiliatedTuneGroupMemberList => stepper.Members;

    public int ListIndex
    {
        get => stepper.ListIndex;
        set => stepper.ListIndex = value;
    }

    public ZrTuneInfo? FocusedTuneReference
    {
        get => ZrStateSaver.StoredTuneInfo;
        set => ZrStateSaver.StoredTuneInfo = value!;
    }

    public static string ChooseTextBasedOnClearType(ZrScoreData.ClearType t) => t switch
    {
        ZrScoreData.ClearType.NoPlay => ZrLocalizationExtension.ToTranslation("Scoring/TryItOut"),
        ZrScoreData.ClearType.Played => ZrLocalizationExtension.ToTranslation("Scoring/Played"),
        ZrScoreData.ClearType.Cleared or ZrScoreData.ClearType.Excellent => ZrLocalizationExtension.ToTranslation("Scoring/Cleared"),
        _ => "???",
    };

    public override IEnumerator Appear(Panel fromWhere, Panel toWhere)
    {
        UpdateInformation();
        PlayFocusedTunePreview();
        yield return null;
    }

    public override IEnumerator Dismiss(Panel fromWhere, Panel toWhere)
    {
        CancelPreviewPlayback();
        yield return null;
    }

    protected override void OnDisable()
    {
        if (TCDFCRef.Alive()) TCDFCRef!.ImmediateDisableSelf();
    }

    public void UpdateInformation()
    {
        var catalog = ZrFileSystemManager.Instance;
        if (FocusedTuneReference is null || catalog is null)
        {
            Log.Warning("FocusedTuneReference is null!");
            return;
        }
        stepper.Rebuild(FocusedTuneReference, catalog);
        UpdatePanel();
    }

    public void TuneListIncrease()
    {
        ListIndex++;
        UpdatePanel();
    }

    public void TuneListDecrease()
    {
        ListIndex--;
        UpdatePanel();
    }

    public void UpdatePanel()
    {
        var chart = stepper.Clamp(FocusedTuneReference);
        if (LeftButton is not null) LeftButton.Interactable = stepper.LeftInteractable;
        if (RightButton is not null) RightButton.Interactable = stepper.RightInteractable;
        if (chart is null) return;
        FocusedTuneReference = chart;
        var best = ZrPlayerDataManager.GetHighScoreData(chart.ID);
        if (TuneName is not null) TuneName.Content = ZrLocalizationExtension.AppendTranslatedTitleForForeignLanguage(chart);
        if (ArtistName is not null) ArtistName.Content = chart.Artist ?? "";
        if (BPMDisplay is not null) BPMDisplay.Content = chart.BPMDisplay ?? "";
        difficultyLabel?.UpdateInformation(chart);
        if (LaunchButtonGraphic is not null) LaunchButtonGraphic.Color = chart.DifficultyLabelColor;
        cover ??= new LatestTextureRequest(() => SquareCover);
        cover.Request(chart.CoverID);
        if (TuneScore is not null)
            TuneScore.Content = best.clearType != ZrScoreData.ClearType.NoPlay ? ZrScoringSystem.ParseScoreIntoPercentage(best.accuracy) : ZrLocalizationExtension.ToTranslation("Scoring/New");
        if (ClearState is not null) ClearState.Content = ChooseTextBasedOnClearType(best.clearType);
        OnFocusedTuneChanges.Invoke();
    }

    public void PlayFocusedTunePreview()
    {
        var preview = FindFirst<ZrTunePreviewController>();
        if (preview is not null && FocusedTuneReference is not null) preview.PlayPreviewWithTuneId(FocusedTuneReference.AudioSourceID);
    }

    public void CancelPreviewPlayback()
    {
        var preview = FindFirst<ZrTunePreviewController>();
        if (preview is not null && FocusedTuneReference is not null) preview.CancelCurrentPreview();
    }
}

/// <summary>Builds the tune confirm panel with its preview player, arrows, hold-to-play button, detail overlay and modifier toolbar.</summary>
public sealed class TuneDetailPanelBuilder : IZrMenuPanelBuilder
{
    public const string TitlePhrase = "Menu/Title/TuneConfirm";
    public const float LaunchHoldSeconds = 0.6f;

    public Panel Panel => Panel.TuneConfirm;

    private static Text Label(GameObject parent, string name, Vector2 position, Vector2 size, float fontSize, bool bold = false, Color? color = null,
        TextAnchor align = TextAnchor.MiddleLeft)
    {
        var go = ZrMenuUIBuilder.Rect(name, parent, new Vector2(0.5f, 0.5f), position, size);
        var text = ZrMenuUIBuilder.Label(go, "", fontSize, align, bold: bold, localized: false);
        if (color is { } c) text.Color = c;
        text.Wrap = false;
        return text;
    }

    public ZrPanelController Build(ZrMenuBuildContext menu)
    {
        var root = ZrMenuUIBuilder.Panel(menu.PanelParent, TitlePhrase);
        root.AddComponent<ZrTunePreviewController>();
        var controller = root.AddComponent<TuneDetailPanelController>();
        var nav = menu.Navigation;

        var coverBack = ZrMenuUIBuilder.Rect("Cover Frame", root, new Vector2(0.5f, 0.5f), new Vector2(-520, 40), new Vector2(660, 660));
        ZrMenuUIBuilder.Fill(coverBack, new Color(0, 0, 0, 0.5f));
        var cover = ZrMenuUIBuilder.Rect("Square Cover", coverBack, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 640)).AddComponent<Image>(i => i.RaycastTarget = false);

        // Arrows beside the cover repeat while held.
        Button Arrow(string name, string caption, float x, Action step)
        {
            var button = ZrMenuUIBuilder.Button(root, name, caption, new Vector2(x, 40), new Vector2(120, 240), null, fontSize: 80, localized: false);
            var turbo = button.GameObject.AddComponent<UITurboButton>(t => t.targetGraphic = button.TargetGraphic);
            turbo.OnTurbo.AddListener(() => { if (button.IsInteractable()) step(); });
            return button;
        }
        var left = Arrow("Previous Chart", "<", -920, controller.TuneListDecrease);
        var right = Arrow("Next Chart", ">", -120, controller.TuneListIncrease);

        var titleFrame = ZrMenuUIBuilder.Rect("Title Frame", root, new Vector2(0.5f, 0.5f), new Vector2(520, 390), new Vector2(940, 110));
        titleFrame.AddComponent<RectMask>();
        var titleGo = ZrMenuUIBuilder.Rect("Title", titleFrame, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(940, 110));
        var title = titleGo.AddComponent<Text>(t => { t.FontSize = 84; t.Bold = true; t.Wrap = false; t.Alignment = TextAnchor.MiddleCenter; t.RaycastTarget = false; });
        titleGo.AddComponent<ContentSizeFitter>(f => f.HorizontalFit = FitMode.PreferredSize);
        titleFrame.AddComponent<UIHorizontalTextScroller>(s => { s.text = title; s.pauseDuration = 2f; s.scrollingSpeedPerSecond = 90f; });
        var artist = Label(root, "Artist", new Vector2(520, 290), new Vector2(940, 70), 50, color: ZrMenuUIBuilder.DimTextColor, align: TextAnchor.MiddleCenter);
        var bpmLabel = Label(root, "BPM Caption", new Vector2(250, 205), new Vector2(200, 60), 38, color: ZrMenuUIBuilder.DimTextColor, align: TextAnchor.MiddleRight);
        bpmLabel.Content = "BPM";
        var bpm = Label(root, "BPM", new Vector2(480, 205), new Vector2(240, 60), 44, bold: true);

        var badge = ZrMenuUIBuilder.Rect("Difficulty Badge", root, new Vector2(0.5f, 0.5f), new Vector2(790, 205), new Vector2(340, 80));
        var badgeImage = ZrMenuUIBuilder.Fill(badge, Color.White);
        var badgeName = Label(badge, "Name", new Vector2(-50, 0), new Vector2(230, 70), 34, bold: true, align: TextAnchor.MiddleCenter);
        var levelBack = ZrMenuUIBuilder.Rect("Level Back", badge, new Vector2(0.5f, 0.5f), new Vector2(120, 0), new Vector2(90, 66));
        ZrMenuUIBuilder.Fill(levelBack, new Color(0, 0, 0, 0.6f));
        var level = Label(levelBack, "Level", Vector2.Zero, new Vector2(90, 66), 44, bold: true, align: TextAnchor.MiddleCenter);
        var difficulty = badge.AddComponent<DifficultyLabelController>(d =>
        {
            d.difficultyLabelBackground = badgeImage;
            d.difficultyNameText = badgeName;
            d.difficultyLevelText = level;
        });

        var score = Label(root, "Best Score", new Vector2(520, 40), new Vector2(940, 150), 130, bold: true, align: TextAnchor.MiddleCenter);
        var clear = Label(root, "Clear State", new Vector2(520, -80), new Vector2(940, 70), 56, color: ZrMenuUIBuilder.AccentColor, align: TextAnchor.MiddleCenter);

        // The overlay with the chart's details; a tap on it fades it out.
        var detail = ZrMenuUIBuilder.Stretched("Chart Details", root);
        ZrMenuUIBuilder.Fill(detail, new Color(0, 0, 0, 0.85f), raycast: true);
        detail.AddComponent<CanvasGroup>(g => g.Alpha = 0);
        var detailText = Label(detail, "Details", new Vector2(0, 40), new Vector2(1600, 600), 52, align: TextAnchor.MiddleCenter);
        detailText.Wrap = true;
        var detailHint = Label(detail, "Hint", new Vector2(0, -400), new Vector2(1600, 60), 36, color: ZrMenuUIBuilder.DimTextColor, align: TextAnchor.MiddleCenter);
        detailHint.GameObject.AddComponent<LocalizedText>(l => l.PhraseName = "TuneConfirm/DetailsDismiss");
        detail.SetActive(false);
        var fade = detail.AddComponent<TuneChartDetailFadeController>(f => f.interval = 0.3f);
        ZrMenuUIBuilder.Button(root, "Details Button", "TuneConfirm/Details", new Vector2(520, -200), new Vector2(420, 100), () =>
        {
            if (controller.FocusedTuneReference is { } t) detailText.Content = DetailText(t);
            fade.EnableSelfAndFadeIn();
        }, fontSize: 44);

        // Play: hold until the bar fills, so a stray tap while stepping through the group does not start a chart.
        var launch = ZrMenuUIBuilder.Rect("Launch Button", root, new Vector2(0.5f, 0.5f), new Vector2(520, -370), new Vector2(720, 150));
        var launchBack = ZrMenuUIBuilder.Fill(launch, Color.White, raycast: true);
        var main = ZrMenuUIBuilder.Stretched("Main Mask", launch);
        main.Rect()!.Pivot = new Vector2(1, 0.5f);
        ZrMenuUIBuilder.Fill(main, new Color(0, 0, 0, 0.55f));
        var sub = ZrMenuUIBuilder.Stretched("Sub Mask", launch, 0, 0, 0, 0);
        var subRect = sub.Rect()!;
        subRect.AnchorMax = new Vector2(0, 1);
        subRect.Pivot = new Vector2(0, 0.5f);
        subRect.SizeDelta = Vector2.Zero;
        ZrMenuUIBuilder.Fill(sub, new Color(1, 1, 1, 0.35f));
        var launchCaption = ZrMenuUIBuilder.Stretched("Caption", launch);
        ZrMenuUIBuilder.Label(launchCaption, "TuneConfirm/HoldToPlay", 56, TextAnchor.MiddleCenter, bold: true);
        var hold = launch.AddComponent<DualMaskHoldButtonController>(h =>
        {
            h.HoldTimeThreshold = LaunchHoldSeconds;
            h.MainMaskRectTransform = main.Rect();
            h.SubMaskRectTransform = subRect;
        });
        hold.WhenBeyondThreshold.AddListener(nav.GotoGame);
        // Over everything the panel holds, the launch button too: while the details show, a press only dismisses them.
        detail.SetAsLastSibling();

        var toolbar = TuneConfirmModToolbar.Build(menu.ToolbarParent);
        controller.assistToolbar = toolbar;
        // Stepping between a "chaos" chart and another re-decides the randomize switch, as opening the panel does.
        controller.OnFocusedTuneChanges.AddListener(() =>
        {
            // The toolbar shows a chaos chart's forced switch as on and locked.
            var showsChaos = toolbar.randomizeToggle is { } r && !r.Interactable;
            if (showsChaos != ZrMainMenuNavigation.ChaosTuneSelected && nav.CurrentPanel == Panel.TuneConfirm) toolbar.Initialization();
        });

        controller.TuneName = title;
        controller.ArtistName = artist;
        controller.BPMDisplay = bpm;
        controller.SquareCover = cover;
        controller.LeftButton = left;
        controller.RightButton = right;
        controller.difficultyLabel = difficulty;
        controller.LaunchButtonGraphic = launchBack;
        controller.TuneScore = score;
        controller.ClearState = clear;
        controller.TCDFCRef = fade;
        return controller;
    }

    private static string DetailText(ZrTuneInfo t) => string.Format(CultureInfo.InvariantCulture,
        "<b>{0}</b>\n{1}\n{2} {3}  ·  {4}\n{5}", t.Title, t.Artist, t.DifficultyName, t.DifficultyLevel, ZrLevelRankNames.NameOf(t.Rank), t.ID);
}
