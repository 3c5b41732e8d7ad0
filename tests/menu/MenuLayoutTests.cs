using Engine;
using Engine.UI;
using Tests.Menu;
using Zr;
using Zr.Gameplay;
using Zr.Menu;
using Zr.Presentation;
using Panel = Zr.Menu.ZrPanelController.Panel;

namespace Tests.Menu;

/// <summary>Menu panels laid out at 16:9 and 4:3, in the real menu reached through a chart launch, headless.</summary>
public sealed class MenuLayoutTests : IDisposable
{
    private readonly string dataRoot = HeadlessHost.NewTempDataRoot();
    private readonly LogCapture log = new();

    public MenuLayoutTests() => ZrMainMenuNavigation.StoredMainMenuPanelHierachy = null;

    public void Dispose()
    {
        ZrMainMenuNavigation.StoredMainMenuPanelHierachy = null;
        log.Dispose();
    }

    private HeadlessHost BootIntoMenu(int width, int height, out ZrMainMenuNavigation nav)
    {
        var host = new HeadlessHost(new EngineOptions { Headless = true, DataRoot = dataRoot }, inMemoryPrefs: false);
        host.Runtime.Screen.Width = width;
        host.Runtime.Screen.Height = height;
        Tests.Drivers.ChartBoot.StartIntoChart("CH_TEST", autoplay: true);
        Assert.True(host.StepUntil(() => EngineObject.FindFirst<ZrTheaterNavigationController>() is not null, 6000), "the play did not start");
        host.StepSeconds(2);
        EngineObject.FindFirst<ZrTheaterNavigationController>()!.GoBackToMainMenu(false);
        Assert.True(host.StepUntil(() => MenuFlowTests.MenuSettled(out _), 6000), "the menu did not come up");
        MenuFlowTests.MenuSettled(out var found);
        nav = found!;
        return host;
    }

    private static void Open(HeadlessHost host, ZrMainMenuNavigation nav, Panel panel)
    {
        nav.GotoPanel(panel);
        Assert.True(host.StepUntil(() => !nav.IsTransiting, 600));
        host.StepSeconds(1.5);
    }

    private static IEnumerable<Graphic> Drawn(GameObject root) =>
        root.GetComponentsInChildren<Graphic>().Where(g => g.GameObject.ActiveInHierarchy);

    private const float Slack = 0.5f;

    private static bool Within(Rect inner, Rect outer) =>
        inner.xMin >= outer.xMin - Slack && inner.xMax <= outer.xMax + Slack && inner.yMin >= outer.yMin - Slack && inner.yMax <= outer.yMax + Slack;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void EveryControlFitsThePanelAndTheListShowsThatItScrolls(int width, int height)
    {
        using var host = BootIntoMenu(width, height, out var nav);
        Open(host, nav, Panel.Settings);

        var panel = nav.Panels[Panel.Settings].GameObject;
        var scroll = panel.GetComponentsInChildren<ScrollRect>(includeInactive: true).Single();
        var view = scroll.GameObject.Rect()!.CanvasBounds;
        var panelBounds = panel.Rect()!.CanvasBounds;
        Assert.True(view.xMin >= panelBounds.xMin - Slack && view.xMax <= panelBounds.xMax + Slack);

        // Nothing sticks out sideways, at either aspect (the language row did at 4:3).
        foreach (var g in Drawn(scroll.Content!.GameObject))
        {
            var b = g.RectTransform.CanvasBounds;
            Assert.True(b.xMin >= view.xMin - Slack && b.xMax <= view.xMax + Slack,
                $"{g.GameObject.Name} ({b.xMin:0}..{b.xMax:0}) sticks out of the list ({view.xMin:0}..{view.xMax:0}) at {width}x{height}");
        }

        // On opening the gameplay section shows whole, its touch-area sample too (it was cut by the bottom edge).
        var gameplay = scroll.Content!.GameObject.FindChild("Gameplay Settings")!;
        foreach (var g in Drawn(gameplay))
        {
            var b = g.RectTransform.CanvasBounds;
            Assert.True(b.yMin >= view.yMin - Slack && b.yMax <= view.yMax + Slack,
                $"{g.GameObject.Name} ({b.yMin:0}..{b.yMax:0}) is cut by the list ({view.yMin:0}..{view.yMax:0}) at {width}x{height}");
        }

        // More is below (the language): a scrollbar shows it, inside the panel and beside the list, at the top.
        Assert.True(scroll.Content!.rect.height > view.height + 1, "the list is expected to go on below the view");
        var bar = scroll.VerticalScrollbar;
        Assert.NotNull(bar);
        Assert.True(bar!.GameObject.ActiveInHierarchy, "no scrollbar while the list goes on below");
        var barBounds = bar.RectTransform.CanvasBounds;
        Assert.True(barBounds.xMin >= view.xMax - Slack && barBounds.xMax <= panelBounds.xMax + Slack, "the scrollbar is not beside the list inside the panel");
        Assert.InRange(bar.Value, 0.99f, 1f);
        Assert.InRange(bar.Size, 0.3f, 0.99f);

        // Scrolled to the end, the language row shows whole and the bar follows.
        scroll.VerticalNormalizedPosition = 0;
        host.StepFrames(2);
        var language = scroll.Content!.GameObject.FindChild("Language Settings")!;
        foreach (var g in Drawn(language))
        {
            var b = g.RectTransform.CanvasBounds;
            Assert.True(b.yMin >= view.yMin - Slack && b.yMax <= view.yMax + Slack, $"{g.GameObject.Name} is cut when scrolled to the end");
        }
        Assert.InRange(bar.Value, 0f, 0.01f);
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void TheLicenceTextLiesOnAnOpaquePageAndShowsThatItScrolls(int width, int height)
    {
        using var host = BootIntoMenu(width, height, out var nav);
        Open(host, nav, Panel.License);
        var licence = (LicensePanelController)nav.Panels[Panel.License];
        Assert.Contains("MIT", licence.content!.Content);
        var scroll = licence.scroll!;
        var view = scroll.GameObject.Rect()!.CanvasBounds;
        var panel = licence.GameObject.Rect()!.CanvasBounds;
        // The moving scenery must not show through the small print: a page of (nearly) full cover lies under the
        // whole view and the scrollbar, inside the panel.
        var page = licence.GameObject.GetComponentsInChildren<Image>()
            .Where(i => i.GameObject != licence.GameObject && i.Color.a >= 0.95f && Within(view, i.RectTransform.CanvasBounds))
            .Select(i => i.RectTransform.CanvasBounds).ToList();
        Assert.True(page.Count > 0, $"no opaque page under the licence text at {width}x{height}");
        Assert.True(Within(page[0], panel));
        var text = licence.content.RectTransform.CanvasBounds;
        Assert.True(text.xMin >= view.xMin - Slack && text.xMax <= view.xMax + Slack, "the licence text is wider than its view");
        Assert.True(licence.content.FontSize >= 32, $"licence text of {licence.content.FontSize} units is hard to read");
        var bar = scroll.VerticalScrollbar!;
        Assert.True(bar.GameObject.ActiveInHierarchy, "the long licence text has no scrollbar");
        Assert.True(Within(bar.RectTransform.CanvasBounds, page[0]), "the scrollbar is off the page");
        Assert.Empty(log.Errors);
    }
}
