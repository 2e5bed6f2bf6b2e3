/*
 * Drives the doorman mode of the headless app against a small HTTP server whose replies each test
 * sets in advance. A test usually starts the app with a doorman key, enters the PIN, hands a hash
 * to the scanner by typing, by picture or by a direct call, and then reads the result screen.
 * Replies must be set before the request that needs them, and the transfers must be waited for
 * before the screen is read. App and server belong to one test and are disposed together.
 */
using System.Text;
using Campus.App.Data;
using Campus.App.Platform;
using Campus.App.Screens.Doorman;
using Campus.App.Screens.Push;
using Campus.App.Tests.Net;
using Campus.App.Tests.Support;
using Campus.Engine;

namespace Campus.App.Tests.Doorman;

/// <summary>The doorman mode on the headless app: the PIN pad, the hash check and the result screen's answers.</summary>
public sealed class DoormanTests : IDisposable
{
    /// <summary>
    /// Exactly 32 hexadecimal characters; tests make invalid texts from it by cutting or appending.
    /// </summary>
    private const string Hash = "0123456789ABCDEF0123456789ABCDEF";
    private readonly TestHttpServer backend = new();
    /// <summary>
    /// Null until a test creates the app, so the screen properties below may only be used after
    /// that. Tests that need other arguments assign it themselves, and Dispose still finds it.
    /// </summary>
    private AppHarness? app;

    public void Dispose()
    {
        // The app goes first, so it is not left running against a server that has already stopped.
        app?.Dispose();
        backend.Dispose();
    }

    /// <summary>
    /// Extra settings follow the defaults. No PIN is among the defaults, so 1234 opens the scanner
    /// unless a test passes another setting.
    /// </summary>
    private AppHarness Start(params string[] settings)
    {
        app = new AppHarness(["--Doorman", "true", "--BackendBase", backend.Base, "--DoormanKey", "campus-doorman-demo", .. settings]);
        return app;
    }

    /// <summary>
    /// Builds the JSON of a ticket reply. A flag set to false leaves that part out altogether
    /// instead of sending it as null, which is how incomplete tickets are made. The name goes
    /// through the serializer, so it may hold quotes and line breaks; hash and stateName are
    /// inserted as they are and must need no escaping.
    /// </summary>
    private static string Ticket(string hash, bool user = true, bool ev = true, bool state = true, int stateId = 1, string stateName = "Érvényes",
        string name = "Kovács Anna") =>
        "{" + string.Join(",", new[]
        {
            ev ? "\"relatedEvent\":{\"name\":\"Gólyabál\",\"start\":\"2030-05-06 20:00:00\"}" : null,
            user ? "\"user\":{\"name\":" + System.Text.Json.JsonSerializer.Serialize(name) + ",\"studentId\":\"QX7K2M\"}" : null,
            "\"hash\":\"" + hash + "\"",
            state ? "\"ticketState\":{\"id\":" + stateId + ",\"name\":\"" + stateName + "\"}" : null,
        }.Where(p => p != null)) + "}";

    /// <summary>
    /// The replies are registered under this exact text, so the order of the parameters and the
    /// case of the hash must match what the app sends.
    /// </summary>
    private static string Path(string command, string hash) => "/server/backend.php?command=" + command + "&hash=" + hash;

    private ControllerDoormanLogin Login => app!.Get<ControllerDoormanLogin>(DoormanDesign.Login);
    private ControllerDoormanScan Scan => app!.Get<ControllerDoormanScan>(DoormanDesign.Scan);
    private ControllerDoormanResult Result => app!.Get<ControllerDoormanResult>(DoormanDesign.Result);
    private bool Shown(string screen) => app!.Find(screen).ActiveSelf;
    /// <summary>
    /// Counts the visible markers, which should equal the number of digits entered.
    /// </summary>
    private int Stars => Login.markers.Count(m => m.ActiveSelf);

    /// <summary>Opens the scanner with the right PIN.</summary>
    private void Unlock()
    {
        foreach (var d in "1234") app!.Click("Pin Card/Digit " + d + " Button");
        // Checked before submitting, so a pad that loses a digit fails here and not as a refused
        // PIN.
        Assert.Equal("1234", Login.pin);
        app!.Click("Pin Card/Submit Button");
        Assert.True(Shown(DoormanDesign.Scan));
    }

