/*
 * Checks reactions to posts and comments, and the comment, post and idea box dialogs, by running
 * the app headless against a local HTTP server. A test registers replies under the exact queries
 * it expects, opens a screen or dialog, presses a button, calls Settle so that transfers and
 * layout finish, then compares what is shown with the queries the server recorded. Xunit builds a
 * new instance for every test case, so _s brings a fresh app and server, signed in as user 7 with
 * no reactions. The profile, the current menu and the platform settings are reached through static
 * members, so tests adjust them only after _s exists.
 */
using Campus.App.Data;
using Campus.App.Platform;
using Campus.App.Screens.Community;
using Campus.App.Screens.Profile;
using Campus.Engine;
using static Campus.App.Tests.Community.SocialApp;

namespace Campus.App.Tests.Community;

/// <summary>Reactions, the dialog openers and the three writing dialogs, against a stand-in backend on 127.0.0.1.</summary>
public sealed class ReactionAndDialogTests : IDisposable
{
    private readonly SocialApp _s = new(signedIn: true);

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Both replies must be registered before Open, because opening the screen is what requests
    /// them. Open gets the post id as its mode and settles, so the returned element already carries
    /// its comment. The counts start at 1 like for the post and, since CommentList uses the id as
    /// like count, 17 for the comment.
    /// </summary>
    private Element OpenPostWithComment(int postId = 42, int commentId = 17)
    {
        _s.Answer($"getPosts&order=hot&postId={postId}", PostList(PostOf(postId, "The post", likes: 1)));
        _s.Answer($"getComments&postId={postId}", CommentList((commentId, 0, "The comment")));
        _s.Open(postId.ToString());
        return _s.Post(postId);
    }

    /// <summary>
    /// A comment is looked up below its own post. The null-forgiving operator means that a missing
    /// comment ends the test with a null reference, not with a failed assertion.
    /// </summary>
    private static Element Comment(Element post, int id) => post.Transform.Find("Comment Items/Comment Item " + id)!.Element;

    /// <summary>
    /// A stored 1 is a like and -1 a dislike; each case presses the opposite button. With 1 stored,
    /// Dislike is pressed on post 42 and on comment 17, and neither press may reach the server.
    /// </summary>
    [Theory]
    [InlineData(1, "Dislike")]
    [InlineData(-1, "Like")]
    public void A_reaction_against_the_stored_one_sends_nothing_for_posts_and_comments(int stored, string pressed)
    {
        // An entry names either a post or a comment and leaves the other id 0. The list is set
        // before the post opens so that the buttons are drawn from it.
        UserProfile.profile.user!.likes = [Like(42, 0, stored), Like(0, 17, stored)];
        var post = OpenPostWithComment();
        Assert.Equal(stored == 1, Shown(post, "Bottom Bar/Like Button On"));
        Assert.Equal(stored == -1, Shown(Comment(post, 17), "Background/Dislike Button On"));

        Press(post, "Bottom Bar/" + pressed + " Button");
        Press(Comment(post, 17), "Background/" + pressed + " Button");
        _s.Settle();

        // Both commands are joined because a press that wrongly switched the reaction could send
        // either one.
        Assert.Empty(_s.Sent("submitLike").Concat(_s.Sent("submitDislike")));
    }

