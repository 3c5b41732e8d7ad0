using Engine;
using Tests.Menu;
using Zr;
using Zr.Gameplay;
using Zr.Menu;
using Zr.Presentation;
using Zr.Selection;
using FS = Zr.ZrEternalGameStateController.FunctionScene;
using Panel = Zr.Menu.ZrPanelController.Panel;

namespace Tests.Selection;

/// <summary>Menu → playlist → back → a play from the menu → a new playlist, through the real game, headless.</summary>
public sealed class PlaylistFlowTests : IDisposable
{
    private readonly string dataRoot = HeadlessHost.NewTempDataRoot();
    private readonly LogCapture log = new();

    public PlaylistFlowTests()
    {
        ZrMainMenuNavigation.StoredMainMenuPanelHierachy = null;
        ZrStateSaver.StoredPlaylist = null!;
    }

    public void Dispose()
    {
        ZrMainMenuNavigation.StoredMainMenuPanelHierachy = null;
        ZrStateSaver.StoredPlaylist = null!;
        log.Dispose();
    }

    private static ZrTheaterNavigationController? Theater() => EngineObject.FindFirst<ZrTheaterNavigationController>();
    private static ZrPlaylistCoreNavigationController? PlaylistScene() => EngineObject.FindFirst<ZrPlaylistCoreNavigationController>();
    private static PlaylistScoreCollector? Collector() => EngineObject.FindFirst<PlaylistScoreCollector>(includeInactive: true);

    private static ZrMainMenuNavigation WaitForMenu(HeadlessHost host)
    {
        Assert.True(host.StepUntil(() => MenuFlowTests.MenuSettled(out _), 8000), "the menu did not come up");
        MenuFlowTests.MenuSettled(out var nav);
        return nav!;
    }

    private static void StartPlaylist(HeadlessHost host, ZrMainMenuNavigation nav, params string[] ids)
    {
        nav.GotoPanel(Panel.PlaylistBuilder);
        Assert.True(host.StepUntil(() => !nav.IsTransiting, 600));
        Assert.Equal(Panel.PlaylistBuilder, nav.CurrentPanel);
        var builder = (PlaylistBuilderController)nav.Panels[Panel.PlaylistBuilder];
        var catalog = ZrFileSystemManager.Instance!;
        foreach (var id in ids) builder.AddTuneInfoToList(catalog.GetTuneInfo(id));
        builder.BuildPlaylistAndGotoPlaylistProcedure();
    }

    /// <summary>Steps until the play of that chart has begun in the play scene.</summary>
    private static ZrTheaterNavigationController WaitForPlay(HeadlessHost host, string chart)
    {
        Assert.True(host.StepUntil(() => Theater() is { } t && t.IsAlive && ZrStateSaver.StoredTuneInfo?.ID == chart
            && ZrEternalGameStateController.Instance!.CurrentFunctionScene == FS.Game, 8000), $"{chart} did not start");
        return Theater()!;
    }

