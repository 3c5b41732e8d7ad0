using System.Numerics;
using Engine;
using Engine.UI;
using Tests.Content;
using Zr;
using Zr.Gameplay;
using Zr.Selection;

namespace Tests.Selection;

public sealed class PlaylistScoreFormatTests
{
    private static ZrScoringSystem Play(int notes, int perfect, int fast = 0, int tooFast = 0, int unjudged = 0)
    {
        var s = new ZrScoringSystem(Enumerable.Range(0, notes).Select(_ => new NoteObj()).ToList());
        for (int i = 0; i < perfect; i++) s.RegisterScoreWithShiftValue(0f, 1, out _);
        for (int i = 0; i < fast; i++) s.RegisterScoreWithShiftValue(-0.07f, 1, out _);
        for (int i = 0; i < tooFast; i++) s.RegisterScoreWithShiftValue(-0.11f, 1, out _);
        s.UserMissedANote(unjudged);
        return s;
    }

    [Theory]
    [InlineData(3, "300.00%")]
    [InlineData(1, "100.00%")]
    [InlineData(0, "0.00%")]
    [InlineData(12, "1,200.00%")]
    public void TotalsSumThePercentagesOfEveryPlayInTheInvariantCulture(int perfectPlays, string expected)
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            var plays = Enumerable.Range(0, perfectPlays).Select(_ => Play(4, 4)).ToList();
            Assert.Equal(expected, ZrPlaylistScoreFormat.TotalScore(plays));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = previous; }
    }

    [Fact]
    public void TheJudgementLineCountsEveryMissAndTotalsAddPairByPair()
    {
        // One note judged too fast and one passed unjudged: MISS 2.
        var a = Play(4, perfect: 1, fast: 1, tooFast: 1, unjudged: 1);
        var b = Play(3, perfect: 3);
        Assert.Equal("<b>PERFECT</b> 1 / <#00FFFF><b>FAST</b></color> 1 / <#F06060><b>SLOW</b></color> 0 / <b><#808080>MISS</color></b> 2",
            ZrPlaylistScoreFormat.JudgementLine(a));
        Assert.Equal("<b>PERFECT</b> 4 / <#00FFFF><b>FAST</b></color> 1 / <#F06060><b>SLOW</b></color> 0 / <b><#808080>MISS</color></b> 2",
            ZrPlaylistScoreFormat.TotalJudgementLine(new[] { a, b }));
        Assert.Equal("<b>PERFECT</b> 0 / <#00FFFF><b>FAST</b></color> 0 / <#F06060><b>SLOW</b></color> 0 / <b><#808080>MISS</color></b> 0",
            ZrPlaylistScoreFormat.TotalJudgementLine(Array.Empty<ZrScoringSystem>()));
    }
}

/// <summary>The playlist scene's pieces over a small catalog, without the scene stack.</summary>
public sealed class PlaylistSceneTests : IDisposable
{
    private readonly ContentFixture content = new();
    private readonly ZrFileSystemManager catalog;

    public PlaylistSceneTests()
    {
        content.Tune("A", 3, "GA", title: "Alpha");
        content.Tune("B", 5, "GB", title: "Beta");
        content.Group("GA", new[] { "A" });
        content.Group("GB", new[] { "B" });
        catalog = content.CreateCatalog();
    }

    public void Dispose()
    {
        ZrStateSaver.StoredPlaylist = null!;
        content.Dispose();
    }

    private PlaylistRollerController Roller(params string[] ids)
    {
        ZrStateSaver.StoredPlaylist = new ZrTunePlaylist(ids.ToList());
        var canvas = new GameObject("Canvas", new RectTransform());
        canvas.AddComponent<Canvas>();
        var area = new GameObject("Roller", new RectTransform(), canvas);
        var first = ZrPlaylistScene.BuildRollerCard(area);
        var roller = area.AddComponent<PlaylistRollerController>(r =>
        {
            r.itemTemplate = first;
            r.itemCopyTemplate = ObjectTemplate.Asset("Card", p => ZrPlaylistScene.BuildRollerCard(p).GameObject);
            r.verticalSpacing = 30;
        });
        content.Host.StepFrames(2);
        return roller;
    }

    [Fact]
    public void AOneChartPlaylistRollsItsChartIntoTheCentre()
    {
        var roller = Roller("A");
        float step = ZrPlaylistScene.RollerCardSize.Y + 30;
        // Before the first chart: the centre is empty, the chart waits one step below, unseen.
        Assert.Equal(new[] { null, null, null, "A", null }, roller.infoArray.Select(i => i?.ID));
        Assert.Equal("Alpha", roller.itemGOList[3]!.titleText!.Content);
        Assert.All(roller.itemGOList, c => Assert.Equal(0f, c!.alpha));
        Assert.Equal(new Vector2(0, -step), roller.itemGOList[3]!.position);

        roller.ToggleBoundaryItemVisibility();
        content.Host.StepSeconds(0.6);
        Assert.Equal(0.25f, roller.itemGOList[3]!.alpha, 3);
        Assert.Equal(0f, roller.itemGOList[2]!.alpha);

        roller.SetNumberAndRefresh(1);
        Assert.Equal(Vector2.Zero, roller.itemGOList[3]!.position);
        Assert.Equal(1f, roller.itemGOList[3]!.alpha);
        Assert.Equal(new Vector2(0, step * 3), roller.itemGOList[0]!.position);
    }

