using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Desktop.Rendering;
using Engine.Desktop.UI;
using Engine.UI;
using Zr;
using Zr.Gameplay;
using Zr.Menu;
using Panel = Zr.Menu.ZrPanelController.Panel;

namespace Tests.MenuShot;

/// <summary>
/// Starts the game into a chart (autoplay), leaves the result with a tap on its back button and then drives the
/// menu with taps at the controls' places: every small panel of the main menu, the licences, the feedback link
/// (recorded, never opened) and back each time; optionally both tutorials. Exit code 0 when every step happened
/// and no error was logged.
/// Usage: MenuShot [--data DIR] [--content DIR] [--width N --height N] [--shots DIR PREFIX] [--tutorials] [--animate SECONDS] [--linger SECONDS]
/// Frame statistics: set ZR_FRAME_STATS=PATH.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string content = RepositoryResources(), data = Path.Combine(Path.GetTempPath(), "menushot-" + Environment.ProcessId);
        int width = 1280, height = 720;
        string? shots = null, prefix = "12-";
        bool tutorials = false;
        double linger = 0, animate = 0;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => args[++i];
            switch (args[i])
            {
                case "--data": data = Next(); break;
                case "--content": content = Next(); break;
                case "--width": width = int.Parse(Next()); break;
                case "--height": height = int.Parse(Next()); break;
                case "--shots": shots = Next(); prefix = Next(); break;
                case "--tutorials": tutorials = true; break;
                case "--animate": animate = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--linger": linger = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"Unknown option {args[i]}"); return 2;
            }
        }
        Log.AddSink(new ConsoleLogSink());
        var errors = new ErrorCounter();
        Log.AddSink(errors);
        var recorder = new RecordingUrlLauncher();
        UrlOpener.Launcher = recorder;
        var taps = new TapQueue();
        var engine = new EngineOptions { ContentRoot = content, DataRoot = data };
        var desktop = new DesktopOptions { Width = width, Height = height, VSync = false, Title = "MenuShot", ExitAfterFrames = 40000, InputHook = taps.Apply };
        Engine.Desktop.Audio.DesktopAudio.Initialize();
        DesktopHost? hostRef = null;
        MenuDriver? driver = null;
        using var host = new DesktopHost(engine, desktop, _ =>
        {
            Zr.Presentation.ZrGameScenes.RegisterAll(straightToBase: true);
            SceneManager.LoadScene(0);
            var launcher = new GameObject("Chart Launch");
            EngineObject.KeepAcrossLoads(launcher);
            launcher.AddComponent<ZrChartLaunchBehaviour>(l => { l.ChartId = "CH_TEST"; l.Autoplay = true; });
            driver = launcher.AddComponent<MenuDriver>(d =>
            {
                d.Taps = taps;
                d.Urls = recorder;
                d.ShotFolder = shots;
                d.ShotPrefix = prefix ?? "";
                d.Tutorials = tutorials;
                d.Linger = linger;
                d.Animate = animate;
                d.Screenshot = path => hostRef!.RequestScreenshot(path);
            });
        });
        hostRef = host;
        var fonts = Path.Combine(content, "fonts");
        host.AddRenderer(new SceneRenderer3D(Path.Combine(fonts, "DejaVuSans.ttf"), Path.Combine(fonts, "DroidSansFallbackFull.ttf")));
        host.AddRenderer(new UIRenderer(fonts));
        host.AddRenderer(new StatusOverlayRenderer(Path.Combine(fonts, "DejaVuSans.ttf"), Path.Combine(fonts, "DroidSansFallbackFull.ttf")));
        host.Run();
        Engine.Audio.AudioKit.Shutdown();
        var finished = driver?.Finished ?? false;
        Console.WriteLine(finished ? "MENU DRIVE COMPLETE" : "MENU DRIVE INCOMPLETE: " + (driver?.Step ?? "not started"));
        Console.WriteLine($"errors logged: {errors.Count}");
        return finished && errors.Count == 0 ? 0 : 1;
    }

    /// <summary>The repository's resources folder (the game's content), found above the program's folder.</summary>
    private static string RepositoryResources()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zr.sln"))) return Path.Combine(dir.FullName, "resources");
        return Path.Combine(AppContext.BaseDirectory, "resources");
    }
}

