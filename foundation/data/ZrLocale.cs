namespace Zr.Locale;

/// <summary>The languages of the game. Stored by name in records and settings.</summary>
public enum ZrLocale
{
    English = 0,
    SimplifiedChinese = 1,
    Japanese = 2,
    Korean = 3,
    SimplifiedChineseMainlandChina = 4,
}

public static partial class ZrLocaleExtension
{
    /// <summary>Display names; they double as the language names of the localization service.</summary>
    public static readonly IReadOnlyDictionary<ZrLocale, string> languageStringify = new Dictionary<ZrLocale, string>
    {
        [ZrLocale.English] = "English",
        [ZrLocale.SimplifiedChinese] = "Simplified Chinese",
        [ZrLocale.Japanese] = "Japanese",
        [ZrLocale.Korean] = "Korean",
        [ZrLocale.SimplifiedChineseMainlandChina] = "Simplified Chinese (Mainland China)",
    };

    /// <summary>The display name; a value outside the enumeration gives its number as text.</summary>
    public static string ToPrettyString(this ZrLocale locale) =>
        languageStringify.TryGetValue(locale, out var name) ? name : ((int)locale).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
