using System.Numerics;
using Engine;
using Engine.UI;
using Tests.Menu;
using Zr;
using Zr.Gameplay;
using Zr.Menu;
using Zr.Presentation;
using Zr.Selection;
using Zr.UI;
using Panel = Zr.Menu.ZrPanelController.Panel;

namespace Tests.Selection;

/// <summary>The grid, the confirm panel and the unlock overlay in the real menu, reached through a chart launch, headless.</summary>
public sealed class TuneSelectionFlowTests : IDisposable
{
    private readonly string dataRoot = HeadlessHost.NewTempDataRoot();
    private readonly LogCapture log = new();
    private readonly ZrSortFilterParameter savedParameter = ZrSortFilterParameter.ParameterInUse;

    public TuneSelectionFlowTests()
    {
        ZrMainMenuNavigation.StoredMainMenuPanelHierachy = null;
        ZrStateSaver.StoredTuneListLastNormalizedPosition = 0;
        ZrPlayerDataManager.ResetState();
    }

    public void Dispose()
    {
        ZrMainMenuNavigation.StoredMainMenuPanelHierachy = null;
        ZrSortFilterParameter.ParameterInUse = savedParameter;
        ZrStateSaver.StoredTuneListLastNormalizedPosition = 0;
        ZrPlayerDataManager.ResetState();
        log.Dispose();
    }

    private HeadlessHost BootIntoMenu()
    {
        var host = new HeadlessHost(new EngineOptions { Headless = true, DataRoot = dataRoot }, inMemoryPrefs: false);
        Tests.Drivers.ChartBoot.StartIntoChart("CH_TEST", autoplay: true);
        Assert.True(host.StepUntil(() => EngineObject.FindFirst<ZrTheaterNavigationController>() is not null, 6000), "the play did not start");
        host.StepSeconds(2);
        EngineObject.FindFirst<ZrTheaterNavigationController>()!.GoBackToMainMenu(false);
        Assert.True(host.StepUntil(() => MenuFlowTests.MenuSettled(out _), 6000), "the menu did not come up");
        return host;
    }

    private static void Go(HeadlessHost host, ZrMainMenuNavigation nav, Panel panel)
    {
        nav.GotoPanel(panel);
        Assert.True(host.StepUntil(() => !nav.IsTransiting, 600));
        Assert.Equal(panel, nav.CurrentPanel);
        host.StepSeconds(1.1);
    }

