using System.Text;
using Newtonsoft.Json;
using StbImageWriteSharp;
using Engine;
using Zr;

namespace CatalogTool;

/// <summary>
/// Usage: CatalogTool [resources folder]. Rewrites the catalog from the tables below; run after editing them.
/// Every chart needs its note file under ZrJSON/ZrNoteBPMWrappers and its music cue, made separately.
/// </summary>
public static class Program
{
    private const string Visual = "Radivevo Rerozo Zarev";

    /// <summary>One chart of a song; <paramref name="Visual"/> overrides the song's scenery.</summary>
    private sealed record Chart(string Suffix, ZrTuneInfo.LevelRank Rank, float Level, string? Expression = null, string? Visual = null);

    private const string Starfall = "Lanternfall Court", Crossover = "Crossover Lattice", Tutorial = "Colorful Tunnel Tutorial", Credits = "Tunnel Inverted Credits";

    private sealed record Song(string Stem, string Title, string Artist, string Bpm, string Genre, string Version, string Visual, Chart[] Charts, uint Hue);

    private static readonly Song[] songs =
    {
        new("RUVUDOVARIRODA", "Ruvudovarirođa", "Zarev Ensemble", "128", "Original", "1.0", Visual, new[]
        {
            new Chart("BASIC", ZrTuneInfo.LevelRank.Basic, 3),
            new Chart("ADVANCED", ZrTuneInfo.LevelRank.Advanced, 12),
            new Chart("HARD", ZrTuneInfo.LevelRank.Hard, 24, "ProgressionRequired"),
            new Chart("EXPERT", ZrTuneInfo.LevelRank.Expert, 68),
        }, 0x3A7BD5),
        new("RUVUDOVARIRODADUVMX", "Ruvudovarirođa (Duv Mix)", "Zarev Ensemble", "140", "Original", "1.0", Visual, new[]
        {
            new Chart("BASIC", ZrTuneInfo.LevelRank.Basic, 5, "HasPlayed \"CH_RUVUDOVARIRODA_BASIC\""),
            new Chart("CREDITS", ZrTuneInfo.LevelRank.None, 8, "RelateWithInteger \"ACHIEVEMENT_HASWATCHEDCREDITS\" = 1", Credits),
        }, 0x8E44AD),
        new("COLOSSEUM", "Colosseum of Small Hours", "Mira Tannsel", "174", "Electronic", "1.0", Visual, new[]
        {
            new Chart("BASIC", ZrTuneInfo.LevelRank.Basic, 6),
            new Chart("ADVANCED", ZrTuneInfo.LevelRank.Advanced, 15),
            new Chart("HARD", ZrTuneInfo.LevelRank.Hard, 27, "HasCleared \"CH_COLOSSEUM_ADVANCED\" || RelateWithInteger \"ACHIEVEMENT_CLEARCOUNT\" >= 12"),
            // Above the starting reach (22.5 + 35): a good clear of a level-25 chart or better opens it.
            new Chart("EXPERT", ZrTuneInfo.LevelRank.Expert, 60),
        }, 0xC0392B),
        new("EVERYTHING", "Everything at Once", "Oskar Velde", "160-200", "Electronic", "1.1", Crossover, new[]
        {
            new Chart("BASIC", ZrTuneInfo.LevelRank.Basic, 9),
            new Chart("ADVANCED", ZrTuneInfo.LevelRank.Advanced, 18),
            new Chart("HARD", ZrTuneInfo.LevelRank.Hard, 30),
            new Chart("EXPERT", ZrTuneInfo.LevelRank.Expert, 45, "HasCleared \"CH_EVERYTHING_HARD\" && !HasCleared \"CH_TEST\" || RelateWithInteger \"ACHIEVEMENT_HASFINISHEDTUTORIAL\" = 1 && RelateWithInteger \"ACHIEVEMENT_CLEARCOUNT\" > 40"),
        }, 0xF39C12),
        new("NIGHTGLASS", "Nightglass", "Lune Corrady", "96", "Ambient", "1.1", Visual, new[]
        {
            new Chart("BASIC", ZrTuneInfo.LevelRank.Basic, 4, "TimeRange 01-01-2020+00:00:00 -> Now"),
            new Chart("ADVANCED", ZrTuneInfo.LevelRank.Advanced, 14, "TimeRange 01-01-2020+00:00:00 -> Now"),
            new Chart("HARD", ZrTuneInfo.LevelRank.Hard, 26, "TimeRange 01-01-2020+00:00:00 -> Now && (HasPlayed \"CH_NIGHTGLASS_ADVANCED\" || HasPlayed \"CH_NIGHTGLASS_BASIC\")"),
            new Chart("EXPERT", ZrTuneInfo.LevelRank.Expert, 40, "HasCleared \"CH_NIGHTGLASS_HARD\""),
        }, 0x16A085),
        new("LANTERNFALL", "Lanternfall", "Pell & Orrin", "150", "Pop", "1.2", Starfall, new[]
        {
            new Chart("BASIC", ZrTuneInfo.LevelRank.Basic, 7),
            new Chart("ADVANCED", ZrTuneInfo.LevelRank.Advanced, 13),
            new Chart("HARD", ZrTuneInfo.LevelRank.Hard, 29, "RelateWithFloat \"HIDDEN_PLAYERPOTENTIALRATING\" >= 25.5"),
            new Chart("EXPERT", ZrTuneInfo.LevelRank.Expert, 64),
        }, 0xD35400),
        new("SALTWIND", "Saltwind Ferry", "Ines Darrow", "118", "Acoustic", "1.2", Visual, new[]
        {
            new Chart("BASIC", ZrTuneInfo.LevelRank.Basic, 2),
            new Chart("ADVANCED", ZrTuneInfo.LevelRank.Advanced, 11),
            new Chart("HARD", ZrTuneInfo.LevelRank.Hard, 23, "!RelateWithFloat \"CUSTOMIZATION_GAMEPLAY_VELOCITYOPTIMIZER\" < 0 || HasCleared \"CH_SALTWIND_ADVANCED\""),
            new Chart("EXPERT", ZrTuneInfo.LevelRank.Expert, 62),
        }, 0x2980B9),
        new("EVENTHORIZON", "Event Horizon Waltz", "Mira Tannsel", "180", "Electronic", "1.2", Crossover, new[]
        {
            new Chart("BASIC", ZrTuneInfo.LevelRank.Basic, 8),
            new Chart("ADVANCED", ZrTuneInfo.LevelRank.Advanced, 16, "TimeRange 12-24-2024+00:00:00 -> 12-31-2099+23:59:59"),
            new Chart("HARD", ZrTuneInfo.LevelRank.Hard, 33),
            new Chart("EXPERT", ZrTuneInfo.LevelRank.Expert, 50, "TimeRange 12-24-2024+00:00:00 -> 12-31-2099+23:59:59 && (HasCleared \"CH_EVENTHORIZON_ADVANCED\" || HasCleared \"CH_EVERYTHING_HARD\")"),
        }, 0x2C3E50),
        // The tutorials: never offered in the grid, started from the tutorial panel and the first-start check.
        new("CROSSOVER", "Crossover", "Zr Sound Team", "120", "Tutorial", "1.0", Tutorial, new[]
        {
            new Chart("TUTORIAL", ZrTuneInfo.LevelRank.None, 1, "Hidden"),
        }, 0x1ABC9C),
        new("THEFIRSTWIND", "The First Wind", "Zr Sound Team", "120", "Tutorial", "1.0", Tutorial, new[]
        {
            new Chart("TUTORIAL", ZrTuneInfo.LevelRank.None, 2, "Hidden"),
        }, 0x27AE60),
        new("TEST", "Calibration Tone", "Zr Sound Team", "120", "System", "1.0", Visual, new[]
        {
            new Chart("", ZrTuneInfo.LevelRank.None, 1, "Hidden"),
            new Chart("SLOW", ZrTuneInfo.LevelRank.None, 1, "!(!Hidden) && Hidden"),
        }, 0x7F8C8D),
    };

