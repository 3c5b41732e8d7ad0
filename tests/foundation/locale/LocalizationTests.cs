using Engine;
using Zr;
using Zr.Locale;

namespace Tests.Foundation.Locale;

public sealed class LocalizationTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ZrGameRTSettings settings;

    public LocalizationTests()
    {
        ZrLocalizationService.Clear();
        ZrLocalizationService.SetPhrases("English", new Dictionary<string, string>
        {
            ["Scoring/Cleared"] = "Cleared",
            ["Empty"] = "",
            ["Pattern"] = "{0} of {1}",
            ["OnlyEnglish"] = "fallback text",
            ["AS_SONG"] = "Song",
        });
        ZrLocalizationService.SetPhrases("Japanese", new Dictionary<string, string>
        {
            ["Scoring/Cleared"] = "クリア",
            ["Empty"] = "",
            ["Pattern"] = "{1}中{0}",
            ["Broken"] = "{2}",
            ["TITLE_PHRASE"] = "夜の歌",
            ["AS_SONG"] = "歌",
        });
        settings = new GameObject("settings").AddComponent<ZrGameRTSettings>();
    }

    public void Dispose()
    {
        host.Dispose();
        ZrLocalizationService.Clear();
        ZrLocalizationService.SetCurrentLanguage("English");
    }

    private void Use(ZrLocale locale)
    {
        settings.Localization_Language.Assign(locale);
        ZrLocalizationService.SetCurrentLanguage(locale.ToPrettyString());
    }

    [Theory]
    [InlineData(ZrLocale.English, "en")]
    [InlineData(ZrLocale.SimplifiedChinese, "zh-Hans")]
    [InlineData(ZrLocale.Japanese, "ja")]
    [InlineData(ZrLocale.Korean, "ko")]
    [InlineData(ZrLocale.SimplifiedChineseMainlandChina, "zh-Hans")]
    public void IsoCodes(ZrLocale locale, string code) => Assert.Equal(code, locale.ToISO639Code());

    [Theory]
    [InlineData("Scoring/Cleared", "クリア")]
    [InlineData("No/Such/Phrase", "not translated")]
    [InlineData("Empty", "not translated")]
    public void ToTranslationFallsBackToNotTranslated(string id, string expected)
    {
        Use(ZrLocale.Japanese);
        Assert.Equal(expected, ZrLocalizationExtension.ToTranslation(id));
    }

    [Fact]
    public void MissingPhraseFallsBackToEnglishAndIsLoggedOnce()
    {
        Use(ZrLocale.Japanese);
        using var log = new LogCapture();
        Assert.Equal("fallback text", ZrLocalizationExtension.ToTranslation("OnlyEnglish"));
        Assert.Equal("fallback text", ZrLocalizationExtension.ToTranslation("OnlyEnglish"));
        Assert.Single(log.Warnings, w => w.Contains("OnlyEnglish"));
    }

    [Fact]
    public void FormattedTranslations()
    {
        Use(ZrLocale.Japanese);
        Assert.Equal("5中3", ZrLocalizationExtension.ToTranslation("Pattern", 3, 5));
        Assert.Equal("not translated", ZrLocalizationExtension.ToTranslation("Empty", 1));
        using var log = new LogCapture();
        Assert.Equal("{2}", ZrLocalizationExtension.ToTranslation("Broken", 1));
        Assert.Contains(log.Errors, e => e.Contains("\"Broken\""));
    }

    private static ZrTuneInfo Tune(string? phrase = "TITLE_PHRASE") => new()
    {
        Title = "Night Song", InfoLanguage = ZrLocale.English, LocalizedTitlePhraseID = phrase!, AudioSourceID = "AS_SONG",
    };

    [Fact]
    public void TitlesUnderTheTunesOwnLanguageStayUnchanged()
    {
        Use(ZrLocale.English);
        Assert.Equal("Night Song", ZrLocalizationExtension.GetTranslatedTitle(Tune()));
        Assert.Equal("Night Song", ZrLocalizationExtension.AppendTranslatedTitleForForeignLanguage(Tune()));
    }

    [Fact]
    public void TitlesUnderAForeignLanguage()
    {
        Use(ZrLocale.Japanese);
        Assert.Equal("夜の歌", ZrLocalizationExtension.GetTranslatedTitle(Tune()));
        Assert.Equal("夜の歌 (Night Song)", ZrLocalizationExtension.AppendTranslatedTitleForForeignLanguage(Tune()));
        Assert.Equal("歌", ZrLocalizationExtension.GetTranslatedTitle(Tune(null)));
        Assert.Equal("Night Song", ZrLocalizationExtension.GetTranslatedTitle(Tune("NOT_THERE")));
        Assert.Equal("Night Song", ZrLocalizationExtension.AppendTranslatedTitleForForeignLanguage(Tune("NOT_THERE")));
    }

    [Fact]
    public void ObjectNameReceiverFollowsTheLanguage()
    {
        var go = new GameObject("Cleared label");
        var receiver = go.AddComponent<LocalizedObjectName>(r => r.PhraseName = "Scoring/Cleared");
        host.Step();
        Assert.Equal("Cleared label", receiver.FallbackString);
        Assert.Equal("Cleared", go.Name);
        ZrLocalizationService.SetCurrentLanguage("Japanese");
        Assert.Equal("クリア", go.Name);
        var other = new Thread(() => ZrLocalizationService.SetCurrentLanguage("English"));
        other.Start();
        other.Join();
        host.Step();
        Assert.Equal("Cleared", go.Name);
    }
}

public sealed class PhraseTableTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        host.Dispose();
        ZrLocalizationService.Clear();
        ZrLocalizationService.SetCurrentLanguage("English");
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ja")]
    [InlineData("ko")]
    [InlineData("zh-Hans")]
    public void EveryShippedTableHasEveryEnglishKey(string iso)
    {
        // Every area file: each language has the same files and the same keys in each.
        var files = Resources.LoadAllText("Localization");
        var english = files.Where(f => f.Name == "en").ToList();
        var table = files.Where(f => f.Name == iso).ToList();
        Assert.Equal(english.Count, table.Count);
        var englishKeys = english.SelectMany(Keys).ToList();
        var keys = table.SelectMany(Keys).ToList();
        Assert.Equal(englishKeys.Count, englishKeys.Distinct().Count());
        Assert.Empty(englishKeys.Except(keys));

        static IEnumerable<string> Keys(TextAsset file)
        {
            Assert.True(ZrReadWriteUtility.ReadJSONFromString(file.Text, out Dictionary<string, string> phrases));
            Assert.DoesNotContain(phrases.Values, string.IsNullOrWhiteSpace);
            return phrases.Keys;
        }
    }

    [Fact]
    public void StoredLanguageIsInForceFromStartUp()
    {
        ZrLocalizationService.Clear();
        PlayerPrefs.SetInt(ZrGameRTSettings.PlayerPrefKeys.Localization_Language, (int)ZrLocale.Korean);
        new GameObject("settings").AddComponent<ZrGameRTSettings>();
        Assert.Equal("Korean", ZrLocalizationService.CurrentLanguage);
        Assert.Equal("클리어", ZrLocalizationExtension.ToTranslation("Scoring/Cleared"));
    }
}
