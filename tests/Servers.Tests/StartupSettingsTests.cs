/*
 * Builds the servers with different doorman keys and demo flags, and checks which pairs are
 * refused. Refusal must come from ServerApp.Build, before anything listens; accepted pairs must
 * also start and stop.
 */
using Campus.Servers;

namespace Campus.Servers.Tests;

public sealed class StartupSettingsTests
{
    [Theory]
    [InlineData("campus-doorman-demo", false, true)]
    [InlineData("campus-doorman-demo", true, false)]
    [InlineData("a-secret-of-this-deployment", false, false)]
    [InlineData("", false, false)]
    public async Task The_servers_refuse_to_start_on_the_demos_published_doorman_key_unless_told_it_is_a_demo(string key, bool demo, bool refused)
    {
        var data = Directory.CreateTempSubdirectory("campus-startup-").FullName;
        try
        {
            string[] args = ["--urls", "http://127.0.0.1:0", "--data", data, "--Campus:DoormanKey=" + key, "--Campus:Demo=" + demo];
            if (refused)
            {
                var e = Assert.Throws<StartupRefusedException>(() => ServerApp.Build(args));
                Assert.Contains("Campus:DoormanKey", e.Message);
                // The message has to name the setting without repeating the key's value.
                Assert.DoesNotContain(key, e.Message);
                return;
            }
            // Disposed on leaving the try block, so the app is gone before the finally block
            // deletes its folder.
            await using var app = ServerApp.Build(args);
            await app.StartAsync();
            await app.StopAsync();
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(data, recursive: true);
        }
    }
}
