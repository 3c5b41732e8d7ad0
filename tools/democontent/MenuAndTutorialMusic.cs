namespace DemoContent;

/// <summary>
/// The menu music and the tutorial tunes. The menu cue is a loop of layers (tracks) that the audio controls blend:
/// control 1 follows the menu depth (rhythm grows with it, the lead comes in deepest), control 2 swaps the full mix
/// for a band-passed one. The tutorial charts are written by hand so their notes meet the overlay's hints.
/// </summary>
public static class MenuAndTutorialMusic
{
    public const string MenuSheet = "AS_MENU", MenuCue = "AS_MENU_LOOP";
    public const string HarborSheet = "AS_MENU_HARBOR", HarborCue = "AS_MENU_HARBOR_LOOP";

    private static SongSpec MenuSpec(string id, int key, bool minor, uint seed, double bpm, int[] verse, int[] chorus) => new()
    {
        Id = id, KeyRoot = key, Minor = minor, Seed = seed, VerseChords = verse, ChorusChords = chorus,
        Form = new[] { new Section(SectionKind.Verse, 8), new Section(SectionKind.Chorus, 8) },
        Tempo = new TempoMap(new TempoEntry(0, bpm)), TailSeconds = 4,
    };

    /// <summary>Writes both menu sheets into ZrTunes/.</summary>
    public static void WriteMenuMusic(string tunes, Action<string, float[]> writeOgg)
    {
        WriteLayered(tunes, MenuSheet, MenuCue, MenuSpec(MenuSheet, 60, false, 17, 112, new[] { 0, 5, 3, 4 }, new[] { 3, 4, 0, 5 }), writeOgg);
        // The second pair follows the signature remix: its key and progression, a little faster.
        WriteLayered(tunes, HarborSheet, HarborCue, MenuSpec(HarborSheet, 62, false, 71, 124, new[] { 0, 5, 3, 4 }, new[] { 3, 4, 2, 5 }), writeOgg);
    }

    private static void WriteLayered(string tunes, string sheet, string cue, SongSpec spec, Action<string, float[]> writeOgg)
    {
        var song = Composer.Compose(spec);
        int end = spec.TotalBars * SongSpec.TicksPerBar;
        song.Events.RemoveAll(e => e.Tick >= end);
        int loopEnd = (int)Math.Round(song.TimeOfTick(end) * Synth.Rate);
        float[] Layer(params Voice[] voices)
        {
            var part = new Song { Spec = spec, Events = song.Events.Where(e => voices.Contains(e.Voice)).ToList(), BarKinds = song.BarKinds };
            return Loop(Synth.Render(part), loopEnd, 0.5f);
        }
        var bed = Layer(Voice.Pad, Voice.Bass);
        var rhythm = Layer(Voice.Kick, Voice.Snare, Voice.Hat, Voice.OpenHat, Voice.Crash);
        var lead = Layer(Voice.Lead, Voice.Arp);
        var full = new float[bed.Length];
        for (int i = 0; i < full.Length; i++) full[i] = bed[i] + rhythm[i] + lead[i];
        var narrow = BandPass(full, 500, 2500);
        var folder = Path.Combine(tunes, sheet);
        Directory.CreateDirectory(folder);
        writeOgg(Path.Combine(folder, cue + "_BED.ogg"), bed);
        writeOgg(Path.Combine(folder, cue + "_RHYTHM.ogg"), rhythm);
        writeOgg(Path.Combine(folder, cue + "_LEAD.ogg"), lead);
        writeOgg(Path.Combine(folder, cue + "_NARROW.ogg"), narrow);
        // Control 2 fades the three layers out and the band-passed mix in; control 1 (depth) brings in the rhythm
        // linearly and the lead with its square, so the root panel (0.25) is mostly bed and depth 4 is everything.
        const string wide = "{ \"id\": 2, \"at0\": 1, \"at1\": 0 }";
        var manifest = $$"""
{
  "cues": [
    { "name": "{{cue}}", "category": 0, "volume": 0.8, "loop": true, "loopStart": 0, "loopEnd": {{loopEnd}},
      "tracks": [
        { "file": "{{cue}}_BED.ogg", "controls": [ {{wide}} ] },
        { "file": "{{cue}}_RHYTHM.ogg", "controls": [ { "id": 1, "at0": 0, "at1": 1 }, {{wide}} ] },
        { "file": "{{cue}}_LEAD.ogg", "controls": [ { "id": 1, "at0": 0, "at1": 1 }, { "id": 1, "at0": 0, "at1": 1 }, {{wide}} ] },
        { "file": "{{cue}}_NARROW.ogg", "controls": [ { "id": 2, "at0": 0, "at1": 1 } ] }
      ] }
  ]
}

""";
        File.WriteAllText(Path.Combine(tunes, sheet + ".acb.json"), manifest);
        Console.WriteLine($"{cue}: {loopEnd / (double)Synth.Rate:0.00} s loop, 4 layers");
    }

    /// <summary>Folds everything past the loop end back onto its start, so ringing notes carry over the seam.</summary>
    private static float[] Loop(float[] body, int loopEnd, float gain)
    {
        var file = new float[loopEnd * 2];
        for (int i = 0; i < body.Length / 2; i++)
        {
            int k = i % loopEnd;
            file[k * 2] += body[i * 2] * gain;
            file[k * 2 + 1] += body[i * 2 + 1] * gain;
        }
        return file;
    }

