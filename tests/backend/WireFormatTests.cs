using Backend.Client;

namespace Tests.BackendService;

/// <summary>What the client puts on the wire and how it reads the service's recorded replies.</summary>
public sealed class WireFormatTests
{
    private static BackendClient ClientFor(CannedReplyServer canned)
        => new(new BackendClientOptions { TitleId = "AB12C", BaseAddress = canned.BaseAddress, Timeout = TimeSpan.FromSeconds(10) });

    private const string SignInReply = """{"code":200,"status":"OK","data":{"SessionTicket":"T-1","PlayFabId":"P1","EntityToken":{"EntityToken":"E-1","Entity":{"Id":"X1","Type":"title_player_account"}}}}""";

    [Fact]
    public async Task RequestsCarryTheBareJsonContentTypeAndTheirAuthHeader()
    {
        using var canned = new CannedReplyServer(200, SignInReply);
        using var client = ClientFor(canned);
        Assert.True((await client.LoginWithAndroidDeviceIDAsync(new LoginWithAndroidDeviceIDRequest { AndroidDeviceId = "d" })).IsSuccess);
        Assert.Equal("application/json", canned.LastHeader("Content-Type"));
        Assert.StartsWith("POST /Client/LoginWithAndroidDeviceID HTTP/1.1", canned.RequestHeads[^1]);
        Assert.Null(canned.LastHeader("X-Authorization"));

        await client.GetTitleNewsAsync(new GetTitleNewsRequest { Count = 20 });
        Assert.Equal("application/json", canned.LastHeader("Content-Type"));
        Assert.Equal("T-1", canned.LastHeader("X-Authorization"));

        await client.SetProfileLanguageAsync(new SetProfileLanguageRequest { Language = "en" });
        Assert.Equal("application/json", canned.LastHeader("Content-Type"));
        Assert.Equal("E-1", canned.LastHeader("X-EntityToken"));
    }

    [Theory]
    // The service's usual error envelope: its numeric code, whatever the name.
    [InlineData(400, """{"code":400,"status":"BadRequest","error":"InvalidParams","errorCode":1000,"errorMessage":"m"}""", 1000, "InvalidParams")]
    [InlineData(400, """{"code":400,"status":"BadRequest","errorCode":1001}""", 1001, "AccountNotFound")]
    // A name without a number is still the service's own error.
    [InlineData(400, """{"code":400,"status":"BadRequest","error":"InvalidEmailOrPassword","errorMessage":"m"}""", 1142, "InvalidEmailOrPassword")]
    [InlineData(429, """{"code":429,"status":"TooManyRequests","error":"APIClientRequestRateLimitExceeded"}""", 1199, "APIClientRequestRateLimitExceeded")]
    [InlineData(400, """{"code":400,"status":"BadRequest","error":"SomeFutureError"}""", ServiceErrorCodes.UnknownError, "SomeFutureError")]
    // A name that is one of the client's own results must not pass for them.
    [InlineData(400, """{"code":400,"status":"BadRequest","error":"Success"}""", ServiceErrorCodes.UnknownError, "Success")]
    [InlineData(200, """{"code":200,"status":"OK","error":"ConnectionError"}""", ServiceErrorCodes.UnknownError, "ConnectionError")]
    // Neither a name nor a number: not the service speaking.
    [InlineData(503, """{"code":503,"status":"ServiceUnavailable"}""", ServiceErrorCodes.ConnectionError, "ConnectionError")]
    [InlineData(400, """{"code":400,"status":"BadRequest","error":""}""", ServiceErrorCodes.ConnectionError, "ConnectionError")]
    public async Task ErrorRepliesAreReadAsTheServicesErrors(int status, string body, int code, string name)
    {
        using var canned = new CannedReplyServer(status, body);
        using var client = ClientFor(canned);
        var (value, error) = await client.LoginWithEmailAddressAsync(new LoginWithEmailAddressRequest { Email = "a@example.com", Password = "secret-pass" });
        Assert.Null(value);
        Assert.Equal((code, name), (error!.ErrorCode, error.Error));
        Assert.False(client.IsSignedIn);
    }
}
