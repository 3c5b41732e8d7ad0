using System.Collections;
using Engine;

namespace Zr.Menu;

/// <summary>Base of every menu panel: entered, shown and left through the navigation's frame-stepped sequences.</summary>
public abstract class ZrPanelController : Behaviour
{
    /// <summary>The menu's panels. Values are fixed: the history stores them across scenes.</summary>
    public enum Panel
    {
        MainMenu = 0,
        TuneSelect = 1,
        TuneConfirm = 2,
        AlbumSelect = 3,
        AlbumInfo = 4,
        TuneGroupInfo = 5,
        Settings = 6,
        Feedback = 7,
        PlaylistBuilder = 8,
        Information = 9,
        Tutorial = 10,
        License = 11,
        TuneCategory = 12,
        PlayerInfo = 13,
        NewsList = 14,
        PlayerIconSelection = 15,
        Undefined = int.MaxValue,
    }

    /// <summary>Scene data: the panel's toolbar, shown in the bottom bar; none hides the bar.</summary>
    public ZrAssistToolbarController? assistToolbar;

    /// <summary>Scene data: moving between this panel and one of these uses this panel's own sequences only.</summary>
    public List<Panel> CustomTransitionFrom = new();

    public bool HasCustomTransitionFrom(Panel panel) => CustomTransitionFrom.Contains(panel);

    public virtual IEnumerator Appear(Panel fromWhere, Panel toWhere) { yield return null; }

    public virtual IEnumerator DidAppear() { yield return null; }

    public virtual IEnumerator Dismiss(Panel fromWhere, Panel toWhere) { yield return null; }
}

/// <summary>Base of the toolbars shown in the menu's bottom bar; the navigation calls only initialization and finalization.</summary>
public class ZrAssistToolbarController : Behaviour
{
    public virtual void Initialization() { }
    public virtual void Reset() { }
    public virtual void UpdateInformation() { }
    public virtual void Finalization() { }
}
