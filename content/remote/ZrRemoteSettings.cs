using System.Collections.Concurrent;
using Engine;

namespace Zr;

/// <summary>
/// Stand-in for the remote-settings service: named float values with the game's defaults, readable from any
/// thread. Nothing is fetched; <see cref="RequestUpdate"/> only records that an update was asked for, and values
/// set through <see cref="Set"/> (by a future fetcher or by tests) win over the defaults.
/// </summary>
public static class ZrRemoteSettings
{
    public const string ClearCountBonusKey = "PR_CLEARCOUNTBOUNS";
    public const string ForwardConstantKey = "PR_FOWARDCONSTANT";
    public const string SneakPeekAllowanceKey = "PR_SNEAKPEEKALLOWANCE";

    public static readonly IReadOnlyDictionary<string, float> Defaults = new Dictionary<string, float>(StringComparer.Ordinal)
    {
        [ClearCountBonusKey] = 0.5f,
        [ForwardConstantKey] = 35f,
        [SneakPeekAllowanceKey] = 30f,
    };

    private static readonly ConcurrentDictionary<string, float> values = new(StringComparer.Ordinal);
    private static int updateRequests;

    public static int UpdateRequestCount => Volatile.Read(ref updateRequests);

    public static void RequestUpdate()
    {
        Interlocked.Increment(ref updateRequests);
    }

    /// <summary>The value under the key: a set value, else the built-in default, else <paramref name="fallback"/>.</summary>
    public static float GetFloat(string key, float fallback)
    {
        if (values.TryGetValue(key, out var value)) return value;
        return Defaults.TryGetValue(key, out var d) ? d : fallback;
    }

    public static float GetFloat(string key) => GetFloat(key, 0f);

    public static void Set(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"Remote setting \"{key}\" ignored: not a finite number.");
            return;
        }
        values[key] = value;
    }

    /// <summary>Back to the built-in defaults.</summary>
    public static void Reset() => values.Clear();
}
