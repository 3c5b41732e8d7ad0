using System.Collections;
using System.Globalization;
using Engine;
using Engine.Tween;
using Engine.UI;
using Zr.Networking;
using Zr.Threading;
using Zr.UI;
using FS = Zr.ZrEternalGameStateController.FunctionScene;

namespace Zr.Online;

/// <summary>
/// The function scene "PreGameChecksCore" between the title and the menu: runs its checks (the sign-in check on
/// every pass), puts the menu under itself, then asks the fluency question once in the installation's life. The
/// answer may start a tutorial chart in the play scene instead of the menu; every other way ends in the menu,
/// also when a tutorial chart cannot be found or loaded (logged).
/// </summary>
public class PreGameChecksController : ZrAbstract_FunctionSceneGeneral
{
    public const string tutorialChartId = "CH_CROSSOVER_TUTORIAL";
    public const string longTutorialChartId = "CH_THEFIRSTWIND_TUTORIAL";

    public Graphic? checkPanel;
    public AbstractCheckController[] nonTerminalChecks = Array.Empty<AbstractCheckController>();
    public AskFlucencyController? flucencyCheck;

    /// <summary>Which chart each fluency answer plays; other answers go to the menu.</summary>
    public static string? TutorialChartFor(AskFlucencyController.FluencyAnswerOption answer) => answer switch
    {
        AskFlucencyController.FluencyAnswerOption.RecapNeeded => tutorialChartId,
        AskFlucencyController.FluencyAnswerOption.NoExperieces => longTutorialChartId,
        _ => null,
    };

    /// <summary>True when the checking sequence has run to its end (a return or the swap to the tutorial).</summary>
    public bool ChecksFinished { get; private set; }

    protected override void OnCreate()
    {
        base.OnCreate();
        foreach (var check in nonTerminalChecks) check?.ResetUI();
        flucencyCheck?.ResetUI();
        if (checkPanel is not null) checkPanel.Color = checkPanel.Color.WithAlpha(0f);
    }

    public override IEnumerator InitializationSequence()
    {
        yield return null;
        LoadBGM();
    }

    public override IEnumerator ResetSequence()
    {
        yield return null;
        ZrPlayerDataManager.CalculateInitialPlayerPotentialRating();
        StartSequence(CheckingSequence());
    }

    public override IEnumerator ExitSequence()
    {
        yield return null;
    }

    public IEnumerator CheckingSequence()
    {
        foreach (var check in nonTerminalChecks)
        {
            if (check is null || check.HasCheckOccurred) continue;
            check.GameObject.SetActive(true);
            yield return check.CheckSequence();
            check.GameObject.SetActive(false);
        }

        var controller = ZrEternalGameStateController.Instance;
        if (!controller.Alive())
        {
            Log.Error("The pre-game checks have no scene stack to hand on to.");
            yield break;
        }
        controller!.PrepushFunctionScene(FS.Menu);

        if (flucencyCheck is null || flucencyCheck.HasCheckOccurred)
        {
            ChecksFinished = true;
            Log.Info("Pre-game checks done: going on to the menu.");
            controller.ReturnToPreviousFunctionScene();
            yield break;
        }

        flucencyCheck.GameObject.SetActive(true);
        yield return flucencyCheck.CheckSequence();
        ChecksFinished = true;

        var chartId = TutorialChartFor(flucencyCheck.fluencyAnswer);
        if (chartId is not null && TryHandOverTutorial(chartId))
        {
            Log.Info($"Pre-game checks done: playing the tutorial {chartId}.");
            var scenery = ZrStateSaver.StoredTuneInfo?.VisualSourceID;
            controller.TransitToSceneryScene(string.IsNullOrEmpty(scenery) ? controller.CurrentScenerySceneName : scenery!, FS.Game, false);
            yield break;
        }
        Log.Info("Pre-game checks done: going on to the menu.");
        controller.ReturnToPreviousFunctionScene();
    }

