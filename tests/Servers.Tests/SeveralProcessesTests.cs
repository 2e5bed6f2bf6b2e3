/*
 * Checks that seat limits, reaction counts, sign-in failures and pushes hold when requests are
 * spread over several servers. The fixture's server and database last for the whole class, while
 * InitializeAsync and DisposeAsync start and stop the two further servers around each test. Tests
 * pick a server by its index in clients and mostly compare the replies with rows read straight
 * from the database. Without PostgreSQL the tests are skipped.
 */
using System.Diagnostics;
using System.Text.Json;
using Campus.Servers;
using Microsoft.AspNetCore.Builder;
using Xunit.Abstractions;

namespace Campus.Servers.Tests;

/// <summary>A fact that runs only when the test run has a PostgreSQL server (CAMPUS_TEST_POSTGRES).</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        // xUnit reports a fact whose Skip is not null as skipped, with this text as the reason.
        if (ServerFixture.PostgresServer is null) Skip = "needs PostgreSQL: run with CAMPUS_TEST_POSTGRES (scripts/test.sh starts one)";
    }
}

/// <summary>
/// Three servers on one PostgreSQL database and one data folder, as identical processes behind a load
/// balancer would run: the fixture's server (A) and two more (B, C), each with its own services and memory.
/// </summary>
public sealed class SeveralProcessesTests(ServerFixture server, ITestOutputHelper output) : IClassFixture<ServerFixture>, IAsyncLifetime
{
    private readonly List<WebApplication> others = [];
    private HttpClient[] clients = [];

    public async Task InitializeAsync()
    {
        // Both collections then stay empty, and DisposeAsync has nothing to do.
        if (server.PostgresDatabase is null) return;
        for (var i = 0; i < 2; i++)
        {
            var app = ServerApp.Build(["--urls", "http://127.0.0.1:0", "--data", server.DataDir, .. server.StoreArguments]);
            await app.StartAsync();
            others.Add(app);
        }
        // The order matters to the tests: index 0 is the fixture's server A, 1 is B and 2 is C.
        clients = [server.App, .. others.Select(a => ServerFixture.NewClient(new Uri(ServerApp.Addresses(a).Single()), withHeaders: true))];
    }

    public async Task DisposeAsync()
    {
        // The first client belongs to the fixture, which disposes it itself; later tests of the
        // class still need it.
        foreach (var client in clients.Skip(1)) client.Dispose();
        foreach (var app in others) { await app.StopAsync(); await app.DisposeAsync(); }
    }

    private async Task<List<int>> NewUsers(string prefix, int count)
    {
        var ids = new int[count];
        // Each call writes only its own slot, so no lock is needed and ids[i] belongs to the
        // student prefix + i in whatever order the calls finish. The ticket test relies on that
        // pairing.
        await Parallel.ForEachAsync(Enumerable.Range(0, count), new ParallelOptions { MaxDegreeOfParallelism = 16 },
            async (i, _) => ids[i] = await server.NewUser(prefix + i));
        return [.. ids];
    }

    [PostgresFact]
    public async Task Tickets_requested_through_three_processes_never_exceed_the_seats()
    {
        const int seats = 299;
        // Takes a content event that no own event refers to yet.
        var contentId = (int)server.Count("SELECT MIN(id) FROM events WHERE id NOT IN (SELECT content_event_id FROM own_events)");
        var ownEvent = (int)await server.Db.WriteAsync((c, tx) => Campus.Servers.Data.Sql.Insert(c,
            "INSERT INTO own_events (content_event_id, name, location, start, ticket_total, zrv_id, zrv_name) VALUES ($c, 'Rush', 'Hall', '2030-01-01 10:00:00', $t, 1, 'Rush')",
            tx, ("$c", contentId), ("$t", seats)));
        // One user more than there are seats, so exactly one must be refused.
        var users = await NewUsers("MULTI-RUSH-", seats + 1);

        // Users 0, 3, 6 and so on ask server A, 1, 4, 7 ask B and 2, 5, 8 ask C, 100 each. A reply
        // starting with a brace is a ticket, a bare word a refusal.
        var replies = await Task.WhenAll(users.Select((id, i) =>
            server.WordVia(clients[i % clients.Length], $"getTicket&userId={id}&studentId=MULTI-RUSH-{i}&eventId={ownEvent}")));

        // Groups the refusals for the failure message only. This local hides the field of the same
        // name.
        var others = string.Join(", ", replies.Where(r => !r.StartsWith('{')).GroupBy(r => r).Select(g => $"\"{g.Key}\" ×{g.Count()}"));
        Assert.True(replies.Count(r => r.StartsWith('{')) == seats, $"{replies.Count(r => r.StartsWith('{'))} tickets given; other replies: {others}");
        Assert.Equal(["error_event_full"], replies.Where(r => !r.StartsWith('{')));
        Assert.Equal(seats, server.Count("SELECT COUNT(*) FROM tickets WHERE own_event_id = $e", ("$e", ownEvent)));
        // The event keeps its own counter beside the ticket rows, and both must end at 299.
        Assert.Equal(seats, server.Count("SELECT ticket_count FROM own_events WHERE id = $e", ("$e", ownEvent)));
        // The same user asking on two processes at once still gets one ticket.
        var again = await Task.WhenAll(clients.Select(c => server.WordVia(c, $"getTicket&userId={users[0]}&studentId=MULTI-RUSH-0&eventId={ownEvent}")));
        Assert.All(again, r => Assert.Equal("error_already_required", r));
    }

