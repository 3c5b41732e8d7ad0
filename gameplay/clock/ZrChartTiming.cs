using Engine;

namespace Zr.Gameplay;

/// <summary>Outcome of checking a chart before it is timed; the play scene refuses to start an invalid one.</summary>
public readonly record struct ZrChartValidationResult(bool IsValid, string Error)
{
    public static readonly ZrChartValidationResult Valid = new(true, "");
    public static ZrChartValidationResult Invalid(string error) => new(false, error);
}

/// <summary>
/// Turns measure positions into seconds. Segment lengths are single-precision products added up in double
/// precision, exactly as charts have always been timed, so judgement times match the authored ones.
/// </summary>
public static class ZrChartTiming
{
    /// <summary>
    /// Rejects what cannot be timed: no tempo entries, a tempo that is not a positive finite number, a measure
    /// divisor of 0 (or any position that is not finite) and stops that are negative or not a number.
    /// </summary>
    public static ZrChartValidationResult Validate(IReadOnlyList<NoteObj>? notes, IReadOnlyList<BPMObj>? bpms)
    {
        if (bpms is null || bpms.Count == 0) return ZrChartValidationResult.Invalid("The chart has no tempo entries.");
        if (notes is null) return ZrChartValidationResult.Invalid("The chart has no note list.");
        for (int i = 0; i < bpms.Count; i++)
        {
            var b = bpms[i];
            if (b is null) return ZrChartValidationResult.Invalid($"Tempo entry {i} is missing.");
            if (!(b.BPM > 0) || float.IsInfinity(b.BPM))
                return ZrChartValidationResult.Invalid($"Tempo entry {i} at measure {b.posMeasureCount} has BPM {b.BPM}; a tempo must be a positive number.");
            if (b.posMeasureOffsetNumer == 0 || !float.IsFinite(b.PosMeasureFull))
                return ZrChartValidationResult.Invalid($"Tempo entry {i} at measure {b.posMeasureCount} has a measure divisor of {b.posMeasureOffsetNumer}; its position is not a number.");
            if (!(b.StopInterval >= 0) || double.IsInfinity(b.StopInterval))
                return ZrChartValidationResult.Invalid($"Tempo entry {i} at measure {b.posMeasureCount} has a stop of {b.StopInterval} s; a stop must be zero or more seconds.");
        }
        for (int i = 0; i < notes.Count; i++)
        {
            var n = notes[i];
            if (n is null) return ZrChartValidationResult.Invalid($"Note {i} is missing.");
            if (n.posMeasureOffsetNumer == 0 || !float.IsFinite(n.PosMeasureFull))
                return ZrChartValidationResult.Invalid($"Note {i} at measure {n.posMeasureCount} has a measure divisor of {n.posMeasureOffsetNumer}; its position is not a number.");
            if (n.isHold && (n.holdEndMeasureOffsetNumer == 0 || !float.IsFinite(n.HoldEndMeasureFull)))
                return ZrChartValidationResult.Invalid($"The hold end of note {i} at measure {n.posMeasureCount} has a measure divisor of {n.holdEndMeasureOffsetNumer}; its position is not a number.");
        }
        return ZrChartValidationResult.Valid;
    }

    /// <summary>Seconds per measure under a tempo entry, the quotient in single precision.</summary>
    public static float SecondsPerMeasure(BPMObj entry) => 60f / entry.BPM;

    private static double D(float from, float to, BPMObj entry) => (float)((to - from) * SecondsPerMeasure(entry));

    /// <summary>Times the tempo entries and the notes. Both lists sorted by measure position.</summary>
    public static void SetTimestampToBPMObj(List<NoteObj> notes, List<BPMObj> bpms)
    {
        ArgumentNullException.ThrowIfNull(notes);
        if (bpms is null || bpms.Count == 0)
            throw new ArgumentOutOfRangeException(nameof(bpms), "The tempo list is empty; a chart needs at least one tempo entry.");

        bpms[0].timestamp = 0;
        int noteIndex = 0;
        if (bpms.Count >= 2)
        {
            // Notes up to the second entry are timed from measure 0 under the first tempo.
            float spm0 = SecondsPerMeasure(bpms[0]);
            float limit = bpms[1].PosMeasureFull;
            while (noteIndex < notes.Count && notes[noteIndex].PosMeasureFull <= limit)
            {
                notes[noteIndex].timestamp = notes[noteIndex].PosMeasureFull * spm0;
                noteIndex++;
            }
        }

        double sum = 0;
        for (int j = 1; j < bpms.Count; j++)
        {
            var previous = bpms[j - 1];
            var entry = bpms[j];
            sum += D(previous.PosMeasureFull, entry.PosMeasureFull, previous);
            entry.timestamp = sum;
            if (entry.isStop) sum += entry.StopInterval;
            if (j + 1 < bpms.Count)
            {
                float start = entry.PosMeasureFull;
                float limit = bpms[j + 1].PosMeasureFull;
                while (noteIndex < notes.Count && notes[noteIndex].PosMeasureFull <= limit)
                {
                    notes[noteIndex].timestamp = sum + D(start, notes[noteIndex].PosMeasureFull, entry);
                    noteIndex++;
                }
            }
        }

        var last = bpms[^1];
        float lastStart = last.PosMeasureFull;
        for (; noteIndex < notes.Count; noteIndex++)
            notes[noteIndex].timestamp = sum + D(lastStart, notes[noteIndex].PosMeasureFull, last);
    }

    /// <summary>
    /// Times every hold's end from the tempo entry with the greatest position strictly below it (the later one
    /// of equal positions). A hold ending at or before the first entry is timed from the first entry.
    /// </summary>
    public static void SetTimestampToHold(List<NoteObj> notes, List<BPMObj> bpms)
    {
        ArgumentNullException.ThrowIfNull(notes);
        if (bpms is null || bpms.Count == 0)
            throw new ArgumentOutOfRangeException(nameof(bpms), "The tempo list is empty; a chart needs at least one tempo entry.");
        // Entries ordered by position, equal positions by list order, so a binary search finds for each hold end
        // the last entry strictly below it: the pass grows with holds plus entries, not with their product.
        var order = new int[bpms.Count];
        var positions = new float[bpms.Count];
        int count = 0;
        bool sorted = true;
        for (int j = 0; j < bpms.Count; j++)
        {
            float p = bpms[j].PosMeasureFull;
            if (float.IsNaN(p)) continue;
            if (count > 0 && p < positions[count - 1]) sorted = false;
            order[count] = j;
            positions[count++] = p;
        }
        if (!sorted)
        {
            Array.Sort(order, 0, count, Comparer<int>.Create((a, b) =>
            {
                int c = bpms[a].PosMeasureFull.CompareTo(bpms[b].PosMeasureFull);
                return c != 0 ? c : a.CompareTo(b);
            }));
            for (int k = 0; k < count; k++) positions[k] = bpms[order[k]].PosMeasureFull;
        }
        int warned = 0;
        foreach (var note in notes)
        {
            if (!note.isHold) continue;
            float end = note.HoldEndMeasureFull;
            // First ordered entry at or past the end; the one before it is the answer.
            int lo = 0, hi = count;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (positions[mid] < end) lo = mid + 1; else hi = mid;
            }
            BPMObj best;
            if (lo == 0)
            {
                best = bpms[0];
                if (warned++ == 0)
                    Log.Warning($"A hold ends at measure {end}, at or before the first tempo entry; it is timed from the first entry.");
            }
            else best = bpms[order[lo - 1]];
            note.holdEndTimestamp = best.timestamp + best.StopInterval + D(best.PosMeasureFull, end, best);
        }
    }
}
