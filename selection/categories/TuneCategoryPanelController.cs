using System.Collections;
using Engine;
using Engine.Tween;
using Engine.UI;
using Zr.Locale;
using Zr.Menu;
using Panel = Zr.Menu.ZrPanelController.Panel;

namespace Zr.Selection;

/// <summary>The picture of one category button: a texture path, and whether the texture is the whole button with its text.</summary>
public struct ZrCategoryButtonGraphicData
{
    public string path;
    public bool isDedicated;
}

/// <summary>
/// The tune category panel: the category groups (tune-group metadata keys) on the left, the categories of the
/// group in focus on the right, headed by "ALL"; choosing one narrows the catalog's available list.
/// </summary>
public class TuneCategoryPanelController : ZrPanelController
{
    public struct CategoryButtonData
    {
        public string name;
        public string group;
        public string? category;
        public string graphicPath;
        public bool isGraphicDedicated;
    }

    public const string GraphicsNotLoadedMessage = "Category Graphics Addresses are not correctly loaded, but is also required for runtime. ";

    /// <summary>What a category missing from the graphics table shows instead.</summary>
    public static readonly ZrCategoryButtonGraphicData DefaultGraphic = new() { path = "ZrTextures/UI_CATEGORY_DEFAULT", isDedicated = false };

    // Scene data.
    public Panel thisPanelType = Panel.TuneCategory;
    public TuneCategoryTransitFromTuneSelectionAnimation? tuneCategoryTransitFromTuneSelectionAnimation;
    public TuneCategoryListController? tuneCategoryListController;
    public TuneCategoryGroupListController? tuneCategoryGroupListController;
    public string categroryGroupNamesAsset = "";
    public string categroryGraphicAddressesAsset = "";
    public Dropdown? sortDropdown;
    public SoundActionWrapper? dropdownSound;

    public Dictionary<string, string> categroryGroupNamesLookup = new();
    public Dictionary<string, Dictionary<string, ZrCategoryButtonGraphicData>> categroryGraphicAddresses = new();
    public string focusedTuneCategoryGroup = "";
    private Action<int>? dropdownSoundAction;
    private bool soundAttached;

    private static ZrFileSystemManager? Catalog => ZrFileSystemManager.Instance.Alive() ? ZrFileSystemManager.Instance : null;

    protected override void OnCreate()
    {
        if (!ZrReadWriteUtility.ReadJSONFromString(categroryGroupNamesAsset, out Dictionary<string, string> names) || names is null)
            names = new Dictionary<string, string>();
        categroryGroupNamesLookup = names;
        if (!ZrReadWriteUtility.ReadJSONFromString(categroryGraphicAddressesAsset, out Dictionary<string, Dictionary<string, ZrCategoryButtonGraphicData>> graphics) || graphics is null)
            throw new InvalidOperationException(GraphicsNotLoadedMessage);
        categroryGraphicAddresses = graphics;
        dropdownSoundAction = _ => dropdownSound?.Play();
        ConstructCategoryGroupList();
        UpdateWidgetText();
        ZrLocalizationService.LanguageChanged += HandleLanguageChanged;
    }

    protected override void OnDestroy() => ZrLocalizationService.LanguageChanged -= HandleLanguageChanged;

    private volatile bool relabelPending;

    // The grid's category bar and the sort choice are filled from phrases once, not by localized labels.
    private void HandleLanguageChanged()
    {
        if (EngineRuntime.Current is { IsMainThread: true } && IsAlive) Relabel();
        else relabelPending = true;
    }

    protected override void OnUpdate()
    {
        if (!relabelPending) return;
        relabelPending = false;
        Relabel();
    }

    /// <summary>Translates again the texts this panel wrote: group and category names, the sort choices, the grid's bar.</summary>
    public void Relabel()
    {
        ConstructCategoryGroupList();
        ConstructCategoryList();
        if (sortDropdown is not null)
        {
            var phrases = TuneCategoryPanelBuilder.SortPhrases;
            for (int i = 0; i < sortDropdown.Options.Count && i < phrases.Length; i++)
                sortDropdown.Options[i].Text = ZrLocalizationExtension.ToTranslation(phrases[i]);
            sortDropdown.RefreshShownValue();
        }
        UpdateWidgetText();
    }

