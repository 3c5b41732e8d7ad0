using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;
using Zr;

namespace Tests.Gameplay.Theater;

/// <summary>
/// A play in a child process with its store on disk, stopped by a signal while the result panel shows. A kill
/// loses nothing (the result was on disk before the panel came in); SIGTERM, SIGINT and SIGHUP are a quit,
/// whose save also writes what was set after the result.
/// </summary>
public sealed class SignalTests : IDisposable
{
    private const string ChartId = "CH_TEST_SIGNAL";
    private const string AfterResultKey = "SIGNAL_CHILD_AFTER_RESULT";
    private readonly string data = HeadlessHost.NewTempDataRoot();

    public void Dispose() { try { Directory.Delete(data, true); } catch (IOException) { } }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [Theory]
    [InlineData("SIGTERM", 15)]
    [InlineData("SIGINT", 2)]
    [InlineData("SIGHUP", 1)]
    [InlineData("SIGKILL", 9)]
    public async Task ASignalRightAfterTheResultLosesNoResult(string name, int signal)
    {
        if (OperatingSystem.IsWindows()) return;
        // Four taps at the centre, at 0.5 s steps; the music then runs to its end in virtual time.
        var charts = Path.Combine(data, "Documents", "ZrData", "ZrJSON", "ZrNoteBPMWrappers");
        Directory.CreateDirectory(charts);
        File.WriteAllText(Path.Combine(charts, ChartId + ".json"),
            "{\"BPMList\":[{\"posMeasureCount\":0,\"BPM\":120.0}],\"NoteList\":[" +
            string.Join(",", Enumerable.Range(1, 4).Select(m => $"{{\"type\":\"Normal\",\"posMeasureCount\":{m}}}")) + "]}");

        var root = WindowRunner.RepoRoot();
        var dll = Path.Combine(root, "tests", "signal-child", "bin", WindowRunner.Configuration, "net10.0", "SignalChild.dll");
        Assert.True(File.Exists(dll), dll + " is built with the tests");
        // A suite started in the background inherits SIGINT as ignored, and the runtime leaves an ignored signal
        // alone; env puts the default back so the child can register its handler as a player's game would.
        var psi = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--default-signal=INT,TERM,HUP", "dotnet", dll, Path.Combine(AppContext.BaseDirectory, "resources"), data, ChartId }) psi.ArgumentList.Add(a);
        using var child = Process.Start(psi)!;
        var stderr = child.StandardError.ReadToEndAsync();
        var output = new System.Text.StringBuilder();
        string? line;
        while ((line = child.StandardOutput.ReadLine()) is not null && line != "RESULT SHOWN") output.AppendLine(line);
        if (line != "RESULT SHOWN")
        {
            child.WaitForExit(10000);
            Assert.Fail($"The child ended before its result.\n{output}\n{await stderr}");
        }

        Assert.Equal(0, kill(child.Id, signal));
        var rest = child.StandardOutput.ReadToEndAsync();
        if (!child.WaitForExit(30000))
        {
            child.Kill(entireProcessTree: true);
            Assert.Fail($"The child did not end after {name}.");
        }
        var log = await stderr;

        var store = new PreferenceStore(Path.Combine(data, "prefs.db"));
        Assert.True(ZrReadWriteUtility.ReadJSONFromString(store.GetString(ZrPlayerDataManager.PlayerScorePrefix + ChartId), out ZrScoreData best),
            $"no result stored after {name}\n{log}");
        Assert.Equal(1f, best.accuracy);
        Assert.Equal(4, best.maxCombo);
        if (signal == 9)
        {
            Assert.Equal(128 + 9, child.ExitCode);
            Assert.False(store.HasKey(AfterResultKey));
        }
        else
        {
            Assert.True(child.ExitCode == 0, $"exit code {child.ExitCode} after {name}\n{log}");
            Assert.Contains($"Quitting: received {name}", log);
            Assert.True(store.HasKey(AfterResultKey), $"the quit did not save\n{log}");
            Assert.Contains("\"recorded\": true", await rest);
        }
    }
}
