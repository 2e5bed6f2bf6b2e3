using System.Globalization;
using Campus.App.Design;
using Campus.App.Platform;
using Campus.Engine;
using GameUtils;

namespace Campus.App;

/// <summary>
/// The class search with the personal timetable: the current semester's classes by keyword ("all") and the
/// classes the user marked ("my"), each with its codes, occasions, next date and room, buttons to mark it, to show
/// its room on the map and to open its course in the e-learning wiki, and the export of the timetable to a calendar.
/// </summary>
public class ControllerClassSearch : Component, IListScreen
{
    /// <summary>Quiet time after the last edit before a search starts, in seconds.</summary>
    public const float refreshDelay = 0.2f;

    /// <summary>The screen's list page (set when it is built).</summary>
    public ListPage? Page { get; set; }
    public ClassSearchParts? parts;

    private readonly QuietTime typing;
    /// <summary>The search field's latest text.</summary>
    public string lastKeyword => typing.lastKeyword;
    /// <summary>The tab shown: "my", "all", or "" (the map gave none back; the list stays as it was).</summary>
    public string tab = "";

    private readonly RequestGeneration searches = new();
    private ItemList? classes, export;

    public ControllerClassSearch() => typing = new QuietTime(refreshDelay, searches);

    private ScrollPanelVertical? Panel => Page?.Panel;
    private bool Moving => Panel?.IsMoving() == true;

    protected override void Start() => Bind();

    private void Bind()
    {
        if (classes != null || Page == null || parts == null) return;
        parts.Input.AddValueChangedListener(ValueChanged);
        classes = new ItemList(Page.Items, parts.ClassItem);
        export = new ItemList(Page.Items, parts.ExportPanel);
    }

    public void Activate(string tab)
    {
        Element.SetActive(true);
        Bind();
        ClickTab(tab);
    }

    public void ValueChanged(string keyword) => typing.Changed(keyword);

    public void SetMessage(string text) => Page?.SetMessage(text);

    protected override void Update()
    {
        if (typing.Due()) RefreshSearch(lastKeyword);
    }

    // ---------------------------------------------------------------- tabs

    public void ClickTab(string tab)
    {
        UpdateTab(tab);
        if (tab == "my") RefreshMyClasses();
        else if (tab == "all") RefreshSearch(lastKeyword);
    }

    public void UpdateTab(string tab)
    {
        this.tab = tab;
        UpdateTabText();
        parts?.MyTab.Transform.Find("Highlight")?.Element.SetActive(tab == "my");
        parts?.AllTab.Transform.Find("Highlight")?.Element.SetActive(tab == "all");
    }

    public void UpdateTabText()
    {
        if (parts != null)
            Cards.SetText(parts.MyTab, "Text", Language.FindHu("TÁRGYAIM") + "  <color=grey>" + UserProfile.CountClasses().ToString(CultureInfo.InvariantCulture) + "</color>");
    }

    private static string Semester() => Utils.GetSemester(Utils.LocalClock());

    private void Clear()
    {
        classes?.Clear();
        // Whatever was on its way belongs to the list being replaced.
        searches.Invalidate();
    }

    /// <summary>Empties the list for <paramref name="tab"/>; outside the teaching period says so and gives "".</summary>
    private string BeginList(string tab)
    {
        var semester = Semester();
        Clear();
        UpdateTab(tab);
        SetMessage(semester.Length == 0 ? Language.Find("CLASS_SEARCH_NO_TIMETABLE") : "");
        return semester;
    }

    public void RefreshSearch(string keyword)
    {
        var semester = BeginList("all");
        if (semester.Length == 0) return;
        PlatformLog.Info("class search: " + keyword);
        if (keyword.Length < 3)
        {
            SetMessage(Language.Find("CLASS_SEARCH_HELP"));
            return;
        }
        var generation = searches.Next();
        StartTask(Utils.GetRequest(Settings.BackendBase + "/server/backend.php?command=searchClass&semester=" + Utils.UrlEncode(semester)
            + "&keyword=" + Utils.UrlEncode(keyword), "hu", searches.Guard(generation, ClassesReceived)));
    }

    private void ClassesReceived(string body)
    {
        if (!Records.TryRead<ServerClassList>(body, out var list)) return;
        var found = (list.items ?? []).Where(c => c != null).ToArray();
        if (found.Length == 0) SetMessage(Language.Find("CLASS_SEARCH_NOT_FOUND"));
        foreach (var c in found) CreateClassItem(0, c, "Class Items");
        Panel?.Arrange(false);
    }

    public void RefreshMyClasses()
    {
        if (BeginList("my").Length == 0) return;
        if (UserProfile.CountClasses() == 0)
        {
            SetMessage(Language.Find("CLASS_SEARCH_NO_CLASSES"));
            return;
        }
        CreateExportPanel();
        foreach (var c in UserProfile.profile.classes ?? []) CreateClassItem(0, c, "Class Items");
        Panel?.Arrange(false);
    }

    // ---------------------------------------------------------------- one class

