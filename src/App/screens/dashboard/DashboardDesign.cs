using System.Numerics;
using Campus.App.Design;
using Campus.App.Platform;
using Campus.App.Screens.Push;
using Campus.App.Widgets;
using Campus.Engine;
using static Campus.App.Design.UiKit;

namespace Campus.App.Screens.Dashboard;

/// <summary>
/// The dashboard: a header with the faculty's logo per language and the profile button, the sub header of an
/// open page, and one long page of six panels (news, poll, events, well-being, community, week timetable). Each
/// strip is a row of picture cards 325 apart, the first one 20 from the left edge with the next peeking in; the
/// page slides under the header, which is drawn above it.
/// </summary>
public static class DashboardDesign
{
    public const float HeaderHeight = 84;
    /// <summary>
    /// Card insets elsewhere are written as plain numbers against this width: the post card's icon
    /// bar is 265, which is 305 less 20 on each side.
    /// </summary>
    public const float CardWidth = 305;
    /// <summary>
    /// Half of this, 167.5, is written out in CardPivot. It puts a card's left edge on the strip's
    /// left edge, so the two numbers have to change together.
    /// </summary>
    public const float PageWidth = 335;
    /// <summary>Cards hang from the strip's centre line; this pivot puts their left edge 20 from the screen's.</summary>
    private static readonly Vector2 CardPivot = new(167.5f / CardWidth, 1);
    /// <summary>Room below a strip's cards for their shadows.</summary>
    private const float StripPadding = 10;

    /// <summary>The elements the page stacks, in the default panel order (two per strip, the poll, the timetable).</summary>
    public static readonly string[] PageItems =
    {
        "News Title", "News Side Scroll", "Poll Item", "Events Title", "Events Side Scroll",
        "Well Being Title", "Well Being Side Scroll", "Social Title", "Social Side Scroll",
        "My Classes Title", "My Class Day1", "My Class Day2", "My Class Day3", "My Class Day4", "My Class Day5",
        "My Class Day6", "My Class Day7",
    };

    public static void Build(UiKit ui)
    {
        var (canvas, bg) = AppScene.Screen<ControllerMainMenu>(ui, Canvases.MainMenu);
        var controller = canvas.GetComponent<ControllerMainMenu>()!;

        // Tasks of the dashboard run on an element that is never hidden, so replies and pictures that arrive
        // while another screen is shown still reach the dashboard.
        controller.taskRunner = TaskHost.Create(ui.Scene, "Main Menu Tasks");

        var templates = ui.Node("Main Menu Templates", canvas, Center, Center, Center, Vector2.Zero, V(CardWidth, 10));
        var newsCard = NewsCard(ui, templates);
        var eventCard = EventCard(ui, templates);
        var postCard = PostCard(ui, templates);
        var classRow = ClassRow(ui, templates);
        templates.SetActive(false);

        var news = Strip(ui, bg, "News Title", "HÍREK", ControllerMainMenu.NewsStrip, ControllerMainMenu.NewsPictureHeight, newsCard);
        var poll = Poll(ui, bg);
        var events = Strip(ui, bg, "Events Title", "ESEMÉNYEK", ControllerMainMenu.EventsStrip, ControllerMainMenu.EventPictureHeight, eventCard);
        var wellBeing = Strip(ui, bg, "Well Being Title", "WELL BEING", ControllerMainMenu.WellBeingStrip, ControllerMainMenu.EventPictureHeight, eventCard);
        var social = Strip(ui, bg, "Social Title", "KÖZÖSSÉG", ControllerMainMenu.SocialStrip, ControllerMainMenu.EventPictureHeight, postCard);
        var (week, days) = Timetable(ui, bg, controller, classRow);

        // The page stacks what was built on it so far, in the default order of PageItems.
        var stacked = bg.Transform.Children.Select(c => c.Element).ToArray();
        if (!stacked.Select(e => e.Name).SequenceEqual(PageItems))
            throw new InvalidOperationException("the dashboard's page items are not built in the order of PageItems");
        var page = AppScene.Pager(bg, Canvases.MainMenu, stacked, bottomMargin: 120);
        var webViewPanel = AppScene.WebViewPanel(ui, bg, HeaderHeight);
        var (header, logos) = Header(ui, bg, controller);
        var (sub, subTitle) = SubHeader(ui, bg, controller);

        controller.Bind(new DashboardParts(page, stacked.ToDictionary(e => e.Name, StringComparer.Ordinal), webViewPanel, header, sub, subTitle, logos, news, events, wellBeing, social, poll, week, days));
    }