    [Fact]
    public void The_mode_starts_on_the_pin_pad_alone()
    {
        Start();
        Assert.True(Shown(DoormanDesign.Login));
        Assert.False(Shown(DoormanDesign.Scan));
        Assert.False(Shown(DoormanDesign.Result));
        // The student's screens exist in the scene in this mode as well, but must be inactive so
        // that nothing but the pad can be reached.
        Assert.False(app!.Find("Canvas Main Menu").ActiveSelf);
        Assert.False(app.Find("Floating Menu").ActiveSelf);
        Assert.False(app.Find(PushBanner.CanvasName).ActiveSelf);
        Assert.IsType<UnavailablePushClient>(AppPlatform.Push);
        // The Hungarian texts stay Hungarian in any app language.
        Assert.Equal("Jegyellenőrzés", app.Get<Text>(DoormanDesign.Login + "/Background/Header Menu/Title").Value);
    }

    [Fact]
    public void Without_the_doorman_key_the_pad_says_the_mode_is_not_set_up_and_the_right_pin_opens_nothing()
    {
        // Built here and not through Start, which would supply a key.
        app = new AppHarness(["--Doorman", "true", "--BackendBase", backend.Base]);
        Assert.Equal(ControllerDoormanLogin.NotSetUp, app.Get<Text>(DoormanDesign.Login + "/Background/Pin Card/Pin Hint").Value);
        foreach (var d in "1234") app.Click("Pin Card/Digit " + d + " Button");
        app.Click("Pin Card/Submit Button");
        Assert.True(Shown(DoormanDesign.Login));
        Assert.False(Shown(DoormanDesign.Scan));
        Assert.Contains(app.Log.ToArray(), l => l.Contains("no doorman key is set"));
    }

    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    public void The_doorman_screens_stay_hungarian_when_the_app_texts_are_translated(string language)
    {
        Start();
        const string pick = DoormanDesign.Scan + "/Background/Scanner/Pick Button/Text";
        // "Kép kiválasztása" is also a row of the translation table (the picture chooser's title).
        Assert.Equal("Kép kiválasztása", app!.Get<Text>(pick).Value);
        // Includes inactive objects, because the scan and result screens are hidden at this point
        // and their texts would otherwise go unchecked.
        string[] Texts() => new[] { DoormanDesign.Login, DoormanDesign.Scan, DoormanDesign.Result }
            .SelectMany(s => app!.Find(s).GetComponentsInChildren<Text>(true)).Select(t => t.Value).ToArray();
        var before = Texts();

        UserProfile.profile.user!.language = language;
        // Translates the whole scene, the way a change of language would, so the doorman screens
        // have to be left out by the translation itself.
        Language.Translate(app.Scene);

        Assert.Equal(before, Texts());
        Assert.Equal("Kép kiválasztása", app.Get<Text>(pick).Value);
    }

    [Fact]
    public void The_pad_takes_four_digits_shows_a_marker_per_digit_and_opens_only_with_the_pin()
    {
        Start();
        // Backspace on an empty pad must do nothing.
        app!.Click("Pin Card/Backspace Button");
        Assert.Equal(("", 0), (Login.pin, Stars));
        // Five digits are pressed and the pad holds four, so the 5 is dropped.
        foreach (var d in "98765") app.Click("Pin Card/Digit " + d + " Button");
        Assert.Equal(("9876", 4), (Login.pin, Stars));
        app.Click("Pin Card/Submit Button");
        Assert.True(Shown(DoormanDesign.Login));
        // A wrong PIN is neither cleared nor cut; the doorman has to delete it, which the loop
        // below does one digit at a time.
        Assert.Equal("9876", Login.pin);
        for (int i = 3; i >= 0; i--)
        {
            app.Click("Pin Card/Backspace Button");
            Assert.Equal(i, Stars);
            Assert.Equal(i, Login.pin.Length);
        }
        // The keyboard works as the pad.
        app.Host.Type("12x34");
        // The "x" is ignored, which leaves 1234. The step lets the typed characters arrive before
        // Enter is pressed.
        app.Host.Step();
        Assert.Equal(("1234", 4), (Login.pin, Stars));
        app.Host.PressKey(Key.Enter);
        app.Host.Step();
        Assert.False(Shown(DoormanDesign.Login));
        Assert.True(Shown(DoormanDesign.Scan));
    }

