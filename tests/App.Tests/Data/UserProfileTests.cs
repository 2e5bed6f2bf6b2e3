/*
 * Checks the static UserProfile: creating, saving and loading the profile, the order and
 * visibility of dashboard panels, the list of marked classes, and the lookup of the user's
 * reactions. Every test works on UserProfile.profile, so the class joins the ProfileState
 * collection and each test gets its own ProfileSandbox, which supplies the save folder, a log and
 * a count of saves. Many tests compare that count before and after a call, because whether an
 * operation writes the profile is part of what callers rely on.
 */
using Campus.App.Data;
using Campus.App.Net;

namespace Campus.App.Tests.Data;

[Collection(ProfileState.Name)]
public sealed class UserProfileTests : IDisposable
{
    private readonly ProfileSandbox _box = new();

    public void Dispose() => _box.Dispose();

    /// <summary>
    /// Replaces the source of the device language. It has to be set before Init, which consults it
    /// when it creates a profile.
    /// </summary>
    private static void Use(string device) => UserProfile.DeviceLanguage = () => device;

    /// <summary>
    /// A language other than the three known ones, or an empty one, falls back to English.
    /// </summary>
    [Theory]
    [InlineData("de", "de")]
    [InlineData("hu", "hu")]
    [InlineData("en", "en")]
    [InlineData("fr", "en")]
    [InlineData("", "en")]
    public void First_start_creates_and_saves_a_profile_in_the_device_language(string device, string expected)
    {
        Use(device);

        UserProfile.Init();

        var p = UserProfile.profile;
        Assert.Equal(expected, p.user!.language);
        Assert.False(p.logged);
        Assert.Null(p.token);
        Assert.Equal(0, p.user.id);
        // The class list is an array of fixed size in which null marks a free slot; searching,
        // adding and removing all rest on that.
        Assert.Equal(1000, p.classes!.Length);
        Assert.All(p.classes, Assert.Null);
        // Panels 0 to 5 in this order, all shown, are also the starting point of the panel tests.
        Assert.Equal([(0, true), (1, true), (2, true), (3, true), (4, true), (5, true)], p.dashboardState!.Select(s => (s.id, s.state)));
        Assert.True(File.Exists(_box.Folder + "/vivori.save"));
        Assert.Equal(["Not loaded, creating new...", "Detected language: " + expected], _box.Log.Where(l => l.StartsWith("Not loaded") || l.StartsWith("Detected")));
    }

    [Fact]
    public void The_next_start_loads_the_saved_profile_and_saves_it_again()
    {
        Use("hu");
        UserProfile.Init();
        UserProfile.profile.user!.id = 42;
        UserProfile.profile.logged = true;
        UserProfile.Save();
        // From here on the device says "de" and the profile in memory says "en", so the "hu"
        // expected below can only come from the saved file.
        Use("de");
        UserProfile.profile = UserProfile.NewProfile("en");
        _box.Log.Clear();
        int saves = _box.Saves;

        UserProfile.Init();

        Assert.Equal("hu", UserProfile.profile.user!.language);
        Assert.Equal(saves + 1, _box.Saves);
        // The first line is skipped because it holds the app version; only its beginning is
        // checked, separately.
        Assert.Equal(["User profile load", Path.GetFullPath(_box.SavePath), "Loaded user id: 42", "Loaded user logged: True"], _box.Log.Skip(1));
        Assert.StartsWith("User profile init - app version ", _box.Log[0]);
    }

    /// <summary>
    /// Load must not create a file either, so the folder is still empty afterwards.
    /// </summary>
    [Fact]
    public void Load_without_a_file_is_false()
    {
        Assert.False(UserProfile.Load());
        Assert.Empty(_box.Files());
    }

    /// <summary>
    /// Attribute arguments must be constants, so the rows name an operation here and the test maps
    /// it to the method.
    /// </summary>
    public enum PanelOp { Up, Down, Toggle }