    // ---------------------------------------------------------------- header

    private static (Element header, Element[] logos) Header(UiKit ui, Element bg, ControllerMainMenu controller)
    {
        var header = ui.TopBar("Header Menu", bg, HeaderHeight);
        ui.Fill(header, Card, 0, 8);
        var emblem = ui.Node("Emblem", header, BottomLeft, BottomLeft, BottomLeft, V(20, 14), V(44, 44));
        ui.Fill(emblem, Navy, 14);
        var cross = ui.Node("Icon", emblem, Center, Center, Center, Vector2.Zero, V(26, 26));
        var crossImage = ui.Fill(cross, Color.White);
        crossImage.Sprite = DashboardArt.Cross;
        crossImage.RaycastTarget = false;
        ui.LabelAt("Title", header, AppPlatform.Settings.ProductName, 20, FontStyle.Bold, Ink, TextAnchor.LowerLeft,
            BottomLeft, BottomLeft, V(76, 34), V(200, 30));
        var faculties = new[] { "Orvostudományi Kar", "Faculty of Medicine", "Medizinische Fakultät" };
        var logos = new Element[faculties.Length];
        for (int i = 0; i < logos.Length; i++)
        {
            var logo = logos[i] = ui.Node(ControllerMainMenu.LogoNames[i], header, BottomLeft, BottomLeft, BottomLeft, V(76, 14), V(210, 20));
            ui.Label("Text", logo, faculties[i], 12, FontStyle.SemiBold, Muted, TextAnchor.UpperLeft);
            logo.SetActive(i == 0);
        }
        var profile = ui.IconButton("Profile Button", header, Icons.Profile, Navy, BottomRight, BottomRight, V(-16, 16), 40, controller.ProfileButton, Page);
        // The profile has no bottom-bar button: opening it takes the bar's marker into this one, out of sight.
        Navigation.Of(ui.Scene).AddBarButton(Canvases.Profile, profile.Element);
        MessageBell.Build(ui, header, V(-64, 16));
        return (header, logos);
    }

    private static (Element sub, Text title) SubHeader(UiKit ui, Element bg, ControllerMainMenu controller)
    {
        var sub = ui.TopBar("Header Menu Sub", bg, HeaderHeight);
        ui.Fill(sub, Card, 0, 8);
        var title = ui.LabelAt("Title", sub, "", 18, FontStyle.Bold, Ink, TextAnchor.MiddleLeft, BottomLeft, BottomLeft, V(64, 14), V(280, 44));
        ui.IconButton("Back Button", sub, Icons.Back, Ink, BottomLeft, BottomLeft, V(14, 16), 40, controller.BackButton, Page);
        // Hidden until a page opens under it.
        sub.SetActive(false);
        return (sub, title);
    }

    // ---------------------------------------------------------------- strips

    /// <summary>A section title and a side-scrolling strip whose cards are copies of <paramref name="template"/>, 325 apart.</summary>
    private static ItemList<TCard> Strip<TCard>(UiKit ui, Element bg, string titleName, string title, string stripName, float cardHeight, TCard template)
        where TCard : Component
    {
        SectionTitle(ui, bg, titleName, title);
        var strip = ui.Item(stripName, bg, PageWidth, cardHeight + StripPadding);
        var panel = strip.AddComponent<ScrollPanel>();
        panel.snap = ControllerMainMenu.CardSpacing;
        // Shown until the first reply replaces it (and kept when no reply comes).
        var waiting = ui.Node("Placeholder Card", strip, Center, Center, CardPivot, Vector2.Zero, V(CardWidth, cardHeight));
        ui.Fill(waiting, Color.Rgb(228, 232, 242), 20);
        // Where the first card goes, not below the strip over the next title.
        waiting.Transform.LocalPosition = ControllerMainMenu.CardPlace(0);
        // A strip shows a card and a bit of the next: its reply's frame builds four, the rest follow a frame or two later.
        return new ItemList<TCard>(strip, template) { Place = ControllerMainMenu.CardPlace, AtOnce = 4 };
    }

