using Zr.Foundation.Maths;

namespace Zr.Geometry;

/// <summary>
/// One eased segment of a piecewise curve. A segment is relative: it starts at zero, and its list shifts it by the
/// value the curve has reached so far.
/// </summary>
public abstract class GenericEvalUnit<T>
{
    public static readonly ZrEasingTool easingTool = new();

    /// <summary>Taken from <see cref="EaseType"/> at the first evaluation and kept.</summary>
    private ZrEasingTool.EasingFunction? easingFunction;

    public ZrEasingTool.EaseType EaseType { get; set; }

    public struct EvalResult
    {
        public float frame;
        public T value;

        public EvalResult(float frame, T value)
        {
            this.frame = frame;
            this.value = value;
        }
    }

    /// <summary>The segment's value at a linear parameter t (clamped to 0..1 by each segment).</summary>
    public abstract T EvaluateUneased(float t);

    /// <summary>The value at t in 0..1 after easing; a t outside 0..1 (or NaN) is rejected.</summary>
    public T Evaluate(float t)
    {
        if (!(t >= 0f && t <= 1f))
            throw new ArgumentOutOfRangeException(nameof(t), t, "The segment parameter must lie in [0, 1].");
        easingFunction ??= easingTool.GetEasingFunction(EaseType);
        return EvaluateUneased(easingFunction(0f, 1f, t));
    }

    /// <summary>
    /// Samples the segment spread over the frames start..end: frame f is evaluated at (f - start) / (end - start)
    /// (at 1 when the span is empty). A frame outside start..end is rejected as <see cref="Evaluate"/> does.
    /// </summary>
    public IEnumerable<EvalResult> EvaluateMultiple(IEnumerable<float> frames, float start, float end)
    {
        foreach (var frame in frames)
            yield return new EvalResult(frame, Evaluate(ParameterOf(frame, start, end)));
    }

    internal static float ParameterOf(float frame, float start, float end) =>
        end > start ? (frame - start) / (end - start) : 1f;
}