    /// <summary>
    /// The number is a panel's id, which equals its position only in the default order. A move
    /// swaps the panel with its neighbour: moving 3 up exchanges it with 2 and leaves the others in
    /// place.
    /// </summary>
    [Theory]
    [InlineData(PanelOp.Up, 0, "0 1 2 3 4 5")]      // the top panel cannot move up
    [InlineData(PanelOp.Down, 5, "0 1 2 3 4 5")]    // the bottom panel cannot move down
    [InlineData(PanelOp.Down, 0, "1 0 2 3 4 5")]
    [InlineData(PanelOp.Up, 3, "0 1 3 2 4 5")]
    [InlineData(PanelOp.Up, 5, "0 1 2 3 5 4")]
    [InlineData(PanelOp.Up, 9, "0 1 2 3 4 5")]      // an unknown id does nothing
    [InlineData(PanelOp.Toggle, 2, "0 1 -2 3 4 5")] // "-" marks a hidden panel
    [InlineData(PanelOp.Toggle, 9, "0 1 2 3 4 5")]
    public void Panel_operations_on_the_default_order(PanelOp op, int id, string expected)
    {
        int saves = _box.Saves;
        Action<int> act = op switch
        {
            PanelOp.Up => UserProfile.MoveUpDashboardPanel,
            PanelOp.Down => UserProfile.MoveDownDashboardPanel,
            _ => UserProfile.ToggleDashboardPanel,
        };

        act(id);

        Assert.Equal(expected, string.Join(" ", UserProfile.profile.dashboardState!.Select(s => (s.state ? "" : "-") + s.id)));
        Assert.Equal(saves, _box.Saves);  // the callers save
    }

    /// <summary>
    /// A state of false means either hidden or unknown, as ids 1 and 6 show; only the items tell
    /// them apart, being null for an unknown id. Hiding a panel does not take its items away.
    /// </summary>
    [Fact]
    public void Panel_state_and_items_by_id()
    {
        UserProfile.ToggleDashboardPanel(1);

        Assert.False(UserProfile.GetDashboardPanelState(1));
        Assert.True(UserProfile.GetDashboardPanelState(5));
        Assert.False(UserProfile.GetDashboardPanelState(6));
        Assert.Equal(["Poll Item"], UserProfile.GetDashboardItems(1)!);
        Assert.Equal(8, UserProfile.GetDashboardItems(5)!.Length);
        Assert.Equal("My Class Day7", UserProfile.GetDashboardItems(5)![7]);
        Assert.Null(UserProfile.GetDashboardItems(6));
        Assert.Null(UserProfile.GetDashboardItems(-1));
    }

    /// <summary>
    /// The key alone decides. The second "A" has another semester, yet the first entry stays as it
    /// was, and a class without a key is ignored. Neither call saves, so the count remains 1.
    /// </summary>
    [Fact]
    public void AddClass_marks_a_key_once_and_saves_only_when_it_marked()
    {
        UserProfile.AddClass(ProfileFixtures.Class("A"));
        Assert.Equal(1, _box.Saves);

        UserProfile.AddClass(ProfileFixtures.Class("A", semester: "other"));
        UserProfile.AddClass(new ServerClassItem { className = "no key" });

        Assert.Equal(1, _box.Saves);
        Assert.Equal("A,", UserProfile.GetClassKeys());
        Assert.Equal("2023/24/2", UserProfile.profile.classes![0]!.semester);
    }

    [Fact]
    public void Counting_finding_and_listing_marked_classes()
    {
        var classes = UserProfile.profile.classes!;
        // The slots are filled out of order and with gaps, so the listing must follow the slots
        // and step over nulls. Only one of the two classes has a classId, hence a count of 1
        // beside two keys.
        classes[7] = ProfileFixtures.Class("LATER");
        classes[2] = ProfileFixtures.Class("NOID", classId: null);

        Assert.Equal(1, UserProfile.CountClasses());  // only classes with a classId count
        Assert.Equal(2, UserProfile.FindClass("NOID"));
        Assert.Equal(-1, UserProfile.FindClass("NONE"));
        Assert.Equal("NOID,LATER,", UserProfile.GetClassKeys());  // slot order, each followed by a comma
    }

    [Fact]
    public void GetClassKeys_of_no_class_is_empty() => Assert.Equal("", UserProfile.GetClassKeys());

