/*
 * Starts the servers in-process with extra seeded posts and checks what the feed returns over
 * HTTP, once for each of two orders. The expected size is the demo content's own post count plus
 * the 40 asked for, and each post must carry exactly one gallery picture. A second test builds the
 * app with unusable counts and expects the build itself to fail.
 */
using Microsoft.Extensions.DependencyInjection;
using System.Text.Json;
using Campus.Servers.Seed;
using Microsoft.AspNetCore.Builder;

namespace Campus.Servers.Tests;

public sealed class SeedPostsTests
{
    [Fact]
    public async Task Seed_posts_adds_older_posts_with_pictures_and_the_feed_holds_them_all()
    {
        var data = Path.Combine(Path.GetTempPath(), "campus-servers-tests", Guid.NewGuid().ToString("N"));
        // Port 0 lets the system pick a free port, so the real address is known only after
        // StartAsync.
        var app = ServerApp.Build(["--urls", "http://127.0.0.1:0", "--data", data, "--seed-posts", "40"]);
        await app.StartAsync();
        try
        {
            using var client = new HttpClient { BaseAddress = new Uri(ServerApp.Addresses(app).Single()) };
            ServerFixture.AddAppHeaders(client.DefaultRequestHeaders,
                Campus.Servers.Infrastructure.Clock.LocalDay(app.Services.GetRequiredService<TimeProvider>()));
            foreach (var order in new[] { "new", "hot" })
            {
                using var doc = JsonDocument.Parse(await client.GetStringAsync("/app/server/backend.php?command=getPosts&order=" + order));
                var posts = doc.RootElement.GetProperty("items").EnumerateArray().ToList();
                Assert.Equal(DemoContent.Load().Posts.Count + 40, posts.Count);
                Assert.All(posts, p => Assert.Equal(1, p.GetProperty("gallery").GetArrayLength()));
                // The seeded posts are older than the demo's own: in "new" the demo's come first.
                var demo = DemoContent.Load().Posts.Select(p => (string?)p.Name).ToHashSet();
                if (order == "new") Assert.All(posts.Take(demo.Count), p => Assert.Contains(p.GetProperty("name").GetString(), demo));
            }
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            // Pooled SQLite connections can hold the database file open, which would make the
            // folder's deletion fail on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Assert.Throws wants exactly ArgumentException; a derived type such as
    /// ArgumentOutOfRangeException would fail these cases.
    /// </summary>
    [Theory]
    [InlineData("many")]
    [InlineData("-5")]
    [InlineData("999999")]
    public void Seed_posts_takes_a_number_within_bounds(string count) =>
        Assert.Throws<ArgumentException>(() => ServerApp.Build(["--data", Path.GetTempPath(), "--seed-posts", count]));
}
