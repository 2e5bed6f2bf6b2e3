using System.Buffers.Binary;
using Raylib_cs;

namespace Campus.Engine;

public enum FontStyle { Regular, SemiBold, Bold }

/// <summary>
/// Metrics of one TrueType font: vertical metrics from its tables and glyph advances, all in em units, so that text
/// is laid out the same by the window host and the headless host. The window host adds the glyph atlas.
/// </summary>
public sealed class FontFace
{
    /// <summary>Code points loaded from every font: printable ASCII, Latin-1 and Latin Extended-A, and common punctuation.</summary>
    public static readonly int[] Codepoints = BuildCodepoints();

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) list.Add(c);
        list.AddRange(new[]
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2020, 0x2021, 0x2022, 0x2026, 0x2030, 0x2039, 0x203A,
            0x20AC, 0x2122, 0x2190, 0x2192, 0x2212, 0x221E, 0x2260, 0x2264, 0x2265,
        });
        return list.ToArray();
    }

    private readonly Dictionary<int, float> _advance = new();

    private FontFace(byte[] data, float ascender, float descender, float lineGap)
    {
        Data = data; Ascender = ascender; Descender = descender; LineGap = lineGap;
    }

    /// <summary>The TTF file.</summary>
    public byte[] Data { get; }
    /// <summary>Height above the baseline, in em.</summary>
    public float Ascender { get; }
    /// <summary>Depth below the baseline, in em (positive).</summary>
    public float Descender { get; }
    public float LineGap { get; }
    /// <summary>Ascender plus descender: the height raylib calls the font size.</summary>
    public float BoxHeight => Ascender + Descender;
    public float LineHeight => Ascender + Descender + LineGap;
    /// <summary>The atlas the window host made for this face.</summary>
    public object? GpuHandle { get; set; }

    /// <summary>Advance of a character in em; characters the font lacks advance like '?'.</summary>
    public float Advance(int codepoint)
    {
        if (_advance.TryGetValue(codepoint, out var a)) return a;
        if (codepoint == '\t') return Advance(' ') * 4;
        return _advance.TryGetValue('?', out a) ? a : 0.5f;
    }

    public bool HasGlyph(int codepoint) => _advance.ContainsKey(codepoint);

    /// <summary>Reads a TTF file; throws on a file that is not a TrueType font.</summary>
    public static unsafe FontFace Load(byte[] ttf)
    {
        var (upm, asc, desc, gap) = ReadVerticalMetrics(ttf);
        var face = new FontFace(ttf, asc / (float)upm, -desc / (float)upm, gap / (float)upm);
        const int size = 200; // raylib scales so that ascender + descender = size pixels
        float emPixels = size / face.BoxHeight;
        var cps = Codepoints;
        fixed (byte* data = ttf)
        fixed (int* cp = cps)
        {
            GlyphInfo* glyphs = Raylib.LoadFontData(data, ttf.Length, size, cp, cps.Length, FontType.Default);
            if (glyphs == null) throw new InvalidDataException("The font has no readable glyphs.");
            for (int i = 0; i < cps.Length; i++)
            {
                var g = glyphs[i];
                // raylib falls back to an empty glyph for missing code points; keep only real ones.
                if (g.Value == cps[i] && (g.AdvanceX > 0 || cps[i] == ' '))
                    face._advance[cps[i]] = g.AdvanceX / emPixels;
            }
            Raylib.UnloadFontData(glyphs, cps.Length);
        }
        return face;
    }

    private static (int upm, int asc, int desc, int gap) ReadVerticalMetrics(byte[] ttf)
    {
        var s = ttf.AsSpan();
        if (s.Length < 12) throw new InvalidDataException("Not a TrueType font.");
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(s[4..]);
        int head = -1, hhea = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            if (rec + 16 > s.Length) break;
            var tag = System.Text.Encoding.ASCII.GetString(s.Slice(rec, 4));
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(s[(rec + 8)..]);
            if (tag == "head") head = offset;
            if (tag == "hhea") hhea = offset;
        }
        if (head < 0 || hhea < 0 || head + 20 > s.Length || hhea + 10 > s.Length) throw new InvalidDataException("Not a TrueType font.");
        int upm = BinaryPrimitives.ReadUInt16BigEndian(s[(head + 18)..]);
        int asc = BinaryPrimitives.ReadInt16BigEndian(s[(hhea + 4)..]);
        int desc = BinaryPrimitives.ReadInt16BigEndian(s[(hhea + 6)..]);
        int gap = BinaryPrimitives.ReadInt16BigEndian(s[(hhea + 8)..]);
        if (upm <= 0) throw new InvalidDataException("Not a TrueType font.");
        return (upm, asc, desc, gap);
    }

    /// <summary>A face with fixed metrics, for hosts that have no font file (unit tests).</summary>
    public static FontFace Fallback()
    {
        var f = new FontFace(Array.Empty<byte>(), 1.05f, 0.35f, 0.1f);
        foreach (var cp in Codepoints) f._advance[cp] = cp == ' ' ? 0.28f : 0.56f;
        return f;
    }
}

/// <summary>The three faces the UI uses.</summary>
public static class Fonts
{
    private static FontFace? _fallback;
    public static FontFace? Regular { get; set; }
    public static FontFace? SemiBold { get; set; }
    public static FontFace? Bold { get; set; }

    public static FontFace Get(FontStyle style) => style switch
    {
        FontStyle.Bold => Bold ?? SemiBold ?? Regular ?? (_fallback ??= FontFace.Fallback()),
        FontStyle.SemiBold => SemiBold ?? Regular ?? (_fallback ??= FontFace.Fallback()),
        _ => Regular ?? (_fallback ??= FontFace.Fallback()),
    };

    /// <summary>Loads the three faces from TTF files, side by side (each reads every glyph's advance).</summary>
    public static void Load(byte[] regular, byte[] semiBold, byte[] bold)
    {
        var semiBoldFace = Task.Run(() => FontFace.Load(semiBold));
        var boldFace = Task.Run(() => FontFace.Load(bold));
        var regularFace = FontFace.Load(regular);
        Regular = regularFace;
        SemiBold = semiBoldFace.GetAwaiter().GetResult();
        Bold = boldFace.GetAwaiter().GetResult();
    }
}
