using System.Globalization;
using Campus.App.Data;
using Campus.App.Net;

namespace Campus.App.Screens.Search;

/// <summary>One result group of the general search: the hits' kind code, its title text and how its hits are shown.</summary>
public sealed record SearchGroup(string TypeId, string Title, SearchItemKind Kind);

public enum SearchItemKind { Plain, Event, Staff, Link }

/// <summary>
/// The general search's rules as plain functions: the built-in links, the result groups, the addresses
/// hits open and the texts of staff cards and event hits.
/// </summary>
public static class SearchRules
{
    public const int MaxHitsPerGroup = 10;
    public const string BuiltIn = "builtin";

    /// <summary>The groups in display order.</summary>
    public static readonly SearchGroup[] Groups =
    [
        new("HIR", "HÍREK", SearchItemKind.Plain),
        new("ESEMENY", "ESEMÉNYEK", SearchItemKind.Event),
        new("EGYSEG", "SZERVEZETI EGYSÉGEK", SearchItemKind.Plain),
        new("MENUPONT", "MENÜPONTOK", SearchItemKind.Plain),
        new("ALMENU", "ALMENÜK", SearchItemKind.Plain),
        new("MUNKATARS", "MUNKATÁRSAK", SearchItemKind.Staff),
        new("QORLINK", "AJÁNLOTT LINKEK", SearchItemKind.Link),
        new("LINK", "KÜLSŐ LINKEK", SearchItemKind.Link),
    ];

    /// <summary>The nine recommended links shown while the search field is empty.</summary>
    public static ServerSearchResultItem[] DefaultResultItems(string wiki, string feedback, string advising) =>
    [
        Link(1, "SEARCH_VAROPEDIA", wiki),
        Link(2, "SEARCH_VEREVOV", feedback),
        Link(3, "SEARCH_ADVISING", advising),
        Link(4, "SEARCH_IDEABOX", BuiltIn),
        Link(5, "SEARCH_HOK", "/egyseg/680"),
        Link(6, "SEARCH_TENDERS", "/palyazatok"),
        Link(7, "SEARCH_INSTITUTIONS", "/intezetek"),
        Link(8, "SEARCH_CLINICS", "/klinikak"),
        Link(9, "SEARCH_OFFICES", "/hivatalok"),
    ];

    private static ServerSearchResultItem Link(int icon, string title, string url) =>
        new() { typeID = "QORLINK", icon = icon, title = title, url = url };

    /// <summary>The group title as shown: the title text in the user's language, upper-cased.</summary>
    public static string GroupTitle(SearchGroup group) => Language.FindAny(group.Title).ToUpperInvariant();

    /// <summary>Each group that has hits, with its first <see cref="MaxHitsPerGroup"/> hits in the server's order; other kinds are left out.</summary>
    public static List<(SearchGroup Group, List<ServerSearchResultItem> Hits)> Grouped(IReadOnlyList<ServerSearchResultItem?> items)
    {
        var groups = new List<(SearchGroup, List<ServerSearchResultItem>)>();
        foreach (var group in Groups)
        {
            var hits = new List<ServerSearchResultItem>();
            foreach (var item in items)
                if (item is not null && item.typeID == group.TypeId && hits.Count < MaxHitsPerGroup) hits.Add(item);
            if (hits.Count > 0) groups.Add((group, hits));
        }
        return groups;
    }

    /// <summary>How many hits of the group's kind the reply holds (for the log).</summary>
    public static int Count(IReadOnlyList<ServerSearchResultItem?> items, SearchGroup group)
    {
        int n = 0;
        foreach (var item in items)
            if (item?.typeID == group.TypeId) n++;
        return n;
    }

    /// <summary>
    /// The address a hit opens, by its kind: a faculty website page in <paramref name="language"/>, or the hit's own
    /// address. Null when the kind opens nothing or the address is not an absolute http or https address.
    /// </summary>
    public static string? LinkAddress(ServerSearchResultItem hit, string language, string websiteBase)
    {
        string site = websiteBase + "/" + language;
        string I(int n) => n.ToString(CultureInfo.InvariantCulture);
        string? address = hit.typeID switch
        {
            "HIR" => site + "/hirek/hir/" + I(hit.newsID),
            "ESEMENY" => site + "/esemenyek/esemeny/" + I(hit.eventID),
            "EGYSEG" => site + "/egyseg/" + I(hit.instituteID),
            "ALMENU" => site + "/egyseg/" + I(hit.instituteID) + "/0/almenu/" + I(hit.menuID),
            "MENUPONT" => string.IsNullOrEmpty(hit.url) ? site + "/menupont/" + I(hit.menuID) : hit.url,
            "QORLINK" => (hit.url ?? "").StartsWith("http", StringComparison.Ordinal) ? hit.url : site + hit.url,
            "LINK" => hit.url,
            _ => null,
        };
        return address is not null && IsWebAddress(address) ? address : null;
    }

    /// <summary>Whether the text is an absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0;

    /// <summary>The staff photo's address, its name percent-encoded; null for a card without a photo.</summary>
    public static string? StaffPhotoAddress(string websiteBase, string? image) =>
        string.IsNullOrEmpty(image) ? null : websiteBase + "/img/munkatarsak/" + Uri.EscapeDataString(image) + ".jpg";

    /// <summary>The staff card's details: paragraphs as lines, without "Telefon: ", tags and character references.</summary>
    public static string StaffDetails(string? content) =>
        Utils.DecodeHtmlChars(Utils.StripHtml((content ?? "").Replace("</p>", "\n").Replace("Telefon: ", "")));

    /// <summary>
    /// The "mailto:" address of a staff e-mail, or null when the text is not one plain address (a query or a second
    /// address in it would put text of the server's choosing into the user's mail).
    /// </summary>
    public static string? MailtoAddress(string? email)
    {
        var address = email?.Trim() ?? "";
        if (address.Length == 0 || address.IndexOfAny(['?', '#', '&', ',', ';', '%', '<', '>', '"']) >= 0) return null;
        if (!System.Net.Mail.MailAddress.TryCreate(address, out var parsed) || parsed.Address != address || parsed.DisplayName.Length > 0) return null;
        return "mailto:" + address;
    }

    /// <summary>An event hit's calendar leaf: the upper-cased short month in the user's language and the day; both "" for an unreadable date.</summary>
    public static (string Month, string Day) EventCalendar(string? date)
    {
        if (!Utils.TryReadDate(date, out var when)) return ("", "");
        return (Language.Find("SHORT_MONTH" + when.Month.ToString(CultureInfo.InvariantCulture)).ToUpperInvariant(),
            when.Day.ToString(CultureInfo.InvariantCulture));
    }
}