    [PostgresFact]
    public async Task Reaction_counts_agree_with_the_stored_rows_after_presses_on_three_processes()
    {
        var users = await NewUsers("MULTI-CROWD-", 12);
        var post = int.Parse(await server.Word($"submitPost&userId={users[0]}&name=Crowd&description=x"));
        var random = new Random(11);
        // With only twelve users and each press going to the next server, presses of the same user
        // meet on different servers.
        var presses = Enumerable.Range(0, 300).Select(i => (User: users[random.Next(users.Count)], Like: random.Next(2) == 0, Via: clients[i % clients.Length])).ToList();
        await Parallel.ForEachAsync(presses, new ParallelOptions { MaxDegreeOfParallelism = 48 }, async (p, _) =>
            Assert.StartsWith("{", await server.WordVia(p.Via, $"{(p.Like ? "submitLike" : "submitDislike")}&userId={p.User}&postId={post}")));

        // Each server is asked in turn, so a reply that one of them kept from before the others'
        // writes would show up here.
        foreach (var client in clients)
        {
            var shown = JsonDocument.Parse(await server.WordVia(client, $"getPosts&order=new&postId={post}")).RootElement.GetProperty("items")[0];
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
            // The guesses go to A, B, C and A again. The second one, on B, writes the name with a
            // capital.
            using var form = new FormUrlEncodedContent([new("username", i == 1 ? "Peter" : "peter"), new("password", "guess-" + i)]);
            using var response = await clients[i % clients.Length].PostAsync("/app/saml/www/?login=1", form);
            // The fourth guess still answers 200, because a failure delays only the attempts after
            // it.
            Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        }
        // One row for the account, whichever process saw each guess and however the name was written.
        Assert.Equal(4, server.Count("SELECT failures FROM sign_in_failures WHERE login = 'peter'"));
        using var right = new FormUrlEncodedContent([new("username", "peter"), new("password", "peter-demo")]);
        // Server B saw just one of the four guesses, so it can refuse the right password only by
        // the count in the shared database.
        using var answer = await clients[1].PostAsync("/app/saml/www/?login=1", right);
        Assert.DoesNotContain("login_ready", await answer.Content.ReadAsStringAsync());
    }

    [PostgresFact]
    public async Task A_push_sent_on_one_process_reaches_a_stream_held_by_another()
    {
        var register = JsonDocument.Parse(await clients[2].GetStringAsync("/push/register?deviceId=multi-stream")).RootElement;
        var token = register.GetProperty("token").GetString()!;
        // The call returns once the response headers are in, so the stream is open before the push
        // is sent.
        using var stream = await clients[2].GetStreamAsync("/push/stream?token=" + token);
        using var reader = new StreamReader(stream);
        // Ends the read with an exception after 20 seconds if no push arrives, so that the test
        // cannot hang.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));

        using var request = new HttpRequestMessage(HttpMethod.Post, "/push/send?command=news&param=12&device=" + token);
        request.Headers.Add("X-Admin-Key", ServerFixture.AdminKey);
        var sent = Stopwatch.StartNew();
        using (var response = await server.Plain.SendAsync(request)) response.EnsureSuccessStatusCode();
        string? line;
        // Passes over lines that carry no data. A null line means that the stream was closed,
        // which the check below reports.
        do line = await reader.ReadLineAsync(timeout.Token);
        while (line is not null && !line.StartsWith("data: ", StringComparison.Ordinal));
        output.WriteLine($"push from process A seen on process C's stream after {sent.Elapsed.TotalMilliseconds:F0} ms");

        Assert.NotNull(line);
        var data = JsonDocument.Parse(line["data: ".Length..]).RootElement.GetProperty("data");
        Assert.Equal(("news", "12"), (data.GetProperty("command").GetString(), data.GetProperty("param").GetString()));
    }
}
