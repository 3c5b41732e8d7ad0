using Backend.Client;

namespace Backend.Server;

/// <summary>
/// Wrong passwords per e-mail address within a sliding window. Once the limit is reached, sign-ins to that
/// address are refused until the oldest failure in the window has aged out, so a password cannot be guessed
/// at the speed of the loop. A successful sign-in clears the address. Thread-safe.
/// </summary>
internal sealed class PasswordFailures
{
    private readonly int limit;
    private readonly TimeSpan window;
    private readonly Dictionary<string, Queue<DateTime>> failures = new(StringComparer.Ordinal);

    public PasswordFailures(int limit, TimeSpan window)
    {
        this.limit = Math.Max(1, limit);
        this.window = window > TimeSpan.Zero ? window : TimeSpan.FromMinutes(15);
    }

    public void ThrowIfLocked(string email, DateTime now)
    {
        lock (failures)
        {
            if (!failures.TryGetValue(email, out var times)) return;
            while (times.Count > 0 && now - times.Peek() >= window) times.Dequeue();
            if (times.Count == 0) { failures.Remove(email); return; }
            if (times.Count < limit) return;
            var wait = window - (now - times.Peek());
            throw new ServiceException(ServiceErrorCodes.APIClientRequestRateLimitExceeded, "APIClientRequestRateLimitExceeded",
                $"Too many wrong passwords for this address; try again in {Math.Ceiling(wait.TotalMinutes):0} minute(s)", 429);
        }
    }

    public void Record(string email, DateTime now)
    {
        lock (failures)
        {
            if (!failures.TryGetValue(email, out var times)) failures[email] = times = new Queue<DateTime>();
            times.Enqueue(now);
            while (times.Count > limit) times.Dequeue();
            // Addresses that were only mistyped once must not pile up for ever.
            if (failures.Count > 10_000)
                foreach (var stale in failures.Where(f => f.Value.Count == 0 || now - f.Value.Last() >= window).Select(f => f.Key).ToList())
                    failures.Remove(stale);
        }
    }

    public void Clear(string email)
    {
        lock (failures) failures.Remove(email);
    }
}
