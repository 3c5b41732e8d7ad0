using System.Collections;
using Engine;
using Zr.Threading;
using Engine.Audio;

namespace Zr.Gameplay;

/// <summary>
/// The play scene's controller: prepares the handed-over chart (sorting, copies, mirroring or random placement,
/// timestamps), resets a play (scoring, autoplay, clock, filter, note-speed panel, orientation, scenery animation,
/// music), decides at the end of the music what is recorded and shown, and leaves or restarts.
/// A chart that cannot be timed or music that cannot be played sends the player back with a logged error.
/// </summary>
public class ZrTheaterNavigationController : ZrAbstract_FunctionSceneGeneral
{
    public sealed class ScoringEvent : ZrEvent<ZrScoreData> { }

    /// <summary>Draws before a placement gives up and takes the best point found.</summary>
    public const int RandomPlacementDrawLimit = 256;
    public const float RandomPlacementMinDistance = 175f;

    // Scene data.
    public ZrAudioPlayer? AudioPlayerRef;
    public MeasureLineSpawner? measureLineSpawner;
    public MeasureClock? clock;
    public ZrTheaterPanelController? panelController;
    public InGameVelocityOptimizePanelController? velocityPanel;
    /// <summary>Pulses with the measure once the music has started.</summary>
    public FlashWithMeasure? measureFlash;
    public BGFilterController? backgroundFilter;

    public readonly ZrEventVoid WhenScoreUpdates = new();
    public readonly ScoringEvent WhenScoreFinalizes = new();
    public readonly ZrEventVoid WhenUserCleared = new();
    public readonly ZrEventVoid WhenUserFailed = new();
    public readonly ZrEventVoid WhenTheaterSceneExits = new();

    /// <summary>Random source of the placement; tests seed it.</summary>
    public static Func<Random> RandomSource = () => Random.Shared;

    /// <summary>The play's notes: copies of the stored chart's notes, moved and timed.</summary>
    public List<NoteObj> PlayNoteList { get; private set; } = new();
    public bool IsPaused { get; private set; }
    /// <summary>Set when the chart or its music failed; the play does not start and the scene leaves.</summary>
    public string? FailureReason { get; private set; }
    public bool HasLeft { get; private set; }

    private ZrScoringSystem? scoringSystem;
    private Action? scoreRelay;
    private Action? fadeFilterOnLastNote;

    public ZrEventVoid WhenTuneFinished => clock!.WhenTuneFinishedPlaying;

    private static ZrInGameParameter Parameter => ZrStateSaver.StoredInGameParameter;

    protected override void OnCreate()
    {
        SceneType = ZrEternalGameStateController.FunctionScene.Game;
        base.OnCreate();
        if (clock is not null) clock.WhenTuneFinishedPlaying.AddListener(DetermineIfUserClearedOrNot);
        if (AudioPlayerRef is not null) AudioPlayerRef.WhenMusicFailsToLoad.AddListener(OnMusicFailed);
    }

    protected override void OnDestroy()
    {
        if (clock is not null) clock.WhenTuneFinishedPlaying.RemoveListener(DetermineIfUserClearedOrNot);
        if (AudioPlayerRef is not null) AudioPlayerRef.WhenMusicFailsToLoad.RemoveListener(OnMusicFailed);
        DetachScoring();
        base.OnDestroy();
    }

    // ----- sequences -----

    public override IEnumerator InitializationSequence()
    {
        // The judging, scoring and effect paths run first when the first notes arrive: have them compiled meanwhile.
        CodeWarmup.Prepare(typeof(ZrTheaterNavigationController).Assembly, typeof(GameObject).Assembly);
        var rt = ZrGameRTSettings.Instance;
        if (rt.Alive()) AudioKit.SetCategoryVolume(2, rt!.Gameplay_ShotSoundVolume.Read());

        if (!PrepareChart(out var error))
        {
            Fail(error);
            yield break;
        }
        LoadBGM();
        // The music's sheet is read now, with the scene's other loading, rather than on the frame the music starts.
        AudioPlayerRef?.PreloadAudioSourceFromStateSaver();
        if (AudioPlayerRef?.GetStoredMusicLength() is { } music)
        {
            var fit = ZrChartTiming.CheckAgainstMusic(PlayNoteList, music.Seconds, music.CutShort, music.Name);
            if (!fit.IsValid)
            {
                Fail(fit.Error);
                yield break;
            }
        }
        yield return null;
    }

