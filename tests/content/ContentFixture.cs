using Engine;
using Newtonsoft.Json;
using Zr;
using Zr.Threading;

namespace Tests.Content;

/// <summary>A headless host over a temp content folder, with the player data forgotten and log lines captured.</summary>
public sealed class ContentFixture : IDisposable, ILogSink
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "zr-content-" + Guid.NewGuid().ToString("N"));
    public readonly List<string> Errors = new();
    public readonly List<string> Infos = new();
    private HeadlessHost? host;

    public ContentFixture()
    {
        Directory.CreateDirectory(Root);
        ZrPlayerDataManager.ResetState();
        ZrSortFilterParameter.ParameterInUse = new ZrSortFilterParameter(ZrSortFilterParameter.SortType.DifficultyLevel, ZrSortFilterParameter.FilterType.None, ZrTuneInfo.LevelRank.None);
        ZrRemoteSettings.Reset();
        ZrMainThreadDispatcher.ClearPending();
        Zr.Threading.ZrLongTermTaskManager.ForgetAll();
        Log.AddSink(this);
    }

    public HeadlessHost Host => host ??= new HeadlessHost(new EngineOptions { Headless = true, ContentRoot = Root, DataRoot = Path.Combine(Root, "data") });

    public void Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Copies the shipped phrase tables into this content folder and loads them, so a test reads the real
    /// phrases whatever tables an earlier test left in the static service.
    /// </summary>
    public void LoadShippedPhrases()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "resources", Zr.Locale.ZrLocalizationService.ResourceFolder);
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Root, Zr.Locale.ZrLocalizationService.ResourceFolder, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
        _ = Host;
        Zr.Locale.ZrLocalizationService.LoadFromResources();
    }

    public void Tune(string id, float level, string group, ZrTuneInfo.LevelRank rank = ZrTuneInfo.LevelRank.Basic, string? title = null, string? artist = null, string file = "")
        => Write($"ZrJSON/ZrTunes/{(file.Length > 0 ? file : id)}.json", JsonConvert.SerializeObject(new ZrTuneInfo
        {
            ID = id, Title = title ?? id, Artist = artist ?? "A", DifficultyLevel = level, AffiliatedTuneGroupID = group, Rank = rank,
        }, ZrReadWriteUtility.Settings));

    public void Group(string id, string[] children, Dictionary<string, string>? metadata = null, string file = "")
        => Write($"ZrJSON/ZrTuneGroups/{(file.Length > 0 ? file : id)}.json", JsonConvert.SerializeObject(new ZrTuneGroupInfo
        {
            ID = id, ChildTuneIds = children.ToList(), GroupingCriteriaMetadata = metadata ?? new Dictionary<string, string>(),
        }, ZrReadWriteUtility.Settings));

    public void Expressions(Dictionary<string, string> table)
        => Write("AvailibilityArguments.bytes", ZrAvailibilityScramble.Apply(JsonConvert.SerializeObject(table), ZrContentSettings.AvailibilityScrambleKey));

    public ZrFileSystemManager CreateCatalog()
    {
        _ = Host;
        return new GameObject("catalog").AddComponent<ZrFileSystemManager>();
    }

    /// <summary>Runs dispatcher passes until the task ends; the work it waits for runs on pool threads and loopback.</summary>
    public static void Pump(Task task, int timeoutMs = 20000)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            ZrMainThreadDispatcher.RunPass();
            if (watch.ElapsedMilliseconds > timeoutMs) throw new TimeoutException("The task did not finish.");
            Thread.Yield();
        }
        ZrMainThreadDispatcher.RunPass();
    }

    void ILogSink.Write(LogLevel level, string message)
    {
        lock (Errors) (level == LogLevel.Error ? Errors : Infos).Add(message);
    }

    public void Dispose()
    {
        Log.RemoveSink(this);
        host?.Dispose();
        ZrPlayerDataManager.ResetState();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
