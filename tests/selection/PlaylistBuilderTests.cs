using Engine;
using Engine.UI;
using Tests.Content;
using Zr;
using Zr.Menu;
using Zr.Selection;
using Panel = Zr.Menu.ZrPanelController.Panel;

namespace Tests.Selection;

public sealed class ChosenChartOrderTests
{
    // Operations: "+X" chooses X, "-X" removes it, "0" clears.
    [Theory]
    [InlineData("+A +B +C -B +D", "ADC")]
    [InlineData("+A +B +C -A -C +D +E", "EBD")]
    [InlineData("+A +B +C -A -C +D +E +F", "EBDF")]
    [InlineData("+A +A +B", "AB")]
    [InlineData("+A -B +C", "AC")]
    [InlineData("+A +B -A +A", "AB")]
    [InlineData("+A +B -B -A +C +D +E", "CDE")]
    [InlineData("+A +B +C -B 0 +D +E", "DE")]
    public void NewChartsTakeTheLastFreedSlotElseTheEnd(string operations, string expected)
    {
        var order = new ZrChosenChartOrder<string>();
        var names = new Dictionary<char, string>();
        string Of(char c) => names.TryGetValue(c, out var s) ? s : names[c] = new string(c, 1);
        foreach (var op in operations.Split(' '))
        {
            if (op == "0") order.Clear();
            else if (op[0] == '+') order.Add(Of(op[1]));
            else order.Remove(Of(op[1]));
        }
        Assert.Equal(expected, string.Concat(order.InOrder()));
        Assert.Equal(expected.Length, order.Count);
    }
}

/// <summary>The builder panel over a small catalog of its own, without the menu around it.</summary>
public sealed class PlaylistBuilderTests : IDisposable
{
    private readonly ContentFixture content = new();
    private readonly PlaylistBuilderController builder;
    private readonly ZrFileSystemManager catalog;

    public PlaylistBuilderTests()
    {
        ZrStateSaver.StoredPlaylist = null!;
        foreach (var (id, level) in new[] { ("A", 1f), ("B", 2f), ("C", 3f), ("D", 4f), ("E", 99f) })
            content.Tune(id, level, "G" + id, id == "D" ? ZrTuneInfo.LevelRank.Expert : ZrTuneInfo.LevelRank.Basic);
        foreach (var id in new[] { "A", "B", "C", "D", "E" }) content.Group("G" + id, new[] { id });
        catalog = content.CreateCatalog();
        var canvas = new GameObject("Canvas", new RectTransform());
        canvas.AddComponent<Canvas>();
        builder = (PlaylistBuilderController)new PlaylistBuilderPanelBuilder().Build(new ZrMenuBuildContext
        {
            Navigation = null!, PanelParent = canvas, ToolbarParent = canvas, Overlay = canvas,
        });
        content.Host.Step();
        builder.StartSequence(builder.Appear(Panel.MainMenu, Panel.PlaylistBuilder));
        content.Host.StepFrames(2);
    }

    public void Dispose()
    {
        ZrStateSaver.StoredPlaylist = null!;
        content.Dispose();
    }

    private ZrTuneInfo Tune(string id) => catalog.GetTuneInfo(id)!;

    private AvailableChartListCellController CellOf(string id) => builder.availableList!.tuneInfoCellLookup[Tune(id)];

    private string Chosen() => string.Concat(builder.chosenList!.listCellPool.Where(c => c.GameObject.ActiveSelf).Select(c => c.focusedInfo!.ID));

    [Fact]
    public void EveryAvailableChartIsListedAndATapChoosesItOnce()
    {
        // E lies beyond any rating reach: the builder applies no rating test.
        Assert.Equal(5, builder.availableList!.tuneInfoCellLookup.Count);
        CellOf("E").AddFocusedChartToPlaylist();
        CellOf("E").AddFocusedChartToPlaylist();
        Assert.Equal("E", Chosen());
        Assert.True(CellOf("E").IsMarked);
        Assert.Equal(1, builder.GetTuneInfoSelectedCount(Tune("E")));
        Assert.Equal(0, builder.GetTuneInfoSelectedCount(Tune("A")));
    }

    [Fact]
    public void RemovingClearsTheMarkerAndANewChartTakesTheFreedPlace()
    {
        foreach (var id in new[] { "A", "B", "C" }) CellOf(id).AddFocusedChartToPlaylist();
        builder.chosenList!.listCellPool[1].RemoveFocusedTuneInfoFromList();
        Assert.False(CellOf("B").IsMarked);
        Assert.True(CellOf("A").IsMarked);
        CellOf("D").AddFocusedChartToPlaylist();
        Assert.Equal("ADC", Chosen());

        builder.BuildPlaylistAndGotoPlaylistProcedure();
        Assert.Equal(new[] { "A", "D", "C" }, ZrStateSaver.StoredPlaylist.tuneId);
        Assert.Equal(-1, ZrStateSaver.StoredPlaylist.current);
    }

    [Fact]
    public void MarkersFollowTheChartsThroughRebuildsAndAFilteredOutChartChangesNoMarker()
    {
        CellOf("A").AddFocusedChartToPlaylist();
        CellOf("D").AddFocusedChartToPlaylist();
        // Only Expert charts: D alone is shown, in the first cell.
        ZrSortFilterParameter.ParameterInUse = new ZrSortFilterParameter(ZrSortFilterParameter.SortType.DifficultyLevel, ZrSortFilterParameter.FilterType.None, ZrTuneInfo.LevelRank.Expert);
        catalog.RebuildAvailableTuneInfoSortedAndFilteredList();
        Assert.Single(builder.availableList!.tuneInfoCellLookup);
        var first = builder.availableList.listCellPool[0];
        Assert.Same(Tune("D"), first.focusedInfo);
        Assert.True(first.IsMarked);
        builder.RemoveTuneInfoFromList(Tune("A"));
        Assert.True(first.IsMarked);
        Assert.Equal("D", Chosen());

        // While dismissed a rebuild is ignored; the next appear refills.
        builder.StartSequence(builder.Dismiss(Panel.PlaylistBuilder, Panel.MainMenu));
        ZrSortFilterParameter.ParameterInUse = new ZrSortFilterParameter(ZrSortFilterParameter.SortType.DifficultyLevel, ZrSortFilterParameter.FilterType.None, ZrTuneInfo.LevelRank.None);
        catalog.RebuildAvailableTuneInfoSortedAndFilteredList();
        Assert.Single(builder.availableList.tuneInfoCellLookup);
        builder.StartSequence(builder.Appear(Panel.MainMenu, Panel.PlaylistBuilder));
        Assert.Equal(5, builder.availableList.tuneInfoCellLookup.Count);
        Assert.True(CellOf("D").IsMarked);
        Assert.False(CellOf("A").IsMarked);
    }

    [Fact]
    public void ResetEmptiesTheChoiceAndAnEmptyChoiceStartsNothing()
    {
        CellOf("A").AddFocusedChartToPlaylist();
        CellOf("B").AddFocusedChartToPlaylist();
        builder.Reset();
        Assert.Equal("", Chosen());
        Assert.All(builder.availableList!.listCellPool, c => Assert.False(c.IsMarked));
        builder.BuildPlaylistAndGotoPlaylistProcedure();
        Assert.Null(ZrStateSaver.StoredPlaylist);
    }
}
