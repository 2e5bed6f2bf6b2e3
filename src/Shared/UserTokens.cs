namespace Campus.Shared;

/// <summary>
/// The per-user sign-in token. The sign-in hands it to the app beside the user's attributes; the app sends
/// it in one extra request header on the commands that act for the signed-in user, and the backend checks
/// that it belongs to the user a command names.
/// </summary>
public static class UserTokens
{
    /// <summary>The request header that carries the token.</summary>
    public const string Header = "userToken";

    /// <summary>The extra sign-in attribute of "login_ready" that carries a new token.</summary>
    public const string Attribute = "userToken";

    /// <summary>
    /// The request header in which the app's web view names its device to the sign-in page, so that a new sign-in
    /// replaces the token the device held before.
    /// </summary>
    public const string DeviceHeader = "deviceId";

    /// <summary>The longest device id the sign-in page records.</summary>
    public const int MaxDevice = 128;

    /// <summary>A token is 64 upper-case hexadecimal digits (32 random bytes).</summary>
    public const int Length = 64;

    /// <summary>Whether the text has a token's form; says nothing about whether the backend knows it.</summary>
    public static bool IsWellFormed(string? token)
    {
        if (token is null || token.Length != Length) return false;
        foreach (var c in token)
            if (!char.IsAsciiHexDigitUpper(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }
}