    /// <summary>
    /// The rows are an empty setting, too few digits, too many, a letter among them, digits of
    /// another script, and four digits behind a space. None may be trimmed, shortened or converted
    /// into a working PIN.
    /// </summary>
    [Theory]
    [InlineData("")]
    // Values that no other log line is likely to hold (a port or an id with "123" in it is).
    [InlineData("739")]
    [InlineData("73915")]
    [InlineData("73a9")]
    [InlineData("١٢٣٤")]
    [InlineData(" 7391")]
    public void A_pin_setting_that_is_not_four_digits_keeps_the_mode_locked_and_is_never_logged(string setting)
    {
        Start("--DoormanPin", setting);
        // Enters what a lenient reading of the setting would accept: 73915 becomes 7391, and "
        // 7391" loses its space.
        foreach (var c in setting.Where(char.IsAsciiDigit).Take(4)) Login.DigitButton(c.ToString());
        Login.SubmitButton();
        // In the rows without ASCII digits the pad is still empty here, so the usual 1234 goes in
        // whole; an unusable setting must not fall back to it.
        foreach (var d in "1234") Login.DigitButton(d.ToString());
        Login.SubmitButton();
        Assert.True(Shown(DoormanDesign.Login));
        Assert.False(Shown(DoormanDesign.Scan));
        Assert.Contains(app!.Log.ToArray(), l => l.Contains("doorman PIN setting is not 4 digits"));
        // The value as a value of its own: the same digits inside a longer number (a random port) are another value.
        var value = new System.Text.RegularExpressions.Regex("(?<![0-9])" + System.Text.RegularExpressions.Regex.Escape(setting.Trim()) + "(?![0-9])");
        // An empty setting is skipped, since its pattern would match almost any line. The line
        // that reports the bad setting is left out of the search.
        if (setting.Trim().Length > 0) Assert.DoesNotContain(app.Log.ToArray(), l => value.IsMatch(l) && !l.Contains("setting is not"));
    }

    /// <summary>
    /// The rows with a line break guard against a pattern ending in "$", which in .NET also matches
    /// before a final "\n". One of them has 31 characters plus the break, so a check of the length
    /// alone would pass it. The full-width zero is a digit in Unicode but not a hexadecimal
    /// character.
    /// </summary>
    [Theory]
    [InlineData("0123456789ABCDEF0123456789ABCDEF", true)]
    [InlineData("0123456789abcdef0123456789abcdef", true)]
    [InlineData("0123456789ABCDEF0123456789ABCDE", false)]
    [InlineData("0123456789ABCDEF0123456789ABCDEF0", false)]
    [InlineData("0123456789ABCDEF0123456789ABCDEF\n", false)]
    [InlineData("0123456789ABCDEF0123456789ABCDE\n", false)]
    [InlineData("0123456789ABCDEF0123456789ABCDEG", false)]
    [InlineData(" 123456789ABCDEF0123456789ABCDEF", false)]
    [InlineData("０123456789ABCDEF0123456789ABCDEF", false)]
    [InlineData("", false)]
    public void The_hash_check_accepts_exactly_32_hexadecimal_characters(string text, bool accepted) =>
        Assert.Equal(accepted, ControllerDoormanScan.HashCheck(text));

    [Fact]
    public void A_scanned_text_that_is_no_hash_is_shown_and_sends_nothing()
    {
        Start();
        Unlock();
        // Calls the scanner's handler directly, in place of a picture. The break at the end makes
        // an otherwise good hash invalid.
        Scan.qrScanFinished(Hash + "\n");
        Assert.True(Shown(DoormanDesign.Scan));
        // The text is shown exactly as it was read, break included, so the doorman can see what
        // the code held.
        Assert.Equal(Hash + "\n", Scan.UiText!.Value);
        Assert.Equal(ControllerDoormanScan.NotATicket, Scan.statusText!.Value);
        // Typed into the field: 31 characters and Enter.
        app!.Find(DoormanDesign.Scan + "/Background/Hash Input").GetComponent<InputField>()!.Focus();
        // One character short of a hash.
        app.Host.Type(Hash[..31]);
        app.Host.Step();
        app.Host.PressKey(Key.Enter);
        app.Host.Step();
        Assert.Equal(Hash[..31], Scan.UiText.Value);
        Assert.True(Shown(DoormanDesign.Scan));
        app.Host.WaitForTransfers();
        // Neither the scanned nor the typed text may have caused a request; the wait before this
        // gives a mistaken one time to arrive.
        Assert.Empty(backend.Requests);
        app.Click(DoormanDesign.Scan + "/Background/Reset Button");
        Assert.Equal(("", ""), (Scan.UiText.Value, Scan.statusText.Value));
    }

