/*
 * Runs the doorman mode end to end against the local servers, from a ticket picture dropped on the
 * app, through the look-up and the punch, to the state stored in the database. The helpers read
 * the database directly, first to find a seeded ticket and later to confirm what the server wrote.
 * Both tests share one set of servers, so they take tickets of different students and punching one
 * cannot disturb the other, whichever runs first.
 */
using Campus.App.Screens.Doorman;
using Campus.App.Tests.Support;
using Campus.Engine;
using Campus.Servers.Data;

namespace Campus.App.Tests.Doorman;

/// <summary>The doorman mode against the real local servers: a demo ticket's code read from a picture, punched once.</summary>
[Collection(ServersAndBrowsers.Name)]
public sealed class DoormanLiveTests(LocalServers servers) : IClassFixture<LocalServers>, IDisposable
{
    private readonly string pictures = Directory.CreateTempSubdirectory("campus-door-").FullName;

    public void Dispose()
    {
        // A picture that is still held open must not fail a test that has otherwise passed; the
        // folder is then left behind.
        try { Directory.Delete(pictures, true); } catch (IOException) { }
    }

    /// <summary>A valid seeded ticket of the student: its hash, event name and start.</summary>
    private string[] ValidTicket(string studentId)
    {
        // State 1 is a ticket that can still be punched, and the lowest id makes the choice the
        // same on each call until that ticket is punched.
        using var db = new Database(servers.DataDir);
        using var c = db.OpenRead();
        return c.Single("""
            SELECT t.hash, o.name, o.start FROM tickets t JOIN users u ON u.id = t.user_id JOIN own_events o ON o.id = t.own_event_id
            WHERE u.student_id = $s AND t.state = 1 ORDER BY t.id LIMIT 1
            """, null, r => new[] { r.GetString(0), r.GetString(1), r.GetString(2) }, ("$s", studentId))!;
    }

    /// <summary>
    /// Reads the stored state with a new connection, so a test sees what the server recorded and
    /// not what the app displays: 1 before a punch, 2 after it.
    /// </summary>
    private int State(string hash)
    {
        using var db = new Database(servers.DataDir);
        using var c = db.OpenRead();
        return (int)c.Scalar<long>("SELECT state FROM tickets WHERE hash = $h", null, ("$h", hash));
    }

    [Fact]
    public void A_dropped_picture_of_a_demo_ticket_shows_it_valid_punch_succeeds_once_and_the_next_look_up_shows_it_used()
    {
        var (hash, eventName, start) = ValidTicket("BM4T9R") switch { var t => (t[0], t[1], t[2]) };
        using var app = new AppHarness(["--Servers", servers.Origin, "--Doorman", "true", "--DoormanKey", LocalServers.DemoDoormanKey]);
        foreach (var d in "1234") app.Click("Pin Card/Digit " + d + " Button");
        app.Click("Pin Card/Submit Button");
        var result = app.Get<ControllerDoormanResult>(DoormanDesign.Result);

        // The picture carries the hash in lower case, so reading and look-up must accept that
        // spelling too. Decoding takes a varying time, hence the generous limits on the wait.
        app.Host.DropFiles(TicketPictures.Screenshot(hash.ToLowerInvariant(), pictures));
        Assert.True(app.Host.RunUntil(() => app.Find(DoormanDesign.Result).ActiveSelf && result.shownState == 1, 2000, 20000));
        Assert.Equal($"Hallgató: <b>Ben Miller</b>\nEHA kód: <b>BM4T9R</b>\n\nEsemény:\n{eventName}\n\nIdőpont: {Utils.NiceDate(start)}\nJegy érvényessége: Érvényes",
            result.resultMessage!.Value);

        // Two clicks with no wait between them stand for an impatient double press; the ticket
        // must still end up as used and not as an error.
        app.Click(DoormanDesign.Result + "/Background/Punch Button");
        app.Click(DoormanDesign.Result + "/Background/Punch Button");
        Assert.True(app.Host.RunUntil(() => result.shownState == 2));
        app.Host.WaitForTransfers();
        Assert.Contains("Jegy érvényessége: Felhasználva: ", result.resultMessage.Value);
        Assert.False(result.punchButton!.Element.ActiveSelf);
        Assert.Equal(2, State(hash));

        app.Click(DoormanDesign.Result + "/Background/Retry Button");
        var scan = app.Get<ControllerDoormanScan>(DoormanDesign.Scan);
        Assert.Equal("", scan.UiText!.Value);
        // Typed without clicking the field first, so the scanner has to take keyboard input as
        // soon as it opens. This second look-up finds the ticket that was just punched.
        app.Host.Type(hash);
        app.Host.Step();
        app.Host.PressKey(Key.Enter);
        app.Host.Step();
        Assert.True(app.Host.RunUntil(() => app.Find(DoormanDesign.Result).ActiveSelf && result.shownState == 2));
        Assert.Contains("Jegy érvényessége: Felhasználva: ", result.resultMessage.Value);
    }

    [Fact]
    public void A_students_copy_of_the_app_cannot_look_up_or_punch_a_ticket()
    {
        var hash = ValidTicket("QX7K2M")[0];
        using var app = new AppHarness(["--Servers", servers.Origin]);
        var result = app.Get<ControllerDoormanResult>(DoormanDesign.Result);
        // The screens exist in every scene; outside doorman mode nothing leads there, and the key is not sent.
        app.Find("Canvas Main Menu").SetActive(false);
        app.Find(DoormanDesign.Result).SetActive(true);
        result.CheckHash(hash);
        app.Host.WaitForTransfers();
        Assert.Equal(ControllerDoormanResult.ErrorText, result.resultMessage!.Value);
        // The button is forced into a usable state, so that its being hidden or disabled is not
        // what keeps the ticket unpunched. The stored state must still be 1 afterwards.
        result.punchButton!.Element.SetActive(true);
        result.punchButton.Interactable = true;
        result.PunchButton();
        app.Host.WaitForTransfers();
        Assert.Equal(1, State(hash));
    }
}
