using System.Security.Cryptography;
using Engine;
using Newtonsoft.Json;
using Zr;

namespace Tests.Foundation.IO;

public sealed class JsonRuleTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("null")]
    public void AbsentTextReadsAsDefaultWithoutAMessage(string? text)
    {
        using var log = new LogCapture();
        Assert.False(ZrReadWriteUtility.ReadJSONFromString(text, out ZrScoreData score));
        Assert.Equal(default, score.accuracy);
        Assert.False(ZrReadWriteUtility.ReadJSONFromString(text, out ZrTuneInfo tune));
        Assert.Null(tune);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void MalformedTextLogsAndReturnsFalse()
    {
        using var log = new LogCapture();
        Assert.False(ZrReadWriteUtility.ReadJSONFromString("{", out ZrTuneInfo tune));
        Assert.Null(tune);
        var error = Assert.Single(log.Errors);
        Assert.StartsWith("Read from JSON failed: ", error);
        Assert.EndsWith("\nThe string is: { (1 characters)", error);
        Assert.ThrowsAny<JsonException>(() => ZrReadWriteUtility.ReadJSONFromString<ZrTuneInfo>("{"));
    }

    [Fact]
    public void ALongUnreadableTextIsLoggedAsItsStartAndItsLengthNeverWhole()
    {
        var text = "{\"ID\": \"" + new string('a', 5000) + "SECRET-TAIL";
        using var log = new LogCapture();
        Assert.False(ZrReadWriteUtility.ReadJSONFromString(text, out ZrTuneInfo _));
        var error = Assert.Single(log.Errors);
        Assert.DoesNotContain("SECRET-TAIL", error);
        Assert.Contains($"({text.Length} characters)", error);
        Assert.Contains(text[..ZrReadWriteUtility.LoggedExcerptLength], error);
        Assert.True(error.Length < 2 * ZrReadWriteUtility.LoggedExcerptLength + 200, $"{error.Length} characters logged");
    }

    [Fact]
    public void ColourIsWrittenARGBAndReadByName()
    {
        var c = new Color(0.5f, 0.25f, 1f, 1f);
        Assert.Equal("{\"a\":1.0,\"r\":0.5,\"g\":0.25,\"b\":1.0}", ZrReadWriteUtility.ConvertToJSONString(c));
        Assert.Equal(c, ZrReadWriteUtility.ReadJSONFromString<Color>("{\"b\":1,\"g\":0.25,\"r\":0.5,\"a\":1}"));
        Assert.Equal(new Color(0, 0, 0, 0), ZrReadWriteUtility.ReadJSONFromString<Color>("null"));
        Assert.Equal(new Color32(10, 20, 30, 40), ZrReadWriteUtility.ReadJSONFromString<Color32>("{\"a\":40,\"b\":30,\"g\":20,\"r\":10}"));
    }

    [Fact]
    public void PlainJsonConvertCallsFollowTheSameRules()
    {
        _ = ZrReadWriteUtility.Settings;
        Assert.Equal("{\"levelRank\":\"Basic\"}", JsonConvert.SerializeObject(ZrSortFilterParameter.defaultParameter));
    }

    [Fact]
    public void UndefinedEnumValueIsWrittenAsItsNumber()
    {
        var tune = new ZrTuneInfo { Rank = (ZrTuneInfo.LevelRank)9 };
        Assert.Equal("{\"Rank\":9}", ZrReadWriteUtility.ConvertToJSONString(tune));
    }

    [Fact]
    public void NullMemberIsSkippedOnRead()
    {
        var chart = ZrReadWriteUtility.ReadJSONFromString<ZrNoteBPMWrapper>("{\"measurePerSection\":null,\"NoteList\":null}");
        Assert.Equal(4, chart.measurePerSection);
        Assert.Null(chart.NoteList);
    }

    public static TheoryData<string> RefusedTypeNames => new()
    {
        // Not one of the game's types at all.
        "System.IO.FileInfo, System.IO.FileSystem",
        "System.Diagnostics.Process, System.Diagnostics.Process",
        // A game type, but not a trail segment.
        "Zr.Geometry.Rotation1D+Rotation1DSegment, Zr.Game",
        "Zr.ZrAssetManager, Zr.Game",
    };

    [Theory]
    [MemberData(nameof(RefusedTypeNames))]
    public void ForeignOrUnassignableTypeNamesFailTheRead(string typeName)
    {
        using var log = new LogCapture();
        var json = "{\"NoteList\":[{\"Trail\":{\"0\":{\"$type\":\"" + typeName + "\"},\"1\":null}}]}";
        Assert.False(ZrReadWriteUtility.ReadJSONFromString(json, out ZrNoteBPMWrapper chart));
        Assert.Null(chart);
        Assert.Contains(log.Errors, e => e.StartsWith("Read from JSON failed: "));
    }

    [Fact]
    public void RootValueCarriesNoTypeName()
    {
        object segment = new Zr.Geometry.Trail2D.Line2DSegment();
        Assert.DoesNotContain("$type", ZrReadWriteUtility.ConvertToJSONString(segment));
    }
}