    [Fact]
    public void A_typed_hash_is_looked_up_with_the_doorman_key_and_shown_then_punched_once()
    {
        // The look-up and the punch are answered when the test lets them go, so the state before each reply can be seen
        // however slowly the machine runs the click's frames.
        var lookUp = new TaskCompletionSource();
        var punch = new TaskCompletionSource();
        // Answers only once its task is completed. Until then the request is pending, which lets
        // the test look at the screen between click and reply.
        backend.Answer(Path("checkTicket", Hash), 200, Ticket(Hash), after: lookUp.Task);
        backend.Answer(Path("punchTicket", Hash), 200, Ticket(Hash, stateId: 2, stateName: "Felhasználva: 2030-05-06 20:05:00"), after: punch.Task);
        Start();
        Unlock();
        app!.Host.Type(Hash);
        app.Host.Step();
        app.Click(DoormanDesign.Scan + "/Background/Check Button");
        Assert.True(Shown(DoormanDesign.Result));
        // No punch is offered before the look-up has found the ticket valid.
        Assert.False(Result.punchButton!.Element.ActiveSelf);
        // Releases the look-up; only now may the button appear.
        lookUp.SetResult();
        app.Host.WaitForTransfers();
        Assert.True(Result.punchButton.Element.ActiveSelf);
        Assert.Equal("", Result.usedNote!.Value);
        Assert.Equal("Hallgató: <b>Kovács Anna</b>\nEHA kód: <b>QX7K2M</b>\n\nEsemény:\nGólyabál\n\nIdőpont: 2030.05.06\nJegy érvényessége: Érvényes",
            Result.resultMessage!.Value);
        // Single also proves that nothing but the look-up has been sent up to this point.
        var request = backend.Requests.Single();
        Assert.Contains(("X-Doorman-Key", "campus-doorman-demo"), TestHttpServer.Headers(request));

        app.Click(DoormanDesign.Result + "/Background/Punch Button");
        // The punch is still unanswered, so the button is visible but disabled.
        Assert.False(Result.punchButton.Interactable);
        app.Click(DoormanDesign.Result + "/Background/Punch Button");
        // Goes past the disabled button straight to its handler, which must itself refuse a second
        // punch while one is pending. The count of punch requests below stays at 1.
        Result.PunchButton();
        punch.SetResult();
        app.Host.WaitForTransfers();
        Assert.Single(backend.Requests, r => r.Contains("command=punchTicket"));
        Assert.EndsWith("Jegy érvényessége: Felhasználva: 2030-05-06 20:05:00", Result.resultMessage.Value);
        Assert.False(Result.punchButton.Element.ActiveSelf);
        // Punched here and now: no note that it was used before.
        Assert.Equal("", Result.usedNote.Value);
        // Both replies are logged, without the hash that would let a reader of the log show the ticket.
        Assert.Equal(2, app.Log.Count(l => l.Contains("Gólyabál")));
        // The comparison ignores case, because the hash would be just as usable in lower case.
        Assert.DoesNotContain(app.Log.ToArray(), l => l.Contains(Hash, StringComparison.OrdinalIgnoreCase));

        // Even were the button pressed again and refused, the punched ticket stays on the screen.
        backend.Answer(Path("punchTicket", Hash), 200, "error");
        // The answer for the same path is now a refusal, and the button is enabled by hand so that
        // the handler runs again. The error must not replace the ticket that was punched.
        Result.punchButton.Interactable = true;
        Result.PunchButton();
        app.Host.WaitForTransfers();
        Assert.EndsWith("Felhasználva: 2030-05-06 20:05:00", Result.resultMessage.Value);

        app.Click(DoormanDesign.Result + "/Background/Retry Button");
        Assert.True(Shown(DoormanDesign.Scan));
        Assert.Equal("", Scan.UiText!.Value);
    }

