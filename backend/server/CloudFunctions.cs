using System.Text.RegularExpressions;
using Newtonsoft.Json.Linq;

namespace Backend.Server;

/// <summary>An error raised inside a cloud function: the call succeeds and carries the error beside no result.</summary>
internal sealed class CloudScriptException : Exception
{
    public CloudScriptException(string error, string message) : base(message) => Error = error;
    public string Error { get; }
}

/// <summary>
/// The title's four cloud functions, run for the signed-in player:
/// - "registerScoreV2" {chartId, scoreDataString}: keeps the better result per chart (by accuracy; a tie keeps the
///   stored one) as read-only data "HISCORE_" + chart id and returns {"scoreData": the kept result's JSON text}.
/// - "increaseStatistics" {key, count}: adds count to the statistic and returns {"count": new total}.
/// - "setTrueFlag" {key, flag}: raises the flag when flag is 1 and returns {"flag": stored value}; a raised flag stays 1.
/// - "checkUserRecoveryEmail": returns {"hasEmail": "YES"} when the account has an e-mail address, else "NO".
/// Keys are the game's own; anything else is refused, as are counts outside 0 to <see cref="MaxCountPerCall"/>.
/// </summary>
internal sealed class CloudFunctions
{
    public const string HiScorePrefix = "HISCORE_";
    public const int MaxCountPerCall = 1000;
    public const int MaxScoreDataLength = 8 * 1024;

    public static readonly IReadOnlySet<string> StatisticKeys = new HashSet<string>(StringComparer.Ordinal)
    {
        "ACHIEVEMENT_CLEARCOUNT", "ACHIEVEMENT_PLAYCOUNT", "ACHIEVEMENT_FULLCOMBOCOUNT",
    };

    public static readonly IReadOnlySet<string> FlagKeys = new HashSet<string>(StringComparer.Ordinal)
    {
        "ACHIEVEMENT_HASWATCHEDCREDITS", "ACHIEVEMENT_HASFINISHEDTUTORIAL",
    };

    private static readonly Regex chartIdShape = new("^[A-Za-z0-9_]{1,64}$", RegexOptions.CultureInvariant);

    private readonly BackendStore store;

    public CloudFunctions(BackendStore store) => this.store = store;

    public JToken Run(string name, JToken? parameter, Account account, DateTime now) => name switch
    {
        "registerScoreV2" => RegisterScore(Object(parameter), account, now),
        "increaseStatistics" => IncreaseStatistics(Object(parameter), account),
        "setTrueFlag" => SetTrueFlag(Object(parameter), account),
        "checkUserRecoveryEmail" => new JObject { ["hasEmail"] = account.Email != null ? "YES" : "NO" },
        _ => throw new CloudScriptException("CloudScriptNotFound", $"No function named {name} was found to execute"),
    };

    private JToken RegisterScore(JObject parameter, Account account, DateTime now)
    {
        var chartId = String(parameter, "chartId");
        if (!chartIdShape.IsMatch(chartId)) throw Invalid("chartId must be 1 to 64 letters, digits or underscores");
        var scoreData = String(parameter, "scoreDataString");
        if (scoreData.Length > MaxScoreDataLength) throw Invalid("scoreDataString is too long");
        var accuracy = Accuracy(scoreData) ?? throw Invalid("scoreDataString must be a score object with an accuracy from 0 to 1");

        var kept = store.UpdateReadOnlyData(account.Id, HiScorePrefix + chartId, now,
            stored => stored == null || !(Accuracy(stored) is { } old) || accuracy > old ? scoreData : stored);
        return new JObject { ["scoreData"] = kept };
    }

    private JToken IncreaseStatistics(JObject parameter, Account account)
    {
        var key = String(parameter, "key");
        if (!StatisticKeys.Contains(key)) throw Invalid($"Unknown statistic {Shorten(key)}");
        var count = Integer(parameter, "count", 0, MaxCountPerCall);
        var total = store.AddStatistic(account.Id, key, count) ?? throw Invalid("The statistic would overflow");
        return new JObject { ["count"] = total };
    }

    private JToken SetTrueFlag(JObject parameter, Account account)
    {
        var key = String(parameter, "key");
        if (!FlagKeys.Contains(key)) throw Invalid($"Unknown flag {Shorten(key)}");
        var flag = Integer(parameter, "flag", 0, 1);
        return new JObject { ["flag"] = store.RaiseFlag(account.Id, key, flag) };
    }

    /// <summary>The accuracy of a score's JSON text (missing means 0), or null when it is no score object.</summary>
    internal static double? Accuracy(string scoreData)
    {
        if (BackendJson.TryParse(scoreData) is not JObject score) return null;
        var token = score["accuracy"];
        if (token == null) return 0;
        if (token.Type is not (JTokenType.Integer or JTokenType.Float)) return null;
        var value = token.Value<double>();
        return double.IsFinite(value) && value >= 0 && value <= 1 ? value : null;
    }

    private static JObject Object(JToken? parameter) => parameter as JObject ?? throw Invalid("The function parameter must be an object");

    private static string String(JObject parameter, string name)
        => parameter[name] is { Type: JTokenType.String } token ? token.Value<string>()! : throw Invalid($"{name} must be a string");

    private static int Integer(JObject parameter, string name, int min, int max)
    {
        // Integers beyond 64 bits arrive as big integers and are out of range anyway.
        if (parameter[name] is not JValue { Type: JTokenType.Integer, Value: long value }) throw Invalid($"{name} must be a whole number");
        if (value < min || value > max) throw Invalid($"{name} must be between {min} and {max}");
        return (int)value;
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";

    private static CloudScriptException Invalid(string message) => new("JavascriptException", message);
}
