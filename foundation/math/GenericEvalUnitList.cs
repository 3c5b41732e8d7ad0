namespace Zr.Geometry;

/// <summary>
/// A piecewise curve: an ordered map from a position (frame) to the segment that starts there, or to no segment for
/// a gap or the terminator. Each segment runs from its key to the next key; the last entry must have no segment,
/// since it only marks where the curve ends.
/// </summary>
public abstract class GenericEvalUnitList<T, U> : SortedList<float, U?>
    where U : GenericEvalUnit<T>
{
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

    public abstract T ApplyOffset(T value, T offset);

    private void Validate()
    {
        if (Count == 0) throw new InvalidOperationException("Cannot evaluate an empty list. ");
        if (Count == 1 && Values[0] == null)
            throw new InvalidOperationException("The list only contains a null terminator. Cannot evaluate. ");
        if (Values[Count - 1] != null)
            throw new InvalidOperationException("The list must terminate with a null or end of this list is not defined. ");
    }

    /// <summary>
    /// min(start, end), then start + step, start + 2·step, … (accumulated by addition) capped at end, finishing with
    /// exactly end. Start at or after end gives end alone. The step must be positive: anything else (zero,
    /// negative, NaN) is rejected at the call, since it would never reach the end. When the step is too small to
    /// change the accumulated value in single precision, the sequence jumps to end rather than repeat forever.
    /// </summary>
    public static IEnumerable<float> SteppedRange(float start, float end, float step)
    {
        if (!(step > 0f))
            throw new ArgumentOutOfRangeException(nameof(step), step, "The step must be a positive number.");
        return Iterate(start, end, step);

        static IEnumerable<float> Iterate(float start, float end, float step)
        {
            float last = MathF.Min(start, end);
            yield return last;
            float value = start;
            while (last < end)
            {
                float next = value + step;
                if (!(next > value))
                {
                    yield return end;
                    yield break;
                }
                value = next;
                last = value < end ? value : end;
                yield return last;
            }
        }
    }

    /// <summary>
    /// Samples the whole curve for a chart's run-time data. Each segment is sampled at the frames of
    /// <see cref="SteppedRange"/> over its span plus the given keyframes inside the span (ascending, no duplicates),
    /// at parameter (frame − key) / span, shifted by the value reached so far (first <paramref name="startOffset"/>).
    /// A segment's last sample is dropped when the next segment starts at the same frame, so each frame appears once;
    /// the curve's final sample is kept. Gaps (entries without a segment before the end) are skipped.
    /// </summary>
    public List<EvalResult> EvaluateAll(float step, IEnumerable<float>? keyframes, T startOffset)
    {
        Validate();
        var keys = Keys;
        var segments = Values;
        float[] sortedKeyframes = keyframes == null ? Array.Empty<float>() : keyframes.Distinct().Order().ToArray();
        var results = new List<EvalResult>();
        var frames = new List<float>();
        T offset = startOffset;

        for (int i = 0; i < Count - 1; i++)
        {
            var segment = segments[i];
            if (segment == null) continue;
            float start = keys[i], end = keys[i + 1];

            frames.Clear();
            frames.AddRange(SteppedRange(start, end, step));
            foreach (var k in sortedKeyframes)
                if (k >= start && k <= end) frames.Add(k);
            frames.Sort();

            T last = offset;
            float previous = float.NaN;
            foreach (var frame in frames)
            {
                if (frame == previous) continue;
                previous = frame;
                float t = Math.Clamp(GenericEvalUnit<T>.ParameterOf(frame, start, end), 0f, 1f);
                last = ApplyOffset(segment.Evaluate(t), offset);
                results.Add(new EvalResult(frame, last));
            }

            if (segments[i + 1] != null) results.RemoveAt(results.Count - 1);
            offset = last;
        }
        return results;
    }
}
