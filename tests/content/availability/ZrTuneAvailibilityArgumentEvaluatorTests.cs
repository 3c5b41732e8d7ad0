using Engine;
using Zr.Content.Availability;
using P = Zr.Content.Availability.ZrTuneAvailibilityArgumentParser;

namespace Tests.Content.Availability;

public class ZrTuneAvailibilityArgumentEvaluatorTests
{
    private static bool Eval(string text, FakeAvailabilityContext? context = null)
    {
        var evaluator = new ZrTuneAvailibilityArgumentEvaluator(context ?? new FakeAvailabilityContext());
        return evaluator.VisitExpr(P.Parse(text));
    }

    [Theory]
    [InlineData("Hidden", false)]
    [InlineData("!Hidden", true)]
    [InlineData("ProgressionRequired", true)]
    [InlineData("!ProgressionRequired", false)]
    [InlineData("Hidden || HasPlayed \"played\"", true)]
    [InlineData("Hidden || HasPlayed \"zero\"", false)]
    [InlineData("SkillPoint >= 0", false)]
    [InlineData("   ", true)]
    [InlineData("!!Hidden", true)]
    [InlineData("||Hidden", false)]
    [InlineData("&& Hidden", false)]
    [InlineData("Hidden && ", false)]
    [InlineData("HasPlayed", false)]
    [InlineData("RelateWithInteger \"INT\" 5", false)]
    [InlineData("(Hidden", false)]
    [InlineData("(Hidden Hidden Hidden)", true)]
    [InlineData("()", true)]
    [InlineData("!()", false)]
    public void UnitValues(string text, bool expected) => Assert.Equal(expected, Eval(text));

    [Theory]
    [InlineData("Hidden && Hidden || ProgressionRequired", true)]
    [InlineData("ProgressionRequired || Hidden && Hidden", true)]
    [InlineData("(ProgressionRequired || Hidden) && Hidden", false)]
    [InlineData("!(Hidden || Hidden)", true)]
    [InlineData("!Hidden && !ProgressionRequired", false)]
    [InlineData("Hidden || Hidden || !Hidden", true)]
    [InlineData("ProgressionRequired Hidden", true)]
    [InlineData("Hidden ProgressionRequired", false)]
    [InlineData("Hidden ) || ProgressionRequired", false)]
    public void OperatorsAndTrailingTokens(string text, bool expected) => Assert.Equal(expected, Eval(text));

    [Theory]
    [InlineData("HasPlayed \"played\"", true)]
    [InlineData("HasPlayed \"zero\"", false)]
    [InlineData("HasPlayed \"no such chart\"", false)]
    [InlineData("HasCleared \"played\"", false)]
    [InlineData("HasCleared \"cleared\"", true)] // 0.6f widens to slightly above 0.6
    [InlineData("HasCleared \"excellent\"", true)]
    [InlineData("HasCleared \"zero\"", false)]
    [InlineData("HasPlayed \"pla\"\"yed\"", false)] // two ids: the first names no chart, the second is trailing
    public void ChartResults(string text, bool expected) => Assert.Equal(expected, Eval(text));

    [Theory]
    [InlineData("RelateWithInteger \"ACHIEVEMENT_CLEARCOUNT\" = 7", true)]
    [InlineData("RelateWithInteger \"ACHIEVEMENT_CLEARCOUNT\" >= 8", false)]
    [InlineData("RelateWithInteger \"ACHIEVEMENT_HASFINISHEDTUTORIAL\" = 1", true)]
    [InlineData("RelateWithInteger \"ACHIEVEMENT_HASWATCHEDCREDITS\" = 0", true)]
    [InlineData("RelateWithInteger \"ACHIEVEMENT_HASWATCHEDCREDITS\" = 1", false)]
    [InlineData("RelateWithInteger \"INT\" > 4", true)]
    [InlineData("RelateWithInteger \"INT\" = 5.0", true)]
    [InlineData("RelateWithInteger \"INT\" < 5", false)]
    [InlineData("RelateWithInteger \"INT\" <= 4.5", false)]
    [InlineData("RelateWithInteger \"TEXT\" = 0", true)]
    [InlineData("RelateWithFloat \"F\" = 0.1", false)] // single-precision 0.1 is not the double 0.1
    [InlineData("RelateWithFloat \"F\" > 0.1", true)]
    [InlineData("RelateWithFloat \"HALF\" = 0.5", true)]
    [InlineData("RelateWithFloat \"TEXT\" = 0", true)]
    [InlineData("RelateWithFloat \"ACHIEVEMENT_CLEARCOUNT\" = 7", false)] // no special keys for floats
    public void StoredValues(string text, bool expected) => Assert.Equal(expected, Eval(text));

    [Theory]
    [InlineData(">")]
    [InlineData("<")]
    [InlineData(">=")]
    [InlineData("<=")]
    [InlineData("=")]
    [InlineData("!=")]
    public void AKeyNeverWrittenIsFalseForEveryRelation(string relation)
    {
        Assert.False(Eval($"RelateWithInteger \"NEVER\" {relation} 0"));
        Assert.False(Eval($"RelateWithFloat \"NEVER\" {relation} 0"));
    }

