using System.Globalization;
using Engine;
using Newtonsoft.Json.Linq;

namespace Zr;

/// <summary>Raised with the new available list after every rebuild.</summary>
public class ZrEventTuneInfoList : ZrEvent<List<ZrTuneInfo>>
{
}

/// <summary>What the player-data manager needs from the catalog.</summary>
public interface IZrTuneCatalog
{
    IEnumerable<ZrTuneInfo> AllTuneInfo { get; }
    ZrTuneInfo? GetTuneInfo(string ID);
}

/// <summary>The group lookups of the catalog (the tune confirm panel's walk through a group).</summary>
public interface IZrTuneGroupCatalog
{
    ZrTuneGroupInfo? GetTuneGroupInfo(string ID);
    List<ZrTuneInfo>? GetTuneGroupChildrenInfo(string ID);
}

/// <summary>
/// The content catalog, one scene component:
/// - loads every tune and tune-group record, the special filters and the expression table when created;
/// - links tunes to their groups and repairs broken links (logged);
/// - answers id lookups and keeps the available list (category, rank and expression tests, sorted).
/// Main thread only. A bad record is logged and skipped; it never stops the load.
/// </summary>
public class ZrFileSystemManager : Behaviour, IZrTuneCatalog, IZrTuneGroupCatalog
{
    public const string SpecialFiltersResource = "SpecialFilters";
    public const string AvailibilityArgumentsResource = "AvailibilityArguments";

    public static ZrFileSystemManager? Instance { get; private set; }
    public static readonly ZrEventTuneInfoList OnAvailableTuneInfoListRebuild = new();

    /// <summary>Whether local tune files from the documents folder are read too; the settings' internal-version check by default.</summary>
    public static Func<bool> InternalModeCheck { get; set; } = ZrGameRTSettings.CheckIfInternalVersion;

    private static CompareInfo? compareInfo;
    private static string? compareCulture;

    /// <summary>The culture-aware comparison of the fixed catalog culture.</summary>
    internal static CompareInfo Compare
    {
        get
        {
            var name = ZrContentSettings.SortCultureName;
            if (compareInfo == null || compareCulture != name)
            {
                compareInfo = CultureInfo.GetCultureInfo(name).CompareInfo;
                compareCulture = name;
            }
            return compareInfo;
        }
    }

    public readonly Dictionary<string, ZrTuneInfo> TuneDictionary = new(StringComparer.Ordinal);
    public readonly Dictionary<string, ZrTuneGroupInfo> TuneGroupDictionary = new(StringComparer.Ordinal);
    public readonly Dictionary<string, List<ZrTuneInfo>> TuneGroupChildrenListDictionary = new(StringComparer.Ordinal);
    public readonly Dictionary<string, HashSet<string>> TuneGroupFilterCategoryGroups = new(StringComparer.Ordinal)
    {
        [ZrTuneGroupInfo.GroupingCriteriaKeys.FirstAppearanceGameVersion] = new HashSet<string>(StringComparer.Ordinal),
    };
    public readonly List<HashSet<string>> SpecialFilterIdPools = new();
    public Dictionary<string, string> AvailibilityDictionary = new(StringComparer.Ordinal);
    public readonly ZrEventVoid WhenDataFilesAreLoaded = new();

    public string TuneGroupFilterSelectedCategoryGroup { get; private set; } = ZrTuneGroupInfo.GroupingCriteriaKeys.FirstAppearanceGameVersion;
    public string? TuneGroupFilterSelectedCategory { get; private set; }

    internal List<ZrTuneInfo>? availableTuneInfoList_p;

    /// <summary>Whether loading ran to its end.</summary>
    public bool DataFilesLoaded { get; private set; }

