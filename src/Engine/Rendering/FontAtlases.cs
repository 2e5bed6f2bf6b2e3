using Raylib_cs;

namespace Campus.Engine.Rendering;

/// <summary>One glyph atlas of a face at one pixel size.</summary>
internal sealed unsafe class FontAtlas
{
    public readonly struct Glyph
    {
        public readonly float OffsetX, OffsetY, SrcX, SrcY, SrcW, SrcH;
        public Glyph(float ox, float oy, float x, float y, float w, float h) { OffsetX = ox; OffsetY = oy; SrcX = x; SrcY = y; SrcW = w; SrcH = h; }
    }

    private readonly Dictionary<int, Glyph> _glyphs = new();
    private readonly Glyph _fallback;
    private readonly Font _font;
    private readonly bool _owned;

    /// <summary>raylib's font size of the atlas: ascender plus descender, in atlas pixels.</summary>
    public readonly int BaseSize;
    public readonly uint TextureId;
    public readonly float TextureWidth, TextureHeight;

    public FontAtlas(Font font, bool owned)
    {
        _font = font;
        _owned = owned;
        BaseSize = font.BaseSize;
        TextureId = font.Texture.Id;
        TextureWidth = font.Texture.Width;
        TextureHeight = font.Texture.Height;
        float pad = font.GlyphPadding;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            var rec = font.Recs[i];
            // The quad includes the padding around each glyph, as raylib draws it, so bilinear edges stay clean.
            var g = new Glyph(info.OffsetX - pad, info.OffsetY - pad, rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
            _glyphs.TryAdd(info.Value, g);
        }
        _fallback = _glyphs.TryGetValue('?', out var q) ? q : default;
    }

    public Glyph Get(int codepoint) => _glyphs.TryGetValue(codepoint, out var g) ? g : _fallback;

    public void Unload()
    {
        if (_owned) Raylib.UnloadFont(_font);
    }
}

/// <summary>
/// GPU glyph atlases for the font faces, made on first use at the pixel size text is drawn at on this window:
/// rounded to the nearest whole pixel up to <see cref="ExactUpTo"/> (so small text is drawn at, or within half a
/// pixel of, the size it was rasterised at, and its stems stay sharp), and above that rounded up to a ladder of
/// sizes about 12% apart (large text hides the difference, and a window resize makes few atlases). Bilinear
/// filtering serves the fractional positions. The set of a face is kept in <see cref="FontFace.GpuHandle"/>.
/// Atlases the host expects soon (<see cref="Prepare"/>) are rasterised ahead on the thread pool and kept, unused
/// ones until the window closes, so that their first draw only uploads them.
/// </summary>
internal sealed class FontAtlases : IDisposable
{
    /// <summary>Atlas sizes (raylib's font size: ascender plus descender, in pixels) made exactly up to this.</summary>
    public const int ExactUpTo = 56;
    private static readonly int[] Ladder = BuildLadder();
    private readonly List<FontAtlas> _made = new();
    /// <summary>Atlases whose glyphs are being rasterised on the thread pool; the first use uploads them.</summary>
    private readonly Dictionary<(FontFace Face, int Size), Task<Rasterised>> _ahead = new();

    /// <summary>raylib's padding around each glyph of an atlas made from a TrueType file.</summary>
    private const int GlyphPadding = 4;

    /// <summary>An atlas's glyphs and picture, made without the graphics card (owned until uploaded or freed).</summary>
    private readonly unsafe struct Rasterised(GlyphInfo* glyphs, Rectangle* recs, Raylib_cs.Image atlas)
    {
        public readonly GlyphInfo* Glyphs = glyphs;
        public readonly Rectangle* Recs = recs;
        public readonly Raylib_cs.Image Atlas = atlas;
        public bool Valid => Glyphs != null;

        public void Free(int glyphCount)
        {
            if (Glyphs == null) return;
            Raylib.UnloadFontData(Glyphs, glyphCount);
            Raylib.MemFree(Recs);
            Raylib.UnloadImage(Atlas);
        }
    }

    private sealed class FaceSet
    {
        public int Generation;
        public readonly Dictionary<int, FontAtlas> BySize = new();
    }

    private static int[] BuildLadder()
    {
        var sizes = new List<int>();
        for (float s = ExactUpTo; s <= 240; s *= 1.12f)
        {
            int n = (int)MathF.Round(s);
            if (sizes.Count == 0 || sizes[^1] != n) sizes.Add(n);
        }
        return sizes.ToArray();
    }

