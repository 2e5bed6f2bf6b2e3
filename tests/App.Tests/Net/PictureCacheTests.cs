using Campus.App.Net;
using Campus.Engine;

namespace Campus.App.Tests.Net;

/// <summary>
/// Pictures by address: shared downloads, reuse within the time and byte bounds, pictures held by cards under the
/// budget, scaling to the shown size, the disk store, failures never kept.
/// </summary>
public sealed class PictureCacheTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("campus-pictures-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private DiskStore Store(long maxBytes = 1 << 20) => new(() => Path.Combine(_folder, "store"), maxBytes);

    /// <summary>
    /// The cache reads this field through its clock delegate, so adding to it ages the kept
    /// pictures without waiting.
    /// </summary>
    private DateTime _now = new(2024, 3, 5, 10, 0, 0, DateTimeKind.Utc);
    private readonly Dictionary<string, int> _downloads = new();

    private PictureCache Cache(long maxBytes = 1 << 20, DiskStore? disk = null) =>
        new(maxBytes, TimeSpan.FromMinutes(10), decoders: 2, clock: () => _now, disk: disk);

    /// <summary>A download of <paramref name="bytes"/> that counts itself and waits for <paramref name="gate"/>, when given.</summary>
    private Func<Task<byte[]?>> Download(string url, byte[]? bytes, Task? gate = null) => async () =>
    {
        // Counts before waiting at the gate, so a download still in progress is included. The lock
        // is there because downloads may run on different threads.
        lock (_downloads) _downloads[url] = _downloads.GetValueOrDefault(url) + 1;
        if (gate != null) await gate;
        return bytes;
    };

    /// <summary>
    /// A task that does not finish within ten seconds fails the test instead of hanging it.
    /// </summary>
    private static Texture2D? Wait(Task<Texture2D?> task) => task.Wait(TimeSpan.FromSeconds(10)) ? task.Result : throw new TimeoutException();

    private static byte[] Png(int side) => RequestTests.BlackPng(side);

    private static byte[] Png(int width, int height) => RequestTests.BlackPng(width, height);

    [Fact]
    public void Requests_for_one_address_share_its_download_and_later_ones_get_the_kept_picture()
    {
        var cache = Cache();
        // The gate keeps the first download open until the second request has been made, so the
        // two overlap for certain.
        var gate = new TaskCompletionSource();
        var first = cache.Get("http://x/a.png", Download("a", Png(4), gate.Task), 1 << 20);
        var second = cache.Get("http://x/a.png", Download("a", Png(4), gate.Task), 1 << 20);
        gate.SetResult();

        var picture = Wait(first);
        Assert.NotNull(picture);
        Assert.Same(picture, Wait(second));
        Assert.Same(picture, Wait(cache.Get("http://x/a.png", Download("a", Png(4)), 1 << 20)));
        Assert.Equal(1, _downloads["a"]);
        // A kept picture counts with its decoded size of four bytes a pixel: 4 × 4 × 4 = 64.
        Assert.Equal(4 * 4 * 4, cache.KeptBytes);

        // Another address is a picture of its own.
        Assert.NotSame(picture, Wait(cache.Get("http://x/b.png", Download("b", Png(4)), 1 << 20)));
    }

    [Theory]
    [InlineData(false)] // the transfer failed
    [InlineData(true)]  // bytes that are no picture
    public void A_failed_download_is_not_kept_and_the_next_request_tries_again(bool junk)
    {
        var cache = Cache();
        Assert.Null(Wait(cache.Get("http://x/a.png", Download("a", junk ? "not a picture"u8.ToArray() : null), 1 << 20)));
        Assert.NotNull(Wait(cache.Get("http://x/a.png", Download("a", Png(4)), 1 << 20)));
        Assert.Equal(2, _downloads["a"]);
    }

    [Fact]
    public void A_download_that_throws_gives_no_picture()
    {
        var cache = Cache();
        Assert.Null(Wait(cache.Get("http://x/a.png", () => throw new InvalidOperationException("broken"), 1 << 20)));
        Assert.Equal(0, cache.KeptBytes);
    }

    [Fact]
    public void A_picture_is_downloaded_again_after_its_time()
    {
        var cache = Cache();
        var first = Wait(cache.Get("http://x/a.png", Download("a", Png(4)), 1 << 20));
        _now += TimeSpan.FromMinutes(9);
        Assert.Same(first, Wait(cache.Get("http://x/a.png", Download("a", Png(4)), 1 << 20)));
        // Now 11 minutes after the download but only 2 after the last use: the ten minutes run
        // from loading, and a use does not extend them.
        _now += TimeSpan.FromMinutes(2);
        Assert.NotSame(first, Wait(cache.Get("http://x/a.png", Download("a", Png(4)), 1 << 20)));
        Assert.Equal(2, _downloads["a"]);
    }

    [Fact]
    public void Past_its_bytes_the_cache_forgets_the_picture_asked_for_least_recently()
    {
        // Room for two pictures of 8 × 8 (256 bytes each).
        var cache = Cache(maxBytes: 600);
        foreach (var name in new[] { "a", "b" }) Wait(cache.Get("http://x/" + name, Download(name, Png(8)), 1 << 20));
        Wait(cache.Get("http://x/a", Download("a", Png(8)), 1 << 20)); // a is now the more recent
        // A third picture would make 768 bytes, over the limit of 600, so b goes, and a and c
        // remain with 512.
        Wait(cache.Get("http://x/c", Download("c", Png(8)), 1 << 20));
        Assert.Equal(512, cache.KeptBytes);

        // b is asked for last on purpose, because downloading it again pushes out another picture,
        // which would spoil the counts of a and c.
        foreach (var name in new[] { "a", "c", "b" }) Wait(cache.Get("http://x/" + name, Download(name, Png(8)), 1 << 20));
        Assert.Equal((1, 2, 1), (_downloads["a"], _downloads["b"], _downloads["c"]));

        // A picture larger than the whole cache is shown but not kept.
        Assert.NotNull(Wait(cache.Get("http://x/big", Download("big", Png(16)), 1 << 20)));
        Assert.Equal(512, cache.KeptBytes);
    }

    /// <summary>
    /// The picture has 64 pixels, within the first budget but over the second of 32. The budget
    /// belongs to the request, so being in the cache already does not get around it.
    /// </summary>
    [Fact]
    public void A_kept_picture_over_a_later_requests_pixel_budget_is_not_handed_out()
    {
        var cache = Cache();
        Assert.NotNull(Wait(cache.Get("http://x/a.png", Download("a", Png(8)), 1 << 20)));
        Assert.Null(Wait(cache.Get("http://x/a.png", Download("a", Png(8)), 32)));
    }

    [Fact]
    public void Pictures_cards_hold_count_against_the_budget_and_one_let_go_is_kept_only_while_there_is_room()
    {
        // Room for two pictures of 8 × 8 (256 bytes each).
        var cache = Cache(maxBytes: 600);
        var a = Wait(cache.Get("http://x/a", Download("a", Png(8)), 1 << 20))!;
        var b = Wait(cache.Get("http://x/b", Download("b", Png(8)), 1 << 20))!;
        cache.Hold(a);
        cache.Hold(b);
        Assert.False(cache.OverBudget);

        // A third picture held passes the budget: the cache cannot drop what cards show, the cards far away must.
        var c = Wait(cache.Get("http://x/c", Download("c", Png(8)), 1 << 20))!;
        cache.Hold(c);
        Assert.Equal(768, cache.HeldBytes);
        Assert.True(cache.OverBudget);
        Assert.Same(a, Wait(cache.Get("http://x/a", Download("a", Png(8)), 1 << 20)));

        // Let go, a picture is forgotten as soon as the held ones need its room; a second holder keeps it.
        cache.Hold(b);
        cache.LetGo(b);
        cache.LetGo(a);
        Assert.False(cache.OverBudget);
        Assert.Equal(512, cache.KeptBytes);
        Assert.Same(b, Wait(cache.Get("http://x/b", Download("b", Png(8)), 1 << 20)));
        Assert.NotSame(a, Wait(cache.Get("http://x/a", Download("a", Png(8)), 1 << 20)));
        Assert.Equal((2, 1, 1), (_downloads["a"], _downloads["b"], _downloads["c"]));
    }

    [Fact]
    public void A_picture_forgotten_before_its_card_holds_it_is_counted_and_reused_once_held()
    {
        var cache = Cache(maxBytes: 300); // room for one picture of 8 × 8
        var a = Wait(cache.Get("http://x/a", Download("a", Png(8)), 1 << 20))!;
        Assert.NotNull(Wait(cache.Get("http://x/b", Download("b", Png(8)), 1 << 20))); // a goes: no card holds it yet
        cache.Hold(a);
        Assert.Equal(256, cache.HeldBytes);
        Assert.Same(a, Wait(cache.Get("http://x/a", Download("a", Png(8)), 1 << 20)));
        Assert.Equal(1, _downloads["a"]);
    }

    [Theory]
    [InlineData(800, 600, 325, 0, 325, 244)]   // a post's picture: the card's width decides
    [InlineData(800, 600, 0, 100, 134, 100)]   // a strip's picture: the height decides, the width follows
    [InlineData(800, 600, 100, 100, 134, 100)] // both given: the picture covers the box
    [InlineData(800, 600, 1000, 0, 800, 600)]  // never scaled up
    [InlineData(800, 600, 0, 0, 800, 600)]     // no size: full size
    public void A_picture_arrives_scaled_down_to_cover_the_size_it_is_shown_at(int width, int height, int shownWidth, int shownHeight, int expectedWidth, int expectedHeight)
    {
        var bytes = Png(width, height);
        var picture = Wait(Cache().Get("http://x/a", Download("a", bytes), 1 << 22, new ShownSize(shownWidth, shownHeight)))!;
        Assert.Equal((expectedWidth, expectedHeight), (picture.Width, picture.Height));
        Assert.Equal(expectedWidth * expectedHeight * 4, picture.Pixels.Length);
    }

    [Fact]
    public void A_picture_at_two_shown_sizes_is_two_pictures_from_one_download_stored_on_disk()
    {
        var cache = Cache(disk: Store());
        var small = Wait(cache.Get("http://x/a", Download("a", Png(400, 400)), 1 << 20, new ShownSize(100, 0)))!;
        var large = Wait(cache.Get("http://x/a", Download("a", Png(400, 400)), 1 << 20, new ShownSize(200, 0)))!;
        Assert.Equal((100, 200), (small.Width, large.Width));
        Assert.Equal(1, _downloads["a"]);
    }

    [Fact]
    public void A_picture_forgotten_in_memory_comes_back_from_the_disk_store_and_a_failed_download_shows_the_last_copy()
    {
        var store = Store();
        var cache = Cache(maxBytes: 300, disk: store);
        Assert.NotNull(Wait(cache.Get("http://x/a", Download("a", Png(8)), 1 << 20)));
        Assert.NotNull(Wait(cache.Get("http://x/b", Download("b", Png(8)), 1 << 20))); // a is forgotten
        Assert.Equal(256, cache.KeptBytes);

        Assert.NotNull(Wait(cache.Get("http://x/a", Download("a", Png(8)), 1 << 20)));
        Assert.Equal(1, _downloads["a"]);

        // Past its time the picture is downloaded again; when that fails, the stored copy is shown all the same.
        _now += TimeSpan.FromMinutes(11);
        var again = Cache(maxBytes: 300, disk: store);
        Assert.NotNull(Wait(again.Get("http://x/a", Download("a", null), 1 << 20)));
        Assert.Equal(2, _downloads["a"]);
    }
}
