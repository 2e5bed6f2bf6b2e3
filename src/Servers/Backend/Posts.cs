using Campus.Servers.Data;
using Campus.Servers.Infrastructure;
using Campus.Servers.Pictures;
using Campus.Servers.Records;
using System.Data.Common;
using Microsoft.Extensions.Options;

namespace Campus.Servers.Backend;

/// <summary>The community: posts, comments, reactions and ideas.</summary>
public static class Posts
{
    /// <summary>
    /// Hot ranking is computed in memory over the newest posts only, so a post older than these
    /// candidates cannot enter the hot feed whatever its score. A feed size above 500 raises the
    /// number.
    /// </summary>
    private const int HotCandidates = 500;
    /// <summary>
    /// Caps the stored depth, not the nesting: 0 is a comment on the post, 1 a reply to it, and 2
    /// covers replies at deeper levels, whose sort_path still grows.
    /// </summary>
    public const int MaxDepth = 2;

    public static CommandTable AddPostCommands(this CommandTable table) => table
        .Add("getPosts", GetPosts, cached: true)
        .Add("getComments", GetComments, cached: true)
        .Add("submitLike", c => React(c, 1), Naming.User)
        .Add("submitDislike", c => React(c, -1), Naming.User)
        .Add("submitPost", SubmitPost, Naming.User)
        .Add("submitComment", SubmitComment, Naming.User)
        .Add("submitIdea", SubmitIdea, Naming.User);

    private static IResult GetPosts(CommandContext c)
    {
        var order = c.Query["order"] ?? "hot";
        if (order is not ("hot" or "new")) return Replies.Word(Replies.Error);
        var feedSize = Math.Max(1, c.Services.GetRequiredService<IOptions<ServerSettings>>().Value.FeedSize);
        using var db = c.Db.OpenRead();
        List<int> ids;
        if (c.Query["postId"] is not null)
        {
            var postId = c.Id("postId");
            if (postId is null) return Replies.Word(Replies.Error);
            ids = [postId.Value];
        }
        else if (order == "new")
            ids = db.List("SELECT id FROM posts ORDER BY created_unix DESC, id DESC LIMIT $n", null, r => r.GetInt32(0), ("$n", feedSize));
        else
        {
            var now = c.Time.GetUtcNow().ToUnixTimeSeconds();
            ids = db.List($"""
                    SELECT p.id, {Totals}, p.created_unix
                    FROM (SELECT id, like_count, dislike_count, comment_count, created_unix FROM posts ORDER BY created_unix DESC LIMIT $n) p
                    LEFT JOIN post_tallies t ON t.post_id = p.id
                    GROUP BY p.id, p.like_count, p.dislike_count, p.comment_count, p.created_unix
                    """, null,
                    r => (Id: r.GetInt32(0), Score: HotRank.Score(r.GetInt32(1), r.GetInt32(2), r.GetInt32(3), (now - r.GetInt64(4)) / 3600.0)),
                    ("$n", Math.Max(HotCandidates, feedSize)))
                .OrderByDescending(p => p.Score).ThenByDescending(p => p.Id).Take(feedSize).Select(p => p.Id).ToList();
        }
        return Replies.Object(new ServerPostList(Load(db, ids, c.Urls)));
    }

    /// <summary>
    /// A post's likes, dislikes and comments are the counts kept on its row plus its tallies: rows of
    /// <see cref="TallyShards"/> shards that each reaction and comment adds to in its own transaction, the shard
    /// picked by the user. Every press and comment on one post would otherwise change that post's one row and
    /// wait for all the others' commits; spread over shards, they go on side by side.
    /// </summary>
    public const int TallyShards = 16;

    /// <summary>The likes, dislikes and comments (in that order) of posts p joined with their tallies t, grouped by post.</summary>
    internal const string Totals =
        "p.like_count + COALESCE(SUM(t.likes), 0), p.dislike_count + COALESCE(SUM(t.dislikes), 0), p.comment_count + COALESCE(SUM(t.comments), 0)";

