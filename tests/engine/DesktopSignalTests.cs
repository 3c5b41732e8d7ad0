using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tests.Engine;

/// <summary>The window ends on SIGTERM as it does when closed: the quit callbacks save, the exit code is 0.</summary>
public sealed class DesktopSignalTests
{
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>The game's own process (under xvfb-run it is a grandchild), found by the data folder on its command line.</summary>
    private static int? FindGame(string dataDir)
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            string cmd;
            try { cmd = File.ReadAllText(Path.Combine(dir, "cmdline")); } catch { continue; }
            if (cmd.Contains("Zr.App.dll") && cmd.Contains(dataDir) && !cmd.Contains("xvfb-run")) return pid;
        }
        return null;
    }

    [Fact]
    public async Task SigtermEndsTheWindowAsAQuitThatSaves()
    {
        if (OperatingSystem.IsWindows() || !WindowRunner.CanRunWindow(out var reason)) return;
        var dir = Path.Combine(Path.GetTempPath(), "zr-sigterm-" + Guid.NewGuid().ToString("N"));
        var dll = Path.Combine(WindowRunner.RepoRoot(), "app", "bin", WindowRunner.Configuration, "net10.0", "Zr.App.dll");
        Assert.True(File.Exists(dll), dll);
        var useXvfb = Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 };
        var psi = useXvfb
            ? new ProcessStartInfo("/usr/bin/xvfb-run", $"-a -s \"-screen 0 1280x720x24\" dotnet \"{dll}\" {Arguments(dir)}")
            : new ProcessStartInfo("dotnet", $"\"{dll}\" {Arguments(dir)}");
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        var log = Path.Combine(dir, "logs", "game.log");
        try
        {
            // Running once the settings have loaded (they log the screen size as they are created); the chart is still playing.
            int? game = null;
            for (int i = 0; i < 600 && !p.HasExited; i++)
            {
                game ??= FindGame(dir);
                if (game is not null && File.Exists(log) && ReadShared(log).Contains("Screen Size")) break;
                await Task.Delay(100);
            }
            if (game is null || p.HasExited)
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                Assert.Fail("the game did not start\n" + await stdout + await stderr);
            }
            Assert.Equal(0, kill(game.Value, 15));
            if (!p.WaitForExit(60_000))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("the game did not end after SIGTERM\n" + ReadShared(log));
            }
            var output = await stdout + await stderr;
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}\n{output}");
            var text = ReadShared(log);
            Assert.Contains("Quitting: received SIGTERM", text);
            var store = new global::Engine.PreferenceStore(Path.Combine(dir, "prefs.db"));
            Assert.True(store.HasKey("CUSTOMIZATION_GRAPHICS_RESOLUTIONSCALE"), "the quit did not save the settings\n" + text);
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    // A chart launch skips the first-launch notice, which would wait for a tap before the settings load.
    private static string Arguments(string dir) => $"--chart CH_TEST --autoplay --data-dir \"{dir}\"";

    private static string ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd();
    }
}
