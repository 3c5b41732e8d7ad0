using System.Numerics;
using Engine;
using Engine.UI;

namespace Tests.Engine.UI;

public sealed class GraphicTests : UiFixture
{
    [Fact]
    public void CanvasGroupAlphaMultipliesDownTheTree()
    {
        var outer = Make("outer", Canvas.GameObject, Vector2.Zero, new Vector2(10, 10));
        outer.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        var inner = Make("inner", outer, Vector2.Zero, new Vector2(10, 10));
        inner.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        var image = inner.AddComponent<Image>(i => i.Color = new Color(1, 1, 1, 0.8f));
        image.CrossFadeAlpha(0.5f, 0, true);
        var list = UIManager.Current!.BuildDrawLists()[0];
        Assert.Equal((byte)MathF.Round(255 * 0.5f * 0.5f * 0.8f * 0.5f), list.Vertices[0].Color.a);
        Assert.Equal(0.25f, CanvasGroup.AlphaAt(inner), 4);
    }

    [Fact]
    public void CrossFadeFollowsScaledOrRealTime()
    {
        var img = Make("i", Canvas.GameObject, Vector2.Zero, new Vector2(10, 10)).AddComponent<Image>();
        var real = Make("r", Canvas.GameObject, Vector2.Zero, new Vector2(10, 10)).AddComponent<Image>();
        Host.Runtime.Time.TimeScale = 0;
        img.CrossFadeAlpha(0, 1, ignoreTimeScale: false);
        real.CrossFadeAlpha(0, 1, ignoreTimeScale: true);
        Host.StepSeconds(0.5);
        Assert.Equal(1f, img.CrossFadeAlphaValue, 3);
        Assert.Equal(0.5f, real.CrossFadeAlphaValue, 1);
        Host.Runtime.Time.TimeScale = 1;
        Host.StepSeconds(1.1);
        Assert.Equal(0f, img.CrossFadeAlphaValue, 3);
    }

    [Fact]
    public void FilledImagesCutTheirGeometry()
    {
        var img = Make("i", Canvas.GameObject, Vector2.Zero, new Vector2(200, 100)).AddComponent<Image>(i =>
        {
            i.Type = ImageType.Filled; i.FillMethod = FillMethod.Horizontal; i.FillAmount = 0.25f;
        });
        var list = UIManager.Current!.BuildDrawLists()[0];
        Assert.Equal(-50f, list.Vertices.Max(v => v.Position.X), 3);
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = FillOrigin.Bottom;
        img.FillAmount = 0.5f;
        list = UIManager.Current!.BuildDrawLists()[0];
        // Clockwise from the bottom through the left half: nothing right of the centre line.
        Assert.True(list.Vertices.All(v => v.Position.X <= 0.001f));
        img.FillAmount = 0;
        Assert.Empty(UIManager.Current!.BuildDrawLists()[0].Vertices);
    }

    [Fact]
    public void MasksEmitClipRectangles()
    {
        var mask = Make("m", Canvas.GameObject, Vector2.Zero, new Vector2(100, 100));
        mask.AddComponent<RectMask>();
        Make("c", mask, Vector2.Zero, new Vector2(500, 500)).AddComponent<Image>();
        var clip = UIManager.Current!.BuildDrawLists()[0].Commands.First(c => c.Kind == DrawCommandKind.Clip).Clip;
        Assert.Equal(new Rect(-50, -50, 100, 100), clip);
    }

    [Theory]
    [InlineData("plain", "plain|32|False|-")]
    [InlineData("<b>LEVEL</b> 7", "LEVEL|32|True|-;  7|32|False|-")]
    [InlineData("3<size=67%> / <b>9</b></size>", "3|32|False|-;  / |21.44|False|-; 9|21.44|True|-")]
    [InlineData("<#ff0000>red</color>x", "red|32|False|RGBA(1, 0, 0, 1); x|32|False|-")]
    [InlineData("<color=#00FF00>g</color>", "g|32|False|RGBA(0, 1, 0, 1)")]
    [InlineData("a<sprite=9>b", "a|32|False|-; [9]; b|32|False|-")]
    [InlineData("1 < 2 <unknown> <size=x>", "1 < 2 <unknown> <size=x>|32|False|-")]
    public void RichTextTagsParse(string source, string expected)
    {
        var spans = RichText.Parse(source, 32, false);
        var text = string.Join("; ", spans.Select(s => s.Sprite >= 0 ? $"[{s.Sprite}]" : $"{s.Text}|{s.Size:0.##}|{s.Bold}|{(s.Color?.ToString() ?? "-")}"));
        Assert.Equal(expected, text);
    }

    [Fact]
    public void TextMeasuresWrapsAndFallsBackForCjk()
    {
        var text = Make("t", Canvas.GameObject, Vector2.Zero, new Vector2(150, 50)).AddComponent<Text>(t => { t.FontSize = 40; t.Content = "hello world again"; });
        Assert.True(text.PreferredWidth > 150);
        var layout = text.CurrentLayout;
        Assert.True(layout.Lines.Count >= 2);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 150.01f));
        Assert.Equal("hello", layout.Lines[0].Runs[0].Text.TrimEnd());
        // The CJK fallback font measures ideographs with a real advance, and they break anywhere.
        text.Content = "漢字漢字漢字漢字漢字";
        Assert.True(text.PreferredWidth > 40 * 6);
        Assert.True(text.CurrentLayout.Lines.Count > 1);
        Assert.True(text.GetLayout(float.PositiveInfinity).Width > text.GetLayout(float.PositiveInfinity).Lines[0].Runs[0].Size * 5);
    }
}
