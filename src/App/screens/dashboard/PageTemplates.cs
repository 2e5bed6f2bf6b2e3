using System.Globalization;
using System.Text;
using Campus.App.Data;
using Campus.App.Net;
using Campus.App.Platform;
using Campus.Engine;

namespace Campus.App.Screens.Dashboard;

/// <summary>
/// The article and event pages: the packed templates "article.html" and "event.html" filled with an item's
/// details and written to "index.html" in private storage, which the shared web view then loads.
/// </summary>
public static class PageTemplates
{
    public const string ArticleTemplate = "article.html";
    public const string EventTemplate = "event.html";
    public const string PageFile = "index.html";
    /// <summary>The picture of an item without one, beside the page.</summary>
    public const string NoPicture = "placeholder_gradient.jpg";

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The template with each placeholder replaced, one after the other in the given order (exact case, as plain text).</summary>
    public static string Fill(string template, params (string Placeholder, string? Value)[] values)
    {
        var page = template;
        foreach (var (placeholder, value) in values) page = page.Replace(placeholder, value ?? "", StringComparison.Ordinal);
        return page;
    }

    /// <summary>"article.html" filled with an article: title, picture (the gradient when it has none or it ends with "/"), date, content.</summary>
    public static string Article(string template, ServerNewsItem article) => Fill(template,
        ("%TITLE%", article.title),
        ("%IMAGE%", string.IsNullOrEmpty(article.img) || article.img.EndsWith('/') ? NoPicture : article.img),
        ("%DATE%", Utils.NiceDate(article.newsDate)),
        ("%CONTENT%", article.content));

    /// <summary>The ticket button's label placeholder of "event.html", filled with the label in the user's language.</summary>
    public const string TicketLabel = "%TICKETLABEL%";

    /// <summary>
    /// "event.html" filled with an event on <paramref name="date"/> (its eventDate read as a date); the ticket
    /// element is shown when <paramref name="ticketing"/>. The button's label goes in first, so no value of the
    /// event can turn into it.
    /// </summary>
    public static string Event(string template, ServerEventsItem item, DateTime date, bool ticketing) => Fill(template,
        (TicketLabel, Language.Find("TICKET_REQUEST")),
        ("%TITLE%", item.title),
        ("%IMAGE%", string.IsNullOrEmpty(item.img) ? NoPicture : item.img),
        ("%PLACE%", item.place),
        ("%DATETIME%", Utils.NiceDate(item.eventDate) + " &nbsp; " + item.startTime + "-" + item.endTime),
        ("%CONTENT%", item.content),
        ("%DISPLAYTICKET%", ticketing ? "block" : "none"),
        ("%MONTH%", Language.Find("SHORT_MONTH" + date.Month.ToString(CultureInfo.InvariantCulture)).ToUpperInvariant()),
        ("%DAY%", date.Day.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The packed template's text from private storage; null when it cannot be read.</summary>
    public static string? Template(string name)
    {
        try { return Utils.OpenPersistentText(name); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Error("page template " + name + " could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>The full path of "index.html" in private storage.</summary>
    public static string PagePath => Path.Combine(AppPlatform.PersistentDataPath, PageFile);

    /// <summary>The local file address the web view shows "index.html" under.</summary>
    public static string PageAddress => new Uri(Path.GetFullPath(PagePath)).AbsoluteUri;

    /// <summary>Writes the filled page to "index.html" (the old file deleted first), as UTF-8 without a byte order mark; false when it cannot.</summary>
    public static bool Write(string page)
    {
        try
        {
            if (File.Exists(PagePath)) File.Delete(PagePath);
            File.WriteAllText(PagePath, page, Utf8NoBom);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Error("the page could not be written: " + e.Message);
            return false;
        }
    }
}