    /// <summary>A two-pole high-pass then low-pass (a telephone-like band), run twice round the loop so the seam is steady.</summary>
    private static float[] BandPass(float[] stereo, double low, double high)
    {
        var o = new float[stereo.Length];
        double aHigh = Math.Exp(-2 * Math.PI * low / Synth.Rate), aLow = 1 - Math.Exp(-2 * Math.PI * high / Synth.Rate);
        for (int ch = 0; ch < 2; ch++)
        {
            double hpPrevIn = 0, hpPrevOut = 0, lp1 = 0, lp2 = 0;
            int n = stereo.Length / 2;
            for (int pass = 0; pass < 2; pass++)
                for (int i = 0; i < n; i++)
                {
                    double x = stereo[i * 2 + ch];
                    double hp = aHigh * (hpPrevOut + x - hpPrevIn);
                    hpPrevIn = x; hpPrevOut = hp;
                    lp1 += aLow * (hp - lp1);
                    lp2 += aLow * (lp1 - lp2);
                    if (pass == 1) o[i * 2 + ch] = (float)(lp2 * 1.6);
                }
        }
        return o;
    }
}

/// <summary>
/// The two tutorial tunes and their charts. Both play in the tutorial scenery, whose overlay counts its own time
/// from one second before the chart's (its start delay): the hand prompts at overlay 7 s and 8.5 s meet the first
/// two taps, the autoplay stretch (overlay 11-15 s) plays the demonstration notes, and the player's turn (overlay
/// 17-21 s) holds the notes to copy. The long tutorial then goes on with a whole song.
/// </summary>
public static class TutorialCharts
{
    public const double Bpm = 120;          // one chart measure (beat) is half a second
    public const double OverlayDelay = 1;   // chart seconds before overlay time 0

    public static readonly SongSpec Short = new()
    {
        Id = "AS_CROSSOVER", KeyRoot = 65, Seed = 83,
        VerseChords = new[] { 0, 4, 5, 3 }, ChorusChords = new[] { 3, 4, 0, 4 },
        Form = new[] { new Section(SectionKind.Intro, 4), new Section(SectionKind.Verse, 4), new Section(SectionKind.Chorus, 4), new Section(SectionKind.Outro, 2) },
        Tempo = new TempoMap(new TempoEntry(0, Bpm)),
    };

    public static readonly SongSpec Long = new()
    {
        Id = "AS_THEFIRSTWIND", KeyRoot = 60, Seed = 97,
        VerseChords = new[] { 0, 5, 3, 4 }, ChorusChords = new[] { 5, 3, 0, 4 },
        Form = new[]
        {
            new Section(SectionKind.Intro, 4), new Section(SectionKind.Verse, 4), new Section(SectionKind.Chorus, 4),
            new Section(SectionKind.Verse, 8), new Section(SectionKind.Chorus, 8), new Section(SectionKind.Break, 4),
            new Section(SectionKind.Chorus, 8), new Section(SectionKind.Outro, 4),
        },
        Tempo = new TempoMap(new TempoEntry(0, Bpm)),
    };

    /// <summary>Beat (chart measure) of an overlay time.</summary>
    public static int BeatAtOverlay(double overlaySeconds) => (int)Math.Round((overlaySeconds + OverlayDelay) * Bpm / 60);

    private static ChartNote Tap(double beat, int x, int y) => new(NoteKind.Normal, (int)Math.Round(beat * SongSpec.TicksPerBeat), 0, x, y, 0);
    private static ChartNote Hold(double beat, double beats, int x, int y) =>
        new(NoteKind.Hold, (int)Math.Round(beat * SongSpec.TicksPerBeat), (int)Math.Round((beat + beats) * SongSpec.TicksPerBeat), x, y, 0);
    private static ChartNote Flick(double beat, int x, int y, int angle) => new(NoteKind.Flick, (int)Math.Round(beat * SongSpec.TicksPerBeat), 0, x, y, angle);

    /// <summary>The lesson both tutorials share: positions in note-field units (the touch canvas doubles them).</summary>
    public static List<ChartNote> Lesson()
    {
        int p1 = BeatAtOverlay(7), p2 = BeatAtOverlay(8.5), demo = BeatAtOverlay(11), turn = BeatAtOverlay(17);
        return new List<ChartNote>
        {
            // The two prompted taps, where the hand prompts show (0, -200) and (300, -200) on the canvas.
            Tap(p1, 0, -100), Tap(p2, 150, -100),
            // The demonstration, played by autoplay.
            Tap(demo + 1, -120, -60), Tap(demo + 2, 120, -60), Hold(demo + 3, 2, 0, 60), Flick(demo + 6, 0, -60, 90),
            // The player's turn: the same figures.
            Tap(turn, -120, -60), Tap(turn + 1, 120, -60), Tap(turn + 2, -120, -60), Tap(turn + 3, 120, -60),
            Hold(turn + 4, 2, 0, 60), Flick(turn + 7, 0, -60, 90),
        };
    }

    public static List<ChartNote> ShortChart() => Lesson();

    /// <summary>The lesson, then the basic chart of the whole song from the bar after the lesson ends.</summary>
    public static List<ChartNote> LongChart(Song song)
    {
        var lesson = Lesson();
        int after = (BeatAtOverlay(24) / SongSpec.BeatsPerBar + 1) * SongSpec.BeatsPerBar * SongSpec.TicksPerBeat;
        lesson.AddRange(Charts.Build(song, Difficulty.Basic, song.Spec.Seed).Where(n => n.Tick >= after));
        return lesson;
    }
}
