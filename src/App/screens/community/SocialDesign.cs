using System.Numerics;
using Campus.App.Design;
using Campus.App.Widgets;
using Campus.Engine;
using static Campus.App.Design.UiKit;

namespace Campus.App.Screens.Community;

/// <summary>
/// The community feed screen: a list page of posts whose header holds the back, profile and new-post buttons and
/// the two order buttons; the post item template and one comment item template per depth.
/// </summary>
public static class SocialDesign
{
    public const float HeaderHeight = 150;
    public const float ItemWidth = 345;
    /// <summary>Inner width of a post item's texts.</summary>
    public const float TextWidth = ItemWidth - 32;
    /// <summary>Comment depths that have a template of their own (0, 1, 2); deeper comments use the last.</summary>
    public const int CommentDepths = 3;
    /// <summary>How far each depth of comments is indented.</summary>
    public const float CommentIndent = 22;

    public static void Build(UiKit ui)
    {
        var page = ListPage.Build<ControllerSocial>(ui, Canvases.Social, "Közösség", "Post Items", HeaderHeight, webView: false, backButton: true);
        var controller = page.Canvas.GetComponent<ControllerSocial>()!;
        // Reaction replies and pictures finish on an element that is never hidden, after the user leaves the screen.
        controller.taskRunner = TaskHost.Create(ui.Scene, "Social Tasks");
        var header = page.Header;
        float row = HeaderHeight - AppScene.HeaderRowHeight;
        ui.IconButton("Profile Button", header, Icons.Profile, Navy, BottomRight, BottomRight, V(-14, row + 10), 40, controller.ProfileButton, Page);
        ui.IconButton("New Post Button", header, Icons.Plus, Color.White, BottomRight, BottomRight, V(-62, row + 10), 40, controller.OpenPostDialog, Navy);
        var hot = OrderButton(ui, header, "Hot Button", "Népszerű", V(20, 14), active: true, () => controller.OrderButton("hot"));
        var newest = OrderButton(ui, header, "New Button", "Legújabb", V(138, 14), active: false, () => controller.OrderButton("new"));

        // The empty or failed list: the page's message line with a button that loads again.
        var retry = ui.TextButton("Retry Button", page.Background, "Újra", Navy, Color.White, Center, TopCenter, V(0, -48), V(160, 44),
            controller.RetryButton);
        retry.Element.SetActive(false);

        var templates = ui.Node("Social Templates", page.Canvas, Center, Center, Center, Vector2.Zero, V(ItemWidth, 10));
        var post = PostItem(ui, templates);
        var comments = new CommentCard[CommentDepths];
        for (int depth = 0; depth < CommentDepths; depth++) comments[depth] = CommentItem(ui, templates, depth);
        templates.SetActive(false);

        controller.Bind(new SocialParts(page, new ItemList<PostCard>(page.Items, post, page.Panel) { ItemName = "Post Item" }, comments, retry.Element, hot, newest));
    }

    /// <summary>An order button with its two looks, "Active" and "Inactive"; one of them is shown.</summary>
    private static OrderLook OrderButton(UiKit ui, Element header, string name, string caption, Vector2 position, bool active, Action click)
    {
        var button = ui.Node(name, header, BottomLeft, BottomLeft, BottomLeft, position, V(110, 40));
        button.AddComponent<Button>().AddListener(click);
        var on = ui.Stretch("Active", button);
        ui.Fill(on, Navy, 20);
        ui.Label("Text", on, caption, 14, FontStyle.SemiBold, Color.White, TextAnchor.MiddleCenter);
        var off = ui.Stretch("Inactive", button);
        var look = ui.Fill(off, Page, 20);
        look.BorderWidth = 1; look.BorderColor = Line;
        ui.Label("Text", off, caption, 14, FontStyle.SemiBold, Ink, TextAnchor.MiddleCenter);
        on.SetActive(active);
        off.SetActive(!active);
        return new OrderLook(on, off);
    }

    /// <summary>A text that takes clicks as a button.</summary>
    private static Button Clickable(Text text)
    {
        text.RaycastTarget = true;
        return text.Element.AddComponent<Button>();
    }

    /// <summary>A child of a post or comment item placed from its parent's top left corner.</summary>
    private static Element At(UiKit ui, string name, Element parent, float x, float y, float width, float height) =>
        ui.Node(name, parent, TopLeft, TopLeft, TopLeft, V(x, y), V(width, height));

