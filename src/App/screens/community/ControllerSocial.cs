using System.Collections;
using System.Globalization;
using Campus.App.Design;
using Campus.Engine;
using GameUtils;

namespace Campus.App;

/// <summary>
/// The community feed, "Canvas Social": the posts in "hot" or "new" order, or one post alone with its comments;
/// the reactions to posts and comments and the openers of the comment and post dialogs.
/// </summary>
public class ControllerSocial : Component, IListScreen
{
    /// <summary>Where a comment's text starts below the comment item's top, and how much the item adds to the text.</summary>
    public const float CommentHeadHeight = 38, CommentExtraHeight = 64;
    /// <summary>Room below a post's text, before its picture.</summary>
    public const float DescriptionMargin = 10;

    /// <summary>The screen's list page (set when it is built).</summary>
    public ListPage? Page { get; set; }
    /// <summary>The parts of the screen the handlers use, set by the screen's design.</summary>
    public SocialParts? parts;
    /// <summary>Runs the reaction requests and the pictures, so that they finish after the user leaves the screen.</summary>
    public TaskHost? taskRunner;

    /// <summary>The post shown alone, or −1 while the list is shown.</summary>
    public int currentPostId = -1;
    /// <summary>Number of entries in the last posts reply that could be read.</summary>
    public int currentPostsCount;
    /// <summary>The order asked for: "hot" or "new".</summary>
    public string lastOrder = Settings.SOCIAL_DEFAUL_TAB;

    /// <summary>Posts requests: a reply to a request that a newer one superseded is dropped.</summary>
    private readonly RequestGeneration feeds = new();

    private Component Runner => TaskHost.Or(taskRunner, this);
    private ScrollPanelVertical? Panel => parts?.Page.Panel;

    public void Activate(int postId)
    {
        Element.SetActive(true);
        parts?.Page.Items.SetActive(true);
        if (postId != -1 || currentPostsCount == 0) RefreshPosts(postId);
    }

    /// <summary>Reloads the list (−1) or the single post <paramref name="postId"/> with its comments.</summary>
    public void RefreshPosts(int postId)
    {
        if (parts == null) return;
        foreach (var item in parts.Posts.Container.Transform.Children)
        {
            ReleasePicture(item.Element, "Post Image");
            ReleasePicture(item.Element, "Profile Mask/Profile Image");
        }
        parts.Posts.Clear();
        currentPostId = postId;
        ShowMessage("");
        var uri = Settings.BackendBase + "/server/backend.php?command=getPosts&order=" + Utils.UrlEncode(lastOrder)
            + (postId != -1 ? "&postId=" + postId.ToString(CultureInfo.InvariantCulture) : "");
        var generation = feeds.Next();
        StartTask(Utils.GetRequest(uri, "hu", feeds.Guard(generation, reply => ShowPosts(reply, postId))));
    }

    private void ShowPosts(string reply, int postId)
    {
        if (parts == null) return;
        bool single = postId != -1;
        if (!Records.TryRead<ServerPostList>(reply, out var list) || list.items is null)
        {
            ShowMessage("SOCIAL_FAILED");
            Panel?.Arrange(false);
            return;
        }
        currentPostsCount = list.items.Length;
        var shown = parts.Posts.Rebuild(list.items, (item, post, _) => FillPostItem(item, post, single));
        if (shown.Count == 0) ShowMessage(single ? "SOCIAL_FAILED" : "SOCIAL_EMPTY");
        Panel?.Arrange(false);
    }

    /// <summary>The message line and its retry button; the empty key hides both.</summary>
    private void ShowMessage(string key)
    {
        if (parts == null) return;
        parts.Page.SetMessage(key.Length == 0 ? "" : Language.Find(key));
        parts.Retry.SetActive(key.Length > 0);
    }

    /// <summary>Loads again what the empty or failed page showed.</summary>
    public void RetryButton() => RefreshPosts(currentPostId);

