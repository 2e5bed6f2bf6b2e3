using System.Globalization;

namespace Campus.Servers.Infrastructure;

/// <summary>Date texts as the app reads them: local time, "yyyy-MM-dd HH:mm:ss".</summary>
public static class Clock
{
    public const string DateTimeFormat = "yyyy-MM-dd HH:mm:ss";
    public const string DateFormat = "yyyy-MM-dd";

    public static string Text(DateTime local) => local.ToString(DateTimeFormat, CultureInfo.InvariantCulture);

    public static string Now(TimeProvider time) => Text(time.GetLocalNow().DateTime);

    public static DateTime Today(TimeProvider time) => time.GetLocalNow().Date;
}
