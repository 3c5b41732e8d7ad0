namespace Backend.Client;

public sealed class BackendClientOptions
{
    /// <summary>The title identifier: names the service's host and goes into the sign-in requests.</summary>
    public string TitleId { get; set; } = "";

    /// <summary>
    /// Where the calls go instead of the service's own host, e.g. <c>http://127.0.0.1:5080/</c> for the
    /// stand-in server; calls then reach <c>{BaseAddress}Client/&lt;Call&gt;</c>. Null for the real service.
    /// </summary>
    public Uri? BaseAddress { get; set; }

    /// <summary>How long one call may take, connection and reply included, before it counts as a connection error.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Sign in again, once and silently, by the last sign-in's route when the service no longer accepts the session,
    /// and retry the call. Off only to watch the service's own refusals.
    /// </summary>
    public bool RenewExpiredSessions { get; set; } = true;

    /// <summary>Largest reply body accepted; a larger one counts as a broken reply.</summary>
    public int MaxReplyBytes { get; set; } = 4 * 1024 * 1024;
}
