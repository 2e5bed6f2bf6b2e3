using System.Numerics;

namespace Campus.Engine;

/// <summary>A text label. The font size is the em size in canvas units; mark-up as <see cref="TextLayout"/> reads it.</summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private TextLayout? _layout;
    private (string, float, float, TextLayout.Settings) _layoutKey;

    public Text() { Color = Color.Black; RaycastTarget = false; }

    public string Value
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            Changed();
        }
    }

    private float _fontSize = 14, _lineSpacing = 1f;
    private FontStyle _style = FontStyle.Regular;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _wrap = true, _richText, _ellipsis;

    public float FontSize { get => _fontSize; set { _fontSize = value; Changed(); } }
    public FontStyle Style { get => _style; set { _style = value; Changed(); } }
    public TextAnchor Alignment { get => _alignment; set { _alignment = value; Changed(); } }
    /// <summary>Wraps lines at the rectangle's width; off: lines run on past it.</summary>
    public bool Wrap { get => _wrap; set { _wrap = value; Changed(); } }
    /// <summary>
    /// Reads the value's mark-up (see <see cref="TextLayout"/>); off by default, so text from outside is shown as it
    /// is. Where a text mixes its own mark-up with outside text, it turns this on and puts the outside parts through
    /// <see cref="TextMarkup.Literal"/>.
    /// </summary>
    public bool RichText { get => _richText; set { _richText = value; Changed(); } }
    /// <summary>A text cut by its rectangle ends in "…": an unwrapped line at the width, wrapped lines at the height.</summary>
    public bool Ellipsis { get => _ellipsis; set { _ellipsis = value; Changed(); } }
    /// <summary>Draws only inside its rectangle (a field's text), shifted by <see cref="Scroll"/>; its layout has caret stops.</summary>
    public bool ClipToRect { get; set; }
    /// <summary>How far the text is scrolled: right (x) and down (y), in canvas units; only with <see cref="ClipToRect"/>.</summary>
    public Vector2 Scroll { get; set; }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; Changed(); } }

    // Text may run past its rectangle, so what it draws counts in the element's bounds.
    private void Changed() => Element?.Transform.LayoutChanged();

    internal TextLayout.Settings Settings => new(FontSize, Style, Color, RichText, LineSpacing, Alignment, Wrap, Ellipsis, CaretStops: ClipToRect);

    /// <summary>The layout inside the element's current rectangle (cached until text, size or style change).</summary>
    public TextLayout Layout => LayoutFor(Element.RectTransform?.Rect ?? default);

    /// <summary>The layout inside a rectangle the caller knows already (the draw walk).</summary>
    internal TextLayout LayoutFor(Rect r)
    {
        var key = (_text, r.Width, r.Height, Settings);
        if (_layout == null || key != _layoutKey)
        {
            _layout = TextLayout.Build(_text, key.Item4, r.Width, r.Height);
            _layoutKey = key;
        }
        return _layout;
    }

    /// <summary>
    /// How far the text may reach past a rectangle of the given size (right and left, down and up): exact from the
    /// layout when it is laid out for that size already, otherwise a generous guess that lays nothing out.
    /// </summary>
    internal Vector2 Overflow(Rect r)
    {
        if (ClipToRect || _ellipsis) return new Vector2(_fontSize);
        if (_layout != null && _layoutKey == (_text, r.Width, r.Height, Settings))
            return new Vector2(MathF.Max(0, _layout.Width - r.Width), MathF.Max(0, _layout.Height - r.Height)) + new Vector2(_fontSize);
        // No glyph is wider than an em, and a line is less than two ems high.
        float em = _fontSize * MathF.Max(1, _lineSpacing);
        float width = _text.Length * _fontSize;
        int lines = 1;
        foreach (var c in _text) if (c == '\n') lines++;
        if (_wrap && r.Width > 0) lines += (int)MathF.Ceiling(width / r.Width);
        float wide = _wrap ? 0 : MathF.Max(0, width - r.Width);
        return new Vector2(wide + _fontSize, MathF.Max(0, lines * 2 * em - r.Height) + _fontSize);
    }

    /// <summary>Height the text needs at the rectangle's width.</summary>
    public float PreferredHeight => Layout.Height;

    /// <summary>Width of the longest line without wrapping.</summary>
    public float PreferredWidth => TextLayout.Build(_text, Settings with { Wrap = false }, float.PositiveInfinity, 0).Width;
}
