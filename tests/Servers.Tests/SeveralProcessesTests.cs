/*
 * Checks that servers sharing one PostgreSQL database behave as one: seats, reaction counts,
 * sign-in throttling, pushes, pictures and cached replies. Process A comes from the class fixture
 * and lives for the whole class, while B and C are started and stopped around each test. Tests
 * send requests through the clients array, usually picking a process by index modulo its length,
 * and then compare the replies with rows read straight from the database. Because that database is
 * shared by the tests here, each works with users, accounts or posts of its own.
 */
using System.Diagnostics;
using System.Text.Json;
using Campus.Servers;
using Campus.Servers.Infrastructure;
using Campus.Servers.Data;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Xunit.Abstractions;

namespace Campus.Servers.Tests;

/// <summary>A fact that runs only when the test run has a PostgreSQL server (CAMPUS_TEST_POSTGRES).</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip is set while the attribute is constructed, so a run without PostgreSQL reports these
    /// tests as skipped instead of failed. An empty variable counts as unset, because
    /// PostgresServer turns it into null.
    /// </summary>
    public PostgresFactAttribute()
    {
        if (ServerFixture.PostgresServer is null) Skip = "needs PostgreSQL: run with CAMPUS_TEST_POSTGRES (scripts/test.sh starts one)";
    }
}

/// <summary>
/// Three servers on one PostgreSQL database, as identical processes behind a load balancer would run (on
/// machines of their own): the fixture's server (A) and two more (B, C), each with its own services, memory
/// and data folder.
/// </summary>
public sealed class SeveralProcessesTests(ServerFixture server, ITestOutputHelper output) : IClassFixture<ServerFixture>, IAsyncLifetime
{
    /// <summary>
    /// Holds B at index 0 and C at index 1. An app is added only once it has started, and
    /// DisposeAsync relies on this count to find the folders to delete.
    /// </summary>
    private readonly List<WebApplication> others = [];
    /// <summary>
    /// Index 0 is A, 1 is B and 2 is C, so a client's index is one higher than its app's index in
    /// the list above.
    /// </summary>
    private HttpClient[] clients = [];

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this runs before each one and
    /// gives it a fresh B and C with empty memory, next to the same A.
    /// </summary>
    public async Task InitializeAsync()
    {
        // Without PostgreSQL there is no common store to join, so both collections stay empty and
        // DisposeAsync has nothing to do.
        if (server.PostgresDatabase is null) return;
        for (var i = 0; i < 2; i++)
        {
            // StoreArguments points the new server at the fixture's database; only the data folder
            // differs.
            var app = ServerApp.Build(["--urls", "http://127.0.0.1:0", "--data", OwnDataDir(i), .. ServerFixture.DemoArguments, .. server.StoreArguments]);
            await app.StartAsync();
            others.Add(app);
        }
        // Each client takes its app headers from the clock of the server it talks to, since the
        // check value depends on that server's day.
        clients = [server.App, .. others.Select(a => ServerFixture.NewClient(new Uri(ServerApp.Addresses(a).Single()), withHeaders: true, time: a.Services.GetRequiredService<TimeProvider>()))];
    }

