using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Campus.Servers.Data;
using Campus.Servers.Infrastructure;
using Campus.Servers.Records;
using System.Data.Common;

namespace Campus.Servers.Backend;

/// <summary>
/// Event tickets. The backend's own event record holds the number of tickets offered and given out; a ticket
/// is given by a conditional raise of that count (only while seats are left) in the same transaction as the
/// ticket's row, whose unique key allows one ticket per user and event: the limit and the one ticket hold under
/// any number of simultaneous requests on any number of processes.
/// </summary>
public static partial class Tickets
{
    /// <summary>
    /// These numbers are stored in tickets.state and also sent to the client as the key of
    /// ticketState, so changing them would misread existing rows.
    /// </summary>
    public const int Valid = 1;
    public const int Punched = 2;

    public static CommandTable AddTicketCommands(this CommandTable table) => table
        .Add("checkEvent", CheckEvent)
        .Add("getTicket", GetTicket, Naming.User)
        .Add("deleteTicket", DeleteTicket, Naming.TicketHolder)
        .Add("checkTicket", DoormanOnly(CheckTicket))
        .Add("punchTicket", DoormanOnly(PunchTicket));

    /// <summary>
    /// A door-staff command: without the doorman key the answer is 403 "error" and nothing is read or changed; an
    /// address that guessed wrong too often waits (429 "error") before its next key is looked at.
    /// </summary>
    private static CommandHandler DoormanOnly(Func<CommandContext, Task<IResult>> handler) => async c =>
        await c.Services.GetRequiredService<DoormanKey>().Check(c.Http) switch
        {
            DoormanKey.Outcome.Valid => await handler(c),
            DoormanKey.Outcome.Wait => Replies.Word(Replies.Error, StatusCodes.Status429TooManyRequests),
            _ => Replies.Word(Replies.Error, StatusCodes.Status403Forbidden),
        };

    /// <summary>
    /// Lets a synchronous handler such as CheckTicket use the same key check, by wrapping its
    /// result in a finished task.
    /// </summary>
    private static CommandHandler DoormanOnly(Func<CommandContext, IResult> handler) => DoormanOnly(c => Task.FromResult(handler(c)));

    [GeneratedRegex("^[0-9a-fA-F]{32}$")]
    private static partial Regex HashPattern();

    private static IResult CheckEvent(CommandContext c)
    {
        var id = c.Id("id");
        if (id is null) return Replies.Word(Replies.Error);
        using var db = c.Db.OpenRead();
        // The lookup goes by content_event_id, but the reply carries the backend's own id. That
        // own id is what getTicket expects as eventId.
        var own = db.Single("SELECT * FROM own_events WHERE content_event_id = $id", null, r => new ServerOwnEventsItem
        {
            id = r.Int("id"),
            name = r.Text("name"),
            zrvEvent = new ServerKeyValue(r.Int("zrv_id"), r.Text("zrv_name")),
            location = r.Text("location"),
            start = r.Text("start"),
            ticketTotal = r.Int("ticket_total"),
            ticketCount = r.Int("ticket_count"),
        }, ("$id", id));
        return own is null ? Replies.Word(Replies.Error) : Replies.Object(own);
    }

    private static async Task<IResult> GetTicket(CommandContext c)
    {
        var userId = c.Id("userId");
        var studentId = c.Text("studentId", Limits.StudentId);
        var eventId = c.Id("eventId");
        if (userId is null or 0 || studentId is null || eventId is null) return Replies.Word(Replies.ErrorUnknown);
        var now = Clock.Now(c.Time);
        var (word, hash) = await c.Db.WriteAsync((db, tx) => Give(db, tx, userId.Value, studentId, eventId.Value, now));
        if (hash is null) return Replies.Word(word);
        // The ticket is read back once the write has finished, because the reply also needs the
        // event and holder columns that Give does not return.
        using var read = c.Db.OpenRead();
        return Replies.Object(Find(read, null, hash)!);
    }

    /// <summary>Gives the user a ticket for the backend event; the error word, or the new ticket's hash.</summary>
    public static (string Word, string? Hash) Give(DbConnection db, DbTransaction tx, int userId, string studentId, int ownEventId, string now)
    {
        if (db.Scalar<long>("SELECT COUNT(*) FROM users WHERE id = $u AND student_id = $s", tx, ("$u", userId), ("$s", studentId)) == 0)
            return (Replies.ErrorUnknown, null);
        if (db.Scalar<long>("SELECT COUNT(*) FROM own_events WHERE id = $e", tx, ("$e", ownEventId)) == 0)
            return (Replies.ErrorUnknown, null);
        // The ticket's row first: a second request of the same user waits on its key and then finds it taken.
        var hash = NewHash();
        if (db.Execute("""
                INSERT INTO tickets (hash, own_event_id, user_id, state, created) VALUES ($h, $e, $u, $s, $c)
                ON CONFLICT (own_event_id, user_id) DO NOTHING
                """, tx, ("$h", hash), ("$e", ownEventId), ("$u", userId), ("$s", Valid), ("$c", now)) == 0)
            return (Replies.ErrorAlreadyRequired, null);
        if (db.Execute("UPDATE own_events SET ticket_count = ticket_count + 1 WHERE id = $e AND ticket_count < ticket_total", tx, ("$e", ownEventId)) == 0)
        {
            db.Execute("DELETE FROM tickets WHERE hash = $h", tx, ("$h", hash));
            return (Replies.ErrorEventFull, null);
        }
        return (Replies.Ok, hash);
    }

