namespace Backend.Server;

public sealed class BackendServerOptions
{
    /// <summary>The title id the server answers for; sign-in requests naming another are refused.</summary>
    public string TitleId { get; set; } = BackendServer.DefaultTitleId;

    /// <summary>How long a session ticket and entity token stay valid.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(24);

    /// <summary>Largest request body accepted.</summary>
    public int MaxRequestBytes { get; set; } = 64 * 1024;

    /// <summary>Connections open at once; one more is answered 503 and closed.</summary>
    public int MaxConnections { get; set; } = 64;

    /// <summary>
    /// Wrong passwords accepted for one e-mail address within <see cref="FailedPasswordWindow"/>; after that,
    /// sign-ins to that address are refused (even with the right password) until the window has passed.
    /// </summary>
    public int MaxFailedPasswordAttempts { get; set; } = 5;
    public TimeSpan FailedPasswordWindow { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>The server's clock (UTC); tests move it to expire sessions.</summary>
    public Func<DateTime> Clock { get; set; } = () => DateTime.UtcNow;

    /// <summary>Put the welcome news items into a database that this start created.</summary>
    public bool SeedNews { get; set; } = true;
}

/// <summary>
/// Failures the server can be told to produce, for testing how a client copes. Calls are named as in the address
/// ("LoginWithEmailAddress", "SetProfileLanguage"). Safe to change while requests run.
/// </summary>
public sealed class BackendFaults
{
    /// <summary>The longest reply delay accepted.</summary>
    public static readonly TimeSpan MaxDelay = TimeSpan.FromSeconds(30);

    private readonly object gate = new();
    private readonly Dictionary<string, int> errors = new(StringComparer.Ordinal);
    private readonly HashSet<string> malformed = new(StringComparer.Ordinal);
    private TimeSpan delay;

    /// <summary>Every reply waits this long before it is sent.</summary>
    public TimeSpan ReplyDelay
    {
        get { lock (gate) return delay; }
        set
        {
            if (value < TimeSpan.Zero || value > MaxDelay) throw new ArgumentOutOfRangeException(nameof(value), "The delay must lie between 0 and 30 s.");
            lock (gate) delay = value;
        }
    }

    /// <summary>The call answers with this service error code instead of running.</summary>
    public void FailCall(string call, int errorCode)
    {
        lock (gate) errors[call] = errorCode;
    }

    /// <summary>The call answers with a reply that is not the service's format.</summary>
    public void MalformCall(string call)
    {
        lock (gate) malformed.Add(call);
    }

    public void Clear()
    {
        lock (gate)
        {
            errors.Clear();
            malformed.Clear();
            delay = TimeSpan.Zero;
        }
    }

    internal (TimeSpan delay, int? error, bool malformed) For(string call)
    {
        lock (gate) return (delay, errors.TryGetValue(call, out var code) ? code : null, malformed.Contains(call));
    }
}
