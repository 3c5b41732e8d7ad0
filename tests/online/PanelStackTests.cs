using System.Numerics;
using Engine;
using Engine.Tween;
using Engine.UI;
using Zr;
using Zr.Networking;
using Zr.UI;
using Status = Zr.UI.StatusDisplayController.Status;

namespace Tests.Online;

/// <summary>The stacked panels, the progress panel and the sign-in panels' own rules, without the backend.</summary>
public sealed class PanelStackTests : SignInFixture
{
    private sealed class Plain : Behaviour, IPanelController
    {
        public int Refreshes;
        public void Refresh() => Refreshes++;
        public GameObject RepresentingObject => GameObject;
        public RectTransform RootRectTransform => (RectTransform)Transform;
    }

    private sealed class Derived : Behaviour, IPanelController
    {
        public void Refresh() { }
        public GameObject RepresentingObject => GameObject;
        public RectTransform RootRectTransform => (RectTransform)Transform;
    }

    private static readonly ObjectTemplate PlainTemplate = ObjectTemplate.Asset("plain", p =>
    {
        var go = new GameObject("Plain Panel", new RectTransform(), p);
        go.Rect()!.Stretch();
        go.AddComponent<TweenCallbackMod_UI>();
        go.AddComponent<Plain>();
        return go;
    });

    private (PanelSystem System, GameObject Base) Stack()
    {
        var baseGo = new GameObject("base", new RectTransform(), Canvas);
        baseGo.Rect()!.Stretch();
        var system = Canvas.AddComponent<PanelSystem>(s => s.baseTransform = baseGo.Rect());
        Host.Step();
        return (system, baseGo);
    }

    [Fact]
    public void PushSlidesOnlyTheNewPanelOntoAnEmptyStackAndTwoCopiesStaySeparate()
    {
        var (system, baseGo) = Stack();
        float w = baseGo.Rect()!.rect.width;
        var first = system.GoToPanel<Plain>(PlainTemplate)!;
        Assert.Equal(1, first.Refreshes);
        Assert.Equal(1, Tweens.Count(first.GameObject));
        Host.StepSeconds(0.25);
        Assert.InRange(first.RootRectTransform.AnchoredPosition.X, 1, w - 1);
        Settle(system);
        Assert.Equal(Vector2.Zero, first.RootRectTransform.AnchoredPosition);

        var second = system.GoToPanel<Plain>(PlainTemplate)!;
        Assert.NotSame(first, second);
        Assert.Equal(2, system.PanelCount);
        Settle(system);
        Assert.Equal(new Vector2(-w, 0), first.RootRectTransform.AnchoredPosition);
        Assert.Equal(Vector2.Zero, second.RootRectTransform.AnchoredPosition);
        Assert.True(system.TopPanelsInstanceOf(first));
        Assert.False(system.TopPanelsInstanceOf<Derived>());

        system.RemoveTopPanel();
        Assert.Equal(2, first.Refreshes);
        Settle(system);
        Host.Step();
        Assert.False(second.IsAlive);               // destroyed when its slide ended
        Assert.Equal(Vector2.Zero, first.RootRectTransform.AnchoredPosition);
        system.RemoveTopPanel();
        Settle(system);
        system.RemoveTopPanel();                    // empty: nothing
        system.AnimateExitTransition();
        Assert.Equal(0, system.PanelCount);
    }

    [Fact]
    public void ExitTransitionOnThreeLeavesTwoUnmovedAndResetDestroysAtOnce()
    {
        var (system, _) = Stack();
        var panels = Enumerable.Range(0, 3).Select(_ => system.GoToPanel<Plain>(PlainTemplate)!).ToList();
        Settle(system);
        var before = panels.Take(2).Select(p => p.RootRectTransform.AnchoredPosition).ToList();
        system.AnimateExitTransition();
        Settle(system);
        Host.Step();
        Assert.Equal(2, system.PanelCount);
        Assert.Equal(before, panels.Take(2).Select(p => p.RootRectTransform.AnchoredPosition));
        Assert.False(panels[2].IsAlive);
        system.Reset();
        Assert.Equal(0, system.PanelCount);
        Assert.All(panels, p => Assert.False(p.IsAlive));
    }

