using Backend.Client;
using Engine;
using Zr.Content.Availability;
using Zr.Locale;
using Zr.Networking;
using Zr.Threading;

namespace Zr;

/// <summary>
/// What the game knows about the player, all static:
/// - best results per chart (unconfirmed local copy, backend-confirmed copy) and the keep rule;
/// - the potential rating and the open levels;
/// - profile name and icon id, the clear counter and the two one-way flags, the persistent device id;
/// - the availability decision per tune and the table of last results with its change event.
/// The component only restores and saves the result table. Score, rating and availability calls are main-thread
/// only; the sync tasks reach them through <see cref="ZrMainThreadDispatcher"/>.
/// </summary>
public class ZrPlayerDataManager : Behaviour, IZrPrefsSavable
{
    public const float PlayerPotentialRatingStartingValueConst = 22.5f;
    public const string PlayerPotentialRatingKeyConst = "HIDDEN_PLAYERPOTENTIALRATING";
    public const string PlayerIconIDKeyConst = "REMOTE_PLAYERICONID";
    public const string PlayerNameKeyConst = "REMOTE_PLAYERNAME";
    public const string PlayerScorePrefix = "SCOREDATA_";
    public const string RemoteScorePrefix = "REMOTE_SCOREDATA_";
    public const string PlayerIconIDChangeBroadcastKey = "PlayerIconIDChanged";
    public const string PlayerNameChangeBroadcastKey = "PlayerNameChanged";
    public const string PersistentDeviceIDKey = "HIDDEN_PERSISTENTUSERID";
    public const string AvailibilityResultCacheKey = "AVAILIBILITYRESULTCACHE";
    public const string AskFluencyOccuredKey = "PREGAMECHECK_ASKFLUENCY_OCCURED";
    public const string DefaultPlayerIconID = "IC_PLAYER";

    public struct ProgressionEvaluationResult
    {
        public bool normalEvaluation;
        public bool progressionEvaluation;

        public ProgressionEvaluationResult(bool normalEvaluation, bool progressionEvaluation)
        {
            this.normalEvaluation = normalEvaluation;
            this.progressionEvaluation = progressionEvaluation;
        }

        public bool CombinedEvaluation => normalEvaluation && progressionEvaluation;
    }

    public delegate void AvailibilityChangeHandler(string id, bool result);

    // ---- Static state ----------------------------------------------------------------------------

    public static readonly ZrPlayerPrefVariable<string, float> PlayerPotentialRating =
        new(PlayerPotentialRatingKeyConst, PlayerPotentialRatingStartingValueConst, null, PlayerPrefs.SetFloat, PlayerPrefs.GetFloat, PlayerPrefs.DeleteKey);
    public static readonly ZrPlayerPrefVariable<string, string> PlayerIconID =
        new(PlayerIconIDKeyConst, DefaultPlayerIconID, null, PlayerPrefs.SetString, PlayerPrefs.GetString, PlayerPrefs.DeleteKey);
    public static readonly ZrPlayerPrefVariable<string, string> PlayerName =
        new(PlayerNameKeyConst, "", null, PlayerPrefs.SetString, PlayerPrefs.GetString, PlayerPrefs.DeleteKey);
    public static readonly ZrPlayFabValueIncrementer<int> ClearCountAchievement =
        new("ACHIEVEMENT_CLEARCOUNT", (a, b) => a + b, PlayerPrefs.SetInt, PlayerPrefs.GetInt, PlayerPrefs.DeleteKey, ZrPlayFabUtility.IncreaseStatistics);
    public static readonly ZrPlayFabOneWayFlag HasWatchedCredits = new("ACHIEVEMENT_HASWATCHEDCREDITS");
    public static readonly ZrPlayFabOneWayFlag HasFinishedTutorial = new("ACHIEVEMENT_HASFINISHEDTUTORIAL");
    public static readonly ZrPlayerPrefVariable<string, string> PersistentDeviceID =
        new(PersistentDeviceIDKey, "", null, PlayerPrefs.SetString, PlayerPrefs.GetString, PlayerPrefs.DeleteKey);