    /// <summary>
    /// Returns the row so that the caller can add to it: Timetable hangs the week label and its two
    /// buttons there, while Strip ignores the result.
    /// </summary>
    private static Element SectionTitle(UiKit ui, Element bg, string name, string title)
    {
        var row = ui.Item(name, bg, PageWidth, 36);
        var bar = ui.Node("Accent", row, BottomLeft, BottomLeft, BottomLeft, V(0, 5), V(4, 18));
        ui.Fill(bar, Accent, 2).RaycastTarget = false;
        ui.LabelAt("Text", row, title, 18, FontStyle.Bold, Ink, TextAnchor.LowerLeft, BottomLeft, BottomLeft, V(14, 0), V(220, 30));
        return row;
    }

    /// <summary>The rounded picture of a card: a mask with the card's corners and the picture inside, centred, so a
    /// wide picture at the card's height shows its middle.</summary>
    private static RawImage Picture(UiKit ui, Element card, float height, float radius = 20)
    {
        var mask = ui.Stretch("Mask", card);
        ui.Fill(mask, Navy, radius);
        mask.AddComponent<Mask>();
        var placeholder = DashboardArt.Placeholder;
        float width = placeholder == null ? CardWidth : placeholder.Width * height / placeholder.Height;
        var image = ui.Node("Image", mask, Center, Center, Center, Vector2.Zero, V(width, height));
        var raw = image.AddComponent<RawImage>();
        raw.Texture = placeholder;
        raw.RaycastTarget = false;
        var shade = ui.Node("Shade", mask, BottomCenter, BottomCenter, BottomCenter, Vector2.Zero, V(CardWidth, height * 0.7f));
        var shadeImage = ui.Fill(shade, Ink);
        shadeImage.Sprite = DashboardArt.Shade;
        shadeImage.RaycastTarget = false;
        return raw;
    }

    /// <summary>
    /// Uses the same anchors, pivot and width as the waiting card in Strip, so real cards line up
    /// with it.
    /// </summary>
    private static Element CardRoot(UiKit ui, Element parent, string name, float height)
    {
        var card = ui.Node(name, parent, Center, Center, CardPivot, Vector2.Zero, V(CardWidth, height));
        ui.Fill(card, Card, 20, 10);
        return card;
    }

    /// <summary>An invisible button over the whole card, so a tap anywhere on it opens the item.</summary>
    private static Button WholeCardButton(UiKit ui, Element card)
    {
        var button = ui.Stretch("Continue Button", card);
        ui.Fill(button, Color.Clear);
        var b = button.AddComponent<Button>();
        b.PressedTint = null;
        return b;
    }

    private static NewsCard NewsCard(UiKit ui, Element templates)
    {
        float h = ControllerMainMenu.NewsPictureHeight;
        var card = CardRoot(ui, templates, "News Item", h);
        var picture = Picture(ui, card, h);
        var title = ui.Label("Title", card, "", 19, FontStyle.Bold, Color.White, TextAnchor.LowerLeft, 20, 56, 20, 24);
        title.LineSpacing = 1.02f;
        // The date is the button's own text; the button covers the card.
        var more = ui.Stretch("Continue Button", card, 20, 22, 20, 20);
        var date = more.AddComponent<Text>();
        date.FontSize = 12; date.Style = FontStyle.SemiBold; date.Color = new Color(1, 1, 1, 0.82f);
        date.Alignment = TextAnchor.LowerLeft; date.RaycastTarget = true;
        var open = more.AddComponent<Button>();
        open.PressedTint = new Color(1, 1, 1, 0.6f);
        Arrow(ui, more);
        var parts = card.AddComponent<NewsCard>();
        (parts.Title, parts.Date, parts.Open, parts.Picture) = (title, date, open, picture);
        return parts;
    }

