using Engine;

namespace Zr.Locale;

/// <summary>
/// Phrase tables per language, read from the text resources "Localization/&lt;iso&gt;" (a JSON object of phrase
/// name to text), and the current language. Lookups are safe from any thread; a phrase missing in the current
/// language falls back to English and is logged once per phrase and language.
/// </summary>
public static class ZrLocalizationService
{
    public const string ResourceFolder = "Localization";
    public const string FallbackLanguage = "English";

    private static readonly object sync = new();
    private static volatile string currentLanguage = FallbackLanguage;
    private static Dictionary<string, IReadOnlyDictionary<string, string>> tables = new(StringComparer.Ordinal);
    private static Dictionary<string, IReadOnlyDictionary<string, object>> objectTables = new(StringComparer.Ordinal);
    private static readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);
    private static int version;

    /// <summary>
    /// Changes whenever the current language or any table changes, so a cache of translated texts can tell it is
    /// stale even when tables were loaded after it filled (the language alone does not show that).
    /// </summary>
    public static int Version => Volatile.Read(ref version);

    /// <summary>Raised on the thread that changed the language, after the change.</summary>
    public static event Action? LanguageChanged;

    /// <summary>The display name of the current language (see <c>ZrLocaleExtension.ToPrettyString</c>).</summary>
    public static string CurrentLanguage => currentLanguage;

    public static bool HasPhrases => tables.Count > 0;

    public static void SetCurrentLanguage(string language)
    {
        if (string.IsNullOrEmpty(language)) language = FallbackLanguage;
        if (language == currentLanguage) return;
        currentLanguage = language;
        Interlocked.Increment(ref version);
        LanguageChanged?.Invoke();
    }

    /// <summary>Installs one language's phrases, replacing any it had.</summary>
    public static void SetPhrases(string language, IReadOnlyDictionary<string, string> phrases)
    {
        lock (sync)
        {
            var next = new Dictionary<string, IReadOnlyDictionary<string, string>>(tables, StringComparer.Ordinal) { [language] = phrases };
            tables = next;
            reportedMissing.Clear();
            Interlocked.Increment(ref version);
        }
    }

    /// <summary>Installs one language's translated objects (textures of localized images), replacing any it had.</summary>
    public static void SetObjects(string language, IReadOnlyDictionary<string, object> objects)
    {
        lock (sync)
            objectTables = new Dictionary<string, IReadOnlyDictionary<string, object>>(objectTables, StringComparer.Ordinal) { [language] = objects };
    }

    public static void Clear()
    {
        lock (sync)
        {
            tables = new Dictionary<string, IReadOnlyDictionary<string, string>>(StringComparer.Ordinal);
            objectTables = new Dictionary<string, IReadOnlyDictionary<string, object>>(StringComparer.Ordinal);
            reportedMissing.Clear();
            Interlocked.Increment(ref version);
        }
    }

    /// <summary>
    /// Loads every language of <see cref="ZrLocale"/>: "Localization/&lt;iso&gt;" merged with every
    /// "Localization/&lt;area&gt;/&lt;iso&gt;" (one file per screen area, so areas grow without touching one shared
    /// table). A broken file is logged and skipped; a phrase defined twice keeps its first text and is logged.
    /// </summary>
    public static void LoadFromResources()
    {
        var files = Resources.LoadAllText(ResourceFolder);
        foreach (ZrLocale locale in Enum.GetValues<ZrLocale>())
        {
            var language = locale.ToPrettyString();
            var iso = locale.ToISO639Code();
            var phrases = LoadTable(language, files.Where(f => f.Name == iso));
            if (phrases is not null) SetPhrases(language, phrases);
        }
    }

    private static Dictionary<string, string>? LoadTable(string language, IEnumerable<TextAsset> files)
    {
        Dictionary<string, string>? merged = null;
        foreach (var file in files)
        {
            if (!ZrReadWriteUtility.ReadJSONFromString(file.Text, out Dictionary<string, string> phrases) || phrases is null)
            {
                Log.Error($"A phrase table of {language} could not be read; its phrases fall back to English.");
                continue;
            }
            merged ??= new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, text) in phrases)
                if (!merged.TryAdd(key, text)) Log.Error($"Phrase \"{key}\" of {language} is defined twice; the first text is kept.");
        }
        return merged;
    }

    /// <summary>The phrase's text in the current language, else in English, else null.</summary>
    public static string? GetTranslation(string phrase)
    {
        var language = currentLanguage;
        var snapshot = tables;
        if (snapshot.TryGetValue(language, out var table) && table.TryGetValue(phrase, out var text)) return text;
        if (language != FallbackLanguage && snapshot.TryGetValue(FallbackLanguage, out var english) && english.TryGetValue(phrase, out var fallback))
        {
            bool first;
            lock (sync) first = reportedMissing.Add(language + "\n" + phrase);
            if (first) Log.Warning($"Phrase \"{phrase}\" has no {language} text; English is shown.");
            return fallback;
        }
        return null;
    }

    /// <summary>
    /// The phrase's translation with its object, in the current language, else in English, else null. A phrase
    /// that has only an object translates to an empty text with that object.
    /// </summary>
    public static ZrTranslation? GetFullTranslation(string phrase)
    {
        var text = GetTranslation(phrase);
        var obj = GetObject(currentLanguage, phrase) ?? GetObject(FallbackLanguage, phrase);
        if (text is null && obj is null) return null;
        return new ZrTranslation(text ?? "", obj);
    }

    private static object? GetObject(string language, string phrase) =>
        objectTables.TryGetValue(language, out var table) && table.TryGetValue(phrase, out var obj) ? obj : null;
}
