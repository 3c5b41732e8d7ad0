using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Backend.Client;

// Request and reply records of the service's client and profile calls. Member names are the service's own
// (PascalCase); members left null are not sent, so the service applies its defaults.

public sealed class EntityKey
{
    public string? Id { get; set; }
    public string? Type { get; set; }
}

public sealed class EntityTokenResponse
{
    public string? EntityToken { get; set; }
    public DateTime? TokenExpiration { get; set; }
    public EntityKey? Entity { get; set; }
}

public sealed class PlayerProfileViewConstraints
{
    public bool ShowDisplayName { get; set; }
    public bool ShowAvatarUrl { get; set; }
    public bool ShowCreated { get; set; }
    public bool ShowLastLogin { get; set; }
}

public sealed class PlayerProfileModel
{
    public string? PlayerId { get; set; }
    public string? TitleId { get; set; }
    public string? DisplayName { get; set; }
    public string? AvatarUrl { get; set; }
    public DateTime? Created { get; set; }
    public DateTime? LastLogin { get; set; }
}

public sealed class GetPlayerCombinedInfoRequestParams
{
    public bool GetPlayerProfile { get; set; }
    public PlayerProfileViewConstraints? ProfileConstraints { get; set; }
}

public sealed class GetPlayerCombinedInfoResultPayload
{
    public PlayerProfileModel? PlayerProfile { get; set; }
}

public sealed class LoginWithAndroidDeviceIDRequest
{
    public string? TitleId { get; set; }
    public string? AndroidDeviceId { get; set; }
    public bool? CreateAccount { get; set; }
    public string? OS { get; set; }
    public string? AndroidDevice { get; set; }
    public GetPlayerCombinedInfoRequestParams? InfoRequestParameters { get; set; }
}

public sealed class LoginWithEmailAddressRequest
{
    public string? TitleId { get; set; }
    public string? Email { get; set; }
    public string? Password { get; set; }
    public GetPlayerCombinedInfoRequestParams? InfoRequestParameters { get; set; }
}

public sealed class LoginResult
{
    public string? SessionTicket { get; set; }
    public string? PlayFabId { get; set; }
    public bool NewlyCreated { get; set; }
    public DateTime? LastLoginTime { get; set; }
    public EntityTokenResponse? EntityToken { get; set; }
    public GetPlayerCombinedInfoResultPayload? InfoResultPayload { get; set; }
}

public sealed class RegisterPlayFabUserRequest
{
    public string? TitleId { get; set; }
    public string? Email { get; set; }
    public string? Password { get; set; }
    public string? Username { get; set; }
    public string? DisplayName { get; set; }
    public bool? RequireBothUsernameAndEmail { get; set; }
    public GetPlayerCombinedInfoRequestParams? InfoRequestParameters { get; set; }
}

public sealed class RegisterPlayFabUserResult
{
    public string? SessionTicket { get; set; }
    public string? PlayFabId { get; set; }
    public string? Username { get; set; }
    public EntityTokenResponse? EntityToken { get; set; }
}

public sealed class LinkAndroidDeviceIDRequest
{
    public string? AndroidDeviceId { get; set; }
    public bool? ForceLink { get; set; }
    public string? OS { get; set; }
    public string? AndroidDevice { get; set; }
}

/// <summary>The reply of calls that return nothing but success.</summary>
public sealed class EmptyResult
{
}

public sealed class AddUsernamePasswordRequest
{
    public string? Username { get; set; }
    public string? Email { get; set; }
    public string? Password { get; set; }
}

public sealed class AddUsernamePasswordResult
{
    public string? Username { get; set; }
}

public sealed class GetPlayerProfileRequest
{
    public string? PlayFabId { get; set; }
    public PlayerProfileViewConstraints? ProfileConstraints { get; set; }
}

public sealed class GetPlayerProfileResult
{
    public PlayerProfileModel? PlayerProfile { get; set; }
}

public sealed class UpdateUserTitleDisplayNameRequest
{
    public string? DisplayName { get; set; }
}

public sealed class UpdateUserTitleDisplayNameResult
{
    public string? DisplayName { get; set; }
}

public sealed class UpdateAvatarUrlRequest
{
    public string? ImageUrl { get; set; }
}

public sealed class GetUserDataRequest
{
    public List<string>? Keys { get; set; }
    public string? PlayFabId { get; set; }
    public uint? IfChangedFromDataVersion { get; set; }
}

public sealed class UserDataRecord
{
    public string? Value { get; set; }
    public DateTime LastUpdated { get; set; }
    public string? Permission { get; set; }
}

public sealed class GetUserDataResult
{
    public Dictionary<string, UserDataRecord>? Data { get; set; }
    public uint DataVersion { get; set; }
}

public sealed class GetTitleNewsRequest
{
    public int? Count { get; set; }
}

public sealed class TitleNewsItem
{
    public string? NewsId { get; set; }
    public DateTime Timestamp { get; set; }
    public string? Title { get; set; }
    public string? Body { get; set; }
}

public sealed class GetTitleNewsResult
{
    public List<TitleNewsItem>? News { get; set; }
}

public sealed class ExecuteCloudScriptRequest
{
    public string? FunctionName { get; set; }
    public JToken? FunctionParameter { get; set; }
    public bool? GeneratePlayStreamEvent { get; set; }
}

/// <summary>An error thrown inside a cloud function; the call itself still succeeds.</summary>
public sealed class ScriptExecutionError
{
    public string? Error { get; set; }
    public string? Message { get; set; }
    public string? StackTrace { get; set; }
}

public sealed class ExecuteCloudScriptResult
{
    public string? FunctionName { get; set; }
    public int Revision { get; set; }
    /// <summary>The function's return value as the service gave it (any JSON value, or null).</summary>
    public JToken? FunctionResult { get; set; }
    public double ExecutionTimeSeconds { get; set; }
    public ScriptExecutionError? Error { get; set; }
}

public sealed class SetProfileLanguageRequest
{
    public string? Language { get; set; }
    public EntityKey? Entity { get; set; }
    public int? ExpectedVersion { get; set; }
}

public sealed class SetProfileLanguageResponse
{
    /// <summary>The service's operation name: "Created", "Updated", "Deleted" or "None" (nothing changed).</summary>
    public string? OperationResult { get; set; }
    public int? VersionNumber { get; set; }
}

/// <summary>The reply envelope every call returns, success or failure.</summary>
internal sealed class ReplyEnvelope
{
    [JsonProperty("code")] public int Code { get; set; }
    [JsonProperty("status")] public string? Status { get; set; }
    [JsonProperty("data")] public JToken? Data { get; set; }
    [JsonProperty("error")] public string? Error { get; set; }
    [JsonProperty("errorCode")] public int? ErrorCode { get; set; }
    [JsonProperty("errorMessage")] public string? ErrorMessage { get; set; }
    [JsonProperty("errorDetails")] public JToken? ErrorDetails { get; set; }
}
