using System.Globalization;
using Campus.App.Design;
using Campus.Engine;
using GameUtils;

namespace Campus.App;

/// <summary>
/// One screen or dialog of the app: its canvas name, its controller, how it is built and activated, where it sits
/// in navigation and how the system bars and the back key treat it. Entries are made with
/// <see cref="ScreenEntry.Screen{T}"/> and <see cref="ScreenEntry.Dialog{T}"/> in <see cref="ScreenTable"/>.
/// </summary>
public sealed record ScreenEntry
{
    private ScreenEntry(string name, Type controller, bool isDialog, Action<UiKit> build, Action<Component, string, string> activate)
    {
        Name = name;
        Controller = controller;
        IsDialog = isDialog;
        Build = build;
        Activate = activate;
    }

    /// <summary>The canvas element's name, "Canvas " + the screen's name.</summary>
    public string Name { get; }
    /// <summary>The controller component the canvas carries.</summary>
    public Type Controller { get; }
    /// <summary>A dialog opens over the current screen (the dialog flag of <c>ActivateMenu</c>); a screen replaces it.</summary>
    public bool IsDialog { get; }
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
        new(name, typeof(T), false, build, (c, mode, title) => activate((T)c, mode, title));

    /// <summary>A dialog with controller <typeparamref name="T"/>; dialogs take no insets by default.</summary>
    public static ScreenEntry Dialog<T>(string name, Action<UiKit> build, Action<T, string, string> activate) where T : Component =>
        new(name, typeof(T), true, build, (c, mode, title) => activate((T)c, mode, title)) { Inset = false };

    /// <summary>The back key's operation on controller <typeparamref name="T"/>.</summary>
    public static Action<Component> BackOf<T>(Action<T> back) where T : Component => c => back((T)c);

    /// <summary>The controller of this entry in the current scene, or none.</summary>
    public Component? FindController() => Utils.FindGo(Name)?.GetComponents<Component>().FirstOrDefault(Controller.IsInstanceOfType);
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
        ScreenEntry.Screen<ControllerMainMenu>("Canvas Main Menu", MainMenuDesign.Build, (c, _, _) => c.Activate()) with
        {
            BarIcon = () => Icons.Home, BarSlot = 0, PageY = 322, Back = ScreenEntry.BackOf<ControllerMainMenu>(c => c.BackButton()),
        },
        ScreenEntry.Screen<ControllerClassSearch>("Canvas Class Search", SearchDesign.BuildClassSearch, (c, mode, _) => c.Activate(mode)) with
        {
            BarIcon = () => Icons.Classes, BarSlot = 4, BarMode = ClassSearchMode, PageY = 164, TourOver = "all",
            Back = ScreenEntry.BackOf<ControllerClassSearch>(c => c.BackButton()),
        },
        ScreenEntry.Screen<ControllerSocial>("Canvas Social", SocialDesign.Build, (c, mode, _) => c.Activate(PostId(mode))) with
        {
            BarIcon = () => Icons.Community, BarSlot = 2, BarMode = () => "-1", PageY = 238,
            Back = ScreenEntry.BackOf<ControllerSocial>(c => c.BackButton()),
        },
        ScreenEntry.Dialog<ControllerCommentDialog>("Canvas Comment Dialog", CommentDialogDesign.Build, (c, mode, title) => c.Activate(mode, title)) with
        {
            Inset = true, TourOver = "Canvas Social",
        },
        ScreenEntry.Dialog<ControllerPostDialog>("Canvas Post Dialog", PostDialogDesign.Build, (c, _, _) => c.Activate()) with
        {
            Inset = true, TourOver = "Canvas Social",
        },
        ScreenEntry.Screen<ControllerMap>("Canvas Map", MapDesign.Build, (c, mode, _) => c.Activate(mode)) with
        {
            BarIcon = () => Icons.Map, BarSlot = 1, Back = ScreenEntry.BackOf<ControllerMap>(c => c.BackButton()),
        },
        ScreenEntry.Screen<ControllerSearch>("Canvas Search", SearchDesign.Build, (c, _, _) => c.Activate()) with
        {
            BarIcon = () => Icons.Search, BarSlot = 3, PageY = 252, Back = ScreenEntry.BackOf<ControllerSearch>(c => c.BackButton()),
        },
        ScreenEntry.Screen<ControllerProfile>("Canvas Profile", ProfileDesign.Build, (c, mode, _) => c.Activate(mode)) with
        {
            PageY = 302, Back = ScreenEntry.BackOf<ControllerProfile>(c => c.BackButton()),
        },
        ScreenEntry.Dialog<ControllerModalDialog>("Canvas Modal Dialog", ModalDialogDesign.Build, (c, mode, title) => c.Activate(mode, title, Utils.modalCallback)) with
        {
            // The modal dialog has its own tour picture, over the dashboard; its page keeps the whole window.
            InTour = false,
        },
        ScreenEntry.Dialog<ControllerIdeaBoxDialog>("Canvas Idea Box Dialog", IdeaBoxDialogDesign.Build, (c, _, _) => c.Activate()) with
        {
            Inset = true, TourOver = "Canvas Search",
        },
        ScreenEntry.Dialog<Platform.ControllerPictureChooser>("Canvas Picture Chooser", Platform.PictureChooserDesign.Build, (c, _, _) => c.Activate()) with
        {
            // The desktop's gallery opens over a dialog and answers it; navigation does not close it, and the
            // community's tour shows it with pictures to choose from.
            Inset = true, HiddenByNavigation = false, InTour = false,
            Back = ScreenEntry.BackOf<Platform.ControllerPictureChooser>(c => c.CancelButton()),
        },
        // The doorman's screens switch among themselves and are reached only in doorman mode (DoormanMode).
        ScreenEntry.Screen<ControllerDoormanLogin>(DoormanDesign.Login, DoormanDesign.BuildLogin, (c, _, _) => c.Element.SetActive(true)) with
        {
            HiddenByNavigation = false, InTour = false,
        },
        ScreenEntry.Screen<ControllerDoormanScan>(DoormanDesign.Scan, DoormanDesign.BuildScan, (c, _, _) => c.Element.SetActive(true)) with
        {
            HiddenByNavigation = false, InTour = false,
        },
        ScreenEntry.Screen<ControllerDoormanResult>(DoormanDesign.Result, DoormanDesign.BuildResult, (c, _, _) => c.Element.SetActive(true)) with
        {
            HiddenByNavigation = false, InTour = false,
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
        Utils.ActivateMenu("Canvas Profile", Of(controller)?.Name ?? "", false, "");

    /// <summary>Runs the back key's operation of the current screen or dialog; none for entries without one.</summary>
    public static void Back()
    {
        var entry = Find(Utils.currentMenu);
        if (entry?.Back == null) return;
        if (entry.FindController() is { } controller) entry.Back(controller);
    }
}
