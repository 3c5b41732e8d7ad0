using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using StbImageWriteSharp;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Engine.Desktop;

/// <summary>Something that draws part of the frame (3D pass, UI pass, overlays), in the order added.</summary>
public interface IDesktopRenderer
{
    void Initialize(GraphicsDevice device);
    void Draw(GraphicsDevice device, EngineRuntime runtime);
}

/// <summary>
/// A renderer that draws some of the frame's layers (cameras, canvases) in the shared order of
/// <see cref="FrameLayers"/>, so a canvas can lie between two cameras. The host calls
/// <see cref="BeginFrame"/> on each, then <see cref="DrawLayer"/> on each for every layer in order, then
/// <see cref="EndFrame"/>; a renderer ignores the layers it does not draw.
/// </summary>
public interface ILayeredRenderer : IDesktopRenderer
{
    /// <summary>The kind of layer this renderer draws; its frame-time counters are booked to it.</summary>
    FrameLayerKind Draws { get; }
    void BeginFrame(GraphicsDevice device, EngineRuntime runtime);
    void DrawLayer(GraphicsDevice device, in FrameLayer layer);
    void EndFrame(GraphicsDevice device);
}

public sealed class DesktopOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool VSync { get; init; } = true;
    public string Title { get; init; } = "";

    /// <summary>Quit after this many frames (0 = run until closed); used by smoke tests.</summary>
    public int ExitAfterFrames { get; init; }

    /// <summary>Write a PNG of the back buffer at this frame (0 = never).</summary>
    public int ScreenshotAtFrame { get; init; }
    public string? ScreenshotPath { get; init; }

    /// <summary>Extra fingers at the mouse cursor, for playing multi-touch charts with a keyboard.</summary>
    public Key[] FingerKeys { get; init; } = { Key.Z, Key.X, Key.C, Key.V };

    /// <summary>
    /// Where to write frame-time statistics (update, 3D, UI, present) when the window closes; null = off.
    /// Defaults to the ZR_FRAME_STATS environment variable.
    /// </summary>
    /// <summary>
    /// Called with each frame's input after the devices were read: scripted window runs add contacts here, which
    /// then go through the same touch and pointer path as the mouse.
    /// </summary>
    public Action<InputFrame>? InputHook { get; init; }

    public string? FrameStatsPath { get; init; } = Environment.GetEnvironmentVariable("ZR_FRAME_STATS") is { Length: > 0 } p ? p : null;
}

/// <summary>
/// Runs the engine in a MonoGame DesktopGL window: variable time step, vsync by default, resizable,
/// landscape 16:9 by default. With a resolution scale or anti-aliasing level set, each frame is drawn into an
/// off-screen target of that size and level, then stretched to the window; otherwise straight into the back
/// buffer. Screenshots read what the frame was drawn into.
/// The only class (with its renderers) that touches MonoGame types.
/// </summary>
public sealed class DesktopHost : Game
{
    private readonly GraphicsDeviceManager graphics;
    private readonly DesktopOptions options;
    private readonly HostAdapter adapter;
    private readonly QuitSignals signals;
    private readonly InputFrame input = new();
    private readonly List<IDesktopRenderer> renderers = new();
    private readonly List<ILayeredRenderer> layered = new();
    private readonly List<FrameLayer> layers = new();
    private readonly FrameStats? stats;
    private readonly List<Task> pendingWrites = new();
    private readonly System.Text.StringBuilder typed = new();
    private readonly List<XnaKeys> pressedSinceLastFrame = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private RenderTarget2D? target;
    private SpriteBatch? blit;
    private double lastTime;
    private int lastScroll;
    private bool screenshotRequested;
    private string? pendingScreenshotPath;
    private bool previousF12;