    /// <summary>
    /// Sits 6 below the parent's bottom right corner, so callers choose the final place through the
    /// parent. Neither graphic takes raycasts, so a tap on the arrow reaches the button.
    /// </summary>
    private static void Arrow(UiKit ui, Element parent)
    {
        var arrow = ui.Node("Arrow", parent, BottomRight, BottomRight, BottomRight, V(0, -6), V(30, 30));
        var circle = ui.Fill(arrow, new Color(1, 1, 1, 0.22f));
        circle.Circle = true;
        circle.RaycastTarget = false;
        var icon = ui.Node("Icon", arrow, Center, Center, Center, V(1, 0), V(16, 16));
        var img = ui.Fill(icon, Color.White);
        img.Sprite = Icons.Chevron;
        img.RaycastTarget = false;
    }

    private static EventCard EventCard(UiKit ui, Element templates)
    {
        float h = ControllerMainMenu.EventPictureHeight;
        var card = CardRoot(ui, templates, "Event Item", h);
        var picture = Picture(ui, card, h);
        var badge = ui.Node("Date Badge", card, TopLeft, TopLeft, TopLeft, V(16, -16), V(50, 54));
        ui.Fill(badge, new Color(1, 1, 1, 0.94f), 14);
        var day = ui.LabelAt("Day", badge, "", 20, FontStyle.Bold, Ink, TextAnchor.MiddleCenter, TopCenter, TopCenter, V(0, -6), V(50, 26));
        var month = ui.LabelAt("Month", badge, "", 11, FontStyle.Bold, Accent, TextAnchor.MiddleCenter, BottomCenter, BottomCenter, V(0, 7), V(50, 16));
        var title = ui.Label("Title", card, "", 17, FontStyle.Bold, Color.White, TextAnchor.LowerLeft, 20, 64, 20, 80);
        var info = ui.Label("Event Info", card, "", 12, FontStyle.Regular, new Color(1, 1, 1, 0.86f), TextAnchor.LowerLeft, 20, 18, 64, 200);
        var open = WholeCardButton(ui, card);
        Arrow(ui, ui.Node("Arrow Place", card, BottomRight, BottomRight, BottomRight, V(-18, 24), V(30, 30)));
        var parts = card.AddComponent<EventCard>();
        (parts.Title, parts.Info, parts.Badge, parts.Day, parts.Month, parts.Open, parts.Picture) = (title, info, badge, day, month, open, picture);
        return parts;
    }

    private static PostStripCard PostCard(UiKit ui, Element templates)
    {
        float h = ControllerMainMenu.EventPictureHeight;
        var card = CardRoot(ui, templates, "Post Item", h);
        var picture = Picture(ui, card, h);
        var title = ui.Label("Title", card, "", 17, FontStyle.Bold, Color.White, TextAnchor.LowerLeft, 20, 54, 20, 40);
        var bar = ui.Node("Icon Bar", card, BottomLeft, BottomLeft, BottomLeft, V(20, 18), V(265, 24));
        var counts = new (string icon, string count, Texture2D art)[]
        {
            ("Like Icon", "Like Count", DashboardArt.Up), ("Dislike Icon", "Dislike Count", DashboardArt.Down),
            ("Comment Icon", "Comment Count", Icons.Community),
        };
        var countTexts = new Text[counts.Length];
        for (int i = 0; i < counts.Length; i++)
        {
            float x = i * 66;
            var icon = ui.Node(counts[i].icon, bar, MiddleLeft, MiddleLeft, MiddleLeft, V(x, 0), V(18, 18));
            var img = ui.Fill(icon, Color.White);
            img.Sprite = counts[i].art;
            img.RaycastTarget = false;
            countTexts[i] = ui.LabelAt(counts[i].count, bar, "0", 13, FontStyle.SemiBold, Color.White, TextAnchor.MiddleLeft, MiddleLeft, MiddleLeft, V(x + 23, 0), V(40, 22));
        }
        var open = WholeCardButton(ui, card);
        var parts = card.AddComponent<PostStripCard>();
        (parts.Title, parts.Likes, parts.Dislikes, parts.Comments, parts.Open, parts.Picture) =
            (title, countTexts[0], countTexts[1], countTexts[2], open, picture);
        return parts;
    }