    public async Task DisposeAsync()
    {
        // The first client belongs to the fixture, and later tests still need it, so only those of
        // B and C are disposed.
        foreach (var client in clients.Skip(1)) client.Dispose();
        // The servers stop before their folders are deleted, so that they no longer hold files
        // there.
        foreach (var app in others) { await app.StopAsync(); await app.DisposeAsync(); }
        for (var i = 0; i < others.Count; i++)
            try { Directory.Delete(OwnDataDir(i), recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Adding the index to 'B' gives the suffix: 0 becomes "-process-B" and 1 becomes "-process-C".
    /// </summary>
    private string OwnDataDir(int process) => server.DataDir + "-process-" + (char)('B' + process);

    // The servers' clock (the system's: these servers run on it), as the throttle reads it.
    private DateTimeOffset Now => server.Services.GetRequiredService<TimeProvider>().GetUtcNow();

    /// <summary>
    /// Creates the users through process A, at most 16 at a time.
    /// </summary>
    private async Task<List<int>> NewUsers(string prefix, int count)
    {
        // Each task writes only its own slot, so ids[i] belongs to prefix + i in whatever order
        // the requests finish. The ticket test depends on this pairing when it sends a user id and
        // a student id together.
        var ids = new int[count];
        await Parallel.ForEachAsync(Enumerable.Range(0, count), new ParallelOptions { MaxDegreeOfParallelism = 16 },
            async (i, _) => ids[i] = await server.NewUser(prefix + i));
        return [.. ids];
    }

    [PostgresFact]
    public async Task Tickets_requested_through_three_processes_never_exceed_the_seats()
    {
        const int seats = 299;
        // Takes the lowest event id that no own_events row refers to yet, so the insert below gets
        // a content event of its own.
        var contentId = (int)server.Count("SELECT MIN(id) FROM events WHERE id NOT IN (SELECT content_event_id FROM own_events)");
        var ownEvent = (int)await server.Db.WriteAsync((c, tx) => Campus.Servers.Data.Sql.Insert(c,
            "INSERT INTO own_events (content_event_id, name, location, start, ticket_total, zrv_id, zrv_name) VALUES ($c, 'Rush', 'Hall', '2030-01-01 10:00:00', $t, 1, 'Rush')",
            tx, ("$c", contentId), ("$t", seats)));
        // One user more than there are seats, 300 for 299, so exactly one must be refused.
        var users = await NewUsers("MULTI-RUSH-", seats + 1);

        // Requests start together and rotate over the processes: user 0 asks A, 1 asks B, 2 asks
        // C, 3 asks A again, which makes 100 each.
        var replies = await Task.WhenAll(users.Select((id, i) =>
            server.WordVia(clients[i % clients.Length], $"getTicket&userId={id}&studentId=MULTI-RUSH-{i}&eventId={ownEvent}")));

        // A ticket comes back as a JSON object and a refusal as a bare word, so the first
        // character tells them apart. The refusals are grouped to make a failure readable.
        var others = string.Join(", ", replies.Where(r => !r.StartsWith('{')).GroupBy(r => r).Select(g => $"\"{g.Key}\" ×{g.Count()}"));
        Assert.True(replies.Count(r => r.StartsWith('{')) == seats, $"{replies.Count(r => r.StartsWith('{'))} tickets given; other replies: {others}");
        Assert.Equal(["error_event_full"], replies.Where(r => !r.StartsWith('{')));
        Assert.Equal(seats, server.Count("SELECT COUNT(*) FROM tickets WHERE own_event_id = $e", ("$e", ownEvent)));
        // The event's own counter must agree with the ticket rows; a lost update between processes
        // would show here.
        Assert.Equal(seats, server.Count("SELECT ticket_count FROM own_events WHERE id = $e", ("$e", ownEvent)));
        // The same user asking on two processes at once still gets one ticket.
        var again = await Task.WhenAll(clients.Select(c => server.WordVia(c, $"getTicket&userId={users[0]}&studentId=MULTI-RUSH-0&eventId={ownEvent}")));
        Assert.All(again, r => Assert.Equal("error_already_required", r));
    }

    [PostgresFact]
    public async Task Reaction_counts_agree_with_the_stored_rows_after_presses_on_three_processes()
    {
        var users = await NewUsers("MULTI-CROWD-", 12);
        // The reply to submitPost is the new post's id as bare text.
        var post = int.Parse(await server.Word($"submitPost&userId={users[0]}&name=Crowd&description=x"));
        // The fixed seed gives the same presses on each run, though their order of arrival still
        // varies.
        var random = new Random(11);
        // ToList draws all random numbers here, on one thread, before the parallel loop starts;
        // Random is not thread-safe. With 300 presses by 12 users, the same user hits the post
        // many times, often from different processes at once.
        var presses = Enumerable.Range(0, 300).Select(i => (User: users[random.Next(users.Count)], Like: random.Next(2) == 0, Via: clients[i % clients.Length])).ToList();
        await Parallel.ForEachAsync(presses, new ParallelOptions { MaxDegreeOfParallelism = 48 }, async (p, _) =>
            Assert.StartsWith("{", await server.WordVia(p.Via, $"{(p.Like ? "submitLike" : "submitDislike")}&userId={p.User}&postId={post}")));

        foreach (var client in clients)
        {
            var shown = JsonDocument.Parse(await server.WordVia(client, $"getPosts&order=new&postId={post}")).RootElement.GetProperty("items")[0];
            // The expected number is read from the reaction rows, not worked out from the presses,
            // because the final state depends on the order in which they arrived.
            Assert.Equal(server.Count("SELECT COUNT(*) FROM reactions WHERE post_id = $p AND value = 1", ("$p", post)), shown.GetProperty("likeCount").GetInt32());
            Assert.Equal(server.Count("SELECT COUNT(*) FROM reactions WHERE post_id = $p AND value = -1", ("$p", post)), shown.GetProperty("dislikeCount").GetInt32());
        }
    }

    [PostgresFact]
    public async Task Failed_sign_ins_spread_over_three_processes_count_for_one_account()
    {
        // The fourth failure is the first that makes the account wait.
        for (var i = 0; i < 4; i++)
        {
            // Guesses 0 and 3 go to A, 1 to B and 2 to C, so no process sees all four. Guess 1 is
            // spelled "Peter" to show that letter case does not open a second count.
            using var form = new FormUrlEncodedContent([new("username", i == 1 ? "Peter" : "peter"), new("password", "guess-" + i)]);
            using var response = await clients[i % clients.Length].PostAsync("/app/saml/www/?login=1", form);
            Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        }
        // One row for the account, whichever process saw each guess and however the name was written.
        Assert.Equal(4, server.Count("SELECT failures FROM sign_in_failures WHERE login = 'peter'"));
        // Read before the correct password is sent, so that a sign-in that does succeed can be
        // judged against the moment the wait ended.
        string waitUntil;
        using (var c = server.Db.OpenRead())
            waitUntil = Campus.Servers.Data.Sql.Scalar<string>(c, "SELECT wait_until FROM sign_in_failures WHERE login = 'peter'", null) ?? "";
        using var right = new FormUrlEncodedContent([new("username", "peter"), new("password", "peter-demo")]);
        // B handled only one of the four failures, so its refusal has to rest on the shared row
        // and not on its own memory.
        using var answer = await clients[1].PostAsync("/app/saml/www/?login=1", right);
        // Refused while the one-second wait lasts; a machine slow enough to answer after it may sign in.
        if ((await answer.Content.ReadAsStringAsync()).Contains("login_ready"))
            Assert.True(string.CompareOrdinal(waitUntil, Clock.UtcText(Now)) < 0, "signed in during the wait, which ends " + waitUntil);
    }

    [PostgresFact]
    public async Task A_push_sent_on_one_process_reaches_a_stream_held_by_another()
    {
        var register = JsonDocument.Parse(await clients[2].GetStringAsync("/push/register?deviceId=multi-stream")).RootElement;
        var token = register.GetProperty("token").GetString()!;
        // GetStreamAsync returns once the response headers are in, so C already holds the stream
        // when A is asked to send.
        using var stream = await clients[2].GetStreamAsync("/push/stream?token=" + token);
        using var reader = new StreamReader(stream);
        // Cancels the reads below after 20 seconds, so a push that never arrives fails the test
        // instead of hanging it.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));

        using var request = new HttpRequestMessage(HttpMethod.Post, "/push/send?command=news&param=12&device=" + token);
        request.Headers.Add("X-Admin-Key", ServerFixture.AdminKey);
        var sent = Stopwatch.StartNew();
        using (var response = await server.Plain.SendAsync(request)) response.EnsureSuccessStatusCode();
        string? line;
        do line = await reader.ReadLineAsync(timeout.Token);
        // A message's data is its JSON object; keep-alive events carry empty data.
        while (line is not null && !line.StartsWith("data: {", StringComparison.Ordinal));
        output.WriteLine($"push from process A seen on process C's stream after {sent.Elapsed.TotalMilliseconds:F0} ms");

        // A null line means the stream ended before any message came.
        Assert.NotNull(line);
        var data = JsonDocument.Parse(line["data: ".Length..]).RootElement.GetProperty("data");
        Assert.Equal(("news", "12"), (data.GetProperty("command").GetString(), data.GetProperty("param").GetString()));
    }

    [PostgresFact]
    public async Task Guesses_spread_over_three_processes_are_checked_no_more_often_than_on_one()
    {
        // Only the status matters: 200 stands for a guess that was checked, even though its
        // password is wrong, and 429 for one turned away unchecked.
        async Task<System.Net.HttpStatusCode> Guess(HttpClient client, int i)
        {
            using var response = await client.PostAsync("/app/saml/www/?login=1",
                new FormUrlEncodedContent([new("username", "clara"), new("password", "guess-" + i)]));
            return response.StatusCode;
        }
        // An account that has failed ten times, its last wait over: the next failure makes it wait two minutes, far
        // longer than the burst takes on a slow machine, so exactly one guess of the burst may be checked.
        var past = Clock.UtcText(Now.AddSeconds(-1));
        // The row is written directly because reaching ten failures through the sign-in page would
        // mean sitting out the waits between them.
        await server.Db.WriteAsync((c, tx) => Campus.Servers.Data.Sql.Execute(c,
            "INSERT INTO sign_in_failures (login, failures, wait_until) VALUES ('clara', 10, $w)", tx, ("$w", past)));
        var plain = clients.Select(c => ServerFixture.NewClient(c.BaseAddress!, withHeaders: false)).ToArray();
        // All 90 guesses start without waiting for each other, 30 on each process, so they compete
        // for the single check.
        var statuses = await Task.WhenAll(Enumerable.Range(0, 90).Select(i => Guess(plain[i % 3], i)));

        // One check, whichever process each guess reached.
        Assert.Equal(1, statuses.Count(s => s == System.Net.HttpStatusCode.OK));
        // With one guess checked, the other 89 must all be 429; any other status, such as a server
        // error, breaks the sum.
        Assert.Equal(90 - statuses.Count(s => s == System.Net.HttpStatusCode.OK), statuses.Count(s => s == System.Net.HttpStatusCode.TooManyRequests));
        foreach (var c in plain) c.Dispose();
    }

    [PostgresFact]
    public async Task Every_picture_seeded_or_uploaded_through_one_process_is_served_by_each_with_a_data_folder_of_its_own()
    {
        var user = await server.NewUser("MULTI-PIC");
        var post = int.Parse(await server.Word($"submitPost&userId={user}&name=Pictures&description=x"));
        // The id means something different for each command: the user for profileImage, the post
        // for postImage.
        foreach (var (command, id) in new[] { ("profileImage", user), ("postImage", post) })
        {
            using var form = new MultipartFormDataContent
            {
                { new ByteArrayContent(Campus.Servers.Pictures.PictureMaker.Portrait(id, 300, 200)), "file", "upload.jpg" },
                { new StringContent(command), "command" },
                { new StringContent(id.ToString(System.Globalization.CultureInfo.InvariantCulture)), "id" },
            };
            using var request = new HttpRequestMessage(HttpMethod.Post, "/app/server/upload.php") { Content = form };
            request.Headers.Add(Campus.Shared.UserTokens.Header, await server.TokenOfUpload(command, id));
            // Both uploads go through B, so A and C can know of them only through the database.
            using var response = await clients[1].SendAsync(request);
            Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        }
        var names = new List<string>();
        using (var c = server.Db.OpenRead()) names.AddRange(c.List("SELECT name FROM picture_files ORDER BY name", null, r => r.GetString(0)));
        // The two uploads together leave four names under uploads/. The exact count holds only
        // while no other test in this class uploads a picture.
        Assert.Equal(4, names.Count(n => n.StartsWith("uploads/", StringComparison.Ordinal)));
        Assert.Contains(names, n => n.StartsWith("media/munkatarsak/", StringComparison.Ordinal));
        // Every process serves every picture alike: news, events, posts, profiles, staff photos and the uploads.
        static string PathOf(string name) => name.StartsWith("media/munkatarsak/", StringComparison.Ordinal) ? "/web/img/" + name["media/".Length..]
            : name.StartsWith("uploads/", StringComparison.Ordinal) ? "/app/" + name : "/web/" + name;
        var plain = clients.Select(c => ServerFixture.NewClient(c.BaseAddress!, withHeaders: false)).ToArray();
        // Filled from parallel loop bodies, hence a concurrent collection. Gathering the problems
        // and asserting at the end reports all of them in one run.
        var missing = new System.Collections.Concurrent.ConcurrentBag<string>();
        await Parallel.ForEachAsync(names, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (name, _) =>
        {
            var served = new List<byte[]>();
            foreach (var client in plain)
            {
                // PathOf turns a stored name into its public path: media/munkatarsak/a.jpg is
                // fetched as /web/img/munkatarsak/a.jpg, uploads/b.jpg as /app/uploads/b.jpg, and
                // any other name gets /web/ in front.
                using var response = await client.GetAsync(PathOf(name));
                if (response.StatusCode != System.Net.HttpStatusCode.OK) missing.Add($"{PathOf(name)} on {client.BaseAddress}: {(int)response.StatusCode}");
                else served.Add(await response.Content.ReadAsByteArrayAsync());
            }
            // Bytes are compared only if all three processes answered 200; otherwise the failure
            // is already recorded above.
            if (served.Count == plain.Length && served.Any(b => !b.AsSpan().SequenceEqual(served[0]))) missing.Add(PathOf(name) + " differs between processes");
        });
        foreach (var c in plain) c.Dispose();
        Assert.Empty(missing);
        // No process may have written an uploads folder to its own disk, where the others could
        // not reach it.
        Assert.All(new[] { server.DataDir, OwnDataDir(0), OwnDataDir(1) }, dir => Assert.False(Directory.Exists(Path.Combine(dir, "uploads"))));
    }

    [PostgresFact]
    public async Task A_comment_through_one_process_drops_the_comments_another_kept_and_nothing_else()
    {
        var user = server.UserId("QX7K2M");
        var post = await server.Word($"submitPost&userId={user}&name=Messze&description=x");
        var b = clients[1];
        // The first of the others is B, the same process that the client above talks to.
        var cacheOfB = others[0].Services.GetRequiredService<Campus.Servers.Infrastructure.ReplyCache>();
        var comments = $"/app/server/backend.php?command=getComments&postId={post}";
        async Task<string> Read(string path) => await b.GetStringAsync(path);
        // A query of this test's own: the kept news reply is made here, so its age limit cannot pass while the test waits.
        var newsPath = "/api/fetch-news?test=" + Guid.NewGuid().ToString("N");
        var news = await Read(newsPath);
        Assert.DoesNotContain("messzirol", await Read(comments));
        // Reading before the write gives B a reply to keep. Without one, the poll below would find
        // the comment even if no notification came.
        Assert.DoesNotContain("messzirol", await Read(comments));

        await server.Word($"submitComment&userId={user}&postId={post}&comment=messzirol");

        // Process B learns of the write by notification, moments after it committed.
        var seen = Stopwatch.StartNew();
        string reply;
        while (!(reply = await Read(comments)).Contains("messzirol") && seen.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(2);
        output.WriteLine($"process B served the comment written through A after {seen.Elapsed.TotalMilliseconds:F0} ms");
        Assert.Contains("messzirol", reply);
        // Taken only now, because the polling itself can make new replies. From here the count
        // must stay still, which shows the news reply was kept and not made again with equal text.
        var made = cacheOfB.Made;
        Assert.Equal(news, await Read(newsPath));
        Assert.Equal(made, cacheOfB.Made);
    }
}
