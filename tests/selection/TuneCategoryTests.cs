using Engine;
using Engine.UI;
using Tests.Content;
using Tests.Menu;
using Zr;
using Zr.Menu;
using Zr.Presentation;
using Zr.Selection;
using Panel = Zr.Menu.ZrPanelController.Panel;

namespace Tests.Selection;

/// <summary>The category panel over a small catalog of its own, without the menu around it.</summary>
public sealed class TuneCategoryTests : IDisposable
{
    private const string Names = "{\"GenreType\": \"Genre\", \"FirstAppearanceGameVersion\": \"Version\"}";
    private const string Graphics = "{\"GenreType\": {\"zeta\": {\"path\": \"ZrTextures/Z\"}, \"apple\": {\"path\": \"ZrTextures/A\", \"isDedicated\": true}, \"Éclair\": {\"path\": \"ZrTextures/E\"}, \"\": {\"path\": \"ZrTextures/N\"}},"
        + " \"FirstAppearanceGameVersion\": {\"1.0\": {\"path\": \"ZrTextures/V\"}}}";

    private readonly ContentFixture content = new();
    private readonly ZrFileSystemManager catalog;

    public TuneCategoryTests()
    {
        var genres = new[] { "zeta", "apple", "Éclair", "" };
        for (int i = 0; i < genres.Length; i++)
        {
            content.Tune("T" + i, i + 1, "G" + i);
            content.Group("G" + i, new[] { "T" + i }, new Dictionary<string, string> { ["GenreType"] = genres[i], ["FirstAppearanceGameVersion"] = "1.0" });
        }
        catalog = content.CreateCatalog();
    }

    public void Dispose() => content.Dispose();

    private TuneCategoryPanelController Panel(string graphics = Graphics, string names = Names)
    {
        var canvas = new GameObject("Canvas", new RectTransform());
        canvas.AddComponent<Canvas>();
        var widget = TuneCategoryWidgetController.Build(canvas);
        var panel = TuneCategoryPanelBuilder.Build(canvas, names, graphics);
        content.Host.Step();
        _ = widget;
        return panel;
    }

    private static List<TuneCategoryListItemButtonController> Buttons(TuneCategoryPanelController panel) =>
        panel.tuneCategoryListController!.listCellPool.Where(c => c.GameObject.ActiveSelf).ToList();

    private void Open(TuneCategoryPanelController panel)
    {
        panel.StartSequence(panel.Appear(Zr.Menu.ZrPanelController.Panel.MainMenu, Zr.Menu.ZrPanelController.Panel.TuneCategory));
        content.Host.StepSeconds(0.6);
    }

    [Fact]
    public void CategoriesFollowAllInCultureAwareOrderWithTheirPictures()
    {
        var panel = Panel();
        panel.focusedTuneCategoryGroup = "GenreType";
        var buttons = panel.BuildCategoryButtons();
        // Ordinal order would put "Éclair" after "zeta"; the catalog keeps no empty value.
        Assert.Equal(new[] { TuneCategoryPanelController.CategoryDisplayName("GenreType", null), "apple", "Éclair", "zeta" }, buttons.Select(b => b.name));
        Assert.Null(buttons[0].category);
        Assert.Equal("", buttons[0].graphicPath);
        Assert.Equal(("ZrTextures/A", true), (buttons[1].graphicPath, buttons[1].isGraphicDedicated));
        Assert.All(buttons, b => Assert.Equal("GenreType", b.group));
    }

    [Fact]
    public void ACategoryOrGroupMissingFromTheGraphicsTableIsLoggedAndGetsTheDefaultPicture()
    {
        var panel = Panel("{\"GenreType\": {\"zeta\": {\"path\": \"ZrTextures/Z\"}}}");
        panel.focusedTuneCategoryGroup = "GenreType";
        var buttons = panel.BuildCategoryButtons();
        Assert.Equal(4, buttons.Count);
        Assert.Equal("ZrTextures/Z", buttons.Single(b => b.category == "zeta").graphicPath);
        Assert.All(buttons.Where(b => b.category is not null && b.category != "zeta"), b => Assert.Equal(TuneCategoryPanelController.DefaultGraphic.path, b.graphicPath));
        Assert.Contains(content.Infos, m => m.Contains("Category \"apple\" of group \"GenreType\" has no picture"));

        panel.SetTuneFilterCategoryGroup("FirstAppearanceGameVersion");
        Assert.Equal(TuneCategoryPanelController.DefaultGraphic.path, Buttons(panel).Last().categoryData.graphicPath);
        Assert.Contains(content.Infos, m => m.Contains("Category group \"FirstAppearanceGameVersion\" has no pictures"));
    }

