using System.Globalization;
using Engine;
using Zr.Content.Availability;
using P = Zr.Content.Availability.ZrTuneAvailibilityArgumentParser;

namespace Tests.Content.Availability;

public class ZrTuneAvailibilityArgumentParserTests
{
    /// <summary>Renders a tree compactly: single-operand lists collapse, "?" marks a part recovery left missing.</summary>
    private static string Show(P.ExprContext e) => Show(e.OrExpr);

    private static string Show(P.OrExprContext o) =>
        o.AndExprs.Count == 1 ? Show(o.AndExprs[0]) : "or[" + string.Join(", ", o.AndExprs.Select(Show)) + "]";

    private static string Show(P.AndExprContext a) =>
        a.NotExprs.Count == 1 ? Show(a.NotExprs[0]) : "and[" + string.Join(", ", a.NotExprs.Select(Show)) + "]";

    private static string Show(P.NotExprContext n) => (n.NOT != null ? "!" : "") + Show(n.Unit);

    private static string Show(P.UnitContext u)
    {
        if (u.IsTooDeep) return "<too deep>";
        if (u.HasBothParentheses) return "(" + Show(u.Expr!) + ")";
        return u.Form switch
        {
            null => "<empty>",
            P.IsHiddenExprContext => "Hidden",
            P.ProgressionRequiredExprContext => "Progression",
            P.SkillPointExprContext s => $"SkillPoint{s.Relation ?? "?"}{Num(s.Number)}",
            P.HasPlayedExprContext h => $"HasPlayed({h.TuneId ?? "?"})",
            P.HasClearedExprContext h => $"HasCleared({h.TuneId ?? "?"})",
            P.RelateWithIntegerExprContext r => $"Int({r.Key ?? "?"}{r.Relation ?? "?"}{Num(r.Number)})",
            P.RelateWithFloatExprContext r => $"Float({r.Key ?? "?"}{r.Relation ?? "?"}{Num(r.Number)})",
            P.TimeRangeExprContext t => $"Time({Date(t.Start)}->{(t.EndIsNow ? "Now" : Date(t.End))})",
            _ => "<unknown>",
        };
    }

