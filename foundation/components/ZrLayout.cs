using System.Numerics;
using Engine;
using Engine.UI;

namespace Zr.UI;

/// <summary>Builders for fixed layouts in canvas units, shared by the screens that lay theirs out in code.</summary>
public static class ZrLayout
{
    /// <summary>A rectangle placed from the parent's centre (the default anchors and pivot).</summary>
    public static GameObject Rect(string name, GameObject parent, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, new RectTransform(), parent);
        var rt = go.Rect()!;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return go;
    }

    public static GameObject Rect(string name, GameObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var o = new GameObject(name, new RectTransform(), parent);
        var rt = o.Rect()!;
        rt.AnchorMin = anchorMin; rt.AnchorMax = anchorMax; rt.Pivot = pivot;
        rt.AnchoredPosition = position; rt.SizeDelta = size;
        return o;
    }

    /// <summary>A centred label that takes no presses; with <paramref name="wrap"/> off a long text runs on past its width.</summary>
    public static Text Label(GameObject parent, string name, Vector2 position, Vector2 size, float fontSize, bool bold = false, Color? color = null, bool wrap = true) =>
        Rect(name, parent, position, size).AddComponent<Text>(t =>
        {
            t.FontSize = fontSize;
            t.Bold = bold;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Wrap = wrap;
            t.Color = color ?? Color.White;
            t.RaycastTarget = false;
        });
}
