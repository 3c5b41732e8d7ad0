using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A horizontal list of pages one viewport wide on a <see cref="ScrollRect"/>: the view settles on a page
/// after a drag (a quick swipe moves one page), <see cref="GoToScreen"/> moves to a page, and
/// <see cref="OnPageChanged"/> reports the page the view now shows. Moves in unscaled time.
/// </summary>
public sealed class HorizontalScrollSnap : Behaviour, IBeginDragHandler, IEndDragHandler
{
    private readonly List<GameObject> pages = new();
    private int currentPage;
    private bool lerping;
    private float target;
    private float dragStartX;

    public ScrollRect? ScrollRect { get; set; }
    public UIEvent<int> OnPageChanged { get; } = new();
    /// <summary>Fraction of the remaining distance closed per second (exponential approach).</summary>
    public float TransitionSpeed { get; set; } = 7.5f;
    /// <summary>Release speed (canvas units per second) above which a swipe moves to the next page.</summary>
    public float SwipeVelocityThreshold { get; set; } = 200f;

    public int CurrentPage => currentPage;
    public int PageCount => pages.Count;
    public IReadOnlyList<GameObject> Pages => pages;

    private RectTransform? Content => ScrollRect?.Content;
    private float PageWidth => ((ScrollRect?.Viewport) ?? (RectTransform)Transform).Size.X;

    protected override void OnCreate()
    {
        ScrollRect ??= GameObject.GetComponent<ScrollRect>();
        if (ScrollRect is null) { Log.Error($"HorizontalScrollSnap on '{GameObject.Name}' needs a ScrollRect."); return; }
        ScrollRect.Horizontal = true;
        ScrollRect.Vertical = false;
        if (Content is { } c)
            foreach (var child in c.GameObject.Children) pages.Add(child);
        ArrangePages();
    }

    /// <summary>Appends a page (re-parented under the content).</summary>
    public void AddChild(GameObject page)
    {
        if (Content is null) return;
        page.SetParent(Content.GameObject);
        page.SetAsLastSibling();
        pages.Add(page);
        ArrangePages();
    }

    /// <summary>Takes a page out of the list and returns it, detached (a scene root); null for a bad index.</summary>
    public GameObject? RemoveChild(int index)
    {
        if (index < 0 || index >= pages.Count) return null;
        var page = pages[index];
        pages.RemoveAt(index);
        if (page.IsAlive) page.SetParent(null);
        ArrangePages();
        if (currentPage >= pages.Count) currentPage = Math.Max(0, pages.Count - 1);
        GoToScreen(currentPage, immediate: true);
        return page;
    }

    public GameObject? RemoveFirstPage() => RemoveChild(0);

    /// <summary>Removes every page, returning them detached.</summary>
    public List<GameObject> RemoveAllChildren()
    {
        var removed = new List<GameObject>();
        while (pages.Count > 0) removed.Add(RemoveChild(0)!);
        return removed;
    }

    private void ArrangePages()
    {
        var content = Content;
        if (content is null) return;
        pages.RemoveAll(p => !p.IsAlive);
        var w = PageWidth;
        var h = ((ScrollRect?.Viewport) ?? (RectTransform)Transform).Size.Y;
        content.AnchorMin = new Vector2(0, 0.5f);
        content.AnchorMax = new Vector2(0, 0.5f);
        content.Pivot = new Vector2(0, 0.5f);
        content.SizeDelta = new Vector2(w * pages.Count, h);
        for (int i = 0; i < pages.Count; i++)
        {
            if (pages[i].Transform is not RectTransform rt) continue;
            rt.AnchorMin = new Vector2(0, 0.5f);
            rt.AnchorMax = new Vector2(0, 0.5f);
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = new Vector2(w, h);
            rt.AnchoredPosition = new Vector2(w * (i + 0.5f), 0);
        }
    }

    /// <summary>Moves to a page (clamped); immediate jumps there in this frame.</summary>
    public void GoToScreen(int page, bool immediate = false)
    {
        var content = Content;
        if (content is null || pages.Count == 0) { SetPage(0); return; }
        page = Math.Clamp(page, 0, pages.Count - 1);
        ArrangePages();
        target = -page * PageWidth;
        ScrollRect?.StopMovement();
        if (immediate)
        {
            content.AnchoredPosition = new Vector2(target, content.AnchoredPosition.Y);
            lerping = false;
        }
        else lerping = true;
        SetPage(page);
    }

    public void NextScreen() => GoToScreen(currentPage + 1);
    public void PreviousScreen() => GoToScreen(currentPage - 1);

    private void SetPage(int page)
    {
        if (page == currentPage) return;
        currentPage = page;
        OnPageChanged.Invoke(page);
    }

    private int NearestPage()
    {
        var w = PageWidth;
        if (Content is null || w <= 0 || pages.Count == 0) return 0;
        return Math.Clamp((int)MathF.Round(-Content.AnchoredPosition.X / w), 0, pages.Count - 1);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        lerping = false;
        dragStartX = Content?.AnchoredPosition.X ?? 0;
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (Content is null || ScrollRect is null) return;
        var page = NearestPage();
        var vx = ScrollRect.Velocity.X;
        var moved = Content.AnchoredPosition.X - dragStartX;
        if (page == currentPage && MathF.Abs(vx) > SwipeVelocityThreshold)
            page = currentPage + (vx < 0 ? 1 : -1);
        else if (page == currentPage && MathF.Abs(moved) > PageWidth * 0.25f)
            page = currentPage + (moved < 0 ? 1 : -1);
        GoToScreen(page);
    }

    protected override void OnUpdate()
    {
        var content = Content;
        if (content is null || ScrollRect is null) return;
        if (!lerping)
        {
            if (ScrollRect.IsDragging) SetPage(NearestPage());
            return;
        }
        ScrollRect.StopMovement();
        var dt = (float)EngineRuntime.Require().Time.UnscaledDeltaTime;
        var p = content.AnchoredPosition;
        var k = 1 - MathF.Exp(-TransitionSpeed * dt);
        p.X += (target - p.X) * k;
        if (MathF.Abs(target - p.X) < 0.25f) { p.X = target; lerping = false; }
        content.AnchoredPosition = p;
    }
}
