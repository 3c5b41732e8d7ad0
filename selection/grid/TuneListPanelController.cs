using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tween;
using Engine.UI;
using Zr.Menu;
using Zr.Presentation;
using Panel = Zr.Menu.ZrPanelController.Panel;

namespace Zr.Selection;

/// <summary>
/// The tune select panel: a horizontally scrolling grid of every available chart (narrowed by category and
/// level rank). While focused it follows every catalog rebuild; opening it refills the grid when the list was
/// rebuilt meanwhile and then restores the scroll position stored when it was last left.
/// </summary>
public class TuneListPanelController : ZrPanelController
{
    public ScrollRect? scrollRect;
    public PooledTuneCellList? pooledList;
    public RectTransform? gridRect;
    public RectTransform? viewportRect;
    public bool isFocused;
    public List<ZrTuneInfo>? TuneInfoList;
    /// <summary>The two rank controls; both show the global choice after every rebuild, whichever changed it.</summary>
    public ChartDifficultySwitcher? rankSwitcher;
    public TuneSelectSortFilterToolbar? sortToolbar;

    private readonly Action<List<ZrTuneInfo>> onRebuild;

    public TuneListPanelController() => onRebuild = list =>
    {
        if (sortToolbar.Alive()) sortToolbar!.RefreshRankNameLabel();
        if (rankSwitcher.Alive()) rankSwitcher!.SwitchToDifficulty(ZrSortFilterParameter.ParameterInUse.levelRank);
        UpdateTuneInfoListAndRefresh(list);
    };

    protected override void OnEnable() => ZrFileSystemManager.OnAvailableTuneInfoListRebuild.AddListener(onRebuild);
    protected override void OnDisable() => ZrFileSystemManager.OnAvailableTuneInfoListRebuild.RemoveListener(onRebuild);

    public void UpdateTuneInfoListAndRefresh(List<ZrTuneInfo> info)
    {
        if (!isFocused) return;
        TuneInfoList = info;
        pooledList?.UpdateListWithDelayedLayoutUpdate(info);
    }

    public override IEnumerator Appear(Panel fromWhere, Panel toWhere)
    {
        var catalog = ZrFileSystemManager.Instance;
        if (catalog is not null)
        {
            var list = catalog.AvailableTuneInfoList;
            if (!ReferenceEquals(list, TuneInfoList))
            {
                TuneInfoList = list;
                pooledList?.UpdateListWithDelayedLayoutUpdate(list);
                Canvas.ForceUpdateCanvases();
                if (scrollRect is not null) scrollRect.HorizontalNormalizedPosition = ZrStateSaver.StoredTuneListLastNormalizedPosition;
            }
        }
        isFocused = true;
        yield return null;
    }

    public override IEnumerator Dismiss(Panel fromWhere, Panel toWhere)
    {
        isFocused = false;
        if (scrollRect is not null) ZrStateSaver.StoredTuneListLastNormalizedPosition = scrollRect.HorizontalNormalizedPosition;
        yield return null;
    }
}

/// <summary>The grid's pooled cells; after each fill the occlusion component takes over from the layout.</summary>
public class PooledTuneCellList : ZrUIPoolingList<ZrTuneInfo, TuneCellController>
{
    public ScrollRect? scrollRect;
    public RectTransform? gridContent;
    public Vector2 animationEntryPoint = new(0, 300);
    public ScrollViewOcclusion? occlusion;
    public GameObject? listEmptyHint;

    private Sequence? layoutRoutine;

    public void UpdateList(ICollection<ZrTuneInfo> dataCollection)
    {
        base.UpdateList(dataCollection as IReadOnlyCollection<ZrTuneInfo> ?? dataCollection.ToList());
        listEmptyHint?.SetActive(dataCollection.Count == 0);
    }

    public void UpdateListWithDelayedLayoutUpdate(ICollection<ZrTuneInfo> dataCollection)
    {
        UpdateList(dataCollection);
        StopSequence(layoutRoutine);
        layoutRoutine = GameObject.ActiveInHierarchy ? StartSequence(UpdateLayoutRoutine()) : null;
        if (layoutRoutine is null) occlusion?.EnableGridComponents();
    }

    private IEnumerator UpdateLayoutRoutine()
    {
        occlusion?.EnableGridComponents();
        occlusion?.RefreshGridStatus();
        yield return null;
        occlusion?.DisableGridComponents();
        // Decide visibility at once rather than on the first scroll: a long list must not run every cell.
        occlusion?.UpdateChildren();
    }