    public void OrderButton(string order)
    {
        lastOrder = order;
        SetLook("Hot Button", order == "hot");
        SetLook("New Button", order == "new");
        RefreshPosts(-1);
    }

    private void SetLook(string button, bool active)
    {
        if (parts?.Page.Header.Transform.Find(button) is not { } b) return;
        b.Find("Active")?.Element.SetActive(active);
        b.Find("Inactive")?.Element.SetActive(!active);
    }

    /// <summary>From a single post back to the list; from the list to the dashboard.</summary>
    public void BackButton()
    {
        if (currentPostId == -1) Utils.ActivateMenu("Canvas Main Menu", "", false, "");
        else RefreshPosts(-1);
    }

    /// <summary>Opens the profile, which returns here.</summary>
    public void ProfileButton() => ScreenTable.OpenProfileFrom(this);

    /// <summary>Shows one post alone, unless the click ends a drag of the page.</summary>
    public void ClickPost(int postId)
    {
        if (Panel?.IsMoving() == true) return;
        RefreshPosts(postId);
    }

    /// <summary>
    /// Creates one post item under the element named <paramref name="parentName"/> ("Post Items" for the feed); with
    /// <paramref name="comments"/> it also loads the post's comments. A missing post creates nothing.
    /// </summary>
    public Element? CreatePostItem(int index, ServerPostItem? postItem, string parentName, bool comments)
    {
        if (postItem == null || parts == null) return null;
        var list = parentName == parts.Posts.Container.Name ? parts.Posts
            : Utils.FindGo(parentName) is { } parent ? new ItemList(parent, parts.Posts.Template) : null;
        if (list == null) return null;
        var item = list.Add();
        FillPostItem(item, postItem, comments);
        return item;
    }

    private void FillPostItem(Element item, ServerPostItem post, bool comments)
    {
        int id = post.id;
        item.Name = "Post Item " + id.ToString(CultureInfo.InvariantCulture);
        Cards.SetText(item, "Post Title", post.name);
        Cards.SetText(item, "Post Description", post.description);
        if (item.Transform.Find("Post Description")?.Element.GetComponent<Text>() is { } description && Cards.FitHeightToText(description) > 0)
            description.Element.RectTransform!.SetSize(SocialDesign.TextWidth, description.Element.RectTransform.Rect.Height + DescriptionMargin);
        Cards.SetText(item, "Post Subtitle", "<color=black>" + post.user?.name + "</color> " + Utils.NiceDateAgo(post.created));
        Cards.SetText(item, "Bottom Bar/Like Count", post.likeCount.ToString(CultureInfo.InvariantCulture));
        Cards.SetText(item, "Bottom Bar/Dislike Count", post.dislikeCount.ToString(CultureInfo.InvariantCulture));
        Cards.SetText(item, "Bottom Bar/Comment Count", post.commentCount.ToString(CultureInfo.InvariantCulture) + " " + Language.Find("SOCIAL_COMMENT"));
        foreach (var path in new[] { "Post Title", "Post Description", "Post Image", "Bottom Bar/Comment Count" })
        {
            if (comments) Cards.OnClick(item, path, () => { });
            else Cards.OnClick(item, path, () => ClickPost(id));
        }
        Reactions(item, "Bottom Bar/", id, 0);
        Cards.OnClick(item, "New Comment Bar/New Comment Button", () => OpenCommentDialog(id, 0, post.name ?? ""));

        if (post.gallery is { Length: > 0 } gallery && gallery[0] is { } picture
            && item.Transform.Find("Post Image") is RectTransform image && image.Element.GetComponent<RawImage>() is { } raw)
        {
            // The picture's height follows from the record, so the layout does not wait for the download; a
            // picture without a width keeps the template's height.
            if (picture.imageWidth > 0 && picture.imageHeight > 0)
                image.SetSize(image.Rect.Width, image.Rect.Width * (float)picture.imageHeight / picture.imageWidth);
            if (!string.IsNullOrEmpty(picture.imageUrl)) Runner.StartTask(Utils.DownloadImage(picture.imageUrl, raw, null));
        }
        ShowAuthorPicture(post.user, item, "Profile Mask/Profile Image");
        if (comments) LoadComments(item, id);
    }