    private static string Num(double? n) => n?.ToString(CultureInfo.InvariantCulture) ?? "?";
    private static string Date(DateTime? d) => d?.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture) ?? "?";

    private static (string Tree, int Errors) Parse(string text)
    {
        var diagnostics = new ZrTuneAvailibilityArgumentDiagnostics();
        var parser = new P(new ZrTuneAvailibilityArgumentLexer(diagnostics), diagnostics);
        parser.SetInput(text);
        var tree = Show(parser.expr());
        return (tree, parser.ErrorCount);
    }

    [Theory]
    [InlineData("Hidden", "Hidden")]
    [InlineData("ProgressionRequired", "Progression")]
    [InlineData("SkillPoint > 3", "SkillPoint>3")]
    [InlineData("HasPlayed \"CH_A\"", "HasPlayed(CH_A)")]
    [InlineData("HasCleared\"CH_\nB\"", "HasCleared(CH_\nB)")]
    [InlineData("RelateWithInteger \"k\" >= 5", "Int(k>=5)")]
    [InlineData("RelateWithFloat \"k\" != 0.25", "Float(k!=0.25)")]
    [InlineData("TimeRange 01-02-2020+03:04:05 -> Now", "Time(2020-01-02T03:04:05->Now)")]
    [InlineData("TimeRange 01-02-2020+03:04:05->12-31-2021+23:59:59", "Time(2020-01-02T03:04:05->2021-12-31T23:59:59)")]
    [InlineData("Hidden || ProgressionRequired && HasPlayed \"x\"", "or[Hidden, and[Progression, HasPlayed(x)]]")]
    [InlineData("Hidden && Hidden || Hidden", "or[and[Hidden, Hidden], Hidden]")]
    [InlineData("Hidden||Hidden||Hidden", "or[Hidden, Hidden, Hidden]")]
    [InlineData("!Hidden && Hidden", "and[!Hidden, Hidden]")]
    [InlineData("!(Hidden || ProgressionRequired) && Hidden", "and[!(or[Hidden, Progression]), Hidden]")]
    [InlineData("((Hidden))", "((Hidden))")]
    public void FormsAndPrecedence(string text, string expected)
    {
        var (tree, _) = Parse(text);
        Assert.Equal(expected, tree);
    }

    [Theory]
    [InlineData("Hidden Hidden", "Hidden")]
    [InlineData("Hidden || Hidden ) ProgressionRequired", "or[Hidden, Hidden]")]
    [InlineData("HasPlayed \"a\" \"b\" && Hidden", "HasPlayed(a)")]
    [InlineData("Hidden 12-31-2020", "Hidden")]
    public void TrailingTokensAreIgnoredWithoutReport(string text, string expected)
    {
        using var log = new LogCapture();
        Assert.Equal((expected, 0), Parse(text));
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData("   ", "<empty>")]
    // A surplus token before a unit is deleted; a missing unit before an operator is assumed (and is empty).
    [InlineData("!!Hidden", "!Hidden")]
    [InlineData("!!!Hidden", "!<empty>")]
    [InlineData("&& Hidden", "Hidden")]
    [InlineData("||Hidden", "Hidden")]
    [InlineData("|| && Hidden", "or[<empty>, Hidden]")]
    [InlineData("Hidden || || ProgressionRequired", "or[Hidden, Progression]")]
    [InlineData("! ) Hidden", "!Hidden")]
    [InlineData("Hidden && ", "and[Hidden, <empty>]")]
    [InlineData("!(!!Hidden)", "!(!Hidden)")]
    [InlineData("()", "(<empty>)")]
    [InlineData("HasPlayed", "HasPlayed(?)")]
    [InlineData("HasPlayed && Hidden", "and[HasPlayed(?), Hidden]")]
    [InlineData("HasPlayed Hidden Hidden && Hidden", "and[HasPlayed(?), Hidden]")]
    [InlineData("RelateWithInteger \"k\" 5", "Int(k?5)")]
    [InlineData("RelateWithFloat \"k\" >", "Float(k>?)")]
    [InlineData("SkillPoint 5", "SkillPoint?5")]
    [InlineData("(Hidden", "(Hidden)")]
    [InlineData("(Hidden Hidden)", "(Hidden)")]
    [InlineData("(Hidden Hidden Hidden) || Hidden", "or[<empty>, Hidden]")]
    [InlineData("TimeRange 01-01-2020+00:00:00 Now", "Time(2020-01-01T00:00:00->Now)")]
    [InlineData("TimeRange -> Now", "Time(?->Now)")]
    [InlineData("TimeRange 13-01-2020+00:00:00->Now", "Time(?->Now)")]
    [InlineData("TimeRange 01-01-2020+00:00:00->02-30-2020+00:00:00", "Time(2020-01-01T00:00:00->?)")]
    [InlineData("TimeRange 01-01-2020+24:00:00->Now", "Time(?->Now)")]
    [InlineData("TimeRange 01-01-2020->Now", "Time(?->?)")]
    public void SyntaxErrorsAreReportedAndRecovered(string text, string expected)
    {
        using var log = new LogCapture();
        var (tree, errors) = Parse(text);
        Assert.Equal(expected, tree);
        Assert.True(errors >= 1);
        Assert.NotEmpty(log.Errors);
        Assert.All(log.Errors, e => Assert.StartsWith("Availability expression '", e));
    }

    [Fact]
    public void NestingUpToTheLimitParses()
    {
        int n = P.MaxNestingDepth;
        var (tree, errors) = Parse(new string('(', n) + "Hidden" + new string(')', n));
        Assert.Equal(0, errors);
        Assert.Equal(new string('(', n) + "Hidden" + new string(')', n), tree);
    }

    [Fact]
    public void NestingBeyondTheLimitSkipsTheOverDeepUnitAndGoesOn()
    {
        using var log = new LogCapture();
        int n = P.MaxNestingDepth + 1;
        var (tree, errors) = Parse(new string('(', n) + "Hidden" + new string(')', n) + " || ProgressionRequired");
        Assert.Equal(1, errors);
        Assert.Contains(log.Errors, e => e.Contains("nested deeper than 64 levels"));
        Assert.Equal("or[" + new string('(', n - 1) + "<too deep>" + new string(')', n - 1) + ", Progression]", tree);
    }

    [Theory]
    [InlineData("(")]
    [InlineData("!(")]
    [InlineData("(Hidden&&")]
    [InlineData("HasPlayed ")]
    public void PathologicalInputDoesNotExhaustTheStackOrTheLog(string unit)
    {
        using var log = new LogCapture();
        var text = string.Concat(Enumerable.Repeat(unit, 200_000));
        var (_, errors) = Parse(text);
        Assert.True(errors >= 1);
        Assert.InRange(log.Errors.Count(), 1, ZrTuneAvailibilityArgumentDiagnostics.MaxReports);
    }

    [Fact]
    public void LongFlatChainParsesWithoutDeepRecursion()
    {
        var text = string.Concat(Enumerable.Repeat("Hidden || ", 200_000)) + "ProgressionRequired";
        var tree = P.Parse(text);
        Assert.Equal(200_001, tree.OrExpr.AndExprs.Count);
    }

    [Fact]
    public void NodesHoldTokensAndChildrenInInputOrder()
    {
        var tree = P.Parse("!(Hidden) && RelateWithInteger \"k\" = 1");
        var and = tree.OrExpr.AndExprs[0];
        Assert.Collection(and.Children,
            c => Assert.IsType<P.NotExprContext>(c),
            c => Assert.Equal("&&", Assert.IsType<ZrTuneAvailibilityArgumentTerminal>(c).Text),
            c => Assert.IsType<P.NotExprContext>(c));
        var unit = and.NotExprs[0].Unit;
        Assert.Equal(new[] { "(", "Hidden", ")" }, unit.Children.Select(c => c is ZrTuneAvailibilityArgumentTerminal t ? t.Text : "Hidden"));
        var relate = and.NotExprs[1].Unit.Form!;
        Assert.Equal(new[] { "RelateWithInteger", "\"k\"", "=", "1" },
            relate.Children.Cast<ZrTuneAvailibilityArgumentTerminal>().Select(t => t.Text));
    }
}