    /// <summary>A group's name as shown: its phrase translated, else the asset's text, else the key.</summary>
    public string GroupDisplayName(string group)
    {
        if (!categroryGroupNamesLookup.TryGetValue(group, out var name) || string.IsNullOrEmpty(name)) return group;
        return ZrLocalizationService.GetTranslation(name) is { Length: > 0 } translated ? translated : name;
    }

    /// <summary>A category's name as shown: "ALL" for none, "NONE" for the empty value, else its phrase or the value itself.</summary>
    public static string CategoryDisplayName(string group, string? category)
    {
        if (category is null) return Phrase("Category/All", "ALL");
        if (category.Length == 0) return Phrase("Category/None", "NONE");
        return Phrase($"Category/{group}/{category}", category);
    }

    private static string Phrase(string key, string fallback) =>
        ZrLocalizationService.GetTranslation(key) is { Length: > 0 } text ? text : fallback;

    public void ConstructCategoryGroupList() =>
        tuneCategoryGroupListController?.UpdateList(categroryGroupNamesLookup.Select(p => new KeyValuePair<string, string>(p.Key, GroupDisplayName(p.Key))).ToList());

    /// <summary>The picture of a category; one missing from the table is logged and gets the default picture.</summary>
    public ZrCategoryButtonGraphicData GraphicOf(string group, string category)
    {
        if (!categroryGraphicAddresses.TryGetValue(group, out var byCategory))
        {
            Log.Warning($"Category group \"{group}\" has no pictures in the category graphics table; the default picture is shown.");
            return DefaultGraphic;
        }
        if (!byCategory.TryGetValue(category, out var graphic) || string.IsNullOrEmpty(graphic.path))
        {
            Log.Warning($"Category \"{category}\" of group \"{group}\" has no picture in the category graphics table; the default picture is shown.");
            return DefaultGraphic;
        }
        return graphic;
    }

    /// <summary>The buttons for the group in focus: "ALL", then its categories sorted by the names shown, culture-aware.</summary>
    public List<CategoryButtonData> BuildCategoryButtons()
    {
        var buttons = new List<CategoryButtonData>
        {
            new() { name = CategoryDisplayName(focusedTuneCategoryGroup, null), group = focusedTuneCategoryGroup, category = null, graphicPath = "", isGraphicDedicated = false },
        };
        var catalog = Catalog;
        if (catalog is null || !catalog.TuneGroupFilterCategoryGroups.TryGetValue(focusedTuneCategoryGroup, out var set)) return buttons;
        var compare = ZrFileSystemManager.Compare;
        var categories = set.Select(c => (value: c, name: CategoryDisplayName(focusedTuneCategoryGroup, c))).ToList();
        categories.Sort((a, b) =>
        {
            var byName = compare.Compare(a.name, b.name);
            return byName != 0 ? byName : string.CompareOrdinal(a.value, b.value);
        });
        foreach (var (value, name) in categories)
        {
            var graphic = GraphicOf(focusedTuneCategoryGroup, value);
            buttons.Add(new() { name = name, group = focusedTuneCategoryGroup, category = value, graphicPath = graphic.path, isGraphicDedicated = graphic.isDedicated });
        }
        return buttons;
    }

    public void ConstructCategoryList() => tuneCategoryListController?.UpdateList(BuildCategoryButtons());

    public void SetTuneFilterCategoryGroup(string groupName)
    {
        var catalog = Catalog;
        if (catalog is not null && catalog.TuneGroupFilterCategoryGroups.ContainsKey(groupName))
        {
            focusedTuneCategoryGroup = groupName;
            ConstructCategoryList();
        }
        else Log.Warning($"Group name \"{groupName}\" does not exist");
    }

