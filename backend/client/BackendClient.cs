using System.Net.Http.Headers;
using System.Text;
using System.Text.RegularExpressions;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Backend.Client;

/// <summary>The sign-in state the client holds after a successful login or registration.</summary>
public sealed record BackendSession(string PlayFabId, string SessionTicket, string? EntityToken, EntityKey? Entity);

/// <summary>
/// A client for the backend service's HTTPS API, for the calls the game makes.
/// - Every call returns a <see cref="BackendResult{T}"/>; service errors, refused or dropped connections, time-outs
///   and replies that are not the service's format come back as errors, never as exceptions. Only a cancellation
///   requested by the caller's own token throws.
/// - A successful login or registration keeps the session ticket and entity token for the later calls.
/// - Safe to use from several threads at once.
/// - Logs connection failures by call name only: never a password, ticket, token or device id.
/// </summary>
public sealed class BackendClient : IDisposable
{
    private static readonly Regex titleIdShape = new("^[A-Za-z0-9]{1,32}$", RegexOptions.CultureInvariant);

    private readonly HttpClient http;
    private readonly Uri baseAddress;
    private readonly TimeSpan timeout;
    private readonly int maxReplyBytes;
    private BackendSession? session;

    public BackendClient(BackendClientOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // The title id becomes part of a host name: anything but letters and digits could point the calls elsewhere.
        if (!titleIdShape.IsMatch(options.TitleId ?? ""))
            throw new ArgumentException("The title id must be 1 to 32 letters or digits.", nameof(options));
        if (options.Timeout <= TimeSpan.Zero) throw new ArgumentException("The timeout must be positive.", nameof(options));
        if (options.MaxReplyBytes <= 0) throw new ArgumentException("The reply size limit must be positive.", nameof(options));

        TitleId = options.TitleId!;
        if (options.BaseAddress != null)
        {
            if (!options.BaseAddress.IsAbsoluteUri || (options.BaseAddress.Scheme != Uri.UriSchemeHttp && options.BaseAddress.Scheme != Uri.UriSchemeHttps))
                throw new ArgumentException("The base address must be an absolute http or https address.", nameof(options));
            var text = options.BaseAddress.AbsoluteUri;
            baseAddress = new Uri(text.EndsWith('/') ? text : text + "/");
        }
        else
        {
            baseAddress = new Uri($"https://{TitleId.ToLowerInvariant()}.playfabapi.com/");
        }
        timeout = options.Timeout;
        maxReplyBytes = options.MaxReplyBytes;
        http = new HttpClient(new SocketsHttpHandler { PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30) })
        {
            // Our own per-call timer decides; HttpClient's would throw a different exception type.
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
    }

    public string TitleId { get; }
    public Uri BaseAddress => baseAddress;

    /// <summary>The current sign-in, or null before the first successful login or registration.</summary>
    public BackendSession? Session => Volatile.Read(ref session);
    public bool IsSignedIn => Session != null;
    public string? PlayFabId => Session?.PlayFabId;

    public void Dispose() => http.Dispose();

    // ---- Sign-in and accounts -------------------------------------------------------------------

    public async Task<BackendResult<LoginResult>> LoginWithAndroidDeviceIDAsync(LoginWithAndroidDeviceIDRequest request, CancellationToken cancellation = default)
    {
        request.TitleId ??= TitleId;
        var result = await PostAsync<LoginResult>("Client", "LoginWithAndroidDeviceID", request, Auth.None, cancellation).ConfigureAwait(false);
        return SignIn(result, "LoginWithAndroidDeviceID", r => (r.PlayFabId, r.SessionTicket, r.EntityToken));
    }

    public async Task<BackendResult<LoginResult>> LoginWithEmailAddressAsync(LoginWithEmailAddressRequest request, CancellationToken cancellation = default)
    {
        request.TitleId ??= TitleId;
        var result = await PostAsync<LoginResult>("Client", "LoginWithEmailAddress", request, Auth.None, cancellation).ConfigureAwait(false);
        return SignIn(result, "LoginWithEmailAddress", r => (r.PlayFabId, r.SessionTicket, r.EntityToken));
    }

    /// <summary>Creates an account and signs it in.</summary>
    public async Task<BackendResult<RegisterPlayFabUserResult>> RegisterPlayFabUserAsync(RegisterPlayFabUserRequest request, CancellationToken cancellation = default)
    {
        request.TitleId ??= TitleId;
        var result = await PostAsync<RegisterPlayFabUserResult>("Client", "RegisterPlayFabUser", request, Auth.None, cancellation).ConfigureAwait(false);
        return SignIn(result, "RegisterPlayFabUser", r => (r.PlayFabId, r.SessionTicket, r.EntityToken));
    }

