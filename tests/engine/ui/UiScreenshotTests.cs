using System.Globalization;
using StbImageSharp;

namespace Tests.Engine.UI;

/// <summary>Draws the fixed UI demo (tests/ui-demo) under a virtual display and checks pixels of the screenshot.</summary>
public sealed class UiScreenshotTests
{
    [Fact]
    public void TextInFourScriptsImageMaskedScrollViewAndMeshAreDrawnWhereTheyBelong()
    {
        if (!DesktopSmokeTests.CanRunWindow(out var reason)) { Console.WriteLine("Window test not run: " + reason); return; }
        var (image, shot) = WindowRunner.Screenshot("tests/ui-demo", "UiDemo", "ui");
        Assert.Equal((1280, 720), (image.Width, image.Height));
        (int R, int G, int B) At(int x, int y) => image.Pixel(x, y);
        int Bright(int x0, int y0, int x1, int y1)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    if (At(x, y) is var c && c.R > 150 && c.G > 150 && c.B > 150) n++;
            return n;
        }

        // Canvas 1536 units tall on 720 px: 0.46875 px per unit, origin at the centre.
        Assert.Equal((255, 0, 0), At(293, 360));                 // the 3D cube under the canvas
        Assert.Equal((255, 0, 0), At(511, 325));                 // image quadrants, row 0 of the texture on top
        Assert.Equal((0, 255, 0), At(581, 325));
        Assert.Equal((0, 0, 255), At(511, 395));
        Assert.Equal((255, 255, 255), At(581, 395));
        Assert.Equal((255, 255, 0), At(874, 325));               // row 1, cut by the viewport's top edge
        Assert.Equal((255, 0, 255), At(874, 360));               // row 2
        Assert.Equal((255, 255, 0), At(874, 407));               // row 3
        foreach (var (x, y) in new[] { (874, 299), (874, 510), (640, 650) })
        {
            var c = At(x, y);                                    // masked rows and the background stay dark blue
            Assert.True(c.B > c.R && c.R < 30 && c.G < 30, $"({x}, {y}) is {c}");
        }

        // Each word, Latin, Chinese, Japanese and Korean, has glyph pixels inside the box the UI layout gives it.
        var words = File.ReadAllLines(shot + ".words.txt").Select(l => l.Split(' ')).ToList();
        Assert.Equal(new[] { "Hello", "你好", "こんにちは", "안녕" }, words.Select(w => w[0]));
        int lastRight = 0;
        foreach (var w in words)
        {
            var box = w.Skip(1).Select(v => (int)MathF.Round(float.Parse(v, CultureInfo.InvariantCulture))).ToArray();
            var lit = Bright(box[0], box[1], box[2], box[3]);
            Assert.True(lit > 20 * w[0].Length, $"'{w[0]}' has {lit} lit pixels in {string.Join(',', box)}");
            lastRight = box[2];
        }
        Assert.Equal(0, Bright(lastRight + 4, 20, lastRight + 200, 90));
    }
}
