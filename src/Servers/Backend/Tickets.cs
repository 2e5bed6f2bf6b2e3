/*
 * Gives out, shows, cancels and punches event tickets, each known by a random hexadecimal hash. A
 * ticket starts as Valid; punching moves it to Punched, after which it can be neither deleted nor
 * punched again. Give raises ticket_count on the event and DeleteTicket lowers it, each in the
 * transaction that adds or removes the ticket row, so the two must change together. The door-staff
 * commands pass through DoormanOnly before their handler runs. Find and OfUser share one column
 * list and one row reader, so tickets look the same in every reply.
 */
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Campus.Servers.Data;
using Campus.Servers.Infrastructure;
using Campus.Servers.Records;
using System.Data.Common;

namespace Campus.Servers.Backend;

/// <summary>
/// Event tickets. The backend's own event record holds the number of tickets offered and given out;
/// a ticket is given in the same write transaction that checks and raises the count, so the limit
/// holds under any number of simultaneous requests.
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
        .Add("getTicket", GetTicket)
        .Add("deleteTicket", DeleteTicket)
        .Add("checkTicket", DoormanOnly(CheckTicket))
        .Add("punchTicket", DoormanOnly(PunchTicket));

    /// <summary>A door-staff command: without the doorman key the answer is 403 "error" and nothing is read or changed.</summary>
    private static CommandHandler DoormanOnly(Func<CommandContext, Task<IResult>> handler) => c =>
        c.Services.GetRequiredService<DoormanKey>().IsValid(c.Http.Request)
            ? handler(c)
            : Task.FromResult(Replies.Word(Replies.Error, StatusCodes.Status403Forbidden));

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
        // The id and the student id must belong to the same user row; either one alone is not
        // enough.
        if (db.Scalar<long>("SELECT COUNT(*) FROM users WHERE id = $u AND student_id = $s", tx, ("$u", userId), ("$s", studentId)) == 0)
            return (Replies.ErrorUnknown, null);
        if (db.Scalar<long>("SELECT COUNT(*) FROM own_events WHERE id = $e", tx, ("$e", ownEventId)) == 0)
            return (Replies.ErrorUnknown, null);
        // Counts tickets in any state, so a punched ticket also blocks a second one. Standing
        // before the capacity check, it tells a holder about the existing ticket even when the
        // event is full.
        if (db.Scalar<long>("SELECT COUNT(*) FROM tickets WHERE own_event_id = $e AND user_id = $u", tx, ("$e", ownEventId), ("$u", userId)) > 0)
            return (Replies.ErrorAlreadyRequired, null);
        // Check and increase are one statement. With 99 of 100 given out it changes one row and
        // the count becomes 100; the next call changes none. The event was found above, so no
        // changed row is taken to mean it is full.
        if (db.Execute("UPDATE own_events SET ticket_count = ticket_count + 1 WHERE id = $e AND ticket_count < ticket_total", tx, ("$e", ownEventId)) == 0)
            return (Replies.ErrorEventFull, null);
        var hash = NewHash();
        db.Execute("INSERT INTO tickets (hash, own_event_id, user_id, state, created) VALUES ($h, $e, $u, $s, $c)", tx,
            ("$h", hash), ("$e", ownEventId), ("$u", userId), ("$s", Valid), ("$c", now));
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
            // The event id has to be read before the row is deleted, since the count is lowered by
            // it afterwards.
            var ticket = db.Single("SELECT own_event_id, state FROM tickets WHERE hash = $h", tx, r => new { Event = r.GetInt32(0), State = r.GetInt32(1) }, ("$h", hash));
            // A punched ticket is kept and its place stays counted; only an unused one can be
            // handed back.
            if (ticket is null || ticket.State != Valid) return false;
            db.Execute("DELETE FROM tickets WHERE hash = $h", tx, ("$h", hash));
            // Frees the place, so Give can hand it to someone else.
            db.Execute("UPDATE own_events SET ticket_count = ticket_count - 1 WHERE id = $e", tx, ("$e", ticket.Event));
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
