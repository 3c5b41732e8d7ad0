using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.UI;
using Tests.BackendService;
using Zr;
using Zr.Locale;
using Zr.Networking;
using Zr.Online;
using Zr.Threading;
using Zr.UI;

namespace Tests.Online;

/// <summary>
/// A headless host with the game's phrases, the main-thread dispatcher and the real backend client talking to a
/// loopback stand-in server. Steps frames while pool threads and the loopback do their part.
/// </summary>
public class SignInFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly LogCapture Log = new();
    public readonly BackendTestServer Server = new();
    public readonly RecordingUrlLauncher Urls = new();
    private readonly IUrlLauncher previousLauncher = UrlOpener.Launcher;
    private GameObject? canvasRoot;

    public static string GameResources => Path.Combine(AppContext.BaseDirectory, "resources");

    public SignInFixture(double clientTimeoutSeconds = 10, string? contentRoot = null)
    {
        Host = contentRoot is null
            ? new HeadlessHost()
            : new HeadlessHost(new EngineOptions { Headless = true, ContentRoot = contentRoot, DataRoot = HeadlessHost.NewTempDataRoot() });
        Host.Runtime.Screen.SetSize(1920, 1080);
        ZrPlayerDataManager.ResetState();
        ZrMainThreadDispatcher.ClearPending();
        ZrLongTermTaskManager.ForgetAll();
        RemoteServiceLoginCheck.ResetRunState();
        ZrLocalizationService.LoadFromResources();
        ZrLocalizationService.SetCurrentLanguage("English");
        ZrMainThreadDispatcher.CreateDispatcher();
        ZrPlayFabUtility.UseClient(Server.NewClient(TimeSpan.FromSeconds(clientTimeoutSeconds)));
        LoginPanelExtension.SuccessHoldMilliseconds = 0;
        RemoteServiceLoginCheck.SuccessHoldMilliseconds = 0;
        RemoteServiceLoginCheck.FailureHoldMilliseconds = 0;
        ZrSyncPacing.Delay = _ => Task.CompletedTask;
        UrlOpener.Launcher = Urls;
    }

    public virtual void Dispose()
    {
        // Let a sync started by a sign-in finish against this test's server before it goes away.
        Until(() => ZrLongTermTaskManager.GetExecutingTask<SyncSingleScoreLongTermTask>() is null
                    && ZrLongTermTaskManager.GetExecutingTask<SyncEssentialDataLongTermTask>() is null, 20);
        LoginPanelExtension.SuccessHoldMilliseconds = 2000;
        RemoteServiceLoginCheck.SuccessHoldMilliseconds = 750;
        RemoteServiceLoginCheck.FailureHoldMilliseconds = 2500;
        ZrSyncPacing.Delay = ms => Task.Delay(ms);
        UrlOpener.Launcher = previousLauncher;
        RemoteServiceLoginCheck.ResetRunState();
        ZrPlayFabUtility.UseClient(null);
        ZrLongTermTaskManager.ForgetAll();
        Host.Dispose();
        Log.Dispose();
        Server.Dispose();
        ZrPlayerDataManager.ResetState();
    }

    public GameObject Canvas
    {
        get
        {
            if (canvasRoot is null)
            {
                canvasRoot = new GameObject("Test Canvas", new RectTransform());
                canvasRoot.AddComponent<Canvas>();
            }
            return canvasRoot;
        }
    }

    /// <summary>Sign-in panels under a test canvas, ready for <see cref="LoginPanelSystem.WaitForLoginProcess"/>.</summary>
    public LoginPanelSystem Panels(bool relinkMode = false, bool showExitButtonForTopLevel = false)
    {
        var system = ZrSignInPanelsBuilder.Build(Canvas, relinkMode, showExitButtonForTopLevel);
        Host.Step();
        return system;
    }

    /// <summary>Steps frames until the condition holds or <paramref name="seconds"/> of real time pass.</summary>
    public bool Until(Func<bool> condition, double seconds = 15)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Host.Step();
            Thread.Yield();
        }
        return condition();
    }

    /// <summary>The task's result, stepping frames (the dispatcher) while it runs.</summary>
    public T Await<T>(Task<T> task)
    {
        Assert.True(Until(() => task.IsCompleted), "the task did not finish");
        return task.Result;
    }

    /// <summary>Steps until no panel slides.</summary>
    public void Settle(PanelSystem system) => Until(() => !system.IsSliding, 5);

    public static Vector2 PixelOf(GameObject go)
    {
        var rect = go.Rect()!;
        Canvas? root = null;
        for (var o = go; o != null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { } c) root = c;
        return root!.CanvasToScreen(rect.CanvasBounds.Center);
    }

    public void Tap(GameObject go)
    {
        Host.Press(0, PixelOf(go));
        Host.Step();
        Host.Release(0);
        Host.Step();
    }

    public static GameObject Find(GameObject root, string name) =>
        root.SelfAndDescendants().FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy)
        ?? throw new InvalidOperationException($"No active object \"{name}\" under \"{root.Name}\".");

    /// <summary>The top panel's object named so.</summary>
    public static GameObject InTop(PanelSystem system, string name) => Find(system.TopPanel!.RepresentingObject, name);

    public void TapInTop(PanelSystem system, string name) => Tap(InTop(system, name));

    /// <summary>Taps the field and types the text, as a player at a keyboard.</summary>
    public void Type(PanelSystem system, string field, string text)
    {
        var go = InTop(system, field);
        Tap(go);
        Assert.True(go.GetComponent<InputField>()!.IsFocused);
        Host.Input.Text = text;
        Host.Step();
    }

    public TaskProgressPanelController? Progress(PanelSystem system) => system.TopPanel as TaskProgressPanelController;

    public static string ProgressText(TaskProgressPanelController p) => p.progressText!.Content;

    public static StatusDisplayController.Status Mark(TaskProgressPanelController p) => p.statusDisplay!.CurrentStatus;

    public static bool BackShown(TaskProgressPanelController p) => p.goBackButton!.GameObject.ActiveSelf;

    public static string T(string key) => ZrLocalizationExtension.ToTranslation(key);
}

/// <summary>A behaviour that runs a sequence for a test.</summary>
public sealed class SequenceRunner : Behaviour
{
    public bool Done { get; private set; }

    public void Run(System.Collections.IEnumerator body)
    {
        Done = false;
        StartSequence(Wrap(body));
    }

    private System.Collections.IEnumerator Wrap(System.Collections.IEnumerator body)
    {
        yield return body;
        Done = true;
    }
}
