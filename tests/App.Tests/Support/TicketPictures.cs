using Campus.App.Platform;
using SkiaSharp;

namespace Campus.App.Tests.Support;

/// <summary>Picture files of ticket codes, drawn from the app's own QR encoder.</summary>
public static class TicketPictures
{
    /// <summary>The app's code picture as a Skia bitmap.</summary>
    public static SKBitmap Code(string text)
    {
        var picture = new QrEncoder().Encode(text)!;
        var bitmap = new SKBitmap(new SKImageInfo(picture.Width, picture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        System.Runtime.InteropServices.Marshal.Copy(picture.Pixels, 0, bitmap.GetPixels(), picture.Pixels.Length);
        return bitmap;
    }

    /// <summary>A screenshot-like PNG: the code at its own size on a light page.</summary>
    public static string Screenshot(string text, string folder)
    {
        using var code = Code(text);
        using var surface = SKSurface.Create(new SKImageInfo(800, 600));
        surface.Canvas.Clear(new SKColor(245, 245, 245));
        surface.Canvas.DrawBitmap(code, 150, 100);
        var path = Path.Combine(folder, "ticket-" + Guid.NewGuid().ToString("N") + ".png");
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }
}
