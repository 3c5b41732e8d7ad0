using System.Numerics;
using Zr.Foundation.Maths;
using Zr.Geometry;

namespace Tests.Foundation.Maths;

public class TrailGeometryTests
{
    private static float[] Range(float start, float end, float step) =>
        Rotation1D.SteppedRange(start, end, step).ToArray();

    [Theory]
    [InlineData(0f, 1f, 0.5f, new[] { 0f, 0.5f, 1f })]
    [InlineData(0f, 1f, 0.3f, new[] { 0f, 0.3f, 0.6f, 0.9f, 1f })]
    [InlineData(2f, 1f, 0.5f, new[] { 1f })]
    [InlineData(1f, 1f, 0.5f, new[] { 1f })]
    [InlineData(0f, 1f, 5f, new[] { 0f, 1f })]
    [InlineData(-1f, 0f, 0.25f, new[] { -1f, -0.75f, -0.5f, -0.25f, 0f })]
    public void SteppedRangeEndsWithExactlyEnd(float start, float end, float step, float[] expected)
    {
        var actual = Range(start, end, step);
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], actual[i], 5);
        Assert.Equal(end, actual[^1]);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    public void SteppedRangeRejectsAStepThatNeverAdvances(float step)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => Rotation1D.SteppedRange(0f, 1f, step));
        Assert.Equal("step", e.ParamName);
    }

    [Fact]
    public void SteppedRangeJumpsToTheEndWhenTheStepIsLostInRounding()
    {
        // 1e8 + 1 == 1e8 in single precision: repeated addition would never move.
        Assert.Equal(new[] { 1e8f, 2e8f }, Range(1e8f, 2e8f, 1f));
    }

    [Fact]
    public void SegmentEvaluateRejectsParametersOutsideTheUnitRange()
    {
        var segment = new Rotation1D.Rotation1DSegment { EndEulerAngle = 90f, EaseType = ZrEasingTool.EaseType.Linear };
        Assert.Equal("t", Assert.Throws<ArgumentOutOfRangeException>(() => segment.Evaluate(1.0001f)).ParamName);
        Assert.Equal("t", Assert.Throws<ArgumentOutOfRangeException>(() => segment.Evaluate(-0.0001f)).ParamName);
        Assert.Equal("t", Assert.Throws<ArgumentOutOfRangeException>(() => segment.Evaluate(float.NaN)).ParamName);
        Assert.Equal(90f, segment.Evaluate(1f));
    }

    [Fact]
    public void LineSegmentEasesFromTheOriginToItsEndPoint()
    {
        var line = new Trail2D.Line2DSegment { EndPoint = new Vector2(4f, -8f), EaseType = ZrEasingTool.EaseType.EaseInQuad };
        Assert.Equal(Trail2D.Trail2DSegment.ShapeType.Line, line.Shape);
        Assert.Equal(new Vector2(1f, -2f), line.Evaluate(0.5f));
        Assert.Equal(new Vector2(2f, -4f), line.EvaluateUneased(0.5f));
        Assert.Equal(new Vector2(4f, -8f), line.EvaluateUneased(3f));
    }

    [Fact]
    public void EaseTypeIsFixedAtTheFirstEvaluation()
    {
        var segment = new Rotation1D.Rotation1DSegment { EndEulerAngle = 100f, EaseType = ZrEasingTool.EaseType.Linear };
        Assert.Equal(50f, segment.Evaluate(0.5f));
        segment.EaseType = ZrEasingTool.EaseType.EaseInQuad;
        Assert.Equal(50f, segment.Evaluate(0.5f));
    }

    [Fact]
    public void EvaluateMultipleSpreadsTheSegmentOverItsFrames()
    {
        var segment = new Rotation1D.Rotation1DSegment { EndEulerAngle = 40f, EaseType = ZrEasingTool.EaseType.Linear };
        var results = segment.EvaluateMultiple(new[] { 10f, 15f, 20f }, 10f, 20f).ToArray();
        Assert.Equal(new[] { 10f, 15f, 20f }, results.Select(r => r.frame));
        Assert.Equal(new[] { 0f, 20f, 40f }, results.Select(r => r.value));
    }

    public static TheoryData<Func<Rotation1D>, string> InvalidCurves => new()
    {
        { () => new Rotation1D(), "Cannot evaluate an empty list. " },
        { () => new Rotation1D { { 0f, null } }, "The list only contains a null terminator. Cannot evaluate. " },
        { () => new Rotation1D { { 0f, Turn(10f) } }, "The list must terminate with a null or end of this list is not defined. " },
        { () => new Rotation1D { { 0f, Turn(10f) }, { 1f, null }, { 2f, Turn(5f) } }, "The list must terminate with a null or end of this list is not defined. " },
    };

    [Theory]
    [MemberData(nameof(InvalidCurves))]
    public void EvaluateAllValidatesTheCurve(Func<Rotation1D> curve, string message)
    {
        var e = Assert.Throws<InvalidOperationException>(() => curve().EvaluateAll(0.5f, null, 0f));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void EvaluateAllChainsRelativeSegmentsWithoutRepeatingFrames()
    {
        var curve = new Rotation1D { { 0f, Turn(10f) }, { 2f, Turn(-4f) }, { 4f, null } };
        var samples = curve.EvaluateAll(1f, null, 100f);
        Assert.Equal(new[] { 0f, 1f, 2f, 3f, 4f }, samples.Select(s => s.frame));
        Assert.Equal(new[] { 100f, 105f, 110f, 108f, 106f }, samples.Select(s => s.value));
    }

    [Fact]
    public void EvaluateAllMergesKeyframesAndMapsFramesWithinEachSegment()
    {
        // The second segment starts at frame 10, so frame 12.5 is a quarter of the way through it.
        var curve = new Trail2D
        {
            { 0f, Line(new Vector2(10f, 0f)) },
            { 10f, Line(new Vector2(0f, 20f)) },
            { 20f, null },
        };
        var samples = curve.EvaluateAll(5f, new[] { 12.5f, 5f, 30f }, Vector2.Zero);
        Assert.Equal(new[] { 0f, 5f, 10f, 12.5f, 15f, 20f }, samples.Select(s => s.frame));
        Assert.Equal(new Vector2(5f, 0f), samples[1].value);
        Assert.Equal(new Vector2(10f, 5f), samples[3].value);
        Assert.Equal(new Vector2(10f, 20f), samples[^1].value);
    }

    [Fact]
    public void EvaluateAllSkipsGapsAndKeepsTheReachedValue()
    {
        var curve = new Rotation1D { { 0f, Turn(10f) }, { 1f, null }, { 5f, Turn(10f) }, { 6f, null } };
        var samples = curve.EvaluateAll(1f, null, 0f);
        Assert.Equal(new[] { 0f, 1f, 5f, 6f }, samples.Select(s => s.frame));
        Assert.Equal(new[] { 0f, 10f, 10f, 20f }, samples.Select(s => s.value));
    }

    private static Rotation1D.Rotation1DSegment Turn(float degrees) =>
        new() { EndEulerAngle = degrees, EaseType = ZrEasingTool.EaseType.Linear };

    private static Trail2D.Line2DSegment Line(Vector2 end) =>
        new() { EndPoint = end, EaseType = ZrEasingTool.EaseType.Linear };
}
