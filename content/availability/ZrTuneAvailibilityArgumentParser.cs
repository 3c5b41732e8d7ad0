using System.Globalization;
using T = Zr.Content.Availability.ZrTuneAvailibilityArgumentTokenType;

namespace Zr.Content.Availability;

/// <summary>
/// Recursive-descent parser of the availability language (one token of look-ahead). The start rule
/// <see cref="expr"/> is not anchored: tokens after the longest leading expression are ignored.
/// Syntax errors are reported and recovered from: one surplus token is deleted or one missing token assumed where
/// that lets parsing go on, otherwise tokens are skipped up to one that can follow the current unit.
/// Parenthesised nesting deeper than <see cref="MaxNestingDepth"/> is reported and the over-deep unit is skipped, so
/// no input can exhaust the stack.
/// </summary>
public sealed partial class ZrTuneAvailibilityArgumentParser
{
    public const int MaxNestingDepth = 64;
    public const string DateTimePattern = "MM-dd-yyyy+HH:mm:ss";

    private readonly ZrTuneAvailibilityArgumentLexer lexer;
    private readonly ZrTuneAvailibilityArgumentDiagnostics diagnostics;
    private readonly List<ZrTuneAvailibilityArgumentToken> tokens = new();
    private string source = "";
    private int index;
    private int depth;

    public ZrTuneAvailibilityArgumentParser(ZrTuneAvailibilityArgumentLexer lexer, ZrTuneAvailibilityArgumentDiagnostics diagnostics)
    {
        this.lexer = lexer;
        this.diagnostics = diagnostics;
    }

    /// <summary>Parses one text with a fresh lexer and parser; errors go to the log.</summary>
    public static ExprContext Parse(string text)
    {
        var diagnostics = new ZrTuneAvailibilityArgumentDiagnostics();
        var parser = new ZrTuneAvailibilityArgumentParser(new ZrTuneAvailibilityArgumentLexer(diagnostics), diagnostics);
        parser.SetInput(text);
        return parser.expr();
    }

    /// <summary>Lexes <paramref name="text"/> and rewinds the parser to its first token.</summary>
    public void SetInput(string text)
    {
        source = text ?? "";
        diagnostics.Reset(source);
        lexer.SetInput(source);
        lexer.Tokenize(tokens);
        index = 0;
        depth = 0;
    }

    /// <summary>Syntax and lexical errors reported since the last <see cref="SetInput"/>.</summary>
    public int ErrorCount => diagnostics.ReportCount;

    // ---- rules ----

    public ExprContext expr()
    {
        var ctx = new ExprContext();
        ctx.OrExpr = orExpr();
        ctx.Add(ctx.OrExpr);
        return ctx;
    }

    private OrExprContext orExpr()
    {
        var ctx = new OrExprContext();
        AddOperand(ctx, andExpr());
        while (La.Type == T.OR)
        {
            ctx.Add(Consume());
            AddOperand(ctx, andExpr());
        }
        return ctx;

        static void AddOperand(OrExprContext ctx, AndExprContext operand)
        {
            ctx.AndExprs.Add(operand);
            ctx.Add(operand);
        }
    }

    private AndExprContext andExpr()
    {
        var ctx = new AndExprContext();
        AddOperand(ctx, notExpr());
        while (La.Type == T.AND)
        {
            ctx.Add(Consume());
            AddOperand(ctx, notExpr());
        }
        return ctx;

        static void AddOperand(AndExprContext ctx, NotExprContext operand)
        {
            ctx.NotExprs.Add(operand);
            ctx.Add(operand);
        }
    }

    private NotExprContext notExpr()
    {
        var ctx = new NotExprContext();
        if (La.Type == T.NOT)
        {
            ctx.NOT = Consume();
            ctx.Add(ctx.NOT);
        }
        ctx.Unit = unit();
        ctx.Add(ctx.Unit);
        return ctx;
    }

