using System.Numerics;
using Engine;
using Engine.UI;
using Tests.Engine.UI;
using Zr;
using Zr.Locale;
using Zr.Selection;
using Zr.Threading;

namespace Tests.Selection;

public sealed class TuneCellStatusTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public TuneCellStatusTests()
    {
        ZrPlayerDataManager.ResetState();
        ZrPlayerDataManager.RestoreResultTable(null);
    }

    public void Dispose()
    {
        host.Dispose();
        ZrPlayerDataManager.ResetState();
    }

    [Theory]
    [InlineData(0f, false, TuneCellStatus.UploadState.None, "")]
    [InlineData(0f, true, TuneCellStatus.UploadState.Pending, "<sprite=9><sprite=11>")]
    [InlineData(0.5f, false, TuneCellStatus.UploadState.None, "50.00% ")]
    [InlineData(0.98765f, true, TuneCellStatus.UploadState.Pending, "98.76% <sprite=9><sprite=11>")]
    [InlineData(1f, false, TuneCellStatus.UploadState.Executing, "100.00% <sprite=10>")]
    public void ScoreTextIsPercentageThenLocalBestThenUploadSprite(float accuracy, bool local, TuneCellStatus.UploadState upload, string expected)
    {
        Assert.Equal(expected, TuneCellStatus.BuildScoreText(new ZrScoreData { accuracy = accuracy }, local, upload));
    }

    private sealed class Task : ZrLongTermTask
    {
        private readonly string id;
        public Task(string id) => this.id = id;
        public override State CurrentState => State.NotExecuted;
        public override string Identifier => id;
        public override void Execute() { }
    }

    [Theory]
    [InlineData("CH_A", "CH_A", true, TuneCellStatus.UploadState.Executing)]   // own task running wins over a pending one
    [InlineData("CH_B", "CH_A", true, TuneCellStatus.UploadState.Pending)]     // another chart's running task
    [InlineData("CH_B", "CH_A", false, TuneCellStatus.UploadState.None)]
    [InlineData(null, "CH_A", true, TuneCellStatus.UploadState.Pending)]
    public void UploadStatePrefersTheChartsOwnExecutingTask(string? executing, string chart, bool pending, TuneCellStatus.UploadState expected)
    {
        var running = executing is null ? null : new Task(executing);
        Assert.Equal(expected, TuneCellStatus.GetUploadState(chart, running, id => pending && id == chart ? new Task(id) : null));
    }

    [Fact]
    public void TheCellsSilentRecordLeavesANewlyOpenChartForTheAnnouncement()
    {
        var announced = new List<(string, bool)>();
        ZrPlayerDataManager.WhenAvailibilityChanges += (id, r) => announced.Add((id, r));
        var open = new ZrTuneInfo { ID = "CH_OPEN", DifficultyLevel = 10 };
        var closed = new ZrTuneInfo { ID = "CH_CLOSED", DifficultyLevel = 90 };
        var status = new TuneCellStatus();
        status.Refresh(open);
        status.Refresh(closed);
        Assert.True(status.IsOpen is false);
        Assert.Empty(announced);
        Assert.False(ZrPlayerDataManager.AvailibilityEvaluationTable.ContainsKey("CH_OPEN"));
        Assert.False(ZrPlayerDataManager.AvailibilityEvaluationTable["CH_CLOSED"]);

        // The catalog's rebuild still sees the change and announces it.
        ZrPlayerDataManager.EvaluateCombinedAvailibility(open, true);
        Assert.Equal(new[] { ("CH_OPEN", true) }, announced);
        status.Refresh(open);
        Assert.True(ZrPlayerDataManager.AvailibilityEvaluationTable["CH_OPEN"]);
    }

    [Fact]
    public void RefreshRebuildsTheTextOnlyWhenItsInputsChange()
    {
        var tune = new ZrTuneInfo { ID = "CH_T", DifficultyLevel = 10 };
        var status = new TuneCellStatus();
        Assert.True(status.Refresh(tune));
        var text = status.ScoreText;
        Assert.False(status.Refresh(tune));
        Assert.Same(text, status.ScoreText);
        ZrPlayerDataManager.SaveHighScoreData("CH_T", new ZrScoreData { accuracy = 0.5f });
        Assert.True(status.Refresh(tune));
        Assert.Equal("50.00% <sprite=9>", status.ScoreText);
        Assert.Equal(ZrScoreData.ClearType.Played, status.Best.clearType);
    }
}