    private static readonly Dictionary<string, bool> availibilityEvaluationTable = new(StringComparer.Ordinal);
    private static Dictionary<string, string>? availibilityArguments;
    private static bool availibilityArgumentsUnreadable;
    private static bool resultTableRestored;
    private static readonly Dictionary<string, ZrScoreData> highScoreDataCache = new(StringComparer.Ordinal);
    private static readonly ZrAvailabilityExpressionRunner argumentEvaluator = new(new AvailabilityContext());

    /// <summary>The catalog the rating and the initial rating read; the live catalog by default.</summary>
    public static Func<IZrTuneCatalog?> Catalog { get; set; } = () => ZrFileSystemManager.Instance;

    /// <summary>The local wall clock of time-range expressions.</summary>
    public static Func<DateTime> LocalClock { get; set; } = () => DateTime.Now;

    /// <summary>The ISO 639 code of the language setting, sent to the backend after every sign-in.</summary>
    public static Func<string> LanguageCodeProvider { get; set; } = () =>
        (ZrGameRTSettings.Instance?.Localization_Language.Read() ?? ZrLocale.English).ToISO639Code();

    public static event AvailibilityChangeHandler? WhenAvailibilityChanges;

    // ---- Component -------------------------------------------------------------------------------

    public string PrefKey => AvailibilityResultCacheKey;

    public object DataToSave => availibilityEvaluationTable.ToList();

    /// <summary>Restores the result table once; later calls (a second registration) leave newer results alone.</summary>
    public void RecoverData(string? json)
    {
        if (resultTableRestored) return;
        RestoreResultTable(json);
    }

    protected override void OnCreate()
    {
        // Registered at creation, not at start: the catalog's first rebuild may come before the first frame.
        ZrGameRTSettings.RegisterSavable(this);
    }

    protected override void OnDestroy() => ZrGameRTSettings.UnregisterSavable(this);

    /// <summary>Sets each stored entry into the table; text that does not parse changes nothing.</summary>
    public static void RestoreResultTable(string? json)
    {
        resultTableRestored = true;
        if (string.IsNullOrEmpty(json)) return;
        if (!ZrReadWriteUtility.ReadJSONFromString<List<KeyValuePair<string, bool>>>(json, out var entries) || entries == null) return;
        foreach (var (id, result) in entries)
            if (id != null) availibilityEvaluationTable[id] = result;
    }

    private static void EnsureResultTableRestored()
    {
        if (resultTableRestored) return;
        RestoreResultTable(PlayerPrefs.HasKey(AvailibilityResultCacheKey) ? PlayerPrefs.GetString(AvailibilityResultCacheKey) : null);
    }

    public static IReadOnlyDictionary<string, bool> AvailibilityEvaluationTable => availibilityEvaluationTable;

    // ---- Best results ----------------------------------------------------------------------------

    public static ZrScoreData GetHighScoreData(string tuneId)
    {
        if (highScoreDataCache.TryGetValue(tuneId, out var cached)) return cached;
        // A refused local copy gives way to the confirmed one; nothing stored is deleted.
        ZrScoreData data = default;
        if (!(PlayerPrefs.HasKey(PlayerScorePrefix + tuneId)
                && ZrScoreData.TryReadRecord(PlayerPrefs.GetString(PlayerScorePrefix + tuneId), $"the local best of {tuneId}", out data)))
            ZrScoreData.TryReadRecord(PlayerPrefs.GetString(RemoteScorePrefix + tuneId), $"the confirmed best of {tuneId}", out data);
        highScoreDataCache[tuneId] = data;
        return data;
    }

    /// <summary>Merges a finished play into the chart's best result and stores it as the local copy.</summary>
    public static void SaveHighScoreData(string tuneId, ZrScoreData newScore)
        => SetLocalHighScoreData(tuneId, Merge(GetHighScoreData(tuneId), newScore));