    public Task<BackendResult<EmptyResult>> LinkAndroidDeviceIDAsync(LinkAndroidDeviceIDRequest request, CancellationToken cancellation = default)
        => PostAsync<EmptyResult>("Client", "LinkAndroidDeviceID", request, Auth.Session, cancellation);

    public Task<BackendResult<AddUsernamePasswordResult>> AddUsernamePasswordAsync(AddUsernamePasswordRequest request, CancellationToken cancellation = default)
        => PostAsync<AddUsernamePasswordResult>("Client", "AddUsernamePassword", request, Auth.Session, cancellation);

    // ---- Profile --------------------------------------------------------------------------------

    public Task<BackendResult<GetPlayerProfileResult>> GetPlayerProfileAsync(GetPlayerProfileRequest request, CancellationToken cancellation = default)
        => PostAsync<GetPlayerProfileResult>("Client", "GetPlayerProfile", request, Auth.Session, cancellation);

    public Task<BackendResult<UpdateUserTitleDisplayNameResult>> UpdateUserTitleDisplayNameAsync(UpdateUserTitleDisplayNameRequest request, CancellationToken cancellation = default)
        => PostAsync<UpdateUserTitleDisplayNameResult>("Client", "UpdateUserTitleDisplayName", request, Auth.Session, cancellation);

    public Task<BackendResult<EmptyResult>> UpdateAvatarUrlAsync(UpdateAvatarUrlRequest request, CancellationToken cancellation = default)
        => PostAsync<EmptyResult>("Client", "UpdateAvatarUrl", request, Auth.Session, cancellation);

    /// <summary>Sets the profile language of an entity; with no entity given, of the signed-in player's own.</summary>
    public Task<BackendResult<SetProfileLanguageResponse>> SetProfileLanguageAsync(SetProfileLanguageRequest request, CancellationToken cancellation = default)
    {
        request.Entity ??= Session?.Entity is { } own ? new EntityKey { Id = own.Id, Type = own.Type } : null;
        return PostAsync<SetProfileLanguageResponse>("Profile", "SetProfileLanguage", request, Auth.Entity, cancellation);
    }

    // ---- Data, news and cloud functions ---------------------------------------------------------

    public Task<BackendResult<GetUserDataResult>> GetUserReadOnlyDataAsync(GetUserDataRequest request, CancellationToken cancellation = default)
        => PostAsync<GetUserDataResult>("Client", "GetUserReadOnlyData", request, Auth.Session, cancellation);

    public Task<BackendResult<GetTitleNewsResult>> GetTitleNewsAsync(GetTitleNewsRequest request, CancellationToken cancellation = default)
        => PostAsync<GetTitleNewsResult>("Client", "GetTitleNews", request, Auth.Session, cancellation);

    public Task<BackendResult<ExecuteCloudScriptResult>> ExecuteCloudScriptAsync(ExecuteCloudScriptRequest request, CancellationToken cancellation = default)
        => PostAsync<ExecuteCloudScriptResult>("Client", "ExecuteCloudScript", request, Auth.Session, cancellation);

    /// <summary>Runs a cloud function; <paramref name="functionParameter"/> is sent as its JSON form (an object for our functions).</summary>
    public Task<BackendResult<ExecuteCloudScriptResult>> ExecuteCloudScriptAsync(string functionName, object? functionParameter, bool? generatePlayStreamEvent = null, CancellationToken cancellation = default)
        => ExecuteCloudScriptAsync(new ExecuteCloudScriptRequest
        {
            FunctionName = functionName,
            FunctionParameter = functionParameter switch
            {
                null => null,
                JToken token => token,
                _ => JToken.FromObject(functionParameter, BackendJson.Serializer),
            },
            GeneratePlayStreamEvent = generatePlayStreamEvent,
        }, cancellation);

    // ---- Transport ------------------------------------------------------------------------------

    private enum Auth { None, Session, Entity }

