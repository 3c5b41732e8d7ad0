using System.Diagnostics;
using StbImageSharp;

namespace Tests.Engine;

/// <summary>Starts the real desktop executable under a virtual X display and checks that it drew and exited.</summary>
public sealed class DesktopSmokeTests
{
    internal static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Zr.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The repository root was not found.");
    }

    internal static bool CanRunWindow(out string reason)
    {
        reason = "";
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 }) return true;
        if (File.Exists("/usr/bin/xvfb-run")) return true;
        reason = "no DISPLAY and no xvfb-run";
        // In CI the display is installed by .ci/run, so its absence is a failure there.
        if (Environment.GetEnvironmentVariable("CI") == "true") throw new InvalidOperationException("CI needs xvfb-run for the window test.");
        return false;
    }

    /// <summary>Runs the app with arguments; returns the exit code and the combined output.</summary>
    internal static (int Code, string Output) RunApp(string arguments, int timeoutSeconds = 120)
    {
        var root = RepoRoot();
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var dll = Path.Combine(root, "app", "bin", config, "net10.0", "Zr.App.dll");
        if (!File.Exists(dll))
        {
            var build = Process.Start(new ProcessStartInfo("dotnet", $"build \"{Path.Combine(root, "app", "App.csproj")}\" -c {config}") { UseShellExecute = false })!;
            build.WaitForExit();
        }
        var useXvfb = Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 };
        var psi = useXvfb
            ? new ProcessStartInfo("/usr/bin/xvfb-run", $"-a -s \"-screen 0 1280x720x24\" dotnet \"{dll}\" {arguments}")
            : new ProcessStartInfo("dotnet", $"\"{dll}\" {arguments}");
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out\n" + stdout.Result + stderr.Result);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void WindowDrawsANonBlankFrameAndExitsCleanly()
    {
        if (!CanRunWindow(out var reason)) { Console.WriteLine("Window test not run: " + reason); return; }
        var dir = Path.Combine(Path.GetTempPath(), "zr-smoke-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "shot.png");
        var (code, output) = RunApp($"--frames 300 --screenshot-frame 280 --screenshot \"{shot}\" --data-dir \"{dir}\"");
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        var distinct = new HashSet<uint>();
        for (int i = 0; i < image.Data.Length; i += 4 * 97)
            distinct.Add(BitConverter.ToUInt32(image.Data, i));
        Assert.True(distinct.Count > 1, "the frame is a single colour");
        Assert.True(File.Exists(Path.Combine(dir, "logs", "game.log")));
    }
}
