using System.Text.RegularExpressions;
using Backend.Client;

namespace Backend.Server;

/// <summary>What the server accepts in each request field, with the service's error code for each refusal.</summary>
internal static class Validation
{
    public const int PasswordMinLength = 6;
    public const int PasswordMaxLength = 100;
    public const int DisplayNameMinLength = 3;
    public const int DisplayNameMaxLength = 25;
    public const int MaxDeviceIdLength = 100;
    public const int MaxAvatarUrlLength = 256;
    public const int MaxDataKeys = 100;
    public const int MaxDataKeyLength = 128;
    public const int MaxNewsCount = 100;
    public const int DefaultNewsCount = 10;

    private static readonly Regex emailShape = new(@"^[^@\s]+@[^@\s.]+(\.[^@\s.]+)+$", RegexOptions.CultureInvariant);
    private static readonly Regex usernameShape = new("^[A-Za-z0-9]{3,20}$", RegexOptions.CultureInvariant);
    private static readonly Regex languageShape = new("^[A-Za-z]{2,3}(-[A-Za-z0-9]{1,8}){0,3}$", RegexOptions.CultureInvariant);

    /// <summary>The address as stored and looked up: the service treats addresses without regard to letter case.</summary>
    public static string Email(string? email)
    {
        if (string.IsNullOrEmpty(email)) throw ServiceException.InvalidParams("Email address is required");
        if (email.Length > 254 || !emailShape.IsMatch(email))
            throw new ServiceException(ServiceErrorCodes.InvalidEmailAddress, "InvalidEmailAddress", "Invalid email address");
        return email.ToLowerInvariant();
    }

    public static string Password(string? password)
    {
        if (string.IsNullOrEmpty(password)) throw new ServiceException(ServiceErrorCodes.InvalidPassword, "InvalidPassword", "Password is required");
        if (password.Length < PasswordMinLength || password.Length > PasswordMaxLength)
            throw new ServiceException(ServiceErrorCodes.InvalidPassword, "InvalidPassword", $"Password must be between {PasswordMinLength} and {PasswordMaxLength} characters");
        return password;
    }

    /// <summary>The user name as stored: unique without regard to letter case.</summary>
    public static string Username(string? username)
    {
        if (username == null || !usernameShape.IsMatch(username))
            throw new ServiceException(ServiceErrorCodes.InvalidUsername, "InvalidUsername", "Username must be 3 to 20 letters or digits");
        return username.ToLowerInvariant();
    }

    public static string DisplayName(string? name)
    {
        if (name == null || name.Length < DisplayNameMinLength || name.Length > DisplayNameMaxLength || HasControl(name) || name.Trim().Length == 0)
            throw ServiceException.InvalidParams($"Display name must be between {DisplayNameMinLength} and {DisplayNameMaxLength} characters");
        return name;
    }

    public static string DeviceId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxDeviceIdLength || HasControl(id))
            throw ServiceException.InvalidParams("AndroidDeviceId must be 1 to 100 characters");
        return id;
    }

    public static string AvatarUrl(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > MaxAvatarUrlLength || HasControl(url))
            throw ServiceException.InvalidParams($"ImageUrl must be 1 to {MaxAvatarUrlLength} characters");
        return url;
    }

    public static string? Language(string? language)
    {
        if (string.IsNullOrEmpty(language)) return null;
        if (!languageShape.IsMatch(language)) throw ServiceException.InvalidParams("Language must be a language code such as \"en\" or \"zh-Hans\"");
        return language;
    }

    public static List<string>? DataKeys(List<string>? keys)
    {
        if (keys == null) return null;
        if (keys.Count > MaxDataKeys) throw ServiceException.InvalidParams($"At most {MaxDataKeys} keys may be asked for");
        foreach (var key in keys)
            if (string.IsNullOrEmpty(key) || key.Length > MaxDataKeyLength)
                throw ServiceException.InvalidParams($"Keys must be 1 to {MaxDataKeyLength} characters");
        return keys;
    }

    public static int NewsCount(int? count)
    {
        if (count == null) return DefaultNewsCount;
        if (count < 1 || count > MaxNewsCount) throw ServiceException.InvalidParams($"Count must be between 1 and {MaxNewsCount}");
        return count.Value;
    }

    private static bool HasControl(string text)
    {
        foreach (var c in text)
            if (char.IsControl(c)) return true;
        return false;
    }
}
