using Campus.App.Design;
using Campus.Engine;
using static Campus.App.Design.UiKit;

namespace Campus.App.Widgets;

/// <summary>
/// The parts of a list screen that its controller uses, made by <see cref="Build{TController}"/>: the canvas, the
/// "Background" page with its vertical scroll panel, the items container, the message line, the web-view
/// reference panel and the header with its title.
/// </summary>
public sealed class ListPage
{
    public required Element Canvas { get; init; }
    /// <summary>"Canvas …/Background": the page.</summary>
    public required Element Background { get; init; }
    /// <summary>The page's vertical scroll panel.</summary>
    public required ScrollPanelVertical Panel { get; init; }
    /// <summary>The container of the list's items (the panel stacks its children).</summary>
    public required Element Items { get; init; }
    /// <summary>"Background/Message Text": the line that says the list is empty or failed; none when not asked for.</summary>
    public Text? Message { get; init; }
    /// <summary>"Background/WebView Reference Panel": what the shared web view covers; none when not asked for.</summary>
    public Element? WebViewPanel { get; init; }
    /// <summary>"Background/Header Menu".</summary>
    public required Element Header { get; init; }
    /// <summary>"Background/Header Menu/Title".</summary>
    public required Text Title { get; init; }

    /// <summary>The text of the message line (the empty text shows nothing).</summary>
    public void SetMessage(string text)
    {
        if (Message != null) Message.Value = text;
    }

    /// <summary>Closes a page shown in the web view and gives the header its title back (see <see cref="WebPage"/>).</summary>
    public bool ClosePage(string hungarianTitle) => WebPage.CloseIfShown(Title, hungarianTitle);

    /// <summary>
    /// Builds a list screen "Canvas …" with controller <typeparamref name="TController"/>: the page and its scroll
    /// panel (the first item's y from the screen table), the items container <paramref name="itemsName"/>, the
    /// message line, the web-view panel below the header, and the header (its back button runs the screen's back
    /// operation from the table). The design hands the page to its controller with the screen's parts. The page stacks <paramref name="leadingItems"/> (built by the caller on the page)
    /// before the container; with none, it stacks the container's children.
    /// </summary>
    public static ListPage Build<TController>(UiKit ui, string canvasName, string title, string itemsName, float headerHeight = 84,
        bool message = true, bool webView = true, bool backButton = false, Func<Element, Element[]>? leadingItems = null)
        where TController : Component, new()
    {
        var (canvas, bg) = AppScene.Screen<TController>(ui, canvasName);
        var leading = leadingItems?.Invoke(bg) ?? Array.Empty<Element>();
        var items = ui.Item(itemsName, bg, 325, 10);
        var panel = AppScene.Pager(bg, canvasName, leading.Append(items).ToArray(), fromChildren: leading.Length == 0);
        Text? messageText = null;
        if (message)
        {
            messageText = ui.Item("Message Text", bg, 325, 40).AddComponent<Text>();
            messageText.FontSize = 14; messageText.Color = Muted; messageText.Alignment = TextAnchor.MiddleCenter;
        }
        // The web view covers the page below the header's title row.
        var webPanel = webView ? AppScene.WebViewPanel(ui, bg, AppScene.HeaderRowHeight) : null;
        Action? back = null;
        if (backButton && ScreenTable.Find(canvasName)?.Back is { } backOperation)
            back = () => backOperation(canvas.GetComponent<TController>()!);
        var header = AppScene.Header(ui, bg, title, out var titleText, headerHeight, back);
        var page = new ListPage
        {
            Canvas = canvas, Background = bg, Panel = panel, Items = items, Message = messageText, WebViewPanel = webPanel,
            Header = header, Title = titleText,
        };
        return page;
    }
}
