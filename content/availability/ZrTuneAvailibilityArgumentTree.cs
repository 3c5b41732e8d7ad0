namespace Zr.Content.Availability;

/// <summary>An element of the parse tree: a token or a rule node.</summary>
public abstract class ZrTuneAvailibilityArgumentTree
{
}

/// <summary>A token in the tree. A missing token was assumed by error recovery and has no text.</summary>
public sealed class ZrTuneAvailibilityArgumentTerminal : ZrTuneAvailibilityArgumentTree
{
    public ZrTuneAvailibilityArgumentTerminal(ZrTuneAvailibilityArgumentTokenType type, string text, int position, bool isMissing)
    {
        Type = type;
        Text = text;
        Position = position;
        IsMissing = isMissing;
    }

    public ZrTuneAvailibilityArgumentTokenType Type { get; }
    public string Text { get; }
    public int Position { get; }
    public bool IsMissing { get; }

    public override string ToString() => IsMissing ? $"<missing {Type}>" : Text;
}

/// <summary>A rule node: holds its tokens and child nodes in input order.</summary>
public abstract class ZrTuneAvailibilityArgumentRuleNode : ZrTuneAvailibilityArgumentTree
{
    private readonly List<ZrTuneAvailibilityArgumentTree> children = new();

    public IReadOnlyList<ZrTuneAvailibilityArgumentTree> Children => children;

    internal void Add(ZrTuneAvailibilityArgumentTree child) => children.Add(child);

    public abstract TResult Accept<TResult>(ZrTuneAvailibilityArgumentBaseVisitor<TResult> visitor);
}

public sealed partial class ZrTuneAvailibilityArgumentParser
{
    public sealed class ExprContext : ZrTuneAvailibilityArgumentRuleNode
    {
        public OrExprContext OrExpr { get; internal set; }
        public override TResult Accept<TResult>(ZrTuneAvailibilityArgumentBaseVisitor<TResult> visitor) => visitor.VisitExpr(this);
    }

    public sealed class OrExprContext : ZrTuneAvailibilityArgumentRuleNode
    {
        public List<AndExprContext> AndExprs { get; } = new();
        public override TResult Accept<TResult>(ZrTuneAvailibilityArgumentBaseVisitor<TResult> visitor) => visitor.VisitOrExpr(this);
    }

    public sealed class AndExprContext : ZrTuneAvailibilityArgumentRuleNode
    {
        public List<NotExprContext> NotExprs { get; } = new();
        public override TResult Accept<TResult>(ZrTuneAvailibilityArgumentBaseVisitor<TResult> visitor) => visitor.VisitAndExpr(this);
    }

    public sealed class NotExprContext : ZrTuneAvailibilityArgumentRuleNode
    {
        public ZrTuneAvailibilityArgumentTerminal? NOT { get; internal set; }
        public UnitContext Unit { get; internal set; }
        public override TResult Accept<TResult>(ZrTuneAvailibilityArgumentBaseVisitor<TResult> visitor) => visitor.VisitNotExpr(this);
    }

    public sealed class UnitContext : ZrTuneAvailibilityArgumentRuleNode
    {
        public ZrTuneAvailibilityArgumentTerminal? LPA { get; internal set; }
        public ExprContext? Expr { get; internal set; }
        public ZrTuneAvailibilityArgumentTerminal? RPA { get; internal set; }

        /// <summary>The one form the unit holds, or none (a unit without a form, or a parenthesised one).</summary>
        public ZrTuneAvailibilityArgumentRuleNode? Form { get; internal set; }

        /// <summary>Set when a parenthesised unit was nested too deeply and skipped whole; such a unit is false.</summary>
        public bool IsTooDeep { get; internal set; }

        public bool HasBothParentheses => LPA != null && RPA != null && Expr != null;

        public override TResult Accept<TResult>(ZrTuneAvailibilityArgumentBaseVisitor<TResult> visitor) => visitor.VisitUnit(this);
    }

    public sealed class IsHiddenExprContext : ZrTuneAvailibilityArgumentRuleNode
    {
        public override TResult Accept<TResult>(ZrTuneAvailibilityArgumentBaseVisitor<TResult> visitor) => visitor.VisitIsHiddenExpr(this);
    }

    public sealed class ProgressionRequiredExprContext : ZrTuneAvailibilityArgumentRuleNode
    {
        public override TResult Accept<TResult>(ZrTuneAvailibilityArgumentBaseVisitor<TResult> visitor) => visitor.VisitProgressionRequiredExpr(this);
    }

    /// <summary>Common part of the forms that compare a value by a relation with a number.</summary>
    public abstract class RelationFormContext : ZrTuneAvailibilityArgumentRuleNode
    {
        /// <summary>One of the six relation texts, or null when recovery left it missing.</summary>
        public string? Relation { get; internal set; }

        /// <summary>The number, or null when recovery left it missing.</summary>
        public double? Number { get; internal set; }
    }

    public sealed class SkillPointExprContext : RelationFormContext
    {
        public override TResult Accept<TResult>(ZrTuneAvailibilityArgumentBaseVisitor<TResult> visitor) => visitor.VisitSkillPointExpr(this);
    }

    public sealed class TimeRangeExprContext : ZrTuneAvailibilityArgumentRuleNode
    {
        /// <summary>The start, or null when missing or naming no calendar moment.</summary>
        public DateTime? Start { get; internal set; }

        /// <summary>The end; null with <see cref="EndIsNow"/> unset when missing or naming no calendar moment.</summary>
        public DateTime? End { get; internal set; }

        public bool EndIsNow { get; internal set; }

        public override TResult Accept<TResult>(ZrTuneAvailibilityArgumentBaseVisitor<TResult> visitor) => visitor.VisitTimeRangeExpr(this);
    }

    /// <summary>Common part of the forms that name a chart.</summary>
    public abstract class ChartFormContext : ZrTuneAvailibilityArgumentRuleNode
    {
        /// <summary>The chart id (quotes removed), or null when recovery left it missing.</summary>
        public string? TuneId { get; internal set; }
    }

    public sealed class HasPlayedExprContext : ChartFormContext
    {
        public override TResult Accept<TResult>(ZrTuneAvailibilityArgumentBaseVisitor<TResult> visitor) => visitor.VisitHasPlayedExpr(this);
    }

    public sealed class HasClearedExprContext : ChartFormContext
    {
        public override TResult Accept<TResult>(ZrTuneAvailibilityArgumentBaseVisitor<TResult> visitor) => visitor.VisitHasClearedExpr(this);
    }

    /// <summary>Common part of the forms that compare a stored value with a number.</summary>
    public abstract class StoredValueFormContext : RelationFormContext
    {
        /// <summary>The key (quotes removed), or null when recovery left it missing.</summary>
        public string? Key { get; internal set; }
    }

    public sealed class RelateWithIntegerExprContext : StoredValueFormContext
    {
        public override TResult Accept<TResult>(ZrTuneAvailibilityArgumentBaseVisitor<TResult> visitor) => visitor.VisitRelateWithIntegerExpr(this);
    }

    public sealed class RelateWithFloatExprContext : StoredValueFormContext
    {
        public override TResult Accept<TResult>(ZrTuneAvailibilityArgumentBaseVisitor<TResult> visitor) => visitor.VisitRelateWithFloatExpr(this);
    }
}
