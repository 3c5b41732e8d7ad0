using System.Numerics;
using Engine;
using Engine.UI;
using Zr.Networking;
using Zr.Presentation;
using Zr.Threading;

namespace Zr.Menu;

/// <summary>The root panel's toolbar: a sign-in button while signed out, the player bar while signed in.</summary>
public class MainMenuToolbar : ZrAssistToolbarController
{
    public const string LoginBroadcast = "UserLoggedInSuccessfully";

    public GameObject? attemptLoginButton;
    public GameObject? playerInfoBar;
    public Text? playerNameText;
    public Action<string, object?>? RefreshLoginStatusTrigger;

    protected override void OnEnable()
    {
        RefreshLoginStatusTrigger = (_, _) => _ = ZrMainThreadDispatcher.Execute(RefreshLoginStatus);
        RefreshLoginStatus();
        ZrBroadcastCenter.AddReceiver(LoginBroadcast, RefreshLoginStatusTrigger);
    }

    protected override void OnDisable()
    {
        if (RefreshLoginStatusTrigger is not null) ZrBroadcastCenter.RemoveReceiver(LoginBroadcast, RefreshLoginStatusTrigger);
        RefreshLoginStatusTrigger = null;
    }

    public void RefreshLoginStatus()
    {
        if (!IsAlive) return;
        bool signedIn = ZrPlayFabUtility.UserSignedIn;
        if (attemptLoginButton.Alive()) attemptLoginButton!.SetActive(!signedIn);
        if (playerInfoBar.Alive()) playerInfoBar!.SetActive(signedIn);
        if (signedIn && playerNameText is not null)
        {
            var name = ZrPlayerDataManager.PlayerName.Read();
            playerNameText.Content = Profile.PlayerInfoBannerController.NameText(name);
        }
    }

    public void AttemptyLoginWithID()
    {
        var task = ZrPlayerDataManager.LoginWithDeviceID(ZrPlayerDataManager.GetPersistentDeviceID(), broadcastSuccessEvent: true);
        task.ContinueWith(t => Log.Error($"Signing in failed: {t.Exception?.GetBaseException().Message}"), TaskContinuationOptions.OnlyOnFaulted);
    }

    /// <summary>Builds the toolbar under the bottom bar's toolbar area, off screen to the right until its panel is entered.</summary>
    public static MainMenuToolbar Build(GameObject toolbarParent)
    {
        var root = ZrMenuUIBuilder.Stretched("Main Menu Toolbar", toolbarParent);
        ZrMenuUIBuilder.Animated(root);
        root.Rect()!.AnchoredPosition = new Vector2(100000, 0);
        var nav = ZrMainMenuNavigation.Find;
        MainMenuToolbar? self = null;
        var login = ZrMenuUIBuilder.Button(root, "Sign In Button", "Menu/Toolbar/SignIn", new Vector2(-60, 0), new Vector2(520, 130),
            () => self?.AttemptyLoginWithID(), anchor: new Vector2(1, 0.5f));
        login.RectTransform.Pivot = new Vector2(1, 0.5f);
        var bar = ZrMenuUIBuilder.Rect("Player Info Bar", root, new Vector2(1, 0.5f), new Vector2(-60, 0), new Vector2(760, 130), new Vector2(1, 0.5f));
        ZrMenuUIBuilder.Fill(bar, ZrMenuUIBuilder.ButtonColor, raycast: true);
        var barButton = bar.AddComponent<Button>();
        barButton.OnClick.AddListener(() => nav()?.GotoPlayerInfoPanel());
        // The player's banner: icon, name and level, following the profile's changes.
        var icon = ZrMenuUIBuilder.Rect("Icon", bar, new Vector2(0, 0.5f), new Vector2(15, 0), new Vector2(100, 100), new Vector2(0, 0.5f));
        var iconImage = ZrUIBuilder.Image(icon, Color.White);
        iconImage.PreserveAspect = true;
        var name = ZrMenuUIBuilder.Label(ZrMenuUIBuilder.Rect("Player Name", bar, new Vector2(0, 0.5f), new Vector2(135, 22), new Vector2(600, 64), new Vector2(0, 0.5f)),
            Profile.PlayerInfoBannerController.NameText(null), 46, TextAnchor.MiddleLeft, bold: true, localized: false);
        var level = ZrMenuUIBuilder.Label(ZrMenuUIBuilder.Rect("Player Level", bar, new Vector2(0, 0.5f), new Vector2(135, -34), new Vector2(600, 48), new Vector2(0, 0.5f)),
            "", 34, TextAnchor.MiddleLeft, color: ZrMenuUIBuilder.AccentColor, localized: false);
        bar.AddComponent<Profile.PlayerInfoBannerController>(b => { b.iconImage = iconImage; b.nameLabel = name; b.levelLabel = level; });
        self = root.AddComponent<MainMenuToolbar>(t =>
        {
            t.attemptLoginButton = login.GameObject;
            t.playerInfoBar = bar;
            t.playerNameText = name;
        });
        return self;
    }
}
