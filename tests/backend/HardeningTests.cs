using System.Net.Sockets;
using System.Text;
using Backend.Client;
using Backend.Server;
using Newtonsoft.Json.Linq;

namespace Tests.BackendService;

/// <summary>The stand-in's own defences: its files, its answers to malformed requests, its limits.</summary>
public sealed class HardeningTests : IDisposable
{
    private DateTime now = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    private readonly BackendTestServer server;

    public HardeningTests() => server = new BackendTestServer(new BackendServerOptions { Clock = () => now, MaxConnections = 4 });

    public void Dispose() => server.Dispose();

    [Fact]
    public void TheDatabaseAndItsJournalsAreReadableByTheirOwnerOnly()
    {
        if (OperatingSystem.IsWindows()) return;
        var files = Directory.GetFiles(server.Folder, "backend.db*");
        Assert.Contains(server.DbPath, files);
        Assert.All(files, f => Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f)));
    }

    /// <summary>Sends raw bytes on a fresh connection and returns the status line's code and the body.</summary>
    private async Task<(int Status, string Body)> RawAsync(byte[] request)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", server.Server.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(request);
        var reply = new MemoryStream();
        try { await stream.CopyToAsync(reply).WaitAsync(TimeSpan.FromSeconds(10)); }
        catch (IOException) { }
        var text = Encoding.UTF8.GetString(reply.ToArray());
        if (text.Length == 0) return (0, "");
        var status = int.Parse(text.Split(' ', 3)[1]);
        var body = text.Contains("\r\n\r\n") ? text[(text.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..] : "";
        return (status, body);
    }

    private byte[] Post(string path, byte[] body, string extraHeaders = "") =>
        Encoding.ASCII.GetBytes($"POST /{path} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\n{extraHeaders}Connection: close\r\n\r\n")
            .Concat(body).ToArray();

    public static IEnumerable<object[]> MalformedBodies() => new[]
    {
        new object[] { "type name holding an object", "{\"$type\":{\"a\":1}}" },
        new object[] { "type name holding null", "{\"$type\":null}" },
        new object[] { "type name of a system type", "{\"$type\":\"System.IO.FileInfo, System.IO.FileSystem\",\"fileName\":\"/etc/passwd\"}" },
        new object[] { "reference holding an object", "{\"$ref\":{}}" },
        new object[] { "values holding a number", "{\"$values\":1}" },
        new object[] { "an array", "[1,2]" },
        new object[] { "a string", "\"text\"" },
        new object[] { "cut off", "{\"AndroidDeviceId\":\"ab" },
        new object[] { "trailing text", "{} {}" },
        new object[] { "nested too deep", new string('[', 200) + new string(']', 200) },
        new object[] { "field of the wrong type", "{\"AndroidDeviceId\":{\"x\":[1]}}" },
        new object[] { "number too large", "{\"CreateAccount\":1e400}" },
    };

    [Theory]
    [MemberData(nameof(MalformedBodies))]
    public async Task AMalformedBodyIsAnswered400WithTheServiceEnvelope(string what, string body)
    {
        foreach (var call in new[] { "Client/LoginWithAndroidDeviceID", "Client/LoginWithEmailAddress", "Client/RegisterPlayFabUser" })
        {
            var (status, text) = await RawAsync(Post(call, Encoding.UTF8.GetBytes(body)));
            Assert.True(status == 400, $"{what} to {call}: {status} {text}");
            var envelope = JObject.Parse(text);
            Assert.Equal(ServiceErrorCodes.InvalidParams, (int)envelope["errorCode"]!);
            Assert.DoesNotContain(" at ", (string)envelope["errorMessage"]!);
        }
    }

    [Fact]
    public async Task BodiesThatAreNotUtf8AreAnswered400()
    {
        var (status, _) = await RawAsync(Post("Client/LoginWithAndroidDeviceID", new byte[] { 0x7b, 0xff, 0xfe, 0x7d }));
        Assert.Equal(400, status);
    }

    [Fact]
    public async Task RepeatedWrongPasswordsLockTheAddressUntilTheWindowHasPassed()
    {
        var owner = server.NewClient();
        Assert.True((await owner.RegisterPlayFabUserAsync(new RegisterPlayFabUserRequest { Email = "player@example.com", Password = "right-pass", RequireBothUsernameAndEmail = false })).IsSuccess);
        var guesser = server.NewClient();
        async Task<int> Login(string email, string password) =>
            (await guesser.LoginWithEmailAddressAsync(new LoginWithEmailAddressRequest { Email = email, Password = password })).Error?.ErrorCode ?? 0;

        for (int i = 0; i < server.Options.MaxFailedPasswordAttempts; i++)
            Assert.Equal(ServiceErrorCodes.InvalidEmailOrPassword, await Login("player@example.com", "guess-" + i));
        // Locked now, the right password included, and in any letter case of the address.
        Assert.Equal(ServiceErrorCodes.APIClientRequestRateLimitExceeded, await Login("player@example.com", "right-pass"));
        Assert.Equal(ServiceErrorCodes.APIClientRequestRateLimitExceeded, await Login("PLAYER@example.com", "guess-x"));

        now += server.Options.FailedPasswordWindow;
        Assert.Equal(0, await Login("player@example.com", "right-pass"));
        // A success clears the count: the next wrong password is just wrong.
        Assert.Equal(ServiceErrorCodes.InvalidEmailOrPassword, await Login("player@example.com", "guess-again"));
        Assert.Equal(0, await Login("player@example.com", "right-pass"));
    }

    [Fact]
    public async Task ConnectionsOverTheCapAreAnswered503AndClosed()
    {
        var held = new List<TcpClient>();
        try
        {
            for (int i = 0; i < server.Options.MaxConnections; i++)
            {
                var tcp = new TcpClient();
                await tcp.ConnectAsync("127.0.0.1", server.Server.Port);
                held.Add(tcp);
            }
            // The server counts a connection once it has accepted it.
            var (status, text) = (0, "");
            for (int attempt = 0; attempt < 50 && status != 503; attempt++)
            {
                (status, text) = await RawAsync(Post("Client/GetTitleNews", Encoding.UTF8.GetBytes("{}")));
                if (status != 503) await Task.Delay(20);
            }
            Assert.Equal(503, status);
            Assert.Equal(ServiceErrorCodes.ServiceUnavailable, (int)JObject.Parse(text)["errorCode"]!);
        }
        finally { foreach (var t in held) t.Dispose(); }

        // Closed connections free their places.
        var after = 0;
        for (int attempt = 0; attempt < 100 && after != 401; attempt++)
        {
            (after, _) = await RawAsync(Post("Client/GetTitleNews", Encoding.UTF8.GetBytes("{}")));
            if (after != 401) await Task.Delay(20);
        }
        Assert.Equal(401, after);
    }

    [Theory]
    [InlineData(LoopbackHttpServer.MaxHeaderBytes - 1024, 401)]
    [InlineData(LoopbackHttpServer.MaxHeaderBytes + 1024, 431)]
    [InlineData(LoopbackHttpServer.MaxHeaderBytes * 4, 431)]
    public async Task TheHeaderLimitHoldsEvenWhenTheWholeHeadArrivesAtOnce(int headerBytes, int expected)
    {
        var filler = $"X-Filler: {new string('a', headerBytes)}\r\n";
        var (status, _) = await RawAsync(Post("Client/GetTitleNews", Encoding.UTF8.GetBytes("{}"), filler));
        Assert.Equal(expected, status);
    }
}
