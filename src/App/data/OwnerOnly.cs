using Campus.Engine;

namespace Campus.App.Data;

/// <summary>
/// The app's private storage is its user's alone: the folder is 0700 and the files in it 0600, so no other local
/// user reads the save file's ticket hashes, the sign-in token or the log. Files and folders found with wider rights
/// (made by an older version) are narrowed at start.
/// </summary>
public static class OwnerOnly
{
    public const UnixFileMode FolderRights = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileRights = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>Makes the folder if needed, and narrows it and the files directly in it to their owner.</summary>
    public static void Folder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        Directory.CreateDirectory(path, FolderRights);
        Narrow(path, FolderRights);
        try
        {
            foreach (var file in Directory.EnumerateFiles(path)) Narrow(file, FileRights);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning("storage files not narrowed to their owner: " + e.Message);
        }
    }

    /// <summary>Narrows one file to its owner (no-op on Windows and for a missing file).</summary>
    public static void File(string path)
    {
        if (!OperatingSystem.IsWindows() && System.IO.File.Exists(path)) Narrow(path, FileRights);
    }

    /// <summary>The options of a new file that only its owner may read.</summary>
    public static FileStreamOptions NewFile() => OperatingSystem.IsWindows()
        ? new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None }
        : new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None, UnixCreateMode = FileRights };

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void Narrow(string path, UnixFileMode own)
    {
        try
        {
            var mode = System.IO.File.GetUnixFileMode(path);
            if ((mode & Others) != 0 || (mode & own) != own) System.IO.File.SetUnixFileMode(path, (mode & ~Others) | own);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning("not narrowed to its owner: " + Path.GetFileName(path) + ": " + e.Message);
        }
    }
}
