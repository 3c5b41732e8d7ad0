using Newtonsoft.Json;

namespace Zr;

/// <summary>The sort and filter choice of the tune grid.</summary>
public struct ZrSortFilterParameter
{
    public enum SortType
    {
        DifficultyLevel = 0,
        TuneTitle = 1,
        TuneArtist = 2,
        PlayerAchievementAccuracy = 3,
    }

    public enum FilterType
    {
        None = 0,
        PlayerAchievementPlayed = 1,
        PlayerAchievementNotPlayed = 2,
        PlayerAchievementCleared = 3,
        PlayerAchievementNotCleared = 4,
        /// <summary>Special filter i of the catalog is this value plus i.</summary>
        SpecialFilterStartingPoint = 5,
        ChartRankBasic = 1000,
        ChartRankAdept = 1001,
        ChartRankExpert = 1002,
    }

    public SortType sortType;
    public FilterType filterType;
    public ZrTuneInfo.LevelRank levelRank;

    public ZrSortFilterParameter(SortType sortType, FilterType filterType, ZrTuneInfo.LevelRank levelRank)
    {
        this.sortType = sortType;
        this.filterType = filterType;
        this.levelRank = levelRank;
    }

    /// <summary>Every member names a value of its enumeration (a special filter is any value from its starting point below the rank filters).</summary>
    [JsonIgnore]
    public readonly bool IsDefined =>
        Enum.IsDefined(sortType) && Enum.IsDefined(levelRank)
        && (Enum.IsDefined(filterType) || (filterType > FilterType.SpecialFilterStartingPoint && filterType < FilterType.ChartRankBasic));

    public static readonly ZrSortFilterParameter defaultParameter =
        new(SortType.DifficultyLevel, FilterType.None, ZrTuneInfo.LevelRank.Basic);

    /// <summary>The choice in force; persisted by the settings under "SORTFILTERPARAM".</summary>
    public static ZrSortFilterParameter ParameterInUse = defaultParameter;
}