    [Fact]
    public void A_reaction_reply_sets_its_look_and_count_and_stores_and_saves_the_users_reactions()
    {
        // Only the comment has a stored reaction, so its dislike button starts lit while the
        // post's like button starts unlit.
        UserProfile.profile.user!.likes = [Like(0, 17, -1)];
        var post = OpenPostWithComment();
        // This reply has an empty likes list, which takes away the stored dislike; the next one
        // lists the like on post 42. A reply carries all of the user's reactions, so the stored
        // list is replaced, not added to.
        _s.Answer("submitDislike&userId=7&commentId=17", LikeReply("removed", 17, 0));
        _s.Answer("submitLike&userId=7&postId=42", LikeReply("ok", 2, 0, (42, 0, 1)));

        Press(Comment(post, 17), "Background/Dislike Button On"); // pressed again: the backend decides
        _s.Settle();
        Press(post, "Bottom Bar/Like Button");
        _s.Settle();

        Assert.Equal(["submitDislike&userId=7&commentId=17"], _s.Sent("submitDislike"));
        Assert.False(Shown(Comment(post, 17), "Background/Dislike Button On"));
        Assert.Equal("0", Text(Comment(post, 17), "Background/Dislike Count"));
        Assert.True(Shown(post, "Bottom Bar/Like Button On"));
        // The post started with 1 like, so the 2 comes from the reply's count.
        Assert.Equal(("2", "0"), (Text(post, "Bottom Bar/Like Count"), Text(post, "Bottom Bar/Dislike Count")));
        Assert.Equal(1, UserProfile.GetLikeValue(42, 0));
        // Replacing the profile in memory first makes sure that the value checked below can only
        // come from the saved file.
        UserProfile.profile = UserProfile.NewProfile("en");
        Assert.True(UserProfile.Load()); // saved: read back from the file
        Assert.Equal(1, UserProfile.GetLikeValue(42, 0));
    }

    /// <summary>
    /// The cases are an empty body, a body that is no JSON, and valid JSON with a new count but no
    /// likes list. The last one shows that the count is not taken over alone: the label must stay
    /// at 1 and not become 9.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("error")]
    [InlineData("{\"result\":\"ok\",\"likeCount\":9}")]
    public void A_reaction_reply_without_a_readable_likes_list_changes_nothing(string reply)
    {
        // An unrelated like on post 5 serves as a marker: if a bad reply cleared or replaced the
        // list, the last assertion would miss it.
        UserProfile.profile.user!.likes = [Like(5, 0, 1)];
        var post = OpenPostWithComment();
        _s.Answer("submitLike&userId=7&postId=42", reply);
        Press(post, "Bottom Bar/Like Button");
        _s.Settle();

        // Proves that the request did go out, so the unchanged look below is due to the reply and
        // not to a press that did nothing.
        Assert.Single(_s.Sent("submitLike"));
        Assert.False(Shown(post, "Bottom Bar/Like Button On"));
        Assert.Equal("1", Text(post, "Bottom Bar/Like Count"));
        Assert.Equal(5, Assert.Single(UserProfile.profile.user!.likes!)!.post!.id);
    }

    [Fact]
    public void A_reaction_reply_after_its_item_is_gone_still_stores_the_reactions()
    {
        var post = OpenPostWithComment();
        // The delay of 400 ms keeps the reply under way while the post is replaced and the screen
        // is left; without it the reply could arrive while its item still exists.
        _s.Answer("submitLike&userId=7&postId=42", LikeReply("ok", 2, 0, (42, 0, 1)), delayMs: 400);
        _s.Answer("getPosts&order=hot", PostList(PostOf(1)));
        Press(post, "Bottom Bar/Like Button");
        _s.Social.BackButton(); // the list replaces the post
        Utils.ActivateMenu("Canvas Search", "", false, ""); // and the user leaves the screen
        // Settle waits for open transfers, so the delayed reply has been handled before the
        // profile is read.
        _s.Settle();

        // The user started with no reactions, so the 1 must have been stored by the late reply.
        Assert.Equal(1, UserProfile.GetLikeValue(42, 0));
        // The next refusal matches the server: a liked post cannot be disliked.
        Assert.Empty(_s.Sent("submitDislike"));
    }

    [Fact]
    public void Signed_out_reactions_carry_user_id_0_and_writing_leads_to_the_profile_which_returns_here()
    {
        // The fixture signs the user in, so both the flag and the user are cleared here, before
        // the post is opened.
        UserProfile.profile.logged = false;
        UserProfile.profile.user = null;
        var post = OpenPostWithComment();
        _s.Answer("submitLike&userId=0&postId=42", "error");
        Press(post, "Bottom Bar/Like Button");
        _s.Settle();
        Assert.Equal(["submitLike&userId=0&postId=42"], _s.Sent("submitLike"));

        // The three ways into a writing dialog: comment on the post, reply to the comment, and new
        // post. Each must lead to the profile with the social screen as the place to return to.
        foreach (var open in new Action[]
        {
            () => Press(post, "New Comment Bar/New Comment Button"),
            () => Press(Comment(post, 17), "Background/Comment Reply Button"),
            () => _s.App.Get<Button>("Canvas Social/Background/Header Menu/New Post Button").Click(),
        })
        {
            // The previous pass ended on the profile, so the social screen is made current again;
            // returnMenu would otherwise not be tested from the right starting point.
            Utils.ActivateMenu("Canvas Social", "", false, "");
            open();
            Assert.Equal("Canvas Profile", Utils.currentMenu);
            Assert.Equal("Canvas Social", _s.App.Get<ControllerProfile>("Canvas Profile").returnMenu);
            Assert.False(_s.App.Find("Canvas Comment Dialog").ActiveSelf || _s.App.Find("Canvas Post Dialog").ActiveSelf);
        }
    }

