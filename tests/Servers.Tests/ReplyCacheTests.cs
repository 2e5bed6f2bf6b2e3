using System.Net;
using Campus.Servers.Data;
using Microsoft.Extensions.DependencyInjection;

namespace Campus.Servers.Tests;

/// <summary>Kept replies of the read endpoints: never older than the data, per language, and only behind the header check.
/// The servers' clock stands still, so that no reply outlives its age limit while a slow machine answers.</summary>
public sealed class ReplyCacheTests(ClockedServer server) : IClassFixture<ClockedServer>
{
    private Task<string> Get(string path, string language = "en") => server.Read(path, language);

    [Fact]
    public async Task A_write_through_a_command_drops_the_kept_feed()
    {
        const string feed = "/app/server/backend.php?command=getPosts&order=new";
        var before = await Get(feed);
        Assert.Equal(before, await Get(feed));
        var author = server.UserId("QX7K2M");
        var post = await server.Word($"submitPost&userId={author}&name=Friss%20bejegyz%C3%A9s&description=x");
        var after = await Get(feed);
        Assert.Contains("Friss bejegyzés", after);
        Assert.Contains("\"id\":" + post, after);

        var comments = $"/app/server/backend.php?command=getComments&postId={post}";
        Assert.DoesNotContain("első hozzászólás", await Get(comments));
        await server.Word($"submitComment&userId={author}&postId={post}&comment=els%C5%91%20hozz%C3%A1sz%C3%B3l%C3%A1s");
        Assert.Contains("első hozzászólás", await Get(comments));
    }

    [Fact]
    public async Task A_comment_is_in_every_reply_read_after_it_also_when_many_readers_come_at_once()
    {
        var author = server.UserId("QX7K2M");
        var post = await server.Word($"submitPost&userId={author}&name=Sok%20olvas%C3%B3&description=x");
        var comments = $"/app/server/backend.php?command=getComments&postId={post}";
        // Readers arriving together between writes: each batch may need probes the earlier ones did not.
        for (int round = 0; round < 8; round++)
        {
            var text = "olvaso" + round;
            Assert.All(await Task.WhenAll(Enumerable.Range(0, 2 + 3 * round).Select(_ => Get(comments))), r => Assert.DoesNotContain(text, r));
            await server.Word($"submitComment&userId={author}&postId={post}&comment={text}");
            Assert.All(await Task.WhenAll(Enumerable.Range(0, 4 + 3 * round).Select(_ => Get(comments))), r => Assert.Contains(text, r));
        }
    }

