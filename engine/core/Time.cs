namespace Engine;

/// <summary>
/// Frame time. Moves once per frame, at the start of the frame, so every callback in one frame sees
/// the same values. Scaled time is multiplied by <see cref="TimeScale"/>; unscaled time never is.
/// </summary>
public sealed class FrameTime
{
    private float timeScale = 1f;

    public double DeltaTime { get; private set; }
    public double UnscaledDeltaTime { get; private set; }
    public double ScaledTime { get; private set; }
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>Largest scaled step of one frame, in seconds; a long hitch is spread, not jumped.</summary>
    public double MaximumDeltaTime { get; set; } = 1.0 / 3.0;

    /// <summary>Multiplier of scaled time. 0 freezes scaled waits, tweens in scaled time and fades.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "The time scale must be zero or positive.");
            timeScale = value;
        }
    }

    /// <summary>Frames per second the host aims for; -1 means as fast as possible (or vsync).</summary>
    public int TargetFrameRate { get; set; } = -1;

    internal void Advance(double realDelta)
    {
        if (realDelta < 0 || double.IsNaN(realDelta)) realDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        UnscaledTime += realDelta;
        DeltaTime = Math.Min(realDelta, MaximumDeltaTime) * timeScale;
        ScaledTime += DeltaTime;
    }
}

/// <summary>Static view of the current runtime's frame time.</summary>
public static class Time
{
    private static FrameTime T => EngineRuntime.Require().Time;

    public static float deltaTime => (float)T.DeltaTime;
    public static float unscaledDeltaTime => (float)T.UnscaledDeltaTime;
    public static double DeltaTime => T.DeltaTime;
    public static double UnscaledDeltaTime => T.UnscaledDeltaTime;
    /// <summary>Scaled seconds since the runtime started.</summary>
    public static double ScaledTime => T.ScaledTime;
    /// <summary>Unscaled seconds since the runtime started (virtual in headless runs).</summary>
    public static double UnscaledTime => T.UnscaledTime;
    public static double RealtimeSinceStartup => T.UnscaledTime;
    public static long FrameCount => T.FrameCount;

    public static float TimeScale
    {
        get => T.TimeScale;
        set => T.TimeScale = value;
    }

    public static int TargetFrameRate
    {
        get => T.TargetFrameRate;
        set => T.TargetFrameRate = value;
    }
}
