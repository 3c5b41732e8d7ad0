using System.Numerics;
using Newtonsoft.Json.Linq;
using Zr;
using Zr.Foundation.Maths;
using Zr.Geometry;
using Zr.Locale;

namespace Tests.Foundation.Data;

public sealed class ChartRecordTests
{
    [Theory]
    [InlineData("{\"posMeasureCount\":3,\"posMeasureOffsetDenom\":2,\"posMeasureOffsetNumer\":8}", 3.25f)]
    [InlineData("{\"posMeasureCount\":3,\"posMeasureOffsetDenom\":2}", 5f)]
    [InlineData("{\"posMeasureCount\":12,\"posMeasureOffsetDenom\":1,\"posMeasureOffsetNumer\":4}", 12.25f)]
    public void NotePositionIsCountPlusDenomOverNumer(string json, float expected)
    {
        var note = ZrReadWriteUtility.ReadJSONFromString<NoteObj>(json);
        Assert.Equal(expected, note.PosMeasureFull);
        Assert.Equal(1f, note.holdEndMeasureOffsetNumer);
    }

    [Fact]
    public void MissingMembersReadAsDeclaredDefaultsNotConstructorValues()
    {
        var chart = ZrReadWriteUtility.ReadJSONFromString<ZrNoteBPMWrapper>("{\"BPMList\":[{\"posMeasureCount\":2}],\"NoteList\":[]}");
        Assert.Equal(4, chart.measurePerSection);
        Assert.Equal(1f, chart.GlobalCoordinateModifierX);
        Assert.Equal(1f, chart.GlobalCoordinateModifierY);
        // 120 is only the constructor's value; a stored entry without "BPM" is 0.
        Assert.Equal(0f, chart.BPMList[0].BPM);
        Assert.Equal(1f, chart.BPMList[0].posMeasureOffsetNumer);
        Assert.Equal(120f, new BPMObj().BPM);
    }

    [Fact]
    public void ChartRoundTripsWithTrailAndOmitsRunTimeMembers()
    {
        var trail = new Trail2D { [0f] = new Trail2D.Line2DSegment { EndPoint = new Vector2(1, 2), EaseType = ZrEasingTool.EaseType.EaseInQuad }, [1f] = null };
        var note = new NoteObj
        {
            type = NoteObj.NoteType.FreeformeHold, notePositionX = -3.5f, posMeasureCount = 2, holdEndMeasureCount = 3,
            Trail = trail, Rotation = new Rotation1D { [0f] = new Rotation1D.Rotation1DSegment { EndEulerAngle = 90 }, [2f] = null },
            timestamp = 4.5, TrailKeypoints = new List<TrailKeypoint> { new() { posMeasureCount = 2, posMeasureOffsetDenom = 1, posMeasureOffsetNumer = 2 } },
        };
        var chart = new ZrNoteBPMWrapper(new List<BPMObj> { new() }, new List<NoteObj> { note });
        var json = ZrReadWriteUtility.ConvertToJSONString(chart);

        Assert.DoesNotContain("timestamp", json);
        Assert.DoesNotContain("isHold", json);
        Assert.DoesNotContain("PosMeasureFull", json);
        Assert.DoesNotContain("TrailData", json);
        Assert.StartsWith("{\"BPMList\"", json); // members at their default are omitted
        Assert.Contains("\"type\":\"FreeformeHold\"", json);
        Assert.Contains("\"$type\":\"Zr.Geometry.Trail2D+Line2DSegment, Zr.Game\"", json);

        var back = ZrReadWriteUtility.ReadJSONFromString<ZrNoteBPMWrapper>(json);
        var n = back.NoteList[0];
        Assert.Equal(NoteObj.NoteType.FreeformeHold, n.type);
        Assert.True(n.isHold);
        Assert.Equal(-3.5f, n.notePositionX);
        var seg = Assert.IsType<Trail2D.Line2DSegment>(n.Trail[0f]);
        Assert.Equal(new Vector2(1, 2), seg.EndPoint);
        Assert.Equal(ZrEasingTool.EaseType.EaseInQuad, seg.EaseType);
        Assert.Null(n.Trail[1f]);
        Assert.Equal(90f, n.Rotation[0f]!.EndEulerAngle);
        Assert.Equal(2.5f, n.TrailKeypoints[0].PosMeasureFull);
        Assert.Equal(120f, back.BPMList[0].BPM);
    }