    [Fact]
    public async Task Readers_that_miss_together_make_the_reply_once()
    {
        var cache = server.Services.GetRequiredService<Campus.Servers.Infrastructure.ReplyCache>();
        var author = server.UserId("QX7K2M");
        var post = await server.Word($"submitPost&userId={author}&name=Egyszerre&description=x");
        var comments = $"/app/server/backend.php?command=getComments&postId={post}";
        // On PostgreSQL nothing is kept until the listener of other processes' changes is connected.
        for (var i = 0; i < 600 && !server.Db.Changes.Known; i++) await Task.Delay(100);
        var before = cache.Made;

        var replies = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => Get(comments)));

        Assert.Single(replies.Distinct());
        Assert.Equal(before + 1, cache.Made);
    }

    [Fact]
    public async Task A_write_by_another_connection_drops_the_kept_news_and_languages_are_kept_apart()
    {
        var hu = await Get("/api/fetch-news-details/1", "hu");
        var en = await Get("/api/fetch-news-details/1", "en");
        Assert.NotEqual(hu, en);
        Assert.Equal(en, await Get("/api/fetch-news-details/1", "en"));

        // A write on a connection of its own, past the servers' write path (as another program or process would).
        using (var other = server.Db.OpenRead())
            other.Execute("UPDATE news_text SET title = 'Átírt cím' WHERE news_id = 1 AND lang = 'en'", null);
        Assert.Contains("Átírt cím", await Get("/api/fetch-news-details/1", "en"));
        Assert.Equal(hu, await Get("/api/fetch-news-details/1", "hu"));
    }

    [Fact]
    public async Task A_write_through_another_database_of_the_process_drops_the_kept_events()
    {
        const string details = "/api/fetch-event-details/1";
        var before = await Get(details);
        Assert.Equal(before, await Get(details));
        // A second handle on the same store, as a tool started inside the servers' process would open it.
        using (var second = server.PostgresDatabase is null
                   ? new Database(server.DataDir)
                   : new Database(server.DataDir, StoreKind.Postgres, server.PostgresDatabase))
            await second.WriteAsync((c, tx) => c.Execute("UPDATE event_text SET title = 'Zweiter Zugang' WHERE event_id = 1 AND lang = 'en'", tx));
        Assert.Contains("Zweiter Zugang", await Get(details));
    }

    [Fact]
    public async Task A_write_by_another_process_reaches_the_replies()
    {
        const string details = "/api/fetch-news-details/2";
        Assert.DoesNotContain("Von draussen", await Get(details));
        Assert.Equal(await Get(details), await Get(details));
        // A connection the servers never saw, as another process opens one: its commit reaches them only through the store.
        using (var outside = server.PostgresDatabase is null
                   ? (System.Data.Common.DbConnection)new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + server.Db.FilePath)
                   : new Npgsql.NpgsqlConnection(server.PostgresDatabase))
        {
            outside.Open();
            outside.Execute("UPDATE news_text SET title = 'Von draussen' WHERE news_id = 2 AND lang = 'en'", null);
        }
        // Other processes' commits are looked for at most every millisecond: the reply shows the change soon, not always at once.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        string reply;
        while (!(reply = await Get(details)).Contains("Von draussen") && DateTime.UtcNow < deadline) await Task.Delay(5);
        Assert.Contains("Von draussen", reply);
    }

    public static TheoryData<string, string[], string[]> WritesAndTheRepliesTheyDrop => new()
    {
        // A comment changes its post's comments and the feed (the post's count), not the news, events or polls.
        { "submitComment&userId={user}&postId={post}&comment=valami", ["getComments&postId={post}", "getPosts&order=new"], ["/api/fetch-news", "/api/fetch-event-details/1"] },
        // A like changes the feed, not the post's comments.
        { "submitLike&userId={user}&postId={post}", ["getPosts&order=new"], ["getComments&postId={post}", "/api/fetch-news"] },
        // An idea touches none of the kept lists.
        { "submitIdea&userId={user}&description=otlet", [], ["getPosts&order=new", "getComments&postId={post}", "/api/fetch-news"] },
    };

    [Theory]
    [MemberData(nameof(WritesAndTheRepliesTheyDrop))]
    public async Task A_write_drops_only_the_kept_replies_read_from_what_it_changed(string write, string[] dropped, string[] kept)
    {
        var cache = server.Services.GetRequiredService<Campus.Servers.Infrastructure.ReplyCache>();
        var user = server.UserId("QX7K2M");
        var post = await server.Word($"submitPost&userId={user}&name=Csak%20ez&description=x");
        string Path(string p) => (p.StartsWith('/') ? p : "/app/server/backend.php?command=" + p).Replace("{post}", post);
        foreach (var path in dropped.Concat(kept)) await Get(Path(path));
        var before = new Dictionary<string, string>();
        foreach (var path in dropped.Concat(kept)) before[path] = await Get(Path(path));

        Assert.NotEqual("error", await server.Word(write.Replace("{user}", user.ToString()).Replace("{post}", post)));

        foreach (var path in kept)
        {
            var made = cache.Made;
            Assert.Equal(before[path], await Get(Path(path)));
            Assert.True(made == cache.Made, path + " was made again");
        }
        foreach (var path in dropped)
        {
            var made = cache.Made;
            Assert.NotEqual(before[path], await Get(Path(path)));
            Assert.True(made + 1 == cache.Made, path + " was served as kept");
        }
    }

    [Fact]
    public async Task A_kept_reply_is_never_served_without_the_app_headers()
    {
        await Get("/api/fetch-news");
        using var plain = await server.Plain.GetAsync("/api/fetch-news");
        Assert.Equal(HttpStatusCode.Unauthorized, plain.StatusCode);
        await Get("/app/server/backend.php?command=getPosts&order=hot");
        using var feed = await server.Plain.GetAsync("/app/server/backend.php?command=getPosts&order=hot");
        Assert.Equal(HttpStatusCode.Unauthorized, feed.StatusCode);
    }
}
