using System.Collections;
using System.Globalization;
using Engine;
using Engine.Tween;
using Engine.UI;
using Zr.Gameplay;
using Zr.UI;
using FS = Zr.ZrEternalGameStateController.FunctionScene;

namespace Zr.Selection;

/// <summary>
/// The Playlist function scene: each time it comes alive it rolls the number wheel and the chart roller on by
/// one and hands the next chart to the play scene; after the last chart it shows the scoreboard of every play
/// the collector recorded.
/// </summary>
public class ZrPlaylistCoreNavigationController : ZrAbstract_FunctionSceneGeneral
{
    public const string CollectorObjectName = "Score Collector";

    // Scene data.
    public DigitRollerController? digitRoller;
    public PlaylistRollerController? playlistRoller;
    public CanvasGroup? digitRollerGroup;
    public CanvasGroup? playlistRollerGroup;
    public BGFilterController? backgroundFilter;
    public PlaylistScoreboardController? scoreboard;

    public PlaylistScoreCollector? collector;
    public bool aborted;
    private bool exiting;

    protected override void OnCreate()
    {
        SceneType = FS.Playlist;
        base.OnCreate();
    }

    private static ZrEternalGameStateController? Stack => ZrEternalGameStateController.Instance;

    /// <summary>The back control, and the way out after an aborted play. Leaving ends the playlist and its collector.</summary>
    public void ExitPlaylist()
    {
        if (exiting) return;
        var stack = Stack;
        if (stack.Alive() && stack!.IsTransitioning) return;
        exiting = true;
        ZrStateSaver.StoredPlaylist = null!;
        // Plays started later from the menu must not land in the next playlist's board.
        DestroyCollector();
        if (stack.Alive()) stack!.ReturnToPreviousFunctionScene();
    }

    public static bool LoadNoteWrapperIntoStateSaverWithId(string id)
    {
        if (!ZrReadWriteUtility.FindWrapperFromResourcesAndPersistentStorageWithId(id, out var wrapper)) return false;
        ZrStateSaver.StoredWrapper = wrapper;
        return wrapper.NoteList is { Count: > 0 };
    }

    public void HideWheels()
    {
        FadeGroup(digitRollerGroup, 1, 0, 0.5f, EaseType.EaseInQuad);
        FadeGroup(playlistRollerGroup, 1, 0, 0.5f, EaseType.EaseInQuad);
    }

    public void ShowWheels()
    {
        var playlist = ZrStateSaver.StoredPlaylist;
        if (playlist is null) return;
        if (digitRoller is not null)
            Tweens.Value(digitRoller.GameObject, playlist.current + 1f, playlist.current + 2f, 0.75f).SetEase(EaseType.EaseInOutQuad).OnUpdate("SetNumberAndRefresh");
        if (playlistRoller is not null)
            Tweens.Value(playlistRoller.GameObject, 0f, 1f, 0.75f).SetEase(EaseType.EaseInOutQuad).OnUpdate("SetNumberAndRefresh");
    }

    private static void FadeGroup(CanvasGroup? group, float from, float to, float duration, EaseType ease)
    {
        if (group is null) return;
        Tweens.Value(group.GameObject, from, to, duration).SetEase(ease).OnUpdate("HandleCanvasGroupAlphaUpdate");
    }

    private void DestroyCollector()
    {
        var found = collector.Alive() ? collector : FindFirst<PlaylistScoreCollector>(includeInactive: true);
        if (found.Alive()) DestroyImmediate(found!.GameObject);
        collector = null;
    }

    public override IEnumerator InitializationSequence()
    {
        if (ZrStateSaver.StoredPlaylist is null)
        {
            Log.Warning("The playlist scene started without a playlist; it returns at once.");
            exiting = true;
            Stack?.ReturnToPreviousFunctionScene();
            DestroyCollector();
            yield break;
        }
        if (digitRollerGroup is not null) digitRollerGroup.Alpha = 0;
        if (playlistRollerGroup is not null) playlistRollerGroup.Alpha = 0;
        if (digitRoller is not null)
        {
            digitRoller.lowerBound = 1;
            digitRoller.upperBound = ZrStateSaver.StoredPlaylist.Length;
        }
        collector = FindFirst<PlaylistScoreCollector>(includeInactive: true);
        if (!collector.Alive())
            collector = new GameObject(CollectorObjectName).AddComponent<PlaylistScoreCollector>();
        yield return null;
    }