    /// <summary>Puts the tutorial's tune, chart and preset into the hand-over record; false (logged) when it cannot.</summary>
    private static bool TryHandOverTutorial(string chartId)
    {
        var tune = ZrPlayerDataManager.Catalog()?.GetTuneInfo(chartId);
        if (tune is null)
        {
            Log.Error($"The tutorial \"{chartId}\" has no tune record in the catalog; going on to the menu.");
            return false;
        }
        ZrStateSaver.StoredTuneInfo = tune;
        if (!LoadNoteWrapperIntoStateSaverWithId(chartId))
        {
            Log.Error($"The tutorial chart \"{chartId}\" was not found or has no notes; going on to the menu.");
            return false;
        }
        ZrStateSaver.StoredInGameParameter = ZrInGameParameter.tutorialParameter;
        ZrStateSaver.GameplayAborted = false;
        return true;
    }

    /// <summary>The chart of that id into the hand-over record; true only when it was found and has a note.</summary>
    public static bool LoadNoteWrapperIntoStateSaverWithId(string id)
    {
        if (!ZrReadWriteUtility.FindWrapperFromResourcesAndPersistentStorageWithId(id, out var wrapper)
            || wrapper?.NoteList is not { Count: > 0 })
            return false;
        ZrStateSaver.StoredWrapper = wrapper;
        return true;
    }

    /// <summary>One check of the pre-game sequence.</summary>
    public abstract class AbstractCheckController : Behaviour
    {
        public abstract bool HasCheckOccurred { get; }
        public abstract IEnumerator CheckSequence();
        public abstract void ResetUI();

        protected static void StoreNow(string key)
        {
            PlayerPrefs.SetString(key, DateTime.UtcNow.ToString(CultureInfo.CurrentCulture));
        }
    }
}

/// <summary>
/// The sign-in check, on every pass: the first time the sign-in panels; then the broadcast of a signed-in player,
/// or a device sign-in (no account made) with its progress. A failed device sign-in is shown as failed and the
/// checks go on with the player signed out. The first signed-in broadcast of a run schedules the background sync.
/// </summary>
public class RemoteServiceLoginCheck : PreGameChecksController.AbstractCheckController
{
    public const string LoginCheckOccurredPrefKey = "PREGAMECHECK_LOGINPREFERENCECHECK_OCCURED";
    public const string OfflineMessageKey = "PreGameChecks/SignIn/OfflineMessage";

    /// <summary>How long the progress panel stays after the device sign-in succeeded, and after it failed.</summary>
    public static int SuccessHoldMilliseconds { get; set; } = 750;
    public static int FailureHoldMilliseconds { get; set; } = 2500;

    public LoginPanelSystem? loginSystem;
    public CanvasGroup? canvasGroup;
    private bool isPanelVisible;

    private static int syncScheduled;
    private static readonly Action<string, object?> syncReceiver = SyncProgressTrigger;

    public override bool HasCheckOccurred => false;
    public static bool HasUserBeenThroughThis => PlayerPrefs.HasKey(LoginCheckOccurredPrefKey);

    /// <summary>The last device sign-in's result on this check, for the log and tests; null when none ran.</summary>
    public BackendErrorCode? DeviceSignInResult { get; private set; }

    public override void ResetUI()
    {
        if (canvasGroup is not null) canvasGroup.Alpha = 0f;
        isPanelVisible = false;
    }

    public override IEnumerator CheckSequence()
    {
        ZrBroadcastCenter.AddReceiver(ZrPlayFabUtility.LoginSuccessfulBroadcastKey, syncReceiver);
        ZrPlayerDataManager.RegisterPlayProfileFetchTrigger();
        ZrPlayerDataManager.RegisterPlayerProfileChangeListeners();

        if (!HasUserBeenThroughThis && loginSystem.Alive())
        {
            yield return ShowBackground();
            yield return loginSystem!.WaitForLoginProcess();
            StoreNow(LoginCheckOccurredPrefKey);
        }

        Task<BackendErrorCode>? deviceSignIn = null;
        if (SignedIn()) ZrBroadcastCenter.Broadcast(ZrPlayFabUtility.LoginSuccessfulBroadcastKey);
        else
        {
            try { deviceSignIn = ZrPlayerDataManager.LoginWithDeviceID(ZrPlayerDataManager.GetPersistentDeviceID(), true); }
            catch (Exception e)
            {
                Log.Error("The device sign-in could not start; going on signed out.", e);
                deviceSignIn = Task.FromResult(BackendErrorCode.Unknown);
            }
        }

        if (!loginSystem.Alive()) yield break;
        StartSequence(ShowBackground());
        loginSystem!.Reset();
        var task = loginSystem.GoToTaskProgressPanel(d => ProgressTask(d, deviceSignIn));
        yield return Wait.RealSeconds(0.5);
        while (!task.IsCompleted) yield return null;

        loginSystem.Exit();
        yield return Wait.RealSeconds(0.1);
        yield return HideBackground();
    }

