using System.Collections;
using Engine;
using Zr.Gameplay;
using Zr.Networking;
using Panel = Zr.Menu.ZrPanelController.Panel;
using FS = Zr.ZrEternalGameStateController.FunctionScene;

namespace Zr.Menu;

/// <summary>
/// The menu scene "MenuUICore": one panel at a time between an upper bar (title, back button) and a bottom bar
/// (the panel's toolbar), a history of the panels opened, animated moves forward and back, and the hand-offs to
/// the other function scenes. The history outlives the scene, so the menu comes back where the player left it.
/// </summary>
public class ZrMainMenuNavigation : ZrAbstract_FunctionSceneGeneral
{
    public const string tutorialChartId = "CH_CROSSOVER_TUTORIAL";
    public const string longTutorialChartId = "CH_THEFIRSTWIND_TUTORIAL";
    public const string aprilFoolSeedChartId = "CH_RUVUDOVARIRODADUVMX_CREDITS";

    /// <summary>The history handed from one menu scene to the next; none when the process starts.</summary>
    public static LinkedList<Panel>? StoredMainMenuPanelHierachy;

    public LinkedList<Panel> PanelHirachyTracker { get; private set; } = new();

    // Scene data.
    public GameObject? UpperPanel;
    public GameObject? BottomPanel;
    public TitleTextUpdate? TitleUpdater;
    public GameObject? BackButtonRef;
    public GameObject? BlockPanel;
    /// <summary>The panels of this scene by value (the table the builders filled).</summary>
    public readonly Dictionary<Panel, ZrPanelController> Panels = new();

    public ZrPanelController? MainMenuPanel => PanelOf(Panel.MainMenu);
    public ZrPanelController? TuneSelectPanel => PanelOf(Panel.TuneSelect);
    public ZrPanelController? TuneConfirmationPanel => PanelOf(Panel.TuneConfirm);
    public ZrPanelController? SettingsPanel => PanelOf(Panel.Settings);
    public ZrPanelController? FeedbackPanel => PanelOf(Panel.Feedback);
    public ZrPanelController? PlaylistBuilderPanel => PanelOf(Panel.PlaylistBuilder);
    public ZrPanelController? InformationPanel => PanelOf(Panel.Information);
    public ZrPanelController? TutorialPanel => PanelOf(Panel.Tutorial);
    public ZrPanelController? LicensePanel => PanelOf(Panel.License);
    public ZrPanelController? TuneCategoryPanel => PanelOf(Panel.TuneCategory);
    public ZrPanelController? PlayerInfoPanel => PanelOf(Panel.PlayerInfo);
    public ZrPanelController? NewsListPanel => PanelOf(Panel.NewsList);
    public ZrPanelController? PlayerIconSelectionPanel => PanelOf(Panel.PlayerIconSelection);

    public readonly ZrEventInt WhenPanelDepthChanges = new();
    public readonly ZrEventVoid WhenMainMenuDecides = new();
    public readonly ZrEventVoid WhenMainMenuExits = new();

    private bool isTransiting;
    private bool isInInitialState = true;
    private bool isUpperPanelShown, isBottomPanelShown;
    // A play has been decided in this scene: a second tap on play before the scene leaves does nothing.
    private bool hasDecided;

    public bool IsTransiting
    {
        get => isTransiting;
        set
        {
            isTransiting = value;
            if (BlockPanel.Alive()) BlockPanel!.SetActive(value);
        }
    }

    public bool IsInInitialState => isInInitialState;
    public bool IsUpperPanelShown => isUpperPanelShown;
    public bool IsBottomPanelShown => isBottomPanelShown;

    /// <summary>The panel on screen (the last history entry), or Undefined.</summary>
    public Panel CurrentPanel => PanelHirachyTracker.Count == 0 ? Panel.Undefined : PanelHirachyTracker.Last!.Value;

    public int Depth => PanelHirachyTracker.Count;

    public ZrTuneInfo? FocusedTune
    {
        get => ZrStateSaver.StoredTuneInfo;
        set => ZrStateSaver.StoredTuneInfo = value!;
    }

    public static bool AprilFoolSeedHasPlayed => ZrPlayerDataManager.GetHighScoreData(aprilFoolSeedChartId).hasPlayed;

    public static bool ChaosTuneSelected => string.Equals(ZrStateSaver.StoredTuneInfo?.DifficultyName, "chaos", StringComparison.Ordinal);

    public static ZrMainMenuNavigation? Find() => FindFirst<ZrMainMenuNavigation>();

