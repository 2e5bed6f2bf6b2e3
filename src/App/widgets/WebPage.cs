using Campus.App.Data;
using Campus.App.Platform;
using Campus.Engine;

namespace Campus.App.Widgets;

/// <summary>The screens' one way of closing a page shown in the shared web view.</summary>
public static class WebPage
{
    /// <summary>Whether the shared web view is shown.</summary>
    public static bool IsShown => AppPlatform.WebView.Visible;

    /// <summary>
    /// Hides the shared web view and loads "about:blank" into it, which clears the page; with a title, the header's
    /// title becomes the translation row of <paramref name="hungarianTitle"/> in the user's language again.
    /// </summary>
    public static void Close(Text? title = null, string? hungarianTitle = null)
    {
        AppPlatform.WebView.Hide();
        AppPlatform.WebView.Load("about:blank");
        if (title != null && hungarianTitle != null) title.Value = Language.FindHu(hungarianTitle);
    }

    /// <summary>Closes a shown page (as <see cref="Close"/>) and returns true; with no page shown does nothing and returns false.</summary>
    public static bool CloseIfShown(Text? title = null, string? hungarianTitle = null)
    {
        if (!IsShown) return false;
        Close(title, hungarianTitle);
        return true;
    }
}
