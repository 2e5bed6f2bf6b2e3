using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;

namespace Campus.Servers.Infrastructure;

/// <summary>
/// Budgets per client address for the requests anyone can send without the app's credentials: the push
/// "token" command, the sign-in form and the other public forms (feedback, advising, the wiki login). Past its
/// budget a client gets 429 with "Retry-After" until the window turns. Everything else is not limited here.
/// </summary>
public static class RateLimits
{
    public const string Token = "token", Forms = "forms";

    public static IServiceCollection AddPublicRateLimits(this IServiceCollection services)
    {
        services.AddRateLimiter(_ => { });
        services.AddOptions<RateLimiterOptions>().Configure<IOptions<ServerSettings>>((options, settings) =>
        {
            var s = settings.Value;
            var window = TimeSpan.FromSeconds(Math.Max(1, s.RateWindowSeconds));
            options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            options.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http => Kind(http) switch
            {
                Token => Window(Token, http, s.TokenPerWindow, window),
                Forms => Window(Forms, http, s.FormsPerWindow, window),
                _ => RateLimitPartition.GetNoLimiter(""),
            });
            options.OnRejected = Rejected;
        });
        return services;
    }

    /// <summary>Which budget a request draws on; null for requests that are not limited here.</summary>
    public static string? Kind(HttpContext http)
    {
        var request = http.Request;
        var path = request.Path.Value ?? "";
        if (HttpMethods.IsGet(request.Method))
        {
            if (path == Bases.Backend + "/server/backend.php" && request.Query["command"] == "token") return Token;
            if (path == Bases.Backend + "/varoPediaLogin.php") return Forms;
            return null;
        }
        if (HttpMethods.IsPost(request.Method) && path is Bases.Backend + "/saml/www/" or Bases.Feedback or Bases.Advising) return Forms;
        return null;
    }

    private static RateLimitPartition<string> Window(string kind, HttpContext http, int permits, TimeSpan window) =>
        RateLimitPartition.GetFixedWindowLimiter(kind + " " + (http.Connection.RemoteIpAddress?.ToString() ?? "?"), _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, permits),
            Window = window,
            QueueLimit = 0,
            AutoReplenishment = true,
        });

    private static async ValueTask Rejected(OnRejectedContext context, CancellationToken aborted)
    {
        var response = context.HttpContext.Response;
        if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after))
            response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        response.ContentType = "text/plain; charset=utf-8";
        await response.WriteAsync(Replies.Error, aborted);
    }
}
