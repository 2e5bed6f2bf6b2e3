/*
 * Serves read-only JSON for news, events and a keyword search, with one handler for each route. A
 * handler checks its input first, so a refused request never opens a connection; it then runs SQL
 * over a read connection disposed on return and maps each row to a record for Replies. The list
 * and details handlers share the SELECT heads NewsSql and EventsSql and append their own WHERE,
 * ORDER BY and LIMIT. Search writes its own statements, one for each source table, and joins their
 * hits in a fixed order. The class keeps no state between requests.
 */
using System.Globalization;
using Campus.Servers.Backend;
using Campus.Servers.Data;
using Campus.Servers.Infrastructure;
using Campus.Servers.Records;
using System.Data.Common;

namespace Campus.Servers.Content;

/// <summary>
/// The content API: news, events and the site search, in the language of "Accept-Language".
/// Every endpoint needs the app headers; a malformed query gets 400 and "error".
/// </summary>
public static class ContentApi
{
    /// <summary>
    /// Bound as $n by both lists. There is no paging, so an item beyond the first 30 is reached
    /// only through its details route or the search.
    /// </summary>
    public const int ListSize = 30;
    /// <summary>
    /// Applied to each of the six search statements on its own, so one reply holds at most 6 × 20 =
    /// 120 hits.
    /// </summary>
    public const int HitsPerKind = 20;

    public static IEndpointRouteBuilder MapContentApi(this IEndpointRouteBuilder app)
    {
        // The header check and the reply cache are set on the group, so they cover the routes
        // mapped on api, not ones added to app directly.
        var api = app.MapGroup(Bases.ContentApi).RequireAppHeaders().CacheReplies();
        api.MapGet("/fetch-news", FetchNews);
        api.MapGet("/fetch-events", FetchEvents);
        // The id is taken as text so that a malformed one reaches ParseId and gets the same 400
        // word as a bad query; an int parameter would be refused by the framework before the
        // handler ran.
        api.MapGet("/fetch-news-details/{id}", (string id, HttpRequest request, Database db) => NewsDetails(id, request, db));
        api.MapGet("/fetch-event-details/{id}", (string id, HttpRequest request, Database db) => EventDetails(id, request, db));
        api.MapGet("/search", Search);
        return app;
    }

    private static IResult BadRequest() => Replies.Word(Replies.Error, StatusCodes.Status400BadRequest);

    /// <summary>
    /// Nine digits at most keep the value at 999999999 or less, below int.MaxValue, so int.Parse
    /// cannot overflow. "007" gives 7 and "0" gives 0; an empty text, a sign, a space or a tenth
    /// digit gives null.
    /// </summary>
    private static int? ParseId(string text) =>
        text.Length is > 0 and <= 9 && text.All(char.IsAsciiDigit) ? int.Parse(text, CultureInfo.InvariantCulture) : null;

    private static IResult FetchNews(HttpRequest request, Database db)
    {
        // The query is parsed only to refuse a malformed one; none of its values are used here.
        if (StrictQuery.Parse(request.QueryString.Value) is null) return BadRequest();
        var lang = Lang.Of(request);
        using var c = db.OpenRead();
        // The id breaks ties between news of one date, so the order and the cut at the limit stay
        // the same from call to call.
        var items = c.List(NewsSql + " ORDER BY n.news_date DESC, n.id DESC LIMIT $n", null, r => ReadNews(r, new Urls(request)),
            ("$lang", lang), ("$n", ListSize));
        return Replies.Object(new ServerNews(new ServerNewsEmbedded(items)));
    }

