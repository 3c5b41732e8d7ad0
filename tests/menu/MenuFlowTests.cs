using Engine;
using Engine.UI;
using Zr;
using Zr.Gameplay;
using Zr.Menu;
using Zr.Presentation;
using Panel = Zr.Menu.ZrPanelController.Panel;

namespace Tests.Menu;

/// <summary>The menu reached through the real start-up and a chart launch, headless, with the game's content.</summary>
public sealed class MenuFlowTests : IDisposable
{
    private readonly string dataRoot = HeadlessHost.NewTempDataRoot();
    private readonly LogCapture log = new();
    private readonly RecordingUrlLauncher urls = new();
    private readonly IUrlLauncher previousLauncher = UrlOpener.Launcher;

    public MenuFlowTests()
    {
        UrlOpener.Launcher = urls;
        ZrMainMenuNavigation.StoredMainMenuPanelHierachy = null;
    }

    public void Dispose()
    {
        UrlOpener.Launcher = previousLauncher;
        ZrMainMenuNavigation.StoredMainMenuPanelHierachy = null;
        log.Dispose();
    }

    private HeadlessHost BootIntoChart(string chart)
    {
        var host = new HeadlessHost(new EngineOptions { Headless = true, DataRoot = dataRoot }, inMemoryPrefs: false);
        Tests.Drivers.ChartBoot.StartIntoChart(chart, autoplay: true);
        return host;
    }

    internal static bool MenuSettled(out ZrMainMenuNavigation? nav)
    {
        nav = ZrMainMenuNavigation.Find();
        return nav is not null && !nav.IsTransiting && nav.CurrentPanel != Panel.Undefined && !nav.IsInInitialState;
    }

    [Fact]
    public void AChartsResultReturnsToTheMainMenuAndEverySmallPanelOpensAndCloses()
    {
        using var host = BootIntoChart("CH_TEST");
        Assert.True(host.StepUntil(() => FindFirstTheater() is not null, 6000), "the play did not start");
        var stack = ZrEternalGameStateController.Instance!;
        Assert.Equal(new[] { ZrEternalGameStateController.FunctionScene.Game, ZrEternalGameStateController.FunctionScene.Menu }, stack.FunctionSceneHeirarchyStack);
        // Leave from the result as the player's tap on its back button does.
        var theater = FindFirstTheater()!;
        host.StepSeconds(2);
        theater.GoBackToMainMenu(false);
        Assert.True(host.StepUntil(() => MenuSettled(out _), 6000), "the menu did not come up");
        MenuSettled(out var nav);
        Assert.Equal(Panel.MainMenu, nav!.CurrentPanel);
        Assert.Equal(1, nav.Depth);

        foreach (var panel in new[] { Panel.Settings, Panel.Information, Panel.License, Panel.Feedback, Panel.Tutorial })
        {
            var history = nav.PanelHirachyTracker.ToList();
            nav.GotoPanel(panel);
            Assert.True(nav.IsTransiting);
            Assert.True(host.StepUntil(() => !nav.IsTransiting, 600));
            Assert.Equal(panel, nav.CurrentPanel);
            host.StepSeconds(1);
            Assert.Equal(System.Numerics.Vector2.Zero, nav.Panels[panel].GameObject.Rect()!.AnchoredPosition);
            if (panel == Panel.Feedback) ((FeedbackPanelController)nav.Panels[panel]).GotoFeedbackForm();
            if (panel == Panel.License)
                Assert.Contains("MIT", ((LicensePanelController)nav.Panels[panel]).content!.Content);
            nav.GoBackToPreviousPanel();
            host.StepSeconds(1.2);
            Assert.Equal(history, nav.PanelHirachyTracker.ToList());
        }
        Assert.Equal(new Uri(ZrMenuSettings.FeedbackFormUrl), Assert.Single(urls.Opened));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ALanguageChosenInSettingsRetitlesThePanelAndMovesTheMark()
    {
        using var host = BootIntoChart("CH_TEST");
        Assert.True(host.StepUntil(() => FindFirstTheater() is not null, 6000), "the play did not start");
        host.StepSeconds(2);
        FindFirstTheater()!.GoBackToMainMenu(false);
        Assert.True(host.StepUntil(() => MenuSettled(out _), 6000), "the menu did not come up");
        MenuSettled(out var nav);
        nav!.GotoPanel(Panel.Settings);
        Assert.True(host.StepUntil(() => !nav.IsTransiting, 600));
        host.StepSeconds(1.5);
        var settings = nav.Panels[Panel.Settings].GameObject;
        Button LanguageButton(Zr.Locale.ZrLocale l) => EngineObject.FindAll<Button>(includeInactive: true).First(b => b.GameObject.Name == "Language " + l);
        Color Back(Zr.Locale.ZrLocale l) => LanguageButton(l).TargetGraphic!.Color;
        Assert.Equal(Zr.Menu.Settings.SettingsPanelSections.CurrentLanguageColor, Back(Zr.Locale.ZrLocale.English));
        try
        {
            LanguageButton(Zr.Locale.ZrLocale.Japanese).OnClick.Invoke();
            host.StepSeconds(1.5);
            var title = Zr.Locale.ZrLocalizationService.GetTranslation("Menu/Title/Settings");
            Assert.False(string.IsNullOrEmpty(title));
            Assert.NotEqual("Settings", title);
            Assert.Equal(title, settings.Name);
            Assert.Equal(title, nav.TitleUpdater!.TextRef!.Content);
            Assert.Equal(Zr.Menu.Settings.SettingsPanelSections.CurrentLanguageColor, Back(Zr.Locale.ZrLocale.Japanese));
            Assert.Equal(ZrMenuUIBuilder.ButtonColor, Back(Zr.Locale.ZrLocale.English));
        }
        finally { Zr.Locale.ZrLocalizationService.SetCurrentLanguage("English"); }
        Assert.Empty(log.Errors);
    }

    private static ZrTheaterNavigationController? FindFirstTheater() => EngineObject.FindFirst<ZrTheaterNavigationController>();
}
