using Newtonsoft.Json.Linq;

namespace DemoContent;

public enum Difficulty { Basic, Advanced, Hard, Expert }

public enum NoteKind { Normal, Hold, Flick, FreeformeHold }

/// <summary>One chart note; positions in ticks (four to a beat), screen position in note-field units.</summary>
public sealed record ChartNote(NoteKind Kind, int Tick, int EndTick, int X, int Y, int Angle);

/// <summary>
/// Builds charts from a composed song: the beat map (which section each bar is in, where the drums and the
/// lead sound) decides where notes go, so the notes fall on what the player hears.
/// </summary>
public static class Charts
{
    // The playable area: the touch areas of these positions stay on a 16:9 screen at the largest position
    // and size settings (positions are scaled by up to 2.6 onto a canvas 1536 units high).
    public const int MaxX = 360, MaxY = 180;
    private static readonly int[] GridX = { -360, -240, -120, 0, 120, 240, 360 };
    private static readonly int[] GridY = { -180, -60, 60, 180 };

    public static List<ChartNote> Build(Song song, Difficulty level, uint seed)
    {
        var rng = new Rng(seed * 2654435761u + (uint)level * 97u + 1u);
        int ticksPerBar = SongSpec.TicksPerBar;
        var lead = song.Of(Voice.Lead).ToList();
        var onsets = new SortedSet<int>();
        var holds = new Dictionary<int, (int end, bool free)>();
        var flicks = new HashSet<int>();
        var chords = new HashSet<int>();
        int endTick = song.Spec.TotalBars * ticksPerBar;

        for (int bar = 0; bar < song.BarKinds.Length; bar++)
        {
            var kind = song.BarKinds[bar];
            int t0 = bar * ticksPerBar;
            bool sectionStart = bar == 0 || song.BarKinds[bar - 1] != kind;
            bool melodic = kind is SectionKind.Verse or SectionKind.Chorus;
            IEnumerable<int> beats(int every) => Enumerable.Range(0, 4 / every).Select(i => t0 + i * every * 4);
            switch (level)
            {
                case Difficulty.Basic:
                    if (melodic) onsets.UnionWith(beats(2));
                    else if (kind != SectionKind.Intro || bar % 2 == 1) onsets.Add(t0);
                    break;
                case Difficulty.Advanced:
                    onsets.UnionWith(beats(melodic ? 1 : 2));
                    break;
                case Difficulty.Hard:
                    if (melodic)
                    {
                        onsets.UnionWith(lead.Where(e => e.Tick >= t0 && e.Tick < t0 + ticksPerBar).Select(e => e.Tick));
                        onsets.UnionWith(song.Of(Voice.Snare).Where(e => e.Tick >= t0 && e.Tick < t0 + ticksPerBar && e.Tick % 4 == 0).Select(e => e.Tick));
                    }
                    else onsets.UnionWith(beats(1));
                    break;
                case Difficulty.Expert:
                    if (melodic)
                    {
                        onsets.UnionWith(lead.Where(e => e.Tick >= t0 && e.Tick < t0 + ticksPerBar).Select(e => e.Tick));
                        onsets.UnionWith(song.Events.Where(e => e.Voice is Voice.Kick or Voice.Snare && e.Tick >= t0 && e.Tick < t0 + ticksPerBar).Select(e => e.Tick));
                    }
                    else onsets.UnionWith(song.Of(Voice.Arp).Where(e => e.Tick >= t0 && e.Tick < t0 + ticksPerBar).Select(e => e.Tick).DefaultIfEmpty(t0).Where(t => t % 2 == 0));
                    if (kind != SectionKind.Chorus || bar % 2 == 0) break;
                    // Every second chorus bar doubles the hats' eighths.
                    for (int e = 0; e < 8; e++) onsets.Add(t0 + e * 2);
                    break;
            }
            if (sectionStart)
            {
                onsets.Add(t0);
                if (level != Difficulty.Basic || melodic) flicks.Add(t0);
                if (level >= Difficulty.Hard) chords.Add(t0);
            }
            if (level >= Difficulty.Hard && kind == SectionKind.Chorus) chords.Add(t0);
            if (level == Difficulty.Expert && kind == SectionKind.Chorus) chords.Add(t0 + 8);
            if (level >= Difficulty.Hard)
                foreach (var h in song.Of(Voice.OpenHat).Where(e => e.Tick >= t0 && e.Tick < t0 + ticksPerBar)) { onsets.Add(h.Tick); flicks.Add(h.Tick); }
            // Breaks get a long hold on the bass every other bar.
            if (kind == SectionKind.Break && bar % 2 == 0 && !holds.ContainsKey(t0) && level <= Difficulty.Advanced)
                holds[t0] = (t0 + 12, false);
        }

        // Long lead notes become holds; a stop always carries a note, a hold for the harder levels.
        int minHold = level <= Difficulty.Advanced ? 8 : 6;
        var longest = new Dictionary<int, Event>();
        foreach (var e in lead.Where(e => e.Length >= minHold && e.Tick + e.Length <= endTick))
        {
            if (level == Difficulty.Basic && e.Tick % 8 != 0) continue;
            onsets.Add(e.Tick);
            holds[e.Tick] = (e.Tick + Math.Min(e.Length, 16), false);
            int section = SectionIndex(song, e.Tick);
            if (!longest.TryGetValue(section, out var best) || e.Length > best.Length) longest[section] = e;
        }
        if (level >= Difficulty.Hard)
            foreach (var e in longest.Values.Where(e => song.BarKinds[e.Tick / ticksPerBar] == SectionKind.Chorus))
                holds[e.Tick] = (holds[e.Tick].end, true);
        foreach (var stop in song.Spec.Tempo.Entries.Where(e => e.Stop > 0))
        {
            int t = stop.Beat * SongSpec.TicksPerBeat;
            onsets.Add(t);
            holds[t] = (t + (level == Difficulty.Basic ? 4 : 8), false);
            flicks.Remove(t);
        }
        onsets.Add(endTick);
        flicks.Add(endTick);
        // Phrase ends are flicks from Advanced on.
        if (level >= Difficulty.Advanced)
            foreach (var t in onsets.Where(t => t % (2 * ticksPerBar) == 2 * ticksPerBar - 4 && !holds.ContainsKey(t)).ToList()) flicks.Add(t);

        // Lower levels keep the hands free while a hold runs.
        var list = onsets.ToList();
        var notes = new List<ChartNote>();
        int holdEnd = -1, holdX = 0, holdY = 0;
        int cx = 3, cy = 1;
        int lastTick = -100;
        foreach (var t in list)
        {
            bool holding = t < holdEnd;
            if (holding && level <= Difficulty.Advanced) continue;
            if (t >= holdEnd) holdEnd = -1;
            bool isHold = holds.TryGetValue(t, out var h) && !holding;
            bool chord = chords.Contains(t) && !holding && !isHold;
            bool flick = flicks.Contains(t) && !isHold;
            int gap = t - lastTick;
            lastTick = t;
            if (chord)
            {
                int x = rng.Pick(new[] { 120, 240, 360 }), y = GridY[rng.Int(GridY.Length)];
                var kind = flick ? NoteKind.Flick : NoteKind.Normal;
                notes.Add(new ChartNote(kind, t, 0, -x, y, flick ? 270 : 0));
                notes.Add(new ChartNote(kind, t, 0, x, y, flick ? 90 : 0));
                cx = Array.IndexOf(GridX, rng.Int(2) == 0 ? -x : x); cy = Array.IndexOf(GridY, y);
                continue;
            }
            (cx, cy) = Step(rng, cx, cy, gap <= 1 ? 1 : 2, holdEnd > t ? (Array.IndexOf(GridX, holdX), Array.IndexOf(GridY, holdY)) : null);
            int px = GridX[cx], py = GridY[cy];
            if (isHold)
            {
                var type = h.free ? NoteKind.FreeformeHold : NoteKind.Hold;
                notes.Add(new ChartNote(type, t, h.end, px, py, 0));
                holdEnd = h.end; holdX = px; holdY = py;
            }
            else notes.Add(new ChartNote(flick ? NoteKind.Flick : NoteKind.Normal, t, 0, px, py, flick ? OutwardAngle(px, py, rng) : 0));
        }
        return notes;
    }

