using System.Collections;
using Campus.App.Data;
using Campus.App.Net;
using Campus.App.Platform;
using Campus.App.Screens.Dashboard;
using Campus.App.Widgets;
using Campus.Engine;

namespace Campus.App.Screens.Search;

/// <summary>
/// The search's pictures: the recommended links, the hits for "anat" with the staff cards scrolled into view, a news
/// hit opened in the web view; the class search's hits for "biokémia" and the "my" tab with a few classes marked.
/// The marked classes are changed in memory only, never saved, and put back after the last picture.
/// </summary>
public sealed class SearchTourSteps : ITourSteps
{
    private ServerClassItem?[]? _classes;

    public int Order => 20;

    public IEnumerable<TourStep> Steps()
    {
        yield return new TourStep("Canvas Search - built-in.png", () => Search(""));
        yield return new TourStep("Canvas Search - results.png", () => Search("anat"));
        yield return new TourStep("Canvas Search - staff.png", () => ScrollTo(SearchPage, "Search Business Card"));
        yield return new TourStep("Canvas Search - page.png", OpenFirstHit, () => ScreenTable.Get<ControllerSearch>()?.BackButton());
        yield return new TourStep("Canvas Class Search - results.png", () => ClassSearch("biokémia"));
        yield return new TourStep("Canvas Class Search - my classes.png", MyClasses, Restore);
    }

    private static ListPage? SearchPage => ScreenTable.Get<ControllerSearch>()?.Page;
    private static ControllerClassSearch? ClassSearchController => ScreenTable.Get<ControllerClassSearch>();

    private static void Front(string screen, string mode = "")
    {
        Utils.FindGo("Canvas Modal Dialog")?.SetActive(false);
        Utils.ProgressEnd();
        Utils.ActivateMenu(screen, mode, false, "");
    }

    /// <summary>Types <paramref name="keyword"/> into the search field and waits for the hits and their pictures.</summary>
    private static IEnumerator Search(string keyword)
    {
        Front("Canvas Search");
        if (Utils.FindGo("General Search Input")?.GetComponent<InputField>() is { } field) field.Value = keyword;
        yield return new WaitSeconds(ControllerSearch.refreshDelay + 0.1f);
        yield return TourRunner.WaitForTransfers(DashboardTourSteps.MaxLoadSeconds);
        yield return new WaitSeconds(0.3f);
    }

    private static IEnumerator OpenFirstHit()
    {
        var page = SearchPage;
        var hit = page?.Items.Transform.Children.Select(c => c.Element).FirstOrDefault(e => e.Name == "Search Result Item" && !e.IsDestroyed);
        if (hit?.GetComponent<Button>() is not { } button) yield break;
        button.Click();
        yield return WebViewTourSteps.WaitForPicture(address => address.Contains("/hirek/hir/", StringComparison.Ordinal), "the news page");
    }

    private static IEnumerator ClassSearch(string keyword)
    {
        Front("Canvas Class Search", "all");
        if (Utils.FindGo("Class Search Input")?.GetComponent<InputField>() is { } field) field.Value = keyword;
        yield return new WaitSeconds(ControllerClassSearch.refreshDelay + 0.1f);
        yield return TourRunner.WaitForTransfers(DashboardTourSteps.MaxLoadSeconds);
        yield return new WaitSeconds(0.3f);
    }

    /// <summary>The "my" tab with the first classes of a search for "AOK" marked.</summary>
    private IEnumerator MyClasses()
    {
        _classes ??= UserProfile.profile.classes;
        ServerClassList? list = null;
        yield return Utils.GetRequest(Settings.BackendBase + "/server/backend.php?command=searchClass&semester="
            + Utils.UrlEncode(Utils.GetSemester(AppClock.LocalNow)) + "&keyword=AOK", "hu", reply => Records.TryRead(reply, out list));
        var slots = new ServerClassItem?[UserProfile.ClassSlots];
        var items = list?.items ?? [];
        for (int i = 0; i < items.Length && i < 4; i++) slots[i] = items[i];
        UserProfile.profile.classes = slots;
        Front("Canvas Class Search", "my");
        ClassSearchController?.ClickTab("my");
        yield return new WaitSeconds(0.5f);
    }

    private void Restore()
    {
        if (_classes != null || UserProfile.profile.classes != null) UserProfile.profile.classes = _classes;
        ClassSearchController?.UpdateTabText();
    }

    /// <summary>Scrolls a list page so that its first item named <paramref name="name"/> stands at the page's top.</summary>
    private static IEnumerator ScrollTo(ListPage? page, string name)
    {
        var item = page?.Items.Transform.Children.Select(c => c.Element).FirstOrDefault(e => e.Name == name && !e.IsDestroyed);
        if (page == null || item == null) yield break;
        var container = page.Items.Transform;
        float delta = page.Panel.initialY - (container.LocalPosition.Y + item.Transform.LocalPosition.Y);
        container.LocalPosition = container.LocalPosition with { Y = container.LocalPosition.Y + delta };
        // The page's next frame step holds it within its bounds.
        yield return new WaitSeconds(0.3f);
    }
}
