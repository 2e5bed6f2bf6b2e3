using System.Collections;
using System.Globalization;
using Campus.App.Data;
using Campus.App.Design;
using Campus.App.Net;
using Campus.App.Screens.Dashboard;
using Campus.App.Widgets;
using Campus.Engine;

namespace Campus.App.Screens.Community;

/// <summary>
/// The community feed, "Canvas Social": the posts in "hot" or "new" order, or one post alone with its comments;
/// the reactions to posts and comments and the openers of the comment and post dialogs.
/// </summary>
public class ControllerSocial : Screen<SocialParts>, IReloads
{
    /// <summary>Where a comment's text starts below the comment item's top, and how much the item adds to the text.</summary>
    public const float CommentHeadHeight = 38, CommentExtraHeight = 64;
    /// <summary>Room below a post's text, before its picture.</summary>
    public const float DescriptionMargin = 10;

    /// <summary>The screen's list page.</summary>
    internal ListPage Page => parts.Page;
    /// <summary>Runs the reaction requests and the pictures, so that they finish after the user leaves the screen.</summary>
    public TaskHost? taskRunner;

    /// <summary>The post shown alone, or −1 while the list is shown.</summary>
    public int currentPostId = -1;
    /// <summary>Number of entries in the last posts reply that could be read.</summary>
    public int currentPostsCount;
    private string builtLanguage = "";
    /// <summary>The order asked for: "hot" or "new".</summary>
    public string lastOrder = Settings.SOCIAL_DEFAUL_TAB;

    /// <summary>Posts requests: a reply to a request that a newer one superseded is dropped.</summary>
    private readonly RequestGeneration feeds = new();

    private Component Runner => TaskHost.Or(taskRunner, this);
    private ScrollPanelVertical? Panel => parts.Page.Panel;

    public void Activate(int postId)
    {
        Element.SetActive(true);
        parts.Page.Items.SetActive(true);
        // A feed built in another language (its counts and times) is built again.
        if (postId != -1 || currentPostsCount == 0 || builtLanguage != Utils.GetLanguage()) RefreshPosts(postId);
    }

    /// <summary>Reloads the list (−1) or the single post <paramref name="postId"/> with its comments.</summary>
    public void RefreshPosts(int postId)
    {
        foreach (var item in parts.Posts.Container.Transform.Children)
            if (item.Element.GetComponent<PostCard>() is { } card)
            {
                card.Picture.Texture = null;
                card.Author.Texture = null;
            }
        parts.Posts.Clear();
        currentPostId = postId;
        builtLanguage = Utils.GetLanguage();
        ShowMessage("");
        var uri = Settings.BackendBase + "/server/backend.php?command=getPosts&order=" + Utils.UrlEncode(lastOrder)
            + (postId != -1 ? "&postId=" + postId.ToString(CultureInfo.InvariantCulture) : "");
        var generation = feeds.Next();
        ConnectionLine.Mark(this, "comments", null);
        StartTask(Utils.GetKeptRecord<ServerPostList>(uri, "hu", IsPostList, (reply, storedUtc) =>
        {
            if (!feeds.IsCurrent(generation)) return;
            ConnectionLine.Mark(this, "feed", storedUtc);
            ShowPosts(reply, postId);
        }));
    }

    /// <summary>A reply worth keeping for the next start: a list of posts.</summary>
    private static bool IsPostList(Reply<ServerPostList> reply) => reply.Record?.items != null;

    /// <summary>Loads the feed, or the single post, again (the servers answer again).</summary>
    public void Reload() => RefreshPosts(currentPostId);

    private void ShowPosts(Reply<ServerPostList> reply, int postId)
    {
        bool single = postId != -1;
        if (reply.Record is not { items: not null } list)
        {
            ShowMessage("SOCIAL_FAILED");
            Panel?.Arrange(false);
            return;
        }
        currentPostsCount = list.items.Length;
        var shown = parts.Posts.Rebuild(list.items, (card, post, _) => FillPostItem(card, post, single));
        // A fresh reply after a kept one says anew whether there is anything to show.
        ShowMessage(shown.Count > 0 ? "" : single ? "SOCIAL_FAILED" : "SOCIAL_EMPTY");
        Panel?.Arrange(false);
    }

    /// <summary>The message line and its retry button; the empty key hides both.</summary>
    private void ShowMessage(string key)
    {
        parts.Page.SetMessage(key.Length == 0 ? "" : Language.Find(key));
        parts.Retry.SetActive(key.Length > 0);
    }

