/*
 * Shows the sign-in and sign-out pages on one backend path, where the query decides which page a
 * request gets. Get draws the form, or revokes the request's token and returns LogoutPage; Post
 * handles the submitted form. A post passes its checks in a fixed order: shape of the request,
 * field lengths, the throttle's claim, the password in Verify, and then clearing the claim and
 * issuing a token. The result travels back to the app as a message address, which the returned
 * page opens by script or by its link.
 */
using System.Text.Json;
using Campus.Servers.Data;
using Campus.Servers.Infrastructure;
using Campus.Servers.Records;
using Campus.Shared;
using Microsoft.AspNetCore.Identity;

namespace Campus.Servers.SignIn;

/// <summary>A demo account of the single sign-on, with its attributes.</summary>
public sealed record Account(string Login, string Uid, string Principal, string DisplayName, string Affiliation,
    string AttendedCourse, string Faculty, string OrgId, string Mail);

/// <summary>
/// The single-sign-on pages the app shows in its web view: "/saml/www/?login=1" is a login form
/// whose successful post hands the attributes to the app as the page message "login_ready";
/// "/saml/www/?logout=1" ends the session and sends "logout_ready". Passwords are stored hashed. A sign-in
/// issues a new sign-in token, handed over as the extra attribute "userToken"; the sign-out page revokes
/// the token its request carries.
/// </summary>
public static class SignInPages
{
    /// <summary>
    /// Both limits are used twice, as the form's maxlength and as the check in Post, since a
    /// browser's limit does not bind other clients.
    /// </summary>
    public const int MaxLogin = 64;
    public const int MaxPassword = 128;
    public static readonly PasswordHasher<Account> Hasher = new();

    public static IEndpointRouteBuilder MapSignIn(this IEndpointRouteBuilder app)
    {
        // Form and submission share one address, so the form's relative action "?login=1" reaches
        // Post.
        app.MapGet(Bases.Backend + "/saml/www/", Get);
        app.MapPost(Bases.Backend + "/saml/www/", Post);
        return app;
    }

    private static async Task<IResult> Get(HttpRequest request, HttpResponse response, Database db)
    {
        response.Headers.CacheControl = "no-store";
        // Parse can yield null, so the first lookups are null-conditional. A query that did not
        // parse matches neither "1" and ends at the plain link page.
        var query = StrictQuery.Parse(request.QueryString.Value);
        // Tested before "login", so a query with both set signs out.
        if (query?["logout"] == "1")
        {
            // The web view sends the app's sign-in token to the backend's pages: signing out revokes it, and with
            // "everywhere=1" every token of its user, on every device.
            if (query["everywhere"] == "1") await SignInTokens.RevokeEverywhereAsync(db, SignInTokens.Of(request));
            else await SignInTokens.RevokeAsync(db, SignInTokens.Of(request));
            // The revocation's result is not looked at: a request with no token or an unknown one
            // gets the same page.
            return LogoutPage();
        }
        if (query?["login"] == "1") return Replies.Html(LoginForm("", null));
        return Replies.Html(Html.Page("Egyetemi bejelentkezés", Html.Bar("Egyetemi bejelentkezés") +
            "<main><div class=\"card\"><a href=\"?login=1\">Bejelentkezés / Sign in</a></div></main>"));
    }

    private static async Task<IResult> Post(HttpRequest request, HttpResponse response, Database db, TimeProvider time, SignInThrottle throttle)
    {
        response.Headers.CacheControl = "no-store";
        var query = StrictQuery.Parse(request.QueryString.Value);
        // The content type is tested first because ReadFormAsync throws InvalidOperationException
        // for a body that is no form, and the catch below does not cover that.
        if (query?["login"] != "1" || !request.HasFormContentType) return Replies.Html(LoginForm("", "error"), StatusCodes.Status400BadRequest);
        IFormCollection form;
        try { form = await request.ReadFormAsync(); }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
        { return Replies.Html(LoginForm("", "error"), StatusCodes.Status400BadRequest); }
        // A missing field becomes an empty string and fails the length check. Only the name is
        // trimmed; spaces in a password count.
        var login = form["username"].ToString().Trim();
        var password = form["password"].ToString();
        // This runs before the claim, so such a post neither counts as a failure nor reaches the
        // database. A name of 64 characters passes; one of 65 is refused and not written back into
        // the form.
        if (login.Length is 0 or > MaxLogin || password.Length is 0 or > MaxPassword)
            return Replies.Html(LoginForm(login.Length > MaxLogin ? "" : login, "wrong"));
        // The claim must come before Verify, because it is what records the attempt. With a wait
        // above zero the password is not checked at all.
        var wait = await throttle.Claim(login);
        if (wait > TimeSpan.Zero)
        {
            // Rounds up, so 2.3 s is announced as 3, and the shortest wait Claim returns, 1 ms, as
            // 1 rather than 0.
            var seconds = (int)Math.Ceiling(wait.TotalSeconds);
            response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return Replies.Html(LoginForm(login, "wait", seconds), StatusCodes.Status429TooManyRequests);
        }
        var account = Verify(db, login, password);
        // The claim has counted the attempt as a failure already.
        if (account is null) return Replies.Html(LoginForm(login, "wrong"));
        // Without this the correct password would stay counted as a failure and bring the
        // account's next delay closer.
        await throttle.Succeeded(login);
        // The token is bound to OrgId, the id StudentOf later returns for it. The device and the
        // token this request still carries are passed along so that IssueAsync can delete the
        // earlier rows.
        var attributes = new ServerLoginAttributes
        {
            uid = account.Uid,
            eduPersonPrincipalName = account.Principal,
            displayName = account.DisplayName,
            eduPersonAffiliation = account.Affiliation,
            niifEduPersonAttendedCourse = account.AttendedCourse,
            niifEduPersonFaculty = account.Faculty,
            niifPersonOrgID = account.OrgId,
            mail = account.Mail,
            userToken = await SignInTokens.IssueAsync(db, account.OrgId, Clock.Now(time), time.GetUtcNow(),
                SignInTokens.DeviceOf(request), SignInTokens.Of(request)),
        };
        var message = PageMessages.Build("login_ready", ("attr", JsonSerializer.Serialize(attributes, Replies.Json)));
        // The message is written twice, each time encoded for its place: HTML-escaped in the link,
        // and as a JSON string in the script, where the default encoder also escapes angle
        // brackets. The link serves when the script does not run.
        return Replies.Html(Html.Page("Sikeres bejelentkezés", Html.Bar("Egyetemi bejelentkezés") +
            "<main><div class=\"card\"><p>Sikeres bejelentkezés: <b>" + Html.E(account.DisplayName) + "</b></p>" +
            "<p class=\"muted\">Signed in. Returning to the app…</p><a id=\"continue\" href=\"" + Html.E(message) + "\">Tovább / Continue</a></div></main>" +
            "<script>location.replace(" + JsonSerializer.Serialize(message) + ");</script>"));
    }