    public override IEnumerator ResetSequence()
    {
        aborted = ZrStateSaver.GameplayAborted;
        if (aborted)
        {
            ExitPlaylist();
            yield break;
        }
        while (true)
        {
            var playlist = ZrStateSaver.StoredPlaylist;
            if (playlist is null || exiting) yield break;
            digitRoller?.SetNumberAndRefresh(playlist.current + 1);
            backgroundFilter?.FadeInBGFilter();
            yield return Wait.Seconds(0.25);
            if (exiting) yield break;

            FadeGroup(digitRollerGroup, 0, 1, 0.5f, EaseType.EaseInQuad);
            FadeGroup(playlistRollerGroup, 0, 1, 0.5f, EaseType.EaseInQuad);
            yield return Wait.Seconds(0.75);
            if (exiting) yield break;

            digitRoller?.ToggleBoundaryDigitVisibility();
            playlistRoller?.ToggleBoundaryItemVisibility();
            yield return Wait.Seconds(0.75);
            if (exiting) yield break;

            ShowWheels();
            yield return Wait.Seconds(1);
            if (exiting) yield break;

            digitRoller?.ToggleBoundaryDigitVisibility();
            playlistRoller?.ToggleBoundaryItemVisibility();
            yield return Wait.Seconds(1.75);
            if (exiting) yield break;

            playlist.MoveNext();
            var id = playlist.GetCurrentTuneId();
            var catalog = ZrFileSystemManager.Instance;
            var tune = id is not null && catalog.Alive() ? catalog!.GetTuneInfo(id) : null;
            if (id is not null && tune is null) Log.Error($"Playlist chart \"{id}\" is not in the catalog; the playlist ends here.");
            ZrStateSaver.StoredTuneInfo = tune!;
            if (tune is null)
            {
                HideWheels();
                yield return Wait.Seconds(0.5);
                ShowScoreboard();
                yield break;
            }
            if (LoadNoteWrapperIntoStateSaverWithId(tune.ID))
            {
                ZrStateSaver.StoredInGameParameter = ZrInGameParameter.playlistGameplayParameter;
                ZrChartLaunch.EnsureMusicKnown(tune);
                var stack = Stack;
                if (stack.Alive())
                {
                    var scenery = string.IsNullOrEmpty(tune.VisualSourceID) ? stack!.CurrentScenerySceneName : tune.VisualSourceID;
                    stack!.TransitToSceneryScene(scenery, FS.Game, true);
                }
                yield break;
            }
            // A broken chart is passed over: the wheels roll on to the next one.
            Log.Error($"Playlist chart \"{tune.ID}\" could not be loaded or has no notes; it is skipped.");
            playlistRoller?.FillCards();
            playlistRoller?.SetNumberAndRefresh(0);
        }
    }

    private void ShowScoreboard()
    {
        var scores = collector.Alive() ? collector!.scores : new List<Pair<ZrTuneInfo, ZrScoringSystem>>();
        if (scoreboard is not null)
        {
            scoreboard.UpdateList(scores);
            scoreboard.Show();
        }
        DestroyCollector();
    }

    public override IEnumerator ExitSequence()
    {
        if (aborted) yield break;
        if (scoreboard is not null && scoreboard.isShown)
        {
            scoreboard.Hide();
            yield return Wait.Seconds(0.75);
        }
        else
        {
            HideWheels();
            yield return Wait.Seconds(0.5);
        }
        backgroundFilter?.FadeOutBGFilter();
        yield return Wait.Seconds(1);
    }
}

/// <summary>
/// Records every finished play of a running playlist: kept across scene loads from the playlist's first start
/// until the scoreboard is built or the playlist is left.
/// </summary>
public class PlaylistScoreCollector : Behaviour
{
    public readonly List<Pair<ZrTuneInfo, ZrScoringSystem>> scores = new();
    private ZrTheaterNavigationController? listeningTo;
    private bool listening;

    protected override void OnStart()
    {
        KeepAcrossLoads(GameObject);
        ZrEternalGameStateController.WhenFunctionSceneComesAlive.AddListener(RegisterScoreListener);
        listening = true;
    }

    protected override void OnDestroy()
    {
        if (listening) ZrEternalGameStateController.WhenFunctionSceneComesAlive.RemoveListener(RegisterScoreListener);
        listening = false;
        if (listeningTo.Alive()) listeningTo!.WhenScoreFinalizes.RemoveListener(RecordScore);
    }

    public void RegisterScoreListener(FS sceneType)
    {
        if (sceneType != FS.Game) return;
        var theater = FindFirst<ZrTheaterNavigationController>();
        if (!theater.Alive()) return;
        if (listeningTo.Alive()) listeningTo!.WhenScoreFinalizes.RemoveListener(RecordScore);
        listeningTo = theater;
        theater!.WhenScoreFinalizes.AddListener(RecordScore);
    }

    public void RecordScore(ZrScoreData score)
    {
        var scoring = ZrScoringSystem.Instance;
        if (scoring is null) return;
        scores.Add(new Pair<ZrTuneInfo, ZrScoringSystem>(ZrStateSaver.StoredTuneInfo, scoring));
    }
}

/// <summary>The scoreboard's texts: every percentage and count is written in the invariant culture.</summary>
public static class ZrPlaylistScoreFormat
{
    public const string JudgementLineFormat =
        "<b>PERFECT</b> {0} / <#00FFFF><b>FAST</b></color> {1} / <#F06060><b>SLOW</b></color> {2} / <b><#808080>MISS</color></b> {3}";

    public static string JudgementLine(int perfect, int fast, int slow, int miss) =>
        string.Format(CultureInfo.InvariantCulture, JudgementLineFormat, perfect, fast, slow, miss);

    public static string JudgementLine(ZrScoringSystem s) => JudgementLine(s.perfectCount, s.fastCount, s.slowCount, s.missCount);

    /// <summary>
    /// The summed percentage of all plays: 0.00% with none. Over 999 % it keeps the invariant group separator
    /// ("1,200.00%"), like every other percentage of the game.
    /// </summary>
    public static string TotalScore(IEnumerable<ZrScoringSystem> plays)
    {
        double sum = 0;
        foreach (var p in plays) sum += p.scorePercentage;
        return ZrScoringSystem.ParseScoreIntoPercentage((float)sum);
    }

    public static string TotalJudgementLine(IEnumerable<ZrScoringSystem> plays)
    {
        int perfect = 0, fast = 0, slow = 0, miss = 0;
        foreach (var p in plays)
        {
            perfect += p.perfectCount;
            fast += p.fastCount;
            slow += p.slowCount;
            miss += p.missCount;
        }
        return JudgementLine(perfect, fast, slow, miss);
    }
}