    private void ShowAuthorPicture(ServerUser? user, Element item, string path)
    {
        if (user?.profileImage is { Length: > 0 } images && images[0] is { thumbUrl: { Length: > 0 } url }
            && item.Transform.Find(path)?.Element.GetComponent<RawImage>() is { } raw)
            Runner.StartTask(Utils.DownloadImage(url, raw, null));
    }

    private static void ReleasePicture(Element item, string path)
    {
        if (item.Transform.Find(path)?.Element.GetComponent<RawImage>() is { } raw) raw.Texture = null;
    }

    // ---------------------------------------------------------------- comments

    private void LoadComments(Element postItem, int postId)
    {
        var uri = Settings.BackendBase + "/server/backend.php?command=getComments&postId=" + postId.ToString(CultureInfo.InvariantCulture);
        StartTask(Utils.GetRequest(uri, "hu", reply => ShowComments(reply, postItem, postId)));
    }

    private void ShowComments(string reply, Element postItem, int postId)
    {
        // The list was reloaded meanwhile: the post item is gone and so is the reply's place.
        if (!Element.Exists(postItem) || postItem.Transform.Find("Comment Items") is not { } container) return;
        if (!Records.TryRead<ServerCommentList>(reply, out var list) || list.items is null) return;
        var layout = postItem.GetComponent<ControllerPostItem>();
        foreach (var comment in list.items)
        {
            if (comment == null) continue;
            if (layout != null) layout.pendingComments++;
            CreateCommentItem(postId, comment, container.Element);
        }
        StartTask(ArrangeWhenCommentsSettled(postItem));
    }

    /// <summary>Arranges the page once every new comment item has its height and the post item has grown by them.</summary>
    private IEnumerator ArrangeWhenCommentsSettled(Element postItem)
    {
        var layout = postItem.GetComponent<ControllerPostItem>();
        while (Element.Exists(postItem) && layout is { pendingComments: > 0 }) yield return null;
        if (!Element.Exists(postItem)) yield break;
        layout?.Layout();
        Panel?.Arrange(false);
    }

    /// <summary>
    /// Creates one comment item under <paramref name="parent"/> (a post item's "Comment Items") from the template of
    /// its depth; a comment deeper than the deepest template uses the deepest.
    /// </summary>
    public Element? CreateCommentItem(int postId, ServerCommentItem? commentItem, Element parent)
    {
        if (commentItem == null || parts == null) return null;
        var templates = parts.CommentTemplates;
        var item = new ItemList(parent, templates[Math.Clamp(commentItem.depth, 0, templates.Length - 1)]).Add();
        int id = commentItem.id;
        item.Name = "Comment Item " + id.ToString(CultureInfo.InvariantCulture);
        Cards.SetText(item, "Background/Comment Title", commentItem.user?.name);
        Cards.SetText(item, "Background/Comment Subtitle", Utils.NiceDateAgo(commentItem.created));
        Cards.SetText(item, "Background/Comment Text", commentItem.comment);
        Cards.OnClick(item, "Background/Comment Reply Button", () => OpenCommentDialog(postId, id, commentItem.comment ?? ""));
        Cards.SetText(item, "Background/Like Count", commentItem.likeCount.ToString(CultureInfo.InvariantCulture));
        Cards.SetText(item, "Background/Dislike Count", commentItem.dislikeCount.ToString(CultureInfo.InvariantCulture));
        Reactions(item, "Background/", 0, id);
        ShowAuthorPicture(commentItem.user, item, "Background/Profile Mask/Profile Picture");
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
        var text = go.Transform.Find("Background/Comment Text")?.Element.GetComponent<Text>();
        float textHeight = text == null ? 0 : Cards.FitHeightToText(text);
        rt.SetSize(rt.Rect.Width, textHeight + CommentExtraHeight);
    }

