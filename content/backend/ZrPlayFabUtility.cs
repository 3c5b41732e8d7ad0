using Backend.Client;
using Newtonsoft.Json.Linq;

namespace Zr.Networking;

/// <summary>
/// All traffic with the backend:
/// - sign-in by device id, e-mail and password or registration, device and e-mail linking;
/// - profile name, icon id and language; the four cloud functions; read-only player data; title news.
/// Every operation returns a <see cref="BackendErrorCode"/>, a (value, code) pair or an absent value and never throws
/// for a service or connection failure; an exception from the client library faults the returned task.
/// Holds no state beyond the client's sign-in. Logs no password, ticket or device id.
/// </summary>
public static class ZrPlayFabUtility
{
    public const string LoginSuccessfulBroadcastKey = "UserLoggedInSuccessfully";
    public const string HiScorePrefix = "HISCORE_";
    public const int GetDataCooldownTime = 1375;
    public const int NewsCount = 20;

    public static class CloudScriptFunctionNames
    {
        public const string RegisterScoreV2 = "registerScoreV2";
        public const string CheckUserRecoveryEmail = "checkUserRecoveryEmail";
        public const string IncreaseStatistics = "increaseStatistics";
        public const string SetTrueFlag = "setTrueFlag";
    }

    private static readonly object gate = new();
    private static BackendClient? client;

    /// <summary>The client in use, made from <see cref="ZrBackendSettings"/> on first use.</summary>
    public static BackendClient Client
    {
        get
        {
            var current = Volatile.Read(ref client);
            if (current != null) return current;
            lock (gate) return client ??= ZrBackendSettings.CreateClient();
        }
    }

    /// <summary>Replaces the client (and with it the sign-in state); the previous one is disposed.</summary>
    public static void UseClient(BackendClient? replacement)
    {
        BackendClient? old;
        lock (gate)
        {
            old = client;
            client = replacement;
        }
        if (old != null && !ReferenceEquals(old, replacement)) old.Dispose();
    }

    public static string TitleId => Client.TitleId;
    public static bool UserSignedIn => Client.IsSignedIn;
    public static string? UserID => Client.PlayFabId;

    // ---- Accounts --------------------------------------------------------------------------------

    public static async Task<BackendErrorCode> LoginWithDeviceID(bool createAccount, string deviceId)
        => Code(await Client.LoginWithAndroidDeviceIDAsync(new LoginWithAndroidDeviceIDRequest
        {
            TitleId = TitleId,
            AndroidDeviceId = deviceId,
            CreateAccount = createAccount,
        }).ConfigureAwait(false));

    public static async Task<BackendErrorCode> LoginWithEmaiAsync(string email, string password)
        => Code(await Client.LoginWithEmailAddressAsync(new LoginWithEmailAddressRequest
        {
            TitleId = TitleId,
            Email = email,
            Password = password,
        }).ConfigureAwait(false));

    public static async Task<BackendErrorCode> RegisterAccountWithEmailAsync(string email, string password)
        => Code(await Client.RegisterPlayFabUserAsync(new RegisterPlayFabUserRequest
        {
            TitleId = TitleId,
            Email = email,
            Password = password,
            RequireBothUsernameAndEmail = false,
        }).ConfigureAwait(false));

    public static async Task<BackendErrorCode> AssociateDeviceWithCurrentAccount(string deviceId)
        => Code(await Client.LinkAndroidDeviceIDAsync(new LinkAndroidDeviceIDRequest
        {
            AndroidDeviceId = deviceId,
            ForceLink = true,
        }).ConfigureAwait(false));

    public static async Task<BackendErrorCode> AddEmailPasswordToCurrentAccount(string email, string password)
    {
        var userId = UserID;
        if (userId == null) return BackendErrorCode.Unknown;
        return Code(await Client.AddUsernamePasswordAsync(new AddUsernamePasswordRequest
        {
            Email = email,
            Password = password,
            Username = userId,
        }).ConfigureAwait(false));
    }

    // ---- Profile ---------------------------------------------------------------------------------

    public static async Task<(PlayerProfileModel? profile, BackendErrorCode code)> GetPlayerProfile(string? playfabID)
    {
        var result = await Client.GetPlayerProfileAsync(new GetPlayerProfileRequest
        {
            PlayFabId = playfabID,
            ProfileConstraints = new PlayerProfileViewConstraints { ShowDisplayName = true, ShowAvatarUrl = true },
        }).ConfigureAwait(false);
        return Extract(result, r => r.PlayerProfile);
    }

    public static async Task<BackendErrorCode> SetPlayerDisplayName(string name)
        => Code(await Client.UpdateUserTitleDisplayNameAsync(new UpdateUserTitleDisplayNameRequest { DisplayName = name }).ConfigureAwait(false));

    public static async Task<BackendErrorCode> SetPlayerIconID(string id)
        => Code(await Client.UpdateAvatarUrlAsync(new UpdateAvatarUrlRequest { ImageUrl = id }).ConfigureAwait(false));

    /// <summary>A code the service refuses is logged here; nobody shows it, the profile just keeps its language.</summary>
    public static async Task<BackendErrorCode> SetPlayerLanguage(string languageCode)
    {
        var code = Code(await Client.SetProfileLanguageAsync(new SetProfileLanguageRequest { Language = languageCode }).ConfigureAwait(false));
        if (code == BackendErrorCode.InvalidParams)
            Engine.Log.Warning($"The backend refused the profile language \"{languageCode}\" ({(int)code}); the profile keeps its language.");
        return code;
    }

