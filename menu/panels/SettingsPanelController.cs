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
    /// <summary>Scene data: the button that adds an e-mail sign-in to the account; pointless once it has one.</summary>
    public GameObject? relinkButton;

    public override IEnumerator Appear(Panel fromWhere, Panel toWhere)
    {
        _ = HideRelinkWhenTheAccountHasAnEmail();
        yield return null;
    }

    private async Task HideRelinkWhenTheAccountHasAnEmail()
    {
        bool? hasEmail;
        try { hasEmail = await Profile.PlayerInfoPanelController.CheckRecoveryEmail().ConfigureAwait(false); }
        catch (Exception e)
        {
            Log.Warning($"The recovery e-mail could not be checked: {e.Message}");
            return;
        }
        // Without an answer the button stays: the relink scene itself reports an account that already has an e-mail.
        if (hasEmail is null) return;
        await Threading.ZrMainThreadDispatcher.Execute(() =>
        {
            if (IsAlive && relinkButton.Alive()) relinkButton!.SetActive(hasEmail == false);
        });
    }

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
        var (_, content) = ZrMenuUIBuilder.ScrollList(
            ZrMenuUIBuilder.Stretched("Sections", root, 200, 40, 200 - ZrMenuUIBuilder.ScrollbarGutter, 40), "Sections List", scrollbar: true);
        var nav = menu.Navigation;
        var full = ZrMenuUIBuilder.Button(content, "Rich Settings Button", "Menu/Settings/OpenFull", Vector2.Zero, new Vector2(900, 150), nav.GotoRichSettings);
        full.GameObject.AddComponent<LayoutElement>(l => l.PreferredHeight = 150);
        full.GameObject.AddComponent<ZrRequiresScene>(r => r.SceneName = "RichSettingsCore");
        var relink = ZrMenuUIBuilder.Button(content, "Relink Email Button", "Menu/Settings/RelinkEmail", Vector2.Zero, new Vector2(900, 150), nav.GotoRelinkEmail);
        relink.GameObject.AddComponent<LayoutElement>(l => l.PreferredHeight = 150);
        relink.GameObject.AddComponent<ZrRequiresScene>(r => r.SceneName = "RelinkEmailCore");
        Zr.Menu.Settings.SettingsPanelSections.Build(content);
        return root.AddComponent<SettingsPanelController>(c => { c.sectionsContent = content; c.relinkButton = relink.GameObject; });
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
