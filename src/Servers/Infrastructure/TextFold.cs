/*
 * Splits letters from their accents, drops the accents and recomposes the rest; both sides of a
 * comparison must be folded to match.
 */
using System.Globalization;
using System.Text;

namespace Campus.Servers.Infrastructure;

/// <summary>Folds text for searching: lower case, accents dropped (Élettan and elettan match).</summary>
public static class TextFold
{
    public static string Fold(string text)
    {
        // FormD splits "é" into "e" and a separate mark, which the loop can then skip.
        var decomposed = text.ToLowerInvariant().Normalize(NormalizationForm.FormD);
        var builder = new StringBuilder(decomposed.Length);
        foreach (var c in decomposed)
            if (CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.NonSpacingMark) builder.Append(c);
        return builder.ToString().Normalize(NormalizationForm.FormC);
    }

    public static string Fold(params string[] texts) => Fold(string.Join(" ", texts));
}
