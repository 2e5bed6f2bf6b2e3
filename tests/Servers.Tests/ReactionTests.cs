/*
 * Checks likes and dislikes by sending commands to a running server and comparing its replies with
 * the rows in its store. React sends one press and StoredValue picks the matching entry out of the
 * reply's list. The tests share one fixture and so one store, which is why each makes its own
 * users and posts or compares with a count taken beforehand. One test follows a single user
 * through the states, one presses in parallel, and one sends requests that must be refused.
 */
using System.Text.Json;

namespace Campus.Servers.Tests;

public sealed class ReactionTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private async Task<JsonElement> React(string command, int user, string target) => await server.CommandJson($"{command}&userId={user}&{target}");

    /// <summary>
    /// Gives 1 for a like, -1 for a dislike and null when the list has no entry for the item. The
    /// cast to int? makes the missing case null instead of 0, and SingleOrDefault throws if the
    /// item is listed twice.
    /// </summary>
    private static int? StoredValue(JsonElement reply, string side, int id) =>
        reply.GetProperty("likes").EnumerateArray().Where(l => l.GetProperty(side).GetProperty("id").GetInt32() == id)
            .Select(l => (int?)l.GetProperty("likeValue").GetInt32()).SingleOrDefault();

    [Theory]
    [InlineData("postId", "post")]
    [InlineData("commentId", "comment")]
    public async Task Like_again_withdraws_and_dislike_replaces_the_like(string parameter, string side)
    {
        var user = await server.NewUser("REACT-" + side);
        var author = server.UserId("QX7K2M");
        var post = int.Parse(await server.Word($"submitPost&userId={author}&name=React&description=x"));
        await server.Word($"submitComment&userId={author}&postId={post}&comment=c");
        // The comment was inserted just above, so the highest id is its own.
        var id = parameter == "postId" ? post : (int)server.Count("SELECT MAX(id) FROM comments");
        var target = $"{parameter}={id}";

        var liked = await React("submitLike", user, target);
        Assert.Equal(("ok", 1, 0), (liked.GetProperty("result").GetString(), liked.GetProperty("likeCount").GetInt32(), liked.GetProperty("dislikeCount").GetInt32()));
        Assert.Equal(1, StoredValue(liked, side, id));

        var withdrawn = await React("submitLike", user, target);
        Assert.NotEqual("ok", withdrawn.GetProperty("result").GetString());
        Assert.Equal(0, withdrawn.GetProperty("likeCount").GetInt32());
        Assert.Null(StoredValue(withdrawn, side, id));

        // The withdrawal left no reaction, so a like is set again first to give the dislike
        // something to replace: the counts go from 1 and 0 to 0 and 1.
        await React("submitLike", user, target);
        var disliked = await React("submitDislike", user, target);
        Assert.Equal(("ok", 0, 1), (disliked.GetProperty("result").GetString(), disliked.GetProperty("likeCount").GetInt32(), disliked.GetProperty("dislikeCount").GetInt32()));
        Assert.Equal(-1, StoredValue(disliked, side, id));
        var other = side == "post" ? "comment" : "post";
        // An entry carries both a post and a comment object, and the side it does not concern has
        // id 0.
        Assert.All(disliked.GetProperty("likes").EnumerateArray(), l => Assert.Equal(0, l.GetProperty(other).GetProperty("id").GetInt32()));
    }

    [Fact]
    public async Task Counts_match_the_stored_reactions_after_many_simultaneous_presses()
    {
        var users = new List<int>();
        for (var i = 0; i < 12; i++) users.Add(await server.NewUser("CROWD-" + i));
        var post = int.Parse(await server.Word($"submitPost&userId={users[0]}&name=Crowd&description=x"));
        // The fixed seed gives the same list of presses in each run; only their interleaving
        // differs.
        var random = new Random(7);
        var presses = Enumerable.Range(0, 240).Select(_ => (User: users[random.Next(users.Count)], Like: random.Next(2) == 0)).ToList();
        // Comments on the post at the same time add to its counts too.
        await Parallel.ForEachAsync(presses, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (p, _) =>
            await server.Word(p.User % 3 == 0 && p.Like
                ? $"submitComment&userId={p.User}&postId={post}&comment=crowd"
                : $"{(p.Like ? "submitLike" : "submitDislike")}&userId={p.User}&postId={post}"));

        // The tallies in the reply must equal the counted rows, so an update lost between parallel
        // presses shows up as a difference.
        var likes = server.Count("SELECT COUNT(*) FROM reactions WHERE post_id = $p AND value = 1", ("$p", post));
        var dislikes = server.Count("SELECT COUNT(*) FROM reactions WHERE post_id = $p AND value = -1", ("$p", post));
        var shown = (await server.CommandJson($"getPosts&order=new&postId={post}")).GetProperty("items")[0];
        Assert.Equal(likes, shown.GetProperty("likeCount").GetInt32());
        Assert.Equal(dislikes, shown.GetProperty("dislikeCount").GetInt32());
        Assert.Equal(server.Count("SELECT COUNT(*) FROM comments WHERE post_id = $p", ("$p", post)), shown.GetProperty("commentCount").GetInt32());
        // A user has at most one reaction to the post, so 240 presses by 12 users leave 12 rows at
        // most.
        Assert.True(likes + dislikes <= users.Count);
    }

    [Theory]
    [InlineData("submitLike&userId=0&postId=1")]
    [InlineData("submitLike&userId=999999&postId=1")]
    [InlineData("submitLike&userId=1&postId=999999")]
    [InlineData("submitDislike&userId=1&commentId=999999")]
    [InlineData("submitLike&userId=1")]
    [InlineData("submitLike&userId=1&postId=1&commentId=1")]
    [InlineData("submitDislike&userId=1&postId=abc")]
    public async Task Reactions_to_unknown_users_or_items_answer_error(string query)
    {
        // Earlier tests may have left reactions in the shared store, so the count is compared with
        // itself and not with zero.
        var before = server.Count("SELECT COUNT(*) FROM reactions");
        Assert.Equal("error", await server.Word(query));
        Assert.Equal(before, server.Count("SELECT COUNT(*) FROM reactions"));
    }
}
