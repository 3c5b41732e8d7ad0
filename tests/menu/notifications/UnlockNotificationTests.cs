using Engine;
using Engine.UI;
using Zr;
using Zr.Locale;
using Zr.UI;

namespace Tests.Menu.Notifications;

/// <summary>The overlay as the start-up scene builds it, fed through the player-progress change event.</summary>
public sealed class UnlockNotificationTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ZrInGameNotificationController overlay;
    private readonly Dictionary<string, ZrTuneInfo> tunes = new();

    public UnlockNotificationTests()
    {
        ZrPlayerDataManager.ResetState();
        ZrPlayerDataManager.RestoreResultTable(null);
        new GameObject("assets").AddComponent<ZrAssetManager>();
        overlay = ZrUnlockNotificationBuilder.Build();
        overlay.TuneLookup = id => tunes.TryGetValue(id, out var t) ? t : null;
        Add("CH_B", "Beta", 30, ZrTuneInfo.LevelRank.Hard);
        Add("CH_A", "Alpha", 30, ZrTuneInfo.LevelRank.Hard);
        Add("CH_LOW", "Zulu", 12, ZrTuneInfo.LevelRank.Advanced);
        Add("CH_A2", "Alpha", 30, ZrTuneInfo.LevelRank.Advanced);
        host.Step();
    }

    public void Dispose()
    {
        host.Dispose();
        ZrPlayerDataManager.ResetState();
    }

    private void Add(string id, string title, float level, ZrTuneInfo.LevelRank rank) =>
        tunes[id] = new ZrTuneInfo { ID = id, Title = title, Artist = "Artist of " + title, DifficultyLevel = level, Rank = rank, CoverID = "CV_TEST" };

    /// <summary>A chart recorded as closed opens (the catalog's rebuild raises the change).</summary>
    private static void Open(string id)
    {
        if (!ZrPlayerDataManager.AvailibilityEvaluationTable.ContainsKey(id)) ZrPlayerDataManager.RegisterEvalutationResult(id, false, false);
        ZrPlayerDataManager.RegisterEvalutationResult(id, true, true);
    }

    private bool Blocking => overlay.blockingGraphic!.RaycastTarget;

    private void ShowFully() => host.StepSeconds(1.6);

    private void ContinueAndHide()
    {
        overlay.Continue();
        host.StepSeconds(1.1);
    }

    [Fact]
    public void ChartsOpenedWhileHiddenShowTogetherOrderedByLevelTitleAndRank()
    {
        foreach (var id in new[] { "CH_B", "CH_A", "CH_LOW", "CH_A2" }) Open(id);
        host.StepFrames(10);
        Assert.Equal(ZrInGameNotificationController.OverlayState.Idle, overlay.CurrentOverlayState);
        Assert.False(Blocking);
        // Parked, its top edge would still reach into the screen: it is off while nothing shows.
        Assert.False(overlay.panelTransform!.GameObject.ActiveSelf);

        overlay.IsDisplayingAllowed = true;
        host.Step();
        Assert.True(Blocking);
        Assert.Equal(new[] { "CH_LOW", "CH_A2", "CH_A", "CH_B" }, overlay.currentDisplayedIds);
        Assert.Equal(4, overlay.unlockList!.Pages.Count);
        Assert.Equal("Zulu", overlay.majorTitleText!.Content);
        Assert.Equal(ZrLocalizationExtension.ToTranslation("UnlockNotificationPanel/GenericDescription"), overlay.commentText!.Content);

        // Continue while the panel still slides in does not count.
        host.StepSeconds(1.2);
        overlay.Continue();
        host.StepSeconds(0.5);
        Assert.Equal(System.Numerics.Vector2.Zero, overlay.panelTransform!.AnchoredPosition);
        Assert.True(overlay.panelTransform.GameObject.ActiveSelf);
        Assert.Equal(ZrInGameNotificationController.OverlayState.Showing, overlay.CurrentOverlayState);
        ContinueAndHide();
        Assert.Equal(ZrInGameNotificationController.OverlayState.Idle, overlay.CurrentOverlayState);
        Assert.False(Blocking);
        Assert.False(overlay.screenFader!.GameObject.ActiveSelf);
        Assert.Equal(ZrInGameNotificationController.HiddenPanelPosition, overlay.panelTransform.AnchoredPosition);
        Assert.False(overlay.panelTransform.GameObject.ActiveSelf);
    }

    [Fact]
    public void AChartOpenedWhileTheOverlayShowsComesInASecondOverlay()
    {
        overlay.IsDisplayingAllowed = true;
        Open("CH_A");
        host.Step();
        ShowFully();
        Open("CH_B");
        host.StepFrames(5);
        Assert.Equal(new[] { "CH_A" }, overlay.currentDisplayedIds);
        ContinueAndHide();
        host.Step();
        Assert.Equal(new[] { "CH_B" }, overlay.currentDisplayedIds);
        Assert.True(Blocking);
        Assert.Equal("Beta", overlay.majorTitleText!.Content);
    }

    [Fact]
    public void OneChartAfterThreeKeepsTheThirdCellAsTheOnlyPage()
    {
        overlay.IsDisplayingAllowed = true;
        Open("CH_LOW"); Open("CH_A"); Open("CH_B");
        host.Step();
        var third = overlay.unlockList!.Pages[2];
        ShowFully();
        ContinueAndHide();
        Open("CH_A2");
        host.Step();
        Assert.Single(overlay.unlockList.Pages);
        Assert.Same(third, overlay.unlockList.Pages[0]);
        Assert.Equal(2, overlay.unlockList.unusedCells.Count);
        Assert.All(overlay.unlockList.unusedCells, c => Assert.False(c.GameObject.ActiveSelf));
    }

    [Fact]
    public void UnknownIdsAreSkippedAndInputIsNeverLeftBlocked()
    {
        using var log = new LogCapture();
        overlay.IsDisplayingAllowed = true;
        Open("CH_GONE");
        host.StepFrames(3);
        Assert.False(Blocking);
        Assert.Empty(overlay.currentDisplayedIds);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("CH_GONE"));

        Open("CH_GONE2"); Open("CH_A");
        host.Step();
        Assert.Equal(new[] { "CH_A" }, overlay.currentDisplayedIds);
        ShowFully();
        ContinueAndHide();
        Assert.False(Blocking);
    }

    [Fact]
    public void AChartSeenForTheFirstTimeIsNotAnnounced()
    {
        overlay.IsDisplayingAllowed = true;
        ZrPlayerDataManager.RegisterEvalutationResult("CH_A", true, true);
        host.StepFrames(3);
        Assert.Empty(overlay.unlockedItemDisplayQueue);
        Assert.Empty(overlay.currentDisplayedIds);
        Assert.False(Blocking);
    }

    [Fact]
    public void AChartThatFlipsTwiceIsAnnouncedOnce()
    {
        Open("CH_A");
        ZrPlayerDataManager.RegisterEvalutationResult("CH_A", false, true);
        Open("CH_A");
        Assert.Single(overlay.unlockedItemDisplayQueue);
        overlay.IsDisplayingAllowed = true;
        host.Step();
        ShowFully();
        ZrPlayerDataManager.RegisterEvalutationResult("CH_A", false, true);
        Open("CH_A");
        Assert.Empty(overlay.unlockedItemDisplayQueue);
    }

    [Fact]
    public void TextDisplayIgnoresIndexesBeyondTheListAndPrefersTheSpecialComment()
    {
        overlay.dialogues = new AvailibilitySpecialDialogue { dialoguePairs = new[] { new AvailibilitySpecialDialogue.Pair { id = "CH_B", phraseKey = "Difficulty/Hard" } } };
        overlay.IsDisplayingAllowed = true;
        Open("CH_A"); Open("CH_B");
        host.Step();
        overlay.UpdateTextDisplay(1);
        Assert.Equal("Beta", overlay.majorTitleText!.Content);
        Assert.Equal("Artist of Beta", overlay.minorTitleText!.Content);
        Assert.Equal(ZrLocalizationExtension.ToTranslation("Difficulty/Hard"), overlay.commentText!.Content);
        overlay.UpdateTextDisplay(2);
        Assert.Equal("Beta", overlay.majorTitleText.Content);
    }
}
