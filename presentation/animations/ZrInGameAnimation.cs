using Engine;
using Zr;
using Zr.Gameplay;

namespace Zr.Presentation.Animations;

/// <summary>
/// The play scene's parts the animations drive: its information panels, the background filter, autoplay
/// and the tutorial-finished flag. Wired at start-up by the scenes that own them; an unwired call is
/// logged once and skipped.
/// </summary>
public static class ZrInGameAnimationLinks
{
    public static Action? ShowUpperAndBottomPanels { get; set; }
    public static Action? FadeInBGFilter { get; set; } = static () => Call(BGFilterController.Find() is { } f ? f.FadeInBGFilter : null, "the background filter");
    public static Action? FadeOutBGFilter { get; set; } = static () => Call(BGFilterController.Find() is { } f ? f.FadeOutBGFilter : null, "the background filter");
    /// <summary>Raises the one-way "finished the tutorial" flag and starts its sync (not awaited).</summary>
    public static Action? RaiseTutorialFinishedFlag { get; set; }
    public static Action<bool> SetAutoplay { get; set; } = static on =>
    {
        var scoring = ZrScoringSystem.Instance;
        if (scoring is null) { Log.Warning("No play is scored now; the tutorial's autoplay switch is skipped."); return; }
        if (on) scoring.EnableAutoplay(); else scoring.DisableAutoplay();
    };
    public static Func<MeasureClock?> Clock { get; set; } = static () => MeasureClock.Instance.Alive() ? MeasureClock.Instance : null;

    private static readonly HashSet<string> warned = new();

    internal static void Call(Action? action, string what)
    {
        if (action is not null) { action(); return; }
        if (warned.Add(what)) Log.Warning($"Nothing shows {what} in this build; skipped.");
    }

    internal static void ShowPanels() => Call(ShowUpperAndBottomPanels, "the play panels");
    internal static void FilterIn() => Call(FadeInBGFilter, "the background filter");
    internal static void FilterOut() => Call(FadeOutBGFilter, "the background filter fade-out");
}
