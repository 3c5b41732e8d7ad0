using System.Numerics;
using Engine;
using Engine.UI;
using Zr.Selection;

namespace Tests.Selection;

public sealed class ChartCardTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(0f)]
    [InlineData(120f)]
    public void ALongTitleIsClippedBeforeTheDifficultyBoard(float rightReserve)
    {
        var canvas = new GameObject("canvas", new RectTransform());
        canvas.AddComponent<Canvas>();
        var card = ZrChartCard.Build(canvas, "Card", new Vector2(900, 150), raycast: true, rightReserve: rightReserve);
        card.Title.Content = "Colosseum of Small Hours and Longer Words Than Fit";
        host.Step();
        // A mask clips what lies below it; the title's own object does not count.
        GameObject? clip = null;
        for (var o = card.Title.GameObject.Parent; o != null && clip is null; o = o.Parent)
            if (o.GetComponent<RectMask>() is not null) clip = o;
        Assert.NotNull(clip);
        Assert.NotSame(card.Root, clip);
        var board = card.DifficultyBoard.GameObject.Rect()!.CanvasBounds;
        Assert.True(clip!.Rect()!.CanvasBounds.xMax <= board.xMin, $"clip ends at {clip.Rect()!.CanvasBounds.xMax}, board starts at {board.xMin}");
    }
}
