/*
 * Checks over HTTP that a sign-in token works for its own user and for nobody else, on commands,
 * uploads and the wiki login. The command and upload tests first send tokens that must be refused,
 * compare counts to see that nothing was written, and then send the right token to show that the
 * request itself was good. BenQuery turns a template into a real query, and RevokedTokenOf signs
 * in and out to get a dead token. Both must run before the first count is taken, since preparing a
 * query can itself write rows. The tests share one database, so the helpers look for existing rows
 * first and create them only when needed.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Campus.Servers.Backend;
using Campus.Servers.Pictures;
using Campus.Shared;
using Microsoft.Extensions.DependencyInjection;

namespace Campus.Servers.Tests;

/// <summary>
/// The per-user sign-in token: issued by the sign-in page, revoked by the sign-out page, and required on
/// every command and upload that acts for a user, where it must belong to the user the request names.
/// Ben (BM4T9R) is the victim throughout; Anna (QX7K2M) holds a valid token of her own.
/// </summary>
public sealed class UserTokenTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private const string Ben = "BM4T9R";

    /// <summary>Every command that acts for a user, naming Ben: {user} his id, {student} his student id, {hash} a ticket of his, {post} a post of his.</summary>
    public static TheoryData<string, string> BenCommands => new()
    {
        { "updateStudent", "updateStudent&studentId={student}&name=Hacked&language=hu&email=&affiliation=&classes=&deviceId=d" },
        { "getNeptunClasses", "getNeptunClasses&studentId={student}&semester=2024/25/1" },
        { "getTicket", "getTicket&userId={user}&studentId={student}&eventId={event}" },
        { "deleteTicket", "deleteTicket&hash={hash}" },
        { "pollVote", "pollVote&userId={user}&studentId={student}&pollId={poll}&answer=0" },
        { "submitPost", "submitPost&userId={user}&name=Hacked&description=x" },
        { "submitComment", "submitComment&userId={user}&postId={post}&comment=Hacked" },
        { "submitIdea", "submitIdea&userId={user}&description=Hacked" },
        { "submitLike", "submitLike&userId={user}&postId={post}" },
        { "submitDislike", "submitDislike&userId={user}&postId={post}" },
        { "token", "token&app=qorapp&deviceId=d&deviceName=n&token=push-token-of-ben&studentId={student}&language=hu" },
    };

    [Fact]
    public void The_table_of_checked_commands_is_the_one_these_tests_cover()
    {
        // A command added to UserCheck without a row in BenCommands fails here, so it cannot stay
        // untested. Both sides are sorted, because the order of dictionary keys is not something
        // to rely on.
        Assert.Equal(BenCommands.Select(row => (string)row[0]).Order(), UserCheck.Commands.Keys.Order());
        Assert.Equal(["postImage", "profileImage"], UserCheck.Uploads.Keys.Order());
    }

    private int BenId => server.UserId(Ben);

    /// <summary>Ben's command with the placeholders filled from the seeded data (a ticket and a post of his, made as him).</summary>
    private async Task<string> BenQuery(string template)
    {
        var benToken = await server.TokenFor(Ben);
        // MIN over no rows is NULL in SQL; the next line counts on getting it as 0 and then writes
        // a post as Ben, whose answer is the new id.
        var post = server.Count("SELECT MIN(id) FROM posts WHERE user_id = $u", ("$u", BenId));
        if (post == 0) post = long.Parse((await server.CommandAs($"submitPost&userId={BenId}&name=Mine&description=x", benToken)).Body);
        // updateStudent lists the user's tickets in its answer, so it is used here to find a hash.
        // FirstOrDefault gives null when Ben has none, for example after the deleteTicket case has
        // removed his only one.
        var hash = (await server.CommandJson($"updateStudent&studentId={Ben}&name=&language=hu&email=&affiliation=&classes=&deviceId=d"))
            .GetProperty("tickets").EnumerateArray().Select(t => t.GetProperty("hash").GetString()).FirstOrDefault();
        if (hash is null)
        {
            // The event must have places left, or getTicket could not hand out the ticket whose
            // hash is needed.
            var own = server.Count("SELECT MIN(id) FROM own_events WHERE ticket_count < ticket_total");
            hash = JsonDocument.Parse((await server.CommandAs($"getTicket&userId={BenId}&studentId={Ben}&eventId={own}", benToken)).Body)
                .RootElement.GetProperty("hash").GetString();
        }
        var poll = server.Count("SELECT id FROM polls ORDER BY poll_from DESC LIMIT 1");
        var openEvent = server.Count("SELECT MAX(id) FROM own_events");
        // Replace leaves a text without the placeholder as it is, so all six can be applied to any
        // template. The values go in unescaped, which suits ids and hashes but not free text.
        return template.Replace("{user}", BenId.ToString()).Replace("{student}", Ben).Replace("{hash}", hash)
            .Replace("{post}", post.ToString()).Replace("{poll}", poll.ToString()).Replace("{event}", openEvent.ToString());
    }

    /// <summary>
    /// Folds the tables the commands write to into one number. The weights differ so that a change
    /// shows its kind: a new comment adds 3, a new ticket 13. The last term catches a change that
    /// adds no row: renaming Ben to "Hacked" leaves the number of users alone but adds 37.
    /// </summary>
    private long Fingerprint() => server.Count("""
        SELECT (SELECT COUNT(*) FROM posts) * 1 + (SELECT COUNT(*) FROM comments) * 3 + (SELECT COUNT(*) FROM reactions) * 7
             + (SELECT COUNT(*) FROM ideas) * 11 + (SELECT COUNT(*) FROM tickets) * 13 + (SELECT COUNT(*) FROM poll_votes) * 17
             + (SELECT COUNT(*) FROM users) * 19 + (SELECT COUNT(*) FROM push_devices) * 31
             + (SELECT COUNT(*) FROM users WHERE name = 'Hacked') * 37
        """);

    /// <summary>A token that was valid and has been revoked by the sign-out page.</summary>
    private async Task<string> RevokedTokenOf(string login, string password)
    {
        // A fresh sign-in is used up here, so the sign-out does not touch the token that TokenFor
        // gives; the tests go on using that one afterwards.
        var token = (await server.SignIn(login, password)).GetProperty(UserTokens.Attribute).GetString()!;
        using var request = new HttpRequestMessage(HttpMethod.Get, "/app/saml/www/?logout=1");
        request.Headers.Add(UserTokens.Header, token);
        using var response = await server.Plain.SendAsync(request);
        // Without this check a failed sign-out would hand back a token that still works, and the
        // refusal tests would blame the wrong place.
        Assert.Contains("logout_ready", await response.Content.ReadAsStringAsync());
        return token;
    }

    [Theory]
    [MemberData(nameof(BenCommands))]
    public async Task Every_user_command_refuses_another_users_token_a_missing_one_and_a_revoked_one(string command, string template)
    {
        var query = await BenQuery(template);
        var anna = (await server.SignIn("anna", "anna-demo")).GetProperty(UserTokens.Attribute).GetString();
        var revoked = await RevokedTokenOf("ben", "ben-demo");
        // Taken only after BenQuery, which may have added a post or a ticket of its own.
        var before = Fingerprint();
        // The four fail for different reasons: a valid token of the wrong person, no header, a
        // token that was once right, and one that was never issued.
        foreach (var (what, token) in new[] { ("Anna's token", anna), ("no token", null), ("a revoked token of Ben", revoked), ("a made-up token", new string('A', 64)) })
        {
            var (status, body) = await server.CommandAs(query, token);
            // The message names the command and the kind of token, since a plain comparison inside
            // the loop would not tell which of the four got through.
            Assert.True((status, body) == (HttpStatusCode.Unauthorized, "error"), $"{command} with {what}: {(int)status} {body}");
        }
        Assert.Equal(before, Fingerprint());

        // Shows that the query was good and only the token was wrong before. It has to come last,
        // because it really runs the command: it may delete the ticket or rename Ben, which is why
        // BenQuery looks everything up again for each case.
        var (own, _) = await server.CommandAs(query, await server.TokenFor(Ben));
        Assert.Equal(HttpStatusCode.OK, own);
    }

    /// <summary>
    /// Sends the token just as given, with null meaning no header. The picture is a small valid
    /// one, so the outcome depends on the command, the id and the token.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Body)> Upload(string command, long id, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/app/server/upload.php");
        using var form = new MultipartFormDataContent();
        var part = new ByteArrayContent(PictureMaker.Portrait(2, 40, 60));
        part.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        form.Add(part, "file", "me.jpg");
        form.Add(new StringContent(command), "command");
        form.Add(new StringContent(id.ToString()), "id");
        request.Content = form;
        if (token is not null) request.Headers.Add(UserTokens.Header, token);
        using var response = await server.App.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("profileImage")]
    [InlineData("postImage")]
    public async Task Uploads_refuse_another_users_token_a_missing_one_and_a_revoked_one(string command)
    {
        var benToken = await server.TokenFor(Ben);
        // A profile picture is aimed at the user's id, a post picture at a post, so that case
        // first writes a post as Ben.
        var target = command == "profileImage" ? BenId
            : long.Parse((await server.CommandAs($"submitPost&userId={BenId}&name=Pictures&description=x", benToken)).Body);
        var anna = (await server.SignIn("anna", "anna-demo")).GetProperty(UserTokens.Attribute).GetString();
        var revoked = await RevokedTokenOf("ben", "ben-demo");
        var images = server.Count("SELECT COUNT(*) FROM images");
        foreach (var token in new[] { anna, null, revoked })
            Assert.Equal((HttpStatusCode.Unauthorized, "error"), await Upload(command, target, token));
        Assert.Equal(images, server.Count("SELECT COUNT(*) FROM images"));
        // This token was issued before Ben's other one was revoked and still has to work: a plain
        // sign-out ends one token, not all of them.
        Assert.Equal(HttpStatusCode.OK, (await Upload(command, target, benToken)).Status);
    }

    /// <summary>
    /// Neither 0 nor 999999 belongs to a user or a post, so there is no owner a token could be
    /// compared with.
    /// </summary>
    [Theory]
    [InlineData("postImage", 0)]
    [InlineData("profileImage", 0)]
    [InlineData("postImage", 999999)]
    [InlineData("profileImage", 999999)]
    public async Task Uploads_that_name_nobody_are_refused_with_or_without_a_token_and_never_decoded(string command, long id)
    {
        var pictures = server.Services.GetRequiredService<Campus.Servers.Pictures.PictureStore>();
        // Other tests on the same server may have raised the counter already, so only the
        // difference from here on counts.
        var decoded = pictures.UploadsDecoded;
        var images = server.Count("SELECT COUNT(*) FROM images");
        Assert.Equal((HttpStatusCode.Unauthorized, "error"), await Upload(command, id, null));
        Assert.Equal("error", (await Upload(command, id, await server.TokenFor(Ben))).Body);
        // An unchanged counter shows that the refusal comes before the picture is decoded, not
        // only before it is stored.
        Assert.Equal(decoded, pictures.UploadsDecoded);
        Assert.Equal(images, server.Count("SELECT COUNT(*) FROM images"));
        // The right token for a real target is decoded and stored: the counter does count.
        Assert.Equal(HttpStatusCode.OK, (await Upload("profileImage", BenId, await server.TokenFor(Ben))).Status);
        Assert.Equal(decoded + 1, pictures.UploadsDecoded);
    }

    [Fact]
    public async Task Each_sign_in_issues_its_own_token_which_acts_for_that_person_until_the_sign_out()
    {
        var first = await server.SignIn("clara", "clara-demo");
        // Neither sign-in names a device or carries an older token, so the second does not replace
        // the first and both are valid at once.
        var second = await server.SignIn("clara", "clara-demo");
        var token = first.GetProperty(UserTokens.Attribute).GetString()!;
        Assert.True(UserTokens.IsWellFormed(token), token);
        Assert.NotEqual(token, second.GetProperty(UserTokens.Attribute).GetString());
        // Only a digest is stored: the database alone holds no usable token.
        Assert.Equal(0, server.Count("SELECT COUNT(*) FROM sign_in_tokens WHERE token_hash = $t", ("$t", token)));
        // Shows that the sign-ins did leave rows, so the zero above is not just an empty table.
        // Other sign-ins of the same user may have left more, hence "at least".
        Assert.True(server.Count("SELECT COUNT(*) FROM sign_in_tokens WHERE student_id = 'CS8W3L'") >= 2);

        var sync = "updateStudent&studentId=CS8W3L&name=&language=de&email=&affiliation=&classes=&deviceId=d";
        // The token has to work once before the sign-out; otherwise the 401 after it would prove
        // nothing.
        Assert.Equal(HttpStatusCode.OK, (await server.CommandAs(sync, token)).Status);
        using var signOut = new HttpRequestMessage(HttpMethod.Get, "/app/saml/www/?logout=1");
        signOut.Headers.Add(UserTokens.Header, token);
        // The answer is thrown away, because the next command shows whether the sign-out took
        // effect.
        using (await server.Plain.SendAsync(signOut)) { }
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.CommandAs(sync, token)).Status);
        // The second sign-in's token is another device's session and stays valid.
        Assert.Equal(HttpStatusCode.OK, (await server.CommandAs(sync, second.GetProperty(UserTokens.Attribute).GetString())).Status);
    }

    /// <summary>
    /// The student id goes in as the part before the @ of the user parameter, and link is an
    /// already escaped path of a course page.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Body)> WikiLogin(string studentId, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, $"/app/varoPediaLogin.php?user={studentId}%40campus.example&link=%2Fkurzus%2FAOK-BIOFIZ1");
        if (token is not null) request.Headers.Add(UserTokens.Header, token);
        using var response = await server.Plain.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>Like the web view: no app headers, only the sign-in token.</summary>
    [Fact]
    public async Task The_wiki_login_shows_a_name_only_to_that_users_token_and_tells_a_guesser_nothing()
    {
        var anna = (await server.SignIn("anna", "anna-demo")).GetProperty(UserTokens.Attribute).GetString();
        var (status, page) = await WikiLogin("QX7K2M", anna);
        Assert.Equal(HttpStatusCode.OK, status);
        // The page may write accented letters as HTML entities. Without decoding, this check could
        // miss the name, and the opposite check below could pass although the name is there.
        Assert.Contains("Kovács Anna", WebUtility.HtmlDecode(page));

        var refused = await WikiLogin("QX7K2M", null);
        Assert.Equal(HttpStatusCode.Forbidden, refused.Status);
        Assert.DoesNotContain("Kovács Anna", WebUtility.HtmlDecode(refused.Body));
        // The tuples compare the status and the whole page. A known student without a token, an
        // unknown one, and another user's token must give the very same answer, so it does not
        // reveal which student ids exist.
        Assert.Equal(refused, await WikiLogin("NOSUCH1", null));
        Assert.Equal(refused, await WikiLogin("NOSUCH1", anna));
        Assert.Equal(refused, await WikiLogin(Ben, anna));
    }
}
