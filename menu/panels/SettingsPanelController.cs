using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Zr.Presentation;
using Panel = Zr.Menu.ZrPanelController.Panel;

namespace Zr.Menu;

/// <summary>The settings panel: leaving it saves every setting at once.</summary>
public class SettingsPanelController : ZrPanelController
{
    /// <summary>Scene data: where setting sections go (a vertical list).</summary>
    public GameObject? sectionsContent;

    public override IEnumerator Dismiss(Panel fromWhere, Panel toWhere)
    {
        ZrGameRTSettings.ForceSavePrefs();
        yield return null;
    }
}

public sealed class SettingsPanelBuilder : IZrMenuPanelBuilder
{
    public Panel Panel => Panel.Settings;

    public ZrPanelController Build(ZrMenuBuildContext menu)
    {
        var root = ZrMenuUIBuilder.Panel(menu.PanelParent, "Menu/Title/Settings");
        var (_, content) = ZrMenuUIBuilder.ScrollList(ZrMenuUIBuilder.Stretched("Sections", root, 200, 40, 200, 40), "Sections List");
        var nav = menu.Navigation;
        var full = ZrMenuUIBuilder.Button(content, "Rich Settings Button", "Menu/Settings/OpenFull", Vector2.Zero, new Vector2(900, 150), nav.GotoRichSettings);
        full.GameObject.AddComponent<LayoutElement>(l => l.PreferredHeight = 150);
        full.GameObject.AddComponent<ZrRequiresScene>(r => r.SceneName = "RichSettingsCore");
        var relink = ZrMenuUIBuilder.Button(content, "Relink Email Button", "Menu/Settings/RelinkEmail", Vector2.Zero, new Vector2(900, 150), nav.GotoRelinkEmail);
        relink.GameObject.AddComponent<LayoutElement>(l => l.PreferredHeight = 150);
        relink.GameObject.AddComponent<ZrRequiresScene>(r => r.SceneName = "RelinkEmailCore");
        Zr.Menu.Settings.SettingsPanelSections.Build(content);
        return root.AddComponent<SettingsPanelController>(c => c.sectionsContent = content);
    }
}

/// <summary>Makes its button take taps only when the scene it leads to exists in this build.</summary>
public class ZrRequiresScene : Behaviour
{
    public string SceneName = "";

    protected override void OnEnable()
    {
        var button = GetComponent<Button>();
        if (button is not null) button.Interactable = SceneManager.IsRegistered(SceneName);
    }
}