    [Fact]
    public void LeavingAPlaylistEndsItsCollectorAndTheNextPlaylistCountsOnlyItsOwnPlays()
    {
        using var host = new HeadlessHost(new EngineOptions { Headless = true, DataRoot = dataRoot }, inMemoryPrefs: false);
        Tests.Drivers.ChartBoot.StartIntoChart("CH_TEST", autoplay: true);
        Assert.True(host.StepUntil(() => Theater() is not null, 6000), "the first play did not start");
        host.StepSeconds(1);
        Theater()!.GoBackToMainMenu(false);
        var nav = WaitForMenu(host);
        var stack = ZrEternalGameStateController.Instance!;

        // A playlist of two charts: the first plays (unattended, so every note is missed) and is collected.
        StartPlaylist(host, nav, "CH_TEST", "CH_TEST_SLOW");
        Assert.True(host.StepUntil(() => PlaylistScene() is not null && Collector() is not null, 600), "the playlist did not start its collector");
        WaitForPlay(host, "CH_TEST");
        Assert.Equal(new[] { FS.Game, FS.Playlist, FS.Menu }, stack.FunctionSceneHeirarchyStack);
        Assert.True(host.StepUntil(() => PlaylistScene() is { IsLeaving: false } && stack.CurrentFunctionScene == FS.Playlist, 20000), "the playlist did not come back");
        Assert.Single(Collector()!.scores);
        Assert.Equal("CH_TEST", Collector()!.scores[0].first.ID);

        // The wheels roll to the second chart; the player leaves before it starts.
        var scene = PlaylistScene()!;
        Assert.True(host.StepUntil(() => scene.digitRoller!.displayNumber == 2f, 600), "the number wheel did not roll on");
        Assert.Equal(2, scene.digitRoller!.CentreDigit);
        Assert.Equal(1f, scene.playlistRoller!.positionAnchorNumber);
        Assert.Equal("CH_TEST_SLOW", scene.playlistRoller.infoArray[3]!.ID);
        scene.ExitPlaylist();
        nav = WaitForMenu(host);
        Assert.Null(Collector());
        Assert.Null(ZrStateSaver.StoredPlaylist);
        Assert.Equal(new[] { FS.Menu }, stack.FunctionSceneHeirarchyStack);

        // A play from the menu afterwards records its result but belongs to no playlist.
        ZrStateSaver.StoredTuneInfo = ZrFileSystemManager.Instance!.GetTuneInfo("CH_TEST")!;
        nav.GotoGame();
        var menuPlay = WaitForPlay(host, "CH_TEST");
        bool finalized = false;
        menuPlay.WhenScoreFinalizes.AddListener(_ => finalized = true);
        Assert.True(host.StepUntil(() => finalized, 20000), "the menu play did not finish");
        Assert.Null(Collector());
        menuPlay.GoBackToMainMenu(false);
        nav = WaitForMenu(host);

        // The next playlist starts clean: its board has its own one play only.
        StartPlaylist(host, nav, "CH_TEST_SLOW");
        WaitForPlay(host, "CH_TEST_SLOW");
        Assert.Empty(Collector()!.scores);
        Assert.True(host.StepUntil(() => PlaylistScene() is { scoreboard.isShown: true }, 30000), "the scoreboard did not show");
        var board = PlaylistScene()!.scoreboard!;
        var rows = board.listCellPool.Where(r => r.GameObject.ActiveSelf).ToList();
        Assert.Single(rows);
        Assert.Equal(ZrFileSystemManager.Instance!.GetTuneInfo("CH_TEST_SLOW")!.Title, rows[0].titleText!.Content);
        Assert.Equal(rows[0].scoreText!.Content, board.totalScoreText!.Content);
        Assert.Null(Collector());

        // Back from the board: the menu again, and the stack as before.
        PlaylistScene()!.ExitPlaylist();
        WaitForMenu(host);
        Assert.Equal(new[] { FS.Menu }, stack.FunctionSceneHeirarchyStack);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ThePlaylistSceneWithoutAPlaylistReturnsAtOnceAndRemovesAStrayCollector()
    {
        using var host = new HeadlessHost(new EngineOptions { Headless = true, DataRoot = dataRoot }, inMemoryPrefs: false);
        Tests.Drivers.ChartBoot.StartIntoChart("CH_TEST", autoplay: true);
        Assert.True(host.StepUntil(() => Theater() is not null, 6000));
        host.StepSeconds(1);
        Theater()!.GoBackToMainMenu(false);
        WaitForMenu(host);
        var stack = ZrEternalGameStateController.Instance!;

        var stray = new GameObject(ZrPlaylistCoreNavigationController.CollectorObjectName).AddComponent<PlaylistScoreCollector>();
        host.StepFrames(2);
        stack.TransitToFunctionScene(FS.Playlist, true);
        Assert.True(host.StepUntil(() => stack.CurrentFunctionScene == FS.Playlist, 600));
        Assert.True(host.StepUntil(() => stack.CurrentFunctionScene == FS.Menu && !stack.IsTransitioning, 600));
        WaitForMenu(host);
        host.StepFrames(5);
        Assert.Equal(new[] { FS.Menu }, stack.FunctionSceneHeirarchyStack);
        Assert.False(stray.IsAlive);
        Assert.Null(PlaylistScene());
    }
}