    /// <summary>Sorts the stored chart, builds the play's moved copies and has the clock time them.</summary>
    public bool PrepareChart(out string error)
    {
        var wrapper = ZrStateSaver.StoredWrapper;
        if (wrapper is null || wrapper.NoteList is null || wrapper.BPMList is null)
        {
            error = "no chart was handed over to play";
            return false;
        }
        if (clock is null)
        {
            error = "the play scene has no measure clock";
            return false;
        }
        // Checked before sorting: a missing note would otherwise fail inside the sort.
        var check = ZrChartTiming.Validate(wrapper.NoteList, wrapper.BPMList, wrapper.measurePerSection);
        if (!check.IsValid)
        {
            error = check.Error;
            return false;
        }
        wrapper.BPMList.Sort((a, b) => a.PosMeasureFull.CompareTo(b.PosMeasureFull));
        wrapper.NoteList.Sort((a, b) => a.PosMeasureFull.CompareTo(b.PosMeasureFull));

        var p = Parameter;
        var notes = new List<NoteObj>(wrapper.NoteList.Count);
        foreach (var n in wrapper.NoteList) notes.Add(n.GetCopy());
        if (p.shouldRandomize) RandomizeNoteLocationsInPlace(notes);
        else
        {
            foreach (var n in notes)
            {
                n.notePositionX *= wrapper.GlobalCoordinateModifierX;
                n.notePositionY *= wrapper.GlobalCoordinateModifierY;
                if (p.shouldFlipHorizontally) n.notePositionX = -n.notePositionX;
                if (p.shouldFlipVertically) n.notePositionY = -n.notePositionY;
            }
        }
        check = clock.SetChartData(notes, wrapper.BPMList);
        if (!check.IsValid)
        {
            error = check.Error ?? "the chart cannot be timed";
            return false;
        }
        if (measureLineSpawner is not null) measureLineSpawner.measurePerSection = wrapper.measurePerSection;
        PlayNoteList = notes;
        error = "";
        return true;
    }

    public override IEnumerator ResetSequence()
    {
        if (FailureReason is not null || clock is null) yield break;
        var p = Parameter;
        if (measureFlash is not null) measureFlash.Enabled = false;
        ZrPlaySettingsBridge.CopyFromPersistedSettings();

        DetachScoring();
        ZrScoringSystem.DisposeCurrentInstance();
        scoringSystem = ZrScoringSystem.GenerateNewInstance(PlayNoteList);
        scoreRelay = WhenScoreUpdates.Invoke;
        scoringSystem.WhenScoreUpdates += scoreRelay;
        WhenScoreUpdates.Invoke();

        if (p.useAutoplay) scoringSystem.EnableAutoplay();

        clock.Initialization();

        if (backgroundFilter is not null)
        {
            var rt = ZrGameRTSettings.Instance;
            if (rt.Alive()) backgroundFilter.BGFilterTransparency = rt!.Graphics_BackgroundFilter.Read();
            if (p.shouldFadeOutFilterWhenLastNoteHitScreen)
            {
                fadeFilterOnLastNote ??= backgroundFilter.FadeOutBGFilter;
                clock.WhenLastNoteHitsTheScreen.AddListener(fadeFilterOnLastNote);
            }
        }

        // Pooled notes and effects are drawn first when the notes arrive; their textures and meshes go up now.
        Engine.Rendering.RenderWorld.Current.PreloadLoadedScenes();

        if (velocityPanel is not null)
        {
            velocityPanel.InitializePanel();
            if (p.shouldShowVelocityOptimizer) yield return velocityPanel.StartVelocityAdjustment();
        }

        LockOrientation();

        var animation = ZrAbstract_InGameAnimation.Find();
        if (animation is not null) animation.StartAnimation();
        else
        {
            // Without a scenery animation nobody would bring the panels and the filter in.
            panelController?.ShowUpperAndBottomPanels();
            backgroundFilter?.FadeInBGFilter();
        }

        if (AudioPlayerRef is null) { Fail("the play scene has no music player"); yield break; }
        AudioPlayerRef.PlayAudioSourceFromStateSaver();
        if (AudioPlayerRef.MusicLoadFailure is not null) yield break;
        clock.IsTiming = true;
        if (measureFlash is not null) measureFlash.Enabled = true;

        if (measureLineSpawner is not null)
        {
            var rt = ZrGameRTSettings.Instance;
            measureLineSpawner.Enabled = rt.Alive() && rt!.Assistance_MeasureLine.Read();
        }
    }

