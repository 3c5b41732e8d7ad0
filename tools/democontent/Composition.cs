namespace DemoContent;

public enum Voice { Kick, Snare, Hat, OpenHat, Crash, Bass, Pad, Lead, Arp, Riser }

public enum SectionKind { Intro, Verse, Chorus, Break, Outro }

/// <summary>One sound event. Positions are in ticks, four to a beat (a beat is one chart measure).</summary>
public sealed record Event(Voice Voice, int Tick, int Length, int Pitch, float Velocity);

public sealed record Section(SectionKind Kind, int Bars);

/// <summary>A tune described by its key, chord progressions, form and tempo map.</summary>
public sealed class SongSpec
{
    public const int TicksPerBeat = 4;
    public const int BeatsPerBar = 4;
    public const int TicksPerBar = TicksPerBeat * BeatsPerBar;

    public required string Id { get; init; }
    public required int KeyRoot { get; init; }            // MIDI note of the tonic, octave 4 (e.g. 60 = C)
    public bool Minor { get; init; }
    public required int[] VerseChords { get; init; }      // scale degrees (0-based), one per bar, cycled
    public required int[] ChorusChords { get; init; }
    public required Section[] Form { get; init; }
    public required TempoMap Tempo { get; init; }
    public required uint Seed { get; init; }
    public double TailSeconds { get; init; } = 3;
    public bool FadeOut { get; init; }

    public int TotalBars => Form.Sum(s => s.Bars);
    public int TotalBeats => TotalBars * BeatsPerBar;
}

/// <summary>The composed tune: every event plus the section start of each bar, which the charts read as their beat map.</summary>
public sealed class Song
{
    public required SongSpec Spec { get; init; }
    public required List<Event> Events { get; init; }
    public required SectionKind[] BarKinds { get; init; }

    public double Seconds => Spec.Tempo.TimeOf(Spec.TotalBeats) + Spec.TailSeconds;
    public double TimeOfTick(int tick) => Spec.Tempo.TimeOf((double)tick / SongSpec.TicksPerBeat);
    public IEnumerable<Event> Of(Voice v) => Events.Where(e => e.Voice == v);
}

/// <summary>Small deterministic generator (xorshift32); System.Random's sequence is not promised across runtimes.</summary>
public sealed class Rng(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;
    public uint Next() { state ^= state << 13; state ^= state >> 17; state ^= state << 5; return state; }
    public int Int(int maxExclusive) => (int)(Next() % (uint)maxExclusive);
    public double Double() => Next() / 4294967296.0;
    public T Pick<T>(IReadOnlyList<T> items) => items[Int(items.Count)];
}

public static class Composer
{
    private static readonly int[] MajorScale = { 0, 2, 4, 5, 7, 9, 11 };
    private static readonly int[] MinorScale = { 0, 2, 3, 5, 7, 8, 10 };

    // Two-bar rhythms in eighths; each sums to 16.
    private static readonly int[][] VerseRhythms =
    {
        new[] { 2, 2, 2, 2, 2, 2, 4 },
        new[] { 3, 3, 2, 3, 3, 2 },
        new[] { 4, 2, 2, 2, 2, 4 },
        new[] { 2, 2, 4, 2, 2, 4 },
    };
    private static readonly int[][] ChorusRhythms =
    {
        new[] { 1, 1, 2, 2, 2, 1, 1, 2, 4 },
        new[] { 2, 1, 1, 2, 2, 3, 1, 4 },
        new[] { 1, 1, 1, 1, 2, 2, 2, 2, 4 },
        new[] { 3, 3, 2, 1, 1, 2, 4 },
    };

