namespace Zr;

/// <summary>
/// The switches of one play. A value record: the presets are copied into
/// <see cref="ZrStateSaver.StoredInGameParameter"/> and the caller then sets the last four switches.
/// </summary>
public struct ZrInGameParameter
{
    /// <summary>The clock pauses the play when the application is suspended.</summary>
    public bool pauseOnApplicationSuspends;

    /// <summary>At the end of the music the play scene returns at once and records nothing.</summary>
    public bool shouldImmediatelyExit;

    /// <summary>The note-speed panel runs before the music starts.</summary>
    public bool shouldShowVelocityOptimizer;

    /// <summary>The result panel is shown and the cleared or failed event raised; otherwise the scene returns after recording.</summary>
    public bool shouldDisplayFinalScore;

    public bool shouldFadeOutFilterWhenLastNoteHitScreen;
    public bool disablePauseButton;
    public bool disableRestart;

    /// <summary>The scenery, not the play scene, hides the upper and bottom panels.</summary>
    public bool sceneryManuallyControlsSidePanels;

    /// <summary>The scoring system plays by itself; such a play is never recorded.</summary>
    public bool useAutoplay;

    public bool shouldFlipHorizontally;
    public bool shouldFlipVertically;
    public bool shouldRandomize;

    private static ZrInGameParameter Preset(bool pause, bool exit, bool velocity, bool display, bool fade,
        bool disablePause, bool disableRestart, bool sceneryPanels) => new()
    {
        pauseOnApplicationSuspends = pause,
        shouldImmediatelyExit = exit,
        shouldShowVelocityOptimizer = velocity,
        shouldDisplayFinalScore = display,
        shouldFadeOutFilterWhenLastNoteHitScreen = fade,
        disablePauseButton = disablePause,
        disableRestart = disableRestart,
        sceneryManuallyControlsSidePanels = sceneryPanels,
    };

    /// <summary>A chart started from the menu.</summary>
    public static readonly ZrInGameParameter generalGameplayParameter = Preset(true, false, true, true, true, false, false, false);
    public static readonly ZrInGameParameter playlistGameplayParameter = Preset(true, false, true, false, true, false, true, false);
    public static readonly ZrInGameParameter tutorialParameter = Preset(true, true, false, false, false, false, true, false);

    /// <summary>The preview chart of the settings scene.</summary>
    public static readonly ZrInGameParameter richSettingsParameter = Preset(false, true, false, false, false, true, true, false);

    /// <summary>The credits chart.</summary>
    public static readonly ZrInGameParameter aprilFoolSeedParameter = Preset(false, false, true, false, true, false, true, false);
}
