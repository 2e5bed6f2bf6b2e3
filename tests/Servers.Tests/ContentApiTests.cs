/*
 * Exercises the JSON content endpoints for news, events and search against the test server that
 * ServerFixture provides. Most tests go through Get, which reads a path in a given language and
 * hands back the parsed root element for inspection. The error test calls server.App itself
 * because it needs the status code, and pictures are loaded with server.Plain, which sends no app
 * headers. No test relies on what another one did, so their order does not matter.
 */
using System.Net;
using System.Text.Json;

namespace Campus.Servers.Tests;

public sealed class ContentApiTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The clone holds its own copy of the data, so the element stays usable without the
    /// JsonDocument it was parsed from. Callers that do not care about the language get Hungarian.
    /// </summary>
    private async Task<JsonElement> Get(string path, string language = "hu") =>
        JsonDocument.Parse(await server.Read(path, language)).RootElement.Clone();

    [Fact]
    public async Task News_list_has_the_twelve_articles_newest_first_with_loadable_pictures()
    {
        // GetProperty throws when a name is missing, so this line also checks the _embedded/items
        // envelope that the news and event lists share.
        var items = (await Get("/api/fetch-news")).GetProperty("_embedded").GetProperty("items").EnumerateArray().ToList();
        // A lower bound, so adding articles to the demo data does not break the test.
        Assert.True(items.Count >= 12);
        var dates = items.Select(i => i.GetProperty("newsDate").GetString()!).ToList();
        // The dates are compared as text, which matches time order only while newsDate has a
        // fixed-width form with the year first. Articles of the same date may stand in either
        // order.
        Assert.Equal(dates.OrderDescending(StringComparer.Ordinal), dates);
        Assert.All(items, i => Assert.True(i.GetProperty("ID").GetInt32() > 0));
        // Every demo article has its own picture.
        var pictures = items.Select(i => i.GetProperty("img").GetString()!).ToList();
        Assert.Equal(pictures.Count, pictures.Distinct().Count());
        foreach (var url in pictures)
        {
            // Loaded without the app headers, so a picture that began to require them would fail
            // here. Only the media type is compared, and an error reply in plain text or HTML
            // would not match it.
            using var picture = await server.Plain.GetAsync(url);
            Assert.Equal("image/jpeg", picture.Content.Headers.ContentType?.MediaType);
        }
    }

    /// <summary>
    /// The last two rows cover an unknown language: "fr, de;q=0.5" passes over French and takes
    /// German, while "fr" alone leaves nothing known and falls back to Hungarian.
    /// </summary>
    [Theory]
    [InlineData("hu", "Új szimulációs központ nyílt a karon")]
    [InlineData("en", "New simulation centre opens at the faculty")]
    [InlineData("de", "Neues Simulationszentrum an der Fakultät eröffnet")]
    [InlineData("fr, de;q=0.5", "Neues Simulationszentrum an der Fakultät eröffnet")]
    [InlineData("fr", "Új szimulációs központ nyílt a karon")]
    public async Task Details_come_in_the_language_of_Accept_Language(string language, string title)
    {
        var article = await Get("/api/fetch-news-details/1", language);
        Assert.Equal(1, article.GetProperty("ID").GetInt32());
        Assert.Equal(title, article.GetProperty("title").GetString());
        Assert.StartsWith("<p>", article.GetProperty("content").GetString());
    }

    [Fact]
    public async Task Topic_queries_split_well_being_from_the_other_events()
    {
        // Topics 1 to 9 and 11, which is the whole range up to 11 except topic 10, the one asked
        // for alone in the next query.
        const string others = "/api/fetch-events?topicID[]=1&topicID[]=2&topicID[]=3&topicID[]=4&topicID[]=5&topicID[]=6&topicID[]=7&topicID[]=8&topicID[]=9&topicID[]=11";
        var wellBeing = (await Get("/api/fetch-events?topicID[]=10")).GetProperty("_embedded").GetProperty("items").EnumerateArray().ToList();
        var rest = (await Get(others)).GetProperty("_embedded").GetProperty("items").EnumerateArray().ToList();
        Assert.True(wellBeing.Count >= 3);
        Assert.True(wellBeing.Count + rest.Count >= 12);
        // An ID present in both answers would mean that one event is listed under both queries.
        Assert.Empty(wellBeing.Select(e => e.GetProperty("ID").GetInt32()).Intersect(rest.Select(e => e.GetProperty("ID").GetInt32())));
        var first = rest[0];
        // The field name is passed as the assertion message, so a failure tells which field was
        // empty.
        foreach (var field in new[] { "img", "title", "place", "eventDate", "startTime", "endTime", "content" })
            Assert.False(string.IsNullOrEmpty(first.GetProperty(field).GetString()), field);
        // The list was read in Hungarian and the detail is read in English, so this also requires
        // that eventDate does not vary with the language.
        var detail = await Get("/api/fetch-event-details/" + first.GetProperty("ID").GetInt32(), "en");
        Assert.Equal(first.GetProperty("eventDate").GetString(), detail.GetProperty("eventDate").GetString());
    }

    /// <summary>
    /// An ID that is no number or is negative gives 400, while a well-formed ID that matches
    /// nothing gives 404. For search, a keyword that is absent or is not valid UTF-8 gives 400; a
    /// keyword that is present but empty is a different case, tested at the end of the class.
    /// </summary>
    [Theory]
    [InlineData("/api/fetch-news-details/abc", HttpStatusCode.BadRequest)]
    [InlineData("/api/fetch-news-details/99999", HttpStatusCode.NotFound)]
    [InlineData("/api/fetch-event-details/-1", HttpStatusCode.BadRequest)]
    [InlineData("/api/fetch-events?topicID[]=x", HttpStatusCode.BadRequest)]
    [InlineData("/api/search", HttpStatusCode.BadRequest)]
    [InlineData("/api/search?keyword=%FF%FE", HttpStatusCode.BadRequest)]
    public async Task Bad_content_requests_get_error(string path, HttpStatusCode status)
    {
        using var response = await server.App.GetAsync(path);
        Assert.Equal(status, response.StatusCode);
        Assert.Equal("error", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Search_answers_a_bare_array_with_hits_of_every_kind()
    {
        // The kinds are collected over all five keywords, because no single keyword has to produce
        // every kind.
        var kinds = new HashSet<string>();
        foreach (var keyword in new[] { "biofizika", "kar", "visszajelz", "szabályzat", "oktatás" })
        {
            var hits = await Get("/api/search?keyword=" + Uri.EscapeDataString(keyword));
            // The hits are the root array itself, without the _embedded envelope of the news and
            // event lists.
            Assert.Equal(JsonValueKind.Array, hits.ValueKind);
            foreach (var hit in hits.EnumerateArray()) kinds.Add(hit.GetProperty("typeID").GetString()!);
        }
        // The first argument is the required subset, so further kinds among the hits are allowed
        // and only a missing one fails.
        Assert.Superset(new HashSet<string> { "HIR", "ESEMENY", "EGYSEG", "MENUPONT", "ALMENU", "LINK", "DOKUMENTUM" }, kinds);
    }

    [Fact]
    public async Task Staff_hits_carry_card_text_photo_name_and_email_and_the_photo_loads()
    {
        var hits = await Get("/api/search?keyword=feher", "en");
        // Single throws unless exactly one staff member matches, while hits of other kinds may
        // stand beside it. The keyword has no accent, yet it must find "Fehér".
        var staff = hits.EnumerateArray().Single(h => h.GetProperty("typeID").GetString() == "MUNKATARS");
        Assert.Equal("Dr. Fehér Péter", staff.GetProperty("title").GetString());
        Assert.StartsWith("<p>Telefon: ", staff.GetProperty("content").GetString());
        // The position follows the requested English, although the label at the start of the same
        // text is still "Telefon: ".
        Assert.Contains("associate professor", staff.GetProperty("content").GetString());
        Assert.Equal("peter.feher@campus.example", staff.GetProperty("email").GetString());
        // The image field holds a bare name, so the caller has to add the folder and the .jpg
        // ending.
        using var photo = await server.Plain.GetAsync("/web/img/munkatarsak/" + staff.GetProperty("image").GetString() + ".jpg");
        Assert.Equal(HttpStatusCode.OK, photo.StatusCode);
        Assert.Equal("image/jpeg", photo.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public async Task Search_folds_case_and_accents_and_treats_like_wildcards_as_text()
    {
        var accented = await Get("/api/search?keyword=" + Uri.EscapeDataString("ÉLETTANI"));
        var plain = await Get("/api/search?keyword=elettani");
        Assert.Equal(accented.GetArrayLength(), plain.GetArrayLength());
        // Without this check two empty answers would also count as equal.
        Assert.True(plain.GetArrayLength() > 0);
        // Read as a LIKE pattern, "%_%" would match any text of at least one character, so zero
        // hits show that the signs are searched for literally.
        Assert.Equal(0, (await Get("/api/search?keyword=" + Uri.EscapeDataString("%_%"))).GetArrayLength());
        Assert.Equal(0, (await Get("/api/search?keyword=")).GetArrayLength());
    }
}
