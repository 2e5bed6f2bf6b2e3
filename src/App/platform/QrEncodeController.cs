using Campus.Engine;
using ZXing.OneD;
using ZXing;

namespace Campus.App.Platform;

/// <summary>The code formats the encoder makes; the QR code is the first (0).</summary>
public enum CodeFormat
{
    None = -1,
    QR_CODE = 0,
    EAN_13 = 1,
    EAN_8 = 2,
}

/// <summary>
/// The QR encoder component a screen holds: <see cref="Encode"/> answers at once with a result code and hands
/// the picture over later, in a frame step on the main thread, through <see cref="QrEncodeFinished"/> (with the
/// text it shows, so a screen can drop a code it no longer wants). QR codes come from the platform's QR encoder
/// (<see cref="AppPlatform.QrEncoder"/>, error correction M); EAN codes are drawn as bars.
/// </summary>
public sealed class QrEncodeController : Component
{
    public const int Success = 0;
    public const int ContentsLengthError = -128;
    public const int Ean13DigitsError = -13;
    public const int Ean8DigitsError = -8;
    public const int NoCodeTypeError = -1;
    public const int MaxQrLength = 80;

    /// <summary>Pixels per QR module (the picture's size; QR codes are square).</summary>
    public int pixelsPerModule = 8;

    /// <summary>A finished code: the picture and the text it holds.</summary>
    public event Action<Texture2D, string>? QrEncodeFinished;

    private (Texture2D Picture, string Text)? finished;

    /// <summary>The message of a result code, as the encoder words it; "" for a code it does not know.</summary>
    public static string Message(int resultCode) => resultCode switch
    {
        Success => "Encode successfully !",
        ContentsLengthError => "Contents length should be between 1 and 80 characters !",
        Ean13DigitsError => "Must contain 12 digits,the 13th digit is automatically added !",
        Ean8DigitsError => "Must contain 7 digits,the 8th digit is automatically added !",
        NoCodeTypeError => "Please select one code type !",
        _ => "",
    };

    /// <summary>Checks the text for the format and makes its picture; the picture arrives with the next frame step.</summary>
    public int Encode(CodeFormat format, string? text)
    {
        text ??= "";
        var code = Check(format, text);
        if (code != Success) return code;
        var picture = format == CodeFormat.QR_CODE ? AppPlatform.QrEncoder.Encode(text, pixelsPerModule) : Bars(format, text);
        if (picture is not null)
        {
            finished = (picture, text);
            FrameRequests.Next();
        }
        return Success;
    }

    /// <summary>The result code for a text in a format, without encoding it.</summary>
    public static int Check(CodeFormat format, string text) => format switch
    {
        CodeFormat.QR_CODE => text.Length is >= 1 and <= MaxQrLength ? Success : ContentsLengthError,
        CodeFormat.EAN_13 => Digits(text, 12) ? Success : Ean13DigitsError,
        CodeFormat.EAN_8 => Digits(text, 7) ? Success : Ean8DigitsError,
        _ => NoCodeTypeError,
    };

    /// <summary>Forgets a code not yet handed over (the screen no longer shows the overlay).</summary>
    public void Cancel() => finished = null;

    protected override void Update()
    {
        if (finished is not { } done) return;
        finished = null;
        QrEncodeFinished?.Invoke(done.Picture, done.Text);
    }

    private static bool Digits(string text, int count) => text.Length == count && text.All(char.IsAsciiDigit);

    /// <summary>An EAN code as black bars on white with a quiet zone, 3 pixels per module, 80 pixels high.</summary>
    private static Texture2D Bars(CodeFormat format, string digits)
    {
        var matrix = format == CodeFormat.EAN_13
            ? new EAN13Writer().encode(digits, BarcodeFormat.EAN_13, 0, 0)
            : new EAN8Writer().encode(digits, BarcodeFormat.EAN_8, 0, 0);
        const int scale = 3, height = 80, quiet = 10;
        int width = (matrix.Width + 2 * quiet) * scale;
        var px = new byte[width * height * 4];
        Array.Fill(px, (byte)255);
        for (int x = 0; x < matrix.Width; x++)
        {
            if (!matrix[x, 0]) continue;
            for (int y = 0; y < height; y++)
                for (int s = 0; s < scale; s++)
                {
                    int i = (y * width + (x + quiet) * scale + s) * 4;
                    px[i] = px[i + 1] = px[i + 2] = 0;
                }
        }
        return new Texture2D(width, height, px);
    }
}
