namespace DemoContent;

/// <summary>One tempo entry: from <see cref="Beat"/> on, the tempo is <see cref="Bpm"/>; a stop holds the music still for <see cref="Stop"/> seconds first.</summary>
public sealed record TempoEntry(int Beat, double Bpm, double Stop = 0);

/// <summary>
/// Beat positions to seconds, with the game clock's rule: one measure (our beat) lasts 60 / BPM seconds in single
/// precision, a position exactly on an entry is timed before that entry's stop, and a stop on the first entry adds nothing.
/// Music and charts both go through this, so they agree to the sample.
/// </summary>
public sealed class TempoMap
{
    public IReadOnlyList<TempoEntry> Entries { get; }
    private readonly double[] starts;

    public TempoMap(params TempoEntry[] entries)
    {
        if (entries.Length == 0 || entries[0].Beat != 0) throw new ArgumentException("the first tempo entry must stand at beat 0");
        Entries = entries;
        starts = new double[entries.Length];
        for (int j = 1; j < entries.Length; j++)
        {
            var prev = entries[j - 1];
            starts[j] = starts[j - 1] + (j - 1 > 0 ? prev.Stop : 0) + (entries[j].Beat - prev.Beat) * BeatSeconds(prev);
        }
    }

    public static double BeatSeconds(TempoEntry e) => 60f / (float)e.Bpm;

    public double TimeOf(double beat)
    {
        int j = 0;
        for (int k = 1; k < Entries.Count; k++)
            if (Entries[k].Beat < beat) j = k;
        var e = Entries[j];
        return starts[j] + (j > 0 ? e.Stop : 0) + (beat - e.Beat) * BeatSeconds(e);
    }

    /// <summary>The stop entry at this beat, if any (beat in whole beats).</summary>
    public TempoEntry? StopAt(int beat) => Entries.Skip(1).FirstOrDefault(e => e.Beat == beat && e.Stop > 0);

    public double BpmAt(double beat)
    {
        var e = Entries[0];
        foreach (var k in Entries) if (k.Beat <= beat) e = k;
        return e.Bpm;
    }
}
