/*
 * Checks the profile's save format and the store around it. SaveFile.Write and Read are compared
 * with each other, with ClassicSerializer and with the platform's NrbfDecoder, so an error made
 * alike in our reader and writer still shows. The store tests put bytes at SavePath, call
 * UserProfile.Load or Init and look at the profile, the log and the files left in the folder. The
 * rest feed cut, altered or oversized files to the reader, which may refuse them only with a
 * SaveFileException.
 */
using System.Formats.Nrbf;
using Campus.App.Data;
using Campus.App.Net;

namespace Campus.App.Tests.Data;

[Collection(ProfileState.Name)]
public sealed class SaveFileTests : IDisposable
{
    private readonly ProfileSandbox _box = new();

    public void Dispose() => _box.Dispose();

    [Fact]
    public void Our_writer_and_reader_round_trip_every_kind_of_value()
    {
        var p = ProfileFixtures.Rich();

        var back = SaveFile.Read(SaveFile.Write(p));

        Assert.Equal(ProfileFixtures.Describe(p), ProfileFixtures.Describe(back));
        Assert.Equal(1000, back.classes!.Length);
        // The moved panel must keep its place: the order is part of what is saved, not just the
        // ids.
        Assert.Equal([1, 0, 2, 3, 4, 5], back.dashboardState!.Select(s => s.id));
    }

    [Fact]
    public void A_profile_of_nulls_round_trips()
    {
        // Null, an empty array and an array holding a blank ticket are three different things in
        // the file, and Describe shows them as null, [] and an object of nulls and defaults.
        var p = new UserProfile.SavedProfile { user = new ServerUser { tickets = [new ServerTicket()], likes = [] } };

        var back = SaveFile.Read(SaveFile.Write(p));

        Assert.Equal(ProfileFixtures.Describe(p), ProfileFixtures.Describe(back));
    }

