/*
 * Turns a string, with or without mark-up, into glyph positions that a renderer can draw without
 * measuring anything again. Build first has Parse flatten the text into one run per character,
 * with ApplyTag updating the current style, size and colour as tags are met. It then cuts the runs
 * into lines by index range, sums the line heights, and only then places glyphs, because vertical
 * alignment needs the total height. Advances and metrics come from Fonts at the time of the call,
 * so faces set later do not change an existing layout.
 */
namespace Campus.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>One placed character: its left edge and the top of its glyph box, in canvas units from the rectangle's top left, y downwards.</summary>
public readonly record struct PlacedGlyph(int Codepoint, float X, float Top, float Size, FontStyle Style, Color Color);

/// <summary>
/// Lays out text with the simple mark-up: &lt;b&gt;, &lt;color=name or #hex&gt;, &lt;size=N&gt; and their closing tags
/// (&lt;i&gt; is accepted and ignored). A tag that is not one of these is shown as text. Lines wrap at spaces
/// (a word longer than the line is split), and "\n" breaks a line.
/// </summary>
public sealed class TextLayout
{
    /// <summary>
    /// Spaces and line breaks add no entry, so an index here is not an index into the text.
    /// </summary>
    public List<PlacedGlyph> Glyphs { get; } = new();
    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }
    /// <summary>Height of all lines.</summary>
    public float Height { get; private set; }
    /// <summary>
    /// At least 1, since empty text still yields one empty line.
    /// </summary>
    public int LineCount { get; private set; }

    /// <summary>
    /// Advance is already multiplied by Size, so widths are plain sums of it.
    /// </summary>
    private readonly record struct Run(int Codepoint, float Size, FontStyle Style, Color Color, float Advance);

    public readonly record struct Settings(float FontSize, FontStyle Style, Color Color, bool RichText, float LineSpacing, TextAnchor Alignment, bool Wrap);

    /// <summary>Lays out <paramref name="text"/> inside a rectangle of the given size (height only matters for vertical alignment).</summary>
    public static TextLayout Build(string text, in Settings s, float width, float height)
    {
        var layout = new TextLayout();
        var chars = Parse(text ?? "", s);
        // With an infinite limit the overflow test below cannot succeed, so only "\n" breaks
        // lines.
        float maxWidth = s.Wrap ? MathF.Max(width, 0) : float.PositiveInfinity;

        // The end is exclusive and leaves out the space or "\n" the line was broken at.
        var lines = new List<(int start, int end, float width)>();
        int lineStart = 0;
        float x = 0;
        int lastSpace = -1;
        for (int i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            if (c.Codepoint == '\n')
            {
                lines.Add((lineStart, i, x));
                lineStart = i + 1; x = 0; lastSpace = -1;
                continue;
            }
            if (c.Codepoint == ' ') lastSpace = i;
            // The first character of a line stays even if it is wider than the limit, so each line
            // makes progress. Spaces may overhang the edge, and the small tolerance absorbs
            // rounding in the summed advances.
            if (x + c.Advance > maxWidth + 0.01f && i > lineStart && c.Codepoint != ' ')
            {
                // With advances of 10 and a width of 50, "aaa bbb" overflows at index 5: the line
                // becomes 0 to 3, the next starts at 4, and x restarts at 10 for the "b" carried
                // over.
                if (lastSpace > lineStart)
                {
                    lines.Add((lineStart, lastSpace, Measure(chars, lineStart, lastSpace)));
                    lineStart = lastSpace + 1;
                }
                else
                {
                    lines.Add((lineStart, i, x));
                    lineStart = i;
                }
                lastSpace = -1;
                x = Measure(chars, lineStart, i);
            }
            x += c.Advance;
        }
        lines.Add((lineStart, chars.Count, x));

        // Vertical metrics per line: the largest size on the line sets its height and baseline.
        var face = Fonts.Get(s.Style);
        // Heights use the face of the base style even where a line holds bold runs.
        var metrics = new List<(float height, float ascent)>(lines.Count);
        float total = 0;
        foreach (var (start, end, _) in lines)
        {
            float size = 0;
            for (int i = start; i < end; i++) size = MathF.Max(size, chars[i].Size);
            // An empty line has no runs to measure, so it takes the base font size, even inside a
            // size tag.
            if (size == 0) size = start < chars.Count && start < end ? chars[start].Size : s.FontSize;
            float h = size * face.LineHeight * s.LineSpacing;
            // Half the line gap goes above the ascender. With the fallback face, size 20 and
            // spacing 1, the height is 30 and the baseline lies 22 below the line's top.
            float ascent = size * (face.Ascender + face.LineGap / 2);
            metrics.Add((h, ascent));
            total += h;
        }

        layout.Height = total;
        layout.LineCount = lines.Count;
        // Negative when the text is taller than the rectangle: a height of 40 and a total of 60
        // start middle-aligned text at -10.
        float top = s.Alignment switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => (height - total) / 2,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => height - total,
            _ => 0,
        };
        for (int li = 0; li < lines.Count; li++)
        {
            var (start, end, w) = lines[li];
            // Trailing spaces do not count for alignment.
            int visibleEnd = end;
            while (visibleEnd > start && chars[visibleEnd - 1].Codepoint == ' ') visibleEnd--;
            float lineWidth = Measure(chars, start, visibleEnd);
            layout.Width = MathF.Max(layout.Width, lineWidth);
            float left = s.Alignment switch
            {
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => (width - lineWidth) / 2,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => width - lineWidth,
                _ => 0,
            };
            var (lh, ascent) = metrics[li];
            float baseline = top + ascent;
            float cx = left;
            for (int i = start; i < end; i++)
            {
                var c = chars[i];
                if (c.Codepoint != ' ')
                {
                    var f = Fonts.Get(c.Style);
                    // Subtracting the glyph's own ascender puts mixed sizes and styles on one
                    // shared baseline.
                    layout.Glyphs.Add(new PlacedGlyph(c.Codepoint, cx, baseline - c.Size * f.Ascender, c.Size, c.Style, c.Color));
                }
                cx += c.Advance;
            }
            top += lh;
        }
        return layout;
    }

    private static float Measure(List<Run> chars, int start, int end)
    {
        float w = 0;
        for (int i = start; i < end; i++) w += chars[i].Advance;
        return w;
    }

    private static List<Run> Parse(string text, in Settings s)
    {
        var result = new List<Run>(text.Length);
        var sizes = new Stack<float>();
        var colors = new Stack<Color>();
        int bold = 0;
        float size = s.FontSize;
        Color color = s.Color;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (s.RichText && ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                // An unclosed or unknown tag falls through, and its "<" is added like any other
                // character.
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    if (ApplyTag(tag, s, ref bold, ref size, ref color, sizes, colors)) { i = close; continue; }
                }
            }
            // Dropping "\r" makes "\r\n" a single break.
            if (ch == '\r') continue;
            int cp = ch;
            // A surrogate pair becomes one run, so it is measured and wrapped as one character.
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                i++;
            }
            var style = bold > 0 ? FontStyle.Bold : s.Style;
            float adv = cp == '\n' ? 0 : Fonts.Get(style).Advance(cp) * size;
            result.Add(new Run(cp, size, style, color, adv));
        }
        return result;
    }

    /// <summary>
    /// Returns false, with the state untouched, when the tag must be shown as text. Names match
    /// exactly, so "B" is not a tag.
    /// </summary>
    private static bool ApplyTag(string tag, in Settings s, ref int bold, ref float size, ref Color color, Stack<float> sizes, Stack<Color> colors)
    {
        switch (tag)
        {
            case "b": bold++; return true;
            case "/b": if (bold > 0) bold--; return true;
            case "i": case "/i": return true;
            // The stack holds the size in force before each opening tag; a surplus closing tag
            // restores the base size.
            case "/size": size = sizes.Count > 0 ? sizes.Pop() : s.FontSize; return true;
            case "/color": color = colors.Count > 0 ? colors.Pop() : s.Color; return true;
        }
        if (tag.StartsWith("size=", StringComparison.Ordinal))
        {
            if (!float.TryParse(tag.AsSpan(5), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var n) || n <= 0) return false;
            sizes.Push(size);
            size = n;
            return true;
        }
        if (tag.StartsWith("color=", StringComparison.Ordinal))
        {
            var c = Color.FromName(tag[6..].Trim('"'));
            if (c == null) return false;
            colors.Push(color);
            // Alpha is scaled by the base colour's, not the enclosing tag's, so faded text fades
            // its coloured parts too and nested tags do not compound.
            color = c.Value with { A = c.Value.A * s.Color.A };
            return true;
        }
        return false;
    }
}
