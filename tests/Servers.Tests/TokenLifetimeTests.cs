using System.Net;
using Campus.Servers.Data;
using Campus.Shared;
using Microsoft.Extensions.Time.Testing;

namespace Campus.Servers.Tests;

/// <summary>Sign-in tokens end after 30 days without use, a new sign-in replaces the device's old token, and a
/// sign-out "everywhere" ends every token of its user.</summary>
public sealed class TokenLifetimeTests(ClockedServer server) : IClassFixture<ClockedServer>
{
    private const string Clara = "CS8W3L";
    private const string Sync = "updateStudent&studentId=CS8W3L&name=&language=de&email=&affiliation=&classes=&deviceId=d";

    private async Task<string> SignIn(string? device = null, string? token = null) =>
        (await server.SignIn("clara", "clara-demo", device, token)).GetProperty(UserTokens.Attribute).GetString()!;

    private Task<HttpStatusCode> Use(string token) => Use(Sync, token);

    // A client of the clock's day: the app's headers change with the date.
    private async Task<HttpStatusCode> Use(string command, string token)
    {
        using var client = server.NewClient(withHeaders: true);
        using var request = new HttpRequestMessage(HttpMethod.Get, "/app/server/backend.php?command=" + command);
        request.Headers.Add(UserTokens.Header, token);
        using var response = await client.SendAsync(request);
        return response.StatusCode;
    }

    // Dates the last use of Clara's tokens back; the clock itself stays (moving it by days would fire every
    // periodic timer of the servers once per period).
    private Task LastUsedDaysAgo(double days) =>
        server.Db.WriteAsync((c, tx) => c.Execute("UPDATE sign_in_tokens SET last_used = $u WHERE student_id = $s", tx,
            ("$u", Campus.Servers.Infrastructure.Clock.UtcText(server.Clock.GetUtcNow() - TimeSpan.FromDays(days))),
            ("$s", Clara)));

    [Theory]
    [InlineData(29, true)]
    [InlineData(31, false)]
    [InlineData(3 * 365, false)]
    public async Task A_token_ends_after_thirty_days_without_use(int daysUnused, bool works)
    {
        var token = await SignIn();
        await LastUsedDaysAgo(daysUnused);
        Assert.Equal(works ? HttpStatusCode.OK : HttpStatusCode.Unauthorized, await Use(token));
    }

    [Fact]
    public async Task Each_use_starts_the_thirty_days_again()
    {
        var token = await SignIn();
        await LastUsedDaysAgo(29);
        Assert.Equal(HttpStatusCode.OK, await Use(token));
        // Renewed by that use: dated back by 29 days once more, it is 29 days old again, not 58.
        await LastUsedDaysAgo(29);
        Assert.Equal(HttpStatusCode.OK, await Use(token));
        using var read = server.Db.OpenRead();
        Assert.Equal(Campus.Servers.Infrastructure.Clock.UtcText(server.Clock.GetUtcNow()),
            read.Scalar<string>("SELECT MAX(last_used) FROM sign_in_tokens WHERE student_id = $s", null, ("$s", Clara)));
    }

    [Fact]
    public async Task A_new_sign_in_on_a_device_ends_that_devices_old_token_and_no_other()
    {
        var laptop = await SignIn(device: "laptop-1");
        var phone = await SignIn(device: "phone-1");
        var again = await SignIn(device: "laptop-1");
        Assert.Equal(HttpStatusCode.Unauthorized, await Use(laptop));
        Assert.Equal(HttpStatusCode.OK, await Use(phone));
        Assert.Equal(HttpStatusCode.OK, await Use(again));

        // Without a device name, the token the sign-in still carries is the one it replaces.
        var next = await SignIn(token: again);
        Assert.Equal(HttpStatusCode.Unauthorized, await Use(again));
        Assert.Equal(HttpStatusCode.OK, await Use(next));
    }

    [Fact]
    public async Task Signing_out_everywhere_ends_every_token_of_the_user_and_only_theirs()
    {
        var first = await SignIn(device: "desk-a");
        var second = await SignIn(device: "desk-b");
        var anna = (await server.SignIn("anna", "anna-demo")).GetProperty(UserTokens.Attribute).GetString()!;

        using var signOut = new HttpRequestMessage(HttpMethod.Get, "/app/saml/www/?logout=1&everywhere=1");
        signOut.Headers.Add(UserTokens.Header, first);
        using (var response = await server.Plain.SendAsync(signOut))
            Assert.Contains("logout_ready", await response.Content.ReadAsStringAsync());

        Assert.Equal(HttpStatusCode.Unauthorized, await Use(first));
        Assert.Equal(HttpStatusCode.Unauthorized, await Use(second));
        Assert.Equal(0, server.Count("SELECT COUNT(*) FROM sign_in_tokens WHERE student_id = $s", ("$s", Clara)));
        var annaSync = "updateStudent&studentId=QX7K2M&name=&language=hu&email=&affiliation=&classes=&deviceId=d";
        Assert.Equal(HttpStatusCode.OK, await Use(annaSync, anna));
    }
}
