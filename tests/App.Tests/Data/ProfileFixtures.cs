/*
 * Builds filled profiles for the save and command tests and turns a profile into text so that two
 * can be compared. Rich changes the static UserProfile.profile as well as returning it, so a test
 * needs a ProfileSandbox around it.
 */
using Campus.App.Data;
using Campus.App.Net;

namespace Campus.App.Tests.Data;

/// <summary>Profiles with something in every kind of field, for round trips.</summary>
internal static class ProfileFixtures
{
    public static ServerClassItem Class(string key, string? semester = "2023/24/2", string? classId = "id-")
    {
        var c = new ServerClassItem();
        // Reflection fills the public fields, so a field added later joins the round trips by
        // itself. The values are strings, so a field of another type would make SetValue throw.
        foreach (var f in typeof(ServerClassItem).GetFields())
            f.SetValue(c, $"{f.Name} of {key}");
        // These come after the loop, which would overwrite them. Class("AOK{1}a") ends with the id
        // "id-AOK{1}a"; a null classId leaves the field null.
        c.classKey = key;
        c.semester = semester;
        c.classId = classId is null ? null : classId + key;
        return c;
    }

    public static UserProfile.SavedProfile Rich()
    {
        var p = UserProfile.NewProfile("de");
        p.logged = true;
        p.token = "push-token-ő";
        p.user = new ServerUser
        {
            id = 4711,
            studentId = "ABC123",
            name = "Kovács Árvíztűrő",
            email = "kovacs@example.invalid",
            affiliation = null,
            language = "de",
            profileImage = [new ServerImage { imageUrl = "http://x/full.jpg", imageWidth = 800, imageHeight = 600, thumbUrl = "http://x/t.jpg", thumbWidth = 80, thumbHeight = 60 }],
            tickets =
            [
                new ServerTicket
                {
                    relatedEvent = new ServerEvent { name = "Gólyabál", start = "2024-03-05 19:00", ticketTotal = 300, zrvEvent = new ServerKeyValue { id = 9, name = "zrv" } },
                    user = new ServerUser { id = 4711, name = "Kovács Árvíztűrő" },
                    hash = "0123456789abcdef0123456789abcdef",
                    ticketState = new ServerKeyValue { id = 1, name = "érvényes" },
                },
            ],
            likes =
            [
                new ServerLike { user = new ServerKeyValue { id = 4711 }, post = new ServerKeyValue { id = 7 }, comment = null, likeValue = -1, status = 1 },
                new ServerLike { user = null, post = null, comment = new ServerKeyValue { id = 12, name = "c" }, likeValue = 1, status = 1 },
            ],
        };
        // Slots 0, 3 and 999 are taken, which leaves runs of 2 and 995 empty slots between them
        // and tests both ends of the array.
        p.classes![0] = Class("AOK{1}a");
        p.classes[3] = Class("BIO{2}b", classId: null);
        p.classes[999] = Class("LAST{9}z", semester: "2023/24/1");
        // The two panel calls below work on the current profile, so p has to be in place before
        // them.
        UserProfile.profile = p;
        // Changes the order of the panels to 1, 0, 2, 3, 4, 5.
        UserProfile.MoveDownDashboardPanel(0);
        UserProfile.ToggleDashboardPanel(4);
        return p;
    }

    /// <summary>A readable picture of every value in a profile, for comparing two of them.</summary>
    public static string Describe(UserProfile.SavedProfile p) =>
        System.Text.Json.JsonSerializer.Serialize(p, new System.Text.Json.JsonSerializerOptions { IncludeFields = true });
}
