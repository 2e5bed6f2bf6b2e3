namespace Campus.Engine.Tests.Window;

/// <summary>A saved screenshot, read back as RGBA rows from the top.</summary>
public sealed class Picture
{
    private readonly Texture2D _texture;

    private Picture(Texture2D texture) { _texture = texture; }

    public int Width => _texture.Width;
    public int Height => _texture.Height;

    public static Picture Load(string path) =>
        new(Texture2D.Decode(File.ReadAllBytes(path)) ?? throw new InvalidDataException($"'{path}' is not a picture"));

    /// <summary>The pixel at (x, y) from the top left, as 0-255 components.</summary>
    public (int R, int G, int B) At(double x, double y)
    {
        int ix = Math.Clamp((int)x, 0, Width - 1), iy = Math.Clamp((int)y, 0, Height - 1);
        int i = (iy * Width + ix) * 4;
        var p = _texture.Pixels;
        return (p[i], p[i + 1], p[i + 2]);
    }

    public static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance = 10) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    public static (int, int, int) Rgb(Color c) => ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255));

    /// <summary>Pixels inside a rectangle (top-left origin) that are darker than <paramref name="threshold"/> in every channel.</summary>
    public int DarkPixels(double x0, double y0, double x1, double y1, int threshold = 110)
    {
        int n = 0;
        for (int y = (int)y0; y < (int)y1; y++)
            for (int x = (int)x0; x < (int)x1; x++)
            {
                var (r, g, b) = At(x, y);
                if (r < threshold && g < threshold && b < threshold) n++;
            }
        return n;
    }
}