    [Fact]
    public void Written_file_names_the_classes_and_members_of_the_format()
    {
        var bytes = SaveFile.Write(ProfileFixtures.Rich());

        // Decoded with the platform's own decoder, so the test does not lean on SaveFile.Read.
        var root = NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes));
        // The file says GameUtils although the classes live in Campus.App namespaces. These names
        // belong to the format and must stay when a class is renamed or moved.
        Assert.Equal("GameUtils.UserProfile+SavedProfile", root.TypeName.FullName);
        Assert.Equal("Campus.App, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null", root.TypeName.AssemblyName!.FullName);
        Assert.Equal(["logged", "user", "classes", "token", "dashboardState"], root.MemberNames);
        var user = root.GetClassRecord("user")!;
        Assert.Equal(["id", "studentId", "name", "email", "affiliation", "language", "profileImage", "tickets", "likes"], user.MemberNames);
        var classes = (SZArrayRecord<SerializationRecord>)root.GetArrayRecord("classes")!;
        Assert.Equal(1000, classes.Length);
        Assert.Equal("GameUtils.ServerClassItem", classes.GetArray()[0]!.TypeName.FullName);
        // Members are expected in the order in which the fields are declared, so reordering the
        // fields of ServerClassItem fails here.
        Assert.Equal(typeof(ServerClassItem).GetFields().Select(f => f.Name), ((ClassRecord)classes.GetArray()[0]!).MemberNames);
        var state = (ClassRecord)((SZArrayRecord<SerializationRecord>)root.GetArrayRecord("dashboardState")!).GetArray()[0]!;
        Assert.Equal("GameUtils.UserProfile+DashboardState", state.TypeName.FullName);
        Assert.Equal(["id", "state"], state.MemberNames);
    }

    [Fact]
    public void A_file_from_the_classic_serializer_under_another_library_name_loads_with_the_same_values()
    {
        var p = ProfileFixtures.Rich();
        File.WriteAllBytes(_box.SavePath, ClassicSerializer.Serialize(p));
        // Rich left p as the current profile. Without this reset the comparison would hold even if
        // Load changed nothing.
        UserProfile.profile = UserProfile.NewProfile("en");

        Assert.True(UserProfile.Load());

        Assert.Equal(ProfileFixtures.Describe(p), ProfileFixtures.Describe(UserProfile.profile));
    }

    [Fact]
    public void A_file_written_by_the_app_reads_back_in_the_classic_serializer_with_the_same_values()
    {
        var p = ProfileFixtures.Rich();
        UserProfile.Save();

        // The opposite direction: the classic serializer must be able to rebuild the objects from
        // what our writer produced.
        var back = (UserProfile.SavedProfile)ClassicSerializer.Deserialize(File.ReadAllBytes(_box.SavePath));

        Assert.Equal(ProfileFixtures.Describe(p), ProfileFixtures.Describe(back));
    }

    [Fact]
    public void An_earlier_file_with_500_slots_and_no_panels_loads_into_1000_slots_and_is_saved_at_once()
    {
        // Rich's classes are replaced by a sparse array of 500, so what loads can come only from
        // the four entries below.
        var p = ProfileFixtures.Rich();
        var old = new ServerClassItem?[500];
        old[10] = ProfileFixtures.Class("K1");
        old[20] = ProfileFixtures.Class("K2");
        old[30] = ProfileFixtures.Class("K1");  // a later duplicate is dropped
        old[40] = new ServerClassItem { className = "no key" };  // so is a class without key
        p.classes = old;
        File.WriteAllBytes(_box.SavePath, ClassicSerializer.Serialize(p, ClassicSerializer.EarlierVersionSurrogate.Selector()));
        // Makes sure the surrogate really left the member out; otherwise the test would not cover
        // the missing panels.
        Assert.False(NrbfDecoder.DecodeClassRecord(new MemoryStream(File.ReadAllBytes(_box.SavePath))).HasMember("dashboardState"));

        Assert.True(UserProfile.Load());

        var loaded = UserProfile.profile;
        Assert.Equal(1000, loaded.classes!.Length);
        // The gaps are closed as well: the classes from slots 10 and 20 end up in slots 0 and 1.
        Assert.Equal(["K1", "K2"], loaded.classes.Take(2).Select(c => c!.classKey));
        Assert.All(loaded.classes.Skip(2), Assert.Null);
        // The file has no panels, so the default order appears with all of them on, not the order
        // and the switched-off panel that Rich had set.
        Assert.Equal([0, 1, 2, 3, 4, 5], loaded.dashboardState!.Select(s => s.id));
        Assert.All(loaded.dashboardState!, s => Assert.True(s.state));
        // The sandbox counts a save when BeforeReplace runs. The single one comes from Load, which
        // writes the converted profile back.
        Assert.Equal(1, _box.Saves);
        Assert.Equal(1000, SaveFile.Read(File.ReadAllBytes(_box.SavePath)).classes!.Length);
        Assert.Contains("Loaded user id: 4711", _box.Log);
        Assert.Contains("Loaded user logged: True", _box.Log);
    }

    /// <summary>
    /// A type of its own, since Assert.Throws wants the exact type: an unrelated failure in Save
    /// cannot pass for the crash.
    /// </summary>
    private sealed class SimulatedCrash : Exception;

    [Fact]
    public void Dying_between_the_temporary_write_and_the_rename_leaves_the_old_profile_loadable()
    {
        UserProfile.profile.user!.name = "before";
        UserProfile.Save();
        UserProfile.profile.user.name = "after";
        // BeforeReplace runs when the temporary file is complete and the save file is still the
        // old one. Setting it here also takes the place of the sandbox's counter.
        UserProfile.BeforeReplace = () => throw new SimulatedCrash();

        Assert.Throws<SimulatedCrash>(UserProfile.Save);

        // Init saves too, so the throwing hook has to go first.
        UserProfile.BeforeReplace = null;
        Assert.True(File.Exists(_box.SavePath + ".tmp"));  // the new profile, complete but never put in place
        // Memory still holds "after". A new profile stands in for a restart, so "before" can come
        // only from the disk.
        UserProfile.profile = UserProfile.NewProfile("en");
        UserProfile.Init();
        Assert.Equal("before", UserProfile.profile.user!.name);
        Assert.Equal(["vivori.save"], _box.Files().Keys);  // the next save used and removed the temporary file
    }

    [Fact]
    public void Dying_part_way_through_the_temporary_write_leaves_the_old_profile_loadable()
    {
        UserProfile.profile.user!.name = "before";
        UserProfile.Save();
        // Half of a different, larger profile lies beside a good save file. Init must neither load
        // it nor stumble over it.
        var half = SaveFile.Write(ProfileFixtures.Rich());
        File.WriteAllBytes(_box.SavePath + ".tmp", half[..(half.Length / 2)]);

        UserProfile.Init();

        Assert.Equal("before", UserProfile.profile.user!.name);
    }

    /// <summary>
    /// Two cases are well-formed files with the wrong content: one has another class as its root,
    /// the other is a string that merely spells the profile's class name, so finding that name in
    /// the bytes is not enough.
    /// </summary>
    public static TheoryData<string, byte[]> NotProfiles => new()
    {
        { "empty file", [] },
        { "text", "logged=true\n"u8.ToArray() },
        { "another class", ClassicSerializer.Serialize(new ServerKeyValue { id = 1, name = "x" }) },
        { "a bare string", ClassicSerializer.Serialize("GameUtils.UserProfile+SavedProfile") },
        { "cut short", SaveFile.Write(UserProfile.NewProfile("hu"))[..100] },
    };

    [Theory]
    [MemberData(nameof(NotProfiles))]
    public void An_unreadable_file_is_kept_aside_and_a_new_profile_starts(string what, byte[] content)
    {
        File.WriteAllBytes(_box.SavePath, content);

        UserProfile.Init();

        // The kept file must hold the same bytes, and the log must give its name so that it can be
        // found again.
        var aside = Assert.Single(_box.Files(), f => f.Key.StartsWith("vivori.save.unreadable-"));
        Assert.Equal(content, aside.Value);
        Assert.Contains(_box.Log, l => l.StartsWith("User profile could not be read") && l.Contains(aside.Key));
        Assert.Contains("Not loaded, creating new...", _box.Log);
        // The new profile is already on disk in the old place, with the sandbox's device language
        // "en".
        Assert.Equal("en", SaveFile.Read(File.ReadAllBytes(_box.SavePath)).user!.language);
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void Two_unreadable_files_in_a_row_are_both_kept()
    {
        File.WriteAllBytes(_box.SavePath, [1, 2, 3]);
        UserProfile.Init();
        // The second Init follows at once, so the name for the kept file has to differ even when
        // hardly any time has passed.
        File.WriteAllBytes(_box.SavePath, [4, 5, 6]);
        UserProfile.Init();

        Assert.Equal(2, _box.Files().Keys.Count(k => k.StartsWith("vivori.save.unreadable-")));
    }

    [Fact]
    public void Truncated_and_bit_flipped_files_never_crash_the_reader_and_are_never_lost()
    {
        var good = SaveFile.Write(ProfileFixtures.Rich());
        // The fixed seed gives the same damaged files in each run, so a failure can be repeated.
        var random = new Random(20240305);
        var damaged = new List<byte[]>();
        // The step grows with the file and keeps the cuts to 300 at most: 6000 bytes give a step
        // of 21 and 286 cuts. The first cut is the empty file.
        for (int cut = 0; cut < good.Length; cut += 1 + good.Length / 300) damaged.Add(good[..cut]);
        for (int i = 0; i < 1500; i++)
        {
            var b = (byte[])good.Clone();
            // One to three flips, as the upper bound of Next is exclusive.
            for (int flips = random.Next(1, 4); flips > 0; flips--)
                b[random.Next(b.Length)] ^= (byte)(1 << random.Next(8));
            damaged.Add(b);
        }

        foreach (var bytes in damaged)
        {
            // Reading may succeed, since a flipped bit inside a text still leaves a valid file.
            // Any other exception type escapes and fails the test.
            try { SaveFile.Read(bytes); }
            catch (SaveFileException) { }
        }

        // Through the store on disk: a damaged file is kept aside byte for byte, or it was still
        // readable and the profile saved again holds what it held.
        foreach (var bytes in damaged.Where((_, i) => i % 25 == 0))
        {
            // Files kept aside in an earlier round would be counted again below.
            foreach (var f in Directory.GetFiles(_box.Folder)) File.Delete(f);
            File.WriteAllBytes(_box.SavePath, bytes);
            UserProfile.Init();
            var files = _box.Files();
            var aside = files.Where(f => f.Key.StartsWith("vivori.save.unreadable-")).Select(f => f.Value).ToList();
            if (aside.Count == 1)
                Assert.Equal(bytes, aside[0]);
            else
                Assert.Equal(ProfileFixtures.Describe(SaveFile.Read(bytes)), ProfileFixtures.Describe(SaveFile.Read(files["vivori.save"])));
            Assert.NotNull(UserProfile.profile.user);
        }
    }

    [Fact]
    public void The_straight_reading_of_written_files_and_the_safe_decoder_agree_on_every_file_damaged_or_not()
    {
        // Read(bytes) reads files laid out as the app writes them straight from their bytes; Read(stream) always
        // goes through the safe decoder. Whatever the bytes, both give the same profile or both refuse the file.
        var files = new List<byte[]>
        {
            SaveFile.Write(ProfileFixtures.Rich()),
            SaveFile.Write(new UserProfile.SavedProfile { user = new ServerUser { tickets = [new ServerTicket()], likes = [] } }),
            SaveFile.Write(UserProfile.NewProfile("de")),
            ClassicSerializer.Serialize(ProfileFixtures.Rich()),
        };
        var good = files[0];
        var random = new Random(17);
        for (int cut = 0; cut < good.Length; cut += 1 + good.Length / 200) files.Add(good[..cut]);
        for (int i = 0; i < 1500; i++)
        {
            var b = (byte[])good.Clone();
            for (int flips = random.Next(1, 4); flips > 0; flips--) b[random.Next(b.Length)] ^= (byte)(1 << random.Next(8));
            files.Add(b);
        }

        foreach (var bytes in files)
        {
            // Turns both results into comparable text. The reason for a refusal is left out, so
            // the two ways of reading may word it differently but must agree on refusing.
            string Outcome(Func<UserProfile.SavedProfile> read)
            {
                try { return ProfileFixtures.Describe(read()); }
                catch (SaveFileException) { return "refused"; }
            }
            Assert.Equal(Outcome(() => SaveFile.Read(new MemoryStream(bytes))), Outcome(() => SaveFile.Read(bytes)));
        }
    }

    /// <summary>A written profile with the first <paramref name="times"/> little-endian int32 <paramref name="from"/> replaced by <paramref name="to"/>.</summary>
    private static byte[] Patched(byte[] file, int from, int to, int times = int.MaxValue)
    {
        // Works on a copy, because several cases are made from the same file.
        var bytes = (byte[])file.Clone();
        // Looks at every byte offset, since numbers in the file are not aligned. 1000 is found as
        // E8 03 00 00.
        for (int i = 0; i + 4 <= bytes.Length && times > 0; i++)
            if (BitConverter.ToInt32(bytes, i) == from) { BitConverter.TryWriteBytes(bytes.AsSpan(i), to); times--; }
        return bytes;
    }

    public static TheoryData<string, byte[], string> HostileFiles()
    {
        var fresh = SaveFile.Write(UserProfile.NewProfile("hu"));
        var named = UserProfile.NewProfile("hu");
        named.user!.name = "abc";
        var withName = SaveFile.Write(named);
        // Finds the name by its length byte and letters. In the prefix that replaces the 3, each
        // byte carries seven bits, lowest first, so 80 80 80 80 04 means 4 × 2^28 = 1,073,741,824.
        int at = withName.AsSpan().IndexOf([(byte)3, (byte)'a', (byte)'b', (byte)'c']);
        // The text's 7-bit length prefix says a billion bytes; three follow.
        var longPrefix = withName[..at].Concat(new byte[] { 0x80, 0x80, 0x80, 0x80, 0x04 }).Concat(withName[(at + 1)..]).ToArray();
        var cycle = UserProfile.NewProfile("hu");
        // The ticket points back to the user that holds it. Following user, tickets, user would go
        // on without end, so the reader has to notice the loop.
        cycle.user!.tickets = [new ServerTicket { user = cycle.user }];
        return new()
        {
            // The class array and its run of empty slots both say 10^8 instead of 1000.
            { "10^8 class slots", Patched(fresh, 1000, 100_000_000), "declares more entries" },
            // The class array says 2^31 - 1 slots; the file holds a run of 1000 empty ones.
            { "array length past the file", Patched(fresh, 1000, int.MaxValue, times: 1), "damaged" },
            { "text length past the file", longPrefix, "damaged" },
            { "ticket user is the profile's user", ClassicSerializer.Serialize(cycle), "cycle" },
        };
    }

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void A_hostile_file_is_refused_quickly_with_the_reason(string what, byte[] file, string reason)
    {
        // The files are small, so the refusal must come from what they declare and not from their
        // size on disk.
        Assert.True(file.Length < 4096, what);

        var refused = Assert.Throws<SaveFileException>(() => SaveFile.Read(file));
        Assert.Contains(reason, refused.Message);

        // The same bytes go through the command, which must turn the exception into exit code 1
        // and print no part of a profile.
        var path = Path.Combine(_box.Folder, "hostile.save");
        File.WriteAllBytes(path, file);
        var (stdout, stderr) = (new StringWriter(), new StringWriter());
        Assert.Equal(1, ProfileCommand.Run(["show", path], stdout, stderr));
        Assert.Equal("", stdout.ToString());
        Assert.Contains("is not a readable profile", stderr.ToString());
    }

    [Fact]
    public void Shared_objects_that_form_no_cycle_stay_shared()
    {
        var p = UserProfile.NewProfile("hu");
        var state = new ServerKeyValue { id = 2, name = "used" };
        // The counterpart to the cycle case: one object reached twice is allowed and must not be
        // mistaken for a loop.
        p.user!.tickets = [new ServerTicket { ticketState = state }, new ServerTicket { ticketState = state }];

        var back = SaveFile.Read(ClassicSerializer.Serialize(p));

        // Compares references, since two equal copies would also have the same values.
        Assert.Same(back.user!.tickets![0].ticketState, back.user.tickets[1].ticketState);
    }

    [Fact]
    public void A_file_larger_than_any_profile_is_refused_unread()
    {
        var path = Path.Combine(_box.Folder, "huge.save");
        // SetLength sets the size without writing any content. One byte over the limit is enough
        // to be refused.
        using (var f = File.Create(path)) f.SetLength(SaveFile.MaxFileBytes + 1);

        Assert.Contains("larger than", Assert.Throws<SaveFileException>(() => SaveFile.ReadFile(path)).Message);
    }
}
