using System.Globalization;

namespace Campus.Servers.Infrastructure;

/// <summary>Date texts as the app reads them: local time, "yyyy-MM-dd HH:mm:ss".</summary>
public static class Clock
{
    public const string DateTimeFormat = "yyyy-MM-dd HH:mm:ss";
    public const string DateFormat = "yyyy-MM-dd";

    public static string Text(DateTime local) => local.ToString(DateTimeFormat, CultureInfo.InvariantCulture);

    public static string Now(TimeProvider time) => Text(time.GetLocalNow().DateTime);

    public static DateTime LocalDate(TimeProvider time) => time.GetLocalNow().Date;

    /// <summary>The local date of the clock, as the app's daily header value counts days.</summary>
    public static DateTime LocalDay(TimeProvider time) => TimeZoneInfo.ConvertTime(time.GetUtcNow(), time.LocalTimeZone).DateTime;

    private const string UtcFormat = "yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'";

    /// <summary>An instant as sortable UTC text, the same on both stores (text order is time order).</summary>
    public static string UtcText(DateTimeOffset t) => t.UtcDateTime.ToString(UtcFormat, CultureInfo.InvariantCulture);

    /// <summary>An instant written by <see cref="UtcText"/>; null for any other text.</summary>
    public static DateTimeOffset? ReadUtc(string text) =>
        DateTimeOffset.TryParseExact(text, UtcFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t) ? t : null;
}