    /// <summary>The keep rule: the better accuracy brings its time and timing record (a tie keeps the stored one); combo and full combo are the best of both.</summary>
    public static ZrScoreData Merge(ZrScoreData old, ZrScoreData newScore)
    {
        var merged = old.accuracy >= newScore.accuracy ? old : newScore;
        merged.maxCombo = Math.Max(old.maxCombo, newScore.maxCombo);
        merged.hasFullComboed = old.hasFullComboed || newScore.hasFullComboed;
        return merged;
    }

    public static bool HasLocalHighScoreData(string tuneId) => PlayerPrefs.HasKey(PlayerScorePrefix + tuneId);

    public static ZrScoreData GetLocalHighScoreData(string tuneId)
        => ZrScoreData.TryReadRecord(PlayerPrefs.GetString(PlayerScorePrefix + tuneId), $"the local best of {tuneId}", out var data) ? data : new ZrScoreData();

    public static void SetLocalHighScoreData(string tuneId, ZrScoreData data) => StoreScore(PlayerScorePrefix, tuneId, data);

    public static void SetRemoteHighScoreData(string tuneId, ZrScoreData data) => StoreScore(RemoteScorePrefix, tuneId, data);

    public static void RemoveLocalHighScoreData(string tuneId)
    {
        PlayerPrefs.DeleteKey(PlayerScorePrefix + tuneId);
        highScoreDataCache.Remove(tuneId);
    }

    private static void StoreScore(string prefix, string tuneId, ZrScoreData data)
    {
        PlayerPrefs.SetString(prefix + tuneId, ZrReadWriteUtility.ConvertToJSONString(data));
        highScoreDataCache.Remove(tuneId);
        UpdatePlayerPotentialRating(tuneId, data);
    }

    // ---- Rating ----------------------------------------------------------------------------------

    public static float PlayerPotentialCompoundRating
        => PlayerPotentialRating.Read() + ZrRemoteSettings.GetFloat(ZrRemoteSettings.ClearCountBonusKey, 0.5f) * ClearCountAchievement.Value;

    public static float PlayerPotentialRatingAvailableLevels
        => PlayerPotentialCompoundRating + ZrRemoteSettings.GetFloat(ZrRemoteSettings.ForwardConstantKey, 35f);

    /// <summary>Level × accuracy of a cleared result, else 0.</summary>
    public static float RatingCandidate(float difficultyLevel, ZrScoreData scoreData)
    {
        var candidate = scoreData.hasCleared && scoreData.IsUsable ? difficultyLevel * scoreData.accuracy : 0f;
        return candidate > 0f ? candidate : 0f;
    }

    public static void UpdatePlayerPotentialRating(ZrTuneInfo? tuneInfo, ZrScoreData scoreData)
    {
        if (tuneInfo == null) return;
        var candidate = RatingCandidate(tuneInfo.DifficultyLevel, scoreData);
        if (PlayerPotentialRating.Read() < candidate) PlayerPotentialRating.Assign(candidate);
    }

    public static void UpdatePlayerPotentialRating(string tuneId, ZrScoreData scoreData)
        => UpdatePlayerPotentialRating(Catalog()?.GetTuneInfo(tuneId), scoreData);

    public static void CalculateInitialPlayerPotentialRating()
    {
        if (PlayerPrefs.HasKey(PlayerPotentialRatingKeyConst)) return;
        PlayerPotentialRating.Assign(PlayerPotentialRatingStartingValueConst);
        if (!PlayerPrefs.HasKey(AskFluencyOccuredKey))
        {
            Log.Info("New Player");
            PlayerPotentialRating.Save();
            return;
        }
        Log.Info("Existing Player");
        if (Catalog() is { } catalog)
            foreach (var tune in catalog.AllTuneInfo)
                UpdatePlayerPotentialRating(tune, GetHighScoreData(tune.ID));
        PlayerPotentialRating.Save();
        highScoreDataCache.Clear();
    }

    // ---- Availability ----------------------------------------------------------------------------

    public static void SetAvailibilityArgumentTable(Dictionary<string, string>? a)
    {
        availibilityArguments = a;
        availibilityArgumentsUnreadable = false;
    }

    /// <summary>
    /// The expression table exists but could not be read: a tune keeps its last recorded result and a tune never
    /// recorded stays closed, so a broken resource cannot open hidden charts.
    /// </summary>
    public static void SetAvailibilityArgumentTableUnreadable()
    {
        availibilityArguments = null;
        availibilityArgumentsUnreadable = true;
    }

