using System.Diagnostics;
using Raylib_cs;

namespace Campus.Engine.Rendering;

/// <summary>
/// Uploads pictures to the graphics card on first use, uploads them again when their pixels change, and unloads
/// the ones no frame has drawn for a while (they come back on their next use). Mipmaps are made only for a picture
/// shown clearly smaller than it is (they cost more than the upload itself on a software renderer), and never for
/// pictures that keep changing (a web page's frames). New pictures are uploaded within a budget per frame; the rest
/// wait for the next frames, drawn meanwhile as if they had not arrived yet.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private const int EvictAfterFrames = 600;
    /// <summary>Milliseconds of a frame spent uploading new pictures (the first one of a frame is always uploaded).</summary>
    private const double UploadBudgetMs = 3;
    /// <summary>A picture shown at less than this fraction of its size gets mipmaps.</summary>
    private const float MipmapBelow = 0.75f;

    private sealed class Entry
    {
        public uint Id;
        public int Version;
        public int Generation;
        public int LastUsed;
        public int Updates;
        public bool Mipmapped;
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
        bool small = shownWidth < texture.Width * MipmapBelow && shownHeight < texture.Height * MipmapBelow;
        if (texture.GpuHandle is Entry e && e.Generation == Gpu.Generation && e.Id != 0)
        {
            e.LastUsed = _frame;
            if (e.Version != texture.Version) Update(e);
            else if (small && !e.Mipmapped && e.Updates == 0) Mipmaps(e); // now shown smaller than at first
            return e.Id;
        }
        if (_uploadsThisFrame > 0 && _uploadTicksThisFrame * 1000.0 / Stopwatch.Frequency >= UploadBudgetMs) return 0;
        long start = Stopwatch.GetTimestamp();
        e = new Entry { Source = texture, Generation = Gpu.Generation, Version = texture.Version, LastUsed = _frame };
        Upload(e, mipmaps: small);
        _uploadsThisFrame++;
        _uploadTicksThisFrame += Stopwatch.GetTimestamp() - start;
        if (e.Id == 0) return 0;
        texture.GpuHandle = e;
        _live.Add(e);
        return e.Id;
    }

    private static void Mipmaps(Entry e)
    {
        var t = e.Source;
        if (t.Width <= 1 || t.Height <= 1) return;
        int levels = 1;
        Rlgl.GenTextureMipmaps(e.Id, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, &levels);
        Rlgl.TextureParameters(e.Id, Gpu.TextureMinFilter, levels > 1 ? Gpu.LinearMipmapLinear : Gpu.Linear);
        e.Mipmapped = true;
    }

    private static void Upload(Entry e, bool mipmaps)
    {
        var t = e.Source;
        fixed (byte* p = t.Pixels)
            e.Id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (e.Id == 0) return;
        Rlgl.TextureParameters(e.Id, Gpu.TextureWrapS, Gpu.ClampToEdge);
        Rlgl.TextureParameters(e.Id, Gpu.TextureWrapT, Gpu.ClampToEdge);
        Rlgl.TextureParameters(e.Id, Gpu.TextureMagFilter, Gpu.Linear);
        e.Mipmapped = false;
        Rlgl.TextureParameters(e.Id, Gpu.TextureMinFilter, Gpu.Linear);
        if (mipmaps) Mipmaps(e);
    }

    private static void Update(Entry e)
    {
        var t = e.Source;
        e.Version = t.Version;
        e.Updates++;
        if (e.Mipmapped && e.Updates >= 2)
        {
            // A picture that changes again and again: plain bilinear from now on.
            Rlgl.UnloadTexture(e.Id);
            Upload(e, mipmaps: false);
            return;
        }
        fixed (byte* p = t.Pixels)
            Rlgl.UpdateTexture(e.Id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, p);
        if (e.Mipmapped)
        {
            int levels = 1;
            Rlgl.GenTextureMipmaps(e.Id, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, &levels);
        }
    }

    /// <summary>Ends a frame: now and then, unloads pictures that were not drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        _uploadsThisFrame = 0;
        _uploadTicksThisFrame = 0;
        if (_frame % 120 != 0) return;
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var e = _live[i];
            if (_frame - e.LastUsed < EvictAfterFrames) continue;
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