    /// <summary>Whether the gateway has a signed-in player; false (logged) when the backend cannot even be reached for that.</summary>
    public static bool SignedIn()
    {
        try { return ZrPlayFabUtility.UserSignedIn; }
        catch (Exception e)
        {
            Log.Error("The backend is not available; going on signed out.", e);
            return false;
        }
    }

    private async Task ProgressTask(TaskProgressPanelController.IProgressDisplayable d, Task<BackendErrorCode>? deviceSignIn)
    {
        if (deviceSignIn is null)
        {
            await ZrMainThreadDispatcher.Execute(() => d.DisplayEndResult(true)).ConfigureAwait(false);
            await Task.Delay(SuccessHoldMilliseconds).ConfigureAwait(false);
            return;
        }
        var inProgress = LoginMessages.T(LoginMessages.SignInInProgress);
        await ZrMainThreadDispatcher.Execute(() => d.DisplayProgressText(inProgress)).ConfigureAwait(false);
        BackendErrorCode code;
        try { code = await deviceSignIn.ConfigureAwait(false); }
        catch (Exception e)
        {
            Log.Error("The device sign-in failed.", e);
            code = BackendErrorCode.Unknown;
        }
        DeviceSignInResult = code;
        if (code == BackendErrorCode.Success)
        {
            await ZrMainThreadDispatcher.Execute(() => d.DisplayEndResult(true)).ConfigureAwait(false);
            await Task.Delay(SuccessHoldMilliseconds).ConfigureAwait(false);
            return;
        }
        // Reported as what it is; the checks go on and the player plays signed out.
        var text = LoginMessages.WithCode(OfflineMessageKey, code);
        await ZrMainThreadDispatcher.Execute(() =>
        {
            d.DisplayProgressText(text);
            d.DisplayEndResult(false);
        }).ConfigureAwait(false);
        await Task.Delay(FailureHoldMilliseconds).ConfigureAwait(false);
    }

    public IEnumerator ShowBackground()
    {
        if (isPanelVisible || canvasGroup is null) yield break;
        Tweens.Stop(canvasGroup.GameObject);
        var group = canvasGroup;
        Tweens.Value(group.GameObject, 0f, 1f, 0.5f).OnUpdate(a => group.Alpha = a).SetEase(EaseType.EaseOutCubic);
        isPanelVisible = true;
        yield return Wait.Seconds(1);
    }

    public IEnumerator HideBackground()
    {
        if (!isPanelVisible || canvasGroup is null) yield break;
        Tweens.Stop(canvasGroup.GameObject);
        var group = canvasGroup;
        Tweens.Value(group.GameObject, 1f, 0f, 0.5f).OnUpdate(a => group.Alpha = a).SetEase(EaseType.EaseOutCubic);
        isPanelVisible = false;
        yield return Wait.Seconds(0.5);
    }

    /// <summary>
    /// The first "UserLoggedInSuccessfully" of a run: one essential-data sync, then one score sync per chart,
    /// charts with a local best first (catalog order kept within each group). Later broadcasts do nothing.
    /// </summary>
    public static void SyncProgressTrigger(string broadcastName, object? extraInfo)
    {
        ZrBroadcastCenter.RemoveReceiver(ZrPlayFabUtility.LoginSuccessfulBroadcastKey, syncReceiver);
        if (Interlocked.Exchange(ref syncScheduled, 1) == 1) return;
        _ = ZrMainThreadDispatcher.Execute(() =>
        {
            Interlocked.Increment(ref timesScheduled);
            ZrLongTermTaskManager.Schedule(new SyncEssentialDataLongTermTask(), false);
            var tunes = ZrPlayerDataManager.Catalog()?.AllTuneInfo ?? Enumerable.Empty<ZrTuneInfo>();
            var ordered = SyncOrder(tunes.Select(t => t.ID), ZrPlayerDataManager.HasLocalHighScoreData)
                .Select(id => (ZrLongTermTask)new SyncSingleScoreLongTermTask(id))
                .ToList();
            ZrLongTermTaskManager.Schedule(ordered, false);
        });
    }