    [Fact]
    public void NoteCopyIsShallowAndTextFormShowsTheFraction()
    {
        var note = new NoteObj { posMeasureCount = 12, posMeasureOffsetDenom = 1, posMeasureOffsetNumer = 4, TrailKeypoints = new() };
        var copy = note.GetCopy();
        copy.notePositionX = 5;
        Assert.Equal(0f, note.notePositionX);
        Assert.Same(note.TrailKeypoints, copy.TrailKeypoints);
        Assert.Equal("12 + 1/4", note.ToString());
        Assert.True(new NoteObj { type = NoteObj.NoteType.Flick }.isFlick);
        Assert.False(new NoteObj { type = NoteObj.NoteType.Flick }.isHold);
    }

    [Fact]
    public void TextFormsIgnoreTheSystemNumberFormat()
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal("3 + 1.5/4", new NoteObj { posMeasureCount = 3, posMeasureOffsetDenom = 1.5f, posMeasureOffsetNumer = 4 }.ToString());
            Assert.Equal("Score: 50.00%, \nMax Combo: 3, \nEncoded Performance: AQ==",
                new ZrScoreData { accuracy = 0.5f, maxCombo = 3, performance = new[] { true } }.ToString());
            Assert.Equal("98.76%", Zr.Gameplay.ZrScoringSystem.ParseScoreIntoPercentage(0.987659f));
            Assert.Equal("-1.50%", Zr.Gameplay.ZrTheaterPanelController.DifferenceText(0.5f, 0.515f));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = previous; }
    }
}

public sealed class CatalogRecordTests
{
    [Fact]
    public void PlayerNameAndTitleAreOneValueAndStayOutOfTheJson()
    {
        var player = new ZrPlayerInfo { Name = "Rin", Memo = "hi", Level = 3 };
        Assert.Equal("Rin", player.Title);
        player.Title = "Kai";
        Assert.Equal("Kai", player.Name);
        Assert.Equal("hi", player.Description);
        var json = ZrReadWriteUtility.ConvertToJSONString(player);
        Assert.DoesNotContain("\"Name\"", json);
        Assert.DoesNotContain("\"Memo\"", json);
        Assert.Equal("{\"Title\":\"Kai\",\"Description\":\"hi\",\"Level\":3}", json);
    }

    [Fact]
    public void TuneReadsEnumsByNameInAnyCaseAndByNumber()
    {
        var tune = ZrReadWriteUtility.ReadJSONFromString<ZrTuneInfo>(
            "{\"ID\":\"T1\",\"InfoLanguage\":\"japanese\",\"Rank\":3,\"DifficultyLabelColor\":{\"r\":1,\"g\":0,\"b\":0,\"a\":1}}");
        Assert.Equal(ZrLocale.Japanese, tune.InfoLanguage);
        Assert.Equal(ZrTuneInfo.LevelRank.Hard, tune.Rank);
        Assert.Equal(new global::Engine.Color(1, 0, 0, 1), tune.DifficultyLabelColor);
        // Base members come first, then the record's own fields.
        var json = ZrReadWriteUtility.ConvertToJSONString(tune);
        Assert.Equal("{\"ID\":\"T1\",\"InfoLanguage\":\"Japanese\",\"DifficultyLabelColor\":{\"a\":1.0,\"r\":1.0,\"g\":0.0,\"b\":0.0},\"Rank\":\"Hard\"}", json);
    }

    [Theory]
    [InlineData(ZrLocale.English, "English")]
    [InlineData(ZrLocale.SimplifiedChinese, "Simplified Chinese")]
    [InlineData(ZrLocale.Japanese, "Japanese")]
    [InlineData(ZrLocale.Korean, "Korean")]
    [InlineData(ZrLocale.SimplifiedChineseMainlandChina, "Simplified Chinese (Mainland China)")]
    public void LocaleDisplayNames(ZrLocale locale, string expected) => Assert.Equal(expected, locale.ToPrettyString());

