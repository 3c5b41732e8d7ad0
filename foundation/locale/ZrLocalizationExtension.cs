using System.Globalization;
using Engine;

namespace Zr.Locale;

/// <summary>ISO codes, phrase translation with a fixed fallback, and the foreign-title rules. Any thread.</summary>
public static class ZrLocalizationExtension
{
    public const string NotTranslated = "not translated";

    public static readonly IReadOnlyDictionary<ZrLocale, string> iso639CodeLookup = new Dictionary<ZrLocale, string>
    {
        [ZrLocale.English] = "en",
        [ZrLocale.SimplifiedChinese] = "zh-Hans",
        [ZrLocale.Japanese] = "ja",
        [ZrLocale.Korean] = "ko",
        [ZrLocale.SimplifiedChineseMainlandChina] = "zh-Hans",
    };

    public static string ToISO639Code(this ZrLocale locale) =>
        iso639CodeLookup.TryGetValue(locale, out var code) ? code : "en";

    /// <summary>The phrase in the current language, or "not translated" when it is missing or empty.</summary>
    public static string ToTranslation(string id)
    {
        var text = ZrLocalizationService.GetTranslation(id);
        return string.IsNullOrEmpty(text) ? NotTranslated : text;
    }

    /// <summary>
    /// The phrase used as a format pattern. A pattern whose placeholders do not fit the values is a data fault
    /// of one table: it is logged and shown unformatted rather than taking the caller down.
    /// </summary>
    public static string ToTranslation(string id, params object?[] variables)
    {
        var text = ZrLocalizationService.GetTranslation(id);
        if (string.IsNullOrEmpty(text)) return NotTranslated;
        try
        {
            return string.Format(CultureInfo.CurrentCulture, text, variables);
        }
        catch (FormatException e)
        {
            Log.Error($"Phrase \"{id}\" in {ZrLocalizationService.CurrentLanguage} does not fit its {variables.Length} values: {e.Message}");
            return text;
        }
    }

    private static ZrLocale LanguageSetting =>
        ZrGameRTSettings.Instance.Alive() ? ZrGameRTSettings.Instance!.Localization_Language.Read() : ZrLocale.English;

    /// <summary>The translated title when the setting differs from the tune's language and a translation exists, else the stored title.</summary>
    public static string GetTranslatedTitle(ZrTuneInfo info)
    {
        var phrase = string.IsNullOrEmpty(info.LocalizedTitlePhraseID) ? info.AudioSourceID : info.LocalizedTitlePhraseID;
        if (LanguageSetting != info.InfoLanguage && !string.IsNullOrEmpty(phrase))
        {
            var translated = ZrLocalizationService.GetTranslation(phrase);
            if (!string.IsNullOrEmpty(translated)) return translated;
        }
        return info.Title;
    }

    /// <summary>"translated (stored)" for a foreign-language tune with a distinct translation, else the stored title.</summary>
    public static string AppendTranslatedTitleForForeignLanguage(ZrTuneInfo info)
    {
        var translated = GetTranslatedTitle(info);
        if (LanguageSetting == info.InfoLanguage || string.IsNullOrEmpty(translated) || translated == info.Title) return info.Title;
        return string.Format(CultureInfo.InvariantCulture, "{0} ({1})", translated, info.Title);
    }
}