    /// <summary>Events of the topics asked for ("topicID[]", repeatable; none means all): upcoming first, soonest first, then past ones.</summary>
    private static IResult FetchEvents(HttpRequest request, Database db, TimeProvider time)
    {
        var query = StrictQuery.Parse(request.QueryString.Value);
        if (query is null) return BadRequest();
        var topics = new List<int>();
        // Both spellings of the name are accepted and their values count together towards the
        // limit below.
        foreach (var value in query.All("topicID[]").Concat(query.All("topicID")))
        {
            // The count is tested before adding, so 50 topics pass and a 51st gets 400; repeated
            // topics count too.
            if (ParseId(value) is not { } topic || topics.Count >= 50) return BadRequest();
            topics.Add(topic);
        }
        var lang = Lang.Of(request);
        // The date is compared with event_date as text in the SQL, so this format has to sort and
        // match like the stored one.
        var today = Clock.LocalDate(time).ToString(Clock.DateFormat, CultureInfo.InvariantCulture);
        var parameters = new List<(string, object?)> { ("$lang", lang), ("$today", today), ("$n", ListSize) };
        var filter = "";
        if (topics.Count > 0)
        {
            // Only generated names enter the SQL text, and the values are bound: topics 3 and 7
            // give " WHERE e.topic_id IN ($t0,$t1)". The next statement must number them the same
            // way.
            filter = " WHERE e.topic_id IN (" + string.Join(",", topics.Select((_, i) => "$t" + i)) + ")";
            parameters.AddRange(topics.Select((t, i) => ("$t" + i, (object?)t)));
        }
        using var c = db.OpenRead();
        // The first key puts events from today on ahead of past ones; each later CASE is null for
        // the other group, so it orders only its own. Events 5 days ago, yesterday, in 2 days and
        // in 7 days come out as in 2, in 7, yesterday, 5 days ago. The limit cuts after sorting,
        // so past events only fill the places upcoming ones leave. The text begins with a space,
        // which keeps it apart from what precedes it.
        var items = c.List(EventsSql + filter + """
             ORDER BY CASE WHEN e.event_date >= $today THEN 0 ELSE 1 END,
                      CASE WHEN e.event_date >= $today THEN e.event_date END ASC,
                      CASE WHEN e.event_date < $today THEN e.event_date END DESC, e.start_time, e.id
             LIMIT $n
            """, null, r => ReadEvent(r, new Urls(request)), parameters.ToArray());
        return Replies.Object(new ServerEvents(new ServerEventsEmbedded(items)));
    }

    private static IResult NewsDetails(string id, HttpRequest request, Database db)
    {
        if (ParseId(id) is not { } newsId || StrictQuery.Parse(request.QueryString.Value) is null) return BadRequest();
        using var c = db.OpenRead();
        // A null item means no row matched, which becomes 404; that includes a news row without a
        // Hungarian text, since NewsSql drops it.
        var item = c.Single(NewsSql + " WHERE n.id = $id", null, r => ReadNews(r, new Urls(request)), ("$lang", Lang.Of(request)), ("$id", newsId));
        return item is null ? Replies.Word(Replies.Error, StatusCodes.Status404NotFound) : Replies.Object(item);
    }

    private static IResult EventDetails(string id, HttpRequest request, Database db)
    {
        if (ParseId(id) is not { } eventId || StrictQuery.Parse(request.QueryString.Value) is null) return BadRequest();
        using var c = db.OpenRead();
        var item = c.Single(EventsSql + " WHERE e.id = $id", null, r => ReadEvent(r, new Urls(request)), ("$lang", Lang.Of(request)), ("$id", eventId));
        return item is null ? Replies.Word(Replies.Error, StatusCodes.Status404NotFound) : Replies.Object(item);
    }

    /// <summary>
    /// The Hungarian text is required and the requested language optional, with the fallback made
    /// column by column: a German row whose lead is NULL shows its German title over the Hungarian
    /// lead. An empty string is not NULL and is kept. Users must bind $lang and can append clauses
    /// on the alias n.
    /// </summary>
    private const string NewsSql = """
        SELECT n.id, n.image, n.news_date, COALESCE(t.title, h.title) AS title, COALESCE(t.lead, h.lead) AS lead,
               COALESCE(t.content, h.content) AS content, COALESCE(t.topic, h.topic) AS topic
        FROM news n JOIN news_text h ON h.news_id = n.id AND h.lang = 'hu' LEFT JOIN news_text t ON t.news_id = n.id AND t.lang = $lang
        """;