    [Fact]
    public void Replying_to_comment_17_on_post_42_opens_the_comment_dialog_with_42_17_and_the_comments_text()
    {
        var post = OpenPostWithComment();
        // A click on the button's word, not only on its icon.
        _s.Host.Click(Comment(post, 17).Transform.Find("Background/Comment Reply Button/Text")!.Element);
        _s.Host.Step();
        var dialog = _s.App.Get<ControllerCommentDialog>("Canvas Comment Dialog");
        Assert.True(dialog.Element.ActiveSelf);
        // The pair is the post id and the id of the comment being answered.
        Assert.Equal((42, 17), (dialog.currentPostId, dialog.currentCommentId));
        Assert.Equal("The comment", _s.App.Get<Text>("Dialog Box/Post Title/Text").Value);

        // Press calls the button's Click directly and not through the pointer, so it works
        // although the dialog is open over the page. The comment id must fall back to 0, or a
        // comment on the post would be sent as a reply to 17.
        Press(post, "New Comment Bar/New Comment Button");
        Assert.Equal((42, 0), (dialog.currentPostId, dialog.currentCommentId));
        Assert.Equal("The post", _s.App.Get<Text>("Dialog Box/Post Title/Text").Value);
    }

    [Fact]
    public void Dragging_inside_the_comment_dialog_does_not_scroll_the_feed_under_it()
    {
        // Six posts with pictures make the page long enough to scroll, which the second drag below
        // relies on.
        _s.Answer("getPosts&order=hot", PostList(Enumerable.Range(1, 6).Select(id => PostOf(id, width: 400, height: 300)).ToArray()));
        _s.Open();
        var items = _s.App.Find("Post Items").Transform;
        float top = items.LocalPosition.Y;
        _s.Host.Click(_s.Post(1).Transform.Find("New Comment Bar/New Comment Button")!.Element);
        _s.Host.Step();
        Assert.True(_s.App.Find("Canvas Comment Dialog").ActiveSelf);

        // The point is measured while the dialog is open and used again after it closes, so both
        // drags cover the same stretch of screen.
        var inside = HeadlessHost.CenterOf(_s.App.Find("Canvas Comment Dialog/Background/Dialog Box"));
        _s.Host.Drag(inside, inside + new System.Numerics.Vector2(0, 400), 10);
        // The extra frames let any movement after the release show up before the position is
        // compared.
        _s.Host.Step(60);
        Assert.Equal(top, items.LocalPosition.Y);

        // Closed, the same drag over the page scrolls it.
        _s.App.Get<ControllerCommentDialog>("Canvas Comment Dialog").CancelButton();
        _s.Host.Drag(inside, inside + new System.Numerics.Vector2(0, 400), 10);
        _s.Host.Step(60);
        // The drag is 400 long; asking for more than 200 proves a real scroll without depending on
        // the exact distance.
        Assert.True(items.LocalPosition.Y > top + 200);
    }

    // ---------------------------------------------------------------- comment dialog

    private ControllerCommentDialog CommentDialog(string mode, string comment)
    {
        // Making the social screen current first puts the dialog over the screen it is normally
        // opened from. The mode is the post id and the answered comment's id joined by an
        // underscore, with 0 for a comment on the post itself. The text is entered only once the
        // dialog is open.
        Utils.ActivateMenu("Canvas Social", "", false, "");
        Utils.ActivateMenu("Canvas Comment Dialog", mode, true, "What is answered");
        var dialog = _s.App.Get<ControllerCommentDialog>("Canvas Comment Dialog");
        dialog.parts!.Comment.Value = comment;
        return dialog;
    }

