using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Campus.Servers;
using Campus.Servers.Data;
using Campus.Servers.Backend;
using Campus.Servers.Infrastructure;
using Campus.Servers.SignIn;
using Campus.Shared;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;

namespace Campus.Servers.Tests;

/// <summary>
/// The real servers, started in-process on 127.0.0.1 with a free port and a fresh data folder,
/// seeded as on a first start. Each test class that uses it gets its own server and database.
/// With CAMPUS_TEST_POSTGRES set (the connection string of a PostgreSQL server's maintenance database,
/// as scripts/postgres.sh prints it) the servers keep their rows in a fresh PostgreSQL database instead.
/// </summary>
public class ServerFixture : IAsyncLifetime
{
    public const string User = "campus";
    public const string Password = "campus-demo";
    public const string Secret = "campus-app-secret-1";
    public const string AdminKey = "campus-admin-demo";
    public const string DoormanKey = Campus.Servers.Infrastructure.ServerSettings.DemoDoormanKey;

    private WebApplication? app;
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "campus-servers-tests", Guid.NewGuid().ToString("N"));
    public Uri Origin { get; private set; } = null!;
    /// <summary>A client that sends the app's three headers, like the app's request layer.</summary>
    public HttpClient App { get; private set; } = null!;
    /// <summary>A client without the app headers, like the web view and picture downloads.</summary>
    public HttpClient Plain { get; private set; } = null!;
    public Database Db => app!.Services.GetRequiredService<Database>();
    public IServiceProvider Services => app!.Services;

    /// <summary>The local demo's settings the tests run on: the demo's published doorman key, allowed as a demo.</summary>
    public static readonly string[] DemoArguments = ["--Campus:DoormanKey=" + DoormanKey, "--Campus:Demo=true"];

    /// <summary>Settings of this server ("--Campus:Name=value"), for fixtures that need other than the defaults.</summary>
    protected virtual string[] Settings => [];

    /// <summary>The servers' clock, for fixtures whose tests move time themselves; null for the system clock.</summary>
    protected virtual TimeProvider? Time => null;

    /// <summary>The PostgreSQL server of this test run, or null when the run is on SQLite.</summary>
    public static string? PostgresServer => Environment.GetEnvironmentVariable("CAMPUS_TEST_POSTGRES") is { Length: > 0 } s ? s : null;

    /// <summary>The connection string of this fixture's own PostgreSQL database; null on SQLite.</summary>
    public string? PostgresDatabase { get; private set; }

    /// <summary>The arguments that put a server on this fixture's store (SQLite in the data folder, or its PostgreSQL database).</summary>
    public string[] StoreArguments => PostgresDatabase is null ? [] : ["--Campus:Storage=postgres", "--Campus:Postgres=" + PostgresDatabase];

    /// <summary>The same store for the "push" command line.</summary>
    public string[] CommandLineStoreArguments => PostgresDatabase is null ? [] : ["--storage", "postgres", "--postgres", PostgresDatabase];

    /// <summary>How many of the named tables exist in the store.</summary>
    public long TablesPresent(params string[] names)
    {
        var list = string.Join(", ", names.Select(n => "'" + n + "'"));
        return Count(PostgresDatabase is null
            ? $"SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name IN ({list})"
            : $"SELECT COUNT(*) FROM information_schema.tables WHERE table_schema = current_schema() AND table_name IN ({list})");
    }

    public async Task InitializeAsync()
    {
        if (PostgresServer is { } server) PostgresDatabase = await PostgresTestDatabase.Create(server);
        app = ServerApp.Build(["--urls", "http://127.0.0.1:0", "--data", DataDir, .. DemoArguments, .. StoreArguments, .. Settings],
            builder => { if (Time is { } time) builder.Services.AddSingleton(time); });
        await app.StartAsync();
        Origin = new Uri(ServerApp.Addresses(app).Single());
        App = NewClient(withHeaders: true);
        Plain = NewClient(withHeaders: false);
    }

    public HttpClient NewClient(bool withHeaders, string language = "hu")
    {
        return NewClient(Origin, withHeaders, language, Services.GetRequiredService<TimeProvider>());
    }

    /// <summary>A client of the servers at the origin; with the app's headers of the day of the servers' clock.</summary>
    public static HttpClient NewClient(Uri origin, bool withHeaders, string language = "hu", TimeProvider? time = null)
    {
        var client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, MaxConnectionsPerServer = 256 }) { BaseAddress = origin };
        client.DefaultRequestHeaders.AcceptLanguage.ParseAdd(language);
        // Servers started without a clock of their own run on the system's.
        if (withHeaders) AddAppHeaders(client.DefaultRequestHeaders, Clock.LocalDay(time ?? TimeProvider.System));
        return client;
    }

    public static void AddAppHeaders(HttpRequestHeaders headers, DateTime day, string user = User, string password = Password, string secret = Secret)
    {
        headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(user + ":" + password)));
        headers.Add("appAuth", AppAuth.CheckValue(day, secret));
    }

    /// <summary>GETs a path with the app headers in a language; fails the test unless the answer is 200, else gives the body.</summary>
    public async Task<string> Read(string path, string language)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.AcceptLanguage.Clear();
        request.Headers.AcceptLanguage.ParseAdd(language);
        using var response = await App.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, path + ": " + body);
        return body;
    }

    /// <summary>
    /// Sends a backend command (the query after "command=") as the user it names, signed in: with that
    /// user's sign-in token, the way the app sends it; with <paramref name="doormanKey"/> also the
    /// doorman's header, as the app in doorman mode sends it. Returns status and body.
    /// </summary>
    public async Task<(HttpStatusCode Status, string Body)> Command(string query, string language = "hu", string? doormanKey = null) =>
        await CommandAs(query, await TokenOfNamedUser(query), language, doormanKey);

    /// <summary>Sends a backend command with the given sign-in token, or none.</summary>
    public async Task<(HttpStatusCode Status, string Body)> CommandAs(string query, string? token, string language = "hu", string? doormanKey = null) =>
        await CommandVia(App, query, token, language, doormanKey);

    /// <summary>Sends a backend command as the user it names through another server's client (processes on one store).</summary>
    public async Task<string> WordVia(HttpClient client, string query) => (await CommandVia(client, query, await TokenOfNamedUser(query), "hu", null)).Body;

    private static async Task<(HttpStatusCode Status, string Body)> CommandVia(HttpClient client, string query, string? token, string language, string? doormanKey)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/app/server/backend.php?command=" + query);
        request.Headers.AcceptLanguage.Clear();
        request.Headers.AcceptLanguage.ParseAdd(language);
        if (token is not null) request.Headers.Add(UserTokens.Header, token);
        if (doormanKey is not null) request.Headers.Add("X-Doorman-Key", doormanKey);
        using var response = await client.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    private readonly ConcurrentDictionary<string, Task<string>> tokens = new(StringComparer.Ordinal);

    /// <summary>A sign-in token of the student, issued once per fixture as a sign-in would.</summary>
    public Task<string> TokenFor(string studentId) =>
        tokens.GetOrAdd(studentId, s => SignInTokens.IssueAsync(Db, s, Clock.Now(Services.GetRequiredService<TimeProvider>())));

    /// <summary>The sign-in token of the user a command names, or null when it names nobody.</summary>
    private async Task<string?> TokenOfNamedUser(string query)
    {
        // The query as the server receives it: the client escapes what is not valid percent-encoding.
        var parsed = StrictQuery.Parse(new Uri(Origin, "/app/server/backend.php?command=" + query).Query);
        if (parsed?["command"] is not { } command) return null;
        UserCheck.Named named;
        using (var c = Db.OpenRead()) named = UserCheck.NamedBy(c, command, parsed);
        return named.Student is null ? null : await TokenFor(named.Student);
    }

    /// <summary>The sign-in token of the user an upload names, or null when it names nobody.</summary>
    public async Task<string?> TokenOfUpload(string command, int id)
    {
        UserCheck.Named named;
        using (var c = Db.OpenRead()) named = UserCheck.NamedByUpload(c, command, id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return named.Student is null ? null : await TokenFor(named.Student);
    }

    /// <summary>Signs in on the real sign-in page and returns the attributes its "login_ready" message hands over.</summary>
    public async Task<JsonElement> SignIn(string login, string password, string? device = null, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/app/saml/www/?login=1")
        {
            Content = new FormUrlEncodedContent([new("username", login), new("password", password)]),
        };
        // As the app's web view sends them: the device it runs on and the token it still holds.
        if (device is not null) request.Headers.Add(UserTokens.DeviceHeader, device);
        if (token is not null) request.Headers.Add(UserTokens.Header, token);
        using var response = await Plain.SendAsync(request);
        var page = await response.Content.ReadAsStringAsync();
        var start = page.IndexOf("location.replace(", StringComparison.Ordinal);
        Assert.True(start >= 0, "the sign-in did not succeed: " + page);
        var address = JsonSerializer.Deserialize<string>(page[(start + "location.replace(".Length)..page.IndexOf(");", start, StringComparison.Ordinal)])!;
        Assert.True(PageMessages.TryParse(address, out var path, out var arguments) && path == "login_ready", address);
        return JsonDocument.Parse(arguments["attr"]).RootElement.Clone();
    }

    /// <summary>A command whose reply must be a JSON object; fails the test otherwise.</summary>
    public async Task<JsonElement> CommandJson(string query, string language = "hu", string? doormanKey = null)
    {
        var (status, body) = await Command(query, language, doormanKey);
        Assert.True(status == HttpStatusCode.OK && body.StartsWith('{'), $"{query}: {(int)status} {body}");
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    public async Task<string> Word(string query, string? doormanKey = null)
    {
        var (status, body) = await Command(query, doormanKey: doormanKey);
        Assert.NotEqual(HttpStatusCode.InternalServerError, status);
        return body;
    }

    public long Count(string sql, params (string, object?)[] parameters)
    {
        using var c = Db.OpenRead();
        return c.Scalar<long>(sql, null, parameters);
    }

    /// <summary>The user id of a seeded student.</summary>
    public int UserId(string studentId) => (int)Count("SELECT id FROM users WHERE student_id = $s", ("$s", studentId));

    /// <summary>Creates a user through "updateStudent" and returns its id.</summary>
    public async Task<int> NewUser(string studentId, string name = "Teszt Elek")
    {
        var user = await CommandJson("updateStudent&studentId=" + Uri.EscapeDataString(studentId) + "&name=" + Uri.EscapeDataString(name)
            + "&language=hu&email=t%40campus.example&affiliation=student&classes=&deviceId=test-device");
        return user.GetProperty("id").GetInt32();
    }

    public async Task DisposeAsync()
    {
        App?.Dispose();
        Plain?.Dispose();
        if (app is not null)
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (PostgresDatabase is not null) await PostgresTestDatabase.Drop(PostgresServer!, PostgresDatabase);
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Servers on a clock the tests move: time passes when a test says so, never while a slow machine answers.</summary>
public class ClockedServer : ServerFixture
{
    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2027, 3, 10, 9, 0, 0, TimeSpan.Zero));
    protected override TimeProvider Time => Clock;
}
