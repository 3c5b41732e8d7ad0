namespace Zr.Gameplay;

/// <summary>
/// The settings a play reads every frame (note speed, window, fades, judgement aids), gathered in one place so
/// the clock, spawner and bindings need no settings store. The play scene fills <see cref="Current"/> from the
/// persisted settings when a play is reset; tests and the benchmark set the values directly.
/// </summary>
public sealed class ZrPlaySettings
{
    public static ZrPlaySettings Current { get; set; } = new();

    // Persisted player settings.
    public float Gameplay_VelocityOptimizer = 2.5f;
    public int Gameplay_TouchAreaIncrement = 100;
    public float Gameplay_NoteAppearanceDistancePercentage = 0.7f;
    public float Gameplay_IndicatorMoveDistance = 100f;
    public float Gameplay_IndicatorMeasureToMove = 1.5f;
    public float Assistance_JudgementAreaCentralShift = 1f;
    public float Assistance_NoteVisualPositionCentralShift = 1f;
    public float Assistance_NoteVisualSizeMultipler = 1f;
    public float Assistance_TouchPointTransparency = 0.37f;

    // Tuning values of the scene.
    public bool UseColorfulNoteHints = true;
    public float CompletelyVisibleDistance = 40f;
    public float StartFadeInDistance = 100f;
    public float StartFadeOutDistance = -2f;
    public float CompletelyInvisibleDistance = -10f;
    public float MeasureToRunThrough = 4f;
    public float HoldFingerOffScreenGraceTime = 0.1f;
    public bool IndicatorIsMoveConstant;
    public float IndicatorRefPosition = 125f;
    public float IndicatorConstantMoveTime = 1f;
    public float SecondaryMovementReductionRatio = 1f;
    public float SecondaryTransparencyReductionRatio = 1f;
    public float IndicatorEntryThreshold = 0.9f;

    /// <summary>Note-speed multiplier: 1 + v for v ≥ 0, 1 / (1 − v) below.</summary>
    public float StartMultiplier => Gameplay_VelocityOptimizer >= 0 ? 1f + Gameplay_VelocityOptimizer : 1f / (1f - Gameplay_VelocityOptimizer);

    /// <summary>Measures a note is on screen before its time.</summary>
    public float RunThroughWindow => MeasureToRunThrough / StartMultiplier;
}