    /// <summary>A row of a day card: the class name, ending in "…" before the time when it is longer, and its time on the right.</summary>
    private static ClassRowCard ClassRow(UiKit ui, Element templates)
    {
        var row = ui.Node("My Class Item", templates, TopLeft, TopLeft, TopLeft, Vector2.Zero, V(203, ControllerMainMenu.ClassRowSpacing));
        var clip = ui.Node("Name Clip", row, MiddleLeft, MiddleLeft, MiddleLeft, Vector2.Zero, V(126, 20));
        ui.Fill(clip, Color.Clear).RaycastTarget = false;
        clip.AddComponent<Mask>().ShowMaskGraphic = false;
        var name = ui.LabelAt("Class Name", clip, "", 13, FontStyle.SemiBold, Ink, TextAnchor.MiddleLeft, MiddleLeft, MiddleLeft, Vector2.Zero, V(126, 20));
        name.Wrap = false;
        name.Ellipsis = true;
        var time = ui.LabelAt("Class Time", row, "", 12, FontStyle.Regular, Muted, TextAnchor.MiddleRight, MiddleRight, MiddleRight, Vector2.Zero, V(76, 20));
        time.Wrap = false;
        var parts = row.AddComponent<ClassRowCard>();
        (parts.ClassName, parts.Hours) = (name, time);
        return parts;
    }

    // ---------------------------------------------------------------- poll

    private static PollParts Poll(UiKit ui, Element bg)
    {
        var item = ui.Item("Poll Item", bg, PageWidth, 102 + 54 * 2);
        ui.Fill(item, Card, 22, 8);
        // First on the page (the user's panel order), the card keeps clear of the header.
        item.AddComponent<LeadingGap>();
        var title = ui.Node("Poll Title", item, TopLeft, TopRight, TopCenter, V(0, -16), V(-40, 42));
        var t = title.AddComponent<Text>();
        t.FontSize = 16; t.Style = FontStyle.Bold; t.Color = Ink; t.LineSpacing = 0.98f;
        var desc = ui.Node("Poll Description", item, TopLeft, TopRight, TopCenter, V(0, -64), V(-40, 20));
        var d = desc.AddComponent<Text>();
        d.FontSize = 13; d.Color = Muted;
        var answers = new PollAnswer[ControllerMainMenu.MaxPollAnswers];
        for (int k = 1; k <= ControllerMainMenu.MaxPollAnswers; k++)
        {
            var answer = ui.Node("Poll Answer" + k, item, BottomCenter, BottomCenter, BottomCenter, V(0, 20 + 54 * (k - 1)), V(PageWidth - 32, 44));
            var face = ui.Fill(answer, Page, 14);
            face.BorderWidth = 1; face.BorderColor = Line;
            // Two lines fit in the button: long answers wrap instead of running over its edges.
            var label = ui.Label("Text", answer, "", 13.5f, FontStyle.SemiBold, Ink, TextAnchor.MiddleLeft, 16, 2, 40, 2);
            label.LineSpacing = 0.86f;
            var icon = ui.Node("Icon", answer, MiddleRight, MiddleRight, MiddleRight, V(-14, 0), V(16, 16));
            var img = ui.Fill(icon, Accent);
            img.Sprite = Icons.Chevron;
            img.RaycastTarget = false;
            answers[k - 1] = new PollAnswer(answer, label, answer.AddComponent<Button>());
            answer.SetActive(k <= 2);
        }
        item.SetActive(false);
        return new PollParts(item, t, d, answers);
    }

