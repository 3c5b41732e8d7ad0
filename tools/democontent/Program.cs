using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace DemoContent;

/// <summary>
/// Writes the demo content: music cue sheets under ZrTunes/ and charts under ZrJSON/ZrNoteBPMWrappers/.
/// <code>dotnet run --project tools/democontent -- [resources] [--charts-only]</code>
/// Output is deterministic; the committed files are what this writes.
/// </summary>
public static class Program
{
    private static readonly (SectionKind, int)[] ThemeForm =
    {
        (SectionKind.Intro, 4), (SectionKind.Verse, 8), (SectionKind.Chorus, 8), (SectionKind.Break, 4), (SectionKind.Verse, 8),
        (SectionKind.Chorus, 8), (SectionKind.Break, 4), (SectionKind.Chorus, 8), (SectionKind.Verse, 8), (SectionKind.Chorus, 8), (SectionKind.Outro, 4),
    };
    private static readonly (SectionKind, int)[] SongForm =
    {
        (SectionKind.Intro, 4), (SectionKind.Verse, 8), (SectionKind.Chorus, 8), (SectionKind.Break, 4),
        (SectionKind.Verse, 8), (SectionKind.Chorus, 8), (SectionKind.Chorus, 8), (SectionKind.Outro, 4),
    };

    /// <summary>The tunes of the catalog, their charts (id, generator level) and the music that goes with them.</summary>
    public static readonly (SongSpec song, (string id, Difficulty level)[] charts)[] Tunes =
    {
        // The theme: a playable tune and, in full, the credits music; its sheet also holds the title loop.
        (Theme(ThemeForm), Charts3("CH_RUVUDOVARIRODA").Append(("CH_RUVUDOVARIRODA_EXPERT", Difficulty.Expert)).ToArray()),
        (new SongSpec
        {
            Id = "AS_RUVUDOVARIRODADUVMX", KeyRoot = 62, Seed = 71,
            VerseChords = new[] { 0, 5, 3, 4 }, ChorusChords = new[] { 3, 4, 2, 5 },
            Form = Form((SectionKind.Intro, 4), (SectionKind.Verse, 8), (SectionKind.Chorus, 8), (SectionKind.Break, 4), (SectionKind.Chorus, 8),
                        (SectionKind.Chorus, 8), (SectionKind.Outro, 4)),
            Tempo = new TempoMap(new TempoEntry(0, 140)),
        }, new[] { ("CH_RUVUDOVARIRODADUVMX_BASIC", Difficulty.Basic), ("CH_RUVUDOVARIRODADUVMX_CREDITS", Difficulty.Advanced) }),
        (Tune("AS_COLOSSEUM", 62, true, 23, 174, new[] { 0, 5, 2, 6 }, new[] { 5, 6, 2, 0 }), Charts3("CH_COLOSSEUM").Append(("CH_COLOSSEUM_EXPERT", Difficulty.Expert)).ToArray()),
        (Tune("AS_EVENTHORIZON", 54, true, 41, 180, new[] { 0, 3, 4, 0 }, new[] { 5, 3, 6, 4 }),
            new[] { ("CH_EVENTHORIZON_BASIC", Difficulty.Basic), ("CH_EVENTHORIZON_ADVANCED", Difficulty.Advanced), ("CH_EVENTHORIZON_HARD", Difficulty.Hard), ("CH_EVENTHORIZON_EXPERT", Difficulty.Expert) }),
        (new SongSpec
        {
            Id = "AS_EVERYTHING", KeyRoot = 64, Minor = true, Seed = 29,
            VerseChords = new[] { 0, 5, 2, 6 }, ChorusChords = new[] { 5, 6, 2, 0 },
            Form = Form(SongForm),
            // The first chorus ends on a held chord (the stop); the second half runs faster.
            Tempo = new TempoMap(new TempoEntry(0, 160), new TempoEntry(80, 160, 1.2), new TempoEntry(96, 200)),
        }, new[] { ("CH_EVERYTHING_BASIC", Difficulty.Basic), ("CH_EVERYTHING_ADVANCED", Difficulty.Advanced), ("CH_EVERYTHING_HARD", Difficulty.Hard), ("CH_EVERYTHING_EXPERT", Difficulty.Expert) }),
        (Tune("AS_LANTERNFALL", 57, false, 53, 150, new[] { 0, 4, 5, 3 }, new[] { 3, 0, 4, 5 }),
            new[] { ("CH_LANTERNFALL_BASIC", Difficulty.Basic), ("CH_LANTERNFALL_ADVANCED", Difficulty.Advanced), ("CH_LANTERNFALL_HARD", Difficulty.Hard), ("CH_LANTERNFALL_EXPERT", Difficulty.Expert) }),
        (new SongSpec
        {
            Id = "AS_NIGHTGLASS", KeyRoot = 63, Seed = 37,
            VerseChords = new[] { 0, 5, 3, 4 }, ChorusChords = new[] { 3, 0, 4, 5 },
            Form = Form((SectionKind.Intro, 4), (SectionKind.Verse, 8), (SectionKind.Chorus, 8), (SectionKind.Break, 4),
                        (SectionKind.Chorus, 8), (SectionKind.Outro, 4)),
            Tempo = new TempoMap(new TempoEntry(0, 96)),
        }, new[] { ("CH_NIGHTGLASS_BASIC", Difficulty.Basic), ("CH_NIGHTGLASS_ADVANCED", Difficulty.Advanced), ("CH_NIGHTGLASS_HARD", Difficulty.Hard), ("CH_NIGHTGLASS_EXPERT", Difficulty.Expert) }),
        (new SongSpec
        {
            Id = "AS_SALTWIND", KeyRoot = 55, Seed = 11,
            VerseChords = new[] { 0, 4, 5, 3 }, ChorusChords = new[] { 3, 4, 0, 5 },
            Form = Form((SectionKind.Intro, 4), (SectionKind.Verse, 8), (SectionKind.Chorus, 8), (SectionKind.Break, 4),
                        (SectionKind.Verse, 8), (SectionKind.Chorus, 8), (SectionKind.Outro, 4)),
            Tempo = new TempoMap(new TempoEntry(0, 118)),
        }, Charts3("CH_SALTWIND").Append(("CH_SALTWIND_EXPERT", Difficulty.Expert)).ToArray()),
        (new SongSpec
        {
            Id = "AS_TEST", KeyRoot = 62, Seed = 5,
            VerseChords = new[] { 0, 3, 4, 0 }, ChorusChords = new[] { 3, 4, 5, 4 },
            Form = Form((SectionKind.Intro, 2), (SectionKind.Verse, 4), (SectionKind.Chorus, 4), (SectionKind.Verse, 4), (SectionKind.Outro, 2)),
            Tempo = new TempoMap(new TempoEntry(0, 120)),
        }, new[] { ("CH_TEST", Difficulty.Advanced), ("CH_TEST_SLOW", Difficulty.Basic) }),
    };