    protected override void OnCreate()
    {
        Instance = this;
        LoadAll();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    // ---- Lookups ---------------------------------------------------------------------------------

    public IEnumerable<ZrTuneInfo> AllTuneInfo => TuneDictionary.Values;

    public ZrTuneInfo? GetTuneInfo(string ID)
        => !string.IsNullOrEmpty(ID) && TuneDictionary.TryGetValue(ID, out var info) ? info : null;

    public List<ZrTuneInfo>? GetTuneInfo(IList<string>? id_arr)
    {
        if (id_arr == null || id_arr.Count == 0) return null;
        var list = new List<ZrTuneInfo>(id_arr.Count);
        foreach (var id in id_arr)
            if (GetTuneInfo(id) is { } info) list.Add(info);
        return list;
    }

    public ZrTuneGroupInfo? GetTuneGroupInfo(string ID)
        => !string.IsNullOrEmpty(ID) && TuneGroupDictionary.TryGetValue(ID, out var info) ? info : null;

    public List<ZrTuneInfo>? GetTuneGroupChildrenInfo(string ID)
        => !string.IsNullOrEmpty(ID) && TuneGroupChildrenListDictionary.TryGetValue(ID, out var list) ? list : null;

    // ---- Available list --------------------------------------------------------------------------

    public void SetTuneGroupFilterCategory(string group, string? category)
    {
        if (group == null || !TuneGroupFilterCategoryGroups.ContainsKey(group)) return;
        TuneGroupFilterSelectedCategoryGroup = group;
        TuneGroupFilterSelectedCategory = category;
        VoidCurrentAvailableTuneInfoList();
    }

    public List<ZrTuneInfo> AvailableTuneInfoList
    {
        get
        {
            if (availableTuneInfoList_p == null) RebuildAvailableTuneInfoSortedAndFilteredList();
            return availableTuneInfoList_p!;
        }
    }

    public void VoidCurrentAvailableTuneInfoList() => availableTuneInfoList_p = null;

    public void RebuildAvailableTuneInfoSortedAndFilteredList()
    {
        var parameter = ZrSortFilterParameter.ParameterInUse;
        var list = new List<ZrTuneInfo>();
        foreach (var tune in TuneDictionary.Values)
        {
            var categoryPassed = PassesCategory(tune);
            var rankPassed = parameter.levelRank == ZrTuneInfo.LevelRank.None || parameter.levelRank == tune.Rank;
            // Evaluated for every tune, so the result table and its change event see the whole catalog each rebuild.
            var result = ZrPlayerDataManager.EvaluateCombinedAvailibility(tune, true);
            if (result.normalEvaluation && categoryPassed && rankPassed && PassesFilter(tune, parameter.filterType)) list.Add(tune);
        }
        availableTuneInfoList_p = list;
        Sort(list, parameter.sortType);
        OnAvailableTuneInfoListRebuild.Invoke(list);
    }

    public IEnumerable<ZrTuneInfo> GetUnfilteredAvailableTuneInfoList()
    {
        foreach (var tune in TuneDictionary.Values)
            if (ZrPlayerDataManager.EvaluateCombinedAvailibility(tune, false).normalEvaluation)
                yield return tune;
    }

    /// <summary>
    /// The grid's filter choice: by the best result's clear type, or a special pool for 5 and up; the rank filters
    /// (1000 and up) and unknown values keep every tune.
    /// </summary>
    private bool PassesFilter(ZrTuneInfo tune, ZrSortFilterParameter.FilterType filter)
    {
        switch (filter)
        {
            case ZrSortFilterParameter.FilterType.None: return true;
            case ZrSortFilterParameter.FilterType.PlayerAchievementPlayed: return ZrPlayerDataManager.GetHighScoreData(tune.ID).hasPlayed;
            case ZrSortFilterParameter.FilterType.PlayerAchievementNotPlayed: return !ZrPlayerDataManager.GetHighScoreData(tune.ID).hasPlayed;
            case ZrSortFilterParameter.FilterType.PlayerAchievementCleared: return ZrPlayerDataManager.GetHighScoreData(tune.ID).hasCleared;
            case ZrSortFilterParameter.FilterType.PlayerAchievementNotCleared: return !ZrPlayerDataManager.GetHighScoreData(tune.ID).hasCleared;
        }
        var pool = (int)filter - (int)ZrSortFilterParameter.FilterType.SpecialFilterStartingPoint;
        if (filter >= ZrSortFilterParameter.FilterType.ChartRankBasic || pool < 0) return true;
        return pool < SpecialFilterIdPools.Count && SpecialFilterIdPools[pool].Contains(tune.ID);
    }

    private bool PassesCategory(ZrTuneInfo tune)
    {
        if (TuneGroupFilterSelectedCategory == null) return true;
        var group = GetTuneGroupInfo(tune.AffiliatedTuneGroupID);
        if (group?.GroupingCriteriaMetadata == null) return true;
        if (!group.GroupingCriteriaMetadata.TryGetValue(TuneGroupFilterSelectedCategoryGroup, out var value)) return true;
        return Compare.Compare(value ?? "", TuneGroupFilterSelectedCategory) == 0;
    }

    /// <summary>Sorts in place by the sort type; the sort is not stable.</summary>
    public static void Sort(List<ZrTuneInfo> list, ZrSortFilterParameter.SortType sortType)
    {
        var compare = Compare;
        int Text(string? a, string? b) => compare.Compare(a ?? "", b ?? "");
        Comparison<ZrTuneInfo> comparison = sortType switch
        {
            ZrSortFilterParameter.SortType.DifficultyLevel => (a, b) =>
            {
                var c = a.DifficultyLevel.CompareTo(b.DifficultyLevel);
                return c != 0 ? c : Text(a.Title, b.Title);
            },
            ZrSortFilterParameter.SortType.TuneTitle => (a, b) =>
            {
                var c = Text(a.Title, b.Title);
                return c != 0 ? c : a.DifficultyLevel.CompareTo(b.DifficultyLevel);
            },
            ZrSortFilterParameter.SortType.TuneArtist => (a, b) =>
            {
                var c = Text(a.Artist, b.Artist);
                return c != 0 ? c : a.DifficultyLevel.CompareTo(b.DifficultyLevel);
            },
            ZrSortFilterParameter.SortType.PlayerAchievementAccuracy => SortByAccuracy(list),
            _ => throw new ArgumentOutOfRangeException(nameof(sortType), sortType, "Unknown sort type."),
        };
        list.Sort(comparison);
    }

    private static Comparison<ZrTuneInfo> SortByAccuracy(List<ZrTuneInfo> list)
    {
        // Read each best result once: the comparison runs n log n times.
        var accuracy = new Dictionary<ZrTuneInfo, float>(ReferenceEqualityComparer.Instance);
        foreach (var tune in list) accuracy[tune] = ZrPlayerDataManager.GetHighScoreData(tune.ID).accuracy;
        return (a, b) =>
        {
            var c = accuracy[b].CompareTo(accuracy[a]);
            return c != 0 ? c : a.DifficultyLevel.CompareTo(b.DifficultyLevel);
        };
    }

    // ---- Loading ---------------------------------------------------------------------------------

    private void LoadAll()
    {
        ZrRemoteSettings.RequestUpdate();

        foreach (var asset in Resources.LoadAllText(ZrReadWriteUtility.TuneJSONResourceRelativePath))
            if (ReadRecord<ZrTuneInfo>(asset.Text, asset.Name) is { } tune) TryAddTune(tune, asset.Name);

        if (InternalModeCheck()) LoadLocalTunes();

        foreach (var asset in Resources.LoadAllText(ZrReadWriteUtility.TuneGroupJSONResourceRelativePath))
            if (ReadRecord<ZrTuneGroupInfo>(asset.Text, asset.Name) is { } group) TryAddTuneGroup(group, asset.Name);

        LinkTunesToGroups();
        foreach (var children in TuneGroupChildrenListDictionary.Values)
            children.Sort((a, b) => a.DifficultyLevel.CompareTo(b.DifficultyLevel));

        LoadSpecialFilters();
        LoadAvailibilityArguments();

        DataFilesLoaded = true;
        WhenDataFilesAreLoaded.Invoke();
    }

    private static T? ReadRecord<T>(string text, string name) where T : class
    {
        if (ZrReadWriteUtility.ReadJSONFromString<T>(text, out var record) && record != null) return record;
        Log.Error($"Catalog record \"{name}\" could not be read and is skipped.");
        return null;
    }

    private bool TryAddTune(ZrTuneInfo tune, string source)
    {
        if (string.IsNullOrEmpty(tune.ID))
        {
            Log.Error($"Missing expected arguments for adding tune info. Skipped \"{source}\".");
            return false;
        }
        if (TuneDictionary.ContainsKey(tune.ID))
        {
            Log.Error($"Same ID found in Tune Info Dictionary when trying to add an info object. Skipped \"{source}\" with the ID \"{tune.ID}\".");
            return false;
        }
        tune.Title ??= "";
        tune.Artist ??= "";
        tune.AffiliatedTuneGroupID ??= "";
        if (!float.IsFinite(tune.DifficultyLevel))
        {
            Log.Error($"Tune \"{tune.ID}\" has no usable difficulty level; it counts as 0.");
            tune.DifficultyLevel = 0;
        }
        TuneDictionary.Add(tune.ID, tune);
        return true;
    }

    private void TryAddTuneGroup(ZrTuneGroupInfo group, string source)
    {
        if (string.IsNullOrEmpty(group.ID))
        {
            Log.Error($"Missing expected arguments for adding tune group info. Skipped \"{source}\".");
            return;
        }
        if (TuneGroupDictionary.ContainsKey(group.ID))
        {
            Log.Error($"Same ID found in Tune Group Info Dictionary when trying to add an info object. Skipped \"{source}\" with the ID \"{group.ID}\".");
            return;
        }
        group.ChildTuneIds ??= new List<string>();
        group.GroupingCriteriaMetadata ??= new Dictionary<string, string>();
        TuneGroupDictionary.Add(group.ID, group);
        TuneGroupChildrenListDictionary[group.ID] = GetTuneInfo(group.ChildTuneIds) ?? new List<ZrTuneInfo>();
        foreach (var (key, value) in group.GroupingCriteriaMetadata)
        {
            if (key == null) continue;
            if (!TuneGroupFilterCategoryGroups.TryGetValue(key, out var values))
                TuneGroupFilterCategoryGroups[key] = values = new HashSet<string>(StringComparer.Ordinal);
            if (!string.IsNullOrEmpty(value)) values.Add(value);
        }
    }

    private void LoadLocalTunes()
    {
        string folder;
        try
        {
            Directory.CreateDirectory(ZrReadWriteUtility.ZrMasterResourceFolder);
            folder = ZrReadWriteUtility.TuneJSONResourceAbsolutePath;
            Directory.CreateDirectory(folder);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            folder = ZrReadWriteUtility.TuneJSONResourceAbsolutePath;
        }
        try
        {
            foreach (var name in ZrReadWriteUtility.FindAllTuneJSONFileNamesUnderPath(folder))
            {
                if (!ZrReadWriteUtility.ReadJSONFromFileAtPath<ZrTuneInfo>(Path.Combine(folder, name + ".json"), out var tune) || tune == null) continue;
                // A resource record wins over a local file, silently.
                if (string.IsNullOrEmpty(tune.ID) || TuneDictionary.ContainsKey(tune.ID)) continue;
                TryAddTune(tune, name);
            }
        }
        catch (Exception e)
        {
            Log.Error("Loading local charts has been skipped: " + e.Message);
        }
    }

    private void LinkTunesToGroups()
    {
        foreach (var tune in TuneDictionary.Values)
        {
            var groupId = tune.AffiliatedTuneGroupID;
            if (string.IsNullOrEmpty(groupId)) continue;
            if (!TuneGroupChildrenListDictionary.TryGetValue(groupId, out var children))
            {
                TuneGroupChildrenListDictionary[groupId] = new List<ZrTuneInfo> { tune };
                Log.Error(string.Format("Tune \"{0}\" refers to a tune group \"{1}\" that does not exist. If it is production", tune.ID, groupId));
            }
            else if (!children.Contains(tune))
            {
                children.Add(tune);
                Log.Error(string.Format("Tune \"{0}\" refers to a tune group \"{1}\" that does not share the respective reference. Please check the file. ", tune.ID, groupId));
            }
        }
    }

    private void LoadSpecialFilters()
    {
        var asset = Resources.Load<TextAsset>(SpecialFiltersResource);
        if (asset == null) return;
        if (!ZrReadWriteUtility.ReadJSONFromString<List<List<string>>>(asset.Text, out var pools) || pools == null)
        {
            Log.Error("The special filters could not be read; none are offered.");
            return;
        }
        foreach (var pool in pools)
            SpecialFilterIdPools.Add(new HashSet<string>((pool ?? new List<string>()).Where(id => id != null), StringComparer.Ordinal));
        Log.Info(string.Format("{0} filters added. ", pools.Count));
    }

    private void LoadAvailibilityArguments()
    {
        var asset = Resources.Load<TextAsset>(AvailibilityArgumentsResource);
        if (asset == null) return;
        var text = ZrAvailibilityScramble.Apply(asset.Text, ZrContentSettings.AvailibilityScrambleKey);
        if (TryReadExpressionTable(text, out var table))
        {
            AvailibilityDictionary = table;
            ZrPlayerDataManager.SetAvailibilityArgumentTable(table);
            return;
        }
        // An unreadable table must not open every hidden chart: the manager falls back to the last known results.
        Log.Error("The availability expressions could not be read; charts keep their last known availability and unknown ones stay closed.");
        AvailibilityDictionary = new Dictionary<string, string>(StringComparer.Ordinal);
        ZrPlayerDataManager.SetAvailibilityArgumentTableUnreadable();
    }

    /// <summary>A JSON object of tune id to expression text; members whose value is not text are skipped and logged.</summary>
    internal static bool TryReadExpressionTable(string text, out Dictionary<string, string> table)
    {
        table = new Dictionary<string, string>(StringComparer.Ordinal);
        JObject obj;
        try
        {
            if (JToken.Parse(text) is not JObject parsed) return false;
            obj = parsed;
        }
        catch (Exception)
        {
            return false;
        }
        foreach (var property in obj.Properties())
        {
            if (property.Value.Type == JTokenType.String) table[property.Name] = (string)property.Value!;
            else
            {
                Log.Error($"The availability expression of \"{property.Name}\" is not text; the chart stays closed.");
                table[property.Name] = "Hidden";
            }
        }
        return true;
    }
}
