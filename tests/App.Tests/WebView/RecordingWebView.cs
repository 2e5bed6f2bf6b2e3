using Campus.App.Platform;
using Campus.Engine;
using Campus.Shared;

namespace Campus.App.Tests.WebView;

/// <summary>
/// A web view for unit tests of the screens: it records what a screen asks of it (loads, scripts,
/// user agent, placement, handlers) and lets the test play the page (messages, finished loads,
/// close requests). On an element it shows and hides that element, as the shared web view does.
/// </summary>
public sealed class RecordingWebView : Component, IWebView
{
    private readonly List<PageMessageHandler> handlers = [];
    private bool shown;

    /// <summary>Every address loaded, local files as their full paths, in order.</summary>
    public List<string> Loads { get; } = [];
    public List<string> Scripts { get; } = [];
    /// <summary>Each reference rectangle set, in order.</summary>
    public List<RectTransform> References { get; } = [];
    public IReadOnlyList<PageMessageHandler> Handlers => handlers;
    public string? LastLoad => Loads.Count > 0 ? Loads[^1] : null;

    public bool IsShown => Element is null ? shown : Element.ActiveSelf;

    public void Show() => SetShown(true);

    public void Hide() => SetShown(false);

    public RectTransform? ReferenceRectangle { get; private set; }

    public void SetReferenceRectangle(RectTransform reference)
    {
        ReferenceRectangle = reference;
        References.Add(reference);
    }

    public void Load(string address)
    {
        Loads.Add(address);
        Url = address;
    }

    public void LoadLocalFile(string path) => Load(Path.GetFullPath(path));

    public string Url { get; set; } = "about:blank";

    public string? UserAgent { get; private set; }

    public void SetUserAgent(string userAgent) => UserAgent = userAgent;

    public void AddPageMessageHandler(PageMessageHandler handler)
    {
        if (!handlers.Contains(handler)) handlers.Add(handler);
    }

    public void RemovePageMessageHandler(PageMessageHandler handler) => handlers.Remove(handler);

    public event Action<string>? PageFinished;

    public void EvaluateJavaScript(string script) => Scripts.Add(script);

    public Func<bool>? CloseRequestHandler { get; set; }

    public bool VerboseLogging { get; set; }

    public string? StatusText { get; set; }

    /// <summary>The page sends a message: every registered handler gets it, as the page would send it.</summary>
    public void DeliverMessage(string path, params (string Name, string Value)[] arguments)
    {
        var raw = PageMessages.Build(path, arguments);
        PageMessages.TryParse(raw, out var parsed, out var args);
        var message = new PageMessage(parsed, args, raw);
        foreach (var handler in handlers.ToArray()) handler(this, message);
    }

    /// <summary>The page shown finishes loading (the last load when no address is given).</summary>
    public void FinishPage(string? address = null) => PageFinished?.Invoke(address ?? Url);

    /// <summary>The page asks to close the view; answers what the close handler answered.</summary>
    public bool RequestClose()
    {
        var close = CloseRequestHandler?.Invoke() == true;
        if (close) Hide();
        return close;
    }

    private void SetShown(bool value)
    {
        shown = value;
        Element?.SetActive(value);
    }
}
