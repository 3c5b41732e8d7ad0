using Backend.Client;

namespace Backend.Server;

/// <summary>A request the service refuses, with the service's error name and code.</summary>
internal sealed class ServiceException : Exception
{
    public ServiceException(int errorCode, string error, string message, int httpStatus = 400) : base(message)
    {
        ErrorCode = errorCode;
        Error = error;
        HttpStatus = httpStatus;
    }

    public int ErrorCode { get; }
    public string Error { get; }
    public int HttpStatus { get; }

    public static ServiceException InvalidParams(string message) => new(ServiceErrorCodes.InvalidParams, "InvalidParams", message);
    public static ServiceException NotAuthenticated(string message) => new(ServiceErrorCodes.NotAuthenticated, "NotAuthenticated", message, 401);
}