    private static int timesScheduled;

    /// <summary>How many times this run scheduled the sync (at most once).</summary>
    public static int TimesScheduled => Volatile.Read(ref timesScheduled);

    /// <summary>Chart ids with a local best first, the given order kept within each group.</summary>
    public static IEnumerable<string> SyncOrder(IEnumerable<string> ids, Func<string, bool> hasLocalBest)
    {
        var list = ids.Select(id => (id, local: hasLocalBest(id))).ToList();
        return list.Where(p => p.local).Concat(list.Where(p => !p.local)).Select(p => p.id);
    }

    /// <summary>Forgets that this run's sync was scheduled (tests and restarts).</summary>
    internal static void ResetRunState()
    {
        Interlocked.Exchange(ref syncScheduled, 0);
        Interlocked.Exchange(ref timesScheduled, 0);
        ZrBroadcastCenter.RemoveReceiver(ZrPlayFabUtility.LoginSuccessfulBroadcastKey, syncReceiver);
    }
}

/// <summary>The fluency question, asked once in the installation's life; the answer may start a tutorial.</summary>
public class AskFlucencyController : PreGameChecksController.AbstractCheckController
{
    public enum FluencyAnswerOption { NoAnswer = 0, NoExperieces = 1, RecapNeeded = 2, Fluent = 3 }

    public const string fluencyCheckAlreadyOccurredKey = "PREGAMECHECK_ASKFLUENCY_OCCURED";

    public CanvasGroup? questionFieldObject;
    /// <summary>The check's own backdrop, faded to black behind the question.</summary>
    public Graphic? backdrop;
    public FluencyAnswerOption fluencyAnswer = FluencyAnswerOption.NoAnswer;

    public override bool HasCheckOccurred => PlayerPrefs.HasKey(fluencyCheckAlreadyOccurredKey);

    public void SetFluencyAnswer(int fluency) => SetFluencyAnswer((FluencyAnswerOption)fluency);

    public void SetFluencyAnswer(FluencyAnswerOption fluency)
    {
        // One answer counts; a second tap while the question fades changes nothing.
        if (fluencyAnswer != FluencyAnswerOption.NoAnswer) return;
        if (!Enum.IsDefined(fluency)) return;
        fluencyAnswer = fluency;
    }

    public override void ResetUI()
    {
        if (questionFieldObject is not null)
        {
            questionFieldObject.Alpha = 0f;
            questionFieldObject.Interactable = false;
            questionFieldObject.BlocksRaycasts = false;
        }
        if (backdrop is not null) backdrop.Color = Color.Black.WithAlpha(0f);
    }

    public override IEnumerator CheckSequence()
    {
        if (backdrop is not null)
        {
            Tweens.Value(backdrop.GameObject, Color.Black.WithAlpha(0f), Color.Black, 1f).SetEase(EaseType.EaseOutCubic).OnUpdate("HandleSelfColorUpdate");
            yield return Wait.Seconds(1);
        }
        var field = questionFieldObject;
        if (field is not null)
        {
            field.Interactable = true;
            field.BlocksRaycasts = true;
            Tweens.Value(field.GameObject, 0f, 1f, 0.5f).OnUpdate(a => field.Alpha = a).SetEase(EaseType.EaseOutCubic);
            yield return Wait.Seconds(0.5);
        }
        Log.Info("Fluency question asked.");
        while (fluencyAnswer == FluencyAnswerOption.NoAnswer) yield return null;
        Log.Info($"Fluency answer: {fluencyAnswer}.");

        if (field is not null) field.Interactable = false;
        StoreNow(fluencyCheckAlreadyOccurredKey);
        if (field is not null)
        {
            Tweens.Value(field.GameObject, 1f, 0f, 0.5f).OnUpdate(a => field.Alpha = a).SetEase(EaseType.EaseOutCubic);
            yield return Wait.Seconds(0.5);
            field.BlocksRaycasts = false;
        }
        if (backdrop is not null)
        {
            Tweens.Value(backdrop.GameObject, Color.Black, Color.Black.WithAlpha(0f), 1f).SetEase(EaseType.EaseOutCubic).OnUpdate("HandleSelfColorUpdate");
            yield return Wait.Seconds(1);
        }
    }
}
