namespace Tests.Menu;

/// <summary>The menu in a real window, driven by taps at its controls: from a chart's result into each small panel and back.</summary>
public sealed class MenuWindowTests
{
    [Fact]
    public void FromAChartsResultThroughEverySmallPanelAndBackWithoutAnError()
    {
        if (!WindowRunner.CanRunWindow(out var reason)) { Console.WriteLine("Window test not run: " + reason); return; }
        var dir = Path.Combine(Path.GetTempPath(), "zr-menu-" + Guid.NewGuid().ToString("N"));
        var (code, output) = WindowRunner.Run("tests/menu-shot", "MenuShot", $"--data \"{dir}\"", timeoutSeconds: 240);
        Assert.True(code == 0, output);
        Assert.Contains("MENU DRIVE COMPLETE", output);
        Assert.Contains("errors logged: 0", output);
        Assert.Contains("Feedback link handed to the opener: " + Zr.Menu.ZrMenuSettings.FeedbackFormUrl, output);
    }
}
