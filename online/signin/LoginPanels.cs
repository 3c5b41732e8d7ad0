using Engine;
using Engine.UI;
using Zr.Networking;
using Zr.Threading;
using Display = Zr.UI.TaskProgressPanelController.IProgressDisplayable;

namespace Zr.UI;

/// <summary>Where the sign-in panels' pages live; settings of ours, never translatable text.</summary>
public static class ZrSignInSettings
{
    public static string TermsAndConditionsAddress { get; set; } = "https://zr-rhythm.example/terms";
    public static string PrivacyPolicyAddress { get; set; } = "https://zr-rhythm.example/privacy";
    public static string SupportContactAddress { get; set; } = "https://zr-rhythm.example/support";
}

/// <summary>Base of the sign-in panels: its own object and rectangle, and the system that opened it.</summary>
public abstract class LoginPanelSystemBaseController : Behaviour, IPanelController
{
    public const int PasswordMinLength = 6;

    public LoginPanelSystem? ManagingSystem { get; set; }

    public virtual GameObject RepresentingObject => GameObject;
    public virtual RectTransform RootRectTransform => (RectTransform)Transform;
    public virtual void Refresh() { }

    /// <summary>True when this panel may send a request now (on top, no slide running).</summary>
    protected bool MayStart() => ManagingSystem is { } s && s.Alive() && s.AcceptsRequestFrom(this);

    protected static bool Blank(InputField? field) => field is null || string.IsNullOrWhiteSpace(field.Text);
}

/// <summary>The first panel: a device account, or on to e-mail sign-in, registration or help.</summary>
public class LoginMethodSelectionPanelController : LoginPanelSystemBaseController
{
    public Button? anonymousButton;

    public override void Refresh()
    {
        if (anonymousButton.Alive()) anonymousButton!.Interactable = true;
    }

    public void SignInAnonymously()
    {
        if (!MayStart()) return;
        if (anonymousButton.Alive()) anonymousButton!.Interactable = false;
        var system = ManagingSystem!;
        _ = system.GoToTaskProgressPanel(d => LoginPanelExtension.AnonymousSignInProcedureAsync(system, d));
    }

    public void OpenTermsAndConditionPage() => UrlOpener.Open(ZrSignInSettings.TermsAndConditionsAddress);
    public void OpenPrivacyPolicyPage() => UrlOpener.Open(ZrSignInSettings.PrivacyPolicyAddress);

    /// <summary>Opens another panel of the stack, once per tap and not during a slide.</summary>
    public void Open(Action<LoginPanelSystem> goTo)
    {
        if (MayStart()) goTo(ManagingSystem!);
    }
}

/// <summary>E-mail sign-in: the address and password, and the button that is live only when both are filled.</summary>
public class LoginPanelController : LoginPanelSystemBaseController
{
    public InputField? userNameInputField;
    public InputField? passwordInputField;
    public Button? loginButton;

    public override void Refresh() => ValidateInputs();

    public void ValidateInputs()
    {
        if (loginButton.Alive()) loginButton!.Interactable = !Blank(userNameInputField) && !Blank(passwordInputField);
    }

    public void Login()
    {
        if (!MayStart() || loginButton is { Interactable: false }) return;
        if (loginButton.Alive()) loginButton!.Interactable = false;
        var system = ManagingSystem!;
        string email = userNameInputField?.Text ?? "", password = passwordInputField?.Text ?? "";
        _ = system.GoToTaskProgressPanel(d => LoginPanelExtension.LoginProcedureAsync(system, d, email, password));
    }
}

/// <summary>Registration (or, in relink mode, adding an e-mail address): address, password and its confirmation.</summary>
public class RegisterPanelController : LoginPanelSystemBaseController
{
    public InputField? userNameInputField;
    public InputField? passwordInputField;
    public InputField? confirmPasswordInputField;
    public Button? registerButton;

    public override void Refresh() => ValidateInputs();

    /// <summary>
    /// The button is live when the address and password are filled, the password has at least
    /// <see cref="LoginPanelSystemBaseController.PasswordMinLength"/> characters and equals its confirmation exactly.
    /// </summary>
    public static bool InputsValid(string? email, string? password, string? confirmation) =>
        !string.IsNullOrWhiteSpace(email) && !string.IsNullOrWhiteSpace(password)
        && password!.Length >= PasswordMinLength && string.Equals(password, confirmation, StringComparison.Ordinal);

    public void ValidateInputs()
    {
        if (registerButton.Alive())
            registerButton!.Interactable = InputsValid(userNameInputField?.Text, passwordInputField?.Text, confirmPasswordInputField?.Text);
    }

    public void Register()
    {
        if (!MayStart() || registerButton is { Interactable: false }) return;
        if (registerButton.Alive()) registerButton!.Interactable = false;
        var system = ManagingSystem!;
        string email = userNameInputField?.Text ?? "", password = passwordInputField?.Text ?? "";
        // The mode is read at the press.
        if (system.RelinkMode) _ = system.GoToTaskProgressPanel(d => LoginPanelExtension.AddNewEmailPasswordAsync(system, d, email, password));
        else _ = system.GoToTaskProgressPanel(d => LoginPanelExtension.RegisterProcedureAsync(system, d, email, password));
    }
}

/// <summary>Help: what the ways in mean, and the support contact.</summary>
public class LoginHelpPanelController : LoginPanelSystemBaseController
{
    public void OpenTwitterDirectMessage() => UrlOpener.Open(ZrSignInSettings.SupportContactAddress);
}