    private static Text TextAt(UiKit ui, string name, Element parent, float x, float y, float width, float height, float size, FontStyle style,
        Color color, TextAnchor align = TextAnchor.UpperLeft)
    {
        var text = At(ui, name, parent, x, y, width, height).AddComponent<Text>();
        text.FontSize = size; text.Style = style; text.Color = color; text.Alignment = align;
        return text;
    }

    /// <summary>
    /// The post item: author picture and subtitle, title, description (its height follows its text), picture,
    /// the bottom bar with the reactions and the comment count, the comments and the new-comment bar.
    /// </summary>
    private static PostCard PostItem(UiKit ui, Element templates)
    {
        var item = ui.Item("Post Item", templates, ItemWidth, 300);
        ui.Fill(item, Card, 18, 8);
        var layout = item.AddComponent<ControllerPostItem>();
        var card = item.AddComponent<PostCard>();

        var mask = At(ui, "Profile Mask", item, 16, -16, 40, 40);
        ui.Fill(mask, Line).Circle = true;
        card.Author = ui.Stretch("Profile Image", mask).AddComponent<RawImage>();
        card.Author.CornerRadius = 20;
        card.Subtitle = TextAt(ui, "Post Subtitle", item, 66, -16, TextWidth - 50, 40, 13, FontStyle.Regular, Muted, TextAnchor.MiddleLeft);
        card.Title = TextAt(ui, "Post Title", item, 16, -56, TextWidth, 26, 16, FontStyle.Bold, Ink);
        var titleButton = Clickable(card.Title);
        var description = card.Description = TextAt(ui, "Post Description", item, 16, -ControllerPostItem.HeadHeight, TextWidth, 20, 14, FontStyle.Regular, Ink);
        description.LineSpacing = 1.1f;
        var descriptionButton = Clickable(description);
        var picture = At(ui, "Post Image", item, 0, -ControllerPostItem.HeadHeight - 20, ItemWidth, 0);
        card.Picture = picture.AddComponent<RawImage>();
        card.Picture.Color = Color.White;
        var pictureButton = picture.AddComponent<Button>();

        var bar = At(ui, "Bottom Bar", item, 0, -ControllerPostItem.HeadHeight - 20, ItemWidth, ControllerPostItem.BottomBarHeight);
        card.Reactions = Reactions(ui, bar, 12, 4, 40, 15);
        card.CommentCount = TextAt(ui, "Comment Count", bar, ItemWidth - 166, 0, 150, ControllerPostItem.BottomBarHeight, 13, FontStyle.SemiBold, Muted,
            TextAnchor.MiddleRight);
        var countButton = Clickable(card.CommentCount);
        card.Opens = new[] { titleButton, descriptionButton, pictureButton, countButton };

        var comments = At(ui, "Comment Items", item, 0, -ControllerPostItem.HeadHeight - 20 - ControllerPostItem.BottomBarHeight - ControllerPostItem.CommentGap, ItemWidth, 0);
        card.Comments = comments;

        var newComment = ui.Node("New Comment Bar", item, BottomLeft, BottomRight, BottomCenter, V(0, 0), V(0, ControllerPostItem.NewCommentHeight));
        var write = ui.TextButton("New Comment Button", newComment, "hozzászólás írása...", Page, Muted, Center, Center, V(0, 2), V(TextWidth, 40), null, 20);
        write.Element.GetComponentInChildren<Text>()!.Alignment = TextAnchor.MiddleLeft;
        card.NewComment = write;
        (layout.description, layout.image, layout.bar, layout.comments) =
            (description.Element.RectTransform!, picture.RectTransform!, bar.RectTransform!, comments.RectTransform!);
        return card;
    }

    /// <summary>
    /// The like and dislike buttons with their "On" looks and their counts, in a row from x; the plain and the "On"
    /// button sit on the same place, the shown one is the clicked one.
    /// </summary>
    private static ReactionBar Reactions(UiKit ui, Element bar, float x, float y, float size, float fontSize)
    {
        var reactions = bar.AddComponent<ReactionBar>();
        foreach (var (kind, icon, offset) in new[] { ("Like", Icons.Like, 0f), ("Dislike", Icons.Dislike, size * 2.2f) })
        {
            var off = ui.IconButton(kind + " Button", bar, icon, Muted, TopLeft, TopLeft, V(x + offset, -y), size, null);
            var on = ui.IconButton(kind + " Button On", bar, icon, Color.White, TopLeft, TopLeft, V(x + offset, -y), size, null, kind == "Like" ? Accent : Ink);
            on.Element.SetActive(false);
            var count = TextAt(ui, kind + " Count", bar, x + offset + size + 4, -y, size, size, fontSize, FontStyle.SemiBold, Ink, TextAnchor.MiddleLeft);
            reactions.Set(kind == "Like", off, on, count);
        }
        return reactions;
    }

