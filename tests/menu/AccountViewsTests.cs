using Engine;
using Engine.UI;
using Zr;
using Zr.Menu;
using Zr.Menu.Profile;
using Zr.Networking;
using Zr.Threading;
using Panel = Zr.Menu.ZrPanelController.Panel;

namespace Tests.Menu;

/// <summary>What the menu shows of the account: the player banner in the root toolbar and the settings panel's relink button.</summary>
public sealed class AccountViewsTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LogCapture log = new();
    private readonly Func<Task<bool?>> previousCheck = PlayerInfoPanelController.CheckRecoveryEmail;

    public AccountViewsTests()
    {
        ZrMainThreadDispatcher.CreateDispatcher();
        ZrPlayerDataManager.PlayerName.Invalidate();
        host.Step();
    }

    public void Dispose()
    {
        PlayerInfoPanelController.CheckRecoveryEmail = previousCheck;
        log.Dispose();
        ZrMainThreadDispatcher.ClearPending();
        ZrPlayerDataManager.PlayerName.Invalidate();
        host.Dispose();
    }

    [Fact]
    public void TheToolbarsPlayerBarIsTheBannerAndFollowsTheName()
    {
        var canvas = new GameObject("canvas", new RectTransform());
        canvas.AddComponent<Canvas>();
        var toolbar = MainMenuToolbar.Build(canvas);
        host.Step();
        toolbar.playerInfoBar!.SetActive(true);
        host.Step();
        var banner = toolbar.playerInfoBar.GetComponent<PlayerInfoBannerController>();
        Assert.NotNull(banner);
        Assert.Same(toolbar.playerNameText, banner!.nameLabel);
        Assert.Equal("Player", banner.nameLabel!.Content);
        Assert.StartsWith("<b>LEVEL</b> ", banner.levelLabel!.Content);
        ZrPlayerDataManager.PlayerName.Assign("Mika");
        host.Step();
        Assert.Equal("Mika", banner.nameLabel.Content);
        toolbar.RefreshLoginStatus();
        Assert.DoesNotContain("—", banner.nameLabel.Content);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(null, true)]
    public void TheRelinkButtonIsOfferedOnlyToAnAccountWithoutAnEmail(bool? hasEmail, bool offered)
    {
        PlayerInfoPanelController.CheckRecoveryEmail = () => Task.FromResult(hasEmail);
        var relink = new GameObject("relink");
        var panel = new GameObject("settings").AddComponent<SettingsPanelController>(c => c.relinkButton = relink);
        host.Step();
        panel.StartSequence(panel.Appear(Panel.MainMenu, Panel.Settings));
        for (int i = 0; i < 10; i++) { host.Step(); Thread.Yield(); }
        Assert.Equal(offered, relink.ActiveSelf);
    }
}
