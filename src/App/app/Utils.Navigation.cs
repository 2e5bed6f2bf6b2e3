using System.Globalization;
using Campus.App.Platform;
using Campus.App.Screens.Community;
using Campus.Engine;

// Utils is one static class of the helpers the subsystems share; each part lives beside the subsystem it serves,
// and all parts keep the app's root namespace, since one partial class has one namespace.
namespace Campus.App;

/// <summary>A handler of the modal dialog's result, "OK" or "CANCEL".</summary>
public delegate void ModalEndedCallback(string result);

/// <summary>Element lookup, screen navigation, the modal dialog, the progress overlay and file operations.</summary>
public static partial class Utils
{
    /// <summary>
    /// The screens and dialogs that navigation hides: "Canvas Main Menu", "Canvas Class Search", "Canvas Social",
    /// "Canvas Comment Dialog", "Canvas Post Dialog", "Canvas Map", "Canvas Search", "Canvas Profile",
    /// "Canvas Modal Dialog", "Canvas Idea Box Dialog"; read from the screen table.
    /// </summary>
    public static readonly string[] menus = ScreenTable.NavigationHidden();

    /// <summary>The floor menus of the map screen.</summary>
    public static readonly string[] mapMenus = { "Main Building Menu", "New Building Menu" };

    /// <summary>The room slabs of the campus model, whose children are rooms.</summary>
    public static readonly string[] allFloors =
    {
        "Bioanalytics Floor", "Physiology Floor", "Immunology Floor", "Clinic Floor", "Biophysics Floor",
        "Biochemistry Floor", "Dental Clinic Floor", "0floor001", "1floor001", "2floor001", "3floor001",
        "fsz", "em01", "em02", "em03", "em04",
    };

    /// <summary>Name of the current screen or dialog; empty until the first activation (the scene's navigation state).</summary>
    public static string currentMenu
    {
        get => Navigation.Current.CurrentMenu;
        set => Navigation.Current.CurrentMenu = value;
    }

    /// <summary>The answer handler of the modal dialog being opened (the scene's navigation state).</summary>
    public static ModalEndedCallback? modalCallback
    {
        get => Navigation.Current.ModalCallback;
        set => Navigation.Current.ModalCallback = value;
    }

    /// <summary>Back to the state before start-up; a new scene starts with its own navigation state.</summary>
    internal static void ResetNavigation()
    {
        if (Scene.OfThisFlow is not { } scene) return;
        Navigation.Of(scene).CurrentMenu = "";
        Navigation.Of(scene).ModalCallback = null;
    }

    /// <summary>Finds an element by name, or by a path of names matched against its nearest ancestors; hidden elements included.</summary>
    /// <remarks>For tests, tours and page messages, which name what they reach; screens hold references.</remarks>
    public static Element? FindGo(string name) => Scene.Current.Find(name);

    public static string GetCurrentMenu() => currentMenu;

    /// <summary>Makes <paramref name="canvasName"/> the current screen, or opens it over the current one as a dialog.</summary>
    public static void ActivateMenu(string canvasName, string mode, bool dialog, string title)
    {
        var navigation = Navigation.Current;
        if (canvasName == navigation.CurrentMenu && !dialog) return;
        if (!dialog)
            foreach (var m in menus) navigation.Canvas(m)?.SetActive(false);
        ShowBuildings(false);
        if (!dialog) navigation.Get<ControllerSocial>()?.HideItems();

        var button = navigation.BarButton(canvasName);
        var marker = navigation.BarMarker;
        if (button != null && marker != null) marker.Transform.SetParent(button.Transform, false);

        RunActivation(canvasName, mode, title);
        navigation.CurrentMenu = canvasName;
    }

    /// <summary>The same with the mode given as a number (−1 gives "-1") and no title.</summary>
    public static void ActivateMenu(string canvasName, int id, bool dialog) =>
        ActivateMenu(canvasName, id.ToString(CultureInfo.InvariantCulture), dialog, "");

    /// <summary>Runs the activation call of the screen table's entry; a name not in the table runs no controller.</summary>
    private static void RunActivation(string canvasName, string mode, string title)
    {
        var entry = ScreenTable.Find(canvasName);
        if (entry?.FindController() is { } controller) entry.Activate(controller, mode, title);
    }

    /// <summary>Opens the modal dialog ("OK" or "OKCANCEL") with a message; the callback gets the answer.</summary>
    public static void ModalDialog(string mode, string title, ModalEndedCallback? callback)
    {
        modalCallback = callback;
        ActivateMenu(Canvases.ModalDialog, mode, true, title);
    }

    public static void ProgressStart() => Navigation.Current.Progress?.SetActive(true);
    public static void ProgressEnd() => Navigation.Current.Progress?.SetActive(false);

    /// <summary>Destroys every child of the element found by name (at the end of the frame); for callers that name it.</summary>
    public static void DestroyChildren(string parentName)
    {
        var parent = FindGo(parentName);
        if (parent != null) DestroyChildren(parent);
    }

    public static void DestroyChildren(Element parent)
    {
        foreach (var child in parent.Transform.Children.ToArray()) parent.Scene.Destroy(child.Element);
    }

    /// <summary>Opacity of the element's own drawn content (not its children).</summary>
    public static void SetAlpha(Element element, float alpha)
    {
        foreach (var g in element.GetComponents<Graphic>()) g.Color = g.Color with { A = alpha };
    }

    public static float GetAlpha(Element element) => element.GetComponent<Graphic>()?.Color.A ?? 1f;

    /// <summary>The diagnostic hook of the request layer: discards its text.</summary>
    public static void Log(string text) { }

    // ---------------------------------------------------------------- files

    /// <summary>Copies a packed resource into private storage under the same name, replacing any older copy.</summary>
    public static void CopyResourceToPersistent(string fileName)
    {
        var bytes = PackedResources.Read(fileName);
        if (bytes == null)
        {
            PlatformLog.Error("packed resource missing: " + fileName);
            return;
        }
        try
        {
            Directory.CreateDirectory(AppPlatform.PersistentDataPath);
            File.WriteAllBytes(Path.Combine(AppPlatform.PersistentDataPath, fileName), bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Error($"cannot write {fileName} to private storage: {ex.Message}");
        }
    }

    /// <summary>The whole content of a file.</summary>
    public static byte[] ReadFile(string path) => File.ReadAllBytes(path);

    /// <summary>A text file of private storage, decoded as UTF-8.</summary>
    public static string OpenPersistentText(string fileName) =>
        System.Text.Encoding.UTF8.GetString(ReadFile(Path.Combine(AppPlatform.PersistentDataPath, fileName)));
}
