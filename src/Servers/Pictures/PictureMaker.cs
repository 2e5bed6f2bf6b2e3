/*
 * Paints pictures with SkiaSharp from the farthest shape to the nearest, so each shape covers what
 * lies behind it. Scene and Portrait both start a Random from the seed, pick a palette, draw on a
 * surface and end in Encode, which returns the bytes. Scene hands its Random on to DrawSkyline, so
 * adding, removing or moving one random draw alters everything drawn after it for the same seed.
 * Blend mixes the shades in between. The palettes are the only shared state and are only read.
 */
using SkiaSharp;

namespace Campus.Servers.Pictures;

/// <summary>
/// Draws the demo pictures at seed time: landscapes with a campus skyline for news, events and posts,
/// and head-and-shoulders portraits for staff and profile pictures. Each picture follows from its
/// seed number, so a reseed draws the same pictures.
/// </summary>
public static class PictureMaker
{
    /// <summary>
    /// The seed picks an entry by remainder, so adding or reordering entries recolours existing
    /// seeds. Portrait uses only Top and Bottom.
    /// </summary>
    private static readonly (SKColor Top, SKColor Bottom, SKColor Sun, SKColor Land)[] Palettes =
    [
        (new SKColor(0x1e, 0x3c, 0x72), new SKColor(0xf7, 0x9d, 0x5c), new SKColor(0xff, 0xe0, 0x8a), new SKColor(0x2d, 0x4a, 0x3e)),
        (new SKColor(0x4f, 0xac, 0xfe), new SKColor(0xd6, 0xf0, 0xff), new SKColor(0xff, 0xf6, 0xc8), new SKColor(0x3f, 0x7d, 0x3a)),
        (new SKColor(0x2b, 0x1b, 0x4a), new SKColor(0xe9, 0x6a, 0x8d), new SKColor(0xff, 0xc3, 0x71), new SKColor(0x3a, 0x2f, 0x5b)),
        (new SKColor(0x0f, 0x4c, 0x5c), new SKColor(0x9a, 0xd1, 0xc8), new SKColor(0xfa, 0xf3, 0xdd), new SKColor(0x1d, 0x5c, 0x4d)),
        (new SKColor(0x6a, 0x30, 0x93), new SKColor(0xf5, 0xb9, 0x4f), new SKColor(0xff, 0xee, 0xaa), new SKColor(0x4a, 0x3b, 0x2a)),
        (new SKColor(0x87, 0xce, 0xeb), new SKColor(0xf0, 0xf8, 0xff), new SKColor(0xff, 0xff, 0xe0), new SKColor(0x55, 0x8b, 0x2f)),
    ];

