using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Zr.Presentation;
using Panel = Zr.Menu.ZrPanelController.Panel;

namespace Zr.Menu;

/// <summary>
/// The feedback panel: shows the feedback form's address and opens it. The address comes from
/// <see cref="ZrMenuSettings.FeedbackFormUrl"/>, never from a translation, and goes only through the checked opener.
/// </summary>
public class FeedbackPanelController : ZrPanelController
{
    public Text? url;

    protected override void OnEnable()
    {
        if (url is not null) url.Content = ZrMenuSettings.FeedbackFormUrl;
    }

    public void GotoFeedbackForm() => UrlOpener.Open(ZrMenuSettings.FeedbackFormUrl);
}

public sealed class FeedbackPanelBuilder : IZrMenuPanelBuilder
{
    public Panel Panel => Panel.Feedback;

    public ZrPanelController Build(ZrMenuBuildContext menu)
    {
        var root = ZrMenuUIBuilder.Panel(menu.PanelParent, "Menu/Title/Feedback");
        ZrMenuUIBuilder.Label(ZrMenuUIBuilder.Rect("Feedback Description", root, new Vector2(0.5f, 0.5f), new Vector2(0, 220), new Vector2(1800, 260)),
            "Menu/Feedback/Description", 50, wrap: true);
        var url = ZrMenuUIBuilder.Label(ZrMenuUIBuilder.Rect("Feedback Url", root, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(1800, 90)),
            ZrMenuSettings.FeedbackFormUrl, 40, color: ZrMenuUIBuilder.AccentColor, localized: false);
        FeedbackPanelController? self = null;
        ZrMenuUIBuilder.Button(root, "Open Form Button", "Menu/Feedback/Open", new Vector2(0, -200), new Vector2(760, 150), () => self?.GotoFeedbackForm());
        self = root.AddComponent<FeedbackPanelController>(c => c.url = url);
        return self;
    }
}