public sealed class RankAndSwitcherTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ZrSortFilterParameter saved = ZrSortFilterParameter.ParameterInUse;

    public void Dispose()
    {
        ZrSortFilterParameter.ParameterInUse = saved;
        ZrLocalizationService.Clear();
        ZrLocalizationService.SetCurrentLanguage("English");
        host.Dispose();
    }

    [Theory]
    [InlineData(ZrTuneInfo.LevelRank.Expert, ZrTuneInfo.LevelRank.None, ZrTuneInfo.LevelRank.Hard)]
    [InlineData(ZrTuneInfo.LevelRank.None, ZrTuneInfo.LevelRank.Basic, ZrTuneInfo.LevelRank.Expert)]
    [InlineData(ZrTuneInfo.LevelRank.Advanced, ZrTuneInfo.LevelRank.Hard, ZrTuneInfo.LevelRank.Basic)]
    public void RankStepsWrapBothWays(ZrTuneInfo.LevelRank from, ZrTuneInfo.LevelRank next, ZrTuneInfo.LevelRank previous)
    {
        Assert.Equal(next, ZrLevelRankNames.Next(from));
        Assert.Equal(previous, ZrLevelRankNames.Previous(from));
    }

    [Fact]
    public void RankNamesFollowALanguageSwitch()
    {
        ZrLocalizationService.Clear();
        ZrLocalizationService.SetCurrentLanguage("English");
        // Names read before the tables are loaded must not stay cached once they are.
        Assert.Equal(ZrLocalizationExtension.NotTranslated, ZrLevelRankNames.NameOf(ZrTuneInfo.LevelRank.Hard));
        ZrLocalizationService.SetPhrases("English", new Dictionary<string, string> { ["Difficulty/All"] = "All", ["Difficulty/Hard"] = "Hard" });
        ZrLocalizationService.SetPhrases("Japanese", new Dictionary<string, string> { ["Difficulty/All"] = "すべて", ["Difficulty/Hard"] = "ハード" });
        Assert.Equal("Hard", ZrLevelRankNames.NameOf(ZrTuneInfo.LevelRank.Hard));
        ZrLocalizationService.SetCurrentLanguage("Japanese");
        Assert.Equal("ハード", ZrLevelRankNames.NameOf(ZrTuneInfo.LevelRank.Hard));
        Assert.Equal("すべて", ZrLevelRankNames.Names[0]);
    }

    [Fact]
    public void SwitcherStepsFromTheGlobalRankAndMovesTheLargeLabel()
    {
        var root = new GameObject("switcher", new RectTransform());
        var small = Enumerable.Range(0, 5).Select(i => new GameObject("small " + i, new RectTransform(), root)).ToArray();
        var large = new GameObject("large", new RectTransform(), root);
        var graphic = large.AddComponent<Image>();
        var text = large.AddComponent<Text>();
        var colours = Enumerable.Range(0, 5).Select(i => new ChartDifficultySwitcher.DifficultyNamesAndColors { name = "R" + i, color = new Color(i / 4f, 0, 0, 1) }).ToArray();
        ZrSortFilterParameter.ParameterInUse.levelRank = ZrTuneInfo.LevelRank.Expert;
        var switcher = root.AddComponent<ChartDifficultySwitcher>(s =>
        {
            s.smallDifficultyLabels = small;
            s.largeDifficultyLabel = large;
            s.largeDifficultyLabelGraphic = graphic;
            s.largeDifficultyLabelText = text;
            s.difficultyNamesAndColors = colours;
        });
        host.Step();
        Assert.Equal(ZrTuneInfo.LevelRank.Expert, switcher.currentDifficulty);
        Assert.Equal(4, large.SiblingIndex);
        Assert.False(small[4].ActiveSelf);
        switcher.SwitchToNextDifficulty();
        Assert.Equal(ZrTuneInfo.LevelRank.None, switcher.currentDifficulty);
        Assert.Equal("R0", text.Content);
        Assert.Equal(0, large.SiblingIndex);
        Assert.Equal(new[] { false, true, true, true, true }, small.Select(s => s.ActiveSelf));
        // Stepping again starts from the global rank, which has not been set yet.
        switcher.SwitchToNextDifficulty();
        Assert.Equal(ZrTuneInfo.LevelRank.None, switcher.currentDifficulty);
        switcher.SetAndRefreshDifficulty();
        Assert.Equal(ZrTuneInfo.LevelRank.None, ZrSortFilterParameter.ParameterInUse.levelRank);
    }
}