public sealed class ChartLookupTests : IDisposable
{
    private readonly string content = Path.Combine(Path.GetTempPath(), "zr-content-" + Guid.NewGuid().ToString("N"));
    private readonly string data = HeadlessHost.NewTempDataRoot();
    private readonly HeadlessHost host;

    public ChartLookupTests()
    {
        Directory.CreateDirectory(Path.Combine(content, "ZrJSON", "ZrNoteBPMWrappers"));
        Directory.CreateDirectory(data);
        host = new HeadlessHost(new EngineOptions { Headless = true, ContentRoot = content, DataRoot = data });
    }

    public void Dispose()
    {
        host.Dispose();
        foreach (var d in new[] { content, data }) try { Directory.Delete(d, true); } catch { }
    }

    private void Resource(string id, string text) => File.WriteAllText(Path.Combine(content, "ZrJSON", "ZrNoteBPMWrappers", id + ".json"), text);

    private string LocalFile(string id, string text)
    {
        Directory.CreateDirectory(ZrReadWriteUtility.NoteBPMJSONResourceAbsolutePath);
        var path = Path.Combine(ZrReadWriteUtility.NoteBPMJSONResourceAbsolutePath, id + ".json");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void PathsSitUnderTheDocumentsFolder()
    {
        Assert.Equal(Path.Combine(Application.DocumentsPath, "ZrData"), ZrReadWriteUtility.ZrMasterResourceFolder);
        Assert.Equal(Path.Combine(Application.DocumentsPath, "ZrData", "ZrJSON/ZrTunes"), ZrReadWriteUtility.TuneJSONResourceAbsolutePath);
    }

    [Fact]
    public void ResourceWinsOverFile()
    {
        Resource("CH_A", "{\"measurePerSection\":7}");
        LocalFile("CH_A", "{\"measurePerSection\":9}");
        using var log = new LogCapture();
        Assert.True(ZrReadWriteUtility.FindWrapperFromResourcesAndPersistentStorageWithId("CH_A", out var chart));
        Assert.Equal(7, chart.measurePerSection);
        Assert.Contains("Chart CH_A found in resources. ", log.Infos);
    }

    [Fact]
    public void BrokenResourceFallsThroughToTheFile()
    {
        Resource("CH_B", "{ broken");
        var path = LocalFile("CH_B", "{\"measurePerSection\":9}");
        using var log = new LogCapture();
        Assert.True(ZrReadWriteUtility.FindWrapperFromResourcesAndPersistentStorageWithId("CH_B", out var chart));
        Assert.Equal(9, chart.measurePerSection);
        Assert.Contains(log.Errors, e => e.StartsWith("Read from JSON failed: "));
        Assert.Contains($"Chart CH_B found in path: {path}. ", log.Infos);
    }

    [Fact]
    public void MissingChartIsFalseAndEmpty()
    {
        Assert.False(ZrReadWriteUtility.FindWrapperFromResourcesAndPersistentStorageWithId("CH_NONE", out var chart));
        Assert.Null(chart);
    }

    [Theory]
    [InlineData("../prefs")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/etc/passwd")]
    [InlineData("CH..X")]
    [InlineData("")]
    [InlineData("CH A")]
    public void ChartIdThatIsNotAPlainNameIsRefused(string id)
    {
        // A file placed where the traversal would lead must not be read.
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"measurePerSection\":5}");
        using var log = new LogCapture();
        Assert.False(ZrReadWriteUtility.FindWrapperFromResourcesAndPersistentStorageWithId(id, out var chart));
        Assert.Null(chart);
        Assert.Contains(log.Errors, e => e.Contains("is not a plain name"));
    }

    [Theory]
    [InlineData("CH_TEST")]
    [InlineData("ch-01.v2")]
    public void PlainIdsAreAccepted(string id) => Assert.True(ZrReadWriteUtility.IsPlainChartId(id));

    [Fact]
    public void JsonFileNamesAreListedFromTheFolderOnly()
    {
        var dir = Path.Combine(data, "list");
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        File.WriteAllText(Path.Combine(dir, "one.json"), "{}");
        File.WriteAllText(Path.Combine(dir, "two.json"), "{}");
        File.WriteAllText(Path.Combine(dir, "note.txt"), "");
        File.WriteAllText(Path.Combine(dir, "sub", "three.json"), "{}");
        Assert.Equal(new[] { "one", "two" }, ZrReadWriteUtility.FindAllTuneJSONFileNamesUnderPath(dir).Order());
        Assert.Empty(ZrReadWriteUtility.FindAllTuneJSONFileNamesUnderPath(Path.Combine(data, "missing")));
    }

    [Fact]
    public void JsonFileNamesComeInOrdinalOrderWhateverTheFolderOrder()
    {
        var dir = Path.Combine(data, "order");
        Directory.CreateDirectory(dir);
        var names = Enumerable.Range(0, 40).Select(i => $"CH_{(i * 37 % 40):D2}").ToArray();
        foreach (var n in names) File.WriteAllText(Path.Combine(dir, n + ".json"), "{}");
        Assert.Equal(names.Order(StringComparer.Ordinal), ZrReadWriteUtility.FindAllTuneJSONFileNamesUnderPath(dir));
    }

    [Fact]
    public void Md5MatchesOnlyTheLowercaseDigest()
    {
        var file = Path.Combine(data, "k.bin");
        File.WriteAllBytes(file, new byte[] { 1, 2, 3 });
        var hex = Convert.ToHexStringLower(MD5.HashData(new byte[] { 1, 2, 3 }));
        Assert.True(ZrReadWriteUtility.CheckMD5(file, hex));
        Assert.False(ZrReadWriteUtility.CheckMD5(file, hex.ToUpperInvariant()));
        Assert.False(ZrReadWriteUtility.CheckMD5(Path.Combine(data, "missing.bin"), hex));
        Assert.False(ZrReadWriteUtility.CheckMD5(file, null));
    }

    [Fact]
    public void AssetAnswersCarryTheirOwnPaths()
    {
        Directory.CreateDirectory(Path.Combine(content, "ZrTextures"));
        File.WriteAllText(Path.Combine(content, "ZrTextures", "CV_A.txt"), "a");
        File.WriteAllText(Path.Combine(content, "ZrTextures", "CV_B.txt"), "b");
        var go = new GameObject("assets");
        go.AddComponent<ZrAssetManager>();
        host.Step();
        var answers = new List<(string Path, string? Text)>();
        var pathA = ZrAssetManager.GetAssetResourcePath("CV_A", ZrAssetManager.AssetType.Texture);
        Assert.Equal("ZrTextures/CV_A", pathA);
        ZrAssetManager.LoadResourceAsync<TextAsset>(pathA, (p, a) => answers.Add((p, a?.Text)));
        ZrAssetManager.LoadResourceAsync<TextAsset>("ZrTextures/CV_B", (p, a) => answers.Add((p, a?.Text)));
        ZrAssetManager.LoadResourceAsync<TextAsset>("ZrTextures/CV_NONE", (p, a) => answers.Add((p, a?.Text)));
        Assert.Empty(answers);
        host.StepFrames(3);
        Assert.Equal(3, answers.Count);
        Assert.Contains(("ZrTextures/CV_A", "a"), answers);
        Assert.Contains(("ZrTextures/CV_B", "b"), answers);
        Assert.Contains(("ZrTextures/CV_NONE", (string?)null), answers);
    }

    [Fact]
    public void SecondAssetManagerRemovesItself()
    {
        var first = new GameObject("a").AddComponent<ZrAssetManager>();
        host.Step();
        using var log = new LogCapture();
        var second = new GameObject("b").AddComponent<ZrAssetManager>();
        host.Step();
        Assert.Contains("Anotherf ZrAssetManager is spawned. This is not allowed", log.Errors);
        Assert.False(second.IsAlive);
        Assert.Same(first, ZrAssetManager.Instance);
    }
}
