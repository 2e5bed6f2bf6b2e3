/*
 * Checks what the servers answer while their database is busy, away or unusable, and that they
 * recover by themselves. SetReachable imitates an outage by closing one PostgreSQL database to
 * connections and reopening it. Tests on the running servers share the fixture, so each must give
 * back what it took: held connections, or access to the database. The start tests call
 * ServerApp.Build with their own data folders, two of them on databases of their own, because
 * Build itself waits for the database and throws DatabaseUnusableException. Tests marked
 * PostgresFact use the PostgreSQL server named by ServerFixture.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Campus.Servers.Data;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Npgsql;
using Xunit.Abstractions;

namespace Campus.Servers.Tests;

/// <summary>Health endpoints, a database lost while the servers run, and a start on a database that is away or cannot be used.</summary>
public sealed class OutageTests(ServerFixture server, ITestOutputHelper output) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Live_and_ready_answer_healthy_without_the_app_headers()
    {
        foreach (var path in new[] { "/health/live", "/health/ready" })
        {
            using var response = await server.Plain.GetAsync(path);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("Healthy", await response.Content.ReadAsStringAsync());
        }
    }

    [PostgresFact]
    public async Task The_ready_check_answers_healthy_while_the_load_holds_every_pooled_connection()
    {
        var held = new List<NpgsqlConnection>();
        try
        {
            // Take connections from the servers' pool until it has none left.
            while (true)
            {
                // An exhausted pool makes the caller wait for a free connection, so a wait cut off
                // after one second is the sign that none is left. The second must stay below the
                // pool's own connection timeout, whose different exception would not be caught
                // here and would fail the test.
                using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(1));
                try { held.Add(await server.Db.Postgres!.OpenConnectionAsync(wait.Token)); }
                catch (OperationCanceledException) { break; }
            }
            Assert.NotEmpty(held);
            // Asked while the connections are still held, so the check has to tell a full pool
            // from a lost database.
            using var ready = await server.Plain.GetAsync("/health/ready");
            Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
        }
        finally
        {
            // Disposing returns the connections to the pool; without it the request below would
            // find none.
            foreach (var connection in held) await connection.DisposeAsync();
        }
        // The busy pool was not taken for a lost database: its connections serve on.
        using var after = await server.App.GetAsync("/app/server/backend.php?command=getPosts&order=new");
        Assert.Equal(HttpStatusCode.OK, after.StatusCode);
    }

    /// <summary>Turns the fixture's database away (no new connections, the open ones ended) or lets it in again.</summary>
    private static async Task SetReachable(string database, bool reachable)
    {
        // The name is put into the SQL as text, because ALTER DATABASE takes no parameters. It
        // must be a plain lower-case identifier: unquoted, PostgreSQL folds it to lower case,
        // while the datname comparison below is exact.
        var name = new NpgsqlConnectionStringBuilder(database).Database!;
        // Connects through another database, since the one being switched cannot be entered while
        // it is closed.
        await using var source = NpgsqlDataSource.Create(PostgresTestDatabase.Maintenance(ServerFixture.PostgresServer!));
        await using (var allow = source.CreateCommand($"ALTER DATABASE {name} ALLOW_CONNECTIONS {(reachable ? "true" : "false")}"))
            await allow.ExecuteNonQueryAsync();
        if (reachable) return;
        // Closing the database only stops new connections, so the open sessions are ended
        // separately. That comes second: the other way round, a pool could reconnect in between.
        await using var end = source.CreateCommand($"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{name}'");
        await end.ExecuteNonQueryAsync();
    }

    [PostgresFact]
    public async Task While_the_database_is_away_requests_get_503_and_after_it_the_servers_serve_and_push_again()
    {
        var lifetime = server.Services.GetRequiredService<IHostApplicationLifetime>();
        // Registered while the database still answers; the same token must still work after the
        // outage.
        var token = JsonDocument.Parse(await server.App.GetStringAsync("/push/register?deviceId=outage")).RootElement.GetProperty("token").GetString()!;
        const string poll = "/app/server/backend.php?command=getPoll";
        await SetReachable(server.PostgresDatabase!, false);
        try
        {
            using (var during = await server.App.GetAsync(poll))
            {
                Assert.Equal(HttpStatusCode.ServiceUnavailable, during.StatusCode);
                Assert.Equal("error", await during.Content.ReadAsStringAsync());
            }
            // Ready depends on the database and live does not: the process is well and needs no
            // restart, it just cannot serve.
            using (var ready = await server.Plain.GetAsync("/health/ready")) Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
            using (var live = await server.Plain.GetAsync("/health/live")) Assert.Equal(HttpStatusCode.OK, live.StatusCode);
            // Long enough for the push listener to have failed and retried a few times.
            await Task.Delay(TimeSpan.FromSeconds(2));
        }
        finally
        {
            // In a finally because the other tests of the class use the same database and would
            // fail if it stayed closed.
            await SetReachable(server.PostgresDatabase!, true);
        }
        var back = Stopwatch.StartNew();
        HttpStatusCode status;
        // Asks again 20 ms after each failure, for up to 20 seconds, since pooled connections
        // broken by the outage may cost a few requests. The last status is kept outside the loop
        // for the assertion.
        do
        {
            using var after = await server.App.GetAsync(poll);
            status = after.StatusCode;
            if (status != HttpStatusCode.OK) await Task.Delay(20);
        } while (status != HttpStatusCode.OK && back.Elapsed < TimeSpan.FromSeconds(20));
        output.WriteLine($"served again {back.Elapsed.TotalMilliseconds:F0} ms after the database let connections in");
        Assert.Equal(HttpStatusCode.OK, status);
        // The host must have lived through the outage; a shutdown already begun would show here
        // even if requests were still answered.
        Assert.False(lifetime.ApplicationStopping.IsCancellationRequested);

        // The push listener is back: a message sent now reaches an open stream.
        using var stream = await server.App.GetStreamAsync("/push/stream?token=" + token);
        using var reader = new StreamReader(stream);
        using var request = new HttpRequestMessage(HttpMethod.Post, "/push/send?command=news&param=7&device=" + token);
        request.Headers.Add("X-Admin-Key", ServerFixture.AdminKey);
        using (var sent = await server.Plain.SendAsync(request)) sent.EnsureSuccessStatusCode();
        // Bounds the reading: a lost message ends in a cancellation after 20 seconds instead of a
        // hang, and a stream that closes gives a null line, which fails the assertion.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        string? line;
        do line = await reader.ReadLineAsync(timeout.Token);
        // A message's data is its JSON object; keep-alive events carry empty data.
        while (line is not null && !line.StartsWith("data: {", StringComparison.Ordinal));
        Assert.Contains("\"param\":\"7\"", line);
    }

    private static string OneLine(DatabaseUnusableException e)
    {
        // The message is meant to be shown as a single line, so a line break in it is a failure in
        // each test that reads it.
        Assert.DoesNotContain('\n', e.Message);
        return e.Message;
    }

    [Fact]
    public void A_start_on_a_database_nobody_answers_for_waits_then_ends_with_one_line()
    {
        // A loopback port that nothing listens on.
        using var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        // Port 0 lets the system pick a free port, which is known only while the listener runs;
        // stopping it then leaves the port unanswered.
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var watch = Stopwatch.StartNew();
        // Build itself has to throw; the application is never started. The wait of 2 seconds
        // appears again in the expected message and the elapsed time, so the three change
        // together.
        var e = Assert.Throws<DatabaseUnusableException>(() => Campus.Servers.ServerApp.Build(["--urls", "http://127.0.0.1:0", "--data", server.DataDir + "-away",
            "--Campus:Storage=postgres", $"--Campus:Postgres=Host=127.0.0.1;Port={port};Username=campus;Database=campus;Timeout=1", "--Campus:DatabaseWaitSeconds=2"]));
        Assert.Contains("could not be reached within 2 s", OneLine(e));
        // A loopback port without a listener normally refuses at once, so two seconds can pass
        // only if Build keeps waiting after the first failure.
        Assert.True(watch.Elapsed >= TimeSpan.FromSeconds(2), "it gave up before its wait");
    }

    [PostgresFact]
    public async Task A_start_waits_for_a_database_that_lets_connections_in_later()
    {
        var database = await PostgresTestDatabase.Create(ServerFixture.PostgresServer!);
        WebApplication? app = null;
        try
        {
            await SetReachable(database, false);
            // Build blocks while it waits, so it runs on another thread and leaves this one free
            // to open the database.
            var start = Task.Run(() => Campus.Servers.ServerApp.Build(["--urls", "http://127.0.0.1:0", "--data", server.DataDir + "-later",
                "--Campus:Storage=postgres", "--Campus:Postgres=" + database]));
            await Task.Delay(TimeSpan.FromSeconds(1.5));
            // A task that failed also counts as completed, so this catches a Build that gave up
            // early as well as one that did not wait.
            Assert.False(start.IsCompleted);
            await SetReachable(database, true);
            app = await start;
            await app.StartAsync();
            // The address is read after StartAsync because port 0 becomes a real port only then.
            // The client takes the application's clock so that its daily header value matches the
            // server's day.
            using var client = ServerFixture.NewClient(new Uri(Campus.Servers.ServerApp.Addresses(app).Single()), withHeaders: true, time: app.Services.GetRequiredService<TimeProvider>());
            Assert.StartsWith("{", await client.GetStringAsync("/app/server/backend.php?command=getPosts&order=new"));
        }
        finally
        {
            // The application is null if Build failed. It stops before the drop because PostgreSQL
            // does not normally drop a database with open sessions.
            if (app is not null) { await app.StopAsync(); await app.DisposeAsync(); }
            await PostgresTestDatabase.Drop(ServerFixture.PostgresServer!, database);
        }
    }

    [PostgresFact]
    public async Task A_start_as_a_role_that_does_not_own_the_database_ends_with_one_line_naming_the_owner_rule()
    {
        var database = await PostgresTestDatabase.Create(ServerFixture.PostgresServer!);
        // Roles belong to the whole PostgreSQL server, not to one database, so the random suffix
        // keeps runs apart and the role needs its own drop below.
        var role = "campus_guest_" + Guid.NewGuid().ToString("N")[..8];
        await using var source = NpgsqlDataSource.Create(PostgresTestDatabase.Maintenance(ServerFixture.PostgresServer!));
        try
        {
            await using (var create = source.CreateCommand($"CREATE ROLE {role} LOGIN"))
                await create.ExecuteNonQueryAsync();
            // Same server and database, only the user differs. The role was created without a
            // password, so the PostgreSQL server must let it in without one for the owner check to
            // be reached.
            var asGuest = new NpgsqlConnectionStringBuilder(database) { Username = role }.ConnectionString;
            var e = Assert.Throws<DatabaseUnusableException>(() => Campus.Servers.ServerApp.Build(["--urls", "http://127.0.0.1:0", "--data", server.DataDir + "-guest",
                "--Campus:Storage=postgres", "--Campus:Postgres=" + asGuest]));
            Assert.Contains("OWNER", OneLine(e));
        }
        finally
        {
            // The database goes before the role, as PostgreSQL refuses to drop a role that objects
            // still depend on.
            await PostgresTestDatabase.Drop(ServerFixture.PostgresServer!, database);
            await using var drop = source.CreateCommand($"DROP ROLE IF EXISTS {role}");
            await drop.ExecuteNonQueryAsync();
        }
    }
}
