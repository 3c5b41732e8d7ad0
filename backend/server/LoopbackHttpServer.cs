using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Backend.Server;

internal sealed record HttpRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string? Header(string name) => Headers.TryGetValue(name, out var value) ? value : null;
}

internal sealed record HttpResponse(int Status, string Reason, byte[] Body, string ContentType = "application/json; charset=utf-8");

/// <summary>
/// A small HTTP/1.1 server bound to 127.0.0.1 only: POST with a Content-Length body, keep-alive, bounded headers
/// and bodies. Enough for the one JSON client that talks to it, and nothing to expose on a network.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>The request line and headers together; a longer head is answered 431 and the connection closed.</summary>
    public const int MaxHeaderBytes = 16 * 1024;
    private static readonly TimeSpan idleTimeout = TimeSpan.FromSeconds(30);

    private readonly Func<HttpRequest, CancellationToken, Task<HttpResponse>> handler;
    private readonly int maxBodyBytes;
    private readonly Func<int, HttpResponse> tooLarge;
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stopping = new();
    private readonly ConcurrentDictionary<TcpClient, byte> connections = new();
    private Task acceptLoop = Task.CompletedTask;
    private int stopped;

    private readonly int maxConnections;
    private readonly Func<HttpResponse> busy;

    public LoopbackHttpServer(int port, int maxBodyBytes, Func<HttpRequest, CancellationToken, Task<HttpResponse>> handler, Func<int, HttpResponse> tooLarge,
        int maxConnections = 64, Func<HttpResponse>? busy = null)
    {
        this.maxConnections = Math.Max(1, maxConnections);
        this.busy = busy ?? (() => Plain(503, "Service Unavailable"));
        this.handler = handler;
        this.maxBodyBytes = maxBodyBytes;
        this.tooLarge = tooLarge;
        listener = new TcpListener(IPAddress.Loopback, port);
    }

    public int Port { get; private set; }

    public void Start()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = Task.Run(AcceptLoopAsync);
    }

    /// <summary>Stops listening and drops every open connection; new connections are refused.</summary>
    public void Stop()
    {
        if (Interlocked.Exchange(ref stopped, 1) == 1) return;
        stopping.Cancel();
        listener.Stop();
        foreach (var client in connections.Keys) client.Dispose();
        try { acceptLoop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }

    public void Dispose()
    {
        Stop();
        stopping.Dispose();
    }

    private async Task AcceptLoopAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stopping.Token).ConfigureAwait(false); }
            catch (Exception) when (stopping.IsCancellationRequested) { return; }
            catch (SocketException) { continue; }
            if (connections.Count >= maxConnections)
            {
                // Over the cap: one short answer and the connection is closed, so open sockets stay bounded.
                _ = Task.Run(async () =>
                {
                    using (client)
                    {
                        try { await WriteAsync(client.GetStream(), busy(), close: true).ConfigureAwait(false); }
                        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException or OperationCanceledException) { }
                    }
                });
                continue;
            }
            connections[client] = 0;
            _ = Task.Run(async () =>
            {
                try { await ServeAsync(client).ConfigureAwait(false); }
                catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException or OperationCanceledException) { }
                catch (Exception ex) { Engine.Log.Error("Backend server connection failed.", ex); }
                finally
                {
                    connections.TryRemove(client, out _);
                    client.Dispose();
                }
            });
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        client.NoDelay = true;
        var stream = client.GetStream();
        var buffer = new ByteBuffer();
        while (!stopping.IsCancellationRequested)
        {
            using var idle = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
            idle.CancelAfter(idleTimeout);

            var headerEnd = await ReadUntilHeaderEndAsync(stream, buffer, idle.Token).ConfigureAwait(false);
            if (headerEnd == HeadTooLong)
            {
                await WriteAsync(stream, Plain(431, "Request Header Fields Too Large"), close: true).ConfigureAwait(false);
                return;
            }
            if (headerEnd < 0) return;
            var head = Encoding.ASCII.GetString(buffer.Data, 0, headerEnd);
            buffer.Consume(headerEnd + 4);

            if (!TryParseHead(head, out var method, out var path, out var version, out var headers))
            {
                await WriteAsync(stream, Plain(400, "Bad Request"), close: true).ConfigureAwait(false);
                return;
            }
            var close = version == "HTTP/1.0" || string.Equals(headers.GetValueOrDefault("connection"), "close", StringComparison.OrdinalIgnoreCase);

            if (headers.ContainsKey("transfer-encoding"))
            {
                await WriteAsync(stream, Plain(411, "Length Required"), close: true).ConfigureAwait(false);
                return;
            }
            var length = 0L;
            if (headers.TryGetValue("content-length", out var lengthText) && (!long.TryParse(lengthText, out length) || length < 0))
            {
                await WriteAsync(stream, Plain(400, "Bad Request"), close: true).ConfigureAwait(false);
                return;
            }
            if (length > maxBodyBytes)
            {
                // The body is not read, so the connection cannot carry another request.
                await WriteAsync(stream, tooLarge(maxBodyBytes), close: true).ConfigureAwait(false);
                return;
            }
            if (string.Equals(headers.GetValueOrDefault("expect"), "100-continue", StringComparison.OrdinalIgnoreCase))
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 100 Continue\r\n\r\n"), idle.Token).ConfigureAwait(false);

            while (buffer.Count < length)
                if (await buffer.FillAsync(stream, idle.Token).ConfigureAwait(false) == 0) return;
            var body = buffer.Data.AsSpan(0, (int)length).ToArray();
            buffer.Consume((int)length);

            var response = await handler(new HttpRequest(method, path, headers, body), stopping.Token).ConfigureAwait(false);
            await WriteAsync(stream, response, close).ConfigureAwait(false);
            if (close) return;
        }
    }

    private const int HeadTooLong = -2;

    /// <summary>Reads until the blank line after the headers; -1 when the peer closed, <see cref="HeadTooLong"/> past the limit.</summary>
    private static async Task<int> ReadUntilHeaderEndAsync(NetworkStream stream, ByteBuffer buffer, CancellationToken cancellation)
    {
        var searched = 0;
        while (true)
        {
            var end = buffer.IndexOfHeaderEnd(Math.Max(0, searched - 3));
            // One read may bring a whole long head at once: the limit holds wherever its end was found.
            if (end > MaxHeaderBytes) return HeadTooLong;
            if (end >= 0) return end;
            searched = buffer.Count;
            if (buffer.Count > MaxHeaderBytes) return HeadTooLong;
            if (await buffer.FillAsync(stream, cancellation).ConfigureAwait(false) == 0) return -1;
        }
    }

    private static bool TryParseHead(string head, out string method, out string path, out string version, out Dictionary<string, string> headers)
    {
        method = path = version = "";
        headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var lines = head.Split("\r\n");
        var parts = lines[0].Split(' ');
        if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal)) return false;
        (method, path, version) = (parts[0], parts[1], parts[2]);
        for (var i = 1; i < lines.Length; i++)
        {
            var colon = lines[i].IndexOf(':');
            if (colon <= 0) return false;
            var name = lines[i][..colon].Trim().ToLowerInvariant();
            var value = lines[i][(colon + 1)..].Trim();
            // A repeated length header is how requests get smuggled; refuse rather than pick one.
            if (name == "content-length" && headers.ContainsKey(name)) return false;
            headers[name] = value;
        }
        return true;
    }

    private static HttpResponse Plain(int status, string reason) => new(status, reason, Array.Empty<byte>(), "text/plain");

    private async Task WriteAsync(NetworkStream stream, HttpResponse response, bool close)
    {
        var head = $"HTTP/1.1 {response.Status} {response.Reason}\r\nContent-Type: {response.ContentType}\r\nContent-Length: {response.Body.Length}\r\nConnection: {(close ? "close" : "keep-alive")}\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stopping.Token).ConfigureAwait(false);
        await stream.WriteAsync(response.Body, stopping.Token).ConfigureAwait(false);
        await stream.FlushAsync(stopping.Token).ConfigureAwait(false);
    }

    private sealed class ByteBuffer
    {
        public byte[] Data = new byte[8 * 1024];
        public int Count;

        public async Task<int> FillAsync(NetworkStream stream, CancellationToken cancellation)
        {
            if (Count == Data.Length) Array.Resize(ref Data, Data.Length * 2);
            var read = await stream.ReadAsync(Data.AsMemory(Count), cancellation).ConfigureAwait(false);
            Count += read;
            return read;
        }

        public int IndexOfHeaderEnd(int from)
        {
            for (var i = from; i + 3 < Count; i++)
                if (Data[i] == '\r' && Data[i + 1] == '\n' && Data[i + 2] == '\r' && Data[i + 3] == '\n') return i;
            return -1;
        }

        public void Consume(int count)
        {
            Buffer.BlockCopy(Data, count, Data, 0, Count - count);
            Count -= count;
        }
    }
}
