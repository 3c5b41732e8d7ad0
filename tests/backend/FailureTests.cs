using System.Net;
using System.Text;
using Backend.Client;

namespace Tests.BackendService;

public sealed class FailureTests : IDisposable
{
    private readonly BackendTestServer backend = new();

    public void Dispose() => backend.Dispose();

    private static LoginWithAndroidDeviceIDRequest DeviceLogin() => new() { AndroidDeviceId = "device-f", CreateAccount = true };

    [Fact]
    public async Task StoppedServerGivesConnectionError()
    {
        var client = await backend.SignedInClientAsync();
        backend.Server.Stop();
        var (value, error) = await client.GetTitleNewsAsync(new GetTitleNewsRequest { Count = 20 });
        Assert.Null(value);
        Assert.Equal(ServiceErrorCodes.ConnectionError, error!.ErrorCode);
        Assert.Equal(ServiceErrorCodes.ConnectionError, (await backend.NewClient().LoginWithAndroidDeviceIDAsync(DeviceLogin())).ErrorCode);
    }

    [Fact]
    public async Task SlowReplyBeyondTheClientTimeoutGivesConnectionError()
    {
        backend.Server.Faults.ReplyDelay = TimeSpan.FromMilliseconds(800);
        var client = backend.NewClient(timeout: TimeSpan.FromMilliseconds(100));
        var result = await client.LoginWithAndroidDeviceIDAsync(DeviceLogin());
        Assert.Equal(ServiceErrorCodes.ConnectionError, result.ErrorCode);
        Assert.False(client.IsSignedIn);
    }

    [Fact]
    public async Task SlowReplyWithinTheTimeoutSucceeds()
    {
        backend.Server.Faults.ReplyDelay = TimeSpan.FromMilliseconds(200);
        Assert.True((await backend.NewClient(timeout: TimeSpan.FromSeconds(10)).LoginWithAndroidDeviceIDAsync(DeviceLogin())).IsSuccess);
    }

