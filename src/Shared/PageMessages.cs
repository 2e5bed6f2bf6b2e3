namespace Campus.Shared;

/// <summary>
/// Page messages: a page shown in the app's web view talks to the app by navigating to an
/// address on a reserved host. The web view intercepts those navigations and never loads them.
/// The .invalid top-level domain can never resolve, so a stray message cannot leave the machine.
/// </summary>
public static class PageMessages
{
    public const string Host = "app-message.invalid";

    /// <summary>Prefix of every page message address; the path follows, then the arguments as a query.</summary>
    public const string Prefix = "http://" + Host + "/";

    /// <summary>Address of a page message with its named text arguments, each percent-encoded (UTF-8).</summary>
    public static string Build(string path, params (string Name, string Value)[] arguments)
    {
        var address = Prefix + Uri.EscapeDataString(path);
        if (arguments.Length == 0) return address;
        return address + "?" + string.Join("&", arguments.Select(a => Uri.EscapeDataString(a.Name) + "=" + Uri.EscapeDataString(a.Value)));
    }

    /// <summary>Reads a page message address; false for any other address.</summary>
    public static bool TryParse(string address, out string path, out IReadOnlyDictionary<string, string> arguments)
    {
        path = "";
        arguments = new Dictionary<string, string>();
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return false;
        if (!string.Equals(uri.Host, Host, StringComparison.OrdinalIgnoreCase)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        path = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        var args = new Dictionary<string, string>();
        var query = uri.Query.TrimStart('?');
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            var name = eq < 0 ? pair : pair[..eq];
            var value = eq < 0 ? "" : pair[(eq + 1)..];
            // Forms encode spaces as '+'; page scripts may use either form.
            args[Unescape(name)] = Unescape(value);
        }
        arguments = args;
        return true;
    }

    private static string Unescape(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));
}
