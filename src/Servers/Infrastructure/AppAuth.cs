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
        Span<byte> given = stackalloc byte[384];
        if (!Convert.TryFromBase64Chars(header.AsSpan(prefix.Length).Trim(), given, out var length)) return false;
        var expected = expectedCredentials ??= Encoding.UTF8.GetBytes(settings.ApiUser + ":" + settings.ApiPassword);
        return CryptographicOperations.FixedTimeEquals(given[..length], expected);
    }

    // The three values that count today (yesterday's, today's, tomorrow's), made once a day. They are used without
    // looking at the local date again until Until, which is at most a minute later and never past the local midnight.
    private sealed record DailyValues(DateTime Day, byte[][] Values, DateTimeOffset From, DateTimeOffset Until);
    private DailyValues? daily;

    private bool DailyValueMatches(string value)
    {
        if (value.Length != 32) return false;
        Span<byte> given = stackalloc byte[32];
        for (var i = 0; i < given.Length; i++)
        {
            var c = value[i];
            if (c > 0x7f) return false;
            given[i] = (byte)char.ToUpperInvariant(c);
        }
        var values = Values();
        var match = false;
        foreach (var expected in values.Values) match |= CryptographicOperations.FixedTimeEquals(given, expected);
        return match;
    }

    private DailyValues Values()
    {
        var now = time.GetUtcNow();
        var values = daily;
        if (values != null && now >= values.From && now < values.Until) return values;
        var local = TimeZoneInfo.ConvertTime(now, time.LocalTimeZone);
        var today = local.Date;
        var untilMidnight = today.AddDays(1) - local.DateTime;
        var until = now + (untilMidnight < TimeSpan.FromMinutes(1) ? untilMidnight : TimeSpan.FromMinutes(1));
        if (values == null || values.Day != today)
            values = new DailyValues(today, [.. new[] { -1, 0, 1 }.Select(offset => Encoding.ASCII.GetBytes(CheckValue(today.AddDays(offset), settings.AppSecret)))], now, until);
        else
            values = values with { From = now, Until = until };
        daily = values;
        return values;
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