    /// <summary>The title and credits theme; the title cue loops its verse and chorus.</summary>
    public const string ThemeSheet = "AS_RUVUDOVARIRODA";
    public const string TitleCue = "AS_RUVUDOVARIRODA_TITLE";
    private static SongSpec Theme((SectionKind, int)[] form) => new()
    {
        Id = ThemeSheet, KeyRoot = 62, Seed = 71,
        VerseChords = new[] { 0, 5, 3, 4 }, ChorusChords = new[] { 3, 4, 2, 5 },
        Form = Form(form), Tempo = new TempoMap(new TempoEntry(0, 128)),
    };

    private static SongSpec Tune(string id, int key, bool minor, uint seed, double bpm, int[] verse, int[] chorus) => new()
    {
        Id = id, KeyRoot = key, Minor = minor, Seed = seed, VerseChords = verse, ChorusChords = chorus,
        Form = Form(SongForm), Tempo = new TempoMap(new TempoEntry(0, bpm)),
    };

    /// <summary>The title music starts with the white flash; the riser peaks as the flash does.</summary>
    public const double TitleLeadIn = 1.55;

    public static int Main(string[] args)
    {
        string resources = args.FirstOrDefault(a => !a.StartsWith("--")) ?? "resources";
        bool chartsOnly = args.Contains("--charts-only");
        var tunes = Path.Combine(resources, "ZrTunes");
        var charts = Path.Combine(resources, "ZrJSON", "ZrNoteBPMWrappers");
        Directory.CreateDirectory(charts);
        foreach (var (spec, list) in Tunes)
        {
            var song = Composer.Compose(spec);
            foreach (var (id, level) in list)
            {
                var notes = Charts.Build(song, level, spec.Seed);
                File.WriteAllText(Path.Combine(charts, id + ".json"), Charts.ToJson(spec.Tempo, notes));
                Console.WriteLine($"{id}: {notes.Count} notes ({level})");
            }
            if (chartsOnly) continue;
            var mix = Synth.Render(song);
            var folder = Path.Combine(tunes, spec.Id);
            Directory.CreateDirectory(folder);
            WriteOgg(Path.Combine(folder, spec.Id + ".ogg"), mix);
            WriteOgg(Path.Combine(folder, spec.Id + "_PR.ogg"), Preview(song, mix));
            var cues = new List<string> { Cue(spec.Id, spec.Id + ".ogg", 0), Cue(spec.Id + "_PR", spec.Id + "_PR.ogg", 1) };
            if (spec.Id == ThemeSheet) cues.Add(WriteTitle(tunes));
            WriteManifest(Path.Combine(tunes, spec.Id + ".acb.json"), cues.ToArray());
            Console.WriteLine($"{spec.Id}: {song.Seconds:0.0} s");
        }
        WriteTutorials(tunes, charts, chartsOnly);
        if (!chartsOnly) MenuAndTutorialMusic.WriteMenuMusic(tunes, WriteOgg);
        return 0;
    }

