using Zr;

namespace Tests.Content.Catalog;

public sealed class ZrFileSystemManagerTests : IDisposable
{
    private readonly ContentFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// A catalog with one of each fault: a repeated tune id, a tune without id, unreadable text, a tune naming a missing
    /// group, a tune its group does not list, a group listing a missing tune, and a repeated group id.
    /// </summary>
    private void BrokenCatalog()
    {
        f.Tune("CH_A", 10, "TG_1", title: "Beta");
        f.Tune("CH_B", 3, "TG_1", title: "alpha", artist: "Zed");
        f.Tune("CH_C", 7, "TG_NONE", ZrTuneInfo.LevelRank.Hard, title: "Gamma");
        f.Tune("CH_D", 5, "TG_2", title: "Delta");
        f.Tune("CH_A", 99, "TG_1", file: "zz_dup");
        f.Write("ZrJSON/ZrTunes/no_id.json", "{\"Title\":\"x\"}");
        f.Write("ZrJSON/ZrTunes/broken.json", "{ not json");
        f.Group("TG_1", new[] { "CH_A", "CH_GHOST", "CH_B" }, new() { ["GenreType"] = "Pop", ["FirstAppearanceGameVersion"] = "" });
        f.Group("TG_2", new[] { "CH_E" }, new() { ["GenreType"] = "Rock" });
        f.Group("TG_1", new[] { "CH_C" }, file: "zz_dupgroup");
        f.Write("SpecialFilters.json", "[[\"CH_A\",\"CH_B\"],[\"CH_C\"]]");
    }

    [Fact]
    public void Load_skips_bad_records_repairs_links_and_keeps_going()
    {
        BrokenCatalog();
        var catalog = f.CreateCatalog();

        Assert.True(catalog.DataFilesLoaded);
        Assert.Same(catalog, ZrFileSystemManager.Instance);
        Assert.Equal(new[] { "CH_A", "CH_B", "CH_C", "CH_D" }, catalog.AllTuneInfo.Select(t => t.ID));
        Assert.Equal(10, catalog.GetTuneInfo("CH_A")!.DifficultyLevel);
        Assert.Equal(2, catalog.TuneGroupDictionary.Count);
        Assert.Contains(f.Errors, e => e.Contains("Same ID found in Tune Info Dictionary when trying to add an info object. "));
        Assert.Contains(f.Errors, e => e.Contains("Missing expected arguments for adding tune info. "));
        Assert.Contains(f.Errors, e => e.Contains("Same ID found in Tune Group Info Dictionary when trying to add an info object. "));
        Assert.Contains(f.Errors, e => e.Contains("Tune \"CH_C\" refers to a tune group \"TG_NONE\" that does not exist. If it is production"));
        Assert.Contains(f.Errors, e => e.Contains("Tune \"CH_D\" refers to a tune group \"TG_2\" that does not share the respective reference. Please check the file. "));

        Assert.Equal(new[] { "CH_B", "CH_A" }, catalog.GetTuneGroupChildrenInfo("TG_1")!.Select(t => t.ID));
        Assert.Equal(new[] { "CH_C" }, catalog.GetTuneGroupChildrenInfo("TG_NONE")!.Select(t => t.ID));
        Assert.Null(catalog.GetTuneGroupInfo("TG_NONE"));
        Assert.Equal(new[] { "CH_D" }, catalog.GetTuneGroupChildrenInfo("TG_2")!.Select(t => t.ID));
        Assert.Null(catalog.GetTuneInfo(""));
        Assert.Null(catalog.GetTuneInfo(new List<string>()));
        Assert.Equal(new[] { "CH_C", "CH_A" }, catalog.GetTuneInfo(new List<string> { "CH_C", "CH_X", "CH_A" })!.Select(t => t.ID));

        Assert.Equal(new[] { "Pop", "Rock" }, catalog.TuneGroupFilterCategoryGroups["GenreType"].OrderBy(s => s, StringComparer.Ordinal));
        Assert.Empty(catalog.TuneGroupFilterCategoryGroups["FirstAppearanceGameVersion"]);
        Assert.Equal(2, catalog.SpecialFilterIdPools.Count);
        Assert.Contains(f.Infos, i => i == "2 filters added. ");
    }

    [Theory]
    [InlineData(ZrSortFilterParameter.SortType.DifficultyLevel, ZrTuneInfo.LevelRank.None, "CH_B,CH_D,CH_C,CH_A")]
    [InlineData(ZrSortFilterParameter.SortType.TuneTitle, ZrTuneInfo.LevelRank.None, "CH_B,CH_A,CH_D,CH_C")]
    [InlineData(ZrSortFilterParameter.SortType.TuneArtist, ZrTuneInfo.LevelRank.None, "CH_D,CH_C,CH_A,CH_B")]
    [InlineData(ZrSortFilterParameter.SortType.DifficultyLevel, ZrTuneInfo.LevelRank.Hard, "CH_C")]
    public void Rebuild_filters_by_rank_and_sorts_with_the_fixed_culture(ZrSortFilterParameter.SortType sort, ZrTuneInfo.LevelRank rank, string expected)
    {
        BrokenCatalog();
        var catalog = f.CreateCatalog();
        ZrSortFilterParameter.ParameterInUse = new ZrSortFilterParameter(sort, ZrSortFilterParameter.FilterType.None, rank);
        List<ZrTuneInfo>? announced = null;
        ZrFileSystemManager.OnAvailableTuneInfoListRebuild.AddListener(l => announced = l);
        try
        {
            catalog.RebuildAvailableTuneInfoSortedAndFilteredList();
            Assert.Equal(expected, string.Join(",", catalog.AvailableTuneInfoList.Select(t => t.ID)));
            Assert.Same(catalog.AvailableTuneInfoList, announced);
        }
        finally
        {
            ZrFileSystemManager.OnAvailableTuneInfoListRebuild.RemoveAllListeners();
        }
    }

