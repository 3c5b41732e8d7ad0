using System.Reflection;
using Engine;
using Zr.Presentation;

namespace Zr.Menu;

/// <summary>
/// Builds one menu panel. Each panel has its own file with one implementation (a public class with a
/// parameterless constructor); the menu scene finds them all, so a new panel is a new file and nothing else.
/// </summary>
public interface IZrMenuPanelBuilder
{
    ZrPanelController.Panel Panel { get; }

    /// <summary>Builds the panel under <see cref="ZrMenuBuildContext.PanelParent"/> (its toolbar, if any, under <see cref="ZrMenuBuildContext.ToolbarParent"/>).</summary>
    ZrPanelController Build(ZrMenuBuildContext menu);
}

/// <summary>
/// A panel that is only a titled page of labels and buttons, with a controller of its own type that adds nothing
/// to the build: the subclass lays the page out, this makes the page and adds the controller.
/// </summary>
public abstract class ZrPagePanelBuilder<TController> : IZrMenuPanelBuilder where TController : ZrPanelController, new()
{
    public abstract ZrPanelController.Panel Panel { get; }

    /// <summary>The phrase of the page's title.</summary>
    protected abstract string TitlePhrase { get; }

    protected abstract void Layout(GameObject root, ZrMainMenuNavigation navigation);

    public ZrPanelController Build(ZrMenuBuildContext menu)
    {
        var root = ZrMenuUIBuilder.Panel(menu.PanelParent, TitlePhrase);
        Layout(root, menu.Navigation);
        return root.AddComponent<TController>();
    }
}

/// <summary>What a panel builder gets from the menu scene under construction.</summary>
public sealed class ZrMenuBuildContext
{
    public required ZrMainMenuNavigation Navigation { get; init; }
    /// <summary>The area between the bars where panel roots go.</summary>
    public required GameObject PanelParent { get; init; }
    /// <summary>The bottom bar's toolbar area.</summary>
    public required GameObject ToolbarParent { get; init; }
    /// <summary>The menu's canvas, named "Overlay Canvas".</summary>
    public required GameObject Overlay { get; init; }
}

/// <summary>The menu's panel table: every <see cref="IZrMenuPanelBuilder"/> of the game, one per panel value.</summary>
public static class ZrMenuPanelRegistry
{
    /// <summary>Panel values that have no panel and never will: requests for them are refused.</summary>
    public static readonly IReadOnlySet<ZrPanelController.Panel> Reserved = new HashSet<ZrPanelController.Panel>
    {
        ZrPanelController.Panel.AlbumSelect, ZrPanelController.Panel.AlbumInfo, ZrPanelController.Panel.TuneGroupInfo,
        ZrPanelController.Panel.Undefined,
    };

    private static IReadOnlyList<IZrMenuPanelBuilder>? discovered;

    /// <summary>Builders found in the game's assembly, ordered by panel value; a second builder for one value is logged and left out.</summary>
    public static IReadOnlyList<IZrMenuPanelBuilder> Builders => discovered ??= Discover(typeof(ZrMenuPanelRegistry).Assembly);

    public static IReadOnlyList<IZrMenuPanelBuilder> Discover(Assembly assembly)
    {
        var byPanel = new SortedDictionary<ZrPanelController.Panel, IZrMenuPanelBuilder>();
        var types = assembly.GetTypes()
            .Where(t => typeof(IZrMenuPanelBuilder).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false } && t.GetConstructor(Type.EmptyTypes) is not null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal);
        foreach (var type in types)
        {
            var builder = (IZrMenuPanelBuilder)Activator.CreateInstance(type)!;
            if (Reserved.Contains(builder.Panel))
                Log.Error($"Menu panel builder {type.Name} is for the reserved value {builder.Panel}; it is left out.");
            else if (!byPanel.TryAdd(builder.Panel, builder))
                Log.Error($"Menu panel {builder.Panel} has two builders ({byPanel[builder.Panel].GetType().Name}, {type.Name}); {type.Name} is left out.");
        }
        return byPanel.Values.ToList();
    }
}