public sealed class OcclusionTests : UiFixture
{
    [Fact]
    public void CellsBeyondHalfTheViewportPlusOneCellAreSwitchedOffOnScroll()
    {
        var view = Make("grid", Canvas.GameObject, Vector2.Zero, new Vector2(1000, 400));
        view.AddComponent<RectMask>();
        var content = Make("content", view, Vector2.Zero, new Vector2(100, 400)).Rect()!;
        content.AnchorMin = content.AnchorMax = new Vector2(0, 0.5f);
        content.Pivot = new Vector2(0, 0.5f);
        content.AnchoredPosition = Vector2.Zero;
        content.GameObject.AddComponent<ContentSizeFitter>(f => f.HorizontalFit = FitMode.PreferredSize);
        var grid = content.GameObject.AddComponent<GridLayoutGroup>(g => { g.CellSize = new Vector2(200, 200); g.Constraint = GridConstraint.FixedRowCount; g.ConstraintCount = 1; g.StartAxis = Axis.Vertical; });
        var cells = Enumerable.Range(0, 20).Select(i => Make("cell " + i, content.GameObject, Vector2.Zero, new Vector2(200, 200))).ToList();
        cells[19].SetActive(false);   // a hidden pool cell is no item
        view.AddComponent<ScrollRect>(s => { s.Content = content; s.Viewport = view.Rect(); s.Vertical = false; s.MovementType = MovementType.Clamped; });
        var occlusion = view.AddComponent<ScrollViewOcclusion>();
        Host.Step();
        occlusion.EnableGridComponents();
        occlusion.RefreshGridStatus();
        Host.Step();
        occlusion.DisableGridComponents();
        Assert.Equal(19, occlusion.items.Count);
        Assert.Equal(500f + 200f, occlusion._disableMarginX);
        Assert.False(grid.Enabled);

        // Content starts at the view's left edge (x = -500): cell i's centre lies at -400 + 200 i.
        occlusion.UpdateChildren();
        Assert.Equal(Enumerable.Range(0, 19).Select(i => Math.Abs(-400 + 200 * i) <= 700), cells.Take(19).Select(c => c.ActiveSelf));
        Assert.True(cells[0].ActiveSelf);
        Assert.False(cells[6].ActiveSelf);   // centre at 800

        // Scroll by 100: cell 6's centre lands exactly on the margin (700), which counts as visible.
        content.AnchoredPosition = new Vector2(-100, 0);
        Host.Step();
        Assert.True(cells[6].ActiveSelf);
        Assert.False(cells[7].ActiveSelf);
    }