public sealed class ErrorCounter : ILogSink
{
    private int count;
    public int Count => Volatile.Read(ref count);
    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) Interlocked.Increment(ref count);
    }
}

/// <summary>Scripted contacts added to the window's input each frame: a tap is a press held a few frames, then a release.</summary>
public sealed class TapQueue
{
    private readonly Queue<Vector2> pending = new();
    private Vector2 current;
    private int heldFrames = -1;

    public void Tap(Vector2 pixel) { lock (pending) pending.Enqueue(pixel); }

    public bool Idle { get { lock (pending) return pending.Count == 0 && heldFrames < 0; } }

    public void Apply(InputFrame input)
    {
        lock (pending)
        {
            if (heldFrames < 0 && pending.Count > 0) { current = pending.Dequeue(); heldFrames = 0; }
            if (heldFrames < 0) return;
            // Held 4 frames (at least 50 ms at the window's rate), then one frame released.
            if (heldFrames < 4) input.Contacts.Add(new RawContact(0, current));
            heldFrames++;
            if (heldFrames > 5) heldFrames = -1;
        }
    }
}

public sealed class MenuDriver : Behaviour
{
    public TapQueue Taps = null!;
    public RecordingUrlLauncher Urls = null!;
    public string? ShotFolder;
    public string ShotPrefix = "";
    public bool Tutorials;
    public double Linger;
    public double Animate;
    public Action<string>? Screenshot;
    public bool Finished;
    public string Step = "";

    protected override void OnStart() => StartSequence(Drive());

    private IEnumerator Drive()
    {
        Step = "waiting for the play";
        yield return WaitFor(() => FindFirst<ZrTheaterNavigationController>() is not null, 90);
        var clock = MeasureClock.Instance;
        yield return WaitFor(() => MeasureClock.Instance is { IsTiming: true } c && c.currentTime > 2, 60);
        FindFirst<ZrTheaterPanelController>()?.RefreshAndDisplayFinalResult();
        yield return Wait.RealSeconds(2.5);
        Step = "leaving the result";
        yield return TapNamed("Back Button", FindFirst<ZrTheaterPanelController>()?.GameObject);
        yield return WaitSettled(Panel.MainMenu);
        yield return Shot("main-menu");

        foreach (var (tile, panel) in new[] { ("Settings Tile", Panel.Settings), ("Tutorial Tile", Panel.Tutorial),
                     ("Information Tile", Panel.Information), ("Feedback Tile", Panel.Feedback) })
        {
            Step = "opening " + panel;
            yield return TapNamed(tile, Nav.Panels[Panel.MainMenu].GameObject);
            yield return WaitSettled(panel);
            yield return Shot(panel.ToString().ToLowerInvariant());
            if (panel == Panel.Information)
            {
                Step = "opening the licences";
                yield return TapNamed("Licenses Button", Nav.Panels[Panel.Information].GameObject);
                yield return WaitSettled(Panel.License);
                yield return Shot("license");
                yield return Back(Panel.Information);
            }
            if (panel == Panel.Feedback)
            {
                Step = "opening the feedback form";
                yield return TapNamed("Open Form Button", Nav.Panels[Panel.Feedback].GameObject);
                yield return WaitFor(() => Urls.Opened.Count == 1, 10);
                Log.Info($"Feedback link handed to the opener: {Urls.Opened[0]}");
            }
            if (panel == Panel.Tutorial && Tutorials)
            {
                foreach (var button in new[] { "Short Tutorial Button", "Long Tutorial Button" })
                {
                    Step = "playing " + button;
                    yield return TapNamed(button, Nav.Panels[Panel.Tutorial].GameObject);
                    yield return WaitFor(() => FindFirst<ZrTheaterNavigationController>() is not null, 60);
                    yield return WaitFor(() => MeasureClock.Instance is { IsTiming: true } c && c.currentTime > 6, 60);
                    yield return Shot(button.StartsWith("Short") ? "tutorial-short" : "tutorial-long");
                    // The short one plays to its end and leaves by itself; the long one is left from its pause.
                    if (!button.StartsWith("Short")) FindFirst<ZrTheaterNavigationController>()?.GoBackToMainMenu(true);
                    yield return WaitSettled(Panel.Tutorial, 90);
                }
            }
            yield return Back(Panel.MainMenu);
        }
        // Panels animating without pause, for frame timing: in and out of two panels until the time is up.
        double animateUntil = Time.UnscaledTime + Animate;
        while (Time.UnscaledTime < animateUntil)
        {
            Step = "animating";
            yield return TapNamed("Information Tile", Nav.Panels[Panel.MainMenu].GameObject);
            yield return WaitFor(() => !Nav.IsTransiting && Nav.CurrentPanel == Panel.Information, 10);
            yield return Back(Panel.MainMenu, settle: false);
            yield return TapNamed("Settings Tile", Nav.Panels[Panel.MainMenu].GameObject);
            yield return WaitFor(() => !Nav.IsTransiting && Nav.CurrentPanel == Panel.Settings, 10);
            yield return Back(Panel.MainMenu, settle: false);
        }
        if (Linger > 0) yield return Wait.RealSeconds(Linger);
        Step = "done";
        Finished = true;
        yield return Wait.Frames(2);
        Application.Quit();
    }

