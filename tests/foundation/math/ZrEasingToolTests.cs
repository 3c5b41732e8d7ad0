using Zr.Foundation.Maths;

namespace Tests.Foundation.Maths;

public class ZrEasingToolTests
{
    private static readonly ZrEasingTool tool = new();

    private static void Near(double expected, float actual) =>
        Assert.True(Math.Abs(expected - actual) <= 1e-4 * Math.Max(1, Math.Abs(expected)), $"expected {expected}, got {actual}");

    // Start 2, end 12; expected values worked out from each curve's formula in double precision.
    [Theory]
    [InlineData(ZrEasingTool.EaseType.EaseInQuad, 0.25f, 2.625f)]
    [InlineData(ZrEasingTool.EaseType.EaseInQuad, 0.75f, 7.625f)]
    [InlineData(ZrEasingTool.EaseType.EaseOutQuad, 0.25f, 6.375f)]
    [InlineData(ZrEasingTool.EaseType.EaseOutQuad, 0.75f, 11.375f)]
    [InlineData(ZrEasingTool.EaseType.EaseInOutQuad, 0.25f, 3.25f)]
    [InlineData(ZrEasingTool.EaseType.EaseInOutQuad, 0.75f, 10.75f)]
    [InlineData(ZrEasingTool.EaseType.EaseInCubic, 0.25f, 2.15625f)]
    [InlineData(ZrEasingTool.EaseType.EaseInCubic, 0.75f, 6.21875f)]
    [InlineData(ZrEasingTool.EaseType.EaseOutCubic, 0.25f, 7.78125f)]
    [InlineData(ZrEasingTool.EaseType.EaseOutCubic, 0.75f, 11.84375f)]
    [InlineData(ZrEasingTool.EaseType.EaseInOutCubic, 0.25f, 2.625f)]
    [InlineData(ZrEasingTool.EaseType.EaseInOutCubic, 0.75f, 11.375f)]
    [InlineData(ZrEasingTool.EaseType.EaseInQuart, 0.25f, 2.039062f)]
    [InlineData(ZrEasingTool.EaseType.EaseInQuart, 0.75f, 5.164062f)]
    [InlineData(ZrEasingTool.EaseType.EaseOutQuart, 0.25f, 8.835938f)]
    [InlineData(ZrEasingTool.EaseType.EaseOutQuart, 0.75f, 11.96094f)]
    [InlineData(ZrEasingTool.EaseType.EaseInOutQuart, 0.25f, 2.3125f)]
    [InlineData(ZrEasingTool.EaseType.EaseInOutQuart, 0.75f, 11.6875f)]
    [InlineData(ZrEasingTool.EaseType.EaseInQuint, 0.25f, 2.009766f)]
    [InlineData(ZrEasingTool.EaseType.EaseInQuint, 0.75f, 4.373047f)]
    [InlineData(ZrEasingTool.EaseType.EaseOutQuint, 0.25f, 9.626953f)]
    [InlineData(ZrEasingTool.EaseType.EaseOutQuint, 0.75f, 11.99023f)]
    [InlineData(ZrEasingTool.EaseType.EaseInOutQuint, 0.25f, 2.15625f)]
    [InlineData(ZrEasingTool.EaseType.EaseInOutQuint, 0.75f, 11.84375f)]
    [InlineData(ZrEasingTool.EaseType.EaseInSine, 0.25f, 2.761205f)]
    [InlineData(ZrEasingTool.EaseType.EaseInSine, 0.75f, 8.173166f)]
    [InlineData(ZrEasingTool.EaseType.EaseOutSine, 0.25f, 5.826834f)]
    [InlineData(ZrEasingTool.EaseType.EaseOutSine, 0.75f, 11.2388f)]
    [InlineData(ZrEasingTool.EaseType.EaseInOutSine, 0.25f, 3.464466f)]
    [InlineData(ZrEasingTool.EaseType.EaseInOutSine, 0.75f, 10.53553f)]
    [InlineData(ZrEasingTool.EaseType.EaseInExpo, 0.25f, 2.055243f)]
    [InlineData(ZrEasingTool.EaseType.EaseInExpo, 0.75f, 3.767767f)]
    [InlineData(ZrEasingTool.EaseType.EaseOutExpo, 0.25f, 10.23223f)]
    [InlineData(ZrEasingTool.EaseType.EaseOutExpo, 0.75f, 11.94476f)]
    [InlineData(ZrEasingTool.EaseType.EaseInOutExpo, 0.25f, 2.15625f)]
    [InlineData(ZrEasingTool.EaseType.EaseInOutExpo, 0.75f, 11.84375f)]
    [InlineData(ZrEasingTool.EaseType.EaseInCirc, 0.25f, 2.317542f)]
    [InlineData(ZrEasingTool.EaseType.EaseInCirc, 0.75f, 5.385622f)]
    [InlineData(ZrEasingTool.EaseType.EaseOutCirc, 0.25f, 8.614378f)]
    [InlineData(ZrEasingTool.EaseType.EaseOutCirc, 0.75f, 11.68246f)]
    [InlineData(ZrEasingTool.EaseType.EaseInOutCirc, 0.25f, 2.669873f)]
    [InlineData(ZrEasingTool.EaseType.EaseInOutCirc, 0.75f, 11.33013f)]
    [InlineData(ZrEasingTool.EaseType.Linear, 0.25f, 4.5f)]
    [InlineData(ZrEasingTool.EaseType.Linear, 0.75f, 9.5f)]
    [InlineData(ZrEasingTool.EaseType.EaseInCubic, 1.5f, 35.75f)]
    [InlineData(ZrEasingTool.EaseType.EaseOutQuart, -0.5f, -38.625f)]
    [InlineData(ZrEasingTool.EaseType.EaseInOutQuad, 1.25f, 10.75f)]
    [InlineData(ZrEasingTool.EaseType.EaseInOutSine, 2.0f, 2f)]
    [InlineData(ZrEasingTool.EaseType.EaseOutExpo, -0.1f, -8f)]
    [InlineData(ZrEasingTool.EaseType.Linear, -0.5f, 2f)]
    [InlineData(ZrEasingTool.EaseType.Linear, 1.5f, 12f)]
    public void CurveFollowsItsFormula(ZrEasingTool.EaseType type, float value, float expected) =>
        Near(expected, tool.GetEasingFunction(type)(2f, 12f, value));

