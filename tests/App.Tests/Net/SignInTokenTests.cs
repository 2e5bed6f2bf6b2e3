/*
 * Follows the sign-in token from the file that keeps it to the requests that carry it. The first
 * class works offline: it stores a token, builds requests without sending them, and looks at their
 * headers, the token file, the save file, the log and the web view. The second class signs a demo
 * user in at locally run servers and checks what the backend answers with and without the token.
 * SignInToken and UserProfile are static, so the order of Store, Load, Init and Forget within a
 * test matters.
 */
using Campus.App.Data;
using Campus.App.Net;
using Campus.App.Platform;
using Campus.App.Tests.Data;
using Campus.App.Tests.Support;
using Campus.Shared;

namespace Campus.App.Tests.Net;

/// <summary>The sign-in token: where the app keeps it, and which requests carry it.</summary>
[Collection(ProfileState.Name)]
public sealed class SignInTokenTests : IDisposable
{
    /// <summary>
    /// 60 + 4 gives 64 upper-case hexadecimal digits, a form Store accepts. The same length in
    /// lower case is refused further down.
    /// </summary>
    private static readonly string Token = new string('C', 60) + "0F9A";
    private readonly ProfileSandbox _box = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the earlier web view by
    /// the time the constructor puts the recording one in its place.
    /// </summary>
    private readonly IWebView _oldView = AppPlatform.WebView;
    private readonly RecordingWebView _view = new();

    public SignInTokenTests() => AppPlatform.WebView = _view;

    public void Dispose()
    {
        AppPlatform.WebView = _oldView;
        _box.Dispose();
    }

    // Addresses name their server by a placeholder: the settings in force are only known when the test runs.
    private const string Backend = "{backend}";
    private static string Command(string query) => Backend + "/server/backend.php?command=" + query;

    /// <summary>
    /// Pairs an address with whether it may carry the token. The placeholders are filled in by the
    /// test that uses the rows.
    /// </summary>
    public static TheoryData<string, bool> Addresses()
    {
        var data = new TheoryData<string, bool>();
        foreach (var command in new[] { "updateStudent&studentId=A", "getNeptunClasses&studentId=A&semester=2024%2F25%2F1", "getTicket&userId=1",
                     "deleteTicket&hash=00", "pollVote&userId=1", "submitPost&userId=1", "submitComment&userId=1", "submitIdea&userId=1",
                     "submitLike&userId=1", "submitDislike&userId=1", "token&app=qorapp&studentId=A", "getPoll&userId=1" })
            data.Add(Command(command), true);
        data.Add(Backend + "/server/upload.php", true);
        // The last two names begin with a real user command and go on, so a prefix match would
        // wrongly send the token.
        foreach (var command in new[] { "getPosts&order=hot", "checkEvent&id=1", "getComments&postId=1", "searchClass&keyword=x",
                     "checkTicket&hash=00", "punchTicket&hash=00", "searchLocation&keyword=x", "updateStudentX", "submitPostx&userId=1" })
            data.Add(Command(command), false);
        // Only the app backend hears the token, whatever the address looks like.
        data.Add("{content}/fetch-news?command=updateStudent", false);
        data.Add("http://elsewhere.example/app/server/backend.php?command=updateStudent", false);
        data.Add(Backend + "/saml/www/?login=1", false);
        return data;
    }

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Exactly_the_users_commands_and_the_upload_carry_the_token(string address, bool carries)
    {
        address = address.Replace(Backend, Settings.BackendBase).Replace("{content}", Settings.ContentApiBase);
        SignInToken.Store(Token);
        using var get = Utils.BuildGet(address, "hu", AppClock.LocalNow);
        Assert.Equal(carries, get.Headers.TryGetValues(UserTokens.Header, out var values));
        if (carries) Assert.Equal([Token], values);

        SignInToken.Forget();
        // The same address is built again after Forget, so the rows that carried the token show
        // that it really is gone.
        using var signedOut = Utils.BuildGet(address, "hu", AppClock.LocalNow);
        Assert.False(signedOut.Headers.Contains(UserTokens.Header));
    }

    /// <summary>
    /// Both lists are sorted first, so their order is free, but a command added on one side alone
    /// fails here.
    /// </summary>
    [Fact]
    public void The_app_and_the_servers_list_the_same_user_commands() =>
        Assert.Equal(Campus.Servers.Backend.BackendEndpoints.Commands.ForUser.Order(), Utils.UserCommands.Order());

