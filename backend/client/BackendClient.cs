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
/// - A call that the service refuses because it no longer accepts the session (expired or revoked) signs in
///   again once, silently, by the route of the last sign-in, and is then retried once. Concurrent refusals share
///   one renewal. The renewal never creates an account and never switches to another player.
/// - Requests carry exactly the service's content type, <c>application/json</c>, without a charset parameter.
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
    private readonly bool renewSessions;
    private readonly SemaphoreSlim renewing = new(1, 1);
    private BackendSession? session;
    // How the current session was obtained, to obtain a fresh one the same way; null when it cannot be renewed.
    // Held in memory only, for this client's lifetime.
    private Func<CancellationToken, Task<BackendResult<LoginResult>>>? renewal;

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
        renewSessions = options.RenewExpiredSessions;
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

    public void Dispose()
    {
        http.Dispose();
        renewing.Dispose();
    }

    // ---- Sign-in and accounts -------------------------------------------------------------------

    public async Task<BackendResult<LoginResult>> LoginWithAndroidDeviceIDAsync(LoginWithAndroidDeviceIDRequest request, CancellationToken cancellation = default)
    {
        request.TitleId ??= TitleId;
        var result = await PostAsync<LoginResult>("Client", "LoginWithAndroidDeviceID", request, Auth.None, cancellation).ConfigureAwait(false);
        // Renewing must never make an account: the device's account exists, or the renewal fails.
        var again = new LoginWithAndroidDeviceIDRequest
        {
            TitleId = request.TitleId, AndroidDeviceId = request.AndroidDeviceId, CreateAccount = false,
            OS = request.OS, AndroidDevice = request.AndroidDevice,
        };
        return SignIn(result, "LoginWithAndroidDeviceID", r => (r.PlayFabId, r.SessionTicket, r.EntityToken),
            ct => PostAsync<LoginResult>("Client", "LoginWithAndroidDeviceID", again, Auth.None, ct));
    }

    public async Task<BackendResult<LoginResult>> LoginWithEmailAddressAsync(LoginWithEmailAddressRequest request, CancellationToken cancellation = default)
    {
        request.TitleId ??= TitleId;
        var result = await PostAsync<LoginResult>("Client", "LoginWithEmailAddress", request, Auth.None, cancellation).ConfigureAwait(false);
        return SignIn(result, "LoginWithEmailAddress", r => (r.PlayFabId, r.SessionTicket, r.EntityToken), EmailRenewal(request.TitleId, request.Email, request.Password));
    }

    /// <summary>Creates an account and signs it in; the session is renewed by signing in with its e-mail address.</summary>
    public async Task<BackendResult<RegisterPlayFabUserResult>> RegisterPlayFabUserAsync(RegisterPlayFabUserRequest request, CancellationToken cancellation = default)
    {
        request.TitleId ??= TitleId;
        var result = await PostAsync<RegisterPlayFabUserResult>("Client", "RegisterPlayFabUser", request, Auth.None, cancellation).ConfigureAwait(false);
        return SignIn(result, "RegisterPlayFabUser", r => (r.PlayFabId, r.SessionTicket, r.EntityToken), EmailRenewal(request.TitleId, request.Email, request.Password));
    }

    private Func<CancellationToken, Task<BackendResult<LoginResult>>>? EmailRenewal(string? titleId, string? email, string? password)
    {
        if (string.IsNullOrEmpty(email) || string.IsNullOrEmpty(password)) return null;
        var again = new LoginWithEmailAddressRequest { TitleId = titleId, Email = email, Password = password };
        return ct => PostAsync<LoginResult>("Client", "LoginWithEmailAddress", again, Auth.None, ct);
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

    private BackendResult<T> SignIn<T>(BackendResult<T> result, string call, Func<T, (string? id, string? ticket, EntityTokenResponse? entity)> pick,
        Func<CancellationToken, Task<BackendResult<LoginResult>>>? renewRoute) where T : class
    {
        if (!result.IsSuccess) return result;
        var (id, ticket, entity) = pick(result.Value!);
        if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(ticket))
            return Broken<T>(call, "a sign-in reply without a player id or session ticket");
        Volatile.Write(ref session, new BackendSession(id, ticket, entity?.EntityToken, entity?.Entity));
        Volatile.Write(ref renewal, renewSessions ? renewRoute : null);
        return result;
    }

    /// <summary>One exchange; when the service refuses the session, one renewal and one retry.</summary>
    private async Task<BackendResult<T>> PostAsync<T>(string api, string call, object request, Auth auth, CancellationToken cancellation) where T : class
    {
        var used = Session;
        var result = await ExchangeAsync<T>(api, call, request, auth, used, cancellation).ConfigureAwait(false);
        if (auth == Auth.None || used == null || result.IsSuccess || !ServiceErrorCodes.IsSessionRefusal(result.ErrorCode))
            return result;
        var (renewed, failure) = await RenewAsync(used, call, cancellation).ConfigureAwait(false);
        if (!renewed) return failure != null ? BackendResult<T>.Failure(failure) : result;
        return await ExchangeAsync<T>(api, call, request, auth, Session, cancellation).ConfigureAwait(false);
    }

    /// <summary>
    /// Replaces <paramref name="stale"/> with a fresh session from the last sign-in's route. When another call has
    /// already replaced it, that session is used. Gives the renewal's failure, or none when there was no route.
    /// </summary>
    private async Task<(bool renewed, BackendError? failure)> RenewAsync(BackendSession stale, string call, CancellationToken cancellation)
    {
        await renewing.WaitAsync(cancellation).ConfigureAwait(false);
        try
        {
            if (!ReferenceEquals(Session, stale)) return (true, null);
            var route = Volatile.Read(ref renewal);
            if (route == null) return (false, null);

            Engine.Log.Info($"Backend call {call}: the session is no longer accepted; signing in again.");
            var result = await route(cancellation).ConfigureAwait(false);
            if (!result.IsSuccess)
            {
                // A refusal of the credentials (account gone, password changed) will not pass on a later try; a
                // connection failure, a rate limit or a failure of the service may.
                if (ServiceErrorCodes.IsCredentialRefusal(result.ErrorCode)) Interlocked.CompareExchange(ref renewal, null, route);
                Engine.Log.Warning($"Signing in again failed: {result.Error!.Error} ({result.ErrorCode}).");
                return (false, result.Error);
            }
            var fresh = result.Value!;
            if (string.IsNullOrEmpty(fresh.SessionTicket) || fresh.PlayFabId != stale.PlayFabId)
            {
                // The device now belongs to another player: its data must not reach that account unasked.
                Interlocked.CompareExchange(ref renewal, null, route);
                Engine.Log.Warning("Signing in again reached another account (or no session); the session is not replaced.");
                return (false, null);
            }
            var next = new BackendSession(fresh.PlayFabId!, fresh.SessionTicket, fresh.EntityToken?.EntityToken, fresh.EntityToken?.Entity);
            // A sign-in made meanwhile by the player wins over this renewal; either way the retry has a fresh session.
            Interlocked.CompareExchange(ref session, next, stale);
            return (true, null);
        }
        finally
        {
            renewing.Release();
        }
    }

    private async Task<BackendResult<T>> ExchangeAsync<T>(string api, string call, object request, Auth auth, BackendSession? current, CancellationToken cancellation) where T : class
    {
        ArgumentNullException.ThrowIfNull(request);
        using var message = new HttpRequestMessage(HttpMethod.Post, new Uri(baseAddress, api + "/" + call));
        // The service documents, and its own libraries send, the bare media type: no charset parameter.
        message.Content = new StringContent(BackendJson.Serialize(request), Encoding.UTF8);
        message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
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

        var httpCode = envelope.Code != 0 ? envelope.Code : status;
        if (envelope.ErrorCode is { } code)
            return BackendResult<T>.Failure(new BackendError(code, envelope.Error ?? ServiceErrorCodes.NameOf(code) ?? "", envelope.ErrorMessage, httpCode, envelope.ErrorDetails));
        if (!string.IsNullOrEmpty(envelope.Error))
        {
            // The service named its error but gave no number: still the service's answer, not a broken connection.
            var named = ServiceErrorCodes.TryGetCode(envelope.Error, out var known) ? known : ServiceErrorCodes.UnknownError;
            return BackendResult<T>.Failure(new BackendError(named, envelope.Error, envelope.ErrorMessage, httpCode, envelope.ErrorDetails));
        }
        if (status < 200 || status > 299)
            return Broken<T>(call, $"HTTP {status} without an error");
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
