/*
 * Sends requests to a running server to find which paths demand the app's two proofs, Basic
 * credentials and a daily value computed from a date and a secret, and which paths answer without
 * them. The tests share one ClockedServer and build their headers from its clock. Requests go
 * through its Plain client, so a request carries just the proofs a test adds. Rows written by one
 * test stay in the database for the others.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Campus.Servers.Tests;

public sealed class HeaderCheckTests(ClockedServer server) : IClassFixture<ClockedServer>
{
    // The servers' day: a test run that passes midnight never sends yesterday's value as today's.
    private DateTime Today => server.Clock.GetUtcNow().UtcDateTime;

    /// <summary>
    /// Each row spoils one thing and leaves the rest valid, so a 401 can be traced to that one. The
    /// offsets 2 and -2 lie just outside the accepted range of -1 to 1: on the 10th, the values of
    /// the 8th and the 12th are refused.
    /// </summary>
    public static TheoryData<string, string, string, int> WrongHeaders => new()
    {
        // user, password, secret, day offset
        { "campus", "wrong", ServerFixture.Secret, 0 },
        { "nobody", ServerFixture.Password, ServerFixture.Secret, 0 },
        { "campus", ServerFixture.Password, "another-secret-1234", 0 },
        { "campus", ServerFixture.Password, ServerFixture.Secret, 2 },
        { "campus", ServerFixture.Password, ServerFixture.Secret, -2 },
    };

    [Theory]
    [MemberData(nameof(WrongHeaders))]
    public async Task Wrong_credentials_or_daily_value_get_401_and_the_word_error(string user, string password, string secret, int days)
    {
        // One path of each style, since both must refuse with the same status and body.
        foreach (var path in new[] { "/api/fetch-news", "/app/server/backend.php?command=getPosts&order=new" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            // The offset is added to the server's date, not the test machine's, so 2 is two days
            // off for the side that checks.
            ServerFixture.AddAppHeaders(request.Headers, Today.AddDays(days), user, password, secret);
            using var response = await server.Plain.SendAsync(request);
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            Assert.Equal("error", await response.Content.ReadAsStringAsync());
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(1)]
    public async Task The_daily_value_of_yesterday_today_and_tomorrow_is_accepted(int days)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/api/fetch-news");
        // User, password and secret are left to the helper's defaults; only the day varies. With
        // the clock on the 10th, the values of the 9th, 10th and 11th all pass.
        ServerFixture.AddAppHeaders(request.Headers, Today.AddDays(days));
        using var response = await server.Plain.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Theory]
    [InlineData("/api/fetch-news")]
    [InlineData("/api/search?keyword=bio")]
    [InlineData("/app/server/backend.php?command=getPoll&userId=0")]
    [InlineData("/push/pending?token=abcdefgh12345678")]
    public async Task Requests_of_the_request_layer_without_headers_get_401(string path)
    {
        using var response = await server.Plain.GetAsync(path);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        // The body is the same bare word as for wrong credentials, so a caller cannot tell missing
        // headers from wrong ones.
        Assert.Equal("error", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Only_the_daily_value_alone_or_the_credentials_alone_are_not_enough()
    {
        using var onlyCredentials = new HttpRequestMessage(HttpMethod.Get, "/api/fetch-news");
        // Well-formed credentials but no appAuth header: one proof without the other must fail.
        onlyCredentials.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes("campus:campus-demo")));
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Plain.SendAsync(onlyCredentials)).StatusCode);
        using var malformed = new HttpRequestMessage(HttpMethod.Get, "/api/fetch-news");
        // Added without validation so that the broken value goes out as written. It is not Base64,
        // so the server must turn the failed decoding into a 401, not a 500.
        malformed.Headers.TryAddWithoutValidation("Authorization", "Basic %%%not-base64");
        // Today's value is correct here, which leaves the unreadable credentials as the only
        // reason for the refusal.
        malformed.Headers.Add("appAuth", Campus.Servers.Infrastructure.AppAuth.CheckValue(Today, ServerFixture.Secret));
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Plain.SendAsync(malformed)).StatusCode);
    }

    [Theory]
    [InlineData("/")]
    [InlineData("/app/saml/www/?login=1")]
    [InlineData("/app/saml/www/?logout=1")]
    [InlineData("/web/hu/egyseg/680")]
    [InlineData("/web/en/hirek/hir/1")]
    [InlineData("/web/de/esemenyek/esemeny/2")]
    [InlineData("/web/hu/menupont/11")]
    [InlineData("/web/en/egyseg/101/0/almenu/21")]
    [InlineData("/web/hu/intezetek")]
    [InlineData("/web/img/munkatarsak/feher-peter.jpg")]
    [InlineData("/ext/wiki/kurzus/AOK-BIOFIZ1")]
    [InlineData("/ext/feedback")]
    [InlineData("/ext/advising")]
    [InlineData("/ext/maps?q=Ifj%C3%BAs%C3%A1g%20%C3%BAtja%206.")]
    public async Task Pages_of_the_web_view_and_pictures_need_no_headers(string path)
    {
        // Several paths name single records by number or file name, so a 200 also depends on the
        // server's data holding them; a 404 here may mean changed data rather than a header check.
        using var response = await server.Plain.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task The_push_token_registration_is_a_plain_request_without_headers()
    {
        // Sent without any proof although other commands of the same backend.php demand them: the
        // exemption hangs on the command, not on the path.
        using var response = await server.Plain.GetAsync(
            "/app/server/backend.php?command=token&app=qorapp&deviceId=dev-1&deviceName=Desktop_PC_test&token=tok-plain-0001&studentId=&language=en");
        Assert.Equal("ok", await response.Content.ReadAsStringAsync());
        // The count looks for this test's own token, so devices registered by other tests do not
        // disturb it. It also shows that "ok" was answered for a row really stored, with its
        // language.
        Assert.Equal(1, server.Count("SELECT COUNT(*) FROM push_devices WHERE token = 'tok-plain-0001' AND language = 'en'"));
    }
}
