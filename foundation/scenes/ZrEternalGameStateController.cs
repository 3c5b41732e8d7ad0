using System.Collections;
using Engine;

namespace Zr;

/// <summary>What the scene stack needs of the screen fader: a full-screen image it can show, hide and cross-fade.</summary>
public interface IZrScreenFader
{
    void SetVisible(bool visible);
    void SetAlpha(float alpha);
    /// <summary>Starts a cross-fade of the alpha; the caller waits for it itself.</summary>
    void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale);
}

/// <summary>What the scene stack needs of the unlock-notification overlay.</summary>
public interface IZrNotificationGate
{
    bool IsDisplayingAllowed { get; set; }
}

/// <summary>
/// The persistent switcher between function scenes over a scenery:
/// - keeps the stack of <see cref="FunctionScene"/> values that records where to return to;
/// - runs at most one transition at a time and drops requests while one runs;
/// - blocks unlock notifications whenever a function scene leaves;
/// - fades the screen only when the scenery changes;
/// - drives the start-up protocol of each function scene and scenery.
/// </summary>
public class ZrEternalGameStateController : Behaviour
{
    public enum FunctionScene
    {
        Nothing = 0,
        Menu = 1,
        Game = 2,
        Title = 3,
        Editor = 4,
        Playlist = 5,
        RichSettings = 6,
        PreGameChecks = 8,
        Credits = 9,
        RelinkEmail = 10,
    }

    public sealed class FunctionSceneEvent
    {
        private event Action<FunctionScene>? listeners;

        public void AddListener(Action<FunctionScene> listener) => listeners += listener;
        public void RemoveListener(Action<FunctionScene> listener) => listeners -= listener;
        public void RemoveAllListeners() => listeners = null;

        public void Invoke(FunctionScene scene)
        {
            if (listeners is null) return;
            foreach (Action<FunctionScene> l in listeners.GetInvocationList())
            {
                try { l(scene); }
                catch (Exception e) { Log.Error("A WhenFunctionSceneComesAlive listener threw.", e); }
            }
        }
    }

    public const string DefaultScenerySceneName = "Radivevo Rerozo Zarev";

    public static ZrEternalGameStateController? Instance { get; private set; }

    public static readonly FunctionSceneEvent WhenFunctionSceneComesAlive = new();

    public static readonly IReadOnlyDictionary<FunctionScene, string> FunctionSceneNames = new Dictionary<FunctionScene, string>
    {
        [FunctionScene.Menu] = "MenuUICore",
        [FunctionScene.Game] = "TheaterCore",
        [FunctionScene.Title] = "TitleCore",
        [FunctionScene.Playlist] = "PlaylistCore",
        [FunctionScene.RichSettings] = "RichSettingsCore",
        [FunctionScene.PreGameChecks] = "PreGameChecksCore",
        [FunctionScene.Credits] = "CreditsCore",
        [FunctionScene.RelinkEmail] = "RelinkEmailCore",
    };

    private readonly Stack<FunctionScene> functionSceneStack = new();
    private Sequence? currentTransition;
    private bool isScenerySwitchFinished;
    // Set while a function scene has been requested but has not come alive yet: requests then are dropped
    // like requests during a transition, so a second request cannot stack on a scene that is still loading.
    private bool functionSceneLoadPending;

    public string CurrentScenerySceneName { get; private set; } = DefaultScenerySceneName;
    public IZrNotificationGate? notificationController;
    public IZrScreenFader? ScreenFader;
    public float FadeDuration = 0.5f;

    public IReadOnlyCollection<FunctionScene> FunctionSceneHeirarchyStack => functionSceneStack;

    public FunctionScene CurrentFunctionScene => functionSceneStack.Count == 0 ? FunctionScene.Nothing : functionSceneStack.Peek();

    /// <summary>True while a transition runs or a requested function scene has not come alive yet.</summary>
    public bool IsTransitioning => currentTransition is { IsRunning: true } || functionSceneLoadPending;

    protected override void OnCreate()
    {
        Instance = this;
        KeepAcrossLoads(GameObject);
    }

