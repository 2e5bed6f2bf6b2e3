/*
 * Shows the poll that is open now and records votes on it. Both commands find the poll through
 * OpenPoll, so a vote counts only for the poll that getPoll would show at that moment. GetPoll
 * only reads; PollVote does its checks, the vote row and the answer's counter in one write
 * transaction. The counter on poll_answers is kept beside the rows of poll_votes, so the two must
 * change together.
 */
using Campus.Servers.Data;
using Campus.Servers.Infrastructure;
using Campus.Servers.Records;
using System.Data.Common;

namespace Campus.Servers.Backend;

/// <summary>The dashboard poll: the open poll in the request language, and one vote per user.</summary>
public static class Polls
{
    /// <summary>
    /// With readsFor, Dispatch lets getPoll through without a token and the handler does the check
    /// itself; pollVote is refused by Dispatch before its handler runs.
    /// </summary>
    public static CommandTable AddPollCommands(this CommandTable table) => table
        .Add("getPoll", GetPoll, readsFor: Naming.User)
        .Add("pollVote", PollVote, Naming.User);

    private static IResult GetPoll(CommandContext c)
    {
        // An absent userId becomes 0, meaning nobody, and still gets the poll; a malformed one
        // such as "abc" becomes null and gets an error.
        var userId = c.Query["userId"] is null ? 0 : c.Id("userId");
        if (userId is null) return Replies.Word(Replies.Error);
        using var db = c.Db.OpenRead();
        var pollId = OpenPoll(db, null, Clock.Now(c.Time));
        if (pollId is null) return Replies.Word(Replies.ErrorNoPoll);
        // Whether a user has voted is theirs to know: without that user's token the poll is answered as to anybody.
        if (userId != 0 && UserCheck.Allows(db, c.Http.Request, UserCheck.NamedBy(db, "getPoll", c.Query))
            && HasVoted(db, null, pollId.Value, userId.Value))
            return Replies.Word(Replies.ErrorAlreadyVoted);
        // The Hungarian text is required by the inner join, while the request language's is
        // optional: name and description each fall back to Hungarian on their own when missing.
        var poll = db.Single("""
            SELECT p.id, p.poll_from, p.poll_to, COALESCE(t.name, h.name) AS name, COALESCE(t.description, h.description) AS description
            FROM polls p JOIN poll_text h ON h.poll_id = p.id AND h.lang = 'hu' LEFT JOIN poll_text t ON t.poll_id = p.id AND t.lang = $lang
            WHERE p.id = $id
            """, null, r => new { Id = r.Int("id"), From = r.Text("poll_from"), To = r.Text("poll_to"), Name = r.Text("name"), Description = r.Text("description") },
            ("$id", pollId), ("$lang", c.Lang))!;
        // The reply carries no idx, so the order of the list is what tells the answers apart.
        var answers = db.List("SELECT label_hu, label_en, label_de, count FROM poll_answers WHERE poll_id = $id ORDER BY idx", null,
            r => new ServerPollAnswer(Lang.Pick(c.Lang, r.GetString(0), r.GetString(1), r.GetString(2)), r.GetInt32(3)), ("$id", pollId));
        return Replies.Object(new ServerPoll { id = poll.Id, name = poll.Name, pollFrom = poll.From, pollTo = poll.To, description = poll.Description, answers = answers });
    }

    private static async Task<IResult> PollVote(CommandContext c)
    {
        var userId = c.Id("userId");
        var studentId = c.Text("studentId", Limits.StudentId);
        var pollId = c.Id("pollId");
        var answer = c.Id("answer");
        // Answer 0 is let through here; whether the poll has such an answer shows only when its
        // counter is updated.
        if (userId is null or 0 || studentId is null || pollId is null || answer is null) return Replies.Word(Replies.Error);
        var now = Clock.Now(c.Time);
        var word = await c.Db.WriteAsync((db, tx) =>
        {
            // The user id and the student id must belong to the same user row, or the vote is
            // refused.
            if (db.Scalar<long>("SELECT COUNT(*) FROM users WHERE id = $u AND student_id = $s", tx, ("$u", userId), ("$s", studentId)) == 0)
                return Replies.Error;
            // With no open poll the result is null, which also differs from the id sent, so a
            // closed poll and a wrong id get the same reply.
            if (OpenPoll(db, tx, now) != pollId) return Replies.ErrorNoPoll;
            // The vote's key allows one per user and poll; a second vote at the same moment waits on it, then finds it taken.
            if (db.Execute("INSERT INTO poll_votes (poll_id, user_id, answer, created) VALUES ($p, $u, $a, $c) ON CONFLICT (poll_id, user_id) DO NOTHING", tx,
                    ("$p", pollId), ("$u", userId), ("$a", answer), ("$c", now)) == 0)
                return Replies.ErrorAlreadyVoted;
            // Runs only after the vote row went in, so a repeated vote cannot raise the count;
            // zero changed rows mean the poll has no answer with this idx.
            if (db.Execute("UPDATE poll_answers SET count = count + 1 WHERE poll_id = $p AND idx = $a", tx, ("$p", pollId), ("$a", answer)) == 0)
            {
                // Returning a word does not throw, so the vote just inserted is taken out by hand;
                // left in place, it would block the user's later valid vote.
                db.Execute("DELETE FROM poll_votes WHERE poll_id = $p AND user_id = $u", tx, ("$p", pollId), ("$u", userId));
                return Replies.Error;
            }
            return Replies.Ok;
        });
        return Replies.Word(word);
    }

    /// <summary>The poll whose voting period holds the moment, the latest-starting one when several do.</summary>
    public static int? OpenPoll(DbConnection db, DbTransaction? tx, string now) =>
        db.Scalar<int?>("SELECT id FROM polls WHERE poll_from <= $now AND poll_to >= $now ORDER BY poll_from DESC, id DESC LIMIT 1", tx, ("$now", now));

    /// <summary>
    /// Serves the display in GetPoll only; PollVote relies on the insert's conflict instead, which
    /// also holds when two votes arrive together.
    /// </summary>
    private static bool HasVoted(DbConnection db, DbTransaction? tx, int pollId, int userId) =>
        db.Scalar<long>("SELECT COUNT(*) FROM poll_votes WHERE poll_id = $p AND user_id = $u", tx, ("$p", pollId), ("$u", userId)) > 0;
}
