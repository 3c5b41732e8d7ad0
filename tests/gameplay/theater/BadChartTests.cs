using Engine;
using Zr;
using Zr.Gameplay;
using Zr.Threading;

namespace Tests.Gameplay.Theater;

/// <summary>
/// Charts that cannot be played fairly are refused by the play scene with the reason in the log, and no result
/// is recorded or synced. Each fixture is the demo test chart with one fault, placed in the documents folder
/// (charts there play with the music of their song's name).
/// </summary>
public sealed class BadChartTests : IDisposable
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "resources");
    private readonly string data = HeadlessHost.NewTempDataRoot();

    public BadChartTests()
    {
        ZrPlaySettings.Current = new ZrPlaySettings();
        ZrPlayerDataManager.ResetState();
        ZrLongTermTaskManager.ForgetAll();
        ZrMainThreadDispatcher.ClearPending();
    }

    public void Dispose()
    {
        ZrScoringSystem.DisposeCurrentInstance();
        ZrLongTermTaskManager.ForgetAll();
        ZrMainThreadDispatcher.ClearPending();
        ZrPlayerDataManager.ResetState();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    private const string Tempo = "{\"posMeasureCount\":0,\"BPM\":120.0}";
    private const string Good = "{\"type\":\"Normal\",\"notePositionX\":0,\"notePositionY\":0,\"posMeasureCount\":2}";

    private static string Chart(string notes, string bpms = Tempo, int measurePerSection = 4) =>
        $"{{\"measurePerSection\":{measurePerSection},\"BPMList\":[{bpms}],\"NoteList\":[{Good},{notes}]}}";

    public static IEnumerable<object[]> BadCharts() => new[]
    {
        // chart id (plays the music AS_TEST, 20 s at 120 BPM = 10 measures), chart text, a piece of the reason
        new object[] { "CH_TEST_NULLNOTE", Chart("null"), "Note 1 is missing" },
        new object[] { "CH_TEST_BEFOREFIRST", Chart("{\"type\":\"Normal\",\"posMeasureCount\":-1}"), "before the first measure" },
        new object[] { "CH_TEST_AFTEREND", Chart("{\"type\":\"Normal\",\"posMeasureCount\":400}"), "after the music's end" },
        new object[] { "CH_TEST_HOLDAFTEREND", Chart("{\"type\":\"Hold\",\"posMeasureCount\":3,\"holdEndMeasureCount\":400}"), "after the music's end" },
        new object[] { "CH_TEST_UNKNOWNTYPE", Chart("{\"type\":7,\"posMeasureCount\":3}"), "unknown type 7" },
        new object[] { "CH_TEST_NANX", Chart("{\"type\":\"Normal\",\"notePositionX\":\"NaN\",\"posMeasureCount\":3}"), "must be a finite number" },
        new object[] { "CH_TEST_INFY", Chart("{\"type\":\"Normal\",\"notePositionY\":\"-Infinity\",\"posMeasureCount\":3}"), "must be a finite number" },
        new object[] { "CH_TEST_NANMEASURE", Chart("{\"type\":\"Normal\",\"posMeasureCount\":3,\"posMeasureOffsetDenom\":\"NaN\"}"), "is not a number" },
        new object[] { "CH_TEST_ZEROMEASURE", Chart(Good, measurePerSection: 0), "measure length of 0" },
        new object[] { "CH_TEST_NEGATIVEMEASURE", Chart(Good, measurePerSection: -4), "measure length of -4" },
    };

    [Theory]
    [MemberData(nameof(BadCharts))]
    public void ABadChartIsRefusedWithItsReasonAndNothingIsRecorded(string chartId, string json, string reason)
    {
        var folder = Path.Combine(data, "Documents", "ZrData", "ZrJSON", "ZrNoteBPMWrappers");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, chartId + ".json"), json);

        using var log = new LogCapture();
        var result = ZrHeadlessChartRun.Run(chartId, autoplay: false, new EngineOptions { Headless = true, ContentRoot = Content, DataRoot = data }, timeoutSeconds: 60);

        Assert.False(result.completed);
        Assert.Contains(reason, result.error ?? "");
        Assert.Contains(log.Errors, e => e.Contains("cannot") && e.Contains(reason));
        Assert.False(result.recorded);
        Assert.False(ZrPlayerDataManager.HasLocalHighScoreData(chartId));
        Assert.Null(ZrLongTermTaskManager.GetTask<SyncSingleScoreLongTermTask>(chartId));
        Assert.True(result.playedSeconds < 10, $"the refused play ran {result.playedSeconds} s");
    }
}