    /// <summary>Ids of special filters: charts with a tempo change, and the charts of the first release.</summary>
    private static readonly string[][] specialFilters =
    {
        new[] { "CH_EVERYTHING_ADVANCED", "CH_EVERYTHING_HARD", "CH_EVERYTHING_EXPERT" },
        new[] { "CH_RUVUDOVARIRODA_BASIC", "CH_RUVUDOVARIRODA_ADVANCED", "CH_RUVUDOVARIRODA_HARD", "CH_COLOSSEUM_BASIC", "CH_COLOSSEUM_ADVANCED", "CH_COLOSSEUM_HARD" },
    };

    private static readonly Dictionary<ZrTuneInfo.LevelRank, Color> rankColors = new()
    {
        [ZrTuneInfo.LevelRank.None] = new Color(0.6f, 0.6f, 0.6f, 1f),
        [ZrTuneInfo.LevelRank.Basic] = new Color(0.3f, 0.8f, 0.4f, 1f),
        [ZrTuneInfo.LevelRank.Advanced] = new Color(0.95f, 0.75f, 0.2f, 1f),
        [ZrTuneInfo.LevelRank.Hard] = new Color(0.9f, 0.3f, 0.3f, 1f),
        [ZrTuneInfo.LevelRank.Expert] = new Color(0.65f, 0.3f, 0.9f, 1f),
    };

