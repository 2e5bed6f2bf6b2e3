namespace Campus.Engine;

/// <summary>A colour with red, green, blue and alpha from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Grey => new(0.5f, 0.5f, 0.5f);

    /// <summary>From 0–255 components.</summary>
    public static Color Rgb(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From "#RRGGBB" or "#RRGGBBAA"; null when the text is not such a colour.</summary>
    public static Color? FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        if (h.Length != 6 && h.Length != 8) return null;
        if (!uint.TryParse(h, System.Globalization.NumberStyles.HexNumber, null, out var v)) return null;
        if (h.Length == 6) v = (v << 8) | 0xFF;
        return Rgb((int)(v >> 24) & 0xFF, (int)(v >> 16) & 0xFF, (int)(v >> 8) & 0xFF, (int)v & 0xFF);
    }

    /// <summary>The colour names the text mark-up understands, besides #RRGGBB.</summary>
    public static Color? FromName(string name) => name.ToLowerInvariant() switch
    {
        "black" => Black,
        "white" => White,
        "grey" or "gray" => Grey,
        "red" => new Color(1, 0, 0),
        "green" => new Color(0, 0.5f, 0),
        "blue" => new Color(0, 0, 1),
        "yellow" => new Color(1, 0.92f, 0.016f),
        "orange" => new Color(1, 0.65f, 0),
        _ => FromHex(name),
    };

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
