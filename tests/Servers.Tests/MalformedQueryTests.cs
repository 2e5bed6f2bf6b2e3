/*
 * Sends each pairing of a command template and a bad value to the command endpoint, then compares
 * a fingerprint of the row counts taken before and after. The fingerprint comes straight from the
 * database, so a request that is refused but still leaves a row is caught. Further tests cover the
 * content and push paths, text that looks like SQL, and texts that are too long. Tests of one
 * class run one after another, so no other test here changes the counts in between.
 */
using System.Net;

namespace Campus.Servers.Tests;

/// <summary>Hostile and broken queries: always an error word or 400, never a 500, and nothing stored changes.</summary>
public sealed class MalformedQueryTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private static readonly string Huge = new('a', 100_000);

    public static TheoryData<string> Queries()
    {
        var data = new TheoryData<string>();
        // A template that repeats {0} gets the same bad value in each of those parameters. The
        // last entry is the placeholder alone, which puts the value where the command name
        // belongs.
        var commands = new[]
        {
            "getPosts&order={0}", "getPosts&order=new&postId={0}", "getComments&postId={0}", "getPoll&userId={0}",
            "pollVote&userId={0}&studentId={0}&pollId={0}&answer={0}", "checkEvent&id={0}", "getTicket&userId={0}&studentId={0}&eventId={0}",
            "submitLike&userId={0}&postId={0}", "submitDislike&userId={0}&commentId={0}", "submitPost&userId={0}&name={0}&description={0}",
            "submitComment&userId={0}&postId={0}&replyTo={0}&comment={0}", "submitIdea&userId={0}&description={0}",
            "searchClass&semester={0}&keyword={0}", "updateStudent&studentId={0}&name={0}&language={0}&email={0}&affiliation={0}&classes={0}&deviceId={0}",
            "getNeptunClasses&studentId={0}&semester={0}", "deleteTicket&hash={0}", "checkTicket&hash={0}", "punchTicket&hash={0}",
            "token&app={0}&deviceId={0}&deviceName={0}&token={0}&studentId={0}&language={0}", "searchLocation&locationCode={0}",
            "searchLocation&keyword={0}", "checkLocations&locations={0}", "{0}",
        };
        // The values go into the query as they stand, already percent-encoded. Some decode to SQL,
        // such as "1 OR 1=1"; "%C3%28", "%FF%FE" and "%E0%80%AF" are not valid UTF-8; "%" and
        // "%zz" are broken escapes.
        var values = new[] { "", "abc", "-1", "99999999999999999999", "1.5", "%27%3B%20DROP%20TABLE%20users%3B--", "1%20OR%201%3D1", "%C3%28", "%FF%FE", "%E0%80%AF", "%", "%zz", "%00", Huge };
        // The full product of 23 templates and 14 values gives 322 test cases, so one more
        // template adds 14.
        foreach (var command in commands)
            foreach (var value in values)
                data.Add(string.Format(command, value));
        return data;
    }

    /// <summary>
    /// Each count has its own weight, so a row lost in one table and gained in another still shows:
    /// one post fewer and one comment more changes the sum by 2. For own_events the stored
    /// ticket_count is summed instead of the rows, which reveals a ticket counted without being
    /// issued.
    /// </summary>
    private long Fingerprint() => server.Count("""
        SELECT (SELECT COUNT(*) FROM posts) * 1 + (SELECT COUNT(*) FROM comments) * 3 + (SELECT COUNT(*) FROM reactions) * 7
             + (SELECT COUNT(*) FROM ideas) * 11 + (SELECT COUNT(*) FROM tickets) * 13 + (SELECT COUNT(*) FROM poll_votes) * 17
             + (SELECT COUNT(*) FROM users) * 19 + (SELECT COUNT(*) FROM images) * 23 + (SELECT SUM(ticket_count) FROM own_events) * 29
             + (SELECT COUNT(*) FROM push_devices) * 31
        """);

    [Theory]
    [MemberData(nameof(Queries))]
    public async Task Malformed_command_queries_get_an_error_word_or_400_and_change_nothing(string query)
    {
        var before = Fingerprint();
        // With the doorman key, so that the doorman's commands read their queries too.
        var (status, body) = await server.Command(query, doormanKey: ServerFixture.DoormanKey);
        // The query is cut to 80 characters in the message because one of the values is 100,000
        // characters long.
        Assert.True(status is HttpStatusCode.OK or HttpStatusCode.BadRequest, $"{(int)status} for {query[..Math.Min(query.Length, 80)]}");
        Assert.DoesNotContain("Exception", body);
        // An answer starting with a brace is allowed, since some values are harmless to a reading
        // command, which may then reply with normal JSON.
        Assert.True(body.StartsWith("error") || body.StartsWith('{'), body[..Math.Min(body.Length, 80)]);
        Assert.Equal(before, Fingerprint());
        // Both named tables must still exist, which the DROP TABLE value would have changed had it
        // been run as SQL.
        Assert.Equal(2, server.TablesPresent("users", "posts"));
    }

    [Theory]
    [InlineData("/api/fetch-news?x=%FF")]
    [InlineData("/api/fetch-events?topicID[]=1%20OR%201%3D1")]
    [InlineData("/api/fetch-news-details/1%27")]
    [InlineData("/api/search?keyword=%27%20OR%20%271%27%3D%271")]
    [InlineData("/push/register?deviceId=%C3%28")]
    public async Task Malformed_content_and_push_queries_are_refused(string path)
    {
        // Sent with the app headers, so a refusal is due to the query and not to a missing login.
        using var response = await server.App.GetAsync(path);
        Assert.True(response.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.OK, ((int)response.StatusCode).ToString());
        var body = await response.Content.ReadAsStringAsync();
        // The empty array is for the search row: its quotes and OR are valid text that simply
        // finds nothing.
        Assert.True(body == "error" || body == "[]", body);
    }

    [Fact]
    public async Task A_text_with_quotes_and_sql_is_stored_as_text()
    {
        const string title = "Robert'); DROP TABLE posts;--";
        // The reply to submitPost is the ID of the new post, which the next query uses to read it
        // back.
        var id = await server.Word($"submitPost&userId={server.UserId("QX7K2M")}&name={Uri.EscapeDataString(title)}&description=x");
        var post = (await server.CommandJson($"getPosts&order=new&postId={id}")).GetProperty("items")[0];
        // Exact equality rules out both lost characters and quotes that were escaped twice.
        Assert.Equal(title, post.GetProperty("name").GetString());
    }

    [Fact]
    public async Task Over_long_texts_are_refused_before_they_are_stored()
    {
        var before = Fingerprint();
        Assert.Equal("error", await server.Word($"submitPost&userId={server.UserId("QX7K2M")}&name=ok&description={new string('x', 5001)}"));
        Assert.Equal("error", await server.Word($"submitComment&userId={server.UserId("QX7K2M")}&postId=1&comment={new string('x', 2001)}"));
        // The unchanged fingerprint shows that the texts were not shortened and stored behind the
        // error reply.
        Assert.Equal(before, Fingerprint());
    }
}
