using System.Numerics;
using Engine;
using Engine.UI;

namespace Tests.Engine.UI;

public sealed class MaskCullingTests : UiFixture
{
    [Fact]
    public void GraphicsWhollyOutsideNestedMasksAreCulledAndToldOnEachChange()
    {
        var outer = Make("outer", Canvas.GameObject, Vector2.Zero, new Vector2(400, 400));
        outer.AddComponent<RectMask>();
        var inner = Make("inner", outer, new Vector2(150, 0), new Vector2(200, 400));
        inner.AddComponent<RectMask>();
        var item = Make("item", inner, Vector2.Zero, new Vector2(50, 50));
        var image = item.AddComponent<Image>();
        var changes = new List<bool>();
        image.OnCullStateChanged.AddListener(changes.Add);
        Host.Step();
        Assert.False(image.Culled);

        // Inside the inner mask's own area but outside the outer one (the intersection counts).
        item.Rect()!.AnchoredPosition = new Vector2(100, 0);
        Host.Step();
        Assert.True(image.Culled);
        // Touching the visible area's edge is not culled.
        item.Rect()!.AnchoredPosition = new Vector2(75, 0);
        Host.Step();
        Assert.False(image.Culled);
        item.Rect()!.AnchoredPosition = new Vector2(-300, 0);
        Host.Step();
        Host.Step();
        Assert.True(image.Culled);
        Assert.Equal(new[] { true, false, true }, changes);

        // Switching the masks off restores the graphic.
        outer.GetComponent<RectMask>()!.Enabled = false;
        inner.GetComponent<RectMask>()!.Enabled = false;
        Host.Step();
        Assert.False(image.Culled);
        Assert.Equal(new[] { true, false, true, false }, changes);
    }

    [Fact]
    public void InactiveGraphicsKeepTheirStateAndGraphicsOutsideMasksAreNeverCulled()
    {
        var mask = Make("mask", Canvas.GameObject, Vector2.Zero, new Vector2(100, 100));
        mask.AddComponent<RectMask>();
        var item = Make("item", mask, new Vector2(500, 0), new Vector2(50, 50));
        var image = item.AddComponent<Image>();
        var free = Make("free", Canvas.GameObject, new Vector2(900, 0), new Vector2(50, 50)).AddComponent<Image>();
        Host.Step();
        Assert.True(image.Culled);
        Assert.False(free.Culled);
        item.SetActive(false);
        Host.Step();
        Assert.True(image.Culled);
        item.SetActive(true);
        item.SetParent(Canvas.GameObject);
        Host.Step();
        Assert.False(image.Culled);
    }

    [Fact]
    public void PointerBindingReportsDownUpEnterAndExitFromBelow()
    {
        var o = Make("bound", Canvas.GameObject, Vector2.Zero, new Vector2(100, 100));
        var binding = o.AddComponent<PointerEventBinding>();
        Make("child", o, Vector2.Zero, new Vector2(100, 100)).AddComponent<Image>();
        var seen = new List<string>();
        binding.OnDown.AddListener(e => seen.Add("down " + e.PointerId));
        binding.OnUp.AddListener(e => seen.Add("up " + e.PointerId));
        binding.OnEnter.AddListener(_ => seen.Add("enter"));
        binding.OnExit.AddListener(_ => seen.Add("exit"));
        Tap(Px(0, 0), finger: 2);
        Assert.Equal(new[] { "enter", "down 2", "up 2", "exit" }, seen);
        seen.Clear();
        binding.Enabled = false;
        Tap(Px(0, 0));
        Assert.Empty(seen);
    }
}
