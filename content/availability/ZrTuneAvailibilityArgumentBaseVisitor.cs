using P = Zr.Content.Availability.ZrTuneAvailibilityArgumentParser;

namespace Zr.Content.Availability;

/// <summary>
/// One visiting operation per grammar rule. By default a visit visits the node's rule children in order and returns
/// the last one's result (<see cref="DefaultResult"/> when there are none).
/// </summary>
public abstract class ZrTuneAvailibilityArgumentBaseVisitor<TResult>
{
    protected virtual TResult DefaultResult => default!;

    public virtual TResult VisitExpr(P.ExprContext context) => VisitChildren(context);
    public virtual TResult VisitOrExpr(P.OrExprContext context) => VisitChildren(context);
    public virtual TResult VisitAndExpr(P.AndExprContext context) => VisitChildren(context);
    public virtual TResult VisitNotExpr(P.NotExprContext context) => VisitChildren(context);
    public virtual TResult VisitUnit(P.UnitContext context) => VisitChildren(context);
    public virtual TResult VisitIsHiddenExpr(P.IsHiddenExprContext context) => VisitChildren(context);
    public virtual TResult VisitSkillPointExpr(P.SkillPointExprContext context) => VisitChildren(context);
    public virtual TResult VisitTimeRangeExpr(P.TimeRangeExprContext context) => VisitChildren(context);
    public virtual TResult VisitHasPlayedExpr(P.HasPlayedExprContext context) => VisitChildren(context);
    public virtual TResult VisitHasClearedExpr(P.HasClearedExprContext context) => VisitChildren(context);
    public virtual TResult VisitRelateWithIntegerExpr(P.RelateWithIntegerExprContext context) => VisitChildren(context);
    public virtual TResult VisitRelateWithFloatExpr(P.RelateWithFloatExprContext context) => VisitChildren(context);
    public virtual TResult VisitProgressionRequiredExpr(P.ProgressionRequiredExprContext context) => VisitChildren(context);

    protected TResult VisitChildren(ZrTuneAvailibilityArgumentRuleNode node)
    {
        var result = DefaultResult;
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is ZrTuneAvailibilityArgumentRuleNode rule) result = rule.Accept(this);
        }
        return result;
    }
}