    public static bool EvaluateProgressionAvailibility(ZrTuneInfo ti) => ti.DifficultyLevel <= PlayerPotentialRatingAvailableLevels;

    public static bool EvaluateAvailibility(string id)
    {
        if (availibilityArgumentsUnreadable)
        {
            EnsureResultTableRestored();
            return availibilityEvaluationTable.TryGetValue(id, out var last) && last;
        }
        string? expression = null;
        if (availibilityArguments != null) availibilityArguments.TryGetValue(id, out expression);
        return string.IsNullOrEmpty(expression) || ExcecuteEvaluation(id, expression);
    }

    public static bool ExcecuteEvaluation(string id, string argument) => argumentEvaluator.Evaluate(argument);

    public static ProgressionEvaluationResult EvaluateCombinedAvailibility(ZrTuneInfo ti, bool broadcastChanges)
    {
        EnsureResultTableRestored();
        var level = EvaluateProgressionAvailibility(ti);
        var expression = EvaluateAvailibility(ti.ID);
        RegisterEvalutationResult(ti.ID, level && expression, broadcastChanges);
        return new ProgressionEvaluationResult(expression, level);
    }

    public static void RegisterEvalutationResult(string id, bool result, bool broadcastChanges)
    {
        EnsureResultTableRestored();
        var changed = !availibilityEvaluationTable.TryGetValue(id, out var old) || old != result;
        if (changed && broadcastChanges) WhenAvailibilityChanges?.Invoke(id, result);
        availibilityEvaluationTable[id] = result;
    }

    // ---- Device id -------------------------------------------------------------------------------

    /// <summary>A random identifier made once per installation and kept; never a hardware id, never logged.</summary>
    public static string GetPersistentDeviceID()
    {
        var stored = PersistentDeviceID.Read();
        if (!string.IsNullOrEmpty(stored)) return stored;
        var id = Guid.NewGuid().ToString("N");
        PersistentDeviceID.Assign(id);
        PersistentDeviceID.Save();
        return id;
    }

    // ---- Profile and sign-in ---------------------------------------------------------------------

    private static readonly Action<string, object?> profileFetchReceiver = (_, _) =>
    {
        _ = ZrPlayFabUtility.SetPlayerLanguage(LanguageCodeProvider());
        _ = GetPlayerProfile();
    };

    private static readonly Action<string, object?> iconReceiver = (name, payload) =>
        _ = ZrMainThreadDispatcher.Execute(() => { PlayerIconID.Assign(payload as string ?? PlayerIconID.DefaultValue); });

    private static readonly Action<string, object?> nameReceiver = (name, payload) =>
        _ = ZrMainThreadDispatcher.Execute(() => { PlayerName.Assign(payload as string ?? PlayerName.DefaultValue); });

    /// <summary>Every sign-in sends the language and fetches the profile. Registering again does not add a second receiver.</summary>
    public static void RegisterPlayProfileFetchTrigger()
    {
        ZrBroadcastCenter.RemoveReceiver(ZrPlayFabUtility.LoginSuccessfulBroadcastKey, profileFetchReceiver);
        ZrBroadcastCenter.AddReceiver(ZrPlayFabUtility.LoginSuccessfulBroadcastKey, profileFetchReceiver);
    }

    public static void RegisterPlayerProfileChangeListeners()
    {
        ZrBroadcastCenter.RemoveReceiver(PlayerIconIDChangeBroadcastKey, iconReceiver);
        ZrBroadcastCenter.AddReceiver(PlayerIconIDChangeBroadcastKey, iconReceiver);
        ZrBroadcastCenter.RemoveReceiver(PlayerNameChangeBroadcastKey, nameReceiver);
        ZrBroadcastCenter.AddReceiver(PlayerNameChangeBroadcastKey, nameReceiver);
    }