    public static Song Compose(SongSpec spec)
    {
        var rng = new Rng(spec.Seed);
        var scale = spec.Minor ? MinorScale : MajorScale;
        var events = new List<Event>();
        var barKinds = new List<SectionKind>();
        // One motif per section kind, so every chorus sings the same tune.
        var motifs = new Dictionary<SectionKind, (int[] rhythm, int[] steps)>();
        int bar = 0;
        foreach (var section in spec.Form)
        {
            if (!motifs.ContainsKey(section.Kind))
            {
                var rhythms = section.Kind == SectionKind.Chorus ? ChorusRhythms : VerseRhythms;
                var rhythm = rhythms[rng.Int(rhythms.Length)];
                var steps = rhythm.Select(_ => rng.Int(5) - 2).ToArray();
                motifs[section.Kind] = (rhythm, steps);
            }
            for (int b = 0; b < section.Bars; b++, bar++)
            {
                barKinds.Add(section.Kind);
                var chords = section.Kind == SectionKind.Chorus ? spec.ChorusChords : spec.VerseChords;
                int degree = chords[b % chords.Length];
                int[] chord = Triad(spec.KeyRoot, scale, degree);
                int t0 = bar * SongSpec.TicksPerBar;
                bool first = b == 0, last = b == section.Bars - 1;
                int beat0 = bar * SongSpec.BeatsPerBar;
                bool stopBar = spec.Tempo.StopAt(beat0) != null;
                AddHarmony(events, section.Kind, chord, t0, b, section.Bars);
                AddDrums(events, section.Kind, t0, first, last, stopBar, rng);
                if (stopBar) events.Add(new Event(Voice.Crash, t0, 16, 0, 1f));
            }
            AddLead(events, spec, section, bar - section.Bars, scale, motifs[section.Kind], rng);
        }
        // A closing chord on the bar after the form, so the tune ends on the tonic.
        int endTick = spec.TotalBars * SongSpec.TicksPerBar;
        var tonic = Triad(spec.KeyRoot, scale, 0);
        foreach (var p in tonic) events.Add(new Event(Voice.Pad, endTick, 8, p, 0.9f));
        events.Add(new Event(Voice.Bass, endTick, 8, tonic[0] - 24, 1f));
        events.Add(new Event(Voice.Kick, endTick, 2, 0, 1f));
        events.Add(new Event(Voice.Crash, endTick, 16, 0, 0.9f));
        events.Add(new Event(Voice.Lead, endTick, 8, tonic[0] + 12, 0.8f));
        events.Sort((a, b) => a.Tick != b.Tick ? a.Tick.CompareTo(b.Tick) : a.Voice.CompareTo(b.Voice));
        return new Song { Spec = spec, Events = events, BarKinds = barKinds.ToArray() };
    }

    /// <summary>A triad on the degree, voiced in the octave from G3 up.</summary>
    public static int[] Triad(int keyRoot, int[] scale, int degree)
    {
        var notes = new int[3];
        for (int i = 0; i < 3; i++)
        {
            int d = degree + 2 * i;
            int n = keyRoot + scale[d % 7] + 12 * (d / 7);
            while (n > 67) n -= 12;
            while (n < 55) n += 12;
            notes[i] = n;
        }
        Array.Sort(notes);
        return notes;
    }