    /// <summary>Loads again what the empty or failed page showed; servers known to be gone are probed at once as well.</summary>
    public void RetryButton()
    {
        ConnectionState.Current.RetryNow();
        RefreshPosts(currentPostId);
    }

    public void OrderButton(string order)
    {
        lastOrder = order;
        parts.Hot.Show(order == "hot");
        parts.New.Show(order == "new");
        RefreshPosts(-1);
    }


    /// <summary>From a single post back to the list; from the list to the dashboard.</summary>
    public void BackButton()
    {
        if (currentPostId == -1) ScreenTable.Open<ControllerMainMenu>();
        else RefreshPosts(-1);
    }

    /// <summary>Hides the feed's items ("Post Items"), as navigation does when another screen opens.</summary>
    internal void HideItems() => parts.Page.Items.SetActive(false);

    /// <summary>Opens the profile, which returns here.</summary>
    public void ProfileButton() => ScreenTable.OpenProfileFrom(this);

    /// <summary>Shows one post alone, unless the click ends a drag of the page.</summary>
    public void ClickPost(int postId)
    {
        if (Panel?.IsMoving() == true) return;
        RefreshPosts(postId);
    }

    private void FillPostItem(PostCard card, ServerPostItem post, bool comments)
    {
        int id = post.id;
        var item = card.Element;
        item.Name = "Post Item " + id.ToString(CultureInfo.InvariantCulture);
        Cards.SetText(card.Title, post.name);
        Cards.SetText(card.Description, post.description);
        if (Cards.FitHeightToText(card.Description) > 0)
            card.Description.Element.RectTransform!.SetSize(SocialDesign.TextWidth, card.Description.Element.RectTransform.Rect.Height + DescriptionMargin);
        // The author's name is another user's text: shown as it is, on one line, inside the app's own colour.
        card.Subtitle.RichText = true;
        Cards.SetText(card.Subtitle, "<color=black>" + TextMarkup.Literal(TextMarkup.OneLine(post.user?.name)) + "</color> " + Utils.NiceDateAgo(post.created));
        Cards.SetText(card.Reactions.LikeCount, post.likeCount.ToString(CultureInfo.InvariantCulture));
        Cards.SetText(card.Reactions.DislikeCount, post.dislikeCount.ToString(CultureInfo.InvariantCulture));
        Cards.SetText(card.CommentCount, Language.Count(post.commentCount, "SOCIAL_COMMENT", "SOCIAL_COMMENTS"));
        foreach (var open in card.Opens)
        {
            if (comments) Cards.OnClick(open, () => { });
            else Cards.OnClick(open, () => ClickPost(id));
        }
        Reactions(item, card.Reactions, id, 0);
        Cards.OnClick(card.NewComment, () => OpenCommentDialog(id, 0, post.name ?? ""));

        if (post.gallery is { Length: > 0 } gallery && gallery[0] is { } picture && card.Picture.Element.RectTransform is { } image)
        {
            // The picture's height follows from the record, so the layout does not wait for the download; a
            // picture without a width keeps the template's height.
            if (picture.imageWidth > 0 && picture.imageHeight > 0)
                image.SetSize(image.Rect.Width, image.Rect.Width * (float)picture.imageHeight / picture.imageWidth);
            PicturesInView.Of(Element.Scene).Show(card.Picture, picture.imageUrl, image.Rect.Width, image.Rect.Height);
        }
        ShowAuthorPicture(post.user, card.Author);
        if (comments) LoadComments(card, id);
    }

    private void ShowAuthorPicture(ServerUser? user, RawImage raw)
    {
        if (user?.profileImage is { Length: > 0 } images && images[0] is { thumbUrl: { Length: > 0 } url })
            PicturesInView.Of(Element.Scene).Show(raw, url, raw.Element.RectTransform?.Rect.Width ?? 0, raw.Element.RectTransform?.Rect.Height ?? 0);
    }

    // ---------------------------------------------------------------- comments

    private void LoadComments(PostCard postItem, int postId)
    {
        var uri = Settings.BackendBase + "/server/backend.php?command=getComments&postId=" + postId.ToString(CultureInfo.InvariantCulture);
        StartTask(Utils.GetKeptRecord<ServerCommentList>(uri, "hu", reply => reply.Record?.items != null, (reply, storedUtc) =>
        {
            if (!Element.Exists(postItem.Element)) return;
            ConnectionLine.Mark(this, "comments", storedUtc);
            ShowComments(reply, postItem, postId);
        }));
    }

