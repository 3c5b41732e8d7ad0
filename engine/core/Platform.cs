namespace Engine;

public enum ScreenOrientation { Unknown, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>
/// Screen facts and display settings. Width/Height are the back buffer's pixels. Orientation and the
/// auto-rotation switches are stored values with no effect on desktop.
/// </summary>
public sealed class ScreenState
{
    private float resolutionScale = 1f;
    private int antiAliasing = 1;

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    /// <summary>Dots per inch of the display, or 0 when the platform cannot tell.</summary>
    public float Dpi { get; set; }

    /// <summary>The display's physical short edge in inches, or null when the platform cannot tell.</summary>
    public float? PhysicalShortEdgeInches { get; set; }

    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    public bool AutorotateToPortrait { get; set; }
    public bool AutorotateToPortraitUpsideDown { get; set; }
    public bool AutorotateToLandscapeLeft { get; set; } = true;
    public bool AutorotateToLandscapeRight { get; set; } = true;

    /// <summary>Render scale of the back buffer relative to the window (0.25..2); the window keeps its size.</summary>
    public float ResolutionScale
    {
        get => resolutionScale;
        set => resolutionScale = Math.Clamp(float.IsFinite(value) ? value : 1f, 0.25f, 2f);
    }

    /// <summary>Multisample count of the back buffer: 1, 2, 4 or 8 (others round down to one of them).</summary>
    public int AntiAliasing
    {
        get => antiAliasing;
        set => antiAliasing = value >= 8 ? 8 : value >= 4 ? 4 : value >= 2 ? 2 : 1;
    }

    /// <summary>Pixels of the display's native mode (the monitor on desktop); the window may be smaller.</summary>
    public int NativeWidth { get; set; } = 1280;
    public int NativeHeight { get; set; } = 720;

    /// <summary>The rendering size last asked for with <see cref="SetResolution"/>; the native size until then.</summary>
    public int CurrentResolutionWidth => requestedWidth ?? NativeWidth;
    public int CurrentResolutionHeight => requestedHeight ?? NativeHeight;
    /// <summary>Stored only: the desktop never changes the monitor's mode.</summary>
    public bool FullScreen { get; private set; } = true;

    private int? requestedWidth, requestedHeight;

    /// <summary>
    /// Asks for a rendering size. It is applied as the render scale of the off-screen frame (width over the
    /// native width), never by changing the monitor's mode; the window keeps its size.
    /// </summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
        {
            Log.Error($"Resolution {width}*{height} is not a size; the rendering size stays {CurrentResolutionWidth}*{CurrentResolutionHeight}.");
            return;
        }
        requestedWidth = width;
        requestedHeight = height;
        FullScreen = fullScreen;
        ResolutionScale = NativeWidth > 0 ? (float)width / NativeWidth : 1f;
    }

    /// <summary>Raised when the host's back buffer changes size.</summary>
    public event Action? Resized;

    internal void RaiseResized() => Resized?.Invoke();

    public void SetSize(int width, int height)
    {
        if (width == Width && height == Height) return;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        RaiseResized();
    }
}

public static class Screen
{
    private static ScreenState S => EngineRuntime.Require().Screen;

    public static int Width => S.Width;
    public static int Height => S.Height;
    public static float Dpi => S.Dpi;
    public static float? PhysicalShortEdgeInches => S.PhysicalShortEdgeInches;

    public static ScreenOrientation Orientation
    {
        get => S.Orientation;
        set => S.Orientation = value;
    }

    public static bool AutorotateToPortrait { get => S.AutorotateToPortrait; set => S.AutorotateToPortrait = value; }
    public static bool AutorotateToPortraitUpsideDown { get => S.AutorotateToPortraitUpsideDown; set => S.AutorotateToPortraitUpsideDown = value; }
    public static bool AutorotateToLandscapeLeft { get => S.AutorotateToLandscapeLeft; set => S.AutorotateToLandscapeLeft = value; }
    public static bool AutorotateToLandscapeRight { get => S.AutorotateToLandscapeRight; set => S.AutorotateToLandscapeRight = value; }

    public static float ResolutionScale { get => S.ResolutionScale; set => S.ResolutionScale = value; }
    public static int NativeWidth => S.NativeWidth;
    public static int NativeHeight => S.NativeHeight;
    public static int CurrentResolutionWidth => S.CurrentResolutionWidth;
    public static int CurrentResolutionHeight => S.CurrentResolutionHeight;
    public static void SetResolution(int width, int height, bool fullScreen) => S.SetResolution(width, height, fullScreen);
    public static int AntiAliasing { get => S.AntiAliasing; set => S.AntiAliasing = value; }
}

/// <summary>Application-wide facts: folders, focus, quitting.</summary>
public static class Application
{
    private static EngineRuntime R => EngineRuntime.Require();

    /// <summary>The user's data folder (XDG data home on Linux); created on first use.</summary>
    public static string PersistentDataPath => Ensure(R.Options.DataRoot);

    /// <summary>The documents folder of the game: a sub-folder of the data folder on desktop.</summary>
    public static string DocumentsPath => Ensure(Path.Combine(R.Options.DataRoot, "Documents"));

    public static string ContentRoot => R.Options.ContentRoot;
    public static bool IsFocused => R.HasFocus;
    public static bool IsHeadless => R.Options.Headless;

    public static int TargetFrameRate
    {
        get => R.Time.TargetFrameRate;
        set => R.Time.TargetFrameRate = value;
    }

    public static void Quit() => R.Quit();

    private static string Ensure(string path)
    {
        Directory.CreateDirectory(path);
        return path;
    }
}

public static class UserPaths
{
    public const string ApplicationFolderName = "zr-rhythm";

    /// <summary>XDG_DATA_HOME (or ~/.local/share) on Linux, the local application data folder elsewhere.</summary>
    public static string DefaultDataRoot()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir;
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) baseDir = xdg;
        else if (OperatingSystem.IsLinux())
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        else baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(baseDir, ApplicationFolderName);
    }
}

/// <summary>A message the host shows over the frame (start-up problems, missing scenes); null shows nothing.</summary>
public static class HostStatus
{
    private static volatile string? message;

    public static string? Message
    {
        get => message;
        set => message = value;
    }
}
