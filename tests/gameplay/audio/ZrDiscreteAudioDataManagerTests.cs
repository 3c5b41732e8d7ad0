using Engine.Audio;
using Zr.Gameplay;

namespace Tests.Gameplay.Audio;

public sealed class ZrDiscreteAudioDataManagerTests : IDisposable
{
    private readonly SongSheetFixture fx = new();

    public void Dispose() => fx.Dispose();

    private static string[] Resident(ZrDiscreteAudioDataManager m) =>
        m.recentlyUsedAcb.UnorderedItems.Select(x => x.Element.name).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    [Theory]
    // Loads in the same frame (order alone decides) and one frame apart.
    [InlineData(false)]
    [InlineData(true)]
    public void AFifthSheetEvictsTheOneUsedLongestAgo(bool stepBetweenLoads)
    {
        var m = fx.Manager();
        foreach (var id in new[] { "AS_1", "AS_2", "AS_3", "AS_4" })
        {
            Assert.True(m.LoadAcb(id));
            if (stepBetweenLoads) fx.Host.Step();
        }
        Assert.True(m.LoadAcb("AS_5"));

        Assert.Equal(new[] { "AS_2", "AS_3", "AS_4", "AS_5" }, Resident(m));
        Assert.Null(AudioKit.GetCueSheet("AS_1"));
        Assert.Null(m.GetLoadedAcb("AS_1"));
        Assert.True(fx.Audio.Log.Contains("AS_1 has been unloaded. "));
    }

    [Fact]
    public void UsingASheetAgainRefreshesItsPlace()
    {
        var m = fx.Manager();
        foreach (var id in new[] { "AS_1", "AS_2", "AS_3", "AS_4" }) m.LoadAcb(id);
        var first = AudioKit.GetCueSheet("AS_1");
        Assert.True(m.LoadAcb("AS_1_PR"));
        Assert.True(m.LoadAcb("AS_5"));

        Assert.Equal(new[] { "AS_1", "AS_3", "AS_4", "AS_5" }, Resident(m));
        Assert.Same(first, m.GetLoadedAcb("AS_1"));
    }

    [Fact]
    public void APreviewAfterTheMusicLoadsNothingNew()
    {
        var m = fx.Manager();
        Assert.True(m.LoadAcb("AS_2"));
        var sheet = m.GetLoadedAcb("AS_2");
        Assert.True(m.LoadAcb("AS_2_PR"));
        Assert.Equal(1, m.ResidentCount);
        Assert.Same(sheet, m.GetLoadedAcb("AS_2_PR"));
        Assert.True(sheet!.Contains("AS_2_PR"));
    }

    [Fact]
    public void UnknownIdsAndBrokenSheetsFailWithoutTakingAPlace()
    {
        var collection = fx.Collection.acbInfo.ToList();
        collection.Add(new ZrAcbInfo { name = "AS_BROKEN", acbName = "missing.acb.json", awbName = "missing" });
        fx.Collection.acbInfo = collection.ToArray();
        var m = fx.Manager();

        Assert.False(m.LoadAcb("AS_UNKNOWN"));
        Assert.False(m.LoadAcb(""));
        Assert.False(m.LoadAcb("AS_BROKEN"));
        Assert.Equal(0, m.ResidentCount);
        Assert.Null(m.GetLoadedAcb("AS_BROKEN"));
        Assert.Contains(fx.Audio.Log.Errors, e => e.Contains("AS_BROKEN has an corresponding ACB record but load was unsuccessful"));
    }

    [Fact]
    public void ExplicitPathsReplaceTheJoinedNames()
    {
        fx.Collection.acbInfo[0].acbPath = Path.Combine(fx.Audio.Folder, "ZrTunes", "AS_2.acb.json");
        fx.Collection.acbInfo[0].awbPath = Path.Combine(fx.Audio.Folder, "ZrTunes", "AS_2");
        ZrDiscreteAudioDataManager.AndroidMountedOBBPath = "/nonexistent";
        var m = fx.Manager();
        Assert.True(m.LoadAcb("AS_1"));
        Assert.True(m.GetLoadedAcb("AS_1")!.Contains("AS_2"));
    }
}
