namespace Zr.Content.Availability;

/// <summary>
/// What an availability expression may read about the player and the clock. The player-data manager implements it
/// over its score cache, counters, flags and the preference store; tests pass a fixed fixture.
/// All members are called on the evaluating (main) thread, only while an expression is being evaluated.
/// </summary>
public interface IZrAvailabilityContext
{
    /// <summary>The current local wall-clock time. Read once per time-range unit.</summary>
    DateTime LocalNow { get; }

    /// <summary>
    /// Accuracy (0..1) of the best known result of the chart: the local unconfirmed copy, else the confirmed copy,
    /// else 0. An id that names no chart gives 0.
    /// </summary>
    float GetBestAccuracy(string tuneId);

    /// <summary>Cleared-chart counter: local pending count plus last backend total.</summary>
    int ClearCount { get; }

    /// <summary>The one-way flag "ACHIEVEMENT_HASFINISHEDTUTORIAL".</summary>
    bool HasFinishedTutorial { get; }

    /// <summary>The one-way flag "ACHIEVEMENT_HASWATCHEDCREDITS".</summary>
    bool HasWatchedCredits { get; }

    /// <summary>
    /// An integer preference. False when the store has no such key; a key stored with another type gives true and 0.
    /// </summary>
    bool TryGetPreferenceInt(string key, out int value);

    /// <summary>
    /// A float preference. False when the store has no such key; a key stored with another type gives true and 0.
    /// </summary>
    bool TryGetPreferenceFloat(string key, out float value);
}