    /// <summary>
    /// With 42_0 the query has no replyTo; with 42_17 it carries replyTo=17. The text must be
    /// escaped, since a bare ampersand in "Nice &amp; true" would end the comment parameter early:
    /// the space becomes %20 and the ampersand %26.
    /// </summary>
    [Theory]
    [InlineData("42_0", "submitComment&userId=7&postId=42&comment=Nice%20%26%20true")]
    [InlineData("42_17", "submitComment&userId=7&postId=42&replyTo=17&comment=Nice%20%26%20true")]
    public void A_comment_or_reply_is_sent_and_the_post_is_shown_with_it(string mode, string query)
    {
        _s.Server.Answer(Backend + query, 200, "ok");
        // After the ok the app loads the post and its comments anew, so these replies have to be
        // ready before the submit.
        _s.Answer("getPosts&order=hot&postId=42", PostList(PostOf(42)));
        _s.Answer("getComments&postId=42", CommentList((1, 0, "Nice & true")));
        CommentDialog(mode, "Nice & true").SubmitButton();
        _s.Settle();

        // Comparing the whole list checks the query's exact text and also that it was sent once.
        Assert.Equal([query], _s.Sent("submitComment"));
        Assert.Equal("Canvas Social", Utils.currentMenu);
        Assert.Equal(42, _s.Social.currentPostId);
        Assert.False(_s.App.Find("Canvas Comment Dialog").ActiveSelf);
        Assert.False(_s.App.Find("Canvas Progress").ActiveSelf);
    }

    [Theory]
    [InlineData("42_0", 0, 12)] // a comment on the post: the last of thirteen, far below the post's top
    [InlineData("42_11", 1, 11)] // a reply: under the comment it answers
    public void After_a_comment_is_sent_the_post_is_shown_with_the_new_comment_in_view(string mode, int depth, int at)
    {
        // Twelve long comments, with ids 1 to 12 at indexes 0 to 11, make the post taller than the
        // view. Inserting at 12 puts the new comment 13 last; inserting at 11 puts it right after
        // comment 11 and before comment 12, where a reply to 11 belongs.
        var comments = Enumerable.Range(1, 12).Select(i => (i, 0, "Comment " + i + ": " + string.Concat(Enumerable.Repeat("a few words ", 12)))).ToList();
        comments.Insert(at, (13, depth, "Nice & true"));
        _s.Server.Answer(Backend + "submitComment&userId=7&postId=42" + (depth > 0 ? "&replyTo=11" : "") + "&comment=Nice%20%26%20true", 200, "ok");
        _s.Answer("getPosts&order=hot&postId=42", PostList(PostOf(42, "The post")));
        _s.Answer("getComments&postId=42", CommentList([.. comments]));
        CommentDialog(mode, "Nice & true").SubmitButton();
        _s.Settle();
        // Further frames give the scroll to the new comment time to end; the last assertion checks
        // that the panel is at rest.
        _s.Host.Step(30);

        // ScreenRect's Y is the lower edge, so Y plus Height is the upper one. The half unit
        // allowed in both checks absorbs rounding in the layout.
        var item = Comment(_s.Post(42), 13).RectTransform!.ScreenRect;
        var header = _s.App.Find("Canvas Social/Background/Header Menu").RectTransform!.ScreenRect;
        var bar = _s.App.Find("Floating Menu").RectTransform!.ScreenRect;
        // Screen y grows upwards: the comment lies below the header and above the bottom bar.
        Assert.True(item.Y + item.Height <= header.Y + 0.5f, $"comment {item} under the header {header}");
        Assert.True(item.Y >= bar.Y + bar.Height - 0.5f, $"comment {item} under the bottom bar {bar}");
        Assert.False(_s.Social.Page.Panel.IsMoving());
    }

