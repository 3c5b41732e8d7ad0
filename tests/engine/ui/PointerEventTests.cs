using System.Numerics;
using Engine;
using Engine.UI;

namespace Tests.Engine.UI;

public sealed class PointerEventTests : UiFixture
{
    private static readonly List<string> log = new();

    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerHoverHandler
    {
        private string N => GameObject.Name;
        public void OnPointerDown(PointerEventData e) => log.Add($"{N}:down{e.PointerId}");
        public void OnPointerUp(PointerEventData e) => log.Add($"{N}:up{e.PointerId}");
        public void OnPointerClick(PointerEventData e) => log.Add($"{N}:click{e.PointerId}");
        public void OnPointerEnter(PointerEventData e) => log.Add($"{N}:enter{e.PointerId}");
        public void OnPointerExit(PointerEventData e) => log.Add($"{N}:exit{e.PointerId}");
        public void OnBeginDrag(PointerEventData e) => log.Add($"{N}:begindrag");
        public void OnDrag(PointerEventData e) { if (!log.Contains($"{N}:drag")) log.Add($"{N}:drag"); }
        public void OnEndDrag(PointerEventData e) => log.Add($"{N}:enddrag");
        public void OnHoverEnter(PointerEventData e) => log.Add($"{N}:hoverenter");
        public void OnHoverExit(PointerEventData e) => log.Add($"{N}:hoverexit");
    }

    public PointerEventTests() => log.Clear();

    private GameObject Target(string name, GameObject parent, Vector2 pos, Vector2 size, bool catches = true)
    {
        var o = Make(name, parent, pos, size);
        o.AddComponent<Image>(i => i.RaycastTarget = catches);
        o.AddComponent<Recorder>();
        return o;
    }

    [Fact]
    public void LaterSiblingIsHitFirstAndHigherCanvasBeatsLower()
    {
        var a = Target("a", Canvas.GameObject, Vector2.Zero, new Vector2(200, 200));
        var b = Target("b", Canvas.GameObject, new Vector2(50, 0), new Vector2(200, 200));
        var hits = UIManager.Current!.Raycast(Px(60, 0)).Select(g => g.GameObject.Name).ToList();
        Assert.Equal(new[] { "b", "a" }, hits);
        a.SetAsLastSibling();
        Assert.Equal("a", UIManager.Current!.Raycast(Px(60, 0))[0].GameObject.Name);

        var top = new GameObject("Top", new RectTransform()).AddComponent<Canvas>(c => c.SortOrder = 5);
        Target("overlay", top.GameObject, Vector2.Zero, new Vector2(50, 50));
        Assert.Equal("overlay", UIManager.Current!.Raycast(Px(0, 0))[0].GameObject.Name);
        top.SortOrder = -5;
        Assert.Equal("a", UIManager.Current!.Raycast(Px(0, 0))[0].GameObject.Name);
    }

    [Fact]
    public void RotatedRectangleIsHitOnlyInsideItsRotatedShape()
    {
        var bar = Target("bar", Canvas.GameObject, Vector2.Zero, new Vector2(400, 20));
        bar.Rect()!.RotationZ = 90;
        Assert.NotEmpty(UIManager.Current!.Raycast(Px(0, 150)));
        Assert.Empty(UIManager.Current!.Raycast(Px(150, 0)));
    }

    [Fact]
    public void BlockersMasksAndGroupsDecideWhatIsHit()
    {
        var button = Target("button", Canvas.GameObject, Vector2.Zero, new Vector2(200, 200));
        var blocker = Make("blocker", Canvas.GameObject, Vector2.Zero, new Vector2(1000, 1000));
        var area = blocker.AddComponent<RaycastArea>();
        Tap(Px(0, 0));
        Assert.Empty(log); // the invisible blocker on top swallows the tap
        area.RaycastTarget = false;
        Tap(Px(0, 0));
        Assert.Contains("button:click0", log);

        log.Clear();
        var group = button.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        Assert.Empty(UIManager.Current!.Raycast(Px(0, 0)));
        group.BlocksRaycasts = true;

        var mask = Make("mask", Canvas.GameObject, new Vector2(-500, 0), new Vector2(100, 100));
        var m = mask.AddComponent<RectMask>();
        var inside = Target("clipped", mask, new Vector2(200, 0), new Vector2(100, 100));
        Assert.DoesNotContain(UIManager.Current!.Raycast(Px(-300, 0)), g => g.GameObject == inside);
        m.Enabled = false;
        Assert.Contains(UIManager.Current!.Raycast(Px(-300, 0)), g => g.GameObject == inside);
    }

    [Fact]
    public void ReleaseOverTheControlGivesUpClickThenExit()
    {
        Target("b", Canvas.GameObject, Vector2.Zero, new Vector2(200, 200));
        Tap(Px(0, 0));
        Assert.Equal(new[] { "b:enter0", "b:down0", "b:up0", "b:click0", "b:exit0" }, log);
    }

    [Fact]
    public void MovingOffWhilePressedExitsAndReleaseElsewhereDoesNotClick()
    {
        Target("b", Canvas.GameObject, Vector2.Zero, new Vector2(200, 200));
        Host.Press(3, Px(0, 0)); Host.Step();
        Host.Press(3, Px(5, 0)); Host.Step();
        Host.Press(3, Px(500, 0)); Host.Step();
        Host.Release(3); Host.Step();
        Assert.Equal(new[] { "b:enter3", "b:down3", "b:exit3", "b:begindrag", "b:drag", "b:up3", "b:enddrag" }, log);
    }

    [Fact]
    public void HoverWithoutPressIsNeverEnterOrDown()
    {
        Target("b", Canvas.GameObject, Vector2.Zero, new Vector2(200, 200));
        Host.Input.MousePresent = true;
        Host.Input.MousePosition = Px(0, 0);
        Host.StepFrames(3);
        Host.Input.MousePosition = Px(900, 0);
        Host.Step();
        Assert.Equal(new[] { "b:hoverenter", "b:hoverexit" }, log);
    }

    [Fact]
    public void DragBeyondThresholdCancelsTheClickAndCarriesThePointer()
    {
        var parent = Target("list", Canvas.GameObject, Vector2.Zero, new Vector2(600, 600));
        Drag(Px(0, 0), Px(0, 100));
        Assert.Equal(new[] { "list:enter0", "list:down0", "list:begindrag", "list:drag", "list:up0", "list:enddrag", "list:exit0" }, log);
        Assert.DoesNotContain("list:click0", log);
        _ = parent;
    }

    [Fact]
    public void FocusLossCancelsWithoutClick()
    {
        Target("b", Canvas.GameObject, Vector2.Zero, new Vector2(200, 200));
        Host.Press(0, Px(0, 0)); Host.Step();
        Host.Runtime.PostFocus(false);
        Host.Step();
        Assert.Equal(new[] { "b:enter0", "b:down0", "b:up0", "b:exit0" }, log);
    }
}
