using Engine;
using Zr.Content.Availability;

namespace Tests.Content.Availability;

public class ZrAvailabilityExpressionRunnerTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void AbsentOrEmptyTextHoldsWithoutParsing(string? text)
    {
        var runner = new ZrAvailabilityExpressionRunner(new FakeAvailabilityContext());
        Assert.True(runner.Evaluate(text));
        Assert.Equal(0, runner.CachedTreeCount);
    }

    [Fact]
    public void EachTextIsParsedAndReportedOnce()
    {
        using var log = new LogCapture();
        var runner = new ZrAvailabilityExpressionRunner(new FakeAvailabilityContext());
        for (int i = 0; i < 3; i++)
        {
            Assert.True(runner.Evaluate("HasPlayed \"played\" @"));
            Assert.False(runner.Evaluate("Hidden"));
        }
        Assert.Equal(2, runner.CachedTreeCount);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void CachedTreeFollowsTheCurrentProgress()
    {
        var context = new FakeAvailabilityContext();
        var runner = new ZrAvailabilityExpressionRunner(context);
        Assert.False(runner.Evaluate("RelateWithInteger \"ACHIEVEMENT_CLEARCOUNT\" >= 10"));
        context.ClearCount = 10;
        Assert.True(runner.Evaluate("RelateWithInteger \"ACHIEVEMENT_CLEARCOUNT\" >= 10"));
    }

    [Fact]
    public void AFailingProgressQueryIsLoggedAndCountsAsFalse()
    {
        using var log = new LogCapture();
        var runner = new ZrAvailabilityExpressionRunner(new FakeAvailabilityContext());
        Assert.False(runner.Evaluate("!HasPlayed \"boom\""));
        Assert.Contains(log.Errors, e => e.Contains("could not be evaluated") && e.Contains("progress store failed"));
        Assert.True(runner.Evaluate("ProgressionRequired"));
    }

    [Theory]
    [InlineData("\"")]
    [InlineData("))))")]
    [InlineData("TimeRange 99-99-9999+99:99:99->99-99-9999+99:99:99")]
    [InlineData("RelateWithFloat \"k\" = 99999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999999.5")]
    [InlineData("RelateWithInteger")]
    [InlineData("SkillPoint SkillPoint SkillPoint")]
    [InlineData("\0\uFFFF\uD800")]
    public void MalformedInputNeverThrows(string text)
    {
        using var log = new LogCapture();
        var runner = new ZrAvailabilityExpressionRunner(new FakeAvailabilityContext());
        runner.Evaluate(text);
        Assert.DoesNotContain(log.Errors, e => e.Contains("could not be evaluated"));
    }
}