    public override IEnumerator ExitSequence()
    {
        UnlockOrientation();
        Time.TimeScale = 1f;
        WhenTheaterSceneExits.Invoke();
        while (true)
        {
            var music = ZrBGMSceneController.CurrentInstance;
            if (!music.Alive() || !music!.ActiveSequencesExist) break;
            yield return null;
        }
    }

    // ----- end of the music -----

    public void DetermineIfUserClearedOrNot()
    {
        // Music that ends inside a stop would otherwise leave the time scale at 0 and freeze every fade.
        Time.TimeScale = 1f;
        var p = Parameter;
        var scoring = ZrScoringSystem.Instance;
        if (p.shouldImmediatelyExit || scoring is null || scoring.HasEverEnabledAutoplay)
        {
            GoBackToMainMenu(false);
            return;
        }
        var result = scoring.scoreData;
        var tuneId = ZrStateSaver.StoredTuneInfo?.ID ?? "";
        // The result reaches the disk before the panel shows, so a crash or a kill while it shows loses nothing;
        // the panel still compares with the best stored before this result.
        var previousBest = tuneId.Length > 0 ? ZrPlayerDataManager.GetHighScoreData(tuneId) : default;
        if (tuneId.Length > 0) ZrPlayerDataManager.SaveHighScoreData(tuneId, result);
        else Log.Error("The play has no tune id; its result is not stored.");
        if (result.hasCleared) ZrPlayerDataManager.ClearCountAchievement.Increase(1);
        FlushStore();
        Log.Info($"The result of {(tuneId.Length > 0 ? tuneId : "the play")} ({ZrScoringSystem.ParseScoreIntoPercentage(result.accuracy)}) is stored.");
        if (p.shouldDisplayFinalScore)
        {
            if (result.hasCleared) WhenUserCleared.Invoke();
            else WhenUserFailed.Invoke();
            panelController?.RefreshAndDisplayFinalResult(previousBest);
        }
        WhenScoreFinalizes.Invoke(result);
        if (tuneId.Length > 0) ZrLongTermTaskManager.Schedule(new SyncSingleScoreLongTermTask(tuneId), true);
        if (result.hasCleared) _ = SyncClearCount();
        if (p.shouldDisplayFinalScore) return;
        GoBackToMainMenu(false);
    }

    /// <summary>Every setting and stored value to disk now: the full settings save when the settings run, else the store alone.</summary>
    private static void FlushStore()
    {
        if (ZrGameRTSettings.Instance.Alive()) ZrGameRTSettings.ForceSavePrefs();
        else PlayerPrefs.Save();
    }

    private static async Task SyncClearCount()
    {
        try { await ZrPlayerDataManager.ClearCountAchievement.Sync(); }
        catch (Exception e) { Log.Error("The clear counter could not be synced.", e); }
    }

    // ----- leaving, restarting, pausing -----

    public void GoBackToMainMenu(bool abort)
    {
        ZrStateSaver.GameplayAborted = abort;
        Time.TimeScale = 1f;
        HasLeft = true;
        var c = ZrEternalGameStateController.Instance;
        if (c.Alive()) c!.ReturnToPreviousFunctionScene();
    }

    public void ResetScene()
    {
        Time.TimeScale = 1f;
        var c = ZrEternalGameStateController.Instance;
        if (c.Alive()) c!.HardResetCurrentFunctionScene();
    }

    /// <summary>The pause button: clock, music and pause panel.</summary>
    public void PauseGame()
    {
        if (IsPaused || clock is null || !clock.IsTiming) return;
        IsPaused = true;
        clock.StopTiming();
        clock.InvokePauseEvent();
        AudioPlayerRef?.PausePlayback();
        panelController?.ShowPausePanel(true);
    }

