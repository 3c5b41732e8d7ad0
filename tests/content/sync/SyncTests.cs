using Backend.Client;
using Backend.Server;
using Tests.BackendService;
using Zr;
using Zr.Networking;
using Zr.Threading;

namespace Tests.Content.Sync;

/// <summary>The sync tasks against the stand-in server on loopback; pauses are recorded, never waited.</summary>
public sealed class SyncTests : IDisposable
{
    private readonly ContentFixture f = new();
    private readonly BackendTestServer server = new();
    private readonly List<int> pauses = new();
    private readonly Func<int, Task> realDelay = ZrSyncPacing.Delay;

    public SyncTests()
    {
        _ = f.Host;
        ZrSyncPacing.Delay = ms => { lock (pauses) pauses.Add(ms); return Task.CompletedTask; };
        var client = server.NewClient();
        ZrPlayFabUtility.UseClient(client);
        Assert.Equal(BackendErrorCode.Success, Run(ZrPlayFabUtility.LoginWithDeviceID(true, Guid.NewGuid().ToString("N"))));
    }

    public void Dispose()
    {
        ZrSyncPacing.Delay = realDelay;
        ZrPlayFabUtility.UseClient(null);
        server.Dispose();
        f.Dispose();
    }

    internal static T Run<T>(Task<T> task)
    {
        ContentFixture.Pump(task);
        return task.Result;
    }

    internal static SyncSingleScoreLongTermTask RunScoreTask(string chart)
    {
        var task = new SyncSingleScoreLongTermTask(chart);
        ZrLongTermTaskManager.Schedule(task, false);
        ContentFixture.Pump(task.Task.ContinueWith(_ => { }));
        ContentFixture.Pump(Task.Run(() => SpinWait.SpinUntil(() => task.CurrentState.IsTerminalState(), 5000)));
        return task;
    }

    [Fact]
    public void Local_best_is_uploaded_confirmed_and_removed_then_paced()
    {
        ZrPlayerDataManager.SetLocalHighScoreData("CH_A", new ZrScoreData { accuracy = 0.95f, maxCombo = 10 });
        var task = RunScoreTask("CH_A");
        Assert.Equal(ZrLongTermTask.State.Completed, task.CurrentState);
        Assert.False(ZrPlayerDataManager.HasLocalHighScoreData("CH_A"));
        Assert.Equal(0.95f, ZrPlayerDataManager.GetHighScoreData("CH_A").accuracy);
        Assert.Equal(new[] { ZrPlayFabUtility.GetDataCooldownTime }, pauses);
        Assert.Equal(SyncSingleScoreLongTermTask.Progress.Stage.ExecutionSucceeded, task.CurrentProgress.CurrentStage);

        // A new device without a local copy reads the confirmed copy back from the read-only data.
        ZrPlayerDataManager.ResetState();
        global::Engine.PlayerPrefs.DeleteAll();
        ZrPlayerDataManager.SetLocalHighScoreData("CH_A", new ZrScoreData());
        RunScoreTask("CH_A");
        Assert.Equal(0.95f, ZrPlayerDataManager.GetHighScoreData("CH_A").accuracy);
        Assert.False(ZrPlayerDataManager.HasLocalHighScoreData("CH_A"));
    }

    [Fact]
    public void Nothing_anywhere_stores_nothing()
    {
        var task = RunScoreTask("CH_NONE");
        Assert.Equal(ZrLongTermTask.State.Completed, task.CurrentState);
        Assert.False(global::Engine.PlayerPrefs.HasKey(ZrPlayerDataManager.RemoteScorePrefix + "CH_NONE"));
    }

    [Fact]
    public void A_failed_upload_keeps_the_local_copy_and_a_failed_fetch_faults()
    {
        server.Server.Faults.FailCall("ExecuteCloudScript", 1110);
        ZrPlayerDataManager.SetLocalHighScoreData("CH_A", new ZrScoreData { accuracy = 0.7f });
        Assert.Equal(ZrLongTermTask.State.Completed, RunScoreTask("CH_A").CurrentState);
        Assert.True(ZrPlayerDataManager.HasLocalHighScoreData("CH_A"));

        server.Server.Stop();
        var failed = RunScoreTask("CH_B");
        Assert.Equal(ZrLongTermTask.State.AtFault, failed.CurrentState);
        Assert.Equal("FetchRemoteScore --> ConnectionError", failed.Exception!.Message);
        Assert.Equal(SyncSingleScoreLongTermTask.Progress.Stage.ExecutionFailed, failed.CurrentProgress.CurrentStage);
    }