    // ---------------------------------------------------------------- week timetable

    private static (Text week, DayCard[] days) Timetable(UiKit ui, Element bg, ControllerMainMenu controller, ClassRowCard classRow)
    {
        var title = SectionTitle(ui, bg, "My Classes Title", "ÓRAREND");
        var week = ui.LabelAt("Week", title, "", 13, FontStyle.SemiBold, Muted, TextAnchor.MiddleRight, BottomRight, BottomRight, V(-86, 6), V(70, 22));
        ui.IconButton("Previous Week Button", title, Icons.Back, Navy, BottomRight, BottomRight, V(-44, 0), 34, controller.PreviousWeek, Card);
        ui.IconButton("Next Week Button", title, Icons.Chevron, Navy, BottomRight, BottomRight, V(0, 0), 34, controller.NextWeek, Card);
        var days = new DayCard[7];
        for (int i = 1; i <= 7; i++)
        {
            var day = ui.Item("My Class Day" + i, bg, PageWidth, ControllerMainMenu.DayCardHeight);
            var face = ui.Stretch("Background", day);
            ui.Fill(face, Card, 18, 6);
            var button = face.AddComponent<Button>();
            button.PressedTint = new Color(0.94f, 0.95f, 0.98f);
            var dayTitle = ui.LabelAt("Title Text", face, "", 13, FontStyle.Bold, Accent, TextAnchor.UpperLeft, TopLeft, TopLeft, V(18, -18), V(96, 20));
            var dayDate = ui.LabelAt("Date Text", face, "", 12, FontStyle.Regular, Muted, TextAnchor.UpperLeft, TopLeft, TopLeft, V(18, -38), V(96, 18));
            var today = ui.Node("Date Today", face, TopLeft, TopLeft, TopLeft, V(18, -60), V(66, 18));
            ui.Fill(today, Accent, 9).RaycastTarget = false;
            ui.Label("Text", today, "MAI NAP", 10, FontStyle.Bold, Color.White, TextAnchor.MiddleCenter);
            today.SetActive(false);
            var rows = ui.Node("My Class Items", face, TopLeft, TopLeft, TopLeft, V(114, -35), V(203, 20));
            var message = ui.LabelAt("Message Text", face, "", 12, FontStyle.Regular, Muted, TextAnchor.MiddleLeft, TopLeft, TopLeft, V(114, -25), V(205, 40));
            message.LineSpacing = 0.95f;
            var classRows = new ItemList<ClassRowCard>(rows, classRow) { Place = n => new Vector3(0, -ControllerMainMenu.ClassRowSpacing * n, 0) };
            days[i - 1] = new DayCard(day, dayTitle, dayDate, button, today, classRows, message);
        }
        return (week, days);
    }
}

/// <summary>The pictures the dashboard paints for itself: the card shade, reaction arrows and the emblem's cross.</summary>
internal static class DashboardArt
{
    private const int Size = 96;
    private static Texture2D? _shade, _fade, _up, _down, _cross;
    private static readonly Lazy<Texture2D?> _placeholder = new(() =>
        PackedResources.Read("placeholder_gradient.jpg") is { } bytes ? Texture2D.Decode(bytes) : null);

    /// <summary>White, clear at the top and nearly opaque at the bottom: tinted dark, it keeps white text readable.</summary>
    public static Texture2D Shade => _shade ??= VerticalRamp(64, 0f, 0.88f);

    /// <summary>White, clear at the left and opaque at the right: tinted with the card's colour, it fades text out.</summary>
    public static Texture2D FadeRight => _fade ??= HorizontalRamp(32);

    /// <summary>
    /// Row 0 is the top of the picture, so the corner with the smaller y, 22, points up.
    /// </summary>
    public static Texture2D Up => _up ??= Paint(p => Triangle(p, new(48, 22), new(78, 70), new(18, 70)));
    public static Texture2D Down => _down ??= Paint(p => Triangle(p, new(18, 26), new(78, 26), new(48, 74)));

