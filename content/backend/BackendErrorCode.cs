namespace Zr.Networking;

/// <summary>
/// The service's numeric error code, returned by every backend operation. Only the values callers treat specially
/// are named; any other code is the service's own and passes through unchanged (shown as a number).
/// </summary>
public enum BackendErrorCode
{
    Success = 0,
    /// <summary>Neither an error nor a result, a cloud function that returned no object, or no call made.</summary>
    Unknown = 1,
    ConnectionError = 2,
    InvalidParams = 1000,
    AccountNotFound = 1001,
    InvalidEmailAddress = 1005,
    EmailAddressNotAvailable = 1006,
    InvalidPassword = 1008,
    AccountAlreadyLinked = 1011,
    InvalidEmailOrPassword = 1142,
}
