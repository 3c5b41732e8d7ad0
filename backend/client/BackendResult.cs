using Newtonsoft.Json.Linq;

namespace Backend.Client;

/// <summary>Numeric error codes of the service, plus the two the client makes itself (1 and 2).</summary>
public static class ServiceErrorCodes
{
    public const int Success = 0;
    /// <summary>The reply held neither data nor an error.</summary>
    public const int Unknown = 1;
    /// <summary>No usable reply: refused, timed out, cut off or not the service's format.</summary>
    public const int ConnectionError = 2;
    public const int InvalidParams = 1000;
    public const int AccountNotFound = 1001;
    public const int AccountBanned = 1002;
    public const int InvalidUsernameOrPassword = 1003;
    public const int InvalidTitleId = 1004;
    public const int InvalidEmailAddress = 1005;
    public const int EmailAddressNotAvailable = 1006;
    public const int InvalidUsername = 1007;
    public const int InvalidPassword = 1008;
    public const int UsernameNotAvailable = 1009;
    public const int AccountAlreadyLinked = 1011;
    public const int LinkedAccountAlreadyClaimed = 1012;
    /// <summary>The service's own code for a failure it does not name further.</summary>
    public const int UnknownError = 1039;
    public const int NameNotAvailable = 1058;
    public const int BodyTooLarge = 1068;
    public const int InvalidRequest = 1071;
    public const int NotAuthenticated = 1074;
    public const int NotAuthorized = 1089;
    public const int JavascriptException = 1099;
    public const int InvalidSessionTicket = 1100;
    public const int InternalServerError = 1110;
    /// <summary>The device is linked to another account (a link without ForceLink).</summary>
    public const int LinkedDeviceAlreadyClaimed = 1118;
    public const int ServiceUnavailable = 1123;
    public const int CloudScriptNotFound = 1136;
    public const int InvalidEmailOrPassword = 1142;
    public const int APIClientRequestRateLimitExceeded = 1199;
    public const int ProfileDoesNotExist = 1298;
    public const int EntityTokenMissing = 1334;
    public const int EntityTokenInvalid = 1335;
    public const int EntityTokenExpired = 1336;
    public const int EntityTokenRevoked = 1337;

    private static readonly Dictionary<string, int> byName = typeof(ServiceErrorCodes)
        .GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(int) && (int)f.GetRawConstantValue()! >= InvalidParams)
        .ToDictionary(f => f.Name, f => (int)f.GetRawConstantValue()!, StringComparer.Ordinal);

    private static readonly Dictionary<int, string> byCode = byName.ToDictionary(p => p.Value, p => p.Key);

    /// <summary>
    /// The code of one of the service's error names known here. Only the service's own codes (1000 and up) are
    /// looked up: a reply naming "Success" must not turn a failure into a success.
    /// </summary>
    public static bool TryGetCode(string? name, out int code)
    {
        code = 0;
        return name != null && byName.TryGetValue(name, out code);
    }

    /// <summary>The service's name of a code known here, else null.</summary>
    public static string? NameOf(int code) => byCode.GetValueOrDefault(code);

    /// <summary>Codes by which a sign-in is refused for its credentials or account: trying again will not help.</summary>
    public static bool IsCredentialRefusal(int code)
        => code is InvalidParams or AccountNotFound or AccountBanned or InvalidUsernameOrPassword or InvalidTitleId
            or InvalidEmailAddress or InvalidPassword or InvalidEmailOrPassword;

    /// <summary>
    /// Codes by which the service refuses a session ticket or entity token that it no longer accepts
    /// (expired, revoked or never valid): a fresh sign-in may cure them.
    /// </summary>
    public static bool IsSessionRefusal(int code)
        => code is NotAuthenticated or InvalidSessionTicket or EntityTokenMissing or EntityTokenInvalid or EntityTokenExpired or EntityTokenRevoked;
}

/// <summary>A failed call: the service's own error, or one the client made for a failed connection.</summary>
public sealed class BackendError
{
    public BackendError(int errorCode, string error, string? errorMessage = null, int httpCode = 0, JToken? errorDetails = null)
    {
        ErrorCode = errorCode;
        Error = error;
        ErrorMessage = errorMessage;
        HttpCode = httpCode;
        ErrorDetails = errorDetails;
    }

    /// <summary>The service's numeric code, passed on unchanged (see <see cref="ServiceErrorCodes"/>).</summary>
    public int ErrorCode { get; }
    /// <summary>The service's name for the code, e.g. "InvalidParams".</summary>
    public string Error { get; }
    public string? ErrorMessage { get; }
    /// <summary>The HTTP status of the reply; 0 when there was none.</summary>
    public int HttpCode { get; }
    public JToken? ErrorDetails { get; }

    public override string ToString() => $"{Error} ({ErrorCode}){(ErrorMessage is { Length: > 0 } ? ": " + ErrorMessage : "")}";

    internal static BackendError Connection(string message) => new(ServiceErrorCodes.ConnectionError, "ConnectionError", message);
    internal static BackendError NoResult() => new(ServiceErrorCodes.Unknown, "Unknown", "The reply held neither data nor an error.");
}

/// <summary>
/// The outcome of one call: either the reply's data or an error, never both.
/// Deconstructs as <c>var (value, error) = await client.SomeCallAsync(...)</c>.
/// </summary>
public sealed class BackendResult<T> where T : class
{
    private BackendResult(T? value, BackendError? error)
    {
        Value = value;
        Error = error;
    }

    public T? Value { get; }
    public BackendError? Error { get; }

    public bool IsSuccess => Error == null;
    /// <summary>0 on success, otherwise the error's code.</summary>
    public int ErrorCode => Error?.ErrorCode ?? ServiceErrorCodes.Success;

    public static BackendResult<T> Success(T value) => new(value ?? throw new ArgumentNullException(nameof(value)), null);
    public static BackendResult<T> Failure(BackendError error) => new(null, error ?? throw new ArgumentNullException(nameof(error)));

    public void Deconstruct(out T? value, out BackendError? error)
    {
        value = Value;
        error = Error;
    }
}
