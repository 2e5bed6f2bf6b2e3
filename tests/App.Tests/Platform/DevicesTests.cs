/*
 * Checks that the QR encoder and scanner undo each other, also for accented text, and that the
 * device identifier stays the same for one data folder.
 */
using Campus.App.Platform;

namespace Campus.App.Tests.Platform;

public class DevicesTests
{
    [Theory]
    [InlineData("0f3a9c21d4e5b6a7980f1e2d3c4b5a69")]
    [InlineData("Árvíztűrő tükörfúrógép")]
    public void A_ticket_code_survives_encoding_and_scanning(string text)
    {
        var picture = new QrEncoder().Encode(text)!;
        Assert.Equal(picture.Width, picture.Height);
        Assert.Equal(text, new QrScanner().Decode(picture));
    }

    [Fact]
    public void Empty_text_has_no_code_and_a_blank_picture_has_none_to_read()
    {
        Assert.Null(new QrEncoder().Encode(""));
        // A picture without a code answers null, not an exception or an empty text.
        Assert.Null(new QrScanner().Decode(Campus.Engine.Texture2D.Solid(64, 64, Campus.Engine.Color.White)));
    }

    [Fact]
    public void The_device_identifier_is_made_once_and_kept()
    {
        var dir = Directory.CreateTempSubdirectory().FullName;
        try
        {
            var first = new DesktopDeviceInfo(dir, "en").DeviceId;
            Assert.Equal(32, first.Length);
            // A new instance given the same folder must answer the same 32 characters.
            Assert.Equal(first, new DesktopDeviceInfo(dir, "en").DeviceId);
        }
        finally { Directory.Delete(dir, true); }
    }
}
