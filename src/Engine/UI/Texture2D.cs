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
