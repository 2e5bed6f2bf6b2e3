using Campus.Engine;

namespace Campus.App.Platform;

/// <summary>Receives a page message of the shared web view, on the main thread.</summary>
public delegate void PageMessageHandler(IWebView view, PageMessage message);

/// <summary>
/// The shared web view as the screens use it: one page for the whole app, shown over a reference
/// rectangle of the UI. Everything it reports (page messages, finished loads, close requests) arrives
/// on the main thread during the frame.
/// </summary>
public interface IWebView
{
    /// <summary>Whether the view is shown (the shared web view element's active flag).</summary>
    bool IsShown { get; }

    void Show();

    void Hide();

    /// <summary>The UI element whose screen rectangle the view covers while shown, following it when it moves or resizes.</summary>
    RectTransform? ReferenceRectangle { get; }

    void SetReferenceRectangle(RectTransform reference);

    /// <summary>Loads a web address; "about:blank" empties the page.</summary>
    void Load(string address);

    /// <summary>Loads a file of the local file system by its path.</summary>
    void LoadLocalFile(string path);

    /// <summary>Address of the document shown, or of the last load asked for while none is shown yet.</summary>
    string Url { get; }

    /// <summary>The user agent pages see and requests carry; null until set.</summary>
    string? UserAgent { get; }

    void SetUserAgent(string userAgent);

    /// <summary>Registers a page message handler. A handler registered again is not doubled.</summary>
    void AddPageMessageHandler(PageMessageHandler handler);

    void RemovePageMessageHandler(PageMessageHandler handler);

    /// <summary>A page, "about:blank" included, finished loading; the argument is its address.</summary>
    event Action<string>? PageFinished;

    /// <summary>Runs a script in the shown page; its result is not read.</summary>
    void EvaluateJavaScript(string script);

    /// <summary>
    /// Answers the page's request to close the view (window.close): true closes (hides) it. Without
    /// a handler the view stays.
    /// </summary>
    Func<bool>? CloseRequestHandler { get; set; }

    /// <summary>Logs what the page does (console lines, failed requests, navigations).</summary>
    bool VerboseLogging { get; set; }

    /// <summary>A short message shown in the rectangle while no browser is available; null otherwise.</summary>
    string? StatusText { get; }
}
