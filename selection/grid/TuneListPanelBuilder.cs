using System.Numerics;
using Engine;
using Engine.UI;
using Zr.Menu;
using Zr.Presentation;
using Zr.UI;
using Panel = Zr.Menu.ZrPanelController.Panel;

namespace Zr.Selection;

/// <summary>Builds the tune select panel: rank switcher, the grid with its pooled cells and occlusion, the empty hint and the toolbar.</summary>
public sealed class TuneListPanelBuilder : IZrMenuPanelBuilder
{
    public const string TitlePhrase = "Menu/Title/TuneSelect";
    public const float GridSpacing = 24f;

    public static readonly Color[] RankColors =
    {
        new(0.6f, 0.6f, 0.6f, 1f), new(0.3f, 0.8f, 0.4f, 1f), new(0.95f, 0.75f, 0.2f, 1f), new(0.9f, 0.3f, 0.3f, 1f), new(0.65f, 0.3f, 0.9f, 1f),
    };

    public Panel Panel => Panel.TuneSelect;

    public ZrPanelController Build(ZrMenuBuildContext menu)
    {
        var root = ZrMenuUIBuilder.Panel(menu.PanelParent, TitlePhrase);
        var controller = root.AddComponent<TuneListPanelController>();

        var switcher = BuildSwitcher(root);
        TuneCategoryWidgetController.Build(root);

        // The grid: a masked viewport, content anchored at its left edge, two rows filled column by column.
        var view = ZrMenuUIBuilder.Stretched("Grid View", root, 30, 10, 30, 96);
        ZrMenuUIBuilder.Fill(view, new Color(0, 0, 0, 0.01f), raycast: true);
        view.AddComponent<RectMask>();
        var content = new GameObject("Grid Content", new RectTransform(), view);
        var contentRect = content.Rect()!;
        contentRect.AnchorMin = new Vector2(0, 0);
        contentRect.AnchorMax = new Vector2(0, 1);
        contentRect.Pivot = new Vector2(0, 0.5f);
        contentRect.SizeDelta = new Vector2(0, 0);
        contentRect.AnchoredPosition = Vector2.Zero;
        content.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = ZrTuneCellBuilder.CellSize;
            g.Spacing = new Vector2(GridSpacing, GridSpacing);
            g.StartAxis = Axis.Vertical;
            g.Constraint = GridConstraint.FixedRowCount;
            g.ConstraintCount = 2;
            g.ChildAlignment = TextAnchor.MiddleLeft;
            g.SetPadding(12);
        });
        content.AddComponent<ContentSizeFitter>(f => f.HorizontalFit = FitMode.PreferredSize);
        var scroll = view.AddComponent<ScrollRect>(s =>
        {
            s.Content = contentRect;
            s.Viewport = view.Rect();
            s.Vertical = false;
            s.Horizontal = true;
            s.MovementType = MovementType.Elastic;
            s.ScrollSensitivity = 120f;
        });
        var occlusion = view.AddComponent<ScrollViewOcclusion>();

        var hintGo = ZrMenuUIBuilder.Stretched("Empty Hint", view);
        ZrMenuUIBuilder.Label(hintGo, "TuneSelect/EmptyHint", 56, TextAnchor.MiddleCenter, color: ZrMenuUIBuilder.DimTextColor);
        hintGo.SetActive(false);

        var nav = menu.Navigation;
        TuneCellController.OpenConfirm = tune => ZrMainMenuNavigation.Find()?.GotoPanelWithTune(Panel.TuneConfirm, tune);
        var template = ObjectTemplate.Asset("Tune Cell", parent => ZrTuneCellBuilder.Build(parent).GameObject);
        var list = root.AddComponent<PooledTuneCellList>(l =>
        {
            l.cellTemplate = template;
            l.isTemplateAsset = true;
            l.listContentTransform = content;
            l.scrollRect = scroll;
            l.gridContent = contentRect;
            l.occlusion = occlusion;
            l.listEmptyHint = hintGo;
        });
        controller.scrollRect = scroll;
        controller.pooledList = list;
        controller.gridRect = contentRect;
        controller.viewportRect = view.Rect();

        var toolbar = BuildToolbar(menu.ToolbarParent);
        controller.assistToolbar = toolbar;

        controller.rankSwitcher = switcher;
        controller.sortToolbar = toolbar;
        _ = nav;
        return controller;
    }

    /// <summary>
    /// A row of the five rank names; the chosen one stands large in its own colour. A tap on a small name chooses
    /// that rank (the row reads as tabs); a tap on the large one steps to the next rank.
    /// </summary>
    private static ChartDifficultySwitcher BuildSwitcher(GameObject root)
    {
        var row = ZrMenuUIBuilder.Rect("Rank Switcher", root, new Vector2(1, 1), new Vector2(-30, -12), new Vector2(1200, 72), new Vector2(1, 1));
        ZrMenuUIBuilder.Fill(row, new Color(0, 0, 0, 0.01f), raycast: true);
        row.AddComponent<HorizontalLayoutGroup>(l =>
        {
            l.Spacing = 12;
            l.ChildAlignment = TextAnchor.MiddleRight;
            l.ChildForceExpandWidth = false;
            l.ChildControlWidth = false;
            l.ChildControlHeight = false;
        });
        var small = new GameObject[5];
        var smallTexts = new Text[5];
        for (int i = 0; i < 5; i++)
        {
            small[i] = ZrMenuUIBuilder.Rect("Rank " + i, row, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(170, 60));
            ZrMenuUIBuilder.Fill(small[i], new Color(0, 0, 0, 0.01f), raycast: true);
            smallTexts[i] = ZrMenuUIBuilder.Label(ZrMenuUIBuilder.Stretched("Caption", small[i]), "", 34, TextAnchor.MiddleCenter,
                color: ZrMenuUIBuilder.DimTextColor, localized: false);
        }
        var large = ZrMenuUIBuilder.Rect("Chosen Rank", row, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 72));
        var largeImage = ZrMenuUIBuilder.Fill(large, RankColors[1]);
        var largeTextGo = ZrMenuUIBuilder.Stretched("Caption", large);
        var largeText = ZrMenuUIBuilder.Label(largeTextGo, "", 40, TextAnchor.MiddleCenter, bold: true, localized: false);
        var switcher = row.AddComponent<ChartDifficultySwitcher>(s =>
        {
            s.smallDifficultyLabels = small;
            s.largeDifficultyLabel = large;
            s.largeDifficultyLabelGraphic = largeImage;
            s.largeDifficultyLabelText = largeText;
        });
        void Names()
        {
            var names = ZrLevelRankNames.Names;
            for (int i = 0; i < 5; i++) smallTexts[i].Content = names[i];
            switcher.difficultyNamesAndColors = Enumerable.Range(0, 5)
                .Select(i => new ChartDifficultySwitcher.DifficultyNamesAndColors { name = names[i], color = RankColors[i] }).ToArray();
            switcher.SwitchToDifficulty(switcher.currentDifficulty);
        }
        row.AddComponent<ZrLanguageRefreshHook>(h => h.refresh = Names);
        var button = row.AddComponent<Button>(b => b.TargetGraphic = largeImage);
        button.OnClick.AddListener(() =>
        {
            switcher.SwitchToNextDifficulty();
            switcher.SetAndRefreshDifficulty();
        });
        for (int i = 0; i < 5; i++)
        {
            int rank = i;
            small[i].AddComponent<Button>().OnClick.AddListener(() =>
            {
                switcher.SwitchToDifficulty(rank);
                switcher.SetAndRefreshDifficulty();
            });
        }
        return switcher;
    }

    private static Dropdown MakeDropdown(GameObject parent, string name, Vector2 position, string[] optionPhrases)
    {
        var go = ZrMenuUIBuilder.Rect(name, parent, new Vector2(0, 0.5f), position, new Vector2(520, 130), new Vector2(0, 0.5f));
        var image = ZrMenuUIBuilder.Fill(go, ZrMenuUIBuilder.ButtonColor, raycast: true);
        var captionGo = ZrMenuUIBuilder.Stretched("Caption", go, 24, 0, 24, 0);
        var caption = ZrMenuUIBuilder.Label(captionGo, "", 44, TextAnchor.MiddleCenter, localized: false);
        var dropdown = go.AddComponent<Dropdown>(d => { d.TargetGraphic = image; d.CaptionText = caption; d.ItemHeight = 100; d.ItemFontSize = 44; });
        void Fill()
        {
            var value = dropdown.Value;
            dropdown.ClearOptions();
            dropdown.AddOptions(optionPhrases.Select(Zr.Locale.ZrLocalizationExtension.ToTranslation));
            dropdown.SetValueWithoutNotify(value);
            dropdown.RefreshShownValue();
        }
        go.AddComponent<ZrLanguageRefreshHook>(h => h.refresh = Fill);
        return dropdown;
    }

    public static TuneSelectSortFilterToolbar BuildToolbar(GameObject toolbarParent)
    {
        var root = ZrMenuUIBuilder.Stretched("Tune Select Toolbar", toolbarParent);
        ZrMenuUIBuilder.Animated(root);
        root.Rect()!.AnchoredPosition = new Vector2(100000, 0);
        var sort = MakeDropdown(root, "Sort Dropdown", new Vector2(60, 0),
            new[] { "TuneSelect/Sort/DifficultyLevel", "TuneSelect/Sort/TuneTitle", "TuneSelect/Sort/TuneArtist", "TuneSelect/Sort/Accuracy" });
        var filter = MakeDropdown(root, "Filter Dropdown", new Vector2(610, 0),
            new[] { "TuneSelect/Filter/None", "TuneSelect/Filter/Played", "TuneSelect/Filter/NotPlayed", "TuneSelect/Filter/Cleared", "TuneSelect/Filter/NotCleared" });

        var rank = ZrMenuUIBuilder.Rect("Rank", root, new Vector2(1, 0.5f), new Vector2(-60, 0), new Vector2(760, 130), new Vector2(1, 0.5f));
        var labelGo = ZrMenuUIBuilder.Rect("Rank Name", rank, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 130));
        var label = ZrMenuUIBuilder.Label(labelGo, "", 52, TextAnchor.MiddleCenter, bold: true, localized: false);
        var toolbar = root.AddComponent<TuneSelectSortFilterToolbar>(t =>
        {
            t.sortDropdown = sort;
            t.filterDropdown = filter;
            t.rankNameLabel = label;
        });
        void Refreshed(Action setter)
        {
            setter();
            toolbar.RefreshRankNameLabel();
            toolbar.RefreshAvailableTuneList();
        }
        ZrMenuUIBuilder.Button(rank, "Previous Rank", "<", new Vector2(-290, 0), new Vector2(150, 130), () => Refreshed(toolbar.LastDifficultyRank), localized: false);
        ZrMenuUIBuilder.Button(rank, "Next Rank", ">", new Vector2(290, 0), new Vector2(150, 130), () => Refreshed(toolbar.NextDifficultyRank), localized: false);
        sort.OnValueChanged.AddListener(i => Refreshed(() => toolbar.UpdateSortParameter(i)));
        filter.OnValueChanged.AddListener(i => Refreshed(() => toolbar.UpdateFilterParameter(i)));
        return toolbar;
    }
}
