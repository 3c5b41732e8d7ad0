using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tween;
using Engine.UI;
using Zr.Menu;
using Zr.Presentation;
using Panel = Zr.Menu.ZrPanelController.Panel;

namespace Zr.Selection;

/// <summary>The small label on the tune grid naming the selected category group and category; a tap opens the category panel.</summary>
public class TuneCategoryWidgetController : Behaviour
{
    public Button? button;
    public Text? groupName;
    public Text? categoryName;

    /// <summary>Shows the catalog's selection whenever the grid comes up (the category panel holds the names).</summary>
    protected override void OnEnable() => FindFirst<TuneCategoryPanelController>(includeInactive: true)?.UpdateWidgetText();

    public void UpdateDisplayText(string group, string category)
    {
        if (groupName is not null) groupName.Content = group;
        if (categoryName is not null) categoryName.Content = category;
    }

    public void DisableInteraction() { if (button is not null) button.Interactable = false; }

    public void EnableInteraction() { if (button is not null) button.Interactable = true; }

    public static readonly Vector2 HangerSize = new(760, 72);

    /// <summary>
    /// Builds the widget in a hanger of its own at the top left of <paramref name="panelRoot"/> (the tune grid's
    /// panel). The widget fills its hanger: size delta and position (0, 0) mean "exactly the hanger".
    /// </summary>
    public static TuneCategoryWidgetController Build(GameObject panelRoot)
    {
        var hanger = ZrMenuUIBuilder.Rect("Category Widget Hanger", panelRoot, new Vector2(0, 1), new Vector2(30, -12), HangerSize, new Vector2(0, 1));
        var widget = ZrMenuUIBuilder.Stretched("Category Widget", hanger);
        var background = ZrMenuUIBuilder.Fill(widget, ZrMenuUIBuilder.ButtonColor, raycast: true);
        ZrMenuUIBuilder.Animated(widget);
        var mask = widget.AddComponent<RectMask>();
        _ = mask;
        var groupGo = ZrMenuUIBuilder.Stretched("Group", widget, 24, 0, 0, 0);
        var groupRect = groupGo.Rect()!;
        groupRect.AnchorMax = new Vector2(0.45f, 1);
        var group = ZrMenuUIBuilder.Label(groupGo, "", 32, TextAnchor.MiddleLeft, color: ZrMenuUIBuilder.DimTextColor, localized: false);
        var categoryGo = ZrMenuUIBuilder.Stretched("Category", widget, 0, 0, 24, 0);
        var categoryRect = categoryGo.Rect()!;
        categoryRect.AnchorMin = new Vector2(0.45f, 0);
        var category = ZrMenuUIBuilder.Label(categoryGo, "", 38, TextAnchor.MiddleRight, bold: true, color: ZrMenuUIBuilder.AccentColor, localized: false);
        var btn = widget.AddComponent<Button>(b => b.TargetGraphic = background);
        var controller = widget.AddComponent<TuneCategoryWidgetController>(w =>
        {
            w.button = btn;
            w.groupName = group;
            w.categoryName = category;
        });
        btn.OnClick.AddListener(() => ZrMainMenuNavigation.Find()?.GotoTuneCategoryPanel());
        return controller;
    }
}

/// <summary>
/// The morph between the tune grid and the category panel: the grid fades, its category widget moves into the
/// category panel's header and grows to fill it, and the category list rises in; leaving plays it backwards.
/// </summary>
public class TuneCategoryTransitFromTuneSelectionAnimation : Behaviour
{
    public RectTransform? thisRectTransform;
    public ZrPanelController? tuneSelectPanel;
    public RectTransform? tuneSelectPanelRect;
    public RectTransform? categoryTooltipRectTransform;
    public GameObject? originalCategoryTooltipHanger;
    public GameObject? thisCategoryTooltipHanger;
    public RectTransform? categorySelectorRectTransform;
    public CanvasGroup? categorySelectorCanvasGroup;

    public Vector2 thisOriginalAnchoredPosition;
    public Vector2 categorySelectorOriginalPosition;
    public Vector2 categorySelectorEntryPosition;
    public Vector2 categoryTooltipTransitionalAnchoredPosition;
    public Vector2 categoryTooltipTransitionalSizeDelta;

    private TuneCategoryWidgetController? widget;

    protected override void OnCreate()
    {
        if (thisRectTransform is not null) thisOriginalAnchoredPosition = thisRectTransform.AnchoredPosition;
        if (categorySelectorRectTransform is not null)
        {
            categorySelectorOriginalPosition = categorySelectorRectTransform.AnchoredPosition;
            categorySelectorEntryPosition = categorySelectorOriginalPosition + new Vector2(0, 25);
        }
        if (categorySelectorCanvasGroup is not null) categorySelectorCanvasGroup.Alpha = 0;
    }

    /// <summary>The grid and its widget are looked up when first needed: they belong to another panel.</summary>
    private void FindPartners()
    {
        if (!tuneSelectPanel.Alive())
        {
            var nav = ZrMainMenuNavigation.Find();
            if (nav is not null && nav.Panels.TryGetValue(Panel.TuneSelect, out var grid)) tuneSelectPanel = grid;
        }
        if (tuneSelectPanelRect is null && tuneSelectPanel.Alive()) tuneSelectPanelRect = tuneSelectPanel!.GameObject.Rect();
        if (!widget.Alive()) widget = FindFirst<TuneCategoryWidgetController>(includeInactive: true);
        if (widget.Alive())
        {
            categoryTooltipRectTransform = widget!.GameObject.Rect();
            if (widget.GameObject.Parent != thisCategoryTooltipHanger) originalCategoryTooltipHanger = widget.GameObject.Parent;
        }
    }

