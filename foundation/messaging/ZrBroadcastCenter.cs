using System.Runtime.CompilerServices;
using Engine;

namespace Zr.Threading;

public static class DictionaryExtension
{
    /// <summary>The value under the key, created with its default constructor and stored when absent. Takes no lock.</summary>
    public static TValue GetOrCreateValue<TKey, TValue>(this IDictionary<TKey, TValue> dict, TKey key) where TValue : new()
    {
        if (!dict.TryGetValue(key, out var value))
        {
            value = new TValue();
            dict.Add(key, value);
        }
        return value;
    }
}

/// <summary>
/// Process-wide named broadcasts, callable from any thread:
/// - receivers are kept per broadcaster object (held weakly, so a broadcaster can be collected) and name;
/// - a broadcast copies the receiver set under its lock and calls each receiver on the sender's thread, outside every lock;
/// - a receiver that throws is logged and the others are still called.
/// </summary>
public static class ZrBroadcastCenter
{
    private static readonly object unspecifiedBroadcaster = new();
    private static readonly ConditionalWeakTable<object, Dictionary<string, HashSet<Action<string, object?>>>> receiverLookup = new();
    private static readonly object receiverLookupSyncToken = new();

    public static void AddReceiver(string broadcastName, Action<string, object?> receiver, object? broadcaster = null)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        var set = LocateReceiverLookup(broadcastName, broadcaster);
        lock (set) set.Add(receiver);
    }

    public static void RemoveReceiver(string broadcastName, Action<string, object?> receiver, object? broadcaster = null)
    {
        if (receiver is null) return;
        var set = LocateReceiverLookup(broadcastName, broadcaster);
        lock (set) set.Remove(receiver);
    }

    public static void Broadcast(string broadcastName, object? extraInfo = null, object? broadcaster = null)
    {
        var set = LocateReceiverLookup(broadcastName, broadcaster);
        Action<string, object?>[] copy;
        lock (set) copy = set.ToArray();
        foreach (var receiver in copy)
        {
            try { receiver(broadcastName, extraInfo); }
            catch (Exception e) { Log.Error($"A receiver of the broadcast \"{broadcastName}\" threw; the other receivers are still called.", e); }
        }
    }

    /// <summary>How many receivers a (broadcaster, name) pair has; creates the set like any lookup.</summary>
    public static int ReceiverCount(string broadcastName, object? broadcaster = null)
    {
        var set = LocateReceiverLookup(broadcastName, broadcaster);
        lock (set) return set.Count;
    }

    private static HashSet<Action<string, object?>> LocateReceiverLookup(string broadcastName, object? broadcaster)
    {
        lock (receiverLookupSyncToken)
        {
            var key = broadcaster ?? unspecifiedBroadcaster;
            var byName = receiverLookup.GetValue(key, _ => new Dictionary<string, HashSet<Action<string, object?>>>(StringComparer.Ordinal));
            return byName.GetOrCreateValue(broadcastName);
        }
    }
}
