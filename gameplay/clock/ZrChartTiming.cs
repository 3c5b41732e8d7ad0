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
    /// Every refusal of a chart that cannot be played, in one place, each with the reason the log shows:
    /// no tempo entries, a tempo that is not a positive finite number, a measure divisor of 0 (or any position
    /// that is not finite), a negative or not-a-number stop, a stop length on an entry not marked as a stop, a measure length (measures per section) of 0 or
    /// less, a missing note, a note of an unknown type, a note position on screen that is not finite, and a
    /// note before the first measure. The lists need not be sorted yet.
    /// </summary>
    public static ZrChartValidationResult Validate(IReadOnlyList<NoteObj>? notes, IReadOnlyList<BPMObj>? bpms, int measurePerSection = 4)
    {
        if (bpms is null || bpms.Count == 0) return ZrChartValidationResult.Invalid("The chart has no tempo entries.");
        if (notes is null) return ZrChartValidationResult.Invalid("The chart has no note list.");
        if (measurePerSection <= 0)
            return ZrChartValidationResult.Invalid($"The chart has a measure length of {measurePerSection}; a section must hold one measure or more.");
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
            // Note times count a stop only where the entry is flagged as one, the drawn measure counts any length.
            if (!b.isStop && b.StopInterval != 0)
                return ZrChartValidationResult.Invalid(FormattableString.Invariant($"Tempo entry {i} at measure {b.posMeasureCount} has a stop of {b.StopInterval} s but is not marked as a stop; its notes and measures would disagree."));
        }
        for (int i = 0; i < notes.Count; i++)
        {
            var n = notes[i];
            if (n is null) return ZrChartValidationResult.Invalid($"Note {i} is missing.");
            if (!Enum.IsDefined(n.type))
                return ZrChartValidationResult.Invalid($"Note {i} at measure {n.posMeasureCount} has the unknown type {(int)n.type}.");
            if (n.posMeasureOffsetNumer == 0 || !float.IsFinite(n.PosMeasureFull))
                return ZrChartValidationResult.Invalid($"Note {i} at measure {n.posMeasureCount} has a measure divisor of {n.posMeasureOffsetNumer}; its position is not a number.");
            if (n.isHold && (n.holdEndMeasureOffsetNumer == 0 || !float.IsFinite(n.HoldEndMeasureFull)))
                return ZrChartValidationResult.Invalid($"The hold end of note {i} at measure {n.posMeasureCount} has a measure divisor of {n.holdEndMeasureOffsetNumer}; its position is not a number.");
            if (!float.IsFinite(n.notePositionX) || !float.IsFinite(n.notePositionY))
                return ZrChartValidationResult.Invalid($"Note {i} at measure {n.posMeasureCount} has the screen position ({n.notePositionX}, {n.notePositionY}); a position must be a finite number.");
            // Notes are timed from measure 0: one before it would be due before the music starts.
            if (n.PosMeasureFull < 0)
                return ZrChartValidationResult.Invalid($"Note {i} stands at measure {n.PosMeasureFull}, before the first measure.");
        }
        return ZrChartValidationResult.Valid;
    }

    /// <summary>The time a note is done with: its hold end for a hold, else its own time.</summary>
    public static double EndTime(NoteObj note) => note.isHold ? Math.Max(note.timestamp, note.holdEndTimestamp) : note.timestamp;

    /// <summary>
    /// Checks timed notes against the music's length in seconds. Music that is complete must reach every note,
    /// or the chart is refused. Music that was cut short (its file ends early) cannot be mended by the player:
    /// the notes it cannot reach are taken out of the play, so they are neither spawned nor counted, and a
    /// warning says how many.
    /// </summary>
    public static ZrChartValidationResult CheckAgainstMusic(List<NoteObj> notes, double musicSeconds, bool musicCutShort, string musicName)
    {
        if (!(musicSeconds > 0)) return ZrChartValidationResult.Valid;
        int firstLate = -1;
        for (int i = 0; i < notes.Count; i++)
            if (EndTime(notes[i]) > musicSeconds) { firstLate = i; break; }
        if (firstLate < 0) return ZrChartValidationResult.Valid;
        var late = notes[firstLate];
        if (!musicCutShort)
            return ZrChartValidationResult.Invalid(
                $"Note {firstLate} at measure {late.PosMeasureFull} is due at {EndTime(late):0.###} s, after the music's end at {musicSeconds:0.###} s.");
        int removed = notes.RemoveAll(n => EndTime(n) > musicSeconds);
        Log.Warning($"The music \"{musicName}\" ends early at {musicSeconds:0.###} s; the {removed} note(s) after it are left out of this play and not counted.");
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
