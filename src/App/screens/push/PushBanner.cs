using System.Numerics;
using Campus.App.Design;
using Campus.Engine;
using GameUtils;
using static Campus.App.Design.UiKit;

namespace Campus.App;

/// <summary>
/// The small banner for a push message that arrives while the app is in use: it slides in under the top of the
/// window with the message's title, stays a few seconds and slides away; a click opens what the message names.
/// A newer message replaces the one shown.
/// </summary>
public sealed class PushBanner : Component
{
    public const string CanvasName = "Canvas Push";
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
        banner.title = ui.LabelAt("Title", card, "", 15, FontStyle.SemiBold, Ink, TextAnchor.MiddleLeft, MiddleLeft, MiddleLeft, V(62, 0), V(240, 40));
        var chevron = ui.Node("Chevron", card, MiddleRight, MiddleRight, MiddleRight, V(-14, 0), V(18, 18));
        var chev = ui.Fill(chevron, Muted);
        chev.Sprite = Icons.Chevron;
        chev.RaycastTarget = false;
        banner.button = card.AddComponent<Button>();
        banner.button.AddListener(banner.Click);
        banner.card = card;
        card.SetActive(false);
        canvas.AddComponent<FirebaseController>().banner = banner;
        // Push messages lead into the campus app, which the doorman's app does not show.
        if (Platform.AppPlatform.Settings.Doorman) canvas.SetActive(false);
        return canvas;
    }

    /// <summary>Shows the banner with a title and the icon of what it opens; a click runs <paramref name="onClick"/>.</summary>
    public void Show(string text, Action onClick, Texture2D? symbol = null)
    {
        title.Value = text;
        icon.Sprite = symbol ?? Icons.Home;
        open = onClick;
        shownAt = Time.Now;
        card.SetActive(true);
        Place();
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
