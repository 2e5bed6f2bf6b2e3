using System.Globalization;
using Campus.App.Data;
using Campus.App.Map;
using Campus.App.Net;
using Campus.App.Platform;
using Campus.App.Screens.Dashboard;
using Campus.App.Screens.Profile;
using Campus.App.Widgets;
using Campus.Engine;

namespace Campus.App.Screens.Search;

/// <summary>
/// The class search with the personal timetable: the current semester's classes by keyword ("all") and the
/// classes the user marked ("my"), each with its codes, occasions, next date and room, buttons to mark it, to show
/// its room on the map and to open its course in the e-learning wiki, and the export of the timetable to a calendar.
/// </summary>
public class ControllerClassSearch : Screen<ClassSearchParts>
{
    /// <summary>Quiet time after the last edit before a search starts, in seconds.</summary>
    public const float refreshDelay = 0.2f;

    /// <summary>The screen's list page.</summary>
    internal ListPage Page => parts.Page;

    private readonly QuietTime typing;
    /// <summary>The search field's latest text.</summary>
    public string lastKeyword => typing.lastKeyword;
    /// <summary>The tab shown: "my", "all", or "" (the map gave none back; the list stays as it was).</summary>
    public string tab = "";

    private readonly RequestGeneration searches = new();
    private ItemList<ClassItemCard> classes = null!;
    private ItemList<ExportPanelCard> export = null!;

    public ControllerClassSearch() => typing = new QuietTime(refreshDelay, searches);

    private ScrollPanelVertical Panel => Page.Panel;
    private bool Moving => Panel.IsMoving();

    /// <summary>The search field's listener and the lists of the page's items.</summary>
    protected override void OnBound()
    {
        parts.Input.AddValueChangedListener(ValueChanged);
        classes = new ItemList<ClassItemCard>(Page.Items, parts.ClassItem);
        export = new ItemList<ExportPanelCard>(Page.Items, parts.ExportPanel);
    }

    public void Activate(string tab)
    {
        Element.SetActive(true);
        ClickTab(tab);
    }

    public void ValueChanged(string keyword) => typing.Changed(keyword);

