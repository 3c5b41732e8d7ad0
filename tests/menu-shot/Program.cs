using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using Tests.Drivers;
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
        bool tutorials = false;
        double linger = 0, animate = 0;
        var options = DriverOptions.Parse(args, "menushot", "12-", (option, next) =>
        {
            switch (option)
            {
                case "--tutorials": tutorials = true; return true;
                case "--animate": animate = double.Parse(next(), CultureInfo.InvariantCulture); return true;
                case "--linger": linger = double.Parse(next(), CultureInfo.InvariantCulture); return true;
                default: return false;
            }
        });
        if (options is null) return 2;
        var recorder = new RecordingUrlLauncher();
        UrlOpener.Launcher = recorder;
        return DriverHost.Run<MenuDriver>(options, "MenuShot", 40000, "MENU DRIVE", d =>
        {
            d.Urls = recorder;
            d.Tutorials = tutorials;
            d.Linger = linger;
            d.Animate = animate;
        });
    }
}

public sealed class MenuDriver : WindowDriver
{
    public RecordingUrlLauncher Urls = null!;
    public bool Tutorials;
    public double Linger;
    public double Animate;

    protected override string DriveName => "Menu drive";

    protected override IEnumerator Drive()
    {
        Step = "waiting for the play";
        yield return WaitForThePlay();
        yield return LeaveTheResult();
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
        yield return Done();
    }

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
}
