/*
 * Exercises DesktopImagePicker and PicturePreview with real files in a temporary folder that
 * belongs to one test instance; xUnit builds a new instance for every test and disposes it
 * afterwards. Picture encodes a two-coloured bitmap in memory and Write stores bytes in the folder
 * with a chosen age. The picker tests follow one request at a time: PickImage hands over a
 * callback, then Choose or Cancel ends the request and the callback gets a path or null. The
 * preview tests check the size, the pixel layout, the orientation and the null result for unusable
 * files.
 */
using Campus.App.Data;
using Campus.App.Platform;
using SkiaSharp;

namespace Campus.App.Tests.Platform;

public sealed class ImagePickerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("campus-pictures-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static byte[] Picture(int width, int height, SKEncodedImageFormat format = SKEncodedImageFormat.Jpeg)
    {
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Red);
            using var paint = new SKPaint { Color = SKColors.Blue };
            canvas.DrawRect(0, 0, width / 2f, height, paint); // left half blue: shows which way the picture is turned
        }
        using var data = bitmap.Encode(format, 90);
        return data.ToArray();
    }

    /// <summary>
    /// Returns the full path, which is also the form in which the picker answers. The time is set
    /// after the bytes are written, because writing stamps the file with the present moment.
    /// </summary>
    private string Write(string name, byte[] bytes, int hoursAgo = 0)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddHours(-hoursAgo));
        return path;
    }

    [Fact]
    public void The_chooser_lists_the_folders_png_and_jpeg_pictures_newest_first()
    {
        Write("old.png", Picture(4, 4, SKEncodedImageFormat.Png), hoursAgo: 3);
        // The upper-case extension shows that extensions are matched without regard to case.
        Write("new.JPG", Picture(4, 4), hoursAgo: 1);
        Write("middle.jpeg", Picture(4, 4), hoursAgo: 2);
        Write("notes.txt", "text"u8.ToArray());
        Write("anim.gif", "GIF89a"u8.ToArray());
        // A folder with a picture's extension must stay out of the list, so the name alone does
        // not decide.
        Directory.CreateDirectory(Path.Combine(_dir, "album.png"));

        // The files were written in the order 3, 1 and 2 hours old, so neither the writing order
        // nor the alphabet gives this result by chance.
        Assert.Equal(["new.JPG", "middle.jpeg", "old.png"], new DesktopImagePicker(_dir).Pictures().Select(Path.GetFileName));
        Assert.Empty(new DesktopImagePicker(Path.Combine(_dir, "missing")).Pictures());
    }

    [Fact]
    public void A_listed_or_typed_picture_answers_its_full_path_once_and_cancel_answers_none()
    {
        var listed = Write("cat.jpg", Picture(8, 8));
        var picker = new DesktopImagePicker(_dir);
        var answers = new List<string?>();
        var opened = 0;
        picker.Opened += _ => opened++;

        picker.PickImage(answers.Add);
        Assert.True(picker.Open);
        Assert.Null(picker.Choose(listed));
        Assert.Null(picker.Choose(listed)); // nobody waits any more: no second answer
        picker.PickImage(answers.Add);
        // The blanks around the name are trimmed, and the answer is the same full path as for the
        // listed file.
        Assert.Null(picker.Choose("  cat.jpg ")); // typed, relative to the folder
        picker.PickImage(answers.Add);
        picker.Cancel();

        // Three requests give three answers: the repeated Choose added nothing, and Cancel
        // answered with null.
        Assert.Equal([listed, listed, null], answers);
        Assert.Equal(3, opened);
        Assert.False(picker.Open);
    }

    [Theory]
    [InlineData("", "PICKER_NO_PATH")]
    [InlineData("missing.jpg", "PICKER_NO_FILE")]
    [InlineData("album", "PICKER_FOLDER")]
    [InlineData("renamed.jpg", "PICKER_NOT_PICTURE")]
    [InlineData("anim.gif", "PICKER_NOT_PICTURE")]
    public void A_path_that_is_no_picture_is_refused_with_a_reason_and_the_chooser_stays_open(string typed, string reason)
    {
        // The extension fits but the content is text, so this refusal can only come from looking
        // at the bytes.
        Write("renamed.jpg", "not a picture at all"u8.ToArray());
        Write("anim.gif", "GIF89a\x01\x00\x01\x00"u8.ToArray());
        Directory.CreateDirectory(Path.Combine(_dir, "album"));
        var picker = new DesktopImagePicker(_dir);
        var answers = new List<string?>();
        picker.PickImage(answers.Add);

        // Choose reports a refusal by returning its id; null means that the path was accepted.
        Assert.Equal(reason, picker.Choose(typed));
        // The id must also be a row of the language table, or the screen would have no words for
        // the refusal.
        Assert.Contains(Language.addedItems, row => row.id == reason);
        Assert.Empty(answers);
        Assert.True(picker.Open);
    }

    [Fact]
    public void A_second_request_cancels_the_first()
    {
        var picker = new DesktopImagePicker(_dir);
        var first = new List<string?>();
        picker.PickImage(first.Add);
        picker.PickImage(_ => { });
        // The replaced request is answered with null, so its caller is not left waiting.
        Assert.Equal([null], first);
    }

    /// <summary>
    /// The longer side sets the scale: 3000 x 1500 becomes 1024 x 1500 * 1024 / 3000 = 512. For 10
    /// x 4000 the width is 10 * 0.256 = 2.56, which rounds to 3. A picture of 800 x 600 already
    /// fits and is not enlarged.
    /// </summary>
    [Theory]
    [InlineData(3000, 1500, 1024, 512)]
    [InlineData(1500, 3000, 512, 1024)]
    [InlineData(1024, 1024, 1024, 1024)]
    [InlineData(800, 600, 800, 600)]
    [InlineData(10, 4000, 3, 1024)]
    public void The_preview_is_scaled_down_keeping_its_aspect_so_no_side_exceeds_1024(int width, int height, int previewWidth, int previewHeight)
    {
        var preview = PicturePreview.Load(Write("p.png", Picture(width, height, SKEncodedImageFormat.Png)));
        Assert.NotNull(preview);
        Assert.Equal((previewWidth, previewHeight), (preview.Width, preview.Height));
        // Four bytes for each pixel and no padding at the row ends; the index arithmetic in the
        // orientation test relies on this.
        Assert.Equal(preview.Width * preview.Height * 4, preview.Pixels.Length);
    }

    [Fact]
    public void A_photo_is_previewed_upright_as_its_camera_recorded_it()
    {
        // A 200 x 100 JPEG whose EXIF orientation 6 says "turn a quarter clockwise to view".
        var jpeg = Picture(200, 100);
        byte[] exif = [0xFF, 0xE1, 0x00, 0x22, (byte)'E', (byte)'x', (byte)'i', (byte)'f', 0, 0,
            (byte)'M', (byte)'M', 0x00, 0x2A, 0x00, 0x00, 0x00, 0x08, 0x00, 0x01,
            0x01, 0x12, 0x00, 0x03, 0x00, 0x00, 0x00, 0x01, 0x00, 0x06, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00];
        // The segment goes in right after the two-byte start marker of the JPEG, ahead of the
        // segments the encoder wrote.
        var turned = jpeg[..2].Concat(exif).Concat(jpeg[2..]).ToArray();

        var preview = PicturePreview.Load(Write("photo.jpg", turned))!;

        Assert.Equal((100, 200), (preview.Width, preview.Height));
        // The blue left half of the stored picture is now the top half.
        static (byte R, byte B) At(Campus.Engine.Texture2D t, int x, int y) => (t.Pixels[(y * t.Width + x) * 4], t.Pixels[(y * t.Width + x) * 4 + 2]);
        // JPEG is lossy, so the colours are compared with limits instead of exact values. The rows
        // 20 and 180 lie far from the colour border at row 100, where the two colours blur.
        Assert.True(At(preview, 50, 20).B > 200 && At(preview, 50, 20).R < 60, "top is blue");
        Assert.True(At(preview, 50, 180).R > 200 && At(preview, 50, 180).B < 60, "bottom is red");
    }

    [Theory]
    [InlineData("not a picture")]
    [InlineData("")]
    public void A_file_that_is_no_picture_has_no_preview(string content)
    {
        Assert.Null(PicturePreview.Load(Write("bad.jpg", System.Text.Encoding.UTF8.GetBytes(content))));
        Assert.Null(PicturePreview.Load(Path.Combine(_dir, "missing.png")));
        var truncated = Picture(300, 300);
        // Forty bytes keep the JPEG's beginning but not its image data, so a recognisable start is
        // not enough for a preview.
        Assert.Null(PicturePreview.Load(Write("cut.jpg", truncated[..40])));
    }
}