    private static ZrMainMenuNavigation Nav => ZrMainMenuNavigation.Find() ?? throw new InvalidOperationException("The menu is not there.");

    private IEnumerator Back(Panel expected, bool settle = true)
    {
        Step = "going back to " + expected;
        var back = Nav.BackButtonRef!;
        yield return WaitFor(() => back.GetComponent<Button>()!.Interactable, 10);
        yield return TapAt(back);
        if (settle) yield return WaitSettled(expected);
        else
        {
            yield return WaitFor(() => !Nav.IsTransiting && Nav.CurrentPanel == expected, 10);
            // A back transition takes taps again at once, but its slide runs on: tap once the controls stand still.
            yield return Wait.RealSeconds(1.1);
        }
    }

    private IEnumerator WaitSettled(Panel panel, double seconds = 60)
    {
        yield return WaitFor(() => ZrMainMenuNavigation.Find() is { IsTransiting: false, IsInInitialState: false } n && n.CurrentPanel == panel, seconds);
        // Let the slides and fades end before the next tap or shot.
        yield return Wait.RealSeconds(1.3);
    }

    private IEnumerator TapNamed(string name, GameObject? under)
    {
        var target = under?.SelfAndDescendants().FirstOrDefault(g => g.Name == name && g.ActiveInHierarchy)
            ?? throw new InvalidOperationException($"No active \"{name}\" to tap (step: {Step}).");
        yield return TapAt(target);
    }

    private IEnumerator TapAt(GameObject target)
    {
        var rect = target.Rect()!;
        var canvas = target.GetComponentInParent<Canvas>()!;
        var pixel = canvas.CanvasToScreen(rect.CanvasBounds.Center);
        Taps.Tap(pixel);
        yield return WaitFor(() => Taps.Idle, 10);
    }

    private IEnumerator Shot(string name)
    {
        if (ShotFolder is null) yield break;
        Directory.CreateDirectory(ShotFolder);
        Screenshot?.Invoke(Path.Combine(ShotFolder, ShotPrefix + name + ".png"));
        yield return Wait.Frames(3);
    }

    private IEnumerator WaitFor(Func<bool> condition, double seconds)
    {
        double start = Time.UnscaledTime;
        while (!condition())
        {
            if (Time.UnscaledTime - start > seconds)
            {
                Log.Error($"Menu drive: gave up {Step} after {seconds} s.");
                Application.Quit();
                yield break;
            }
            yield return null;
        }
    }
}
