/*
 * Drives the social feed through the whole app, with SocialApp holding the app, its host and a
 * backend whose replies are set by the tests. A test first registers replies under the query
 * string they belong to, then opens the screen, because opening it is what sends the request.
 * Settle lets pending work finish before Posts, currentPostId or the list of sent queries is read.
 * Where a race or a single frame is under test, the menu is activated directly or frames are
 * stepped by hand instead. Layout checks read heights and local positions, in which y falls from
 * one stacked item to the next.
 */
using System.Numerics;
using Campus.App.Data;
using Campus.App.Net;
using Campus.App.Screens.Profile;
using Campus.App.Widgets;
using Campus.Engine;
using static Campus.App.Tests.Community.SocialApp;

namespace Campus.App.Tests.Community;

/// <summary>The feed, single posts and their layout, against a stand-in backend on 127.0.0.1.</summary>
public sealed class SocialFeedTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so replies, sent queries and
    /// app state start afresh and Dispose ends them after that case.
    /// </summary>
    private readonly SocialApp _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Posts 1 and 2 are in both replies and post 3 leads the new one, so the item names alone tell
    /// which reply the list was built from.
    /// </summary>
    private void AnswerFeeds()
    {
        _s.Answer("getPosts&order=hot", PostList(PostOf(1, "First"), PostOf(2, "Second")));
        _s.Answer("getPosts&order=new", PostList(PostOf(3, "Newest"), PostOf(1, "First"), PostOf(2, "Second")));
    }

    [Fact]
    public void The_feed_loads_hot_first_each_order_button_reloads_and_coming_back_keeps_the_list()
    {
        AnswerFeeds();
        _s.Open();
        Assert.Equal(["getPosts&order=hot"], _s.Sent("getPosts"));
        Assert.Equal(["Post Item 1", "Post Item 2"], _s.Posts.Select(p => p.Name));
        Assert.Equal(2, _s.Social.currentPostsCount);

        _s.Social.OrderButton("new");
        _s.Settle();
        Assert.Equal(["Post Item 3", "Post Item 1", "Post Item 2"], _s.Posts.Select(p => p.Name));
        var header = _s.App.Find("Canvas Social/Background/Header Menu");
        // The tuple runs hot active, hot inactive, new active, new inactive. A button has two
        // pictures, and exactly one of them may show, so a button stuck with both or neither fails
        // as well.
        Assert.Equal((false, true, true, false),
            (Shown(header, "Hot Button/Active"), Shown(header, "Hot Button/Inactive"), Shown(header, "New Button/Active"), Shown(header, "New Button/Inactive")));
        _s.Social.OrderButton("hot");
        _s.Settle();

        // Another menu takes the front and the feed is opened a second time without an order
        // button being pressed.
        Utils.ActivateMenu("Canvas Search", "", false, "");
        _s.Open();
        // The three queries are the first opening, the new button and the hot button. Coming back
        // adds no fourth, so the posts checked next are those built before the screen was left.
        Assert.Equal(["getPosts&order=hot", "getPosts&order=new", "getPosts&order=hot"], _s.Sent("getPosts"));
        Assert.Equal(["Post Item 1", "Post Item 2"], _s.Posts.Select(p => p.Name));
        Assert.True(_s.App.Find("Post Items").ActiveInHierarchy);
    }

    [Fact]
    public void A_reply_of_a_superseded_feed_request_is_dropped()
    {
        // The hot reply is held back for 400 ms, so the later request for new is answered first
        // and the older reply arrives last.
        _s.Answer("getPosts&order=hot", PostList(PostOf(1, "First"), PostOf(2, "Second")), delayMs: 400);
        _s.Answer("getPosts&order=new", PostList(PostOf(3, "Newest")));
        // Activated directly, with no Settle in between, so the hot request is still open when the
        // order changes. Waiting here would let the first reply through and the test would no
        // longer meet the race.
        Utils.ActivateMenu("Canvas Social", "-1", false, "");
        _s.Social.OrderButton("new");
        _s.Settle();

        Assert.Equal(["Post Item 3"], _s.Posts.Select(p => p.Name));
        // Had the late reply been applied, its two posts would have replaced or joined the one
        // from new, and the count would be 2 or 3.
        Assert.Equal(1, _s.Social.currentPostsCount);
    }

    [Fact]
    public void A_post_item_shows_its_record()
    {
        // Likes, dislikes and comments have three different numbers so that swapped labels cannot
        // pass.
        _s.Answer("getPosts&order=hot", PostList(PostOf(5, "Title & more", "Some text", likes: 4, dislikes: 2, comments: 3, author: "Ben Miller")));
        _s.Open();
        var post = _s.Post(5);

        Assert.Equal("Title & more", Text(post, "Post Title"));
        Assert.Equal("Some text", Text(post, "Post Description"));
        // The colour tag round the author comes from the app, not from the record. The text after
        // the name is left unchecked.
        Assert.StartsWith("<color=black>Ben Miller</color> ", Text(post, "Post Subtitle"));
        Assert.Equal(("4", "2", "3 comments"), (Text(post, "Bottom Bar/Like Count"), Text(post, "Bottom Bar/Dislike Count"), Text(post, "Bottom Bar/Comment Count")));
        Assert.False(Shown(post, "Bottom Bar/Like Button On") || Shown(post, "Bottom Bar/Dislike Button On"));
    }

    [Fact]
    public void Another_users_markup_in_a_post_is_shown_as_text_at_the_cards_own_size_and_colour()
    {
        // The author's name tries to close the app's own colour tag, break the line and enlarge
        // what follows; title and description carry ordinary markup.
        _s.Answer("getPosts&order=hot", PostList(PostOf(6, "<size=90><color=red>Huge</color></size>", "<b>loud</b>", author: "Ben</color>\n<size=60>X")));
        _s.Open();
        var post = _s.Post(6);
        foreach (var (path, shown) in new[] { ("Post Title", "<size=90><color=red>Huge</color></size>"), ("Post Description", "<b>loud</b>") })
        {
            var text = In<Text>(post, path);
            // The laid-out glyphs are compared, not the Value, because Value would hold the tags
            // whether they are drawn as characters or obeyed. Casting a code point to char is
            // enough here, as the strings are plain ASCII.
            var glyphs = text.Layout.Glyphs;
            Assert.Equal(shown, new string(glyphs.Select(g => (char)g.Codepoint).ToArray()));
            Assert.All(glyphs, g => Assert.Equal((text.FontSize, text.Color), (g.Size, g.Color)));
        }
        var subtitle = In<Text>(post, "Post Subtitle");
        var drawn = new string(subtitle.Layout.Glyphs.Select(g => (char)g.Codepoint).ToArray());
        // The newline in the name yields no glyph, so the two halves of the name stand next to
        // each other in what is drawn.
        Assert.StartsWith("Ben</color><size=60>X", drawn);
        // Sizes must agree across the subtitle, but colours are not compared: the app gives the
        // author's name a colour of its own.
        Assert.Single(subtitle.Layout.Glyphs.Select(g => g.Size).Distinct());
    }

    [Fact]
    public void A_change_of_language_builds_the_feed_again_in_the_new_language()
    {
        // Counts of 3 and 1 cover the plural and the singular. English tells them apart, while the
        // Hungarian texts expected below use the same word for both.
        _s.Answer("getPosts&order=hot", PostList(PostOf(5, "Title", "Some text", comments: 3), PostOf(6, "Other", "Text", comments: 1)));
        _s.Open();
        Assert.Equal(["3 comments", "1 comment"], _s.Posts.Select(p => Text(p, "Bottom Bar/Comment Count")));
        // Remembered so that a fresh request can be proved after the switch. The later check asks
        // for more than this number, not for an exact one.
        var sent = _s.Sent("getPosts").Count;

        Utils.ActivateMenu("Canvas Profile", "Canvas Social", false, "");
        _s.App.Get<ControllerProfile>("Canvas Profile").LanguageButton("hu");
        _s.Settle();
        _s.App.Get<ControllerProfile>("Canvas Profile").BackButton();
        _s.Settle();
        Assert.True(_s.Sent("getPosts").Count > sent, "the feed was not asked for again");
        Assert.Equal(["3 komment", "1 komment"], _s.Posts.Select(p => Text(p, "Bottom Bar/Comment Count")));
    }

    /// <summary>
    /// The ratio is height divided by width: 500 / 1000 = 0.5 and 900 / 600 = 1.5. A ratio of -1
    /// marks the cases where a side is zero and the template's height is expected.
    /// </summary>
    [Theory]
    [InlineData(1000, 500, 0.5f)]
    [InlineData(600, 900, 1.5f)]
    [InlineData(0, 500, -1f)]   // no width: the template's height, no division by zero
    [InlineData(800, 0, -1f)]
    public void The_picture_height_follows_the_record_before_it_downloads(int width, int height, float ratio)
    {
        // The picture's address has no reply registered, so its download fails and the height can
        // come from the record alone. Post 2 has no picture and supplies the template's height for
        // comparison.
        _s.Answer("getPosts&order=hot", PostList(PostOf(1, width: width, height: height, picture: _s.Server.Base + "/none.jpg"), PostOf(2)));
        _s.Open();
        var image = _s.Post(1).Transform.Find("Post Image")!.Element;
        var template = Height(_s.Post(2).Transform.Find("Post Image")!.Element);
        // With a ratio of 0.5, an image 345 wide would have to be 172.5 high.
        Assert.Equal(ratio < 0 ? template : image.RectTransform!.Rect.Width * ratio, Height(image), 3);
        Assert.Null(SocialApp.In<RawImage>(_s.Post(1), "Post Image").Texture); // the failed download changed nothing
    }

    [Fact]
    public void A_post_is_609_high_with_a_120_high_text_and_a_300_high_picture_and_806_with_comments_of_80_and_96()
    {
        _s.Answer("getPosts&order=hot", PostList(PostOf(1)));
        _s.Open();
        var post = _s.Post(1);
        // The sizes are set by hand so that the sums below do not depend on fonts or on a
        // picture's shape.
        post.Transform.Find("Post Description")!.Element.RectTransform!.SetSize(313, 120);
        post.Transform.Find("Post Image")!.Element.RectTransform!.SetSize(345, 300);
        // The new sizes reach the post's height and the positions of its parts when a frame runs,
        // so a step must come before they are measured.
        _s.Host.Step();
        // The text's 120 plus 82 puts the picture at -202, the picture's 300 puts the bottom bar
        // at -502, and 107 more make 609.
        Assert.Equal(609, Height(post));
        Assert.Equal(-202, post.Transform.Find("Post Image")!.LocalPosition.Y);
        Assert.Equal(-502, post.Transform.Find("Bottom Bar")!.LocalPosition.Y);

        var comments = post.Transform.Find("Comment Items")!.Element;
        var first = post.Scene.CreateUI("First", comments);
        first.RectTransform!.SetSize(300, 80);
        var second = post.Scene.CreateUI("Second", comments);
        second.RectTransform!.SetSize(300, 96);
        _s.Host.Step();

        // The comments are 80 + 96 = 176 high, yet the post grows by 806 - 609 = 197, so having
        // comments costs 21 on top of their own heights. They begin at -560, 58 below the top of
        // the bottom bar.
        Assert.Equal(806, Height(post));
        Assert.Equal((0f, -80f), (first.Transform.LocalPosition.Y, second.Transform.LocalPosition.Y));
        Assert.Equal(-560, comments.Transform.LocalPosition.Y);
    }

    [Theory]
    [InlineData("Post Title")]
    [InlineData("Post Description")]
    [InlineData("Post Image")]
    [InlineData("Bottom Bar/Comment Count")]
    public void A_click_on_a_posts_title_text_picture_or_count_shows_it_alone_but_not_after_a_drag(string path)
    {
        // The list and the single post are separate queries, told apart by postId, so both need a
        // reply, as do the comments that the single post asks for.
        _s.Answer("getPosts&order=hot", PostList(PostOf(1, width: 400, height: 300), PostOf(2)));
        _s.Answer("getPosts&order=hot&postId=1", PostList(PostOf(1, width: 400, height: 300)));
        _s.Answer("getComments&postId=1", CommentList());
        _s.Open();
        var target = _s.Post(1).Transform.Find(path)!.Element;

        // A drag that begins and ends on the element (which moves with the finger) is no click on it.
        var at = HeadlessHost.CenterOf(target);
        _s.Host.Drag(at, at + new Vector2(0, -60), 6);
        _s.Settle();
        // -1 means that the list is shown and no single post is open.
        Assert.Equal(-1, _s.Social.currentPostId);

        _s.Host.Step(70); // the page comes to rest
        // The element's centre is worked out again by this click, since the drag and the coasting
        // after it may have moved the post.
        _s.Host.Click(_s.Post(1).Transform.Find(path)!.Element);
        _s.Settle();
        Assert.Equal(1, _s.Social.currentPostId);
        Assert.Equal(["Post Item 1"], _s.Posts.Select(p => p.Name));
        Assert.Contains("getComments&postId=1", _s.Sent("getComments"));

        // Alone, the same parts do nothing.
        SocialApp.Press(_s.Post(1), path);
        _s.Settle();
        // Still one request for the post: the press on the opened post did not ask for it again.
        Assert.Single(_s.Sent("getPosts&order=hot&postId=1"));
    }

    [Fact]
    public void A_post_opened_from_down_the_list_and_the_list_it_returns_to_start_at_the_top()
    {
        // Post 5 alone is taller than the screen before its comments come.
        var feed = PostList(Enumerable.Range(1, 6).Select(id => PostOf(id, width: 400, height: id == 5 ? 1200 : 300)).ToArray());
        _s.Answer("getPosts&order=hot", feed);
        _s.Answer("getPosts&order=hot&postId=5", PostList(PostOf(5, width: 400, height: 1200)));
        // The depths go round 1, 2, 0, 1 and so on, so the ten comments are spread over three
        // levels.
        _s.Answer("getComments&postId=5", CommentList(Enumerable.Range(1, 10).Select(id => (id, id % 3, "A comment")).ToArray()));
        _s.Open();
        var items = _s.App.Find("Post Items").Transform;
        // The position of the items when the page is at its top, read before anything scrolls;
        // both returns to the top are measured against it.
        float top = _s.App.Get<ScrollPanelVertical>("Canvas Social/Background").initialY;

        // Drags the finger upwards by 1200 pixels, from 500 below the centre to 700 above it.
        // Scrolling down raises the items' local y, and the assertion makes sure that a later
        // return to the top has something to undo.
        void ScrollDown()
        {
            var at = HeadlessHost.CenterOf(_s.App.Find("Canvas Social/Background"));
            _s.Host.Drag(at - new Vector2(0, 500), at + new Vector2(0, 700), 10);
            _s.Host.Step(90); // the page comes to rest
            Assert.True(items.LocalPosition.Y > top + 300, "the page scrolled down");
        }

        ScrollDown();
        _s.Host.Click(_s.Post(5).Transform.Find("Post Title")!.Element);
        _s.Settle();
        Assert.Equal(5, _s.Social.currentPostId);
        Assert.Equal(10, _s.Post(5).Transform.Find("Comment Items")!.Children.Count);
        // The opened post does not inherit the list's scrolled position, although it is long
        // enough to be scrolled there itself.
        Assert.Equal(top, items.LocalPosition.Y);

        ScrollDown();
        _s.Social.BackButton();
        _s.Settle();
        Assert.Equal(6, _s.Posts.Length);
        // Going back also starts at the top and not where the list had been left.
        Assert.Equal(top, items.LocalPosition.Y);
    }

    [Fact]
    public void A_feed_of_many_posts_is_stacked_as_it_is_built_and_the_wheel_takes_it_to_its_last_post()
    {
        const int count = 400;
        _s.Answer("getPosts&order=hot", PostList(Enumerable.Range(1, count).Select(id => PostOf(id, "Post " + id)).ToArray()));
        _s.Open();
        // Waits for the full count, because a list this long need not be complete when Open
        // returns.
        Assert.True(_s.Host.RunUntil(() => _s.Posts.Length == count), "the feed was built");
        _s.Host.Step(3);
        var posts = _s.Posts;
        // The posts' y falls as they go down. If one starts at -100 and is 200 high, the next must
        // start below -300, so touching posts would fail as well as overlapping ones.
        for (int i = 1; i < count; i++)
            Assert.True(posts[i].Transform.LocalPosition.Y < posts[i - 1].Transform.LocalPosition.Y - Height(posts[i - 1]), $"post {i + 1} lies below post {i}");

        var last = posts[^1];
        _s.Host.MovePointer(HeadlessHost.CenterOf(_s.App.Find("Canvas Social/Background")));
        // The centre stays negative as long as the last post is below the screen's lower edge. The
        // bound of 20000 frames ends the loop if the wheel moves nothing, and the range check
        // below then fails.
        for (int frame = 0; frame < 20000 && HeadlessHost.CenterOf(last).Y < 0; frame++)
        {
            _s.Host.Wheel(-1);
            _s.Host.Step();
        }
        _s.Host.Step(90); // the page comes to rest at its far bound
        Assert.InRange(HeadlessHost.CenterOf(last).Y, 0, _s.Host.Height); // screen y runs upwards
        Assert.True(HeadlessHost.CenterOf(posts[0]).Y > _s.Host.Height, "the first post has left the screen");
    }

    [Fact]
    public void Back_from_a_post_returns_to_the_list_in_the_current_order_and_back_from_the_list_opens_the_dashboard()
    {
        AnswerFeeds();
        _s.Answer("getPosts&order=new&postId=3", PostList(PostOf(3, "Newest")));
        _s.Answer("getComments&postId=3", CommentList());
        _s.Open();
        _s.Social.OrderButton("new");
        _s.Settle();
        // Opening the post asks for it in the order now chosen, which is why its reply is
        // registered under order=new.
        _s.Social.ClickPost(3);
        _s.Settle();

        _s.Social.BackButton();
        _s.Settle();
        Assert.Equal(-1, _s.Social.currentPostId);
        // The list is asked for again on the way back, with the order that was chosen before the
        // post was opened and not the default hot.
        Assert.Equal("getPosts&order=new", _s.Sent("getPosts").Last());
        Assert.Equal(3, _s.Posts.Length);

        // With no post open the same button leaves the screen. The menu changes within the call,
        // so no Settle is needed before the check.
        _s.Social.BackButton();
        Assert.Equal("Canvas Main Menu", Utils.currentMenu);
    }

    /// <summary>
    /// An empty body and a body that is not JSON count as failures; a well-formed reply without
    /// items has a message of its own.
    /// </summary>
    [Theory]
    [InlineData("", "SOCIAL_FAILED")]
    [InlineData("error", "SOCIAL_FAILED")]
    [InlineData("{\"items\":[]}", "SOCIAL_EMPTY")]
    public void An_empty_or_failed_feed_says_so_with_a_retry_and_a_later_activation_reloads(string reply, string key)
    {
        _s.Answer("getPosts&order=hot", reply);
        _s.Open();
        Assert.Equal(Language.Find(key), _s.App.Get<Text>("Canvas Social/Background/Message Text").Value);
        Assert.True(_s.App.Find("Canvas Social/Background/Retry Button").ActiveInHierarchy);
        Assert.Empty(_s.Posts);

        // Registering the same query again changes what the retry receives. This must come before
        // the click, which sends the request.
        _s.Answer("getPosts&order=hot", PostList(PostOf(1)));
        _s.App.Get<Button>("Canvas Social/Background/Retry Button").Click();
        _s.Settle();
        Assert.Single(_s.Posts);
        Assert.Equal("", _s.App.Get<Text>("Canvas Social/Background/Message Text").Value);
        Assert.False(_s.App.Find("Canvas Social/Background/Retry Button").ActiveInHierarchy);
    }

    [Fact]
    public void A_single_post_shows_its_comments_by_depth_the_deepest_template_for_deeper_ones_and_grows_by_them()
    {
        _s.Answer("getPosts&order=hot&postId=9", PostList(PostOf(9, comments: 4)));
        // The tuples hold id, depth and text. Depth 5 lies beyond the deepest template, so comment
        // 14 is expected at the same indent as comment 13.
        _s.Answer("getComments&postId=9", CommentList((11, 0, "On the post"), (12, 1, "A reply"), (13, 2, "Deeper"), (14, 5, "Deeper than any template")));
        _s.Open("9");

        var post = _s.Post(9);
        var items = post.Transform.Find("Comment Items")!.Children.Select(c => c.Element).ToArray();
        Assert.Equal(["Comment Item 11", "Comment Item 12", "Comment Item 13", "Comment Item 14"], items.Select(i => i.Name));
        Assert.Equal("A reply", Text(items[1], "Background/Comment Text"));
        Assert.Equal("Szabó Eszter", Text(items[1], "Background/Comment Title"));
        var x = items.Select(i => i.RectTransform!.AnchoredPosition.X).ToArray();
        Assert.True(x[0] < x[1] && x[1] < x[2], "each depth is indented further");
        Assert.Equal(x[2], x[3]);

        // Every comment is its text's height + 64; they touch, and the post and the page took their heights.
        float s = 0;
        // s adds up the heights of the comments already passed, so each item must start exactly
        // where the one before it ends.
        foreach (var item in items)
        {
            var text = SocialApp.In<Text>(item, "Background/Comment Text");
            Assert.Equal(MathF.Ceiling(text.PreferredHeight) + 64, Height(item));
            Assert.Equal(-s, item.Transform.LocalPosition.Y);
            s += Height(item);
        }
        var d = Height(post.Transform.Find("Post Description")!.Element);
        // The fixed parts add up to 82 + 48 + 60 + 20 = 210, and the 0 stands in the picture's
        // place. The same sum gives the 806 of the fixed-size test: 120 + 300 + 176 + 210.
        Assert.Equal(d + 82 + 0 + 48 + s + 60 + 20, Height(post));
        var panel = _s.Social.parts!.Page.Panel;
        float before = panel.maxPosY;
        // Arranging once more must leave the far bound where it was. A change would mean that the
        // page had not yet counted the comments' height.
        panel.DoArrange(false);
        Assert.Equal(before, panel.maxPosY);
    }

    [Fact]
    public void A_comment_item_takes_its_height_one_frame_after_it_is_made()
    {
        _s.Answer("getPosts&order=hot&postId=9", PostList(PostOf(9)));
        // An empty comment list leaves the post with no items of its own, so the one made below by
        // hand is the only one.
        _s.Answer("getComments&postId=9", "{\"items\":[]}");
        _s.Open("9");
        var post = _s.Post(9);
        var comments = post.Transform.Find("Comment Items")!.Element;
        var comment = new ServerCommentItem { id = 1, comment = "Three lines\nof text\nin one comment", user = new ServerUser { name = "A" } };

        var item = _s.Social.CreateCommentItem(9, comment, comments)!;
        // Taken before a frame has run, so it is the height the item was created with.
        float made = Height(item);
        _s.Host.Step();
        var text = SocialApp.In<Text>(item, "Background/Comment Text");
        Assert.Equal(MathF.Ceiling(text.PreferredHeight) + 64, Height(item));
        // Without this the height check could pass on an item that had the right height from the
        // start and was never adjusted.
        Assert.NotEqual(made, Height(item));
        Assert.True(text.PreferredHeight > 3 * 13, "three lines");
    }

    [Fact]
    public void A_comments_reply_whose_post_item_is_gone_is_dropped()
    {
        _s.Answer("getPosts&order=hot&postId=9", PostList(PostOf(9)));
        _s.Answer("getComments&postId=9", CommentList((11, 0, "Late")), delayMs: 400);
        _s.Answer("getPosts&order=hot", PostList(PostOf(1)));
        Utils.ActivateMenu("Canvas Social", "9", false, "");
        // A few frames are run but Settle is not called, so the comments, delayed by 400 ms, are
        // still to come when Back replaces post 9 by the list.
        _s.Host.Step(3);
        _s.Social.BackButton();
        _s.Settle();

        Assert.Equal(["Post Item 1"], _s.Posts.Select(p => p.Name));
        // The late comment must not end up on the post that now stands in the list either.
        Assert.Empty(_s.Post(1).Transform.Find("Comment Items")!.Children);
    }
}
