using Zr.Locale;

namespace Zr.Selection;

/// <summary>
/// The translated names of the level ranks (index = <see cref="ZrTuneInfo.LevelRank"/> value, 0 = all ranks).
/// Translated on first use and again after every language switch, so labels built from them follow the language.
/// </summary>
public static class ZrLevelRankNames
{
    public static readonly string[] PhraseKeys = { "Difficulty/All", "Difficulty/Basic", "Difficulty/Medium", "Difficulty/Hard", "Difficulty/Expert" };

    private static string[]? names;
    private static int namesVersion = -1;

    /// <summary>The five names in the current language (translated again once the language or the tables have changed).</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            var version = ZrLocalizationService.Version;
            if (names is null || namesVersion != version)
            {
                names = PhraseKeys.Select(ZrLocalizationExtension.ToTranslation).ToArray();
                namesVersion = version;
            }
            return names;
        }
    }

    public static string NameOf(ZrTuneInfo.LevelRank rank)
    {
        var i = (int)rank;
        return i >= 0 && i < PhraseKeys.Length ? Names[i] : rank.ToString();
    }

    /// <summary>Next rank, wrapping from Expert to all ranks.</summary>
    public static ZrTuneInfo.LevelRank Next(ZrTuneInfo.LevelRank rank)
    {
        var n = (int)rank + 1;
        return (ZrTuneInfo.LevelRank)(n >= PhraseKeys.Length ? 0 : n);
    }

    /// <summary>Previous rank, wrapping from all ranks to Expert.</summary>
    public static ZrTuneInfo.LevelRank Previous(ZrTuneInfo.LevelRank rank)
    {
        var n = (int)rank - 1;
        return (ZrTuneInfo.LevelRank)(n < 0 ? PhraseKeys.Length - 1 : n);
    }
}