    public static int Main(string[] args)
    {
        var root = args.Length > 0 ? args[0] : Path.Combine("resources");
        var tunes = Path.Combine(root, "ZrJSON", "ZrTunes");
        var groups = Path.Combine(root, "ZrJSON", "ZrTuneGroups");
        var covers = Path.Combine(root, "ZrTextures");
        foreach (var dir in new[] { tunes, groups, covers }) Directory.CreateDirectory(dir);

        var expressions = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var song in songs)
        {
            var groupId = "TG_" + song.Stem;
            var coverId = "CV_" + song.Stem;
            var cue = "AS_" + song.Stem;
            var childIds = new List<string>();
            foreach (var chart in song.Charts)
            {
                var id = chart.Suffix.Length == 0 ? "CH_" + song.Stem : $"CH_{song.Stem}_{chart.Suffix}";
                childIds.Add(id);
                var info = new ZrTuneInfo
                {
                    ID = id,
                    Title = song.Title,
                    Artist = song.Artist,
                    BPMDisplay = song.Bpm,
                    DifficultyName = chart.Suffix.Length == 0 ? "TEST" : chart.Suffix,
                    DifficultyLevel = chart.Level,
                    DifficultyLabelColor = rankColors[chart.Rank],
                    AudioSourceID = cue,
                    PreviewAuidoSourceID = cue + "_PR",
                    VisualSourceID = chart.Visual ?? song.Visual,
                    CoverID = coverId,
                    AffiliatedTuneGroupID = groupId,
                    Rank = chart.Rank,
                };
                Write(Path.Combine(tunes, id + ".json"), info);
                if (chart.Expression != null) expressions[id] = chart.Expression;
            }
            Write(Path.Combine(groups, groupId + ".json"), new ZrTuneGroupInfo
            {
                ID = groupId,
                Title = song.Title,
                Artist = song.Artist,
                Genre = song.Genre,
                CoverID = coverId,
                CopyrightInfo = "© Zr Sound Team",
                RepresentingAudioSourceID = cue,
                ChildTuneIds = childIds,
                GroupingCriteriaMetadata = new Dictionary<string, string>
                {
                    [ZrTuneGroupInfo.GroupingCriteriaKeys.GenreType] = song.Genre,
                    [ZrTuneGroupInfo.GroupingCriteriaKeys.FirstAppearanceGameVersion] = song.Version,
                    [ZrTuneGroupInfo.GroupingCriteriaKeys.ManagerLabel] = song.Stem == "TEST" ? "" : "Zr Sound Team",
                },
            });
            WriteCover(Path.Combine(covers, coverId + ".png"), song.Hue, song.Stem);
        }

