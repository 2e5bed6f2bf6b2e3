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
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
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
        var (rest, dataDir, reset, seedPosts) = ServerCommandLine.Read(args);
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = rest, ContentRootPath = AppContext.BaseDirectory });
        if (dataDir is not null) builder.Configuration[ServerSettings.Section + ":DataDir"] = dataDir;
        if (reset) builder.Configuration[ServerSettings.Section + ":Reset"] = "true";
        if (seedPosts is not null)
        {
            // A long feed is meant to be seen whole: the feed holds the demo's posts and the seeded ones.
            builder.Configuration[ServerSettings.Section + ":SeedPosts"] = seedPosts;
            builder.Configuration[ServerSettings.Section + ":FeedSize"] ??= (int.Parse(seedPosts, CultureInfo.InvariantCulture) + 30).ToString(CultureInfo.InvariantCulture);
        }
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["ASPNETCORE_URLS"]))
            builder.WebHost.UseUrls(DefaultUrl);
        builder.Services.Configure<ServerSettings>(builder.Configuration.GetSection(ServerSettings.Section));
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestLineSize = 1024 * 1024;
            kestrel.Limits.MaxRequestBufferSize = 2 * 1024 * 1024;
            kestrel.Limits.MaxRequestBodySize = 1024 * 1024;
        });
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(services =>
        {
            var settings = services.GetRequiredService<IOptions<ServerSettings>>().Value;
            if (settings.Reset && settings.StoreKind == StoreKind.Sqlite) Database.Reset(settings.DataDir);
            return new Database(settings.DataDir, settings.StoreKind, settings.Postgres, settings.Reset,
                services.GetRequiredService<ILoggerFactory>().CreateLogger<Database>(), TimeSpan.FromSeconds(Math.Max(0, settings.DatabaseWaitSeconds)));
        });
        builder.Services.AddSingleton<PictureStore>();
        builder.Services.AddSingleton<ReplyCache>();
        builder.Services.AddSingleton<AppAuth>();
        builder.Services.AddSingleton<DoormanKey>();
        builder.Services.AddSingleton<PushHub>();
        builder.Services.AddSingleton<SignInThrottle>();
        builder.Services.AddPublicRateLimits();
        builder.Services.AddHostedService(services => services.GetRequiredService<PushHub>());
        // A background service that fails (it should not: the push listener retries) never stops the servers.
        builder.Services.Configure<HostOptions>(o => o.BackgroundServiceExceptionBehavior = BackgroundServiceExceptionBehavior.Ignore);
        builder.Services.AddHealthChecks().AddCheck<DatabaseHealth>("database", tags: [DatabaseHealth.Ready]);
        builder.Services.AddOptions<ForwardedHeadersOptions>().Configure<IOptions<ServerSettings>>((o, s) => Proxies.Configure(o, s.Value));
        configure?.Invoke(builder);

        var app = builder.Build();
        var settings = app.Services.GetRequiredService<IOptions<ServerSettings>>().Value;
        if (settings.StartupProblem() is { } problem) throw new StartupRefusedException(problem);
        var db = app.Services.GetRequiredService<Database>();
        KeepThreadsReady(settings, db);
        PictureFiles.ImportOldFolders(db, settings.DataDir, app.Services.GetRequiredService<ILoggerFactory>().CreateLogger<Database>());
        DemoSeed.EnsureSeeded(db, app.Services.GetRequiredService<TimeProvider>(), settings);

        app.UseForwardedHeaders();
        app.UseMiddleware<ErrorShield>();
        // Live: the process answers; ready: it also reaches its database (the load balancer's check).
        app.MapHealthChecks("/health/live", new HealthCheckOptions { Predicate = _ => false });
        app.MapHealthChecks("/health/ready", new HealthCheckOptions { Predicate = check => check.Tags.Contains(DatabaseHealth.Ready) });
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

    private static void KeepThreadsReady(ServerSettings settings, Database db)
    {
        var wanted = settings.MinWorkerThreads > 0 ? settings.MinWorkerThreads
            : db.Postgres is { } source ? 4 * new Npgsql.NpgsqlConnectionStringBuilder(source.ConnectionString).MaxPoolSize : 0;
        ThreadPool.GetMinThreads(out var workers, out var io);
        if (wanted > workers) ThreadPool.SetMinThreads(wanted, io);
    }

    /// <summary>The addresses Kestrel listens on, once started.</summary>
    public static IReadOnlyList<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];
}

/// <summary>
/// Turns any unhandled failure into a bare "error": 503 with "Retry-After" while the database cannot be reached or
/// a write met conflicts on every attempt, 500 for anything else. No stack trace ever leaves the server; the log
/// has one line per failed request with its id.
/// </summary>
public sealed class ErrorShield(RequestDelegate next, ILogger<ErrorShield> log, Database db)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (BadHttpRequestException e)
        {
            if (context.Response.HasStarted) return;
            context.Response.Clear();
            context.Response.StatusCode = e.StatusCode;
            await context.Response.WriteAsync(Replies.Error);
        }
        catch (Exception e) when (!context.RequestAborted.IsCancellationRequested && Database.IsUnavailable(e))
        {
            // Connections of the pool may be dead ones from before an outage: a fresh start serves at once when the database is back.
            // A busy pool or a conflict leaves them be: dropping sound connections under load would only add to it.
            if (Database.IsConnectionLost(e)) db.ForgetIdleConnections();
            log.LogWarning("Request answered 503, the database is unavailable: {Method} {Path}: {Reason}", context.Request.Method, context.Request.Path, e.Message);
            if (context.Response.HasStarted) return;
            context.Response.Clear();
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            context.Response.Headers.RetryAfter = "1";
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync(Replies.Error);
        }
        catch (Exception e) when (!context.RequestAborted.IsCancellationRequested)
        {
            // One line per failure; the stack trace only at the debug level, so a burst of failures stays readable.
            log.LogError("Request {RequestId} failed: {Method} {Path}: {Error}: {Message}",
                context.TraceIdentifier, context.Request.Method, context.Request.Path, e.GetType().Name, e.Message);
            log.LogDebug(e, "Request {RequestId} stack trace", context.TraceIdentifier);
            if (context.Response.HasStarted) return;
            context.Response.Clear();
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync(Replies.Error);
        }
    }
}

/// <summary>Settings the servers must not serve with; the message is the one line the operator sees.</summary>
public sealed class StartupRefusedException(string message) : Exception(message);