    private static void AddHarmony(List<Event> ev, SectionKind kind, int[] chord, int t0, int barInSection, int bars)
    {
        int root = RootOf(chord);
        int bass = root - 24;
        while (bass < 36) bass += 12;
        while (bass > 47) bass -= 12;
        float padVel = kind switch { SectionKind.Chorus => 1f, SectionKind.Break => 0.9f, SectionKind.Intro => 0.7f, _ => 0.8f };
        foreach (var p in chord) ev.Add(new Event(Voice.Pad, t0, SongSpec.TicksPerBar, p, padVel));
        switch (kind)
        {
            case SectionKind.Chorus:
                for (int e = 0; e < 8; e++) ev.Add(new Event(Voice.Bass, t0 + e * 2, 2, e % 2 == 1 && e % 4 == 3 ? bass + 12 : bass, e % 2 == 0 ? 1f : 0.75f));
                break;
            case SectionKind.Verse:
                int[] pattern = { 0, 0, 7, 0 };
                for (int q = 0; q < 4; q++) ev.Add(new Event(Voice.Bass, t0 + q * 4, 3, bass + pattern[q], q == 0 ? 1f : 0.8f));
                break;
            case SectionKind.Intro:
            case SectionKind.Outro:
                ev.Add(new Event(Voice.Bass, t0, 12, bass, 0.8f));
                break;
            case SectionKind.Break:
                ev.Add(new Event(Voice.Bass, t0, 16, bass, 0.6f));
                break;
        }
        // Arpeggio over intro, break and outro keeps them moving without the lead.
        if (kind is SectionKind.Intro or SectionKind.Break or SectionKind.Outro)
        {
            int[] order = { 0, 1, 2, 1 };
            for (int e = 0; e < 8; e++) ev.Add(new Event(Voice.Arp, t0 + e * 2, 2, chord[order[e % 4]] + 12, e % 4 == 0 ? 1f : 0.7f));
        }
    }

    private static int RootOf(int[] chord)
    {
        // The voicing is an inversion; the root is the note a fifth below another (or a third below in a diminished triad).
        foreach (var n in chord)
            if (chord.Any(m => ((m - n) % 12 + 12) % 12 == 7)) return n;
        foreach (var n in chord)
            if (chord.Any(m => ((m - n) % 12 + 12) % 12 == 6)) return n;
        return chord[0];
    }

    private static void AddDrums(List<Event> ev, SectionKind kind, int t0, bool first, bool last, bool stopBar, Rng rng)
    {
        if (first && kind is SectionKind.Verse or SectionKind.Chorus or SectionKind.Outro) ev.Add(new Event(Voice.Crash, t0, 16, 0, 1f));
        switch (kind)
        {
            case SectionKind.Intro:
                for (int q = 0; q < 4; q++) ev.Add(new Event(Voice.Kick, t0 + q * 4, 2, 0, q == 0 ? 1f : 0.7f));
                for (int q = 0; q < 4; q++) ev.Add(new Event(Voice.Hat, t0 + q * 4 + 2, 1, 0, 0.6f));
                if (last) ev.Add(new Event(Voice.Riser, t0, 16, 0, 1f));
                break;
            case SectionKind.Verse:
                ev.Add(new Event(Voice.Kick, t0, 2, 0, 1f));
                ev.Add(new Event(Voice.Kick, t0 + 8, 2, 0, 0.9f));
                if (!stopBar) ev.Add(new Event(Voice.Kick, t0 + 10, 2, 0, 0.6f));
                ev.Add(new Event(Voice.Snare, t0 + 4, 2, 0, 1f));
                ev.Add(new Event(Voice.Snare, t0 + 12, 2, 0, 1f));
                for (int e = 0; e < 8; e++) ev.Add(new Event(Voice.Hat, t0 + e * 2, 1, 0, e % 2 == 0 ? 0.8f : 0.5f));
                if (last) { ev.Add(new Event(Voice.Snare, t0 + 14, 1, 0, 0.7f)); ev.Add(new Event(Voice.Snare, t0 + 15, 1, 0, 0.85f)); }
                break;
            case SectionKind.Chorus:
                ev.Add(new Event(Voice.Kick, t0, 2, 0, 1f));
                ev.Add(new Event(Voice.Kick, t0 + 6, 2, 0, 0.8f));
                ev.Add(new Event(Voice.Kick, t0 + 8, 2, 0, 1f));
                ev.Add(new Event(Voice.Snare, t0 + 4, 2, 0, 1f));
                ev.Add(new Event(Voice.Snare, t0 + 12, 2, 0, 1f));
                for (int e = 0; e < 16; e++) ev.Add(new Event(Voice.Hat, t0 + e, 1, 0, e % 4 == 0 ? 0.8f : e % 2 == 0 ? 0.6f : 0.35f));
                ev.Add(new Event(Voice.OpenHat, t0 + 14, 2, 0, 0.7f));
                if (last) for (int s = 12; s < 16; s++) ev.Add(new Event(Voice.Snare, t0 + s, 1, 0, 0.5f + 0.12f * (s - 12)));
                break;
            case SectionKind.Break:
                if (last) ev.Add(new Event(Voice.Riser, t0, 16, 0, 1f));
                break;
            case SectionKind.Outro:
                ev.Add(new Event(Voice.Kick, t0, 2, 0, 0.9f));
                ev.Add(new Event(Voice.Snare, t0 + 8, 2, 0, 0.6f));
                for (int q = 0; q < 4; q++) ev.Add(new Event(Voice.Hat, t0 + q * 4 + 2, 1, 0, 0.5f));
                break;
        }
    }