    /// <summary>
    /// Sixteen random bytes become 32 uppercase hexadecimal digits. TicketHash converts what the
    /// client sends to the same case, so the two must stay in agreement.
    /// </summary>
    public static string NewHash() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16));

    private static async Task<IResult> DeleteTicket(CommandContext c)
    {
        var hash = TicketHash(c);
        if (hash is null) return Replies.Word(Replies.Error);
        var ok = await c.Db.WriteAsync((db, tx) =>
        {
            // Only a valid ticket goes; a punch of the same ticket at the same moment waits for the row, or this for it.
            var ownEvent = db.Scalar<long?>("DELETE FROM tickets WHERE hash = $h AND state = $v RETURNING own_event_id", tx, ("$h", hash), ("$v", Valid));
            if (ownEvent is null) return false;
            db.Execute("UPDATE own_events SET ticket_count = ticket_count - 1 WHERE id = $e", tx, ("$e", ownEvent));
            return true;
        });
        return Replies.Word(ok ? Replies.Ok : Replies.Error);
    }

    /// <summary>
    /// Shows the ticket in whatever state it is, without changing it; an unknown hash gets the
    /// error word.
    /// </summary>
    private static IResult CheckTicket(CommandContext c)
    {
        var hash = TicketHash(c);
        if (hash is null) return Replies.Word(Replies.Error);
        using var db = c.Db.OpenRead();
        var ticket = Find(db, null, hash);
        return ticket is null ? Replies.Word(Replies.Error) : Replies.Object(ticket);
    }

    /// <summary>Marks a valid ticket used; a ticket that was punched already is refused with "error".</summary>
    private static async Task<IResult> PunchTicket(CommandContext c)
    {
        var hash = TicketHash(c);
        if (hash is null) return Replies.Word(Replies.Error);
        var now = Clock.Now(c.Time);
        // The state condition lets a ticket be punched once: of two simultaneous requests the
        // later one finds no Valid row, changes nothing and gets the error. Find runs in the same
        // transaction, so the reply already shows the punched state and time.
        var ticket = await c.Db.WriteAsync((db, tx) =>
            db.Execute("UPDATE tickets SET state = $p, punched = $now WHERE hash = $h AND state = $v", tx,
                ("$p", Punched), ("$now", now), ("$h", hash), ("$v", Valid)) == 1
                ? Find(db, tx, hash)
                : null);
        return ticket is null ? Replies.Word(Replies.Error) : Replies.Object(ticket);
    }

    /// <summary>
    /// Returns null for a missing or malformed hash, so handlers refuse it without a database call.
    /// </summary>
    private static string? TicketHash(CommandContext c)
    {
        var hash = c.Query["hash"];
        return hash is not null && HashPattern().IsMatch(hash) ? hash.ToUpperInvariant() : null;
    }

    /// <summary>
    /// Read finds its values by these aliases, so a change here must be matched there. The prefixes
    /// keep the event's name and the user's name apart.
    /// </summary>
    private const string TicketColumns = """
        t.hash, t.state, t.punched, o.name AS e_name, o.start AS e_start, o.ticket_total, o.zrv_id, o.zrv_name,
        u.id AS u_id, u.name AS u_name, u.student_id AS u_student
        """;

    public static ServerTicket? Find(DbConnection db, DbTransaction? tx, string hash) => db.Single($"""
        SELECT {TicketColumns} FROM tickets t JOIN own_events o ON o.id = t.own_event_id JOIN users u ON u.id = t.user_id WHERE t.hash = $h
        """, tx, r => Read(r, withHolder: true), ("$h", hash));

    /// <summary>
    /// Leaves the holder out of each ticket, since the caller already chose the user. Tickets with
    /// the same start are ordered by their id.
    /// </summary>
    public static List<ServerTicket> OfUser(DbConnection db, DbTransaction? tx, int userId) => db.List($"""
        SELECT {TicketColumns} FROM tickets t JOIN own_events o ON o.id = t.own_event_id JOIN users u ON u.id = t.user_id
        WHERE t.user_id = $u ORDER BY o.start, t.id
        """, tx, r => Read(r, withHolder: false), ("$u", userId));

    /// <summary>
    /// A state other than Valid is shown as used, with the punch time in the text. Without
    /// withHolder the user stays null, though the query fetched those columns.
    /// </summary>
    private static ServerTicket Read(DbDataReader r, bool withHolder) => new()
    {
        relatedEvent = new ServerEvent
        {
            name = r.Text("e_name"),
            start = r.Text("e_start"),
            ticketTotal = r.Int("ticket_total"),
            zrvEvent = new ServerKeyValue(r.Int("zrv_id"), r.Text("zrv_name")),
        },
        user = withHolder ? new ServerUser { id = r.Int("u_id"), name = r.Text("u_name"), studentId = r.Text("u_student") } : null,
        hash = r.Text("hash"),
        ticketState = r.Int("state") == Valid
            ? new ServerKeyValue(Valid, "Érvényes")
            : new ServerKeyValue(Punched, "Felhasználva: " + r.Text("punched")),
    };
}