    // The fixture's clock is 06-15-2024 12:00:00.500.
    [Theory]
    [InlineData("TimeRange 06-15-2024+12:00:00->Now", true)]
    [InlineData("TimeRange 06-15-2024+12:00:01->Now", false)]
    [InlineData("TimeRange 01-01-2000+00:00:00->06-15-2024+12:00:00", true)]
    [InlineData("TimeRange 01-01-2000+00:00:00->06-15-2024+11:59:59", false)]
    [InlineData("TimeRange 06-15-2024+12:00:00->06-15-2024+12:00:00", true)]
    [InlineData("TimeRange 06-15-2024+13:00:00->06-15-2024+11:00:00", false)]
    [InlineData("TimeRange 06-16-2024+00:00:00->06-14-2024+00:00:00", false)]
    [InlineData("TimeRange 02-30-2024+00:00:00->Now", false)]
    [InlineData("TimeRange 01-01-2000+00:00:00->02-30-2025+00:00:00", false)]
    [InlineData("!TimeRange 12-31-2099+23:59:59->Now", true)]
    public void TimeRanges(string text, bool expected) => Assert.Equal(expected, Eval(text));

    [Fact]
    public void TimeRangeReadsTheInjectedClockAtEachEvaluation()
    {
        var context = new FakeAvailabilityContext();
        var evaluator = new ZrTuneAvailibilityArgumentEvaluator(context);
        var tree = P.Parse("TimeRange 01-01-2025+00:00:00->01-31-2025+23:59:59");
        context.LocalNow = new DateTime(2024, 12, 31, 23, 59, 59, 999);
        Assert.False(evaluator.VisitExpr(tree));
        context.LocalNow = new DateTime(2025, 1, 1);
        Assert.True(evaluator.VisitExpr(tree));
        context.LocalNow = new DateTime(2025, 1, 31, 23, 59, 59, 999);
        Assert.True(evaluator.VisitExpr(tree));
        context.LocalNow = new DateTime(2025, 2, 1);
        Assert.False(evaluator.VisitExpr(tree));
    }

    [Theory]
    [InlineData("HasPlayed \"played\" || HasPlayed \"boom\"", true, "played")]
    [InlineData("HasPlayed \"zero\" && HasPlayed \"boom\"", false, "zero")]
    [InlineData("HasPlayed \"zero\" && HasPlayed \"boom\" || HasPlayed \"played\"", true, "zero,played")]
    [InlineData("HasPlayed \"a\" || HasPlayed \"b\" || RelateWithInteger \"c\" = 1", false, "a,b,c")]
    [InlineData("HasCleared \"played\" && (HasPlayed \"boom\" || HasPlayed \"boom\")", false, "played")]
    public void OperandsAreEvaluatedLeftToRightUntilDecided(string text, bool expected, string queried)
    {
        var context = new FakeAvailabilityContext();
        Assert.Equal(expected, Eval(text, context));
        Assert.Equal(queried, string.Join(",", context.Queried));
    }

    [Theory]
    [InlineData(2, 1, ">", true)]
    [InlineData(1, 1, ">", false)]
    [InlineData(1, 2, "<", true)]
    [InlineData(1, 1, ">=", true)]
    [InlineData(1, 1, "<=", true)]
    [InlineData(2, 1, "<=", false)]
    [InlineData(1, 1, "=", true)]
    [InlineData(1, 1.0000000001, "=", false)]
    [InlineData(1, 2, "!=", true)]
    [InlineData(1, 1, "!=", false)]
    public void JudgeRelation(double a, double b, string relation, bool expected) =>
        Assert.Equal(expected, ZrTuneAvailibilityArgumentEvaluator.JudgeRelation(a, b, relation));

    [Fact]
    public void JudgeRelationRejectsOtherTexts()
    {
        var e = Assert.Throws<NotSupportedException>(() => ZrTuneAvailibilityArgumentEvaluator.JudgeRelation(1, 1, "=="));
        Assert.Contains("==", e.Message);
    }

    [Theory]
    [InlineData("\"CH_A\"", "CH_A")]
    [InlineData("\"a\"b\"", "ab")]
    [InlineData("plain", "plain")]
    public void ExtractIdRemovesEveryQuote(string text, string expected) =>
        Assert.Equal(expected, ZrTuneAvailibilityArgumentEvaluator.ExtractId(text));

    [Fact]
    public void BaseVisitorVisitsChildrenByDefault()
    {
        var counter = new FormCounter();
        counter.VisitExpr(P.Parse("Hidden && (HasPlayed \"a\" || !Hidden) || RelateWithFloat \"k\" = 1"));
        Assert.Equal(new[] { "Hidden", "HasPlayed", "Hidden", "RelateWithFloat" }, counter.Forms);
    }

    private sealed class FormCounter : ZrTuneAvailibilityArgumentBaseVisitor<int>
    {
        public List<string> Forms { get; } = new();
        public override int VisitIsHiddenExpr(P.IsHiddenExprContext context) { Forms.Add("Hidden"); return 0; }
        public override int VisitHasPlayedExpr(P.HasPlayedExprContext context) { Forms.Add("HasPlayed"); return 0; }
        public override int VisitRelateWithFloatExpr(P.RelateWithFloatExprContext context) { Forms.Add("RelateWithFloat"); return 0; }
    }
}
