using Engine;
using Zr;

namespace Tests.Content.Catalog;

public sealed class ShippedCatalogTests : IDisposable
{
    private readonly ContentFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Our_catalog_loads_cleanly_with_every_referenced_chart_and_cover()
    {
        var resources = Path.Combine(AppContext.BaseDirectory, "resources");
        using var host = new HeadlessHost(new EngineOptions { Headless = true, ContentRoot = resources, DataRoot = Path.Combine(f.Root, "data") });
        var catalog = new GameObject("catalog").AddComponent<ZrFileSystemManager>();

        Assert.Empty(f.Errors);
        Assert.True(catalog.TuneGroupDictionary.Count >= 8);
        // A tutorial tune has its one tutorial chart; every other tune two to four.
        Assert.All(catalog.TuneGroupDictionary.Values, g => Assert.InRange(g.ChildTuneIds.Count, g.Genre == "Tutorial" ? 1 : 2, g.Genre == "Tutorial" ? 1 : 4));
        Assert.Equal("AS_TEST", catalog.GetTuneInfo("CH_TEST")!.AudioSourceID);
        foreach (var id in SyncEssentialDataLongTermTask.EssentialChartIds) Assert.NotNull(catalog.GetTuneInfo(id));
        Assert.All(catalog.AllTuneInfo, t => Assert.True(File.Exists(Path.Combine(resources, "ZrTextures", t.CoverID + ".png")), t.CoverID));
        Assert.Equal(2, catalog.SpecialFilterIdPools.Count);
        Assert.All(catalog.SpecialFilterIdPools.SelectMany(p => p), id => Assert.NotNull(catalog.GetTuneInfo(id)));

        // A new player sees the open charts; the test charts and the gated ones stay out.
        var ids = catalog.AvailableTuneInfoList.Select(t => t.ID).ToList();
        Assert.Contains("CH_RUVUDOVARIRODA_BASIC", ids);
        Assert.Contains("CH_NIGHTGLASS_BASIC", ids);
        Assert.DoesNotContain("CH_TEST", ids);
        Assert.DoesNotContain("CH_RUVUDOVARIRODADUVMX_CREDITS", ids);
        Assert.DoesNotContain("CH_EVERYTHING_EXPERT", ids);
        Assert.DoesNotContain(f.Errors, e => e.Contains("expression"));
    }

    [Fact]
    public void Every_tune_names_a_built_scenery_and_every_scenery_is_used()
    {
        var resources = Path.Combine(AppContext.BaseDirectory, "resources");
        using var host = new HeadlessHost(new EngineOptions { Headless = true, ContentRoot = resources, DataRoot = Path.Combine(f.Root, "data") });
        Zr.Presentation.Sceneries.ZrSceneryScenes.Register();
        var catalog = new GameObject("catalog").AddComponent<ZrFileSystemManager>();
        var named = catalog.AllTuneInfo.Select(t => t.VisualSourceID).ToHashSet();
        Assert.All(named, v => Assert.True(SceneManager.IsRegistered(v), $"no scenery \"{v}\" is built"));
        Assert.Equal(host.Runtime.Scenes.BuildList.OrderBy(n => n, StringComparer.Ordinal), named.OrderBy(n => n, StringComparer.Ordinal));
        Assert.Equal(Zr.Presentation.Sceneries.ZrSceneryScenes.CreditsScenery, catalog.GetTuneInfo("CH_RUVUDOVARIRODADUVMX_CREDITS")!.VisualSourceID);
        Assert.Equal(Zr.Presentation.Sceneries.ZrSceneryScenes.TutorialScenery, catalog.GetTuneInfo("CH_THEFIRSTWIND_TUTORIAL")!.VisualSourceID);
    }
}
