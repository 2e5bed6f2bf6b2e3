using System.Text;

namespace Campus.Servers.Infrastructure;

/// <summary>
/// A query string read strictly: every name and value must be well-formed percent-encoded UTF-8
/// ('+' counts as a space) and no longer than the limits. The framework's own reader replaces bad
/// bytes silently; here a bad query is refused as a whole, so nothing garbled is ever stored.
/// </summary>
public sealed class StrictQuery
{
    public const int MaxValueLength = 20_000;
    public const int MaxParameters = 64;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private readonly List<KeyValuePair<string, string>> pairs;

    private StrictQuery(List<KeyValuePair<string, string>> pairs) => this.pairs = pairs;

    public static StrictQuery Empty { get; } = new(new());

    /// <summary>Reads the raw query (with or without its leading '?'); null when it is malformed.</summary>
    public static StrictQuery? Parse(string? raw)
    {
        var pairs = new List<KeyValuePair<string, string>>();
        if (string.IsNullOrEmpty(raw)) return new StrictQuery(pairs);
        var text = raw[0] == '?' ? raw[1..] : raw;
        foreach (var part in text.Split('&'))
        {
            if (part.Length == 0) continue;
            if (pairs.Count >= MaxParameters) return null;
            var eq = part.IndexOf('=');
            var name = Decode(eq < 0 ? part : part[..eq]);
            var value = Decode(eq < 0 ? "" : part[(eq + 1)..]);
            if (name is null || value is null || name.Length > 64 || value.Length > MaxValueLength) return null;
            pairs.Add(new(name, value));
        }
        return new StrictQuery(pairs);
    }

    /// <summary>The first value of a parameter, or null when it is absent.</summary>
    public string? this[string name]
    {
        get
        {
            foreach (var pair in pairs)
                if (pair.Key == name) return pair.Value;
            return null;
        }
    }

    /// <summary>Every value of a repeated parameter, in order.</summary>
    public IEnumerable<string> All(string name) => pairs.Where(p => p.Key == name).Select(p => p.Value);

    private static string? Decode(string encoded)
    {
        if (encoded.IndexOfAny(['%', '+']) < 0)
            return encoded.All(c => c < 0x80) ? encoded : null;
        var bytes = new List<byte>(encoded.Length);
        for (var i = 0; i < encoded.Length; i++)
        {
            var c = encoded[i];
            if (c == '+') bytes.Add((byte)' ');
            else if (c == '%')
            {
                if (i + 2 >= encoded.Length || !IsHex(encoded[i + 1]) || !IsHex(encoded[i + 2])) return null;
                bytes.Add(Convert.ToByte(encoded.Substring(i + 1, 2), 16));
                i += 2;
            }
            else if (c < 0x80) bytes.Add((byte)c);
            else return null;
        }
        try
        {
            var decoded = Utf8.GetString(bytes.ToArray());
            return decoded.Contains('\0') ? null : decoded;
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    private static bool IsHex(char c) => c is >= '0' and <= '9' or >= 'a' and <= 'f' or >= 'A' and <= 'F';
}