    public void SetTuneFilterCategory(string? categoryName)
    {
        Catalog?.SetTuneGroupFilterCategory(focusedTuneCategoryGroup, categoryName);
        UpdateWidgetText();
    }

    public void UpdateSortParameter(int index)
    {
        ZrSortFilterParameter.ParameterInUse.sortType = (ZrSortFilterParameter.SortType)index;
        Catalog?.VoidCurrentAvailableTuneInfoList();
    }

    public void UpdateWidgetText()
    {
        var catalog = Catalog;
        if (catalog is null) return;
        var group = catalog.TuneGroupFilterSelectedCategoryGroup;
        var category = catalog.TuneGroupFilterSelectedCategory;
        FindFirst<TuneCategoryWidgetController>(includeInactive: true)?.UpdateDisplayText(GroupDisplayName(group), CategoryDisplayName(group, category));
    }

    public override IEnumerator Appear(Panel fromWhere, Panel toWhere)
    {
        var catalog = Catalog;
        if (catalog is not null) focusedTuneCategoryGroup = catalog.TuneGroupFilterSelectedCategoryGroup;
        ConstructCategoryGroupList();
        ConstructCategoryList();
        if (sortDropdown is not null)
        {
            sortDropdown.SetValueWithoutNotify((int)ZrSortFilterParameter.ParameterInUse.sortType);
            sortDropdown.RefreshShownValue();
            if (!soundAttached && dropdownSoundAction is not null) { sortDropdown.OnValueChanged.AddListener(dropdownSoundAction); soundAttached = true; }
        }
        if (fromWhere == Panel.TuneSelect && toWhere == Panel.TuneCategory && tuneCategoryTransitFromTuneSelectionAnimation is not null)
            yield return tuneCategoryTransitFromTuneSelectionAnimation.StartSequence(tuneCategoryTransitFromTuneSelectionAnimation.EntryTransition());
        else
        {
            // Only the morph from the grid fades the list in; any other way in shows it at rest.
            tuneCategoryTransitFromTuneSelectionAnimation?.ShowSelectorAtRest();
            yield return null;
        }
    }

    public override IEnumerator Dismiss(Panel fromWhere, Panel toWhere)
    {
        if (sortDropdown is not null && soundAttached && dropdownSoundAction is not null)
        {
            sortDropdown.OnValueChanged.RemoveListener(dropdownSoundAction);
            soundAttached = false;
        }
        if (fromWhere == Panel.TuneCategory && toWhere == Panel.TuneSelect && tuneCategoryTransitFromTuneSelectionAnimation is not null)
            yield return tuneCategoryTransitFromTuneSelectionAnimation.StartSequence(tuneCategoryTransitFromTuneSelectionAnimation.ExitTransition());
        else
            yield return null;
    }

    /// <summary>The panel's own way to the charts: back when it was opened from the grid, else forward to it.</summary>
    public void ShowCharts()
    {
        var nav = ZrMainMenuNavigation.Find();
        if (nav is null) return;
        var history = nav.PanelHirachyTracker;
        if (history.Count >= 2 && history.Last!.Previous!.Value == Panel.TuneSelect) nav.GoBackToPreviousPanel();
        else nav.GotoPanel(Panel.TuneSelect);
    }
}

public class TuneCategoryGroupListController : ZrUIPoolingList<KeyValuePair<string, string>, TuneCategoryGroupListButtonItemController> { }

public class TuneCategoryGroupListButtonItemController : ZrUIPoolingListCell<KeyValuePair<string, string>>
{
    public Text? nameLabel;
    public Toggle? toggle;
    public SoundActionWrapper? clickSound;
    public string categoryGroup = "";
    public TuneCategoryPanelController? panel;
    private bool listening;

