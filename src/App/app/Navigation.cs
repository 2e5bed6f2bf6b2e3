using Campus.Engine;

namespace Campus.App;

/// <summary>The canvas names of the app's screens, dialogs and overlays, in one place.</summary>
public static class Canvases
{
    public const string MainMenu = "Canvas Main Menu";
    public const string ClassSearch = "Canvas Class Search";
    public const string Social = "Canvas Social";
    public const string CommentDialog = "Canvas Comment Dialog";
    public const string PostDialog = "Canvas Post Dialog";
    public const string Map = "Canvas Map";
    public const string Search = "Canvas Search";
    public const string Profile = "Canvas Profile";
    public const string ModalDialog = "Canvas Modal Dialog";
    public const string IdeaBoxDialog = "Canvas Idea Box Dialog";
    public const string PictureChooser = "Canvas Picture Chooser";
    public const string PushBanner = "Canvas Push";
    public const string DoormanLogin = "Canvas Doorman Login";
    public const string DoormanScan = "Canvas Doorman Scan";
    public const string DoormanResult = "Canvas Doorman Result";
    public const string Navigation = "Canvas Navigation";
    public const string Progress = "Canvas Progress";
    public const string WebView = "Canvas Web View";
}

/// <summary>
/// The app's navigation state and the references the builders hand it, kept with the scene (one per scene, so
/// every test's scene starts afresh): the current screen or dialog, the modal dialog's pending answer, each
/// screen's canvas and controller, the bottom bar's buttons and marker, the progress overlay and the web view's
/// element.
/// </summary>
public sealed class Navigation
{
    private readonly Dictionary<string, Element> _canvases = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Element> _pages = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, Component> _controllers = new();
    private readonly Dictionary<string, Element> _barButtons = new(StringComparer.Ordinal);

    /// <summary>The navigation of <paramref name="scene"/>, made on first use.</summary>
    public static Navigation Of(Scene scene) => scene.Kept(() => new Navigation());

    /// <summary>The navigation of the scene the app runs.</summary>
    public static Navigation Current => Of(Scene.Current);

    /// <summary>Name of the current screen or dialog; empty until the first activation.</summary>
    public string CurrentMenu { get; set; } = "";
    /// <summary>The answer handler of the modal dialog being opened.</summary>
    public ModalEndedCallback? ModalCallback { get; set; }

    /// <summary>The marker that sits in the current screen's bottom-bar button.</summary>
    public Element? BarMarker { get; set; }
    /// <summary>The progress overlay.</summary>
    public Element? Progress { get; set; }
    /// <summary>The bottom bar.</summary>
    public Element? FloatingMenu { get; set; }
    /// <summary>The stand-ins of the phone's status and navigation bars.</summary>
    public SystemBarComponent? SystemBars { get; set; }
    /// <summary>The frame-rate label.</summary>
    public Element? Fps { get; set; }
    /// <summary>The element the shared web view draws into.</summary>
    public Element? WebViewElement { get; set; }

    /// <summary>Records a screen's canvas, its "Background" page and its controller, as the screen is built.</summary>
    internal void AddScreen(Element canvas, Element? page, Component controller)
    {
        _canvases[canvas.Name] = canvas;
        if (page != null) _pages[canvas.Name] = page;
        AddController(controller);
    }

    /// <summary>Records one more controller reached through the table (one per type).</summary>
    internal void AddController(Component controller) => _controllers[controller.GetType()] = controller;

    /// <summary>Records the bottom-bar button of the screen <paramref name="canvasName"/>.</summary>
    internal void AddBarButton(string canvasName, Element button) => _barButtons[canvasName] = button;

    /// <summary>The canvas of a screen or dialog of the table, or none.</summary>
    public Element? Canvas(string canvasName) => _canvases.GetValueOrDefault(canvasName);

    /// <summary>The "Background" page of a screen or dialog of the table, or none.</summary>
    public Element? Page(string canvasName) => _pages.GetValueOrDefault(canvasName);

    /// <summary>The bottom-bar button of a screen, or none.</summary>
    public Element? BarButton(string canvasName) => _barButtons.GetValueOrDefault(canvasName);

    /// <summary>The controller of type <typeparamref name="T"/>, or none when its screen is not built.</summary>
    public T? Get<T>() where T : Component => _controllers.GetValueOrDefault(typeof(T)) as T;

    /// <summary>The controller of type <paramref name="type"/>, or none.</summary>
    public Component? Get(Type type) => _controllers.GetValueOrDefault(type);
}
