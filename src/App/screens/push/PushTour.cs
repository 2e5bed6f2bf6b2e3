using System.Collections;
using Campus.App.Data;
using Campus.Engine;

namespace Campus.App.Screens.Push;

/// <summary>
/// The push banner's picture (a news message that came while the dashboard was in use) and the message list's, with a
/// few kept messages named after their items, in a storage folder of the tour's own.
/// </summary>
public sealed class PushTourSteps : ITourSteps
{
    // Before the dashboard's own pictures, which leave its page scrolled down.
    public int Order => 5;

    private Func<string>? folder;
    private string? sandbox;

    public IEnumerable<TourStep> Steps()
    {
        yield return new TourStep("Canvas Main Menu - push banner.png", ShowBanner, () => Banner()?.Hide());
        yield return new TourStep("Canvas Main Menu - messages.png", ShowMessages, EndMessages);
    }

    private static PushBanner? Banner() => Utils.FindGo(PushBanner.CanvasName)?.GetComponent<PushBanner>();

    private static IEnumerator ShowBanner()
    {
        Utils.FindGo("Canvas Modal Dialog")?.SetActive(false);
        Utils.ActivateMenu("Canvas Main Menu", "", false, "");
        var banner = Banner();
        var push = Utils.FindGo(PushBanner.CanvasName)?.GetComponent<FirebaseController>();
        if (banner == null || push == null) yield break;
        // Named after the article, as a message that came is once its title is read.
        var title = PushBanner.TitleFor("news", "12");
        if (FirebaseController.TitleRequest("news", "12") is { } request)
            yield return Utils.GetRequest(request.Uri, request.Language, reply =>
            {
                if (FirebaseController.TitleIn("news", "12", reply) is { Length: > 0 } named) title = named;
            });
        banner.Show(title, () => push.Route("news", "12"), PushBanner.IconFor("news", "12"));
        yield return new WaitSeconds(0.6f);
    }

    private IEnumerator ShowMessages()
    {
        Utils.FindGo("Canvas Modal Dialog")?.SetActive(false);
        Utils.ActivateMenu("Canvas Main Menu", "", false, "");
        var push = Utils.FindGo(PushBanner.CanvasName)?.GetComponent<FirebaseController>();
        var list = PushMessageList.Find();
        if (push == null || list == null) yield break;
        folder = UserProfile.StorageFolder;
        var own = sandbox = Directory.CreateTempSubdirectory("campus-tour-messages-").FullName;
        UserProfile.StorageFolder = () => own;
        PushInbox.Reset();
        var messages = new[] { ("menu", "map"), ("post", "1"), ("event", "2"), ("news", "3"), ("news", "1") };
        for (int i = 0; i < messages.Length; i++)
        {
            var (command, param) = messages[i];
            var entry = PushInbox.Add("tour-" + i, command, param, PushBanner.TitleFor(command, param));
            if (entry == null) continue;
            yield return push.FetchTitle(entry);
            // The older ones were seen already; the newest two are unread.
            if (i < messages.Length - 2) PushInbox.MarkRead(entry);
        }
        list.Open();
        yield return new WaitSeconds(0.3f);
    }

    private void EndMessages()
    {
        PushMessageList.Find()?.Close();
        if (folder != null) UserProfile.StorageFolder = folder;
        PushInbox.Reset();
        try { if (sandbox != null) Directory.Delete(sandbox, true); } catch (IOException) { }
        folder = null;
        sandbox = null;
    }
}
