using Campus.Servers.Data;
using Campus.Servers.Infrastructure;
using Campus.Servers.Records;
using System.Data.Common;
using SkiaSharp;

namespace Campus.Servers.Pictures;

/// <summary>
/// Pictures with their rows in "images": a full picture and a thumbnail, under generated names, their bytes kept in
/// the database (<see cref="PictureFiles"/>).
/// Uploads are accepted only when their bytes are a whole PNG or JPEG within the pixel budget that decodes
/// without fault; they are drawn anew (which drops any metadata or trailing payload) before they are stored.
/// A few uploads are decoded at a time, so that memory stays flat however many arrive together.
/// </summary>
public sealed class PictureStore
{
    public const int MaxSide = 8000;
    /// <summary>The most pixels a picture may declare; larger ones are refused from their header, before decoding.</summary>
    public const long MaxPixels = 4096L * 4096;
    /// <summary>Uploads decoded at the same time; the others wait their turn.</summary>
    public const int DecodesAtOnce = 2;

    private readonly SemaphoreSlim _decodes = new(DecodesAtOnce);
    public const int FullSide = 2048;
    public const int ThumbSide = 320;

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The kind of picture the bytes hold, judged by content: "png", "jpg" or null.</summary>
    public static string? Sniff(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 8 && bytes[..8].SequenceEqual(PngSignature)) return "png";
        if (bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF) return "jpg";
        return null;
    }

    /// <summary>A decoded, re-encoded picture ready to store, or null when the bytes are no usable PNG or JPEG.</summary>
    public static PreparedPicture? Prepare(byte[] bytes)
    {
        var kind = Sniff(bytes);
        if (kind is null) return null;
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec is null) return null;
        var expected = kind == "png" ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg;
        if (codec.EncodedFormat != expected) return null;
        var info = codec.Info;
        if (info.Width < 1 || info.Height < 1 || info.Width > MaxSide || info.Height > MaxSide || (long)info.Width * info.Height > MaxPixels)
            return null;
        // The decoder's own choice of pixels, as SKBitmap.Decode makes it.
        using var bitmap = new SKBitmap(info.AlphaType == SKAlphaType.Unpremul ? info.WithAlphaType(SKAlphaType.Premul) : info);
        // A truncated or damaged picture decodes only in part (the rest grey); only a whole one is taken.
        if (codec.GetPixels(bitmap.Info, bitmap.GetPixels()) != SKCodecResult.Success) return null;
        var format = kind == "png" ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg;
        var (full, fw, fh) = Scaled(bitmap, FullSide, format);
        var (thumb, tw, th) = Scaled(bitmap, ThumbSide, SKEncodedImageFormat.Jpeg);
        return new PreparedPicture(kind, full, fw, fh, thumb, tw, th);
    }

    private long _uploadsDecoded;

    /// <summary>How many uploaded files this process has decoded (or tried to) since it started.</summary>
    public long UploadsDecoded => Interlocked.Read(ref _uploadsDecoded);

    /// <summary><see cref="Prepare"/> for an upload, waiting while <see cref="DecodesAtOnce"/> others are decoded.</summary>
    public async Task<PreparedPicture?> PrepareUpload(byte[] bytes, CancellationToken aborted)
    {
        await _decodes.WaitAsync(aborted);
        try
        {
            Interlocked.Increment(ref _uploadsDecoded);
            return Prepare(bytes);
        }
        finally
        {
            _decodes.Release();
        }
    }

    /// <summary>Keeps the picture's bytes in the folder ("media" or "uploads") and returns the picture row to insert.</summary>
    public static StoredPicture Save(DbConnection connection, DbTransaction transaction, PreparedPicture picture, string folder)
    {
        var name = Guid.NewGuid().ToString("N");
        var file = name + "." + picture.Kind;
        var thumb = name + "-t.jpg";
        PictureFiles.Put(connection, transaction, folder + "/" + file, picture.Full);
        PictureFiles.Put(connection, transaction, folder + "/" + thumb, picture.Thumb);
        return new StoredPicture(folder, file, picture.Width, picture.Height, thumb, picture.ThumbWidth, picture.ThumbHeight);
    }

    public static long Insert(DbConnection connection, DbTransaction transaction, StoredPicture p) =>
        connection.Insert("INSERT INTO images (folder, file, width, height, thumb_file, thumb_width, thumb_height) VALUES ($folder, $file, $w, $h, $tf, $tw, $th)",
            transaction, ("$folder", p.Folder), ("$file", p.File), ("$w", p.Width), ("$h", p.Height), ("$tf", p.ThumbFile), ("$tw", p.ThumbWidth), ("$th", p.ThumbHeight));

    public static ServerImage Record(DbDataReader reader, Urls urls, string prefix = "") => new()
    {
        imageUrl = urls.Picture(reader.Text(prefix + "folder"), reader.Text(prefix + "file")),
        imageWidth = reader.Int(prefix + "width"),
        imageHeight = reader.Int(prefix + "height"),
        thumbUrl = urls.Picture(reader.Text(prefix + "folder"), reader.Text(prefix + "thumb_file")),
        thumbWidth = reader.Int(prefix + "thumb_width"),
        thumbHeight = reader.Int(prefix + "thumb_height"),
    };

    private static (byte[] Bytes, int Width, int Height) Scaled(SKBitmap source, int maxSide, SKEncodedImageFormat format)
    {
        var scale = Math.Min(1.0, (double)maxSide / Math.Max(source.Width, source.Height));
        var width = Math.Max(1, (int)Math.Round(source.Width * scale));
        var height = Math.Max(1, (int)Math.Round(source.Height * scale));
        using var resized = scale < 1.0
            ? source.Resize(new SKImageInfo(width, height), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear))
            : source.Copy();
        using var image = SKImage.FromBitmap(resized);
        using var data = image.Encode(format, 85);
        return (data.ToArray(), width, height);
    }
}

public sealed record PreparedPicture(string Kind, byte[] Full, int Width, int Height, byte[] Thumb, int ThumbWidth, int ThumbHeight);

public sealed record StoredPicture(string Folder, string File, int Width, int Height, string ThumbFile, int ThumbWidth, int ThumbHeight);
