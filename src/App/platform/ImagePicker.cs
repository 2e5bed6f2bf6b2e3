using Campus.Engine;
using SkiaSharp;

namespace Campus.App.Platform;

public enum PickerPermission { Denied, Granted }

/// <summary>The gallery picker: lets the user choose a picture; the answer is the picture's file, or none.</summary>
public interface IImagePicker
{
    /// <summary>Asks for access to the pictures.</summary>
    void RequestPermission(Action<PickerPermission> answer);
    /// <summary>Lets the user choose a PNG or JPEG picture; the answer (null when cancelled) comes later, on the main thread.</summary>
    void PickImage(Action<string?> answer);
}

/// <summary>
/// The desktop's gallery: the PNG and JPEG pictures of one folder (the setting "Pictures", by default the
/// user's Pictures folder), offered newest first, or any picture whose path the user types. A chooser on
/// screen shows <see cref="Pictures"/> and answers through <see cref="Choose"/> or <see cref="Cancel"/>.
/// </summary>
public sealed class DesktopImagePicker : IImagePicker
{
    /// <summary>The most pictures the chooser lists.</summary>
    public const int MaxListed = 200;

    private Action<string?>? _answer;

    public DesktopImagePicker(string? folder = null)
    {
        Folder = string.IsNullOrEmpty(folder) ? DefaultFolder() : folder;
    }

