using Backend.Client;
using Engine;
using Engine.UI;
using Zr;
using Zr.Networking;
using Zr.Online;
using Zr.UI;
using Status = Zr.UI.StatusDisplayController.Status;

namespace Tests.Online;

/// <summary>Each sign-in route through the panels, typed and tapped, against the loopback stand-in and its faults.</summary>
public sealed class SignInBackendTests : SignInFixture
{
    public SignInBackendTests() : base(clientTimeoutSeconds: 1.5) { }

    private const string ChartId = "CH_KEPT";

    private (LoginPanelSystem System, SequenceRunner Process) Start(bool relink = false)
    {
        var system = Panels(relink, showExitButtonForTopLevel: relink);
        var runner = Canvas.AddComponent<SequenceRunner>();
        runner.Run(system.WaitForLoginProcess());
        Settle(system);
        // A stored best must outlive every failure below.
        ZrPlayerDataManager.SetLocalHighScoreData(ChartId, new ZrScoreData { accuracy = 0.93f, maxCombo = 40 });
        return (system, runner);
    }

    private TaskProgressPanelController Finished(LoginPanelSystem system, SequenceRunner process)
    {
        Assert.True(Until(() => process.Done || Progress(system) is { } p && BackShown(p)), "the step did not end");
        return Progress(system)!;
    }

    private void AssertFailedWith(TaskProgressPanelController panel, string key, int code)
    {
        Assert.Equal(T(key) + $" ({code})", ProgressText(panel));
        Assert.Equal(Status.Failure, Mark(panel));
        Assert.True(BackShown(panel));
        Assert.True(ZrPlayerDataManager.HasLocalHighScoreData(ChartId));
    }

    private void SignInWithEmail(LoginPanelSystem system, string email, string password)
    {
        TapInTop(system, "E-mail Sign-in Button");
        Settle(system);
        Type(system, "E-mail Field", email);
        Type(system, "Password Field", password);
        TapInTop(system, "Sign-in Button");
    }

    private void Register(LoginPanelSystem system, string email, string password, bool fromSelection = true)
    {
        if (fromSelection)
        {
            TapInTop(system, system.RelinkMode ? "Add E-mail Button" : "Register Button");
            Settle(system);
        }
        Type(system, "E-mail Field", email);
        Type(system, "Password Field", password);
        Type(system, "Confirm Password Field", password);
        TapInTop(system, "Register Button");
    }

    private async Task<string> MakeEmailAccount(string email, string password)
    {
        var client = Server.NewClient();
        var result = await client.RegisterPlayFabUserAsync(new RegisterPlayFabUserRequest { TitleId = Server.Server.TitleId, Email = email, Password = password, RequireBothUsernameAndEmail = false });
        Assert.True(result.IsSuccess);
        return result.Value!.PlayFabId!;
    }

    [Fact]
    public void DeviceAccountSignsInAndEndsTheProcess()
    {
        var (system, process) = Start();
        TapInTop(system, "Device Account Button");
        Assert.True(Until(() => process.Done));
        Assert.True(ZrPlayFabUtility.UserSignedIn);
        Assert.DoesNotContain(Log.Lines, l => l.Message.Contains(ZrPlayerDataManager.GetPersistentDeviceID()));
    }

    [Fact]
    public void RegistrationShowsBothStepsThenLinksTheDeviceAndEnds()
    {
        var (system, process) = Start();
        var texts = new List<string>();
        Register(system, "new@player.test", "secret-pass");
        var panel = Progress(system)!;
        Assert.True(Until(() =>
        {
            if (Progress(system) is { } p && (texts.Count == 0 || texts[^1] != ProgressText(p))) texts.Add(ProgressText(p));
            return process.Done;
        }));
        Assert.Contains(T(LoginMessages.RegisterSuccessFragment) + "\n" + T(LoginMessages.AssociationInProgressFragment), texts);
        Assert.Equal(T(LoginMessages.AssociationSuccessPrefix) + T(LoginMessages.RegisterAssociationSuccessFragment) + " (0)", texts[^1]);
        Assert.Equal(Status.Success, Mark(panel));
        Assert.True(ZrPlayFabUtility.UserSignedIn);
        Assert.DoesNotContain(Log.Lines, l => l.Message.Contains("secret-pass"));
        Assert.False(PlayerPrefs.HasKey("secret-pass"));
    }