    /// <summary>A fill that slides and fades the grid in from <see cref="animationEntryPoint"/> while the menu is blocked.</summary>
    public void UpdateListAnimated(ICollection<ZrTuneInfo> dataCollection)
    {
        if (gridContent is null || scrollRect is null) { UpdateListWithDelayedLayoutUpdate(dataCollection); return; }
        var content = gridContent.GameObject;
        Tweens.Stop(content);
        var nav = ZrMainMenuNavigation.Find();
        if (nav is not null) nav.IsTransiting = true;
        var group = content.GetComponent<CanvasGroup>() ?? content.AddComponent<CanvasGroup>();
        if (content.GetComponent<TweenCallbackMod_UI>() is null) content.AddComponent<TweenCallbackMod_UI>();
        group.Alpha = 0;
        gridContent.AnchoredPosition = animationEntryPoint;
        UpdateList(dataCollection);
        occlusion?.EnableGridComponents();
        occlusion?.RefreshGridStatus();
        scrollRect.Content = null;
        StopSequence(layoutRoutine);
        layoutRoutine = StartSequence(AnimatedLayoutRoutine(content, nav));
    }

    private IEnumerator AnimatedLayoutRoutine(GameObject content, ZrMainMenuNavigation? nav)
    {
        yield return null;
        occlusion?.DisableGridComponents();
        Tweens.Value(content, animationEntryPoint, Vector2.Zero, 0.5f).SetEase(EaseType.EaseOutQuart).OnUpdate("HandleSelfAnchoredPositionUpdate");
        Tweens.Value(content, 0f, 1f, 0.5f).SetEase(EaseType.EaseOutQuart).OnUpdate("HandleCanvasGroupAlphaUpdate");
        var timer = 0.5f;
        while (timer > 0)
        {
            occlusion?.UpdateChildren();
            timer -= Time.deltaTime;
            yield return null;
        }
        if (scrollRect is not null) scrollRect.Content = gridContent;
        if (nav.Alive()) nav!.IsTransiting = false;
    }
}

/// <summary>
/// The grid's toolbar in the bottom bar: sort order, filter and the level-rank steps. The flag keeps the
/// dropdowns' own change events, raised while the toolbar sets them, from writing back.
/// </summary>
public class TuneSelectSortFilterToolbar : ZrAssistToolbarController
{
    public bool active;
    public Dropdown? sortDropdown;
    public Dropdown? filterDropdown;
    public Text? rankNameLabel;

    /// <summary>The five rank names in the current language (index = level rank).</summary>
    public static IReadOnlyList<string> difficultyNames => ZrLevelRankNames.Names;

    public override void Initialization()
    {
        active = false;
        var p = ZrSortFilterParameter.ParameterInUse;
        SetDropdown(sortDropdown, (int)p.sortType);
        SetDropdown(filterDropdown, (int)p.filterType);
        RefreshRankNameLabel();
        active = true;
    }

    private static void SetDropdown(Dropdown? dropdown, int value)
    {
        if (dropdown is null) return;
        dropdown.Value = value;
        if (dropdown.CaptionText is not null && value >= 0 && value < dropdown.Options.Count) dropdown.CaptionText.Content = dropdown.Options[value].Text;
    }

    public override void Finalization() => active = false;

    public void UpdateSortParameter(int index)
    {
        if (active) ZrSortFilterParameter.ParameterInUse.sortType = (ZrSortFilterParameter.SortType)index;
    }

    public void UpdateFilterParameter(int index)
    {
        if (active) ZrSortFilterParameter.ParameterInUse.filterType = (ZrSortFilterParameter.FilterType)index;
    }

    public void NextDifficultyRank()
    {
        if (active) ZrSortFilterParameter.ParameterInUse.levelRank = ZrLevelRankNames.Next(ZrSortFilterParameter.ParameterInUse.levelRank);
    }

    public void LastDifficultyRank()
    {
        if (active) ZrSortFilterParameter.ParameterInUse.levelRank = ZrLevelRankNames.Previous(ZrSortFilterParameter.ParameterInUse.levelRank);
    }

    public void RefreshRankNameLabel()
    {
        if (rankNameLabel is not null) rankNameLabel.Content = ZrLevelRankNames.NameOf(ZrSortFilterParameter.ParameterInUse.levelRank);
    }

    public void RefreshAvailableTuneList()
    {
        if (active) ZrFileSystemManager.Instance?.RebuildAvailableTuneInfoSortedAndFilteredList();
    }

    protected override void OnCreate() => GameObject.AddComponent<Zr.UI.ZrLanguageRefreshHook>(h => h.refresh = RefreshRankNameLabel);
}