    public DesktopHost(EngineOptions engineOptions, DesktopOptions options, Action<EngineRuntime> boot)
    {
        this.options = options;
        adapter = new HostAdapter(engineOptions);
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            SynchronizeWithVerticalRetrace = options.VSync,
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = options.Title;
        Window.TextInput += (_, e) =>
        {
            if (!char.IsControl(e.Character)) typed.Append(e.Character);
        };
        // A key pressed and released between two polls would be missed by the keyboard state alone.
        Window.KeyDown += (_, e) => pressedSinceLastFrame.Add(e.Key);
        Activated += (_, _) => adapter.Runtime.PostFocus(true);
        Deactivated += (_, _) =>
        {
            adapter.Runtime.PostFocus(false);
            adapter.Runtime.PostPause(true);
        };
        adapter.Runtime.Quitting += () => Exit();
        // A terminal's Ctrl+C, a logout or a service stop ends the game as closing the window does.
        signals = new QuitSignals(adapter.Runtime);
        Boot = boot;
        CodeWarmup.Enabled = true;
        if (options.FrameStatsPath is not null) stats = new FrameStats(options.FrameStatsPath);
    }

    private Action<EngineRuntime> Boot { get; }

    public EngineRuntime Runtime => adapter.Runtime;

    public void AddRenderer(IDesktopRenderer renderer)
    {
        renderers.Add(renderer);
        if (renderer is ILayeredRenderer l) layered.Add(l);
        if (GraphicsDevice is not null) renderer.Initialize(GraphicsDevice);
    }

    /// <summary>Asks for a PNG of the next drawn frame.</summary>
    public void RequestScreenshot(string path)
    {
        pendingScreenshotPath = path;
        screenshotRequested = true;
    }

    protected override void Initialize()
    {
        base.Initialize();
        MeasureDisplay();
        adapter.Runtime.Clipboard = new SdlClipboard();
        blit = new SpriteBatch(GraphicsDevice);
        foreach (var r in renderers) r.Initialize(GraphicsDevice);
        Boot(adapter.Runtime);
    }

    private void MeasureDisplay()
    {
        var screen = adapter.Runtime.Screen;
        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        // The window system does not report physical size through MonoGame; assume a 96 dpi desktop
        // monitor unless told otherwise.
        var dpiText = Environment.GetEnvironmentVariable("ZR_DISPLAY_DPI");
        screen.Dpi = float.TryParse(dpiText, System.Globalization.CultureInfo.InvariantCulture, out var dpi) && dpi > 0 ? dpi : 96f;
        screen.PhysicalShortEdgeInches = Math.Min(mode.Width, mode.Height) / screen.Dpi;
        screen.NativeWidth = mode.Width;
        screen.NativeHeight = mode.Height;
    }

