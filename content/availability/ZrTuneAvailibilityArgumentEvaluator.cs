using P = Zr.Content.Availability.ZrTuneAvailibilityArgumentParser;

namespace Zr.Content.Availability;

/// <summary>
/// Evaluates a parsed availability expression against the player's progress. Operands of "||" and "&&" are
/// evaluated left to right and only until the result is decided. Evaluation allocates nothing.
/// Forms that syntax errors left incomplete, unsupported skill-point units, over-deep units and dates that name no
/// calendar moment are false; a unit with no form at all is true.
/// </summary>
public sealed class ZrTuneAvailibilityArgumentEvaluator : ZrTuneAvailibilityArgumentBaseVisitor<bool>
{
    public const string ClearCountKey = "ACHIEVEMENT_CLEARCOUNT";
    public const string HasFinishedTutorialKey = "ACHIEVEMENT_HASFINISHEDTUTORIAL";
    public const string HasWatchedCreditsKey = "ACHIEVEMENT_HASWATCHEDCREDITS";

    /// <summary>Accuracy from which a result counts as a clear (the score record's rule, in double precision).</summary>
    private const double ClearedAccuracy = 0.6;

    public ZrTuneAvailibilityArgumentEvaluator(IZrAvailabilityContext context)
    {
        Context = context;
    }

    public IZrAvailabilityContext Context { get; set; }

    protected override bool DefaultResult => true;

    /// <summary>The text with every double quote removed.</summary>
    public static string ExtractId(string s) => s.Replace("\"", "");

    /// <summary>Compares two values by a relation text; any text but the six relations is not supported.</summary>
    public static bool JudgeRelation(double a, double b, string relation) => relation switch
    {
        ">" => a > b,
        "<" => a < b,
        ">=" => a >= b,
        "<=" => a <= b,
        "=" => a == b,
        "!=" => a != b,
        _ => throw new NotSupportedException($"Relation \"{relation}\" is not supported."),
    };

    public override bool VisitExpr(P.ExprContext context) => VisitOrExpr(context.OrExpr);

    public override bool VisitOrExpr(P.OrExprContext context)
    {
        var operands = context.AndExprs;
        for (int i = 0; i < operands.Count; i++)
            if (VisitAndExpr(operands[i])) return true;
        return false;
    }

    public override bool VisitAndExpr(P.AndExprContext context)
    {
        var operands = context.NotExprs;
        for (int i = 0; i < operands.Count; i++)
            if (!VisitNotExpr(operands[i])) return false;
        return true;
    }

    public override bool VisitNotExpr(P.NotExprContext context)
    {
        bool value = VisitUnit(context.Unit);
        return context.NOT != null ? !value : value;
    }

    public override bool VisitUnit(P.UnitContext context)
    {
        if (context.IsTooDeep) return false;
        if (context.HasBothParentheses) return VisitExpr(context.Expr!);
        if (context.Form != null) return context.Form.Accept(this);
        return true;
    }

    public override bool VisitIsHiddenExpr(P.IsHiddenExprContext context) => false;

    public override bool VisitProgressionRequiredExpr(P.ProgressionRequiredExprContext context) => true;

    /// <summary>No skill value exists in this game, so a skill-point unit never holds.</summary>
    public override bool VisitSkillPointExpr(P.SkillPointExprContext context) => false;

    public override bool VisitTimeRangeExpr(P.TimeRangeExprContext context)
    {
        if (context.Start is not { } start) return false;
        if (!context.EndIsNow && context.End == null) return false;

        // The ends are whole seconds and inclusive, so compare the current time at that resolution.
        var now = Context.LocalNow;
        long nowTicks = now.Ticks - now.Ticks % TimeSpan.TicksPerSecond;
        if (nowTicks < start.Ticks) return false;
        return context.EndIsNow || nowTicks <= context.End!.Value.Ticks;
    }

    public override bool VisitHasPlayedExpr(P.HasPlayedExprContext context) =>
        context.TuneId != null && Context.GetBestAccuracy(context.TuneId) != 0f;

    public override bool VisitHasClearedExpr(P.HasClearedExprContext context)
    {
        if (context.TuneId == null) return false;
        float accuracy = Context.GetBestAccuracy(context.TuneId);
        return accuracy != 0f && (double)accuracy >= ClearedAccuracy;
    }

    public override bool VisitRelateWithIntegerExpr(P.RelateWithIntegerExprContext context)
    {
        if (context.Key is not { } key || context.Relation is not { } relation || context.Number is not { } number) return false;
        int stored;
        switch (key)
        {
            case ClearCountKey: stored = Context.ClearCount; break;
            case HasFinishedTutorialKey: stored = Context.HasFinishedTutorial ? 1 : 0; break;
            case HasWatchedCreditsKey: stored = Context.HasWatchedCredits ? 1 : 0; break;
            default:
                if (!Context.TryGetPreferenceInt(key, out stored)) return false;
                break;
        }
        return JudgeRelation(stored, number, relation);
    }

    public override bool VisitRelateWithFloatExpr(P.RelateWithFloatExprContext context)
    {
        if (context.Key is not { } key || context.Relation is not { } relation || context.Number is not { } number) return false;
        if (!Context.TryGetPreferenceFloat(key, out float stored)) return false;
        return JudgeRelation(stored, number, relation);
    }
}
