/*
 * Checks the getPoll and pollVote commands through the fixture's helpers and reads the poll tables
 * directly, so that both the reply and the stored effect are covered. A voting test creates a
 * user, takes the poll's id from getPoll and passes it to pollVote; from then on getPoll answers
 * that voter with a word in place of the poll. The cases share one server and its database, so
 * votes remain from test to test, and each voting test therefore uses a user of its own.
 */
namespace Campus.Servers.Tests;

public sealed class PollTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Theory]
    [InlineData("hu", "Milyen új szolgáltatást látnál szívesen a campuson?", "Hosszabb könyvtári nyitvatartás")]
    [InlineData("en", "Which new service would you like to see on campus?", "Longer library opening hours")]
    [InlineData("de", "Welchen neuen Service wünschst du dir auf dem Campus?", "Längere Öffnungszeiten der Bibliothek")]
    public async Task The_open_poll_comes_in_the_request_language(string language, string question, string firstAnswer)
    {
        // User 0 may read the poll, though a refusal case below shows that it cannot vote.
        var poll = await server.CommandJson("getPoll&userId=0", language);
        Assert.Equal(question, poll.GetProperty("name").GetString());
        Assert.False(string.IsNullOrEmpty(poll.GetProperty("description").GetString()));
        Assert.Equal(firstAnswer, poll.GetProperty("answers")[0].GetProperty("label").GetString());
        // Answers are numbered from 0, so 3 is the last valid index; the refusal case with
        // answer=4 depends on this.
        Assert.Equal(4, poll.GetProperty("answers").GetArrayLength());
    }

    [Fact]
    public async Task A_user_votes_once_and_then_gets_error_already_voted()
    {
        var user = await server.NewUser("VOTER-1");
        var poll = (await server.CommandJson($"getPoll&userId={user}")).GetProperty("id").GetInt32();
        // Read first because the tally need not start at zero; the vote is then checked as a
        // difference of one.
        var before = server.Count("SELECT count FROM poll_answers WHERE poll_id = $p AND idx = 2", ("$p", poll));
        Assert.Equal("ok", await server.Word($"pollVote&userId={user}&studentId=VOTER-1&pollId={poll}&answer=2"));
        // Another answer this time: a changed choice is still a second vote.
        Assert.Equal("error_already_voted", await server.Word($"pollVote&userId={user}&studentId=VOTER-1&pollId={poll}&answer=1"));
        Assert.Equal("error_already_voted", await server.Word($"getPoll&userId={user}"));
        Assert.Equal(before + 1, server.Count("SELECT count FROM poll_answers WHERE poll_id = $p AND idx = 2", ("$p", poll)));
        Assert.Equal(1, server.Count("SELECT COUNT(*) FROM poll_votes WHERE user_id = $u", ("$u", user)));
    }

    [Fact]
    public async Task Whether_a_user_has_voted_is_told_only_to_that_users_token()
    {
        var user = await server.NewUser("VOTER-4");
        var poll = (await server.CommandJson($"getPoll&userId={user}")).GetProperty("id").GetInt32();
        Assert.Equal("ok", await server.Word($"pollVote&userId={user}&studentId=VOTER-4&pollId={poll}&answer=1"));
        await server.NewUser("VOTER-5");
        var stranger = await server.TokenFor("VOTER-5");
        // No token, another user's real token and a made-up one must each get the poll itself,
        // whose JSON starts with a brace; the word would give the vote away.
        foreach (var token in new[] { null, stranger, "0123456789ABCDEF0123456789ABCDEF0123456789ABCDEF0123456789ABCDEF" })
        {
            var (_, body) = await server.CommandAs($"getPoll&userId={user}", token);
            Assert.StartsWith("{", body);
        }
        Assert.Equal("error_already_voted", (await server.CommandAs($"getPoll&userId={user}", await server.TokenFor("VOTER-4"))).Body);
    }

    [Fact]
    public async Task Simultaneous_votes_of_one_user_count_once()
    {
        var user = await server.NewUser("VOTER-2");
        var poll = (await server.CommandJson($"getPoll&userId={user}")).GetProperty("id").GetInt32();
        // The 16 requests do not wait for each other, so a server that looked for a vote and
        // stored it in separate, unguarded steps could accept two.
        var replies = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => server.Word($"pollVote&userId={user}&studentId=VOTER-2&pollId={poll}&answer=0")));
        Assert.Single(replies, r => r == "ok");
        Assert.All(replies.Where(r => r != "ok"), r => Assert.Equal("error_already_voted", r));
    }

    [Theory]
    [InlineData("pollVote&userId={0}&studentId=VOTER-3&pollId=2&answer=0", "error_no_poll")]
    [InlineData("pollVote&userId={0}&studentId=VOTER-3&pollId=1&answer=4", "error")]
    [InlineData("pollVote&userId={0}&studentId=SOMEONE&pollId=1&answer=0", "error")]
    [InlineData("pollVote&userId={0}&studentId=VOTER-3&pollId=1&answer=-1", "error")]
    [InlineData("pollVote&userId=0&studentId=VOTER-3&pollId=1&answer=0", "error")]
    [InlineData("getPoll&userId=x", "error")]
    public async Task Votes_for_a_closed_poll_a_missing_answer_or_another_student_are_refused(string template, string word)
    {
        var user = await server.NewUser("VOTER-3");
        // The user's id fills {0}; a template without it passes through unchanged.
        Assert.Equal(word, await server.Word(string.Format(template, user)));
        Assert.Equal(0, server.Count("SELECT COUNT(*) FROM poll_votes WHERE user_id = $u", ("$u", user)));
    }
}