    // ---- Player data and news --------------------------------------------------------------------

    /// <summary>Key to stored value text for the keys that exist.</summary>
    public static async Task<(Dictionary<string, string>? data, BackendErrorCode code)> GetPlayerReadOnlyData(string[] key)
    {
        var result = await Client.GetUserReadOnlyDataAsync(new GetUserDataRequest { Keys = key.ToList() }).ConfigureAwait(false);
        return Extract(result, r =>
        {
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            if (r.Data != null)
                foreach (var (k, record) in r.Data)
                    if (record?.Value != null) map[k] = record.Value;
            return map;
        });
    }

    /// <summary>One entry per news item in the service's order; an item whose body does not convert is a null entry.</summary>
    public static async Task<(List<ZrPlayFabNewsContent?>? news, BackendErrorCode code)> FetchNews()
    {
        var result = await Client.GetTitleNewsAsync(new GetTitleNewsRequest { Count = NewsCount }).ConfigureAwait(false);
        return Extract(result, r => r.News?.Select(ConvertPlayFabNewsItem).ToList());
    }

    /// <summary>The item's body read under the process-wide JSON rules (only our own types may be named), with the item's title and time stamp.</summary>
    public static ZrPlayFabNewsContent? ConvertPlayFabNewsItem(TitleNewsItem? item)
    {
        if (item == null || !ZrReadWriteUtility.ReadJSONFromString<ZrPlayFabNewsContent>(item.Body, out var content) || content == null)
            return null;
        content.Title = item.Title ?? content.Title;
        content.PublishDate = item.Timestamp;
        return content;
    }

    // ---- Cloud functions -------------------------------------------------------------------------

    public static async Task<ZrScoreData?> SubmitScoreV2(string chartId, ZrScoreData scoreData)
    {
        var (result, _) = await CallCloudFunction(CloudScriptFunctionNames.RegisterScoreV2, new JObject
        {
            ["chartId"] = chartId,
            ["scoreDataString"] = ZrReadWriteUtility.ConvertToJSONString(scoreData),
        }, true).ConfigureAwait(false);
        var text = ReadString(result, "scoreData");
        return ZrScoreData.TryReadRecord(text, $"the backend's answer for {chartId}", out var kept) ? kept : null;
    }

    public static async Task<int?> IncreaseStatistics(string key, int count)
    {
        var (result, _) = await CallCloudFunction(CloudScriptFunctionNames.IncreaseStatistics, new JObject { ["key"] = key, ["count"] = count }, true).ConfigureAwait(false);
        return ReadCount(result, "count");
    }

    public static async Task<int?> SetTrueFlag(string key, int flag)
    {
        var (result, _) = await CallCloudFunction(CloudScriptFunctionNames.SetTrueFlag, new JObject { ["key"] = key, ["flag"] = flag }, true).ConfigureAwait(false);
        return ReadCount(result, "flag");
    }

    public static async Task<bool?> CheckUserRecoveryEmail()
    {
        var (result, _) = await CallCloudFunction(CloudScriptFunctionNames.CheckUserRecoveryEmail, null, null).ConfigureAwait(false);
        var text = ReadString(result, "hasEmail");
        return text == null ? null : string.Equals(text, "YES", StringComparison.Ordinal);
    }

    /// <summary>The function's returned object, or none with the code; a non-object return value is <see cref="BackendErrorCode.Unknown"/>.</summary>
    public static async Task<(JObject? result, BackendErrorCode code)> CallCloudFunction(string functionName, JObject? parameter, bool? generatePlayStreamEvent)
    {
        var result = await Client.ExecuteCloudScriptAsync(functionName, parameter, generatePlayStreamEvent).ConfigureAwait(false);
        if (!result.IsSuccess) return (null, (BackendErrorCode)result.ErrorCode);
        return result.Value?.FunctionResult is JObject obj ? (obj, BackendErrorCode.Success) : (null, BackendErrorCode.Unknown);
    }

    // ---- Result shapes ---------------------------------------------------------------------------

    private static BackendErrorCode Code<T>(BackendResult<T>? result) where T : class
    {
        if (result == null) return BackendErrorCode.Unknown;
        if (!result.IsSuccess) return (BackendErrorCode)result.ErrorCode;
        return result.Value == null ? BackendErrorCode.Unknown : BackendErrorCode.Success;
    }

    private static (TValue? value, BackendErrorCode code) Extract<T, TValue>(BackendResult<T>? result, Func<T, TValue?> pick)
        where T : class where TValue : class
    {
        if (result == null) return (null, BackendErrorCode.Unknown);
        if (!result.IsSuccess) return (null, (BackendErrorCode)result.ErrorCode);
        if (result.Value == null) return (null, BackendErrorCode.Unknown);
        var value = pick(result.Value);
        return value == null ? (null, BackendErrorCode.Unknown) : (value, BackendErrorCode.Success);
    }

    internal static string? ReadString(JObject? obj, string member)
        => obj?[member] is JValue { Type: JTokenType.String } value ? (string?)value.Value : null;

    /// <summary>A non-negative whole number that fits 32 bits, else none.</summary>
    internal static int? ReadCount(JObject? obj, string member)
    {
        if (obj?[member] is not JValue value) return null;
        switch (value.Type)
        {
            case JTokenType.Integer when value.Value is long l && l >= 0 && l <= int.MaxValue:
                return (int)l;
            case JTokenType.Float when value.Value is double d && d >= 0 && d <= int.MaxValue && Math.Floor(d) == d:
                return (int)d;
            default:
                return null;
        }
    }
}
