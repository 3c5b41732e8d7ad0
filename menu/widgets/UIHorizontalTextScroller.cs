using System.Numerics;
using Engine;
using Engine.UI;

namespace Zr.UI;

/// <summary>
/// A marquee for a label wider than its frame: it pauses at the start, slides to the end, pauses, slides back
/// and starts over. A label that fits stays put and unclipped. It resets whenever the label's culling state
/// changes and runs only while the label is not culled (a cell scrolled out of view does not animate).
/// </summary>
public class UIHorizontalTextScroller : Behaviour
{
    public Text? text;
    public RectTransform? textTransform;
    public RectTransform? viewportTransform;
    public float pauseDuration = 1.5f;
    public float scrollingSpeedPerSecond = 60f;
    public RectMask? mask;
    public float timer;

    private bool culled;
    private Text? listeningTo;

    protected override void OnCreate()
    {
        mask ??= GetComponent<RectMask>();
        textTransform ??= text?.RectTransform;
        viewportTransform ??= Transform as RectTransform;
        if (text is not null)
        {
            listeningTo = text;
            text.OnCullStateChanged.AddListener(HandleCullStateChanged);
            culled = text.Culled;
        }
    }

    protected override void OnDestroy() => listeningTo?.OnCullStateChanged.RemoveListener(HandleCullStateChanged);

    // A reused label (a pooled cell showing another title) starts from the beginning.
    protected override void OnEnable() => ResetScroll();

    private void HandleCullStateChanged(bool isCulled)
    {
        culled = isCulled;
        ResetScroll();
    }

    public void ResetScroll()
    {
        timer = 0;
        if (textTransform is not null) textTransform.AnchoredPosition = Vector2.Zero;
    }

    protected override void OnUpdate()
    {
        if (textTransform is null || viewportTransform is null || culled) return;
        var t = textTransform.rect.width;
        var v = viewportTransform.rect.width;
        if (t < v)
        {
            if (mask is not null) mask.Enabled = false;
            timer = 0;
            textTransform.AnchoredPosition = Vector2.Zero;
            return;
        }
        if (mask is not null) mask.Enabled = true;
        var d = t - v;
        var s = d * textTransform.Pivot.X;
        var e = s - d;
        var l = scrollingSpeedPerSecond > 0 ? d / scrollingSpeedPerSecond : float.PositiveInfinity;
        var p = pauseDuration;
        timer += Time.deltaTime;
        float x;
        if (timer < p) x = s;
        else if (timer < p + l) x = s + (e - s) * ((timer - p) / l);
        else if (timer < 2 * p + l) x = e;
        else if (timer < 2 * p + 2 * l) x = e + (s - e) * ((timer - 2 * p - l) / l);
        else
        {
            timer = 0;
            return;
        }
        textTransform.AnchoredPosition = new Vector2(x, 0);
    }
}