    [Theory]
    [InlineData("error")]
    [InlineData(null)] // no server: the empty reply of a failed transfer
    public void A_failed_comment_is_reported_and_keeps_the_dialog_with_its_text(string? reply)
    {
        // The address is changed only here, after the app has started against the working server,
        // so that just the submit meets a closed port.
        if (reply != null) _s.Server.Answer(Backend + "submitComment&userId=7&postId=42&comment=Hello", 200, reply);
        else AppPlatform.Settings.BackendBase = Net.TestHttpServer.ClosedBase() + "/app";
        var dialog = CommentDialog("42_0", "Hello");
        dialog.SubmitButton();
        _s.Settle();

        Assert.True(_s.App.Find("Canvas Comment Dialog").ActiveSelf);
        Assert.Equal("Hello", dialog.parts!.Comment.Value);
        Assert.Equal(Language.Find("COMMENT_DIALOG_FAILED"), dialog.parts.Info.Value);
        Assert.False(_s.App.Find("Canvas Progress").ActiveSelf);
        // The current menu must not have moved on to the social screen, which is where a
        // successful submit ends.
        Assert.NotEqual("Canvas Social", Utils.currentMenu);
    }

    /// <summary>
    /// The second case holds only spaces and a line break, so blank text must count as empty too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("  \n ")]
    public void An_empty_comment_sends_nothing(string comment)
    {
        CommentDialog("42_0", comment).SubmitButton();
        _s.Settle();
        Assert.Empty(_s.Sent("submitComment"));
        Assert.True(_s.App.Find("Canvas Comment Dialog").ActiveSelf);
    }

    // ---------------------------------------------------------------- post dialog

    private ControllerPostDialog PostDialog(string title, string text)
    {
        // The inputs are filled after the dialog is activated, because opening it empties them;
        // values set earlier would be lost.
        Utils.ActivateMenu("Canvas Social", "", false, "");
        Utils.ActivateMenu("Canvas Post Dialog", "", true, "");
        var dialog = _s.App.Get<ControllerPostDialog>("Canvas Post Dialog");
        dialog.parts!.Title.Value = title;
        dialog.parts.Description.Value = text;
        return dialog;
    }

    /// <summary>
    /// The first case has a text but no title. The second has a title but neither text nor picture,
    /// and either of the two would be enough. Each must show its own message.
    /// </summary>
    [Theory]
    [InlineData("", "Text", "POST_DIALOG_NO_TITLE")]
    [InlineData("Title", "", "POST_DIALOG_TEXT_OR_IMAGE")]
    public void A_post_without_title_or_without_text_and_picture_is_refused_before_anything_is_sent(string title, string text, string key)
    {
        var dialog = PostDialog(title, text);
        dialog.SubmitButton();
        _s.Settle();
        Assert.Equal(Language.Find(key), dialog.parts!.Info.Value);
        Assert.Empty(_s.Sent("submitPost"));
        Assert.False(_s.App.Find("Canvas Progress").ActiveSelf);
    }

    [Fact]
    public void A_title_with_ampersand_and_equals_is_sent_encoded_and_the_new_post_is_shown_alone()
    {
        // The spaces, the ampersand and the equals sign in the title become %20, %26 and %3D, so
        // that they are not read as separators of the query.
        const string query = "submitPost&userId=7&name=A%20%26%20B%20%3D%20C&description=Line%20one";
        // A successful reply is the new post's id as plain text; the app then asks for post 77
        // alone, which the next two replies serve.
        _s.Server.Answer(Backend + query, 200, "77");
        _s.Answer("getPosts&order=hot&postId=77", PostList(PostOf(77, "A & B = C")));
        _s.Answer("getComments&postId=77", CommentList());
        PostDialog("A & B = C", "Line one").SubmitButton();
        _s.Settle();

        Assert.Equal([query], _s.Sent("submitPost"));
        Assert.Equal(("Canvas Social", 77), (Utils.currentMenu, _s.Social.currentPostId));
        Assert.Equal("A & B = C", Text(_s.Post(77), "Post Title"));
        Assert.False(_s.App.Find("Canvas Post Dialog").ActiveSelf);
        Assert.False(_s.App.Find("Canvas Progress").ActiveSelf);
    }

