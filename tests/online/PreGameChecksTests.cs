using System.Collections;
using Engine;
using Zr;
using Zr.Networking;
using Zr.Online;
using Zr.Threading;
using Zr.UI;
using Answer = Zr.Online.AskFlucencyController.FluencyAnswerOption;
using FS = Zr.ZrEternalGameStateController.FunctionScene;
using Status = Zr.UI.StatusDisplayController.Status;

namespace Tests.Online;

/// <summary>The pre-game checks scene over the real scene stack, with stand-in scenes around it and the loopback backend.</summary>
public sealed class PreGameChecksTests : SignInFixture
{
    private readonly ZrEternalGameStateController controller;
    private readonly List<string> stacks = new();
    private readonly TestCatalog catalog = new(PreGameChecksController.tutorialChartId, PreGameChecksController.longTutorialChartId, "CH_A", "CH_B");
    private readonly Func<IZrTuneCatalog?> previousCatalog = ZrPlayerDataManager.Catalog;

    private sealed class StubScene : ZrAbstract_FunctionSceneGeneral
    {
        public override IEnumerator InitializationSequence() { yield return null; }
        public override IEnumerator ResetSequence() { yield break; }
        public override IEnumerator ExitSequence() { yield return null; }
    }

    private sealed class StubScenery : ZrAbstract_ScenerySceneGeneral
    {
        public override IEnumerator EntrySequence() { yield return null; }
        public override IEnumerator ExitSequence() { yield return null; }
        public override IEnumerator ResetForFunctionScene(FS f) { yield break; }
    }

