using Backend.Client;
using Newtonsoft.Json.Linq;

namespace Tests.BackendService;

public sealed class CloudFunctionTests : IDisposable
{
    private readonly BackendTestServer backend = new();

    public void Dispose() => backend.Dispose();

    private static string Score(double accuracy, int combo) =>
        $$"""{"dataGeneratedTime":"2025-03-01T12:00:00+09:00","accuracy":{{accuracy.ToString(System.Globalization.CultureInfo.InvariantCulture)}},"maxCombo":{{combo}},"encodededPerformance":""}""";

    private static async Task<JToken?> RunAsync(BackendClient client, string name, object? parameter)
    {
        var (result, error) = await client.ExecuteCloudScriptAsync(name, parameter, generatePlayStreamEvent: true);
        Assert.Null(error);
        return result!.FunctionResult is { Type: not JTokenType.Null } value ? value : null;
    }

    [Theory]
    // first accuracy, second accuracy, which one is kept
    [InlineData(0.8, 0.95, 2)]
    [InlineData(0.95, 0.8, 1)]
    [InlineData(0.9, 0.9, 1)]
    [InlineData(0.0, 0.5, 2)]
    public async Task RegisterScoreKeepsTheBetterAccuracy(double first, double second, int kept)
    {
        var client = await backend.SignedInClientAsync();
        var one = Score(first, 10);
        var two = Score(second, 20);
        Assert.Equal(one, (string?)(await RunAsync(client, "registerScoreV2", new { chartId = "CH_COLOSSEUM_HARD", scoreDataString = one }))!["scoreData"]);

        var answer = await RunAsync(client, "registerScoreV2", new { chartId = "CH_COLOSSEUM_HARD", scoreDataString = two });
        var expected = kept == 1 ? one : two;
        Assert.Equal(JTokenType.String, answer!["scoreData"]!.Type);
        Assert.Equal(expected, (string?)answer["scoreData"]);

        var stored = await client.GetUserReadOnlyDataAsync(new GetUserDataRequest { Keys = new() { "HISCORE_CH_COLOSSEUM_HARD" } });
        Assert.Equal(expected, stored.Value!.Data!["HISCORE_CH_COLOSSEUM_HARD"].Value);
    }

    public static TheoryData<object?> BadScoreParameters => new()
    {
        null,
        new JArray(1, 2),
        new { chartId = "CH_TEST" },
        new { chartId = "CH_TEST", scoreDataString = "not json" },
        new { chartId = "CH_TEST", scoreDataString = "[0.9]" },
        new { chartId = "CH_TEST", scoreDataString = """{"accuracy":1.5}""" },
        new { chartId = "CH_TEST", scoreDataString = """{"accuracy":"0.9"}""" },
        new { chartId = "CH_TEST", scoreDataString = new { accuracy = 0.9 } },
        new { chartId = "../CH_TEST", scoreDataString = """{"accuracy":0.9}""" },
        new { chartId = "CH_TEST'; DROP TABLE accounts; --", scoreDataString = """{"accuracy":0.9}""" },
        new { chartId = new string('C', 65), scoreDataString = """{"accuracy":0.9}""" },
        new { chartId = "CH_TEST", scoreDataString = "{\"accuracy\":0.9,\"pad\":\"" + new string('x', 9000) + "\"}" },
    };

    [Theory]
    [MemberData(nameof(BadScoreParameters))]
    public async Task RegisterScoreRefusesWhatIsNoScoreAndStoresNothing(object? parameter)
    {
        var client = await backend.SignedInClientAsync();
        var (result, error) = await client.ExecuteCloudScriptAsync("registerScoreV2", parameter);
        // As on the service, a function's own failure is a successful call without a result.
        Assert.Null(error);
        Assert.True(result!.FunctionResult is null or { Type: JTokenType.Null });
        Assert.Equal("JavascriptException", result.Error!.Error);
        Assert.Empty((await client.GetUserReadOnlyDataAsync(new GetUserDataRequest())).Value!.Data!);
    }