    /// <summary>The post whose newest comment is brought into view when its comments next arrive (one was just sent); −1 for none.</summary>
    private int revealCommentOf = -1;

    /// <summary>After a comment was sent: the post's view, once reloaded, scrolls to the newest comment instead of staying at the top.</summary>
    public void RevealNewestComment(int postId) => revealCommentOf = postId;

    private void ShowComments(Reply<ServerCommentList> reply, PostCard postItem, int postId)
    {
        // The list was reloaded meanwhile: the post item is gone and so is the reply's place.
        if (!Element.Exists(postItem.Element)) return;
        if (reply.Record is not { items: not null } list) return;
        // The fresh reply replaces the kept one shown before it.
        Utils.DestroyChildren(postItem.Comments);
        var layout = postItem.GetComponent<ControllerPostItem>();
        // The user's own comment with the highest id is the one just sent (ids grow); any newest one without it.
        int me = UserProfile.profile.user?.id ?? 0;
        var newest = revealCommentOf != postId ? null
            : list.items.Where(c => c != null).OrderByDescending(c => c!.user?.id == me && me != 0).ThenByDescending(c => c!.id).FirstOrDefault();
        if (revealCommentOf == postId) revealCommentOf = -1;
        Element? reveal = null;
        foreach (var comment in list.items)
        {
            if (comment == null) continue;
            if (layout != null) layout.pendingComments++;
            var item = CreateCommentItem(postId, comment, postItem.Comments);
            if (ReferenceEquals(comment, newest)) reveal = item;
        }
        StartTask(ArrangeWhenCommentsSettled(postItem.Element, reveal));
    }

    /// <summary>
    /// Arranges the page once every new comment item has its height and the post item has grown by them, and then
    /// scrolls <paramref name="reveal"/> into view when one is given.
    /// </summary>
    private IEnumerator ArrangeWhenCommentsSettled(Element postItem, Element? reveal = null)
    {
        var layout = postItem.GetComponent<ControllerPostItem>();
        while (Element.Exists(postItem) && layout is { pendingComments: > 0 }) yield return null;
        if (!Element.Exists(postItem)) yield break;
        layout?.Layout();
        if (reveal == null || Panel is not { } panel)
        {
            Panel?.Arrange(false);
            yield break;
        }
        // Arranged as Arrange does, a frame later (the items replaced in this frame are gone by then), and then scrolled.
        yield return panel.ArrangeNextFrame(false);
        if (Element.Exists(reveal)) panel.BringIntoView(reveal);
    }

    /// <summary>
    /// Creates one comment item under <paramref name="parent"/> (a post item's "Comment Items") from the template of
    /// its depth; a comment deeper than the deepest template uses the deepest.
    /// </summary>
    public Element? CreateCommentItem(int postId, ServerCommentItem? commentItem, Element parent)
    {
        if (commentItem == null) return null;
        var templates = parts.CommentTemplates;
        var card = new ItemList<CommentCard>(parent, templates[Math.Clamp(commentItem.depth, 0, templates.Length - 1)]).Add();
        var item = card.Element;
        int id = commentItem.id;
        item.Name = "Comment Item " + id.ToString(CultureInfo.InvariantCulture);
        Cards.SetText(card.Title, commentItem.user?.name);
        Cards.SetText(card.Subtitle, Utils.NiceDateAgo(commentItem.created));
        Cards.SetText(card.Text, commentItem.comment);
        Cards.OnClick(card.Reply, () => OpenCommentDialog(postId, id, commentItem.comment ?? ""));
        Cards.SetText(card.Reactions.LikeCount, commentItem.likeCount.ToString(CultureInfo.InvariantCulture));
        Cards.SetText(card.Reactions.DislikeCount, commentItem.dislikeCount.ToString(CultureInfo.InvariantCulture));
        Reactions(item, card.Reactions, 0, id);
        ShowAuthorPicture(commentItem.user, card.Author);
        StartTask(UpdateCommentItemHeight(item, parent));
        return item;
    }

    /// <summary>One frame after it was made, the comment item's height becomes its text's height + 64; a destroyed item is skipped.</summary>
    public IEnumerator UpdateCommentItemHeight(Element go, Element parent)
    {
        yield return null;
        var post = go.Transform.Parent?.Parent?.Element.GetComponent<ControllerPostItem>();
        if (post != null) post.pendingComments = Math.Max(0, post.pendingComments - 1);
        if (!Element.Exists(go) || go.RectTransform is not { } rt) yield break;
        var text = go.GetComponent<CommentCard>()?.Text;
        float textHeight = text == null ? 0 : Cards.FitHeightToText(text);
        rt.SetSize(rt.Rect.Width, textHeight + CommentExtraHeight);
    }

