using Campus.App.Net;
using Campus.App.Tests.Net;
using Campus.App.Widgets;
using Campus.Engine;
using static Campus.App.Tests.Community.SocialApp;

namespace Campus.App.Tests.Community;

/// <summary>
/// A long feed's pictures follow the view: requested near it, at the size shown, under the byte budget, let go far
/// from it and back when their post returns, without a second download.
/// </summary>
public sealed class FeedPicturesTests : IDisposable
{
    private const int Count = 40;
    private SocialApp _s = null!;

    public void Dispose() => _s?.Dispose();

    private static string PicturePath(int id) => "/img/post-" + id + ".png";

    private int Downloads(int id) => _s.Server.Requests.Count(r => r.Split(' ')[1] == PicturePath(id));

    private RawImage Picture(int id) => In<RawImage>(_s.Post(id), "Post Image");

    private void WheelUntil(float notches, Func<bool> done)
    {
        _s.Host.MovePointer(HeadlessHost.CenterOf(_s.App.Find("Canvas Social/Background")));
        for (int frame = 0; frame < 20000 && !done(); frame++)
        {
            _s.Host.Wheel(notches);
            _s.Host.Step();
        }
        _s.Host.Step(90); // the page comes to rest
        _s.Settle();
    }

    [Theory]
    [InlineData(16)] // room for the pictures near the view: the far ones go by their distance
    [InlineData(5)]  // room for the window's only: the budget sends the ones just outside it away too
    public void Pictures_come_near_the_view_at_their_shown_size_stay_within_the_budget_and_return_from_the_store(int megabytes)
    {
        long budget = megabytes * 1024L * 1024;
        _s = new SocialApp(settings: ["--PictureMemoryBytes", budget.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        for (int id = 1; id <= Count; id++) _s.Server.Answer(PicturePath(id), 200, RequestTests.BlackPng(800, 600), "image/png");
        _s.Answer("getPosts&order=hot", PostList(Enumerable.Range(1, Count)
            .Select(id => PostOf(id, "Post " + id, width: 800, height: 600, picture: _s.Server.Base + PicturePath(id))).ToArray()));
        _s.Open();
        _s.Host.Step(3);
        _s.Settle();

        // Only the posts near the view asked for their pictures; the first one's is shown at the card's size in pixels.
        Assert.Equal(1, Downloads(1));
        Assert.Equal(0, Downloads(Count));
        var first = Picture(1);
        Assert.NotNull(first.Texture);
        var shownWidth = (int)MathF.Round(first.Element.RectTransform!.ScreenRect.Width);
        Assert.InRange(first.Texture!.Width, shownWidth, shownWidth + 1); // covering both sides, rounded up
        Assert.True(shownWidth < 800, "the card is narrower than the picture here");

        // Flung to the end: the pictures held stay within the budget, the first post's is let go.
        var last = _s.Post(Count);
        WheelUntil(-1, () => HeadlessHost.CenterOf(last).Y >= 0);
        Assert.NotNull(Picture(Count).Texture);
        Assert.Equal(1, Downloads(Count));
        Assert.InRange(PictureCache.Shared.HeldBytes, 1, budget);
        Assert.InRange(PictureCache.Shared.KeptBytes, 1, budget);
        Assert.Null(first.Texture);
        Assert.False(PicturesInView.Of(_s.App.Scene).IsShown(first));

        // Back at the top the picture returns, from memory or the disk store: the server is not asked again.
        WheelUntil(1, () => HeadlessHost.CenterOf(_s.Post(1)).Y <= _s.Host.Height);
        Assert.True(PicturesInView.Of(_s.App.Scene).IsShown(first));
        Assert.InRange(first.Texture!.Width, shownWidth, shownWidth + 1);
        Assert.Equal(1, Downloads(1));
        Assert.InRange(PictureCache.Shared.HeldBytes, 1, budget);
    }

    [Theory]
    [InlineData(64, 3)] // room: the feed comes back whole
    [InlineData(2, 1)]  // room for one: a hidden screen's pictures are the first to go
    public void A_hidden_screens_pictures_stay_while_the_budget_has_room(int megabytes, int kept)
    {
        long budget = megabytes * 1024L * 1024;
        _s = new SocialApp(settings: ["--PictureMemoryBytes", budget.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        for (int id = 1; id <= 3; id++) _s.Server.Answer(PicturePath(id), 200, RequestTests.BlackPng(800, 600), "image/png");
        _s.Answer("getPosts&order=hot", PostList(Enumerable.Range(1, 3)
            .Select(id => PostOf(id, "Post " + id, width: 800, height: 600, picture: _s.Server.Base + PicturePath(id))).ToArray()));
        _s.Open();
        var pictures = PicturesInView.Of(_s.App.Scene);
        var images = Enumerable.Range(1, 3).Select(Picture).ToArray();
        Assert.True(pictures.IsShown(images[0]));

        Utils.ActivateMenu("Canvas Main Menu", "", false, "");
        _s.Settle();
        Assert.Equal(kept, images.Count(pictures.IsShown));
        Assert.Equal(kept, images.Count(i => i.Texture != null));
        Assert.InRange(PictureCache.Shared.HeldBytes, 0, budget);
    }
}