    /// <summary>Adds to a post's counts, in the shard of the user; run it last in a transaction, as it holds that shard's row until the commit.</summary>
    public static void Tally(DbConnection db, DbTransaction tx, int postId, int userId, int likes, int dislikes, int comments) => db.Execute("""
        INSERT INTO post_tallies (post_id, shard, likes, dislikes, comments) VALUES ($p, $s, $l, $d, $c)
        ON CONFLICT (post_id, shard) DO UPDATE SET likes = post_tallies.likes + excluded.likes,
            dislikes = post_tallies.dislikes + excluded.dislikes, comments = post_tallies.comments + excluded.comments
        """, tx, ("$p", postId), ("$s", userId % TallyShards), ("$l", likes), ("$d", dislikes), ("$c", comments));

    /// <summary>The posts of the ids, in the order of the ids; ids without a post are left out.</summary>
    public static List<ServerPostItem> Load(DbConnection db, IReadOnlyList<int> ids, Urls urls)
    {
        if (ids.Count == 0) return [];
        var names = ids.Select((_, i) => "$p" + i).ToArray();
        var parameters = ids.Select((id, i) => (names[i], (object?)id)).ToArray();
        var inList = string.Join(",", names);
        var gallery = db.List($"""
            SELECT pi.post_id, i.* FROM post_images pi JOIN images i ON i.id = pi.image_id
            WHERE pi.post_id IN ({inList}) ORDER BY pi.post_id, pi.position
            """, null, r => (PostId: r.GetInt32(0), Image: PictureStore.Record(r, urls)), parameters)
            .ToLookup(g => g.PostId, g => g.Image);
        var tallies = db.List($"""
            SELECT post_id, SUM(likes), SUM(dislikes), SUM(comments) FROM post_tallies WHERE post_id IN ({inList}) GROUP BY post_id
            """, null, r => (PostId: r.Int(0), Counts: new[] { r.Int(1), r.Int(2), r.Int(3) }), parameters)
            .ToDictionary(t => t.PostId, t => t.Counts);
        int[] TalliesOf(int id) => tallies.GetValueOrDefault(id) ?? [0, 0, 0];
        var posts = db.List($"""
            SELECT p.*, {Users.AuthorColumns} FROM posts p JOIN users u ON u.id = p.user_id LEFT JOIN images a ON a.id = u.profile_image_id
            WHERE p.id IN ({inList})
            """, null, r =>
        {
            var id = r.Int("id");
            var counts = TalliesOf(id);
            return new ServerPostItem
            {
                id = id,
                created = r.Text("created"),
                user = Users.Author(r, urls),
                name = r.Text("name"),
                description = r.Text("description"),
                pinned = r.Int("pinned") != 0,
                likeCount = r.Int("like_count") + counts[0],
                dislikeCount = r.Int("dislike_count") + counts[1],
                commentCount = r.Int("comment_count") + counts[2],
                gallery = gallery[id].ToList(),
            };
        }, parameters).ToDictionary(p => p.id);
        return ids.Where(posts.ContainsKey).Select(id => posts[id]).ToList();
    }

    private static IResult GetComments(CommandContext c)
    {
        var postId = c.Id("postId");
        if (postId is null) return Replies.Word(Replies.Error);
        using var db = c.Db.OpenRead();
        // Sorting by sort_path puts replies under the comment they answer, as AddComment builds
        // the paths. The limit cuts in that order, so what is lost past 1000 is the end of the
        // list, not the oldest or newest comments as such. An unknown post gives an empty list.
        var items = db.List($"""
            SELECT c.*, {Users.AuthorColumns} FROM comments c JOIN users u ON u.id = c.user_id LEFT JOIN images a ON a.id = u.profile_image_id
            WHERE c.post_id = $p ORDER BY c.sort_path LIMIT 1000
            """, null, r => new ServerCommentItem
        {
            id = r.Int("id"),
            created = r.Text("created"),
            user = Users.Author(r, c.Urls),
            replyTo = r.Int("reply_to"),
            comment = r.Text("comment"),
            likeCount = r.Int("like_count"),
            dislikeCount = r.Int("dislike_count"),
            depth = r.Int("depth"),
        }, ("$p", postId));
        return Replies.Object(new ServerCommentList(items));
    }

