using Campus.Engine;

namespace Campus.App.Widgets;

/// <summary>Filling a list item's card: texts, click handlers, the click guard and downloaded pictures.</summary>
public static class Cards
{
    /// <summary>Sets a text; none gives the empty text.</summary>
    public static void SetText(Text text, string? value) => text.Value = value ?? "";

    /// <summary>Sets a one-line text (a header title): a text too long for its rectangle loses whole words from its end and gets "...".</summary>
    public static void SetOneLine(Text text, string value)
    {
        text.Value = value;
        var words = value.Split(' ');
        for (int n = words.Length - 1; n > 0 && text.Layout.LineCount > 1; n--)
            text.Value = string.Join(" ", words, 0, n).TrimEnd(',', '.', ':', ';', '-') + "...";
    }

    /// <summary>Makes <paramref name="action"/> the only click handler of <paramref name="button"/>.</summary>
    public static void OnClick(Button button, Action action)
    {
        button.RemoveAllListeners();
        button.AddListener(action);
    }

    /// <summary>
    /// A click handler that does nothing while <paramref name="moving"/> says the list's panel moves, or when the
    /// press went past the tap slop: the end of a drag, or a tap that stops a coasting list, is no tap on an item.
    /// </summary>
    public static Action WhenStill(Func<bool> moving, Action action) => () =>
    {
        if (!moving() && !TapSlop.Exceeded) action();
    };

    /// <summary>
    /// Shows a picture in <paramref name="image"/> (a card's raw image) once the card comes near the view (see
    /// <see cref="PicturesInView"/>); once shown, the image is <paramref name="height"/> high with the picture's
    /// aspect kept. No address downloads nothing and keeps the card's placeholder.
    /// </summary>
    /// <remarks>With <paramref name="keepWidth"/>, <paramref name="height"/> is the width instead, and the height follows the picture.</remarks>
    public static void ShowPicture(Component host, string? url, RawImage image, float height, bool keepWidth = false)
    {
        if (string.IsNullOrEmpty(url)) return;
        PicturesInView.Of(host.Element.Scene).Show(image, url, keepWidth ? height : 0, keepWidth ? 0 : height, (picture, shown) =>
        {
            if (!keepWidth) KeepAspect(shown, picture, height);
            else if (picture.Width > 0 && shown.Element.RectTransform is { } rt) rt.SetSize(height, height * picture.Height / picture.Width);
        });
    }

    /// <summary>Makes the text's element as high as its text (whole units); the height.</summary>
    public static float FitHeightToText(Text text)
    {
        float height = text.Value.Length == 0 ? 0 : MathF.Ceiling(text.PreferredHeight);
        if (text.Element.RectTransform is { } rt) rt.SetSize(rt.Rect.Width, height);
        return height;
    }

    /// <summary>Sizes a shown picture to <paramref name="height"/> with its aspect kept; a picture without height changes nothing.</summary>
    public static void KeepAspect(RawImage shown, Texture2D picture, float height)
    {
        if (picture.Height <= 0 || shown.Element.RectTransform is not { } rt) return;
        rt.SetSize(picture.Width * height / picture.Height, height);
    }
}
