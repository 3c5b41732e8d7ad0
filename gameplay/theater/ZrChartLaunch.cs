using System.Globalization;
using Engine;
using Engine.Audio;
using Newtonsoft.Json;
using Zr.Threading;

namespace Zr.Gameplay;

/// <summary>
/// Starts the game straight into one chart the way the menu does: the chart, tune and switches go through
/// <see cref="ZrStateSaver"/>, then the scene stack is asked for the tune's scenery and the play scene.
/// </summary>
public static class ZrChartLaunch
{
    /// <summary>Loads the chart and its tune into the hand-over record; false (logged) when either is missing.</summary>
    public static bool HandOver(string chartId, bool autoplay, out string error)
    {
        if (!ZrReadWriteUtility.FindWrapperFromResourcesAndPersistentStorageWithId(chartId, out var wrapper) || wrapper?.NoteList is null || wrapper.NoteList.Count == 0)
        {
            error = $"Chart \"{chartId}\" was not found or has no notes.";
            Log.Error(error);
            return false;
        }
        var tune = FindTune(chartId);
        if (tune is null)
        {
            error = $"Chart \"{chartId}\" has no tune record in the catalog and no music of its name.";
            Log.Error(error);
            return false;
        }
        ZrStateSaver.StoredTuneInfo = tune;
        ZrStateSaver.StoredWrapper = wrapper;
        var parameter = ZrInGameParameter.generalGameplayParameter;
        parameter.useAutoplay = autoplay;
        parameter.shouldRandomize = string.Equals(tune.DifficultyName, "chaos", StringComparison.OrdinalIgnoreCase);
        ZrStateSaver.StoredInGameParameter = parameter;
        ZrStateSaver.GameplayAborted = false;
        error = "";
        return true;
    }

    /// <summary>The catalog's record of the chart; without one, a record naming the music of the chart's song ("CH_X_…" plays "AS_X").</summary>
    public static ZrTuneInfo? FindTune(string chartId)
    {
        var catalog = ZrFileSystemManager.Instance;
        var tune = catalog.Alive() ? catalog!.GetTuneInfo(chartId) : null;
        if (tune is not null) return tune;
        var parts = chartId.Split('_');
        if (parts.Length < 2 || parts[0] != "CH") return null;
        var audioId = "AS_" + parts[1];
        if (!File.Exists(Path.Combine(Application.ContentRoot, "ZrTunes", audioId + ".acb.json"))) return null;
        Log.Warning($"Chart \"{chartId}\" is not in the catalog; playing it with the music \"{audioId}\".");
        return new ZrTuneInfo
        {
            ID = chartId, Title = chartId, Artist = "", AudioSourceID = audioId,
            DifficultyName = parts.Length > 2 ? parts[^1] : "", DifficultyLabelColor = new Color(0.45f, 0.85f, 1f, 1f),
            VisualSourceID = ZrEternalGameStateController.DefaultScenerySceneName,
        };
    }

    /// <summary>Asks the scene stack for the tune's scenery and the play scene, stacked over the current one.</summary>
    public static void Transit(bool stackUp = true)
    {
        var controller = ZrEternalGameStateController.Instance;
        if (!controller.Alive()) { Log.Error("The scene stack is not running; the chart cannot start."); return; }
        var scenery = ZrStateSaver.StoredTuneInfo?.VisualSourceID;
        controller!.TransitToSceneryScene(string.IsNullOrEmpty(scenery) ? controller.CurrentScenerySceneName : scenery,
            ZrEternalGameStateController.FunctionScene.Game, stackUp);
    }

    /// <summary>Makes sure the song's cue sheet is known to the audio cache.</summary>
    public static void EnsureMusicKnown(ZrTuneInfo tune)
    {
        var manager = ZrDiscreteAudioDataManager.Instance;
        if (!manager.Alive() || string.IsNullOrEmpty(tune.AudioSourceID) || manager!.acbLookup.ContainsKey(tune.AudioSourceID)) return;
        var info = new ZrAcbInfo { name = tune.AudioSourceID, acbName = tune.AudioSourceID + ".acb.json", awbName = tune.AudioSourceID };
        manager.acbLookup[info.name] = info;
        manager.acbLookup[info.name + ZrDiscreteAudioDataManager.PreviewSuffix] = info;
    }
}

