using System.Text;
using Backend.Client;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Backend.Server;

/// <summary>
/// A stand-in for the backend service on this machine: the same calls, addresses, headers and reply envelopes,
/// kept in a SQLite database.
/// - Listens on 127.0.0.1 only; port 0 picks a free port (<see cref="Port"/>, <see cref="BaseAddress"/>).
/// - Checks the session ticket (X-Authorization) of every call but the three sign-ins, and the entity token
///   (X-EntityToken) of the profile call.
/// - Can be told to fail through <see cref="Faults"/>, and to refuse connections with <see cref="Stop"/>.
/// </summary>
public sealed class BackendServer : IDisposable
{
    public const string DefaultTitleId = "ZRLOCAL";
    private const string EntityType = "title_player_account";

    private readonly BackendServerOptions options;
    private readonly BackendStore store;
    private readonly CloudFunctions functions;
    private readonly LoopbackHttpServer http;
    private readonly Dictionary<string, Route> routes;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> callCounts = new(StringComparer.Ordinal);
    private readonly PasswordFailures passwordFailures;
    private int disposed;

    private BackendServer(string dbPath, int port, BackendServerOptions options)
    {
        if (port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(port));
        if (string.IsNullOrWhiteSpace(options.TitleId)) throw new ArgumentException("The server needs a title id.", nameof(options));
        if (options.SessionLifetime <= TimeSpan.Zero) throw new ArgumentException("The session lifetime must be positive.", nameof(options));
        if (options.MaxRequestBytes <= 0) throw new ArgumentException("The request size limit must be positive.", nameof(options));
        this.options = options;
        passwordFailures = new PasswordFailures(options.MaxFailedPasswordAttempts, options.FailedPasswordWindow);
        store = new BackendStore(dbPath);
        try
        {
            if (store.IsNew && options.SeedNews) WelcomeNews.Seed(store, Now);
            if (options.SeedNews) StandInNews.AddMissing(store);
            functions = new CloudFunctions(store);
            routes = CreateRoutes();
            http = new LoopbackHttpServer(port, options.MaxRequestBytes, HandleAsync,
                limit => Envelope(413, "RequestEntityTooLarge", ErrorBody(413, "RequestEntityTooLarge", ServiceErrorCodes.BodyTooLarge, "BodyTooLarge", $"The request body is larger than {limit} bytes")),
                options.MaxConnections,
                () => Envelope(503, "ServiceUnavailable", ErrorBody(503, "ServiceUnavailable", ServiceErrorCodes.ServiceUnavailable, "ServiceUnavailable", "Too many open connections")));
            http.Start();
        }
        catch
        {
            store.Dispose();
            throw;
        }
        BaseAddress = new Uri($"http://127.0.0.1:{http.Port}/");
        Engine.Log.Info($"Backend server listening on {BaseAddress} (title {options.TitleId}).");
    }

