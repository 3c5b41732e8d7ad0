using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.UI;
using Newtonsoft.Json;
using Zr;
using Zr.Menu;
using Zr.Selection;
using Panel = Zr.Menu.ZrPanelController.Panel;

namespace Bench;

/// <summary>
/// The tune grid over a generated catalog (1,000 tunes by default): open the panel (rebuild, fill, layout),
/// scroll it end to end frame by frame, then change the sort and the rank. Reports the rebuild-and-layout
/// time of each change and the cost and allocation of a scrolling frame (the frame's update plus the UI
/// draw-list build, headless).
/// </summary>
public static class GridBench
{
    public static int Run(string[] args)
    {
        var count = args.Length > 1 && args[0] == "--tunes" ? int.Parse(args[1]) : 1000;
        var root = Path.Combine(Path.GetTempPath(), "zr-grid-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            WriteCatalog(root, count);
            using var host = new HeadlessHost(new EngineOptions { Headless = true, ContentRoot = root, DataRoot = Path.Combine(root, "data") });
            host.Runtime.Screen.Width = 1280;
            host.Runtime.Screen.Height = 720;
            Zr.Locale.ZrLocalizationService.LoadFromResources();
            ZrSortFilterParameter.ParameterInUse = new ZrSortFilterParameter(ZrSortFilterParameter.SortType.DifficultyLevel, default, ZrTuneInfo.LevelRank.None);
            new GameObject("assets").AddComponent<ZrAssetManager>();
            var catalog = new GameObject("catalog").AddComponent<ZrFileSystemManager>();

            var canvas = new GameObject("Overlay Canvas", new RectTransform());
            canvas.AddComponent<Canvas>();
            var panels = new GameObject("Panels", new RectTransform(), canvas);
            panels.Rect()!.Stretch();
            var toolbars = new GameObject("Toolbars", new RectTransform(), canvas);
            toolbars.Rect()!.Stretch();
            var navObject = new GameObject("Navigation");
            navObject.SetActive(false);
            var nav = navObject.AddComponent<ZrMainMenuNavigation>();
            var grid = (TuneListPanelController)new TuneListPanelBuilder().Build(new ZrMenuBuildContext { Navigation = nav, PanelParent = panels, ToolbarParent = toolbars, Overlay = canvas });
            grid.GameObject.Rect()!.AnchoredPosition = Vector2.Zero;
            host.Step();

            var watch = Stopwatch.StartNew();
            Run(grid.Appear(Panel.MainMenu, Panel.TuneSelect));
            host.Step();
            host.Step();
            var open = watch.Elapsed.TotalMilliseconds;
            Console.WriteLine($"grid: {catalog.TuneDictionary.Count} tunes, {grid.TuneInfoList!.Count} shown, {grid.pooledList!.listCellPool.Count} cells");
            Console.WriteLine($"open (rebuild, fill, layout, two frames): {open:F1} ms");

            // Scroll end to end and back, one step per frame.
            var ui = UIManager.Current!;
            var lists = new List<UIDrawList>();
            var content = grid.gridRect!;
            var scroll = grid.scrollRect!;
            var frameTimes = new List<double>();
            long allocated = 0, stepAllocated = 0;
            int measured = 0;
            for (int pass = 0; pass < 3; pass++)
            {
                for (int i = 0; i <= 400; i++)
                {
                    var t = pass % 2 == 0 ? i / 400f : 1 - i / 400f;
                    scroll.HorizontalNormalizedPosition = t;
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    watch.Restart();
                    host.Step();
                    var mid = GC.GetAllocatedBytesForCurrentThread();
                    ui.BuildDrawLists(lists);
                    var ms = watch.Elapsed.TotalMilliseconds;
                    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    if (pass > 0) { frameTimes.Add(ms); allocated += bytes; stepAllocated += mid - before; measured++; }
                }
            }
            frameTimes.Sort();
            Console.WriteLine($"scrolling frame (update + draw lists): median {frameTimes[frameTimes.Count / 2]:F3} ms, p99 {frameTimes[(int)(frameTimes.Count * 0.99)]:F3} ms, max {frameTimes[^1]:F3} ms (target < 0.5 ms); {allocated / Math.Max(1, measured)} bytes allocated per frame ({stepAllocated / Math.Max(1, measured)} in the update)");
            Console.WriteLine($"active cells while scrolling: {grid.pooledList.listCellPool.Count(c => c.GameObject.ActiveSelf)}");

            // Sort and rank changes: rebuild, refill and the layout of the next frames.
            foreach (var (what, change) in new (string, Action)[]
                     {
                         ("sort by title", () => ZrSortFilterParameter.ParameterInUse.sortType = ZrSortFilterParameter.SortType.TuneTitle),
                         ("sort by artist", () => ZrSortFilterParameter.ParameterInUse.sortType = ZrSortFilterParameter.SortType.TuneArtist),
                         ("sort by accuracy", () => ZrSortFilterParameter.ParameterInUse.sortType = ZrSortFilterParameter.SortType.PlayerAchievementAccuracy),
                         ("rank Hard", () => ZrSortFilterParameter.ParameterInUse.levelRank = ZrTuneInfo.LevelRank.Hard),
                         ("rank all", () => ZrSortFilterParameter.ParameterInUse.levelRank = ZrTuneInfo.LevelRank.None),
                     })
            {
                change();
                watch.Restart();
                catalog.RebuildAvailableTuneInfoSortedAndFilteredList();
                host.Step();
                host.Step();
                Console.WriteLine($"{what}: rebuild and layout {watch.Elapsed.TotalMilliseconds:F1} ms (target < 20 ms), {grid.TuneInfoList!.Count} shown");
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static void Run(System.Collections.IEnumerator e)
    {
        while (e.MoveNext()) if (e.Current is null) break;
    }

    private static void WriteCatalog(string root, int count)
    {
        for (var g = 0; g < count / 4; g++)
        {
            var ids = Enumerable.Range(0, 4).Select(i => $"CH_G{g}_{i}").ToList();
            Write(root, $"ZrJSON/ZrTuneGroups/TG_{g}.json", new ZrTuneGroupInfo { ID = $"TG_{g}", ChildTuneIds = ids });
            for (var i = 0; i < 4; i++)
                Write(root, $"ZrJSON/ZrTunes/{ids[i]}.json", new ZrTuneInfo
                {
                    ID = ids[i], Title = $"Song {g} of the long benchmark catalog", Artist = $"Artist {g % 13}", DifficultyLevel = i * 15 + g % 10,
                    Rank = (ZrTuneInfo.LevelRank)(i + 1), AffiliatedTuneGroupID = $"TG_{g}", CoverID = "CV_BENCH" + g % 8, DifficultyName = "LV",
                });
        }
        // The fonts and the cell sprites come from the game's resources.
        var resources = FindResources();
        CopyFolder(Path.Combine(resources, "fonts"), Path.Combine(root, "fonts"));
        CopyFolder(Path.Combine(resources, "Localization"), Path.Combine(root, "Localization"));
        Directory.CreateDirectory(Path.Combine(root, "ZrTextures"));
        foreach (var file in Directory.EnumerateFiles(Path.Combine(resources, "ZrTextures"), "UI_*.png"))
            File.Copy(file, Path.Combine(root, "ZrTextures", Path.GetFileName(file)));
        // Eight pictures shared by the groups, as a real catalog's songs share covers across their charts.
        for (int c = 0; c < 8; c++) File.Copy(Path.Combine(resources, "ZrTextures", "CV_TEST.png"), Path.Combine(root, "ZrTextures", "CV_BENCH" + c + ".png"));
    }

    private static string FindResources()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zr.sln"))) return Path.Combine(dir.FullName, "resources");
        throw new DirectoryNotFoundException("The repository's resources folder was not found.");
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static void Write(string root, string relative, object record)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, JsonConvert.SerializeObject(record, ZrReadWriteUtility.Settings));
    }
}
