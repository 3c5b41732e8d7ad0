using Backend.Client;
using Backend.Server;

namespace Tests.BackendService;

/// <summary>Sessions that the stand-in stops accepting after their lifetime, renewed by the client on its own.</summary>
public sealed class SessionRenewalTests : IDisposable
{
    private DateTime now = new(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    private readonly BackendTestServer backend;

    public SessionRenewalTests() => backend = new BackendTestServer(new BackendServerOptions { Clock = () => now, SessionLifetime = TimeSpan.FromHours(1) });

    public void Dispose() => backend.Dispose();

    private int Logins => backend.Server.CallCount("LoginWithAndroidDeviceID") + backend.Server.CallCount("LoginWithEmailAddress");

    private void Expire() => now += TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1);

    private static Task<BackendResult<ExecuteCloudScriptResult>> Count(BackendClient client)
        => client.ExecuteCloudScriptAsync("increaseStatistics", new { key = "ACHIEVEMENT_CLEARCOUNT", count = 1 }, true);

    [Fact]
    public async Task AnExpiredDeviceSessionIsRenewedOnceAndTheCallRetried()
    {
        var client = await backend.SignedInClientAsync("device-r");
        var first = client.Session!;
        Assert.True((await Count(client)).IsSuccess);

        Expire();
        var (value, error) = await Count(client);
        Assert.Null(error);
        Assert.Equal(2, (int)value!.FunctionResult!["count"]!);
        Assert.Equal(2, Logins);
        Assert.Equal(first.PlayFabId, client.PlayFabId);
        Assert.NotEqual(first.SessionTicket, client.Session!.SessionTicket);

        // The fresh session serves the calls that follow, the entity-token call among them, without a new sign-in.
        Assert.True((await client.SetProfileLanguageAsync(new SetProfileLanguageRequest { Language = "ja" })).IsSuccess);
        Assert.True((await client.GetTitleNewsAsync(new GetTitleNewsRequest { Count = 20 })).IsSuccess);
        Assert.Equal(2, Logins);
    }

    [Fact]
    public async Task AnEntityTokenCallRenewsAndAnEmailAccountRenewsByItsAddress()
    {
        var client = backend.NewClient();
        var registered = await client.RegisterPlayFabUserAsync(new RegisterPlayFabUserRequest { Email = "r@example.com", Password = "secret-pass", RequireBothUsernameAndEmail = false });
        Assert.True(registered.IsSuccess, registered.Error?.ToString());

        Expire();
        Assert.True((await client.SetProfileLanguageAsync(new SetProfileLanguageRequest { Language = "ko" })).IsSuccess);
        Assert.Equal(1, backend.Server.CallCount("LoginWithEmailAddress"));
        Assert.Equal(registered.Value!.PlayFabId, client.PlayFabId);
    }

    [Fact]
    public async Task CallsRefusedTogetherShareOneRenewal()
    {
        var client = await backend.SignedInClientAsync("device-many");
        Expire();
        var results = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => client.GetTitleNewsAsync(new GetTitleNewsRequest { Count = 5 })));
        Assert.All(results, r => Assert.True(r.IsSuccess, r.Error?.ToString()));
        Assert.Equal(2, Logins);
    }

    [Fact]
    public async Task ARenewalThatReachesAnotherAccountIsRefusedAndNotTriedAgain()
    {
        var deviceClient = await backend.SignedInClientAsync("device-moved");
        var owner = deviceClient.PlayFabId;
        // Another account takes the device over.
        var other = backend.NewClient();
        await other.RegisterPlayFabUserAsync(new RegisterPlayFabUserRequest { Email = "o@example.com", Password = "secret-pass", RequireBothUsernameAndEmail = false });
        Assert.True((await other.LinkAndroidDeviceIDAsync(new LinkAndroidDeviceIDRequest { AndroidDeviceId = "device-moved", ForceLink = true })).IsSuccess);

        Expire();
        var logins = Logins;
        Assert.Equal(ServiceErrorCodes.NotAuthenticated, (await Count(deviceClient)).ErrorCode);
        Assert.Equal(owner, deviceClient.PlayFabId);
        Assert.Equal(logins + 1, Logins);

        // No stream of sign-ins: the route is dropped until the player signs in again.
        Assert.Equal(ServiceErrorCodes.NotAuthenticated, (await Count(deviceClient)).ErrorCode);
        Assert.Equal(logins + 1, Logins);
    }

    [Fact]
    public async Task ARenewalLostToTheConnectionIsTriedAgainByTheNextCall()
    {
        var client = await backend.SignedInClientAsync("device-flaky");
        Expire();
        backend.Server.Faults.MalformCall("LoginWithAndroidDeviceID");
        Assert.Equal(ServiceErrorCodes.ConnectionError, (await Count(client)).ErrorCode);

        backend.Server.Faults.Clear();
        Assert.True((await Count(client)).IsSuccess);
        Assert.Equal(3, Logins);
    }

    [Theory]
    // The account refuses the sign-in: later calls do not sign in again.
    [InlineData(ServiceErrorCodes.AccountNotFound, false)]
    [InlineData(ServiceErrorCodes.InvalidEmailOrPassword, false)]
    // A passing refusal of the service: the next call tries once more.
    [InlineData(ServiceErrorCodes.APIClientRequestRateLimitExceeded, true)]
    [InlineData(ServiceErrorCodes.InternalServerError, true)]
    public async Task OnlyARefusalOfTheCredentialsEndsTheRenewals(int refusal, bool triedAgain)
    {
        var client = await backend.SignedInClientAsync("device-refused");
        Expire();
        backend.Server.Faults.FailCall("LoginWithAndroidDeviceID", refusal);
        Assert.Equal(refusal, (await Count(client)).ErrorCode);
        backend.Server.Faults.Clear();

        var logins = Logins;
        var next = await Count(client);
        Assert.Equal(triedAgain, next.IsSuccess);
        Assert.Equal(logins + (triedAgain ? 1 : 0), Logins);
    }
}
