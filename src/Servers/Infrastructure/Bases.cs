namespace Campus.Servers.Infrastructure;

/// <summary>
/// Path prefixes of the three servers and the helper sites on the one Kestrel port. The app's base
/// addresses are http://HOST:PORT followed by these: content API "/api", app backend "/app",
/// faculty website "/web".
/// </summary>
public static class Bases
{
    public const string ContentApi = "/api";
    public const string Backend = "/app";
    public const string Website = "/web";
    /// <summary>Stand-ins of the outside sites the app links to: e-learning wiki, feedback, advising, map service.</summary>
    public const string External = "/ext";
    public const string Push = "/push";

    public const string Wiki = External + "/wiki";
    public const string Feedback = External + "/feedback";
    public const string Advising = External + "/advising";
    /// <summary>The external map service base; the app appends "/maps?q=".</summary>
    public const string MapService = External;
}

/// <summary>Absolute addresses for replies, built from the address the request came to.</summary>
public sealed class Urls(HttpRequest request)
{
    public string Origin { get; } = request.Scheme + "://" + request.Host.Value;

    public string Media(string file) => Origin + Bases.Website + "/media/" + file;
    public string Upload(string file) => Origin + Bases.Backend + "/uploads/" + file;
    public string Picture(string folder, string file) => folder == "uploads" ? Upload(file) : Media(file);
    public string Wiki(string path) => Origin + Bases.Wiki + path;
    public string Site(string path) => Origin + path;
}