    /// <summary>The account when the password is right; null otherwise.</summary>
    public static Account? Verify(Database db, string login, string password)
    {
        using var c = db.OpenRead();
        // The hash is kept beside the Account, not in it, so callers receive the attributes only.
        var row = c.Single("SELECT * FROM accounts WHERE login = $l", null, r => new
        {
            Hash = r.Text("password_hash"),
            Account = new Account(r.Text("login"), r.Text("uid"), r.Text("principal"), r.Text("display_name"), r.Text("affiliation"),
                r.Text("attended_course"), r.Text("faculty"), r.Text("org_id"), r.Text("mail")),
        }, ("$l", login));
        if (row is null)
        {
            // Spend the same time as a real check, so a missing account is not told apart by timing.
            Hasher.VerifyHashedPassword(Dummy, DummyHash.Value, password);
            return null;
        }
        // Only Failed refuses. SuccessRehashNeeded also signs in, and the stored hash stays as it
        // is.
        return Hasher.VerifyHashedPassword(row.Account, row.Hash, password) == PasswordVerificationResult.Failed ? null : row.Account;
    }

    /// <summary>
    /// Given to the hasher when no row matches the login; Verify never returns it.
    /// </summary>
    private static readonly Account Dummy = new("", "", "", "", "", "", "", "", "");
    /// <summary>
    /// Computed at the first unknown login and then reused, with this Hasher's own settings. The
    /// outcome of checking against it is discarded, so even a matching password yields null.
    /// </summary>
    private static readonly Lazy<string> DummyHash = new(() => Hasher.HashPassword(Dummy, "not-a-password"));

    /// <summary>
    /// The error is one of the keys "wait", "wrong" and "error", or null for a fresh form;
    /// waitSeconds matters for "wait" only.
    /// </summary>
    private static string LoginForm(string login, string? error, int waitSeconds = 0)
    {
        var message = error switch
        {
            "wait" => "<p class=\"error\" id=\"error\">Túl sok sikertelen próbálkozás; próbálja újra " + waitSeconds +
                      " másodperc múlva. / Too many failed attempts; try again in " + waitSeconds + " s.</p>",
            "wrong" => "<p class=\"error\" id=\"error\">Hibás felhasználónév vagy jelszó. / Wrong user name or password.</p>",
            "error" => "<p class=\"error\" id=\"error\">Hibás kérés. / Bad request.</p>",
            _ => "",
        };
        // The typed name comes back from the user, so it is escaped before it goes into the value
        // attribute. The password is not filled in again.
        return Html.Page("Egyetemi bejelentkezés", Html.Bar("Egyetemi bejelentkezés / University sign-in") +
            "<main><form class=\"card\" method=\"post\" action=\"?login=1\" autocomplete=\"off\">" + message +
            "<label for=\"username\">Felhasználónév / User name</label>" +
            "<input id=\"username\" name=\"username\" maxlength=\"" + MaxLogin + "\" value=\"" + Html.E(login) + "\" autocapitalize=\"none\" required>" +
            "<label for=\"password\">Jelszó / Password</label>" +
            "<input id=\"password\" name=\"password\" type=\"password\" maxlength=\"" + MaxPassword + "\" required>" +
            "<button id=\"submit\" type=\"submit\">Bejelentkezés / Sign in</button></form>" +
            "<footer>Egyetemi egyszeri bejelentkezés (demó)</footer></main>");
    }

    private static IResult LogoutPage()
    {
        // Carries no attributes, unlike "login_ready": the message name alone tells the app.
        var message = PageMessages.Build("logout_ready");
        return Replies.Html(Html.Page("Kijelentkezés", Html.Bar("Egyetemi bejelentkezés") +
            "<main><div class=\"card\"><p>Sikeresen kijelentkezett. / You have signed out.</p>" +
            "<a id=\"continue\" href=\"" + Html.E(message) + "\">Tovább / Continue</a></div></main>" +
            "<script>location.replace(" + JsonSerializer.Serialize(message) + ");</script>"));
    }
}
