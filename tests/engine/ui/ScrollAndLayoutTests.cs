using System.Numerics;
using Engine;
using Engine.UI;

namespace Tests.Engine.UI;

public sealed class ScrollAndLayoutTests : UiFixture
{
    private (ScrollRect Scroll, RectTransform Content) Scroller(MovementType movement)
    {
        var view = Make("view", Canvas.GameObject, Vector2.Zero, new Vector2(400, 400));
        view.AddComponent<Image>();
        var content = Make("content", view, Vector2.Zero, new Vector2(400, 1200)).Rect()!;
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1);
        content.Pivot = new Vector2(0.5f, 1);
        var scroll = view.AddComponent<ScrollRect>(s => { s.Content = content; s.Horizontal = false; s.MovementType = movement; });
        return (scroll, content);
    }

    [Fact]
    public void NormalisedPositionMapsTheHiddenLength()
    {
        var (scroll, content) = Scroller(MovementType.Clamped);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3); // top
        scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(800f, content.AnchoredPosition.Y, 2);
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(400f, content.AnchoredPosition.Y, 2);
        scroll.Content = null; // detached: nothing moves, nothing throws
        Host.StepFrames(2);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition);
    }

    [Fact]
    public void InertiaCarriesAfterReleaseAndElasticityPullsBack()
    {
        var (scroll, content) = Scroller(MovementType.Elastic);
        Drag(Px(0, 0), Px(0, 150), steps: 3);
        var atRelease = content.AnchoredPosition.Y;
        Host.StepFrames(10);
        Assert.True(content.AnchoredPosition.Y > atRelease, "inertia keeps moving after release");
        Host.StepSeconds(5);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        // Past the top: the elastic edge brings it back to 0.
        content.AnchoredPosition = new Vector2(0, -200);
        Host.StepSeconds(2);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void ClampedViewNeverLeavesItsBounds()
    {
        var (_, content) = Scroller(MovementType.Clamped);
        Drag(Px(0, 0), Px(0, -300), steps: 3);
        Host.StepSeconds(1);
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void VerticalGroupAndFitterSizeTheContent()
    {
        var content = Make("content", Canvas.GameObject, Vector2.Zero, new Vector2(300, 0));
        var group = content.AddComponent<VerticalLayoutGroup>(g => { g.Spacing = 10; g.SetPadding(5); g.ChildForceExpandHeight = false; });
        content.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        for (int i = 0; i < 3; i++)
            Make("row" + i, content, Vector2.Zero, Vector2.Zero).AddComponent<LayoutElement>(e => e.PreferredHeight = 50);
        Host.Step();
        Assert.Equal(5 + 150 + 20 + 5, content.Rect()!.Size.Y, 2);
        var row1 = content.Children[1].Rect()!;
        Assert.Equal(290f, row1.Size.X, 2);
        var top = content.Rect()!.CanvasBounds.yMax;
        Assert.Equal(top - 5 - 60, row1.CanvasBounds.yMax, 2);

        // Switched off, the group leaves children where they are.
        group.Enabled = false;
        row1.AnchoredPosition = new Vector2(123, 0);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(123f, row1.AnchoredPosition.X);
    }

    [Fact]
    public void GridWithFixedRowsGrowsSideways()
    {
        var content = Make("grid", Canvas.GameObject, Vector2.Zero, new Vector2(0, 300));
        content.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(100, 100); g.Spacing = new Vector2(10, 10);
            g.Constraint = GridConstraint.FixedRowCount; g.ConstraintCount = 2; g.StartAxis = Axis.Vertical;
        });
        content.AddComponent<ContentSizeFitter>(f => f.HorizontalFit = FitMode.PreferredSize);
        for (int i = 0; i < 5; i++) Make("c" + i, content, Vector2.Zero, Vector2.Zero);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(3 * 100 + 2 * 10, content.Rect()!.Size.X, 2);
        var c2 = content.Children[2].Rect()!.CanvasBounds; // second column, first row
        var gridLeft = content.Rect()!.CanvasBounds.xMin;
        Assert.Equal(gridLeft + 110, c2.xMin, 2);
    }

    [Fact]
    public void ScrollSnapAddsRemovesAndReportsPages()
    {
        var view = Make("snap", Canvas.GameObject, Vector2.Zero, new Vector2(500, 300));
        view.AddComponent<Image>();
        var content = Make("content", view, Vector2.Zero, Vector2.Zero).Rect()!;
        view.AddComponent<ScrollRect>(s => s.Content = content);
        var snap = view.AddComponent<HorizontalScrollSnap>();
        var pages = new List<int>();
        snap.OnPageChanged.AddListener(pages.Add);
        for (int i = 0; i < 3; i++) snap.AddChild(new GameObject("p" + i, new RectTransform()));
        Assert.Equal(1500f, content.Size.X);
        snap.GoToScreen(2);
        Host.StepSeconds(2);
        Assert.Equal(-1000f, content.AnchoredPosition.X, 1);
        Drag(Px(0, 0), Px(200, 0), steps: 4);
        Host.StepSeconds(2);
        Assert.Equal(1, snap.CurrentPage);
        Assert.Equal(-500f, content.AnchoredPosition.X, 1);
        var first = snap.RemoveFirstPage();
        Assert.Equal("p0", first!.Name);
        Assert.Equal(2, snap.PageCount);
        snap.GoToScreen(0, immediate: true);
        Assert.Equal(new[] { 2, 1, 0 }, pages);
    }
}
