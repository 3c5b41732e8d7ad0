using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Tests.Drivers;
using Zr;
using Zr.Gameplay;
using Zr.Menu;
using Zr.Selection;
using Panel = Zr.Menu.ZrPanelController.Panel;

namespace Tests.TuneShot;

/// <summary>
/// Categories and playlists in the window (TuneShot --playlist): Play → categories → the grid, the widget's morph
/// into the category panel, a genre chosen and the narrowed grid; a playlist of three charts played by scripted
/// fingers to its scoreboard; a playlist left after its first chart; a play from the menu; a new playlist whose
/// board holds only its own play. With --short it stops after the first playlist's wheels.
/// </summary>
public sealed class PlaylistDriver : WindowDriver
{
    public bool Short;

    protected override string DriveName => "Playlist drive";

    private static ZrFileSystemManager Catalog => ZrFileSystemManager.Instance!;

    protected override IEnumerator Drive()
    {
        Step = "waiting for the first play";
        yield return WaitForThePlay();
        yield return LeaveTheResult();
        yield return WaitSettled(Panel.MainMenu);

        Step = "categories from the menu";
        yield return OpenTheGrid("categories-from-menu");
        var grid = (TuneListPanelController)Nav.Panels[Panel.TuneSelect];
        int allCharts = grid.TuneInfoList?.Count ?? 0;
        yield return Shot("grid-all");

        Step = "the widget's morph";
        yield return TapNamed("Category Widget", grid.GameObject);
        yield return Wait.RealSeconds(0.15);
        yield return Shot("morph-start");
        yield return Wait.RealSeconds(0.2);
        yield return Shot("morph-middle");
        yield return WaitSettled(Panel.TuneCategory);
        var categories = (TuneCategoryPanelController)Nav.Panels[Panel.TuneCategory];
        yield return Shot("categories");

        Step = "choosing a genre";
        var genre = categories.tuneCategoryGroupListController!.listCellPool.First(c => c.categoryGroup == "GenreType");
        yield return TapAt(genre.GameObject);
        yield return Wait.RealSeconds(0.8);
        var original = categories.tuneCategoryListController!.listCellPool.First(c => c.GameObject.ActiveInHierarchy && c.categoryData.category == "Original");
        yield return TapAt(original.GameObject);
        yield return Wait.RealSeconds(0.6);
        yield return Shot("category-chosen");
        yield return TapNamed("Back Button", Nav.GameObject);
        yield return WaitSettled(Panel.TuneSelect);
        grid = (TuneListPanelController)Nav.Panels[Panel.TuneSelect];
        var narrowed = grid.TuneInfoList ?? new List<ZrTuneInfo>();
        if (narrowed.Count == 0 || narrowed.Count >= allCharts || narrowed.Any(t => Catalog.GetTuneGroupInfo(t.AffiliatedTuneGroupID)?.GroupingCriteriaMetadata["GenreType"] != "Original"))
            Fail($"the grid was not narrowed to the genre ({narrowed.Count} of {allCharts})");
        else Log.Info($"Grid narrowed to the genre: {narrowed.Count} of {allCharts} charts");
        yield return Shot("grid-narrowed");

        Step = "back to the menu, every category";
        yield return TapNamed("Category Widget", grid.GameObject);
        yield return WaitSettled(Panel.TuneCategory);
        var all = categories.tuneCategoryListController!.listCellPool.First(c => c.GameObject.ActiveInHierarchy && c.categoryData.category is null);
        yield return TapAt(all.GameObject);
        yield return Wait.RealSeconds(0.5);
        while (Nav.CurrentPanel != Panel.MainMenu)
        {
            yield return TapNamed("Back Button", Nav.GameObject);
            yield return WaitFor(() => !Nav.IsTransiting, 30);
            yield return Wait.RealSeconds(1.2);
        }

        Step = "building a playlist";
        // Every rank.
        ZrSortFilterParameter.ParameterInUse.levelRank = ZrTuneInfo.LevelRank.None;
        Catalog.VoidCurrentAvailableTuneInfoList();
        yield return TapNamed("Playlist Tile", Nav.Panels[Panel.MainMenu].GameObject);
        yield return WaitSettled(Panel.PlaylistBuilder);
        var builder = (PlaylistBuilderController)Nav.Panels[Panel.PlaylistBuilder];
        foreach (var id in new[] { "CH_EVENTHORIZON_BASIC", "CH_COLOSSEUM_BASIC", "CH_EVERYTHING_BASIC" }) yield return Choose(builder, id);
        yield return Shot("builder");
        yield return TapNamed("Start Button", builder.GameObject);
        yield return WaitFor(() => FindFirst<ZrPlaylistCoreNavigationController>() is not null, 30);
        yield return WheelsShot("wheels");
        if (Short) { yield return Done(); yield break; }
        for (int i = 0; i < 3; i++) yield return PlayOne(i == 0 ? "play" : null);
        Step = "the scoreboard";
        yield return WaitFor(() => FindFirst<ZrPlaylistCoreNavigationController>() is { scoreboard.isShown: true }, 30);
        yield return Wait.RealSeconds(1.5);
        var board = FindFirst<ZrPlaylistCoreNavigationController>()!.scoreboard!;
        Log.Info($"Scoreboard: {board.listCellPool.Count(r => r.GameObject.ActiveSelf)} rows, total {board.totalScoreText!.Content}");
        yield return Shot("scoreboard");
        yield return TapNamed("Back Button", FindFirst<ZrPlaylistCoreNavigationController>()!.GameObject);
        yield return WaitSettled(Panel.PlaylistBuilder);

        Step = "a playlist left after its first chart";
        builder = (PlaylistBuilderController)Nav.Panels[Panel.PlaylistBuilder];
        foreach (var id in new[] { "CH_EVENTHORIZON_BASIC", "CH_COLOSSEUM_BASIC" }) yield return Choose(builder, id);
        yield return TapNamed("Start Button", builder.GameObject);
        yield return PlayOne(null);
        yield return WaitFor(() => FindFirst<ZrPlaylistCoreNavigationController>() is { IsLeaving: false } && ZrEternalGameStateController.Instance!.CurrentFunctionScene == ZrEternalGameStateController.FunctionScene.Playlist, 60);
        yield return WheelsShot("second-chart-wheels");
        yield return TapNamed("Back Button", FindFirst<ZrPlaylistCoreNavigationController>()!.GameObject);
        yield return WaitSettled(Panel.PlaylistBuilder);
        if (FindFirst<PlaylistScoreCollector>(includeInactive: true) is not null) Fail("the collector outlived the playlist");
        else Log.Info("Left mid-playlist: back in the menu, no collector left.");
        yield return Shot("left-mid-playlist");

        Step = "a play from the menu";
        ZrStateSaver.StoredTuneInfo = Catalog.GetTuneInfo("CH_TEST")!;
        Nav.GotoGame();
        yield return PlayOne(null, result: true);
        yield return WaitSettled(Panel.PlaylistBuilder);

        Step = "a new playlist";
        builder = (PlaylistBuilderController)Nav.Panels[Panel.PlaylistBuilder];
        yield return TapNamed("Reset Button", builder.GameObject);
        yield return Choose(builder, "CH_EVENTHORIZON_BASIC");
        yield return TapNamed("Start Button", builder.GameObject);
        yield return PlayOne(null);
        yield return WaitFor(() => FindFirst<ZrPlaylistCoreNavigationController>() is { scoreboard.isShown: true }, 60);
        yield return Wait.RealSeconds(1.5);
        board = FindFirst<ZrPlaylistCoreNavigationController>()!.scoreboard!;
        var rows = board.listCellPool.Count(r => r.GameObject.ActiveSelf);
        if (rows != 1) Fail($"the new playlist's board has {rows} rows");
        else Log.Info($"New playlist: 1 row, total {board.totalScoreText!.Content}");
        yield return Shot("scoreboard-clean");
        yield return Done();
    }

