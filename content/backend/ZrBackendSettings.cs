using Backend.Client;
using Backend.Server;
using Engine;

namespace Zr.Networking;

/// <summary>
/// Where the game's backend calls go, decided in this one place:
/// - no title id configured (the default): a stand-in server is started in-process on loopback, its database in
///   the persistent-data folder, and the game talks to it;
/// - a title id: the service's own host for that title.
/// </summary>
public static class ZrBackendSettings
{
    /// <summary>The backend title identifier; empty means the embedded server.</summary>
    public static string TitleId { get; set; } = "";

    /// <summary>How long one call may take before it counts as a connection error.</summary>
    public static TimeSpan CallTimeout { get; set; } = TimeSpan.FromSeconds(15);

    public const string EmbeddedDatabaseFileName = "backend.db";

    private static readonly object gate = new();
    private static BackendServer? embeddedServer;

    /// <summary>The embedded server when one was started, else null.</summary>
    public static BackendServer? EmbeddedServer
    {
        get { lock (gate) return embeddedServer; }
    }

    /// <summary>Makes the client for the configured backend, starting the embedded server when none is configured.</summary>
    public static BackendClient CreateClient()
    {
        var titleId = TitleId?.Trim() ?? "";
        if (titleId.Length > 0)
            return new BackendClient(new BackendClientOptions { TitleId = titleId, Timeout = CallTimeout });

        lock (gate)
        {
            if (embeddedServer == null)
            {
                var folder = Path.Combine(Application.PersistentDataPath, "backend");
                Directory.CreateDirectory(folder);
                embeddedServer = BackendServer.Start(Path.Combine(folder, EmbeddedDatabaseFileName), port: 0);
                Log.Info($"Embedded backend started on loopback port {embeddedServer.Port}.");
            }
            return new BackendClient(new BackendClientOptions
            {
                TitleId = embeddedServer.TitleId,
                BaseAddress = embeddedServer.BaseAddress,
                Timeout = CallTimeout,
            });
        }
    }

    /// <summary>Stops the embedded server, if this process started one.</summary>
    public static void StopEmbeddedServer()
    {
        lock (gate)
        {
            embeddedServer?.Dispose();
            embeddedServer = null;
        }
    }
}
