using System.Text.RegularExpressions;
using Backend.Client;
using Backend.Server;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Zr.Networking;

/// <summary>
/// Where the game's backend calls go, decided in this one place:
/// - a title id from, in this order, the launch option <c>--title-id</c> (<see cref="LaunchTitleId"/>), the
///   environment variable <see cref="TitleIdEnvironmentVariable"/>, or the member "TitleId" of the settings file
///   <see cref="SettingsFileName"/> in the data folder: the service's own host for that title;
/// - none of them (the default): a stand-in server is started in-process on loopback, its database in the data
///   folder, and the game talks to it.
/// A value that is no title id is logged and passed over; the next source decides.
/// </summary>
public static class ZrBackendSettings
{
    public const string TitleIdEnvironmentVariable = "ZR_BACKEND_TITLE_ID";
    public const string SettingsFileName = "backend.json";
    public const string EmbeddedDatabaseFileName = "backend.db";

    // The same shape the client accepts: the id becomes part of a host name.
    private static readonly Regex titleIdShape = new("^[A-Za-z0-9]{1,32}$", RegexOptions.CultureInvariant);

    /// <summary>The title id given by the launch option; null or empty when none was given.</summary>
    public static string? LaunchTitleId { get; set; }

    /// <summary>How long one call may take before it counts as a connection error.</summary>
    public static TimeSpan CallTimeout { get; set; } = TimeSpan.FromSeconds(15);

    private static readonly object gate = new();
    private static BackendServer? embeddedServer;

    /// <summary>The embedded server when one was started, else null.</summary>
    public static BackendServer? EmbeddedServer
    {
        get { lock (gate) return embeddedServer; }
    }

    public static bool IsTitleId(string? value) => value != null && titleIdShape.IsMatch(value);

    /// <summary>
    /// The title id to use and where it came from, or (null, null) for the embedded server. Reads the settings file
    /// only when neither the launch option nor the environment names a title.
    /// </summary>
    public static (string? titleId, string? source) ResolveTitleId(string? launchOption, Func<string, string?> environment, string? dataFolder)
    {
        if (Accept(launchOption, "the launch option --title-id") is { } fromLaunch) return (fromLaunch, "the launch option --title-id");
        var variable = $"the environment variable {TitleIdEnvironmentVariable}";
        if (Accept(environment(TitleIdEnvironmentVariable), variable) is { } fromEnvironment) return (fromEnvironment, variable);
        if (dataFolder == null) return (null, null);
        var path = Path.Combine(dataFolder, SettingsFileName);
        var file = $"the settings file {path}";
        return Accept(ReadSettingsFile(path), file) is { } fromFile ? (fromFile, file) : (null, null);
    }

    private static string? Accept(string? value, string source)
    {
        var trimmed = value?.Trim();
        if (string.IsNullOrEmpty(trimmed)) return null;
        if (IsTitleId(trimmed)) return trimmed;
        Log.Error($"The backend title id from {source} is not 1 to 32 letters or digits; it is ignored.");
        return null;
    }

    /// <summary>The file's "TitleId", or null when the file is missing, unreadable or holds none. Never changes the file.</summary>
    private static string? ReadSettingsFile(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            using var reader = new JsonTextReader(new StringReader(File.ReadAllText(path))) { DateParseHandling = DateParseHandling.None, MaxDepth = 16 };
            var root = JToken.ReadFrom(reader);
            if (root is not JObject settings)
            {
                Log.Error($"The backend settings file {path} is not a JSON object; it is ignored.");
                return null;
            }
            return settings["TitleId"] switch
            {
                null or { Type: JTokenType.Null } => null,
                JValue { Type: JTokenType.String } text => (string?)text.Value,
                _ => LogAndNull($"The member \"TitleId\" of the backend settings file {path} is not a text; it is ignored."),
            };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error($"The backend settings file {path} could not be read ({ex.Message}); it is ignored.");
            return null;
        }
    }

    private static string? LogAndNull(string message)
    {
        Log.Error(message);
        return null;
    }

    /// <summary>Makes the client for the configured backend, starting the embedded server when none is configured.</summary>
    public static BackendClient CreateClient()
    {
        var (titleId, source) = ResolveTitleId(LaunchTitleId, Environment.GetEnvironmentVariable, Application.PersistentDataPath);
        if (titleId != null)
        {
            Log.Info($"Backend: the service's title {titleId}, from {source}.");
            return new BackendClient(new BackendClientOptions { TitleId = titleId, Timeout = CallTimeout });
        }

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
