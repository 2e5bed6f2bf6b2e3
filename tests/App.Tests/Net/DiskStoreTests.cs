/*
 * Checks the store that keeps server replies as files, one per key, on a real temporary folder.
 * Entries go in through Put and come back through TryGet with the time they were stored under,
 * while some tests alter the files directly to set their age or damage them. The store must stay
 * within its byte limit, let no key lead out of the folder, and treat unreadable content as
 * missing.
 */
using System.Text;
using Campus.App.Data;
using Campus.App.Net;

namespace Campus.App.Tests.Net;

/// <summary>The reply store's folder: bounded in bytes, its owner's alone, whole entries only, keys that stay inside.</summary>
public sealed class DiskStoreTests : IDisposable
{
    /// <summary>
    /// The store's folder is a child that does not exist yet, inside a fresh temporary one. The
    /// store has to create it, and the parent lets a test look for files that escaped.
    /// </summary>
    private readonly string folder = Path.Combine(Directory.CreateTempSubdirectory("campus-store-").FullName, "replies");
    private static readonly DateTime Noon = new(2027, 3, 10, 11, 0, 0, DateTimeKind.Utc);

    public void Dispose()
    {
        // Removes the parent and so the store's folder with it. An IOException during clean-up is
        // swallowed so that it can't fail a test that passed.
        try { Directory.Delete(Path.GetDirectoryName(folder)!, true); } catch (IOException) { }
    }

    private DiskStore Store(long maxBytes = 10_000) => new(() => folder, maxBytes);

    private static byte[] Bytes(int n, byte fill = (byte)'x') => Enumerable.Repeat(fill, n).ToArray();

    [Fact]
    public void An_entry_comes_back_with_its_time_and_a_new_one_replaces_it()
    {
        var store = Store();
        Assert.False(store.TryGet("hu http://a/news", out _, out _));
        Assert.True(store.Put("hu http://a/news", Encoding.UTF8.GetBytes("{\"old\":1}"), Noon));
        // The letter ő takes two bytes in UTF-8, so a store that mangled the bytes would show
        // here.
        Assert.True(store.Put("hu http://a/news", Encoding.UTF8.GetBytes("{\"new\":\"ő\"}"), Noon.AddHours(1)));
        Assert.True(store.TryGet("hu http://a/news", out var value, out var at));
        Assert.Equal("{\"new\":\"ő\"}", Encoding.UTF8.GetString(value));
        Assert.Equal(Noon.AddHours(1), at);
        Assert.Equal(DateTimeKind.Utc, at.Kind);
        // The language is part of the key.
        Assert.False(store.TryGet("en http://a/news", out _, out _));
        // The second Put replaced the first one's file, and the failed lookups created none.
        Assert.Single(Directory.GetFiles(folder));
    }

    [Fact]
    public void Past_its_bound_the_entries_written_longest_ago_go_first_and_one_larger_than_the_bound_is_not_kept()
    {
        // Three payloads of 1000 bytes fit under this bound and four do not, so writing five must
        // push out the two oldest.
        var store = Store(maxBytes: 3_500);
        // Add returns true only for a name not seen before, so each file is given its write time
        // once, in the round that created it.
        var seen = new HashSet<string>();
        for (int i = 0; i < 5; i++)
        {
            Assert.True(store.Put("key " + i, Bytes(1000), Noon));
            // Distinct write times, so the order of age is the order of writing.
            foreach (var file in Directory.GetFiles(folder).Where(seen.Add)) File.SetLastWriteTimeUtc(file, new DateTime(2020, 1, 1, 0, i, 0, DateTimeKind.Utc));
        }
        Assert.True(store.Bytes <= 3_500);
        Assert.False(store.TryGet("key 0", out _, out _));
        Assert.False(store.TryGet("key 1", out _, out _));
        Assert.True(store.TryGet("key 4", out _, out _));
        Assert.True(store.TryGet("key 3", out _, out _));

        // An entry that can never fit is refused before anything is removed for it, which is why
        // key 4 is still there below.
        Assert.False(store.Put("huge", Bytes(4_000), Noon));
        Assert.False(store.TryGet("huge", out _, out _));
        Assert.True(store.TryGet("key 4", out _, out _));
        // A store opened on the folder later counts what is there.
        Assert.Equal(store.Bytes, Store(maxBytes: 3_500).Bytes);
    }

    [Fact]
    public void The_folder_and_its_entries_are_the_owners_alone_and_no_key_names_a_path_outside_it()
    {
        // Windows has no Unix file modes, and GetUnixFileMode throws there.
        if (OperatingSystem.IsWindows()) return;
        var store = Store();
        Assert.True(store.Put("../../escape", Bytes(10), Noon));
        // A line break in a key matters as well, because an entry is stored as lines: the time,
        // the key, then the value.
        Assert.True(store.Put("/etc/passwd\n", Bytes(10), Noon));
        Assert.Equal(OwnerOnly.FolderRights, File.GetUnixFileMode(folder));
        var files = Directory.GetFiles(folder);
        Assert.Equal(2, files.Length);
        foreach (var file in files) Assert.Equal(OwnerOnly.FileRights, File.GetUnixFileMode(file));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(folder)!));
        Assert.True(store.TryGet("../../escape", out _, out _));
    }

    /// <summary>
    /// The rows are an empty file, a first line that is no time, a valid entry under a different
    /// key, and a file that ends after the time.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not a time\nkey\n{}")]
    [InlineData("2027-03-10T11:00:00.0000000Z\nanother key\n{}")]
    [InlineData("2027-03-10T11:00:00.0000000Z")]
    public void An_entry_that_cannot_be_read_or_is_another_keys_counts_as_missing(string content)
    {
        var store = Store();
        Assert.True(store.Put("key", Bytes(5), Noon));
        File.WriteAllText(Directory.GetFiles(folder).Single(), content);
        Assert.False(store.TryGet("key", out var value, out _));
        // On a miss the value is an empty array and not null.
        Assert.Empty(value);
        // A good reply writes it whole again.
        Assert.True(store.Put("key", Bytes(5), Noon));
        Assert.True(store.TryGet("key", out value, out _));
        Assert.Equal(Bytes(5), value);
    }
}
