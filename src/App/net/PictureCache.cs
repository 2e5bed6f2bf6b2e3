using Campus.App.Data;
using Campus.Engine;

namespace Campus.App.Net;

/// <summary>
/// Decoded pictures by address and shown size, under one byte budget for all of them. Requests for a picture whose
/// download is under way share it. A picture is downloaded (or read from the <see cref="Disk"/> store), decoded off
/// the main thread and scaled to the size it is shown at before anyone sees it, so the full-size pixels live only
/// while it is decoded. The pictures cards show are held (<see cref="Hold"/>, <see cref="LetGo"/>); the others are
/// kept for reuse while the budget has room, the least recently asked for going first. When the held pictures alone
/// pass the budget, <see cref="OverBudget"/> tells the cards far from the view to let theirs go.
/// At most <see cref="Decoders"/> pictures are decoded at once: decoding the pictures of a long list on every core at
/// the same time starves the threads that draw the frame (the software renderer's among them).
/// A failed download is never kept: the next request tries again.
/// </summary>
public sealed class PictureCache
{
    private readonly object _lock = new();
    private readonly Dictionary<string, Task<Texture2D?>> _pending = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LinkedListNode<Kept>> _kept = new(StringComparer.Ordinal);
    private readonly Dictionary<Texture2D, LinkedListNode<Kept>> _byPicture = new(ReferenceEqualityComparer.Instance);
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture2D, string> _keys = new(); // every picture made here
    private readonly LinkedList<Kept> _order = new(); // most recently asked for first
    private readonly SemaphoreSlim _decoding;
    private readonly Func<DateTime> _clock;
    private long _keptBytes;
    private long _heldBytes;

    private sealed class Kept(string key, Texture2D picture, DateTime since)
    {
        public string Key { get; } = key;
        public Texture2D Picture { get; } = picture;
        public DateTime Since { get; } = since;
        public long Bytes => Picture.Pixels.LongLength;
        /// <summary>Cards that show the picture now.</summary>
        public int Holders;
    }

    /// <param name="maxBytes">The budget: the most pixel bytes of all pictures, held and kept for reuse.</param>
    /// <param name="keepFor">How long a decoded or stored picture is reused before its address is downloaded again.</param>
    /// <param name="decoders">Pictures decoded at the same time.</param>
    /// <param name="disk">Where downloaded pictures are kept on disk (the app's <see cref="ReplyStore.Pictures"/>); none keeps them in memory only.</param>
    /// <param name="clock">The time of day (a test's own clock).</param>
    /// <param name="reuseBytes">The most pixel bytes of the pictures no card holds (kept for reuse); none: the whole budget.</param>
    public PictureCache(long maxBytes, TimeSpan keepFor, int decoders, Func<DateTime>? clock = null, DiskStore? disk = null, long? reuseBytes = null)
    {
        MaxBytes = maxBytes;
        ReuseBytes = Math.Min(maxBytes, reuseBytes ?? maxBytes);
        KeepFor = keepFor;
        Decoders = Math.Max(1, decoders);
        Disk = disk;
        _decoding = new SemaphoreSlim(Decoders, Decoders);
        _clock = clock ?? (() => AppClock.NowUtc);
    }

    /// <summary>The default budget of every picture in memory.</summary>
    public const long DefaultMaxBytes = 96L * 1024 * 1024;

    /// <summary>
    /// Pictures kept 10 minutes; a quarter of the cores decoding (at least one, at most four); an eighth of the budget
    /// for pictures no card holds, since the disk store brings a picture back in a few milliseconds.
    /// </summary>
    public static PictureCache For(long maxBytes, DiskStore? disk) =>
        new(maxBytes, TimeSpan.FromMinutes(10), Math.Clamp(Environment.ProcessorCount / 4, 1, 4), disk: disk, reuseBytes: disk == null ? maxBytes : maxBytes / 8);

    private sealed class InUse { public PictureCache? cache; }

    // One default cache for flows that set none; the app's run, or one test, sets its own.
    private static readonly PictureCache Default = For(DefaultMaxBytes, null);
    private static readonly FlowLocal<InUse> PerFlow = new(() => new InUse());

