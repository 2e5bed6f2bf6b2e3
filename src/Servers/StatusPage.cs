/*
 * Lists the servers' addresses, once as console lines and once as an HTML page that also shows the
 * demo accounts and row counts. StartupLines works from the origins it is handed, while Render
 * takes the origin from the request and reads the database, so the counted tables and meta must
 * exist before the page is opened. Both join the origin to the Bases constants, so a changed base
 * path shows up in either place.
 */
using System.Text;
using Campus.Servers.Data;
using Campus.Servers.Infrastructure;
using Campus.Servers.Seed;

namespace Campus.Servers;

/// <summary>The start-up lines and the status page at "/": the base addresses, the demo accounts and what the database holds.</summary>
public static class StatusPage
{
    /// <summary>
    /// This is an iterator, so nothing runs until the caller enumerates it. One origin yields five
    /// lines, two yield ten and an empty list yields none. The "/" added for the status page
    /// expects an origin without a trailing slash.
    /// </summary>
    public static IEnumerable<string> StartupLines(IReadOnlyList<string> addresses)
    {
        foreach (var origin in addresses)
        {
            yield return "Campus servers listening on " + origin;
            yield return "  content API base:     " + origin + Bases.ContentApi;
            yield return "  app backend base:     " + origin + Bases.Backend;
            yield return "  faculty website base: " + origin + Bases.Website;
            yield return "  push channel:         " + origin + Bases.Push + "/stream?token=...";
            yield return "  status page:          " + origin + "/";
        }
    }

    public static IResult Render(HttpRequest request, Database db)
    {
        var origin = new Urls(request).Origin;
        using var c = db.OpenRead();
        var body = new StringBuilder(Html.Bar("Campus servers") + "<main>");
        body.Append("<div class=\"card\"><h2>Base addresses</h2><table>");
        foreach (var (name, path) in new[]
                 {
                     ("Content API", Bases.ContentApi), ("App backend", Bases.Backend), ("Faculty website", Bases.Website),
                     ("E-learning wiki", Bases.Wiki), ("Feedback site", Bases.Feedback), ("Advising booking", Bases.Advising),
                     ("External map service", Bases.MapService), ("Push channel", Bases.Push),
                 })
            body.Append("<tr><td>").Append(Html.E(name)).Append("</td><td><code>").Append(Html.E(origin + path)).Append("</code></td></tr>");
        // User names only: the demo passwords are in the README, and the page is open to anyone who reaches the port.
        body.Append("</table></div><div class=\"card\"><h2>Demo accounts</h2><p class=\"muted\">Passwords: see the README.</p><table><tr><th>User name</th><th>Name</th><th>Student id</th></tr>");
        foreach (var a in DemoSeed.Accounts)
            body.Append("<tr><td>").Append(Html.E(a.Login)).Append("</td><td>")
                .Append(Html.E(a.DisplayName)).Append("</td><td>").Append(Html.E(a.StudentId)).Append("</td></tr>");
        body.Append("</table></div><div class=\"card\"><h2>Database</h2><table>");
        // The first item of a pair is the label and the second the table to count, so "ticketed
        // events" counts own_events. A table name cannot be an SQL parameter and is joined into
        // the query text, which is why these names must stay literals in this list.
        foreach (var (name, table) in new[]
                 {
                     ("news", "news"), ("events", "events"), ("ticketed events", "own_events"), ("tickets", "tickets"), ("users", "users"),
                     ("posts", "posts"), ("comments", "comments"), ("reactions", "reactions"), ("ideas", "ideas"), ("classes", "classes"),
                     ("places", "places"), ("staff", "staff"), ("push devices", "push_devices"), ("push messages", "push_messages"),
                 })
            body.Append("<tr><td>").Append(name).Append("</td><td>").Append(c.Scalar<long>("SELECT COUNT(*) FROM " + table, null)).Append("</td></tr>");
        body.Append("</table><p class=\"muted\">Seeded ").Append(Html.E(c.Scalar<string>("SELECT value FROM meta WHERE key = 'seeded'", null)))
            .Append("</p></div></main>");
        return Replies.Html(Html.Page("Campus servers", body.ToString(), "en"));
    }
}
