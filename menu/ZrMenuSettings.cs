namespace Zr.Menu;

/// <summary>The menu's own settings; addresses live here, never in translatable text.</summary>
public static class ZrMenuSettings
{
    /// <summary>Where the feedback panel sends the player (opened only through the checked URL opener).</summary>
    public static string FeedbackFormUrl { get; set; } = "https://feedback.zr-rhythm.example/form";
}
