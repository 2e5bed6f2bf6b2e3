/*
 * Pins the exact text two `Utils` string helpers return, comparing it with fixed expected strings,
 * so a change in letter case or escaping fails here.
 */
namespace Campus.App.Tests.Net;

public sealed class EncodingTests
{
    /// <summary>
    /// The 62-character input needs a second 64-byte block, since MD5 adds at least 9 bytes of
    /// padding and length (62 + 9 = 71).
    /// </summary>
    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("a", "0CC175B9C0F1B6A831C399E269772661")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("message digest", "F96B697D7CB7938D525A2F31AAF161D0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "C3FCD3D76192E4007DFB496CCA67E13B")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", "D129A18044FE84F6E7F415F88991A92A")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57EDF4A22BE3C955AC49DA2E2107B67A")]
    public void CreateMD5_gives_the_reference_digests_in_upper_case(string input, string expected) =>
        Assert.Equal(expected, Utils.CreateMD5(input));

    /// <summary>
    /// A space must become %20, not a plus, and ő its two UTF-8 bytes, %C5%91; null gives an empty
    /// string instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("a b&c=d+e/ő-._~", "a%20b%26c%3Dd%2Be%2F%C5%91-._~")]
    [InlineData("Árvíztűrő tükörfúrógép", "%C3%81rv%C3%ADzt%C5%B1r%C5%91%20t%C3%BCk%C3%B6rf%C3%BAr%C3%B3g%C3%A9p")]
    [InlineData("2023/24/2", "2023%2F24%2F2")]
    [InlineData("?#%", "%3F%23%25")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void UrlEncode_percent_encodes_query_values_as_utf8(string? value, string expected) =>
        Assert.Equal(expected, Utils.UrlEncode(value));
}
