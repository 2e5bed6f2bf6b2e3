namespace Campus.Engine;

/// <summary>
/// What the last frame drew, by kind (window pixels for the areas): the yardstick a bare program draws the same of
/// when the app's frames are compared with one.
/// </summary>
public sealed class FrameCensus
{
    /// <summary>Plain fills (rounded or not), their number and summed area.</summary>
    public int Rectangles;
    public int RoundedRectangles;
    public double RectangleArea;
    /// <summary>Card shadows (each two soft layers).</summary>
    public int Shadows;
    public double ShadowArea;
    /// <summary>Downloaded pictures (raw images with a texture) and sprites (icons, art).</summary>
    public int Pictures;
    public double PictureArea;
    public int Sprites;
    public double SpriteArea;
    /// <summary>Texts drawn, and their glyphs and summed glyph sizes (pixels) per font style (by <see cref="FontStyle"/>).</summary>
    public int Texts;
    public readonly int[] Glyphs = new int[3];
    public readonly double[] GlyphPixels = new double[3];
    /// <summary>3D boxes drawn.</summary>
    public int Boxes;

    public void Clear()
    {
        Rectangles = RoundedRectangles = Shadows = Pictures = Sprites = Texts = Boxes = 0;
        RectangleArea = ShadowArea = PictureArea = SpriteArea = 0;
        Array.Clear(Glyphs);
        Array.Clear(GlyphPixels);
    }

    public FrameCensus Copy()
    {
        var copy = new FrameCensus
        {
            Rectangles = Rectangles, RoundedRectangles = RoundedRectangles, RectangleArea = RectangleArea, Shadows = Shadows,
            ShadowArea = ShadowArea, Pictures = Pictures, PictureArea = PictureArea, Sprites = Sprites, SpriteArea = SpriteArea,
            Texts = Texts, Boxes = Boxes,
        };
        Glyphs.CopyTo(copy.Glyphs, 0);
        GlyphPixels.CopyTo(copy.GlyphPixels, 0);
        return copy;
    }
}