    [Fact]
    public void The_token_lives_beside_the_save_file_for_the_user_alone_never_in_the_save_file_or_the_log()
    {
        UserProfile.Init();
        SignInToken.Store(Token);
        UserProfile.profile.logged = true;
        UserProfile.Save();

        var file = Path.Combine(_box.Folder, "vivori.token");
        // The file holds the bare token, without a line break or any other text around it.
        Assert.Equal(Token, File.ReadAllText(file));
        // Unix file modes do not exist on Windows, where asking for one throws. Elsewhere the
        // owner may read and write, and nobody else has access.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        // Latin-1 turns each byte into one character, so the binary save file can be searched for
        // the token's ASCII text without decoding errors.
        Assert.DoesNotContain(Token, System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(_box.SavePath)));
        Assert.DoesNotContain(_box.Log, line => line.Contains(Token));
        Assert.Equal(Token, _view.RequestHeaders[(Settings.BackendBase + "/", UserTokens.Header)]);

        // The next start reads it back; signing out forgets it here and in the web view.
        SignInToken.Load();
        // Load and Init stand in for a new start of the app: the token has to come from the file
        // again.
        UserProfile.Init();
        Assert.Equal(Token, SignInToken.Current);
        SignInToken.Forget();
        Assert.False(File.Exists(file));
        Assert.Null(SignInToken.Current);
        // What the web view still sends is the device's name alone, which lets a new sign-in replace its token.
        Assert.Equal([(Settings.BackendBase + "/", UserTokens.DeviceHeader)], _view.RequestHeaders.Keys);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a token")]
    [InlineData("cccccccccccccccccccccccccccccccccccccccccccccccccccccccccccccccc")]
    public void A_damaged_token_file_counts_as_no_token(string content)
    {
        // The damaged text is tried both ways in, first as a file found at start and then through
        // Store. The third row has the right length but lower-case letters.
        File.WriteAllText(Path.Combine(_box.Folder, "vivori.token"), content);
        UserProfile.Init();
        Assert.Null(SignInToken.Current);
        SignInToken.Store(content);
        Assert.Null(SignInToken.Current);
    }
}

/// <summary>The token against the real servers: the app acts for its own user only.</summary>
[Collection(ServersAndBrowsers.Name)]
public sealed class SignInTokenLiveTests(LocalServers servers) : IClassFixture<LocalServers>
{
    private sealed class Runner : Campus.Engine.Component;

    /// <summary>
    /// Sends one updateStudent request as the app would and returns the raw answer. The runner
    /// object is found again by name, so repeated calls in one test share it.
    /// </summary>
    private string Sync(AppHarness app, string studentId)
    {
        string? reply = null;
        var runner = app.Scene.Find("Token Test Tasks")?.GetComponent<Runner>() ?? app.Scene.Create("Token Test Tasks").AddComponent<Runner>();
        runner.StartTask(Utils.GetRequest(Settings.BackendBase + "/server/backend.php?command=updateStudent&studentId=" + studentId
            + "&name=&language=en&email=&affiliation=&classes=&deviceId=test", "hu", r => reply = r));
        // Runs the scene frame by frame until the handler has set the reply. After 600 frames
        // without one the test fails instead of hanging.
        Assert.True(app.Host.RunUntil(() => reply != null, maxFrames: 600));
        return reply!;
    }

    [Fact]
    public void A_signed_in_user_syncs_as_herself_only_and_not_after_her_token_is_gone()
    {
        using var app = new AppHarness(["--Servers", servers.Origin]);
        var anna = servers.SignInDemoUser("anna");
        Assert.Equal("QX7K2M", anna.User.studentId);
        Assert.True(UserProfile.profile.logged);
        Assert.Equal(anna.User.id, UserProfile.profile.user!.id);
        Assert.DoesNotContain(app.Log, line => line.Contains(anna.Token));

        // The user's own student id is answered with her record; its id shows that it is hers.
        Assert.True(Records.TryRead<ServerUser>(Sync(app, "QX7K2M"), out var me) && me.id == anna.User.id);
        // The token is still sent here, but the student id belongs to someone else, so the backend
        // refuses.
        Assert.Equal("error", Sync(app, "BM4T9R"));
        SignInToken.Forget();
        // This request succeeded above. The missing token is the one thing that changed.
        Assert.Equal("error", Sync(app, "QX7K2M"));
    }
}
