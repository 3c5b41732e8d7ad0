using System.Net;
using System.Text;
using Backend.Client;
using Backend.Server;
using Newtonsoft.Json.Linq;

namespace Tests.BackendService;

public sealed class ProfileAndSessionTests : IDisposable
{
    private DateTime now = new(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    private readonly BackendTestServer backend;

    public ProfileAndSessionTests() => backend = new BackendTestServer(new BackendServerOptions { Clock = () => now, SessionLifetime = TimeSpan.FromHours(1) });

    public void Dispose() => backend.Dispose();

    private static readonly PlayerProfileViewConstraints nameAndAvatar = new() { ShowDisplayName = true, ShowAvatarUrl = true };

    [Fact]
    public async Task ProfileShowsTheNameAndIconThatWereSet()
    {
        var client = await backend.SignedInClientAsync();
        var renamed = await client.UpdateUserTitleDisplayNameAsync(new UpdateUserTitleDisplayNameRequest { DisplayName = "Stargazer" });
        Assert.Equal("Stargazer", renamed.Value!.DisplayName);
        Assert.True((await client.UpdateAvatarUrlAsync(new UpdateAvatarUrlRequest { ImageUrl = "IC_FLORA" })).IsSuccess);

        var (result, error) = await client.GetPlayerProfileAsync(new GetPlayerProfileRequest { PlayFabId = client.PlayFabId, ProfileConstraints = nameAndAvatar });
        Assert.Null(error);
        Assert.Equal(client.PlayFabId, result!.PlayerProfile!.PlayerId);
        Assert.Equal("Stargazer", result.PlayerProfile.DisplayName);
        Assert.Equal("IC_FLORA", result.PlayerProfile.AvatarUrl);

        // Fields not asked for stay out.
        var nameOnly = await client.GetPlayerProfileAsync(new GetPlayerProfileRequest { PlayFabId = client.PlayFabId, ProfileConstraints = new() { ShowDisplayName = true } });
        Assert.Null(nameOnly.Value!.PlayerProfile!.AvatarUrl);
    }

    [Fact]
    public async Task ProfileOfAnUnknownPlayerIsNotFound()
    {
        var client = await backend.SignedInClientAsync();
        var result = await client.GetPlayerProfileAsync(new GetPlayerProfileRequest { PlayFabId = "0000000000000000", ProfileConstraints = nameAndAvatar });
        Assert.Equal(ServiceErrorCodes.AccountNotFound, result.ErrorCode);
    }

    [Theory]
    [InlineData("ab", ServiceErrorCodes.InvalidParams)]
    [InlineData("abc", ServiceErrorCodes.Success)]
    [InlineData("a name of 25 characters..", ServiceErrorCodes.Success)]
    [InlineData("a name of 26 characters...", ServiceErrorCodes.InvalidParams)]
    [InlineData("   ", ServiceErrorCodes.InvalidParams)]
    [InlineData("line\nbreak", ServiceErrorCodes.InvalidParams)]
    public async Task DisplayNameMustBeThreeToTwentyFiveCharacters(string name, int expected)
    {
        var client = await backend.SignedInClientAsync();
        Assert.Equal(expected, (await client.UpdateUserTitleDisplayNameAsync(new UpdateUserTitleDisplayNameRequest { DisplayName = name })).ErrorCode);
    }

    [Theory]
    [InlineData("ja", "Updated")]
    [InlineData("zh-Hans", "Updated")]
    public async Task ProfileLanguageIsSetThroughTheEntityToken(string language, string operation)
    {
        var client = await backend.SignedInClientAsync();
        var (result, error) = await client.SetProfileLanguageAsync(new SetProfileLanguageRequest { Language = language });
        Assert.Null(error);
        Assert.Equal(operation, result!.OperationResult);
        Assert.Equal("None", (await client.SetProfileLanguageAsync(new SetProfileLanguageRequest { Language = language })).Value!.OperationResult);
    }

    [Fact]
    public async Task ProfileLanguageRefusesBadCodesAndOtherPlayersEntities()
    {
        var client = await backend.SignedInClientAsync();
        var other = await backend.SignedInClientAsync();
        Assert.Equal(ServiceErrorCodes.InvalidParams, (await client.SetProfileLanguageAsync(new SetProfileLanguageRequest { Language = "english please" })).ErrorCode);
        var foreign = await client.SetProfileLanguageAsync(new SetProfileLanguageRequest { Language = "en", Entity = other.Session!.Entity });
        Assert.Equal(ServiceErrorCodes.InvalidParams, foreign.ErrorCode);
    }

    [Fact]
    public async Task CallsBeforeSignInFailWithoutReachingTheServer()
    {
        backend.Server.Stop();
        var client = backend.NewClient();
        Assert.Equal(ServiceErrorCodes.NotAuthenticated, (await client.GetTitleNewsAsync(new GetTitleNewsRequest { Count = 20 })).ErrorCode);
        Assert.Equal(ServiceErrorCodes.NotAuthenticated, (await client.SetProfileLanguageAsync(new SetProfileLanguageRequest { Language = "en" })).ErrorCode);
    }

    public static TheoryData<string, string?, string?> TicketCases => new()
    {
        // call, X-Authorization, X-EntityToken
        { "Client/GetTitleNews", null, null },
        { "Client/GetTitleNews", "", null },
        { "Client/GetTitleNews", "0123456789ABCDEF-forged", null },
        { "Client/ExecuteCloudScript", "0123456789ABCDEF-forged", null },
        { "Profile/SetProfileLanguage", null, "forged-token" },
        { "Profile/SetProfileLanguage", "ticket-instead", null },
    };

    [Theory]
    [MemberData(nameof(TicketCases))]
    public async Task EveryCallChecksItsTicket(string call, string? ticket, string? entityToken)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(backend.Server.BaseAddress, call))
        {
            Content = new StringContent("""{"Count":5,"FunctionName":"checkUserRecoveryEmail","Language":"en"}""", Encoding.UTF8, "application/json"),
        };
        if (ticket != null) request.Headers.TryAddWithoutValidation("X-Authorization", ticket);
        if (entityToken != null) request.Headers.TryAddWithoutValidation("X-EntityToken", entityToken);
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        var body = JObject.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(ServiceErrorCodes.NotAuthenticated, (int)body["errorCode"]!);
        Assert.Equal("NotAuthenticated", (string)body["error"]!);
    }

    [Fact]
    public async Task TicketsExpireAndANewSignInGivesFreshOnes()
    {
        // Without the client's own renewal, to see the server's refusal.
        var client = await backend.SignedInClientAsync("device-expiring", renewSessions: false);
        Assert.True((await client.GetTitleNewsAsync(new GetTitleNewsRequest())).IsSuccess);

        now += TimeSpan.FromHours(1);
        Assert.Equal(ServiceErrorCodes.NotAuthenticated, (await client.GetTitleNewsAsync(new GetTitleNewsRequest())).ErrorCode);
        Assert.Equal(ServiceErrorCodes.NotAuthenticated, (await client.SetProfileLanguageAsync(new SetProfileLanguageRequest { Language = "en" })).ErrorCode);

        Assert.True((await client.LoginWithAndroidDeviceIDAsync(new LoginWithAndroidDeviceIDRequest { AndroidDeviceId = "device-expiring" })).IsSuccess);
        Assert.True((await client.GetTitleNewsAsync(new GetTitleNewsRequest())).IsSuccess);
    }

    [Fact]
    public async Task SignInForAnotherTitleIsRefused()
    {
        using var client = new BackendClient(new BackendClientOptions { TitleId = "OTHERTITLE", BaseAddress = backend.Server.BaseAddress });
        var result = await client.LoginWithAndroidDeviceIDAsync(new LoginWithAndroidDeviceIDRequest { AndroidDeviceId = "d", CreateAccount = true });
        Assert.Equal(ServiceErrorCodes.InvalidTitleId, result.ErrorCode);
    }
}
