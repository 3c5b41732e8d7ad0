using StbImageSharp;

namespace Tests.Engine.Render3D;

/// <summary>Draws the fixed demo scene (tests/render3d-demo) under a virtual display and checks pixels of the screenshot.</summary>
public sealed class Render3dScreenshotTests
{
    [Fact]
    public void SceneIsDrawnLeftHandedWithCorrectColoursAndCulling()
    {
        if (!DesktopSmokeTests.CanRunWindow(out var reason)) { Console.WriteLine("Window test not run: " + reason); return; }
        var (image, shot) = WindowRunner.Screenshot("tests/render3d-demo", "Render3dDemo", "3d");
        Assert.Equal((1280, 720), (image.Width, image.Height));
        (int R, int G, int B) At(int x, int y) => image.Pixel(x, y);
        // 60° vertical view from 10 units: 360 px / (10 tan 30°) ≈ 62.35 px per unit at z = 0, row 0 at the top.
        Assert.Equal((255, 0, 0), At(830, 360));           // red cube at +X: right half
        Assert.NotEqual((255, 0, 0), At(450, 360));        // and not mirrored into the left half
        Assert.Equal((0, 255, 0), At(432, 381));           // untextured clockwise triangle at −X, its own colour
        var back = At(640, 204);                           // counter-clockwise triangle above the centre is culled
        Assert.True(back.B < 128 && back.R < 40, $"back face drawn: {back}");
        Assert.Equal((255, 255, 0), At(640, 547));         // sprite at −Y: below the centre
        // Texture rows and coordinates: the image's top row shows at the top, its left column on the left.
        Assert.Equal((255, 0, 0), At(990, 150));
        Assert.Equal((0, 255, 0), At(1040, 150));
        Assert.Equal((0, 0, 255), At(990, 196));
        Assert.Equal((255, 255, 255), At(1040, 196));
        var background = At(100, 700);
        Assert.True(background.B > background.R && background.R < 30, $"background {background}");
    }
}
