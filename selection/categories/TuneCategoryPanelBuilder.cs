using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.UI;
using Zr.Locale;
using Zr.Menu;
using Zr.Presentation;
using Panel = Zr.Menu.ZrPanelController.Panel;

namespace Zr.Selection;

/// <summary>Builds the category panel: the morph's header hanger, the group toggles, the category buttons, the sort choice.</summary>
public sealed class TuneCategoryPanelBuilder : IZrMenuPanelBuilder
{
    public const string GroupNamesResource = "ZrCategories/CategoryGroupNames";
    public const string GraphicsResource = "ZrCategories/CategoryGraphics";
    public static readonly Vector2 CategoryCellSize = new(690, 150);

    /// <summary>The sort choices, in the order of the sort types.</summary>
    public static readonly string[] SortPhrases =
        { "TuneSelect/Sort/DifficultyLevel", "TuneSelect/Sort/TuneTitle", "TuneSelect/Sort/TuneArtist", "TuneSelect/Sort/Accuracy" };

    public Panel Panel => Panel.TuneCategory;

    public ZrPanelController Build(ZrMenuBuildContext menu) =>
        Build(menu.PanelParent, ReadText(GroupNamesResource), ReadText(GraphicsResource));

    private static string ReadText(string path) => Resources.Load<TextAsset>(path)?.Text ?? "";

    private static AudioSource? ClickSound()
    {
        var sheet = AudioKit.GetCueSheet("UISounds");
        return sheet is null ? null : new AudioSource { CueSheet = sheet, CueName = "Decide" };
    }

