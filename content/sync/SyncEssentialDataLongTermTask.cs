using Engine;
using Zr.Networking;
using Zr.Threading;

namespace Zr;

/// <summary>
/// Runs once after the first sign-in of a run: the clear counter, the best results of the essential charts and
/// both one-way flags, each step paced at least 1375 ms apart. The body runs on a pool thread.
/// </summary>
public class SyncEssentialDataLongTermTask : ZrPoolLongTermTask
{
    public static readonly IReadOnlyList<string> EssentialChartIds = new[]
    {
        "CH_RUVUDOVARIRODA_BASIC", "CH_RUVUDOVARIRODA_ADVANCED", "CH_RUVUDOVARIRODA_HARD", "CH_EVERYTHING_HARD",
        "CH_RUVUDOVARIRODADUVMX_CREDITS", "CH_RUVUDOVARIRODADUVMX_BASIC", "CH_COLOSSEUM_BASIC", "CH_COLOSSEUM_ADVANCED",
        "CH_COLOSSEUM_HARD",
    };

    public override string Identifier => "";

    private static Task Pause() => ZrSyncPacing.Delay(ZrPlayFabUtility.GetDataCooldownTime);

    protected override async Task Work()
    {
        Log.Info("Start");
        await System.Threading.Tasks.Task.WhenAll(ZrPlayerDataManager.ClearCountAchievement.Sync(), Pause()).ConfigureAwait(false);

        ZrLongTermTaskManager.Schedule(EssentialChartIds.Select(id => (ZrLongTermTask)new SyncSingleScoreLongTermTask(id)).ToList(), true);
        var chartTasks = EssentialChartIds
            .Select(id => ZrLongTermTaskManager.GetTask<SyncSingleScoreLongTermTask>(id))
            .Where(t => t != null)
            .Select(t => (Task)t!.Task)
            .ToList();
        await System.Threading.Tasks.Task.WhenAll(chartTasks).ConfigureAwait(false);

        await System.Threading.Tasks.Task.WhenAll(ZrPlayerDataManager.HasWatchedCredits.Sync(), Pause()).ConfigureAwait(false);
        await System.Threading.Tasks.Task.WhenAll(ZrPlayerDataManager.HasFinishedTutorial.Sync(), Pause()).ConfigureAwait(false);
    }
}
