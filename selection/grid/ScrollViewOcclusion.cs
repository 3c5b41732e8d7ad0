using System.Numerics;
using Engine;
using Engine.UI;

namespace Zr.Selection;

/// <summary>
/// Switches off the cells of a scroll view that lie outside its visible part plus one cell. After a fill the
/// owner enables the content's layout for one frame (<see cref="EnableGridComponents"/>, <see cref="RefreshGridStatus"/>),
/// then disables it (<see cref="DisableGridComponents"/>) so the cells keep their places while some are
/// inactive; from then on every scroll movement re-decides which cells are active.
/// </summary>
public class ScrollViewOcclusion : Behaviour
{
    public bool InitByUser;
    public ScrollRect? scrollRect;
    public ContentSizeFitter? fitter;
    public VerticalLayoutGroup? verticalLayout;
    public HorizontalLayoutGroup? horizontalLayout;
    public GridLayoutGroup? gridLayout;
    public bool _isVertical;
    public bool _isHorizontal;
    public float _disableMarginX;
    public float _disableMarginY;
    public bool hasDisabledGridComponents;
    public readonly List<RectTransform> items = new();

    private bool listening;
    // Item pivots in the content's space, taken once the layout has placed them (it is off until the next fill).
    private readonly List<Vector2> itemPositions = new();
    private bool positionsValid;
    private readonly Action<Vector2> onScroll;

    public ScrollViewOcclusion() => onScroll = OnScroll;

    protected override void OnCreate()
    {
        if (!InitByUser) Init();
    }

    protected override void OnDestroy() => StopListening();

    public void Init()
    {
        var scroll = GetComponent<ScrollRect>();
        if (scroll is null)
        {
            Log.Error($"ScrollViewOcclusion on \"{GameObject.Name}\" needs a scroll view on the same object.");
            return;
        }
        scrollRect = scroll;
        _isHorizontal = scroll.Horizontal;
        _isVertical = scroll.Vertical;
        if (scroll.Content is { } content)
        {
            var go = content.GameObject;
            verticalLayout = go.GetComponent<VerticalLayoutGroup>();
            horizontalLayout = go.GetComponent<HorizontalLayoutGroup>();
            gridLayout = go.GetComponent<GridLayoutGroup>();
            fitter = go.GetComponent<ContentSizeFitter>();
        }
    }

    private RectTransform? ViewRect => scrollRect is null ? null : (RectTransform)scrollRect.Transform;

    public void RefreshGridStatus()
    {
        items.Clear();
        positionsValid = false;
        var content = scrollRect?.Content;
        if (content is null) return;
        foreach (var child in content.GameObject.Children)
            if (child.ActiveInHierarchy && child.Transform is RectTransform rt) items.Add(rt);
        if (items.Count == 0) return;
        var view = ViewRect!.rect;
        var first = items[0].rect;
        if (_isVertical) _disableMarginY = view.height * 0.5f + first.height;
        if (_isHorizontal) _disableMarginX = view.width * 0.5f + first.width;
    }

    public void EnableGridComponents()
    {
        positionsValid = false;
        SetLayoutEnabled(true);
        hasDisabledGridComponents = false;
        StopListening();
    }

    public void DisableGridComponents()
    {
        SetLayoutEnabled(false);
        hasDisabledGridComponents = true;
        if (!listening && scrollRect is not null)
        {
            scrollRect.OnValueChanged.AddListener(onScroll);
            listening = true;
        }
    }

    private void SetLayoutEnabled(bool enabled)
    {
        if (verticalLayout is not null) verticalLayout.Enabled = enabled;
        if (horizontalLayout is not null) horizontalLayout.Enabled = enabled;
        if (gridLayout is not null) gridLayout.Enabled = enabled;
        if (fitter is not null) fitter.Enabled = enabled;
    }

    private void StopListening()
    {
        if (!listening || scrollRect is null) return;
        scrollRect.OnValueChanged.RemoveListener(onScroll);
        listening = false;
    }

    public void OnScroll(Vector2 position) => UpdateChildren();

    /// <summary>Activates exactly the items whose position lies within the margins on every scrolling axis (the margin itself counts as visible).</summary>
    public void UpdateChildren()
    {
        var view = ViewRect;
        var content = scrollRect?.Content;
        if (view is null || items.Count == 0) return;
        Matrix3x2.Invert(view.CanvasMatrix, out var toView);
        // Items under the content move only with it while the layout is off: one matrix for all of them.
        var cached = hasDisabledGridComponents && content is not null;
        if (cached && !positionsValid)
        {
            itemPositions.Clear();
            foreach (var item in items) itemPositions.Add(item.Parent == content ? item.LocalPosition2D : content!.CanvasToLocal(item.LocalToCanvas(Vector2.Zero)));
            positionsValid = true;
        }
        var contentToView = cached ? content!.CanvasMatrix * toView : Matrix3x2.Identity;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!item.GameObject.IsAlive) continue;
            var p = cached ? Vector2.Transform(itemPositions[i], contentToView) : Vector2.Transform(item.LocalToCanvas(Vector2.Zero), toView);
            var visible = (!_isVertical || MathF.Abs(p.Y) <= _disableMarginY) && (!_isHorizontal || MathF.Abs(p.X) <= _disableMarginX);
            if (item.GameObject.ActiveSelf != visible) item.GameObject.SetActive(visible);
        }
    }
}
