using Campus.Engine;

namespace Campus.App.Platform;

/// <summary>
/// A page message: a navigation of a page to the message address, with its path and named text arguments.
/// <paramref name="Sender"/> is the address of the page shown when it was sent, so that a screen can accept a
/// message (such as a finished sign-in) only from the page it trusts.
/// </summary>
public sealed record PageMessage(string Path, IReadOnlyDictionary<string, string> Arguments, string RawUrl, string Sender = "");

/// <summary>
/// The one embedded web view the screens share. It covers a reference rectangle of the UI while shown,
/// loads addresses and local files, runs scripts, and tells the app about page messages and finished pages.
/// Every event is delivered on the main thread.
/// </summary>
public interface IWebView
{
    /// <summary>Whether the view is shown (its element is active).</summary>
    bool Visible { get; }
    void Show();
    void Hide();
    /// <summary>The UI element whose screen rectangle the view covers while shown.</summary>
    void SetReferenceRectangle(Element element);
    Element? ReferenceRectangle { get; }
    void Load(string address);
    void LoadLocalFile(string path);
    string CurrentAddress { get; }
    void SetUserAgent(string userAgent);
    string UserAgent { get; }
    void EvaluateJavaScript(string script);
    /// <summary>
    /// Sends the header <paramref name="name"/> with every request of the view to an address that begins with
    /// <paramref name="addressPrefix"/> (and with no other request); a null value stops sending it.
    /// </summary>
    void SetRequestHeader(string addressPrefix, string name, string? value);
    void AddPageMessageHandler(Action<IWebView, PageMessage> handler);
    void RemovePageMessageHandler(Action<IWebView, PageMessage> handler);
    event Action<IWebView, string>? PageFinished;
    /// <summary>Answers the page's own request to close the view: true lets it close.</summary>
    Func<bool>? CloseRequestHandler { get; set; }
    /// <summary>No navigation toolbar and no loading spinner are shown.</summary>
    void HideToolbarAndSpinner();
    /// <summary>Diagnostic logging of the view at its most verbose.</summary>
    void SetVerboseLogging();
}