    /// <summary>The tutorial tunes with their hand-made charts (see <see cref="TutorialCharts"/>).</summary>
    private static void WriteTutorials(string tunes, string charts, bool chartsOnly)
    {
        foreach (var (spec, id, build) in new (SongSpec, string, Func<Song, List<ChartNote>>)[]
                 {
                     (TutorialCharts.Short, "CH_CROSSOVER_TUTORIAL", _ => TutorialCharts.ShortChart()),
                     (TutorialCharts.Long, "CH_THEFIRSTWIND_TUTORIAL", TutorialCharts.LongChart),
                 })
        {
            var song = Composer.Compose(spec);
            var notes = build(song);
            File.WriteAllText(Path.Combine(charts, id + ".json"), Charts.ToJson(spec.Tempo, notes));
            Console.WriteLine($"{id}: {notes.Count} notes (tutorial)");
            if (chartsOnly) continue;
            var mix = Synth.Render(song);
            var folder = Path.Combine(tunes, spec.Id);
            Directory.CreateDirectory(folder);
            WriteOgg(Path.Combine(folder, spec.Id + ".ogg"), mix);
            WriteOgg(Path.Combine(folder, spec.Id + "_PR.ogg"), Preview(song, mix));
            WriteManifest(Path.Combine(tunes, spec.Id + ".acb.json"), Cue(spec.Id, spec.Id + ".ogg", 0), Cue(spec.Id + "_PR", spec.Id + "_PR.ogg", 1));
            Console.WriteLine($"{spec.Id}: {song.Seconds:0.0} s");
        }
    }

    /// <summary>The title cue, written into the theme's folder; returns its manifest entry.</summary>
    private static string WriteTitle(string tunes)
    {
        var folder = Path.Combine(tunes, ThemeSheet);
        // Title: lead-in riser, intro, then verse and chorus looping. The same seed and form start give the same tune.
        var spec = Theme(new[] { (SectionKind.Intro, 4), (SectionKind.Verse, 8), (SectionKind.Chorus, 8) });
        spec = new SongSpec
        {
            Id = spec.Id, KeyRoot = spec.KeyRoot, Seed = spec.Seed, VerseChords = spec.VerseChords, ChorusChords = spec.ChorusChords,
            Form = spec.Form, Tempo = spec.Tempo, TailSeconds = 4,
        };
        var title = Composer.Compose(spec);
        // The closing chord of the composition would break the loop; drop it.
        int end = spec.TotalBars * SongSpec.TicksPerBar;
        title.Events.RemoveAll(e => e.Tick >= end);
        var body = Synth.Render(title);
        int lead = (int)(TitleLeadIn * Synth.Rate);
        int loopStart = lead + (int)Math.Round(title.TimeOfTick(4 * SongSpec.TicksPerBar) * Synth.Rate);
        int loopEnd = lead + (int)Math.Round(title.TimeOfTick(end) * Synth.Rate);
        var file = new float[loopEnd * 2];
        for (int i = 0; i < body.Length / 2; i++)
        {
            int k = lead + i;
            // Tails past the loop end wrap onto the loop start, so the seam carries the ringing notes.
            if (k >= loopEnd) k = loopStart + (k - loopEnd);
            if (k >= loopEnd) break;
            file[k * 2] += body[i * 2]; file[k * 2 + 1] += body[i * 2 + 1];
        }
        var noise = new Rng(99);
        double lp = 0;
        for (int i = 0; i < lead; i++)
        {
            double p = (double)i / lead, n = noise.Double() * 2 - 1;
            lp += (0.01 + 0.6 * p * p) * (n - lp);
            float v = (float)(0.5 * lp * p * p * p);
            file[i * 2] += v; file[i * 2 + 1] += v;
        }
        WriteOgg(Path.Combine(folder, TitleCue + ".ogg"), file);
        Console.WriteLine($"{TitleCue}: {loopEnd / (double)Synth.Rate:0.00} s, loop {loopStart}..{loopEnd}");
        return Cue(TitleCue, TitleCue + ".ogg", 0, $", \"loop\": true, \"loopStart\": {loopStart}, \"loopEnd\": {loopEnd}");
    }

