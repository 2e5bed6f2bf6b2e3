using System.Net;
using System.Text.Json;

namespace Campus.Servers.Tests;

/// <summary>A server with small public budgets in short windows, so that a test can spend one and see it come back.</summary>
public sealed class SmallBudgetServer : ServerFixture
{
    public const int Budget = 4;
    protected override string[] Settings => ["--Campus:RateWindowSeconds=2", $"--Campus:TokenPerWindow={Budget}", $"--Campus:FormsPerWindow={Budget}"];
}

public sealed class RateLimitTests(SmallBudgetServer server) : IClassFixture<SmallBudgetServer>
{
    private Task<HttpResponseMessage> Token(int i) => server.Plain.GetAsync(
        $"/app/server/backend.php?command=token&app=qorapp&deviceId=flood-{i}&deviceName=PC&token=flood-token-{i:D4}&studentId=&language=en");

    private Task<HttpResponseMessage> Feedback(int i) =>
        server.Plain.PostAsync("/ext/feedback", new FormUrlEncodedContent([new("text", "note " + i)]));

    /// <summary>
    /// A new login for each index keeps failures from adding up on one account, so a 429 here comes
    /// from the request budget and not from the account's wait.
    /// </summary>
    private Task<HttpResponseMessage> SignIn(int i) =>
        server.Plain.PostAsync("/app/saml/www/?login=1", new FormUrlEncodedContent([new("username", "nobody" + i), new("password", "x")]));

    public static TheoryData<string> Budgets => ["token", "feedback", "sign-in"];

    [Theory]
    [MemberData(nameof(Budgets))]
    public async Task Past_its_budget_a_client_gets_429_until_the_window_turns(string what)
    {
        // Whatever has no arm of its own goes to SignIn, so a name added to Budgets needs an arm
        // here too.
        Func<int, Task<HttpResponseMessage>> send = what switch { "token" => Token, "feedback" => Feedback, _ => SignIn };
        // Three budgets' worth sent at once: they all arrive within a moment, so at most one window boundary
        // falls among them however slowly the server then answers each (a sign-in hashes a password).
        var responses = await Task.WhenAll(Enumerable.Range(0, 3 * SmallBudgetServer.Budget).Select(send));
        var statuses = responses.Select(r => r.StatusCode).ToList();
        TimeSpan? retryAfter = null;
        foreach (var response in responses.Where(r => r.StatusCode == HttpStatusCode.TooManyRequests))
        {
            Assert.Equal("error", await response.Content.ReadAsStringAsync());
            // Delta is null when the header is missing or holds a date, so the check below also
            // demands a wait given in seconds.
            retryAfter ??= response.Headers.RetryAfter?.Delta;
        }
        foreach (var response in responses) response.Dispose();

        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
        // The sign-in and the other forms share one budget, so an earlier case may have spent some of this window.
        Assert.InRange(statuses.Count(s => s != HttpStatusCode.TooManyRequests), 1, 2 * SmallBudgetServer.Budget);
        Assert.NotNull(retryAfter);

        await Task.Delay(retryAfter!.Value + TimeSpan.FromMilliseconds(300));
        // Index 99 lies outside the burst's 0 to 11, so device, token and login are new. Only "not
        // 429" is checked, as the three endpoints need not share a normal status.
        using var again = await send(99);
        Assert.NotEqual(HttpStatusCode.TooManyRequests, again.StatusCode);
    }

    [Fact]
    public async Task The_commands_with_the_app_headers_are_not_limited()
    {
        // Command sends through the client with the app headers. Twelve calls exceed the budget of
        // 4 even when split over two windows.
        for (int i = 0; i < 3 * SmallBudgetServer.Budget; i++)
            Assert.Equal(HttpStatusCode.OK, (await server.Command("getPosts&order=new")).Status);
    }
}

/// <summary>A server that lets an account fail twice before it must wait.</summary>
public sealed class StrictSignInServer : ClockedServer
{
    protected override string[] Settings => ["--Campus:SignInFreeFailures=2"];
}

