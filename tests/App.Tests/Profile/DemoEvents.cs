/*
 * Reads events from the local servers with the app's own HTTP client and can bring one into the
 * state a ticket test needs. Ticketed takes the events of two content API lists, joins each with
 * its backend record from Own, and picks one by its free seats or books the remaining ones. The
 * app's settings must already point at the running servers, since the addresses are built from
 * them.
 */
using Campus.App.Data;
using Campus.App.Net;
using Campus.App.Screens.Dashboard;
using Campus.App.Tests.Support;

namespace Campus.App.Tests.Profile;

/// <summary>The demo's events as the servers give them, read through the app's request layer (with the stored sign-in token).</summary>
public static class DemoEvents
{
    public static ServerOwnEventsItem? Own(int contentId) =>
        Records.Read<ServerOwnEventsItem>(Fetch(Settings.BackendBase + "/server/backend.php?command=checkEvent&id=" + contentId));

    /// <summary>A content API event the backend gives tickets for: with seats left, or sold out (the fullest one filled up by other demo people).</summary>
    public static int Ticketed(LocalServers servers, bool seatsLeft)
    {
        var ticketed = new[] { ControllerMainMenu.EventsQuery, ControllerMainMenu.WellBeingQuery }
            .SelectMany(q => Records.Read<ServerEvents>(Fetch(Settings.ContentApiBase + q))!._embedded!.items!)
            .Select(e => (e!.ID, Own: Own(e.ID))).Where(e => e.Own != null).ToList();
        // Free seats are the total minus the tickets given; First throws if the backend has
        // tickets for none of the events.
        if (seatsLeft) return ticketed.OrderByDescending(e => e.Own!.ticketTotal - e.Own.ticketCount).First().ID;
        // Starting from the event with the fewest free seats matters because only three people can
        // book. With 50 seats and 48 tickets, two of them book and the third round stops at the
        // check.
        var fullest = ticketed.OrderBy(e => e.Own!.ticketTotal - e.Own.ticketCount).First();
        foreach (var login in new[] { "ben", "clara", "anna" })
        {
            // The count is read anew in each round, because the record in fullest dates from
            // before the bookings.
            if (Own(fullest.ID)!.ticketCount >= fullest.Own!.ticketTotal) break;
            var attributes = DemoSignIn.SignInAttributes(servers.Origin, login, login + "-demo");
            string As(string command)
            {
                using var request = Utils.BuildGet(Settings.BackendBase + "/server/backend.php?command=" + command, "hu", AppClock.LocalNow);
                // BuildGet may already have set the token of the person signed in to the app;
                // without the removal, Add would append a second value to that header.
                request.Headers.Remove(Campus.Shared.UserTokens.Header);
                request.Headers.Add(Campus.Shared.UserTokens.Header, attributes.userToken);
                using var response = Utils.SharedHttp.Send(request);
                return new StreamReader(response.Content.ReadAsStream()).ReadToEnd();
            }
            var user = Records.Read<ServerUser>(As("updateStudent&studentId=" + attributes.niifPersonOrgID + "&name=&language=en&email=&affiliation=&classes=&deviceId=t"))!;
            // Needs the user id from the updateStudent answer, so that call comes first. It takes
            // the backend's event id, whereas the method returns the content API's id.
            As("getTicket&userId=" + user.id + "&studentId=" + user.studentId + "&eventId=" + fullest.Own.id);
        }
        Assert.True(Own(fullest.ID)!.ticketCount >= fullest.Own!.ticketTotal, "the event could not be filled");
        return fullest.ID;
    }

    public static string Fetch(string uri, string language = "en")
    {
        using var request = Utils.BuildGet(uri, language, AppClock.LocalNow);
        using var response = Utils.SharedHttp.Send(request);
        return new StreamReader(response.Content.ReadAsStream()).ReadToEnd();
    }

}