    [Fact]
    public void BackButtonOfTheProgressPanelRunsOnlyTheLastActionOnce()
    {
        var system = Panels();
        var panel = system.GoToPanel<TaskProgressPanelController>(system.loginProgressPanel!)!;
        Host.Step();
        Assert.Equal(Status.Processing, Mark(panel));
        Assert.False(BackShown(panel));
        var calls = new List<string>();
        panel.DisplayBackButton(() => calls.Add("first"));
        panel.DisplayBackButton(() => calls.Add("second"));
        Settle(system);
        Tap(panel.goBackButton!.GameObject);
        Tap(panel.goBackButton!.GameObject);
        Assert.Equal(new[] { "second" }, calls);
        panel.DisplayBackButton(null);
        Assert.False(BackShown(panel));
        Assert.Equal(0, panel.goBackButton.OnClick.ListenerCount);
        panel.DisplayEndResult(true);
        Assert.Equal(Status.Success, Mark(panel));
        Assert.True(Find(panel.GameObject, "Success").ActiveSelf);
        Assert.False(panel.statusDisplay!.processingImage!.ActiveSelf);
    }

    [Fact]
    public void AThrowingProcedureEndsWithTheFailureTextAndAWayBackAndIsLogged()
    {
        var system = Panels();
        var runner = Canvas.AddComponent<SequenceRunner>();
        runner.Run(system.WaitForLoginProcess());
        Settle(system);
        var task = system.GoToTaskProgressPanel(async d =>
        {
            await Zr.Threading.ZrMainThreadDispatcher.Execute(() => d.DisplayProgressText("working"));
            throw new InvalidOperationException("boom");
        });
        Assert.True(Until(() => task.IsCompleted && Progress(system) is { } p && BackShown(p)));
        Assert.True(task.IsFaulted);
        var panel = Progress(system)!;
        Assert.Equal(T(TaskProgressPanelController.FaultMessageKey), ProgressText(panel));
        Assert.Equal(Status.Failure, Mark(panel));
        Assert.Contains(Log.Errors, e => e.Contains("A task on the progress panel failed") && e.Contains("boom"));
        Settle(system);
        Tap(panel.goBackButton!.GameObject);
        Settle(system);
        Assert.IsType<LoginMethodSelectionPanelController>(system.TopPanel);
        Assert.True(system.LoginBlocker);
    }

    [Theory]
    [InlineData("a@b.c", "12345", "12345", false)]
    [InlineData("a@b.c", "123456", "123456", true)]
    [InlineData("a@b.c", "123456", "123457", false)]
    [InlineData("a@b.c", "abcdef", "abcdeF", false)]
    [InlineData("a@b.c", "      ", "      ", false)]
    [InlineData("   ", "123456", "123456", false)]
    [InlineData("a@b.c", "12 456", "12 456", true)]
    public void RegisterButtonFollowsTheAddressAndPasswordRules(string email, string password, string confirmation, bool enabled)
    {
        Assert.Equal(enabled, RegisterPanelController.InputsValid(email, password, confirmation));
        var system = Panels();
        var panel = system.GoToLoginSystemPanel<RegisterPanelController>(system.registerPanel)!;
        Host.Step();
        Assert.False(panel.registerButton!.Interactable);
        panel.userNameInputField!.Text = email;
        panel.passwordInputField!.Text = password;
        panel.confirmPasswordInputField!.Text = confirmation;
        Assert.Equal(enabled, panel.registerButton.Interactable);
    }

    [Theory]
    [InlineData("a@b.c", "x", true)]
    [InlineData("a@b.c", " ", false)]
    [InlineData("", "secret", false)]
    public void LoginButtonNeedsBothInputs(string email, string password, bool enabled)
    {
        var system = Panels();
        var panel = system.GoToLoginSystemPanel<LoginPanelController>(system.loginPanel)!;
        Host.Step();
        panel.userNameInputField!.Text = email;
        panel.passwordInputField!.Text = password;
        Assert.Equal(enabled, panel.loginButton!.Interactable);
    }

