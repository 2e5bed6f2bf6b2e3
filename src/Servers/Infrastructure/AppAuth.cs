using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;

namespace Campus.Servers.Infrastructure;

/// <summary>
/// The check every request of the app's request layer passes: HTTP Basic credentials and the daily
/// "appAuth" value, the upper-case hexadecimal MD5 of the local date ("yyyy-MM-dd") followed by the
/// shared app secret. Yesterday's and tomorrow's values count too, for devices in other time zones.
/// </summary>
public sealed class AppAuth(IOptions<ServerSettings> options, TimeProvider time)
{
    private readonly ServerSettings settings = options.Value;

    public static string CheckValue(DateTime day, string secret) =>
        Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes(day.ToString(Clock.DateFormat, System.Globalization.CultureInfo.InvariantCulture) + secret)));

    public bool IsValid(HttpRequest request) =>
        CredentialsMatch(request.Headers.Authorization.ToString()) && DailyValueMatches(request.Headers["appAuth"].ToString());

    private byte[]? expectedCredentials;

    private bool CredentialsMatch(string header)
    {
        const string prefix = "Basic ";
        if (!header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) || header.Length > 512) return false;
        byte[] given;
        try { given = Convert.FromBase64String(header[prefix.Length..].Trim()); }
        catch (FormatException) { return false; }
        var expected = expectedCredentials ??= Encoding.UTF8.GetBytes(settings.ApiUser + ":" + settings.ApiPassword);
        return CryptographicOperations.FixedTimeEquals(given, expected);
    }

    // The three values that count today (yesterday's, today's, tomorrow's), made once a day.
    private sealed record DailyValues(DateTime Day, byte[][] Values);
    private DailyValues? daily;

    private bool DailyValueMatches(string value)
    {
        if (value.Length != 32) return false;
        var given = Encoding.ASCII.GetBytes(value.ToUpperInvariant());
        var today = Clock.Today(time);
        var values = daily;
        if (values == null || values.Day != today)
            daily = values = new DailyValues(today, [.. new[] { -1, 0, 1 }.Select(offset => Encoding.ASCII.GetBytes(CheckValue(today.AddDays(offset), settings.AppSecret)))]);
        var match = false;
        foreach (var expected in values.Values) match |= CryptographicOperations.FixedTimeEquals(given, expected);
        return match;
    }
}

/// <summary>The route-group filter: a request without valid app headers gets 401 and the body "error".</summary>
public sealed class AppAuthFilter(AppAuth auth, Func<HttpContext, bool>? exempt = null) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        if (exempt?.Invoke(http) == true || auth.IsValid(http.Request)) return await next(context);
        http.Response.Headers.WWWAuthenticate = "Basic realm=\"campus\"";
        return Replies.Word(Replies.Error, StatusCodes.Status401Unauthorized);
    }
}

public static class AppAuthExtensions
{
    /// <summary>Applies the app header check to every endpoint of the group.</summary>
    public static TBuilder RequireAppHeaders<TBuilder>(this TBuilder builder, Func<HttpContext, bool>? exempt = null)
        where TBuilder : IEndpointConventionBuilder =>
        builder.AddEndpointFilterFactory((factory, next) =>
        {
            var filter = new AppAuthFilter(factory.ApplicationServices.GetRequiredService<AppAuth>(), exempt);
            return invocation => filter.InvokeAsync(invocation, next);
        });
}