    /// <summary>
    /// Only a positive number counts as success. Besides the error word, an empty body and an HTML
    /// page, -5 is refused although it is a readable number.
    /// </summary>
    [Theory]
    [InlineData("error")]
    [InlineData("")]
    [InlineData("<html>502</html>")]
    [InlineData("-5")]
    public void A_failed_post_is_reported_and_keeps_the_dialog_with_its_inputs(string reply)
    {
        _s.Server.Answer(Backend + "submitPost&userId=7&name=T&description=X", 200, reply);
        var dialog = PostDialog("T", "X");
        dialog.SubmitButton();
        _s.Settle();

        Assert.True(_s.App.Find("Canvas Post Dialog").ActiveSelf);
        Assert.Equal(("T", "X"), (dialog.parts!.Title.Value, dialog.parts.Description.Value));
        Assert.Equal(Language.Find("POST_DIALOG_FAILED"), dialog.parts.Info.Value);
        Assert.Equal(0, dialog.currentPostId);
        Assert.False(_s.App.Find("Canvas Progress").ActiveSelf);
    }

    [Fact]
    public void Reopening_after_a_cancel_shows_empty_inputs_and_the_default_picture()
    {
        var dialog = PostDialog("T", "X");
        var preview = dialog.parts!.Preview;
        // The picture shown on first opening is remembered, to be compared by reference after the
        // dialog is reopened.
        var placeholder = preview.Texture;
        // The preview and the path are set directly, which imitates a chosen picture without
        // needing a file at that path.
        preview.Texture = Texture2D.Solid(4, 4, Color.White);
        dialog.postImagePath = "/some/picture.png";
        dialog.CancelButton();
        Assert.False(_s.App.Find("Canvas Post Dialog").ActiveSelf);

        Utils.ActivateMenu("Canvas Post Dialog", "", true, "");
        // The same dialog object is used again, so whatever opening does not reset would still
        // show the values of the cancelled post.
        Assert.Equal(("", "", ""), (dialog.parts.Title.Value, dialog.parts.Description.Value, dialog.parts.Info.Value));
        Assert.Same(placeholder, preview.Texture);
        Assert.Equal("", dialog.postImagePath);
    }

    [Fact]
    public void The_progress_overlay_ends_when_the_dialog_is_closed_while_sending()
    {
        // The delayed reply leaves time to see the overlay and to switch the menu while the submit
        // is still open.
        _s.Server.Answer(Backend + "submitPost&userId=7&name=T&description=X", 200, "5", delayMs: 400);
        PostDialog("T", "X").SubmitButton();
        Assert.True(_s.App.Find("Canvas Progress").ActiveSelf);
        Utils.ActivateMenu("Canvas Main Menu", "", false, "");
        _s.Settle();
        Assert.False(_s.App.Find("Canvas Progress").ActiveSelf);
        // The late reply "5" is a success and would normally show the new post; since the user has
        // left, it must not pull them back to the social screen.
        Assert.Equal("Canvas Main Menu", Utils.currentMenu);
    }

