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
        set => _text = value ?? "";
    }

    public float FontSize { get; set; } = 14;
    public FontStyle Style { get; set; } = FontStyle.Regular;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Wraps lines at the rectangle's width; off: lines run on past it.</summary>
    public bool Wrap { get; set; } = true;
    public bool RichText { get; set; } = true;
    public float LineSpacing { get; set; } = 1f;

    private TextLayout.Settings Settings => new(FontSize, Style, Color, RichText, LineSpacing, Alignment, Wrap);

    /// <summary>The layout inside the element's current rectangle (cached until text, size or style change).</summary>
    public TextLayout Layout
    {
        get
        {
            var r = Element.RectTransform?.Rect ?? default;
            var key = (_text, r.Width, r.Height, Settings);
            if (_layout == null || key != _layoutKey)
            {
                _layout = TextLayout.Build(_text, key.Item4, r.Width, r.Height);
                _layoutKey = key;
            }
            return _layout;
        }
    }

    /// <summary>Height the text needs at the rectangle's width.</summary>
    public float PreferredHeight => Layout.Height;

    /// <summary>Width of the longest line without wrapping.</summary>
    public float PreferredWidth => TextLayout.Build(_text, Settings with { Wrap = false }, float.PositiveInfinity, 0).Width;
}
