using Campus.App.Data;
using Campus.App.Net;
using Campus.Shared;

namespace Campus.App.Tests.Support;

/// <summary>A demo person signed in on the local servers: the backend's user record and the sign-in token.</summary>
public sealed record DemoUser(ServerUser User, string Token, ServerLoginAttributes Attributes);

/// <summary>
/// Signs a demo account in against the in-process <see cref="LocalServers"/> the way the app does it, without the
/// web view: posts the servers' real sign-in form, reads the attributes and the sign-in token from its
/// "login_ready" message, stores the token as the app stores it, and synchronises the user ("updateStudent"
/// through the app's request layer, which now sends the token). The answer becomes the signed-in user of the
/// app's profile, saved. Call it once the app runs against the servers (an <see cref="AppHarness"/> given
/// "--Servers" with <see cref="LocalServers.Origin"/>); then the app acts as that user on every command.
/// Demo accounts: anna, ben, clara, peter, each with the password login + "-demo".
/// </summary>
public static class DemoSignIn
{
    public static DemoUser SignInDemoUser(this LocalServers servers, string login = "anna", string? password = null)
    {
        var attributes = SignInAttributes(servers.Origin, login, password ?? login + "-demo");
        SignInToken.Store(attributes.userToken);
        Assert.Equal(attributes.userToken, SignInToken.Current);
        var sync = Settings.BackendBase + "/server/backend.php?command=updateStudent&studentId=" + Utils.UrlEncode(attributes.niifPersonOrgID)
            + "&name=" + Utils.UrlEncode(attributes.displayName) + "&language=" + Utils.UrlEncode(UserProfile.profile.user?.language ?? "en")
            + "&email=" + Utils.UrlEncode(attributes.mail) + "&affiliation=" + Utils.UrlEncode(attributes.eduPersonAffiliation)
            + "&classes=&deviceId=demo-sign-in";
        var reply = Send(Utils.BuildGet(sync, "hu", AppClock.LocalNow));
        Assert.True(Records.TryRead<ServerUser>(reply, out var user) && user.id > 0, "updateStudent answered: " + reply);
        UserProfile.profile.logged = true;
        UserProfile.profile.user = user;
        UserProfile.Save();
        return new DemoUser(user, attributes.userToken!, attributes);
    }

    /// <summary>Posts the sign-in form and returns the attributes of the "login_ready" message the answer page sends.</summary>
    public static ServerLoginAttributes SignInAttributes(string origin, string login, string password)
    {
        Assert.True(Records.TryRead<ServerLoginAttributes>(SignInMessageAttributes(origin, login, password), out var attributes)
            && UserTokens.IsWellFormed(attributes.userToken));
        return attributes;
    }

    /// <summary>The "attr" text of the "login_ready" message the sign-in page sends after a successful sign-in (a new token each time).</summary>
    public static string SignInMessageAttributes(string origin, string login, string password)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, origin + "/app/saml/www/?login=1")
        {
            Content = new FormUrlEncodedContent([new("username", login), new("password", password)]),
        };
        var page = Send(request);
        const string redirect = "location.replace(";
        int start = page.IndexOf(redirect, StringComparison.Ordinal);
        Assert.True(start >= 0, "the sign-in of " + login + " did not succeed");
        start += redirect.Length;
        var address = System.Text.Json.JsonSerializer.Deserialize<string>(page[start..page.IndexOf(");", start, StringComparison.Ordinal)])!;
        Assert.True(PageMessages.TryParse(address, out var path, out var arguments) && path == "login_ready");
        return arguments["attr"];
    }

    private static string Send(HttpRequestMessage request)
    {
        using (request)
        using (var response = Utils.SharedHttp.Send(request))
        using (var reader = new StreamReader(response.Content.ReadAsStream()))
            return reader.ReadToEnd();
    }
}
