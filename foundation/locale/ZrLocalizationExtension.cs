namespace Zr.Locale;

public static class ZrLocalizationExtension
{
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
}
