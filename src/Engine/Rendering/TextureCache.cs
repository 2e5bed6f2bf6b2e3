using System.Diagnostics;
using Raylib_cs;

namespace Campus.Engine.Rendering;

/// <summary>
/// Uploads pictures to the graphics card on first use, uploads them again when their pixels change, and unloads
/// the ones no frame has drawn for a while (they come back on their next use). A picture shown at half its size or
/// less goes up shrunk by a whole factor (each texel the average of a block of pixels), so the card holds about
/// what the screen shows and sampling stays clean without mipmaps: on a software renderer mipmaps are rendered by
/// the driver, and the first draw that samples them waits until they are done, which stalled frames. A picture
/// later shown larger goes up again at the size it needs. New pictures are uploaded within a budget per frame;
/// the rest wait for the next frames, drawn meanwhile as if they had not arrived yet.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private const int EvictAfterFrames = 600;
    /// <summary>Milliseconds of a frame spent uploading new pictures (the first one of a frame is always uploaded).</summary>
    private const double UploadBudgetMs = 3;
    private const int MaxShrink = 8;

    private sealed class Entry
    {
        public uint Id;
        public int Version;
        public int Generation;
        public int LastUsed;
        public int Updates;
        /// <summary>The whole factor the copy on the card is shrunk by (1: full size).</summary>
        public int Shrink = 1;
        public required Texture2D Source;
    }

    private readonly List<Entry> _live = new();
    private int _frame;
    private int _uploadsThisFrame;
    private long _uploadTicksThisFrame;

    public int Count => _live.Count;

    /// <summary>
    /// The texture name to draw a picture with, shown <paramref name="shownWidth"/> × <paramref name="shownHeight"/>
    /// window pixels large; 0 when it cannot be uploaded, or not in this frame.
    /// </summary>
    public uint Get(Texture2D texture, float shownWidth, float shownHeight)
    {
        int shrink = ShrinkFor(texture, shownWidth, shownHeight);
        if (texture.GpuHandle is Entry e && e.Generation == Gpu.Generation && e.Id != 0)
        {
            e.LastUsed = _frame;
            if (e.Version != texture.Version) Update(e);
            else if (shrink < e.Shrink && e.Updates == 0 && MayUpload())
            {
                // Now shown larger than the shrunk copy allows.
                Rlgl.UnloadTexture(e.Id);
                Timed(() => Upload(e, shrink));
            }
            return e.Id;
        }
        if (!MayUpload()) return 0;
        e = new Entry { Source = texture, Generation = Gpu.Generation, Version = texture.Version, LastUsed = _frame };
        Timed(() => Upload(e, shrink));
        if (e.Id == 0) return 0;
        texture.GpuHandle = e;
        _live.Add(e);
        return e.Id;
    }

    private bool MayUpload() => _uploadsThisFrame == 0 || _uploadTicksThisFrame * 1000.0 / Stopwatch.Frequency < UploadBudgetMs;

    private void Timed(Action upload)
    {
        long start = Stopwatch.GetTimestamp();
        upload();
        _uploadsThisFrame++;
        _uploadTicksThisFrame += Stopwatch.GetTimestamp() - start;
    }

    /// <summary>The largest whole factor the picture can shrink by and still have a texel for every shown pixel.</summary>
    private static int ShrinkFor(Texture2D t, float shownWidth, float shownHeight)
    {
        if (shownWidth <= 0 || shownHeight <= 0) return 1;
        int k = (int)MathF.Min(t.Width / shownWidth, t.Height / shownHeight);
        return Math.Clamp(k, 1, MaxShrink);
    }

    private static void Upload(Entry e, int shrink)
    {
        var t = e.Source;
        e.Shrink = t.Width / shrink > 0 && t.Height / shrink > 0 ? shrink : 1;
        if (e.Shrink == 1)
        {
            fixed (byte* p = t.Pixels)
                e.Id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        else
        {
            var (w, h, pixels) = Shrunk(t, e.Shrink);
            fixed (byte* p = pixels)
                e.Id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        if (e.Id == 0) return;
        Rlgl.TextureParameters(e.Id, Gpu.TextureWrapS, Gpu.ClampToEdge);
        Rlgl.TextureParameters(e.Id, Gpu.TextureWrapT, Gpu.ClampToEdge);
        Rlgl.TextureParameters(e.Id, Gpu.TextureMagFilter, Gpu.Linear);
        Rlgl.TextureParameters(e.Id, Gpu.TextureMinFilter, Gpu.Linear);
    }

    /// <summary>
    /// The picture shrunk by <paramref name="k"/>: each texel the average of a k × k block, its colour weighted by
    /// alpha, so transparent pixels do not darken the edges of icons. Leftover rows and columns are dropped.
    /// </summary>
    internal static (int Width, int Height, byte[] Pixels) Shrunk(Texture2D t, int k)
    {
        int w = t.Width / k, h = t.Height / k;
        var src = t.Pixels;
        var dst = new byte[w * h * 4];
        int stride = t.Width * 4;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                long r = 0, g = 0, b = 0, a = 0;
                for (int dy = 0; dy < k; dy++)
                {
                    int i = (y * k + dy) * stride + x * k * 4;
                    for (int dx = 0; dx < k; dx++, i += 4)
                    {
                        int alpha = src[i + 3];
                        r += src[i] * alpha; g += src[i + 1] * alpha; b += src[i + 2] * alpha; a += alpha;
                    }
                }
                int o = (y * w + x) * 4;
                if (a > 0)
                {
                    dst[o] = (byte)(r / a); dst[o + 1] = (byte)(g / a); dst[o + 2] = (byte)(b / a);
                }
                dst[o + 3] = (byte)(a / (k * k));
            }
        }
        return (w, h, dst);
    }

    private static void Update(Entry e)
    {
        var t = e.Source;
        e.Version = t.Version;
        e.Updates++;
        if (e.Shrink != 1)
        {
            // A picture that changes (a web page's frames) goes up whole from now on.
            Rlgl.UnloadTexture(e.Id);
            Upload(e, 1);
            return;
        }
        fixed (byte* p = t.Pixels)
            Rlgl.UpdateTexture(e.Id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, p);
    }

    /// <summary>Ends a frame: unloads the pictures whose copy was asked to go and, now and then, those not drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        _uploadsThisFrame = 0;
        _uploadTicksThisFrame = 0;
        bool sweep = _frame % 120 == 0;
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var e = _live[i];
            bool unwanted = e.Source.GpuCopyUnwanted;
            if (unwanted) e.Source.GpuCopyUnwanted = false;
            // A picture drawn in the frame that asked for its copy to go keeps it (another card shows it).
            bool drop = unwanted ? e.LastUsed < _frame - 1 : sweep && _frame - e.LastUsed >= EvictAfterFrames;
            if (!drop) continue;
            Rlgl.UnloadTexture(e.Id);
            if (ReferenceEquals(e.Source.GpuHandle, e)) e.Source.GpuHandle = null;
            _live.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var e in _live)
        {
            Rlgl.UnloadTexture(e.Id);
            if (ReferenceEquals(e.Source.GpuHandle, e)) e.Source.GpuHandle = null;
        }
        _live.Clear();
    }
}