    private ZrPanelController? PanelOf(Panel panel) => Panels.TryGetValue(panel, out var p) && p.Alive() ? p : null;

    private static ZrAbstract_MainMenuNavigationAnimation? Animation => ZrAbstract_MainMenuNavigationAnimation.Current;

    // ----- panel requests -----

    public void GotoPanel(Panel panel)
    {
        if (IsTransiting) return;
        if (PanelOf(panel) is null)
        {
            Log.Error($"Menu panel {panel} does not exist; the request is refused.");
            return;
        }
        IsTransiting = true;
        StartSequence(Guarded(GotoPanelSequence(panel)));
    }

    public void GotoPanelWithTune(Panel panel, ZrTuneInfo TuneRef)
    {
        ZrStateSaver.StoredTuneInfo = TuneRef;
        GotoPanel(panel);
    }

    private void GotoUnlessCurrent(Panel panel)
    {
        if (PanelHirachyTracker.Count > 0 && PanelHirachyTracker.Last!.Value == panel) return;
        GotoPanel(panel);
    }

    public void GotoSettingsPanel() => GotoUnlessCurrent(Panel.Settings);
    public void GotoFeedbackPanel() => GotoUnlessCurrent(Panel.Feedback);
    public void GotoInformationPanel() => GotoUnlessCurrent(Panel.Information);
    public void GotoTutorialPanel() => GotoUnlessCurrent(Panel.Tutorial);
    public void GotoTuneSelectPanel() => GotoUnlessCurrent(Panel.TuneSelect);
    public void GotoLicensePanel() => GotoUnlessCurrent(Panel.License);
    public void GotoPlaylistBuilderPanel() => GotoUnlessCurrent(Panel.PlaylistBuilder);
    public void GotoTuneCategoryPanel() => GotoUnlessCurrent(Panel.TuneCategory);
    public void GotoPlayerInfoPanel() => GotoUnlessCurrent(Panel.PlayerInfo);
    public void GotoNewsListPanel() => GotoUnlessCurrent(Panel.NewsList);
    public void GotoPlayerIconSelection() => GotoUnlessCurrent(Panel.PlayerIconSelection);

    public void GoBackToPreviousPanel()
    {
        if (IsTransiting) return;
        IsTransiting = true;
        StartSequence(Guarded(GoBackToPreviousPanelRoutine()));
    }

