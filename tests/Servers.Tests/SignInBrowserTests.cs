/*
 * Drives the sign-in, sign-out and advising pages of the test server in headless Chromium and
 * checks what they show or report to the app. BrowserFixture launches one browser for the test
 * class, and OpenPage gives each test its own page plus a task. A page reports by navigating to a
 * reserved host; the request handler completes the task with that address and aborts the request.
 * Tests await the task and take the address apart with PageMessages.TryParse.
 */
using System.Text.Json;
using Campus.Shared;
using PuppeteerSharp;

namespace Campus.Servers.Tests;

/// <summary>Chromium, headless, as the app's web view: the page message is seen by request interception of the reserved host.</summary>
public sealed class BrowserFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has launched the browser; xUnit awaits that before it runs a test
    /// of the class.
    /// </summary>
    public IBrowser? Browser { get; private set; }

    /// <summary>
    /// The first existing file wins: CHROMIUM_PATH, then the two fixed paths, then the PATH folders
    /// in order. Unset or empty candidates are skipped, and the result is null when nothing is
    /// found.
    /// </summary>
    public static string? FindChromium() =>
        new[] { Environment.GetEnvironmentVariable("CHROMIUM_PATH"), "/usr/bin/chromium", "/usr/bin/chromium-browser" }
            .Concat((Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(p => Path.Combine(p, "chromium")))
            .FirstOrDefault(p => !string.IsNullOrEmpty(p) && File.Exists(p));

    public async Task InitializeAsync()
    {
        var path = FindChromium() ?? throw new InvalidOperationException("Chromium is not installed (scripts/install-deps.sh installs it)");
        var args = new List<string> { "--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync" };
        // Chromium refuses to start as root while its sandbox is on.
        if (Environment.UserName == "root") args.Add("--no-sandbox");
        Browser = await Puppeteer.LaunchAsync(new LaunchOptions { ExecutablePath = path, Headless = true, Args = args.ToArray() });
    }

    public async Task DisposeAsync()
    {
        // Browser is still null when the launch itself failed.
        if (Browser is not null) await Browser.CloseAsync();
    }
}

public sealed class SignInBrowserTests(ServerFixture server, BrowserFixture chromium) : IClassFixture<ServerFixture>, IClassFixture<BrowserFixture>
{
    /// <summary>A page whose navigations to the page-message host are caught, like the app's web view does.</summary>
    private async Task<(IPage Page, Task<string> Message)> OpenPage()
    {
        var page = await chromium.Browser!.NewPageAsync();
        // Asynchronous continuations keep the waiting test from running inside the request
        // handler, before the request is aborted.
        var message = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Once interception is on, a request hangs until it is continued or aborted, so both
        // branches of the handler must answer it.
        await page.SetRequestInterceptionAsync(true);
        page.Request += async (_, e) =>
        {
            if (new Uri(e.Request.Url).Host == PageMessages.Host)
            {
                // The first address is kept; a repeated navigation neither replaces it nor throws.
                message.TrySetResult(e.Request.Url);
                await e.Request.AbortAsync();
            }
            else await e.Request.ContinueAsync();
        };
        return (page, message.Task);
    }

    [Theory]
    [InlineData("anna", "anna-demo", "QX7K2M", "Kovács Anna")]
    [InlineData("clara", "clara-demo", "CS8W3L", "Clara Schmidt")]
    public async Task Signing_in_on_the_real_page_sends_login_ready_with_the_attributes(string login, string password, string orgId, string name)
    {
        var (page, message) = await OpenPage();
        await using var _ = page;
        await page.GoToAsync(new Uri(server.Origin, "/app/saml/www/?login=1").ToString());
        await page.TypeAsync("#username", login);
        await page.TypeAsync("#password", password);
        await page.ClickAsync("#submit");
        var address = await message.WaitAsync(TimeSpan.FromSeconds(15));

        Assert.True(PageMessages.TryParse(address, out var path, out var arguments));
        Assert.Equal("login_ready", path);
        // The attr argument is itself JSON text, so it needs a second parse.
        var attr = JsonDocument.Parse(arguments["attr"]).RootElement;
        Assert.Equal(orgId, attr.GetProperty("niifPersonOrgID").GetString());
        Assert.Equal(name, attr.GetProperty("displayName").GetString());
        Assert.EndsWith("@campus.example", attr.GetProperty("mail").GetString());
        foreach (var field in new[] { "uid", "eduPersonPrincipalName", "eduPersonAffiliation", "niifEduPersonAttendedCourse", "niifEduPersonFaculty" })
            Assert.True(attr.TryGetProperty(field, out var _), field);
    }

    [Fact]
    public async Task A_wrong_password_keeps_the_form_with_an_error_and_sends_nothing()
    {
        var (page, message) = await OpenPage();
        await using var _ = page;
        await page.GoToAsync(new Uri(server.Origin, "/app/saml/www/?login=1").ToString());
        await page.TypeAsync("#username", "anna");
        await page.TypeAsync("#password", "not-her-password");
        // The wait for navigation starts before the click, as a quick reply could otherwise load
        // before anyone is listening.
        await Task.WhenAll(page.WaitForNavigationAsync(), page.ClickAsync("#submit"));
        Assert.NotNull(await page.QuerySelectorAsync("#error"));
        Assert.Equal("anna", await page.EvaluateExpressionAsync<string>("document.getElementById('username').value"));
        // Looked at only after the answer page has loaded, when a message sent by the form post
        // would have been caught.
        Assert.False(message.IsCompleted);
    }

    [Fact]
    public async Task The_sign_out_page_sends_logout_ready()
    {
        var (page, message) = await OpenPage();
        await using var _ = page;
        // Stopping at DOMContentLoaded keeps the test independent of the load event, since the
        // page leaves for the message host by itself.
        await page.GoToAsync(new Uri(server.Origin, "/app/saml/www/?logout=1").ToString(), WaitUntilNavigation.DOMContentLoaded);
        Assert.True(PageMessages.TryParse(await message.WaitAsync(TimeSpan.FromSeconds(15)), out var path, out var arguments));
        Assert.Equal("logout_ready", path);
        Assert.Empty(arguments);
    }

    [Fact]
    public async Task The_advising_page_builds_its_form_late_with_the_fields_the_app_fills()
    {
        var (page, _) = await OpenPage();
        await using var __ = page;
        // Whether the form was there once the page was read, noted by the page itself: on a busy machine the
        // test's own look could come after the form is built.
        await page.EvaluateExpressionOnNewDocumentAsync(
            "document.addEventListener('DOMContentLoaded', () => { window.formAtLoad = !!document.querySelector('#TextField10'); });");
        await page.GoToAsync(new Uri(server.Origin, "/ext/advising").ToString());
        // Comparing with false also fails on undefined, so the test cannot pass if the noting
        // script never ran.
        Assert.True(await page.EvaluateExpressionAsync<bool>("window.formAtLoad === false"));
        // The id begins with a digit, which a plain # selector does not allow, hence the attribute
        // form.
        await page.WaitForSelectorAsync("[id='70187378-71ab-43ed-bca0-0a91792a336f']", new WaitForSelectorOptions { Timeout = 15000 });
        Assert.NotNull(await page.QuerySelectorAsync("#TextField15"));
        Assert.NotNull(await page.QuerySelectorAsync("[role='banner']"));
        Assert.NotNull(await page.QuerySelectorAsync("[role='contentinfo']"));
    }
}