    public void SetMessage(string text) => Page.SetMessage(text);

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
        parts.MyTab.Highlight.SetActive(tab == "my");
        parts.AllTab.Highlight.SetActive(tab == "all");
    }

    public void UpdateTabText()
    {
        parts.MyTab.Label.RichText = true;
        Cards.SetText(parts.MyTab.Label, Language.FindHu("TÁRGYAIM") + "  <color=grey>" + UserProfile.CountClasses().ToString(CultureInfo.InvariantCulture) + "</color>");
    }

    private static string Semester() => Utils.GetSemester(AppClock.LocalNow);

    private void Clear()
    {
        classes.Clear();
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
        Panel.Arrange(false);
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
        Panel.Arrange(false);
    }

    // ---------------------------------------------------------------- one class

    /// <summary>One class element under the page's items container; none for a missing class. The index is not used.</summary>
    public Element? CreateClassItem(int index, ServerClassItem? classItem, string parentName)
    {
        if (classItem == null || classes == null) return null;
        var card = classes.Add();
        var go = card.Element;
        var dates = ClassItemRules.DateList(classItem.dates);
        Cards.SetText(card.ClassName, classItem.className);
        Cards.SetText(card.Code, ClassItemRules.CodeLine(classItem));
        UpdateButtons(go, classItem);
        Cards.OnClick(card.Add, () => ClickAddRemoveButton(true, go, classItem));
        Cards.OnClick(card.Remove, () => ClickAddRemoveButton(false, go, classItem));
        Cards.OnClick(card.ShowOnMap, () => ClickLocationButton(classItem));
        Cards.OnClick(card.Wiki, () => ClickVaroPediaButton(classItem));
        card.ShowOnMap.Element.SetActive(ClassItemRules.HasLocation(classItem));
        card.Wiki.Element.SetActive(ClassItemRules.HasWikiLink(classItem));
        Cards.SetText(card.Occasions, ClassItemRules.OccasionText(dates.Length));
        Cards.SetText(card.Duration, ClassItemRules.DurationText(classItem.duration));
        var (label, next) = ClassItemRules.NextOccasion(classItem, AppClock.LocalNow);
        Cards.SetText(card.NextLabel, label);
        Cards.SetText(card.Next, next);
        Cards.SetText(card.Language, classItem.language);
        Cards.SetText(card.Location, ClassItemRules.LocationText(classItem, UserProfile.profile?.user?.language));
        Cards.SetText(card.Info, "");
        return go;
    }

    public string GetNextDate(IReadOnlyList<string> dates) => ClassItemRules.GetNextDate(dates, AppClock.LocalNow);

    public string GetLastDate(IReadOnlyList<string> dates) => ClassItemRules.GetLastDate(dates);

    public void UpdateButtons(Element go, ServerClassItem classItem)
    {
        bool marked = UserProfile.FindClass(classItem.classKey) >= 0;
        if (go.GetComponent<ClassItemCard>() is not { } card) return;
        card.Add.Element.SetActive(!marked);
        card.Remove.Element.SetActive(marked);
    }

    /// <summary>Marks or unmarks the class; the list is not rebuilt, so an unmarked class stays in view with its add button.</summary>
    public void ClickAddRemoveButton(bool add, Element go, ServerClassItem classItem)
    {
        if (Moving) return;
        if (!UserProfile.profile.logged)
        {
            ScreenTable.Open<ControllerProfile>(Utils.currentMenu);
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
            ScreenTable.Open<ControllerMap>(classItem.location ?? "");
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
            ScreenTable.Open<ControllerProfile>(Utils.currentMenu);
            return;
        }
        var settings = AppPlatform.Settings;
        var address = ClassItemRules.WikiLoginAddress(classItem, UserProfile.profile.user?.studentId, Settings.BackendBase,
            settings.ElearningWikiAddress, settings.EmailDomain);
        if (address == null) return;
        PlatformLog.Info("Open VaroPedia link: " + address);
        Page.Title.Value = Language.FindHu("VaroPedia");
        var view = AppPlatform.WebView;
        view.Show();
        if (Page.WebViewPanel is { } panel) view.SetReferenceRectangle(panel);
        view.Load(address);
    }

    // ---------------------------------------------------------------- calendar export

    private void CreateExportPanel()
    {
        if (export.Add() is not { } panel) return;
        Cards.OnClick(panel.Export, () => ExportButton(panel.Element));
    }

    /// <summary>Writes the semester's marked classes as a calendar file and tells the user where it went, or why not.</summary>
    public void ExportButton(Element panel)
    {
        if (Moving) return;
        var folder = panel.GetComponent<ExportPanelCard>()?.Folder.Value;
        var result = TimetableExport.Write(UserProfile.profile.classes ?? [], Semester(), UserProfile.profile.user?.language, folder, AppClock.NowUtc);
        var message = result.Written
            ? string.Format(CultureInfo.InvariantCulture, Language.Find("CLASS_EXPORT_DONE"), result.Events, result.Path)
            : result.Error;
        PlatformLog.Info("timetable export: " + (result.Written ? result.Path + " (" + result.Events + " events)" : result.Error));
        Utils.ModalDialog("OK", message, null);
    }

    public void BackButton()
    {
        if (Page.ClosePage("Tantárgykereső")) return;
        ScreenTable.Open<ControllerMainMenu>();
    }

    public void ProfileButton() => ScreenTable.Open<ControllerProfile>(Utils.currentMenu);
}

/// <summary>
/// A class, "Class Item": name and codes, the mark buttons "Add Button" and "Remove Button" (one shown), the rows of
/// occasions, duration, next date (whose label says whether it is the next or the last), language and room, the info
/// line and the buttons to the wiki and the map.
/// </summary>
public sealed class ClassItemCard : Component
{
    /// <summary>"Class Name", "Class Code", "Class Info".</summary>
    public Text ClassName = null!, Code = null!, Info = null!;
    public Button Add = null!, Remove = null!;
    /// <summary>"VaroPedia Button" and "Location Button", each shown only when the class has one.</summary>
    public Button Wiki = null!, ShowOnMap = null!;
    /// <summary>"Occasion Label/Occasion Text", "Duration Label/Duration Text", "Next Course Label/Next Course Text",
    /// "Language Label/Language Text", "Location Label/Location Text".</summary>
    public Text Occasions = null!, Duration = null!, Next = null!, Language = null!, Location = null!;
    /// <summary>"Next Course Label".</summary>
    public Text NextLabel = null!;
}

/// <summary>The export panel above the marked classes, "Export Panel": the folder field and the export button.</summary>
public sealed class ExportPanelCard : Component
{
    /// <summary>"Export Folder Input".</summary>
    public InputField Folder = null!;
    /// <summary>"Export Button".</summary>
    public Button Export = null!;
}