    [Fact]
    public async Task AWrongPasswordShows1142AndBackKeepsTheInputs()
    {
        await MakeEmailAccount("known@player.test", "right-pass");
        var (system, process) = Start();
        SignInWithEmail(system, "known@player.test", "wrong-pass");
        var panel = Finished(system, process);
        AssertFailedWith(panel, "LoginPanelSystem/SignIn/CredentialErrorBlanketMessage", 1142);
        Assert.False(system.BackButtonShown);
        Settle(system);
        Tap(panel.goBackButton!.GameObject);
        Settle(system);
        var login = Assert.IsType<LoginPanelController>(system.TopPanel);
        Assert.Equal(("known@player.test", "wrong-pass"), (login.userNameInputField!.Text, login.passwordInputField!.Text));
        Assert.True(login.loginButton!.Interactable);
        Assert.True(system.BackButtonShown);

        // The right password then signs in and links the device.
        login.passwordInputField.Text = "right-pass";
        TapInTop(system, "Sign-in Button");
        Assert.True(Until(() => process.Done));
        Assert.True(ZrPlayFabUtility.UserSignedIn);
    }

    [Fact]
    public void AnUnknownAddressShowsTheCredentialText()
    {
        var (system, process) = Start();
        SignInWithEmail(system, "nobody@player.test", "whatever");
        AssertFailedWith(Finished(system, process), "LoginPanelSystem/SignIn/CredentialErrorBlanketMessage", 1001);
    }

    [Fact]
    public async Task ADuplicateRegistrationShows1006()
    {
        await MakeEmailAccount("taken@player.test", "secret-pass");
        var (system, process) = Start();
        Register(system, "taken@player.test", "another-pass");
        AssertFailedWith(Finished(system, process), "LoginPanelSystem/Register/EmailAddressNotAvailableErrorMessage", 1006);
    }

    [Fact]
    public void ASlowAnswerPastTheTimeoutReadsAsAConnectionFailure()
    {
        var (system, process) = Start();
        Server.Server.Faults.ReplyDelay = TimeSpan.FromSeconds(4);
        SignInWithEmail(system, "slow@player.test", "whatever");
        AssertFailedWith(Finished(system, process), "LoginPanelSystem/SignIn/ConnectionErrorMessage", 2);
        Server.Server.Faults.Clear();
    }

    [Fact]
    public void AServerErrorShowsTheUnknownTextWithItsCode()
    {
        var (system, process) = Start();
        Server.Server.Faults.FailCall("RegisterPlayFabUser", ServiceErrorCodes.InternalServerError);
        Register(system, "fault@player.test", "secret-pass");
        AssertFailedWith(Finished(system, process), "LoginPanelSystem/Register/UnknownErrorMessage", 1110);
    }

    [Fact]
    public void WithTheServerDownEveryRouteFailsWithCode2AndCanGoBack()
    {
        var (system, process) = Start();
        Server.Server.Stop();
        TapInTop(system, "Device Account Button");
        var panel = Finished(system, process);
        AssertFailedWith(panel, "LoginPanelSystem/AnonymousSignIn/ConnectionErrorMessage", 2);
        Settle(system);
        Tap(panel.goBackButton!.GameObject);
        Settle(system);
        Assert.IsType<LoginMethodSelectionPanelController>(system.TopPanel);

        Register(system, "down@player.test", "secret-pass");
        AssertFailedWith(Finished(system, process), "LoginPanelSystem/Register/ConnectionErrorMessage", 2);
        Assert.False(process.Done);
    }

