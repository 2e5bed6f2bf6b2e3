using System.Globalization;
using Campus.App.Data;
using Campus.App.Design;
using Campus.App.Map;
using Campus.App.Screens.Community;
using Campus.App.Screens.Dashboard;
using Campus.App.Screens.Doorman;
using Campus.App.Screens.Profile;
using Campus.App.Screens.Push;
using Campus.App.Screens.Search;
using Campus.Engine;

namespace Campus.App;

/// <summary>How an entry of the screen table opens and what navigation does with it.</summary>
public enum ScreenKind
{
    /// <summary>Replaces the current screen; navigation hides it when another screen opens.</summary>
    Screen,
    /// <summary>Opens over the current screen (the dialog flag of <c>ActivateMenu</c>); navigation hides it.</summary>
    Dialog,
    /// <summary>Opens over whatever is shown and answers its opener (the modal dialog, the picture chooser, the push banner).</summary>
    Overlay,
    /// <summary>One of a set of screens that switch among themselves outside navigation (the doorman's).</summary>
    Switching,
}

/// <summary>
/// One screen or dialog of the app: its canvas name, its controller, how it is built and activated, where it sits
/// in navigation and how the system bars and the back key treat it. Entries are made with
/// <see cref="ScreenEntry.Screen{T}"/> and <see cref="ScreenEntry.Dialog{T}"/> in <see cref="ScreenTable"/>.
/// </summary>
public sealed record ScreenEntry
{
    private ScreenEntry(string name, Type controller, ScreenKind kind, Action<UiKit> build, Action<Component, string, string> activate)
    {
        Name = name;
        Controller = controller;
        Kind = kind;
        Build = build;
        Activate = activate;
    }

    /// <summary>The canvas element's name, "Canvas " + the screen's name.</summary>
    public string Name { get; }
    /// <summary>The controller component the canvas carries.</summary>
    public Type Controller { get; }
    /// <summary>How it opens and what navigation does with it.</summary>
    public ScreenKind Kind { get; }
    /// <summary>A dialog or overlay opens over the current screen (the dialog flag of <c>ActivateMenu</c>); a screen replaces it.</summary>
    public bool IsDialog => Kind is ScreenKind.Dialog or ScreenKind.Overlay;
    /// <summary>Builds the canvas and everything under it.</summary>
    public Action<UiKit> Build { get; }
    /// <summary>The controller's activation call, given the mode and title of <c>ActivateMenu</c>.</summary>
    public Action<Component, string, string> Activate { get; }

    /// <summary>Navigation hides it when another screen opens (it is one of <see cref="Utils.menus"/>). Screens that
    /// switch among themselves outside navigation set this false.</summary>
    public bool HiddenByNavigation { get; init; } = true;
    /// <summary>The icon of its button in the bottom bar; none for screens without one.</summary>
    public Func<Texture2D>? BarIcon { get; init; }
    /// <summary>Its place in the bottom bar, from the left (0 first); only with a <see cref="BarIcon"/>.</summary>
    public int BarSlot { get; init; }
    /// <summary>The mode its bottom-bar button opens it with.</summary>
    public Func<string> BarMode { get; init; } = () => "";
    /// <summary>Its "Background" page keeps clear of the status bar at the top and the navigation bar at the bottom.</summary>
    public bool Inset { get; init; } = true;
    /// <summary>The first list item's y below the page origin without a status bar, for a page with a vertical
    /// scroll panel; the frame step takes the status bar's height off it.</summary>
    public float? PageY { get; init; }
    /// <summary>What the device back key does while it is current; none ignores the key.</summary>
    public Action<Component>? Back { get; init; }
    /// <summary>For a dialog: the screen the tour opens it over. For a screen: the mode the tour opens it with.</summary>
    public string TourOver { get; init; } = "";
    /// <summary>Has a plain tour picture as it first opens.</summary>
    public bool InTour { get; init; } = true;

    /// <summary>The name of its bottom-bar button: the screen's name without "Canvas ", then " Button".</summary>
    public string BarButtonName => ButtonNameOf(Name);

    internal static string ButtonNameOf(string canvasName) => canvasName.Replace("Canvas ", "") + " Button";

    /// <summary>A screen with controller <typeparamref name="T"/>.</summary>
    public static ScreenEntry Screen<T>(string name, Action<UiKit> build, Action<T, string, string> activate) where T : Component =>
        new(name, typeof(T), ScreenKind.Screen, build, (c, mode, title) => activate((T)c, mode, title));

    /// <summary>A dialog with controller <typeparamref name="T"/>; dialogs take no insets by default.</summary>
    public static ScreenEntry Dialog<T>(string name, Action<UiKit> build, Action<T, string, string> activate) where T : Component =>
        new(name, typeof(T), ScreenKind.Dialog, build, (c, mode, title) => activate((T)c, mode, title)) { Inset = false };

