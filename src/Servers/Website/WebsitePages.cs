/*
 * Renders the faculty website from the database in Hungarian, English or German. A page request
 * passes through WithLang, which turns the first path segment into a language, and then reaches a
 * page method that checks its id or list name, reads its rows and wraps the HTML in Layout.
 * Whatever fails on the way, be it language, id or row, ends in NotFound. Photos and media have
 * routes of their own without a language. Page methods escape plain columns themselves, while the
 * content and text columns are inserted as stored markup.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Campus.Servers.Backend;
using Campus.Servers.Content;
using Campus.Servers.Data;
using Campus.Servers.Infrastructure;
using Campus.Servers.Pictures;
using Campus.Servers.Seed;

namespace Campus.Servers.Website;

/// <summary>
/// The faculty website: the pages the search opens ("/{lang}/hirek/hir/{id}", "/{lang}/esemenyek/esemeny/{id}",
/// "/{lang}/egyseg/{id}", its submenus, "/{lang}/menupont/{id}" and the lists the built-in links name),
/// the staff photos "/img/munkatarsak/{name}.jpg" and the content pictures. No app headers are needed:
/// the web view and picture downloads send none.
/// </summary>
public static partial class WebsitePages
{
    /// <summary>
    /// Allows no dot, slash or capital letter, so a photo name cannot lead into another folder.
    /// </summary>
    [GeneratedRegex("^[a-z0-9-]{1,64}$")]
    private static partial Regex PhotoName();

    /// <summary>
    /// The key is both the path segment ListPage looks up and the link Home writes, so a new entry
    /// adds page and link together. Kind selects the rows of units; an empty Kind makes ListPage
    /// read the links table instead.
    /// </summary>
    private static readonly Dictionary<string, (string Hu, string En, string De, string Kind)> Lists = new()
    {
        ["palyazatok"] = ("Pályázatok", "Tenders", "Ausschreibungen", ""),
        ["intezetek"] = ("Intézetek", "Institutes", "Institute", "institute"),
        ["klinikak"] = ("Klinikák", "Clinics", "Kliniken", "clinic"),
        ["hivatalok"] = ("Hivatalok", "Offices", "Ämter", "office"),
    };

    public static IEndpointRouteBuilder MapWebsite(this IEndpointRouteBuilder app)
    {
        var site = app.MapGroup(Bases.Website);
        // Visitors who name no language get the Hungarian site.
        site.MapGet("/", () => Results.Redirect(Bases.Website + "/hu/"));
        // Literal segments win over parameters in routing, whatever the order of registration, so
        // "/media/x" arrives here and not at "/{lang}/{list}".
        site.MapGet("/media/{file}", (string file, Database db) => Uploads.ServeFile(db, "media", file));
        site.MapGet("/img/munkatarsak/{file}", (string file, Database db) => StaffPhoto(db, file));
        // Home writes relative links, which a browser resolves against this closing slash; the
        // redirect above and the header link in Layout both include it.
        site.MapGet("/{lang}/", (string lang, Database db) => WithLang(lang, l => Home(db, l)));
        site.MapGet("/{lang}/hirek/hir/{id}", (string lang, string id, Database db) => WithLang(lang, l => NewsPage(db, l, id)));
        site.MapGet("/{lang}/esemenyek/esemeny/{id}", (string lang, string id, Database db) => WithLang(lang, l => EventPage(db, l, id)));
        site.MapGet("/{lang}/egyseg/{id}", (string lang, string id, Database db) => WithLang(lang, l => UnitPage(db, l, id)));
        // The menu id is passed first and the unit id last, the reverse of their order in the
        // path. The "0" is a fixed segment.
        site.MapGet("/{lang}/egyseg/{id}/0/almenu/{menu}", (string lang, string id, string menu, Database db) => WithLang(lang, l => MenuPage(db, l, menu, id)));
        // The null says that the address names no unit, and MenuPage then searches under unit 0.
        site.MapGet("/{lang}/menupont/{id}", (string lang, string id, Database db) => WithLang(lang, l => MenuPage(db, l, id, null)));
        // Takes in each remaining two-segment address; ListPage answers names that are not in
        // Lists with a 404.
        site.MapGet("/{lang}/{list}", (string lang, string list, Database db) => WithLang(lang, l => ListPage(db, l, list)));
        return app;
    }

    /// <summary>
    /// With an unknown language the page function is not called, so nothing is read, and the 404
    /// appears in Hungarian.
    /// </summary>
    private static IResult WithLang(string lang, Func<string, IResult> page) => Lang.Parse(lang) is { } l ? page(l) : NotFound("hu");

    /// <summary>
    /// Nine digits at most keep int.Parse from overflowing: 999999999 fits an int, while a
    /// ten-digit number may not. Signs, spaces and non-ASCII digits give null, as does empty text;
    /// "007" gives 7.
    /// </summary>
    private static int? Id(string text) => text.Length is > 0 and <= 9 && text.All(char.IsAsciiDigit) ? int.Parse(text, CultureInfo.InvariantCulture) : null;

    private static IResult NotFound(string lang) => Replies.Html(Layout(lang, Lang.Pick(lang, "Nem található", "Not found", "Nicht gefunden"),
        "<div class=\"card\"><p>" + Html.E(Lang.Pick(lang, "A keresett oldal nem található.", "The page you are looking for does not exist.",
            "Die gesuchte Seite existiert nicht.")) + "</p></div>"), StatusCodes.Status404NotFound);

    /// <summary>
    /// Escapes the title for the heading but inserts the body as it is, so callers must escape the
    /// plain text they put into it.
    /// </summary>
    private static string Layout(string lang, string title, string body) =>
        Html.Page(title, Html.Bar(Lang.Pick(lang, "Orvostudományi Kar", "Faculty of Medicine", "Medizinische Fakultät"), Bases.Website + "/" + lang + "/")
            + "<main><h1>" + Html.E(title) + "</h1>" + body + "</main><footer>Orvostudományi Kar · Faculty of Medicine</footer>", lang);

    private static IResult StaffPhoto(Database db, string file)
    {
        // The suffix test comes first, which guarantees the four characters the slice removes.
        // "kiss-anna.jpg" is checked as "kiss-anna"; ".jpg" leaves an empty name, which the
        // pattern refuses, and ".JPG" fails the ordinal comparison.
        if (!file.EndsWith(".jpg", StringComparison.Ordinal) || !PhotoName().IsMatch(file[..^4])) return Results.NotFound();
        return PictureFiles.Serve(db, DemoSeed.StaffPhotos + "/" + file);
    }

    private static IResult Home(Database db, string lang)
    {
        using var c = db.OpenRead();
        var body = new StringBuilder("<div class=\"card\"><h2>" + Html.E(Lang.Pick(lang, "Hírek", "News", "Nachrichten")) + "</h2><ul>");
        // The inner join leaves out news without a text in this language, so the twelve newest are
        // counted among the translated ones.
        foreach (var (id, title) in c.List("SELECT n.id, t.title FROM news n JOIN news_text t ON t.news_id = n.id AND t.lang = $l ORDER BY n.news_date DESC LIMIT 12",
                     null, r => (r.GetInt32(0), r.GetString(1)), ("$l", lang)))
            body.Append("<li><a href=\"hirek/hir/").Append(id).Append("\">").Append(Html.E(title)).Append("</a></li>");
        body.Append("</ul></div><div class=\"card\"><h2>").Append(Html.E(Lang.Pick(lang, "Szervezeti egységek", "Units", "Einrichtungen"))).Append("</h2><ul>");
        // The keys serve as relative links: from "/hu/" the key "klinikak" leads to
        // "/hu/klinikak".
        foreach (var (key, names) in Lists)
            body.Append("<li><a href=\"").Append(key).Append("\">").Append(Html.E(Lang.Pick(lang, names.Hu, names.En, names.De))).Append("</a></li>");
        body.Append("</ul></div>");
        return Replies.Html(Layout(lang, Lang.Pick(lang, "Orvostudományi Kar", "Faculty of Medicine", "Medizinische Fakultät"), body.ToString()));
    }

    private static IResult NewsPage(Database db, string lang, string idText)
    {
        if (Id(idText) is not { } id) return NotFound(lang);
        using var c = db.OpenRead();
        // The language is part of the join, so an item that exists but has no text in this
        // language gives no row and a 404, not a text in another language.
        var news = c.Single("SELECT n.image, n.news_date, t.title, t.lead, t.content FROM news n JOIN news_text t ON t.news_id = n.id AND t.lang = $l WHERE n.id = $id",
            null, r => new { Image = r.Text("image"), Date = r.Text("news_date"), Title = r.Text("title"), Lead = r.Text("lead"), Content = r.Text("content") },
            ("$l", lang), ("$id", id));
        if (news is null) return NotFound(lang);
        // Without an image name the tag is left out, so the browser does not ask for a nameless
        // file.
        var picture = news.Image.Length > 0 ? "<img class=\"hero\" alt=\"\" src=\"" + Bases.Website + "/media/" + Html.E(news.Image) + "\">" : "";
        // Keeps the first ten characters of the stored date, which cuts off a time after them.
        // Math.Min keeps the slice in range for a shorter or empty value. The lead is escaped; the
        // content is markup and goes in unchanged.
        return Replies.Html(Layout(lang, news.Title, "<div class=\"card\">" + picture + "<p class=\"muted\">" + Html.E(news.Date[..Math.Min(10, news.Date.Length)])
            + "</p><p><b>" + Html.E(news.Lead) + "</b></p>" + news.Content + "</div>"));
    }

    private static IResult EventPage(Database db, string lang, string idText)
    {
        if (Id(idText) is not { } id) return NotFound(lang);
        using var c = db.OpenRead();
        // The text must exist in this language, but own_events is joined from the left: an event
        // without ticket data still has its page.
        var ev = c.Single("""
            SELECT e.image, e.event_date, e.start_time, e.end_time, t.title, t.place, t.content, o.ticket_total, o.ticket_count
            FROM events e JOIN event_text t ON t.event_id = e.id AND t.lang = $l LEFT JOIN own_events o ON o.content_event_id = e.id WHERE e.id = $id
            """, null, r => new
        {
            Image = r.Text("image"), Date = r.Text("event_date"), Start = r.Text("start_time"), End = r.Text("end_time"), Title = r.Text("title"),
            Place = r.Text("place"), Content = r.Text("content"), Total = r.Int("ticket_total"), Count = r.Int("ticket_count"),
        }, ("$l", lang), ("$id", id));
        if (ev is null) return NotFound(lang);
        var picture = ev.Image.Length > 0 ? "<img class=\"hero\" alt=\"\" src=\"" + Bases.Website + "/media/" + Html.E(ev.Image) + "\">" : "";
        // Shown only for a positive ticket total: with 50 tickets and a count of 12 the line reads
        // "38 / 50".
        var seats = ev.Total > 0
            ? "<p>" + Html.E(Lang.Pick(lang, "Szabad helyek", "Seats left", "Freie Plätze")) + ": " + (ev.Total - ev.Count) + " / " + ev.Total + "</p>"
            : "";
        // Date, times and place are escaped piece by piece, so the line break between them stays
        // markup.
        return Replies.Html(Layout(lang, ev.Title, "<div class=\"card\">" + picture + "<p class=\"muted\">" + Html.E(ev.Date + "  " + ev.Start + "–" + ev.End)
            + "<br>" + Html.E(ev.Place) + "</p>" + seats + ev.Content + "</div>"));
    }

    private static IResult UnitPage(Database db, string lang, string idText)
    {
        if (Id(idText) is not { } id) return NotFound(lang);
        using var c = db.OpenRead();
        // The language is chosen while the row is read, so the code below handles a single name
        // and text.
        var unit = c.Single("SELECT * FROM units WHERE id = $id", null, r => new
        {
            Name = Lang.Pick(lang, r.Text("name_hu"), r.Text("name_en"), r.Text("name_de")),
            Text = Lang.Pick(lang, r.Text("text_hu"), r.Text("text_en"), r.Text("text_de")),
        }, ("$id", id));
        if (unit is null) return NotFound(lang);
        var body = new StringBuilder("<div class=\"card\">" + unit.Text + "</div>");
        var menus = c.List("SELECT id, title_hu, title_en, title_de FROM menus WHERE unit_id = $id ORDER BY id", null,
            r => (Id: r.GetInt32(0), Title: Lang.Pick(lang, r.GetString(1), r.GetString(2), r.GetString(3))), ("$id", id));
        // A unit without menus gets no menu card, rather than an empty one.
        if (menus.Count > 0)
        {
            body.Append("<div class=\"card\"><ul>");
            // The unit id is repeated because the link is relative to the last segment: from
            // "egyseg/7" the link "7/0/almenu/3" leads to "egyseg/7/0/almenu/3", while
            // "0/almenu/3" would lose the 7.
            foreach (var m in menus) body.Append("<li><a href=\"").Append(id).Append("/0/almenu/").Append(m.Id).Append("\">").Append(Html.E(m.Title)).Append("</a></li>");
            body.Append("</ul></div>");
        }
        // One card per person, in order of name. The photo column holds the name without its
        // extension; ".jpg" is added here, and the picture loads through StaffPhoto only if the
        // name fits PhotoName.
        foreach (var s in c.List("SELECT * FROM staff WHERE unit_id = $id ORDER BY name", null, r => new
                 {
                     Name = r.Text("name"), Photo = r.Text("photo"), Email = r.Text("email"), Phone = r.Text("phone"),
                     Position = Lang.Pick(lang, r.Text("position_hu"), r.Text("position_en"), r.Text("position_de")),
                 }, ("$id", id)))
            body.Append("<div class=\"card\" style=\"overflow:hidden\"><img class=\"photo\" alt=\"\" src=\"").Append(Bases.Website).Append("/img/munkatarsak/")
                .Append(Html.E(s.Photo)).Append(".jpg\"><b>").Append(Html.E(s.Name)).Append("</b><br>").Append(Html.E(s.Position))
                .Append("<br>Telefon: ").Append(Html.E(s.Phone)).Append("<br><a href=\"mailto:").Append(Html.E(s.Email)).Append("\">").Append(Html.E(s.Email)).Append("</a></div>");
        return Replies.Html(Layout(lang, unit.Name, body.ToString()));
    }

    private static IResult MenuPage(Database db, string lang, string menuText, string? unitText)
    {
        if (Id(menuText) is not { } id) return NotFound(lang);
        // Tells two cases apart: no unit in the address means 0, whereas a unit that is not a
        // valid number gives null and the 404 below.
        var unitId = unitText is null ? 0 : Id(unitText);
        if (unitId is null) return NotFound(lang);
        using var c = db.OpenRead();
        // Both ids must match, so a menu opens only under its own unit. Menu 3 of unit 7 is not
        // found under unit 8, nor at "/menupont/3", which finds only menus stored with unit 0.
        var menu = c.Single("SELECT * FROM menus WHERE id = $id AND unit_id = $u", null, r => new
        {
            Title = Lang.Pick(lang, r.Text("title_hu"), r.Text("title_en"), r.Text("title_de")),
            Text = Lang.Pick(lang, r.Text("text_hu"), r.Text("text_en"), r.Text("text_de")),
        }, ("$id", id), ("$u", unitId));
        return menu is null ? NotFound(lang) : Replies.Html(Layout(lang, menu.Title, "<div class=\"card\">" + menu.Text + "</div>"));
    }

    private static IResult ListPage(Database db, string lang, string list)
    {
        // The lookup is exact and case-sensitive, and it comes before the connection is opened, so
        // unknown names cost no query.
        if (!Lists.TryGetValue(list, out var names)) return NotFound(lang);
        var title = Lang.Pick(lang, names.Hu, names.En, names.De);
        using var c = db.OpenRead();
        var body = new StringBuilder("<div class=\"card\"><ul>");
        // An empty Kind marks the tenders list, whose entries are stored links with addresses of
        // their own, not units with a page here.
        if (names.Kind.Length == 0)
        {
            foreach (var (t, url) in c.List("SELECT title_hu, title_en, title_de, url FROM links WHERE kind = 'DOKUMENTUM' ORDER BY id", null,
                         r => (Lang.Pick(lang, r.GetString(0), r.GetString(1), r.GetString(2)), r.GetString(3))))
                body.Append("<li><a href=\"").Append(Html.E(url)).Append("\">").Append(Html.E(t)).Append("</a></li>");
        }
        else
        {
            // Sorted by the Hungarian name in each language, so the English and German lists need
            // not look alphabetical. The links are relative: from "/hu/klinikak", "egyseg/7" leads
            // to "/hu/egyseg/7".
            foreach (var (id, name) in c.List("SELECT id, name_hu, name_en, name_de FROM units WHERE kind = $k ORDER BY name_hu", null,
                         r => (r.GetInt32(0), Lang.Pick(lang, r.GetString(1), r.GetString(2), r.GetString(3))), ("$k", names.Kind)))
                body.Append("<li><a href=\"egyseg/").Append(id).Append("\">").Append(Html.E(name)).Append("</a></li>");
        }
        // A known list without rows is still a normal page with an empty list; the 404 is kept for
        // unknown names.
        body.Append("</ul></div>");
        return Replies.Html(Layout(lang, title, body.ToString()));
    }
}