    [Fact]
    public void BrokenAssetsEmptyTheGroupListOrStopThePanelWithItsMessage()
    {
        var noNames = Panel(names: "{not json");
        Assert.DoesNotContain(noNames.tuneCategoryGroupListController!.listCellPool, c => c.GameObject.ActiveSelf);
        Panel(graphics: "[1, 2");
        Assert.Contains(content.Errors, m => m.Contains(TuneCategoryPanelController.GraphicsNotLoadedMessage));
    }

    [Fact]
    public void FillingChangesNothingAndChoosingChangesTheFilterOnceTakingTheFocusedGroup()
    {
        catalog.SetTuneGroupFilterCategory("GenreType", "zeta");
        var panel = Panel();
        Open(panel);
        Assert.Equal("GenreType", panel.focusedTuneCategoryGroup);
        var buttons = Buttons(panel);
        Assert.Equal(new[] { false, false, false, true }, buttons.Select(b => b.toggle!.IsOn));
        // Opened from the main menu (no morph from the grid) the list shows, not just its cells.
        Assert.All(buttons, b => Assert.Equal(1f, CanvasGroup.AlphaAt(b.GameObject), 3));
        Assert.Equal(("GenreType", "zeta"), (catalog.TuneGroupFilterSelectedCategoryGroup, catalog.TuneGroupFilterSelectedCategory));
        Assert.True(buttons[3].toggleAnimation!.toggleGraphicTranform!.GameObject.ActiveSelf);
        var widget = EngineObject.FindFirst<TuneCategoryWidgetController>()!;
        Assert.Equal(("Genre", "zeta"), (widget.groupName!.Content, widget.categoryName!.Content));

        // Another group in focus: choosing there moves the filter to that group.
        panel.SetTuneFilterCategoryGroup("FirstAppearanceGameVersion");
        Assert.Equal("GenreType", catalog.TuneGroupFilterSelectedCategoryGroup);
        content.Host.StepSeconds(0.6);
        var versions = Buttons(panel);
        Assert.Equal(new[] { null, "1.0" }, versions.Select(b => b.categoryData.category));
        Assert.All(versions, b => Assert.False(b.toggle!.IsOn));
        catalog.RebuildAvailableTuneInfoSortedAndFilteredList();
        var before = catalog.AvailableTuneInfoList;
        versions[1].toggle!.IsOn = true;
        Assert.Equal(("FirstAppearanceGameVersion", "1.0"), (catalog.TuneGroupFilterSelectedCategoryGroup, catalog.TuneGroupFilterSelectedCategory));
        Assert.NotSame(before, catalog.AvailableTuneInfoList);
        Assert.Equal(("Version", TuneCategoryPanelController.CategoryDisplayName("FirstAppearanceGameVersion", "1.0")), (widget.groupName!.Content, widget.categoryName!.Content));

        // ALL selects no category; one button turns off as the other turns on.
        versions[0].toggle!.IsOn = true;
        Assert.False(versions[1].toggle!.IsOn);
        Assert.Null(catalog.TuneGroupFilterSelectedCategory);
        Assert.Equal(TuneCategoryPanelController.CategoryDisplayName("FirstAppearanceGameVersion", null), widget.categoryName!.Content);
    }

    [Fact]
    public void ALanguageSwitchRelabelsTheSortChoiceTheListAndTheGridsBar()
    {
        content.LoadShippedPhrases();
        Zr.Locale.ZrLocalizationService.SetCurrentLanguage("English");
        var panel = Panel();
        Open(panel);
        var widget = EngineObject.FindFirst<TuneCategoryWidgetController>()!;
        var englishSort = panel.sortDropdown!.CaptionText!.Content;
        try
        {
            Zr.Locale.ZrLocalizationService.SetCurrentLanguage("Japanese");
            var sort = Zr.Locale.ZrLocalizationExtension.ToTranslation(TuneCategoryPanelBuilder.SortPhrases[0]);
            var all = TuneCategoryPanelController.CategoryDisplayName("GenreType", null);
            Assert.NotEqual(englishSort, sort);
            Assert.Equal(sort, panel.sortDropdown.CaptionText.Content);
            Assert.Equal(sort, panel.sortDropdown.Options[0].Text);
            Assert.Equal(all, widget.categoryName!.Content);
            Assert.Equal(all, Buttons(panel)[0].displayText!.Content);
        }
        finally { Zr.Locale.ZrLocalizationService.SetCurrentLanguage("English"); }
        Assert.Equal(englishSort, panel.sortDropdown.CaptionText.Content);
    }

    [Fact]
    public void FocusingAnUnknownGroupOnlyWarns()
    {
        var panel = Panel();
        Open(panel);
        var shown = Buttons(panel).Select(b => b.categoryData.name).ToList();
        panel.SetTuneFilterCategoryGroup("Nope");
        Assert.Contains("Group name \"Nope\" does not exist", content.Infos);
        Assert.Equal(shown, Buttons(panel).Select(b => b.categoryData.name));
    }
}