    /// <summary>A landscape with hills and buildings, as JPEG.</summary>
    public static byte[] Scene(int seed, int width = 960, int height = 640)
    {
        var random = new Random(seed);
        // Seed 8 gives 8 % 6 = 2. Seeds should be zero or more, since a negative remainder is no
        // valid index.
        var palette = Palettes[seed % Palettes.Length];
        using var surface = SKSurface.Create(new SKImageInfo(width, height));
        var canvas = surface.Canvas;
        using (var sky = new SKPaint { IsAntialias = true })
        {
            sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height), [palette.Top, palette.Bottom], SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, width, height, sky);
        }
        // Keeps the sun between 20% and 80% of the width and 20% and 40% of the height: x 192 to
        // 768, y 128 to 256 at the default size.
        var sunX = width * (0.2f + 0.6f * (float)random.NextDouble());
        var sunY = height * (0.2f + 0.2f * (float)random.NextDouble());
        using (var glow = new SKPaint { IsAntialias = true })
        {
            // The gradient reaches alpha 0 at the circle's own radius, so the glow shows no edge.
            glow.Shader = SKShader.CreateRadialGradient(new SKPoint(sunX, sunY), height * 0.35f,
                [palette.Sun.WithAlpha(160), palette.Sun.WithAlpha(0)], SKShaderTileMode.Clamp);
            canvas.DrawCircle(sunX, sunY, height * 0.35f, glow);
            // A shader takes precedence over the colour, so it must go before the solid disc is
            // drawn.
            glow.Shader = null;
            glow.Color = palette.Sun;
            canvas.DrawCircle(sunX, sunY, height * 0.07f, glow);
        }
        for (var layer = 0; layer < 3; layer++)
        {
            // The layers start at 55%, 67% and 79% of the height, far to near.
            var baseY = height * (0.55f + 0.12f * layer);
            // The far hill takes 55% of the horizon colour, the next 30%, the nearest 5%, which
            // gives an impression of haze.
            var shade = Blend(palette.Land, palette.Bottom, 0.55f - 0.25f * layer);
            using var builder = new SKPathBuilder();
            builder.MoveTo(0, height);
            builder.LineTo(0, baseY);
            var step = width / 4f;
            for (var x = 0f; x < width; x += step)
            {
                // This is a control point, 4% to 14% of the height above baseY; the curve bends
                // towards it without reaching it. Each segment ends within 1% of the height from
                // baseY.
                var peak = baseY - height * (0.04f + 0.1f * (float)random.NextDouble());
                builder.QuadTo(x + step / 2, peak, x + step, baseY + height * 0.02f * (float)(random.NextDouble() - 0.5));
            }
            builder.LineTo(width, height);
            builder.Close();
            using var path = builder.Detach();
            using var paint = new SKPaint { IsAntialias = true, Color = shade };
            canvas.DrawPath(path, paint);
            // Drawn between the middle and nearest hills, so the nearest is painted over any
            // building it overlaps. The skyline's random draws also come before that hill's.
            if (layer == 1) DrawSkyline(canvas, random, width, height, baseY, Blend(palette.Land, SKColors.Black, 0.25f), palette.Sun);
        }
        return Encode(surface, SKEncodedImageFormat.Jpeg);
    }

    /// <summary>A head-and-shoulders portrait, as JPEG.</summary>
    public static byte[] Portrait(int seed, int width = 400, int height = 500)
    {
        // Spreads the seed so that a portrait and a scene with the same number use different
        // sequences: seed 1 becomes 7936.
        var random = new Random(seed * 7919 + 17);
        var palette = Palettes[(seed + 2) % Palettes.Length];
        using var surface = SKSurface.Create(new SKImageInfo(width, height));
        var canvas = surface.Canvas;
        // One paint serves all shapes, so its colour, shader and style carry over until they are
        // changed.
        using var paint = new SKPaint { IsAntialias = true };
        paint.Shader = SKShader.CreateRadialGradient(new SKPoint(width * 0.5f, height * 0.35f), height * 0.8f,
            [Blend(palette.Bottom, SKColors.White, 0.4f), palette.Top], SKShaderTileMode.Clamp);
        canvas.DrawRect(0, 0, width, height, paint);
        paint.Shader = null;
        SKColor[] skins = [new(0xf1, 0xc2, 0x9c), new(0xe0, 0xac, 0x69), new(0xc6, 0x86, 0x42), new(0x8d, 0x55, 0x24), new(0xff, 0xdb, 0xac)];
        SKColor[] hairs = [new(0x2c, 0x22, 0x1b), new(0x6a, 0x4e, 0x42), new(0xb8, 0x97, 0x78), new(0x3b, 0x30, 0x24), new(0x8d, 0x8d, 0x8d)];
        SKColor[] clothes = [new(0x1f, 0x4e, 0x79), new(0x7b, 0x2d, 0x26), new(0x2e, 0x6b, 0x4f), new(0x44, 0x44, 0x55), new(0xf0, 0xf0, 0xf0)];
        var skin = skins[random.Next(skins.Length)];
        var hair = hairs[random.Next(hairs.Length)];
        var cloth = clothes[random.Next(clothes.Length)];
        var cx = width * 0.5f;
        paint.Color = cloth;
        // The centre lies below the bottom edge, so only the shoulders show; their top is at 70%
        // of the height, just where the neck ends.
        canvas.DrawOval(cx, height * 1.02f, width * 0.46f, height * 0.32f, paint);
        paint.Color = Blend(skin, SKColors.Black, 0.1f);
        canvas.DrawRect(cx - width * 0.07f, height * 0.5f, width * 0.14f, height * 0.2f, paint);
        paint.Color = hair;
        var longHair = random.Next(2) == 0;
        // Long hair goes behind the face, so it must be drawn before it; the cap of hair further
        // down is drawn either way.
        if (longHair) canvas.DrawRoundRect(cx - width * 0.23f, height * 0.2f, width * 0.46f, height * 0.45f, width * 0.2f, width * 0.2f, paint);
        paint.Color = skin;
        canvas.DrawOval(cx, height * 0.4f, width * 0.19f, height * 0.19f, paint);
        paint.Color = hair;
        // Angles run clockwise from the right, so 180 plus 180 fills the upper half of the box,
        // ending above the eyes.
        canvas.DrawArc(new SKRect(cx - width * 0.21f, height * 0.19f, cx + width * 0.21f, height * 0.5f), 180, 180, true, paint);
        paint.Color = new SKColor(0x33, 0x2a, 0x25);
        canvas.DrawCircle(cx - width * 0.07f, height * 0.41f, width * 0.018f, paint);
        canvas.DrawCircle(cx + width * 0.07f, height * 0.41f, width * 0.018f, paint);
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = width * 0.012f;
        paint.Color = Blend(skin, new SKColor(0x80, 0x30, 0x30), 0.5f);
        // From 20 to 160 degrees the arc passes through the lowest point, which makes a smile.
        canvas.DrawArc(new SKRect(cx - width * 0.06f, height * 0.44f, cx + width * 0.06f, height * 0.5f), 20, 140, false, paint);
        return Encode(surface, SKEncodedImageFormat.Jpeg);
    }

    private static void DrawSkyline(SKCanvas canvas, Random random, int width, int height, float baseY, SKColor wall, SKColor light)
    {
        using var paint = new SKPaint { IsAntialias = true };
        var x = width * 0.08f;
        // A building started just before 90% may run past the right edge, where the canvas clips
        // it.
        while (x < width * 0.9f)
        {
            var w = width * (0.06f + 0.08f * (float)random.NextDouble());
            var h = height * (0.12f + 0.22f * (float)random.NextDouble());
            paint.Color = wall;
            // The wall goes 5% of the height below baseY, so no gap opens over the uneven hill.
            canvas.DrawRect(x, baseY - h, w, h + height * 0.05f, paint);
            paint.Color = light.WithAlpha(200);
            // Gives three columns of windows, at 15%, 40% and 65% of the width. Two in three are
            // lit on average, and a dark one uses up a random draw too.
            for (var wy = baseY - h + h * 0.12f; wy < baseY - height * 0.02f; wy += h * 0.16f)
                for (var wx = x + w * 0.15f; wx < x + w * 0.85f; wx += w * 0.25f)
                    if (random.Next(3) > 0) canvas.DrawRect(wx, wy, w * 0.12f, h * 0.07f, paint);
            x += w + width * (0.01f + 0.05f * (float)random.NextDouble());
        }
    }

    /// <summary>
    /// Keep t from 0 (all a) to 1 (all b) so the channels stay within a byte. Fractions are cut
    /// off: 45 to 0 at 0.25 gives 33. The result is opaque whatever the alpha of a and b.
    /// </summary>
    private static SKColor Blend(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t), (byte)(a.Blue + (b.Blue - a.Blue) * t));

    /// <summary>
    /// Encodes at quality 85 and copies the bytes into a managed array, which outlives the native
    /// data released here.
    /// </summary>
    private static byte[] Encode(SKSurface surface, SKEncodedImageFormat format)
    {
        using var image = surface.Snapshot();
        using var data = image.Encode(format, 85);
        return data.ToArray();
    }
}
