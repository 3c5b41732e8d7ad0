using System.Numerics;
using Engine;
using Engine.UI;

namespace Tests.Engine.UI;

public sealed class RectTransformTests : UiFixture
{
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → expected canvas bounds (x, y, w, h) in a 400x200 parent at the origin
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, -50f, -25f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, -200f, -100f, 400f, 200f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, -190f, -80f, 380f, 160f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 10f, -10f, 50f, 30f, -190f, 60f, 50f, 30f)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, 0f, 0f, 80f, 20f, 120f, -100f, 80f, 20f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 5f, -100f, 40f, -150f, -95f, 300f, 40f)]
    public void AnchorsPivotAndSizeGiveTheRectangle(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float posX, float posY, float sdX, float sdY, float ex, float ey, float ew, float eh)
    {
        var parent = Make("parent", Canvas.GameObject, Vector2.Zero, new Vector2(400, 200));
        var child = Make("child", parent, new Vector2(posX, posY), new Vector2(sdX, sdY)).Rect()!;
        child.AnchorMin = new Vector2(aminX, aminY);
        child.AnchorMax = new Vector2(amaxX, amaxY);
        child.Pivot = new Vector2(px, py);
        var b = child.CanvasBounds;
        Assert.Equal(ex, b.x, 3);
        Assert.Equal(ey, b.y, 3);
        Assert.Equal(ew, b.width, 3);
        Assert.Equal(eh, b.height, 3);
    }

    [Fact]
    public void RotationAndScaleCarryToChildren()
    {
        var parent = Make("parent", Canvas.GameObject, new Vector2(100, 0), new Vector2(200, 100));
        parent.Rect()!.RotationZ = 90;
        var child = Make("child", parent, new Vector2(50, 0), new Vector2(10, 10)).Rect()!;
        child.LocalScale = new Vector3(2, 2, 1);
        var centre = child.LocalToCanvas(Vector2.Zero);
        Assert.Equal(100, centre.X, 3);
        Assert.Equal(50, centre.Y, 3);
        Assert.Equal(20, child.CanvasBounds.width, 3);
    }

    [Theory]
    // The new parent: stretched under a moved, scaled, rotated holder, or a small fixed box; the child stretched or fixed.
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void ReparentingWithWorldPositionStaysKeepsTheCanvasCorners(bool stretchedParent, bool stretchedChild)
    {
        var from = Make("from", Canvas.GameObject, new Vector2(-300, 120), new Vector2(400, 200));
        var child = Make("child", from, new Vector2(30, -20), new Vector2(120, 40)).Rect()!;
        if (stretchedChild) { child.AnchorMin = new Vector2(0.2f, 0.1f); child.AnchorMax = new Vector2(0.6f, 0.9f); }
        child.Pivot = new Vector2(0.25f, 0.75f);
        var holder = Make("holder", Canvas.GameObject, new Vector2(250, -80), new Vector2(500, 300)).Rect()!;
        holder.LocalScale = new Vector3(2, 2, 1);
        holder.RotationZ = 90;
        var to = Make("to", holder.GameObject, new Vector2(10, 5), new Vector2(60, 30)).Rect()!;
        if (stretchedParent) to.Stretch(20, 10, 5, 15);
        var before = child.GetCanvasCorners();

        child.GameObject.SetParent(to.GameObject, worldPositionStays: true);

        Assert.Same(to.GameObject, child.GameObject.Parent);
        var after = child.GetCanvasCorners();
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(before[i].X, after[i].X, 2);
            Assert.Equal(before[i].Y, after[i].Y, 2);
        }
        // Plain re-parenting keeps the local values instead.
        var local = (child.AnchoredPosition, child.SizeDelta);
        child.GameObject.SetParent(from, worldPositionStays: false);
        Assert.Equal(local, (child.AnchoredPosition, child.SizeDelta));
    }

    [Fact]
    public void StretchWithInsetsKeepsTheInsets()
    {
        var parent = Make("parent", Canvas.GameObject, Vector2.Zero, new Vector2(400, 200));
        var child = Make("child", parent, Vector2.Zero, Vector2.Zero).Rect()!;
        child.Pivot = new Vector2(0.2f, 0.7f);
        child.Stretch(10, 20, 30, 40);
        var b = child.CanvasBounds;
        Assert.Equal((-190f, -80f, 360f, 140f), (b.x, b.y, b.width, b.height));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2400, 1080)]
    [InlineData(1024, 768)]
    public void CanvasIsAlways1536UnitsTall(int width, int height)
    {
        Host.Runtime.Screen.Width = width;
        Host.Runtime.Screen.Height = height;
        Assert.Equal(1536f, Canvas.CanvasSize.Y, 3);
        Assert.Equal(1536f * width / height, Canvas.CanvasSize.X, 2);
        // Screen centre is the canvas origin; the top-right pixel is the top-right corner.
        Assert.Equal(Vector2.Zero, Canvas.ScreenToCanvas(new Vector2(width / 2f, height / 2f)));
        var corner = Canvas.ScreenToCanvas(new Vector2(width, height));
        Assert.Equal(Canvas.CanvasSize.X / 2, corner.X, 2);
        Assert.Equal(768f, corner.Y, 2);
        UIManager.Current!.RootCanvases();
        Assert.Equal(Canvas.CanvasSize, Canvas.RectTransform.Size);
    }
}
