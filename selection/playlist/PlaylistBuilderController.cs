using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Zr.Menu;
using Zr.Presentation;
using Zr.UI;
using Panel = Zr.Menu.ZrPanelController.Panel;

namespace Zr.Selection;

/// <summary>
/// The playlist builder panel: the catalog's available charts on the left (sorted and narrowed like the tune
/// grid), the chosen ones on the right, and the start button that hands the playlist to the Playlist scene.
/// The choice lives with the panel and is gone when the menu scene is unloaded.
/// </summary>
public class PlaylistBuilderController : ZrPanelController
{
    // Scene data.
    public ScrollRect? chosenListScrollView;
    public AvailableChartListController? availableList;
    public ChosenChartListController? chosenList;

    /// <summary>The chosen charts, in their playlist order.</summary>
    public readonly ZrChosenChartOrder<ZrTuneInfo> selectedTuneInfoCountLookupTable = new();
    public bool isFocused;

    protected override void OnEnable() => ZrFileSystemManager.OnAvailableTuneInfoListRebuild.AddListener(OnSortFilterParameterChange);

    protected override void OnDisable() => ZrFileSystemManager.OnAvailableTuneInfoListRebuild.RemoveListener(OnSortFilterParameterChange);

    public void OnSortFilterParameterChange(List<ZrTuneInfo> info)
    {
        if (!isFocused) return;
        availableList?.UpdateList(info);
    }

    public override IEnumerator Appear(Panel fromWhere, Panel toWhere)
    {
        isFocused = true;
        var catalog = ZrFileSystemManager.Instance;
        if (catalog.Alive()) availableList?.UpdateList(catalog!.AvailableTuneInfoList);
        chosenList?.UpdateList(selectedTuneInfoCountLookupTable.InOrder());
        yield return null;
    }

    public override IEnumerator Dismiss(Panel fromWhere, Panel toWhere)
    {
        isFocused = false;
        yield return null;
    }

    public int GetTuneInfoSelectedCount(ZrTuneInfo? info) => info is not null && selectedTuneInfoCountLookupTable.Contains(info) ? 1 : 0;

    public void AddTuneInfoToList(ZrTuneInfo? info)
    {
        if (info is null || !selectedTuneInfoCountLookupTable.Add(info)) return;
        chosenList?.UpdateList(selectedTuneInfoCountLookupTable.InOrder());
        if (chosenListScrollView is not null)
        {
            // The new row exists only after the next layout pass; lay out now so the end is really the end.
            if (chosenListScrollView.Content is { } content) LayoutPass.ForceRebuildLayoutImmediate(content);
            chosenListScrollView.VerticalNormalizedPosition = 0;
        }
    }

    public void RemoveTuneInfoFromList(ZrTuneInfo? info)
    {
        if (info is null) return;
        selectedTuneInfoCountLookupTable.Remove(info);
        chosenList?.UpdateList(selectedTuneInfoCountLookupTable.InOrder());
        availableList?.UnselectCellWithTuneInfo(info);
    }

    public void Reset()
    {
        selectedTuneInfoCountLookupTable.Clear();
        chosenList?.UpdateList(selectedTuneInfoCountLookupTable.InOrder());
        availableList?.SetAllCellsToUnselected();
    }

    /// <summary>The ids in the chosen order, as the playlist the start button would store.</summary>
    public List<string> ChosenIds() => selectedTuneInfoCountLookupTable.InOrder().Select(t => t.ID).ToList();

    public void BuildPlaylistAndGotoPlaylistProcedure()
    {
        if (selectedTuneInfoCountLookupTable.Count == 0) return;
        ZrStateSaver.StoredPlaylist = new ZrTunePlaylist(ChosenIds(), ZrTunePlaylist.InitType.Sequential);
        ZrMainMenuNavigation.Find()?.GotoPlaylist();
    }
}

public class AvailableChartListController : ZrUIPoolingList<ZrTuneInfo, AvailableChartListCellController>
{
    public readonly Dictionary<ZrTuneInfo, AvailableChartListCellController> tuneInfoCellLookup = new(ReferenceEqualityComparer.Instance);

    public new void UpdateList(IReadOnlyCollection<ZrTuneInfo> dataCollection)
    {
        base.UpdateList(dataCollection);
        tuneInfoCellLookup.Clear();
        int i = 0;
        foreach (var info in dataCollection)
        {
            if (i >= listCellPool.Count) break;
            tuneInfoCellLookup[info] = listCellPool[i++];
        }
    }

