/*
 * Creates UI elements in one Scene and sets up their components, so that a screen design reads as
 * a list of calls. Placement goes through two methods: Node, for anchors with a size, and Stretch,
 * for insets from the parent's edges; the labels, buttons and input fields are built on these,
 * with Fill adding the background image. The static colours and anchor points are meant to be used
 * without a prefix through "using static". Apart from the Scene the kit keeps no state, so parents
 * must be created before their children.
 */
using System.Numerics;
using Campus.Engine;

namespace Campus.App.Design;

/// <summary>Builds UI element trees for the screen designs: the palette, and small helpers for rectangles, labels and buttons.</summary>
public sealed class UiKit
{
    public static readonly Color Navy = Color.Rgb(18, 29, 70);
    public static readonly Color Ink = Color.Rgb(10, 17, 42);
    public static readonly Color Page = Color.Rgb(242, 244, 249);
    public static readonly Color Card = Color.White;
    public static readonly Color Muted = Color.Rgb(112, 120, 142);
    public static readonly Color Accent = Color.Rgb(43, 96, 222);
    public static readonly Color Line = Color.Rgb(225, 229, 238);
    public static readonly Color Shade = new(0.04f, 0.07f, 0.16f, 0.45f);

    public UiKit(Scene scene) { Scene = scene; }

    public Scene Scene { get; }

    /// <summary>A root canvas with a sorting order.</summary>
    public Element Canvas(string name, int sortingOrder)
    {
        var e = Scene.CreateUI(name, null);
        e.AddComponent<Canvas>().SortingOrder = sortingOrder;
        return e;
    }

    /// <summary>An empty UI element with anchors, pivot, position and size.</summary>
    public Element Node(string name, Element parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var e = Scene.CreateUI(name, parent);
        var rt = e.RectTransform!;
        // With equal minimum and maximum anchors the size is the element's own. Where the anchors
        // lie apart, the size is added to the span between them, which is why TopBar passes -2 *
        // margin: a margin of 16 makes the bar 32 narrower than its parent.
        rt.AnchorMin = anchorMin; rt.AnchorMax = anchorMax; rt.Pivot = pivot;
        rt.SizeDelta = size; rt.AnchoredPosition = position;
        return e;
    }

    /// <summary>An element stretched over its parent, with insets.</summary>
    public Element Stretch(string name, Element parent, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var e = Scene.CreateUI(name, parent);
        e.RectTransform!.Stretch(left, bottom, right, top);
        return e;
    }

    /// <summary>An element across the parent's width at the top, with the given height and y offset from the top.</summary>
    public Element TopBar(string name, Element parent, float height, float fromTop = 0, float margin = 0) =>
        Node(name, parent, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -fromTop), new Vector2(-2 * margin, height));

    /// <summary>A list item: centred horizontally, pivot at its top, positioned by a vertical scroll panel.</summary>
    public Element Item(string name, Element parent, float width, float height, float x = 0) =>
        Node(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 1), new Vector2(x, 0), new Vector2(width, height));

    /// <summary>
    /// Adds a new Image on each call, so call it once per element. The image is returned for
    /// settings that have no parameter here, such as the border in Input or the sprite in
    /// IconButton.
    /// </summary>
    public Image Fill(Element e, Color color, float radius = 0, float shadow = 0)
    {
        var img = e.AddComponent<Image>();
        img.Color = color; img.CornerRadius = radius; img.ShadowSize = shadow;
        return img;
    }

    /// <summary>
    /// The insets come in the order left, bottom, right, top, and all default to 0, which makes the
    /// label cover its parent; the alignment then places the text inside that area.
    /// </summary>
    public Text Label(string name, Element parent, string text, float size, FontStyle style, Color color, TextAnchor align = TextAnchor.UpperLeft,
        float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var e = Stretch(name, parent, left, bottom, right, top);
        var t = e.AddComponent<Text>();
        t.Value = text; t.FontSize = size; t.Style = style; t.Color = color; t.Alignment = align;
        return t;
    }

    /// <summary>A label placed by anchors and size.</summary>
    public Text LabelAt(string name, Element parent, string text, float size, FontStyle style, Color color, TextAnchor align,
        Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 rectSize)
    {
        var e = Node(name, parent, anchor, anchor, pivot, position, rectSize);
        var t = e.AddComponent<Text>();
        t.Value = text; t.FontSize = size; t.Style = style; t.Color = color; t.Alignment = align;
        return t;
    }

    /// <summary>A button with a filled background and a centred caption as its first child.</summary>
    public Button TextButton(string name, Element parent, string caption, Color fill, Color textColor, Vector2 anchor, Vector2 pivot,
        Vector2 position, Vector2 size, Action? onClick, float radius = 14, float fontSize = 14)
    {
        var e = Node(name, parent, anchor, anchor, pivot, position, size);
        Fill(e, fill, radius);
        Label("Text", e, caption, fontSize, FontStyle.SemiBold, textColor, TextAnchor.MiddleCenter, 6, 0, 6, 0);
        var b = e.AddComponent<Button>();
        // A null handler gives a button without a listener; the caller can still add one to the
        // returned button.
        if (onClick != null) b.AddListener(onClick);
        return b;
    }

    /// <summary>A square icon button (back, profile, close) with a tinted icon image.</summary>
    public Button IconButton(string name, Element parent, Texture2D icon, Color tint, Vector2 anchor, Vector2 pivot, Vector2 position,
        float size, Action? onClick, Color? background = null)
    {
        var e = Node(name, parent, anchor, anchor, pivot, position, new Vector2(size, size));
        var bg = Fill(e, background ?? Color.Clear, size / 2);
        // Without a background colour the image stays, but fully clear and not round; the corner
        // radius of half the size has no visible effect then.
        bg.Circle = background != null;
        var icon0 = Node("Icon", e, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.62f, size * 0.62f));
        var img = Fill(icon0, tint);
        img.Sprite = icon;
        // The icon covers the middle 62% of the button, so it is taken out of raycasts and a press
        // there reaches the button's own image.
        img.RaycastTarget = false;
        var b = e.AddComponent<Button>();
        if (onClick != null) b.AddListener(onClick);
        return b;
    }

    /// <summary>An input field with a rounded light background, its text and placeholder.</summary>
    public InputField Input(string name, Element parent, string placeholder, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size,
        bool multiLine = false)
    {
        var e = Node(name, parent, anchor, anchor, pivot, position, size);
        var bg = Fill(e, Card, 14);
        bg.BorderWidth = 1; bg.BorderColor = Line;
        var align = multiLine ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft;
        // Placeholder and text share insets and alignment, so typed text appears exactly where the
        // placeholder stood.
        var ph = Label("Placeholder", e, placeholder, 14, FontStyle.Regular, Muted, align, 14, 8, 14, 8);
        var text = Label("Text", e, "", 14, FontStyle.Regular, Ink, align, 14, 8, 14, 8);
        text.Wrap = multiLine;
        var field = e.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = ph;
        field.LineType = multiLine ? LineType.MultiLine : LineType.SingleLine;
        return field;
    }

    public static Vector2 V(float x, float y) => new(x, y);
    /// <summary>
    /// Fractions of a rectangle, x from the left and y from the bottom. Offsets from the top or
    /// right edge are therefore negative, as with -fromTop in TopBar.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0, 1), TopCenter = new(0.5f, 1), TopRight = new(1, 1);
    public static readonly Vector2 MiddleLeft = new(0, 0.5f), Center = new(0.5f, 0.5f), MiddleRight = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 0), BottomCenter = new(0.5f, 0), BottomRight = new(1, 0);
}