    // ---------------------------------------------------------------- reactions

    /// <summary>Binds an item's like and dislike buttons and shows their "On" looks from the stored reactions.</summary>
    private void Reactions(Element item, ReactionBar bar, int postId, int commentId)
    {
        int value = UserProfile.GetLikeValue(postId, commentId);
        Cards.OnClick(bar.Like, () => LikeButton(item, postId, commentId));
        Cards.OnClick(bar.LikeOn, () => LikeButton(item, postId, commentId));
        Cards.OnClick(bar.Dislike, () => DislikeButton(item, postId, commentId));
        Cards.OnClick(bar.DislikeOn, () => DislikeButton(item, postId, commentId));
        bar.LikeOn.Element.SetActive(value == 1);
        bar.DislikeOn.Element.SetActive(value == -1);
    }

    /// <summary>Likes a post (commentId 0) or a comment (postId 0); a disliked item cannot be liked.</summary>
    public void LikeButton(Element go, int postId, int commentId) => React(go, postId, commentId, like: true);

    /// <summary>Dislikes a post or a comment; a liked item cannot be disliked.</summary>
    public void DislikeButton(Element go, int postId, int commentId) => React(go, postId, commentId, like: false);

    private void React(Element go, int postId, int commentId, bool like)
    {
        int refused = like ? -1 : 1;
        if (postId != 0 && UserProfile.GetLikeValue(postId, 0) == refused) return;
        if (commentId != 0 && UserProfile.GetLikeValue(0, commentId) == refused) return;
        var uri = Settings.BackendBase + "/server/backend.php?command=" + (like ? "submitLike" : "submitDislike")
            + "&userId=" + (UserProfile.profile.user?.id ?? 0).ToString(CultureInfo.InvariantCulture)
            + (commentId != 0 ? "&commentId=" + commentId.ToString(CultureInfo.InvariantCulture) : "&postId=" + postId.ToString(CultureInfo.InvariantCulture));
        // On the task host: the returned reactions are stored even when the item or the screen is gone by then.
        var bar = go.GetComponent<PostCard>()?.Reactions ?? go.GetComponent<CommentCard>()?.Reactions;
        Runner.StartTask(Utils.GetRequest(uri, "hu", reply => ShowReaction(reply, go, bar, like)));
    }

    private static void ShowReaction(string reply, Element go, ReactionBar? bar, bool like)
    {
        if (!Records.TryRead<ServerLikeResponse>(reply, out var answer) || answer.likes is null) return;
        if (UserProfile.profile.user is { } user)
        {
            user.likes = answer.likes;
            UserProfile.Save();
        }
        if (!Element.Exists(go) || bar == null) return;
        (like ? bar.LikeOn : bar.DislikeOn).Element.SetActive(answer.result == "ok");
        Cards.SetText(like ? bar.LikeCount : bar.DislikeCount, (like ? answer.likeCount : answer.dislikeCount).ToString(CultureInfo.InvariantCulture));
    }

    // ---------------------------------------------------------------- dialogs

    /// <summary>
    /// Opens the comment dialog on a post (commentId 0) or a reply to a comment, with <paramref name="title"/> as what
    /// is answered; a user who has not signed in is sent to the profile, which returns here.
    /// </summary>
    public void OpenCommentDialog(int postId, int commentId, string title)
    {
        if (!UserProfile.profile.logged) { ScreenTable.OpenProfileFrom(this); return; }
        ScreenTable.Open<ControllerCommentDialog>(
            postId.ToString(CultureInfo.InvariantCulture) + "_" + commentId.ToString(CultureInfo.InvariantCulture), title);
    }

    /// <summary>Opens the post dialog; a user who has not signed in is sent to the profile.</summary>
    public void OpenPostDialog()
    {
        if (!UserProfile.profile.logged) { ScreenTable.OpenProfileFrom(this); return; }
        ScreenTable.Open<ControllerPostDialog>();
    }
}

/// <summary>
/// Lays out a post item every frame: the description (d) and picture (p) heights and the stacked comments (c) give
/// the item's height d + 82 + p + 48 + c + 60, less 1 without comments, plus 20 with them.
/// </summary>
public class ControllerPostItem : Component
{
    public const float HeadHeight = 82, BottomBarHeight = 48, CommentGap = 10, NewCommentHeight = 60;