    private static int SectionIndex(Song song, int tick)
    {
        int bar = tick / SongSpec.TicksPerBar, index = 0;
        for (int b = 1; b <= bar && b < song.BarKinds.Length; b++) if (song.BarKinds[b] != song.BarKinds[b - 1]) index++;
        return index;
    }

    private static (int, int) Step(Rng rng, int cx, int cy, int reach, (int x, int y)? avoid)
    {
        for (int attempt = 0; attempt < 32; attempt++)
        {
            int nx = Math.Clamp(cx + rng.Int(2 * reach + 1) - reach, 0, GridX.Length - 1);
            int ny = Math.Clamp(cy + rng.Int(3) - 1, 0, GridY.Length - 1);
            if (nx == cx && ny == cy) continue;
            if (avoid is { } a && Math.Abs(nx - a.x) <= 1 && Math.Abs(ny - a.y) <= 1) continue;
            return (nx, ny);
        }
        // Near a hold with nowhere to step: jump to the far side of the field.
        if (avoid is { } f) return (f.x < GridX.Length / 2 ? GridX.Length - 1 : 0, cy);
        return (cx, cy);
    }

    /// <summary>Flicks point away from the centre (0 up, 90 right), in steps of 45 degrees.</summary>
    private static int OutwardAngle(int x, int y, Rng rng)
    {
        if (x == 0 && y == 0) return 45 * rng.Int(8);
        double a = Math.Atan2(x, y) * 180 / Math.PI;
        int angle = (int)(Math.Round(a / 45) * 45);
        return (angle % 360 + 360) % 360;
    }