    protected override void OnStart()
    {
        ScreenFader?.SetVisible(false);
        functionSceneStack.Push(FunctionScene.Title);
        CurrentScenerySceneName = DefaultScenerySceneName;
        SceneManager.LoadScene(DefaultScenerySceneName, LoadSceneMode.Single);
        RequestFunctionSceneLoad();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    // ----- requests -----

    public void PrepushFunctionScene(FunctionScene functionToTransit)
    {
        if (functionSceneStack.Count == 0)
            throw new InvalidOperationException("PrepushFunctionScene needs a function scene on the stack.");
        var top = functionSceneStack.Pop();
        functionSceneStack.Push(functionToTransit);
        functionSceneStack.Push(top);
    }

    public void TransitToFunctionScene(FunctionScene functionToTransit, bool stackUp)
    {
        if (IsTransitioning || functionToTransit == CurrentFunctionScene) return;
        if (!IsLoadable(functionToTransit)) return;
        currentTransition = StartSequence(stackUp ? StackUpSequence(functionToTransit) : SwapTopSequence(functionToTransit));
    }

    public void ReturnToPreviousFunctionScene()
    {
        if (IsTransitioning) return;
        if (functionSceneStack.Count < 2)
        {
            Log.Info("Function Scene Hierarchy Stack has only one or no items. Ignoring this ReturnToPreviousFunctionScene call. ");
            return;
        }
        currentTransition = StartSequence(ReturnSequence());
    }

    public void HardResetCurrentFunctionScene()
    {
        if (IsTransitioning) return;
        if (functionSceneStack.Count == 0)
        {
            Log.Info("Function Scene Hierarchy Stack has no items. Ignoring this HardResetCurrentFunctionScene call. ");
            return;
        }
        currentTransition = StartSequence(HardResetSequence());
    }

    public void TransitToSceneryScene(string sceneryToTransit, FunctionScene functionSceneToTransit, bool stackUp)
    {
        if (IsTransitioning) return;
        if (!IsLoadable(functionSceneToTransit)) return;
        if (string.IsNullOrEmpty(sceneryToTransit) || !SceneManager.IsRegistered(sceneryToTransit))
        {
            Log.Error($"Scenery \"{sceneryToTransit}\" does not exist; the default scenery \"{DefaultScenerySceneName}\" is used instead.");
            sceneryToTransit = DefaultScenerySceneName;
        }
        if (sceneryToTransit == CurrentScenerySceneName)
        {
            TransitToFunctionScene(functionSceneToTransit, stackUp);
            return;
        }
        currentTransition = StartSequence(ScenerySwitchSequence(sceneryToTransit, functionSceneToTransit, stackUp));
    }

    public void UnblockInGameNotification()
    {
        if (notificationController is not null) notificationController.IsDisplayingAllowed = true;
    }

    private static bool IsLoadable(FunctionScene scene)
    {
        if (FunctionSceneNames.ContainsKey(scene)) return true;
        Log.Error($"Function scene {scene} has no scene to load; the request is refused.");
        return false;
    }

    // ----- notifications from the scene bases -----

    public void NotifyFunctionSceneCameAlive()
    {
        functionSceneLoadPending = false;
        WhenFunctionSceneComesAlive.Invoke(CurrentFunctionScene);
        StartSequence(FunctionSceneInitSequence());
    }

    public void NotifyScenerySceneCameAlive()
    {
        if (CurrentFunctionScene != FunctionScene.Title) StartSequence(DelayedFadeIn());
        StartSequence(SceneryInitSequence());
    }

    // ----- sequences -----

    private IEnumerator UnloadCurrentFunctionScene()
    {
        var living = ZrAbstract_FunctionSceneGeneral.Current;
        if (!living.Alive()) yield break;
        if (living!.SceneType != CurrentFunctionScene)
            throw new InvalidOperationException("The top scene type on stack does not match the living scene type. ");
        living.IsLeaving = true;
        if (notificationController is not null) notificationController.IsDisplayingAllowed = false;
        yield return living.StartSequence(living.ExitSequence());
        if (FunctionSceneNames.TryGetValue(CurrentFunctionScene, out var name))
            yield return SceneManager.UnloadSceneAsync(name);
        functionSceneStack.Pop();
    }

    private void RequestFunctionSceneLoad()
    {
        if (!FunctionSceneNames.TryGetValue(CurrentFunctionScene, out var name)) return;
        var op = SceneManager.LoadScene(name, LoadSceneMode.Additive);
        functionSceneLoadPending = true;
        op.Completed += o =>
        {
            // A scene that failed to load never comes alive; let later requests through again.
            if (o.Failed) functionSceneLoadPending = false;
        };
        if (op.Failed) functionSceneLoadPending = false;
    }

    private IEnumerator SwapTopSequence(FunctionScene next)
    {
        yield return UnloadCurrentFunctionScene();
        functionSceneStack.Push(next);
        RequestFunctionSceneLoad();
        currentTransition = null;
    }

    private IEnumerator StackUpSequence(FunctionScene next)
    {
        var top = CurrentFunctionScene;
        yield return UnloadCurrentFunctionScene();
        if (top != FunctionScene.Nothing) functionSceneStack.Push(top);
        functionSceneStack.Push(next);
        RequestFunctionSceneLoad();
        currentTransition = null;
    }

    private IEnumerator ReturnSequence()
    {
        yield return UnloadCurrentFunctionScene();
        RequestFunctionSceneLoad();
        currentTransition = null;
    }

    private IEnumerator HardResetSequence()
    {
        var top = CurrentFunctionScene;
        yield return UnloadCurrentFunctionScene();
        if (CurrentFunctionScene != top || ZrAbstract_FunctionSceneGeneral.Current.Alive()) functionSceneStack.Push(top);
        RequestFunctionSceneLoad();
        currentTransition = null;
    }

    private IEnumerator ScenerySwitchSequence(string scenery, FunctionScene next, bool stackUp)
    {
        var top = CurrentFunctionScene;
        yield return UnloadCurrentFunctionScene();
        if (stackUp && top != FunctionScene.Nothing) functionSceneStack.Push(top);
        var living = ZrAbstract_ScenerySceneGeneral.Current;
        if (living.Alive())
        {
            yield return living!.StartSequence(living.ExitSequence());
            yield return ScreenFadeOut();
        }
        isScenerySwitchFinished = false;
        SceneManager.LoadScene(scenery, LoadSceneMode.Single);
        CurrentScenerySceneName = scenery;
        yield return Wait.Until(() => isScenerySwitchFinished);
        functionSceneStack.Push(next);
        RequestFunctionSceneLoad();
        currentTransition = null;
    }

    private IEnumerator SceneryInitSequence()
    {
        var scenery = ZrAbstract_ScenerySceneGeneral.Current;
        if (scenery.Alive()) yield return scenery!.StartSequence(scenery.EntrySequence());
        isScenerySwitchFinished = true;
    }

    private IEnumerator FunctionSceneInitSequence()
    {
        GC.Collect();
        yield return Resources.UnloadUnusedAssets();
        var scene = ZrAbstract_FunctionSceneGeneral.Current;
        if (!scene.Alive()) yield break;
        yield return scene!.StartSequence(scene.InitializationSequence());
        // A scene that asked to leave from its own initialization gets neither the scenery reset nor its own.
        if (!scene.Alive() || scene.IsLeaving) yield break;
        var scenery = ZrAbstract_ScenerySceneGeneral.Current;
        if (scenery.Alive())
            yield return scenery!.StartSequence(scenery.ResetForFunctionScene(CurrentFunctionScene));
        if (scene.Alive() && !scene.IsLeaving) yield return scene.StartSequence(scene.ResetSequence());
    }

    private IEnumerator DelayedFadeIn()
    {
        yield return Wait.RealSeconds(1);
        yield return ScreenFadeIn();
    }

    public IEnumerator ScreenFadeOut()
    {
        ScreenFader?.SetVisible(true);
        ScreenFader?.SetAlpha(0);
        yield return null;
        ScreenFader?.CrossFadeAlpha(1, FadeDuration, false);
        yield return FadeWait(FadeDuration);
    }

    public IEnumerator ScreenFadeIn()
    {
        ScreenFader?.CrossFadeAlpha(0, FadeDuration, false);
        yield return FadeWait(FadeDuration);
        ScreenFader?.SetVisible(false);
    }

    /// <summary>
    /// Waits in scaled time, but moves on in real time while the time scale is 0, so a fade begun during a
    /// chart's stop or a pause cannot hold a transition forever.
    /// </summary>
    internal static IEnumerator FadeWait(float duration)
    {
        double elapsed = 0;
        while (elapsed < duration)
        {
            yield return null;
            elapsed += Time.TimeScale > 0 ? Time.DeltaTime : Time.UnscaledDeltaTime;
        }
    }
}