    /// <summary>
    /// A like (1) or dislike (-1) of a post or comment. Pressing the reaction in force withdraws it;
    /// pressing the other one replaces it. One user's presses on one item take turns (a lock on that pair);
    /// different users' presses on one item go on side by side, as the item's counts change by one statement
    /// that adds to them and reads them back. That statement comes last, so the item's row, which every press
    /// and comment on it changes, stays locked only until the commit.
    /// </summary>
    private static async Task<IResult> React(CommandContext c, int value)
    {
        var userId = c.Id("userId");
        var postId = c.Query["postId"] is null ? 0 : c.Id("postId");
        var commentId = c.Query["commentId"] is null ? 0 : c.Id("commentId");
        if (userId is null or 0 || postId is null || commentId is null || (postId == 0) == (commentId == 0)) return Replies.Word(Replies.Error);
        var reply = await c.Db.WriteAsync((db, tx) =>
        {
            var userName = db.Scalar<string>("SELECT name FROM users WHERE id = $u", tx, ("$u", userId));
            if (userName is null) return null;
            var table = postId != 0 ? "posts" : "comments";
            var itemId = postId != 0 ? postId.Value : commentId.Value;
            db.LockName(tx, $"reaction {table} {itemId} {userId}");
            // A post's counts as they stand before this press (its own change is added below); a comment's are on its row.
            var before = postId != 0
                ? db.Single($"""
                    SELECT {Totals} FROM posts p LEFT JOIN post_tallies t ON t.post_id = p.id
                    WHERE p.id = $id GROUP BY p.id, p.like_count, p.dislike_count, p.comment_count
                    """, tx, r => new[] { r.Int(0), r.Int(1) }, ("$id", itemId))
                : db.Scalar<long?>("SELECT id FROM comments WHERE id = $id", tx, ("$id", itemId)) is null ? null : new[] { 0, 0 };
            if (before is null) return null;
            var key = new (string, object?)[] { ("$u", userId), ("$p", postId), ("$c", commentId), ("$v", value) };
            var current = db.Scalar<long?>("SELECT value FROM reactions WHERE user_id = $u AND post_id = $p AND comment_id = $c", tx, key);
            string result;
            if (current == value)
            {
                db.Execute("DELETE FROM reactions WHERE user_id = $u AND post_id = $p AND comment_id = $c", tx, key);
                result = "removed";
            }
            else
            {
                db.Execute("""
                    INSERT INTO reactions (user_id, post_id, comment_id, value) VALUES ($u, $p, $c, $v)
                    ON CONFLICT (user_id, post_id, comment_id) DO UPDATE SET value = excluded.value
                    """, tx, key);
                result = Replies.Ok;
            }
            var now = current == value ? (long?)null : value;
            int Change(int side) => (now == side ? 1 : 0) - (current == side ? 1 : 0);
            var likes = Users.Likes(db, tx, new ServerKeyValue(userId.Value, userName));
            int[]? counts;
            if (postId != 0)
            {
                Tally(db, tx, itemId, userId.Value, Change(1), Change(-1), 0);
                counts = [before[0] + Change(1), before[1] + Change(-1)];
            }
            else
                counts = db.Single("""
                    UPDATE comments SET like_count = like_count + $dl, dislike_count = dislike_count + $dd WHERE id = $id
                    RETURNING like_count, dislike_count
                    """, tx, r => new[] { r.GetInt32(0), r.GetInt32(1) }, ("$dl", Change(1)), ("$dd", Change(-1)), ("$id", itemId));
            // Posts and comments are never deleted; were one gone, the press answers its error.
            if (counts is null) return null;
            return new ServerLikeResponse { result = result, likeCount = counts[0], dislikeCount = counts[1], likes = likes };
        });
        return reply is null ? Replies.Word(Replies.Error) : Replies.Object(reply);
    }