    public static async Task<(PlayerProfileModel? profile, BackendErrorCode code)> GetPlayerProfile()
    {
        var (profile, code) = await ZrPlayFabUtility.GetPlayerProfile(ZrPlayFabUtility.UserID).ConfigureAwait(false);
        if (code == BackendErrorCode.Success && profile != null)
        {
            ZrBroadcastCenter.Broadcast(PlayerNameChangeBroadcastKey, profile.DisplayName);
            ZrBroadcastCenter.Broadcast(PlayerIconIDChangeBroadcastKey, profile.AvatarUrl);
        }
        return (profile, code);
    }

    public static async Task<BackendErrorCode> SetPlayerDisplayName(string name)
    {
        var code = await ZrPlayFabUtility.SetPlayerDisplayName(name).ConfigureAwait(false);
        if (code == BackendErrorCode.Success) ZrBroadcastCenter.Broadcast(PlayerNameChangeBroadcastKey, name);
        return code;
    }

    public static async Task<BackendErrorCode> SetPlayerIconID(string id)
    {
        var code = await ZrPlayFabUtility.SetPlayerIconID(id).ConfigureAwait(false);
        if (code == BackendErrorCode.Success) ZrBroadcastCenter.Broadcast(PlayerIconIDChangeBroadcastKey, id);
        return code;
    }

    public static Task<BackendErrorCode> LoginWithDeviceID(string deviceId, bool broadcastSuccessEvent)
    {
        var task = ZrPlayFabUtility.LoginWithDeviceID(false, deviceId);
        if (broadcastSuccessEvent)
            task.ContinueWith(t =>
            {
                if (t.Status != TaskStatus.RanToCompletion) return;
                if (t.Result == BackendErrorCode.Success) ZrBroadcastCenter.Broadcast(ZrPlayFabUtility.LoginSuccessfulBroadcastKey);
                else Log.Error(string.Format("Device ID Login Failed: {0}", (int)t.Result));
            }, TaskScheduler.Default);
        return task;
    }

    // ---- Tests and restarts ----------------------------------------------------------------------

    /// <summary>Forgets everything held in memory (tables, caches, loaded variables); the store is untouched.</summary>
    internal static void ResetState()
    {
        availibilityEvaluationTable.Clear();
        availibilityArguments = null;
        availibilityArgumentsUnreadable = false;
        resultTableRestored = false;
        highScoreDataCache.Clear();
        argumentEvaluator.ClearCache();
        PlayerPotentialRating.Invalidate();
        PlayerIconID.Invalidate();
        PlayerName.Invalidate();
        PersistentDeviceID.Invalidate();
        ClearCountAchievement.Invalidate();
        HasWatchedCredits.Invalidate();
        HasFinishedTutorial.Invalidate();
        WhenAvailibilityChanges = null;
        ZrBroadcastCenter.RemoveReceiver(ZrPlayFabUtility.LoginSuccessfulBroadcastKey, profileFetchReceiver);
        ZrBroadcastCenter.RemoveReceiver(PlayerIconIDChangeBroadcastKey, iconReceiver);
        ZrBroadcastCenter.RemoveReceiver(PlayerNameChangeBroadcastKey, nameReceiver);
    }

    /// <summary>The player's progress as availability expressions see it.</summary>
    private sealed class AvailabilityContext : IZrAvailabilityContext
    {
        public DateTime LocalNow => LocalClock();
        public float GetBestAccuracy(string tuneId) => GetHighScoreData(tuneId).accuracy;
        public int ClearCount => ClearCountAchievement.Value;
        public bool HasFinishedTutorial => ZrPlayerDataManager.HasFinishedTutorial.Flag;
        public bool HasWatchedCredits => ZrPlayerDataManager.HasWatchedCredits.Flag;

        public bool TryGetPreferenceInt(string key, out int value)
        {
            value = 0;
            if (!PlayerPrefs.HasKey(key)) return false;
            value = PlayerPrefs.GetInt(key, 0);
            return true;
        }

        public bool TryGetPreferenceFloat(string key, out float value)
        {
            value = 0;
            if (!PlayerPrefs.HasKey(key)) return false;
            value = PlayerPrefs.GetFloat(key, 0f);
            return true;
        }
    }
}