    public static TuneCategoryPanelController Build(GameObject parent, string groupNames, string graphics)
    {
        var root = ZrMenuUIBuilder.Panel(parent, "Category/Title/Panel");
        var sound = root.AddComponent<SoundActionWrapper>(w => w.source = ClickSound());

        // The header where the grid's widget lands.
        var hanger = ZrMenuUIBuilder.Rect("Category Tooltip Hanger", root, new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(1960, 96), new Vector2(0.5f, 1));
        ZrMenuUIBuilder.Fill(hanger, new Color(1, 1, 1, 0.04f));

        // Groups on the left.
        var groupsArea = ZrMenuUIBuilder.Rect("Group Area", root, new Vector2(0.5f, 1), new Vector2(-770, -150), new Vector2(420, 560), new Vector2(0.5f, 1));
        var (_, groupContent) = ZrMenuUIBuilder.ScrollList(groupsArea, "Group Scroll", 14, 10);
        var groupToggles = groupContent.AddComponent<ToggleGroup>();
        TuneCategoryPanelController? panelRef = null;
        var groupList = groupContent.AddComponent<TuneCategoryGroupListController>(l =>
        {
            l.cellTemplate = ObjectTemplate.Asset("Group Toggle", p => BuildGroupCell(p, groupToggles, sound, () => panelRef).GameObject);
            l.isTemplateAsset = true;
            l.listContentTransform = groupContent;
        });

        // Categories on the right.
        var selector = ZrMenuUIBuilder.Rect("Category Selector", root, new Vector2(0.5f, 1), new Vector2(230, -150), new Vector2(1480, 930), new Vector2(0.5f, 1));
        var selectorGroup = ZrMenuUIBuilder.Animated(selector, 0f);
        var view = ZrMenuUIBuilder.Stretched("Category Scroll", selector);
        var (scroll, content) = ZrMenuUIBuilder.VerticalScroll(view, c => c.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = CategoryCellSize;
            g.Spacing = new Vector2(24, 20);
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = 2;
            g.ChildAlignment = TextAnchor.UpperCenter;
            g.SetPadding(20);
        }));
        var contentRect = content.Rect()!;
        ZrMenuUIBuilder.Animated(content);
        var categoryToggles = content.AddComponent<ToggleGroup>();
        var categoryList = selector.AddComponent<TuneCategoryListController>(l =>
        {
            l.cellTemplate = ObjectTemplate.Asset("Category Button", p => BuildCategoryCell(p, categoryToggles, sound, () => panelRef).GameObject);
            l.isTemplateAsset = true;
            l.listContentTransform = content;
            l.toggleGroup = categoryToggles;
            l.scrollRect = scroll;
            l.contentRect = contentRect;
        });

        // Sort choice and the way to the charts, under the groups.
        ZrMenuUIBuilder.Label(ZrMenuUIBuilder.Rect("Sort Caption", root, new Vector2(0.5f, 0), new Vector2(-770, 400), new Vector2(420, 60)),
            "Category/Sort", 34, TextAnchor.MiddleLeft, color: ZrMenuUIBuilder.DimTextColor);
        var dropdownGo = ZrMenuUIBuilder.Rect("Sort Dropdown", root, new Vector2(0.5f, 0), new Vector2(-770, 320), new Vector2(420, 100));
        var dropdownImage = ZrMenuUIBuilder.Fill(dropdownGo, ZrMenuUIBuilder.ButtonColor, raycast: true);
        var caption = ZrMenuUIBuilder.Label(ZrMenuUIBuilder.Stretched("Caption", dropdownGo, 20, 0, 20, 0), "", 38, TextAnchor.MiddleCenter, bold: true, localized: false);
        var dropdown = dropdownGo.AddComponent<Dropdown>(d => { d.TargetGraphic = dropdownImage; d.CaptionText = caption; d.ItemHeight = 90; d.ItemFontSize = 38; });
        dropdown.AddOptions(SortPhrases.Select(ZrLocalizationExtension.ToTranslation));

        var controller = root.AddComponent<TuneCategoryPanelController>(c =>
        {
            c.categroryGroupNamesAsset = groupNames;
            c.categroryGraphicAddressesAsset = graphics;
            c.tuneCategoryGroupListController = groupList;
            c.tuneCategoryListController = categoryList;
            c.sortDropdown = dropdown;
            c.dropdownSound = sound;
            c.CustomTransitionFrom = new List<Panel> { Panel.TuneSelect };
        });
        panelRef = controller;
        dropdown.OnValueChanged.AddListener(controller.UpdateSortParameter);
        ZrMenuUIBuilder.Button(root, "Show Charts Button", "Category/ShowCharts", new Vector2(-770, 130), new Vector2(420, 130),
            controller.ShowCharts, anchor: new Vector2(0.5f, 0), fontSize: 44);

        controller.tuneCategoryTransitFromTuneSelectionAnimation = root.AddComponent<TuneCategoryTransitFromTuneSelectionAnimation>(t =>
        {
            t.thisRectTransform = root.Rect();
            t.thisCategoryTooltipHanger = hanger;
            t.categorySelectorRectTransform = selector.Rect();
            t.categorySelectorCanvasGroup = selectorGroup;
        });
        return controller;
    }

    internal static TuneCategoryGroupListButtonItemController BuildGroupCell(GameObject parent, ToggleGroup group, SoundActionWrapper sound, Func<TuneCategoryPanelController?> panel)
    {
        var go = new GameObject("Group Toggle", new RectTransform(), parent);
        go.Rect()!.SizeDelta = new Vector2(400, 110);
        go.AddComponent<LayoutElement>(e => { e.PreferredHeight = 110; e.MinHeight = 110; });
        var back = ZrMenuUIBuilder.Fill(go, ZrMenuUIBuilder.ButtonColor, raycast: true);
        var bar = ZrMenuUIBuilder.Rect("On Bar", go, new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(12, 110), new Vector2(0, 0.5f));
        var barImage = ZrMenuUIBuilder.Fill(bar, ZrMenuUIBuilder.AccentColor);
        var label = ZrMenuUIBuilder.Label(ZrMenuUIBuilder.Stretched("Name", go, 40, 0, 20, 0), "", 44, TextAnchor.MiddleLeft, bold: true, localized: false);
        var toggle = go.AddComponent<Toggle>(t => { t.TargetGraphic = back; t.Graphic = barImage; });
        toggle.Group = group;
        return go.AddComponent<TuneCategoryGroupListButtonItemController>(c =>
        {
            c.nameLabel = label;
            c.toggle = toggle;
            c.clickSound = sound;
            c.panel = panel();
        });
    }

    internal static TuneCategoryListItemButtonController BuildCategoryCell(GameObject parent, ToggleGroup group, SoundActionWrapper sound, Func<TuneCategoryPanelController?> panel)
    {
        var go = new GameObject("Category Button", new RectTransform(), parent);
        go.Rect()!.SizeDelta = CategoryCellSize;
        var frame = ZrMenuUIBuilder.Fill(go, new Color(0.08f, 0.09f, 0.13f, 1), raycast: true);
        var picture = ZrMenuUIBuilder.Stretched("Picture", go, 6, 6, 6, 6).AddComponent<Image>(i => { i.Color = TuneCategoryListItemButtonController.SharedPictureTint; i.RaycastTarget = false; });
        var text = ZrMenuUIBuilder.Label(ZrMenuUIBuilder.Stretched("Name", go, 40, 0, 90, 0), "", 52, TextAnchor.MiddleLeft, bold: true, localized: false);
        // The check mark keeps its 16-unit size inside a holder scaled to this canvas.
        var holder = ZrMenuUIBuilder.Rect("Check Holder", go, new Vector2(1, 0.5f), new Vector2(-50, 0), new Vector2(16, 16));
        holder.Rect()!.LocalScale = new System.Numerics.Vector3(3.5f, 3.5f, 1);
        var mark = ZrMenuUIBuilder.Rect("Check", holder, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        ZrMenuUIBuilder.Fill(mark, ZrMenuUIBuilder.AccentColor);
        mark.AddComponent<TweenCallbackMod_UI>();
        mark.SetActive(false);
        var animation = go.AddComponent<TuneCategoryListItemButtonToggleAnimation>(a => a.toggleGraphicTranform = mark.Rect());
        var toggle = go.AddComponent<Toggle>(t => t.TargetGraphic = frame);
        toggle.Group = group;
        return go.AddComponent<TuneCategoryListItemButtonController>(c =>
        {
            c.displayText = text;
            c.displayImage = picture;
            c.toggle = toggle;
            c.toggleAnimation = animation;
            c.clickSound = sound;
            c.panel = panel();
        });
    }
}