    /// <summary>
    /// Falls back like NewsSql. The topic is not selected, yet FetchEvents can filter on e.topic_id
    /// because the alias stays in scope.
    /// </summary>
    private const string EventsSql = """
        SELECT e.id, e.image, e.event_date, e.start_time, e.end_time, COALESCE(t.title, h.title) AS title,
               COALESCE(t.place, h.place) AS place, COALESCE(t.content, h.content) AS content
        FROM events e JOIN event_text h ON h.event_id = e.id AND h.lang = 'hu' LEFT JOIN event_text t ON t.event_id = e.id AND t.lang = $lang
        """;

    /// <summary>A picture address; without a picture the address of the picture folder itself, ending with "/".</summary>
    private static string Picture(Urls urls, string file) => file.Length == 0 ? urls.Media("") : urls.Media(file);

    /// <summary>
    /// Reads columns by the aliases NewsSql gives them, so a rename there must be made here too.
    /// The list and the details share it, so list items carry the full content as well.
    /// </summary>
    private static ServerNewsItem ReadNews(DbDataReader r, Urls urls) => new()
    {
        ID = r.Int("id"),
        img = Picture(urls, r.Text("image")),
        title = r.Text("title"),
        lead = r.Text("lead"),
        content = r.Text("content"),
        topic = r.Text("topic"),
        newsDate = r.Text("news_date"),
    };

    private static ServerEventsItem ReadEvent(DbDataReader r, Urls urls) => new()
    {
        ID = r.Int("id"),
        img = Picture(urls, r.Text("image")),
        title = r.Text("title"),
        place = r.Text("place"),
        eventDate = r.Text("event_date"),
        startTime = r.Text("start_time"),
        endTime = r.Text("end_time"),
        content = r.Text("content"),
    };

