using Engine;
using Engine.UI;
using Tests.Menu;
using Zr;
using Zr.Gameplay;
using Zr.Menu;
using Zr.Presentation;
using Panel = Zr.Menu.ZrPanelController.Panel;

namespace Tests.Menu.Settings;

/// <summary>The in-menu settings panel laid out at 16:9 and 4:3: every control inside the list, the gameplay
/// section whole on opening, and a scrollbar telling that the list goes on.</summary>
public sealed class SettingsPanelLayoutTests : IDisposable
{
    private readonly string dataRoot = HeadlessHost.NewTempDataRoot();
    private readonly LogCapture log = new();

    public SettingsPanelLayoutTests() => ZrMainMenuNavigation.StoredMainMenuPanelHierachy = null;

    public void Dispose()
    {
        ZrMainMenuNavigation.StoredMainMenuPanelHierachy = null;
        log.Dispose();
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void EveryControlFitsThePanelAndTheListShowsThatItScrolls(int width, int height)
    {
        using var host = new HeadlessHost(new EngineOptions { Headless = true, DataRoot = dataRoot }, inMemoryPrefs: false);
        host.Runtime.Screen.Width = width;
        host.Runtime.Screen.Height = height;
        ZrGameScenes.RegisterAll(straightToBase: true);
        SceneManager.LoadScene(0);
        var launcher = new GameObject("Chart Launch");
        EngineObject.KeepAcrossLoads(launcher);
        launcher.AddComponent<ZrChartLaunchBehaviour>(l => { l.ChartId = "CH_TEST"; l.Autoplay = true; });
        Assert.True(host.StepUntil(() => EngineObject.FindFirst<ZrTheaterNavigationController>() is not null, 6000), "the play did not start");
        host.StepSeconds(2);
        EngineObject.FindFirst<ZrTheaterNavigationController>()!.GoBackToMainMenu(false);
        Assert.True(host.StepUntil(() => MenuFlowTests.MenuSettled(out _), 6000), "the menu did not come up");
        MenuFlowTests.MenuSettled(out var nav);
        nav!.GotoPanel(Panel.Settings);
        Assert.True(host.StepUntil(() => !nav.IsTransiting, 600));
        host.StepSeconds(1.5);

        var panel = nav.Panels[Panel.Settings].GameObject;
        var scroll = panel.GetComponentsInChildren<ScrollRect>(includeInactive: true).Single();
        var view = scroll.GameObject.Rect()!.CanvasBounds;
        var panelBounds = panel.Rect()!.CanvasBounds;
        const float slack = 0.5f;
        Assert.True(view.xMin >= panelBounds.xMin - slack && view.xMax <= panelBounds.xMax + slack);

        static IEnumerable<Graphic> Drawn(GameObject root) =>
            root.GetComponentsInChildren<Graphic>().Where(g => g.GameObject.ActiveInHierarchy);

        // Nothing sticks out sideways, at either aspect (the language row did at 4:3).
        foreach (var g in Drawn(scroll.Content!.GameObject))
        {
            var b = g.RectTransform.CanvasBounds;
            Assert.True(b.xMin >= view.xMin - slack && b.xMax <= view.xMax + slack,
                $"{g.GameObject.Name} ({b.xMin:0}..{b.xMax:0}) sticks out of the list ({view.xMin:0}..{view.xMax:0}) at {width}x{height}");
        }

        // On opening the gameplay section shows whole, its touch-area sample too (it was cut by the bottom edge).
        var gameplay = scroll.Content!.GameObject.FindChild("Gameplay Settings")!;
        foreach (var g in Drawn(gameplay))
        {
            var b = g.RectTransform.CanvasBounds;
            Assert.True(b.yMin >= view.yMin - slack && b.yMax <= view.yMax + slack,
                $"{g.GameObject.Name} ({b.yMin:0}..{b.yMax:0}) is cut by the list ({view.yMin:0}..{view.yMax:0}) at {width}x{height}");
        }

        // More is below (the language): a scrollbar shows it, inside the panel and beside the list, at the top.
        Assert.True(scroll.Content!.rect.height > view.height + 1, "the list is expected to go on below the view");
        var bar = scroll.VerticalScrollbar;
        Assert.NotNull(bar);
        Assert.True(bar!.GameObject.ActiveInHierarchy, "no scrollbar while the list goes on below");
        var barBounds = bar.RectTransform.CanvasBounds;
        Assert.True(barBounds.xMin >= view.xMax - slack && barBounds.xMax <= panelBounds.xMax + slack, "the scrollbar is not beside the list inside the panel");
        Assert.InRange(bar.Value, 0.99f, 1f);
        Assert.InRange(bar.Size, 0.3f, 0.99f);

        // Scrolled to the end, the language row shows whole and the bar follows.
        scroll.VerticalNormalizedPosition = 0;
        host.StepFrames(2);
        var language = scroll.Content!.GameObject.FindChild("Language Settings")!;
        foreach (var g in Drawn(language))
        {
            var b = g.RectTransform.CanvasBounds;
            Assert.True(b.yMin >= view.yMin - slack && b.yMax <= view.yMax + slack, $"{g.GameObject.Name} is cut when scrolled to the end");
        }
        Assert.InRange(bar.Value, 0f, 0.01f);
        Assert.Empty(log.Errors);
    }
}
