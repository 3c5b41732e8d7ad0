using System.Net;
using System.Net.Sockets;
using System.Text;
using Backend.Client;
using Backend.Server;

namespace Tests.BackendService;

/// <summary>A stand-in server on a free loopback port with its database in a fresh temp folder.</summary>
public sealed class BackendTestServer : IDisposable
{
    private readonly List<BackendClient> clients = new();

    public BackendTestServer(BackendServerOptions? options = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "zr-backend-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        DbPath = Path.Combine(Folder, "backend.db");
        Options = options ?? new BackendServerOptions();
        Server = BackendServer.Start(DbPath, port: 0, Options);
    }

    public string Folder { get; }
    public string DbPath { get; }
    public BackendServerOptions Options { get; }
    public BackendServer Server { get; }

    public BackendClient NewClient(TimeSpan? timeout = null, bool renewSessions = true)
    {
        var client = new BackendClient(new BackendClientOptions
        {
            TitleId = Server.TitleId,
            BaseAddress = Server.BaseAddress,
            Timeout = timeout ?? TimeSpan.FromSeconds(10),
            RenewExpiredSessions = renewSessions,
        });
        clients.Add(client);
        return client;
    }

    /// <summary>A client signed in with a new device account.</summary>
    public async Task<BackendClient> SignedInClientAsync(string? deviceId = null, bool renewSessions = true)
    {
        var client = NewClient(renewSessions: renewSessions);
        var result = await client.LoginWithAndroidDeviceIDAsync(new LoginWithAndroidDeviceIDRequest
        {
            AndroidDeviceId = deviceId ?? Guid.NewGuid().ToString("N"),
            CreateAccount = true,
        });
        Assert.True(result.IsSuccess, result.Error?.ToString());
        return client;
    }

    public void Dispose()
    {
        foreach (var client in clients) client.Dispose();
        Server.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// Answers every HTTP request on a loopback port with one fixed reply, to feed the client recorded or broken
/// replies; keeps the head of each request it was sent.
/// </summary>
public sealed class CannedReplyServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly byte[] reply;
    private readonly Task loop;
    private readonly List<string> heads = new();

    public CannedReplyServer(int status, string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        reply = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n")
            .Concat(bytes).ToArray();
        listener.Start();
        BaseAddress = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        loop = Task.Run(async () =>
        {
            while (true)
            {
                TcpClient client;
                try { client = await listener.AcceptTcpClientAsync(); }
                catch (Exception) { return; }
                using (client)
                {
                    var stream = client.GetStream();
                    var buffer = new byte[64 * 1024];
                    var seen = new List<byte>();
                    int headEnd;
                    // Read the head and the body, whose length the client always states, before answering.
                    while ((headEnd = IndexOfBlankLine(seen)) < 0)
                    {
                        var n = await stream.ReadAsync(buffer);
                        if (n == 0) break;
                        seen.AddRange(buffer.Take(n));
                    }
                    if (headEnd < 0) continue;
                    var head = Encoding.ASCII.GetString(seen.ToArray(), 0, headEnd);
                    lock (heads) heads.Add(head);
                    var lengthLine = head.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
                    var length = lengthLine == null ? 0 : int.Parse(lengthLine.Split(':')[1].Trim());
                    while (seen.Count < headEnd + 4 + length)
                    {
                        var n = await stream.ReadAsync(buffer);
                        if (n == 0) break;
                        seen.AddRange(buffer.Take(n));
                    }
                    await stream.WriteAsync(reply);
                }
            }
        });
    }

    public Uri BaseAddress { get; }

    /// <summary>The request line and headers of every request so far.</summary>
    public IReadOnlyList<string> RequestHeads
    {
        get { lock (heads) return heads.ToList(); }
    }

    /// <summary>The value of one header of the last request, or null.</summary>
    public string? LastHeader(string name)
    {
        var head = RequestHeads.LastOrDefault();
        var line = head?.Split("\r\n").Skip(1).FirstOrDefault(l => l.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase));
        return line?[(name.Length + 1)..].Trim();
    }

    private static int IndexOfBlankLine(List<byte> data)
    {
        for (var i = 0; i + 3 < data.Count; i++)
            if (data[i] == '\r' && data[i + 1] == '\n' && data[i + 2] == '\r' && data[i + 3] == '\n') return i;
        return -1;
    }

    public void Dispose()
    {
        listener.Stop();
        loop.Wait(TimeSpan.FromSeconds(5));
    }
}
