/*
 * Sends real X key events to the app's window and checks what the PIN pad, the scan field, the
 * back key and the post dialog make of them. QuickPress puts a press and its release into one
 * frame, while app.Type and app.Press serve for ordinary typing in the dialog test. A test HTTP
 * server, made for each test instance, plays the doorman's backend in the ticket test.
 */
using Campus.App.Screens.Community;
using Campus.App.Screens.Doorman;
using Campus.App.Tests.Net;
using Campus.App.Tests.WebView;
using Campus.Engine;

namespace Campus.App.Tests.Shell;

/// <summary>
/// Keys pressed and released before the window's next frame (a hand scanner's keys, a quick tap) reach the app
/// through real X events as presses: the PIN pad's digits and Enter, the doorman's scan field's Enter, the back key.
/// </summary>
[Collection(RealWindow.Name)]
public sealed class WindowKeyTests : IDisposable
{
    /// <summary>
    /// X keysyms of keys without a character; for ASCII letters and digits the keysym equals the
    /// character code, so the tests pass those as plain characters.
    /// </summary>
    private const uint Escape = 0xFF1B, ControlLeft = 0xFFE3, Home = 0xFF50;
    private readonly TestHttpServer backend = new();

    public void Dispose() => backend.Dispose();

    /// <summary>Sends a key's press and release at once, then runs frames until one sees the press; that frame
    /// must not see the key held, so press and release fell into the same frame.</summary>
    private static void QuickPress(WindowWebViewApp app, uint keysym, Key key)
    {
        app.X.Key(keysym, true);
        app.X.Key(keysym, false);
        // RunUntil stops at the frame that saw the press, so the next assertion reads the key's
        // held state in that same frame.
        Assert.True(app.RunUntil(() => Input.GetKeyDown(key), 120), $"the quick press of {key} was lost\n{app.LogText}");
        Assert.False(Input.GetKey(key), $"{key} was seen held: press and release fell into different frames");
        // Leaves the frame of the press behind, so that a second press of the same key, as with
        // the two Escapes below, cannot be met by the first one.
        app.RunFrames(1);
    }

    [WindowFact]
    public void Quick_presses_work_the_pin_pad_and_a_scanned_hash_with_its_enter()
    {
        const string hash = "0123456789abcdef0123456789abcdef";
        // The answer is bound to the path with this very hash, so a mistyped character would not
        // get it.
        backend.Answer("/server/backend.php?command=checkTicket&hash=" + hash, 200,
            "{\"user\":{\"name\":\"Kovács Anna\",\"studentId\":\"QX7K2M\"},\"hash\":\"" + hash + "\",\"ticketState\":{\"id\":1,\"name\":\"Érvényes\"}}");
        using var app = WindowWebViewApp.WithoutBrowser(390, 844, "--Doorman", "true", "--DoormanKey", "campus-doorman-test", "--BackendBase", backend.Base);
        var login = Utils.FindGo(DoormanDesign.Login)!.GetComponent<ControllerDoormanLogin>()!;

        // The digit '3', for example, is sent as its own character code and awaited as Key.Digit0
        // + 3.
        foreach (var d in "1234") QuickPress(app, d, Key.Digit0 + (d - '0'));
        Assert.Equal("1234", login.pin);
        QuickPress(app, XServerInput.Return, Key.Enter);
        Assert.True(Utils.FindGo(DoormanDesign.Scan)!.ActiveSelf, "the PIN pad's Enter did not open the scanner");

        // The hash holds only digits and the letters a to f, so two ranges are enough: 'c' is
        // awaited as Key.A + 2.
        foreach (var c in hash) QuickPress(app, c, char.IsAsciiDigit(c) ? Key.Digit0 + (c - '0') : Key.A + (c - 'a'));
        var scan = Utils.FindGo(DoormanDesign.Scan)!.GetComponent<ControllerDoormanScan>()!;
        Assert.Equal(hash, scan.hashField!.Value);
        QuickPress(app, XServerInput.Return, Key.Enter);
        // Opening the result screen and sending the look-up are waited for separately, as the
        // screen may show before the request has reached the server.
        Assert.True(app.RunUntil(() => Utils.FindGo(DoormanDesign.Result)!.ActiveSelf, 300), "the scan field's Enter did not check the hash\n" + app.LogText);
        Assert.True(app.RunUntil(() => backend.Requests.Any(r => r.Contains("command=checkTicket&hash=" + hash)), 600), "no look-up was sent");
    }

    [WindowFact]
    public void A_quick_escape_is_the_back_key()
    {
        using var app = WindowWebViewApp.WithoutBrowser(390, 844);
        Utils.ActivateMenu("Canvas Search", "", false, "");
        app.RunFrames(5);
        QuickPress(app, Escape, Key.Escape);
        Assert.Equal("Canvas Main Menu", Utils.currentMenu);
    }

    [WindowFact]
    public void In_the_post_dialog_real_keys_type_at_once_select_all_tab_on_and_a_quick_escape_keeps_the_dialog()
    {
        using var app = WindowWebViewApp.WithoutBrowser(390, 844);
        Utils.ActivateMenu("Canvas Social", "-1", false, "");
        app.RunFrames(3);
        Utils.ActivateMenu("Canvas Post Dialog", "", true, "");
        app.RunFrames(3);
        var dialog = Utils.FindGo("Canvas Post Dialog")!.GetComponent<ControllerPostDialog>()!;
        var title = dialog.parts!.Title;

        // Nothing is clicked first: the title field must have the focus as soon as the dialog is
        // open.
        app.Type("draft");
        Assert.Equal("draft", title.Value);
        // Ctrl+A with Ctrl held, the A pressed and released: everything selected, no "a" typed.
        app.X.Key(ControlLeft, true);
        // Ctrl must be seen as held before the A is sent, or the A could count as plain text.
        Assert.True(app.RunUntil(() => Input.GetKey(Key.Control), 120), "Ctrl did not arrive");
        app.X.Key('a', true);
        app.X.Key('a', false);
        Assert.True(app.RunUntil(() => title.HasSelection, 120), "Ctrl+A selected nothing\n" + app.LogText);
        app.X.Key(ControlLeft, false);
        app.RunFrames(2);
        Assert.Equal("draft", title.Value);
        // Typing replaces the selection; without it the value would still contain "draft".
        app.Type("Study group");
        Assert.Equal("Study group", title.Value);
        app.Press(Home, Key.Home);
        Assert.Equal(0, title.CaretPosition);

        app.Press(XServerInput.Tab, Key.Tab);
        Assert.True(dialog.parts.Description.IsFocused, "Tab did not move to the text field");
        app.Type("notes");
        // Two presses also cover the case that the first is used up by the focused field and the
        // second reaches the dialog.
        QuickPress(app, Escape, Key.Escape);
        QuickPress(app, Escape, Key.Escape);
        Assert.True(dialog.Element.ActiveSelf, "Escape closed the post dialog");
        Assert.Equal(("Study group", "notes"), (title.Value, dialog.parts.Description.Value));
    }
}
