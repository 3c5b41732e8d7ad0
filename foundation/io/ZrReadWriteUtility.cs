using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;

namespace Zr;

/// <summary>
/// The one JSON configuration of the process, typed readers that log and report failure instead of throwing,
/// the folders of local content files, chart lookup by id and the file digest check. Everything here except
/// the paths under the documents folder is safe on any thread.
/// </summary>
public static partial class ZrReadWriteUtility
{
    public const string TuneJSONResourceRelativePath = "ZrJSON/ZrTunes";
    public const string NoteBPMJSONResourceRelativePath = "ZrJSON/ZrNoteBPMWrappers";
    public const string TuneGroupJSONResourceRelativePath = "ZrJSON/ZrTuneGroups";
    public const string AlbumJSONResourceRelativePath = "ZrJSON/ZrAlbums";

    /// <summary>
    /// Enums as names (read case-insensitively, numbers accepted), colours as objects, nulls neither written
    /// nor read, members at their default omitted and populated when missing, times read as local time, type names only where the
    /// run-time type differs from the declared one and only for the game's own record types.
    /// </summary>
    public static readonly JsonSerializerSettings Settings = new()
    {
        Converters = { new ColorConverter(), new StringEnumConverter { AllowIntegerValues = true } },
        NullValueHandling = NullValueHandling.Ignore,
        DefaultValueHandling = DefaultValueHandling.IgnoreAndPopulate,
        TypeNameHandling = TypeNameHandling.Auto,
        TypeNameAssemblyFormatHandling = TypeNameAssemblyFormatHandling.Simple,
        SerializationBinder = new ZrRecordTypeBinder(),
        ContractResolver = new ZrContractResolver(),
        // Times are local: one stored or sent with an offset or "Z" reads back as the same moment in local time.
        DateTimeZoneHandling = DateTimeZoneHandling.Local,
        Formatting = Formatting.None,
        MaxDepth = 64,
    };

    static ZrReadWriteUtility() => JsonConvert.DefaultSettings = () => Settings;

    /// <summary>The game's folder inside the platform's documents folder.</summary>
    public static string ZrMasterResourceFolder => Path.Combine(Application.DocumentsPath, "ZrData");

    public static string TuneJSONResourceAbsolutePath => Path.Combine(ZrMasterResourceFolder, TuneJSONResourceRelativePath);

    public static string NoteBPMJSONResourceAbsolutePath => Path.Combine(ZrMasterResourceFolder, NoteBPMJSONResourceRelativePath);

    /// <summary>
    /// Absent, empty or "null" text gives the default and false without a message; text that does not parse
    /// (or names a type that is refused) gives the default, logs the error and false.
    /// </summary>
    public static bool ReadJSONFromString<T>(string? text, out T obj)
    {
        obj = default!;
        if (string.IsNullOrEmpty(text) || text.Trim() == "null") return false;
        try
        {
            var value = JsonConvert.DeserializeObject<T>(text, Settings);
            if (value is null) return false;
            obj = value;
            return true;
        }
        catch (Exception e)
        {
            // The text may be a whole chart, or carry tokens: only its start and its length are logged.
            Log.Error($"Read from JSON failed: {Excerpt(e.Message)}\nThe string is: {Excerpt(text)} ({text.Length} characters)");
            obj = default!;
            return false;
        }
    }

    /// <summary>Characters of an unreadable text that go to the log: enough to recognise it, never a whole file or a secret-bearing blob.</summary>
    public const int LoggedExcerptLength = 300;

    public static string Excerpt(string text) =>
        text.Length <= LoggedExcerptLength ? text : text.Substring(0, LoggedExcerptLength) + "…";

    /// <summary>Parses and returns; malformed text throws to the caller.</summary>
    public static T ReadJSONFromString<T>(string text) => JsonConvert.DeserializeObject<T>(text, Settings)!;

    public static bool ReadStringFromFileAtPath(string path, out string? text)
    {
        try
        {
            text = File.ReadAllText(path);
            return true;
        }
        catch (Exception e)
        {
            Log.Info("Read from local file failed: " + e.Message);
            text = null;
            return false;
        }
    }

    public static bool ReadJSONFromFileAtPath<T>(string path, out T obj)
    {
        if (ReadStringFromFileAtPath(path, out var text) && ReadJSONFromString(text, out obj)) return true;
        obj = default!;
        return false;
    }

    public static string ConvertToJSONString(object? obj, Formatting formatting = Formatting.None) =>
        JsonConvert.SerializeObject(obj, formatting, Settings);

    /// <summary>
    /// Names without extension of the "*.json" files directly in the folder, in ordinal order (the file system's
    /// own order differs between machines and runs); empty when it is missing.
    /// </summary>
    public static List<string> FindAllTuneJSONFileNamesUnderPath(string path)
    {
        try
        {
            return Directory.EnumerateFiles(path, "*.json", SearchOption.TopDirectoryOnly)
                .Where(f => f.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
                .Select(Path.GetFileNameWithoutExtension)
                .OrderBy(n => n, StringComparer.Ordinal)
                .ToList()!;
        }
        catch (Exception e)
        {
            Log.Info("Listing local JSON files failed: " + e.Message);
            return new List<string>();
        }
    }

    [GeneratedRegex("^[A-Za-z0-9_.-]+$")]
    private static partial Regex PlainName();

    /// <summary>A chart id is used as a resource and file name, so only plain names are allowed.</summary>
    public static bool IsPlainChartId(string? id) =>
        !string.IsNullOrEmpty(id) && PlainName().IsMatch(id) && !id.Contains("..", StringComparison.Ordinal);

    /// <summary>
    /// The chart from the text resources, else from the documents folder. A resource that exists but does not
    /// parse falls through to the file (its parse error is logged).
    /// </summary>
    public static bool FindWrapperFromResourcesAndPersistentStorageWithId(string id, out ZrNoteBPMWrapper wrapper)
    {
        wrapper = null!;
        if (!IsPlainChartId(id))
        {
            Log.Error($"Chart id \"{id}\" is not a plain name (letters, digits, '_', '-', '.') and is refused.");
            return false;
        }

        var asset = Resources.Load<TextAsset>(NoteBPMJSONResourceRelativePath + "/" + id);
        if (asset is not null && ReadJSONFromString(asset.Text, out ZrNoteBPMWrapper fromResource))
        {
            wrapper = fromResource;
            Log.Info($"Chart {id} found in resources. ");
            return true;
        }

        var path = Path.Combine(NoteBPMJSONResourceAbsolutePath, id + ".json");
        if (ReadJSONFromFileAtPath(path, out ZrNoteBPMWrapper fromFile))
        {
            wrapper = fromFile;
            Log.Info($"Chart {id} found in path: {path}. ");
            return true;
        }
        return false;
    }

    /// <summary>True when the file's MD5, as 32 lowercase hex digits, equals the hash exactly.</summary>
    public static bool CheckMD5(string filePath, string? hash)
    {
        try
        {
            if (hash is null) return false;
            using var stream = File.OpenRead(filePath);
            var digest = Convert.ToHexStringLower(MD5.HashData(stream));
            return string.Equals(digest, hash, StringComparison.Ordinal);
        }
        catch (Exception)
        {
            return false;
        }
    }
}