    private BackendResult<T> SignIn<T>(BackendResult<T> result, string call, Func<T, (string? id, string? ticket, EntityTokenResponse? entity)> pick) where T : class
    {
        if (!result.IsSuccess) return result;
        var (id, ticket, entity) = pick(result.Value!);
        if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(ticket))
            return Broken<T>(call, "a sign-in reply without a player id or session ticket");
        Volatile.Write(ref session, new BackendSession(id, ticket, entity?.EntityToken, entity?.Entity));
        return result;
    }

    private async Task<BackendResult<T>> PostAsync<T>(string api, string call, object request, Auth auth, CancellationToken cancellation) where T : class
    {
        ArgumentNullException.ThrowIfNull(request);
        var current = Session;
        using var message = new HttpRequestMessage(HttpMethod.Post, new Uri(baseAddress, api + "/" + call));
        message.Content = new StringContent(BackendJson.Serialize(request), Encoding.UTF8, "application/json");
        message.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        switch (auth)
        {
            case Auth.Session when current == null:
            case Auth.Entity when current?.EntityToken == null:
                // The service would refuse it; there is no ticket to send.
                return BackendResult<T>.Failure(new BackendError(ServiceErrorCodes.NotAuthenticated, "NotAuthenticated", "Not signed in."));
            case Auth.Session:
                message.Headers.TryAddWithoutValidation("X-Authorization", current!.SessionTicket);
                break;
            case Auth.Entity:
                message.Headers.TryAddWithoutValidation("X-EntityToken", current!.EntityToken);
                break;
        }

        int status;
        byte[] body;
        using (var timer = CancellationTokenSource.CreateLinkedTokenSource(cancellation))
        {
            timer.CancelAfter(timeout);
            try
            {
                using var response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
                status = (int)response.StatusCode;
                body = await ReadLimitedAsync(response.Content, timer.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
            {
                throw;
            }
            catch (OperationCanceledException)
            {
                return Connection<T>(call, $"no reply within {timeout.TotalSeconds:0.###} s");
            }
            catch (ReplyTooLargeException)
            {
                return Broken<T>(call, "a reply larger than the limit");
            }
            catch (Exception ex) when (ex is HttpRequestException or IOException or System.Net.Sockets.SocketException or InvalidOperationException)
            {
                return Connection<T>(call, ex.Message);
            }
        }

        string text;
        try { text = new UTF8Encoding(false, true).GetString(body); }
        catch (ArgumentException) { return Broken<T>(call, "a reply that is not UTF-8 text"); }

        if (BackendJson.TryParse(text) is not JObject json) return Broken<T>(call, $"a reply that is not a JSON object (HTTP {status})");
        ReplyEnvelope envelope;
        try { envelope = json.ToObject<ReplyEnvelope>(BackendJson.Serializer)!; }
        catch (JsonException) { return Broken<T>(call, $"a reply envelope of the wrong shape (HTTP {status})"); }

        if (envelope.ErrorCode is { } code)
            return BackendResult<T>.Failure(new BackendError(code, envelope.Error ?? "", envelope.ErrorMessage, envelope.Code != 0 ? envelope.Code : status, envelope.ErrorDetails));
        if (envelope.Error != null || status < 200 || status > 299)
            return Broken<T>(call, $"HTTP {status} without an error code");
        if (envelope.Data == null || envelope.Data.Type == JTokenType.Null)
            return BackendResult<T>.Failure(BackendError.NoResult());
        if (envelope.Data is not JObject data)
            return Broken<T>(call, "reply data that is not an object");
        try
        {
            var value = data.ToObject<T>(BackendJson.Serializer);
            return value == null ? BackendResult<T>.Failure(BackendError.NoResult()) : BackendResult<T>.Success(value);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            return Broken<T>(call, "reply data of the wrong shape");
        }
    }

    private async Task<byte[]> ReadLimitedAsync(HttpContent content, CancellationToken cancellation)
    {
        if (content.Headers.ContentLength > maxReplyBytes) throw new ReplyTooLargeException();
        await using var stream = await content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancellation).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > maxReplyBytes) throw new ReplyTooLargeException();
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private static BackendResult<T> Connection<T>(string call, string reason) where T : class
    {
        Engine.Log.Warning($"Backend call {call} failed: {reason}.");
        return BackendResult<T>.Failure(BackendError.Connection(reason));
    }

    private static BackendResult<T> Broken<T>(string call, string what) where T : class
    {
        Engine.Log.Warning($"Backend call {call} failed: the service sent {what}.");
        return BackendResult<T>.Failure(BackendError.Connection("malformed reply: " + what));
    }

    private sealed class ReplyTooLargeException : Exception
    {
    }
}