    /// <summary>A shot while the wheels roll: the neighbours are shown and the roll is under way.</summary>
    private IEnumerator WheelsShot(string name)
    {
        yield return WaitFor(() => FindFirst<ZrPlaylistCoreNavigationController>() is { playlistRoller.boundaryItemVisible: true }, 30);
        yield return Wait.RealSeconds(1.05);
        yield return Shot(name);
    }

    private IEnumerator Choose(PlaylistBuilderController builder, string id)
    {
        var cell = builder.availableList!.listCellPool.First(c => c.GameObject.ActiveInHierarchy && c.focusedInfo?.ID == id);
        var scroll = cell.GameObject.GetComponentInParent<ScrollRect>()!;
        // Bring the cell into the view.
        var view = scroll.GameObject.Rect()!.CanvasBounds;
        var dy = view.Center.Y - cell.GameObject.Rect()!.CanvasBounds.Center.Y;
        scroll.Content!.AnchoredPosition += new Vector2(0, dy);
        yield return Wait.RealSeconds(0.4);
        yield return TapAt(cell.GameObject);
        yield return Wait.RealSeconds(0.3);
    }

    /// <summary>Waits for the next play, plays it with scripted fingers and waits until it has left.</summary>
    private IEnumerator PlayOne(string? shot, bool result = false)
    {
        Step = "waiting for a play";
        yield return WaitFor(() => FindFirst<ZrTheaterNavigationController>() is { IsAlive: true } && MeasureClock.Instance is { IsTiming: true }, 90);
        var theater = FindFirst<ZrTheaterNavigationController>()!;
        Step = "playing " + ZrStateSaver.StoredTuneInfo?.ID;
        Fingers.Start(Input);
        if (shot is not null)
        {
            yield return Wait.RealSeconds(6);
            yield return Shot(shot);
        }
        if (result)
        {
            yield return WaitForTheResultPanel();
            Fingers.Stop(Input);
            yield return Wait.RealSeconds(1);
            yield return TapNamed("Back Button", FindFirst<ZrTheaterPanelController>()?.ResultPanel?.GameObject);
        }
        yield return WaitFor(() => !theater.IsAlive, 240);
        Fingers.Stop(Input);
    }
}
