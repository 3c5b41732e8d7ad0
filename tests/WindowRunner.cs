using System.Diagnostics;
using StbImageSharp;

namespace Tests;

/// <summary>
/// Starts a program of ours in a real window: on the desktop's display when there is one, else under a
/// virtual X display (xvfb-run). Used by the screenshot and smoke tests.
/// </summary>
internal static class WindowRunner
{
    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Zr.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The repository root was not found.");
    }

    public static string Configuration =>
        AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";

    /// <summary>False (with the reason) when no window can be opened here; in CI that is a failure instead.</summary>
    public static bool CanRunWindow(out string reason)
    {
        reason = "";
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 }) return true;
        if (File.Exists("/usr/bin/xvfb-run")) return true;
        reason = "no DISPLAY and no xvfb-run";
        // In CI the display is installed by .ci/run, so its absence is a failure there.
        if (Environment.GetEnvironmentVariable("CI") == "true") throw new InvalidOperationException("CI needs xvfb-run for the window tests.");
        return false;
    }

    /// <summary>
    /// Runs the program built from the project folder (relative to the repository root), building it first
    /// when its assembly is missing; returns the exit code and the combined output.
    /// </summary>
    public static (int Code, string Output) Run(string projectFolder, string assemblyName, string arguments,
        string screen = "1280x720x24", int timeoutSeconds = 120)
    {
        var root = RepoRoot();
        var folder = Path.Combine(root, projectFolder);
        var dll = Path.Combine(folder, "bin", Configuration, "net10.0", assemblyName + ".dll");
        if (!File.Exists(dll))
            Process.Start(new ProcessStartInfo("dotnet", $"build \"{folder}\" -c {Configuration}") { UseShellExecute = false })!.WaitForExit();
        var useXvfb = Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 };
        var psi = useXvfb
            ? new ProcessStartInfo("/usr/bin/xvfb-run", $"-a -s \"-screen 0 {screen}\" dotnet \"{dll}\" {arguments}")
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

    /// <summary>
    /// Runs a test-only demo that takes (screenshot path, data folder) and returns its screenshot, failing the
    /// test with the demo's output when it did not exit cleanly or wrote no image.
    /// </summary>
    public static (ImageResult Image, string Shot) Screenshot(string projectFolder, string assemblyName, string tag)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"zr-{tag}-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "shot.png");
        var (code, output) = Run(projectFolder, assemblyName, $"\"{shot}\" \"{dir}\"");
        Xunit.Assert.True(code == 0, output);
        Xunit.Assert.True(File.Exists(shot), output);
        return (ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha), shot);
    }

    /// <summary>The RGB of a pixel, row 0 at the top.</summary>
    public static (int R, int G, int B) Pixel(this ImageResult image, int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}
