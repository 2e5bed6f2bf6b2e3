/*
 * Checks how the inbox keeps messages in its file: the limit, repeats, read marks and unreadable
 * content, along with the shortening of titles. PushInbox is static and caches its list, so Reset
 * stands in for a restart: the next access reads the file again. Each test works in a sandboxed
 * profile, and the collection keeps it from running beside others that share that state.
 */
using Campus.App.Screens.Push;
using Campus.App.Tests.Data;

namespace Campus.App.Tests.Push;

/// <summary>The kept push messages in their file in the storage folder.</summary>
[Collection(ProfileState.Name)]
public sealed class PushInboxTests : IDisposable
{
    private readonly ProfileSandbox sandbox = new();

    /// <summary>
    /// The sandbox field is set up before this body runs, so after the reset the first access reads
    /// from the sandbox and not from an earlier test's memory.
    /// </summary>
    public PushInboxTests() => PushInbox.Reset();

    public void Dispose()
    {
        PushInbox.Reset();
        sandbox.Dispose();
    }

    [Fact]
    public void The_newest_fifty_are_kept_across_a_restart_in_a_file_only_the_user_can_read()
    {
        // Five more than the capacity: adding 51 to 55 pushes out 1 to 5, which leaves 55 down to
        // 6.
        for (int i = 1; i <= 55; i++) Assert.NotNull(PushInbox.Add(i.ToString(), "news", i.ToString(), "Article " + i));
        PushInbox.MarkRead(PushInbox.Entries[1]);
        // The line break in the title comes back as a space, so a title stays on one line.
        PushInbox.SetTitle(PushInbox.Entries[0], "The real title\nof article 55");

        PushInbox.Reset();
        var kept = PushInbox.Entries;
        Assert.Equal(PushInbox.Capacity, kept.Count);
        Assert.Equal(Enumerable.Range(6, 50).Reverse().Select(i => i.ToString()), kept.Select(e => e.id));
        Assert.Equal("The real title of article 55", kept[0].title);
        Assert.Equal([false, true, false], kept.Take(3).Select(e => e.read));
        // Fifty are kept and only article 54, at index 1, was marked read.
        Assert.Equal(49, PushInbox.Unread);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PushInbox.FilePath));
        // No temporary file may remain beside the finished one.
        Assert.False(File.Exists(PushInbox.FilePath + ".tmp"));
    }

    [Fact]
    public void A_message_kept_already_is_not_kept_again_but_another_with_its_id_is()
    {
        Assert.NotNull(PushInbox.Add("7", "news", "12", "News"));
        Assert.Null(PushInbox.Add("7", "news", "12", "News"));
        PushInbox.Reset();
        Assert.True(PushInbox.Contains("7", "news", "12"));
        Assert.Null(PushInbox.Add("7", "news", "12", "News"));
        // The servers' numbering began anew: the same id with other content is a new message.
        Assert.NotNull(PushInbox.Add("7", "event", "3", "Events"));
        Assert.Equal(2, PushInbox.Entries.Count);
        PushInbox.MarkAllRead();
        Assert.Equal(0, PushInbox.Unread);
    }

    /// <summary>
    /// Broken JSON, a wrong type for a field and a bare string are set aside under another name. A
    /// null, or an array with no usable entry, can be read and simply gives an empty list.
    /// </summary>
    [Theory]
    [InlineData("{", true)]
    [InlineData("[{\"id\":1,\"command\":\"news\"}]", true)]
    [InlineData("\"just text\"", true)]
    [InlineData("null", false)]
    [InlineData("[null, {\"id\":\"3\"}]", false)]
    public void An_unreadable_file_is_an_empty_list_and_is_set_aside_not_overwritten(string content, bool setAside)
    {
        File.WriteAllText(PushInbox.FilePath, content);
        PushInbox.Reset();
        Assert.Empty(PushInbox.Entries);
        Assert.NotNull(PushInbox.Add("1", "menu", "map", "Map"));
        Assert.Equal(setAside, File.Exists(PushInbox.FilePath + ".unreadable"));
        if (setAside) Assert.Equal(content, File.ReadAllText(PushInbox.FilePath + ".unreadable"));
        PushInbox.Reset();
        Assert.Equal("1", PushInbox.Entries[0].id);
    }

    /// <summary>
    /// The ellipsis counts towards the limit. With 24, "A title that runs on…" takes 21 characters,
    /// and adding "past" would take 26. A single long word has no space to cut at, so nine letters
    /// and the ellipsis fill the ten.
    /// </summary>
    [Theory]
    [InlineData("Short title", 20, "Short title")]
    [InlineData("A title that runs on past the banner's room", 24, "A title that runs on…")]
    [InlineData("Onewordthatneverends", 10, "Onewordth…")]
    public void Long_titles_are_cut_at_a_word_with_an_ellipsis(string text, int max, string expected) =>
        Assert.Equal(expected, PushBanner.Shorten(text, max));
}
