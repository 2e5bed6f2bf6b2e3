/*
 * Runs the community screens against local servers and compares what they show with what the
 * backend returns. xUnit builds a new instance for each test, so each one gets its own app,
 * picture folder and sign-in, while a single LocalServers is shared by the whole class. Tests
 * therefore look posts up by title and ask the backend for ids and order instead of fixing them in
 * code. A test drives the menus, buttons and dialogs, steps the app with Settle or SettleUntil
 * until the requests have ended, and then reads the elements again, since a reload can replace
 * them.
 */
using Campus.App.Data;
using Campus.App.Net;
using Campus.App.Screens.Community;
using Campus.App.Tests.Support;
using Campus.App.Widgets;
using Campus.Engine;
using static Campus.App.Tests.Community.SocialApp;

namespace Campus.App.Tests.Community;

/// <summary>The community against the real local servers on 127.0.0.1, the demo user signed in.</summary>
[Collection(ServersAndBrowsers.Name)]
public sealed class CommunityLiveTests : IClassFixture<LocalServers>, IDisposable
{
    private readonly LocalServers _servers;
    private readonly AppHarness _app;
    /// <summary>
    /// Field initializers run before the constructor body, so the folder already exists when its
    /// path is passed as the Pictures setting.
    /// </summary>
    private readonly string _pictures = Directory.CreateTempSubdirectory("campus-live-pictures-").FullName;

    public CommunityLiveTests(LocalServers servers)
    {
        _servers = servers;
        // The app takes the servers' address from its command line, so the fixture must be up
        // first. Transfers begun at start-up are waited for before the sign-in.
        _app = new AppHarness(["--Servers", servers.Origin, "--Pictures", _pictures]);
        _app.Host.WaitForTransfers();
        servers.SignInDemoUser("anna");
    }

    public void Dispose()
    {
        // The app goes first, so that it has ended before its picture folder is deleted. The
        // delete is recursive because a test may leave a picture there.
        _app.Dispose();
        Directory.Delete(_pictures, recursive: true);
    }

    private ControllerSocial Social => _app.Get<ControllerSocial>("Canvas Social");

