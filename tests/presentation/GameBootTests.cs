using Engine;
using Zr;
using Zr.Presentation;

namespace Tests.Presentation;

/// <summary>The whole start-up with every registered scene and the game's own content, headless.</summary>
public sealed class GameBootTests : IDisposable
{
    private readonly string dataRoot = HeadlessHost.NewTempDataRoot();
    private readonly LogCapture log = new();

    public void Dispose() => log.Dispose();

    private (HeadlessHost Host, List<string> Loads) Boot()
    {
        var host = new HeadlessHost(new EngineOptions { Headless = true, DataRoot = dataRoot }, inMemoryPrefs: false);
        var loads = new List<string>();
        host.Runtime.Scenes.SceneLoaded += (s, _) => loads.Add(s.Name);
        ZrGameScenes.RegisterAll();
        SceneManager.LoadScene(0);
        return (host, loads);
    }

    [Fact]
    public void BuildPositionsPutTheLogoSequenceWhereTheNoticeForwards()
    {
        using var host = new HeadlessHost();
        ZrGameScenes.RegisterAll();
        var build = host.Runtime.Scenes.BuildList;
        Assert.Equal(ZrGameScenes.StartupBuildOrder, build.Take(ZrGameScenes.StartupBuildOrder.Length));
        Assert.Equal(ZrStartupSequenceScenes.LogoScene, build[ZrAlphaTestNoticeController.LogoSequenceBuildIndex]);
        Assert.All(ZrGameScenes.RequiredScenes, n => Assert.True(host.Runtime.Scenes.IsRegistered(n), n));
    }

    [Fact]
    public void TheFirstStartShowsTheNoticeAndASecondStartOverTheSameStoreSkipsIt()
    {
        var (first, firstLoads) = Boot();
        using (first)
        {
            Assert.True(first.StepUntil(() => EngineObject.FindFirst<ZrAlphaTestNoticeController>() is not null, 600));
            first.StepSeconds(1);
            var notice = EngineObject.FindFirst<ZrAlphaTestNoticeController>()!;
            Assert.Equal(1f, notice.groups[1].Alpha);
            notice.SwitchToPanel(0);
            notice.GotoNextScene();
            Assert.True(first.StepUntil(() => EngineObject.FindFirst<ZrTitleIntroController>()?.IntroStartedAt is not null, 3000));
            Assert.NotNull(ZrEternalGameStateController.Instance);
            Assert.NotNull(ZrGameRTSettings.Instance);
            Assert.Equal(Zr.Locale.ZrLocale.English, ZrGameRTSettings.Instance!.Localization_Language.Read());
        }
        Assert.Equal(new[] { "OBBDownload", "StreamingAssetExtractor", "AudioKitConfig", "AlphaTestNotice", "StartupLogo", "BaseGameStarterCore" },
            firstLoads.Take(6));

        var (second, secondLoads) = Boot();
        using (second)
        {
            Assert.True(second.StepUntil(() => EngineObject.FindFirst<ZrTitleIntroController>()?.IntroStartedAt is not null, 3000));
        }
        int notice2 = secondLoads.IndexOf("AlphaTestNotice");
        Assert.Equal("StartupLogo", secondLoads[notice2 + 1]);
        Assert.DoesNotContain(log.Errors, e => e.Contains("is not registered"));
    }
}
