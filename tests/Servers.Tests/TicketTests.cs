/*
 * Follows event tickets through the server's commands: looking up an event, taking a seat,
 * checking and punching at the door, and deleting. Tests find seeded events by title through the
 * database, create users on the server, send commands and compare the replies with the ticket rows
 * and the seat counter in own_events. The tests share one server and its database, so tickets
 * taken by one test are seen by the others. Checking and punching go with the doorman key, and the
 * last test shows both refused without it.
 */
using System.Text.Json;

namespace Campus.Servers.Tests;

public sealed class TicketTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private const string Door = ServerFixture.DoormanKey;

    /// <summary>
    /// The two ids are not interchangeable: getTicket takes the own_events id from OwnEvent, while
    /// checkEvent takes the content event id from ContentEvent.
    /// </summary>
    private int OwnEvent(string title) => (int)server.Count("SELECT id FROM own_events WHERE name = $n", ("$n", title));
    private int ContentEvent(string title) => (int)server.Count("SELECT content_event_id FROM own_events WHERE name = $n", ("$n", title));

    /// <summary>
    /// Attaches an own event with the given number of seats to the lowest content event that has
    /// none yet. The new row is found again by its fixed name "Test", so call this once per
    /// database.
    /// </summary>
    private async Task<int> EventWithSeats(int seats)
    {
        var contentId = (int)server.Count("SELECT MIN(id) FROM events WHERE id NOT IN (SELECT content_event_id FROM own_events)");
        await server.Db.WriteAsync((c, tx) => Campus.Servers.Data.Sql.Insert(c,
            "INSERT INTO own_events (content_event_id, name, location, start, ticket_total, zrv_id, zrv_name) VALUES ($c, 'Test', 'Hall', '2030-01-01 10:00:00', $t, 1, 'Test')",
            tx, ("$c", contentId), ("$t", seats)));
        return OwnEvent("Test");
    }

    [Fact]
    public async Task Check_event_answers_the_backend_record_only_for_ticketed_events()
    {
        var ticketed = await server.CommandJson("checkEvent&id=" + ContentEvent("Ultrahang-diagnosztikai workshop"));
        Assert.Equal(5, ticketed.GetProperty("ticketTotal").GetInt32());
        // Four of the five seats are taken from the start, and the last-seat test may already have
        // taken the fifth on the shared server.
        Assert.InRange(ticketed.GetProperty("ticketCount").GetInt32(), 4, 5);
        // The stored counter must agree with the ticket rows; the id in the reply is the
        // own_events id, not the one sent.
        Assert.Equal(server.Count("SELECT COUNT(*) FROM tickets WHERE own_event_id = $e", ("$e", ticketed.GetProperty("id").GetInt32())),
            ticketed.GetProperty("ticketCount").GetInt32());
        Assert.True(ticketed.GetProperty("id").GetInt32() > 0);
        // An existing event without an own_events row has no tickets, and is answered like a bad
        // id.
        var plain = (int)server.Count("SELECT MIN(id) FROM events WHERE id NOT IN (SELECT content_event_id FROM own_events)");
        Assert.Equal("error", await server.Word("checkEvent&id=" + plain));
        Assert.Equal("error", await server.Word("checkEvent&id=abc"));
    }

    [Fact]
    public async Task The_nearly_full_event_gives_its_last_seat_then_answers_error_event_full()
    {
        var workshop = OwnEvent("Ultrahang-diagnosztikai workshop");
        var first = await server.NewUser("LAST-SEAT-1");
        var second = await server.NewUser("LAST-SEAT-2");
        var ticket = await server.CommandJson($"getTicket&userId={first}&studentId=LAST-SEAT-1&eventId={workshop}");
        Assert.Matches("^[0-9A-F]{32}$", ticket.GetProperty("hash").GetString());
        // The event is full by now too, so this reply shows that holding a ticket is reported
        // ahead of the lack of seats.
        Assert.Equal("error_already_required", await server.Word($"getTicket&userId={first}&studentId=LAST-SEAT-1&eventId={workshop}"));
        Assert.Equal("error_event_full", await server.Word($"getTicket&userId={second}&studentId=LAST-SEAT-2&eventId={workshop}"));
    }

    /// <summary>
    /// Sends 70 requests at once, from 60 users of whom ten ask twice, for 20 seats. Exactly 20 may
    /// succeed and the other 50 must get an error word.
    /// </summary>
    [Fact]
    public async Task Simultaneous_requests_never_oversell_and_give_each_user_one_ticket()
    {
        const int seats = 20;
        var ownEvent = await EventWithSeats(seats);
        var users = new List<(int Id, string Student)>();
        for (var i = 0; i < 60; i++) users.Add((await server.NewUser("RUSH-" + i), "RUSH-" + i));
        var requests = users.Concat(users.Take(10)).ToList(); // ten users ask twice at once
        var replies = await Task.WhenAll(requests.Select(u => server.Word($"getTicket&userId={u.Id}&studentId={u.Student}&eventId={ownEvent}")));

        // A granted ticket comes back as a JSON object, a refusal as a bare word, so the first
        // character tells them apart.
        Assert.Equal(seats, replies.Count(r => r.StartsWith('{')));
        // A repeated request may get either word: "already required" if its twin won a seat,
        // "full" if neither did.
        Assert.All(replies.Where(r => !r.StartsWith('{')), r => Assert.Contains(r, new[] { "error_event_full", "error_already_required" }));
        // Rows, counter and distinct holders must all be 20. A lost counter update would break the
        // second check, and two tickets for one user the third.
        Assert.Equal(seats, server.Count("SELECT COUNT(*) FROM tickets WHERE own_event_id = $e", ("$e", ownEvent)));
        Assert.Equal(seats, server.Count("SELECT ticket_count FROM own_events WHERE id = $e", ("$e", ownEvent)));
        Assert.Equal(seats, server.Count("SELECT COUNT(DISTINCT user_id) FROM tickets WHERE own_event_id = $e", ("$e", ownEvent)));
    }

    [Fact]
    public async Task A_ticket_is_checked_punched_once_and_a_deleted_ticket_leaves_the_user_record()
    {
        var conference = OwnEvent("Tudományos Diákköri Konferencia");
        var user = await server.NewUser("DOOR-1", "Kapus Kata");
        var hash = (await server.CommandJson($"getTicket&userId={user}&studentId=DOOR-1&eventId={conference}")).GetProperty("hash").GetString()!;

        // Hashes are issued in upper case, but the door check must accept lower case as well.
        var checkedTicket = await server.CommandJson("checkTicket&hash=" + hash.ToLowerInvariant(), doormanKey: Door);
        Assert.Equal("Kapus Kata", checkedTicket.GetProperty("user").GetProperty("name").GetString());
        Assert.Equal("DOOR-1", checkedTicket.GetProperty("user").GetProperty("studentId").GetString());
        Assert.Equal("Tudományos Diákköri Konferencia", checkedTicket.GetProperty("relatedEvent").GetProperty("name").GetString());
        Assert.Equal("Érvényes", checkedTicket.GetProperty("ticketState").GetProperty("name").GetString());

        var punched = await server.CommandJson("punchTicket&hash=" + hash, doormanKey: Door);
        // State 2 is a punched ticket. From here on it can be neither punched again nor deleted.
        Assert.Equal(2, punched.GetProperty("ticketState").GetProperty("id").GetInt32());
        Assert.Equal("error", await server.Word("punchTicket&hash=" + hash, Door));
        Assert.Equal("error", await server.Word("deleteTicket&hash=" + hash));

        var second = (await server.CommandJson($"getTicket&userId={user}&studentId=DOOR-1&eventId={OwnEvent("Gólyabál")}")).GetProperty("hash").GetString()!;
        // Read after the ticket was issued, so the deletion must bring the counter down by exactly
        // one.
        var count = server.Count("SELECT ticket_count FROM own_events WHERE id = $e", ("$e", OwnEvent("Gólyabál")));
        Assert.Equal("ok", await server.Word("deleteTicket&hash=" + second));
        Assert.Equal(count - 1, server.Count("SELECT ticket_count FROM own_events WHERE id = $e", ("$e", OwnEvent("Gólyabál"))));
        // The reply to updateStudent carries the user's tickets, which makes it the way to read
        // the record here. The punched ticket must remain and the deleted one be gone.
        var record = await server.CommandJson("updateStudent&studentId=DOOR-1&name=&language=hu&email=&affiliation=&classes=&deviceId=d");
        var hashes = record.GetProperty("tickets").EnumerateArray().Select(t => t.GetProperty("hash").GetString()).ToList();
        Assert.Equal([hash], hashes);
        Assert.Equal("error", await server.Word("checkTicket&hash=" + second, Door));
    }

    /// <summary>
    /// {0} becomes the id of TICKET-X and {1} that of a real event, so a getTicket case has one
    /// thing wrong: the student code, the event or the user. The first three hashes have 31
    /// characters, 33 characters, and 32 with a G, which is no hex digit.
    /// </summary>
    [Theory]
    [InlineData("getTicket&userId={0}&studentId=SOMEONE-ELSE&eventId={1}", "error_unknown")]
    [InlineData("getTicket&userId={0}&studentId=TICKET-X&eventId=999999", "error_unknown")]
    [InlineData("getTicket&userId=0&studentId=TICKET-X&eventId={1}", "error_unknown")]
    [InlineData("getTicket&userId={0}&studentId=TICKET-X", "error_unknown")]
    [InlineData("checkTicket&hash=0123456789ABCDEF0123456789ABCDE", "error")]
    [InlineData("checkTicket&hash=0123456789ABCDEF0123456789ABCDEF0", "error")]
    [InlineData("checkTicket&hash=0123456789ABCDEF0123456789ABCDEG", "error")]
    [InlineData("punchTicket&hash=00000000000000000000000000000000", "error")]
    [InlineData("deleteTicket&hash=", "error")]
    public async Task Unknown_users_events_and_hashes_get_their_error_words(string template, string word)
    {
        var user = await server.NewUser("TICKET-X");
        var before = server.Count("SELECT COUNT(*) FROM tickets");
        // The doorman key goes along so that the check and punch cases fail for their hash and not
        // for a missing key.
        Assert.Equal(word, await server.Word(string.Format(template, user, OwnEvent("Gólyabál")), Door));
        Assert.Equal(before, server.Count("SELECT COUNT(*) FROM tickets"));
    }

    [Fact]
    public async Task Seeded_users_hold_tickets_one_of_them_punched()
    {
        // Serves as a read of the seeded user, whose tickets come back in the reply.
        var anna = await server.CommandJson("updateStudent&studentId=QX7K2M&name=&language=hu&email=&affiliation=&classes=&deviceId=d");
        var tickets = anna.GetProperty("tickets").EnumerateArray().ToList();
        Assert.True(tickets.Count >= 3);
        Assert.All(tickets, t => Assert.Matches("^[0-9A-F]{32}$", t.GetProperty("hash").GetString()));
        Assert.Equal(1, server.Count("SELECT COUNT(*) FROM tickets WHERE state = 2"));
        Assert.All(tickets, t => Assert.False(string.IsNullOrEmpty(t.GetProperty("relatedEvent").GetProperty("start").GetString())));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("campus-doorman-dem")]
    [InlineData("CAMPUS-DOORMAN-DEMO")]
    public async Task Ticket_check_and_punch_are_refused_without_the_doorman_key(string? key)
    {
        // The key's length keeps the users of the cases apart: null gives NO-KEY--1 and an empty
        // key NO-KEY-0. A shared user would be refused a second ticket for the same event.
        var user = await server.NewUser("NO-KEY-" + (key?.Length ?? -1));
        var hash = (await server.CommandJson($"getTicket&userId={user}&studentId=NO-KEY-{key?.Length ?? -1}&eventId={OwnEvent("Gólyabál")}")).GetProperty("hash").GetString()!;

        var punch = await server.Command("punchTicket&hash=" + hash, doormanKey: key);
        var check = await server.Command("checkTicket&hash=" + hash, doormanKey: key);

        Assert.Equal((System.Net.HttpStatusCode.Forbidden, "error"), punch);
        Assert.Equal((System.Net.HttpStatusCode.Forbidden, "error"), check);
        // The refused punch must leave the ticket as it was, not merely answer 403.
        Assert.Equal(Campus.Servers.Backend.Tickets.Valid, server.Count("SELECT state FROM tickets WHERE hash = $h", ("$h", hash)));
        // The same hash works with the key, so the refusals above were due to the key alone.
        Assert.Equal("Érvényes", (await server.CommandJson("checkTicket&hash=" + hash, doormanKey: Door)).GetProperty("ticketState").GetProperty("name").GetString());
    }
}
