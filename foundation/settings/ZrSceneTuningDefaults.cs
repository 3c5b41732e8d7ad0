namespace Zr;

/// <summary>
/// The note field's tuning values in one place: the settings component carries them and each play copies them
/// into its own settings. Distances are note-field depth units (the window is 100 deep, the hit plane at 0, notes
/// fade out only after passing it); the indicator's reference position is in canvas units.
/// </summary>
public static class ZrSceneTuningDefaults
{
    public const bool UseColorfulNoteHints = true;
    public const float CompletelyVisibleDistance = 40f;
    public const float StartFadeInDistance = 100f;
    public const float StartFadeOutDistance = -2f;
    public const float CompletelyInvisibleDistance = -10f;
    public const float MeasureToRunThrough = 4f;
    public const float HoldFingerOffScreenGraceTime = 0.1f;
    public const bool IndicatorIsMoveConstant = false;
    public const float IndicatorRefPosition = 125f;
    public const float IndicatorConstantMoveTime = 1f;
    public const float SecondaryMovementReductionRatio = 1f;
    public const float SecondaryTransparencyReductionRatio = 1f;
    public const float IndicatorEntryThreshold = 0.9f;
}