    /// <summary>The user's pictures folder, named even where it does not exist (the chooser says it looked there).</summary>
    private static string DefaultFolder()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify);
        return pictures.Length > 0 ? pictures : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
    }

    /// <summary>The folder whose pictures are offered.</summary>
    public string Folder { get; set; }

    /// <summary>Whether a choice is awaited.</summary>
    public bool Open => _answer != null;

    /// <summary>Raised when a choice is asked for, so the chooser shows itself.</summary>
    public event Action<DesktopImagePicker>? Opened;

    /// <summary>The desktop asks nobody: a picture the user can read is the user's to choose.</summary>
    public void RequestPermission(Action<PickerPermission> answer) => answer(PickerPermission.Granted);

    public void PickImage(Action<string?> answer)
    {
        // A new request replaces a pending one, which is answered as cancelled.
        var pending = _answer;
        _answer = answer;
        pending?.Invoke(null);
        Opened?.Invoke(this);
    }

    /// <summary>The PNG and JPEG files of the folder by their names, newest first; none when the folder is missing.</summary>
    public IReadOnlyList<string> Pictures()
    {
        try
        {
            if (string.IsNullOrEmpty(Folder) || !Directory.Exists(Folder)) return [];
            return new DirectoryInfo(Folder).EnumerateFiles()
                .Where(f => f.Extension.ToLowerInvariant() is ".png" or ".jpg" or ".jpeg")
                .OrderByDescending(f => f.LastWriteTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal)
                .Take(MaxListed).Select(f => f.FullName).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return [];
        }
    }

    /// <summary>
    /// Takes a listed or typed path ("~/" is the home folder, a relative path is read in the folder): when it
    /// is a PNG or JPEG file, the waiting answer gets its full path and the result is null; otherwise nothing
    /// is answered and the result is the translation key of the reason, for the chooser to show.
    /// </summary>
    public string? Choose(string path)
    {
        var full = Resolve(path);
        if (full is null) return "PICKER_NO_PATH";
        if (Directory.Exists(full)) return "PICKER_FOLDER";
        if (!File.Exists(full)) return "PICKER_NO_FILE";
        if (!IsPicture(full)) return "PICKER_NOT_PICTURE";
        Answer(full);
        return null;
    }

    /// <summary>The full path of the folder a typed path names ("~/" and relative paths as for a picture); null when it names none.</summary>
    public string? FolderOf(string path) => Resolve(path) is { } full && Directory.Exists(full) ? full : null;

    /// <summary>The chooser was closed without a choice.</summary>
    public void Cancel() => Answer(null);

    private void Answer(string? path)
    {
        var answer = _answer;
        _answer = null;
        answer?.Invoke(path);
    }

    private string? Resolve(string path)
    {
        path = (path ?? "").Trim();
        if (path.Length == 0) return null;
        if (path == "~" || path.StartsWith("~/", StringComparison.Ordinal))
            path = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), path.Length > 2 ? path[2..] : "");
        try
        {
            return Path.GetFullPath(path, string.IsNullOrEmpty(Folder) ? Environment.CurrentDirectory : Folder);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    /// <summary>Whether the file begins like a PNG or a JPEG.</summary>
    private static bool IsPicture(string path)
    {
        try
        {
            Span<byte> head = stackalloc byte[8];
            using var file = File.OpenRead(path);
            var read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            return Utils.PictureKind(head[..read]) != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}

/// <summary>Pictures chosen by the user, loaded for display.</summary>
public static class PicturePreview
{
    /// <summary>The largest side of a preview.</summary>
    public const int MaxSide = 1024;

    /// <summary>
    /// The PNG or JPEG picture at <paramref name="path"/>, scaled down keeping its aspect so that neither
    /// side exceeds <paramref name="maxSide"/>, turned upright as the camera recorded it; null when the file
    /// cannot be read, is no such picture, or is larger than the picture limits of the settings.
    /// </summary>
    public static Texture2D? Load(string path, int maxSide = MaxSide)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length == 0 || info.Length > Utils.UploadPictureLimitBytes) return null;
            using var data = SKData.Create(path);
            if (data is null) return null;
            using var codec = SKCodec.Create(data);
            if (codec is null || codec.EncodedFormat is not (SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg)) return null;
            if ((long)codec.Info.Width * codec.Info.Height > Utils.Limits.MaxPicturePixels) return null;
            using var decoded = SKBitmap.Decode(codec, codec.Info.WithColorType(SKColorType.Rgba8888).WithAlphaType(SKAlphaType.Unpremul));
            if (decoded is null) return null;
            using var upright = Upright(decoded, codec.EncodedOrigin);
            var source = upright ?? decoded;
            var scale = Math.Min(1.0, (double)maxSide / Math.Max(source.Width, source.Height));
            var width = Math.Max(1, (int)Math.Round(source.Width * scale));
            var height = Math.Max(1, (int)Math.Round(source.Height * scale));
            using var scaled = scale < 1.0
                ? source.Resize(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul), new SKSamplingOptions(SKCubicResampler.Mitchell))
                : null;
            var result = scaled ?? source;
            if (result is null) return null;
            return new Texture2D(result.Width, result.Height, result.Bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The picture turned as its camera orientation says; null when it is upright already.</summary>
    private static SKBitmap? Upright(SKBitmap bitmap, SKEncodedOrigin origin)
    {
        if (origin is SKEncodedOrigin.TopLeft or SKEncodedOrigin.Default) return null;
        var swap = origin is SKEncodedOrigin.LeftTop or SKEncodedOrigin.RightTop or SKEncodedOrigin.RightBottom or SKEncodedOrigin.LeftBottom;
        var (w, h) = swap ? (bitmap.Height, bitmap.Width) : (bitmap.Width, bitmap.Height);
        var turned = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var canvas = new SKCanvas(turned);
        canvas.SetMatrix(origin switch
        {
            SKEncodedOrigin.TopRight => SKMatrix.CreateScale(-1, 1, w / 2f, 0),
            SKEncodedOrigin.BottomRight => SKMatrix.CreateRotationDegrees(180, w / 2f, h / 2f),
            SKEncodedOrigin.BottomLeft => SKMatrix.CreateScale(1, -1, 0, h / 2f),
            SKEncodedOrigin.LeftTop => new SKMatrix(0, 1, 0, 1, 0, 0, 0, 0, 1),
            SKEncodedOrigin.RightTop => new SKMatrix(0, -1, w, 1, 0, 0, 0, 0, 1),
            SKEncodedOrigin.RightBottom => new SKMatrix(0, -1, w, -1, 0, h, 0, 0, 1),
            SKEncodedOrigin.LeftBottom => new SKMatrix(0, 1, 0, -1, 0, h, 0, 0, 1),
            _ => SKMatrix.Identity,
        });
        using var image = SKImage.FromBitmap(bitmap);
        canvas.DrawImage(image, 0, 0, SKSamplingOptions.Default);
        return turned;
    }
}
