using Engine.Audio;
using Newtonsoft.Json.Linq;
using Tests.Engine.Audio;

namespace Tests.Content.Demo;

/// <summary>The shipped demo charts and music: well-formed, in time with each other, and playable by the audio kit.</summary>
public class DemoContentTests
{
    private static readonly string Resources = Path.Combine(AppContext.BaseDirectory, "resources");
    private static readonly string ChartFolder = Path.Combine(Resources, "ZrJSON", "ZrNoteBPMWrappers");
    private static readonly string TuneFolder = Path.Combine(Resources, "ZrTunes");

    // Touch areas of these positions stay on screen at the largest position and size settings.
    private const float MaxX = 360, MaxY = 180;

    /// <summary>Chart id to the music it plays. The catalog's tune records, when present, decide.</summary>
    private static Dictionary<string, string> ChartAudio()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal) { ["CH_TEST"] = "AS_TEST", ["CH_TEST_SLOW"] = "AS_TEST" };
        foreach (var (tune, ranks) in new[]
        {
            ("RUVUDOVARIRODA", "BASIC ADVANCED HARD"), ("RUVUDOVARIRODADUVMX", "BASIC CREDITS"), ("COLOSSEUM", "BASIC ADVANCED HARD"),
            ("EVENTHORIZON", "ADVANCED EXPERT"), ("EVERYTHING", "ADVANCED HARD EXPERT"), ("LANTERNFALL", "BASIC HARD"),
            ("NIGHTGLASS", "BASIC ADVANCED HARD EXPERT"), ("SALTWIND", "BASIC ADVANCED HARD"),
        })
            foreach (var rank in ranks.Split(' ')) map[$"CH_{tune}_{rank}"] = "AS_" + tune;
        var catalog = Path.Combine(Resources, "ZrJSON", "ZrTunes");
        if (Directory.Exists(catalog))
            foreach (var file in Directory.GetFiles(catalog, "*.json"))
                foreach (var record in Records(JToken.Parse(File.ReadAllText(file))))
                    if (record["ID"]?.ToString() is { Length: > 0 } id && record["AudioSourceID"]?.ToString() is { Length: > 0 } audio)
                        map[id] = audio;
        return map;
    }

    private static IEnumerable<JObject> Records(JToken token) => token switch
    {
        JArray a => a.OfType<JObject>(),
        JObject o when o["ID"] != null => new[] { o },
        JObject o => o.Properties().Select(p => p.Value).OfType<JObject>(),
        _ => Array.Empty<JObject>(),
    };

    public static TheoryData<string> ChartIds()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(ChartFolder, "*.json").Order()) data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    private static JObject Chart(string id) => JObject.Parse(File.ReadAllText(Path.Combine(ChartFolder, id + ".json")));

    private static float Position(JObject o, string prefix)
    {
        float count = o.Value<int?>(prefix + "Count") ?? 0;
        float dividend = o.Value<float?>(prefix + "OffsetDenom") ?? 0, divisor = o.Value<float?>(prefix + "OffsetNumer") ?? 1;
        return count + dividend / divisor;
    }

    [Theory]
    [MemberData(nameof(ChartIds))]
    public void ChartHasTheChartFileShape(string id)
    {
        var chart = Chart(id);
        Assert.Empty(chart.Properties().Select(p => p.Name).Except(new[] { "measurePerSection", "GlobalCoordinateModifierX", "GlobalCoordinateModifierY", "BPMList", "NoteList" }));
        var bpms = chart["BPMList"]!.Cast<JObject>().ToList();
        Assert.NotEmpty(bpms);
        Assert.Equal(0f, Position(bpms[0], "posMeasure"));
        string[] bpmFields = { "posMeasureCount", "posMeasureOffsetDenom", "posMeasureOffsetNumer", "isFree", "BPM", "StopInterval", "isStop", "timestamp" };
        float last = -1;
        foreach (var b in bpms)
        {
            Assert.Empty(b.Properties().Select(p => p.Name).Except(bpmFields));
            Assert.True(b.Value<float>("BPM") > 0, $"{id}: tempo entry without a positive BPM");
            Assert.NotEqual(0f, b.Value<float?>("posMeasureOffsetNumer") ?? 1);
            Assert.True(Position(b, "posMeasure") > last, $"{id}: tempo entries out of order");
            last = Position(b, "posMeasure");
            if (b.Value<bool?>("isStop") == true) Assert.True(b.Value<double>("StopInterval") > 0);
        }

        string[] noteFields = { "type", "notePositionX", "notePositionY", "posMeasureCount", "posMeasureOffsetDenom", "posMeasureOffsetNumer",
            "holdEndMeasureCount", "holdEndMeasureOffsetDenom", "holdEndMeasureOffsetNumer", "FlickAngle", "IsExcited", "Trail", "Rotation", "TrailKeypoints" };
        var notes = chart["NoteList"]!.Cast<JObject>().ToList();
        Assert.NotEmpty(notes);
        foreach (var n in notes)
        {
            Assert.Empty(n.Properties().Select(p => p.Name).Except(noteFields));
            var type = n.Value<string>("type") ?? "Normal";
            Assert.Contains(type, new[] { "Normal", "Hold", "Flick", "FreeformeHold" });
            Assert.InRange(n.Value<float>("notePositionX"), -MaxX, MaxX);
            Assert.InRange(n.Value<float>("notePositionY"), -MaxY, MaxY);
            Assert.NotEqual(0f, n.Value<float?>("posMeasureOffsetNumer") ?? 1);
            Assert.NotEqual(0f, n.Value<float?>("holdEndMeasureOffsetNumer") ?? 1);
            Assert.InRange(n.Value<float>("FlickAngle"), 0f, 359.99f);
            if (type is "Hold" or "FreeformeHold")
                Assert.True(Position(n, "holdEndMeasure") > Position(n, "posMeasure"), $"{id}: hold at {Position(n, "posMeasure")} ends before it starts");
        }
        // Two fingers at most: no more than two notes share a moment, and they never share a spot.
        foreach (var group in notes.GroupBy(n => Position(n, "posMeasure")))
        {
            Assert.True(group.Count() <= 2, $"{id}: {group.Count()} notes at measure {group.Key}");
            Assert.Equal(group.Count(), group.Select(n => (n.Value<float>("notePositionX"), n.Value<float>("notePositionY"))).Distinct().Count());
        }
    }

    [Theory]
    [MemberData(nameof(ChartIds))]
    public void ChartReadsIntoTheChartRecords(string id)
    {
        var raw = Chart(id);
        var chart = Zr.ZrReadWriteUtility.ReadJSONFromString<Zr.ZrNoteBPMWrapper>(File.ReadAllText(Path.Combine(ChartFolder, id + ".json")));
        Assert.Equal(raw["BPMList"]!.Count(), chart.BPMList.Count);
        Assert.Equal(raw["NoteList"]!.Count(), chart.NoteList.Count);
        Assert.All(chart.BPMList, b => Assert.True(b.BPM > 0 && b.posMeasureOffsetNumer != 0));
        for (int i = 0; i < chart.NoteList.Count; i++)
        {
            var note = chart.NoteList[i];
            var json = (JObject)raw["NoteList"]![i]!;
            Assert.Equal(Position(json, "posMeasure"), note.PosMeasureFull);
            Assert.Equal(json.Value<string>("type") ?? "Normal", note.type.ToString());
            if (note.isHold) Assert.Equal(Position(json, "holdEndMeasure"), note.HoldEndMeasureFull);
        }
    }

    [Fact]
    public void TunesUseEveryNoteKindAndTheHarderChartsHaveChordsAndFreeFormHolds()
    {
        var map = ChartAudio();
        foreach (var tune in map.GroupBy(p => p.Value))
        {
            var types = tune.SelectMany(p => Chart(p.Key)["NoteList"]!).Select(n => n.Value<string>("type") ?? "Normal").ToHashSet();
            Assert.Superset(new HashSet<string> { "Normal", "Hold", "Flick" }, types);
        }
        foreach (var id in map.Keys.Where(k => k.EndsWith("_HARD") || k.EndsWith("_EXPERT")))
        {
            var notes = Chart(id)["NoteList"]!.Cast<JObject>().ToList();
            Assert.Contains(notes, n => n.Value<string>("type") == "FreeformeHold");
            Assert.Contains(notes.GroupBy(n => Position(n, "posMeasure")), g => g.Count() == 2);
        }
        // Some tune changes its tempo and stops.
        Assert.Contains(map.Keys, id => Chart(id)["BPMList"]!.Any(b => b.Value<bool?>("isStop") == true));
        Assert.Contains(map.Keys, id => Chart(id)["BPMList"]!.Select(b => b.Value<float>("BPM")).Distinct().Count() > 1);
    }

    [Fact]
    public void EveryChartHasItsFileAndEveryChartFileItsMusic()
    {
        var map = ChartAudio();
        var files = Directory.GetFiles(ChartFolder, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).ToHashSet();
        Assert.Superset(map.Keys.ToHashSet(), files);
        foreach (var id in files) Assert.True(map.ContainsKey(id), $"{id} plays no known audio source");
        Assert.Equal("AS_TEST", map["CH_TEST"]);
    }

    /// <summary>Seconds of each note by the measure clock's rule (single-precision positions and 60 / BPM).</summary>
    private static List<(double start, double end)> NoteTimes(JObject chart)
    {
        var bpms = chart["BPMList"]!.Cast<JObject>().Select(b => (pos: Position(b, "posMeasure"), bpm: b.Value<float>("BPM"), stop: b.Value<double?>("StopInterval") ?? 0)).ToList();
        var stamps = new double[bpms.Count];
        for (int j = 1; j < bpms.Count; j++)
            stamps[j] = stamps[j - 1] + (j > 1 ? bpms[j - 1].stop : 0) + (double)((bpms[j].pos - bpms[j - 1].pos) * (60f / bpms[j - 1].bpm));
        double At(float p)
        {
            int j = 0;
            for (int k = 1; k < bpms.Count; k++) if (bpms[k].pos < p) j = k;
            return stamps[j] + (j > 0 ? bpms[j].stop : 0) + (double)((p - bpms[j].pos) * (60f / bpms[j].bpm));
        }
        return chart["NoteList"]!.Cast<JObject>().Select(n =>
        {
            double start = At(Position(n, "posMeasure"));
            bool hold = n.Value<string>("type") is "Hold" or "FreeformeHold";
            return (start, hold ? At(Position(n, "holdEndMeasure")) : start);
        }).ToList();
    }

    [Fact]
    public void TheClockRuleTimesTempoChangesAndStops()
    {
        var chart = JObject.Parse("""
            { "BPMList": [ { "posMeasureCount": 0, "BPM": 120 }, { "posMeasureCount": 4, "BPM": 60, "isStop": true, "StopInterval": 1.5 } ],
              "NoteList": [ { "posMeasureCount": 4 }, { "posMeasureCount": 5 }, { "posMeasureCount": 3, "posMeasureOffsetDenom": 2, "posMeasureOffsetNumer": 8 } ] }
            """);
        Assert.Equal(new[] { 2.0, 4.5, 1.625 }, NoteTimes(chart).Select(t => t.start));
    }

    private static readonly Dictionary<string, AudioClip> Decoded = new();

    private static AudioClip Music(string audioId)
    {
        if (!Decoded.TryGetValue(audioId, out var clip))
        {
            using var decoder = AudioDecoder.Open(Path.Combine(TuneFolder, audioId, audioId + ".ogg"));
            Decoded[audioId] = clip = AudioDecoder.DecodeAll(decoder);
        }
        return clip;
    }

    [Theory]
    [MemberData(nameof(ChartIds))]
    public void NotesLieInsideTheMusicAndOnItsOnsets(string id)
    {
        var clip = Music(ChartAudio()[id]);
        double length = (double)clip.Frames / clip.SampleRate;
        var times = NoteTimes(Chart(id));
        foreach (var (start, end) in times)
        {
            Assert.InRange(start, 0, length - 1);
            Assert.InRange(end, start, length - 1);
        }
        // Notes sit where the music strikes: the level right after a note's time clearly exceeds the level just
        // before it, and the same test a little off the beat does not show it. Checked per tempo segment, so a
        // wrong tempo or stop anywhere fails here.
        var chart = Chart(id);
        var entries = chart["BPMList"]!.Cast<JObject>().Select(b => Position(b, "posMeasure")).ToList();
        var positions = chart["NoteList"]!.Cast<JObject>().Select(n => Position(n, "posMeasure")).ToList();
        foreach (var segment in times.Select((t, i) => (t.start, seg: entries.FindLastIndex(e => e < positions[i]))).Where(x => x.start > 0.1).GroupBy(x => Math.Max(0, x.seg)))
        {
            if (segment.Count() < 8) continue;
            double OnsetRatio(double shift) => segment.Average(t => Level(clip, t.start + shift, 0.03) / (Level(clip, t.start + shift - 0.045, 0.03) + 1e-4));
            double onBeat = OnsetRatio(0), offBeat = OnsetRatio(-0.07);
            Assert.True(onBeat > 1.2, $"{id}, tempo entry {segment.Key}: level rises only {onBeat:0.00}x at the notes");
            Assert.True(onBeat > offBeat * 1.3, $"{id}, tempo entry {segment.Key}: on the notes {onBeat:0.00}x, off them {offBeat:0.00}x");
        }
    }

    private static double Level(AudioClip clip, double at, double seconds)
    {
        int s = (int)(at * clip.SampleRate), n = (int)(seconds * clip.SampleRate);
        double sum = 0;
        for (int i = Math.Max(0, s); i < Math.Min(clip.Frames, s + n); i++) sum += clip.Data[i * 2] * clip.Data[i * 2] + clip.Data[i * 2 + 1] * clip.Data[i * 2 + 1];
        return Math.Sqrt(sum / n);
    }

    [Fact]
    public void EveryCueSheetLoadsAndEveryCuePlaysInTheKit()
    {
        using var fx = new AudioFixture();
        var sheets = Directory.GetFiles(TuneFolder, "*.acb.json").Order().ToList();
        Assert.Superset(ChartAudio().Values.Concat(new[] { "AS_RUVUDOVARIRODA" }).Select(a => a + ".acb.json").ToHashSet(),
            sheets.Select(f => Path.GetFileName(f)).ToHashSet());
        foreach (var manifest in sheets)
        {
            string name = Path.GetFileName(manifest)[..^".acb.json".Length];
            var sheet = AudioKit.AddCueSheet(name, manifest, Path.Combine(TuneFolder, name));
            Assert.True(sheet != null, $"{name}: {string.Join("; ", fx.Log.Errors)}");
            foreach (var cueName in sheet!.CueNames)
            {
                var player = new AudioPlayer();
                Assert.True(player.SetCue(sheet, cueName));
                var playback = player.Start();
                float peak = 0;
                long played = 0;
                for (int b = 0; b < 300 && (peak <= 0.01f || played == 0); b++)
                {
                    foreach (var v in fx.Output.Render(480)) peak = Math.Max(peak, Math.Abs(v));
                    if (playback.TryGetNumPlayedSamples(out var samples, out _)) played = samples;
                }
                Assert.True(played > 0, $"{name}/{cueName} did not play");
                Assert.True(peak > 0.01f, $"{name}/{cueName} is silent");
                playback.Stop();
            }
            AudioKit.RemoveCueSheet(name);
        }
        Assert.Empty(fx.Log.Errors);
    }

    [Fact]
    public void MusicCuesHaveTheirPreviewsAndLengths()
    {
        using var fx = new AudioFixture();
        CueInfo Info(string sheetName, string cue)
        {
            var sheet = AudioKit.GetCueSheet(sheetName) ?? AudioKit.AddCueSheet(sheetName, Path.Combine(TuneFolder, sheetName + ".acb.json"), Path.Combine(TuneFolder, sheetName));
            Assert.True(sheet != null && sheet.TryGetCueInfo(cue, out _), $"{sheetName} has no cue {cue}");
            sheet!.TryGetCueInfo(cue, out var info);
            return info;
        }
        foreach (var audio in ChartAudio().Values.Distinct())
        {
            var music = Info(audio, audio);
            var preview = Info(audio, audio + "_PR");
            Assert.Equal(0, music.Category);
            Assert.Equal(1, preview.Category);
            Assert.InRange(preview.LengthMilliseconds, 15_000, 20_000);
            if (audio is "AS_TEST" or "AS_CROSSOVER") Assert.InRange(music.LengthMilliseconds, 30_000, 40_000);   // calibration, short tutorial
            else if (audio != "AS_RUVUDOVARIRODA") Assert.InRange(music.LengthMilliseconds, 60_000, 120_000);
        }
        // The theme is also the credits music: the scroll runs 123 s after a 1 s fade. The title loops until the tap.
        Assert.True(Info("AS_RUVUDOVARIRODA", "AS_RUVUDOVARIRODA").LengthMilliseconds >= 124_000);
        Assert.True(Info("AS_RUVUDOVARIRODA", "AS_RUVUDOVARIRODA_TITLE").Loops);
    }

    [Fact]
    public void DemoContentStaysSmall()
    {
        long bytes = Directory.GetFiles(TuneFolder, "*", SearchOption.AllDirectories).Concat(Directory.GetFiles(ChartFolder)).Sum(f => new FileInfo(f).Length);
        Assert.True(bytes < 25L << 20, $"{bytes >> 20} MB");
    }
}
