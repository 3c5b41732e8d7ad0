using Zr;

namespace Tests.Content.Progress;

public sealed class ZrPlayerDataManagerTests : IDisposable
{
    private readonly ContentFixture f = new();

    public ZrPlayerDataManagerTests()
    {
        f.Tune("CH_30", 30, "");
        f.Tune("CH_20", 20, "");
        f.CreateCatalog();
    }

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData("CH_30", 0.95f, 28.5f)]
    [InlineData("CH_20", 0.95f, 22.5f)]
    [InlineData("CH_30", 0.59f, 22.5f)]
    [InlineData("CH_MISSING", 1f, 22.5f)]
    public void Rating_grows_only_with_cleared_results(string chart, float accuracy, float expected)
    {
        ZrPlayerDataManager.SaveHighScoreData(chart, new ZrScoreData { accuracy = accuracy });
        Assert.Equal(expected, ZrPlayerDataManager.PlayerPotentialRating.Read(), 3);
        // A worse result later never lowers it.
        ZrPlayerDataManager.SetRemoteHighScoreData("CH_20", new ZrScoreData { accuracy = 0.7f });
        Assert.Equal(expected, ZrPlayerDataManager.PlayerPotentialRating.Read(), 3);
    }

    [Fact]
    public void Open_levels_add_the_clear_bonus_and_the_forward_constant()
    {
        ZrPlayerDataManager.ClearCountAchievement.Increase(4);
        Assert.Equal(24.5f, ZrPlayerDataManager.PlayerPotentialCompoundRating, 3);
        Assert.Equal(59.5f, ZrPlayerDataManager.PlayerPotentialRatingAvailableLevels, 3);
        Assert.True(ZrPlayerDataManager.EvaluateProgressionAvailibility(new ZrTuneInfo { ID = "x", DifficultyLevel = 59.5f }));
        Assert.False(ZrPlayerDataManager.EvaluateProgressionAvailibility(new ZrTuneInfo { ID = "x", DifficultyLevel = 59.6f }));
        ZrRemoteSettings.Set(ZrRemoteSettings.ForwardConstantKey, 0);
        Assert.False(ZrPlayerDataManager.EvaluateProgressionAvailibility(new ZrTuneInfo { ID = "x", DifficultyLevel = 25f }));
    }

    public static TheoryData<float, int, bool, float, int, bool, float, int, bool> KeepCases => new()
    {
        // old accuracy, combo, fc | new accuracy, combo, fc | kept accuracy, combo, fc
        { 0f, 0, false, 0f, 12, true, 0f, 12, true },
        { 0.9f, 100, false, 0.8f, 150, false, 0.9f, 150, false },
        { 0.8f, 150, true, 0.9f, 100, false, 0.9f, 150, true },
        { 0.9f, 10, false, 0.9f, 20, false, 0.9f, 20, false },
    };

    [Theory]
    [MemberData(nameof(KeepCases))]
    public void Keep_rule_merges_against_the_best_known_copy(float oa, int oc, bool of, float na, int nc, bool nf, float ka, int kc, bool kf)
    {
        var oldTime = new DateTime(2024, 1, 1);
        if (oa > 0 || oc > 0) ZrPlayerDataManager.SetRemoteHighScoreData("CH_20", new ZrScoreData { accuracy = oa, maxCombo = oc, hasFullComboed = of, dataGeneratedTime = oldTime });
        ZrPlayerDataManager.SaveHighScoreData("CH_20", new ZrScoreData { accuracy = na, maxCombo = nc, hasFullComboed = nf, dataGeneratedTime = new DateTime(2025, 1, 1) });

        Assert.True(ZrPlayerDataManager.HasLocalHighScoreData("CH_20"));
        var kept = ZrPlayerDataManager.GetHighScoreData("CH_20");
        Assert.Equal((ka, kc, kf), (kept.accuracy, kept.maxCombo, kept.hasFullComboed));
        if (oa == 0 && na == 0) Assert.Equal(default, kept.dataGeneratedTime);
    }

    [Fact]
    public void Best_result_prefers_the_local_copy_and_reads_a_broken_one_as_empty()
    {
        ZrPlayerDataManager.SetRemoteHighScoreData("CH_20", new ZrScoreData { accuracy = 0.7f });
        Assert.Equal(0.7f, ZrPlayerDataManager.GetHighScoreData("CH_20").accuracy);
        ZrPlayerDataManager.SetLocalHighScoreData("CH_20", new ZrScoreData { accuracy = 0.5f });
        Assert.Equal(0.5f, ZrPlayerDataManager.GetHighScoreData("CH_20").accuracy);
        ZrPlayerDataManager.RemoveLocalHighScoreData("CH_20");
        Assert.Equal(0.7f, ZrPlayerDataManager.GetHighScoreData("CH_20").accuracy);

        global::Engine.PlayerPrefs.SetString(ZrPlayerDataManager.PlayerScorePrefix + "CH_30", "{broken");
        Assert.Equal(0f, ZrPlayerDataManager.GetHighScoreData("CH_30").accuracy);
        Assert.Equal(0f, ZrPlayerDataManager.GetLocalHighScoreData("CH_30").accuracy);
    }

    [Fact]
    public void Change_events_follow_notification_requests_and_first_results()
    {
        var events = new List<(string, bool)>();
        ZrPlayerDataManager.WhenAvailibilityChanges += (id, r) => events.Add((id, r));
        ZrPlayerDataManager.RegisterEvalutationResult("A", false, true);
        ZrPlayerDataManager.RegisterEvalutationResult("B", true, false);
        ZrPlayerDataManager.RegisterEvalutationResult("B", true, true);
        ZrPlayerDataManager.RegisterEvalutationResult("A", true, true);
        Assert.Equal(new[] { ("A", false), ("A", true) }, events);

        ZrPlayerDataManager.ResetState();
        ZrPlayerDataManager.RestoreResultTable("not json");
        Assert.Empty(ZrPlayerDataManager.AvailibilityEvaluationTable);
    }

    [Fact]
    public void Device_id_is_random_made_once_and_kept()
    {
        var first = ZrPlayerDataManager.GetPersistentDeviceID();
        Assert.Matches("^[0-9a-f]{32}$", first);
        ZrPlayerDataManager.ResetState();
        Assert.Equal(first, ZrPlayerDataManager.GetPersistentDeviceID());
        Assert.DoesNotContain(f.Infos.Concat(f.Errors), line => line.Contains(first));
    }

    [Fact]
    public void Initial_rating_counts_existing_results_only_for_an_existing_player()
    {
        ZrPlayerDataManager.SetRemoteHighScoreData("CH_30", new ZrScoreData { accuracy = 1f });
        global::Engine.PlayerPrefs.DeleteKey(ZrPlayerDataManager.PlayerPotentialRatingKeyConst);
        ZrPlayerDataManager.ResetState();
        global::Engine.PlayerPrefs.SetString(ZrPlayerDataManager.AskFluencyOccuredKey, "");
        ZrPlayerDataManager.CalculateInitialPlayerPotentialRating();
        Assert.Equal(30f, global::Engine.PlayerPrefs.GetFloat(ZrPlayerDataManager.PlayerPotentialRatingKeyConst));
        Assert.Contains("Existing Player", f.Infos);
    }

    [Theory]
    [InlineData("{\"accuracy\":NaN}")]
    [InlineData("{\"accuracy\":\"Infinity\"}")]
    [InlineData("{\"accuracy\":1.5}")]
    [InlineData("{\"accuracy\":-0.25}")]
    [InlineData("{\"accuracy\":0.9,\"maxCombo\":-3}")]
    public void Stored_records_out_of_range_are_refused_never_cleared_and_never_rated(string stored)
    {
        global::Engine.PlayerPrefs.SetString(ZrPlayerDataManager.PlayerScorePrefix + "CH_30", stored);
        global::Engine.PlayerPrefs.SetString(ZrPlayerDataManager.RemoteScorePrefix + "CH_20", stored);
        global::Engine.PlayerPrefs.DeleteKey(ZrPlayerDataManager.PlayerPotentialRatingKeyConst);
        ZrPlayerDataManager.ResetState();
        global::Engine.PlayerPrefs.SetString(ZrPlayerDataManager.AskFluencyOccuredKey, "");
        ZrPlayerDataManager.CalculateInitialPlayerPotentialRating();

        Assert.False(ZrPlayerDataManager.GetHighScoreData("CH_30").hasCleared);
        Assert.False(ZrPlayerDataManager.GetHighScoreData("CH_20").hasPlayed);
        Assert.Equal(22.5f, ZrPlayerDataManager.PlayerPotentialRating.Read());
        Assert.Contains(f.Errors, e => e.Contains("CH_30") && e.Contains("refused"));
        // Nothing stored is deleted.
        Assert.Equal(stored, global::Engine.PlayerPrefs.GetString(ZrPlayerDataManager.PlayerScorePrefix + "CH_30"));
    }

    [Fact]
    public void A_refused_local_copy_gives_way_to_the_confirmed_one()
    {
        ZrPlayerDataManager.SetRemoteHighScoreData("CH_30", new ZrScoreData { accuracy = 0.8f });
        global::Engine.PlayerPrefs.SetString(ZrPlayerDataManager.PlayerScorePrefix + "CH_30", "{\"accuracy\":NaN}");
        ZrPlayerDataManager.ResetState();
        Assert.Equal(0.8f, ZrPlayerDataManager.GetHighScoreData("CH_30").accuracy);
    }

    [Theory]
    [InlineData(float.NaN, ZrScoreData.ClearType.NoPlay)]
    [InlineData(0f, ZrScoreData.ClearType.NoPlay)]
    [InlineData(0.99f, ZrScoreData.ClearType.Excellent)]
    public void Clear_type_of_odd_accuracies(float accuracy, ZrScoreData.ClearType expected)
        => Assert.Equal(expected, ZrScoreData.DecideClearType(accuracy));
}