/// <summary>
/// The sign-in procedures. Each runs on a pool thread as the task of the progress panel: every display call,
/// the device id read and <see cref="LoginPanelSystem.End"/> go to the main thread in order, and each waits until
/// it is done. Texts are translated here, before they are sent. No password and no device id is ever logged.
/// </summary>
public static class LoginPanelExtension
{
    /// <summary>How long the success mark stays before the process ends.</summary>
    public static int SuccessHoldMilliseconds { get; set; } = 2000;

    private static Task Show(Display d, string text) => ZrMainThreadDispatcher.Execute(() => d.DisplayProgressText(text));

    private static async Task Finish(LoginPanelSystem system, Display d, BackendErrorCode code)
    {
        if (code != BackendErrorCode.Success)
        {
            await ZrMainThreadDispatcher.Execute(() =>
            {
                d.DisplayEndResult(false);
                d.DisplayBackButton(system.GoBack);
            }).ConfigureAwait(false);
            return;
        }
        await ZrMainThreadDispatcher.Execute(() => d.DisplayEndResult(true)).ConfigureAwait(false);
        await Task.Delay(SuccessHoldMilliseconds).ConfigureAwait(false);
        await ZrMainThreadDispatcher.Execute(system.End).ConfigureAwait(false);
    }

    public static async Task AnonymousSignInProcedureAsync(LoginPanelSystem system, Display d)
    {
        await Show(d, LoginMessages.T(LoginMessages.AnonymousInProgress)).ConfigureAwait(false);
        var deviceId = await ZrMainThreadDispatcher.Execute(ZrPlayerDataManager.GetPersistentDeviceID).ConfigureAwait(false);
        var code = await ZrPlayFabUtility.LoginWithDeviceID(true, deviceId).ConfigureAwait(false);
        await Show(d, LoginMessages.WithCode(LoginMessages.AnonymousResult(code), code)).ConfigureAwait(false);
        await Finish(system, d, code).ConfigureAwait(false);
    }

    public static async Task LoginProcedureAsync(LoginPanelSystem system, Display d, string email, string password)
    {
        await Show(d, LoginMessages.T(LoginMessages.SignInInProgress)).ConfigureAwait(false);
        var code = await ZrPlayFabUtility.LoginWithEmaiAsync(email, password).ConfigureAwait(false);
        if (code == BackendErrorCode.Success)
        {
            await DeviceAssociationProcedureAsync(system, d, LoginMessages.T(LoginMessages.SignInSuccessFragment),
                LoginMessages.T(LoginMessages.SignInAssociationSuccessFragment)).ConfigureAwait(false);
            return;
        }
        await Show(d, LoginMessages.WithCode(LoginMessages.SignInResult(code), code)).ConfigureAwait(false);
        await Finish(system, d, code).ConfigureAwait(false);
    }

    public static async Task RegisterProcedureAsync(LoginPanelSystem system, Display d, string email, string password)
    {
        await Show(d, LoginMessages.T(LoginMessages.RegisterInProgress)).ConfigureAwait(false);
        var code = await ZrPlayFabUtility.RegisterAccountWithEmailAsync(email, password).ConfigureAwait(false);
        if (code == BackendErrorCode.Success)
        {
            await DeviceAssociationProcedureAsync(system, d, LoginMessages.T(LoginMessages.RegisterSuccessFragment),
                LoginMessages.T(LoginMessages.RegisterAssociationSuccessFragment)).ConfigureAwait(false);
            return;
        }
        await Show(d, LoginMessages.WithCode(LoginMessages.RegisterResult(code), code)).ConfigureAwait(false);
        await Finish(system, d, code).ConfigureAwait(false);
    }

    public static async Task AddNewEmailPasswordAsync(LoginPanelSystem system, Display d, string email, string password)
    {
        await Show(d, LoginMessages.T(LoginMessages.RelinkInProgress)).ConfigureAwait(false);
        var code = await ZrPlayFabUtility.AddEmailPasswordToCurrentAccount(email, password).ConfigureAwait(false);
        await Show(d, LoginMessages.WithCode(LoginMessages.RelinkResult(code), code)).ConfigureAwait(false);
        await Finish(system, d, code).ConfigureAwait(false);
    }

    /// <summary>Links this device to the account just signed in to or created; on failure the device stays unlinked.</summary>
    public static async Task DeviceAssociationProcedureAsync(LoginPanelSystem system, Display d, string lastStepString, string celebrationString)
    {
        await Show(d, lastStepString + "\n" + LoginMessages.T(LoginMessages.AssociationInProgressFragment)).ConfigureAwait(false);
        var deviceId = await ZrMainThreadDispatcher.Execute(ZrPlayerDataManager.GetPersistentDeviceID).ConfigureAwait(false);
        var code = await ZrPlayFabUtility.AssociateDeviceWithCurrentAccount(deviceId).ConfigureAwait(false);
        var text = code == BackendErrorCode.Success
            ? LoginMessages.T(LoginMessages.AssociationSuccessPrefix) + celebrationString + LoginMessages.CodeSuffix(code)
            : LoginMessages.WithCode(LoginMessages.AssociationResult(code), code);
        await Show(d, text).ConfigureAwait(false);
        await Finish(system, d, code).ConfigureAwait(false);
    }
}