    protected override void Update(GameTime gameTime)
    {
        stats?.BeginFrame();
        var now = clock.Elapsed.TotalSeconds;
        // Cap one frame at 0.5 s so a stall (window drag, breakpoint) does not jump the game far ahead.
        var delta = Math.Min(now - lastTime, 0.5);
        lastTime = now;
        ReadInput();
        options.InputHook?.Invoke(input);
        var screen = adapter.Runtime.Screen;
        screen.SetSize(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        adapter.Runtime.Update(delta, input);
        ApplyFrameRate();
        base.Update(gameTime);
        stats?.Mark(FrameStats.Part.Update);
    }

    private void ApplyFrameRate()
    {
        // Without vsync (benchmarks, frame statistics) the frame is uncapped whatever the game asks for.
        var fps = options.VSync ? adapter.Runtime.Time.TargetFrameRate : -1;
        if (fps > 0)
        {
            IsFixedTimeStep = true;
            TargetElapsedTime = TimeSpan.FromSeconds(1.0 / fps);
        }
        else IsFixedTimeStep = false;
    }

    private void ReadInput()
    {
        input.Clear();
        var mouse = Mouse.GetState();
        var keyboard = Keyboard.GetState();
        var height = GraphicsDevice.PresentationParameters.BackBufferHeight;
        var pos = new System.Numerics.Vector2(mouse.X, height - 1 - mouse.Y);
        var inside = mouse.X >= 0 && mouse.Y >= 0 && mouse.X < GraphicsDevice.PresentationParameters.BackBufferWidth && mouse.Y < height;
        input.MousePosition = pos;
        input.MousePresent = inside && IsActive;
        input.LeftButton = mouse.LeftButton == ButtonState.Pressed && IsActive;
        input.ScrollDelta = (mouse.ScrollWheelValue - lastScroll) / 120f;
        lastScroll = mouse.ScrollWheelValue;
        foreach (var k in keyboard.GetPressedKeys())
            if (MapKey(k) is { } key) input.KeysDown.Add(key);
        // Keys pressed since the last frame count as down for this frame, even when already released.
        foreach (var k in pressedSinceLastFrame)
            if (MapKey(k) is { } key) input.KeysDown.Add(key);
        pressedSinceLastFrame.Clear();
        input.Text = typed.ToString();
        typed.Clear();

        var touches = TouchPanel.GetState();
        if (touches.Count > 0)
        {
            foreach (var t in touches)
                if (t.State is TouchLocationState.Pressed or TouchLocationState.Moved)
                    input.Contacts.Add(new RawContact(t.Id, new System.Numerics.Vector2(t.Position.X, height - 1 - t.Position.Y)));
        }
        else if (IsActive)
        {
            // No touch screen: the left button is finger 0 and each finger key is one more finger at the cursor
            // (the input system leaves the finger keys out while a text field has the typing focus).
            if (input.LeftButton) input.Contacts.Add(new RawContact(0, pos));
            input.FingerKeys = options.FingerKeys;
        }

        var f12 = keyboard.IsKeyDown(XnaKeys.F12);
        if (f12 && !previousF12)
            RequestScreenshot(Path.Combine(adapter.Runtime.Options.DataRoot, "screenshots", $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
        previousF12 = f12;
    }

    private static Key? MapKey(XnaKeys k) => Enum.TryParse<Key>(k.ToString(), out var key) ? key : null;

    protected override void Draw(GameTime gameTime)
    {
        var device = GraphicsDevice;
        var pp = device.PresentationParameters;
        var screen = adapter.Runtime.Screen;
        // At full resolution without multisampling the frame goes straight to the back buffer: the off-screen
        // target would only add a clear and a full-screen copy.
        bool direct = screen.ResolutionScale == 1f && screen.AntiAliasing <= 1;
        if (direct)
        {
            target?.Dispose();
            target = null;
        }
        else
        {
            int w = Math.Max(1, (int)(pp.BackBufferWidth * screen.ResolutionScale));
            int h = Math.Max(1, (int)(pp.BackBufferHeight * screen.ResolutionScale));
            if (target is null || target.Width != w || target.Height != h || target.MultiSampleCount != screen.AntiAliasing)
            {
                target?.Dispose();
                target = new RenderTarget2D(device, w, h, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8,
                    screen.AntiAliasing > 1 ? screen.AntiAliasing : 0, RenderTargetUsage.PreserveContents);
            }
        }
        device.SetRenderTarget(target);
        device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil, new Microsoft.Xna.Framework.Color(12, 14, 24), 1f, 0);
        stats?.Mark(FrameStats.Part.Compose);
        bool layersDrawn = false;
        foreach (var r in renderers)
        {
            if (r is ILayeredRenderer)
            {
                // Every layered renderer draws in the one pass, at the place of the first of them.
                if (!layersDrawn) DrawLayers(device);
                layersDrawn = true;
                continue;
            }
            try { r.Draw(device, adapter.Runtime); }
            catch (Exception e) { Log.Error($"Renderer {r.GetType().Name} failed.", e); }
            stats?.Mark(FrameStats.Part.Other);
        }
        if (target is not null)
        {
            device.SetRenderTarget(null);
            device.Clear(Microsoft.Xna.Framework.Color.Black);
            blit!.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.LinearClamp);
            blit.Draw(target, new Microsoft.Xna.Framework.Rectangle(0, 0, pp.BackBufferWidth, pp.BackBufferHeight), Microsoft.Xna.Framework.Color.White);
            blit.End();
            stats?.Mark(FrameStats.Part.Compose);
        }

        var frame = adapter.Runtime.Time.FrameCount;
        if (options.ScreenshotAtFrame > 0 && frame == options.ScreenshotAtFrame && options.ScreenshotPath is not null)
            WriteScreenshot(options.ScreenshotPath);
        if (screenshotRequested && pendingScreenshotPath is not null)
        {
            screenshotRequested = false;
            WriteScreenshot(pendingScreenshotPath);
        }
        base.Draw(gameTime);
        stats?.Mark(FrameStats.Part.Other);
        adapter.Runtime.EndFrame();
        stats?.Mark(FrameStats.Part.Update);
        if (options.ExitAfterFrames > 0 && frame >= options.ExitAfterFrames) adapter.Runtime.Quit();
    }

    private void DrawLayers(GraphicsDevice device)
    {
        foreach (var r in layered)
        {
            try { r.BeginFrame(device, adapter.Runtime); }
            catch (Exception e) { Log.Error($"Renderer {r.GetType().Name} failed to begin the frame.", e); }
            stats?.Mark(r.Draws == FrameLayerKind.Camera ? FrameStats.Part.Scene3D : FrameStats.Part.UI);
        }
        FrameLayers.BuildCurrent(layers);
        foreach (var layer in layers)
        {
            foreach (var r in layered)
            {
                try { r.DrawLayer(device, layer); }
                catch (Exception e) { Log.Error($"Renderer {r.GetType().Name} failed on {layer}.", e); }
            }
            stats?.Mark(layer.Kind == FrameLayerKind.Camera ? FrameStats.Part.Scene3D : FrameStats.Part.UI);
        }
        foreach (var r in layered)
        {
            try { r.EndFrame(device); }
            catch (Exception e) { Log.Error($"Renderer {r.GetType().Name} failed to end the frame.", e); }
        }
        stats?.Mark(FrameStats.Part.Other);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        stats?.Mark(FrameStats.Part.Present);
        stats?.SetScenes(adapter.Runtime.Scenes.Loaded);
        stats?.EndFrame(adapter.Runtime.Time.UnscaledTime);
    }

    private void WriteScreenshot(string path)
    {
        try
        {
            var data = ReadFrame(out var width, out var height);
            // Encoding a PNG takes longer than a frame: it is done off the main thread so a screenshot does not hitch the play.
            var write = Task.Run(() =>
            {
                try
                {
                    for (int i = 3; i < data.Length; i += 4) data[i] = 255;
                    Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                    using var stream = File.Create(path);
                    new ImageWriter().WritePng(data, width, height, ColorComponents.RedGreenBlueAlpha, stream);
                    Log.Info($"Screenshot written to {path}");
                }
                catch (Exception e) { Log.Error($"Writing the screenshot {path} failed: {e.Message}"); }
            });
            lock (pendingWrites) pendingWrites.Add(write);
        }
        catch (Exception e)
        {
            Log.Error($"Reading the frame for the screenshot {path} failed: {e.Message}");
        }
    }

    /// <summary>The drawn frame as RGBA rows, top row first: the off-screen target, or the back buffer when drawn directly.</summary>
    private byte[] ReadFrame(out int width, out int height)
    {
        if (target is not null)
        {
            width = target.Width; height = target.Height;
            var data = new byte[width * height * 4];
            target.GetData(data);
            return data;
        }
        var pp = GraphicsDevice.PresentationParameters;
        width = pp.BackBufferWidth; height = pp.BackBufferHeight;
        var pixels = new byte[width * height * 4];
        GraphicsDevice.GetBackBufferData(pixels);
        return pixels;
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        adapter.Runtime.Quit();
        stats?.Write();
        // A screenshot asked for just before quitting is still written.
        Task[] writes;
        lock (pendingWrites) writes = pendingWrites.ToArray();
        Task.WaitAll(writes, TimeSpan.FromSeconds(10));
        base.OnExiting(sender, args);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            signals.Dispose();
            adapter.Dispose();
        }
        base.Dispose(disposing);
    }

    private sealed class HostAdapter : HostBase
    {
        public HostAdapter(EngineOptions options) : base(options, logToFile: true, inMemoryPrefs: false) { }
    }
}
