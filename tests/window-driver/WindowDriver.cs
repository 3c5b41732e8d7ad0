using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Zr;
using Zr.Gameplay;
using Zr.Menu;
using Panel = Zr.Menu.ZrPanelController.Panel;

namespace Tests.Drivers;

/// <summary>
/// A scripted drive through the game in its window, as a player would: taps, holds and drags at the controls'
/// places, screenshots on the way. A step that does not come within its time logs an error and quits, so the
/// drive's run fails.
/// </summary>
public abstract class WindowDriver : Behaviour
{
    public ScriptedInput Input = null!;
    public string? ShotFolder;
    public string ShotPrefix = "";
    public Action<string>? Screenshot;
    public bool Finished;
    public string Step = "";

    /// <summary>How the drive names itself in its error lines ("Menu drive").</summary>
    protected abstract string DriveName { get; }

    protected abstract IEnumerator Drive();

    protected override void OnStart() => StartSequence(Drive());

    protected static ZrMainMenuNavigation Nav => ZrMainMenuNavigation.Find() ?? throw new InvalidOperationException("The menu is not there.");

    /// <summary>Waits for the play the game starts into, until its clock is past two seconds.</summary>
    protected IEnumerator WaitForThePlay()
    {
        yield return WaitFor(() => FindFirst<ZrTheaterNavigationController>() is not null, 90);
        yield return WaitFor(() => MeasureClock.Instance is { IsTiming: true } c && c.currentTime > 2, 60);
    }

    /// <summary>Shows the result of the play so far and leaves it by its back button.</summary>
    protected IEnumerator LeaveTheResult()
    {
        Step = "leaving the result";
        FindFirst<ZrTheaterPanelController>()?.RefreshAndDisplayFinalResult();
        yield return Wait.RealSeconds(2.5);
        yield return TapNamed("Back Button", FindFirst<ZrTheaterPanelController>()?.ResultPanel?.GameObject);
    }

    /// <summary>Play from the main menu opens the categories, whose panel leads on to the grid; optionally a shot of the categories.</summary>
    protected IEnumerator OpenTheGrid(string? categoriesShot = null)
    {
        yield return TapNamed("Play Tile", Nav.Panels[Panel.MainMenu].GameObject);
        yield return WaitSettled(Panel.TuneCategory);
        if (categoriesShot is not null) yield return Shot(categoriesShot);
        yield return TapNamed("Show Charts Button", Nav.Panels[Panel.TuneCategory].GameObject);
        yield return WaitSettled(Panel.TuneSelect);
    }

    /// <summary>Waits until the play's result panel has come in whole.</summary>
    protected IEnumerator WaitForTheResultPanel() =>
        WaitFor(() => FindFirst<ZrTheaterPanelController>()?.ResultPanel?.GameObject.GetComponent<CanvasGroup>() is { Alpha: >= 1f }, 240);

    /// <summary>Waits until the menu stands on the panel, then for its slides and fades to end before the next tap or shot.</summary>
    protected IEnumerator WaitSettled(Panel panel, double seconds = 60)
    {
        yield return WaitFor(() => ZrMainMenuNavigation.Find() is { IsTransiting: false, IsInInitialState: false } n && n.CurrentPanel == panel, seconds);
        // Coming back from a play, the scene stack's fader may still be fading out over the menu, and the charts the
        // play opened are announced over it; both take the taps until they are gone, so the drive waits and continues.
        yield return WaitFor(() => !ScreenFaderShows(), seconds);
        yield return Wait.RealSeconds(1.3);
        while (FindFirst<Zr.UI.ZrInGameNotificationController>() is { CurrentOverlayState: not Zr.UI.ZrInGameNotificationController.OverlayState.Idle } notice)
        {
            Log.Info($"Unlock notice shown: {string.Join(", ", notice.currentDisplayedIds)}");
            notice.Continue();
            yield return WaitFor(() => notice.CurrentOverlayState == Zr.UI.ZrInGameNotificationController.OverlayState.Idle, seconds);
            yield return Wait.RealSeconds(0.5);
        }
    }

    private static bool ScreenFaderShows() =>
        EngineObject.FindAll<Image>().Any(i => i.GameObject.Name == "Screen Fader" && i.GameObject.ActiveInHierarchy);

    protected GameObject FindNamed(string name, GameObject? under) =>
        under?.SelfAndDescendants().FirstOrDefault(g => g.Name == name && g.ActiveInHierarchy)
        ?? throw new InvalidOperationException($"No active \"{name}\" (step: {Step}).");

    protected IEnumerator TapNamed(string name, GameObject? under) => TapAt(FindNamed(name, under));

    /// <summary>The window pixel of a point on the target's canvas (its centre by default).</summary>
    protected static Vector2 PixelOf(GameObject target, Vector2? at = null)
    {
        var canvas = target.GetComponentInParent<Canvas>()!;
        return canvas.CanvasToScreen(at ?? target.Rect()!.CanvasBounds.Center);
    }

    /// <summary>A tap: held four frames (at least 50 ms at the window's rate), then released.</summary>
    protected IEnumerator TapAt(GameObject target) => Press(PixelOf(target), 4);

    protected IEnumerator Hold(GameObject target, double seconds)
    {
        var pixel = PixelOf(target);
        int frames = Math.Max(4, (int)(seconds / Math.Max(1e-3, Time.UnscaledDeltaTime)));
        yield return Press(pixel, frames);
    }

    protected IEnumerator Press(Vector2 pixel, int frames)
    {
        Input.Gesture(Enumerable.Repeat(pixel, frames).ToArray());
        yield return WaitFor(() => Input.Idle, 30);
    }

    /// <summary>A drag across the view from one fraction of its width to another (from its centre), over some frames.</summary>
    protected IEnumerator Drag(RectTransform view, float from, float to, int frames)
    {
        var b = view.CanvasBounds;
        var path = new Vector2[frames + 2];
        for (int i = 0; i <= frames; i++)
        {
            var f = from + (to - from) * i / frames;
            path[i] = PixelOf(view.GameObject, new Vector2(b.Center.X + f * b.width, b.Center.Y));
        }
        path[^1] = path[^2];
        Input.Gesture(path);
        yield return WaitFor(() => Input.Idle, 30);
    }

    protected IEnumerator Shot(string name)
    {
        if (ShotFolder is null) yield break;
        Directory.CreateDirectory(ShotFolder);
        Screenshot?.Invoke(Path.Combine(ShotFolder, ShotPrefix + name + ".png"));
        yield return Wait.Frames(3);
    }

    /// <summary>Logs a failed check; the drive goes on, but its run fails on the error.</summary>
    protected void Fail(string message) => Log.Error($"{DriveName} ({Step}): {message}");

    protected IEnumerator Done()
    {
        Step = "done";
        Finished = true;
        yield return Wait.Frames(2);
        Application.Quit();
    }

    protected IEnumerator WaitFor(Func<bool> condition, double seconds)
    {
        double start = Time.UnscaledTime;
        while (!condition())
        {
            if (Time.UnscaledTime - start > seconds)
            {
                Log.Error($"{DriveName}: gave up {Step} after {seconds} s.");
                Application.Quit();
                yield break;
            }
            yield return null;
        }
    }
}