    /// <summary>The chart file: tempo list and notes, field names as the game reads them, defaults left out.</summary>
    public static string ToJson(TempoMap tempo, List<ChartNote> notes)
    {
        var bpms = tempo.Entries.Select(e =>
        {
            var o = new JObject { ["posMeasureCount"] = e.Beat, ["posMeasureOffsetDenom"] = 0, ["BPM"] = e.Bpm };
            if (e.Stop > 0) { o["StopInterval"] = e.Stop; o["isStop"] = true; }
            return o.ToString(Newtonsoft.Json.Formatting.None);
        });
        var lines = notes.Select(n =>
        {
            var o = new JObject { ["type"] = n.Kind.ToString(), ["notePositionX"] = n.X, ["notePositionY"] = n.Y };
            Position(o, "pos", n.Tick);
            if (n.Kind is NoteKind.Hold or NoteKind.FreeformeHold) Position(o, "holdEnd", n.EndTick);
            if (n.Kind == NoteKind.Flick) o["FlickAngle"] = n.Angle;
            if (n.Kind == NoteKind.FreeformeHold)
            {
                var keys = new JArray();
                foreach (var t in new[] { n.Tick, (n.Tick + n.EndTick) / 2, n.EndTick })
                {
                    var k = new JObject();
                    Position(k, "pos", t);
                    keys.Add(k);
                }
                o["TrailKeypoints"] = keys;
            }
            return o.ToString(Newtonsoft.Json.Formatting.None);
        });
        return "{\n  \"measurePerSection\": 4,\n  \"BPMList\": [\n    " + string.Join(",\n    ", bpms) + "\n  ],\n  \"NoteList\": [\n    "
            + string.Join(",\n    ", lines) + "\n  ]\n}\n";
    }

    /// <summary>Whole measures plus a reduced fraction: Denom holds the dividend, Numer the divisor.</summary>
    private static void Position(JObject o, string prefix, int tick)
    {
        int whole = tick / SongSpec.TicksPerBeat, part = tick % SongSpec.TicksPerBeat, div = SongSpec.TicksPerBeat;
        while (part % 2 == 0 && div % 2 == 0 && part > 0) { part /= 2; div /= 2; }
        if (part == 0) div = 1;
        string name = prefix == "pos" ? "posMeasure" : "holdEndMeasure";
        o[name + "Count"] = whole;
        o[name + "OffsetDenom"] = part;
        if (div != 1) o[name + "OffsetNumer"] = div;
    }
}