    [Fact]
    public void A_chosen_picture_is_previewed_with_its_aspect_and_one_that_cannot_be_loaded_keeps_the_choice()
    {
        var folder = Directory.CreateTempSubdirectory("campus-chooser-").FullName;
        try
        {
            var good = Path.Combine(folder, "wide.png");
            // The picture is larger than the preview's limit, so that the scaling can be checked
            // as well.
            File.WriteAllBytes(good, Servers.Pictures.PictureMaker.Scene(1, 2000, 1000));
            var bad = Path.Combine(folder, "bad.jpg");
            File.WriteAllBytes(bad, [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3]);
            // The chooser lists the picker's folder; pointing it at the temporary one keeps the
            // row count independent of the machine.
            var picker = (DesktopImagePicker)AppPlatform.Picker;
            picker.Folder = folder;
            var dialog = PostDialog("T", "");

            dialog.PostImageButton();
            var chooser = _s.App.Get<ControllerPictureChooser>("Canvas Picture Chooser");
            Assert.True(chooser.Element.ActiveSelf);
            // Both files get a row, so a picture that cannot be loaded is found out only when it
            // is chosen.
            Assert.Equal(2, chooser.parts!.Rows.Items.Count);
            chooser.Choose(good);
            _s.Settle();
            Assert.False(chooser.Element.ActiveSelf);
            Assert.Equal(good, dialog.postImagePath);
            var preview = dialog.parts!.Preview;
            // The longer side is brought down to 1024 and the other follows in proportion: 2000 by
            // 1000 becomes 1024 by 512. The preview's rectangle must keep the same 2 to 1 shape.
            Assert.Equal((1024, 512), (preview.Texture!.Width, preview.Texture.Height));
            Assert.Equal(2f, preview.RectTransform.Rect.Width / preview.RectTransform.Rect.Height, 3);
            // The log is searched for a whole entry and not for a part of one, so the spacing has
            // to match exactly.
            Assert.Contains(" WWWWWWWWWWWWWWWWWWWWWWWWWWWWW1024  512", _s.App.Log.ToArray());

            // The path is handed over directly, without the chooser. A failed load must leave both
            // the earlier path and the dialog usable, with only a log entry added.
            dialog.ShowChosenPicture(bad);
            _s.Settle();
            Assert.Equal(good, dialog.postImagePath);
            Assert.Contains("Couldn't load texture from " + bad, _s.App.Log.ToArray());

            // Closing the chooser answers none; the choice stays.
            dialog.PostImageButton();
            chooser.CancelButton();
            Assert.Equal(good, dialog.postImagePath);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    // ---------------------------------------------------------------- idea box

    private ControllerIdeaBoxDialog IdeaBox(string idea)
    {
        // The search screen is made current first because it is where a signed-out user is to be
        // sent back to after the profile.
        Utils.ActivateMenu("Canvas Search", "", false, "");
        Utils.ActivateMenu("Canvas Idea Box Dialog", "", true, "");
        var dialog = _s.App.Get<ControllerIdeaBoxDialog>("Canvas Idea Box Dialog");
        dialog.parts!.Idea.Value = idea;
        return dialog;
    }

    [Fact]
    public void An_idea_is_sent_confirmed_and_the_box_closes_with_the_confirmation()
    {
        _s.Server.Answer(Backend + "submitIdea&userId=7&description=More%20benches", 200, "ok");
        IdeaBox("More benches").SubmitButton();
        _s.Settle();

        Assert.Equal(["submitIdea&userId=7&description=More%20benches"], _s.Sent("submitIdea"));
        Assert.Equal("Canvas Modal Dialog", Utils.currentMenu);
        Assert.Equal(Language.Find("IDEABOX_CONFIRM"), _s.App.Get<Text>("Floating Panel/Modal Message").Value);
        // The box is checked only after the confirmation has been answered with OK.
        _s.App.Get<ControllerModalDialog>("Canvas Modal Dialog").OkButton();
        Assert.False(_s.App.Find("Canvas Idea Box Dialog").ActiveSelf);
    }

    [Fact]
    public void A_signed_out_idea_leads_to_the_profile_returning_to_the_search_and_an_empty_or_failed_one_stays()
    {
        // Only the flag is cleared and the user object stays, so the flag alone must be enough to
        // turn the submit away.
        UserProfile.profile.logged = false;
        IdeaBox("An idea").SubmitButton();
        Assert.Equal("Canvas Profile", Utils.currentMenu);
        Assert.Equal("Canvas Search", _s.App.Get<ControllerProfile>("Canvas Profile").returnMenu);
        Assert.Empty(_s.Sent("submitIdea"));

        UserProfile.profile.logged = true;
        // Nothing is checked right after the empty idea. The comparison of the sent queries below
        // covers it: the list may hold only the later "Idea".
        IdeaBox("").SubmitButton();
        _s.Server.Answer(Backend + "submitIdea&userId=7&description=Idea", 200, "error");
        var dialog = IdeaBox("Idea");
        dialog.SubmitButton();
        _s.Settle();
        Assert.Equal(["submitIdea&userId=7&description=Idea"], _s.Sent("submitIdea"));
        Assert.True(dialog.Element.ActiveSelf);
        // After the refused submit the text is still there to be sent again, next to the failure
        // message.
        Assert.Equal(("Idea", Language.Find("IDEABOX_FAILED")), (dialog.parts!.Idea.Value, dialog.parts.Info.Value));
    }
}
