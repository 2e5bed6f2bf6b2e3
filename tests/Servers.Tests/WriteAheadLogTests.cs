using Campus.Servers.Data;

namespace Campus.Servers.Tests;

/// <summary>The SQLite store's write-ahead log is folded back into the database as writes go on, so it does not grow without end.</summary>
public sealed class WriteAheadLogTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "campus-wal-tests", Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task Many_writes_keep_the_log_near_its_checkpoint_size()
    {
        using var db = new Database(dir);
        await db.WriteAsync((c, tx) => c.Execute("CREATE TABLE filler (id INTEGER PRIMARY KEY, data BLOB)", tx));
        var block = new byte[256 * 1024];
        Random.Shared.NextBytes(block);
        // 160 commits of 256 kB each: about 40 MB through the log, ten times SQLite's checkpoint size of 1000 pages.
        for (var i = 0; i < 160; i++)
        {
            await db.WriteAsync((c, tx) => c.Execute("INSERT INTO filler (data) VALUES ($d)", tx, ("$d", block)));
            // A read connection in between, as requests make: they commit nothing but must not stop the folding.
            using var read = db.OpenRead();
            Assert.Equal(i + 1, read.Scalar<long>("SELECT COUNT(*) FROM filler", null));
        }
        var log = new FileInfo(db.FilePath + "-wal");
        Assert.True(log.Length < 12 * 1024 * 1024, $"write-ahead log of {log.Length} bytes");
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
