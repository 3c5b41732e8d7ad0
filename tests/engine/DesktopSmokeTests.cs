using StbImageSharp;

namespace Tests.Engine;

/// <summary>Starts the real desktop executable under a virtual X display and checks that it drew and exited.</summary>
public sealed class DesktopSmokeTests
{
    internal static string RepoRoot() => WindowRunner.RepoRoot();

    internal static bool CanRunWindow(out string reason) => WindowRunner.CanRunWindow(out reason);

    /// <summary>Runs the desktop app with arguments; returns the exit code and the combined output.</summary>
    internal static (int Code, string Output) RunApp(string arguments, int timeoutSeconds = 120) =>
        WindowRunner.Run("app", "Zr.App", arguments, timeoutSeconds: timeoutSeconds);

    [Fact]
    public void WindowDrawsANonBlankFrameAndExitsCleanly()
    {
        if (!CanRunWindow(out var reason)) { Console.WriteLine("Window test not run: " + reason); return; }
        var dir = Path.Combine(Path.GetTempPath(), "zr-smoke-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "shot.png");
        // Frames without an off-screen copy are short: at 300 the start-up has not drawn its first scene yet.
        var (code, output) = RunApp($"--frames 900 --screenshot-frame 880 --screenshot \"{shot}\" --data-dir \"{dir}\"");
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        var distinct = new HashSet<uint>();
        for (int i = 0; i < image.Data.Length; i += 4 * 97)
            distinct.Add(BitConverter.ToUInt32(image.Data, i));
        Assert.True(distinct.Count > 1, "the frame is a single colour");
        Assert.True(File.Exists(Path.Combine(dir, "logs", "game.log")));
    }

    [Fact]
    public void LaunchStraightIntoAChartPlaysItThroughTheStartUpChainWithoutErrors()
    {
        if (!CanRunWindow(out var reason)) { Console.WriteLine("Window test not run: " + reason); return; }
        var dir = Path.Combine(Path.GetTempPath(), "zr-chart-" + Guid.NewGuid().ToString("N"));
        var (code, output) = RunApp($"--chart CH_TEST --autoplay --frames 2500 --data-dir \"{dir}\"");
        Assert.True(code == 0, output);
        var log = File.ReadAllText(Path.Combine(dir, "logs", "game.log"));
        Assert.Contains("Chart CH_TEST found in resources.", log);
        Assert.DoesNotContain(" ERROR ", log);
        Assert.DoesNotContain(" WARNING ", log);
    }

    [Fact]
    public void HelpListsEveryOptionAndAHeadlessRunWithoutAutoplayIsRefused()
    {
        var (code, output) = RunApp("--help");
        Assert.Equal(0, code);
        foreach (var option in new[] { "--width", "--height", "--no-vsync", "--frames", "--screenshot", "--screenshot-frame", "--data-dir",
                     "--content-dir", "--title-id", "--chart", "--autoplay", "--headless", "--start-screen", "--help" })
            Assert.Contains(option, output);
        // The launch puts the menu under the chart (the menu flow tests show the result returning there).
        Assert.Contains("after the result the game lands on the main menu", System.Text.RegularExpressions.Regex.Replace(output, @"\s+", " "));

        var dir = Path.Combine(Path.GetTempPath(), "zr-headless-" + Guid.NewGuid().ToString("N"));
        (code, output) = RunApp($"--headless --chart CH_TEST --data-dir \"{dir}\"", timeoutSeconds: 60);
        Assert.Equal(2, code);
        Assert.Contains("--autoplay", output);
        Assert.DoesNotContain("\"completed\"", output);
    }
}
