using System.Globalization;
using Zr.Locale;
using Zr.Networking;

namespace Zr.UI;

/// <summary>
/// Which phrase each sign-in step shows for a backend code. A code a table does not list takes that table's
/// text for any other code. Result texts end with the code: " (1142)".
/// </summary>
public static class LoginMessages
{
    public const string AnonymousInProgress = "LoginPanelSystem/AnonymousSignIn/InProgressMessage";
    public const string SignInInProgress = "LoginPanelSystem/SignIn/InProgressMessage";
    public const string SignInSuccessFragment = "LoginPanelSystem/SignIn/SuccessMessageFragment";
    public const string SignInAssociationSuccessFragment = "LoginPanelSystem/SignIn/AssociationSuccessMessageFragment";
    public const string RegisterInProgress = "LoginPanelSystem/Register/InProgressMessage";
    public const string RegisterSuccessFragment = "LoginPanelSystem/Register/SuccessMessageFragment";
    public const string RegisterAssociationSuccessFragment = "LoginPanelSystem/Register/AssociationSuccessMessageFragment";
    public const string RelinkInProgress = "LoginPanelSystem/RelinkEmail/InProgressMessage";
    public const string AssociationInProgressFragment = "LoginPanelSystem/DeviceAssociation/InProgressMessageFragment";
    public const string AssociationSuccessPrefix = "LoginPanelSystem/DeviceAssociation/SuccessMessagePrefix";

    public static string AnonymousResult(BackendErrorCode code) => code switch
    {
        BackendErrorCode.Success => "LoginPanelSystem/AnonymousSignIn/SuccessMessage",
        BackendErrorCode.ConnectionError => "LoginPanelSystem/AnonymousSignIn/ConnectionErrorMessage",
        _ => "LoginPanelSystem/AnonymousSignIn/UnknownErrorMessage",
    };

    /// <summary>The e-mail sign-in's failure texts; success goes on to the device association.</summary>
    public static string SignInResult(BackendErrorCode code) => code switch
    {
        BackendErrorCode.ConnectionError => "LoginPanelSystem/SignIn/ConnectionErrorMessage",
        BackendErrorCode.InvalidParams or BackendErrorCode.AccountNotFound or BackendErrorCode.InvalidEmailOrPassword
            => "LoginPanelSystem/SignIn/CredentialErrorBlanketMessage",
        _ => "LoginPanelSystem/SignIn/UnknownErrorMessage",
    };

    /// <summary>The registration's failure texts; success goes on to the device association.</summary>
    public static string RegisterResult(BackendErrorCode code) => code switch
    {
        BackendErrorCode.ConnectionError => "LoginPanelSystem/Register/ConnectionErrorMessage",
        BackendErrorCode.InvalidParams => "LoginPanelSystem/Register/InvalidParamsErrorMessage",
        BackendErrorCode.InvalidEmailAddress => "LoginPanelSystem/Register/InvalidEmailAddressErrorMessage",
        BackendErrorCode.EmailAddressNotAvailable => "LoginPanelSystem/Register/EmailAddressNotAvailableErrorMessage",
        BackendErrorCode.InvalidPassword => "LoginPanelSystem/Register/InvalidPasswordErrorMessage",
        _ => "LoginPanelSystem/Register/UnknownErrorMessage",
    };

    public static string RelinkResult(BackendErrorCode code) => code switch
    {
        BackendErrorCode.Success => "LoginPanelSystem/RelinkEmail/SuccessMessageFragment",
        BackendErrorCode.AccountAlreadyLinked => "LoginPanelSystem/RelinkEmail/AccountAlreadyLinkedErrorMessage",
        _ => RegisterResult(code),
    };

    public static string AssociationResult(BackendErrorCode code) => code switch
    {
        BackendErrorCode.Success => AssociationSuccessPrefix,
        BackendErrorCode.ConnectionError => "LoginPanelSystem/DeviceAssociation/ConnectionErrorMessage",
        _ => "LoginPanelSystem/DeviceAssociation/UnknownErrorMessage",
    };

    /// <summary>" ({0})" with the code as a decimal number.</summary>
    public static string CodeSuffix(BackendErrorCode code) => string.Format(CultureInfo.InvariantCulture, " ({0})", (int)code);

    /// <summary>The translated phrase followed by the code suffix.</summary>
    public static string WithCode(string phraseKey, BackendErrorCode code) => T(phraseKey) + CodeSuffix(code);

    public static string T(string phraseKey) => ZrLocalizationExtension.ToTranslation(phraseKey);
}