/// <summary>The outcome of a headless play, printed as JSON.</summary>
public sealed class ZrHeadlessPlayResult
{
    public string chartId = "";
    public bool completed;
    public bool autoplay;
    public bool recorded;
    public string? error;
    public float accuracy;
    public string percentage = "";
    public int maxCombo;
    public int highestComboPossible;
    public bool fullCombo;
    public int perfect, fast, slow, tooFast, tooSlow, misses;
    public double playedSeconds;
    public int frames;

    public string ToJson() => JsonConvert.SerializeObject(this, Formatting.Indented, new JsonSerializerSettings { DefaultValueHandling = DefaultValueHandling.Include, NullValueHandling = NullValueHandling.Include });
}

/// <summary>
/// Plays one chart without a window: virtual time, a virtual audio output rendered frame by frame, the scene
/// stack as in the game, and the result read when the play scene leaves.
/// </summary>
public static class ZrHeadlessChartRun
{
    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>Steps a caller may add to a headless run: before the hand-over, before every frame, and after the scene left.</summary>
    public sealed class Hooks
    {
        public Action<HeadlessHost>? BeforePlay;
        public Action<HeadlessHost>? EachFrame;
        public Action<HeadlessHost>? AfterExit;
    }

    /// <summary>
    /// Plays the chart. With <paramref name="persistentPrefs"/> the preference store is the file in the data
    /// folder (results and settings stay for the next run); otherwise it lives in memory. With
    /// <paramref name="quitOnSignals"/> SIGTERM, SIGINT and SIGHUP are a quit, as in the window. A quit ends the
    /// run after that frame, and the store is saved as the host closes.
    /// </summary>
    public static ZrHeadlessPlayResult Run(string chartId, bool autoplay, EngineOptions? options = null, double timeoutSeconds = 900, Hooks? hooks = null,
        bool persistentPrefs = false, bool quitOnSignals = false)
    {
        var result = new ZrHeadlessPlayResult { chartId = chartId, autoplay = autoplay };
        var output = new VirtualAudioOutput();
        AudioKit.Initialize(output, synchronousStreaming: true);
        using var host = new HeadlessHost(options, inMemoryPrefs: !persistentPrefs);
        using var signals = quitOnSignals ? new QuitSignals(host.Runtime) : null;
        try
        {
            // The scenes and services the window's start-up makes, so the play runs over its tune's scenery (with
            // the scenery's reset wait and intro) and finds its tune in the catalog, as in the game.
            Zr.Presentation.ZrGameScenes.RegisterAll();
            var services = new GameObject("Services");
            EngineObject.KeepAcrossLoads(services);
            ZrDiscreteAudioDataManager.AndroidMountedOBBPath = Application.ContentRoot;
            // No settings store: a headless play keeps the play settings its caller set (defaults otherwise).
            foreach (var acb in Zr.Presentation.ZrStartupScenes.ResidentCueSheets())
                if (AudioKit.AddCueSheet(acb.name, Path.Combine(Application.ContentRoot, acb.acbName), Path.Combine(Application.ContentRoot, acb.awbName)) is null)
                    Log.Error($"The cue sheet {acb.name} could not be loaded; the run goes on without its sounds.");
            var songSheets = Zr.Presentation.ZrStartupSequenceScenes.DiscoverSongSheets();
            services.AddComponent<ZrDiscreteAudioDataManager>(m => m.discreteAcbs = songSheets);
            services.AddComponent<ZrMainThreadDispatcher>();
            services.AddComponent<ZrAssetManager>();
            services.AddComponent<ZrPlayerDataManager>();
            services.AddComponent<ZrFileSystemManager>();
            var stack = services.AddComponent<ZrEternalGameStateController>();
            host.Step(FrameSeconds);
            hooks?.BeforePlay?.Invoke(host);
            if (!ZrChartLaunch.HandOver(chartId, autoplay, out var error)) { result.error = error; return result; }
            ZrChartLaunch.EnsureMusicKnown(ZrStateSaver.StoredTuneInfo);
            host.Step(FrameSeconds);
            ZrChartLaunch.Transit();

            ZrTheaterNavigationController? nav = null;
            bool exited = false;
            Action onExit = () => { exited = true; Collect(result, nav); };
            int frames = 0, limit = (int)(timeoutSeconds / FrameSeconds);
            int framesPerStep = (int)Math.Round(AudioKit.OutputSampleRate * FrameSeconds);
            while (!exited && frames < limit && !host.Runtime.QuitRequested)
            {
                output.Render(framesPerStep);
                hooks?.EachFrame?.Invoke(host);
                host.Step(FrameSeconds);
                frames++;
                var found = nav ?? EngineObject.FindFirst<ZrTheaterNavigationController>();
                if (found is not null && nav is null) { nav = found; nav.WhenTheaterSceneExits.AddListener(onExit); }
            }
            result.frames = frames;
            result.playedSeconds = frames * FrameSeconds;
            if (nav?.FailureReason is not null) result.error = nav.FailureReason;
            else if (!exited && host.Runtime.QuitRequested) result.error = "The run was ended before the play scene left.";
            else if (!exited) result.error = nav is null ? "The play scene did not start." : "The play did not end in time.";
            result.completed = exited && result.error is null;
            result.recorded = ZrPlayerDataManager.HasLocalHighScoreData(chartId);
            if (exited) hooks?.AfterExit?.Invoke(host);
            return result;
        }
        finally
        {
            AudioKit.Shutdown();
        }
    }

