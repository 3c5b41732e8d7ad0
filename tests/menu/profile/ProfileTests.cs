using Engine;
using Engine.UI;
using Zr;
using Zr.Locale;
using Zr.Menu.Profile;
using Zr.Networking;
using Zr.Threading;

namespace Tests.Menu.Profile;

public sealed class ProfileTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LogCapture log = new();

    public ProfileTests()
    {
        ZrMainThreadDispatcher.CreateDispatcher();
        // A client that is not signed in: every profile call is refused at once, without a request.
        ZrPlayFabUtility.UseClient(new Backend.Client.BackendClient(new Backend.Client.BackendClientOptions { TitleId = "T", BaseAddress = new Uri("http://127.0.0.1:9/") }));
        new GameObject("assets").AddComponent<ZrAssetManager>();
        ZrPlayerDataManager.PlayerName.Invalidate();
        ZrPlayerDataManager.PlayerIconID.Invalidate();
        host.Step();
    }

    public void Dispose()
    {
        log.Dispose();
        ZrMainThreadDispatcher.ClearPending();
        ZrPlayerDataManager.PlayerName.Invalidate();
        ZrPlayerDataManager.PlayerIconID.Invalidate();
        ZrPlayFabUtility.UseClient(null);
        host.Dispose();
    }

    [Theory]
    [InlineData("", "Player")]
    [InlineData("   ", "Player")]
    [InlineData("Mika", "Mika")]
    [InlineData("<b>bold</b>", "<b>bold</b>")]
    public void TheBannerShowsTheNameAsPlainTextAndPlayerWhenBlank(string name, string shown)
    {
        var label = new GameObject("name", new RectTransform()).AddComponent<Text>();
        new GameObject("banner").AddComponent<PlayerInfoBannerController>(b => b.nameLabel = label);
        host.Step();
        ZrPlayerDataManager.PlayerName.Assign(name);
        Assert.Equal(shown, label.Content);
        Assert.False(label.RichText, "a name is never parsed as tags");
    }

    [Theory]
    [InlineData(37.98f, "<b>LEVEL</b> 37")]
    [InlineData(22.5f, "<b>LEVEL</b> 22")]
    [InlineData(100f, "<b>LEVEL</b> 100")]
    public void TheLevelIsTheWholePartOfTheCompoundRating(float rating, string expected) =>
        Assert.Equal(expected, PlayerInfoBannerController.LevelText(rating));

    [Fact]
    public void ChoosingAnIconChangesTheBannerAtOnceAndAFailedSendIsLoggedAndReported()
    {
        var image = new GameObject("icon", new RectTransform()).AddComponent<Image>();
        var banner = new GameObject("banner").AddComponent<PlayerInfoBannerController>(b => b.iconImage = image);
        host.Step();
        BackendErrorCode? failed = null;
        // Nobody is signed in here, so the backend refuses; the icon is still changed on this device.
        _ = PlayerProfileLogic.SetIcon("IC_FLORA", c => failed = c);
        Assert.Equal("IC_FLORA", ZrPlayerDataManager.PlayerIconID.Read());
        Assert.True(host.StepUntil(() => image.Texture?.Name?.Contains("IC_FLORA") == true, 60), "the banner follows the variable at once");
        Assert.True(SpinUntilFailed(() => failed));
        Assert.NotEqual(BackendErrorCode.Success, failed);
        Assert.Contains(log.Errors, e => e.Contains("icon"));
        banner.GameObject.SetActive(false);
        ZrPlayerDataManager.PlayerIconID.Assign("IC_ASTRAL");
        host.StepFrames(5);
        Assert.DoesNotContain("IC_ASTRAL", image.Texture?.Name ?? "");
    }

    private bool SpinUntilFailed(Func<BackendErrorCode?> failed)
    {
        for (int i = 0; i < 200 && failed() is null; i++)
        {
            SpinWait.SpinUntil(() => ZrMainThreadDispatcher.PendingCount > 0, 50);
            host.Step();
        }
        return failed() is not null;
    }

    [Fact]
    public void StatisticsCountClearsFullCombosAndExcellentsOverTheAvailableCharts()
    {
        var charts = Enumerable.Range(0, 120).Select(i => new ZrTuneInfo { ID = "CH_S" + i }).ToList();
        for (int i = 0; i < 30; i++)
            ZrPlayerDataManager.SetLocalHighScoreData("CH_S" + i, new ZrScoreData { accuracy = i < 5 ? 0.995f : 0.8f, hasFullComboed = i < 10 });
        var rows = PlayerProfileLogic.StatisticsRows(charts, 42);
        Assert.Equal(new[] { "Cleared Plays", "Clears", "Full Combos", "99%+ Clears" }, rows.Select(r => r.first));
        Assert.Equal("42", rows[0].second);
        Assert.Equal("30<size=67%> / <b>120</b></size>", rows[1].second);
        Assert.Equal("10<size=67%> / <b>120</b></size>", rows[2].second);
        Assert.Equal("5<size=67%> / <b>120</b></size>", rows[3].second);
    }

    [Fact]
    public void SwitchingLanguageWhileSignedOutChangesTheLanguageAndTheStoredSettingOnly()
    {
        ZrLocalizationService.LoadFromResources();
        var settings = new GameObject("settings").AddComponent<ZrGameRTSettings>();
        var tool = new GameObject("tool").AddComponent<LocalizationSetLanguageTool>();
        host.Step();
        Assert.False(ZrPlayFabUtility.UserSignedIn);
        tool.ChangeLanguage((int)ZrLocale.Japanese);
        Assert.Equal("Japanese", ZrLocalizationService.CurrentLanguage);
        Assert.Equal(ZrLocale.Japanese, settings.Localization_Language.Read());
        Assert.Equal("設定を表示", ZrLocalizationService.GetTranslation("RichSettings/TopPanel/ShowSettingsLabel") is { } t ? t : "");
        tool.ChangeLanguage(99);
        Assert.Equal("Japanese", ZrLocalizationService.CurrentLanguage);
        tool.ChangeLanguage((int)ZrLocale.English);
    }
}