    private static void Tween(GameObject? go, Vector2 from, Vector2 to, float duration, EaseType ease, string receiver)
    {
        if (go is null) return;
        Tweens.Value(go, from, to, duration).SetEase(ease).OnUpdate(receiver);
    }

    private static void Fade(GameObject? go, float from, float to, float duration, EaseType ease)
    {
        if (go is null) return;
        Tweens.Value(go, from, to, duration).SetEase(ease).OnUpdate("HandleCanvasGroupAlphaUpdate");
    }

    /// <summary>The category list where the morph leaves it: in place and opaque (it starts and exits faded out).</summary>
    public void ShowSelectorAtRest()
    {
        if (categorySelectorRectTransform is not null)
        {
            Tweens.Stop(categorySelectorRectTransform.GameObject);
            categorySelectorRectTransform.AnchoredPosition = categorySelectorOriginalPosition;
        }
        if (categorySelectorCanvasGroup is not null) categorySelectorCanvasGroup.Alpha = 1;
    }

    public IEnumerator EntryTransition()
    {
        FindPartners();
        widget?.DisableInteraction();
        if (thisRectTransform is not null)
        {
            thisRectTransform.AnchoredPosition = Vector2.Zero;
            if (thisRectTransform.GameObject.GetComponent<CanvasGroup>() is { } own) own.Alpha = 1;
        }
        var tooltip = categoryTooltipRectTransform;
        if (tooltip is not null && thisCategoryTooltipHanger is not null)
            tooltip.GameObject.SetParent(thisCategoryTooltipHanger, worldPositionStays: true);
        Fade(tuneSelectPanelRect?.GameObject, 1, 0, 0.3f, EaseType.EaseInQuart);
        if (tooltip is not null)
        {
            categoryTooltipTransitionalSizeDelta = tooltip.SizeDelta;
            categoryTooltipTransitionalAnchoredPosition = tooltip.AnchoredPosition;
            Tweens.Stop(tooltip.GameObject);
            Tween(tooltip.GameObject, tooltip.SizeDelta, Vector2.Zero, 0.5f, EaseType.EaseInOutQuart, "HandleSelfSizeDeltaUpdate");
            Tween(tooltip.GameObject, tooltip.AnchoredPosition, Vector2.Zero, 0.5f, EaseType.EaseInOutQuart, "HandleSelfAnchoredPositionUpdate");
        }
        yield return Wait.Seconds(0.3);
        Fade(categorySelectorRectTransform?.GameObject, 0, 1, 0.3f, EaseType.EaseOutQuart);
        Tween(categorySelectorRectTransform?.GameObject, categorySelectorEntryPosition, categorySelectorOriginalPosition, 0.3f, EaseType.EaseOutQuart, "HandleSelfAnchoredPositionUpdate");
        yield return Wait.Seconds(0.25);
        if (tuneSelectPanelRect is not null) tuneSelectPanelRect.AnchoredPosition = thisOriginalAnchoredPosition;
    }

    public IEnumerator ExitTransition()
    {
        FindPartners();
        if (tuneSelectPanelRect is not null) tuneSelectPanelRect.AnchoredPosition = Vector2.Zero;
        Fade(categorySelectorRectTransform?.GameObject, 1, 0, 0.3f, EaseType.EaseInQuart);
        Tween(categorySelectorRectTransform?.GameObject, categorySelectorOriginalPosition, categorySelectorEntryPosition, 0.3f, EaseType.EaseInQuart, "HandleSelfAnchoredPositionUpdate");
        var tooltip = categoryTooltipRectTransform;
        bool morphed = tooltip is not null && tooltip.GameObject.Parent == thisCategoryTooltipHanger;
        if (morphed)
        {
            Tweens.Stop(tooltip!.GameObject);
            Tween(tooltip.GameObject, Vector2.Zero, categoryTooltipTransitionalSizeDelta, 0.5f, EaseType.EaseInOutQuart, "HandleSelfSizeDeltaUpdate");
            Tween(tooltip.GameObject, Vector2.Zero, categoryTooltipTransitionalAnchoredPosition, 0.5f, EaseType.EaseInOutQuart, "HandleSelfAnchoredPositionUpdate");
        }
        yield return Wait.Seconds(0.1);
        Fade(tuneSelectPanelRect?.GameObject, 0, 1, 0.4f, EaseType.EaseInQuart);
        yield return Wait.Seconds(0.45);
        if (tooltip is not null && originalCategoryTooltipHanger is not null)
        {
            tooltip.GameObject.SetParent(originalCategoryTooltipHanger);
            Tweens.Stop(tooltip.GameObject);
            tooltip.SizeDelta = Vector2.Zero;
            tooltip.AnchoredPosition = Vector2.Zero;
        }
        if (thisRectTransform is not null) thisRectTransform.AnchoredPosition = thisOriginalAnchoredPosition;
        widget?.EnableInteraction();
    }
}
