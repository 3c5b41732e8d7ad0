using Engine;
using Engine.UI;
using Zr;
using Zr.Gameplay;
using Zr.Menu;
using Zr.Presentation;

namespace Tests.Gameplay.Theater;

/// <summary>During a play the result panel is hidden (transparent, parked aside): its buttons must take no touch.</summary>
public sealed class HiddenResultControlTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void TheHiddenResultsButtonsTakeNoTouchWhereTheyWillShow(int width, int height)
    {
        ZrMainMenuNavigation.StoredMainMenuPanelHierachy = null;
        using var host = new HeadlessHost(new EngineOptions { Headless = true, DataRoot = HeadlessHost.NewTempDataRoot() }, inMemoryPrefs: false);
        host.Runtime.Screen.Width = width;
        host.Runtime.Screen.Height = height;
        Tests.Drivers.ChartBoot.StartIntoChart("CH_TEST", autoplay: true);
        Assert.True(host.StepUntil(() => EngineObject.FindFirst<ZrTheaterNavigationController>() is not null, 6000));
        host.StepSeconds(4);
        var panels = EngineObject.FindFirst<ZrTheaterPanelController>()!;
        var result = panels.ResultPanel!;
        var shownOffset = -result.AnchoredPosition;
        var buttons = result.GameObject.GetComponentsInChildren<Button>(includeInactive: true);
        Assert.NotEmpty(buttons);
        foreach (var button in buttons)
        {
            var canvas = button.GameObject.GetComponentInParent<Canvas>()!;
            foreach (var at in new[] { button.GameObject.Rect()!.CanvasBounds.Center, button.GameObject.Rect()!.CanvasBounds.Center + shownOffset })
            {
                var hits = UIManager.Current!.Raycast(canvas.CanvasToScreen(at));
                Assert.DoesNotContain(hits, h => h.GameObject == button.GameObject || h.GameObject.Parent == button.GameObject);
            }
        }
        // Parked wholly beside the screen.
        var canvasWidth = result.GameObject.GetComponentInParent<Canvas>()!.CanvasSize.X;
        Assert.True(result.AnchoredPosition.X - result.rect.width / 2 >= canvasWidth / 2 - 1);
    }
}
