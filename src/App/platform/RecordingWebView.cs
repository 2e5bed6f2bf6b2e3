using Campus.Engine;

namespace Campus.App.Platform;

/// <summary>
/// A web view that draws nothing and records what it is asked: used where no browser runs (unit tests) and
/// as the shell's view until the browser has started. Tests deliver page messages with <see cref="Deliver"/>.
/// </summary>
public sealed class RecordingWebView : IWebView
{
    private readonly List<Action<IWebView, PageMessage>> _handlers = new();

    public RecordingWebView(Element? element = null) { Element = element; }

    /// <summary>The shared web view element, shown while the view is.</summary>
    public Element? Element { get; set; }
    public List<string> Loads { get; } = new();
    public List<string> Scripts { get; } = new();
    public bool Visible => Element?.ActiveSelf ?? _visible;
    private bool _visible;
    public Element? ReferenceRectangle { get; private set; }
    public string CurrentAddress { get; private set; } = "about:blank";
    public string UserAgent { get; private set; } = "";
    public bool ToolbarHidden { get; private set; }
    public bool VerboseLogging { get; private set; }
    public Func<bool>? CloseRequestHandler { get; set; }
    public event Action<IWebView, string>? PageFinished;
    public IReadOnlyList<Action<IWebView, PageMessage>> Handlers => _handlers;

    public void Show() { _visible = true; Element?.SetActive(true); }
    public void Hide() { _visible = false; Element?.SetActive(false); }
    public void SetReferenceRectangle(Element element) => ReferenceRectangle = element;
    public void Load(string address) { Loads.Add(address); CurrentAddress = address; }
    public void LoadLocalFile(string path) => Load(new Uri(Path.GetFullPath(path)).AbsoluteUri);
    public void SetUserAgent(string userAgent) => UserAgent = userAgent;
    public void EvaluateJavaScript(string script) => Scripts.Add(script);
    /// <summary>The headers asked for, by address prefix and name.</summary>
    public Dictionary<(string Prefix, string Name), string> RequestHeaders { get; } = new();
    public void SetRequestHeader(string addressPrefix, string name, string? value)
    {
        if (value is null) RequestHeaders.Remove((addressPrefix, name));
        else RequestHeaders[(addressPrefix, name)] = value;
    }
    public void AddPageMessageHandler(Action<IWebView, PageMessage> handler) => _handlers.Add(handler);
    public void RemovePageMessageHandler(Action<IWebView, PageMessage> handler) => _handlers.Remove(handler);
    public void HideToolbarAndSpinner() => ToolbarHidden = true;
    public void SetVerboseLogging() => VerboseLogging = true;

    /// <summary>Delivers a page message to the registered handlers, as the page would.</summary>
    public void Deliver(string path, params (string Name, string Value)[] arguments)
    {
        var url = Campus.Shared.PageMessages.Build(path, arguments);
        var msg = new PageMessage(path, arguments.ToDictionary(a => a.Name, a => a.Value), url, CurrentAddress);
        foreach (var h in _handlers.ToArray()) h(this, msg);
    }

    /// <summary>Reports that the current page finished loading.</summary>
    public void Finish() => PageFinished?.Invoke(this, CurrentAddress);

    /// <summary>Asks the view to close itself, as a page's back gesture would; true when it may.</summary>
    public bool RequestClose() => CloseRequestHandler?.Invoke() ?? true;
}
