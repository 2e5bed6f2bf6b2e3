using Campus.Engine;
using GameUtils;

namespace Campus.App;

/// <summary>Filling a list item's children by their paths below the item: texts, buttons and a downloaded picture.</summary>
public static class Cards
{
    /// <summary>The text of the child at <paramref name="path"/>; a missing child or text is left alone.</summary>
    public static void SetText(Element root, string path, string? value)
    {
        if (root.Transform.Find(path)?.Element.GetComponent<Text>() is { } text) text.Value = value ?? "";
    }

    /// <summary>Sets a one-line text (a header title): a text too long for its rectangle loses whole words from its end and gets "...".</summary>
    public static void SetOneLine(Text text, string value)
    {
        text.Value = value;
        var words = value.Split(' ');
        for (int n = words.Length - 1; n > 0 && text.Layout.LineCount > 1; n--)
            text.Value = string.Join(" ", words, 0, n).TrimEnd(',', '.', ':', ';', '-') + "...";
    }

    /// <summary>Makes <paramref name="action"/> the only click handler of the button at <paramref name="path"/>.</summary>
    public static void OnClick(Element root, string path, Action action)
    {
        if (root.Transform.Find(path)?.Element.GetComponent<Button>() is { } button) OnClick(button, action);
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
    /// Downloads a picture into the raw image at <paramref name="imagePath"/> below the card, on
    /// <paramref name="host"/>'s tasks; once shown, the image is <paramref name="height"/> high with the picture's
    /// aspect kept. No address, or no such image, downloads nothing and keeps the card's placeholder.
    /// </summary>
    /// <remarks>With <paramref name="keepWidth"/>, <paramref name="height"/> is the width instead, and the height follows the picture.</remarks>
    public static void ShowPicture(Component host, string? url, Element card, float height, string imagePath = "Mask/Image", bool keepWidth = false)
    {
        if (string.IsNullOrEmpty(url) || card.Transform.Find(imagePath)?.Element.GetComponent<RawImage>() is not { } image) return;
        host.StartTask(Utils.DownloadImage(url, image, (picture, shown) =>
        {
            if (!keepWidth) KeepAspect(shown, picture, height);
            else if (picture.Width > 0 && shown.Element.RectTransform is { } rt) rt.SetSize(height, height * picture.Height / picture.Width);
        }));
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