    /// <summary>The app's cache: made again from the settings when the app is put together.</summary>
    public static PictureCache Shared { get => PerFlow.Value.cache ?? Default; set => PerFlow.Own.cache = value; }

    public long MaxBytes { get; }
    public long ReuseBytes { get; }
    public TimeSpan KeepFor { get; }
    public int Decoders { get; }
    public DiskStore? Disk { get; }

    /// <summary>Pixel bytes of every picture the cache knows now: held by cards and kept for reuse.</summary>
    public long KeptBytes { get { lock (_lock) return _keptBytes; } }

    /// <summary>Pixel bytes of the pictures cards hold now.</summary>
    public long HeldBytes { get { lock (_lock) return _heldBytes; } }

    /// <summary>Whether the held pictures take more than the budget: cards far from the view should let theirs go.</summary>
    public bool OverBudget { get { lock (_lock) return _heldBytes > MaxBytes; } }

    /// <summary>
    /// The picture at <paramref name="url"/>: a kept one, the one being downloaded for an earlier request, or a new
    /// download by <paramref name="download"/> (null bytes: failed) decoded within <paramref name="maxPixels"/> and
    /// scaled down to cover <paramref name="shown"/> (window pixels; a side of 0 follows the other, none: full size).
    /// Null when the download failed or the bytes are no picture this can read. Never throws.
    /// </summary>
    public Task<Texture2D?> Get(string url, Func<Task<byte[]?>> download, long maxPixels, ShownSize shown = default)
    {
        var key = shown.IsFree ? url : url + "#" + shown.Key;
        lock (_lock)
        {
            if (_kept.TryGetValue(key, out var node))
            {
                var kept = node.Value.Picture;
                if (_clock() - node.Value.Since < KeepFor && (long)kept.Width * kept.Height <= maxPixels)
                {
                    _order.Remove(node);
                    _order.AddFirst(node);
                    return Task.FromResult<Texture2D?>(kept);
                }
                if (node.Value.Holders == 0) Forget(node);
            }
            if (_pending.TryGetValue(key, out var running)) return running;
            var task = Load(key, url, download, maxPixels, shown);
            _pending[key] = task;
            return task;
        }
    }

    /// <summary>A card shows <paramref name="picture"/> (one this cache handed out): it stays until the card lets it go.</summary>
    public void Hold(Texture2D picture)
    {
        lock (_lock)
        {
            if (!_byPicture.TryGetValue(picture, out var node))
            {
                // Forgotten between its arrival and its card (the budget needed the room): counted again from now on.
                if (!_keys.TryGetValue(picture, out var key)) return;
                node = _order.AddFirst(new Kept(key, picture, _clock()));
                _byPicture[picture] = node;
                _kept.TryAdd(key, node);
                _keptBytes += node.Value.Bytes;
            }
            if (node.Value.Holders++ == 0) _heldBytes += node.Value.Bytes;
        }
    }

    /// <summary>A card no longer shows <paramref name="picture"/>: it is kept for reuse while the budget has room.</summary>
    public void LetGo(Texture2D picture)
    {
        lock (_lock)
        {
            if (!_byPicture.TryGetValue(picture, out var node) || node.Value.Holders == 0) return;
            if (--node.Value.Holders == 0) _heldBytes -= node.Value.Bytes;
            Trim();
        }
    }

    /// <summary>Forgets every picture no card holds (the ones shown stay where they are).</summary>
    public void Clear()
    {
        lock (_lock)
        {
            for (var node = _order.First; node != null;)
            {
                var next = node.Next;
                if (node.Value.Holders == 0) Forget(node);
                node = next;
            }
        }
    }

