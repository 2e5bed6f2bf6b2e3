/*
 * Starts the app on a storage folder whose rights were deliberately left wide, then checks that
 * the folder and its files have been narrowed to the rights in OwnerOnly. A second half checks
 * files created later by a save and by the log.
 */
using Campus.App.Data;
using Campus.App.Net;
using Campus.App.Tests.Support;

namespace Campus.App.Tests.Data;

/// <summary>The private storage is its user's alone, also when an older version left it readable to everyone.</summary>
public sealed class OwnerOnlyTests
{
    /// <summary>
    /// Read and write for the owner, read for group and others: 644 in octal.
    /// </summary>
    private const UnixFileMode Wide = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    [Fact]
    public void The_storage_folder_and_its_save_token_and_log_files_are_for_their_owner_only()
    {
        // Unix file modes do not exist on Windows, where these calls throw.
        if (OperatingSystem.IsWindows()) return;
        string? oldSave = null;
        using var app = new AppHarness(prepare: storage =>
        {
            // Adds the execute bits a folder needs to be entered, giving 755.
            File.SetUnixFileMode(storage, Wide | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
            foreach (var name in new[] { UserProfile.SaveFileName, SignInToken.FileName, "/campus.log" })
            {
                File.WriteAllText(storage + name, "");
                File.SetUnixFileMode(storage + name, Wide);
            }
            oldSave = storage + UserProfile.SaveFileName;
        });

        Assert.Equal(OwnerOnly.FolderRights, File.GetUnixFileMode(app.Storage));
        foreach (var name in new[] { UserProfile.SaveFileName, SignInToken.FileName, "/campus.log" })
            Assert.Equal((name, OwnerOnly.FileRights), (name, File.GetUnixFileMode(app.Storage + name)));

        // A save writes a new file in the old one's place: it is born owner-only.
        File.Delete(oldSave!);
        UserProfile.Init();
        UserProfile.Save();
        Assert.Equal(OwnerOnly.FileRights, File.GetUnixFileMode(UserProfile.SavePath));
        Campus.Engine.PlatformLog.Info("a line for the log file");
        // The pattern also takes in log files with something after the extension, such as
        // campus.log.1.
        Assert.All(Directory.GetFiles(app.Storage, "*.log*"), f => Assert.Equal(OwnerOnly.FileRights, File.GetUnixFileMode(f)));
    }
}