    /// <summary>Opens (or creates) the database and starts listening on 127.0.0.1:<paramref name="port"/> (0: any free port).</summary>
    public static BackendServer Start(string dbPath, int port = 0, BackendServerOptions? options = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dbPath);
        return new BackendServer(dbPath, port, options ?? new BackendServerOptions());
    }

    public int Port => http.Port;
    /// <summary>The address to give the client, e.g. <c>http://127.0.0.1:41234/</c>.</summary>
    public Uri BaseAddress { get; }
    public string TitleId => options.TitleId;
    public BackendFaults Faults { get; } = new();

    /// <summary>How many requests named this call (as in the address, "LoginWithAndroidDeviceID") have arrived.</summary>
    public int CallCount(string call) => callCounts.TryGetValue(call, out var count) ? count : 0;

    /// <summary>Stops listening; connections are refused from now on. The database stays open until disposal.</summary>
    public void Stop() => http.Stop();

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1) return;
        http.Dispose();
        store.Dispose();
    }

    private DateTime Now => options.Clock().ToUniversalTime();

    // ---- Dispatch -------------------------------------------------------------------------------

    private sealed record Route(bool NeedsSession, bool NeedsEntity, Func<Call, object> Handle);

    private sealed record Call(JObject Body, Account? Account, DateTime Now)
    {
        public Account Player => Account!;

        public T Read<T>() where T : class
        {
            try { return Body.ToObject<T>(BackendJson.Serializer) ?? throw ServiceException.InvalidParams("The request body is empty"); }
            catch (Exception ex) when (ex is JsonException or FormatException or InvalidCastException or OverflowException or ArgumentException)
            {
                throw ServiceException.InvalidParams("A request field has the wrong type");
            }
        }
    }

    private async Task<HttpResponse> HandleAsync(HttpRequest request, CancellationToken cancellation)
    {
        var call = request.Path.Split('?', 2)[0].TrimStart('/');
        var name = call.Split('/').LastOrDefault() ?? "";
        callCounts.AddOrUpdate(name, 1, (_, n) => n + 1);
        var (delay, injected, malformed) = Faults.For(name);
        if (delay > TimeSpan.Zero) await Task.Delay(delay, cancellation).ConfigureAwait(false);
        if (malformed) return new HttpResponse(200, "OK", Encoding.UTF8.GetBytes("<html><body>Service temporarily unavailable</body></html>"), "text/html");
        try
        {
            if (!routes.TryGetValue(call, out var route))
                throw new ServiceException(ServiceErrorCodes.InvalidRequest, "NotFound", "No such call", 404);
            if (request.Method != "POST")
                throw new ServiceException(ServiceErrorCodes.InvalidRequest, "MethodNotAllowed", "Calls must be POST requests", 405);
            if (injected is { } code)
                throw new ServiceException(code, ServiceErrorCodes.NameOf(code) ?? "ServiceError", "Failure injected for testing");

            JObject body;
            if (request.Body.Length == 0) body = new JObject();
            else
            {
                string text;
                try { text = new UTF8Encoding(false, true).GetString(request.Body); }
                catch (ArgumentException) { throw ServiceException.InvalidParams("The request body is not UTF-8 text"); }
                body = BackendJson.TryParse(text) as JObject ?? throw ServiceException.InvalidParams("The request body is not a JSON object");
            }

            var now = Now;
            Account? account = null;
            if (route.NeedsSession) account = Authenticate(request.Header("X-Authorization"), BackendStore.SecretKind.SessionTicket, now, "X-Authorization");
            if (route.NeedsEntity) account = Authenticate(request.Header("X-EntityToken"), BackendStore.SecretKind.EntityToken, now, "X-EntityToken");

            var data = route.Handle(new Call(body, account, now));
            return Envelope(200, "OK", new JObject { ["code"] = 200, ["status"] = "OK", ["data"] = JToken.FromObject(data, BackendJson.Serializer) });
        }
        catch (ServiceException ex)
        {
            var status = StatusName(ex.HttpStatus);
            return Envelope(ex.HttpStatus, status, ErrorBody(ex.HttpStatus, status, ex.ErrorCode, ex.Error, ex.Message));
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            Engine.Log.Error($"Backend server failed on {call}.", ex);
            return Envelope(500, "InternalServerError", ErrorBody(500, "InternalServerError", ServiceErrorCodes.InternalServerError, "InternalError", "The server failed on this request"));
        }
    }

    private Account Authenticate(string? secret, BackendStore.SecretKind kind, DateTime now, string header)
    {
        if (string.IsNullOrEmpty(secret)) throw ServiceException.NotAuthenticated($"This call needs the {header} header");
        var id = store.Authenticate(secret, kind, now) ?? throw ServiceException.NotAuthenticated($"The {header} value is not valid or has expired");
        return store.FindAccount(id) ?? throw ServiceException.NotAuthenticated("The account no longer exists");
    }

    private static JObject ErrorBody(int http, string status, int errorCode, string error, string message)
        => new() { ["code"] = http, ["status"] = status, ["error"] = error, ["errorCode"] = errorCode, ["errorMessage"] = message };

    private static HttpResponse Envelope(int status, string reason, JObject body)
        => new(status, reason, Encoding.UTF8.GetBytes(body.ToString(Formatting.None)));

    private static string StatusName(int status) => status switch
    {
        401 => "Unauthorized",
        404 => "NotFound",
        405 => "MethodNotAllowed",
        413 => "RequestEntityTooLarge",
        429 => "TooManyRequests",
        500 => "InternalServerError",
        _ => "BadRequest",
    };

    private Dictionary<string, Route> CreateRoutes() => new(StringComparer.Ordinal)
    {
        ["Client/LoginWithAndroidDeviceID"] = new(false, false, LoginWithAndroidDeviceID),
        ["Client/LoginWithEmailAddress"] = new(false, false, LoginWithEmailAddress),
        ["Client/RegisterPlayFabUser"] = new(false, false, RegisterPlayFabUser),
        ["Client/LinkAndroidDeviceID"] = new(true, false, LinkAndroidDeviceID),
        ["Client/AddUsernamePassword"] = new(true, false, AddUsernamePassword),
        ["Client/GetPlayerProfile"] = new(true, false, GetPlayerProfile),
        ["Client/UpdateUserTitleDisplayName"] = new(true, false, UpdateUserTitleDisplayName),
        ["Client/UpdateAvatarUrl"] = new(true, false, UpdateAvatarUrl),
        ["Client/GetUserReadOnlyData"] = new(true, false, GetUserReadOnlyData),
        ["Client/GetTitleNews"] = new(true, false, GetTitleNews),
        ["Client/ExecuteCloudScript"] = new(true, false, ExecuteCloudScript),
        ["Profile/SetProfileLanguage"] = new(false, true, SetProfileLanguage),
    };

    // ---- Sign-in and accounts -------------------------------------------------------------------

    private void CheckTitle(string? titleId)
    {
        if (titleId != null && titleId != options.TitleId)
            throw new ServiceException(ServiceErrorCodes.InvalidTitleId, "InvalidTitleId", "Invalid title id");
    }

    private object LoginWithAndroidDeviceID(Call call)
    {
        var request = call.Read<LoginWithAndroidDeviceIDRequest>();
        CheckTitle(request.TitleId);
        var device = PasswordHasher.Digest(Validation.DeviceId(request.AndroidDeviceId));
        var account = store.FindAccountByDevice(device);
        var created = false;
        if (account == null)
        {
            if (request.CreateAccount != true)
                throw new ServiceException(ServiceErrorCodes.AccountNotFound, "AccountNotFound", "User not found");
            account = store.CreateAccount(call.Now, deviceDigest: device);
            created = true;
        }
        return SignIn(account, created, call.Now, request.InfoRequestParameters);
    }

    private object LoginWithEmailAddress(Call call)
    {
        var request = call.Read<LoginWithEmailAddressRequest>();
        CheckTitle(request.TitleId);
        if (string.IsNullOrEmpty(request.Email) || string.IsNullOrEmpty(request.Password))
            throw ServiceException.InvalidParams("Email and Password are required");
        var email = Validation.Email(request.Email);
        passwordFailures.ThrowIfLocked(email, call.Now);
        var account = store.FindAccountByEmail(email)
                      ?? throw new ServiceException(ServiceErrorCodes.AccountNotFound, "AccountNotFound", "User not found");
        if (account.PasswordHash == null || account.PasswordSalt == null ||
            !PasswordHasher.Verify(request.Password, account.PasswordSalt, account.PasswordHash, account.PasswordIterations))
        {
            passwordFailures.Record(email, call.Now);
            throw new ServiceException(ServiceErrorCodes.InvalidEmailOrPassword, "InvalidEmailOrPassword", "Invalid email address or password");
        }
        passwordFailures.Clear(email);
        return SignIn(account, false, call.Now, request.InfoRequestParameters);
    }

    private object RegisterPlayFabUser(Call call)
    {
        var request = call.Read<RegisterPlayFabUserRequest>();
        CheckTitle(request.TitleId);
        // The service asks for both unless told otherwise.
        var requireBoth = request.RequireBothUsernameAndEmail ?? true;
        if (request.Email == null && request.Username == null) throw ServiceException.InvalidParams("Email or Username is required");
        if (requireBoth && (request.Email == null || request.Username == null)) throw ServiceException.InvalidParams("Both Email and Username are required");
        var email = request.Email == null ? null : Validation.Email(request.Email);
        var username = request.Username == null ? null : Validation.Username(request.Username);
        var password = Validation.Password(request.Password);
        var displayName = request.DisplayName == null ? null : Validation.DisplayName(request.DisplayName);
        var (salt, hash) = PasswordHasher.Hash(password);
        var account = store.CreateAccount(call.Now, email, username, salt, hash, displayName);
        var (ticket, token) = store.IssueSession(account.Id, call.Now, call.Now + options.SessionLifetime);
        return new RegisterPlayFabUserResult
        {
            PlayFabId = account.Id,
            SessionTicket = ticket,
            Username = request.Username,
            EntityToken = EntityToken(account, token, call.Now),
        };
    }

    private object LinkAndroidDeviceID(Call call)
    {
        var request = call.Read<LinkAndroidDeviceIDRequest>();
        var device = PasswordHasher.Digest(Validation.DeviceId(request.AndroidDeviceId));
        if (!store.LinkDevice(device, call.Player.Id, request.ForceLink == true))
            throw new ServiceException(ServiceErrorCodes.LinkedDeviceAlreadyClaimed, "LinkedDeviceAlreadyClaimed", "This device is already linked to another account");
        return new EmptyResult();
    }

    private object AddUsernamePassword(Call call)
    {
        var request = call.Read<AddUsernamePasswordRequest>();
        if (call.Player.PasswordHash != null || call.Player.Email != null)
            throw new ServiceException(ServiceErrorCodes.AccountAlreadyLinked, "AccountAlreadyLinked", "The account already has a user name and password");
        var username = Validation.Username(request.Username);
        var email = Validation.Email(request.Email);
        var (salt, hash) = PasswordHasher.Hash(Validation.Password(request.Password));
        store.AddCredentials(call.Player.Id, username, email, salt, hash);
        return new AddUsernamePasswordResult { Username = request.Username };
    }

    private LoginResult SignIn(Account account, bool created, DateTime now, GetPlayerCombinedInfoRequestParams? info)
    {
        var (ticket, token) = store.IssueSession(account.Id, now, now + options.SessionLifetime);
        return new LoginResult
        {
            PlayFabId = account.Id,
            SessionTicket = ticket,
            NewlyCreated = created,
            LastLoginTime = account.LastLogin,
            EntityToken = EntityToken(account, token, now),
            InfoResultPayload = info?.GetPlayerProfile == true
                ? new GetPlayerCombinedInfoResultPayload { PlayerProfile = Profile(account, info.ProfileConstraints) }
                : null,
        };
    }

    private EntityTokenResponse EntityToken(Account account, string token, DateTime now) => new()
    {
        EntityToken = token,
        TokenExpiration = now + options.SessionLifetime,
        Entity = new EntityKey { Id = account.EntityId, Type = EntityType },
    };

    // ---- Profile --------------------------------------------------------------------------------

    private object GetPlayerProfile(Call call)
    {
        var request = call.Read<GetPlayerProfileRequest>();
        var account = string.IsNullOrEmpty(request.PlayFabId) ? call.Player
            : store.FindAccount(request.PlayFabId) ?? throw new ServiceException(ServiceErrorCodes.AccountNotFound, "AccountNotFound", "User not found");
        return new GetPlayerProfileResult { PlayerProfile = Profile(account, request.ProfileConstraints) };
    }

    private PlayerProfileModel Profile(Account account, PlayerProfileViewConstraints? constraints)
    {
        // Without constraints the service shows the display name only.
        constraints ??= new PlayerProfileViewConstraints { ShowDisplayName = true };
        return new PlayerProfileModel
        {
            PlayerId = account.Id,
            TitleId = options.TitleId,
            DisplayName = constraints.ShowDisplayName ? account.DisplayName : null,
            AvatarUrl = constraints.ShowAvatarUrl ? account.AvatarUrl : null,
            Created = constraints.ShowCreated ? account.Created : null,
            LastLogin = constraints.ShowLastLogin ? account.LastLogin : null,
        };
    }

    private object UpdateUserTitleDisplayName(Call call)
    {
        var name = Validation.DisplayName(call.Read<UpdateUserTitleDisplayNameRequest>().DisplayName);
        store.SetDisplayName(call.Player.Id, name);
        return new UpdateUserTitleDisplayNameResult { DisplayName = name };
    }

    private object UpdateAvatarUrl(Call call)
    {
        store.SetAvatarUrl(call.Player.Id, Validation.AvatarUrl(call.Read<UpdateAvatarUrlRequest>().ImageUrl));
        return new EmptyResult();
    }

    private object SetProfileLanguage(Call call)
    {
        var request = call.Read<SetProfileLanguageRequest>();
        if (request.Entity != null && (request.Entity.Id != call.Player.EntityId || (request.Entity.Type ?? EntityType) != EntityType))
            throw ServiceException.InvalidParams("Only the signed-in player's own profile can be changed");
        var (operation, version) = store.SetLanguage(call.Player.Id, Validation.Language(request.Language));
        return new SetProfileLanguageResponse { OperationResult = operation, VersionNumber = version };
    }

    // ---- Data, news, cloud functions --------------------------------------------------------------

    private object GetUserReadOnlyData(Call call)
    {
        var request = call.Read<GetUserDataRequest>();
        if (!string.IsNullOrEmpty(request.PlayFabId) && request.PlayFabId != call.Player.Id)
            throw ServiceException.InvalidParams("Only the signed-in player's own data can be read");
        var rows = store.GetReadOnlyData(call.Player.Id, Validation.DataKeys(request.Keys));
        return new GetUserDataResult
        {
            Data = rows.ToDictionary(r => r.Key, r => new UserDataRecord { Value = r.Value, LastUpdated = r.LastUpdated, Permission = "Private" }),
        };
    }

    private object GetTitleNews(Call call)
    {
        var count = Validation.NewsCount(call.Read<GetTitleNewsRequest>().Count);
        return new GetTitleNewsResult
        {
            News = store.GetNews(count).Select(n => new TitleNewsItem { NewsId = n.NewsId, Timestamp = n.Timestamp, Title = n.Title, Body = n.Body }).ToList(),
        };
    }

    private object ExecuteCloudScript(Call call)
    {
        var request = call.Read<ExecuteCloudScriptRequest>();
        if (string.IsNullOrEmpty(request.FunctionName) || request.FunctionName.Length > 64)
            throw ServiceException.InvalidParams("FunctionName is required");
        var started = DateTime.UtcNow;
        var result = new ExecuteCloudScriptResult { FunctionName = request.FunctionName, Revision = 1 };
        try
        {
            result.FunctionResult = functions.Run(request.FunctionName, request.FunctionParameter, call.Player, call.Now);
        }
        catch (CloudScriptException ex)
        {
            // As on the service: the function's own failure travels inside a successful call.
            result.Error = new ScriptExecutionError { Error = ex.Error, Message = ex.Message, StackTrace = "" };
        }
        result.ExecutionTimeSeconds = (DateTime.UtcNow - started).TotalSeconds;
        return result;
    }
}
