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
    public bool UseColorfulNoteHints = ZrSceneTuningDefaults.UseColorfulNoteHints;
    public float CompletelyVisibleDistance = ZrSceneTuningDefaults.CompletelyVisibleDistance;
    public float StartFadeInDistance = ZrSceneTuningDefaults.StartFadeInDistance;
    public float StartFadeOutDistance = ZrSceneTuningDefaults.StartFadeOutDistance;
    public float CompletelyInvisibleDistance = ZrSceneTuningDefaults.CompletelyInvisibleDistance;
    public float MeasureToRunThrough = ZrSceneTuningDefaults.MeasureToRunThrough;
    public float HoldFingerOffScreenGraceTime = ZrSceneTuningDefaults.HoldFingerOffScreenGraceTime;
    public bool IndicatorIsMoveConstant = ZrSceneTuningDefaults.IndicatorIsMoveConstant;
    public float IndicatorRefPosition = ZrSceneTuningDefaults.IndicatorRefPosition;
    public float IndicatorConstantMoveTime = ZrSceneTuningDefaults.IndicatorConstantMoveTime;
    public float SecondaryMovementReductionRatio = ZrSceneTuningDefaults.SecondaryMovementReductionRatio;
    public float SecondaryTransparencyReductionRatio = ZrSceneTuningDefaults.SecondaryTransparencyReductionRatio;
    public float IndicatorEntryThreshold = ZrSceneTuningDefaults.IndicatorEntryThreshold;

    /// <summary>Note-speed multiplier: 1 + v for v ≥ 0, 1 / (1 − v) below.</summary>
    public float StartMultiplier => Gameplay_VelocityOptimizer >= 0 ? 1f + Gameplay_VelocityOptimizer : 1f / (1f - Gameplay_VelocityOptimizer);

    /// <summary>Measures a note is on screen before its time.</summary>
    public float RunThroughWindow => MeasureToRunThrough / StartMultiplier;
}
