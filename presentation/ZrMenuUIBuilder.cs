using System.Numerics;
using Engine;
using Engine.UI;
using Zr.Locale;

namespace Zr.Presentation;

/// <summary>
/// Builders for the menu's panels, so every panel is made the same way: captions are phrase keys shown through
/// <see cref="LocalizedText"/>, moving objects carry a canvas group and the tween receivers, and sizes are canvas
/// units (the screen is 1536 tall).
/// </summary>
public static class ZrMenuUIBuilder
{
    public static readonly Color PanelColor = new(0.05f, 0.06f, 0.1f, 0.82f);
    public static readonly Color BarColor = new(0.03f, 0.04f, 0.07f, 0.92f);
    public static readonly Color ButtonColor = new(0.16f, 0.2f, 0.3f, 0.95f);
    public static readonly Color AccentColor = new(0.45f, 0.85f, 1f, 1f);
    public static readonly Color TextColor = Color.White;
    public static readonly Color DimTextColor = new(0.78f, 0.8f, 0.86f, 1f);

    /// <summary>Height of the upper and the bottom bar; the bars slide by this much (and a little more) to hide.</summary>
    public const float BarHeight = 200f;

    public static GameObject Rect(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        ZrUIBuilder.Rect(name, parent, anchor, position, size, pivot);

    public static GameObject FullScreen(string name, GameObject parent) => ZrUIBuilder.FullScreen(name, parent);

    /// <summary>A rectangle stretched over its parent with the given insets.</summary>
    public static GameObject Stretched(string name, GameObject parent, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var go = new GameObject(name, new RectTransform(), parent);
        go.Rect()!.Stretch(left, bottom, right, top);
        return go;
    }

    public static Image Fill(GameObject go, Color color, bool raycast = false) => ZrUIBuilder.Image(go, color, raycast: raycast);

    /// <summary>A text label; with a phrase key the label follows the current language (the text given is the fallback).</summary>
    public static Text Label(GameObject go, string phraseOrText, float size, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false,
        Color? color = null, bool localized = true, bool wrap = false)
    {
        var text = ZrUIBuilder.Text(go, phraseOrText, size, alignment, bold, color);
        text.Wrap = wrap;
        if (localized) go.AddComponent<LocalizedText>(l => { l.PhraseName = phraseOrText; l.FallbackText = phraseOrText; });
        return text;
    }

    /// <summary>Makes an object movable and fadable by the menu animations: a canvas group and the UI tween receivers.</summary>
    public static CanvasGroup Animated(GameObject go, float alpha = 1f)
    {
        var group = go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();
        group.Alpha = alpha;
        if (go.GetComponent<TweenCallbackMod_UI>() is null) go.AddComponent<TweenCallbackMod_UI>();
        return group;
    }

    /// <summary>
    /// A menu panel's root: the area between the two bars, starting off screen below. Its object's
    /// name is the panel title, translated through <paramref name="titlePhrase"/>.
    /// </summary>
    public static GameObject Panel(GameObject parent, string titlePhrase, bool background = true)
    {
        var go = Stretched(titlePhrase, parent, 0, BarHeight, 0, BarHeight);
        if (background) Fill(go, PanelColor);
        Animated(go);
        go.Rect()!.AnchoredPosition = new Vector2(0, -1536);
        go.AddComponent<LocalizedObjectName>(l => { l.PhraseName = titlePhrase; l.FallbackString = titlePhrase; });
        return go;
    }

    /// <summary>A bar along the top or the bottom edge of the screen.</summary>
    public static GameObject Bar(string name, GameObject parent, bool top)
    {
        var go = new GameObject(name, new RectTransform(), parent);
        var rect = go.Rect()!;
        rect.AnchorMin = new Vector2(0, top ? 1 : 0);
        rect.AnchorMax = new Vector2(1, top ? 1 : 0);
        rect.Pivot = new Vector2(0.5f, top ? 1 : 0);
        rect.SizeDelta = new Vector2(0, BarHeight);
        Fill(go, BarColor, raycast: true);
        Animated(go);
        return go;
    }

    /// <summary>A button with a caption; <paramref name="onClick"/> is added as its listener when given.</summary>
    public static Button Button(GameObject parent, string name, string captionPhrase, Vector2 position, Vector2 size,
        Action? onClick = null, Vector2? anchor = null, float fontSize = 52, bool localized = true)
    {
        var go = Rect(name, parent, anchor ?? new Vector2(0.5f, 0.5f), position, size);
        var image = Fill(go, ButtonColor, raycast: true);
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        var caption = Stretched("Caption", go, 24, 0, 24, 0);
        Label(caption, captionPhrase, fontSize, TextAnchor.MiddleCenter, bold: true, localized: localized);
        if (onClick is not null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A labelled switch: a box with a check mark and a caption to its right.</summary>
    public static Toggle Toggle(GameObject parent, string name, string captionPhrase, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var go = Rect(name, parent, anchor ?? new Vector2(0.5f, 0.5f), position, size);
        var hit = Fill(go, new Color(0, 0, 0, 0.01f), raycast: true);
        var box = Rect("Box", go, new Vector2(0, 0.5f), new Vector2(size.Y * 0.5f, 0), new Vector2(size.Y * 0.7f, size.Y * 0.7f));
        var boxImage = Fill(box, ButtonColor);
        var check = Rect("Check", box, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size.Y * 0.45f, size.Y * 0.45f));
        var checkImage = Fill(check, AccentColor);
        var caption = Stretched("Caption", go, size.Y, 0, 0, 0);
        Label(caption, captionPhrase, size.Y * 0.4f, TextAnchor.MiddleLeft);
        return go.AddComponent<Toggle>(t =>
        {
            t.TargetGraphic = boxImage;
            t.Graphic = checkImage;
            _ = hit;
        });
    }

    /// <summary>
    /// A vertical scroll list: a masked viewport over a content rectangle that grows with its children, laid
    /// out by a vertical layout. Returns the scroll view and the content parent.
    /// </summary>
    /// <remarks>
    /// With <paramref name="scrollbar"/> a slim bar along the right edge (outside the mask) shows where the view is
    /// and that there is more to see; it is hidden while everything fits.
    /// </remarks>
    public static (ScrollRect Scroll, GameObject Content) ScrollList(GameObject parent, string name, float spacing = 16, float padding = 24,
        bool scrollbar = false)
    {
        var view = Stretched(name, parent, 0, 0, scrollbar ? ScrollbarGutter : 0, 0);
        var bar = scrollbar ? VerticalScrollbar(parent, name + " Scrollbar") : null;
        var (scroll, content) = VerticalScroll(view, c => c.AddComponent<VerticalLayoutGroup>(l =>
        {
            l.Spacing = spacing;
            l.SetPadding(padding);
            l.ChildControlHeight = true;
            l.ChildForceExpandHeight = false;
        }), bar);
        if (bar is not null) view.AddComponent<ZrScrollbarWhenOverflowing>(c => { c.Scroll = scroll; c.Bar = bar.GameObject; });
        return (scroll, content);
    }

    /// <summary>
    /// Makes <paramref name="view"/> a masked vertical scroll view over a content rectangle at its top that grows
    /// with its children; <paramref name="addLayout"/> gives the content the layout that arranges them.
    /// </summary>
    public static (ScrollRect Scroll, GameObject Content) VerticalScroll(GameObject view, Action<GameObject> addLayout, Scrollbar? bar = null)
    {
        Fill(view, new Color(0, 0, 0, 0.01f), raycast: true);
        view.AddComponent<RectMask>();
        var content = new GameObject("Content", new RectTransform(), view);
        var rect = content.Rect()!;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = Vector2.Zero;
        addLayout(content);
        content.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        var scroll = view.AddComponent<ScrollRect>(s =>
        {
            s.Content = rect;
            s.Viewport = view.Rect();
            s.Horizontal = false;
            s.MovementType = MovementType.Clamped;
            s.VerticalScrollbar = bar;
        });
        return (scroll, content);
    }

    /// <summary>Width kept free at a scroll list's right edge for its scrollbar.</summary>
    public const float ScrollbarGutter = 36f;

    private static Scrollbar VerticalScrollbar(GameObject parent, string name)
    {
        var track = new GameObject(name, new RectTransform(), parent);
        var rect = track.Rect()!;
        rect.AnchorMin = new Vector2(1, 0);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(1, 0.5f);
        rect.SizeDelta = new Vector2(14, 0);
        rect.AnchoredPosition = new Vector2(-(ScrollbarGutter - 14) / 2, 0);
        var trackImage = Fill(track, new Color(1, 1, 1, 0.08f), raycast: true);
        var handle = Stretched("Handle", track);
        Fill(handle, AccentColor.WithAlpha(0.7f));
        return track.AddComponent<Scrollbar>(s =>
        {
            s.HandleRect = handle.Rect();
            s.TargetGraphic = trackImage;
            s.Direction = SliderDirection.BottomToTop;
        });
    }
}

/// <summary>Shows a scroll list's scrollbar only while its content is taller than the view.</summary>
public class ZrScrollbarWhenOverflowing : Behaviour
{
    public ScrollRect? Scroll;
    public GameObject? Bar;

    public static bool Overflows(ScrollRect scroll) =>
        scroll.Content is { } content && (scroll.Viewport ?? (RectTransform)scroll.Transform) is { } view
        && content.rect.height > view.rect.height + 0.5f;

    protected override void OnLateUpdate()
    {
        if (Scroll is null || Bar is null || !Bar.IsAlive) return;
        bool show = Overflows(Scroll);
        if (Bar.ActiveSelf != show) Bar.SetActive(show);
    }
}
