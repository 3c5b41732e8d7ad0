using System.Collections;
using Engine;
using Engine.UI;
using Zr.Presentation;
using Panel = Zr.Menu.ZrPanelController.Panel;

namespace Zr.Menu;

/// <summary>The licence panel: the "Licenses" text, loaded afresh on every appearance.</summary>
public class LicensePanelController : ZrPanelController
{
    public const string LicensesResource = "Licenses";

    public Text? content;
    public ScrollRect? scroll;

    public override IEnumerator Appear(Panel fromWhere, Panel toWhere)
    {
        bool done = false;
        TextAsset? loaded = null;
        ZrAssetManager.LoadResourceAsync<TextAsset>(LicensesResource, (_, asset) => { loaded = asset; done = true; });
        yield return Wait.Until(() => done);
        if (loaded is not null && content is not null)
        {
            content.Content = loaded.Text;
            if (scroll is not null) scroll.VerticalNormalizedPosition = 1;
        }
        else if (loaded is null) Log.Error($"The text resource \"{LicensesResource}\" could not be loaded.");
    }
}

public sealed class LicensePanelBuilder : IZrMenuPanelBuilder
{
    public Panel Panel => Panel.License;

    public static readonly Color PageColor = new(0.02f, 0.025f, 0.045f, 0.97f);

    public ZrPanelController Build(ZrMenuBuildContext menu)
    {
        var root = ZrMenuUIBuilder.Panel(menu.PanelParent, "Menu/Title/License");
        // Long small print: an opaque page under it, so the moving scenery does not show through the letters.
        var page = ZrMenuUIBuilder.Stretched("Text Area", root, 140, 30, 140, 30);
        ZrMenuUIBuilder.Fill(page, PageColor);
        var (scroll, list) = ZrMenuUIBuilder.ScrollList(ZrMenuUIBuilder.Stretched("Text Margin", page, 20, 10, 8, 10),
            "License Scroll", scrollbar: true);
        var labelGo = new GameObject("License Text", new RectTransform(), list);
        var label = ZrMenuUIBuilder.Label(labelGo, "", 34, TextAnchor.UpperLeft, color: ZrMenuUIBuilder.TextColor, localized: false, wrap: true);
        label.RichText = false;
        return root.AddComponent<LicensePanelController>(c => { c.content = label; c.scroll = scroll; });
    }
}