    [Fact]
    public void SortFilterDefaultIsStoredAsLevelRankAlone()
    {
        Assert.Equal("{\"levelRank\":\"Basic\"}", ZrReadWriteUtility.ConvertToJSONString(ZrSortFilterParameter.defaultParameter));
        Assert.True(ZrReadWriteUtility.ReadJSONFromString("{\"levelRank\":\"Basic\"}", out ZrSortFilterParameter p));
        Assert.Equal(ZrSortFilterParameter.defaultParameter, p);
    }
}

public sealed class PlayParameterAndPlaylistTests
{
    public static TheoryData<string, bool[]> Presets => new()
    {
        { nameof(ZrInGameParameter.generalGameplayParameter), new[] { true, false, true, true, true, false, false, false } },
        { nameof(ZrInGameParameter.playlistGameplayParameter), new[] { true, false, true, false, true, false, true, false } },
        { nameof(ZrInGameParameter.tutorialParameter), new[] { true, true, false, false, false, false, true, false } },
        { nameof(ZrInGameParameter.richSettingsParameter), new[] { false, true, false, false, false, true, true, false } },
        { nameof(ZrInGameParameter.aprilFoolSeedParameter), new[] { false, false, true, false, true, false, true, false } },
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void PresetSwitches(string name, bool[] expected)
    {
        var p = (ZrInGameParameter)typeof(ZrInGameParameter).GetField(name)!.GetValue(null)!;
        bool[] actual =
        {
            p.pauseOnApplicationSuspends, p.shouldImmediatelyExit, p.shouldShowVelocityOptimizer, p.shouldDisplayFinalScore,
            p.shouldFadeOutFilterWhenLastNoteHitScreen, p.disablePauseButton, p.disableRestart, p.sceneryManuallyControlsSidePanels,
        };
        Assert.Equal(expected, actual);
        Assert.False(p.useAutoplay || p.shouldFlipHorizontally || p.shouldFlipVertically || p.shouldRandomize);
    }

    [Fact]
    public void PresetIsCopiedByValue()
    {
        ZrStateSaver.StoredInGameParameter = ZrInGameParameter.generalGameplayParameter;
        ZrStateSaver.StoredInGameParameter.useAutoplay = true;
        Assert.False(ZrInGameParameter.generalGameplayParameter.useAutoplay);
    }

    [Fact]
    public void PlaylistCursorWalksOffBothEnds()
    {
        var list = new ZrTunePlaylist(new List<string> { "a", "b", "c" }, ZrTunePlaylist.InitType.Sequential);
        Assert.Equal(3, list.Length);
        Assert.Equal(-1, list.GetCurrentIndex());
        Assert.Null(list.GetCurrentTuneId());
        list.MoveNext();
        Assert.Equal("a", list.GetCurrentTuneId());
        list.MoveNext(); list.MoveNext(); list.MoveNext();
        Assert.Null(list.GetCurrentTuneId());
        list.MovePrevious();
        Assert.Equal("c", list.GetCurrentTuneId());
        var e = Assert.Throws<ArgumentNullException>(() => new ZrTunePlaylist(null!, ZrTunePlaylist.InitType.Sequential));
        Assert.Equal("tuneId", e.ParamName);
    }
}

public sealed class ScoreDataTests
{
    [Theory]
    [InlineData(0f, ZrScoreData.ClearType.NoPlay, false, false, false)]
    [InlineData(0.5999f, ZrScoreData.ClearType.Played, true, false, false)]
    [InlineData(0.6f, ZrScoreData.ClearType.Cleared, true, true, false)]
    [InlineData(0.9899f, ZrScoreData.ClearType.Cleared, true, true, false)]
    [InlineData(0.99f, ZrScoreData.ClearType.Excellent, true, true, true)]
    [InlineData(1f, ZrScoreData.ClearType.Excellent, true, true, true)]
    public void ClearTypeFromAccuracy(float accuracy, ZrScoreData.ClearType type, bool played, bool cleared, bool excellent)
    {
        var s = new ZrScoreData { accuracy = accuracy };
        Assert.Equal(type, s.clearType);
        Assert.Equal(type, ZrScoreData.DecideClearType(accuracy));
        Assert.Equal(played, s.hasPlayed);
        Assert.Equal(cleared, s.hasCleared);
        Assert.Equal(excellent, s.IsExellent);
    }

