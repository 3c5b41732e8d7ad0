using Engine;
using StbImageSharp;
using Tests.Engine;
using Zr;
using Zr.Presentation.Animations;
using Zr.Presentation.Sceneries;
using FS = Zr.ZrEternalGameStateController.FunctionScene;

namespace Tests.Presentation.Sceneries;

public sealed class SceneryScenesTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    private sealed class Runner : Behaviour { }

    [Theory]
    [InlineData(ZrSceneryScenes.DefaultScenery, typeof(Generic_SceneryController))]
    [InlineData(ZrSceneryScenes.TutorialScenery, typeof(ColorfulTunnel_TutorialSceneryController))]
    [InlineData(ZrSceneryScenes.CreditsScenery, typeof(TunnelInvertedCreditsSceneryController))]
    [InlineData(ZrSceneryScenes.StarfallScenery, typeof(StarfallSceneryController))]
    [InlineData(ZrSceneryScenes.CrossoverScenery, typeof(Crossover_SceneryConrtoller))]
    public void EachSceneryLoadsAloneWithOneControllerAndAnimation(string name, Type controllerType)
    {
        ZrSceneryScenes.Register();
        SceneManager.LoadScene(name, LoadSceneMode.Single);
        host.StepFrames(3);
        var scenery = Zr.ZrAbstract_ScenerySceneGeneral.Current;
        Assert.NotNull(scenery);
        Assert.IsType(controllerType, scenery);
        Assert.NotNull(scenery!.GameObject.GetComponentInChildren<ZrAbstract_InGameAnimation>());
        var reset = new GameObject("run").AddComponent<Runner>().StartSequence(scenery.ResetForFunctionScene(FS.Game));
        host.StepSeconds(2.1);
        Assert.True(reset.IsDone);
        host.StepSeconds(5);
    }

    [Fact]
    public void TheNewSceneriesMoveEveryPartWithTheTempo()
    {
        ZrSceneryScenes.Register();
        SceneManager.LoadScene(ZrSceneryScenes.StarfallScenery, LoadSceneMode.Single);
        host.StepFrames(3);
        var starfall = (StarfallSceneryController)Zr.ZrAbstract_ScenerySceneGeneral.Current!;
        var movers = starfall.movementController!.movements;
        Assert.True(movers.Count >= 4);
        Assert.All(movers, m => Assert.True(m.totalTime > 0 && m.endingPointZ != m.startingPointZ));
        var before = movers.Select(m => m.Transform.LocalPosition.Z).ToArray();
        host.StepSeconds(0.5);
        Assert.All(movers.Zip(before), p => Assert.NotEqual(p.Second, p.First.Transform.LocalPosition.Z));

        SceneManager.LoadScene(ZrSceneryScenes.CrossoverScenery, LoadSceneMode.Single);
        host.StepFrames(3);
        var crossover = (Crossover_SceneryConrtoller)Zr.ZrAbstract_ScenerySceneGeneral.Current!;
        Assert.True(crossover.PIMCtrls.Count >= 3);
        // Every mover keeps within its repeat distance however long it runs.
        host.StepSeconds(20);
        Assert.All(crossover.PIMCtrls, m => Assert.InRange(MathF.Abs(m.Transform.LocalPosition.Z), 0f, m.RecurrDist));
    }
}

/// <summary>Draws the default scenery under a virtual display at 16:9 and 4:3 and checks the frame.</summary>
public sealed class SceneryScreenshotTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void DefaultSceneryIsDrawnNotBlankNotMirrored(int width, int height)
    {
        if (!DesktopSmokeTests.CanRunWindow(out var reason)) { Console.WriteLine("Window test not run: " + reason); return; }
        var dir = Path.Combine(Path.GetTempPath(), "zr-scenery-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "scenery.png");
        var (code, output) = WindowRunner.Run("tests/scenery-shot", "SceneryShot", $"\"{shot}\" \"{dir}\" {width} {height}", screen: "1280x800x24");
        Assert.True(code == 0 && File.Exists(shot), output);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((width, height), (image.Width, image.Height));
        int Luma(int x, int y) { var i = (y * width + x) * 4; return (image.Data[i] * 3 + image.Data[i + 1] * 6 + image.Data[i + 2]) / 10; }
        var distinct = new HashSet<int>();
        for (int y = 0; y < height; y += 8) for (int x = 0; x < width; x += 8) distinct.Add(Luma(x, y));
        Assert.True(distinct.Count > 40, $"only {distinct.Count} brightness levels: blank frame?");
        // The moon sits high on the right: the upper right holds the brightest area, the upper left not.
        long Sum(int x0, int x1) { long s = 0; for (int y = 0; y < height / 3; y += 2) for (int x = x0; x < x1; x += 2) if (Luma(x, y) > 200) s++; return s; }
        long right = Sum(width / 2 + width / 8, width), left = Sum(0, width / 2 - width / 8);
        Assert.True(right > 4 * left + 50, $"bright pixels upper right {right}, upper left {left}: mirrored?");
        // Sky above, dark ground below.
        Assert.True(Luma(width / 10, height / 2 - height / 6) > Luma(width / 10, height - 10), "sky not above the ground");
    }
}