    public void ResumeGame()
    {
        if (!IsPaused || clock is null) return;
        IsPaused = false;
        panelController?.ShowPausePanel(false);
        AudioPlayerRef?.ResumePlayback();
        clock.ResumeTiming();
        // Paused inside a stop: the stop goes on.
        if (clock.remainingStopTime > 0) Time.TimeScale = 0f;
        clock.InvokeResumeEvent();
    }

    public void RestartFromPause()
    {
        if (Parameter.disableRestart) return;
        IsPaused = false;
        ResetScene();
    }

    public void LeaveFromPause()
    {
        IsPaused = false;
        GoBackToMainMenu(true);
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) PauseOnSuspend();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) PauseOnSuspend();
    }

    private void PauseOnSuspend()
    {
        if (Parameter.pauseOnApplicationSuspends && !Parameter.disablePauseButton) PauseGame();
    }

    // ----- failures -----

    private void OnMusicFailed(string id) =>
        Fail(string.IsNullOrEmpty(id) ? "no music was handed over for the tune" : $"the music \"{id}\" cannot be played");

    private void Fail(string reason)
    {
        if (FailureReason is not null) return;
        FailureReason = reason;
        Log.Error($"The play cannot start ({ZrStateSaver.StoredTuneInfo?.ID ?? "no tune"}): {reason}. Returning to the previous scene.");
        if (clock is not null) clock.IsTiming = false;
        GoBackToMainMenu(true);
    }

    private void DetachScoring()
    {
        if (scoringSystem is not null && scoreRelay is not null) scoringSystem.WhenScoreUpdates -= scoreRelay;
        if (clock is not null && fadeFilterOnLastNote is not null) clock.WhenLastNoteHitsTheScreen.RemoveListener(fadeFilterOnLastNote);
        scoringSystem = null;
    }

    // ----- orientation -----

    public void LockOrientation()
    {
        if (Screen.Orientation == ScreenOrientation.LandscapeRight) Screen.AutorotateToLandscapeLeft = false;
        else if (Screen.Orientation == ScreenOrientation.LandscapeLeft) Screen.AutorotateToLandscapeRight = false;
    }

    public void UnlockOrientation()
    {
        Screen.AutorotateToLandscapeLeft = true;
        Screen.AutorotateToLandscapeRight = true;
    }

    // ----- random placement -----

    /// <summary>
    /// Places notes at random, simultaneous notes and running holds at least 175 units apart. When no free point
    /// turns up within <see cref="RandomPlacementDrawLimit"/> draws, the draw farthest from its neighbours is taken.
    /// </summary>
    public static List<NoteObj>? RandomizeNoteLocationsInPlace(List<NoteObj>? noteList)
    {
        if (noteList is null || noteList.Count == 0) return noteList;
        var random = RandomSource();
        var holdsInProgress = new List<NoteObj>();
        var occupied = new List<NoteObj>();
        const float minSq = RandomPlacementMinDistance * RandomPlacementMinDistance;
        int i = 0;
        while (i < noteList.Count)
        {
            float position = noteList[i].PosMeasureFull;
            holdsInProgress.RemoveAll(h => h.HoldEndMeasureFull < position);
            occupied.Clear();
            occupied.AddRange(holdsInProgress);
            for (; i < noteList.Count && noteList[i].PosMeasureFull == position; i++)
            {
                var note = noteList[i];
                float bestX = 0, bestY = 0, bestGap = -1;
                for (int draw = 0; draw < RandomPlacementDrawLimit; draw++)
                {
                    float x = random.Next(-341, 341), y = random.Next(-206, 206);
                    float gap = float.MaxValue;
                    foreach (var o in occupied)
                    {
                        float dx = x - o.notePositionX, dy = y - o.notePositionY;
                        gap = MathF.Min(gap, dx * dx + dy * dy);
                    }
                    if (gap > bestGap) { bestGap = gap; bestX = x; bestY = y; }
                    if (gap >= minSq) break;
                }
                note.notePositionX = bestX;
                note.notePositionY = bestY;
                occupied.Add(note);
                if (note.isHold) holdsInProgress.Add(note);
            }
        }
        return noteList;
    }
}
