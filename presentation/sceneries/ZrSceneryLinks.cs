using Engine;
using Zr.Gameplay;

namespace Zr.Presentation.Sceneries;

/// <summary>The note-speed setting as the sceneries see it.</summary>
public interface IZrNoteSpeedSource
{
    /// <summary>The note-speed multiplier now in force.</summary>
    float StartMultiplier { get; }

    /// <summary>Raised with the newly assigned setting (not the multiplier) on every assignment.</summary>
    ZrEventFloat WhenMultiplierChanges { get; }
}

/// <summary>
/// What the sceneries read from outside: the note-speed setting (set at start-up to the settings store;
/// without one the multiplier is 1) and the play scene's clock.
/// </summary>
public static class ZrSceneryLinks
{
    private static IZrNoteSpeedSource? noteSpeed;

    /// <summary>The settings store unless something else was set (tests).</summary>
    public static IZrNoteSpeedSource? NoteSpeed
    {
        get => noteSpeed ?? (ZrGameRTSettings.Instance is { } s ? new SettingsNoteSpeed(s) : null);
        set => noteSpeed = value;
    }

    private sealed class SettingsNoteSpeed(ZrGameRTSettings settings) : IZrNoteSpeedSource
    {
        public float StartMultiplier => settings.StartMultiplier;
        public ZrEventFloat WhenMultiplierChanges => settings.WhenMultiplierChanges;
    }

    public static Func<MeasureClock?> Clock { get; set; } = static () => MeasureClock.Instance.Alive() ? MeasureClock.Instance : null;

    public static float StartMultiplier => NoteSpeed?.StartMultiplier ?? 1f;

    /// <summary>The multiplier of a velocity setting: 1 + v from 0 up, 1 / (1 − v) below.</summary>
    public static float MultiplierOfSetting(float v) => v >= 0 ? 1f + v : 1f / (1f - v);
}