    /// <summary>The site search: a bare JSON array of hits of every kind, news first, at most 20 of each kind.</summary>
    private static IResult Search(HttpRequest request, Database db)
    {
        var query = StrictQuery.Parse(request.QueryString.Value);
        var keyword = query?["keyword"];
        // The length is measured before trimming, so surrounding spaces count towards the limit.
        if (query is null || keyword is null || keyword.Length > Limits.Keyword) return BadRequest();
        var folded = TextFold.Fold(keyword.Trim());
        // A keyword that folds to nothing gets an empty array with a success status, without
        // touching the database.
        if (folded.Length == 0) return Replies.Object(Array.Empty<ServerSearchResultItem>());
        var lang = Lang.Of(request);
        var urls = new Urls(request);
        // The pattern goes with the ESCAPE '\' clause of each statement below; the two have to
        // agree on the escape character.
        var like = Sql.LikeContains(folded);
        using var c = db.OpenRead();
        (string, object?)[] p = [("$k", like), ("$lang", lang), ("$n", HitsPerKind)];
        var hits = new List<ServerSearchResultItem>();
        // The inner join takes texts in the requested language only, so there is no Hungarian
        // fallback here as in the lists.
        hits.AddRange(c.List("""
            SELECT n.id, n.news_date, t.title FROM news n JOIN news_text t ON t.news_id = n.id AND t.lang = $lang
            WHERE t.search LIKE $k ESCAPE '\' ORDER BY n.news_date DESC LIMIT $n
            """, null, r => new ServerSearchResultItem
        {
            type = Lang.Pick(lang, "Hír", "News", "Nachricht"), typeID = "HIR", title = r.Text("title"), newsID = r.Int("id"), date = r.Text("news_date"),
        }, p));
        // Latest date first, unlike the events list, which starts with the soonest. The date joins
        // day and start time and adds seconds: a start_time of "18:30" ends as "18:30:00".
        hits.AddRange(c.List("""
            SELECT e.id, e.event_date, e.start_time, t.title FROM events e JOIN event_text t ON t.event_id = e.id AND t.lang = $lang
            WHERE t.search LIKE $k ESCAPE '\' ORDER BY e.event_date DESC LIMIT $n
            """, null, r => new ServerSearchResultItem
        {
            type = Lang.Pick(lang, "Esemény", "Event", "Veranstaltung"), typeID = "ESEMENY", title = r.Text("title"), eventID = r.Int("id"),
            date = r.Text("event_date") + " " + r.Text("start_time") + ":00",
        }, p));
        hits.AddRange(c.List("SELECT id, name_hu, name_en, name_de FROM units WHERE search LIKE $k ESCAPE '\\' ORDER BY id LIMIT $n", null,
            r => new ServerSearchResultItem
            {
                type = Lang.Pick(lang, "Szervezeti egység", "Unit", "Einrichtung"), typeID = "EGYSEG", instituteID = r.Int("id"),
                title = Lang.Pick(lang, r.Text("name_hu"), r.Text("name_en"), r.Text("name_de")),
            }, p));
        // Rows with unit_id 0 become MENUPONT hits with an address; others become ALMENU hits
        // carrying their unit as instituteID. Both share one limit of 20. An empty url stays empty
        // rather than becoming a site address.
        hits.AddRange(c.List("SELECT * FROM menus WHERE search LIKE $k ESCAPE '\\' ORDER BY unit_id, id LIMIT $n", null,
            r => r.Int("unit_id") == 0
                ? new ServerSearchResultItem
                {
                    type = Lang.Pick(lang, "Menüpont", "Menu item", "Menüpunkt"), typeID = "MENUPONT", menuID = r.Int("id"),
                    title = Lang.Pick(lang, r.Text("title_hu"), r.Text("title_en"), r.Text("title_de")),
                    url = r.Text("url") is { Length: > 0 } u ? urls.Site(u) : "",
                }
                : new ServerSearchResultItem
                {
                    type = Lang.Pick(lang, "Almenü", "Submenu", "Untermenü"), typeID = "ALMENU", menuID = r.Int("id"), instituteID = r.Int("unit_id"),
                    title = Lang.Pick(lang, r.Text("title_hu"), r.Text("title_en"), r.Text("title_de")),
                }, p));
        // The unit is joined only for its names, which go into the card; StaffCard encodes its
        // three texts as HTML, while the other fields are passed as stored.
        hits.AddRange(c.List("""
            SELECT s.*, u.name_hu, u.name_en, u.name_de FROM staff s JOIN units u ON u.id = s.unit_id
            WHERE s.search LIKE $k ESCAPE '\' ORDER BY s.name LIMIT $n
            """, null, r => new ServerSearchResultItem
        {
            type = Lang.Pick(lang, "Munkatárs", "Staff", "Mitarbeiter"), typeID = "MUNKATARS", staffID = r.Int("id"), title = r.Text("name"),
            content = StaffCard(r.Text("phone"), Lang.Pick(lang, r.Text("position_hu"), r.Text("position_en"), r.Text("position_de")),
                Lang.Pick(lang, r.Text("name_hu"), r.Text("name_en"), r.Text("name_de"))),
            image = r.Text("photo"), email = r.Text("email"),
        }, p));
        // Descending kind puts LINK before DOKUMENTUM. Only the latter fills documentID, which is
        // otherwise 0. An address starting with "http" is kept, and any other is built with
        // urls.Site.
        hits.AddRange(c.List("SELECT * FROM links WHERE search LIKE $k ESCAPE '\\' ORDER BY kind DESC, id LIMIT $n", null,
            r => new ServerSearchResultItem
            {
                type = r.Text("kind") == "LINK" ? Lang.Pick(lang, "Külső link", "External link", "Externer Link") : Lang.Pick(lang, "Dokumentum", "Document", "Dokument"),
                typeID = r.Text("kind"), documentID = r.Text("kind") == "DOKUMENTUM" ? r.Int("id") : 0,
                title = Lang.Pick(lang, r.Text("title_hu"), r.Text("title_en"), r.Text("title_de")),
                url = r.Text("url").StartsWith("http", StringComparison.Ordinal) ? r.Text("url") : urls.Site(r.Text("url")),
            }, p));
        return Replies.Object(hits);
    }

    /// <summary>The staff card body: phone, then position and unit, as paragraphs.</summary>
    public static string StaffCard(string phone, string position, string unit) =>
        "<p>Telefon: " + System.Net.WebUtility.HtmlEncode(phone) + "</p><p>" + System.Net.WebUtility.HtmlEncode(position) + ", "
        + System.Net.WebUtility.HtmlEncode(unit) + "</p>";
}