    [Theory]
    [InlineData(5f, 1f)]
    [InlineData(-7f, -1f)]
    [InlineData(0.5f, 0.5f)]
    public void RollerNumbersAreClamped(float number, float anchor)
    {
        var roller = Roller("A", "B");
        roller.SetNumberAndRefresh(number);
        Assert.Equal(anchor, roller.positionAnchorNumber);
        float step = ZrPlaylistScene.RollerCardSize.Y + 30;
        Assert.Equal(step * anchor, roller.itemGOList[2]!.position.Y, 3);
    }

    [Fact]
    public void TheScoreboardShowsOneRowPerPlayAndTheTotals()
    {
        var controller = ZrPlaylistScene.Build();
        content.Host.StepFrames(2);
        var perfect = new ZrScoringSystem(new List<NoteObj> { new(), new() });
        perfect.RegisterScoreWithShiftValue(0, 1, out _);
        perfect.RegisterScoreWithShiftValue(0, 1, out _);
        var empty = new ZrScoringSystem(new List<NoteObj>());
        var board = controller.scoreboard!;
        board.UpdateList(new[] { new Pair<ZrTuneInfo, ZrScoringSystem>(catalog.GetTuneInfo("A")!, perfect), new(catalog.GetTuneInfo("B")!, empty) });
        var rows = board.listCellPool.Where(r => r.GameObject.ActiveSelf).ToList();
        Assert.Equal(new[] { "Alpha", "Beta" }, rows.Select(r => r.titleText!.Content));
        Assert.Equal(new[] { "100.00%", "?.??%" }, rows.Select(r => r.scoreText!.Content));
        Assert.Equal("100.00%", board.totalScoreText!.Content);
        Assert.Contains("PERFECT</b> 2 /", board.totalScoreDetailText!.Content);

        board.UpdateList(Array.Empty<Pair<ZrTuneInfo, ZrScoringSystem>>());
        Assert.Equal("0.00%", board.totalScoreText.Content);
        Assert.DoesNotContain(board.listCellPool, r => r.GameObject.ActiveSelf);

        Assert.False(board.isShown);
        board.Show();
        content.Host.StepSeconds(1.1);
        Assert.True(board.isShown);
        Assert.Equal(Vector2.Zero, board.GameObject.Rect()!.AnchoredPosition);
        Assert.Equal(1f, board.GameObject.GetComponent<CanvasGroup>()!.Alpha);
    }
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void TheShownScoreboardLiesOnTheScreenClearOfTheBackButton(int width, int height)
    {
        content.Host.Runtime.Screen.Width = width;
        content.Host.Runtime.Screen.Height = height;
        var controller = ZrPlaylistScene.Build();
        content.Host.StepFrames(2);
        var play = new ZrScoringSystem(new List<NoteObj> { new() });
        var board = controller.scoreboard!;
        board.UpdateList(new[] { new Pair<ZrTuneInfo, ZrScoringSystem>(catalog.GetTuneInfo("A")!, play) });
        board.Show();
        content.Host.StepSeconds(1.1);

        var screen = controller.GameObject.Rect()!.CanvasBounds;
        var back = controller.GameObject.FindChild("Back Button")!.Rect()!.CanvasBounds;
        const float slack = 0.5f;
        foreach (var g in board.GameObject.GetComponentsInChildren<Graphic>().Where(g => g.GameObject.ActiveInHierarchy))
        {
            var b = g.RectTransform.CanvasBounds;
            Assert.True(b.xMin >= screen.xMin - slack && b.xMax <= screen.xMax + slack && b.yMin >= screen.yMin - slack && b.yMax <= screen.yMax + slack,
                $"{g.GameObject.Name} ({b.xMin:0}..{b.xMax:0}, {b.yMin:0}..{b.yMax:0}) leaves the screen at {width}x{height}");
            bool overlaps = b.xMin < back.xMax - slack && b.xMax > back.xMin + slack && b.yMin < back.yMax - slack && b.yMax > back.yMin + slack;
            Assert.False(overlaps, $"{g.GameObject.Name} ({b.xMin:0}..{b.xMax:0}, {b.yMin:0}..{b.yMax:0}) lies under the back button " +
                $"({back.xMin:0}..{back.xMax:0}, {back.yMin:0}..{back.yMax:0}) at {width}x{height}");
        }
    }
}
