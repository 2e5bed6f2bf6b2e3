namespace Campus.Servers.Infrastructure;

/// <summary>The three languages of the content; a request's language comes from "Accept-Language".</summary>
public static class Lang
{
    public static readonly string[] All = ["hu", "en", "de"];

    /// <summary>The first of hu, en, de that the header names (in its order); Hungarian otherwise.</summary>
    public static string FromHeader(string? header)
    {
        if (string.IsNullOrEmpty(header)) return "hu";
        foreach (var range in header.AsSpan().Split(','))
        {
            var part = header.AsSpan(range).Trim();
            var semicolon = part.IndexOf(';');
            var tag = (semicolon < 0 ? part : part[..semicolon]).Trim();
            var dash = tag.IndexOf('-');
            var primary = dash < 0 ? tag : tag[..dash];
            foreach (var code in All)
                if (primary.Equals(code, StringComparison.OrdinalIgnoreCase)) return code;
        }
        return "hu";
    }

    public static string Of(HttpRequest request) => FromHeader(request.Headers.AcceptLanguage.ToString());

    /// <summary>A language code given as a parameter, or null when it is none of the three.</summary>
    public static string? Parse(string? code) => code is not null && All.Contains(code) ? code : null;

    public static string Pick(string lang, string hu, string en, string de) => lang switch { "en" => en, "de" => de, _ => hu };
}