    /// <summary>
    /// The smaller of two distances joins the boxes into one shape. Subtracting 4 grows it by 4
    /// pixels and rounds its outer corners, so each bar becomes 30 by 76 and spans 10 to 86.
    /// </summary>
    public static Texture2D Cross => _cross ??= Paint(p => MathF.Min(Box(p, new(48, 48), new(11, 34)), Box(p, new(48, 48), new(34, 11))) - 4);

    /// <summary>The packed placeholder gradient that cards show until their picture arrives.</summary>
    public static Texture2D? Placeholder => _placeholder.Value;

    /// <summary>
    /// One pixel wide, to be stretched by the element that shows it. The height must be at least 2,
    /// because t divides by height - 1.
    /// </summary>
    private static Texture2D VerticalRamp(int height, float topAlpha, float bottomAlpha)
    {
        var px = new byte[height * 4];
        for (int y = 0; y < height; y++)
        {
            float t = y / (float)(height - 1);
            // Smoothstep between the two alphas, flat at both ends so that no edge shows. From 0
            // to 0.88, t = 0.5 gives 0.44 and the last row is 0.88 * 255, cut to 224.
            float a = topAlpha + (bottomAlpha - topAlpha) * t * t * (3 - 2 * t);
            px[y * 4] = px[y * 4 + 1] = px[y * 4 + 2] = 255;
            px[y * 4 + 3] = (byte)(a * 255);
        }
        return new Texture2D(1, height, px);
    }

    private static Texture2D HorizontalRamp(int width)
    {
        var px = new byte[width * 4];
        for (int x = 0; x < width; x++)
        {
            float t = x / (float)(width - 1);
            px[x * 4] = px[x * 4 + 1] = px[x * 4 + 2] = 255;
            // The factor 1.6 reaches full opacity at t = 0.625. On the 24 wide fade of a class row
            // that is 15 in, at 121, before the name is clipped at 126.
            px[x * 4 + 3] = (byte)(MathF.Min(1, t * 1.6f) * 255);
        }
        return new Texture2D(width, 1, px);
    }

    /// <summary>
    /// Turns a signed distance in pixels, negative inside the shape, into a white picture whose
    /// alpha is the shape, so a fill can tint it freely.
    /// </summary>
    private static Texture2D Paint(Func<Vector2, float> sdf)
    {
        var px = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Samples pixel centres and blends over one pixel at the outline: distance -0.5 or
                // less is opaque, 0 is half, 0.5 or more is clear.
                float a = Math.Clamp(0.5f - sdf(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f);
                int i = (y * Size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        return new Texture2D(Size, Size, px);
    }

    /// <summary>
    /// Signed distance to a box with centre c and half size half. With half (11, 34), a point off
    /// the centre by (14, 38) gives q = (3, 4) and distance 5; the centre itself gives -11, the way
    /// to the nearest side.
    /// </summary>
    private static float Box(Vector2 p, Vector2 c, Vector2 half)
    {
        var q = Vector2.Abs(p - c) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0);
    }

    /// <summary>
    /// The nearest edge gives the size of the distance and the corner test its sign. Corners may be
    /// listed in either direction, since all three cross products may be positive or all negative.
    /// </summary>
    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float e = MathF.Min(Segment(p, a, b), MathF.Min(Segment(p, b, c), Segment(p, c, a)));
        float s1 = Cross2(b - a, p - a), s2 = Cross2(c - b, p - b), s3 = Cross2(a - c, p - c);
        bool inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        // Slightly rounded corners read better at icon size.
        return (inside ? -e : e) - 3;
    }

    /// <summary>
    /// Distance to the nearest point of the segment from a to b. The clamp keeps that point between
    /// the ends: for (0, 0) to (10, 0) and p = (13, 4), h falls from 1.3 to 1 and the result is 5.
    /// The ends must differ, or the division has a zero divisor.
    /// </summary>
    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a; var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length();
    }

    /// <summary>
    /// The sign tells on which side of a the vector b lies; zero means they are parallel, which
    /// Triangle counts as inside.
    /// </summary>
    private static float Cross2(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
