using Campus.Engine;
using StbImageSharp;
using ZXing.Common;
using ZXing;

namespace Campus.App.Platform;

/// <summary>Why a picture file gave no code text.</summary>
public enum QrFileProblem { None, Unreadable, TooLarge, NotAPicture, NoCode }

/// <summary>The text of the first QR code of a picture file, or why there is none.</summary>
public sealed record QrFileResult(string? Text, QrFileProblem Problem);

/// <summary>Reads QR codes: from the camera on a phone; on a desktop from pictures handed to it.</summary>
public interface IQrScanner
{
    /// <summary>Whether a camera can scan live.</summary>
    bool CameraAvailable { get; }
    /// <summary>The text of the first QR code found in a picture; null when there is none.</summary>
    string? Decode(Texture2D picture);
    /// <summary>Reads the first QR code of a PNG or JPEG file (a photo or a screenshot), off the main thread.</summary>
    Task<QrFileResult> ReadFile(string path);
}

/// <summary>
/// The desktop's QR reader on ZXing.Net. A picture file is bounded before it is decoded (16 MB, 16 megapixels,
/// from its header); a large photo is also tried at a half and a quarter of its size, where a code that fills
/// little of the frame is easier to find, and light-on-dark codes are read too.
/// </summary>
public sealed class QrScanner : IQrScanner
{
    public const long MaxFileBytes = 16 * 1024 * 1024;
    public const long MaxPixels = 16_000_000;
    private const int LargeSide = 1600;

    public bool CameraAvailable => false;

    public string? Decode(Texture2D picture) => Decode(picture.Pixels, picture.Width, picture.Height);

    public Task<QrFileResult> ReadFile(string path) => Task.Run(() => Read(path));

    private static QrFileResult Read(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return new(null, QrFileProblem.Unreadable);
            if (info.Length > MaxFileBytes) return new(null, QrFileProblem.TooLarge);
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new(null, QrFileProblem.Unreadable);
        }
        ImageInfo? header;
        try { header = ImageInfo.FromStream(new MemoryStream(bytes)); }
        catch (Exception) { header = null; }
        if (header is not { Width: > 0, Height: > 0 } h) return new(null, QrFileProblem.NotAPicture);
        if ((long)h.Width * h.Height > MaxPixels) return new(null, QrFileProblem.TooLarge);
        var picture = Texture2D.Decode(bytes);
        if (picture == null) return new(null, QrFileProblem.NotAPicture);

        var (px, w, hgt) = (picture.Pixels, picture.Width, picture.Height);
        var text = Decode(px, w, hgt);
        while (text == null && Math.Max(w, hgt) > LargeSide / 2)
        {
            (px, w, hgt) = Halve(px, w, hgt);
            text = Decode(px, w, hgt);
        }
        return text == null ? new(null, QrFileProblem.NoCode) : new(text, QrFileProblem.None);
    }

    private static string? Decode(byte[] rgba, int width, int height)
    {
        var source = new RGBLuminanceSource(rgba, width, height, RGBLuminanceSource.BitmapFormat.RGBA32);
        var reader = new BarcodeReaderGeneric
        {
            AutoRotate = true,
            Options = new DecodingOptions { PossibleFormats = new[] { BarcodeFormat.QR_CODE }, TryHarder = true, TryInverted = true },
        };
        return reader.Decode(source)?.Text;
    }

    /// <summary>The picture at half its size, each pixel the mean of a 2 × 2 block.</summary>
    private static (byte[], int, int) Halve(byte[] rgba, int width, int height)
    {
        int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
        var half = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                for (int c = 0; c < 4; c++)
                {
                    int x0 = 2 * x, y0 = 2 * y, x1 = Math.Min(x0 + 1, width - 1), y1 = Math.Min(y0 + 1, height - 1);
                    int sum = rgba[(y0 * width + x0) * 4 + c] + rgba[(y0 * width + x1) * 4 + c] + rgba[(y1 * width + x0) * 4 + c] + rgba[(y1 * width + x1) * 4 + c];
                    half[(y * w + x) * 4 + c] = (byte)(sum / 4);
                }
        return (half, w, h);
    }
}

/// <summary>
/// The scan screen's scanner, where a phone has its camera view: it reads a picture file that the doorman
/// picks (the platform's picture picker) or drops onto the window while its element is shown, and a text
/// that is typed or pasted (a hand scanner types like a keyboard). Either way the text goes out through
/// <see cref="ScanFinished"/> on the main thread, the event a camera scan raises. A picture without a code
/// only sets <see cref="Status"/>. A file read still under way when <see cref="Restart"/> runs is dropped.
/// </summary>
public sealed class DesktopQrScanner : Component
{
    private int generation;

    /// <summary>The scanner's result event: the text of a code.</summary>
    public event Action<string>? ScanFinished;

    /// <summary>What the scanner says now: "" while ready, else the reason of the last failed read (Hungarian).</summary>
    public string Status { get; private set; } = "";
    public event Action<string>? StatusChanged;

    /// <summary>Whether a picture file is being read.</summary>
    public bool Reading { get; private set; }

    /// <summary>Lets the doorman choose a picture with the platform's picker and reads it.</summary>
    public void PickFile()
    {
        if (Reading) return;
        var picker = AppPlatform.Picker;
        picker.RequestPermission(granted =>
        {
            if (granted != PickerPermission.Granted) { SetStatus("Nincs elérhető képmappa."); return; }
            picker.PickImage(path =>
            {
                if (path == null) SetStatus("Nincs kiválasztott kép.");
                else ScanFile(path);
            });
        });
    }

    /// <summary>Reads the first QR code of a picture file.</summary>
    public void ScanFile(string path)
    {
        if (!Element.ActiveInHierarchy) return;
        StartTask(Read(path, generation));
    }

    /// <summary>A typed or pasted text, handed on exactly as it is.</summary>
    public void ScanText(string text)
    {
        SetStatus("");
        ScanFinished?.Invoke(text);
    }

    /// <summary>Ready for the next code: the status is cleared and a read under way is forgotten.</summary>
    public void Restart()
    {
        generation++;
        Reading = false;
        SetStatus("");
    }

    protected override void Update()
    {
        var dropped = Input.DroppedFiles;
        if (dropped.Count > 0 && !Reading) ScanFile(dropped[0]);
    }

    private System.Collections.IEnumerator Read(string path, int started)
    {
        Reading = true;
        SetStatus("Kép beolvasása…");
        var read = AppPlatform.QrScanner.ReadFile(path);
        yield return read;
        if (started != generation) yield break;
        Reading = false;
        var result = read.IsCompletedSuccessfully ? read.Result : new QrFileResult(null, QrFileProblem.Unreadable);
        if (result.Text is { } text)
        {
            SetStatus("");
            ScanFinished?.Invoke(text);
            yield break;
        }
        SetStatus(result.Problem switch
        {
            QrFileProblem.TooLarge => "A kép túl nagy (legfeljebb 16 MB, 16 megapixel).",
            QrFileProblem.NotAPicture => "Ez nem PNG vagy JPEG kép.",
            QrFileProblem.NoCode => "A képen nem található QR-kód.",
            _ => "A fájl nem olvasható.",
        });
    }

    private void SetStatus(string text)
    {
        if (Status == text) return;
        Status = text;
        StatusChanged?.Invoke(text);
    }
}
