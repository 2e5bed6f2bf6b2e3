/*
 * Sends competing requests to one server and then checks both the replies and the rows they left.
 * The racing tests start several equal requests with Task.WhenAll and expect one effect, whichever
 * request comes first. The lock test instead holds two rows in an open transaction and uses two
 * semaphores to order the steps: lock taken, other writes finished, lock released. The remaining
 * tests cover a refused vote and synchronisations that bring no name. Since the store is shared,
 * each test works with student ids of its own.
 */
using System.Net;
using System.Text.Json;
using Campus.Servers.Data;

namespace Campus.Servers.Tests;

/// <summary>
/// Writes keep their rules row by row, not by one lock over the database: requests that race for the same row
/// get one winner, and writes of other rows go on while a transaction holds one.
/// </summary>
public sealed class RowByRowTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The twelve votes alternate between answers 0 and 1, so the rule must hold across the poll's
    /// answers and not just for one of them. The sum over the answers may grow by one only, and the
    /// other eleven requests get error_already_voted.
    /// </summary>
    [Fact]
    public async Task Votes_of_one_user_sent_at_once_count_once()
    {
        var user = await server.NewUser("ROW-VOTER");
        var poll = JsonDocument.Parse((await server.Command($"getPoll&userId={user}")).Body).RootElement.GetProperty("id").GetInt32();
        var before = server.Count("SELECT SUM(count) FROM poll_answers WHERE poll_id = $p", ("$p", poll));

        var words = await Task.WhenAll(Enumerable.Range(0, 12).Select(i =>
            server.Word($"pollVote&userId={user}&studentId=ROW-VOTER&pollId={poll}&answer={i % 2}")));

        Assert.Equal(1, words.Count(w => w == "ok"));
        Assert.All(words.Where(w => w != "ok"), w => Assert.Equal("error_already_voted", w));
        Assert.Equal(before + 1, server.Count("SELECT SUM(count) FROM poll_answers WHERE poll_id = $p", ("$p", poll)));
        Assert.Equal(1, server.Count("SELECT COUNT(*) FROM poll_votes WHERE poll_id = $p AND user_id = $u", ("$p", poll), ("$u", user)));
    }

    /// <summary>
    /// The second, valid vote is the proof: had the refused one left a row in poll_votes, it would
    /// be answered with error_already_voted and not ok.
    /// </summary>
    [Fact]
    public async Task A_vote_for_an_answer_the_poll_lacks_is_refused_and_leaves_no_vote()
    {
        var user = await server.NewUser("ROW-STRAY");
        var poll = JsonDocument.Parse((await server.Command($"getPoll&userId={user}")).Body).RootElement.GetProperty("id").GetInt32();
        Assert.Equal("error", await server.Word($"pollVote&userId={user}&studentId=ROW-STRAY&pollId={poll}&answer=99"));
        Assert.Equal("ok", await server.Word($"pollVote&userId={user}&studentId=ROW-STRAY&pollId={poll}&answer=0"));
    }

    [Fact]
    public async Task First_synchronisations_of_one_student_at_once_make_one_user()
    {
        // None of the ten requests finds the student beforehand, so they race to insert it; the
        // losers must still answer with the winner's id.
        var replies = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => server.CommandJson(
            "updateStudent&studentId=ROW-TWIN&name=Iker%20Ede&language=en&email=&affiliation=student&classes=&deviceId=d")));
        Assert.Single(replies.Select(r => r.GetProperty("id").GetInt32()).Distinct());
        Assert.Equal(1, server.Count("SELECT COUNT(*) FROM users WHERE student_id = 'ROW-TWIN'"));
    }

    [Fact]
    public async Task A_ticket_given_back_frees_its_seat_once_even_when_returned_twice_at_once()
    {
        var user = await server.NewUser("ROW-RETURN");
        // Takes a content event that no own event refers to yet.
        var contentId = (int)server.Count("SELECT MIN(id) FROM events WHERE id NOT IN (SELECT content_event_id FROM own_events)");
        var ownEvent = (int)await server.Db.WriteAsync((c, tx) => c.Insert(
            "INSERT INTO own_events (content_event_id, name, location, start, ticket_total, zrv_id, zrv_name) VALUES ($c, 'Back', 'Hall', '2030-01-01 10:00:00', 5, 1, 'Back')",
            tx, ("$c", contentId)));
        var ticket = await server.CommandJson($"getTicket&userId={user}&studentId=ROW-RETURN&eventId={ownEvent}");
        var hash = ticket.GetProperty("hash").GetString();

        var words = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => server.Word($"deleteTicket&hash={hash}")));

        // One ticket was taken, so one return brings ticket_count back to 0; a second return that
        // also counted would leave another number.
        Assert.Equal(1, words.Count(w => w == "ok"));
        Assert.Equal(0, server.Count("SELECT ticket_count FROM own_events WHERE id = $e", ("$e", ownEvent)));
    }

    [PostgresFact]
    public async Task Writes_of_other_rows_go_on_while_a_transaction_holds_one()
    {
        var author = await server.NewUser("ROW-HOLDER");
        var post = int.Parse(await server.Word($"submitPost&userId={author}&name=Held&description=x"));
        Assert.Equal("ok", await server.Word($"submitComment&userId={author}&postId={post}&comment=held"));
        var comment = (int)server.Count("SELECT MAX(id) FROM comments WHERE post_id = $p", ("$p", post));
        // Both semaphores start empty: held tells the test that the rows are locked, release tells
        // the transaction that it may end.
        using var held = new SemaphoreSlim(0);
        using var release = new SemaphoreSlim(0);
        // A transaction that changes the post's row and one of its comments' (the lock an UPDATE of them takes) and keeps them until released.
        var holder = Task.Run(() => server.Db.WriteAsync((c, tx) =>
        {
            // This lock mode blocks other updates of the row but lets through the key share lock
            // that a foreign key check takes, so rows that refer to the post can still be
            // inserted.
            c.Execute("SELECT id FROM posts WHERE id = $p FOR NO KEY UPDATE", tx, ("$p", post));
            c.Execute("SELECT id FROM comments WHERE id = $c FOR NO KEY UPDATE", tx, ("$c", comment));
            held.Release();
            // The wait ends by itself after 60 seconds, so a stuck test cannot hold the rows for
            // good. It blocks its thread, which is why the transaction runs in Task.Run.
            release.Wait(TimeSpan.FromSeconds(60));
            return 0;
        }));
        await held.WaitAsync();
        try
        {
            // An idea, a comment on another post and a new user touch other rows: they need not wait for the held ones.
            // Nor do a comment on and a like of the held post: they add to the post's tallies, not to its row.
            var newcomer = server.CommandJson("updateStudent&studentId=ROW-NEWCOMER&name=Uj&language=hu&email=&affiliation=&classes=&deviceId=d");
            // Each reply is cut down to one short string, and WhenAll keeps the order of the
            // tasks, so the results can be compared with one list.
            var others = Task.WhenAll(
                server.Word($"submitIdea&userId={author}&description=side%20by%20side"),
                server.Word($"submitComment&userId={author}&postId=1&comment=meanwhile"),
                server.Word($"submitComment&userId={author}&postId={post}&comment=beside"),
                server.Command($"submitLike&userId={author}&postId={post}").ContinueWith(t => t.Result.Body[..1]),
                newcomer.ContinueWith(t => t.Result.GetProperty("name").GetString()!));
            // Kept out of the group above because it needs the locked comment row and would hold
            // the whole group up.
            var like = server.Word($"submitLike&userId={author}&commentId={comment}");
            // The 30 seconds allowed here are shorter than the holder's 60, so writes that finish
            // in time did so while the rows were still locked.
            Assert.Same(others, await Task.WhenAny(others, Task.Delay(TimeSpan.FromSeconds(30))));
            Assert.Equal(["ok", "ok", "ok", "{", "Uj"], await others);
            // The like of the held comment waits for its row.
            Assert.False(like.IsCompleted);
            release.Release();
            Assert.StartsWith("{", await like);
        }
        finally
        {
            // When an assertion fails early this is the release that frees the holder; after a
            // pass it only adds an unused count. The holder is awaited so that its transaction
            // ends before the semaphores are disposed.
            release.Release();
            await holder;
        }
    }

    public static TheoryData<string, string> Names => new()
    {
        { "no name", "" },
        { "empty name", "&name=" },
        { "blank name", "&name=%20%20" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public async Task A_synchronisation_without_a_name_keeps_the_stored_one(string _, string name)
    {
        // The length of the name part tells the cases apart: 0, 6 and 12 give three different
        // student ids in the shared store.
        var student = "ROW-NAME-" + name.Length;
        await server.NewUser(student, "Megmarad Mária");
        // The language changes along with the missing name, which shows that the synchronisation
        // was carried out and only the name was left alone.
        var (status, body) = await server.Command($"updateStudent&studentId={student}{name}&language=de&email=m%40campus.example&affiliation=student&classes=&deviceId=d2");
        Assert.Equal(HttpStatusCode.OK, status);
        var user = JsonDocument.Parse(body).RootElement;
        Assert.Equal("Megmarad Mária", user.GetProperty("name").GetString());
        Assert.Equal("de", user.GetProperty("language").GetString());
    }

    [Fact]
    public async Task A_new_student_without_a_name_is_made_with_an_empty_one()
    {
        var user = await server.CommandJson("updateStudent&studentId=ROW-NAMELESS&language=en");
        Assert.Equal("", user.GetProperty("name").GetString());
        Assert.Equal("en", user.GetProperty("language").GetString());
    }
}
