/*
 * Checks how a server brings its database to the current schema, on SQLite or PostgreSQL depending
 * on whether the fixture has a PostgreSQL server. One test reads the journal of the fixture's own
 * database. The other two build servers themselves on a separate data folder, one over hand-made
 * old tables and one as three servers sharing a database. These two clean up in a finally block,
 * where the servers must go before the database and folder they use.
 */
using Microsoft.Extensions.DependencyInjection;
using System.Data.Common;
using Campus.Servers.Data;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Campus.Servers.Tests;

/// <summary>Numbered migrations: each runs once, an older database is upgraded in place, and resets started together do not collide.</summary>
public sealed class SchemaVersionTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Both lists are compared in order, so the migrations' names must sort in the order in which
    /// Schema.Migrations lists them.
    /// </summary>
    [Fact]
    public void A_new_database_has_every_migration_once_in_its_journal()
    {
        using var c = server.Db.OpenRead();
        var applied = c.List($"SELECT scriptname FROM {Schema.Journal} ORDER BY scriptname", null, r => r.GetString(0));
        Assert.Equal(Schema.Migrations.Select(m => m.Name), applied);
    }

    [Fact]
    public async Task A_database_made_before_the_journal_keeps_its_rows_and_pictures_and_gets_the_later_migrations()
    {
        var dataDir = server.DataDir + "-older";
        // A null database means SQLite from here on, and each later choice between the stores
        // follows from it.
        var database = ServerFixture.PostgresServer is { } pg ? await PostgresTestDatabase.Create(pg) : null;
        WebApplication? app = null;
        try
        {
            // The first version's tables, as a server of that version left them, with a user and its seed mark.
            Directory.CreateDirectory(dataDir);
            // The connection is closed at the end of this block, before the server opens the same
            // database.
            await using (DbConnection c = database is null ? new SqliteConnection("Data Source=" + Path.Combine(dataDir, "campus.db")) : new NpgsqlConnection(database))
            {
                await c.OpenAsync();
                // Only the first migration's SQL is run, and no journal entry is written, so the
                // server meets tables that it has no record of.
                c.Execute(database is null ? Schema.Migrations[0].Sql : Schema.ForPostgres(Schema.Migrations[0].Sql), null);
                c.Execute("INSERT INTO users (student_id, name) VALUES ('OLD-ONE', 'Régi Rita')", null);
            }
            // That version kept the pictures as files in the data folder.
            var oldPicture = Campus.Servers.Pictures.PictureMaker.Portrait(7, 40, 60);
            Directory.CreateDirectory(Path.Combine(dataDir, "uploads"));
            File.WriteAllBytes(Path.Combine(dataDir, "uploads", "0123456789abcdef0123456789abcdef.jpg"), oldPicture);
            string[] store = database is null ? [] : ["--Campus:Storage=postgres", "--Campus:Postgres=" + database];
            // The server is built but not started: the upgrade has to be complete once its
            // Database can be read.
            app = Campus.Servers.ServerApp.Build(["--urls", "http://127.0.0.1:0", "--data", dataDir, .. store]);
            using var read = app.Services.GetService(typeof(Database)) is Database db ? db.OpenRead() : throw new InvalidOperationException();
            Assert.Equal("Régi Rita", read.Scalar<string>("SELECT name FROM users WHERE student_id = 'OLD-ONE'", null));
            // The count includes the first migration, although its tables were already there.
            Assert.Equal(Schema.Migrations.Count, read.Scalar<long>($"SELECT COUNT(*) FROM {Schema.Journal}", null));
            var index = database is null
                ? "SELECT COUNT(*) FROM sqlite_master WHERE type = 'index' AND name = 'comments_user'"
                : "SELECT COUNT(*) FROM pg_indexes WHERE indexname = 'comments_user'";
            Assert.Equal(1, read.Scalar<long>(index, null));
            // The picture is asked for by its old relative path and must come back byte for byte,
            // while the uploads folder itself is gone.
            Assert.Equal(oldPicture, Campus.Servers.Pictures.PictureFiles.Get((Database)app.Services.GetService(typeof(Database))!, "uploads/0123456789abcdef0123456789abcdef.jpg"));
            Assert.False(Directory.Exists(Path.Combine(dataDir, "uploads")));
        }
        finally
        {
            if (app is not null) await app.DisposeAsync();
            // Pooled SQLite connections keep the database file open after they are disposed, which
            // can stop the folder from being deleted.
            SqliteConnection.ClearAllPools();
            if (database is not null) await PostgresTestDatabase.Drop(ServerFixture.PostgresServer!, database);
            // A file still in use leaves the folder behind but does not fail the test.
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    [PostgresFact]
    public async Task Three_servers_started_together_with_reset_all_come_up_on_one_seeded_database()
    {
        var database = await PostgresTestDatabase.Create(ServerFixture.PostgresServer!);
        var dataDir = server.DataDir + "-reset";
        var apps = new List<WebApplication>();
        try
        {
            // Build runs synchronously, so without Task.Run the servers would be built one after
            // another and their resets would hardly meet.
            var starts = Enumerable.Range(0, 3).Select(_ => Task.Run(async () =>
            {
                // Port 0 lets each server get a free port, while the data folder and database are
                // the same for the three.
                var app = Campus.Servers.ServerApp.Build(["--urls", "http://127.0.0.1:0", "--data", dataDir, "--reset",
                    "--Campus:Storage=postgres", "--Campus:Postgres=" + database]);
                await app.StartAsync();
                return app;
            })).ToList();
            apps.AddRange(await Task.WhenAll(starts));
            foreach (var app in apps)
            {
                using var client = ServerFixture.NewClient(new Uri(Campus.Servers.ServerApp.Addresses(app).Single()), withHeaders: true, time: app.Services.GetRequiredService<TimeProvider>());
                Assert.Contains("\"items\":[{", await client.GetStringAsync("/app/server/backend.php?command=getPosts&order=new"));
            }
            await using var c = new NpgsqlConnection(database);
            await c.OpenAsync();
            // One seed mark and four accounts are what a single seeding leaves, however many
            // servers asked for a reset.
            Assert.Equal(1, c.Scalar<long>("SELECT COUNT(*) FROM meta WHERE key = 'seeded'", null));
            Assert.Equal(4, c.Scalar<long>("SELECT COUNT(*) FROM accounts", null));
        }
        finally
        {
            foreach (var app in apps) { await app.StopAsync(); await app.DisposeAsync(); }
            await PostgresTestDatabase.Drop(ServerFixture.PostgresServer!, database);
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }
}