    [Theory]
    [InlineData(ZrEasingTool.EaseType.EaseInQuad)]
    [InlineData(ZrEasingTool.EaseType.EaseOutQuad)]
    [InlineData(ZrEasingTool.EaseType.EaseInOutQuad)]
    [InlineData(ZrEasingTool.EaseType.EaseInCubic)]
    [InlineData(ZrEasingTool.EaseType.EaseOutCubic)]
    [InlineData(ZrEasingTool.EaseType.EaseInOutCubic)]
    [InlineData(ZrEasingTool.EaseType.EaseInQuart)]
    [InlineData(ZrEasingTool.EaseType.EaseOutQuart)]
    [InlineData(ZrEasingTool.EaseType.EaseInOutQuart)]
    [InlineData(ZrEasingTool.EaseType.EaseInQuint)]
    [InlineData(ZrEasingTool.EaseType.EaseOutQuint)]
    [InlineData(ZrEasingTool.EaseType.EaseInOutQuint)]
    [InlineData(ZrEasingTool.EaseType.EaseInSine)]
    [InlineData(ZrEasingTool.EaseType.EaseOutSine)]
    [InlineData(ZrEasingTool.EaseType.EaseInOutSine)]
    [InlineData(ZrEasingTool.EaseType.EaseInCirc)]
    [InlineData(ZrEasingTool.EaseType.EaseOutCirc)]
    [InlineData(ZrEasingTool.EaseType.EaseInOutCirc)]
    [InlineData(ZrEasingTool.EaseType.Linear)]
    public void CurveRunsFromStartToEnd(ZrEasingTool.EaseType type)
    {
        var f = tool.GetEasingFunction(type);
        Near(2, f(2f, 12f, 0f));
        Near(12, f(2f, 12f, 1f));
    }

