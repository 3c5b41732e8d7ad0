using System.Numerics;
using Engine;
using Engine.UI;

namespace Tests.Engine.UI;

public sealed class TextCullingTests : UiFixture
{
    [Fact]
    public void AMaskedLongTextDrawsOnlyTheLinesInView()
    {
        var viewport = Make("View", Canvas.GameObject, Vector2.Zero, new Vector2(800, 300));
        var mask = viewport.AddComponent<RectMask>();
        var label = Make("Long", viewport, Vector2.Zero, new Vector2(800, 20000));
        label.Rect()!.Pivot = new Vector2(0.5f, 1f);
        label.Rect()!.AnchoredPosition = new Vector2(0, 150);
        var text = label.AddComponent<Text>(t =>
        {
            t.Content = string.Join("\n", Enumerable.Range(0, 400).Select(i => "line " + i));
            t.FontSize = 40;
        });
        int Runs() => UIManager.Current!.BuildDrawLists()[0].Commands.Count(c => c.Kind == DrawCommandKind.Text);
        int visible = Runs();
        Assert.InRange(visible, 5, 12);   // about 300 units of 40-unit lines
        Assert.Contains(UIManager.Current!.BuildDrawLists()[0].Commands, c => c.Text == "line 0");

        label.Rect()!.AnchoredPosition = new Vector2(0, 150 + 100 * text.CurrentLayout.Lines[1].Top);
        var commands = UIManager.Current!.BuildDrawLists()[0].Commands;
        Assert.Contains(commands, c => c.Text == "line 100");
        Assert.DoesNotContain(commands, c => c.Text == "line 0");

        mask.Enabled = false;
        Assert.Equal(400, Runs());   // without a mask every line is drawn
    }
}