    public override void UpdateInformation(int index, KeyValuePair<string, string> data)
    {
        if (nameLabel is not null) nameLabel.Content = data.Value;
        categoryGroup = data.Key;
        var selected = ZrFileSystemManager.Instance.Alive() ? ZrFileSystemManager.Instance!.TuneGroupFilterSelectedCategoryGroup : null;
        if (toggle is not null)
        {
            toggle.SetIsOnWithoutNotify(string.CompareOrdinal(data.Key, selected) == 0);
            SetTextTransparency(toggle.IsOn);
            // Once: a listener added on every fill would run once more per fill.
            if (!listening) { toggle.OnValueChanged.AddListener(SetTuneCategoryGroup); toggle.OnValueChanged.AddListener(SetTextTransparency); listening = true; }
        }
    }

    public void SetTuneCategoryGroup(bool toggleIsOn)
    {
        if (!toggleIsOn) return;
        (panel ?? FindFirst<TuneCategoryPanelController>(includeInactive: true))?.SetTuneFilterCategoryGroup(categoryGroup);
        clickSound?.Play();
    }

    public void SetTextTransparency(bool toggleIsOn)
    {
        if (nameLabel is not null) nameLabel.Color = nameLabel.Color.WithAlpha(toggleIsOn ? 1f : 0.5f);
    }
}

public class TuneCategoryListController : ZrUIPoolingList<TuneCategoryPanelController.CategoryButtonData, TuneCategoryListItemButtonController>
{
    public ToggleGroup? toggleGroup;
    public ScrollRect? scrollRect;
    public RectTransform? contentRect;
    public System.Numerics.Vector2 animationEntryPoint = new(0, -100);

    public new void UpdateList(IReadOnlyCollection<TuneCategoryPanelController.CategoryButtonData> dataCollection)
    {
        if (scrollRect is not null) scrollRect.Content = null;
        if (toggleGroup is not null) toggleGroup.AllowSwitchOff = true;
        // The fill sets every toggle; with the handlers off it changes no filter and plays nothing.
        foreach (var cell in listCellPool) cell.RemoveRegisteredListeners();
        var content = contentRect?.GameObject;
        var group = content?.GetComponent<CanvasGroup>();
        if (group is not null) group.Alpha = 0;
        if (contentRect is not null) contentRect.AnchoredPosition = animationEntryPoint;
        base.UpdateList(dataCollection);
        if (toggleGroup is not null) toggleGroup.AllowSwitchOff = false;
        foreach (var cell in listCellPool) cell.RegisterListeners();
        if (content is null) return;
        Tweens.Stop(content);
        Tweens.Value(content, animationEntryPoint, System.Numerics.Vector2.Zero, 0.5f).SetEase(EaseType.EaseOutQuart)
            .OnUpdate("HandleSelfAnchoredPositionUpdate").OnComplete(RestoreScrollRectContent);
        Tweens.Value(content, 0f, 1f, 0.5f).SetEase(EaseType.EaseOutQuart).OnUpdate("HandleCanvasGroupAlphaUpdate");
    }

    public void RestoreScrollRectContent()
    {
        if (scrollRect is not null && contentRect is not null) scrollRect.Content = contentRect;
    }
}

public class TuneCategoryListItemButtonController : ZrUIPoolingListCell<TuneCategoryPanelController.CategoryButtonData>
{
    /// <summary>The middle band of a picture that is not the button's own: its text is drawn over it.</summary>
    public static readonly Rect SharedPictureUv = new(0, 0.33333334f, 1, 0.33333334f);
    public static readonly Rect WholePictureUv = new(0, 0, 1, 1);
    public static readonly Color SharedPictureTint = new(0.5f, 0.5f, 0.5f, 1);

    public Text? displayText;
    public Image? displayImage;
    public Toggle? toggle;
    public TuneCategoryListItemButtonToggleAnimation? toggleAnimation;
    public SoundActionWrapper? clickSound;
    public TuneCategoryPanelController.CategoryButtonData categoryData;
    public TuneCategoryPanelController? panel;
    public Rect uvRect = WholePictureUv;
    private Action<bool>? toggleActions;
    private string? requestedPath;
    private bool registered;

    private Action<bool> ToggleActions
    {
        get
        {
            if (toggleActions is null)
            {
                toggleActions = SelectTuneCategory;
                if (toggleAnimation is not null) toggleActions += toggleAnimation.AnimatedToggle;
            }
            return toggleActions;
        }
    }

