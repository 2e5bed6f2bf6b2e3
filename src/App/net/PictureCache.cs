using Campus.Engine;

namespace Campus.App;

/// <summary>
/// Decoded pictures by address. Requests for an address whose download is under way share it; a decoded picture is
/// kept for a while (up to a total of pixel bytes, the least recently asked for going first) and handed to the next
/// card that shows the same address, so a list that repeats a picture downloads and decodes it once. At most
/// <see cref="Decoders"/> pictures are decoded at once: decoding the pictures of a long list on every core at the
/// same time starves the threads that draw the frame (the software renderer's among them).
/// A failed download is never kept: the next request tries again.
/// </summary>
public sealed class PictureCache
{
    private readonly object _lock = new();
    private readonly Dictionary<string, Task<Texture2D?>> _pending = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LinkedListNode<Kept>> _kept = new(StringComparer.Ordinal);
    private readonly LinkedList<Kept> _order = new(); // most recently asked for first
    private readonly SemaphoreSlim _decoding;
    private readonly Func<DateTime> _clock;
    private long _keptBytes;

    private sealed record Kept(string Url, Texture2D Picture, DateTime Since);

    /// <param name="maxBytes">The most pixel bytes kept for reuse.</param>
    /// <param name="keepFor">How long a decoded picture is reused before its address is downloaded again.</param>
    /// <param name="decoders">Pictures decoded at the same time.</param>
    /// <param name="clock">The time of day (a test's own clock).</param>
    public PictureCache(long maxBytes, TimeSpan keepFor, int decoders, Func<DateTime>? clock = null)
    {
        MaxBytes = maxBytes;
        KeepFor = keepFor;
        Decoders = Math.Max(1, decoders);
        _decoding = new SemaphoreSlim(Decoders, Decoders);
        _clock = clock ?? (() => DateTime.UtcNow);
    }

    /// <summary>The app's cache: 64 MB of pixels, kept 10 minutes, a quarter of the cores decoding (at least one, at most four).</summary>
    public static PictureCache Shared { get; } = new(64L * 1024 * 1024, TimeSpan.FromMinutes(10), Math.Clamp(Environment.ProcessorCount / 4, 1, 4));

    public long MaxBytes { get; }
    public TimeSpan KeepFor { get; }
    public int Decoders { get; }

    /// <summary>Pixel bytes kept now.</summary>
    public long KeptBytes { get { lock (_lock) return _keptBytes; } }

    /// <summary>
    /// The picture at <paramref name="url"/>: a kept one, the one being downloaded for an earlier request, or a new
    /// download by <paramref name="download"/> (null bytes: failed) decoded within <paramref name="maxPixels"/>.
    /// Null when the download failed or the bytes are no picture this can read. Never throws.
    /// </summary>
    public Task<Texture2D?> Get(string url, Func<Task<byte[]?>> download, long maxPixels)
    {
        lock (_lock)
        {
            if (_kept.TryGetValue(url, out var node))
            {
                var kept = node.Value.Picture;
                if (_clock() - node.Value.Since < KeepFor && (long)kept.Width * kept.Height <= maxPixels)
                {
                    _order.Remove(node);
                    _order.AddFirst(node);
                    return Task.FromResult<Texture2D?>(kept);
                }
                Forget(node);
            }
            if (_pending.TryGetValue(url, out var running)) return running;
            var task = Load(url, download, maxPixels);
            _pending[url] = task;
            return task;
        }
    }

    /// <summary>Forgets every kept picture (they stay shown where they are).</summary>
    public void Clear()
    {
        lock (_lock)
        {
            _kept.Clear();
            _order.Clear();
            _keptBytes = 0;
        }
    }

    private async Task<Texture2D?> Load(string url, Func<Task<byte[]?>> download, long maxPixels)
    {
        Texture2D? picture = null;
        try
        {
            // The caller holds the lock: the download starts on the pool, outside it.
            await Task.Yield();
            var bytes = await download().ConfigureAwait(false);
            if (bytes is { Length: > 0 })
            {
                await _decoding.WaitAsync().ConfigureAwait(false);
                try { picture = Texture2D.Decode(bytes, maxPixels); }
                finally { _decoding.Release(); }
            }
        }
        catch (Exception)
        {
            picture = null;
        }
        lock (_lock)
        {
            _pending.Remove(url);
            if (picture != null) Keep(url, picture);
        }
        return picture;
    }

    private void Keep(string url, Texture2D picture)
    {
        long bytes = picture.Pixels.LongLength;
        if (bytes > MaxBytes) return;
        if (_kept.TryGetValue(url, out var old)) Forget(old);
        var node = _order.AddFirst(new Kept(url, picture, _clock()));
        _kept[url] = node;
        _keptBytes += bytes;
        while (_keptBytes > MaxBytes && _order.Last is { } last) Forget(last);
    }

    private void Forget(LinkedListNode<Kept> node)
    {
        _order.Remove(node);
        _kept.Remove(node.Value.Url);
        _keptBytes -= node.Value.Picture.Pixels.LongLength;
    }
}