    [Fact]
    public void GridConfirmPlayAndBackKeepsTheScrollPositionAndAnnouncesWhatTheResultOpened()
    {
        using var host = BootIntoMenu();
        MenuFlowTests.MenuSettled(out var nav);
        // All ranks, by level (the settings' load has put the stored choice in place by now).
        ZrSortFilterParameter.ParameterInUse = new ZrSortFilterParameter(ZrSortFilterParameter.SortType.DifficultyLevel, default, ZrTuneInfo.LevelRank.None);
        ZrFileSystemManager.Instance!.VoidCurrentAvailableTuneInfoList();
        var main = (MainMenuPanelController)nav!.Panels[Panel.MainMenu];
        // Play leads to the categories, whose panel leads on to the grid.
        Assert.Contains(main.tiles, t => t.Button.Interactable && MainMenuPanelController.Resolve(nav, t.Target) == Panel.TuneCategory);

        Go(host, nav, Panel.TuneSelect);
        var grid = (TuneListPanelController)nav.Panels[Panel.TuneSelect];
        Assert.Equal(Vector2.Zero, grid.GameObject.Rect()!.AnchoredPosition);
        Assert.Equal(1f, grid.GameObject.GetComponent<CanvasGroup>()!.Alpha);
        var cells = grid.pooledList!.listCellPool;
        var firstBounds = cells[0].GameObject.Rect()!.CanvasBounds;
        Assert.True(grid.viewportRect!.CanvasBounds.Overlaps(firstBounds), $"cell {firstBounds} view {grid.viewportRect.CanvasBounds} content {grid.gridRect!.CanvasBounds}");
        var shown = ZrFileSystemManager.Instance!.AvailableTuneInfoList;
        Assert.Same(shown, grid.TuneInfoList);
        Assert.Equal(shown.Count, cells.Count(c => c.CellTune is not null && c.GameObject.Name != "Unused Cell"));
        Assert.True(shown.Count >= 20, $"{shown.Count} charts");
        // Sorted by level: the locked charts (above 57.5) come last and do not react.
        var locked = cells.Where(c => c.CellTune is { DifficultyLevel: > 57.5f }).ToList();
        Assert.NotEmpty(locked);
        Assert.All(locked, c => { Assert.False(c.IsOpen); Assert.True(c.lockStatusLabel!.ActiveSelf); Assert.False(c.selfButton!.Interactable); });
        // Occlusion: cells far off to the right are switched off.
        Assert.Contains(cells, c => !c.GameObject.ActiveSelf);
        Assert.True(cells[0].GameObject.ActiveSelf);

        // Scroll half way, open a chart, play it, come back: the grid stands where it was.
        grid.scrollRect!.HorizontalNormalizedPosition = 0.5f;
        host.StepFrames(3);
        var chart = shown.First(t => t.ID == "CH_EVERYTHING_HARD");
        nav.GotoPanelWithTune(Panel.TuneConfirm, chart);
        Assert.True(host.StepUntil(() => !nav.IsTransiting, 600));
        host.StepSeconds(1.1);
        var confirm = (TuneDetailPanelController)nav.Panels[Panel.TuneConfirm];
        Assert.Equal("Everything at Once", confirm.TuneName!.Content);
        Assert.Equal(ZrLocaleText("Scoring/New"), confirm.TuneScore!.Content);
        Assert.Equal(ZrLocaleText("Scoring/TryItOut"), confirm.ClearState!.Content);
        Assert.Equal(new[] { "CH_EVERYTHING_BASIC", "CH_EVERYTHING_ADVANCED", "CH_EVERYTHING_HARD" }, confirm.AffiliatedTuneGroupMemberList!.Select(t => t.ID));
        Assert.True(confirm.LeftButton!.Interactable);
        Assert.False(confirm.RightButton!.Interactable);
        // Stepping onto a "chaos" chart forces random positions; stepping off it frees the switch again.
        var modToolbar = (TuneConfirmModToolbar)confirm.assistToolbar!;
        shown.First(t => t.ID == "CH_EVERYTHING_ADVANCED").DifficultyName = "chaos";
        confirm.TuneListDecrease();
        Assert.Equal("CH_EVERYTHING_ADVANCED", ZrStateSaver.StoredTuneInfo.ID);
        Assert.True(modToolbar.randomizeToggle!.IsOn);
        Assert.False(modToolbar.randomizeToggle.Interactable);
        confirm.TuneListIncrease();
        Assert.Equal("CH_EVERYTHING_HARD", ZrStateSaver.StoredTuneInfo.ID);
        Assert.False(modToolbar.randomizeToggle.IsOn);
        Assert.True(modToolbar.randomizeToggle.Interactable);
        shown.First(t => t.ID == "CH_EVERYTHING_ADVANCED").DifficultyName = "ADVANCED";
        Assert.DoesNotContain(log.Lines, l => l.Message.StartsWith("Unable to find preview"));

        // The play's result raises the rating; the menu then announces the expert chart it opened.
        modToolbar.autoplayToggle!.IsOn = true;
        nav.GotoGame();
        Assert.True(host.StepUntil(() => EngineObject.FindFirst<ZrTheaterNavigationController>() is not null, 3000), "the play did not start");
        host.StepSeconds(2);
        ZrPlayerDataManager.SaveHighScoreData("CH_EVERYTHING_HARD", new ZrScoreData { accuracy = 0.97f, maxCombo = 300 });
        EngineObject.FindFirst<ZrTheaterNavigationController>()!.GoBackToMainMenu(false);
        Assert.True(host.StepUntil(() => MenuFlowTests.MenuSettled(out nav), 6000), "the menu did not come back");
        Assert.Equal(Panel.TuneSelect, nav!.CurrentPanel);
        grid = (TuneListPanelController)nav.Panels[Panel.TuneSelect];
        Assert.Equal(0.5f, grid.scrollRect!.HorizontalNormalizedPosition, 2);

        var overlay = EngineObject.FindFirst<ZrInGameNotificationController>()!;
        // The first visit's rebuild announced nothing: no chart had been recorded as closed before.
        Assert.True(host.StepUntil(() => overlay.CurrentOverlayState == ZrInGameNotificationController.OverlayState.Showing, 300));
        // Levels 45 and 50 (their expressions now hold), then the three experts the new rating reaches, by level.
        Assert.Equal(new[] { "CH_EVERYTHING_EXPERT", "CH_EVENTHORIZON_EXPERT", "CH_COLOSSEUM_EXPERT", "CH_SALTWIND_EXPERT", "CH_LANTERNFALL_EXPERT" }, overlay.currentDisplayedIds);
        Assert.True(overlay.blockingGraphic!.RaycastTarget);
        host.StepSeconds(2);
        overlay.Continue();
        host.StepSeconds(1.2);
        Assert.False(overlay.blockingGraphic.RaycastTarget);
        var expert = grid.pooledList!.listCellPool.First(c => c.CellTune?.ID == "CH_COLOSSEUM_EXPERT");
        Assert.True(expert.IsOpen);
        Assert.DoesNotContain(log.Errors, e => !e.Contains("backend", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void TheDetailsOverlayCoversTheHoldToPlayButtonUntilItHasFadedOut()
    {
        using var host = BootIntoMenu();
        MenuFlowTests.MenuSettled(out var nav);
        var chart = ZrFileSystemManager.Instance!.GetTuneInfo("CH_EVERYTHING_BASIC")!;
        nav!.GotoPanelWithTune(Panel.TuneConfirm, chart);
        Assert.True(host.StepUntil(() => !nav.IsTransiting, 600));
        host.StepSeconds(1.1);
        var confirm = (TuneDetailPanelController)nav.Panels[Panel.TuneConfirm];
        var root = confirm.GameObject;
        GameObject Named(string name) => root.SelfAndDescendants().First(g => g.Name == name);
        var launch = Named("Launch Button");
        var canvas = launch.GetComponentInParent<Canvas>()!;
        var launchPixel = canvas.CanvasToScreen(launch.Rect()!.CanvasBounds.Center);
        bool Playing() => EngineObject.FindFirst<ZrTheaterNavigationController>() is not null;
        void Hold(double seconds) { host.Press(0, launchPixel); host.StepSeconds(seconds); host.Release(0); host.Step(); }

        Named("Details Button").GetComponent<Button>()!.OnClick.Invoke();
        host.StepSeconds(0.5);
        var overlay = confirm.TCDFCRef!;
        Assert.True(overlay.GameObject.ActiveInHierarchy);
        // The overlay lies over the whole panel, the launch button included: a hold there only dismisses it.
        var hold = launch.GetComponent<DualMaskHoldButtonController>()!;
        host.Press(0, launchPixel);
        host.Step();
        Assert.False(hold.IsFingerHoldingDown);
        Assert.False(overlay.interactable);
        host.StepSeconds(1);
        host.Release(0);
        host.Step();
        Assert.False(overlay.GameObject.ActiveInHierarchy);
        Assert.False(Playing());
        Assert.Equal(Panel.TuneConfirm, nav.CurrentPanel);

        // Once it has gone, the same hold starts the play.
        ((TuneConfirmModToolbar)confirm.assistToolbar!).autoplayToggle!.IsOn = true;
        Hold(1);
        Assert.True(host.StepUntil(Playing, 3000), "the hold did not start the play once the overlay was gone");
    }

    [Fact]
    public void ATapOnARankNameChoosesThatRankAndATapOnTheChosenOneStepsToTheNext()
    {
        using var host = BootIntoMenu();
        MenuFlowTests.MenuSettled(out var nav);
        ZrSortFilterParameter.ParameterInUse = new ZrSortFilterParameter(ZrSortFilterParameter.SortType.DifficultyLevel, default, ZrTuneInfo.LevelRank.Basic);
        ZrFileSystemManager.Instance!.VoidCurrentAvailableTuneInfoList();
        Go(host, nav!, Panel.TuneSelect);
        var grid = (TuneListPanelController)nav!.Panels[Panel.TuneSelect];
        var row = grid.GameObject.SelfAndDescendants().First(g => g.Name == "Rank Switcher");
        var canvas = row.GetComponentInParent<Canvas>()!;
        void TapOn(GameObject target)
        {
            host.Press(0, canvas.CanvasToScreen(target.Rect()!.CanvasBounds.Center));
            host.Step(0.05);
            host.Release(0);
            host.StepSeconds(0.3);
        }
        GameObject Rank(int i) => row.SelfAndDescendants().First(g => g.Name == "Rank " + i);

        // The names read as tabs: "Hard" seen and tapped is Hard (it used to step to the rank after the chosen one).
        foreach (var rank in new[] { ZrTuneInfo.LevelRank.Hard, ZrTuneInfo.LevelRank.None, ZrTuneInfo.LevelRank.Expert, ZrTuneInfo.LevelRank.Basic })
        {
            Assert.True(Rank((int)rank).ActiveInHierarchy);
            TapOn(Rank((int)rank));
            Assert.Equal(rank, ZrSortFilterParameter.ParameterInUse.levelRank);
            Assert.Equal(rank, grid.rankSwitcher!.currentDifficulty);
            Assert.False(Rank((int)rank).ActiveInHierarchy);
            if (rank != ZrTuneInfo.LevelRank.None) Assert.All(ZrFileSystemManager.Instance!.AvailableTuneInfoList, t => Assert.Equal(rank, t.Rank));
        }
        TapOn(row.SelfAndDescendants().First(g => g.Name == "Chosen Rank"));
        Assert.Equal(ZrTuneInfo.LevelRank.Advanced, ZrSortFilterParameter.ParameterInUse.levelRank);
    }

    private static string ZrLocaleText(string key) => Zr.Locale.ZrLocalizationExtension.ToTranslation(key);
}
