using Zr.Content.Availability;

namespace Tests.Content.Availability;

/// <summary>Fixed player progress and clock; records the charts asked about and throws for the chart "boom".</summary>
internal sealed class FakeAvailabilityContext : IZrAvailabilityContext
{
    public DateTime LocalNow { get; set; } = new DateTime(2024, 6, 15, 12, 0, 0, 500);
    public Dictionary<string, float> Accuracies { get; } = new()
    {
        ["played"] = 0.3f,
        ["cleared"] = 0.6f,
        ["zero"] = 0f,
        ["excellent"] = 1f,
    };
    public Dictionary<string, int> Ints { get; } = new() { ["INT"] = 5 };
    public Dictionary<string, float> Floats { get; } = new() { ["F"] = 0.1f, ["HALF"] = 0.5f };

    /// <summary>Keys present in the store with another type: they read as 0.</summary>
    public HashSet<string> OtherTypeKeys { get; } = new() { "TEXT" };

    public List<string> Queried { get; } = new();

    public int ClearCount { get; set; } = 7;
    public bool HasFinishedTutorial { get; set; } = true;
    public bool HasWatchedCredits { get; set; }

    public float GetBestAccuracy(string tuneId)
    {
        Queried.Add(tuneId);
        if (tuneId == "boom") throw new InvalidOperationException("progress store failed");
        return Accuracies.TryGetValue(tuneId, out var a) ? a : 0f;
    }

    public bool TryGetPreferenceInt(string key, out int value)
    {
        Queried.Add(key);
        if (OtherTypeKeys.Contains(key)) { value = 0; return true; }
        return Ints.TryGetValue(key, out value);
    }

    public bool TryGetPreferenceFloat(string key, out float value)
    {
        Queried.Add(key);
        if (OtherTypeKeys.Contains(key)) { value = 0; return true; }
        return Floats.TryGetValue(key, out value);
    }
}