    /// <summary>The comment item of one depth: a bubble indented by the depth, with the author, age, text, reply and reactions.</summary>
    private static CommentCard CommentItem(UiKit ui, Element templates, int depth)
    {
        float indent = 16 + CommentIndent * depth;
        float width = ItemWidth - indent - 16;
        var item = ui.Node("Comment Item " + depth, templates, TopLeft, TopLeft, TopLeft, V(indent, 0), V(width, 100));
        var bg = ui.Stretch("Background", item, 0, 6, 0, 0);
        ui.Fill(bg, Page, 14);
        var mask = At(ui, "Profile Mask", bg, 10, -10, 28, 28);
        ui.Fill(mask, Line).Circle = true;
        var card = item.AddComponent<CommentCard>();
        card.Author = ui.Stretch("Profile Picture", mask).AddComponent<RawImage>();
        card.Author.CornerRadius = 14;
        card.Title = TextAt(ui, "Comment Title", bg, 46, -8, width - 56, 16, 13, FontStyle.Bold, Ink, TextAnchor.MiddleLeft);
        card.Subtitle = TextAt(ui, "Comment Subtitle", bg, 46, -24, width - 56, 12, 11, FontStyle.Regular, Muted, TextAnchor.MiddleLeft);
        var text = card.Text = TextAt(ui, "Comment Text", bg, 46, -ControllerSocial.CommentHeadHeight, width - 56, 20, 13, FontStyle.Regular, Ink);
        text.LineSpacing = 1.05f;
        // The bottom row, under the text: reply on the left, the reactions on the right.
        var reply = ui.Node("Comment Reply Button", bg, BottomLeft, BottomLeft, BottomLeft, V(40, 2), V(80, 24));
        // A clear fill makes the whole button, its word included, take the click (not only the icon).
        ui.Fill(reply, Color.Clear);
        card.Reply = reply.AddComponent<Button>();
        var icon = ui.Node("Icon", reply, MiddleLeft, MiddleLeft, MiddleLeft, V(4, 0), V(16, 16));
        ui.Fill(icon, Muted).Sprite = Icons.Reply;
        ui.Label("Text", reply, "Válasz", 12, FontStyle.SemiBold, Muted, TextAnchor.MiddleLeft, 24);
        var reactions = card.Reactions = bg.AddComponent<ReactionBar>();
        foreach (var (kind, iconTexture, right) in new[] { ("Like", Icons.Like, 64f), ("Dislike", Icons.Dislike, 8f) })
        {
            var off = ui.IconButton(kind + " Button", bg, iconTexture, Muted, BottomRight, BottomRight, V(-right - 28, 2), 24, null);
            var on = ui.IconButton(kind + " Button On", bg, iconTexture, Color.White, BottomRight, BottomRight, V(-right - 28, 2), 24, null,
                kind == "Like" ? Accent : Ink);
            on.Element.SetActive(false);
            var count = ui.LabelAt(kind + " Count", bg, "", 12, FontStyle.SemiBold, Ink, TextAnchor.MiddleLeft, BottomRight, BottomRight, V(-right, 2), V(26, 24));
            reactions.Set(kind == "Like", off, on, count);
        }
        return card;
    }
}

/// <summary>The parts of the feed screen its controller uses, made by the screen's design.</summary>
/// <param name="Page">The list page: "Canvas Social/Background" with its panel, "Post Items", the message line, the header.</param>
/// <param name="Posts">The post items of "Post Items", copies of the post template named "Post Item".</param>
/// <param name="CommentTemplates">The comment item template of each depth, the first for comments on the post.</param>
/// <param name="Retry">"Retry Button": loads the list again after an empty or failed reply.</param>
/// <param name="Hot">The looks of "Hot Button".</param>
/// <param name="New">The looks of "New Button".</param>
public sealed record SocialParts(ListPage Page, ItemList<PostCard> Posts, CommentCard[] CommentTemplates, Element Retry, OrderLook Hot, OrderLook New);

/// <summary>The two looks of an order button, "Active" and "Inactive".</summary>
public sealed record OrderLook(Element Active, Element Inactive)
{
    public void Show(bool active)
    {
        Active.SetActive(active);
        Inactive.SetActive(!active);
    }
}
