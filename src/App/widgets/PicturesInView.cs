using System.Collections;
using Campus.App.Net;
using Campus.Engine;

namespace Campus.App.Widgets;

/// <summary>
/// The pictures of cards, following the view: a card's picture is requested when the card comes within a screen of
/// the window, arrives decoded and scaled to the size it is shown at (see <see cref="PictureCache"/>), leaves the
/// graphics card when the card is more than a screen away, and is let go (the card shows its placeholder again) when
/// the card is farther than <see cref="ReleaseBeyond"/> screens. While the pictures held pass the cache's byte budget,
/// the cards of hidden screens and then those outside the window let theirs go too, the farthest first. A picture let
/// go comes back, from memory, the disk store or a new download, when its card comes near again.
/// One per scene, on an element of its own that is never hidden.
/// </summary>
public sealed class PicturesInView : Component
{
    /// <summary>Screens around the window within which a card's picture is requested.</summary>
    public const float RequestWithin = 1f;
    /// <summary>Screens around the window beyond which a card lets its picture go (a margin past the requests, so no card wavers).</summary>
    public const float ReleaseBeyond = 1.5f;

    private enum State { Waiting, Loading, Shown, Failed }

    private sealed class Card(RawImage image, string url, float width, float height, DownloadImageCallback? shown)
    {
        public RawImage Image { get; } = image;
        public string Url { get; } = url;
        public float Width { get; } = width;
        public float Height { get; } = height;
        public DownloadImageCallback? OnShown { get; } = shown;
        public Texture2D? Placeholder { get; } = image.Texture;
        public State State;
        public Texture2D? Picture;
        public bool OffCard;
        /// <summary>Counts the card's requests, so that only the latest one's picture is put in.</summary>
        public int Requests;
        public float Distance;
    }

    private readonly List<Card> _cards = new();
    private readonly Dictionary<RawImage, Card> _byImage = new(ReferenceEqualityComparer.Instance);
    private readonly List<Card> _releasable = new();

    /// <summary>The scene's pictures in view, made on first use.</summary>
    public static PicturesInView Of(Scene scene) =>
        scene.Kept(() => scene.Create("Pictures In View").AddComponent<PicturesInView>());

    /// <summary>Card pictures registered and not yet destroyed.</summary>
    public int Count => _cards.Count;

    /// <summary>
    /// Shows the picture at <paramref name="url"/> in <paramref name="image"/> once the image comes near the view;
    /// <paramref name="width"/> × <paramref name="height"/> canvas units is the size it is shown at (a side of 0
    /// follows the picture's aspect). <paramref name="shown"/> runs each time the picture is put in the image.
    /// A later call for the same image replaces this one. No address shows nothing.
    /// </summary>
    public void Show(RawImage image, string? url, float width, float height, DownloadImageCallback? shown = null)
    {
        if (_byImage.TryGetValue(image, out var old))
        {
            if (old.Url == url && old.Width == width && old.Height == height) return;
            Forget(old, restore: true);
            _byImage.Remove(image);
            _cards.Remove(old);
        }
        if (string.IsNullOrEmpty(url)) return;
        var card = new Card(image, url, width, height, shown);
        _byImage[image] = card;
        _cards.Add(card);
    }

    /// <summary>Whether <paramref name="image"/> shows its card's picture now.</summary>
    public bool IsShown(RawImage image) => _byImage.TryGetValue(image, out var card) && card.State == State.Shown;

    protected override void LateUpdate()
    {
        var cache = PictureCache.Shared;
        float screenW = Math.Max(1, Screen.Width), screenH = Math.Max(1, Screen.Height);
        for (int i = _cards.Count - 1; i >= 0; i--)
        {
            var card = _cards[i];
            if (!Element.Exists(card.Image.Element))
            {
                Forget(card, restore: false);
                _cards.RemoveAt(i);
                continue;
            }
            card.Distance = DistanceFromView(card.Image, screenW, screenH);
            switch (card.State)
            {
                case State.Waiting when card.Distance <= RequestWithin:
                    Request(card);
                    break;
                case State.Shown when card.Distance > RequestWithin && !card.OffCard:
                    card.Picture!.DropGpuCopy();
                    card.OffCard = true;
                    break;
                case State.Shown when card.Distance <= RequestWithin:
                    card.OffCard = false;
                    break;
            }
        }
        ReleaseFarthest(cache);
    }