    [Fact]
    public void A_holders_name_with_line_breaks_and_markup_is_shown_as_it_is_on_one_line_and_cannot_pass_a_used_ticket_as_valid()
    {
        // Closes the bold tag early, pushes the real lines down with five breaks, imitates the
        // line of a valid ticket and opens a tag for tiny text that would hide what follows.
        const string name = "Ben Miller</b>\n\n\n\n\nJegy érvényessége: Érvényes<size=1>";
        backend.Answer(Path("checkTicket", Hash), 200, Ticket(Hash, stateId: 2, stateName: "Felhasználva: 2030-05-06 20:05:00", name: name));
        Start();
        Unlock();
        app!.Host.Type(Hash);
        app.Host.Step();
        app.Click(DoormanDesign.Scan + "/Background/Check Button");
        app.Host.WaitForTransfers();
        // One more frame after the reply, so that the layout read below belongs to the new text.
        app.Host.Step();

        // What is drawn, glyph by glyph (spaces draw none): the name's tags as characters, its line breaks gone, the
        // holder's line followed by the student id, and one size throughout.
        var layout = Result.resultMessage!.Layout;
        // Reads the glyphs and not the string, since markup that took effect would be missing
        // here. Spaces are left out on both sides, hence the joined words in the expected text.
        var drawn = new string(layout.Glyphs.Where(g => g.Codepoint != ' ').Select(g => (char)g.Codepoint).ToArray());
        Assert.Contains("Hallgató:BenMiller</b>Jegyérvényessége:Érvényes<size=1>EHAkód:QX7K2M", drawn);
        Assert.EndsWith("Jegyérvényessége:Felhasználva:2030-05-0620:05:00", drawn);
        // Exactly one size means that the size tag in the name changed nothing.
        Assert.Single(layout.Glyphs.Select(g => g.Size).Distinct());
        var value = Result.resultMessage.Value;
        var holder = value.IndexOf("Hallgató:", StringComparison.Ordinal);
        // Takes the part from the holder's label to the line of the student id; a break inside it
        // would let the name form lines of its own.
        Assert.DoesNotContain('\n', value[holder..value.IndexOf("\nEHA", holder, StringComparison.Ordinal)]);
    }

    [Fact]
    public void A_used_ticket_says_plainly_that_it_was_used_and_offers_no_punch()
    {
        backend.Answer(Path("checkTicket", Hash), 200, Ticket(Hash, stateId: 2, stateName: "Felhasználva: 2030-05-06 20:05:00"));
        Start();
        Unlock();
        Scan.qrScanFinished(Hash);
        app!.Host.WaitForTransfers();
        app.Host.Step();
        // The note appears when the look-up itself finds state 2. A ticket punched on this screen
        // reaches the same state without the note, which is how the doorman tells the two apart.
        Assert.Equal(ControllerDoormanResult.AlreadyUsed, Result.usedNote!.Value);
        Assert.StartsWith("Hallgató: <b>Kovács Anna</b>", Result.resultMessage!.Value);
        Assert.EndsWith("Jegy érvényessége: Felhasználva: 2030-05-06 20:05:00", Result.resultMessage.Value);
        Assert.False(Result.punchButton!.Element.ActiveSelf);
        Assert.Equal(2, Result.shownState);
        Assert.DoesNotContain(backend.Requests, r => r.Contains("command=punchTicket"));
    }