    private sealed class NullFader : IZrScreenFader
    {
        public void SetVisible(bool visible) { }
        public void SetAlpha(float alpha) { }
        public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) { }
    }

    /// <summary>The game's fonts and phrases, but no charts: each test puts in the charts it needs.</summary>
    private static string ContentWithoutCharts()
    {
        var root = Path.Combine(Path.GetTempPath(), "zr-checks-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        foreach (var folder in new[] { "fonts", "Localization" })
            Directory.CreateSymbolicLink(Path.Combine(root, folder), Path.Combine(GameResources, folder));
        return root;
    }

    public PreGameChecksTests() : base(contentRoot: ContentWithoutCharts())
    {
        ZrPlayerDataManager.Catalog = () => catalog;
        SceneManager.Register(ZrEternalGameStateController.DefaultScenerySceneName, _ => new GameObject("scenery").AddComponent<StubScenery>());
        SceneManager.Register(ZrOnlineScenes.PreGameChecksMusicScene, _ => new GameObject("music"));
        foreach (var (value, name) in ZrEternalGameStateController.FunctionSceneNames)
            if (value is not (FS.PreGameChecks or FS.RelinkEmail))
                SceneManager.Register(name, _ => new GameObject(name).AddComponent<StubScene>(s => s.SceneType = value));
        ZrOnlineScenes.Register();
        controller = new GameObject("stack").AddComponent<ZrEternalGameStateController>(c => c.ScreenFader = new NullFader());
        Assert.True(Until(() => controller.CurrentFunctionScene == FS.Title && !controller.IsTransitioning));
    }

    public override void Dispose()
    {
        ZrPlayerDataManager.Catalog = previousCatalog;
        var content = Application.ContentRoot;
        base.Dispose();
        try { Directory.Delete(content, true); } catch (IOException) { }
    }

    private string StackText => string.Join(",", controller.FunctionSceneHeirarchyStack.Reverse());

    private PreGameChecksController Enter()
    {
        controller.TransitToFunctionScene(FS.PreGameChecks, false);
        Assert.True(Until(() => EngineObject.FindFirst<PreGameChecksController>() is not null));
        return EngineObject.FindFirst<PreGameChecksController>()!;
    }

    /// <summary>Steps until the condition, noting every new stack on the way.</summary>
    private bool Watch(Func<bool> condition, double seconds = 15) => Until(() =>
    {
        var now = StackText;
        if (stacks.Count == 0 || stacks[^1] != now) stacks.Add(now);
        return condition();
    }, seconds);

    private LoginPanelSystem SignInPanels(PreGameChecksController checks) => ((RemoteServiceLoginCheck)checks.nonTerminalChecks[0]).loginSystem!;

    private void Choose(PreGameChecksController checks, Answer answer)
    {
        var fluency = checks.flucencyCheck!;
        Assert.True(Watch(() => fluency.questionFieldObject!.Alpha >= 1f && fluency.questionFieldObject.Interactable));
        Tap(Find(fluency.GameObject, "Answer " + (int)answer));
    }

    private void WriteChart(string id)
    {
        var source = Path.Combine(GameResources, "ZrJSON", "ZrNoteBPMWrappers", "CH_COLOSSEUM_BASIC.json");
        var folder = Path.Combine(ZrReadWriteUtility.ZrMasterResourceFolder, "ZrJSON", "ZrNoteBPMWrappers");
        Directory.CreateDirectory(folder);
        File.Copy(source, Path.Combine(folder, id + ".json"), true);
    }

    [Fact]
    public void AFirstStartSignsInAsksOnceAndGoesToTheMenu()
    {
        var checks = Enter();
        var panels = SignInPanels(checks);
        Assert.True(Watch(() => panels.TopPanel is LoginMethodSelectionPanelController && !panels.IsSliding));
        Assert.False(RemoteServiceLoginCheck.HasUserBeenThroughThis);
        TapInTop(panels, "Device Account Button");
        Choose(checks, Answer.Fluent);
        Assert.True(Watch(() => controller.CurrentFunctionScene == FS.Menu && !controller.IsTransitioning));
        Assert.Equal(new[] { "PreGameChecks", "Menu,PreGameChecks", "Menu" }, stacks.Where(s => s.Length > 0 && s != "Title").Distinct());
        Assert.True(RemoteServiceLoginCheck.HasUserBeenThroughThis);
        Assert.True(PlayerPrefs.HasKey(AskFlucencyController.fluencyCheckAlreadyOccurredKey));
        Assert.True(ZrPlayFabUtility.UserSignedIn);
        Assert.True(Until(() => RemoteServiceLoginCheck.TimesScheduled == 1));
        Assert.Empty(Log.Errors);
    }

    [Theory]
    [InlineData(Answer.RecapNeeded, PreGameChecksController.tutorialChartId)]
    [InlineData(Answer.NoExperieces, PreGameChecksController.longTutorialChartId)]
    public void ATutorialAnswerPlaysItsChartInPlaceOfTheChecks(Answer answer, string chartId)
    {
        Assert.Equal(chartId, PreGameChecksController.TutorialChartFor(answer));
        PlayerPrefs.SetString(RemoteServiceLoginCheck.LoginCheckOccurredPrefKey, "earlier");
        WriteChart(chartId);
        var checks = Enter();
        Choose(checks, answer);
        Assert.True(Watch(() => controller.CurrentFunctionScene == FS.Game && !controller.IsTransitioning));
        Assert.Equal("Menu,Game", StackText);
        Assert.Equal(chartId, ZrStateSaver.StoredTuneInfo!.ID);
        Assert.NotEmpty(ZrStateSaver.StoredWrapper!.NoteList!);
        Assert.Equal(Zr.ZrInGameParameter.tutorialParameter, ZrStateSaver.StoredInGameParameter);
    }

    [Theory]
    [InlineData(Answer.Fluent, null)]
    [InlineData(Answer.RecapNeeded, "has no tune record")]
    [InlineData(Answer.NoExperieces, "was not found or has no notes")]
    public void OtherAnswersAndBrokenTutorialsGoToTheMenu(Answer answer, string? error)
    {
        Assert.Null(PreGameChecksController.TutorialChartFor(Answer.Fluent));
        Assert.Null(PreGameChecksController.TutorialChartFor(Answer.NoAnswer));
        PlayerPrefs.SetString(RemoteServiceLoginCheck.LoginCheckOccurredPrefKey, "earlier");
        if (answer == Answer.RecapNeeded) catalog.Remove(PreGameChecksController.tutorialChartId);
        var checks = Enter();
        Choose(checks, answer);
        Assert.True(Watch(() => controller.CurrentFunctionScene == FS.Menu && !controller.IsTransitioning));
        Assert.Equal("Menu", StackText);
        if (error is null) Assert.DoesNotContain(Log.Errors, e => e.Contains("going on to the menu"));
        else Assert.Contains(Log.Errors, e => e.Contains(error) && e.Contains("going on to the menu"));
    }

    [Fact]
    public void ALaterStartShowsOnlyTheDeviceSignInAndReachesTheMenu()
    {
        Assert.Equal(BackendErrorCode.Success, Await(ZrPlayFabUtility.LoginWithDeviceID(true, ZrPlayerDataManager.GetPersistentDeviceID())));
        ZrPlayFabUtility.UseClient(Server.NewClient()); // a new run: signed out, the account exists
        PlayerPrefs.SetString(RemoteServiceLoginCheck.LoginCheckOccurredPrefKey, "earlier");
        PlayerPrefs.SetString(AskFlucencyController.fluencyCheckAlreadyOccurredKey, "earlier");
        var checks = Enter();
        var panels = SignInPanels(checks);
        var seenPanels = new HashSet<Type>();
        Assert.True(Watch(() =>
        {
            if (panels.TopPanel is { } top) seenPanels.Add(top.GetType());
            return controller.CurrentFunctionScene == FS.Menu && !controller.IsTransitioning;
        }));
        Assert.Equal(new[] { typeof(TaskProgressPanelController) }, seenPanels);
        Assert.Equal(BackendErrorCode.Success, ((RemoteServiceLoginCheck)checks.nonTerminalChecks[0]).DeviceSignInResult);
        Assert.True(ZrPlayFabUtility.UserSignedIn);
        Assert.Equal("Menu", StackText);
    }

    [Fact]
    public void ASignedInPlayerIsBroadcastAtOnceAndTwoSignInsSyncOnce()
    {
        Assert.Equal(BackendErrorCode.Success, Await(ZrPlayFabUtility.LoginWithDeviceID(true, "someone")));
        PlayerPrefs.SetString(RemoteServiceLoginCheck.LoginCheckOccurredPrefKey, "earlier");
        PlayerPrefs.SetString(AskFlucencyController.fluencyCheckAlreadyOccurredKey, "earlier");
        int broadcasts = 0;
        Action<string, object?> counter = (_, _) => Interlocked.Increment(ref broadcasts);
        ZrBroadcastCenter.AddReceiver(ZrPlayFabUtility.LoginSuccessfulBroadcastKey, counter);
        try
        {
            var checks = Enter();
            Assert.True(Until(() => broadcasts == 1, 5));
            Assert.Null(((RemoteServiceLoginCheck)checks.nonTerminalChecks[0]).DeviceSignInResult);
            Assert.True(Watch(() => controller.CurrentFunctionScene == FS.Menu && !controller.IsTransitioning));
            ZrBroadcastCenter.Broadcast(ZrPlayFabUtility.LoginSuccessfulBroadcastKey);
            RemoteServiceLoginCheck.SyncProgressTrigger(ZrPlayFabUtility.LoginSuccessfulBroadcastKey, null);
            Host.StepFrames(5);
            Assert.Equal(1, RemoteServiceLoginCheck.TimesScheduled);
        }
        finally { ZrBroadcastCenter.RemoveReceiver(ZrPlayFabUtility.LoginSuccessfulBroadcastKey, counter); }
    }

    [Fact]
    public void ScoreSyncsPutChartsWithALocalBestFirst()
    {
        var ids = new[] { "one", "two", "three", "four" };
        Assert.Equal(new[] { "three", "one", "two", "four" }, RemoteServiceLoginCheck.SyncOrder(ids, id => id == "three"));
        Assert.Equal(new[] { "two", "four", "one", "three" }, RemoteServiceLoginCheck.SyncOrder(ids, id => id is "two" or "four"));
    }

    [Fact]
    public void AFirstStartWithTheBackendDownGoesOnOfflineAndReportsTheFailure()
    {
        Server.Server.Stop();
        ZrPlayerDataManager.SetLocalHighScoreData("CH_A", new ZrScoreData { accuracy = 0.7f });
        var checks = Enter();
        var panels = SignInPanels(checks);
        Assert.True(Watch(() => panels.TopPanel is LoginMethodSelectionPanelController && !panels.IsSliding));
        // Trying the device account fails with a way back; "Later" then leaves the panels.
        TapInTop(panels, "Device Account Button");
        Assert.True(Watch(() => panels.TopPanel is TaskProgressPanelController p && BackShown(p)));
        Settle(panels);
        Tap(((TaskProgressPanelController)panels.TopPanel!).goBackButton!.GameObject);
        Settle(panels);
        Assert.True(panels.BackButtonShown);
        Tap(panels.goBackButton!.GameObject);

        string? shown = null;
        Status? mark = null;
        Assert.True(Watch(() =>
        {
            if (panels.TopPanel is TaskProgressPanelController p && p.progressText!.Content.Length > 0)
            {
                shown = p.progressText.Content;
                mark = p.statusDisplay!.CurrentStatus;
            }
            return checks.flucencyCheck!.GameObject.ActiveSelf;
        }));
        Assert.Equal(T(RemoteServiceLoginCheck.OfflineMessageKey) + " (2)", shown);
        Assert.Equal(Status.Failure, mark);
        Assert.Equal(BackendErrorCode.ConnectionError, ((RemoteServiceLoginCheck)checks.nonTerminalChecks[0]).DeviceSignInResult);
        Choose(checks, Answer.Fluent);
        Assert.True(Watch(() => controller.CurrentFunctionScene == FS.Menu && !controller.IsTransitioning));
        Assert.True(RemoteServiceLoginCheck.HasUserBeenThroughThis);
        Assert.False(ZrPlayFabUtility.UserSignedIn);
        Assert.True(ZrPlayerDataManager.HasLocalHighScoreData("CH_A"));
        Assert.Equal(0, RemoteServiceLoginCheck.TimesScheduled);
    }

    [Fact]
    public void ABackendThatCannotStartIsNoDeadEnd()
    {
        // The stand-in's database cannot be opened, so every backend call throws instead of answering.
        Directory.CreateDirectory(Path.Combine(Application.PersistentDataPath, "backend", ZrBackendSettings.EmbeddedDatabaseFileName));
        ZrBackendSettings.StopEmbeddedServer(); // one an earlier test started would answer instead
        ZrPlayFabUtility.UseClient(null);
        var checks = Enter();
        var panels = SignInPanels(checks);
        Assert.True(Watch(() => panels.TopPanel is LoginMethodSelectionPanelController && !panels.IsSliding));
        TapInTop(panels, "Device Account Button");
        Assert.True(Watch(() => panels.TopPanel is TaskProgressPanelController p && BackShown(p)));
        Assert.Equal(T(TaskProgressPanelController.FaultMessageKey), ProgressText((TaskProgressPanelController)panels.TopPanel!));
        Settle(panels);
        Tap(((TaskProgressPanelController)panels.TopPanel!).goBackButton!.GameObject);
        Settle(panels);
        Tap(panels.goBackButton!.GameObject);
        Choose(checks, Answer.Fluent);
        Assert.True(Watch(() => controller.CurrentFunctionScene == FS.Menu && !controller.IsTransitioning));
        Assert.Contains(Log.Errors, e => e.Contains("The backend is not available; going on signed out."));
        Assert.DoesNotContain(Log.Errors, e => e.Contains("threw and was stopped"));
    }
}