public sealed class SignInThrottleTests(StrictSignInServer server) : IClassFixture<StrictSignInServer>
{
    private async Task<(HttpStatusCode Status, string Body)> SignIn(string login, string password)
    {
        using var response = await server.Plain.PostAsync("/app/saml/www/?login=1",
            new FormUrlEncodedContent([new("username", login), new("password", password)]));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task After_the_free_failures_an_account_waits_longer_after_each_and_then_signs_in()
    {
        for (int i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.OK, (await SignIn("ben", "guess-" + i)).Status);

        // Third failure: one second to wait, for the right password too, and for the account only.
        var (status, body) = await SignIn("ben", "ben-demo");
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        Assert.Contains("Too many failed attempts", body);
        Assert.DoesNotContain("login_ready", body);
        Assert.Contains("login_ready", (await SignIn("clara", "clara-demo")).Body);

        server.Clock.Advance(TimeSpan.FromMilliseconds(1300));
        Assert.Equal(HttpStatusCode.OK, (await SignIn("ben", "guess-3")).Status);
        // The fourth failure doubles the wait.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await SignIn("ben", "ben-demo")).Status);
        server.Clock.Advance(TimeSpan.FromMilliseconds(1300));
        Assert.Equal(HttpStatusCode.TooManyRequests, (await SignIn("ben", "ben-demo")).Status);
        server.Clock.Advance(TimeSpan.FromMilliseconds(1000));
        Assert.Contains("login_ready", (await SignIn("ben", "ben-demo")).Body);

        // A success clears the account.
        Assert.Equal(HttpStatusCode.OK, (await SignIn("ben", "guess-5")).Status);
        Assert.Contains("login_ready", (await SignIn("ben", "ben-demo")).Body);
    }

    [Fact]
    public async Task A_burst_of_parallel_guesses_is_checked_no_more_often_than_guesses_one_by_one()
    {
        // Two free failures and the one that starts the wait: no more than three of the burst reach the password check.
        var replies = await Task.WhenAll(Enumerable.Range(0, 80).Select(i => SignIn("peter", "guess-" + i)));

        var checkedCount = replies.Count(r => r.Status == HttpStatusCode.OK);
        Assert.InRange(checkedCount, 1, 3);
        Assert.Equal(80 - checkedCount, replies.Count(r => r.Status == HttpStatusCode.TooManyRequests));
        var (status, body) = await SignIn("peter", "peter-demo");
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        Assert.DoesNotContain("login_ready", body);
    }

    [Fact]
    public async Task Doorman_key_guesses_from_one_address_wait_as_sign_ins_do_and_the_right_key_clears_them()
    {
        const string query = "checkTicket&hash=00000000000000000000000000000000";
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 6; i++) statuses.Add((await server.Command(query, doormanKey: "guess-" + i)).Status);

        Assert.Equal([HttpStatusCode.Forbidden, HttpStatusCode.Forbidden, HttpStatusCode.Forbidden,
            HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await server.Command(query, doormanKey: ServerFixture.DoormanKey)).Status);
        // Without a key nothing is guessed: the student's app is refused at once, not made to wait.
        Assert.Equal(HttpStatusCode.Forbidden, (await server.Command(query)).Status);

        server.Clock.Advance(TimeSpan.FromMilliseconds(1300));
        Assert.Equal(HttpStatusCode.OK, (await server.Command(query, doormanKey: ServerFixture.DoormanKey)).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await server.Command(query, doormanKey: "guess-again")).Status);
    }

    [Fact]
    public async Task The_status_page_names_the_demo_accounts_without_passwords_or_the_data_folder()
    {
        var page = await server.Plain.GetStringAsync("/");

        Assert.Contains("anna", page);
        Assert.DoesNotContain("anna-demo", page);
        Assert.DoesNotContain(server.DataDir, page);
    }

    [Fact]
    public async Task A_push_token_cannot_be_taken_over_by_another_device()
    {
        var token = JsonDocument.Parse(await server.App.GetStringAsync("/push/register?deviceId=owner-1")).RootElement.GetProperty("token").GetString()!;
        string Register(string device) =>
            $"token&app=qorapp&deviceId={device}&deviceName=PC&token={token}&studentId=QX7K2M&language=hu";

        Assert.Equal("ok", await server.Word(Register("owner-1")));
        Assert.Equal("error", await server.Word(Register("thief-1")));
        var again = JsonDocument.Parse(await server.App.GetStringAsync("/push/register?deviceId=thief-1&token=" + token)).RootElement.GetProperty("token").GetString();

        Assert.NotEqual(token, again);
        Assert.Equal(1, server.Count("SELECT COUNT(*) FROM push_devices WHERE token = $t AND device_id = 'owner-1' AND student_id = 'QX7K2M'", ("$t", token)));
        Assert.Equal(JsonDocument.Parse(await server.App.GetStringAsync("/push/register?deviceId=owner-1&token=" + token)).RootElement.GetProperty("token").GetString(), token);
    }
}

/// <summary>A server behind a load balancer on 127.0.0.1, which it trusts to name the client in "X-Forwarded-For".</summary>
public sealed class BehindProxyServer : ServerFixture
{
    protected override string[] Settings => ["--Campus:RateWindowSeconds=60", $"--Campus:TokenPerWindow={SmallBudgetServer.Budget}", "--Campus:KnownProxies=127.0.0.1"];
}

/// <summary>The client address the budgets count under: the forwarded one only from a known proxy.</summary>
public sealed class ProxyAddressTests(BehindProxyServer proxied, SmallBudgetServer direct) : IClassFixture<BehindProxyServer>, IClassFixture<SmallBudgetServer>
{
    private static async Task<HttpStatusCode> Token(ServerFixture server, string forwardedFor, int i)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get,
            $"/app/server/backend.php?command=token&app=qorapp&deviceId=proxy-{i}&deviceName=PC&token=proxy-token-{i:D4}&studentId=&language=en");
        request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var response = await server.Plain.SendAsync(request);
        return response.StatusCode;
    }

    [Fact]
    public async Task Behind_a_known_proxy_each_forwarded_client_has_a_budget_of_its_own()
    {
        var first = new List<HttpStatusCode>();
        for (var i = 0; i <= SmallBudgetServer.Budget; i++) first.Add(await Token(proxied, "203.0.113.7", i));
        Assert.Equal(HttpStatusCode.TooManyRequests, first[^1]);
        Assert.Equal(HttpStatusCode.OK, await Token(proxied, "203.0.113.8", 100));
    }

    [Fact]
    public async Task From_an_address_that_is_no_known_proxy_the_forwarded_header_changes_nothing()
    {
        // Loopback is trusted by ASP.NET Core's defaults; here nothing is trusted unless configured.
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i <= 3 * SmallBudgetServer.Budget; i++) statuses.Add(await Token(direct, "198.51.100." + i, 200 + i));
        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
    }
}
