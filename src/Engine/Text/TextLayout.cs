namespace Campus.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>One placed character: its left edge and the top of its glyph box, in canvas units from the rectangle's top left, y downwards.</summary>
public readonly record struct PlacedGlyph(int Codepoint, float X, float Top, float Size, FontStyle Style, Color Color);

/// <summary>
/// Lays out text with the simple mark-up: &lt;b&gt;, &lt;color=name or #hex&gt;, &lt;size=N&gt; and their closing tags
/// (&lt;i&gt; is accepted and ignored), and &lt;lit=N&gt; before N characters shown as they are (see
/// <see cref="TextMarkup.Literal"/>). A tag that is not one of these is shown as text. Lines wrap at spaces
/// (a word longer than the line is split), and "\n" breaks a line. With <see cref="Settings.Ellipsis"/> a text cut by
/// its rectangle (a line wider than an unwrapped rectangle, lines below a wrapped one) ends in "…".
/// </summary>
public sealed class TextLayout
{
    public List<PlacedGlyph> Glyphs { get; } = new();
    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }
    /// <summary>Height of all lines.</summary>
    public float Height { get; private set; }
    public int LineCount { get; private set; }
    /// <summary>
    /// Where a caret stands before each laid-out character and after the last one (without mark-up, so one per
    /// character of a plain text): its x and its line's top and height, in the glyphs' units. Only with
    /// <see cref="Settings.CaretStops"/> (an edited text), and empty after a cut.
    /// </summary>
    public List<CaretStop> Stops { get; } = new();
    /// <summary>Whether the text was cut to fit and ends in an ellipsis.</summary>
    public bool Cut { get; private set; }

    /// <summary>A caret's place: x from the rectangle's left, the line's top from the rectangle's top (y downwards) and height.</summary>
    public readonly record struct CaretStop(float X, float Top, float Height, int Line);

    /// <summary>
    /// Advance is already multiplied by Size, so widths are plain sums of it.
    /// </summary>
    private readonly record struct Run(int Codepoint, float Size, FontStyle Style, Color Color, float Advance);

    public readonly record struct Settings(float FontSize, FontStyle Style, Color Color, bool RichText, float LineSpacing, TextAnchor Alignment, bool Wrap,
        bool Ellipsis = false, bool CaretStops = false);

    /// <summary>Lays out <paramref name="text"/> inside a rectangle of the given size (height only matters for vertical alignment).</summary>
    public static TextLayout Build(string text, in Settings s, float width, float height)
    {
        var layout = new TextLayout();
        var chars = Parse(text ?? "", s);
        float maxWidth = s.Wrap ? MathF.Max(width, 0) : float.PositiveInfinity;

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
            if (x + c.Advance > maxWidth + 0.01f && i > lineStart && c.Codepoint != ' ')
            {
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
        if (s.Ellipsis && width > 0) layout.Cut = CutToFit(chars, lines, s, width, height);
        bool stops = s.CaretStops && !layout.Cut;

        // Vertical metrics per line: the largest size on the line sets its height and baseline.
        var face = Fonts.Get(s.Style);
        var metrics = new List<(float height, float ascent)>(lines.Count);
        float total = 0;
        foreach (var (start, end, _) in lines)
        {
            float size = 0;
            for (int i = start; i < end; i++) size = MathF.Max(size, chars[i].Size);
            if (size == 0) size = start < chars.Count && start < end ? chars[start].Size : s.FontSize;
            float h = size * face.LineHeight * s.LineSpacing;
            float ascent = size * (face.Ascender + face.LineGap / 2);
            metrics.Add((h, ascent));
            total += h;
        }

        layout.Height = total;
        layout.LineCount = lines.Count;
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
            // A break at a space keeps the space's stop at the end of the line it ends.
            int stopEnd = li + 1 < lines.Count ? lines[li + 1].start : chars.Count;
            for (int i = start; i < end; i++)
            {
                var c = chars[i];
                if (stops) layout.Stops.Add(new CaretStop(cx, top, lh, li));
                if (c.Codepoint != ' ')
                {
                    var f = Fonts.Get(c.Style);
                    layout.Glyphs.Add(new PlacedGlyph(c.Codepoint, cx, baseline - c.Size * f.Ascender, c.Size, c.Style, c.Color));
                }
                cx += c.Advance;
            }
            if (stops)
                for (int i = end; i < stopEnd; i++) layout.Stops.Add(new CaretStop(cx, top, lh, li));
            if (stops && li == lines.Count - 1) layout.Stops.Add(new CaretStop(cx, top, lh, li));
            top += lh;
        }
        return layout;
    }

    /// <summary>
    /// Cuts the lines to the rectangle: an unwrapped line wider than it, or the last line that fits in its height
    /// when more follow, keeps what fits before "…". Returns whether anything was cut.
    /// </summary>
    private static bool CutToFit(List<Run> chars, List<(int start, int end, float width)> lines, in Settings s, float width, float height)
    {
        var face = Fonts.Get(s.Style);
        float lineHeight = s.FontSize * face.LineHeight * s.LineSpacing;
        int keep = lines.Count;
        if (s.Wrap && height > 0 && lines.Count > 1) keep = Math.Clamp((int)MathF.Floor((height + 0.5f) / lineHeight), 1, lines.Count);
        bool cut = false;
        for (int li = 0; li < keep; li++)
        {
            var (start, end, w) = lines[li];
            bool more = li == keep - 1 && keep < lines.Count;
            if (w <= width + 0.01f && !more) continue;
            var like = start < chars.Count ? chars[Math.Min(Math.Max(start, end - 1), chars.Count - 1)] : new Run('…', s.FontSize, s.Style, s.Color, 0);
            float ellipsis = Fonts.Get(like.Style).Advance('…') * like.Size;
            // What fits before the ellipsis, without the spaces it would follow.
            int k = start;
            float x = 0;
            while (k < end && x + chars[k].Advance + ellipsis <= width + 0.01f) x += chars[k++].Advance;
            while (k > start && chars[k - 1].Codepoint == ' ') x -= chars[--k].Advance;
            chars.RemoveRange(k, end - k);
            chars.Insert(k, new Run('…', like.Size, like.Style, like.Color, ellipsis));
            int shift = end - k - 1;
            lines[li] = (start, k + 1, x + ellipsis);
            for (int lj = li + 1; lj < lines.Count; lj++) lines[lj] = (lines[lj].start - shift, lines[lj].end - shift, lines[lj].width);
            cut = true;
        }
        if (keep < lines.Count)
        {
            lines.RemoveRange(keep, lines.Count - keep);
            cut = true;
        }
        return cut;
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
        int literalEnd = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (s.RichText && ch == '<' && i >= literalEnd)
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    // <lit=N>: the next N characters are text, whatever they hold (see TextMarkup.Literal).
                    if (tag.StartsWith(TextMarkup.LiteralTag, StringComparison.Ordinal)
                        && int.TryParse(tag.AsSpan(TextMarkup.LiteralTag.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n))
                    {
                        literalEnd = (int)Math.Min((long)close + 1 + n, text.Length);
                        i = close;
                        continue;
                    }
                    if (ApplyTag(tag, s, ref bold, ref size, ref color, sizes, colors)) { i = close; continue; }
                }
            }
            if (ch == '\r') continue;
            int cp = ch;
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

/// <summary>
/// Puts text from outside (another user's name, a server's title) into a text with mark-up: the text is shown as it
/// is, never read as tags, so a name cannot make itself bold, large, coloured or hide what follows.
/// </summary>
public static class TextMarkup
{
    internal const string LiteralTag = "lit=";

    /// <summary>The text, shown as it is inside mark-up; unchanged when it holds no '&lt;'.</summary>
    public static string Literal(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        return text.Contains('<') ? "<" + LiteralTag + text.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + ">" + text : text;
    }

    /// <summary>The text on one line: its line breaks and tabs become spaces (a name, a title in a line of its own).</summary>
    public static string OneLine(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        return string.Create(text.Length, text, static (span, t) =>
        {
            for (int i = 0; i < t.Length; i++) span[i] = t[i] is '\n' or '\r' or '\t' or '\u2028' or '\u2029' or '\u0085' ? ' ' : t[i];
        });
    }
}