    /// <summary>
    /// Runs a transition and releases <see cref="IsTransiting"/> (and so the block panel) however it ends: a
    /// panel's sequence that throws is logged and must not leave the whole menu blocked.
    /// </summary>
    private IEnumerator Guarded(IEnumerator body)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(body);
        while (stack.Count > 0)
        {
            object? current;
            try
            {
                if (!stack.Peek().MoveNext()) { stack.Pop(); continue; }
                current = stack.Peek().Current;
            }
            catch (Exception e)
            {
                Log.Error("A menu transition failed; the menu is released.", e);
                break;
            }
            if (current is IEnumerator nested) { stack.Push(nested); continue; }
            yield return current;
        }
        IsTransiting = false;
    }

    // ----- transitions -----

    private IEnumerator GotoPanelSequence(Panel nextPanelType)
    {
        IsTransiting = true;
        var fromType = PanelHirachyTracker.Count == 0 || isInInitialState ? Panel.Undefined : PanelHirachyTracker.Last!.Value;
        var from = fromType == Panel.Undefined ? null : PanelOf(fromType);
        var next = PanelOf(nextPanelType) ?? throw new InvalidOperationException($"Menu panel {nextPanelType} does not exist.");
        PanelHirachyTracker.AddLast(nextPanelType);
        WhenPanelDepthChanges.Invoke(PanelHirachyTracker.Count);

        TitleUpdater?.UpdateText(next.GameObject.Name);
        UpdateBackButton();
        ToggleBottomPanel(next.assistToolbar is not null);

        from?.assistToolbar?.Finalization();
        next.assistToolbar?.Initialization();
        var animation = Animation;
        if (animation is not null)
            StartSequence(animation.GotoNextUIToolbarSequence(from?.assistToolbar?.GameObject!, next.assistToolbar?.GameObject!));

        if (isInInitialState)
        {
            isInInitialState = false;
            ToggleUpperPanel(true);
            yield return next.StartSequence(next.Appear(Panel.Undefined, nextPanelType));
            if (animation.Alive()) yield return animation!.StartSequence(animation.MainPanelShowSequence(next.GameObject));
        }
        else if (from is not null && next.HasCustomTransitionFrom(fromType))
        {
            yield return from.StartSequence(from.Dismiss(fromType, nextPanelType));
            yield return next.StartSequence(next.Appear(fromType, nextPanelType));
        }
        else
        {
            var exitWait = from is not null ? from.StartSequence(from.Dismiss(fromType, nextPanelType)) : StartSequence(OneFrame());
            var entryWait = next.StartSequence(next.Appear(fromType, nextPanelType));
            if (animation.Alive())
                yield return animation!.StartSequence(animation.GotoNextUIPanelSequence(from?.GameObject!, next.GameObject, exitWait, entryWait));
            else { yield return exitWait; yield return entryWait; }
        }
        yield return next.StartSequence(next.DidAppear());
        IsTransiting = false;
    }

    private static IEnumerator OneFrame() { yield return null; }

    private IEnumerator GoBackToPreviousPanelRoutine()
    {
        IsTransiting = true;
        if (PanelHirachyTracker.Count < 2)
        {
            Log.Info("The stack cannot be empty, ignoring this action.");
            WhenPanelDepthChanges.Invoke(PanelHirachyTracker.Count);
            UpdateBackButton();
            IsTransiting = false;
            yield break;
        }
        var leftType = PanelHirachyTracker.Last!.Value;
        PanelHirachyTracker.RemoveLast();
        var returnType = PanelHirachyTracker.Last!.Value;
        var left = PanelOf(leftType);
        var back = PanelOf(returnType);

        left?.assistToolbar?.Finalization();
        back?.assistToolbar?.Initialization();
        ToggleBottomPanel(back?.assistToolbar is not null);
        var animation = Animation;
        if (animation is not null)
            StartSequence(animation.GotoPrevUIToolbarSequence(back?.assistToolbar?.GameObject!, left?.assistToolbar?.GameObject!));

        if (left is not null && back is not null && left.HasCustomTransitionFrom(returnType))
        {
            yield return left.StartSequence(left.Dismiss(leftType, returnType));
            yield return back.StartSequence(back.Appear(leftType, returnType));
        }
        else
        {
            var exitWait = left is not null ? left.StartSequence(left.Dismiss(leftType, returnType)) : StartSequence(OneFrame());
            var entryWait = back is not null ? back.StartSequence(back.Appear(leftType, returnType)) : StartSequence(OneFrame());
            if (animation is not null)
                animation.StartSequence(animation.GotoPrevUIPanelSequence(back?.GameObject!, left?.GameObject!, exitWait, entryWait));
        }

        if (back is not null) TitleUpdater?.UpdateText(back.GameObject.Name);
        WhenPanelDepthChanges.Invoke(PanelHirachyTracker.Count);
        UpdateBackButton();
        IsTransiting = false;
    }

    // ----- bars, title and back button -----

    public void ShowUpperAndBottomPanels()
    {
        ToggleUpperPanel(true);
        ToggleBottomPanel(true);
    }

    public void HideUpperAndBottomPanels()
    {
        ToggleUpperPanel(false);
        ToggleBottomPanel(false);
    }

    public void ToggleUpperPanel(bool shouldShow)
    {
        if (isUpperPanelShown == shouldShow) return;
        isUpperPanelShown = shouldShow;
        var animation = Animation;
        if (animation is null || !UpperPanel.Alive()) return;
        StartSequence(shouldShow ? animation.UpperPanelShowSequence(UpperPanel!) : animation.UpperPanelHideSequence(UpperPanel!));
    }

    public void ToggleBottomPanel(bool shouldShow)
    {
        if (isBottomPanelShown == shouldShow) return;
        isBottomPanelShown = shouldShow;
        var animation = Animation;
        if (animation is null || !BottomPanel.Alive()) return;
        StartSequence(shouldShow ? animation.BottomPanelShowSequence(BottomPanel!) : animation.BottomPanelHideSequence(BottomPanel!));
    }

    public void RefreshCurrentPanelTitleDisplay()
    {
        var current = PanelOf(CurrentPanel);
        if (current is not null) TitleUpdater?.UpdateText(current.GameObject.Name);
    }

    private void UpdateBackButton()
    {
        if (!BackButtonRef.Alive()) return;
        BackButtonRef!.SendMessage(PanelHirachyTracker.Count < 2 ? "DisableSelf" : "EnableSelf");
    }

    // ----- previews -----

    public void StopTunePreview() => FindFirst<ZrTunePreviewController>()?.CancelCurrentPreview();

    public void MuteTunePreview() => FindFirst<ZrTunePreviewController>()?.MuteCurrentPreview();

    // ----- hand-offs -----

    private static ZrEternalGameStateController? SceneStack
    {
        get
        {
            var c = ZrEternalGameStateController.Instance;
            return c.Alive() ? c : null;
        }
    }

    /// <summary>Whether a play may be decided now: not twice in one scene and not while the scene stack is busy (it would drop the request).</summary>
    private bool CanDecide()
    {
        if (hasDecided) return false;
        var stack = SceneStack;
        if (stack is null)
        {
            Log.Error("The scene stack is not running; no play can start.");
            return false;
        }
        return !stack.IsTransitioning;
    }

    public void GotoGame()
    {
        if (!CanDecide()) return;
        var autoplayTool = FindFirst<TuneConfirmAutoplayTriggerTool>();
        var modToolbar = FindFirst<TuneConfirmModToolbar>();
        bool keyHeld = autoplayTool is not null && autoplayTool.ShouldEnableAutoplay;

        if (ZrPlayerDataManager.HasWatchedCredits.Flag && !AprilFoolSeedHasPlayed && TryDivertToCredits())
        {
            Decide();
            return;
        }

        var tune = ZrStateSaver.StoredTuneInfo;
        if (tune is null || string.IsNullOrEmpty(tune.ID))
        {
            Log.Error("No chart is in focus; the play request is ignored.");
            return;
        }
        if (!LoadNoteWrapperIntoStateSaverWithId(tune.ID)) return;
        ZrStateSaver.StoredInGameParameter = ZrInGameParameter.generalGameplayParameter;
        ZrStateSaver.StoredInGameParameter.useAutoplay = keyHeld || (modToolbar?.UseAutoplay ?? false);
        ZrStateSaver.StoredInGameParameter.shouldFlipHorizontally = modToolbar?.ShouldFlipHorizontally ?? false;
        ZrStateSaver.StoredInGameParameter.shouldFlipVertically = modToolbar?.ShouldFlipVertically ?? false;
        ZrStateSaver.StoredInGameParameter.shouldRandomize = ChaosTuneSelected || (modToolbar?.ShouldRandomize ?? false);
        Decide();
    }

    /// <summary>
    /// Plays the credits chart in place of the chart in focus. A missing record or an unreadable chart is logged
    /// and the request goes on with the chart in focus, so a broken credits chart cannot lock every chart away.
    /// </summary>
    private bool TryDivertToCredits()
    {
        var catalog = ZrFileSystemManager.Instance;
        var credits = catalog.Alive() ? catalog!.GetTuneInfo(aprilFoolSeedChartId) : null;
        if (credits is null)
        {
            Log.Error($"The credits chart \"{aprilFoolSeedChartId}\" is not in the catalog; the chart in focus is played instead.");
            return false;
        }
        var focused = ZrStateSaver.StoredTuneInfo;
        ZrStateSaver.StoredTuneInfo = credits;
        if (!LoadNoteWrapperIntoStateSaverWithId(aprilFoolSeedChartId))
        {
            Log.Error($"The credits chart \"{aprilFoolSeedChartId}\" could not be loaded; the chart in focus is played instead.");
            ZrStateSaver.StoredTuneInfo = focused;
            return false;
        }
        ZrStateSaver.StoredInGameParameter = ZrInGameParameter.aprilFoolSeedParameter;
        return true;
    }

    private void Decide()
    {
        hasDecided = true;
        WhenMainMenuDecides.Invoke();
    }

    /// <summary>Reads the chart into the hand-over record and asks for its tune's scenery and the play scene.</summary>
    public static bool LoadNoteWrapperIntoStateSaverWithId(string id)
    {
        if (!ZrReadWriteUtility.FindWrapperFromResourcesAndPersistentStorageWithId(id, out var wrapper) || wrapper?.NoteList is null || wrapper.NoteList.Count == 0)
        {
            Log.Error($"Chart \"{id}\" could not be read or has no notes; it is not played.");
            return false;
        }
        ZrStateSaver.StoredWrapper = wrapper;
        var stack = SceneStack;
        if (stack is null) return false;
        var tune = ZrStateSaver.StoredTuneInfo;
        if (tune is not null) ZrChartLaunch.EnsureMusicKnown(tune);
        var scenery = tune?.VisualSourceID;
        stack.TransitToSceneryScene(string.IsNullOrEmpty(scenery) ? stack.CurrentScenerySceneName : scenery!, FS.Game, true);
        return true;
    }

    public void GotoTutorial() => StartTutorial(tutorialChartId);

    public void GotoLongTutorial() => StartTutorial(longTutorialChartId);

    private void StartTutorial(string chartId)
    {
        if (!CanDecide()) return;
        var catalog = ZrFileSystemManager.Instance;
        var tune = catalog.Alive() ? catalog!.GetTuneInfo(chartId) : null;
        if (tune is null)
        {
            Log.Error("Tutorial chart not found");
            return;
        }
        ZrStateSaver.StoredTuneInfo = tune;
        ZrStateSaver.StoredInGameParameter = ZrInGameParameter.tutorialParameter;
        if (LoadNoteWrapperIntoStateSaverWithId(chartId)) hasDecided = true;
    }

    public void GotoRichSettings()
    {
        ZrStateSaver.StoredInGameParameter = ZrInGameParameter.richSettingsParameter;
        HandOff(FS.RichSettings);
    }

    public void GotoPlaylist()
    {
        if (ZrStateSaver.StoredPlaylist is null)
        {
            Log.Error("No playlist has been built; the playlist cannot start.");
            return;
        }
        ZrStateSaver.GameplayAborted = false;
        ZrStateSaver.StoredInGameParameter = ZrInGameParameter.playlistGameplayParameter;
        HandOff(FS.Playlist);
    }

    public void GotoCredits() => HandOff(FS.Credits);

    public void GotoRelinkEmail() => HandOff(FS.RelinkEmail);

    /// <summary>Stacks another function scene over the menu; a request that cannot go through is logged, not dropped silently.</summary>
    private static void HandOff(FS scene)
    {
        var stack = SceneStack;
        if (stack is null)
        {
            Log.Error($"The scene stack is not running; {scene} cannot open.");
            return;
        }
        if (stack.IsTransitioning)
        {
            Log.Warning($"A scene change is under way; the request for {scene} is dropped.");
            return;
        }
        stack.TransitToFunctionScene(scene, true);
    }

    // ----- life cycle -----

    public override IEnumerator InitializationSequence()
    {
        if (StoredMainMenuPanelHierachy is null)
        {
            Log.Info("Panel hierachy not recovered. Staring anew. ");
            PanelHirachyTracker = new LinkedList<Panel>();
        }
        else PanelHirachyTracker = StoredMainMenuPanelHierachy;
        yield return null;
        Animation?.Initialization();
        LoadBGM();
    }

    public override IEnumerator ResetSequence()
    {
        SceneStack?.UnblockInGameNotification();
        var catalog = ZrFileSystemManager.Instance;
        if (catalog.Alive()) catalog!.VoidCurrentAvailableTuneInfoList();

        if (PanelHirachyTracker.Count == 0)
        {
            yield return Guarded(GotoPanelSequence(Panel.MainMenu));
            if (ZrPlayFabUtility.UserSignedIn && PanelOf(Panel.NewsList) is not null)
                yield return Guarded(GotoPanelSequence(Panel.NewsList));
        }
        else
        {
            if (PanelHirachyTracker.Last!.Value == Panel.TuneConfirm) PanelHirachyTracker.RemoveLast();
            var restore = PanelHirachyTracker.Count > 0 ? PanelHirachyTracker.Last!.Value : Panel.MainMenu;
            if (PanelHirachyTracker.Count > 0) PanelHirachyTracker.RemoveLast();
            if (PanelOf(restore) is null)
            {
                // A stored panel this menu does not have: start over rather than show nothing.
                Log.Warning($"The stored menu panel {restore} does not exist; the menu starts at its main panel.");
                PanelHirachyTracker.Clear();
                restore = Panel.MainMenu;
            }
            GotoPanel(restore);
        }
        yield return null;
    }

    public override IEnumerator ExitSequence()
    {
        WhenPanelDepthChanges.Invoke(1);
        StoredMainMenuPanelHierachy = PanelHirachyTracker;
        WhenMainMenuExits.Invoke();
        HideUpperAndBottomPanels();
        var current = PanelOf(CurrentPanel);
        var animation = Animation;
        if (animation is not null && current is not null)
            yield return animation.StartSequence(animation.MainPanelHideSequence(current.GameObject));
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        WhenPanelDepthChanges.RemoveAllListeners();
        WhenMainMenuDecides.RemoveAllListeners();
        WhenMainMenuExits.RemoveAllListeners();
    }
}
