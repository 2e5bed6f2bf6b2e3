using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Campus.App.Data;
using Campus.Engine;

namespace Campus.App.Net;

/// <summary>
/// A folder of kept bytes by key, in the app's private storage, bounded in bytes: the least recently written entry
/// goes first once the bound is passed (every good reply and every download writes its entry again). The folder is its owner's alone and each entry is written to a
/// temporary file and moved into place, so a crash leaves the old entry or the new one, never half of one. An entry
/// that cannot be read counts as missing. Safe on any thread.
/// </summary>
public sealed class DiskStore
{
    private readonly object _lock = new();
    private readonly Func<string> _folder;
    private string? _countedIn;
    private long _bytes;

    /// <param name="folder">The folder, asked at each use (the storage folder is set when the app starts).</param>
    /// <param name="maxBytes">The most bytes the entries hold together.</param>
    public DiskStore(Func<string> folder, long maxBytes)
    {
        _folder = folder;
        MaxBytes = maxBytes;
    }

    public long MaxBytes { get; }

    /// <summary>The bytes the entries hold now.</summary>
    public long Bytes { get { lock (_lock) { Count(Folder()); return _bytes; } } }

    /// <summary>Keeps <paramref name="value"/> under <paramref name="key"/> with the time it was received; false when it could not be written.</summary>
    public bool Put(string key, byte[] value, DateTime savedUtc)
    {
        var header = Encoding.UTF8.GetBytes(savedUtc.ToString("O", CultureInfo.InvariantCulture) + "\n" + Flat(key) + "\n");
        long size = header.Length + value.LongLength;
        if (size > MaxBytes) return false;
        lock (_lock)
        {
            var folder = Folder();
            var path = PathOf(folder, key);
            var temp = path + ".tmp";
            try
            {
                if (!Directory.Exists(folder)) OwnerOnly.Folder(folder);
                Count(folder);
                long old = File.Exists(path) ? new FileInfo(path).Length : 0;
                // A left-over temporary file would keep its own rights: the new one is made afresh.
                File.Delete(temp);
                using (var stream = new FileStream(temp, OwnerOnly.NewFile()))
                {
                    stream.Write(header);
                    stream.Write(value);
                }
                File.Move(temp, path, overwrite: true);
                _bytes += size - old;
                Trim(folder, path);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                PlatformLog.Warning("not kept on disk: " + e.GetType().Name);
                try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
                return false;
            }
        }
    }

    /// <summary>The bytes kept under <paramref name="key"/> and when they were received; false when none are kept or they cannot be read.</summary>
    public bool TryGet(string key, out byte[] value, out DateTime savedUtc)
    {
        value = [];
        savedUtc = default;
        lock (_lock)
        {
            var path = PathOf(Folder(), key);
            try
            {
                if (!File.Exists(path)) return false;
                var all = File.ReadAllBytes(path);
                int first = Array.IndexOf(all, (byte)'\n');
                int second = first < 0 ? -1 : Array.IndexOf(all, (byte)'\n', first + 1);
                if (second < 0
                    || !DateTime.TryParseExact(Encoding.UTF8.GetString(all, 0, first), "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out savedUtc)
                    || Encoding.UTF8.GetString(all, first + 1, second - first - 1) != Flat(key))
                    return false;
                value = all[(second + 1)..];
                savedUtc = DateTime.SpecifyKind(savedUtc.ToUniversalTime(), DateTimeKind.Utc);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }
    }

    private string Folder() => _folder();

    /// <summary>A key on one line (keys are addresses, which hold none; a key that did is never confused with another).</summary>
    private static string Flat(string key) => key.ReplaceLineEndings(" ");

    /// <summary>An entry's file: the key's SHA-256, so no key, whatever it holds, names a path outside the folder.</summary>
    private static string PathOf(string folder, string key) =>
        Path.Combine(folder, Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key))).ToLowerInvariant());

    private void Count(string folder)
    {
        if (_countedIn == folder) return;
        _countedIn = folder;
        _bytes = 0;
        try
        {
            if (Directory.Exists(folder))
                foreach (var file in new DirectoryInfo(folder).EnumerateFiles()) _bytes += file.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Removes the entries least recently used until the bound holds again; <paramref name="keep"/> (just written) stays.</summary>
    private void Trim(string folder, string keep)
    {
        if (_bytes <= MaxBytes) return;
        var files = new DirectoryInfo(folder).EnumerateFiles().OrderBy(f => f.LastWriteTimeUtc).ToList();
        foreach (var file in files)
        {
            if (_bytes <= MaxBytes) break;
            if (file.FullName == Path.GetFullPath(keep)) continue;
            try
            {
                long size = file.Length;
                file.Delete();
                _bytes -= size;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}

/// <summary>
/// The last good reply of each list the app shows, and the pictures those lists showed, kept on disk so that a start
/// without the servers shows them at once (<see cref="Utils.GetKeptRecord{T}"/>, <see cref="Utils.FetchImage"/>).
/// </summary>
public static class ReplyStore
{
    public const string RepliesFolder = "replies";
    public const string PicturesFolder = "pictures";

    /// <summary>Replies: 8 MB (a full feed is well under 1 MB).</summary>
    public static DiskStore Replies { get; } = new(() => Path.Combine(UserProfile.StorageFolder(), RepliesFolder), 8L * 1024 * 1024);

    /// <summary>Encoded pictures as downloaded: 48 MB.</summary>
    public static DiskStore Pictures { get; } = new(() => Path.Combine(UserProfile.StorageFolder(), PicturesFolder), 48L * 1024 * 1024);

    /// <summary>A reply's key: its address and the language it was asked in.</summary>
    public static string KeyOf(string uri, string language) => language + " " + uri;

    public static void PutReply(string uri, string language, string body) =>
        Replies.Put(KeyOf(uri, language), Encoding.UTF8.GetBytes(body), AppClock.NowUtc);

    public static bool TryGetReply(string uri, string language, out string body, out DateTime savedUtc)
    {
        body = "";
        if (!Replies.TryGet(KeyOf(uri, language), out var bytes, out savedUtc)) return false;
        body = Encoding.UTF8.GetString(bytes);
        return true;
    }
}
