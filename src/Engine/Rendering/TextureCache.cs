using Raylib_cs;

namespace Campus.Engine.Rendering;

/// <summary>
/// Uploads pictures to the graphics card on first use, uploads them again when their pixels change, and unloads
/// the ones no frame has drawn for a while (they come back on their next use). Pictures that keep changing
/// (a web page's frames) skip the mipmaps that still pictures get for clean downscaling.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private const int EvictAfterFrames = 600;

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

    public int Count => _live.Count;

    /// <summary>The texture name to draw a picture with (0 when it cannot be uploaded).</summary>
    public uint Get(Texture2D texture)
    {
        if (texture.GpuHandle is Entry e && e.Generation == Gpu.Generation && e.Id != 0)
        {
            e.LastUsed = _frame;
            if (e.Version != texture.Version) Update(e);
            return e.Id;
        }
        e = new Entry { Source = texture, Generation = Gpu.Generation, Version = texture.Version, LastUsed = _frame };
        Upload(e, mipmaps: true);
        if (e.Id == 0) return 0;
        texture.GpuHandle = e;
        _live.Add(e);
        return e.Id;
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
        e.Mipmapped = mipmaps && t.Width > 1 && t.Height > 1;
        if (e.Mipmapped)
        {
            int levels = 1;
            Rlgl.GenTextureMipmaps(e.Id, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, &levels);
            Rlgl.TextureParameters(e.Id, Gpu.TextureMinFilter, levels > 1 ? Gpu.LinearMipmapLinear : Gpu.Linear);
        }
        else Rlgl.TextureParameters(e.Id, Gpu.TextureMinFilter, Gpu.Linear);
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