    // The exponential curves never quite reach their ends: by c/1024, and by c/2048 for the in-out one.
    [Theory]
    [InlineData(ZrEasingTool.EaseType.EaseInExpo, 0f, 2 + 10 / 1024.0)]
    [InlineData(ZrEasingTool.EaseType.EaseInExpo, 1f, 12)]
    [InlineData(ZrEasingTool.EaseType.EaseOutExpo, 0f, 2)]
    [InlineData(ZrEasingTool.EaseType.EaseOutExpo, 1f, 12 - 10 / 1024.0)]
    [InlineData(ZrEasingTool.EaseType.EaseInOutExpo, 0f, 2 + 10 / 2048.0)]
    [InlineData(ZrEasingTool.EaseType.EaseInOutExpo, 0.5f, 7)]
    [InlineData(ZrEasingTool.EaseType.EaseInOutExpo, 1f, 12 - 10 / 2048.0)]
    public void ExponentialCurvesMissTheirEnds(ZrEasingTool.EaseType type, float value, double expected) =>
        Near(expected, tool.GetEasingFunction(type)(2f, 12f, value));

    [Theory]
    [InlineData(ZrEasingTool.EaseType.EaseInCirc, 1.5f)]
    [InlineData(ZrEasingTool.EaseType.EaseOutCirc, -0.5f)]
    [InlineData(ZrEasingTool.EaseType.EaseInOutCirc, 2f)]
    public void CircularCurvesGiveNaNOutsideTheirDomain(ZrEasingTool.EaseType type, float value) =>
        Assert.True(float.IsNaN(tool.GetEasingFunction(type)(0f, 1f, value)));

    [Fact]
    public void EaseInQuadDoesNotClamp() => Assert.Equal(40f, tool.EaseInQuad(0f, 10f, 2f));

    [Theory]
    [InlineData(21)]
    [InlineData(99)]
    [InlineData(-1)]
    public void UnknownOrLinearTypeGivesTheClampedLinearCurve(int type)
    {
        var f = tool.GetEasingFunction((ZrEasingTool.EaseType)type);
        Assert.Equal(10f, f(0f, 10f, 1.5f));
        Assert.Equal(2.5f, f(0f, 10f, 0.25f));
        Assert.Equal(0f, f(0f, 10f, -3f));
    }
}

public class ZrMathTests
{
    [Theory]
    [InlineData(0.5f, 7.5f)]
    [InlineData(2f, 10f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 4.375f)]
    public void LerpEaseOutQuad(float t, float expected) => Assert.Equal(expected, ZrMath.LerpEaseOutQuad(0f, 10f, t), 5);

    [Theory]
    [InlineData(0.5f, 0.625f, 8.75f, 9.375f)]
    [InlineData(1.5f, 10f, 10f, 10f)]
    [InlineData(-0.5f, 0f, 0f, 0f)]
    public void OtherEasedLerps(float t, float inQuart, float outCubic, float outQuart)
    {
        Assert.Equal(inQuart, ZrMath.LerpEaseInQuart(0f, 10f, t), 5);
        Assert.Equal(outCubic, ZrMath.LerpEaseOutCubic(0f, 10f, t), 5);
        Assert.Equal(outQuart, ZrMath.LerpEaseOutQuart(0f, 10f, t), 5);
    }

    [Fact]
    public void LerpRunsFromAToBInEitherDirection()
    {
        Assert.Equal(1f, ZrMath.LerpEaseOutQuad(1f, 0f, 0f));
        Assert.Equal(0.25f, ZrMath.LerpEaseOutQuad(1f, 0f, 0.5f), 5);
    }
}
