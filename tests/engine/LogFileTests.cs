using Engine;

namespace Tests.Engine;

/// <summary>The log file keeps the evidence of earlier runs, stays bounded and is for its owner's eyes only.</summary>
public sealed class LogFileTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "zr-log-" + Guid.NewGuid().ToString("N"));
    private string LogPath => Path.Combine(dir, "logs", "game.log");

    public void Dispose() { try { Directory.Delete(dir, true); } catch { } }

    private static void Run(string path, string line, int keptFiles = FileLogSink.DefaultKeptFiles, long maxBytes = FileLogSink.DefaultMaxBytes)
    {
        using var sink = new FileLogSink(path, keptFiles, maxBytes);
        sink.Write(LogLevel.Error, line);
    }

    [Fact]
    public void EachStartKeepsThePreviousRunsUpToTheLimit()
    {
        for (int run = 1; run <= 7; run++) Run(LogPath, $"run {run}", keptFiles: 4);
        Assert.Contains("run 7", File.ReadAllText(LogPath));
        Assert.Contains("run 6", File.ReadAllText(FileLogSink.OlderFile(LogPath, 1)));
        Assert.Contains("run 4", File.ReadAllText(FileLogSink.OlderFile(LogPath, 3)));
        Assert.False(File.Exists(FileLogSink.OlderFile(LogPath, 4)));
        Assert.Equal(4, Directory.GetFiles(Path.GetDirectoryName(LogPath)!).Length);
    }

    [Fact]
    public void ALongRunRotatesItsOwnFileSoTheFolderStaysBounded()
    {
        const long max = 4096;
        using (var sink = new FileLogSink(LogPath, keptFiles: 3, maxBytes: max))
            for (int i = 0; i < 500; i++) sink.Write(LogLevel.Info, $"line {i} " + new string('x', 80));
        var files = Directory.GetFiles(Path.GetDirectoryName(LogPath)!);
        Assert.Equal(3, files.Length);
        Assert.All(files, f => Assert.True(new FileInfo(f).Length <= max + 200, f));
        Assert.Contains("line 499 ", File.ReadAllText(LogPath));
    }

    [Fact]
    public void LogFilesAreReadableByTheirOwnerOnlyAlsoWhenAnOlderRunMadeThemWider()
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(Path.GetDirectoryName(LogPath)!);
        File.WriteAllText(LogPath, "an older run");
        File.SetUnixFileMode(LogPath, (UnixFileMode)0b110_100_100);
        Run(LogPath, "this run");
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(ownerOnly, File.GetUnixFileMode(LogPath));
        Assert.Equal(ownerOnly, File.GetUnixFileMode(FileLogSink.OlderFile(LogPath, 1)));
    }

    [Fact]
    public void AnErrorLoggedByAHostIsStillThereAfterTheNextStart()
    {
        var data = Path.Combine(dir, "data");
        using (new HeadlessHost(new EngineOptions { Headless = true, DataRoot = data }, logToFile: true))
            Log.Error("the run that went wrong");
        using (new HeadlessHost(new EngineOptions { Headless = true, DataRoot = data }, logToFile: true))
            Log.Info("the next start");
        var log = Path.Combine(data, "logs", "game.log");
        Assert.Contains("the run that went wrong", File.ReadAllText(FileLogSink.OlderFile(log, 1)));
        Assert.DoesNotContain("the run that went wrong", File.ReadAllText(log));
    }
}
