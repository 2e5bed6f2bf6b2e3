/*
 * Assembles complete HTML pages as strings. Page wraps a body in the document frame and the shared
 * stylesheet, Bar makes a header to put at the start of that body, and E encodes text for both and
 * for callers building their own markup.
 */
using System.Net;
using System.Text;

namespace Campus.Servers.Infrastructure;

/// <summary>The pages' common frame: a small responsive layout with the faculty's colours.</summary>
public static class Html
{
    /// <summary>
    /// Null becomes an empty string. Quotes are encoded too, so the result fits inside a quoted
    /// attribute as well as between tags.
    /// </summary>
    public static string E(string? text) => WebUtility.HtmlEncode(text ?? "");

    /// <summary>
    /// Only title and lang are encoded here. body and head go in as markup, so callers must pass
    /// any plain text in them through E first; encoding them here would show the tags as text.
    /// </summary>
    public static string Page(string title, string body, string lang = "hu", string head = "")
    {
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html><html lang=\"").Append(E(lang)).Append("\"><head><meta charset=\"utf-8\">")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
            .Append("<title>").Append(E(title)).Append("</title><style>").Append(Style).Append("</style>").Append(head).Append("</head><body>")
            .Append(body).Append("</body></html>");
        return html.ToString();
    }

    /// <summary>
    /// Inserted unencoded inside the style element. Pages rely on these class names, such as "bar"
    /// in the header below.
    /// </summary>
    private const string Style = """
        body{font-family:system-ui,-apple-system,"Segoe UI",Roboto,sans-serif;margin:0;color:#1d2733;background:#f4f6f9;line-height:1.5}
        header.bar{background:#123b6d;color:#fff;padding:14px 18px;font-weight:600}
        header.bar a{color:#fff;text-decoration:none}
        main{max-width:760px;margin:0 auto;padding:18px}
        .card{background:#fff;border-radius:12px;padding:16px 18px;margin:0 0 14px;box-shadow:0 1px 3px rgba(0,0,0,.08)}
        img.hero{width:100%;border-radius:10px;display:block}
        img.photo{width:96px;height:120px;object-fit:cover;border-radius:8px;float:left;margin-right:14px}
        .muted{color:#6b7785;font-size:.9em}
        a{color:#1463b8}
        label{display:block;margin:12px 0 4px;font-weight:600}
        input,textarea,select{width:100%;box-sizing:border-box;padding:10px;border:1px solid #c5ced8;border-radius:8px;font-size:1em}
        button{margin-top:16px;background:#123b6d;color:#fff;border:0;border-radius:8px;padding:11px 18px;font-size:1em;cursor:pointer}
        .error{color:#b3261e;font-weight:600}
        table{border-collapse:collapse;width:100%}td,th{text-align:left;padding:4px 8px;border-bottom:1px solid #e3e7ec;vertical-align:top}
        footer{color:#6b7785;font-size:.85em;text-align:center;padding:20px}
        """;

    /// <summary>
    /// Without a link the title is plain text. Both values are encoded here, so pass them raw or
    /// they are encoded twice.
    /// </summary>
    public static string Bar(string title, string? link = null) =>
        "<header class=\"bar\">" + (link is null ? E(title) : "<a href=\"" + E(link) + "\">" + E(title) + "</a>") + "</header>";
}
