namespace Engine;

/// <summary>
/// Shared part of the headless and desktop hosts: creates the runtime, opens the preference store,
/// installs log sinks, and runs frames. Hosts differ only in where time, input and drawing come from.
/// </summary>
public abstract class HostBase : IDisposable
{
    private FileLogSink? fileLog;
    private bool disposed;

    protected HostBase(EngineOptions options, bool logToFile, bool inMemoryPrefs)
    {
        Runtime = new EngineRuntime(options);
        if (logToFile)
        {
            fileLog = new FileLogSink(Path.Combine(options.DataRoot, "logs", "game.log"));
            Log.AddSink(fileLog);
        }
        PlayerPrefs.Store = inMemoryPrefs ? new PreferenceStore() : new PreferenceStore(Path.Combine(options.DataRoot, "prefs.db"));
    }

    public EngineRuntime Runtime { get; }

    /// <summary>Draws the current frame; headless hosts draw nothing.</summary>
    protected virtual void Draw() { }

    /// <summary>Runs one whole frame: update, draw, end of frame.</summary>
    public void RunFrame(double realDelta, InputFrame? input)
    {
        Runtime.Update(realDelta, input);
        Draw();
        Runtime.EndFrame();
    }

    public virtual void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Runtime.Shutdown();
        // Whatever the quit and destroy callbacks stored reaches the disk before the process ends.
        PlayerPrefs.Store.Save();
        if (fileLog is not null)
        {
            Log.RemoveSink(fileLog);
            fileLog.Dispose();
            fileLog = null;
        }
    }
}

/// <summary>
/// Steps frames with a given delta in virtual time: no window, no sound card, no sleeping. Tests and
/// command-line runs use it. Input comes from <see cref="Input"/>, which the caller scripts.
/// </summary>
public sealed class HeadlessHost : HostBase
{
    public HeadlessHost(EngineOptions? options = null, bool inMemoryPrefs = true, bool logToFile = false)
        : base(options ?? new EngineOptions { Headless = true, DataRoot = NewTempDataRoot() }, logToFile, inMemoryPrefs)
    {
    }

    /// <summary>The contacts, keys and text fed to the next frame; it persists until changed.</summary>
    public InputFrame Input { get; } = new();

    public double DefaultDelta { get; set; } = 1.0 / 60.0;

    public void Step(double? delta = null)
    {
        RunFrame(delta ?? DefaultDelta, Input);
        // Typed text and wheel steps belong to one frame; held contacts and keys persist.
        Input.Text = "";
        Input.ScrollDelta = 0;
    }

    public void StepFrames(int frames, double? delta = null)
    {
        for (int i = 0; i < frames; i++) Step(delta);
    }

    /// <summary>Steps until at least that much unscaled time has passed.</summary>
    public void StepSeconds(double seconds, double? delta = null)
    {
        var end = Runtime.Time.UnscaledTime + seconds - 1e-9;
        while (Runtime.Time.UnscaledTime < end) Step(delta);
    }

    /// <summary>Steps until the condition holds; false when it did not within the frame budget.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000, double? delta = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(delta);
        }
        return condition();
    }

    /// <summary>Touches finger 0 at a pixel position (origin bottom left) until <see cref="Release"/>.</summary>
    public void Press(int finger, System.Numerics.Vector2 pixel)
    {
        Input.Contacts.RemoveAll(c => c.Id == finger);
        Input.Contacts.Add(new RawContact(finger, pixel));
    }

    public void Release(int finger) => Input.Contacts.RemoveAll(c => c.Id == finger);

    public static string NewTempDataRoot() =>
        Path.Combine(Path.GetTempPath(), "zr-headless-" + Guid.NewGuid().ToString("N"));
}