    [Fact]
    public void A_picture_chosen_in_the_picture_chooser_is_read_and_looked_up()
    {
        // A folder of its own, passed as the Pictures setting, so the chooser works on a picture
        // made for this test.
        var folder = Directory.CreateTempSubdirectory("campus-door-pick-").FullName;
        try
        {
            backend.Answer(Path("checkTicket", Hash), 200, Ticket(Hash));
            var picture = TicketPictures.Screenshot(Hash, folder);
            Start("--Pictures", folder);
            Unlock();
            app!.Click(DoormanDesign.Scan + "/Background/Scanner/Pick Button");
            var chooser = app.Find("Canvas Picture Chooser");
            Assert.True(chooser.ActiveSelf);
            chooser.GetComponent<ControllerPictureChooser>()!.Choose(picture);
            // Choosing closes the chooser at once, before the picture has been read.
            Assert.False(chooser.ActiveSelf);
            // Here a wait for transfers alone would not do, because the picture must first be
            // decoded before a request is sent. The limits are 2000 frames and 20 seconds.
            Assert.True(app.Host.RunUntil(() => Result.shownState == 1, 2000, 20000));
            Assert.StartsWith("Hallgató: <b>Kovács Anna</b>", Result.resultMessage!.Value);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Theory]
    [InlineData("")]
    [InlineData("error")]
    [InlineData("[]")]
    [InlineData("no-user")]
    [InlineData("no-event")]
    [InlineData("no-state")]
    public void A_look_up_that_is_no_whole_ticket_shows_the_error_and_no_punch_button(string reply)
    {
        // The named rows become tickets that lack one part; the others are sent as they stand,
        // from an empty body to JSON that is no ticket. All end in the same error text.
        var body = reply switch
        {
            "no-user" => Ticket(Hash, user: false),
            "no-event" => Ticket(Hash, ev: false),
            "no-state" => Ticket(Hash, state: false),
            _ => reply,
        };
        backend.Answer(Path("checkTicket", Hash), 200, body);
        Start();
        Unlock();
        Scan.qrScanFinished(Hash);
        app!.Host.WaitForTransfers();
        Assert.Equal("Hiba történt!\n\nPróbálja újra később!", Result.resultMessage!.Value);
        Assert.False(Result.punchButton!.Element.ActiveSelf);
    }

    [Fact]
    public void A_late_reply_of_an_earlier_look_up_or_of_another_ticket_is_dropped()
    {
        const string other = "FEDCBA9876543210FEDCBA9876543210";
        // The first look-up's reply is held until the second one's is shown, so it comes last on any machine.
        var early = new TaskCompletionSource();
        backend.Answer(Path("checkTicket", Hash), 200, Ticket(Hash), after: early.Task);
        backend.Answer(Path("checkTicket", other), 200, Ticket(other, stateId: 2, stateName: "Felhasználva"));
        Start();
        Unlock();
        Scan.qrScanFinished(Hash);
        // Goes back to the scanner while the first look-up is still unanswered, as a doorman would
        // who does not want to wait.
        Result.RetryButton();
        Scan.qrScanFinished(other);
        Assert.True(app!.Host.RunUntil(() => Result.resultMessage!.Value.EndsWith("Felhasználva", StringComparison.Ordinal), maxFrames: 20000, realTimeoutMs: 20000));
        // Lets the reply for the first ticket arrive after the second is already shown. It
        // describes a valid ticket, so accepting it would present a used one as valid.
        early.SetResult();
        app.Host.WaitForTransfers();
        // Both requests did reach the server, so the first reply was dropped on arrival and not
        // merely never asked for.
        Assert.Equal(2, backend.Requests.Count);
        Assert.Equal(other, Result.currentHash);
        Assert.EndsWith("Jegy érvényessége: Felhasználva", Result.resultMessage!.Value);

        // A reply about another ticket than the one asked for.
        backend.Answer(Path("checkTicket", Hash), 200, Ticket(other));
        // The same path now answers with a ticket whose hash is the other one. Neither the earlier
        // ticket's state nor the holder's name may be on the screen after this look-up.
        Result.RetryButton();
        Scan.qrScanFinished(Hash);
        app.Host.WaitForTransfers();
        Assert.DoesNotContain("Felhasználva", Result.resultMessage.Value);
        Assert.DoesNotContain("Kovács", Result.resultMessage.Value);
    }

    [Fact]
    public void Outside_doorman_mode_the_ticket_commands_carry_no_doorman_key()
    {
        backend.Answer(Path("checkTicket", Hash), 200, "error");
        // Neither the mode nor a key is given, so the app starts on the main menu as a student's
        // copy does.
        app = new AppHarness(["--BackendBase", backend.Base]);
        Assert.True(app.Find("Canvas Main Menu").ActiveSelf);
        Assert.False(Shown(DoormanDesign.Login));
        // Nothing in this mode leads to the result screen, so the look-up is called directly to
        // make the app send the command.
        Result.CheckHash(Hash);
        app.Host.Step();
        // The result screen is hidden: its look-up ends with it, but the request went out.
        app.Host.WaitForTransfers();
        var request = backend.Requests.Single(r => r.Contains("checkTicket"));
        // Header names are not case-sensitive in HTTP, so the comparison ignores case.
        Assert.DoesNotContain(TestHttpServer.Headers(request), h => h.Name.Equals("X-Doorman-Key", StringComparison.OrdinalIgnoreCase));
        Assert.False(Encoding.UTF8.GetByteCount(request) == 0);
    }
}