    /// <summary>One class element under the page's items container; none for a missing class. The index is not used.</summary>
    public Element? CreateClassItem(int index, ServerClassItem? classItem, string parentName)
    {
        if (classItem == null || classes == null) return null;
        var go = classes.Add();
        var dates = ClassItemRules.DateList(classItem.dates);
        Cards.SetText(go, "Class Name", classItem.className);
        Cards.SetText(go, "Class Code", ClassItemRules.CodeLine(classItem));
        UpdateButtons(go, classItem);
        Cards.OnClick(go, "Add Button", () => ClickAddRemoveButton(true, go, classItem));
        Cards.OnClick(go, "Remove Button", () => ClickAddRemoveButton(false, go, classItem));
        Cards.OnClick(go, "Location Button", () => ClickLocationButton(classItem));
        Cards.OnClick(go, "VaroPedia Button", () => ClickVaroPediaButton(classItem));
        go.Transform.Find("Location Button")?.Element.SetActive(ClassItemRules.HasLocation(classItem));
        go.Transform.Find("VaroPedia Button")?.Element.SetActive(ClassItemRules.HasWikiLink(classItem));
        Cards.SetText(go, "Occasion Label/Occasion Text", ClassItemRules.OccasionText(dates.Length));
        Cards.SetText(go, "Duration Label/Duration Text", ClassItemRules.DurationText(classItem.duration));
        var (label, next) = ClassItemRules.NextOccasion(classItem, Utils.LocalClock());
        Cards.SetText(go, "Next Course Label", label);
        Cards.SetText(go, "Next Course Label/Next Course Text", next);
        Cards.SetText(go, "Language Label/Language Text", classItem.language);
        Cards.SetText(go, "Location Label/Location Text", ClassItemRules.LocationText(classItem, UserProfile.profile?.user?.language));
        Cards.SetText(go, "Class Info", "");
        return go;
    }

    public string GetNextDate(IReadOnlyList<string> dates) => ClassItemRules.GetNextDate(dates, Utils.LocalClock());

    public string GetLastDate(IReadOnlyList<string> dates) => ClassItemRules.GetLastDate(dates);

    public void UpdateButtons(Element go, ServerClassItem classItem)
    {
        bool marked = UserProfile.FindClass(classItem.classKey) >= 0;
        go.Transform.Find("Add Button")?.Element.SetActive(!marked);
        go.Transform.Find("Remove Button")?.Element.SetActive(marked);
    }

    /// <summary>Marks or unmarks the class; the list is not rebuilt, so an unmarked class stays in view with its add button.</summary>
    public void ClickAddRemoveButton(bool add, Element go, ServerClassItem classItem)
    {
        if (Moving) return;
        if (!UserProfile.profile.logged)
        {
            Utils.ActivateMenu("Canvas Profile", Utils.currentMenu, false, "");
            return;
        }
        if (add) UserProfile.AddClass(classItem);
        else UserProfile.RemoveClass(classItem);
        UpdateButtons(go, classItem);
        UpdateTabText();
    }

    /// <summary>A campus room opens on the 3D map; a room with a street address opens in the external map service.</summary>
    public void ClickLocationButton(ServerClassItem classItem)
    {
        if (Moving) return;
        if (string.IsNullOrEmpty(classItem.locationAddress))
        {
            Utils.ActivateMenu("Canvas Map", classItem.location ?? "", false, "");
            return;
        }
        PlatformLog.Info("class location: " + classItem.locationAddress);
        AppPlatform.Opener.Open(ClassItemRules.ExternalMapAddress(AppPlatform.Settings.ExternalMapServiceAddress, classItem.locationAddress));
    }

    /// <summary>Opens the class's course through the backend's wiki login page in the shared web view.</summary>
    public void ClickVaroPediaButton(ServerClassItem classItem)
    {
        if (Moving) return;
        if (!UserProfile.profile.logged)
        {
            Utils.ActivateMenu("Canvas Profile", Utils.currentMenu, false, "");
            return;
        }
        var settings = AppPlatform.Settings;
        var address = ClassItemRules.WikiLoginAddress(classItem, UserProfile.profile.user?.studentId, Settings.BackendBase,
            settings.ElearningWikiAddress, settings.EmailDomain);
        if (address == null) return;
        PlatformLog.Info("Open VaroPedia link: " + address);
        if (Page != null) Page.Title.Value = Language.FindHu("VaroPedia");
        var view = AppPlatform.WebView;
        view.Show();
        if (Page?.WebViewPanel is { } panel) view.SetReferenceRectangle(panel);
        view.Load(address);
    }

    // ---------------------------------------------------------------- calendar export

    private void CreateExportPanel()
    {
        if (export?.Add() is not { } panel) return;
        Cards.OnClick(panel, "Export Button", () => ExportButton(panel));
    }

    /// <summary>Writes the semester's marked classes as a calendar file and tells the user where it went, or why not.</summary>
    public void ExportButton(Element panel)
    {
        if (Moving) return;
        var folder = panel.Transform.Find("Export Folder Input")?.Element.GetComponent<InputField>()?.Value;
        var result = TimetableExport.Write(UserProfile.profile.classes ?? [], Semester(), UserProfile.profile.user?.language, folder, DateTime.UtcNow);
        var message = result.Written
            ? string.Format(CultureInfo.InvariantCulture, Language.Find("CLASS_EXPORT_DONE"), result.Events, result.Path)
            : result.Error;
        PlatformLog.Info("timetable export: " + (result.Written ? result.Path + " (" + result.Events + " events)" : result.Error));
        Utils.ModalDialog("OK", message, null);
    }

    public void BackButton()
    {
        if (Page?.ClosePage("Tantárgykereső") == true) return;
        Utils.ActivateMenu("Canvas Main Menu", "", false, "");
    }

    public void ProfileButton() => Utils.ActivateMenu("Canvas Profile", Utils.currentMenu, false, "");
}
