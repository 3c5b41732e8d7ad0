using Engine;
using Zr.Networking;
using Zr.Threading;

namespace Zr;

/// <summary>
/// Brings one chart's best result in line with the backend: uploads the local copy, or without one reads the
/// backend's copy, stores the answer as the confirmed copy and deletes the local copy, then pauses 1375 ms.
/// The body runs on a pool thread; every preference access goes to the main thread.
/// </summary>
public class SyncSingleScoreLongTermTask : ZrPoolLongTermTask
{
    public class Progress
    {
        public enum Stage
        {
            NotYetStarted = 0,
            ReadLocalScore = 1,
            SubmitLocalScore = 2,
            FetchRemoteScore = 3,
            UpdateLocalScore = 4,
            ExecutionFailed = 5,
            ExecutionNotNeeded = 6,
            ExecutionSucceeded = 7,
        }

        public string ID = "";
        public Stage CurrentStage = Stage.NotYetStarted;
    }

    private Progress currentProgress = new();
    public readonly string idToUpload;

    public SyncSingleScoreLongTermTask(string idToUpload)
    {
        this.idToUpload = idToUpload ?? throw new ArgumentNullException(nameof(idToUpload));
    }

    public Progress CurrentProgress => Volatile.Read(ref currentProgress);
    public override string Identifier => idToUpload;

    protected override Task Work() => Upload(idToUpload);

    private void Report(Progress.Stage stage) => Volatile.Write(ref currentProgress, new Progress { ID = idToUpload, CurrentStage = stage });

    private async Task Upload(string chartId)
    {
        try
        {
            Report(Progress.Stage.ReadLocalScore);
            var (localText, local) = await ZrMainThreadDispatcher.Execute(() => (
                ZrPlayerDataManager.HasLocalHighScoreData(chartId) ? PlayerPrefs.GetString(ZrPlayerDataManager.PlayerScorePrefix + chartId) : null,
                ZrPlayerDataManager.GetLocalHighScoreData(chartId))).ConfigureAwait(false);

            ZrScoreData? answer;
            if (local.hasPlayed)
            {
                Report(Progress.Stage.SubmitLocalScore);
                answer = await ZrPlayFabUtility.SubmitScoreV2(chartId, local).ConfigureAwait(false);
            }
            else
            {
                Report(Progress.Stage.FetchRemoteScore);
                var key = ZrPlayFabUtility.HiScorePrefix + chartId;
                var (data, code) = await ZrPlayFabUtility.GetPlayerReadOnlyData(new[] { key }).ConfigureAwait(false);
                if (code != BackendErrorCode.Success)
                    throw new InvalidOperationException(string.Format("{0} --> {1}", nameof(Progress.Stage.FetchRemoteScore), code));
                answer = data != null && data.TryGetValue(key, out var text) && ZrScoreData.TryReadRecord(text, $"the backend's best of {chartId}", out var remote)
                    ? remote : null;
            }

            if (answer is { } confirmed)
            {
                Report(Progress.Stage.UpdateLocalScore);
                // Store and delete in one main-thread step, and delete only the copy that was read: a best made
                // while the call was in flight stays for the next sync.
                await ZrMainThreadDispatcher.Execute(() =>
                {
                    ZrPlayerDataManager.SetRemoteHighScoreData(chartId, confirmed);
                    var now = ZrPlayerDataManager.HasLocalHighScoreData(chartId) ? PlayerPrefs.GetString(ZrPlayerDataManager.PlayerScorePrefix + chartId) : null;
                    if (now == localText) ZrPlayerDataManager.RemoveLocalHighScoreData(chartId);
                }).ConfigureAwait(false);
            }

            await ZrSyncPacing.Delay(ZrPlayFabUtility.GetDataCooldownTime).ConfigureAwait(false);
            Report(Progress.Stage.ExecutionSucceeded);
        }
        catch (Exception)
        {
            Report(Progress.Stage.ExecutionFailed);
            throw;
        }
    }
}
