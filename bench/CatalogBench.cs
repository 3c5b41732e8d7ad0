using System.Diagnostics;
using Engine;
using Newtonsoft.Json;
using Zr;

namespace Bench;

/// <summary>Loads a generated catalog of N tunes with expressions and times load plus the first rebuild.</summary>
public static class CatalogBench
{
    public static int Run(string[] args)
    {
        var count = args.Length > 1 && args[0] == "--tunes" ? int.Parse(args[1]) : 1000;
        var root = Path.Combine(Path.GetTempPath(), "zr-catalog-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var expressions = new Dictionary<string, string>();
            for (var g = 0; g < count / 4; g++)
            {
                var ids = Enumerable.Range(0, 4).Select(i => $"CH_G{g}_{i}").ToList();
                Write(root, $"ZrJSON/ZrTuneGroups/TG_{g}.json", new ZrTuneGroupInfo { ID = $"TG_{g}", ChildTuneIds = ids, GroupingCriteriaMetadata = new() { ["GenreType"] = "G" + g % 7 } });
                for (var i = 0; i < 4; i++)
                {
                    Write(root, $"ZrJSON/ZrTunes/{ids[i]}.json", new ZrTuneInfo { ID = ids[i], Title = $"Song {g}", Artist = $"Artist {g % 13}", DifficultyLevel = i * 12 + g % 10, Rank = (ZrTuneInfo.LevelRank)(i + 1), AffiliatedTuneGroupID = $"TG_{g}" });
                    expressions[ids[i]] = (i % 4) switch
                    {
                        0 => "TimeRange 01-01-2020+00:00:00 -> Now",
                        1 => $"HasPlayed \"CH_G{g}_0\" || RelateWithInteger \"ACHIEVEMENT_CLEARCOUNT\" >= 5",
                        2 => $"HasCleared \"CH_G{g}_1\" && !Hidden",
                        _ => $"(HasCleared \"CH_G{g}_2\" || RelateWithFloat \"HIDDEN_PLAYERPOTENTIALRATING\" > 30) && ProgressionRequired",
                    };
                }
            }
            File.WriteAllText(Path.Combine(root, "AvailibilityArguments.bytes"), ZrAvailibilityScramble.Apply(JsonConvert.SerializeObject(expressions), ZrContentSettings.AvailibilityScrambleKey));

            using var host = new HeadlessHost(new EngineOptions { Headless = true, ContentRoot = root, DataRoot = Path.Combine(root, "data") });
            ZrSortFilterParameter.ParameterInUse = new ZrSortFilterParameter(ZrSortFilterParameter.SortType.TuneTitle, default, ZrTuneInfo.LevelRank.None);
            var watch = Stopwatch.StartNew();
            var catalog = new GameObject("catalog").AddComponent<ZrFileSystemManager>();
            var loaded = watch.Elapsed.TotalMilliseconds;
            var available = catalog.AvailableTuneInfoList.Count;
            var first = watch.Elapsed.TotalMilliseconds;
            watch.Restart();
            catalog.RebuildAvailableTuneInfoSortedAndFilteredList();
            var second = watch.Elapsed.TotalMilliseconds;
            Console.WriteLine($"catalog: {catalog.TuneDictionary.Count} tunes, {available} available");
            Console.WriteLine($"load {loaded:F1} ms, load + first rebuild {first:F1} ms (target < 200 ms), later rebuild {second:F1} ms");
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static void Write(string root, string relative, object record)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, JsonConvert.SerializeObject(record, ZrReadWriteUtility.Settings));
    }
}