    public void UnselectCellWithTuneInfo(ZrTuneInfo info)
    {
        if (tuneInfoCellLookup.TryGetValue(info, out var cell)) cell.SetUnselected();
    }

    public void SetAllCellsToUnselected()
    {
        foreach (var cell in listCellPool) cell.SetUnselected();
    }
}

/// <summary>A chart row of either list: title, artist, badge and cover of the chart it shows.</summary>
public abstract class PlaylistChartCellController : ZrUIPoolingListCell<ZrTuneInfo>
{
    public PlaylistBuilderController? playlistBuilder;
    public Text? titleText;
    public Text? artistText;
    public DifficultyLabelController? difficultyLabel;
    public Image? tuneCover;
    public ZrTuneInfo? focusedInfo;
    private LatestTextureRequest? cover;

    public override void UpdateInformation(int index, ZrTuneInfo data)
    {
        focusedInfo = data;
        ZrChartCard.Show(data, titleText, artistText, difficultyLabel, cover ??= new LatestTextureRequest(() => tuneCover));
    }
}

public class AvailableChartListCellController : PlaylistChartCellController
{
    public CanvasGroup? selectedMarkerGroup;

    public override void UpdateInformation(int index, ZrTuneInfo data)
    {
        base.UpdateInformation(index, data);
        SetMarker(playlistBuilder is not null && playlistBuilder.GetTuneInfoSelectedCount(data) > 0);
    }

    public bool IsMarked => selectedMarkerGroup is not null && selectedMarkerGroup.Alpha > 0;

    public void AddFocusedChartToPlaylist()
    {
        playlistBuilder?.AddTuneInfoToList(focusedInfo);
        SetMarker(true);
    }

    public void SetUnselected() => SetMarker(false);

    private void SetMarker(bool on)
    {
        if (selectedMarkerGroup is not null) selectedMarkerGroup.Alpha = on ? 1 : 0;
    }
}

public class ChosenChartListController : ZrUIPoolingList<ZrTuneInfo, ChosenChartListCellController> { }

public class ChosenChartListCellController : PlaylistChartCellController
{
    public void RemoveFocusedTuneInfoFromList() => playlistBuilder?.RemoveTuneInfoFromList(focusedInfo);
}

public sealed class PlaylistBuilderPanelBuilder : IZrMenuPanelBuilder
{
    public Panel Panel => Panel.PlaylistBuilder;

    public static readonly Vector2 CellSize = new(900, 150);

    public ZrPanelController Build(ZrMenuBuildContext menu)
    {
        var root = ZrMenuUIBuilder.Panel(menu.PanelParent, "Playlist/Title/Builder");
        var controller = root.AddComponent<PlaylistBuilderController>();

        // Two columns within ±1000 so the panel reads at 4:3.
        ZrMenuUIBuilder.Label(ZrMenuUIBuilder.Rect("Available Caption", root, new Vector2(0.5f, 1), new Vector2(-500, -50), new Vector2(900, 70)),
            "Playlist/Builder/Available", 40, TextAnchor.MiddleLeft, bold: true, color: ZrMenuUIBuilder.DimTextColor);
        ZrMenuUIBuilder.Label(ZrMenuUIBuilder.Rect("Chosen Caption", root, new Vector2(0.5f, 1), new Vector2(500, -50), new Vector2(900, 70)),
            "Playlist/Builder/Chosen", 40, TextAnchor.MiddleLeft, bold: true, color: ZrMenuUIBuilder.DimTextColor);

        var leftArea = Column(root, "Available Area", -500);
        var (_, availableContent) = ZrMenuUIBuilder.ScrollList(leftArea, "Available Scroll", 12, 12);
        var rightArea = Column(root, "Chosen Area", 500);
        var (chosenScroll, chosenContent) = ZrMenuUIBuilder.ScrollList(rightArea, "Chosen Scroll", 12, 12);

        var available = availableContent.AddComponent<AvailableChartListController>(l =>
        {
            l.cellTemplate = ObjectTemplate.Asset("Available Chart Cell", parent => BuildAvailableCell(parent, controller).GameObject);
            l.isTemplateAsset = true;
            l.listContentTransform = availableContent;
        });
        var chosen = chosenContent.AddComponent<ChosenChartListController>(l =>
        {
            l.cellTemplate = ObjectTemplate.Asset("Chosen Chart Cell", parent => BuildChosenCell(parent, controller).GameObject);
            l.isTemplateAsset = true;
            l.listContentTransform = chosenContent;
        });
        controller.availableList = available;
        controller.chosenList = chosen;
        controller.chosenListScrollView = chosenScroll;

        ZrMenuUIBuilder.Button(root, "Reset Button", "Playlist/Builder/Reset", new Vector2(250, 90), new Vector2(400, 120),
            controller.Reset, anchor: new Vector2(0.5f, 0));
        ZrMenuUIBuilder.Button(root, "Start Button", "Playlist/Builder/Start", new Vector2(750, 90), new Vector2(400, 120),
            controller.BuildPlaylistAndGotoPlaylistProcedure, anchor: new Vector2(0.5f, 0));
        ZrMenuUIBuilder.Label(ZrMenuUIBuilder.Rect("Hint", root, new Vector2(0.5f, 0), new Vector2(-500, 90), new Vector2(900, 100)),
            "Playlist/Builder/Hint", 32, TextAnchor.MiddleLeft, color: ZrMenuUIBuilder.DimTextColor, wrap: true);
        return controller;
    }