/// <summary>The morph between the tune grid and the category panel, in the real menu.</summary>
public sealed class TuneCategoryMorphTests : IDisposable
{
    private readonly string dataRoot = HeadlessHost.NewTempDataRoot();
    private readonly LogCapture log = new();

    public TuneCategoryMorphTests() => ZrMainMenuNavigation.StoredMainMenuPanelHierachy = null;

    public void Dispose()
    {
        ZrMainMenuNavigation.StoredMainMenuPanelHierachy = null;
        log.Dispose();
    }

    [Fact]
    public void TheWidgetMorphsIntoThePanelAndBackAndTheChosenCategoryNarrowsTheGrid()
    {
        using var host = new HeadlessHost(new EngineOptions { Headless = true, DataRoot = dataRoot }, inMemoryPrefs: false);
        ZrGameScenes.RegisterAll(straightToBase: true);
        SceneManager.LoadScene(0);
        var launcher = new GameObject("Chart Launch");
        EngineObject.KeepAcrossLoads(launcher);
        launcher.AddComponent<Zr.Gameplay.ZrChartLaunchBehaviour>(l => { l.ChartId = "CH_TEST"; l.Autoplay = true; });
        Assert.True(host.StepUntil(() => EngineObject.FindFirst<Zr.Gameplay.ZrTheaterNavigationController>() is not null, 6000));
        host.StepSeconds(1);
        EngineObject.FindFirst<Zr.Gameplay.ZrTheaterNavigationController>()!.GoBackToMainMenu(false);
        Assert.True(host.StepUntil(() => MenuFlowTests.MenuSettled(out _), 8000));
        MenuFlowTests.MenuSettled(out var nav);

        nav!.GotoPanel(Panel.TuneSelect);
        Assert.True(host.StepUntil(() => !nav.IsTransiting, 600));
        host.StepSeconds(1);
        var grid = (TuneListPanelController)nav.Panels[Panel.TuneSelect];
        var widget = EngineObject.FindFirst<TuneCategoryWidgetController>()!;
        var hanger = widget.GameObject.Parent!;
        var before = widget.GameObject.Rect()!.GetCanvasCorners();
        var allCharts = grid.TuneInfoList!.Count;
        Assert.NotEqual(0, allCharts);

        widget.button!.OnClick.Invoke();
        host.Step();
        Assert.Equal(Panel.TuneCategory, nav.CurrentPanel);
        var category = (TuneCategoryPanelController)nav.Panels[Panel.TuneCategory];
        var morph = category.tuneCategoryTransitFromTuneSelectionAnimation!;
        // At the start of the morph the widget has moved into the panel without moving on screen.
        Assert.Same(morph.thisCategoryTooltipHanger, widget.GameObject.Parent);
        var start = widget.GameObject.Rect()!.GetCanvasCorners();
        for (int i = 0; i < 4; i++) Assert.Equal(before[i].X, start[i].X, 1);
        Assert.False(widget.button.Interactable);
        Assert.True(host.StepUntil(() => !nav.IsTransiting, 600));
        host.StepSeconds(0.5);
        Assert.Equal(System.Numerics.Vector2.Zero, widget.GameObject.Rect()!.SizeDelta);
        Assert.Equal(System.Numerics.Vector2.Zero, category.GameObject.Rect()!.AnchoredPosition);
        Assert.Equal(morph.thisOriginalAnchoredPosition, grid.GameObject.Rect()!.AnchoredPosition);

        // Choose the genre "Pop", then back to the grid: only Pop charts remain.
        category.SetTuneFilterCategoryGroup("GenreType");
        host.StepSeconds(0.6);
        var pop = category.tuneCategoryListController!.listCellPool.First(c => c.categoryData.category == "Pop");
        pop.toggle!.IsOn = true;
        Assert.Equal("Pop", widget.categoryName!.Content);
        nav.GoBackToPreviousPanel();
        Assert.True(host.StepUntil(() => !nav.IsTransiting, 600));
        host.StepSeconds(0.5);
        Assert.Equal(Panel.TuneSelect, nav.CurrentPanel);
        Assert.Same(hanger, widget.GameObject.Parent);
        Assert.Equal((System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero), (widget.GameObject.Rect()!.SizeDelta, widget.GameObject.Rect()!.AnchoredPosition));
        Assert.True(widget.button.Interactable);
        Assert.Equal(System.Numerics.Vector2.Zero, grid.GameObject.Rect()!.AnchoredPosition);
        var catalog = ZrFileSystemManager.Instance!;
        Assert.InRange(grid.TuneInfoList!.Count, 1, allCharts - 1);
        Assert.All(grid.TuneInfoList!, t => Assert.Equal("Pop", catalog.GetTuneGroupInfo(t.AffiliatedTuneGroupID)!.GroupingCriteriaMetadata["GenreType"]));
        Assert.Empty(log.Errors);
    }
}