    [Fact]
    public void WithoutAScrollViewInitLogsAnError()
    {
        using var log = new LogCapture();
        Make("plain", Canvas.GameObject, Vector2.Zero, new Vector2(10, 10)).AddComponent<ScrollViewOcclusion>();
        Assert.Single(log.Errors);
    }
}

public sealed class DetailFadeTests : UiFixture
{
    [Fact]
    public void TappingTwiceDuringTheFadeOutStartsOneFadeAndAnImmediateHideCancelsIt()
    {
        var o = Make("detail", Canvas.GameObject, Vector2.Zero, new Vector2(400, 400));
        o.AddComponent<Image>();
        var group = o.AddComponent<CanvasGroup>();
        o.SetActive(false);
        var fade = o.AddComponent<TuneChartDetailFadeController>(f => f.interval = 0.5f);
        fade.EnableSelfAndFadeIn();
        Host.StepSeconds(0.6);
        Assert.Equal(1f, group.Alpha);
        Tap(Px(0, 0));
        Tap(Px(0, 0));
        Assert.Equal(1, global::Engine.Tween.Tweens.Count(o));
        Host.StepSeconds(0.6);
        Assert.False(o.ActiveSelf);

        // Hidden at once during a fade-out, then shown again: the old fade's end must not hide it.
        fade.EnableSelfAndFadeIn();
        Host.StepSeconds(0.6);
        fade.FadeOutAndDisableSelf();
        Host.StepSeconds(0.2);
        fade.ImmediateDisableSelf();
        Assert.Equal(0f, group.Alpha);
        fade.EnableSelfAndFadeIn();
        Host.StepSeconds(0.6);
        Assert.True(o.ActiveSelf);
        Assert.Equal(1f, group.Alpha);
    }
}

public sealed class TuneGroupStepperTests : IDisposable
{
    private readonly HeadlessHost host = new();

    private sealed class Catalog : IZrTuneGroupCatalog
    {
        public readonly Dictionary<string, List<ZrTuneInfo>> Children = new();
        public ZrTuneGroupInfo? GetTuneGroupInfo(string ID) => Children.ContainsKey(ID) ? new ZrTuneGroupInfo { ID = ID } : null;
        public List<ZrTuneInfo>? GetTuneGroupChildrenInfo(string ID) => Children.TryGetValue(ID, out var l) ? l : null;
    }

    private readonly Catalog catalog = new();

    public TuneGroupStepperTests()
    {
        ZrPlayerDataManager.ResetState();
        ZrPlayerDataManager.RestoreResultTable(null);
    }

    public void Dispose()
    {
        host.Dispose();
        ZrPlayerDataManager.ResetState();
    }

    private static ZrTuneInfo Chart(string id, float level, string group = "G") => new() { ID = id, DifficultyLevel = level, AffiliatedTuneGroupID = group };

    [Fact]
    public void ArrowsFollowThePositionAndDirectIndexesClamp()
    {
        var a = Chart("A", 5); var b = Chart("B", 15); var c = Chart("C", 25); var locked = Chart("L", 90);
        catalog.Children["G"] = new List<ZrTuneInfo> { a, b, c, locked };
        var stepper = new TuneGroupStepper();
        Assert.True(stepper.Rebuild(a, catalog));
        Assert.Equal(new[] { a, b, c }, stepper.Members);
        Assert.Same(a, stepper.Clamp(a));
        Assert.False(stepper.LeftInteractable);
        Assert.True(stepper.RightInteractable);
        stepper.ListIndex = 2;
        Assert.Same(c, stepper.Clamp(a));
        Assert.True(stepper.LeftInteractable);
        Assert.False(stepper.RightInteractable);
        stepper.ListIndex = 7;
        Assert.Same(c, stepper.Clamp(a));
        Assert.Equal(2, stepper.ListIndex);
        stepper.ListIndex = -3;
        Assert.Same(a, stepper.Clamp(a));
        Assert.Equal(0, stepper.ListIndex);
    }