    /// <summary>The item height set last.</summary>
    public float lastTotalHeight;
    /// <summary>Comment items made from a reply that have not had their height yet.</summary>
    public int pendingComments;

    /// <summary>"Post Description", "Post Image", "Bottom Bar" and "Comment Items", set by the design.</summary>
    internal RectTransform? description, image, bar, comments;

    protected override void Update() => Layout();

    /// <summary>The frame step of the layout; nothing changes while the height stays what it was.</summary>
    public void Layout()
    {
        if (description == null || image == null || bar == null || comments == null || Element.RectTransform is not { } self) return;
        float d = description.Rect.Height, p = image.Rect.Height;
        float c = ArrangeComments(comments.Element);
        float total = d + HeadHeight + p + BottomBarHeight + c + NewCommentHeight + (c == 0 ? -1 : 20);
        if (total == lastTotalHeight) return;
        lastTotalHeight = total;
        SetY(image, -HeadHeight - d);
        SetY(bar, -HeadHeight - d - p);
        SetY(comments, -HeadHeight - d - p - BottomBarHeight - CommentGap);
        self.SetSize(self.Rect.Width, total);
    }

    /// <summary>Stacks the children of <paramref name="parent"/> from its top without gaps; their total height.</summary>
    public float ArrangeComments(Element parent)
    {
        float s = 0;
        foreach (var child in parent.Transform.Children)
        {
            var p = child.LocalPosition;
            child.LocalPosition = p with { Y = -s };
            s += (child as RectTransform)?.Rect.Height ?? 0;
        }
        return s;
    }

    private static void SetY(Transform t, float y) => t.LocalPosition = t.LocalPosition with { Y = y };
}

/// <summary>
/// A post of the feed, "Post Item": author picture and subtitle, title, description, picture, the reactions and the
/// comment count on "Bottom Bar", the comments' container and the new-comment button.
/// </summary>
public sealed class PostCard : Component
{
    public Text Title = null!, Description = null!, Subtitle = null!;
    /// <summary>"Bottom Bar/Comment Count".</summary>
    public Text CommentCount = null!;
    /// <summary>"Post Image".</summary>
    public RawImage Picture = null!;
    /// <summary>"Profile Mask/Profile Image".</summary>
    public RawImage Author = null!;
    /// <summary>"Bottom Bar".</summary>
    public ReactionBar Reactions = null!;
    /// <summary>"Comment Items": the comment items of a post shown alone.</summary>
    public Element Comments = null!;
    /// <summary>"New Comment Bar/New Comment Button".</summary>
    public Button NewComment = null!;
    /// <summary>The buttons that show the post alone: its title, description, picture and comment count.</summary>
    public Button[] Opens = Array.Empty<Button>();

    /// <summary>The copy's buttons are the copies of the template's (the engine remaps single references, not arrays).</summary>
    protected override void OnCloned(CloneMap map) => Opens = Opens.Select(map.Remap<Button>).ToArray();
}

/// <summary>A comment, "Comment Item …": its author's picture, name and age, the text, the reply button and the reactions.</summary>
public sealed class CommentCard : Component
{
    /// <summary>"Background/Comment Title", "Background/Comment Subtitle", "Background/Comment Text".</summary>
    public Text Title = null!, Subtitle = null!, Text = null!;
    /// <summary>"Background/Comment Reply Button".</summary>
    public Button Reply = null!;
    /// <summary>"Background/Profile Mask/Profile Picture".</summary>
    public RawImage Author = null!;
    /// <summary>"Background": the like and dislike buttons and counts.</summary>
    public ReactionBar Reactions = null!;
}

/// <summary>The like and dislike buttons of a post or a comment, each with its "On" look, and their counts.</summary>
public sealed class ReactionBar : Component
{
    /// <summary>"Like Button", "Like Button On", "Dislike Button", "Dislike Button On".</summary>
    public Button Like = null!, LikeOn = null!, Dislike = null!, DislikeOn = null!;
    /// <summary>"Like Count", "Dislike Count".</summary>
    public Text LikeCount = null!, DislikeCount = null!;

    internal void Set(bool like, Button off, Button on, Text count)
    {
        if (like) (Like, LikeOn, LikeCount) = (off, on, count);
        else (Dislike, DislikeOn, DislikeCount) = (off, on, count);
    }
}
