using Engine;

namespace Zr;

/// <summary>Measures the screen's short edge once, before the settings are built (their defaults depend on it).</summary>
public class ScreenShortEdgeCalculator : Behaviour
{
    private const string OccurredKey = "EVENT_DEVICESHORTEDGE_OCCURED";

    protected override void OnCreate()
    {
        float length = Screen.PhysicalShortEdgeInches
            ?? (Screen.Dpi > 0 ? Math.Min(Screen.Width, Screen.Height) / Screen.Dpi : 0f);
        if (!float.IsFinite(length) || length < 0) length = 0f;
        ZrGameRTSettings.ScreenShortEdgeLength = length;
        Log.Info($"Screen short edge: {length} inches");
        if (!PlayerPrefs.HasKey(OccurredKey))
        {
            // The device event is recorded in the log; there is no analytics service on this platform.
            Log.Info($"EVENT_DEVICESHORTEDGE DEVICE={Environment.MachineName} VALUE={length}");
            PlayerPrefs.SetString(OccurredKey, "");
        }
    }
}

/// <summary>Asks for 60 frames a second from creation on.</summary>
public class SetFrameRate : Behaviour
{
    public const int FramesPerSecond = 60;
    protected override void OnCreate() => Application.TargetFrameRate = FramesPerSecond;
}

/// <summary>Asks for a rendering size of <see cref="X"/> by <see cref="Y"/> pixels, full screen, on creation.</summary>
public class SetResolution : Behaviour
{
    public int X, Y;
    protected override void OnCreate() => Screen.SetResolution(X, Y, true);
}

/// <summary>Placeholder kept for scenes that carry it; it has no behaviour.</summary>
public class SetResolutionBasedOnDeviceTier : Behaviour
{
}