/// <summary>Music whose file was cut short: a warning, and the notes it cannot reach are not counted.</summary>
public sealed class CutShortMusicTests : IDisposable
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "resources");
    private readonly string root = HeadlessHost.NewTempDataRoot();
    private string Content => Path.Combine(root, "content");
    private string Data => Path.Combine(root, "data");

    public CutShortMusicTests()
    {
        ZrPlaySettings.Current = new ZrPlaySettings();
        ZrPlayerDataManager.ResetState();
        ZrLongTermTaskManager.ForgetAll();
        // The shipped content, seen through links, with one more song whose music file lost its second half.
        Directory.CreateDirectory(Path.Combine(Content, "ZrTunes", "AS_CUT"));
        foreach (var entry in Directory.EnumerateFileSystemEntries(Shipped))
            if (Path.GetFileName(entry) != "ZrTunes") File.CreateSymbolicLink(Path.Combine(Content, Path.GetFileName(entry)), entry);
        foreach (var entry in Directory.EnumerateFileSystemEntries(Path.Combine(Shipped, "ZrTunes")))
            File.CreateSymbolicLink(Path.Combine(Content, "ZrTunes", Path.GetFileName(entry)), entry);
        var ogg = File.ReadAllBytes(Path.Combine(Shipped, "ZrTunes", "AS_TEST", "AS_TEST.ogg"));
        File.WriteAllBytes(Path.Combine(Content, "ZrTunes", "AS_CUT", "AS_CUT.ogg"), ogg[..(ogg.Length / 2)]);
        File.WriteAllText(Path.Combine(Content, "ZrTunes", "AS_CUT.acb.json"), "{\"cues\":[{\"name\":\"AS_CUT\",\"file\":\"AS_CUT.ogg\"}]}");
        var charts = Path.Combine(Data, "Documents", "ZrData", "ZrJSON", "ZrNoteBPMWrappers");
        Directory.CreateDirectory(charts);
        // 120 BPM: measure 20 is at 10 s, inside the half that is left; measure 60 (30 s) is past the cut.
        File.WriteAllText(Path.Combine(charts, "CH_CUT_BASIC.json"),
            "{\"BPMList\":[{\"posMeasureCount\":0,\"BPM\":120.0}],\"NoteList\":[" +
            "{\"type\":\"Normal\",\"posMeasureCount\":2},{\"type\":\"Normal\",\"posMeasureCount\":20},{\"type\":\"Normal\",\"posMeasureCount\":60}]}");
    }

    public void Dispose()
    {
        ZrScoringSystem.DisposeCurrentInstance();
        ZrLongTermTaskManager.ForgetAll();
        ZrPlayerDataManager.ResetState();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    [Fact]
    public void TheNotesAfterTheCutAreLeftOutWithAWarningAndThePlayStillEnds()
    {
        using var log = new LogCapture();
        var result = ZrHeadlessChartRun.Run("CH_CUT_BASIC", autoplay: true, new EngineOptions { Headless = true, ContentRoot = Content, DataRoot = Data }, timeoutSeconds: 120);
        Assert.True(result.completed, result.error);
        Assert.Contains(log.Warnings, w => w.Contains("AS_CUT.ogg") && w.Contains("cut short"));
        Assert.Contains(log.Warnings, w => w.Contains("1 note(s) after it are left out"));
        Assert.Equal(2, result.highestComboPossible);
        Assert.True(result.fullCombo);
        Assert.Equal(0, result.misses);
    }

    [Fact]
    public void ACompleteFileIsNotTakenForACutOne()
    {
        using var decoder = global::Engine.Audio.AudioDecoder.Open(Path.Combine(Shipped, "ZrTunes", "AS_TEST", "AS_TEST.ogg"));
        Assert.False(decoder.CutShort);
        using var cut = global::Engine.Audio.AudioDecoder.Open(Path.Combine(Content, "ZrTunes", "AS_CUT", "AS_CUT.ogg"));
        Assert.True(cut.CutShort);
    }
}