    [Fact]
    public void ALockedFocusGivesWayToTheFirstOpenChartAndAnEmptyGroupKeepsTheFocus()
    {
        var a = Chart("A", 5); var locked = Chart("L", 90); var lone = Chart("X", 95, "H");
        catalog.Children["G"] = new List<ZrTuneInfo> { a, locked };
        catalog.Children["H"] = new List<ZrTuneInfo> { lone };
        var stepper = new TuneGroupStepper();
        stepper.Rebuild(locked, catalog);
        Assert.Equal(-1, stepper.ListIndex);
        Assert.Same(a, stepper.Clamp(locked));
        Assert.False(stepper.LeftInteractable || stepper.RightInteractable);   // one open chart: both arrows off

        stepper.Rebuild(lone, catalog);
        Assert.Empty(stepper.Members!);
        Assert.Same(lone, stepper.Clamp(lone));
        Assert.Equal(0, stepper.ListIndex);

        var orphan = Chart("O", 1, "NOGROUP");
        stepper.Rebuild(orphan, catalog);
        Assert.Null(stepper.Members);
        Assert.Same(orphan, stepper.Clamp(orphan));
        Assert.False(stepper.Rebuild(null, catalog));
    }
}

public sealed class GridFilterTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ZrSortFilterParameter saved = ZrSortFilterParameter.ParameterInUse;

    public GridFilterTests()
    {
        ZrPlayerDataManager.ResetState();
        ZrPlayerDataManager.RestoreResultTable(null);
    }

    public void Dispose()
    {
        ZrSortFilterParameter.ParameterInUse = saved;
        ZrPlayerDataManager.ResetState();
        host.Dispose();
    }

    [Theory]
    [InlineData(ZrSortFilterParameter.FilterType.None, "CH_COLOSSEUM_BASIC,CH_RUVUDOVARIRODA_BASIC,CH_SALTWIND_BASIC")]
    [InlineData(ZrSortFilterParameter.FilterType.PlayerAchievementPlayed, "CH_COLOSSEUM_BASIC,CH_SALTWIND_BASIC")]
    [InlineData(ZrSortFilterParameter.FilterType.PlayerAchievementNotPlayed, "CH_RUVUDOVARIRODA_BASIC")]
    [InlineData(ZrSortFilterParameter.FilterType.PlayerAchievementCleared, "CH_SALTWIND_BASIC")]
    [InlineData(ZrSortFilterParameter.FilterType.PlayerAchievementNotCleared, "CH_COLOSSEUM_BASIC,CH_RUVUDOVARIRODA_BASIC")]
    [InlineData((ZrSortFilterParameter.FilterType)6, "CH_COLOSSEUM_BASIC,CH_RUVUDOVARIRODA_BASIC")]   // the second special pool
    public void TheFilterChoiceNarrowsTheGridsList(ZrSortFilterParameter.FilterType filter, string expected)
    {
        var catalog = new GameObject("catalog").AddComponent<ZrFileSystemManager>();
        ZrPlayerDataManager.SaveHighScoreData("CH_COLOSSEUM_BASIC", new ZrScoreData { accuracy = 0.4f });
        ZrPlayerDataManager.SaveHighScoreData("CH_SALTWIND_BASIC", new ZrScoreData { accuracy = 0.9f });
        ZrSortFilterParameter.ParameterInUse = new ZrSortFilterParameter(ZrSortFilterParameter.SortType.TuneArtist, filter, ZrTuneInfo.LevelRank.Basic);
        catalog.RebuildAvailableTuneInfoSortedAndFilteredList();
        var ids = catalog.AvailableTuneInfoList.Select(t => t.ID).Where(id => id is "CH_COLOSSEUM_BASIC" or "CH_RUVUDOVARIRODA_BASIC" or "CH_SALTWIND_BASIC").OrderBy(id => id, StringComparer.Ordinal);
        Assert.Equal(expected, string.Join(",", ids));
    }
}
