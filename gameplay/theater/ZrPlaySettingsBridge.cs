using Engine;

namespace Zr.Gameplay;

/// <summary>Fills the play's settings from the persisted settings store when a play is reset.</summary>
public static class ZrPlaySettingsBridge
{
    /// <summary>Copies the store's values into <see cref="ZrPlaySettings.Current"/>; without a store the current values stay.</summary>
    public static void CopyFromPersistedSettings()
    {
        var rt = ZrGameRTSettings.Instance;
        if (!rt.Alive()) return;
        var s = ZrPlaySettings.Current;
        s.Gameplay_VelocityOptimizer = rt!.Gameplay_VelocityOptimizer.Read();
        s.Gameplay_TouchAreaIncrement = rt.Gameplay_TouchAreaIncrement.Read();
        s.Gameplay_NoteAppearanceDistancePercentage = rt.Gameplay_NoteAppearanceDistancePercentage.Read();
        s.Gameplay_IndicatorMoveDistance = rt.Gameplay_IndicatorMoveDistance.Read();
        s.Gameplay_IndicatorMeasureToMove = rt.Gameplay_IndicatorMeasureToMove.Read();
        s.Assistance_JudgementAreaCentralShift = rt.Assistance_JudgementAreaCentralShift.Read();
        s.Assistance_NoteVisualPositionCentralShift = rt.Assistance_NoteVisualPositionCentralShift.Read();
        s.Assistance_NoteVisualSizeMultipler = rt.Assistance_NoteVisualSizeMultipler.Read();
        s.Assistance_TouchPointTransparency = rt.Assistance_TouchPointTransparency.Read();
        s.UseColorfulNoteHints = rt.UseColorfulNoteHints;
        s.CompletelyVisibleDistance = rt.CompletelyVisibleDistance;
        s.StartFadeInDistance = rt.StartFadeInDistance;
        s.StartFadeOutDistance = rt.StartFadeOutDistance;
        s.CompletelyInvisibleDistance = rt.CompletelyInvisibleDistance;
        s.MeasureToRunThrough = rt.MeasureToRunThrough;
        s.HoldFingerOffScreenGraceTime = rt.HoldFingerOffScreenGraceTime;
        s.IndicatorIsMoveConstant = rt.IndicatorIsMoveConstant;
        s.IndicatorRefPosition = rt.IndicatorRefPosition;
        s.IndicatorConstantMoveTime = rt.IndicatorConstantMoveTime;
        s.SecondaryMovementReductionRatio = rt.SecondaryMovementReductionRatio;
        s.SecondaryTransparencyReductionRatio = rt.SecondaryTransparencyReductionRatio;
        s.IndicatorEntryThreshold = rt.IndicatorEntryThreshold;
    }
}