    [Fact]
    public async Task IncreaseStatisticsAddsToTheTotalAndZeroReadsIt()
    {
        var client = await backend.SignedInClientAsync();
        Assert.Equal(3, (int)(await RunAsync(client, "increaseStatistics", new { key = "ACHIEVEMENT_CLEARCOUNT", count = 3 }))!["count"]!);
        Assert.Equal(7, (int)(await RunAsync(client, "increaseStatistics", new { key = "ACHIEVEMENT_CLEARCOUNT", count = 4 }))!["count"]!);
        Assert.Equal(7, (int)(await RunAsync(client, "increaseStatistics", new { key = "ACHIEVEMENT_CLEARCOUNT", count = 0 }))!["count"]!);

        // Each player has a counter of their own.
        var other = await backend.SignedInClientAsync();
        Assert.Equal(1, (int)(await RunAsync(other, "increaseStatistics", new { key = "ACHIEVEMENT_CLEARCOUNT", count = 1 }))!["count"]!);
    }

    public static TheoryData<string, object> RefusedFunctionCalls => new()
    {
        { "increaseStatistics", new { key = "ACHIEVEMENT_UNKNOWN", count = 1 } },
        { "increaseStatistics", new { key = "ACHIEVEMENT_HASWATCHEDCREDITS", count = 1 } },
        { "increaseStatistics", new { key = "ACHIEVEMENT_CLEARCOUNT", count = -1 } },
        { "increaseStatistics", new { key = "ACHIEVEMENT_CLEARCOUNT", count = 1001 } },
        { "increaseStatistics", new { key = "ACHIEVEMENT_CLEARCOUNT", count = 1.5 } },
        { "increaseStatistics", new { key = "ACHIEVEMENT_CLEARCOUNT", count = "1" } },
        { "increaseStatistics", JObject.Parse("""{"key":"ACHIEVEMENT_CLEARCOUNT","count":123456789012345678901234567890}""") },
        { "setTrueFlag", new { key = "ACHIEVEMENT_CLEARCOUNT", flag = 1 } },
        { "setTrueFlag", new { key = "ACHIEVEMENT_HASWATCHEDCREDITS", flag = 2 } },
        { "setTrueFlag", new { key = "ACHIEVEMENT_HASWATCHEDCREDITS", flag = true } },
    };

    [Theory]
    [MemberData(nameof(RefusedFunctionCalls))]
    public async Task CountersAndFlagsAcceptOnlyTheGamesKeysAndBoundedValues(string function, object parameter)
    {
        var client = await backend.SignedInClientAsync();
        var (result, error) = await client.ExecuteCloudScriptAsync(function, parameter);
        Assert.Null(error);
        Assert.True(result!.FunctionResult is null or { Type: JTokenType.Null });
        Assert.NotNull(result.Error);
    }

    [Fact]
    public async Task AFlagOnceRaisedStaysRaised()
    {
        var client = await backend.SignedInClientAsync();
        Assert.Equal(0, (int)(await RunAsync(client, "setTrueFlag", new { key = "ACHIEVEMENT_HASWATCHEDCREDITS", flag = 0 }))!["flag"]!);
        Assert.Equal(1, (int)(await RunAsync(client, "setTrueFlag", new { key = "ACHIEVEMENT_HASWATCHEDCREDITS", flag = 1 }))!["flag"]!);
        // A new device sends its local 0 and gets the raised flag back.
        Assert.Equal(1, (int)(await RunAsync(client, "setTrueFlag", new { key = "ACHIEVEMENT_HASWATCHEDCREDITS", flag = 0 }))!["flag"]!);
        Assert.Equal(0, (int)(await RunAsync(client, "setTrueFlag", new { key = "ACHIEVEMENT_HASFINISHEDTUTORIAL", flag = 0 }))!["flag"]!);
    }

    [Fact]
    public async Task RecoveryEmailCheckFollowsTheAccount()
    {
        var client = await backend.SignedInClientAsync();
        Assert.Equal("NO", (string?)(await RunAsync(client, "checkUserRecoveryEmail", null))!["hasEmail"]);
        await client.AddUsernamePasswordAsync(new AddUsernamePasswordRequest { Username = client.PlayFabId, Email = "me@example.com", Password = "secret-pass" });
        Assert.Equal("YES", (string?)(await RunAsync(client, "checkUserRecoveryEmail", null))!["hasEmail"]);
    }

    [Fact]
    public async Task UnknownFunctionIsAnErrorInsideASuccessfulCall()
    {
        var client = await backend.SignedInClientAsync();
        var (result, error) = await client.ExecuteCloudScriptAsync("deleteEverything", new { });
        Assert.Null(error);
        Assert.Equal("CloudScriptNotFound", result!.Error!.Error);

        var nameless = await client.ExecuteCloudScriptAsync(new ExecuteCloudScriptRequest());
        Assert.Equal(ServiceErrorCodes.InvalidParams, nameless.ErrorCode);
    }
}