    [Fact]
    public void RemoveClass_empties_the_slot_of_the_same_key_and_saves_only_then()
    {
        UserProfile.AddClass(ProfileFixtures.Class("A"));
        UserProfile.AddClass(ProfileFixtures.Class("B"));
        int saves = _box.Saves;

        UserProfile.RemoveClass(ProfileFixtures.Class("C"));
        Assert.Equal(saves, _box.Saves);

        // Carries nothing but the key, which is enough to match. The slot becomes null and the
        // later class is not moved down into it.
        UserProfile.RemoveClass(new ServerClassItem { classKey = "A" });
        Assert.Equal(saves + 1, _box.Saves);
        Assert.Null(UserProfile.profile.classes![0]);
        Assert.Equal("B,", UserProfile.GetClassKeys());
    }

    /// <summary>
    /// The second call names a semester that no class has and still saves, hence two saves for two
    /// calls.
    /// </summary>
    [Fact]
    public void DeleteSemester_unmarks_that_semester_and_always_saves()
    {
        UserProfile.AddClass(ProfileFixtures.Class("A", semester: "2023/24/1"));
        UserProfile.AddClass(ProfileFixtures.Class("B", semester: "2023/24/2"));
        UserProfile.AddClass(ProfileFixtures.Class("C", semester: "2023/24/1"));
        int saves = _box.Saves;

        UserProfile.DeleteSemester("2023/24/1");
        UserProfile.DeleteSemester("1999/00/1");

        Assert.Equal("B,", UserProfile.GetClassKeys());
        Assert.Equal(saves + 2, _box.Saves);
    }

    [Fact]
    public void A_full_class_list_logs_and_leaves_the_class_unmarked()
    {
        // Writes the slots directly, which fills all 1000 without a save for each.
        for (int i = 0; i < 1000; i++) UserProfile.profile.classes![i] = ProfileFixtures.Class("K" + i);
        int saves = _box.Saves;

        UserProfile.AddClass(ProfileFixtures.Class("ONE MORE"));

        Assert.Equal(-1, UserProfile.FindClass("ONE MORE"));
        Assert.Contains("Could not add class ONE MORE", _box.Log);
        Assert.Equal(saves, _box.Saves);
    }

    /// <summary>
    /// An id of 0 leaves that record null, so a row can describe a reaction to a post, to a
    /// comment, or to neither.
    /// </summary>
    private static ServerLike Like(int post, int comment, int value, int status) => new()
    {
        post = post == 0 ? null : new ServerKeyValue { id = post },
        comment = comment == 0 ? null : new ServerKeyValue { id = comment },
        likeValue = value,
        status = status,
    };

    /// <summary>
    /// Each row holds the likes, the post id asked for, the comment id asked for and the expected
    /// value. A status of 0 means withdrawn: in the row with two likes on post 7, the first is
    /// passed over and the second answers 1. An id of 0 asks for nothing, so asking with both at 0
    /// gives 0 even when a like exists.
    /// </summary>
    public static TheoryData<ServerLike[]?, int, int, int> Likes => new()
    {
        { [Like(7, 0, -1, 1)], 7, 0, -1 },
        { [Like(7, 0, -1, 0)], 7, 0, 0 },                     // a withdrawn reaction does not count
        { [Like(0, 12, 1, 1)], 0, 12, 1 },
        { [Like(0, 12, 1, 1)], 12, 0, 0 },                    // a post id does not match a comment
        { [Like(7, 0, -1, 0), Like(7, 0, 1, 1)], 7, 0, 1 },   // the first like in force answers
        { [Like(0, 0, 1, 1)], 7, 0, 0 },                      // no post record, no answer
        { [Like(7, 0, 1, 1)], 0, 0, 0 },
        { [], 7, 0, 0 },
        { null, 7, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Likes))]
    public void GetLikeValue(ServerLike[]? likes, int postId, int commentId, int expected)
    {
        UserProfile.profile.user!.likes = likes;

        Assert.Equal(expected, UserProfile.GetLikeValue(postId, commentId));
    }
}