    [Fact]
    public void ADoubleTapSendsOneRequest()
    {
        var (system, process) = Start();
        TapInTop(system, "Register Button");
        Settle(system);
        Type(system, "E-mail Field", "once@player.test");
        Type(system, "Password Field", "secret-pass");
        Type(system, "Confirm Password Field", "secret-pass");
        var button = InTop(system, "Register Button");
        Tap(button);
        Tap(button);
        Tap(button);
        Assert.Equal(3, system.PanelCount);
        Assert.True(Until(() => process.Done));
        // A second registration of the same address would have failed the step with 1006.
        Assert.True(ZrPlayFabUtility.UserSignedIn);
    }

    [Fact]
    public void RelinkAddsAnEmailOnceAndASecondAddIs1011()
    {
        Assert.Equal(BackendErrorCode.Success, Await(ZrPlayFabUtility.LoginWithDeviceID(true, "relink-device")));
        var (system, process) = Start(relink: true);
        Assert.True(system.BackButtonShown);
        Register(system, "relinked@player.test", "secret-pass");
        var panel = Progress(system)!;
        Assert.True(Until(() => process.Done));
        Assert.Equal(T("LoginPanelSystem/RelinkEmail/SuccessMessageFragment") + " (0)", ProgressText(panel));
        Assert.Equal(Status.Success, Mark(panel));

        var (again, second) = Start(relink: true);
        Register(again, "other@player.test", "secret-pass");
        AssertFailedWith(Finished(again, second), "LoginPanelSystem/RelinkEmail/AccountAlreadyLinkedErrorMessage", 1011);
    }

    [Fact]
    public async Task LocalBestsMadeOnADeviceAccountReachTheNewEmailAccount()
    {
        var catalog = new TestCatalog(ChartId);
        var previous = ZrPlayerDataManager.Catalog;
        ZrPlayerDataManager.Catalog = () => catalog;
        try
        {
            Assert.Equal(BackendErrorCode.Success, await ZrPlayFabUtility.LoginWithDeviceID(true, ZrPlayerDataManager.GetPersistentDeviceID()));
            var (system, process) = Start();
            Register(system, "mover@player.test", "secret-pass");
            Assert.True(Until(() => process.Done));

            // What the sign-in check does after the process: the first signed-in broadcast syncs.
            RemoteServiceLoginCheck.SyncProgressTrigger(ZrPlayFabUtility.LoginSuccessfulBroadcastKey, null);
            Assert.True(Until(() => !ZrPlayerDataManager.HasLocalHighScoreData(ChartId)), "the local best was not sent");

            var client = Server.NewClient();
            Assert.True((await client.LoginWithEmailAddressAsync(new LoginWithEmailAddressRequest { TitleId = Server.Server.TitleId, Email = "mover@player.test", Password = "secret-pass" })).IsSuccess);
            var data = await client.GetUserReadOnlyDataAsync(new GetUserDataRequest { Keys = new List<string> { ZrPlayFabUtility.HiScorePrefix + ChartId } });
            Assert.Contains("0.93", data.Value!.Data![ZrPlayFabUtility.HiScorePrefix + ChartId].Value);
            Assert.Equal(0.93f, ZrPlayerDataManager.GetHighScoreData(ChartId).accuracy, 3);
        }
        finally { ZrPlayerDataManager.Catalog = previous; }
    }
}

internal sealed class TestCatalog : IZrTuneCatalog
{
    private readonly List<ZrTuneInfo> tunes;

    public TestCatalog(params string[] ids) => tunes = ids.Select(id => new ZrTuneInfo { ID = id, Title = id, VisualSourceID = ZrEternalGameStateController.DefaultScenerySceneName }).ToList();

    public IEnumerable<ZrTuneInfo> AllTuneInfo => tunes;
    public void Remove(string id) => tunes.RemoveAll(t => t.ID == id);
    public ZrTuneInfo? GetTuneInfo(string ID) => tunes.FirstOrDefault(t => t.ID == ID);
}
