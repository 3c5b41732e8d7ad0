using System.Numerics;
using Engine;
using Zr.Presentation;
using Panel = Zr.Menu.ZrPanelController.Panel;

namespace Zr.Menu;

/// <summary>The tutorial panel: starts the short or the long tutorial chart.</summary>
public class TutorialPanelController : ZrPanelController { }

public sealed class TutorialPanelBuilder : ZrPagePanelBuilder<TutorialPanelController>
{
    public override Panel Panel => Panel.Tutorial;
    protected override string TitlePhrase => "Menu/Title/Tutorial";

    protected override void Layout(GameObject root, ZrMainMenuNavigation nav)
    {
        ZrMenuUIBuilder.Label(ZrMenuUIBuilder.Rect("Tutorial Description", root, new Vector2(0.5f, 0.5f), new Vector2(0, 260), new Vector2(1800, 200)),
            "Menu/Tutorial/Description", 48, wrap: true);
        ZrMenuUIBuilder.Button(root, "Short Tutorial Button", "Menu/Tutorial/Short", new Vector2(-440, -80), new Vector2(800, 220), nav.GotoTutorial);
        ZrMenuUIBuilder.Button(root, "Long Tutorial Button", "Menu/Tutorial/Long", new Vector2(440, -80), new Vector2(800, 220), nav.GotoLongTutorial);
    }
}