    // ---------------------------------------------------------------- reactions

    /// <summary>Binds an item's like and dislike buttons and shows their "On" looks from the stored reactions.</summary>
    private void Reactions(Element item, string prefix, int postId, int commentId)
    {
        int value = UserProfile.GetLikeValue(postId, commentId);
        Cards.OnClick(item, prefix + "Like Button", () => LikeButton(item, postId, commentId));
        Cards.OnClick(item, prefix + "Like Button On", () => LikeButton(item, postId, commentId));
        Cards.OnClick(item, prefix + "Dislike Button", () => DislikeButton(item, postId, commentId));
        Cards.OnClick(item, prefix + "Dislike Button On", () => DislikeButton(item, postId, commentId));
        item.Transform.Find(prefix + "Like Button On")?.Element.SetActive(value == 1);
        item.Transform.Find(prefix + "Dislike Button On")?.Element.SetActive(value == -1);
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
        Runner.StartTask(Utils.GetRequest(uri, "hu", reply => ShowReaction(reply, go, commentId != 0 ? "Background/" : "Bottom Bar/", like)));
    }

    private static void ShowReaction(string reply, Element go, string prefix, bool like)
    {
        if (!Records.TryRead<ServerLikeResponse>(reply, out var answer) || answer.likes is null) return;
        if (UserProfile.profile.user is { } user)
        {
            user.likes = answer.likes;
            UserProfile.Save();
        }
        if (!Element.Exists(go)) return;
        var kind = like ? "Like" : "Dislike";
        go.Transform.Find(prefix + kind + " Button On")?.Element.SetActive(answer.result == "ok");
        Cards.SetText(go, prefix + kind + " Count", (like ? answer.likeCount : answer.dislikeCount).ToString(CultureInfo.InvariantCulture));
    }

    // ---------------------------------------------------------------- dialogs

    /// <summary>
    /// Opens the comment dialog on a post (commentId 0) or a reply to a comment, with <paramref name="title"/> as what
    /// is answered; a user who has not signed in is sent to the profile, which returns here.
    /// </summary>
    public void OpenCommentDialog(int postId, int commentId, string title)
    {
        if (!UserProfile.profile.logged) { ScreenTable.OpenProfileFrom(this); return; }
        Utils.ActivateMenu("Canvas Comment Dialog",
            postId.ToString(CultureInfo.InvariantCulture) + "_" + commentId.ToString(CultureInfo.InvariantCulture), true, title);
    }

    /// <summary>Opens the post dialog; a user who has not signed in is sent to the profile.</summary>
    public void OpenPostDialog()
    {
        if (!UserProfile.profile.logged) { ScreenTable.OpenProfileFrom(this); return; }
        Utils.ActivateMenu("Canvas Post Dialog", "", true, "");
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

    private RectTransform? _description, _image, _bar, _comments;

    protected override void Update() => Layout();

    /// <summary>The frame step of the layout; nothing changes while the height stays what it was.</summary>
    public void Layout()
    {
        _description ??= Transform.Find("Post Description") as RectTransform;
        _image ??= Transform.Find("Post Image") as RectTransform;
        _bar ??= Transform.Find("Bottom Bar") as RectTransform;
        _comments ??= Transform.Find("Comment Items") as RectTransform;
        if (_description == null || _image == null || _bar == null || _comments == null || Element.RectTransform is not { } self) return;
        float d = _description.Rect.Height, p = _image.Rect.Height;
        float c = ArrangeComments(_comments.Element);
        float total = d + HeadHeight + p + BottomBarHeight + c + NewCommentHeight + (c == 0 ? -1 : 20);
        if (total == lastTotalHeight) return;
        lastTotalHeight = total;
        SetY(_image, -HeadHeight - d);
        SetY(_bar, -HeadHeight - d - p);
        SetY(_comments, -HeadHeight - d - p - BottomBarHeight - CommentGap);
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
