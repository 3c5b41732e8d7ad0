using Engine;

namespace Zr.Content.Availability;

/// <summary>
/// The one shared lexer, parser and evaluator of availability expressions, with a cache of parsed trees keyed by
/// expression text: the catalog re-evaluates the same few hundred expressions on every rebuild, so each text is
/// lexed, parsed and its errors reported once, and later evaluations only walk the cached tree.
/// Not reentrant: evaluations run on the main thread, one at a time.
/// </summary>
public sealed class ZrAvailabilityExpressionRunner
{
    /// <summary>Bound on cached trees; far above any catalog, it only stops unbounded growth from generated texts.</summary>
    public const int MaxCachedTrees = 4096;

    private readonly ZrTuneAvailibilityArgumentParser parser;
    private readonly ZrTuneAvailibilityArgumentEvaluator evaluator;
    private readonly Dictionary<string, ZrTuneAvailibilityArgumentParser.ExprContext> trees = new(StringComparer.Ordinal);

    public ZrAvailabilityExpressionRunner(IZrAvailabilityContext context)
    {
        var diagnostics = new ZrTuneAvailibilityArgumentDiagnostics();
        parser = new ZrTuneAvailibilityArgumentParser(new ZrTuneAvailibilityArgumentLexer(diagnostics), diagnostics);
        evaluator = new ZrTuneAvailibilityArgumentEvaluator(context);
    }

    public IZrAvailabilityContext Context
    {
        get => evaluator.Context;
        set => evaluator.Context = value;
    }

    public int CachedTreeCount => trees.Count;

    /// <summary>
    /// Whether the expression holds. An absent or empty text holds. Never throws: a failure while evaluating (for
    /// example from the progress queries) is logged and the expression counts as not holding.
    /// </summary>
    public bool Evaluate(string? text)
    {
        if (string.IsNullOrEmpty(text)) return true;
        try
        {
            return evaluator.VisitExpr(GetTree(text));
        }
        catch (Exception e)
        {
            Log.Error($"Availability expression {ZrTuneAvailibilityArgumentDiagnostics.Quote(text)} could not be evaluated and counts as false.", e);
            return false;
        }
    }

    /// <summary>The parsed tree of a text, parsed on first request.</summary>
    public ZrTuneAvailibilityArgumentParser.ExprContext GetTree(string text)
    {
        if (trees.TryGetValue(text, out var tree)) return tree;
        parser.SetInput(text);
        tree = parser.expr();
        if (trees.Count >= MaxCachedTrees) trees.Clear();
        trees[text] = tree;
        return tree;
    }

    public void ClearCache() => trees.Clear();
}
