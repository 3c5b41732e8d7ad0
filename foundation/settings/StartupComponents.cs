using Engine;

namespace Zr;

/// <summary>
/// Measures the screen's short edge before the settings are built: their screen-dependent defaults are resolved
/// when they are constructed. Components created while a scene is built get their create callback only once the
/// builder has finished, after every constructor of that scene has run, so the start-up calls <see cref="Measure"/>
/// itself before it adds the settings; the component then records the measure once per installation.
/// </summary>
public class ScreenShortEdgeCalculator : Behaviour
{
    private const string OccurredKey = "EVENT_DEVICESHORTEDGE_OCCURED";

    /// <summary>Writes the short edge in inches to <see cref="ZrGameRTSettings.ScreenShortEdgeLength"/> (0 when unknown).</summary>
    public static float Measure()
    {
        float length = Screen.PhysicalShortEdgeInches
            ?? (Screen.Dpi > 0 ? Math.Min(Screen.Width, Screen.Height) / Screen.Dpi : 0f);
        if (!float.IsFinite(length) || length < 0) length = 0f;
        ZrGameRTSettings.ScreenShortEdgeLength = length;
        return length;
    }

    protected override void OnCreate()
    {
        float length = Measure();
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