    /// <summary>The atlas for text whose glyph boxes are <paramref name="pixelSize"/> pixels high on the screen.</summary>
    public unsafe FontAtlas Get(FontFace face, float pixelSize)
    {
        if (face.GpuHandle is not FaceSet set || set.Generation != Gpu.Generation)
        {
            set = new FaceSet { Generation = Gpu.Generation };
            face.GpuHandle = set;
        }
        int size = AtlasSize(pixelSize);
        if (face.Data.Length == 0) size = 0; // a face without a file: raylib's built-in font
        if (set.BySize.TryGetValue(size, out var atlas)) return atlas;

        if (size == 0) atlas = new FontAtlas(Raylib.GetFontDefault(), owned: false);
        else if (_ahead.Remove((face, size), out var ahead) && Result(ahead) is { Valid: true } made)
            atlas = Upload(made, size);
        else
        {
            var cps = FontFace.Codepoints;
            Font font;
            fixed (byte* data = face.Data)
            fixed (int* cp = cps)
            fixed (byte* type = ".ttf\0"u8)
                font = Raylib.LoadFontFromMemory((sbyte*)type, data, face.Data.Length, size, cp, cps.Length);
            if (font.Texture.Id == 0 || font.GlyphCount == 0) font = Raylib.GetFontDefault();
            else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            atlas = new FontAtlas(font, owned: font.Texture.Id != Raylib.GetFontDefault().Texture.Id);
        }
        set.BySize[size] = atlas;
        _made.Add(atlas);
        return atlas;
    }

    /// <summary>
    /// Starts rasterising, on the thread pool, the atlas for text whose glyph boxes are <paramref name="pixelSize"/>
    /// pixels high, unless it is made or under way; its first use then only uploads it. The glyphs are the ones
    /// raylib's own font loading makes (the same calls, in the same order), so the atlas is the same.
    /// </summary>
    public void Prepare(FontFace face, float pixelSize)
    {
        int size = AtlasSize(pixelSize);
        if (face.Data.Length == 0 || _ahead.ContainsKey((face, size))) return;
        if (face.GpuHandle is FaceSet set && set.Generation == Gpu.Generation && set.BySize.ContainsKey(size)) return;
        _ahead[(face, size)] = Task.Run(() => Rasterise(face.Data, size));
    }

    /// <summary>What a rasterising gave; nothing when it failed (the atlas is then made at first use, as without it).</summary>
    private static Rasterised Result(Task<Rasterised> ahead)
    {
        try { return ahead.GetAwaiter().GetResult(); }
        catch (Exception ex)
        {
            PlatformLog.Error("glyph atlas rasterised ahead: " + ex.Message);
            return default;
        }
    }

    private static unsafe Rasterised Rasterise(byte[] ttf, int size)
    {
        var cps = FontFace.Codepoints;
        GlyphInfo* glyphs;
        fixed (byte* data = ttf)
        fixed (int* cp = cps)
            glyphs = Raylib.LoadFontData(data, ttf.Length, size, cp, cps.Length, FontType.Default);
        if (glyphs == null) return default;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, size, GlyphPadding, 0);
        // As raylib does after packing: each glyph's own picture becomes its cut of the atlas.
        for (int i = 0; i < cps.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        return new Rasterised(glyphs, recs, atlas);
    }

    /// <summary>The atlas of a rasterised one, its picture uploaded (on the window's thread); raylib's font where the upload fails.</summary>
    private static unsafe FontAtlas Upload(Rasterised made, int size)
    {
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = FontFace.Codepoints.Length,
            GlyphPadding = GlyphPadding,
            Glyphs = made.Glyphs,
            Recs = made.Recs,
            Texture = Raylib.LoadTextureFromImage(made.Atlas),
        };
        if (font.Texture.Id == 0)
        {
            made.Free(font.GlyphCount);
            return new FontAtlas(Raylib.GetFontDefault(), owned: false);
        }
        Raylib.UnloadImage(made.Atlas);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new FontAtlas(font, owned: true);
    }

    /// <summary>The atlas size for glyph boxes <paramref name="pixelSize"/> pixels high.</summary>
    public static int AtlasSize(float pixelSize)
    {
        if (pixelSize <= ExactUpTo + 0.5f) return Math.Max(4, (int)MathF.Round(pixelSize));
        foreach (var s in Ladder)
            if (s >= pixelSize - 0.25f) return s;
        return Ladder[^1];
    }

    public void Dispose()
    {
        foreach (var a in _made) a.Unload();
        _made.Clear();
        foreach (var ahead in _ahead.Values) Result(ahead).Free(FontFace.Codepoints.Length);
        _ahead.Clear();
    }
}
