using System.Numerics;
using Engine;
using Engine.UI;

namespace Zr.Presentation;

/// <summary>Small helpers the start-up, title and credits scenes build their interface with.</summary>
internal static class ZrUIBuilder
{
    public static (GameObject Go, Canvas Canvas) Canvas(string name, int sortOrder, GameObject? parent = null)
    {
        var go = new GameObject(name, new RectTransform(), parent);
        var canvas = go.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
        return (go, canvas);
    }

    public static GameObject Rect(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name, new RectTransform(), parent);
        var rect = (RectTransform)go.Transform;
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return go;
    }

    public static GameObject FullScreen(string name, GameObject parent)
    {
        var go = new GameObject(name, new RectTransform(), parent);
        ((RectTransform)go.Transform).Stretch();
        return go;
    }

    public static Image Image(GameObject go, Color color, Texture2D? texture = null, bool raycast = false) =>
        go.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.RaycastTarget = raycast;
            if (texture is not null) { i.Texture = texture; i.PreserveAspect = true; }
        });

    public static Text Text(GameObject go, string content, float size, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false, Color? color = null) =>
        go.AddComponent<Text>(t =>
        {
            t.Content = content;
            t.FontSize = size;
            t.Alignment = alignment;
            t.Bold = bold;
            t.Color = color ?? Color.White;
            t.RaycastTarget = false;
        });
}
