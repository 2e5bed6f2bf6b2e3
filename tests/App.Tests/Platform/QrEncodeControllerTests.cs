/*
 * Tests the QR encoder component on a headless host. Encode checks the text against its format and
 * returns a result code immediately, while the picture arrives through QrEncodeFinished on a
 * following frame. The Encoder helper builds the scene and collects deliveries in a list, so each
 * test can look at it before and after stepping the host.
 */
using Campus.App.Platform;
using Campus.Engine;

namespace Campus.App.Tests.Platform;

/// <summary>The QR encoder component: its result codes at once, the picture a frame later.</summary>
public class QrEncodeControllerTests
{
    private static (HeadlessHost Host, QrEncodeController Encoder, List<(Texture2D Picture, string Text)> Finished) Encoder()
    {
        var scene = new Scene();
        var encoder = scene.Create("Qr Encoder").AddComponent<QrEncodeController>();
        var finished = new List<(Texture2D, string)>();
        encoder.QrEncodeFinished += (picture, text) => finished.Add((picture, text));
        var host = new HeadlessHost(scene);
        // One frame runs before the tests call Encode, so the component has been through its first
        // frame by then.
        host.Step();
        return (host, encoder, finished);
    }

    /// <summary>
    /// The QR rows probe both ends of the length rule: one and 80 characters pass, none and 81
    /// fail. EAN texts come without their check digit, so 12 or 7 digits pass, while a full
    /// eight-digit EAN-8 is refused.
    /// </summary>
    [Theory]
    [InlineData(CodeFormat.QR_CODE, "0F3A9C21D4E5B6A7980F1E2D3C4B5A69", 0, "Encode successfully !")]
    [InlineData(CodeFormat.QR_CODE, "x", 0, "Encode successfully !")]
    [InlineData(CodeFormat.QR_CODE, "01234567890123456789012345678901234567890123456789012345678901234567890123456789", 0, "Encode successfully !")]
    [InlineData(CodeFormat.QR_CODE, "", -128, "Contents length should be between 1 and 80 characters !")]
    [InlineData(CodeFormat.QR_CODE, "01234567890123456789012345678901234567890123456789012345678901234567890123456789X", -128, "Contents length should be between 1 and 80 characters !")]
    [InlineData(CodeFormat.EAN_13, "590123412345", 0, "Encode successfully !")]
    [InlineData(CodeFormat.EAN_13, "59012341234", -13, "Must contain 12 digits,the 13th digit is automatically added !")]
    [InlineData(CodeFormat.EAN_13, "59012341234x", -13, "Must contain 12 digits,the 13th digit is automatically added !")]
    [InlineData(CodeFormat.EAN_8, "9638507", 0, "Encode successfully !")]
    [InlineData(CodeFormat.EAN_8, "96385070", -8, "Must contain 7 digits,the 8th digit is automatically added !")]
    [InlineData(CodeFormat.None, "anything", -1, "Please select one code type !")]
    public void Each_format_answers_its_result_code_at_once_and_delivers_only_a_good_code(CodeFormat format, string text, int code, string message)
    {
        var (host, encoder, finished) = Encoder();
        Assert.Equal(code, encoder.Encode(format, text));
        Assert.Equal(message, QrEncodeController.Message(code));
        // Nothing may be delivered inside Encode itself; a caller can still subscribe or cancel
        // before the next frame.
        Assert.Empty(finished);
        host.Step();
        Assert.Equal(code == 0 ? 1 : 0, finished.Count);
        if (code == 0) Assert.Equal(text, finished[0].Text);
    }

    [Fact]
    public void A_ticket_hash_comes_back_as_a_square_code_that_reads_as_the_hash()
    {
        const string hash = "0F3A9C21D4E5B6A7980F1E2D3C4B5A69";
        var (host, encoder, finished) = Encoder();
        encoder.Encode(CodeFormat.QR_CODE, hash);
        host.Step();
        var picture = Assert.Single(finished).Picture;
        Assert.Equal(picture.Width, picture.Height);
        Assert.Equal(hash, new QrScanner().Decode(picture));
    }

    [Fact]
    public void A_cancelled_code_is_never_delivered_and_unknown_codes_have_no_message()
    {
        var (host, encoder, finished) = Encoder();
        encoder.Encode(CodeFormat.QR_CODE, "first");
        // Cancelling before the next frame drops the pending picture; two frames are run to catch
        // a late delivery.
        encoder.Cancel();
        host.Step(2);
        Assert.Empty(finished);
        Assert.Equal("", QrEncodeController.Message(-2));
        // Pins the number behind QR_CODE, so reordering the enum fails here.
        Assert.Equal(0, (int)CodeFormat.QR_CODE);
    }
}