    private UnitContext unit()
    {
        var ctx = new UnitContext();
        ZrTuneAvailibilityArgumentRuleNode? form = La.Type switch
        {
            T.IsHidden => Keyword(new IsHiddenExprContext()),
            T.ProgressionRequired => Keyword(new ProgressionRequiredExprContext()),
            T.SkillPoint => skillPointExpr(),
            T.TimeRange => timeRangeExpr(),
            T.HasPlayed => chartForm(new HasPlayedExprContext()),
            T.HasCleared => chartForm(new HasClearedExprContext()),
            T.RelateWithInteger => storedValueForm(new RelateWithIntegerExprContext()),
            T.RelateWithFloat => storedValueForm(new RelateWithFloatExprContext()),
            _ => null,
        };
        if (form != null)
        {
            ctx.Form = form;
            ctx.Add(form);
            return ctx;
        }

        if (La.Type == T.LPA)
        {
            if (depth >= MaxNestingDepth)
            {
                diagnostics.Report(La.Start, $"parentheses nested deeper than {MaxNestingDepth} levels; the unit is skipped and counts as false");
                SkipBalancedParentheses();
                ctx.IsTooDeep = true;
                return ctx;
            }
            ctx.LPA = Consume();
            ctx.Add(ctx.LPA);
            depth++;
            ctx.Expr = expr();
            ctx.Add(ctx.Expr);
            depth--;
            if (Match(ctx, Bit(T.RPA), Follow, out var rpa)) ctx.RPA = rpa;
            else Recover();
            return ctx;
        }

        // One surplus token before a unit ("!!Hidden", "|| Hidden") is deleted and the unit parsed after it.
        if (La.Type != T.EOF && BeginsUnit(La2.Type))
        {
            diagnostics.Report(La.Start, $"extraneous input {Describe(La)} expecting a unit");
            Consume();
            return unit();
        }
        diagnostics.Report(La.Start, $"expected a unit at {Describe(La)}");
        Recover();
        return ctx;
    }

    private static bool BeginsUnit(T type) => type is T.IsHidden or T.ProgressionRequired or T.SkillPoint or T.TimeRange
        or T.HasPlayed or T.HasCleared or T.RelateWithInteger or T.RelateWithFloat or T.LPA;

    private ZrTuneAvailibilityArgumentRuleNode Keyword(ZrTuneAvailibilityArgumentRuleNode ctx)
    {
        ctx.Add(Consume());
        return ctx;
    }

    private SkillPointExprContext skillPointExpr()
    {
        var ctx = new SkillPointExprContext();
        ctx.Add(Consume());
        MatchRelationAndNumber(ctx);
        return ctx;
    }

    private TimeRangeExprContext timeRangeExpr()
    {
        var ctx = new TimeRangeExprContext();
        ctx.Add(Consume());
        if (!Match(ctx, Bit(T.DateTime), Bit(T.Arrow), out var start)) { Recover(); return ctx; }
        ctx.Start = ReadDateTime(start);
        if (!Match(ctx, Bit(T.Arrow), Bit(T.NOW) | Bit(T.DateTime), out _)) { Recover(); return ctx; }
        if (!Match(ctx, Bit(T.NOW) | Bit(T.DateTime), Follow, out var end)) { Recover(); return ctx; }
        if (end.Type == T.NOW && !end.IsMissing) ctx.EndIsNow = true;
        else ctx.End = ReadDateTime(end);
        return ctx;
    }

    private ChartFormContext chartForm(ChartFormContext ctx)
    {
        ctx.Add(Consume());
        if (!Match(ctx, Bit(T.ID), Follow, out var id)) { Recover(); return ctx; }
        if (!id.IsMissing) ctx.TuneId = ZrTuneAvailibilityArgumentEvaluator.ExtractId(id.Text);
        return ctx;
    }

    private StoredValueFormContext storedValueForm(StoredValueFormContext ctx)
    {
        ctx.Add(Consume());
        if (!Match(ctx, Bit(T.ID), Bit(T.RELATION), out var id)) { Recover(); return ctx; }
        if (!id.IsMissing) ctx.Key = ZrTuneAvailibilityArgumentEvaluator.ExtractId(id.Text);
        MatchRelationAndNumber(ctx);
        return ctx;
    }

    private void MatchRelationAndNumber(RelationFormContext ctx)
    {
        if (!Match(ctx, Bit(T.RELATION), Bit(T.NUMBER), out var relation)) { Recover(); return; }
        if (!relation.IsMissing) ctx.Relation = InternRelation(relation.Text);
        if (!Match(ctx, Bit(T.NUMBER), Follow, out var number)) { Recover(); return; }
        if (!number.IsMissing) ctx.Number = double.Parse(number.Text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture);
    }

