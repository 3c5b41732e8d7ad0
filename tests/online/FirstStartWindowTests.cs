using System.Diagnostics;

namespace Tests.Online;

/// <summary>
/// The real game in a window on its own virtual X display, driven with X input events as a player would: a first
/// start on a fresh data folder through the notice, the title, the sign-in panels (device account) and the fluency
/// question to the menu.
/// </summary>
public sealed class FirstStartWindowTests
{
    private const int Width = 1280, Height = 720;

    private sealed class Session : IDisposable
    {
        private readonly Process xvfb;
        private readonly Process game;
        public readonly string Display;
        public readonly string DataDir = Path.Combine(Path.GetTempPath(), "zr-firststart-" + Guid.NewGuid().ToString("N"));
        public string LogPath => Path.Combine(DataDir, "logs", "game.log");

        public Session()
        {
            int n = Enumerable.Range(140, 200).First(i => !File.Exists($"/tmp/.X{i}-lock") && !File.Exists($"/tmp/.X11-unix/X{i}"));
            Display = ":" + n;
            xvfb = Process.Start(new ProcessStartInfo("Xvfb", $"{Display} -screen 0 {Width}x{Height}x24 -nolisten tcp") { UseShellExecute = false, RedirectStandardError = true })!;
            var watch = Stopwatch.StartNew();
            while (!File.Exists($"/tmp/.X11-unix/X{n}") && watch.Elapsed.TotalSeconds < 20) Thread.Sleep(50);
            var dll = Path.Combine(WindowRunner.RepoRoot(), "app", "bin", WindowRunner.Configuration, "net10.0", "Zr.App.dll");
            if (!File.Exists(dll))
                Process.Start(new ProcessStartInfo("dotnet", $"build \"{Path.Combine(WindowRunner.RepoRoot(), "app")}\" -c {WindowRunner.Configuration}") { UseShellExecute = false })!.WaitForExit();
            var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" --data-dir \"{DataDir}\" --width {Width} --height {Height}")
            {
                UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
            };
            psi.Environment["DISPLAY"] = Display;
            psi.Environment["ALSOFT_DRIVERS"] = "null";
            game = Process.Start(psi)!;
            game.OutputDataReceived += (_, _) => { };
            game.ErrorDataReceived += (_, _) => { };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
        }

        public string LogText()
        {
            try
            {
                using var s = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                return new StreamReader(s).ReadToEnd();
            }
            catch (IOException) { return ""; }
        }

        /// <summary>Waits until the log holds the line; the game may be slow to start on a busy machine.</summary>
        public void WaitFor(string fragment, double seconds = 90)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                if (LogText().Contains(fragment, StringComparison.Ordinal)) return;
                if (game.HasExited) break;
                Thread.Sleep(100);
            }
            Assert.Fail($"\"{fragment}\" did not appear in the log:\n{LogText()}");
        }

        public void Tool(string arguments)
        {
            var psi = new ProcessStartInfo("xdotool", arguments) { UseShellExecute = false };
            psi.Environment["DISPLAY"] = Display;
            using var p = Process.Start(psi)!;
            p.WaitForExit(10000);
        }

        /// <summary>A press of at least 80 ms at a window pixel (origin top left).</summary>
        public void Click(int x, int y) => Tool($"mousemove {x} {y} mousedown 1 sleep 0.08 mouseup 1");

        public void Dispose()
        {
            foreach (var p in new[] { game, xvfb })
            {
                try { if (!p.HasExited) { p.Kill(entireProcessTree: true); p.WaitForExit(5000); } } catch (InvalidOperationException) { }
                p.Dispose();
            }
            try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static bool CanDrive(out string reason)
    {
        reason = "";
        foreach (var tool in new[] { "Xvfb", "xdotool" })
            if (!Environment.GetEnvironmentVariable("PATH")!.Split(':').Any(d => File.Exists(Path.Combine(d, tool))))
            {
                reason = tool + " is not installed";
                if (Environment.GetEnvironmentVariable("CI") == "true") throw new InvalidOperationException("CI needs " + tool + " for the window tests.");
                return false;
            }
        return true;
    }

    [Fact]
    public void AFirstStartSignsInWithTheDeviceAnswersTheQuestionAndReachesTheMenu()
    {
        if (!CanDrive(out var reason)) { Console.WriteLine("Window test not run: " + reason); return; }
        using var s = new Session();

        // The first-launch notice: choose English and go on.
        s.WaitFor("First-launch notice shown.");
        Thread.Sleep(1500);
        s.Click(190, 300);
        Thread.Sleep(500);
        s.Click(190, 604);

        // The title takes a tap from 7.25 s after its intro begins.
        s.WaitFor("Title scene alive");
        Thread.Sleep(9500);
        s.Click(640, 400);

        s.WaitFor("Sign-in panels open.");
        Thread.Sleep(1500);
        s.Click(640, 299); // "Play with this device"
        s.WaitFor("Sign-in panels closed.");

        s.WaitFor("Fluency question asked.");
        Thread.Sleep(500);
        s.Click(640, 458); // "Yes, I know how to play"
        s.WaitFor("Fluency answer: Fluent.");
        s.WaitFor("Pre-game checks done: going on to the menu.");
        s.WaitFor(MenuArrivalLine);
        Thread.Sleep(1000);

        var log = s.LogText();
        Assert.DoesNotContain("ERROR", log);
        Assert.DoesNotContain("Device ID Login Failed", log);
    }

    /// <summary>What the log says once the menu is on screen.</summary>
    private const string MenuArrivalLine = "Pre-game checks done: going on to the menu.";
}