    [Fact]
    public void A_best_made_while_its_upload_is_in_flight_survives()
    {
        ZrPlayerDataManager.SetLocalHighScoreData("CH_A", new ZrScoreData { accuracy = 0.7f });
        server.Server.Faults.ReplyDelay = TimeSpan.FromMilliseconds(300);
        var task = new SyncSingleScoreLongTermTask("CH_A");
        ZrLongTermTaskManager.Schedule(task, false);
        ContentFixture.Pump(Task.Run(() => SpinWait.SpinUntil(() => task.CurrentProgress.CurrentStage == SyncSingleScoreLongTermTask.Progress.Stage.SubmitLocalScore, 5000)));
        ZrPlayerDataManager.SaveHighScoreData("CH_A", new ZrScoreData { accuracy = 0.9f });
        ContentFixture.Pump(task.Task);

        Assert.True(ZrPlayerDataManager.HasLocalHighScoreData("CH_A"));
        Assert.Equal(0.9f, ZrPlayerDataManager.GetHighScoreData("CH_A").accuracy);
        Assert.Contains("0.7", global::Engine.PlayerPrefs.GetString(ZrPlayerDataManager.RemoteScorePrefix + "CH_A"));
    }

    [Fact]
    public void Counter_sync_keeps_clears_made_in_flight_and_never_sends_twice()
    {
        var counter = ZrPlayerDataManager.ClearCountAchievement;
        counter.Increase(3);
        server.Server.Faults.ReplyDelay = TimeSpan.FromMilliseconds(200);
        var first = counter.Sync();
        var second = counter.Sync();
        counter.Increase(2);
        ContentFixture.Pump(Task.WhenAll(first, second));
        Assert.Equal((0, 5, 5), (counter.LocalValue, counter.RemoteValue, counter.Value));

        server.Server.Faults.ReplyDelay = TimeSpan.Zero;
        server.Server.Stop();
        counter.Increase(3);
        ContentFixture.Pump(counter.Sync());
        Assert.Equal((3, 5), (counter.LocalValue, counter.RemoteValue));
    }

    [Fact]
    public void Flags_go_up_locally_and_come_back_from_the_backend()
    {
        var credits = ZrPlayerDataManager.HasWatchedCredits;
        credits.SetToTrue();
        Assert.True(credits.Flag);
        ContentFixture.Pump(credits.Sync());

        // New device: local 0, backend 1.
        ZrPlayerDataManager.ResetState();
        global::Engine.PlayerPrefs.DeleteAll();
        Assert.False(credits.Flag);
        ContentFixture.Pump(credits.Sync());
        Assert.True(credits.Flag);
        Assert.Equal(1, global::Engine.PlayerPrefs.GetInt("ACHIEVEMENT_HASWATCHEDCREDITS"));
    }

    [Fact]
    public void A_backend_answer_of_0_never_lowers_a_raised_flag()
    {
        var credits = new ZrPlayFabOneWayFlag("ACHIEVEMENT_HASWATCHEDCREDITS") { setTrueFlag = (_, _) => Task.FromResult<int?>(0) };
        credits.SetToTrue();
        ContentFixture.Pump(credits.Sync());
        Assert.True(credits.Flag);
        Assert.Equal(1, global::Engine.PlayerPrefs.GetInt("ACHIEVEMENT_HASWATCHEDCREDITS"));
    }

    [Fact]
    public void Essential_task_syncs_counter_charts_and_flags_in_paced_steps()
    {
        ZrPlayerDataManager.ClearCountAchievement.Increase(1);
        ZrPlayerDataManager.HasFinishedTutorial.SetToTrue();
        ZrPlayerDataManager.SetLocalHighScoreData("CH_COLOSSEUM_HARD", new ZrScoreData { accuracy = 0.8f });
        var task = new SyncEssentialDataLongTermTask();
        ZrLongTermTaskManager.Schedule(task, false);
        ContentFixture.Pump(task.Task);
        ContentFixture.Pump(Task.Run(() => SpinWait.SpinUntil(() => task.CurrentState.IsTerminalState(), 5000)));

        Assert.Equal(ZrLongTermTask.State.Completed, task.CurrentState);
        Assert.Equal(1, ZrPlayerDataManager.ClearCountAchievement.RemoteValue);
        Assert.False(ZrPlayerDataManager.HasLocalHighScoreData("CH_COLOSSEUM_HARD"));
        Assert.Equal(0.8f, ZrPlayerDataManager.GetHighScoreData("CH_COLOSSEUM_HARD").accuracy);
        Assert.Equal(3 + SyncEssentialDataLongTermTask.EssentialChartIds.Count, pauses.Count);
    }
}
