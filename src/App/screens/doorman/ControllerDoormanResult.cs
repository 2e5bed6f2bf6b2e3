using Campus.App.Data;
using Campus.App.Net;
using Campus.Engine;

namespace Campus.App.Screens.Doorman;

/// <summary>
/// The doorman's result screen: looks a ticket up by its hash, shows its holder, event, time and validity, and
/// punches it. The punch button is offered only for a ticket the look-up found valid, and works once per look-up
/// (disabled when pressed, hidden when answered); a ticket already used says so plainly; a reply
/// that belongs to an earlier look-up, or whose ticket is another one, is dropped; an error answer after a
/// successful punch does not overwrite it; a ticket without its holder, event or state is an error.
/// </summary>
public sealed partial class ControllerDoormanResult : Screen<DoormanResultParts>
{
    public const string ErrorText = "Hiba történt!\n\nPróbálja újra később!";
    public const string AlreadyUsed = "Ezt a jegyet már felhasználták: nem kezelhető újra.";
    private const int ValidState = 1;

    public string currentHash = "";
    /// <summary>"Result Card/Result Message": the ticket's holder, event and state, or the error.</summary>
    internal Text resultMessage => parts.Message;
    /// <summary>"Punch Button": marks the ticket used.</summary>
    internal Button punchButton => parts.Punch;
    /// <summary>"Result Card/State Bar": coloured by the ticket's state.</summary>
    internal Element stateBar => parts.StateBar;
    /// <summary>"Result Card/Used Note": says that a looked-up ticket was used already, under its record; empty otherwise.</summary>
    internal Text usedNote => parts.UsedNote;
    /// <summary>The ticket's state id as last shown (1 valid); 0 for none.</summary>
    public int shownState;
    private int lookup;
    private bool punched;

    public void CheckHash(string hash)
    {
        lookup++;
        punched = false;
        currentHash = hash;
        ShowPunch(false);
        usedNote.Value = "";
        if (resultMessage != null) resultMessage.Value = "Jegy ellenőrzése…";
        SetState(0);
        var started = lookup;
        StartTask(Utils.GetRequest(Command("checkTicket", hash), "hu", reply => Answer(started, reply, punch: false)));
    }

    public void PunchButton()
    {
        if (punchButton is { Interactable: false } || punched) return;
        if (punchButton != null) punchButton.Interactable = false;
        var started = lookup;
        StartTask(Utils.GetRequest(Command("punchTicket", currentHash), "hu", reply => Answer(started, reply, punch: true)));
    }

    public void RetryButton()
    {
        lookup++;
        ScreenTable.SwitchTo<ControllerDoormanScan>(this)?.Reset();
    }

    private static string Command(string command, string hash) =>
        Settings.BackendBase + "/server/backend.php?command=" + command + "&hash=" + Utils.UrlEncode(hash);

    private void Answer(int started, string reply, bool punch)
    {
        if (started != lookup) return;
        PlatformLog.Info(WithoutHash(reply));
        // Once punched, the look-up's answer (older news about the same ticket) changes nothing.
        if (!punch && punched) return;
        var ticket = Complete(reply);
        if (ticket != null && !string.Equals(ticket.hash, currentHash, StringComparison.OrdinalIgnoreCase)) return;
        if (punch) ShowPunch(false);
        if (ticket != null)
        {
            if (punch) punched = true;
            DisplayTicket(ticket);
            if (!punch && ticket.ticketState?.id is int state)
            {
                ShowPunch(state == ValidState);
                usedNote.Value = state == ValidState ? "" : AlreadyUsed;
            }
        }
        else if (!punched) ErrorState();
    }

    /// <summary>
    /// The reply as it is logged: a ticket's hash is what its QR code holds, so whoever reads it in a log could
    /// show the ticket at the door; it is blanked, the rest of the reply stays.
    /// </summary>
    public static string WithoutHash(string reply) => TicketHash().Replace(reply, "\"hash\":\"…\"");

    [System.Text.RegularExpressions.GeneratedRegex("\"hash\"\\s*:\\s*\"[^\"]*\"")]
    private static partial System.Text.RegularExpressions.Regex TicketHash();

    /// <summary>The reply as a ticket with its holder, event and state; null otherwise.</summary>
    private static ServerTicket? Complete(string reply) =>
        Records.TryRead<ServerTicket>(reply, out var t) && t.user != null && t.relatedEvent != null && t.ticketState != null ? t : null;

    public void DisplayTicket(ServerTicket ticket)
    {
        if (resultMessage != null)
        {
            // Every field comes from the servers and the holder's name from the holder: each is shown as it is and on
            // its own line, so no field can pass for another (a name ending in "Jegy érvényessége: Érvényes").
            resultMessage.RichText = true;
            resultMessage.Value = "Hallgató: <b>" + Field(ticket.user?.name) + "</b>"
                                  + "\nEHA kód: <b>" + Field(ticket.user?.studentId) + "</b>"
                                  + "\n\nEsemény:\n" + Field(ticket.relatedEvent?.name)
                                  + "\n\nIdőpont: " + Field(Utils.NiceDate(ticket.relatedEvent?.start))
                                  + "\nJegy érvényessége: " + Field(ticket.ticketState?.name);
        }
        SetState(ticket.ticketState?.id ?? 0);
    }

    private static string Field(string? text) => TextMarkup.Literal(TextMarkup.OneLine(text));

    public void ErrorState()
    {
        usedNote.Value = "";
        if (resultMessage != null) resultMessage.Value = ErrorText;
        ShowPunch(false);
        SetState(-1);
    }

    private void ShowPunch(bool shown)
    {
        if (punchButton == null) return;
        punchButton.Element.SetActive(shown);
        punchButton.Interactable = shown;
    }

    /// <summary>The card's stripe: green for a valid ticket, amber for any other state, red for an error, grey while looking up.</summary>
    private void SetState(int id)
    {
        shownState = id;
        if (stateBar?.GetComponent<Image>() is not { } bar) return;
        bar.Color = id switch
        {
            1 => Color.Rgb(34, 160, 92),
            0 => Design.UiKit.Line,
            -1 => Color.Rgb(214, 60, 60),
            _ => Color.Rgb(232, 160, 40),
        };
    }
}

/// <summary>The parts of the result screen its controller uses.</summary>
public sealed record DoormanResultParts(Element StateBar, Text Message, Button Punch, Text UsedNote);
