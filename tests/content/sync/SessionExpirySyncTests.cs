using Backend.Server;
using Tests.BackendService;
using Zr;
using Zr.Networking;
using Zr.Threading;

namespace Tests.Content.Sync;

/// <summary>A long run: the sign-in outlives its session on the stand-in, and the syncs after that still land.</summary>
public sealed class SessionExpirySyncTests : IDisposable
{
    private readonly ContentFixture f = new();
    private DateTime now = new(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    private readonly BackendTestServer server;
    private readonly Func<int, Task> realDelay = ZrSyncPacing.Delay;

    public SessionExpirySyncTests()
    {
        _ = f.Host;
        ZrSyncPacing.Delay = _ => Task.CompletedTask;
        server = new BackendTestServer(new BackendServerOptions { Clock = () => now, SessionLifetime = TimeSpan.FromHours(24) });
        ZrPlayFabUtility.UseClient(server.NewClient());
    }

    public void Dispose()
    {
        ZrSyncPacing.Delay = realDelay;
        ZrPlayFabUtility.UseClient(null);
        server.Dispose();
        f.Dispose();
    }

    [Fact]
    public void The_sync_after_the_session_expired_signs_in_again_and_lands()
    {
        Assert.Equal(BackendErrorCode.Success, SyncTests.Run(ZrPlayFabUtility.LoginWithDeviceID(true, "device-long-run")));
        var player = ZrPlayFabUtility.UserID;
        ZrPlayerDataManager.SetLocalHighScoreData("CH_A", new ZrScoreData { accuracy = 0.9f, maxCombo = 12 });
        Assert.Equal(ZrLongTermTask.State.Completed, SyncTests.RunScoreTask("CH_A").CurrentState);
        Assert.False(ZrPlayerDataManager.HasLocalHighScoreData("CH_A"));

        // A day later, in the same run, the next play's sync.
        now += TimeSpan.FromHours(25);
        ZrPlayerDataManager.SetLocalHighScoreData("CH_A", new ZrScoreData { accuracy = 0.97f, maxCombo = 30 });
        var logins = server.Server.CallCount("LoginWithAndroidDeviceID");
        var task = SyncTests.RunScoreTask("CH_A");

        Assert.Equal(ZrLongTermTask.State.Completed, task.CurrentState);
        Assert.False(ZrPlayerDataManager.HasLocalHighScoreData("CH_A"));
        Assert.Equal(0.97f, ZrPlayerDataManager.GetHighScoreData("CH_A").accuracy);
        Assert.Equal(logins + 1, server.Server.CallCount("LoginWithAndroidDeviceID"));
        Assert.Equal(player, ZrPlayFabUtility.UserID);

        // The counter and flag syncs of the same run go through on the renewed session.
        ZrPlayerDataManager.ClearCountAchievement.Increase(2);
        ContentFixture.Pump(ZrPlayerDataManager.ClearCountAchievement.Sync());
        Assert.Equal((0, 2), (ZrPlayerDataManager.ClearCountAchievement.LocalValue, ZrPlayerDataManager.ClearCountAchievement.RemoteValue));
        Assert.Equal(logins + 1, server.Server.CallCount("LoginWithAndroidDeviceID"));
    }
}
