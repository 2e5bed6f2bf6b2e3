using Campus.Servers.Data;
using Campus.Servers.Infrastructure;
using Campus.Servers.Pictures;
using Campus.Servers.Records;
using System.Data.Common;

namespace Campus.Servers.Backend;

/// <summary>Users: the "updateStudent" synchronisation and the user records other replies embed.</summary>
public static class Users
{
    public static CommandTable AddUserCommands(this CommandTable table) => table
        .Add("updateStudent", UpdateStudent, Naming.Student);

    /// <summary>Creates or updates the user of a student id and answers the whole user record.</summary>
    private static async Task<IResult> UpdateStudent(CommandContext c)
    {
        var studentId = c.Required("studentId", Limits.StudentId);
        var name = c.Text("name", Limits.Name);
        var email = c.Text("email", Limits.Email);
        var affiliation = c.Text("affiliation", Limits.Affiliation);
        var classes = c.Text("classes", Limits.ClassKeys);
        var deviceId = c.Text("deviceId", Limits.DeviceId);
        var languageText = c.Query["language"];
        var language = Lang.Parse(languageText);
        if (studentId is null || (c.Query["name"] is not null && name is null) || (c.Query["email"] is not null && email is null)
            || (c.Query["affiliation"] is not null && affiliation is null) || (c.Query["classes"] is not null && classes is null)
            || (c.Query["deviceId"] is not null && deviceId is null) || (!string.IsNullOrEmpty(languageText) && language is null))
            return Replies.Word(Replies.Error);
        var now = Clock.Now(c.Time);
        // A missing or empty name keeps the stored one; every other missing field keeps its stored value too.
        var newName = string.IsNullOrWhiteSpace(name) ? null : name.Trim();
        var user = await c.Db.WriteAsync((db, tx) =>
        {
            // One statement creates the user or updates it, so two first synchronisations at once make one user.
            var id = db.Scalar<long>("""
                INSERT INTO users (student_id, name, email, affiliation, language, device_id, class_keys, updated)
                VALUES ($s, COALESCE($n, ''), COALESCE($e, ''), COALESCE($a, ''), COALESCE($l, 'hu'), COALESCE($d, ''), COALESCE($k, ''), $now)
                ON CONFLICT (student_id) DO UPDATE SET
                  name = COALESCE($n, users.name), email = COALESCE($e, users.email), affiliation = COALESCE($a, users.affiliation),
                  language = COALESCE($l, users.language), device_id = COALESCE($d, users.device_id),
                  class_keys = COALESCE($k, users.class_keys), updated = excluded.updated
                RETURNING id
                """, tx, ("$s", studentId), ("$n", newName), ("$e", email), ("$a", affiliation), ("$l", language), ("$d", deviceId), ("$k", classes),
                ("$now", now));
            return Full(db, tx, (int)id, c.Urls);
        });
        return user is null ? Replies.Word(Replies.Error) : Replies.Object(user);
    }

    /// <summary>The whole record of a user: profile picture, tickets and reactions.</summary>
    public static ServerUser? Full(DbConnection db, DbTransaction? tx, int userId, Urls urls)
    {
        // The LEFT JOIN keeps users without a picture; their i_file is null, which is tested
        // before the picture is read. The "i_" prefix handed to PictureStore.Record must match the
        // column aliases here.
        var user = db.Single("""
            SELECT u.*, i.folder AS i_folder, i.file AS i_file, i.width AS i_width, i.height AS i_height,
                   i.thumb_file AS i_thumb_file, i.thumb_width AS i_thumb_width, i.thumb_height AS i_thumb_height
            FROM users u LEFT JOIN images i ON i.id = u.profile_image_id WHERE u.id = $id
            """, tx, r => new
        {
            Id = r.Int("id"), StudentId = r.Text("student_id"), Name = r.Text("name"), Email = r.Text("email"),
            Affiliation = r.Text("affiliation"), Language = r.Text("language"),
            Picture = r.IsDBNull(r.GetOrdinal("i_file")) ? null : PictureStore.Record(r, urls, "i_"),
        }, ("$id", userId));
        if (user is null) return null;
        // Likes puts this pair into each reaction, so its query needs no join to users.
        var me = new ServerKeyValue(user.Id, user.Name);
        return new ServerUser
        {
            id = user.Id,
            studentId = user.StudentId,
            name = user.Name,
            email = user.Email,
            affiliation = user.Affiliation,
            language = user.Language,
            profileImage = user.Picture is null ? [] : [user.Picture],
            tickets = Tickets.OfUser(db, tx, userId),
            likes = Likes(db, tx, me),
        };
    }

    /// <summary>Every reaction of the user in force; the side a reaction is not about has id 0.</summary>
    public static List<ServerLike> Likes(DbConnection db, DbTransaction? tx, ServerKeyValue user) => db.List("""
        SELECT r.post_id, r.comment_id, r.value, COALESCE(p.name, '') AS post_name, COALESCE(substr(c.comment, 1, 60), '') AS comment_text
        FROM reactions r LEFT JOIN posts p ON p.id = r.post_id LEFT JOIN comments c ON c.id = r.comment_id
        WHERE r.user_id = $u ORDER BY r.post_id, r.comment_id
        """, tx, r => new ServerLike
    {
        user = user,
        post = new ServerKeyValue(r.Int("post_id"), r.Text("post_name")),
        comment = new ServerKeyValue(r.Int("comment_id"), r.Text("comment_text")),
        likeValue = r.Int("value"),
        status = 1,
    }, ("$u", user.id));

    /// <summary>SQL columns of an author (users u, images a) for <see cref="Author"/>.</summary>
    public const string AuthorColumns = """
        u.id AS u_id, u.name AS u_name, a.folder AS a_folder, a.file AS a_file, a.width AS a_width, a.height AS a_height,
        a.thumb_file AS a_thumb_file, a.thumb_width AS a_thumb_width, a.thumb_height AS a_thumb_height
        """;

    /// <summary>The public part of an author: id, name and profile picture.</summary>
    public static ServerUser Author(DbDataReader r, Urls urls) => new()
    {
        id = r.Int("u_id"),
        name = r.Text("u_name"),
        profileImage = r.IsDBNull(r.GetOrdinal("a_file")) ? [] : [PictureStore.Record(r, urls, "a_")],
    };

    /// <summary>
    /// COUNT gives 0 for an unknown id, so there is no null to handle. Pass the transaction when
    /// the check guards a later write in it.
    /// </summary>
    public static bool Exists(DbConnection db, DbTransaction? tx, int userId) =>
        db.Scalar<long>("SELECT COUNT(*) FROM users WHERE id = $id", tx, ("$id", userId)) > 0;
}