    /// <summary>Runs until a chain of requests (a write, the reload it starts, its pictures) has ended, on a slow machine too.</summary>
    private void Settle()
    {
        // At most 20 rounds, each waiting for transfers and then stepping frames in which their
        // results can start further requests. Running out of rounds raises nothing; the test's
        // next assertion has to notice.
        for (int i = 0; i < 20; i++)
        {
            _app.Host.WaitForTransfers(30000);
            _app.Host.Step(4);
            // The first two rounds never end the loop, even when idle, so a follow-up request that
            // starts a few frames later is still caught. Both counters must be zero: nothing under
            // way and nothing ended but still counted.
            if (i >= 2 && _app.Scene.Tasks.TransfersInFlight == 0 && _app.Scene.Tasks.TransfersEnded == 0) return;
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds (or 20 s have passed), then settles: a chain of requests
    /// (a comment, then the post, then its comments) may take longer than a fixed number of frames on a busy machine.
    /// </summary>
    private void SettleUntil(Func<bool> done)
    {
        // TickCount64 counts milliseconds, so this is 20 seconds. A timeout does not throw; it
        // falls through to Settle and the caller's assertions decide.
        var deadline = Environment.TickCount64 + 20_000;
        while (!done() && Environment.TickCount64 < deadline)
        {
            _app.Host.Step();
            Thread.Sleep(1);
        }
        Settle();
    }

    /// <summary>
    /// The comparison with true turns a post without a "Comment Items" child into a plain false,
    /// which lets SettleUntil poll while the post is being rebuilt.
    /// </summary>
    private static bool HasComment(Element post, string text) =>
        post.Transform.Find("Comment Items")?.Children.Any(c => !c.Element.IsDestroyed && Text(c.Element, "Background/Comment Text") == text) == true;

    private Element[] Posts => _app.Find("Post Items").Transform.Children.Select(c => c.Element).Where(e => !e.IsDestroyed).ToArray();

    /// <summary>
    /// Fetches the list through the app's own task host, apart from what the screen holds. The
    /// callback fills the list during the wait, so a failed or unreadable reply surfaces as an
    /// exception at the return.
    /// </summary>
    private ServerPostItem[] ServerPosts(string order)
    {
        ServerPostList? list = null;
        var host = _app.Scene.Find("Social Tasks")!.GetComponent<TaskHost>()!;
        host.StartTask(Utils.GetRequest(Settings.BackendBase + "/server/backend.php?command=getPosts&order=" + order, "hu", r => Records.TryRead(r, out list)));
        _app.Host.WaitForTransfers();
        return list!.items!.Select(p => p!).ToArray();
    }

    /// <summary>Opens the post from another screen, as a dashboard card or a push message does.</summary>
    private void OpenPost(int id)
    {
        // Leaving for the main menu first makes the community screen open anew with the id as its
        // argument; the tests pass "-1" there for the whole feed.
        Utils.ActivateMenu("Canvas Main Menu", "", false, "");
        Utils.ActivateMenu("Canvas Social", id.ToString(), false, "");
        Settle();
    }

    /// <summary>
    /// Takes the first match in "new" order and throws when no post has the title.
    /// </summary>
    private int IdOf(string title) => ServerPosts("new").First(p => p.name == title).id;

    [Fact]
    public void The_feed_shows_the_seeded_posts_hot_then_new_with_pictures_and_a_post_alone_with_its_nested_comments()
    {
        Utils.ActivateMenu("Canvas Social", "-1", false, "");
        Settle();
        foreach (var order in new[] { "hot", "new" })
        {
            // Nothing is pressed for "hot", so the first round also checks that the feed opens in
            // that order.
            if (order == "new") { Social.OrderButton("new"); Settle(); }
            var expected = ServerPosts(order);
            Assert.Equal(expected.Select(p => "Post Item " + p.id), Posts.Select(p => p.Name));
            // A post's pictures come once the post is near the view: the page is brought to each in turn.
            var page = _app.Get<ScrollPanelVertical>("Canvas Social/Background");
            Assert.All(Posts, p =>
            {
                page.BringIntoView(p);
                Settle();
                Assert.NotNull(In<RawImage>(p, "Post Image").Texture);
                Assert.NotNull(In<RawImage>(p, "Profile Mask/Profile Image").Texture);
            });
        }

        OpenPost(IdOf("Tanulócsoport anatómiához"));
        var comments = Posts.Single().Transform.Find("Comment Items")!.Children.Select(c => c.Element).ToArray();
        Assert.True(comments.Length >= 4);
        Assert.Equal("Én szívesen csatlakozom! Hánykor kezdetek?", Text(comments[0], "Background/Comment Text"));
        // Strictly growing offsets mean comment, reply, and reply to that reply. Only the first
        // three are compared, as later comments may start a new thread.
        var indents = comments.Take(3).Select(c => c.RectTransform!.AnchoredPosition.X).ToArray();
        Assert.True(indents[0] < indents[1] && indents[1] < indents[2], "a thread two replies deep");
    }

    [Fact]
    public void A_like_and_a_dislike_update_the_counts_and_the_looks_persist_across_a_restart()
    {
        int id = IdOf("Lost umbrella in Lecture Hall A1");
        OpenPost(id);
        var post = Posts.Single();
        // The like count is checked relative to this starting value: from 5 it must go to 6 and
        // back to 5. The dislike count is checked as exactly 0, then 1.
        int likes = int.Parse(Text(post, "Bottom Bar/Like Count"));

        Press(post, "Bottom Bar/Like Button");
        Settle();
        Assert.True(Shown(post, "Bottom Bar/Like Button On"));
        Assert.Equal((likes + 1).ToString(), Text(post, "Bottom Bar/Like Count"));
        Press(post, "Bottom Bar/Dislike Button"); // refused: liked
        Settle();
        Assert.Equal("0", Text(post, "Bottom Bar/Dislike Count"));

        // A restart reads the saved reactions.
        UserProfile.profile = UserProfile.NewProfile("en");
        Assert.True(UserProfile.Load());
        Social.RefreshPosts(id);
        Settle();
        // The refresh may have rebuilt the list, so the element is looked up again before it is
        // read or pressed.
        post = Posts.Single();
        Assert.True(Shown(post, "Bottom Bar/Like Button On"));

        Press(post, "Bottom Bar/Like Button On"); // withdrawn by the backend
        Settle();
        Assert.False(Shown(post, "Bottom Bar/Like Button On"));
        Assert.Equal(likes.ToString(), Text(post, "Bottom Bar/Like Count"));
        Press(post, "Bottom Bar/Dislike Button");
        Settle();
        Assert.True(Shown(post, "Bottom Bar/Dislike Button On"));
        Assert.Equal("1", Text(post, "Bottom Bar/Dislike Count"));
        Assert.Equal(-1, UserProfile.GetLikeValue(id, 0));
    }

    [Fact]
    public void A_comment_and_a_reply_to_it_appear_under_the_post()
    {
        int id = IdOf("Football on Friday?");
        OpenPost(id);
        Press(Posts.Single(), "New Comment Bar/New Comment Button");
        var dialog = _app.Get<ControllerCommentDialog>("Canvas Comment Dialog");
        dialog.parts!.Comment.Value = "Is it indoors?";
        dialog.SubmitButton();
        // The post count is checked before Posts[0] is indexed, because the list can be empty
        // during the reload.
        SettleUntil(() => Posts.Length == 1 && HasComment(Posts[0], "Is it indoors?"));

        var comment = Posts.Single().Transform.Find("Comment Items")!.Children.Select(c => c.Element).Last(c => Text(c, "Background/Comment Text") == "Is it indoors?");
        Assert.Equal("Kovács Anna", Text(comment, "Background/Comment Title"));
        Press(comment, "Background/Comment Reply Button");
        Assert.Equal("Is it indoors?", _app.Get<Text>("Dialog Box/Post Title/Text").Value);
        dialog.parts.Comment.Value = "Yes, the sports hall.";
        dialog.SubmitButton();
        SettleUntil(() => Posts.Length == 1 && HasComment(Posts[0], "Yes, the sports hall."));

        var items = Posts.Single().Transform.Find("Comment Items")!.Children.Select(c => c.Element).ToList();
        int at = items.FindIndex(c => Text(c, "Background/Comment Text") == "Is it indoors?");
        // A reply must come directly after its parent, and further indented.
        Assert.Equal("Yes, the sports hall.", Text(items[at + 1], "Background/Comment Text"));
        Assert.True(items[at + 1].RectTransform!.AnchoredPosition.X > items[at].RectTransform!.AnchoredPosition.X);
    }

    [Fact]
    public void A_post_with_a_picture_is_created_uploaded_and_first_in_new_and_a_failed_upload_is_retried_on_the_same_post()
    {
        var path = Path.Combine(_pictures, "sunset.png");
        File.WriteAllBytes(path, [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3]); // a PNG in name only: the server refuses it
        Utils.ActivateMenu("Canvas Social", "-1", false, "");
        Utils.ActivateMenu("Canvas Post Dialog", "", true, "");
        var dialog = _app.Get<ControllerPostDialog>("Canvas Post Dialog");
        dialog.parts!.Title.Value = "Sunset over the clinics";
        dialog.postImagePath = path;
        dialog.SubmitButton();
        SettleUntil(() => dialog.parts.Info.Value.Length > 0);
        Assert.Equal(Language.Find("POST_DIALOG_UPLOAD_FAILED"), dialog.parts.Info.Value);
        // The post already exists although its picture was refused; the dialog keeps its id for
        // the next attempt.
        Assert.True(dialog.currentPostId > 0);
        Assert.False(_app.Find("Canvas Progress").ActiveSelf);

        // Overwrites the same path with a real 1200 by 800 picture, so the second submit differs
        // only in the file's content.
        File.WriteAllBytes(path, Servers.Pictures.PictureMaker.Scene(7, 1200, 800));
        dialog.SubmitButton();
        SettleUntil(() => !dialog.Element.ActiveSelf && Posts.Length == 1);

        var created = ServerPosts("new").Where(p => p.name == "Sunset over the clinics").ToArray();
        // Exactly one post with this title shows that the retry reused the first post rather than
        // creating another.
        var single = Assert.Single(created);
        Assert.Equal((1200, 800), (single.gallery![0]!.imageWidth, single.gallery[0]!.imageHeight));
        Assert.Equal(("Canvas Social", single.id), (Utils.currentMenu, Social.currentPostId));
        Assert.False(_app.Find("Canvas Post Dialog").ActiveSelf);

        Social.OrderButton("new");
        Settle();
        Assert.Equal("Post Item " + single.id, Posts[0].Name);
        // The picture keeps its 1200 to 800 proportions at the post's width: 600 wide gives 400
        // high, compared to three decimals.
        Assert.Equal(Posts[0].RectTransform!.Rect.Width * 800 / 1200f, Height(Posts[0].Transform.Find("Post Image")!.Element), 3);
        Assert.NotNull(In<RawImage>(Posts[0], "Post Image").Texture);
    }

    [Fact]
    public void An_idea_is_sent_and_confirmed()
    {
        Utils.ActivateMenu("Canvas Search", "", false, "");
        Utils.ActivateMenu("Canvas Idea Box Dialog", "", true, "");
        var dialog = _app.Get<ControllerIdeaBoxDialog>("Canvas Idea Box Dialog");
        dialog.parts!.Idea.Value = "A water fountain in the library";
        dialog.SubmitButton();
        Settle();
        Assert.Equal("Canvas Modal Dialog", Utils.currentMenu);
        Assert.Equal(Language.Find("IDEABOX_CONFIRM"), _app.Get<Text>("Floating Panel/Modal Message").Value);
    }
}
