using Backend.Client;
using Newtonsoft.Json.Linq;

namespace Tests.BackendService;

public sealed class DataAndNewsTests : IDisposable
{
    private readonly BackendTestServer backend = new();

    private const int WelcomeCount = 3, StandInCount = 6;

    public void Dispose() => backend.Dispose();

    [Fact]
    public async Task ReadOnlyDataHoldsOnlyTheKeysThatExist()
    {
        var client = await backend.SignedInClientAsync();
        await client.ExecuteCloudScriptAsync("registerScoreV2", new { chartId = "CH_TEST", scoreDataString = """{"accuracy":0.9}""" });

        var (result, error) = await client.GetUserReadOnlyDataAsync(new GetUserDataRequest { Keys = new() { "HISCORE_CH_TEST", "HISCORE_CH_NEVERPLAYED" } });
        Assert.Null(error);
        Assert.Equal(new[] { "HISCORE_CH_TEST" }, result!.Data!.Keys);
        Assert.Equal("""{"accuracy":0.9}""", result.Data["HISCORE_CH_TEST"].Value);

        var none = await client.GetUserReadOnlyDataAsync(new GetUserDataRequest { Keys = new() { "HISCORE_CH_NEVERPLAYED" } });
        Assert.True(none.IsSuccess);
        Assert.Empty(none.Value!.Data!);
    }

    [Fact]
    public async Task ReadOnlyDataIsPrivateToEachPlayer()
    {
        var first = await backend.SignedInClientAsync();
        var second = await backend.SignedInClientAsync();
        await first.ExecuteCloudScriptAsync("registerScoreV2", new { chartId = "CH_TEST", scoreDataString = """{"accuracy":0.9}""" });

        Assert.Empty((await second.GetUserReadOnlyDataAsync(new GetUserDataRequest { Keys = new() { "HISCORE_CH_TEST" } })).Value!.Data!);
        var foreign = await second.GetUserReadOnlyDataAsync(new GetUserDataRequest { PlayFabId = first.PlayFabId, Keys = new() { "HISCORE_CH_TEST" } });
        Assert.Equal(ServiceErrorCodes.InvalidParams, foreign.ErrorCode);
    }

    [Fact]
    public async Task TooManyKeysAreRefused()
    {
        var client = await backend.SignedInClientAsync();
        var keys = Enumerable.Range(0, 101).Select(i => "K" + i).ToList();
        Assert.Equal(ServiceErrorCodes.InvalidParams, (await client.GetUserReadOnlyDataAsync(new GetUserDataRequest { Keys = keys })).ErrorCode);
    }

    [Fact]
    public async Task NewDatabaseComesWithNewsWhoseBodiesAreNewsRecords()
    {
        var client = await backend.SignedInClientAsync();
        var (result, error) = await client.GetTitleNewsAsync(new GetTitleNewsRequest { Count = 20 });
        Assert.Null(error);
        var news = result!.News!;
        Assert.Equal(WelcomeCount + StandInCount, news.Count);
        Assert.True(news.Zip(news.Skip(1)).All(pair => pair.First.Timestamp >= pair.Second.Timestamp), "newest first");
        foreach (var item in news)
        {
            Assert.False(string.IsNullOrEmpty(item.Title));
            var body = JObject.Parse(item.Body!);
            Assert.False(string.IsNullOrEmpty((string?)body["ContentText"]));
        }

        Assert.Single((await client.GetTitleNewsAsync(new GetTitleNewsRequest { Count = 1 })).Value!.News!);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(101)]
    [InlineData(-5)]
    public async Task NewsCountIsBounded(int count)
    {
        var client = await backend.SignedInClientAsync();
        Assert.Equal(ServiceErrorCodes.InvalidParams, (await client.GetTitleNewsAsync(new GetTitleNewsRequest { Count = count })).ErrorCode);
    }

    [Fact]
    public async Task WelcomeNewsIsSeededOnlyIntoANewDatabaseAndReopeningAddsNoCopies()
    {
        backend.Server.Dispose();
        using var reopened = Backend.Server.BackendServer.Start(backend.DbPath);
        using var client = new BackendClient(new BackendClientOptions { TitleId = reopened.TitleId, BaseAddress = reopened.BaseAddress });
        await client.LoginWithAndroidDeviceIDAsync(new LoginWithAndroidDeviceIDRequest { AndroidDeviceId = "d", CreateAccount = true });
        Assert.Equal(WelcomeCount + StandInCount, (await client.GetTitleNewsAsync(new GetTitleNewsRequest { Count = 20 })).Value!.News!.Count);
    }

    [Fact]
    public async Task ADatabaseThatAlreadyExistsGetsTheStandInNewsWithPicturesAndPreviews()
    {
        using var bare = new BackendTestServer(new Backend.Server.BackendServerOptions { SeedNews = false });
        bare.Server.Dispose();
        using var reopened = Backend.Server.BackendServer.Start(bare.DbPath);
        using var client = new BackendClient(new BackendClientOptions { TitleId = reopened.TitleId, BaseAddress = reopened.BaseAddress });
        await client.LoginWithAndroidDeviceIDAsync(new LoginWithAndroidDeviceIDRequest { AndroidDeviceId = "d", CreateAccount = true });
        var news = (await client.GetTitleNewsAsync(new GetTitleNewsRequest { Count = 20 })).Value!.News!;
        Assert.Equal(StandInCount, news.Count);
        var bodies = news.Select(n => JObject.Parse(n.Body!)).ToList();
        Assert.Contains(bodies, b => (string?)b["ContentImageKind"] == "Banner" && b["ContentImageID"] is not null);
        Assert.Contains(bodies, b => (string?)b["ContentImageKind"] == "Square" && b["ContentImageID"] is not null);
        Assert.Contains(bodies, b => b["Actions"] is JArray a && a.Any(x => ((string?)x)!.StartsWith("PlayPreview:", StringComparison.Ordinal)));
        Assert.True(news.Select(n => (n.Timestamp.Year, n.Timestamp.Month)).Distinct().Count() >= 3, "several months");
    }
}
