using StbImageSharp;

namespace Campus.Engine;

/// <summary>
/// A picture in memory (RGBA, rows from the top). The window host uploads it to the graphics card on first use
/// and keeps the handle in <see cref="GpuHandle"/>; the headless host never does.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.");
        Width = width; Height = height; Pixels = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; private set; }
    /// <summary>Counts changes of the pixels, so the host knows to upload again.</summary>
    public int Version { get; private set; }
    /// <summary>The host's handle of the uploaded copy.</summary>
    public object? GpuHandle { get; set; }

    /// <summary>Set by <see cref="DropGpuCopy"/>; the host clears it once it has acted on it.</summary>
    internal volatile bool GpuCopyUnwanted;

    /// <summary>
    /// Asks the host to free the copy on the graphics card at the end of a frame that does not draw the picture (a
    /// card far outside the view). The pixels stay: the picture goes up again when it is next drawn.
    /// </summary>
    public void DropGpuCopy() => GpuCopyUnwanted = true;

    /// <summary>Replaces the pixels (same size), for pictures that change, such as a web page's frames.</summary>
    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != Pixels.Length) throw new ArgumentException("Pixel data does not match the size.");
        Pixels = rgba;
        Version++;
    }

    /// <summary>The default pixel budget of <see cref="Decode"/>: 4096 × 4096.</summary>
    public const long DefaultMaxPixels = 4096L * 4096;

    /// <summary>
    /// Decodes PNG or JPEG bytes; null when they are not a picture this can read, or when the size their header
    /// declares exceeds <paramref name="maxPixels"/>: such a picture is refused before any pixel is decoded.
    /// </summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> encoded, long maxPixels = DefaultMaxPixels)
    {
        if (encoded.Length < 8) return null;
        try
        {
            var bytes = encoded.ToArray();
            if (DeclaredSize(bytes) is not var (w, h) || w <= 0 || h <= 0 || (long)w * h > maxPixels) return null;
            var img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (img.Width <= 0 || img.Height <= 0) return null;
            return new Texture2D(img.Width, img.Height, img.Data);
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>The width and height that PNG or JPEG bytes declare in their header; null when they declare none.</summary>
    public static (int Width, int Height)? DeclaredSize(byte[] encoded)
    {
        try
        {
            using var stream = new MemoryStream(encoded, writable: false);
            return ImageInfo.FromStream(stream) is { } info ? (info.Width, info.Height) : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// A copy of the picture at <paramref name="width"/> × <paramref name="height"/> (each no larger than the
    /// picture's): each pixel the average of the block of pixels it covers, its colour weighted by alpha, so
    /// transparent pixels do not darken edges. The picture itself when the size is its own.
    /// </summary>
    public Texture2D ScaledDown(int width, int height)
    {
        width = Math.Clamp(width, 1, Width);
        height = Math.Clamp(height, 1, Height);
        if (width == Width && height == Height) return this;
        var src = Pixels;
        var dst = new byte[width * height * 4];
        int stride = Width * 4;
        for (int y = 0; y < height; y++)
        {
            int y0 = (int)((long)y * Height / height), y1 = Math.Max(y0 + 1, (int)((long)(y + 1) * Height / height));
            for (int x = 0; x < width; x++)
            {
                int x0 = (int)((long)x * Width / width), x1 = Math.Max(x0 + 1, (int)((long)(x + 1) * Width / width));
                long r = 0, g = 0, b = 0, a = 0;
                for (int sy = y0; sy < y1; sy++)
                {
                    int i = sy * stride + x0 * 4;
                    for (int sx = x0; sx < x1; sx++, i += 4)
                    {
                        int alpha = src[i + 3];
                        r += src[i] * alpha; g += src[i + 1] * alpha; b += src[i + 2] * alpha; a += alpha;
                    }
                }
                int o = (y * width + x) * 4;
                if (a > 0)
                {
                    dst[o] = (byte)(r / a); dst[o + 1] = (byte)(g / a); dst[o + 2] = (byte)(b / a);
                }
                dst[o + 3] = (byte)(a / ((y1 - y0) * (x1 - x0)));
            }
        }
        return new Texture2D(width, height, dst);
    }

    /// <summary>A picture of one colour.</summary>
    public static Texture2D Solid(int width, int height, Color c)
    {
        var px = new byte[width * height * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = (byte)(c.R * 255); px[i + 1] = (byte)(c.G * 255); px[i + 2] = (byte)(c.B * 255); px[i + 3] = (byte)(c.A * 255);
        }
        return new Texture2D(width, height, px);
    }
}