    // ---- token handling and recovery ----

    private ZrTuneAvailibilityArgumentToken La => tokens[index];

    private ZrTuneAvailibilityArgumentToken La2 => tokens[Math.Min(index + 1, tokens.Count - 1)];

    private static uint Bit(T type) => 1u << (int)type;

    /// <summary>Tokens that may follow a unit at the current nesting.</summary>
    private uint Follow => Bit(T.AND) | Bit(T.OR) | Bit(T.EOF) | (depth > 0 ? Bit(T.RPA) : 0);

    private ZrTuneAvailibilityArgumentTerminal Consume()
    {
        var token = La;
        if (token.Type != T.EOF) index++;
        return new ZrTuneAvailibilityArgumentTerminal(token.Type, token.GetText(source), token.Start, false);
    }

    /// <summary>
    /// Matches one token of the <paramref name="expected"/> set, deleting one surplus token or assuming a missing one
    /// (when the current token is in <paramref name="followAfter"/>) where that helps. False when neither helps;
    /// the caller then recovers.
    /// </summary>
    private bool Match(ZrTuneAvailibilityArgumentRuleNode ctx, uint expected, uint followAfter, out ZrTuneAvailibilityArgumentTerminal terminal)
    {
        if ((Bit(La.Type) & expected) != 0)
        {
            terminal = Consume();
            ctx.Add(terminal);
            return true;
        }
        if ((Bit(La2.Type) & expected) != 0 && La.Type != T.EOF)
        {
            diagnostics.Report(La.Start, $"extraneous input {Describe(La)} expecting {DescribeSet(expected)}");
            Consume();
            terminal = Consume();
            ctx.Add(terminal);
            return true;
        }
        if ((Bit(La.Type) & followAfter) != 0)
        {
            diagnostics.Report(La.Start, $"missing {DescribeSet(expected)} at {Describe(La)}");
            terminal = new ZrTuneAvailibilityArgumentTerminal(FirstOf(expected), "", La.Start, true);
            ctx.Add(terminal);
            return true;
        }
        diagnostics.Report(La.Start, $"mismatched input {Describe(La)} expecting {DescribeSet(expected)}");
        terminal = null!;
        return false;
    }

    /// <summary>Skips tokens up to one that can follow the current unit (or the end).</summary>
    private void Recover()
    {
        uint follow = Follow;
        while ((Bit(La.Type) & follow) == 0) index++;
    }

    private void SkipBalancedParentheses()
    {
        int open = 0;
        do
        {
            if (La.Type == T.LPA) open++;
            else if (La.Type == T.RPA) open--;
            else if (La.Type == T.EOF) return;
            index++;
        } while (open > 0);
    }

    private DateTime? ReadDateTime(ZrTuneAvailibilityArgumentTerminal token)
    {
        if (token.IsMissing) return null;
        if (DateTime.TryParseExact(token.Text, DateTimePattern, CultureInfo.InvariantCulture, DateTimeStyles.None, out var value))
            return value;
        diagnostics.Report(token.Position, $"'{token.Text}' names no calendar moment; the time range counts as false");
        return null;
    }

    private static string InternRelation(string text) => text switch
    {
        ">" => ">",
        "<" => "<",
        ">=" => ">=",
        "<=" => "<=",
        "=" => "=",
        "!=" => "!=",
        _ => text,
    };

    private static T FirstOf(uint set)
    {
        for (int i = 0; i < 32; i++)
            if ((set & (1u << i)) != 0) return (T)i;
        return T.EOF;
    }

    private string Describe(ZrTuneAvailibilityArgumentToken token) =>
        token.Type == T.EOF ? "end of input" : ZrTuneAvailibilityArgumentDiagnostics.Quote(token.GetText(source));

    private static string DescribeSet(uint set)
    {
        var names = new List<string>();
        for (int i = 0; i < 32; i++)
            if ((set & (1u << i)) != 0) names.Add(((T)i).ToString());
        return names.Count == 1 ? names[0] : "{" + string.Join(", ", names) + "}";
    }
}
