using System.Text.Json;

namespace Campus.App.Screens.Search;

/// <summary>
/// The script that fills the advising booking page's form with the signed-in user's name, e-mail address
/// and student id and hides the page's header and footer. Every user value enters the script as a JSON
/// string literal (quotes, backslashes, line breaks, U+2028, "&lt;" escaped), so a value fills its field
/// exactly and never becomes code; and the script itself does nothing on a page other than the booking page.
/// </summary>
public static class AdvisingPrefill
{
    public const string NameField = "TextField10";
    public const string EmailField = "TextField15";
    public const string StudentIdField = "70187378-71ab-43ed-bca0-0a91792a336f";

    /// <summary>Scheme, host, port and path of an absolute address, without a trailing "/"; null for anything else.</summary>
    public static string? PageKey(string? address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return null;
        return uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
    }

    /// <summary>Whether the page shown is the booking page (its query and fragment aside).</summary>
    public static bool IsAdvisingPage(string? shownAddress, string advisingAddress) =>
        PageKey(shownAddress) is { } shown && shown == PageKey(advisingAddress);

    /// <summary>
    /// One fill attempt. It stops at the first field the page has not built yet (a later attempt tries again),
    /// and first checks in the page that it is still the booking page, since the page may have moved on
    /// between the app's check and the script's run.
    /// </summary>
    public static string Script(string? name, string? email, string? studentId, string advisingAddress)
    {
        var fields = JsonSerializer.Serialize(new[]
        {
            new[] { NameField, name ?? "" },
            new[] { EmailField, email ?? "" },
            new[] { StudentIdField, studentId ?? "" },
        });
        var page = JsonSerializer.Serialize(PageKey(advisingAddress) ?? "");
        return "(function(){"
            + "if ((location.origin + location.pathname).replace(/\\/+$/, '') !== " + page + ") return;"
            + "var fields = " + fields + ";"
            + "for (var i = 0; i < fields.length; i++) {"
            + "var e = document.getElementById(fields[i][0]); if (!e) return;"
            + "e.value = fields[i][1]; e.dispatchEvent(new Event('input', { bubbles: true })); }"
            + "var banner = document.querySelector('[role=\"banner\"]'); if (banner) banner.style.display = 'none';"
            + "var footer = document.querySelector('[role=\"contentinfo\"]'); if (footer) footer.style.display = 'none';"
            + "})();";
    }
}