    private static void Collect(ZrHeadlessPlayResult r, ZrTheaterNavigationController? nav)
    {
        var s = ZrScoringSystem.Instance;
        if (s is null) return;
        var data = s.scoreData;
        r.accuracy = data.accuracy;
        r.percentage = s.GetPercentageAsString();
        r.maxCombo = s.highestCombo;
        r.highestComboPossible = s.highestComboPossible;
        r.fullCombo = data.hasFullComboed;
        r.perfect = s.perfectCount; r.fast = s.fastCount; r.slow = s.slowCount;
        r.tooFast = s.tooFastCount; r.tooSlow = s.tooSlowCount; r.misses = s.missCount;
    }
}

/// <summary>
/// Hands a chart from the command line to the scene stack once the game has started and no transition runs,
/// as the menu would. It waits for the start-up chain to bring the scene stack up, and says so if it never does.
/// </summary>
public sealed class ZrChartLaunchBehaviour : Behaviour
{
    public string ChartId = "";
    public bool Autoplay;
    /// <summary>Real seconds to wait for the scene stack before giving up with a message.</summary>
    public double StartTimeout = 60;
    private bool done;
    private double waited;

    protected override void OnUpdate()
    {
        if (done) return;
        var controller = ZrEternalGameStateController.Instance;
        if (!controller.Alive() || controller!.IsTransitioning || !ZrAbstract_FunctionSceneGeneral.Current.Alive())
        {
            waited += Time.UnscaledDeltaTime;
            if (waited < StartTimeout) return;
            done = true;
            HostStatus.Message = $"The game did not start within {StartTimeout:0} s; the chart \"{ChartId}\" cannot be played.";
            Log.Error(HostStatus.Message);
            return;
        }
        done = true;
        if (!ZrChartLaunch.HandOver(ChartId, Autoplay, out var error)) { HostStatus.Message = error; return; }
        ZrChartLaunch.EnsureMusicKnown(ZrStateSaver.StoredTuneInfo);
        if (SceneManager.IsRegistered(ZrEternalGameStateController.FunctionSceneNames[ZrEternalGameStateController.FunctionScene.Menu]))
        {
            // The play takes the title's place with the menu under it, so the result returns to the menu.
            controller.PrepushFunctionScene(ZrEternalGameStateController.FunctionScene.Menu);
            ZrChartLaunch.Transit(stackUp: false);
        }
        else ZrChartLaunch.Transit();
    }
}
