using System.Numerics;
using Engine;
using Engine.UI;
using Zr.Presentation;
using Panel = Zr.Menu.ZrPanelController.Panel;

namespace Zr.Menu;

/// <summary>The information panel: the game's version and the ways to the licences and the credits.</summary>
public class InformationPanelController : ZrPanelController { }

public sealed class InformationPanelBuilder : ZrPagePanelBuilder<InformationPanelController>
{
    public override Panel Panel => Panel.Information;
    protected override string TitlePhrase => "Menu/Title/Information";

    protected override void Layout(GameObject root, ZrMainMenuNavigation nav)
    {
        ZrMenuUIBuilder.Label(ZrMenuUIBuilder.Rect("Game Name", root, new Vector2(0.5f, 0.5f), new Vector2(0, 330), new Vector2(1600, 160)),
            ZrTitleScenes.GameName, 130, bold: true, localized: false);
        ZrMenuUIBuilder.Label(ZrMenuUIBuilder.Rect("Version", root, new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(1600, 70)),
            ZrTitleScenes.VersionLabel, 40, color: ZrMenuUIBuilder.DimTextColor, localized: false);
        ZrMenuUIBuilder.Label(ZrMenuUIBuilder.Rect("About", root, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(1800, 160)),
            "Menu/Information/About", 44, wrap: true);
        ZrMenuUIBuilder.Button(root, "Licenses Button", "Menu/Information/Licenses", new Vector2(-420, -200), new Vector2(760, 150), nav.GotoLicensePanel);
        var credits = ZrMenuUIBuilder.Button(root, "Credits Button", "Menu/Information/Credits", new Vector2(420, -200), new Vector2(760, 150), nav.GotoCredits);
        credits.GameObject.AddComponent<ZrRequiresScene>(r => r.SceneName = "CreditsCore");
        ZrMenuUIBuilder.Label(ZrMenuUIBuilder.Rect("Copyright", root, new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(1800, 60)),
            ZrTitleScenes.Copyright, 32, color: ZrMenuUIBuilder.DimTextColor, localized: false);
    }
}