    /// <summary>An overlay with controller <typeparamref name="T"/>: no insets and no plain tour picture by default.</summary>
    public static ScreenEntry Overlay<T>(string name, Action<UiKit> build, Action<T, string, string> activate) where T : Component =>
        new(name, typeof(T), ScreenKind.Overlay, build, (c, mode, title) => activate((T)c, mode, title)) { Inset = false, InTour = false };

    /// <summary>
    /// A screen with controller <typeparamref name="T"/> of a set that switches among itself: navigation neither
    /// hides it nor gives it a tour picture; opening it shows its canvas.
    /// </summary>
    public static ScreenEntry Switching<T>(string name, Action<UiKit> build) where T : Component =>
        new(name, typeof(T), ScreenKind.Switching, build, (c, _, _) => c.Element.SetActive(true)) { HiddenByNavigation = false, InTour = false };

    /// <summary>The back key's operation on controller <typeparamref name="T"/>.</summary>
    public static Action<Component> BackOf<T>(Action<T> back) where T : Component => c => back((T)c);

    /// <summary>The controller of this entry in the current scene, or none.</summary>
    public Component? FindController() => Navigation.Current.Get(Controller);
}

/// <summary>
/// Every screen and dialog of the app, in the order they are built. The order and names of the entries that
/// navigation hides are those of <see cref="Utils.menus"/>. To add a screen: add an entry here and give the screen
/// its own folder with its design (the entry's <see cref="ScreenEntry.Build"/>) and controller.
/// </summary>
public static class ScreenTable
{
    private static string ClassSearchMode() => UserProfile.CountClasses() > 0 ? "my" : "all";

    public static readonly IReadOnlyList<ScreenEntry> All = new[]
    {
        ScreenEntry.Screen<ControllerMainMenu>(Canvases.MainMenu, DashboardDesign.Build, (c, _, _) => c.Activate()) with
        {
            BarIcon = () => Icons.Home, BarSlot = 0, PageY = 322, Back = ScreenEntry.BackOf<ControllerMainMenu>(c => c.BackButton()),
        },
        ScreenEntry.Screen<ControllerClassSearch>(Canvases.ClassSearch, ClassSearchDesign.Build, (c, mode, _) => c.Activate(mode)) with
        {
            BarIcon = () => Icons.Classes, BarSlot = 4, BarMode = ClassSearchMode, PageY = 164, TourOver = "all",
            Back = ScreenEntry.BackOf<ControllerClassSearch>(c => c.BackButton()),
        },
        ScreenEntry.Screen<ControllerSocial>(Canvases.Social, SocialDesign.Build, (c, mode, _) => c.Activate(PostId(mode))) with
        {
            BarIcon = () => Icons.Community, BarSlot = 2, BarMode = () => "-1", PageY = 238,
            Back = ScreenEntry.BackOf<ControllerSocial>(c => c.BackButton()),
        },
        ScreenEntry.Dialog<ControllerCommentDialog>(Canvases.CommentDialog, CommentDialogDesign.Build, (c, mode, title) => c.Activate(mode, title)) with
        {
            Inset = true, TourOver = Canvases.Social,
        },
        ScreenEntry.Dialog<ControllerPostDialog>(Canvases.PostDialog, PostDialogDesign.Build, (c, _, _) => c.Activate()) with
        {
            Inset = true, TourOver = Canvases.Social,
        },
        ScreenEntry.Screen<ControllerMap>(Canvases.Map, MapDesign.Build, (c, mode, _) => c.Activate(mode)) with
        {
            BarIcon = () => Icons.Map, BarSlot = 1, Back = ScreenEntry.BackOf<ControllerMap>(c => c.BackButton()),
        },
        ScreenEntry.Screen<ControllerSearch>(Canvases.Search, SearchDesign.Build, (c, _, _) => c.Activate()) with
        {
            BarIcon = () => Icons.Search, BarSlot = 3, PageY = 252, Back = ScreenEntry.BackOf<ControllerSearch>(c => c.BackButton()),
        },
        ScreenEntry.Screen<ControllerProfile>(Canvases.Profile, ProfileDesign.Build, (c, mode, _) => c.Activate(mode)) with
        {
            PageY = 302, Back = ScreenEntry.BackOf<ControllerProfile>(c => c.BackButton()),
        },
        // The modal dialog has its own tour picture, over the dashboard; its page keeps the whole window. Navigation
        // closes it.
        ScreenEntry.Overlay<ControllerModalDialog>(Canvases.ModalDialog, ModalDialogDesign.Build, (c, mode, title) => c.Activate(mode, title, Utils.modalCallback)),
        ScreenEntry.Dialog<ControllerIdeaBoxDialog>(Canvases.IdeaBoxDialog, IdeaBoxDialogDesign.Build, (c, _, _) => c.Activate()) with
        {
            Inset = true, TourOver = Canvases.Search,
        },
        ScreenEntry.Overlay<Platform.ControllerPictureChooser>(Canvases.PictureChooser, Platform.PictureChooserDesign.Build, (c, _, _) => c.Activate()) with
        {
            // The desktop's gallery opens over a dialog and answers it; navigation does not close it, and the
            // community's tour shows it with pictures to choose from.
            Inset = true, HiddenByNavigation = false,
            Back = ScreenEntry.BackOf<Platform.ControllerPictureChooser>(c => c.CancelButton()),
        },
        // The doorman's screens switch among themselves and are reached only in doorman mode (DoormanMode).
        ScreenEntry.Switching<ControllerDoormanLogin>(Canvases.DoormanLogin, DoormanDesign.BuildLogin),
        ScreenEntry.Switching<ControllerDoormanScan>(Canvases.DoormanScan, DoormanDesign.BuildScan),
        ScreenEntry.Switching<ControllerDoormanResult>(Canvases.DoormanResult, DoormanDesign.BuildResult),
        // A push message's banner slides in over any screen; the push messages show it, navigation leaves it.
        ScreenEntry.Overlay<PushBanner>(Canvases.PushBanner, ui => PushBanner.Build(ui), (_, _, _) => { }) with
        {
            HiddenByNavigation = false,
        },
    };

