namespace Campus.App.Platform;

/// <summary>
/// An address as the log shows it: scheme, host and path only. The query and fragment are left out because they
/// can carry a sign-in token (the sign-in page's "login_ready" message) or a ticket hash.
/// </summary>
public static class LoggedAddress
{
    public static string Of(string? address)
    {
        if (string.IsNullOrEmpty(address)) return "";
        var cut = address.IndexOfAny(['?', '#']);
        return cut < 0 ? address : address[..cut] + "?…";
    }
}