    private static async Task<IResult> SubmitPost(CommandContext c)
    {
        var userId = c.Id("userId");
        var name = c.Required("name", Limits.PostTitle);
        // When Text yields null, the raw query decides: a description that was not sent becomes an
        // empty one, while one that was sent but not accepted stays null and is refused.
        var description = c.Text("description", Limits.PostText) ?? (c.Query["description"] is null ? "" : null);
        if (userId is null || name is null || description is null) return Replies.Word(Replies.Error);
        // The readable text and the Unix seconds come from this one reading, so they name the same
        // instant. The feeds sort and rank by the seconds.
        var now = c.Time.GetLocalNow();
        var id = await c.Db.WriteAsync((db, tx) =>
        {
            if (!Users.Exists(db, tx, userId.Value)) return (long?)null;
            return db.Insert("INSERT INTO posts (user_id, name, description, created, created_unix) VALUES ($u, $n, $d, $c, $unix)", tx,
                ("$u", userId), ("$n", name), ("$d", description.Trim()), ("$c", Clock.Text(now.DateTime)), ("$unix", now.ToUnixTimeSeconds()));
        });
        // The answer is the bare id of the new post, which the client needs as "id" when it
        // uploads pictures with "postImage".
        return Replies.Word(id is null ? Replies.Error : id.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private static async Task<IResult> SubmitComment(CommandContext c)
    {
        var userId = c.Id("userId");
        var postId = c.Id("postId");
        // A missing replyTo means a comment on the post itself; a malformed one is refused rather
        // than treated as 0.
        var replyTo = c.Query["replyTo"] is null ? 0 : c.Id("replyTo");
        var comment = c.Required("comment", Limits.Comment);
        if (userId is null || postId is null || replyTo is null || comment is null) return Replies.Word(Replies.Error);
        var now = Clock.Now(c.Time);
        var ok = await c.Db.WriteAsync((db, tx) => AddComment(db, tx, userId.Value, postId.Value, replyTo.Value, comment, now) > 0);
        return Replies.Word(ok ? Replies.Ok : Replies.Error);
    }

    /// <summary>
    /// Adds a comment and returns its id, or 0 when the user, the post or the replied comment is unknown.
    /// Replies sit right after the comment they answer (ordered by a path of ids); depth stops at 2.
    /// </summary>
    public static long AddComment(DbConnection db, DbTransaction tx, int userId, int postId, int replyTo, string comment, string created)
    {
        if (!Users.Exists(db, tx, userId)) return 0;
        if (db.Scalar<long>("SELECT COUNT(*) FROM posts WHERE id = $p", tx, ("$p", postId)) == 0) return 0;
        var parent = replyTo == 0 ? null : db.Single("SELECT depth, sort_path FROM comments WHERE id = $c AND post_id = $p", tx,
            r => new { Depth = r.GetInt32(0), Path = r.GetString(1) }, ("$c", replyTo), ("$p", postId));
        if (replyTo != 0 && parent is null) return 0;
        var id = db.Insert("INSERT INTO comments (post_id, user_id, reply_to, depth, comment, created) VALUES ($p, $u, $r, $d, $t, $c)", tx,
            ("$p", postId), ("$u", userId), ("$r", replyTo), ("$d", parent is null ? 0 : Math.Min(parent.Depth + 1, MaxDepth)), ("$t", comment), ("$c", created));
        var segment = id.ToString("D10", System.Globalization.CultureInfo.InvariantCulture);
        db.Execute("UPDATE comments SET sort_path = $path WHERE id = $id", tx, ("$path", parent is null ? segment : parent.Path + "/" + segment), ("$id", id));
        Tally(db, tx, postId, userId, 0, 0, 1);
        return id;
    }

    private static async Task<IResult> SubmitIdea(CommandContext c)
    {
        var userId = c.Id("userId");
        var description = c.Required("description", Limits.Idea);
        if (userId is null || description is null) return Replies.Word(Replies.Error);
        var now = Clock.Now(c.Time);
        var ok = await c.Db.WriteAsync((db, tx) =>
        {
            // An idea is stored only for an existing user; otherwise the callback returns false
            // and the answer is the error word.
            if (!Users.Exists(db, tx, userId.Value)) return false;
            db.Execute("INSERT INTO ideas (user_id, description, created) VALUES ($u, $d, $c)", tx, ("$u", userId), ("$d", description), ("$c", now));
            return true;
        });
        return Replies.Word(ok ? Replies.Ok : Replies.Error);
    }
}