    private static readonly Dictionary<string, ScreenEntry> ByName = All.ToDictionary(e => e.Name, StringComparer.Ordinal);

    /// <summary>The entry of a canvas name, or none.</summary>
    public static ScreenEntry? Find(string canvasName) => ByName.GetValueOrDefault(canvasName);

    /// <summary>The entry whose controller is <paramref name="controller"/>'s type, or none.</summary>
    public static ScreenEntry? Of(Component controller) => All.FirstOrDefault(e => e.Controller == controller.GetType());

    /// <summary>The buttons of the bottom bar, from the left.</summary>
    public static IEnumerable<ScreenEntry> BarScreens() => All.Where(e => e.BarIcon != null).OrderBy(e => e.BarSlot);

    /// <summary>The screens and dialogs navigation hides, in the table's order.</summary>
    internal static string[] NavigationHidden() => All.Where(e => e.HiddenByNavigation).Select(e => e.Name).ToArray();

    /// <summary>Social's mode: −1 (the whole feed) when empty or not a decimal number, else the post's id.</summary>
    private static int PostId(string mode) =>
        mode != "" && int.TryParse(mode, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : -1;

    /// <summary>
    /// Opens the profile so that its back button returns to <paramref name="controller"/>'s own screen. Unlike
    /// <see cref="Utils.currentMenu"/>, which names a dialog once one has been opened, this is always a screen.
    /// </summary>
    public static void OpenProfileFrom(Component controller) =>
        Utils.ActivateMenu(Canvases.Profile, Of(controller)?.Name ?? "", false, "");

    /// <summary>The entry of controller type <typeparamref name="T"/>.</summary>
    public static ScreenEntry EntryOf<T>() where T : Component =>
        All.FirstOrDefault(e => e.Controller == typeof(T)) ?? throw new InvalidOperationException(typeof(T).Name + " has no entry in the screen table");

    /// <summary>The controller of type <typeparamref name="T"/> in the current scene, or none when its screen is not built.</summary>
    public static T? Get<T>() where T : Component => Navigation.Current.Get<T>();

    /// <summary>
    /// Switches from one of the screens that switch among themselves to another (<see cref="ScreenKind.Switching"/>):
    /// hides <paramref name="from"/>'s canvas and shows <typeparamref name="T"/>'s, outside navigation; its controller.
    /// </summary>
    public static T? SwitchTo<T>(Component from) where T : Component
    {
        from.Element.SetActive(false);
        var to = Get<T>();
        to?.Element.SetActive(true);
        return to;
    }

    /// <summary>The same with the mode given as a number (−1 gives "-1").</summary>
    public static void Open<T>(int id) where T : Component => Open<T>(id.ToString(CultureInfo.InvariantCulture));

    /// <summary>Opens the screen or dialog whose controller is <typeparamref name="T"/> with <paramref name="mode"/>, as navigation does.</summary>
    public static void Open<T>(string mode = "", string title = "") where T : Component
    {
        var entry = EntryOf<T>();
        Utils.ActivateMenu(entry.Name, mode, entry.IsDialog, title);
    }

    /// <summary>Runs the back key's operation of the current screen or dialog; none for entries without one.</summary>
    public static void Back()
    {
        var entry = Find(Utils.currentMenu);
        if (entry?.Back == null) return;
        if (entry.FindController() is { } controller) entry.Back(controller);
    }
}
