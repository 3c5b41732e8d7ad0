using System.Numerics;
using Engine;
using Engine.UI;

namespace Tests.Engine.UI;

/// <summary>A headless host with a 1536-pixel-tall screen, so one canvas unit is one pixel.</summary>
public abstract class UiFixture : IDisposable
{
    protected readonly HeadlessHost Host = new();
    protected readonly Canvas Canvas;

    protected UiFixture(int width = 2048, int height = 1536)
    {
        Host.Runtime.Screen.Width = width;
        Host.Runtime.Screen.Height = height;
        var root = new GameObject("Canvas", new RectTransform());
        Canvas = root.AddComponent<Canvas>();
    }

    public virtual void Dispose() => Host.Dispose();

    protected static GameObject Make(string name, GameObject parent, Vector2 position, Vector2 size)
    {
        var o = new GameObject(name, new RectTransform(), parent);
        var rt = o.Rect()!;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return o;
    }

    /// <summary>Canvas point to pixel (bottom-left origin).</summary>
    protected Vector2 Px(float x, float y) => Canvas.CanvasToScreen(new Vector2(x, y));

    protected void Tap(Vector2 pixel, int finger = 0)
    {
        Host.Press(finger, pixel);
        Host.Step();
        Host.Release(finger);
        Host.Step();
    }

    protected void Drag(Vector2 from, Vector2 to, int steps = 5, int finger = 0)
    {
        Host.Press(finger, from);
        Host.Step();
        for (int i = 1; i <= steps; i++)
        {
            Host.Press(finger, Vector2.Lerp(from, to, i / (float)steps));
            Host.Step();
        }
        Host.Release(finger);
        Host.Step();
    }
}