    [Fact]
    public async Task CallerCancellationIsNotAConnectionError()
    {
        backend.Server.Faults.ReplyDelay = TimeSpan.FromMilliseconds(800);
        using var cancel = new CancellationTokenSource();
        var call = backend.NewClient().LoginWithAndroidDeviceIDAsync(DeviceLogin(), cancel.Token);
        cancel.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => call);
    }

    [Fact]
    public async Task MalformedReplyFromTheServerGivesConnectionError()
    {
        backend.Server.Faults.MalformCall("LoginWithAndroidDeviceID");
        Assert.Equal(ServiceErrorCodes.ConnectionError, (await backend.NewClient().LoginWithAndroidDeviceIDAsync(DeviceLogin())).ErrorCode);
        backend.Server.Faults.Clear();
        Assert.True((await backend.NewClient().LoginWithAndroidDeviceIDAsync(DeviceLogin())).IsSuccess);
    }

    [Theory]
    [InlineData(ServiceErrorCodes.AccountNotFound)]
    [InlineData(ServiceErrorCodes.InvalidEmailOrPassword)]
    [InlineData(1199)]
    public async Task InjectedServiceErrorIsPassedOnUnchanged(int code)
    {
        backend.Server.Faults.FailCall("LoginWithEmailAddress", code);
        var result = await backend.NewClient().LoginWithEmailAddressAsync(new LoginWithEmailAddressRequest { Email = "a@example.com", Password = "secret-pass" });
        Assert.Equal(code, result.ErrorCode);
        Assert.Equal(400, result.Error!.HttpCode);
    }

    [Theory]
    // A reply envelope without data or error means no result.
    [InlineData(200, """{"code":200,"status":"OK"}""", ServiceErrorCodes.Unknown)]
    [InlineData(200, """{"code":200,"status":"OK","data":null}""", ServiceErrorCodes.Unknown)]
    [InlineData(400, """{"code":400,"status":"BadRequest","error":"Whatever","errorCode":4321,"errorMessage":"m"}""", 4321)]
    [InlineData(200, "<html>proxy page</html>", ServiceErrorCodes.ConnectionError)]
    [InlineData(200, """{"code":200,"status":"OK","data":{""", ServiceErrorCodes.ConnectionError)]
    [InlineData(200, """{"code":200,"status":"OK","data":{}} trailing""", ServiceErrorCodes.ConnectionError)]
    [InlineData(200, "[1,2,3]", ServiceErrorCodes.ConnectionError)]
    [InlineData(200, """{"code":200,"status":"OK","data":[1]}""", ServiceErrorCodes.ConnectionError)]
    [InlineData(200, """{"code":200,"status":"OK","data":{"NewlyCreated":"perhaps"}}""", ServiceErrorCodes.ConnectionError)]
    // A sign-in reply without a ticket cannot sign anyone in.
    [InlineData(200, """{"code":200,"status":"OK","data":{}}""", ServiceErrorCodes.ConnectionError)]
    [InlineData(502, "Bad Gateway", ServiceErrorCodes.ConnectionError)]
    [InlineData(503, """{"code":503,"status":"ServiceUnavailable"}""", ServiceErrorCodes.ConnectionError)]
    public async Task BrokenRepliesMapToTheRightCode(int status, string body, int expected)
    {
        using var canned = new CannedReplyServer(status, body);
        using var client = new BackendClient(new BackendClientOptions { TitleId = "ZRLOCAL", BaseAddress = canned.BaseAddress, Timeout = TimeSpan.FromSeconds(10) });
        var (value, error) = await client.LoginWithAndroidDeviceIDAsync(DeviceLogin());
        Assert.Null(value);
        Assert.Equal(expected, error!.ErrorCode);
        Assert.False(client.IsSignedIn);
    }

    [Fact]
    public async Task OversizedRequestBodyIsRefused()
    {
        using var http = new HttpClient();
        var body = "{\"AndroidDeviceId\":\"" + new string('x', 70 * 1024) + "\"}";
        using var response = await http.PostAsync(new Uri(backend.Server.BaseAddress, "Client/LoginWithAndroidDeviceID"), new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Contains("\"errorCode\":1068", await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("Client/NoSuchCall", "{}", HttpStatusCode.NotFound)]
    [InlineData("Client/LoginWithAndroidDeviceID", "not json", HttpStatusCode.BadRequest)]
    [InlineData("Client/LoginWithAndroidDeviceID", """{"AndroidDeviceId":{"nested":1}}""", HttpStatusCode.BadRequest)]
    [InlineData("Client/LoginWithAndroidDeviceID", """{"AndroidDeviceId":"x","CreateAccount":"maybe"}""", HttpStatusCode.BadRequest)]
    public async Task BadRequestsGetTheServiceEnvelope(string path, string body, HttpStatusCode expected)
    {
        using var http = new HttpClient();
        using var response = await http.PostAsync(new Uri(backend.Server.BaseAddress, path), new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(expected, response.StatusCode);
        var envelope = Newtonsoft.Json.Linq.JObject.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal((int)expected, (int)envelope["code"]!);
        Assert.NotNull(envelope["errorCode"]);
    }

    [Fact]
    public void ServerListensOnLoopbackOnly()
    {
        Assert.Equal("127.0.0.1", backend.Server.BaseAddress.Host);
        Assert.NotEqual(0, backend.Server.Port);
    }

    [Fact]
    public void TitleIdThatCouldChangeTheHostIsRefused()
    {
        Assert.Throws<ArgumentException>(() => new BackendClient(new BackendClientOptions { TitleId = "evil.example.com/x" }));
        using var real = new BackendClient(new BackendClientOptions { TitleId = "AB12C" });
        Assert.Equal("https://ab12c.playfabapi.com/", real.BaseAddress.AbsoluteUri);
    }
}
