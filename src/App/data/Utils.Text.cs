using System.Globalization;
using System.Text.RegularExpressions;
using System.Text;
using Campus.App.Data;
using Campus.App.Net;
using Campus.Shared;

// A part of Utils (its home: app/Utils.Navigation.cs), in the app's root namespace like every part.
namespace Campus.App;

// Text, date and easing helpers shared by the screens.
public static partial class Utils
{
    // ---- Easing ----

    /// <summary>
    /// The easing curve <paramref name="type"/> at elapsed time <paramref name="t"/> from start
    /// value <paramref name="b"/> by change <paramref name="c"/> over duration <paramref name="d"/>,
    /// in single precision. Unknown and absent names are "linear"; only "easeInOutQuad" clamps.
    /// </summary>
    public static float Ease(float t, float b, float c, float d, string? type)
    {
        float a = t / d;
        switch (type)
        {
            case "easeInQuad":
                return c * a * a + b;
            case "easeInCubic":
                return c * a * a * a + b;
            case "easeInQuart":
                return c * a * a * a * a + b;
            case "easeOutQuart":
            {
                float r = 1f - a;
                return c * (1f - r * r * r * r) + b;
            }
            case "easeInExpo":
                return a == 0f ? b : c * MathF.Pow(2f, 10f * a - 10f) + b;
            case "easeInOutQuad":
            {
                if (t > d || (t == 0f && d == 0f)) return b + c;
                float u = t / (d * 0.5f);
                if (u < 1f) return c * 0.5f * u * u + b;
                return -c * 0.5f * ((u - 1f) * (u - 3f) - 1f) + b;
            }
            case "easeInOutBack":
            {
                if (a < 0.5f)
                {
                    float a2 = 2f * a;
                    return c * 0.5f * (a2 * a2 * (a * 7.189819f - 2.5949094f)) + b;
                }
                float g = 2f * a - 2f;
                return c * 0.5f * (g * g * (g * 3.5949094f + 2.5949094f) + 2f) + b;
            }
            case "easeOutBounce":
            {
                const float k = 7.5625f;
                if (a < 0.36363637f) return c * (k * a * a) + b;
                if (a < 0.72727275f) { float x = a - 0.54545456f; return c * (k * x * x + 0.75f) + b; }
                if (a < 0.90909094f) { float x = a - 0.8181818f; return c * (k * x * x + 0.9375f) + b; }
                { float x = a - 0.95454544f; return c * (k * x * x + 0.984375f) + b; }
            }
            default:
                return t * c / d + b;
        }
    }

    // ---- Text ----

    private static readonly Regex HtmlTag = new("<.*?>", RegexOptions.Compiled | RegexOptions.CultureInvariant);

    /// <summary>The text with every HTML tag removed; character references are left alone.</summary>
    public static string StripHtml(string? input) => input is null ? "" : HtmlTag.Replace(input, "");

    /// <summary>
    /// Decodes decimal character references ("&amp;#337;"). A reference that is not decimal keeps
    /// its text but loses its "&amp;#": "a&amp;#x27;b" becomes "ax27;b".
    /// </summary>
    public static string DecodeHtmlChars(string? source)
    {
        if (string.IsNullOrEmpty(source)) return source ?? "";
        if (!source.Contains("&#", StringComparison.Ordinal)) return source;
        var pieces = source.Split("&#");
        var sb = new StringBuilder(source.Length);
        sb.Append(pieces[0]);
        for (int i = 1; i < pieces.Length; i++)
        {
            var p = pieces[i];
            int semi = p.IndexOf(';');
            if (semi > 0 && int.TryParse(p.AsSpan(0, semi), NumberStyles.Integer, CultureInfo.InvariantCulture, out var code))
                sb.Append(unchecked((char)code)).Append(p, semi + 1, p.Length - semi - 1);
            else
                sb.Append(p);
        }
        return sb.ToString();
    }

    // ---- Dates ----

    /// <summary>"2024-03-05 10:00" gives "2024.03.05"; the empty text gives the empty text.</summary>
    public static string NiceDate(string? date)
    {
        if (string.IsNullOrEmpty(date)) return "";
        return date[..Math.Min(10, date.Length)].Replace('-', '.');
    }

    /// <summary>
    /// How long ago <paramref name="date"/> was ("5 mins", "1 hr", "3 days", rounded up), or
    /// <see cref="NiceDate"/> from 30 days on. The empty text for a date that cannot be read.
    /// </summary>
    public static string NiceDateAgo(string? date)
    {
        if (!TryReadDate(date, out var then)) return "";
        long delta = (AppClock.LocalNow - then).Ticks;
        long seconds = delta / TimeSpan.TicksPerSecond;
        float minutes = seconds / 60f;

        float n;
        string one, many;
        if (delta <= 35_999_999_999L) { n = MathF.Ceiling(minutes); (one, many) = ("SOCIAL_MIN", "SOCIAL_MINS"); }
        else if (delta <= 863_999_999_999L) { n = MathF.Ceiling(minutes / 60f); (one, many) = ("SOCIAL_HOUR", "SOCIAL_HOURS"); }
        else if (delta <= 25_919_999_999_999L) { n = MathF.Ceiling(minutes / 60f / 24f); (one, many) = ("SOCIAL_DAY", "SOCIAL_DAYS"); }
        else return NiceDate(date);

        // A date in the future gives a negative count; it is written as a plain integer ("-0" never shows).
        return Language.Count((long)n, one, many);
    }

    /// <summary>"ABC{12}x" gives "ABC/12": the key up to its first "}", with "{" as "/".</summary>
    public static string NiceClassKey(string? classKey)
    {
        if (classKey is null) return "";
        int close = classKey.IndexOf('}');
        return (close >= 0 ? classKey[..close] : classKey).Replace('{', '/');
    }

    /// <summary>
    /// The semester name of <paramref name="dt"/> ("2023/24/2" for spring 2024, "2023/24/1" for
    /// autumn 2023), or the empty text in January, August and after the first instant of July 31
    /// and December 31.
    /// </summary>
    public static string GetSemester(DateTime dt) => Semesters.NameOf(dt);

    /// <summary>
    /// The teaching week 1 to 14 of <paramref name="dt"/>, counted from the teaching-period start of
    /// the first stored class; 0 outside the fourteen weeks, with no stored class, or when that
    /// class's start cannot be read.
    /// </summary>
    public static int GetSemesterWeek(DateTime dt)
    {
        ServerClassItem? first = null;
        foreach (var c in UserProfile.profile?.classes ?? [])
            if (c is not null) { first = c; break; }
        if (first is null || !TryReadDate(first.timeTableStart, out var start)) return 0;

        double weeks = Math.Floor((dt - start).TotalDays / 7);
        return weeks >= 0 && weeks < 14 ? (int)weeks + 1 : 0;
    }

    /// <summary>Reads a server date or date-time text ("2024-03-05", "2024-03-05 10:00:00", ISO 8601) as local time.</summary>
    internal static bool TryReadDate(string? text, out DateTime value)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out value);
    }
}