        UiSprites.WriteAll(covers);
        // Every genre and version of every group in the content, including groups other tools write.
        var categories = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal)
        {
            [ZrTuneGroupInfo.GroupingCriteriaKeys.GenreType] = new(StringComparer.Ordinal),
            [ZrTuneGroupInfo.GroupingCriteriaKeys.FirstAppearanceGameVersion] = new(StringComparer.Ordinal),
        };
        foreach (var file in Directory.GetFiles(groups, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            var group = JsonConvert.DeserializeObject<ZrTuneGroupInfo>(File.ReadAllText(file), ZrReadWriteUtility.Settings);
            foreach (var (key, values) in categories)
                if (group?.GroupingCriteriaMetadata != null && group.GroupingCriteriaMetadata.TryGetValue(key, out var value) && !string.IsNullOrEmpty(value))
                    values.Add(value);
        }
        Directory.CreateDirectory(Path.Combine(root, "ZrCategories"));
        CategorySprites.WriteAll(covers, Path.Combine(root, "ZrCategories", "CategoryGraphics.json"), categories);
        File.WriteAllText(Path.Combine(root, "SpecialFilters.json"), JsonConvert.SerializeObject(specialFilters, Formatting.Indented));
        WriteExpressions(Path.Combine(root, "AvailibilityArguments.bytes"), expressions);
        Console.WriteLine($"{songs.Length} groups, {songs.Sum(s => s.Charts.Length)} charts written under {root}");
        return 0;
    }

    private static void Write(string path, object record)
        => File.WriteAllText(path, JsonConvert.SerializeObject(record, Formatting.Indented, ZrReadWriteUtility.Settings));

    internal static void WriteExpressions(string path, IDictionary<string, string> expressions)
    {
        var plain = JsonConvert.SerializeObject(expressions);
        var scrambled = ZrAvailibilityScramble.Apply(plain, ZrContentSettings.AvailibilityScrambleKey);
        var bytes = new UTF8Encoding(false, true).GetBytes(scrambled);
        // The resource is read back as UTF-8: refuse a text whose scrambled form does not survive that trip.
        if (ZrAvailibilityScramble.Apply(Encoding.UTF8.GetString(bytes), ZrContentSettings.AvailibilityScrambleKey) != plain)
            throw new InvalidOperationException("The scrambled expression table does not survive UTF-8; keep expressions ASCII.");
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>A 256×256 cover: diagonal bands in the song's hue with rings placed by its id.</summary>
    private static void WriteCover(string path, uint hue, string seedText)
    {
        const int size = 256;
        var seed = seedText.Aggregate(17, (h, c) => h * 31 + c);
        var rng = new Random(seed);
        float r0 = ((hue >> 16) & 0xFF) / 255f, g0 = ((hue >> 8) & 0xFF) / 255f, b0 = (hue & 0xFF) / 255f;
        var rings = Enumerable.Range(0, 3).Select(_ => (x: rng.Next(size), y: rng.Next(size), r: 30 + rng.Next(80))).ToArray();
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var band = ((x + y) / 24 % 2 == 0) ? 1f : 0.8f;
            var shade = 0.55f + 0.45f * (1f - y / (float)size);
            var light = band * shade;
            foreach (var ring in rings)
            {
                var d = Math.Sqrt((x - ring.x) * (x - ring.x) + (y - ring.y) * (y - ring.y));
                if (Math.Abs(d - ring.r) < 3) light = 1.25f;
            }
            var i = (y * size + x) * 4;
            pixels[i] = (byte)Math.Clamp(r0 * light * 255, 0, 255);
            pixels[i + 1] = (byte)Math.Clamp(g0 * light * 255, 0, 255);
            pixels[i + 2] = (byte)Math.Clamp(b0 * light * 255, 0, 255);
            pixels[i + 3] = 255;
        }
        using var stream = File.Create(path);
        new ImageWriter().WritePng(pixels, size, size, ColorComponents.RedGreenBlueAlpha, stream);
    }
}