    [Fact]
    public void Sorting_by_accuracy_puts_unplayed_last_and_ties_by_level()
    {
        BrokenCatalog();
        var catalog = f.CreateCatalog();
        ZrPlayerDataManager.SetLocalHighScoreData("CH_A", new ZrScoreData { accuracy = 0.9f });
        ZrPlayerDataManager.SetRemoteHighScoreData("CH_C", new ZrScoreData { accuracy = 0.9f });
        ZrSortFilterParameter.ParameterInUse = new ZrSortFilterParameter(ZrSortFilterParameter.SortType.PlayerAchievementAccuracy, default, ZrTuneInfo.LevelRank.None);
        catalog.RebuildAvailableTuneInfoSortedAndFilteredList();
        Assert.Equal("CH_C,CH_A,CH_B,CH_D", string.Join(",", catalog.AvailableTuneInfoList.Select(t => t.ID)));
    }

    [Fact]
    public void Category_filter_applies_only_to_known_keys_and_groups_that_have_it()
    {
        BrokenCatalog();
        var catalog = f.CreateCatalog();
        var first = catalog.AvailableTuneInfoList;
        catalog.SetTuneGroupFilterCategory("NoSuchKey", "Pop");
        Assert.Same(first, catalog.AvailableTuneInfoList);

        catalog.SetTuneGroupFilterCategory("GenreType", "Rock");
        // TG_1 is Pop (out), CH_C's group is missing (in), TG_2 is Rock (in).
        Assert.Equal("CH_D,CH_C", string.Join(",", catalog.AvailableTuneInfoList.Select(t => t.ID)));
    }

    [Fact]
    public void Expressions_hide_and_the_change_event_fires_once_per_change_and_not_after_a_restart()
    {
        BrokenCatalog();
        f.Expressions(new() { ["CH_A"] = "Hidden", ["CH_C"] = "HasCleared \"CH_B\"" });
        var events = new List<(string, bool)>();
        ZrPlayerDataManager.WhenAvailibilityChanges += (id, r) => events.Add((id, r));
        var catalog = f.CreateCatalog();

        Assert.Equal("CH_B,CH_D", string.Join(",", catalog.AvailableTuneInfoList.Select(t => t.ID)));
        Assert.Equal(4, events.Count);
        events.Clear();
        catalog.RebuildAvailableTuneInfoSortedAndFilteredList();
        Assert.Empty(events);

        ZrPlayerDataManager.SaveHighScoreData("CH_B", new ZrScoreData { accuracy = 0.8f });
        catalog.RebuildAvailableTuneInfoSortedAndFilteredList();
        Assert.Equal(new[] { ("CH_C", true) }, events);
        Assert.Equal(new[] { "CH_B", "CH_C", "CH_D" }, catalog.GetUnfilteredAvailableTuneInfoList().Select(t => t.ID).OrderBy(s => s));

        // Restart: the table saved under its key comes back before the first rebuild.
        var saved = Zr.ZrReadWriteUtility.ConvertToJSONString(new ZrPlayerDataManager().DataToSave);
        global::Engine.PlayerPrefs.SetString(ZrPlayerDataManager.AvailibilityResultCacheKey, saved);
        ZrPlayerDataManager.ResetState();
        f.Expressions(new() { ["CH_A"] = "Hidden", ["CH_C"] = "HasCleared \"CH_B\"" });
        ZrPlayerDataManager.WhenAvailibilityChanges += (id, r) => events.Add((id, r));
        events.Clear();
        var again = new global::Engine.GameObject("catalog2").AddComponent<ZrFileSystemManager>();
        _ = again.AvailableTuneInfoList;
        Assert.Empty(events);
    }

    [Fact]
    public void Without_the_expression_resource_everything_is_open_but_an_unreadable_one_opens_nothing_new()
    {
        BrokenCatalog();
        var open = f.CreateCatalog();
        Assert.Equal(4, open.AvailableTuneInfoList.Count);

        ZrPlayerDataManager.ResetState();
        ZrPlayerDataManager.RegisterEvalutationResult("CH_B", true, false);
        ZrPlayerDataManager.RegisterEvalutationResult("CH_A", false, false);
        f.Write("AvailibilityArguments.bytes", "garbage that is no table");
        var broken = new global::Engine.GameObject("catalog2").AddComponent<ZrFileSystemManager>();
        Assert.Equal("CH_B", string.Join(",", broken.AvailableTuneInfoList.Select(t => t.ID)));
        Assert.Contains(f.Errors, e => e.Contains("availability expressions could not be read"));
    }

    [Fact]
    public void An_empty_catalog_announces_an_empty_list()
    {
        var catalog = f.CreateCatalog();
        var raised = 0;
        ZrFileSystemManager.OnAvailableTuneInfoListRebuild.AddListener(_ => raised++);
        try
        {
            Assert.Empty(catalog.AvailableTuneInfoList);
            Assert.Equal(1, raised);
        }
        finally
        {
            ZrFileSystemManager.OnAvailableTuneInfoListRebuild.RemoveAllListeners();
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"CH_X\":\"HasPlayed \\\"CH_Y\\\" && !Hidden\"}")]
    public void Scramble_is_its_own_inverse(string text)
    {
        var key = ZrContentSettings.AvailibilityScrambleKey;
        Assert.Equal(21, key.Length);
        Assert.Equal(text, ZrAvailibilityScramble.Apply(ZrAvailibilityScramble.Apply(text, key), key));
    }
}
