/*
 * Turns the command line into a ready web application and guards its requests. Build strips its
 * own flags through ReadOwnArguments, writes them into the configuration, registers the services,
 * seeds the database and then maps the routes. That order matters: settings must be in place
 * before the Database singleton is first resolved, and seeding needs that database. At run time a
 * request passes ErrorShield, then the rate limiter if it is a public one, and then its endpoint.
 * The caller still has to start the returned application.
 */
using System.Globalization;
using Campus.Servers.Backend;
using Campus.Servers.Content;
using Campus.Servers.Data;
using Campus.Servers.Infrastructure;
using Campus.Servers.Pictures;
using Campus.Servers.Push;
using Campus.Servers.Seed;
using Campus.Servers.SignIn;
using Campus.Servers.Website;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Options;

namespace Campus.Servers;

/// <summary>Builds the one Kestrel application that serves the content API, the backend, the website and the push channel.</summary>
public static class ServerApp
{
    /// <summary>
    /// Loopback only, so other machines reach the server only when an address is configured.
    /// </summary>
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>
    /// The application for the arguments: "--data DIR" (the data folder), "--reset" (reseed) and the
    /// usual ASP.NET ones ("--urls", "--Campus:ApiPassword=..."). <paramref name="configure"/> lets tests
    /// replace services (the clock) before the application is built.
    /// </summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        // The own flags are taken out first because the command-line configuration provider reads
        // "--key value" pairs: a bare "--reset" left in would swallow the argument after it as its
        // value.
        var (rest, dataDir, reset, seedPosts) = ReadOwnArguments(args);
        // The content root is the program's folder, so settings files are found whatever the
        // working directory is.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = rest, ContentRootPath = AppContext.BaseDirectory });
        // Written after the builder has loaded its sources, so the flag overrides the same key
        // from a settings file or the environment.
        if (dataDir is not null) builder.Configuration[ServerSettings.Section + ":DataDir"] = dataDir;
        if (reset) builder.Configuration[ServerSettings.Section + ":Reset"] = "true";
        if (seedPosts is not null)
        {
            // A long feed is meant to be seen whole: the feed holds the demo's posts and the seeded ones.
            builder.Configuration[ServerSettings.Section + ":SeedPosts"] = seedPosts;
            // Only fills a gap: a FeedSize that is already configured stays. With "--seed-posts
            // 200" and none configured, it becomes 230.
            builder.Configuration[ServerSettings.Section + ":FeedSize"] ??= (int.Parse(seedPosts, CultureInfo.InvariantCulture) + 30).ToString(CultureInfo.InvariantCulture);
        }
        // UseUrls would overwrite a configured address, so the default applies only when neither
        // key holds one.
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["ASPNETCORE_URLS"]))
            builder.WebHost.UseUrls(DefaultUrl);
        builder.Services.Configure<ServerSettings>(builder.Configuration.GetSection(ServerSettings.Section));
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestLineSize = 1024 * 1024;
            // Kestrel refuses to start when this buffer is smaller than the request line limit, so
            // raise both together.
            kestrel.Limits.MaxRequestBufferSize = 2 * 1024 * 1024;
            kestrel.Limits.MaxRequestBodySize = 1024 * 1024;
        });
        builder.Services.AddSingleton(TimeProvider.System);
        // The factory runs at the first resolve, which Build itself triggers below. A reset
        // therefore happens before the store is opened and seeded, and once per application.
        builder.Services.AddSingleton(services =>
        {
            var settings = services.GetRequiredService<IOptions<ServerSettings>>().Value;
            if (settings.Reset) Database.Reset(settings.DataDir, settings.StoreKind, settings.Postgres);
            return new Database(settings.DataDir, settings.StoreKind, settings.Postgres);
        });
        builder.Services.AddSingleton<PictureStore>();
        builder.Services.AddSingleton<ReplyCache>();
        builder.Services.AddSingleton<AppAuth>();
        builder.Services.AddSingleton<DoormanKey>();
        builder.Services.AddSingleton<PushHub>();
        builder.Services.AddSingleton<SignInThrottle>();
        builder.Services.AddPublicRateLimits();
        // Resolves the singleton registered above, so the hosted service and the hub that
        // endpoints receive are one object.
        builder.Services.AddHostedService(services => services.GetRequiredService<PushHub>());
        // Comes after the registrations because the last one for a type wins, and before Build
        // because the service collection is closed afterwards.
        configure?.Invoke(builder);

        var app = builder.Build();
        var db = app.Services.GetRequiredService<Database>();
        // Runs before the application is returned, so no request is served ahead of the seeding.
        DemoSeed.EnsureSeeded(db, app.Services.GetRequiredService<PictureStore>(), app.Services.GetRequiredService<TimeProvider>(),
            app.Services.GetRequiredService<IOptions<ServerSettings>>().Value);

        // Added ahead of the limiter and the endpoints so that its try block encloses them.
        app.UseMiddleware<ErrorShield>();
        // Only the public requests have budgets; every other request passes by the limiter's partition lookup.
        app.UseWhen(http => RateLimits.Kind(http) != null, limited => limited.UseRateLimiter());
        app.MapGet("/", (HttpRequest request) => StatusPage.Render(request, db));
        app.MapContentApi();
        app.MapBackend();
        app.MapUploads();
        app.MapSignIn();
        app.MapWebsite();
        app.MapExternalSites();
        app.MapPush();
        return app;
    }

    /// <summary>The addresses Kestrel listens on, once started.</summary>
    public static IReadOnlyList<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];

    /// <summary>
    /// A value flag that comes last without its value matches no branch and stays among the
    /// remaining arguments.
    /// </summary>
    private static (string[] Remaining, string? DataDir, bool Reset, string? SeedPosts) ReadOwnArguments(string[] args)
    {
        var rest = new List<string>();
        string? dataDir = null, seedPosts = null;
        var reset = false;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--reset") reset = true;
            else if (args[i] == "--seed-posts" && i + 1 < args.Length)
            {
                // NumberStyles.None accepts digits only, so "-5" or "+5" already fails to parse
                // and just the upper bound needs a test.
                if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > DemoSeed.MaxExtraPosts)
                    throw new ArgumentException("--seed-posts takes a number from 0 to " + DemoSeed.MaxExtraPosts);
                // Writes the parsed number back, so "007" is passed on as "7".
                seedPosts = n.ToString(CultureInfo.InvariantCulture);
            }
            else if (args[i] == "--data" && i + 1 < args.Length) dataDir = args[++i];
            else if (args[i].StartsWith("--data=", StringComparison.Ordinal)) dataDir = args[i]["--data=".Length..];
            else rest.Add(args[i]);
        }
        return (rest.ToArray(), dataDir, reset, seedPosts);
    }
}

/// <summary>Turns any unhandled failure into a bare 500 "error": no stack trace ever leaves the server.</summary>
public sealed class ErrorShield(RequestDelegate next, ILogger<ErrorShield> log)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (BadHttpRequestException e)
        {
            // Once the headers are sent the status can't change and Clear would throw, so the
            // reply stays as it is.
            if (context.Response.HasStarted) return;
            context.Response.Clear();
            // Keeps the status the exception carries, such as 413 for a body over the Kestrel
            // limit, instead of 500.
            context.Response.StatusCode = e.StatusCode;
            await context.Response.WriteAsync(Replies.Error);
        }
        catch (Exception e) when (!context.RequestAborted.IsCancellationRequested)
        {
            // Reached only while the client is still there: the filter lets exceptions of an
            // aborted request pass on, unlogged here.
            log.LogError(e, "Request failed: {Method} {Path}", context.Request.Method, context.Request.Path);
            if (context.Response.HasStarted) return;
            context.Response.Clear();
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync(Replies.Error);
        }
    }
}
