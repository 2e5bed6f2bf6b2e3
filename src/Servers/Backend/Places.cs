/*
 * Looks up campus places and compares a client's list of room codes with the places table. Both
 * handlers are registered by AddPlaceCommands and only read from the database. The search takes
 * either an exact code or a keyword and maps its rows through Read; the check loads all stored
 * codes and works out the differences in memory.
 */
using System.Data.Common;
using Campus.Servers.Data;
using Campus.Servers.Infrastructure;
using Campus.Servers.Records;

namespace Campus.Servers.Backend;

/// <summary>Campus places: the map's location search by code or keyword, and the room code check.</summary>
public static class Places
{
    public const int MaxResults = 30;

    public static CommandTable AddPlaceCommands(this CommandTable table) => table
        .Add("searchLocation", SearchLocation)
        .Add("checkLocations", CheckLocations);

    private static IResult SearchLocation(CommandContext c)
    {
        var code = c.Text("locationCode", 64);
        var keyword = c.Text("keyword", Limits.Keyword);
        // Exactly one of the two must be present: both or neither makes the sides equal and is
        // refused. Text also gives null for an overlong value, which therefore counts as absent.
        if (code is null == keyword is null) return Replies.Word(Replies.Error);
        using var db = c.Db.OpenRead();
        List<ServerLocationItem> items;
        if (code is not null)
            items = db.List("SELECT * FROM places WHERE location_code = $c", null, Read, ("$c", code));
        else
        {
            // The check above guarantees a keyword in this branch. A blank one gives an empty list
            // without a query.
            var folded = TextFold.Fold(keyword!.Trim());
            items = folded.Length == 0 ? [] : db.List("SELECT * FROM places WHERE search LIKE $k ESCAPE '\\' ORDER BY location_code LIMIT $n", null, Read,
                ("$k", Sql.LikeContains(folded)), ("$n", MaxResults));
        }
        return Replies.Object(new ServerLocationList(items));
    }

    /// <summary>
    /// Compares the room codes of the app's model ("A|B|C|") with the places the backend keeps:
    /// which sent codes the backend does not know, and which of its model rooms were not sent.
    /// </summary>
    private static IResult CheckLocations(CommandContext c)
    {
        var list = c.Text("locations", Limits.Locations);
        if (list is null) return Replies.Word(Replies.Error);
        // Empty entries go and repeats collapse, so "A| A||B|" becomes A and B, and the counts in
        // the reply are of distinct codes.
        var sent = list.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Distinct().ToList();
        using var db = c.Db.OpenRead();
        // Codes must be unique in the table, since ToDictionary throws on a repeated key. Lookups
        // are case-sensitive.
        var stored = db.List("SELECT location_code, app_stored FROM places", null, r => (Code: r.GetString(0), InModel: r.GetInt32(1) != 0))
            .ToDictionary(p => p.Code, p => p.InModel);
        var unknown = sent.Where(code => !stored.ContainsKey(code)).ToList();
        // Places not marked as stored in the app are never reported missing. With A, B and X sent,
        // and A and C marked but B unmarked in the table, unknown is X, known is 3 - 1 = 2 and
        // missing is C.
        var missing = stored.Where(p => p.Value && !sent.Contains(p.Key)).Select(p => p.Key).Order().ToList();
        return Replies.Object(new { sent = sent.Count, known = sent.Count - unknown.Count, unknown, missing });
    }

    private static ServerLocationItem Read(DbDataReader r) => new()
    {
        id = r.Int("id"),
        locationCode = r.Text("location_code"),
        name = r.Text("name"),
        nameEn = r.Text("name_en"),
        nameDe = r.Text("name_de"),
        appStored = r.Int("app_stored") != 0,
        locationType = r.Text("location_type"),
        address = r.Text("address"),
    };
}
