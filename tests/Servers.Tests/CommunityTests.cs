/*
 * Checks the community commands of the server end to end: posts, their ranking and pictures,
 * threaded comments and ideas. The tests send query strings through the shared ServerFixture,
 * reading one-word answers for writes and JSON lists for reads, which Items unpacks; some also
 * count database rows or fetch pictures over HTTP. xunit builds one fixture for the class and runs
 * its tests one after another, so posts and comments written by one test can still be there in the
 * next. Assertions therefore look for a post by id, filter by seeded names or compare counts
 * before and after, and must not depend on the order of the tests.
 */
using System.Text.Json;
using Campus.Servers.Backend;

namespace Campus.Servers.Tests;

public sealed class CommunityTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The list is built at once so that callers can index it, count it and walk it repeatedly.
    /// GetProperty throws when "items" is missing, so an answer of another shape fails the test,
    /// while an empty array gives an empty list.
    /// </summary>
    private static List<JsonElement> Items(JsonElement list) => list.GetProperty("items").EnumerateArray().ToList();

    [Fact]
    public async Task New_order_lists_newest_first_and_a_new_post_comes_first()
    {
        var user = server.UserId("QX7K2M");
        // Escaping keeps the title in one parameter: its & travels as %26 and its = as %3D, where
        // a raw & would end the name early. The accented letters go as percent-encoded UTF-8.
        var id = await server.Word($"submitPost&userId={user}&name={Uri.EscapeDataString("Cím & = ?")}&description={Uri.EscapeDataString("Szöveg ő ű")}");
        var posts = Items(await server.CommandJson("getPosts&order=new"));
        // The answer to submitPost is the new post's id; int.Parse throws if it is a word such as
        // "error".
        Assert.Equal(int.Parse(id), posts[0].GetProperty("id").GetInt32());
        Assert.Equal("Cím & = ?", posts[0].GetProperty("name").GetString());
        Assert.Equal("Kovács Anna", posts[0].GetProperty("user").GetProperty("name").GetString());
        var created = posts.Select(p => p.GetProperty("created").GetString()!).ToList();
        // The times are compared as text, character by character, so this holds as a check of age
        // only while the server writes them in a form that sorts like time.
        Assert.Equal(created.OrderDescending(StringComparer.Ordinal), created);
    }

    [Fact]
    public async Task Hot_order_ranks_by_votes_and_comments_decaying_with_age()
    {
        var hot = Items(await server.CommandJson("getPosts&order=hot")).Select(p => p.GetProperty("name").GetString()).ToList();
        var brandNew = Items(await server.CommandJson("getPosts&order=new")).Select(p => p.GetProperty("name").GetString()).ToList();
        Assert.NotEqual(brandNew, hot);
        // Names stand in for ids here, so two posts of the same name would fail this as surely as
        // one post listed twice. Tests that add posts to the shared server need to give them
        // different names.
        Assert.Equal(hot.Count, hot.Distinct().Count());
        // A fresh post without votes is outranked by a few hours' old post with votes and comments,
        // but a week-old popular post falls behind a fresh one.
        Assert.True(HotRank.Score(3, 0, 4, 3) > HotRank.Score(0, 0, 0, 0.1));
        // The last argument is the age in hours: 24 * 7 is 168, a week, against 0.1, six minutes.
        Assert.True(HotRank.Score(0, 0, 0, 0.1) > HotRank.Score(5, 1, 1, 24 * 7));
        // Likes, comments and age are equal, so only the three dislikes can lower the second
        // score.
        Assert.True(HotRank.Score(5, 0, 0, 10) > HotRank.Score(5, 3, 0, 10));
    }

    [Fact]
    public async Task A_post_id_gives_that_post_alone_with_its_gallery()
    {
        var post = Items(await server.CommandJson("getPosts&order=hot&postId=1")).Single();
        Assert.Equal(1, post.GetProperty("id").GetInt32());
        var picture = post.GetProperty("gallery")[0];
        Assert.True(picture.GetProperty("imageWidth").GetInt32() > 0 && picture.GetProperty("thumbHeight").GetInt32() > 0);
        using var response = await server.Plain.GetAsync(picture.GetProperty("imageUrl").GetString());
        Assert.Equal("image/jpeg", response.Content.Headers.ContentType?.MediaType);
        // An unknown but well-formed id is an empty list, not an error; a malformed one such as
        // "x" is answered with "error", as the bad queries below expect.
        Assert.Empty(Items(await server.CommandJson("getPosts&order=new&postId=999999")));
    }

    [Fact]
    public async Task Comments_come_in_thread_order_nested_to_depth_two()
    {
        var user = server.UserId("BM4T9R");
        // An empty description is accepted, unlike an empty name.
        var post = int.Parse(await server.Word($"submitPost&userId={user}&name=Thread&description="));
        Assert.Equal("ok", await server.Word($"submitComment&userId={user}&postId={post}&comment=first"));
        Assert.Equal("ok", await server.Word($"submitComment&userId={user}&postId={post}&comment=second"));
        // Both comments so far are top-level and the older one is listed first, so index 0 is
        // "first".
        var first = Items(await server.CommandJson($"getComments&postId={post}"))[0].GetProperty("id").GetInt32();
        Assert.Equal("ok", await server.Word($"submitComment&userId={user}&postId={post}&replyTo={first}&comment=reply"));
        // submitComment answers only "ok", so the new comment's id has to be looked up by its
        // text; Single also fails if the reply was stored twice.
        var reply = Items(await server.CommandJson($"getComments&postId={post}")).Single(c => c.GetProperty("comment").GetString() == "reply").GetProperty("id").GetInt32();
        Assert.Equal("ok", await server.Word($"submitComment&userId={user}&postId={post}&replyTo={reply}&comment=deep"));
        var deep = Items(await server.CommandJson($"getComments&postId={post}")).Single(c => c.GetProperty("comment").GetString() == "deep").GetProperty("id").GetInt32();
        Assert.Equal("ok", await server.Word($"submitComment&userId={user}&postId={post}&replyTo={deep}&comment=deeper"));

        var thread = Items(await server.CommandJson($"getComments&postId={post}"))
            .Select(c => (c.GetProperty("comment").GetString(), c.GetProperty("depth").GetInt32())).ToList();
        // Replies follow their parent before the next top-level comment, so "second" comes last
        // though it was sent before the replies. Depth grows by one per reply and stops at 2:
        // "deeper" answers "deep", which is already at 2, and stays at 2.
        Assert.Equal([("first", 0), ("reply", 1), ("deep", 2), ("deeper", 2), ("second", 0)], thread);
        // The count takes in replies at all depths, not just the two top-level comments.
        Assert.Equal(5, Items(await server.CommandJson($"getPosts&order=new&postId={post}")).Single().GetProperty("commentCount").GetInt32());
    }

    [Fact]
    public async Task Seeded_community_has_pictures_nested_comments_and_reactions()
    {
        var posts = Items(await server.CommandJson("getPosts&order=new"));
        Assert.True(posts.Count(p => p.GetProperty("gallery").GetArrayLength() > 0) >= 4);
        // One and the same post must have both a like and a dislike.
        Assert.Contains(posts, p => p.GetProperty("likeCount").GetInt32() > 0 && p.GetProperty("dislikeCount").GetInt32() > 0);
        var depths = new HashSet<int>();
        var deepThreads = new List<string>();
        foreach (var p in posts)
        {
            var comments = Items(await server.CommandJson("getComments&postId=" + p.GetProperty("id").GetInt32()));
            foreach (var c in comments)
            {
                depths.Add(c.GetProperty("depth").GetInt32());
                Assert.NotEmpty(c.GetProperty("user").GetProperty("profileImage").EnumerateArray());
            }
            if (comments.Any(c => c.GetProperty("depth").GetInt32() == 2)) deepThreads.Add(p.GetProperty("name").GetString()!);
        }
        // The set must hold exactly these three depths: a missing level fails, and so does a
        // comment at depth 3.
        Assert.Equal([0, 1, 2], depths.Order());
        // Threads two replies deep in the Hungarian, English and German posts.
        Assert.Contains("Tanulócsoport anatómiához", deepThreads);
        Assert.Contains("Lost umbrella in Lecture Hall A1", deepThreads);
        Assert.Contains("Lerngruppe Biochemie", deepThreads);
    }

    [Fact]
    public async Task Every_seeded_post_has_its_own_picture()
    {
        var demo = Seed.DemoContent.Load().Posts.Select(p => p.Name).ToHashSet();
        // Filtering by the demo names leaves out posts added by other tests, which have no
        // picture. FirstOrDefault turns an empty gallery into null, so the null check below
        // reports it.
        var pictures = Items(await server.CommandJson("getPosts&order=new")).Where(p => demo.Contains(p.GetProperty("name").GetString()!))
            .Select(p => p.GetProperty("gallery").EnumerateArray().Select(g => g.GetProperty("imageUrl").GetString()).FirstOrDefault()).ToList();
        // A demo post that is missing, or listed twice, makes the counts differ.
        Assert.Equal(demo.Count, pictures.Count);
        Assert.DoesNotContain(null, pictures);
        Assert.Equal(pictures.Count, pictures.Distinct().Count());
        foreach (var url in pictures)
        {
            using var picture = await server.Plain.GetAsync(url);
            Assert.Equal("image/jpeg", picture.Content.Headers.ContentType?.MediaType);
        }
    }

    [Theory]
    [InlineData("submitPost&userId=0&name=x&description=y")]
    [InlineData("submitPost&userId=999999&name=x&description=y")]
    [InlineData("submitPost&userId=1&name=&description=y")]
    [InlineData("submitPost&userId=1&name=%20%20&description=y")]
    [InlineData("submitComment&userId=1&postId=999999&comment=x")]
    [InlineData("submitComment&userId=1&postId=1&replyTo=999999&comment=x")]
    [InlineData("submitComment&userId=1&postId=1&comment=")]
    [InlineData("submitIdea&userId=1&description=")]
    [InlineData("submitIdea&userId=999999&description=idea")]
    [InlineData("getPosts&order=top")]
    [InlineData("getPosts&order=new&postId=x")]
    [InlineData("getComments")]
    public async Task Bad_writes_and_reads_answer_error_and_store_nothing(string query)
    {
        // One total over the three tables shows a stray row in whichever of them a rejected
        // command might have written to.
        var before = server.Count("SELECT (SELECT COUNT(*) FROM posts) + (SELECT COUNT(*) FROM comments) + (SELECT COUNT(*) FROM ideas)");
        Assert.Equal("error", await server.Word(query));
        Assert.Equal(before, server.Count("SELECT (SELECT COUNT(*) FROM posts) + (SELECT COUNT(*) FROM comments) + (SELECT COUNT(*) FROM ideas)"));
    }

    [Fact]
    public async Task An_idea_is_stored()
    {
        var user = server.UserId("CS8W3L");
        Assert.Equal("ok", await server.Word($"submitIdea&userId={user}&description={Uri.EscapeDataString("Mehr Steckdosen in der Bibliothek")}"));
        // Exactly one row must match both the user and the text, so an idea stored twice or under
        // another user fails.
        Assert.Equal(1, server.Count("SELECT COUNT(*) FROM ideas WHERE user_id = $u AND description = 'Mehr Steckdosen in der Bibliothek'", ("$u", user)));
    }
}