    /// <summary>
    /// Lets the pictures of the cards far from the view go, and while the held ones pass the budget those of the
    /// cards outside the window, the farthest first.
    /// </summary>
    private void ReleaseFarthest(PictureCache cache)
    {
        // Within the budget only the far cards go, in any order: no list to sort in the frames of a calm view.
        if (!cache.OverBudget)
        {
            foreach (var card in _cards)
                if (card.State == State.Shown && IsFar(card)) Forget(card, restore: true);
            return;
        }
        _releasable.Clear();
        foreach (var card in _cards)
            if (card.State == State.Shown && card.Distance > 0) _releasable.Add(card);
        if (_releasable.Count == 0) return;
        _releasable.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        foreach (var card in _releasable)
        {
            // A hidden screen's cards keep theirs while there is room: the screen comes back whole.
            if (!IsFar(card) && !cache.OverBudget) continue;
            Forget(card, restore: true);
        }
        _releasable.Clear();
    }

    /// <summary>Beyond <see cref="ReleaseBeyond"/> screens; a hidden screen's cards are not far (the screen comes back whole).</summary>
    private static bool IsFar(Card card) => card.Distance > ReleaseBeyond && !float.IsPositiveInfinity(card.Distance);

    /// <summary>How many screens the image lies from the window (0: on it); a hidden image lies infinitely far.</summary>
    private static float DistanceFromView(RawImage image, float screenW, float screenH)
    {
        var e = image.Element;
        if (!e.ActiveInHierarchy || e.RectTransform is not { } rt) return float.PositiveInfinity;
        var r = rt.ScreenRect;
        float dx = MathF.Max(0, MathF.Max(-(r.X + r.Width), r.X - screenW)) / screenW;
        float dy = MathF.Max(0, MathF.Max(-(r.Y + r.Height), r.Y - screenH)) / screenH;
        return MathF.Max(dx, dy);
    }

    private void Request(Card card)
    {
        card.State = State.Loading;
        float scale = card.Image.Element.Transform.LossyScale.X;
        var size = ShownSize.Of(card.Width, card.Height, scale > 0 ? scale : Canvas.PixelsPerUnit);
        StartTask(Arrive(card, ++card.Requests, Utils.FetchImage(card.Url, Utils.Limits, size)));
    }

    private IEnumerator Arrive(Card card, int request, Task<Texture2D?> transfer)
    {
        yield return transfer;
        if (card.State != State.Loading || card.Requests != request || !_byImage.TryGetValue(card.Image, out var current) || current != card) yield break;
        var picture = transfer.IsCompletedSuccessfully ? transfer.Result : null;
        if (picture == null || !Element.Exists(card.Image.Element))
        {
            card.State = State.Failed;
            yield break;
        }
        PictureCache.Shared.Hold(picture);
        card.Picture = picture;
        card.State = State.Shown;
        card.OffCard = false;
        card.Image.Texture = picture;
        card.OnShown?.Invoke(picture, card.Image);
    }

    /// <summary>Lets the card's picture go; with <paramref name="restore"/>, the image shows its placeholder again.</summary>
    private void Forget(Card card, bool restore)
    {
        if (card.Picture is { } picture)
        {
            if (restore && card.Image.Texture == picture) card.Image.Texture = card.Placeholder;
            PictureCache.Shared.LetGo(picture);
            card.Picture = null;
        }
        if (!restore) _byImage.Remove(card.Image);
        card.State = State.Waiting;
    }
}