    public override void UpdateInformation(int index, TuneCategoryPanelController.CategoryButtonData data)
    {
        categoryData = data;
        if (displayText is not null)
        {
            displayText.Content = data.name ?? "";
            displayText.Enabled = !data.isGraphicDedicated;
        }
        uvRect = data.isGraphicDedicated ? WholePictureUv : SharedPictureUv;
        if (displayImage is not null)
        {
            displayImage.Color = data.isGraphicDedicated ? Color.White : SharedPictureTint;
            displayImage.Sprite = null;
        }
        requestedPath = data.graphicPath;
        if (!string.IsNullOrEmpty(data.graphicPath)) ZrAssetManager.LoadResourceAsync<Texture2D>(data.graphicPath, ApplyPicture);
        var catalog = ZrFileSystemManager.Instance.Alive() ? ZrFileSystemManager.Instance : null;
        bool on = catalog is not null && data.category == catalog.TuneGroupFilterSelectedCategory && data.group == catalog.TuneGroupFilterSelectedCategoryGroup;
        if (toggle is not null) toggle.IsOn = on;
        toggleAnimation?.Toggle(on);
    }

    private void ApplyPicture(string path, Texture2D? texture)
    {
        if (path != requestedPath || texture is null || !displayImage.Alive()) return;
        // The rectangle counts up from the picture's bottom edge; texture rows count down from its top.
        var region = new Rect(uvRect.x * texture.Width, (1 - uvRect.y - uvRect.height) * texture.Height, uvRect.width * texture.Width, uvRect.height * texture.Height);
        displayImage!.Sprite = new Sprite(texture, region);
    }

    public void SelectTuneCategory(bool toggleIsOn)
    {
        if (toggleIsOn) (panel ?? FindFirst<TuneCategoryPanelController>(includeInactive: true))?.SetTuneFilterCategory(categoryData.category);
        clickSound?.Play();
    }

    public void RegisterListeners()
    {
        if (registered || toggle is null) return;
        toggle.OnValueChanged.AddListener(ToggleActions);
        registered = true;
    }

    public void RemoveRegisteredListeners()
    {
        if (!registered || toggle is null) return;
        toggle.OnValueChanged.RemoveListener(ToggleActions);
        registered = false;
    }
}

/// <summary>The check mark of a category button.</summary>
public class TuneCategoryListItemButtonToggleAnimation : Behaviour
{
    public static readonly System.Numerics.Vector2 OnSize = new(16, 16);
    public RectTransform? toggleGraphicTranform;
    /// <summary>The mark's size when on (16 × 16 at the reference scale; a scene may scale it).</summary>
    public System.Numerics.Vector2 onSize = OnSize;

    public void Toggle(bool isOn)
    {
        if (toggleGraphicTranform is null) return;
        Tweens.Stop(toggleGraphicTranform.GameObject);
        if (isOn)
        {
            toggleGraphicTranform.SizeDelta = onSize;
            toggleGraphicTranform.GameObject.SetActive(true);
        }
        else
        {
            toggleGraphicTranform.GameObject.SetActive(false);
            toggleGraphicTranform.SizeDelta = System.Numerics.Vector2.Zero;
        }
    }

    public void AnimatedToggle(bool isOn)
    {
        if (toggleGraphicTranform is null) return;
        var go = toggleGraphicTranform.GameObject;
        Tweens.Stop(go);
        if (isOn)
        {
            go.SetActive(true);
            Tweens.Value(go, toggleGraphicTranform.SizeDelta, onSize, 0.25f).SetEase(EaseType.EaseOutBack).OnUpdate("HandleSelfSizeDeltaUpdate");
        }
        else
        {
            Tweens.Value(go, toggleGraphicTranform.SizeDelta, System.Numerics.Vector2.Zero, 0.25f).SetEase(EaseType.EaseOutCubic)
                .OnUpdate("HandleSelfSizeDeltaUpdate").OnComplete("DisableSelf");
        }
    }
}
