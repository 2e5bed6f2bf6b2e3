/*
 * Answers the app's outgoing links with small local pages: a wiki and its login, a feedback form,
 * a booking form and a map. MapExternalSites binds each address to a handler that builds its HTML
 * from the request alone, except WikiLogin, which also reads the database. WikiLogin compares the
 * student id in the query with the owner of the request's sign-in token and then sends the browser
 * on to an address that WikiPage answers. Submitted feedback and bookings get a fixed reply, and
 * their fields are not read.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Campus.Servers.Data;
using Campus.Servers.Infrastructure;
using Campus.Servers.SignIn;

namespace Campus.Servers.Website;

/// <summary>
/// Local stand-ins of the outside sites the app links to, so every link leads somewhere: the
/// e-learning wiki with its login page on the backend, the feedback site, the advising booking page
/// (whose form is built by script after loading, with the field ids the app's pre-fill fills) and
/// the external map service.
/// </summary>
public static partial class ExternalSites
{
    /// <summary>
    /// Requires a leading slash and allows up to 300 more characters, so "/kurzus/12/hallgatoknak"
    /// passes, while an address that starts with a scheme fails. Colons, percent signs, backslashes
    /// and quotes are not in the set.
    /// </summary>
    [GeneratedRegex(@"^/[A-Za-z0-9/_\-.?=&]{0,300}$")]
    private static partial Regex WikiPath();

    /// <summary>
    /// These three are element ids, which the app's pre-fill looks for, so changing one breaks the
    /// pre-fill. The form posts under other names: "name", "email" and "studentId".
    /// </summary>
    public const string NameField = "TextField10";
    public const string EmailField = "TextField15";
    public const string StudentIdField = "70187378-71ab-43ed-bca0-0a91792a336f";

    public static IEndpointRouteBuilder MapExternalSites(this IEndpointRouteBuilder app)
    {
        app.MapGet(Bases.Backend + "/varoPediaLogin.php", WikiLogin);
        // Two routes lead to the same page method. The route value comes without its leading
        // slash, so the slash is put back and WikiPage sees one form of path.
        app.MapGet(Bases.Wiki, (HttpRequest r) => WikiPage(r, "/"));
        app.MapGet(Bases.Wiki + "/{**path}", (HttpRequest r, string path) => WikiPage(r, "/" + path));
        app.MapGet(Bases.Feedback, Feedback);
        // The feedback form has no action attribute, so it posts to its own address and arrives
        // here.
        app.MapPost(Bases.Feedback, () => Replies.Html(Html.Page("Visszajelzés", Html.Bar("VeReVov – visszajelzés") +
            "<main><div class=\"card\"><p id=\"thanks\">Köszönjük a visszajelzést! / Thank you for your feedback!</p></div></main>")));
        // The page first holds only a loading text; its script inserts the form 600 ms later.
        // Whatever fills in the fields has to wait until they exist.
        app.MapGet(Bases.Advising, Advising);
        app.MapPost(Bases.Advising, () => Replies.Html(Html.Page("Időpontfoglalás", Html.Bar("Tanulmányi tanácsadás") +
            "<main><div class=\"card\"><p id=\"booked\">Foglalását rögzítettük. / Your booking has been received.</p></div></main>")));
        app.MapGet(Bases.MapService + "/maps", Map);
        return app;
    }

    /// <summary>
    /// The wiki login: signs the user in and continues to the course page given in "link" (a path inside the
    /// wiki), for a request that carries that user's sign-in token.
    /// </summary>
    private static IResult WikiLogin(HttpRequest request, Database db)
    {
        // An unparsable query gives null here. The user then becomes empty, and the check below
        // refuses the request.
        var query = StrictQuery.Parse(request.QueryString.Value);
        var user = query?["user"]?.Trim() ?? "";
        // Without a link the login continues to the wiki's start page.
        var link = query?["link"] ?? "/";
        // The pattern admits a second slash, so a link such as "//example" needs a test of its
        // own: standing alone, a browser would read it as another host.
        if (query is null || user.Length is 0 or > 300 || !WikiPath().IsMatch(link) || link.StartsWith("//", StringComparison.Ordinal))
            return Replies.Html(Html.Page("VaroPedia", Html.Bar("VaroPedia") + "<main><div class=\"card\"><p class=\"error\">Hibás bejelentkezési kérés. / Bad login request.</p></div></main>"),
                StatusCodes.Status400BadRequest);
        // Takes the part before the first "@": "abc123@uni" gives "abc123", and a value without
        // "@" is used whole.
        var studentId = user.Split('@')[0];
        // The token is looked up on this connection too. When the token is due for renewal,
        // StudentOf writes through the Database service instead, so opening this page can extend
        // the token's life.
        using var c = db.OpenRead();
        // Only the user's own sign-in token opens the login: any other request gets the same page whether
        // the student id exists or not, so guessing ids tells nothing.
        var owner = SignInTokens.StudentOf(c, request);
        // A missing or expired token gives a null owner, which equals no id, and the query is then
        // skipped. The comparison is case-sensitive. A matching owner without a row in users also
        // ends with a null name, and so in the same refusal.
        var name = owner == studentId ? c.Scalar<string>("SELECT name FROM users WHERE student_id = $s", null, ("$s", studentId)) : null;
        if (name is null)
            return Replies.Html(Html.Page("VaroPedia", Html.Bar("VaroPedia") + "<main><div class=\"card\"><p class=\"error\" id=\"refused\">"
                + "A bejelentkezéshez jelentkezzen be az alkalmazásban. / Sign in in the app to log in.</p></div></main>"), StatusCodes.Status403Forbidden);
        // The link is known to start with a slash, so the two parts join without a separator.
        var target = Bases.Wiki + link;
        // Shows the user value as sent, including any part after "@", while the name comes from
        // the database. The script moves on after 300 ms, and the link leads to the same target
        // without script.
        return Replies.Html(Html.Page("VaroPedia", Html.Bar("VaroPedia") + "<main><div class=\"card\"><p>Bejelentkezve: <b>" + Html.E(name)
            + "</b> (" + Html.E(user) + ")</p><a id=\"continue\" href=\"" + Html.E(target) + "\">Tovább a kurzushoz / Continue to the course</a></div></main>"
            + "<script>setTimeout(function(){location.replace(" + JsonSerializer.Serialize(target) + ");}, 300);</script>"));
    }

    private static IResult WikiPage(HttpRequest request, string path)
    {
        // Dropping empty entries makes stray slashes harmless to the match: "/kurzus//12/" gives
        // "kurzus" and "12", and "/" gives no parts at all.
        var parts = path.Trim('/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        string title, text;
        // Two parts are needed because the second goes into the title; "/kurzus" alone shows the
        // start page. Courses are not looked up: "/kurzus/12/hallgatoknak" gives "Kurzus 12" with
        // the student text, and any other or missing third part gives the public text.
        if (parts.Length >= 2 && parts[0] == "kurzus")
        {
            title = "Kurzus " + parts[1];
            text = parts.Length >= 3 && parts[2] == "hallgatoknak"
                ? "A kurzus hallgatói oldala: jegyzetek, feladatok és beadandók. / The course's student page: notes, tasks and submissions."
                : "A kurzus nyilvános oldala: tematika és követelmények. / The course's public page: syllabus and requirements.";
        }
        else
        {
            title = "VaroPedia";
            text = "Az Orvostudományi Kar e-learning wikije. / The faculty's e-learning wiki.";
        }
        // Part of the title can come from the address, so it is escaped for the heading.
        return Replies.Html(Html.Page(title, Html.Bar("VaroPedia", Bases.Wiki) + "<main><div class=\"card\"><h1>" + Html.E(title) + "</h1><p>" + Html.E(text) + "</p></div></main>"));
    }

    /// <summary>
    /// The length limits and the rating choices here act in the browser only; the reply to the post
    /// does not depend on them.
    /// </summary>
    private static IResult Feedback() => Replies.Html(Html.Page("Visszajelzés", Html.Bar("VeReVov – visszajelzés") +
        "<main><form class=\"card\" method=\"post\"><p>Értékelje az oktatást! / Rate the teaching!</p>" +
        "<label for=\"course\">Tárgy / Course</label><input id=\"course\" name=\"course\" maxlength=\"200\">" +
        "<label for=\"rating\">Értékelés / Rating</label><select id=\"rating\" name=\"rating\"><option>5</option><option>4</option><option>3</option><option>2</option><option>1</option></select>" +
        "<label for=\"text\">Megjegyzés / Comment</label><textarea id=\"text\" name=\"text\" rows=\"5\" maxlength=\"2000\"></textarea>" +
        "<button type=\"submit\">Küldés / Send</button></form></main>"));

    /// <summary>The advising booking page. Like the real booking service, it builds its form a moment after loading.</summary>
    private static IResult Advising() => Replies.Html(Html.Page("Tanulmányi tanácsadás – időpontfoglalás",
        "<header role=\"banner\" class=\"bar\">Tanulmányi tanácsadás – időpontfoglalás</header>" +
        "<main><div class=\"card\" id=\"booking\"><p class=\"muted\">Betöltés… / Loading…</p></div></main>" +
        "<footer role=\"contentinfo\">Orvostudományi Kar · Tanulmányi Osztály</footer>" +
        "<script>setTimeout(function(){var b=document.getElementById('booking');b.innerHTML=" + JsonSerializer.Serialize(
            "<form method=\"post\"><label for=\"slot\">Időpont / Time</label><select id=\"slot\" name=\"slot\"><option>Hétfő 10:00</option><option>Szerda 14:00</option><option>Péntek 9:00</option></select>" +
            "<label for=\"" + NameField + "\">Név / Name</label><input id=\"" + NameField + "\" name=\"name\" maxlength=\"200\">" +
            "<label for=\"" + EmailField + "\">E-mail</label><input id=\"" + EmailField + "\" name=\"email\" maxlength=\"254\">" +
            "<label for=\"" + StudentIdField + "\">Neptun-kód / Student id</label><input id=\"" + StudentIdField + "\" name=\"studentId\" maxlength=\"32\">" +
            "<button type=\"submit\">Foglalás / Book</button></form>") + ";}, 600);</script>"));

    private static IResult Map(HttpRequest request)
    {
        // A missing "q" or an unparsable query gives an empty heading, not an error.
        var address = StrictQuery.Parse(request.QueryString.Value)?["q"] ?? "";
        // Bounds how much of the request is repeated in the page: of 600 characters the first 500
        // remain.
        if (address.Length > 500) address = address[..500];
        // Only the title and heading follow the address; the drawing is the same for each request.
        return Replies.Html(Html.Page("Térkép – " + address, Html.Bar("Térkép / Map") +
            "<main><div class=\"card\"><h1 id=\"address\">" + Html.E(address) + "</h1>" +
            "<svg viewBox=\"0 0 300 180\" width=\"100%\" role=\"img\" aria-label=\"map\"><rect width=\"300\" height=\"180\" fill=\"#e8efe3\"/>" +
            "<path d=\"M0 120 C80 100 160 150 300 110\" stroke=\"#9bb7d4\" stroke-width=\"14\" fill=\"none\"/>" +
            "<path d=\"M40 0 L90 180 M0 60 L300 40 M200 0 L230 180\" stroke=\"#fff\" stroke-width=\"8\"/>" +
            "<circle cx=\"150\" cy=\"70\" r=\"10\" fill=\"#d93025\"/><circle cx=\"150\" cy=\"70\" r=\"4\" fill=\"#fff\"/></svg></div></main>"));
    }
}