    private static void AddLead(List<Event> ev, SongSpec spec, Section section, int firstBar, int[] scale, (int[] rhythm, int[] steps) motif, Rng rng)
    {
        if (section.Kind is not (SectionKind.Verse or SectionKind.Chorus)) return;
        // The lead walks the scale by the motif's steps and lands on chord tones on the strong beats.
        int octave = section.Kind == SectionKind.Chorus ? 12 : 0;
        var scaleNotes = new List<int>();
        for (int o = -1; o <= 2; o++) foreach (var s in scale) scaleNotes.Add(spec.KeyRoot + s + 12 * o);
        int idx = scaleNotes.IndexOf(spec.KeyRoot + (spec.Minor ? 0 : 4));
        for (int pair = 0; pair < section.Bars / 2; pair++)
        {
            int tick = (firstBar + pair * 2) * SongSpec.TicksPerBar;
            bool variation = pair % 2 == 1;
            for (int i = 0; i < motif.rhythm.Length; i++)
            {
                int len = motif.rhythm[i] * 2;
                int step = motif.steps[i] + (variation && i >= motif.rhythm.Length - 2 ? -1 : 0);
                idx = Math.Clamp(idx + step, 7, scaleNotes.Count - 8);
                int bar = tick / SongSpec.TicksPerBar;
                bool strong = tick % 8 == 0;
                int pitch = scaleNotes[idx];
                if (strong)
                {
                    var chords = section.Kind == SectionKind.Chorus ? spec.ChorusChords : spec.VerseChords;
                    var chord = Triad(spec.KeyRoot, scale, chords[(bar - firstBar) % chords.Length]);
                    pitch = NearestChordTone(pitch, chord);
                    idx = NearestIndex(scaleNotes, pitch);
                }
                // The phrase's last note of the last pair rests on the tonic.
                if (pair == section.Bars / 2 - 1 && i == motif.rhythm.Length - 1) { pitch = NearestChordTone(pitch, new[] { spec.KeyRoot }); idx = NearestIndex(scaleNotes, pitch); }
                int at = tick;
                int beat = at / SongSpec.TicksPerBeat;
                if (at % SongSpec.TicksPerBeat == 0 && spec.Tempo.StopAt(beat) != null) len = Math.Max(len, 8);
                ev.Add(new Event(Voice.Lead, at, len, pitch + octave, strong ? 1f : 0.85f));
                tick += len;
                if (tick >= (firstBar + pair * 2 + 2) * SongSpec.TicksPerBar) break;
            }
        }
    }

    private static int NearestChordTone(int pitch, int[] chord)
    {
        int best = pitch, dist = int.MaxValue;
        for (int n = pitch - 7; n <= pitch + 7; n++)
            if (chord.Any(c => ((n - c) % 12 + 12) % 12 == 0) && Math.Abs(n - pitch) < dist) { best = n; dist = Math.Abs(n - pitch); }
        return best;
    }

    private static int NearestIndex(List<int> notes, int pitch)
    {
        int best = 0;
        for (int i = 0; i < notes.Count; i++) if (Math.Abs(notes[i] - pitch) < Math.Abs(notes[best] - pitch)) best = i;
        return best;
    }
}
