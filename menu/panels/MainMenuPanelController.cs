using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Zr.Presentation;
using Panel = Zr.Menu.ZrPanelController.Panel;

namespace Zr.Menu;

/// <summary>The root panel: one tile per place the menu leads to.</summary>
public class MainMenuPanelController : ZrPanelController
{
    /// <summary>Scene data: each tile and the panel it opens; a tile whose panel this menu lacks is switched off.</summary>
    public readonly List<(Button Button, Panel Target)> tiles = new();

    public override IEnumerator Appear(Panel fromWhere, Panel toWhere)
    {
        RefreshTiles();
        yield return null;
    }

    /// <summary>Where a tile leads while its own panel is not in this menu: Play goes straight to the tune grid without categories.</summary>
    public static readonly IReadOnlyDictionary<Panel, Panel> Fallbacks = new Dictionary<Panel, Panel> { [Panel.TuneCategory] = Panel.TuneSelect };

    /// <summary>The tile's panel, or its fallback when this menu lacks it.</summary>
    public static Panel Resolve(ZrMainMenuNavigation? nav, Panel target) =>
        nav is not null && !nav.Panels.ContainsKey(target) && Fallbacks.TryGetValue(target, out var fallback) ? fallback : target;

    public void RefreshTiles()
    {
        var nav = ZrMainMenuNavigation.Find();
        foreach (var (button, target) in tiles)
            if (button.Alive()) button.Interactable = nav is not null && nav.Panels.ContainsKey(Resolve(nav, target));
    }
}

public sealed class MainMenuPanelBuilder : IZrMenuPanelBuilder
{
    public Panel Panel => Panel.MainMenu;

    /// <summary>The tiles in reading order: caption phrase and the panel it opens.</summary>
    public static readonly (string Phrase, Panel Target)[] Tiles =
    {
        ("Menu/MainMenu/Play", Panel.TuneCategory),
        ("Menu/MainMenu/Playlist", Panel.PlaylistBuilder),
        ("Menu/MainMenu/Profile", Panel.PlayerInfo),
        ("Menu/MainMenu/News", Panel.NewsList),
        ("Menu/MainMenu/Settings", Panel.Settings),
        ("Menu/MainMenu/Tutorial", Panel.Tutorial),
        ("Menu/MainMenu/Information", Panel.Information),
        ("Menu/MainMenu/Feedback", Panel.Feedback),
    };

    public ZrPanelController Build(ZrMenuBuildContext menu)
    {
        var root = ZrMenuUIBuilder.Panel(menu.PanelParent, "Menu/Title/MainMenu", background: false);
        var grid = ZrMenuUIBuilder.Rect("Tiles", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1800, 900));
        grid.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(420, 420);
            g.Spacing = new Vector2(40, 40);
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = 4;
            g.ChildAlignment = TextAnchor.MiddleCenter;
        });
        var nav = menu.Navigation;
        var controller = root.AddComponent<MainMenuPanelController>();
        foreach (var (phrase, target) in Tiles)
        {
            var name = phrase[(phrase.LastIndexOf('/') + 1)..] + " Tile";
            var button = ZrMenuUIBuilder.Button(grid, name, phrase, Vector2.Zero, new Vector2(420, 420), () => nav.GotoPanel(MainMenuPanelController.Resolve(nav, target)), fontSize: 60);
            controller.tiles.Add((button, target));
        }
        controller.assistToolbar = MainMenuToolbar.Build(menu.ToolbarParent);
        return controller;
    }
}
