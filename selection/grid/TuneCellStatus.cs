using Zr.Gameplay;
using Zr.Threading;

namespace Zr.Selection;

/// <summary>
/// What a tune cell shows about the player's progress on its chart: the score text (percentage and upload
/// state sprites), the clear label inputs and whether the chart is open. The text is rebuilt only when one of
/// its inputs changed, so the 500 ms poll of every visible cell allocates nothing while nothing changes.
/// </summary>
public sealed class TuneCellStatus
{
    public const string LocalBestSprite = "<sprite=9>";
    public const string UploadingSprite = "<sprite=10>";
    public const string UploadQueuedSprite = "<sprite=11>";

    public enum UploadState { None, Executing, Pending }

    private (bool played, float accuracy, bool local, UploadState upload)? key;

    public string ScoreText { get; private set; } = "";
    public ZrScoreData Best { get; private set; }
    public bool IsOpen { get; private set; }

    /// <summary>The upload state of a chart's single-score sync: its own task executing, else one pending, else none.</summary>
    public static UploadState GetUploadState(string id) =>
        GetUploadState(id, ZrLongTermTaskManager.GetExecutingTask<SyncSingleScoreLongTermTask>(), ZrLongTermTaskManager.GetPendingTask<SyncSingleScoreLongTermTask>);

    internal static UploadState GetUploadState(string id, ZrLongTermTask? executing, Func<string, ZrLongTermTask?> pending)
    {
        if (executing is not null && executing.Identifier is not null && executing.Identifier == id) return UploadState.Executing;
        return pending(id) is not null ? UploadState.Pending : UploadState.None;
    }

    /// <summary>"98.76% " for a played chart, then the local-best sprite, then the upload sprite.</summary>
    public static string BuildScoreText(ZrScoreData best, bool hasLocal, UploadState upload)
    {
        var text = best.clearType != ZrScoreData.ClearType.NoPlay ? ZrScoringSystem.ParseScoreIntoPercentage(best.accuracy) + " " : "";
        if (hasLocal) text += LocalBestSprite;
        if (upload == UploadState.Executing) text += UploadingSprite;
        else if (upload == UploadState.Pending) text += UploadQueuedSprite;
        return text;
    }

    /// <summary>Reads the chart's best result, upload state and level test; true when the score text changed.</summary>
    public bool Refresh(ZrTuneInfo tune)
    {
        var best = ZrPlayerDataManager.GetHighScoreData(tune.ID);
        var hasLocal = ZrPlayerDataManager.HasLocalHighScoreData(tune.ID);
        IsOpen = ZrPlayerDataManager.EvaluateProgressionAvailibility(tune);
        RecordSilently(tune.ID, IsOpen);
        Best = best;
        var upload = GetUploadState(tune.ID);
        var newKey = (best.clearType != ZrScoreData.ClearType.NoPlay, best.accuracy, hasLocal, upload);
        if (key == newKey) return false;
        key = newKey;
        ScoreText = BuildScoreText(best, hasLocal, upload);
        return true;
    }

    /// <summary>Forgets the last inputs (a cell that now shows another chart).</summary>
    public void Invalidate() => key = null;

    /// <summary>
    /// The cell keeps the availability table current without raising the change event, but it never records a
    /// chart as newly open: that is left to the catalog's next rebuild, which announces it.
    /// </summary>
    internal static void RecordSilently(string id, bool open)
    {
        if (open && !(ZrPlayerDataManager.AvailibilityEvaluationTable.TryGetValue(id, out var last) && last)) return;
        ZrPlayerDataManager.RegisterEvalutationResult(id, open, false);
    }
}