    /// <summary>16 s of the first chorus, faded in and out.</summary>
    private static float[] Preview(Song song, float[] mix)
    {
        int bar = Array.IndexOf(song.BarKinds, SectionKind.Chorus);
        double start = Math.Max(0, song.TimeOfTick(bar * SongSpec.TicksPerBar) - 0.25);
        int s0 = (int)(start * Synth.Rate), n = Math.Min(16 * Synth.Rate, mix.Length / 2 - s0);
        var p = new float[n * 2];
        int fadeIn = Synth.Rate / 4, fadeOut = 3 * Synth.Rate;
        for (int i = 0; i < n; i++)
        {
            float g = Math.Min(1f, Math.Min((float)i / fadeIn, (float)(n - i) / fadeOut));
            p[i * 2] = mix[(s0 + i) * 2] * g;
            p[i * 2 + 1] = mix[(s0 + i) * 2 + 1] * g;
        }
        return p;
    }

    private static Section[] Form(params (SectionKind kind, int bars)[] parts) => parts.Select(p => new Section(p.kind, p.bars)).ToArray();

    private static (string, Difficulty)[] Charts3(string prefix) => new[]
    {
        (prefix + "_BASIC", Difficulty.Basic), (prefix + "_ADVANCED", Difficulty.Advanced), (prefix + "_HARD", Difficulty.Hard),
    };

    private static string Cue(string name, string file, int category, string extra = "") =>
        $"    {{ \"name\": \"{name}\", \"file\": \"{file}\", \"category\": {category}{extra} }}";

    private static void WriteManifest(string path, params string[] cues) =>
        File.WriteAllText(path, "{\n  \"cues\": [\n" + string.Join(",\n", cues) + "\n  ]\n}\n");

    /// <summary>Encodes through oggenc at quality 3 with a serial number from the file name, so the bytes repeat.</summary>
    internal static void WriteOgg(string path, float[] stereo)
    {
        var wav = Path.Combine(Path.GetTempPath(), "democontent-" + Path.GetFileNameWithoutExtension(path) + ".wav");
        using (var w = new BinaryWriter(File.Create(wav)))
        {
            int bytes = stereo.Length * 2;
            w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(36 + bytes); w.Write(Encoding.ASCII.GetBytes("WAVE"));
            w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16); w.Write((short)1); w.Write((short)2);
            w.Write(Synth.Rate); w.Write(Synth.Rate * 4); w.Write((short)4); w.Write((short)16);
            w.Write(Encoding.ASCII.GetBytes("data")); w.Write(bytes);
            foreach (var v in stereo) w.Write((short)Math.Round(Math.Clamp(v, -1f, 1f) * 32767));
        }
        uint serial = 2166136261;
        foreach (char c in Path.GetFileName(path)) serial = (serial ^ c) * 16777619;
        var psi = new ProcessStartInfo("oggenc") { UseShellExecute = false };
        foreach (var a in new[] { "-Q", "-q", "3", "-s", (serial & 0x7FFFFFFF).ToString(CultureInfo.InvariantCulture), "-o", path, wav }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("oggenc did not start");
        p.WaitForExit();
        File.Delete(wav);
        if (p.ExitCode != 0) throw new InvalidOperationException($"oggenc exited with {p.ExitCode} for {path}");
    }
}