    private async Task<Texture2D?> Load(string key, string url, Func<Task<byte[]?>> download, long maxPixels, ShownSize shown)
    {
        Texture2D? picture = null;
        try
        {
            // The caller holds the lock: the download starts on the pool, outside it.
            await Task.Yield();
            // A copy on disk younger than the reuse time spares the download (a picture let go whose card returns);
            // an older one is what a failed download leaves.
            byte[]? last = null;
            var lastAt = DateTime.MinValue;
            if (Disk != null && Disk.TryGet(url, out var stored, out var storedAt)) (last, lastAt) = (stored, storedAt);
            byte[]? bytes = last != null && _clock() - lastAt < KeepFor ? last : null;
            if (bytes == null)
            {
                bytes = await download().ConfigureAwait(false);
                if (bytes is { Length: > 0 }) Disk?.Put(url, bytes, _clock());
                else if (last != null) bytes = last; // the last copy, whatever its age, rather than none
            }
            if (bytes is { Length: > 0 })
            {
                await _decoding.WaitAsync().ConfigureAwait(false);
                try { picture = Decode(bytes, maxPixels, shown); }
                finally { _decoding.Release(); }
            }
        }
        catch (Exception)
        {
            picture = null;
        }
        lock (_lock)
        {
            _pending.Remove(key);
            if (picture != null) Keep(key, picture);
        }
        return picture;
    }

    /// <summary>Decodes the bytes and scales the picture down to cover the shown size; the full-size pixels go with this call.</summary>
    private static Texture2D? Decode(byte[] bytes, long maxPixels, ShownSize shown)
    {
        var full = Texture2D.Decode(bytes, maxPixels);
        if (full == null || shown.IsFree) return full;
        var (w, h) = shown.Cover(full.Width, full.Height);
        return full.ScaledDown(w, h);
    }

    private void Keep(string key, Texture2D picture)
    {
        if (picture.Pixels.LongLength > MaxBytes) return; // shown, never kept
        _keys.AddOrUpdate(picture, key);
        if (_kept.TryGetValue(key, out var old) && old.Value.Holders == 0) Forget(old);
        var node = _order.AddFirst(new Kept(key, picture, _clock()));
        _kept[key] = node;
        _byPicture[picture] = node;
        _keptBytes += node.Value.Bytes;
        Trim(spare: node); // the card that asked for it holds it next
    }

    /// <summary>Forgets the pictures no card holds, least recently asked for first, until all fit in the budget and those fit in theirs.</summary>
    private void Trim(LinkedListNode<Kept>? spare = null)
    {
        for (var node = _order.Last; node != null && (_keptBytes > MaxBytes || _keptBytes - _heldBytes > ReuseBytes);)
        {
            var previous = node.Previous;
            if (node.Value.Holders == 0 && node != spare) Forget(node);
            node = previous;
        }
    }

    private void Forget(LinkedListNode<Kept> node)
    {
        _order.Remove(node);
        if (_kept.TryGetValue(node.Value.Key, out var current) && current == node) _kept.Remove(node.Value.Key);
        _byPicture.Remove(node.Value.Picture);
        _keptBytes -= node.Value.Bytes;
        if (node.Value.Holders > 0) _heldBytes -= node.Value.Bytes;
        node.Value.Picture.DropGpuCopy();
    }
}

/// <summary>
/// The size a picture is shown at, in window pixels: a side of 0 follows the other through the picture's aspect;
/// both 0 (the default) shows the picture at its full size.
/// </summary>
public readonly record struct ShownSize(int Width, int Height)
{
    public bool IsFree => Width <= 0 && Height <= 0;

    internal string Key => Width.ToString(System.Globalization.CultureInfo.InvariantCulture) + "x" + Height.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The size, no larger than the picture's own, that a picture of <paramref name="width"/> × <paramref name="height"/> scaled with its aspect needs to cover this one.</summary>
    public (int Width, int Height) Cover(int width, int height)
    {
        double scale = Math.Max(Width > 0 ? (double)Width / width : 0, Height > 0 ? (double)Height / height : 0);
        if (scale >= 1 || scale <= 0) return (width, height);
        return (Math.Max(1, (int)Math.Ceiling(width * scale)), Math.Max(1, (int)Math.Ceiling(height * scale)));
    }

    /// <summary>The size of <paramref name="width"/> × <paramref name="height"/> canvas units at <paramref name="pixelsPerUnit"/> (a side of 0 stays 0).</summary>
    public static ShownSize Of(float width, float height, float pixelsPerUnit) =>
        new(Pixels(width, pixelsPerUnit), Pixels(height, pixelsPerUnit));

    // A hair below the next whole pixel is that pixel: 345 units at 2 px are 690, not 691.
    private static int Pixels(float units, float pixelsPerUnit) => units > 0 ? Math.Max(1, (int)MathF.Ceiling(units * pixelsPerUnit - 0.01f)) : 0;
}