    private static GameObject Column(GameObject root, string name, float x)
    {
        var area = new GameObject(name, new RectTransform(), root);
        var rt = area.Rect()!;
        rt.AnchorMin = new Vector2(0.5f, 0);
        rt.AnchorMax = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(940, -280);
        rt.AnchoredPosition = new Vector2(x, 40);
        return area;
    }

    private static ZrChartCardParts Card(GameObject parent, string name, float rightReserve)
    {
        var card = ZrChartCard.Build(parent, name, CellSize, raycast: true, rightReserve);
        card.Root.AddComponent<LayoutElement>(e => { e.PreferredHeight = CellSize.Y; e.MinHeight = CellSize.Y; });
        return card;
    }

    internal static AvailableChartListCellController BuildAvailableCell(GameObject parent, PlaylistBuilderController builder)
    {
        var card = Card(parent, "Available Chart", 90);
        var button = card.Root.AddComponent<Button>(b => b.TargetGraphic = card.Background);
        var marker = ZrChartCard.Rect("Chosen Marker", card.Root, new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(60, 60), new Vector2(1, 0.5f));
        marker.AddComponent<Image>(i => { i.Color = ZrMenuUIBuilder.AccentColor; i.RaycastTarget = false; });
        ZrChartCard.Rect("Check", marker, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60))
            .AddComponent<Text>(t => { t.Content = "✓"; t.FontSize = 48; t.Bold = true; t.Alignment = TextAnchor.MiddleCenter; t.Color = new Color(0.05f, 0.06f, 0.1f, 1); t.RaycastTarget = false; });
        var group = marker.AddComponent<CanvasGroup>(g => { g.Alpha = 0; g.BlocksRaycasts = false; });
        var cell = card.Root.AddComponent<AvailableChartListCellController>(c =>
        {
            c.playlistBuilder = builder;
            c.selectedMarkerGroup = group;
            c.titleText = card.Title;
            c.artistText = card.Artist;
            c.difficultyLabel = card.DifficultyLabel;
            c.tuneCover = card.Cover;
        });
        button.OnClick.AddListener(cell.AddFocusedChartToPlaylist);
        return cell;
    }

    internal static ChosenChartListCellController BuildChosenCell(GameObject parent, PlaylistBuilderController builder)
    {
        var card = Card(parent, "Chosen Chart", 90);
        var button = card.Root.AddComponent<Button>(b => b.TargetGraphic = card.Background);
        ZrChartCard.Rect("Remove Mark", card.Root, new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(60, 60), new Vector2(1, 0.5f))
            .AddComponent<Text>(t => { t.Content = "×"; t.FontSize = 56; t.Bold = true; t.Alignment = TextAnchor.MiddleCenter; t.Color = new Color(1f, 0.55f, 0.55f, 1); t.RaycastTarget = false; });
        var cell = card.Root.AddComponent<ChosenChartListCellController>(c =>
        {
            c.playlistBuilder = builder;
            c.titleText = card.Title;
            c.artistText = card.Artist;
            c.difficultyLabel = card.DifficultyLabel;
            c.tuneCover = card.Cover;
        });
        button.OnClick.AddListener(cell.RemoveFocusedTuneInfoFromList);
        return cell;
    }
}
