using System.Numerics;
using Campus.App.Data;
using Campus.App.Design;
using Campus.Engine;
using static Campus.App.Design.UiKit;

namespace Campus.App.Screens.Push;

/// <summary>
/// The small banner for a push message that arrives while the app is in use: it slides in under the top of the
/// window with the title of what the message opens, stays a few seconds and slides away; a click opens it. A newer
/// message replaces the one shown. The message stays in the message list (<see cref="PushMessageList"/>).
/// </summary>
public sealed class PushBanner : Component
{
    public const string CanvasName = Canvases.PushBanner;
    public const string BannerName = "Push Banner";
    /// <summary>Above the screens and the bottom bar, below the dialogs.</summary>
    public const int Layer = 25;
    public const float ShownSeconds = 6f;
    private const float SlideSeconds = 0.25f;
    private const float Height = 64, Top = 10;

    public Element card = null!;
    public Text title = null!;
    public Image icon = null!;
    public Button button = null!;
    private Action? open;
    private float shownAt = float.NegativeInfinity;

    public bool Visible => card.ActiveSelf;
    public string Title => title.Value;

    /// <summary>The banner's canvas with the push controller on it (the canvas stays active for the whole run).</summary>
    public static Element Build(UiKit ui)
    {
        var canvas = ui.Canvas(CanvasName, Layer);
        var banner = canvas.AddComponent<PushBanner>();
        var card = ui.Node(BannerName, canvas, TopCenter, TopCenter, TopCenter, V(0, -Top), V(345, Height));
        ui.Fill(card, Card, 18, 10);
        var badge = ui.Node("Icon", card, MiddleLeft, MiddleLeft, MiddleLeft, V(14, 0), V(36, 36));
        ui.Fill(badge, Accent, 18).Circle = true;
        var glyph = ui.Node("Glyph", badge, Center, Center, Center, Vector2.Zero, V(22, 22));
        banner.icon = ui.Fill(glyph, Card);
        banner.icon.Sprite = Icons.Home;
        banner.icon.RaycastTarget = false;
        banner.title = ui.LabelAt("Title", card, "", 14, FontStyle.SemiBold, Ink, TextAnchor.MiddleLeft, MiddleLeft, MiddleLeft, V(62, 0), V(240, 44));
        var chevron = ui.Node("Chevron", card, MiddleRight, MiddleRight, MiddleRight, V(-14, 0), V(18, 18));
        var chev = ui.Fill(chevron, Muted);
        chev.Sprite = Icons.Chevron;
        chev.RaycastTarget = false;
        banner.button = card.AddComponent<Button>();
        banner.button.AddListener(banner.Click);
        banner.card = card;
        card.SetActive(false);
        var controller = canvas.AddComponent<FirebaseController>();
        controller.banner = banner;
        var list = PushMessageList.Build(ui, canvas);
        list.open = controller.Route;
        list.nameLater = entry => controller.StartTask(controller.FetchTitle(entry));
        var navigation = Navigation.Of(ui.Scene);
        navigation.AddScreen(canvas, null, banner);
        navigation.AddController(controller);
        navigation.AddController(list);
        // Push messages lead into the campus app, which the doorman's app does not show.
        if (Platform.AppPlatform.Settings.Doorman) canvas.SetActive(false);
        return canvas;
    }

    /// <summary>Shows the banner with a title and the icon of what it opens; a click runs <paramref name="onClick"/>.</summary>
    public void Show(string text, Action onClick, Texture2D? symbol = null)
    {
        title.Value = Shorten(text, MaxTitleChars);
        icon.Sprite = symbol ?? Icons.Home;
        open = onClick;
        shownAt = Time.Now;
        card.SetActive(true);
        Place();
    }

    /// <summary>Names the item once its title is known, while the banner still shows.</summary>
    public void Retitle(string text)
    {
        if (card.ActiveSelf && text.Length > 0) title.Value = Shorten(text, MaxTitleChars);
    }

    /// <summary>About two lines of the banner's title.</summary>
    public const int MaxTitleChars = 58;

    /// <summary>The text cut at a word before <paramref name="max"/> characters, with an ellipsis.</summary>
    public static string Shorten(string text, int max)
    {
        text = text.Trim();
        if (text.Length <= max) return text;
        var cut = text.LastIndexOf(' ', max - 1);
        return text[..(cut > max / 2 ? cut : max - 1)].TrimEnd(' ', ',', '.', ':', ';', '-') + "…";
    }

    public void Hide()
    {
        card.SetActive(false);
        open = null;
    }

    public void Click()
    {
        var action = open;
        Hide();
        action?.Invoke();
    }

    protected override void Update()
    {
        if (!card.ActiveSelf) return;
        if (Time.Now - shownAt >= ShownSeconds) { Hide(); return; }
        Place();
        // Still while it is shown: the slide out starts at its time.
        FrameRequests.At(shownAt + ShownSeconds - SlideSeconds);
    }

    /// <summary>Slides in at the start and out at the end of the shown time.</summary>
    private void Place()
    {
        float t = Time.Now - shownAt;
        float inside = Math.Clamp(Math.Min(t, ShownSeconds - t) / SlideSeconds, 0, 1);
        float eased = 1 - (1 - inside) * (1 - inside);
        card.RectTransform!.AnchoredPosition = new Vector2(0, -Top + (1 - eased) * (Height + Top + 4));
    }

    /// <summary>The icon of the screen a message opens.</summary>
    public static Texture2D IconFor(string command, string param) => (command, param) switch
    {
        ("post", _) or ("menu", "social") => Icons.Community,
        ("menu", "map") => Icons.Map,
        ("menu", "search") or ("link", _) => Icons.Search,
        ("menu", "class") => Icons.Classes,
        ("menu", "profile") => Icons.Profile,
        _ => Icons.Home,
    };

    /// <summary>The banner's title for a message: the name of what it opens, in the user's language.</summary>
    public static string TitleFor(string command, string param)
    {
        var hungarian = command switch
        {
            "news" => "Hírek",
            "event" => "Események",
            "wellbeing" => "Well Being",
            "post" => "Közösség",
            "menu" => param switch
            {
                "map" => "Térkép",
                "social" => "Közösség",
                "search" => "Keresés",
                "class" => "Órarend",
                "profile" => "Profil",
                _ => "",
            },
            _ => "",
        };
        if (command == "link") return Uri.TryCreate(param, UriKind.Absolute, out var uri) ? uri.Host : param;
        var text = Language.FindHu(hungarian);
        return text.Length > 0 ? text : hungarian;
    }
}
