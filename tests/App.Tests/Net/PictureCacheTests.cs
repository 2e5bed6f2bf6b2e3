/*
 * Exercises PictureCache with downloads that count themselves and a clock the test moves by hand.
 * Each request passes an address, a download function and a pixel budget; the counters then tell
 * whether the cache ran the function or reused a picture, and KeptBytes what it holds on to.
 * Addresses are only keys here, as the bytes come from the function and no network is involved.
 */
using Campus.Engine;

namespace Campus.App.Tests.Net;

/// <summary>Pictures by address: shared downloads, reuse within the time and byte bounds, failures never kept.</summary>
public sealed class PictureCacheTests
{
    /// <summary>
    /// The cache reads this field through its clock delegate, so adding to it ages the kept
    /// pictures without waiting.
    /// </summary>
    private DateTime _now = new(2024, 3, 5, 10, 0, 0, DateTimeKind.Utc);
    private readonly Dictionary<string, int> _downloads = new();

    private PictureCache Cache(long maxBytes = 1 << 20) => new(maxBytes, TimeSpan.FromMinutes(10), decoders: 2, clock: () => _now);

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
}
