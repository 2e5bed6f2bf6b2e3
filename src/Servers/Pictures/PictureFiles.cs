using System.Data.Common;
using Campus.Servers.Data;
using Microsoft.Extensions.Logging;

namespace Campus.Servers.Pictures;

/// <summary>
/// The pictures' bytes, kept in the database (table "picture_files") under their place in the data folder's old
/// layout ("media/…", "uploads/…", "media/munkatarsak/…"), so that every process on one database serves every
/// picture whatever its own data folder holds. A picture is written in the same transaction as the row that
/// names it, or before it; names are never reused.
/// </summary>
public static class PictureFiles
{
    /// <summary>The folders pictures were kept in on disk before they moved into the database.</summary>
    public static readonly string[] OldFolders = ["media", "uploads"];

    public static void Put(DbConnection c, DbTransaction tx, string name, byte[] bytes) =>
        c.Execute("INSERT INTO picture_files (name, content) VALUES ($n, $b) ON CONFLICT (name) DO NOTHING", tx, ("$n", name), ("$b", bytes));

    /// <summary>The picture's bytes, or null when there is none of that name.</summary>
    public static byte[]? Get(Database db, string name)
    {
        using var c = db.OpenRead();
        return c.Single("SELECT content FROM picture_files WHERE name = $n", null, r => (byte[])r.GetValue(0), ("$n", name));
    }

    /// <summary>The picture as a reply (JPEG or PNG by its name), or 404.</summary>
    public static IResult Serve(Database db, string name) =>
        Get(db, name) is { } bytes ? Results.Bytes(bytes, name.EndsWith(".png", StringComparison.Ordinal) ? "image/png" : "image/jpeg") : Results.NotFound();

    /// <summary>
    /// Moves the pictures a data folder of an earlier version kept on disk into the database (once: the folder is
    /// renamed when its files are in), so that an older deployment keeps its pictures when it is upgraded.
    /// </summary>
    public static void ImportOldFolders(Database db, string dataDir, ILogger log) => db.Exclusive(() =>
    {
        foreach (var folder in OldFolders)
        {
            var path = Path.Combine(dataDir, folder);
            if (!Directory.Exists(path)) continue;
            var files = Directory.GetFiles(path, "*", SearchOption.AllDirectories)
                .Where(f => f.EndsWith(".jpg", StringComparison.Ordinal) || f.EndsWith(".png", StringComparison.Ordinal)).ToList();
            foreach (var chunk in files.Chunk(32))
                db.Write((c, tx) =>
                {
                    foreach (var file in chunk)
                        Put(c, tx, Path.GetRelativePath(dataDir, file).Replace(Path.DirectorySeparatorChar, '/'), File.ReadAllBytes(file));
                    return 0;
                });
            Directory.Move(path, path + ".in-database");
            log.LogInformation("{Count} pictures of {Folder} moved into the database; the folder now ends in \".in-database\"", files.Count, path);
        }
    });
}