    /// <summary>(exit button on the first panel, steps, back button shown after each step).</summary>
    public static IEnumerable<object[]> BackButtonCases() => new[]
    {
        new object[] { false, "select", new[] { false } },
        new object[] { true, "select", new[] { true } },
        new object[] { false, "select login progress pop pop", new[] { false, true, false, true, false } },
        new object[] { true, "select help pop", new[] { true, true, true } },
        new object[] { true, "select register progress end exit", new[] { true, true, false, false, false } },
    };

    [Theory]
    [MemberData(nameof(BackButtonCases))]
    public void BackButtonTable(bool showExitButtonForTopLevel, string steps, bool[] shown)
    {
        var system = Panels(showExitButtonForTopLevel: showExitButtonForTopLevel);
        var seen = new List<bool>();
        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "select": system.GoToLoginMethodSelectionPanel(); break;
                case "login": system.GoToLoginPanel(); break;
                case "register": system.GoToRegisterPanel(); break;
                case "help": system.GoToLoginHelpPanel(); break;
                case "progress": system.GoToPanel<TaskProgressPanelController>(system.loginProgressPanel!); break;
                case "pop": system.RemoveTopPanel(); break;
                case "end": system.End(); break;
                case "exit": system.Exit(); break;
            }
            seen.Add(system.BackButtonShown);
        }
        Assert.Equal(shown, seen);
    }

    [Fact]
    public void BackOnTheLastPanelEndsTheProcessWithoutSigningIn()
    {
        var system = Panels(showExitButtonForTopLevel: true);
        var runner = Canvas.AddComponent<SequenceRunner>();
        runner.Run(system.WaitForLoginProcess());
        Settle(system);
        Assert.Equal(SignInFixture.T("SignIn/Later"), system.goBackCaption!.Content);
        Tap(system.goBackButton!.GameObject);
        Assert.True(Until(() => runner.Done, 5));
        Assert.False(ZrPlayFabUtility.UserSignedIn);
    }

    /// <summary>(procedure, code, phrase key). Covers every key of the sign-in texts.</summary>
    public static IEnumerable<object[]> MessageCases() => new[]
    {
        new object[] { "anonymous", 0, "LoginPanelSystem/AnonymousSignIn/SuccessMessage" },
        new object[] { "anonymous", 2, "LoginPanelSystem/AnonymousSignIn/ConnectionErrorMessage" },
        new object[] { "anonymous", 1142, "LoginPanelSystem/AnonymousSignIn/UnknownErrorMessage" },
        new object[] { "signin", 2, "LoginPanelSystem/SignIn/ConnectionErrorMessage" },
        new object[] { "signin", 1000, "LoginPanelSystem/SignIn/CredentialErrorBlanketMessage" },
        new object[] { "signin", 1001, "LoginPanelSystem/SignIn/CredentialErrorBlanketMessage" },
        new object[] { "signin", 1142, "LoginPanelSystem/SignIn/CredentialErrorBlanketMessage" },
        new object[] { "signin", 1, "LoginPanelSystem/SignIn/UnknownErrorMessage" },
        new object[] { "register", 2, "LoginPanelSystem/Register/ConnectionErrorMessage" },
        new object[] { "register", 1000, "LoginPanelSystem/Register/InvalidParamsErrorMessage" },
        new object[] { "register", 1005, "LoginPanelSystem/Register/InvalidEmailAddressErrorMessage" },
        new object[] { "register", 1006, "LoginPanelSystem/Register/EmailAddressNotAvailableErrorMessage" },
        new object[] { "register", 1008, "LoginPanelSystem/Register/InvalidPasswordErrorMessage" },
        new object[] { "register", 1142, "LoginPanelSystem/Register/UnknownErrorMessage" },
        new object[] { "relink", 0, "LoginPanelSystem/RelinkEmail/SuccessMessageFragment" },
        new object[] { "relink", 1011, "LoginPanelSystem/RelinkEmail/AccountAlreadyLinkedErrorMessage" },
        new object[] { "relink", 2, "LoginPanelSystem/Register/ConnectionErrorMessage" },
        new object[] { "relink", 1000, "LoginPanelSystem/Register/InvalidParamsErrorMessage" },
        new object[] { "relink", 1005, "LoginPanelSystem/Register/InvalidEmailAddressErrorMessage" },
        new object[] { "relink", 1006, "LoginPanelSystem/Register/EmailAddressNotAvailableErrorMessage" },
        new object[] { "relink", 1008, "LoginPanelSystem/Register/InvalidPasswordErrorMessage" },
        new object[] { "relink", 1110, "LoginPanelSystem/Register/UnknownErrorMessage" },
        new object[] { "association", 0, "LoginPanelSystem/DeviceAssociation/SuccessMessagePrefix" },
        new object[] { "association", 2, "LoginPanelSystem/DeviceAssociation/ConnectionErrorMessage" },
        new object[] { "association", 1011, "LoginPanelSystem/DeviceAssociation/UnknownErrorMessage" },
    };

    [Theory]
    [MemberData(nameof(MessageCases))]
    public void EveryCodeTakesItsPhraseAndEndsWithTheCode(string procedure, int code, string key)
    {
        var c = (BackendErrorCode)code;
        var chosen = procedure switch
        {
            "anonymous" => LoginMessages.AnonymousResult(c),
            "signin" => LoginMessages.SignInResult(c),
            "register" => LoginMessages.RegisterResult(c),
            "relink" => LoginMessages.RelinkResult(c),
            _ => LoginMessages.AssociationResult(c),
        };
        Assert.Equal(key, chosen);
        Assert.Equal(T(key) + $" ({code})", LoginMessages.WithCode(chosen, c));
    }

    [Fact]
    public void EverySignInPhraseHasATextInEveryLanguage()
    {
        var keys = MessageCases().Select(c => (string)c[2]).Concat(new[]
        {
            LoginMessages.AnonymousInProgress, LoginMessages.SignInInProgress, LoginMessages.SignInSuccessFragment,
            LoginMessages.SignInAssociationSuccessFragment, LoginMessages.RegisterInProgress, LoginMessages.RegisterSuccessFragment,
            LoginMessages.RegisterAssociationSuccessFragment, LoginMessages.RelinkInProgress, LoginMessages.AssociationInProgressFragment,
            TaskProgressPanelController.FaultMessageKey, Zr.Online.RemoteServiceLoginCheck.OfflineMessageKey,
        }).Distinct().ToList();
        Assert.Equal(26 + 2, keys.Count);
        foreach (var language in new[] { "English", "Japanese", "Korean", "Simplified Chinese" })
        {
            Zr.Locale.ZrLocalizationService.SetCurrentLanguage(language);
            foreach (var key in keys) Assert.False(string.IsNullOrEmpty(Zr.Locale.ZrLocalizationService.GetTranslation(key)), $"{language}: {key}");
        }
        Assert.DoesNotContain(Log.Warnings, w => w.Contains("English is shown"));
    }

    [Fact]
    public void PageButtonsOpenOnlyTheConfiguredAddresses()
    {
        var system = Panels();
        system.GoToLoginMethodSelectionPanel();
        Settle(system);
        TapInTop(system, "Terms Button");
        TapInTop(system, "Privacy Button");
        TapInTop(system, "Help Button");
        Settle(system);
        TapInTop(system, "Support Button");
        Assert.Equal(new[] { ZrSignInSettings.TermsAndConditionsAddress, ZrSignInSettings.PrivacyPolicyAddress, ZrSignInSettings.SupportContactAddress },
            Urls.Opened.Select(u => u.AbsoluteUri.TrimEnd('/')));
    }
}