    [Theory]
    [InlineData(1024, 128, 1024)]
    [InlineData(10, 2, 16)]
    [InlineData(8, 1, 8)]
    [InlineData(0, 0, 0)]
    public void PackingSizes(int cells, int bytes, int unpacked)
    {
        var packed = ZrScoreData.EncodePerformance(new bool[cells]);
        Assert.Equal(bytes, packed.Length);
        Assert.Equal(unpacked, ZrScoreData.DecodeEncodedPerformance(packed).Length);
    }

    [Fact]
    public void PackingIsLeastSignificantBitFirst()
    {
        var cells = new bool[10];
        cells[0] = cells[3] = cells[9] = true;
        Assert.Equal(new byte[] { 0b0000_1001, 0b0000_0010 }, ZrScoreData.EncodePerformance(cells));
        var back = ZrScoreData.DecodeEncodedPerformance(new byte[] { 0b0000_1001, 0b0000_0010 });
        Assert.Equal(cells, back.Take(10));
        Assert.DoesNotContain(true, back.Skip(10));
        Assert.Empty(ZrScoreData.EncodePerformance(null));
        Assert.Empty(ZrScoreData.DecodeEncodedPerformance(null));
    }

    [Fact]
    public void DefaultResultJsonHoldsOnlyTheEmptyRecord()
    {
        Assert.Equal("{\"encodededPerformance\":\"\"}", ZrReadWriteUtility.ConvertToJSONString(default(ZrScoreData)));
    }

    [Fact]
    public void RealResultJsonHasTheFiveMembersInOrderAndRoundTrips()
    {
        var cells = new bool[1024];
        cells[5] = cells[1023] = true;
        var time = new DateTime(2024, 3, 4, 5, 6, 7, DateTimeKind.Local).AddTicks(1230000);
        var score = new ZrScoreData { dataGeneratedTime = time, accuracy = 0.75f, maxCombo = 42, hasFullComboed = true, performance = cells };
        var json = ZrReadWriteUtility.ConvertToJSONString(score);

        var names = JObject.Parse(json).Properties().Select(p => p.Name).ToArray();
        Assert.Equal(new[] { "dataGeneratedTime", "accuracy", "maxCombo", "hasFullComboed", "encodededPerformance" }, names);
        foreach (var derived in new[] { "performance\"", "clearType", "hasPlayed", "hasCleared", "IsExellent" })
            Assert.DoesNotContain(derived, json.Replace("encodededPerformance", ""));
        Assert.Contains("T05:06:07.123", json);
        Assert.DoesNotContain("07.1230000", json);

        Assert.True(ZrReadWriteUtility.ReadJSONFromString(json, out ZrScoreData back));
        Assert.Equal(time, back.dataGeneratedTime);
        Assert.Equal(DateTimeKind.Local, back.dataGeneratedTime.Kind);
        Assert.Equal(0.75f, back.accuracy);
        Assert.Equal(42, back.maxCombo);
        Assert.True(back.hasFullComboed);
        Assert.Equal(cells, back.performance);
    }

    [Fact]
    public void AStoredTimeInUniversalTimeReadsBackAsTheSameMomentInLocalTime()
    {
        Assert.True(ZrReadWriteUtility.ReadJSONFromString("{\"dataGeneratedTime\":\"2024-03-04T05:06:07Z\",\"accuracy\":0.5}", out ZrScoreData back));
        Assert.Equal(DateTimeKind.Local, back.dataGeneratedTime.Kind);
        Assert.Equal(new DateTime(2024, 3, 4, 5, 6, 7, DateTimeKind.Utc), back.dataGeneratedTime.ToUniversalTime());
        Assert.True(ZrReadWriteUtility.ReadJSONFromString("{\"dataGeneratedTime\":\"2024-03-04T05:06:07+02:00\"}", out ZrScoreData offset));
        Assert.Equal(new DateTime(2024, 3, 4, 3, 6, 7, DateTimeKind.Utc), offset.dataGeneratedTime.ToUniversalTime());
    }

    [Fact]
    public void TextForm()
    {
        var s = new ZrScoreData { accuracy = 0.5f, maxCombo = 3, performance = new[] { true } };
        Assert.Equal("Score: 50.00%, \nMax Combo: 3, \nEncoded Performance: AQ==", s.ToString());
    }
}
