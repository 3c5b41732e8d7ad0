namespace Tests.Selection;

/// <summary>Tune selection in a real window, driven by scripted contacts: grid, confirm panel, an autoplay and back to the grid.</summary>
public sealed class TuneWindowTests
{
    [Fact]
    public void MenuGridConfirmPlayAndBackToTheGridWhileHiddenControlsTakeNoTouch()
    {
        if (!WindowRunner.CanRunWindow(out var reason)) { Console.WriteLine("Window test not run: " + reason); return; }
        var dir = Path.Combine(Path.GetTempPath(), "zr-tunes-" + Guid.NewGuid().ToString("N"));
        var (code, output) = WindowRunner.Run("tests/tune-shot", "TuneShot", $"--data \"{dir}\"", timeoutSeconds: 300);
        Assert.True(code == 0, output);
        Assert.Contains("TUNE DRIVE COMPLETE", output);
        Assert.Contains("errors logged: 0", output);
        Assert.Contains("Hidden controls took no touch during the play.", output);
        Assert.Contains("Back in the grid at", output);
        Assert.Contains("Preview playing: AS_", output);
    }
}
