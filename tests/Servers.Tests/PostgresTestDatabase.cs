using Npgsql;

namespace Campus.Servers.Tests;

/// <summary>Fresh PostgreSQL databases on the test run's server, one per fixture, dropped afterwards.</summary>
public static class PostgresTestDatabase
{
    /// <summary>
    /// The test server's maintenance database, with the same generous waits as the fixtures' own databases: on a busy
    /// machine a new connection or a CREATE DATABASE can take longer than Npgsql's default 15 and 30 seconds.
    /// </summary>
    public static string Maintenance(string server) =>
        new NpgsqlConnectionStringBuilder(server) { Timeout = 60, CommandTimeout = 120 }.ConnectionString;

    /// <summary>Creates an empty database and returns its connection string.</summary>
    public static async Task<string> Create(string server)
    {
        var name = "campus_test_" + Guid.NewGuid().ToString("N");
        await using (var source = NpgsqlDataSource.Create(Maintenance(server)))
        await using (var command = source.CreateCommand($"CREATE DATABASE {name}"))
            await command.ExecuteNonQueryAsync();
        // Test classes run side by side, each with its own servers: small pools, so that together they stay within
        // the server's connection limit, and a generous wait for a free connection on a busy machine.
        return new NpgsqlConnectionStringBuilder(server) { Database = name, MaxPoolSize = 20, Timeout = 60, ConnectionIdleLifetime = 10 }.ConnectionString;
    }

    public static async Task Drop(string server, string database)
    {
        var name = new NpgsqlConnectionStringBuilder(database).Database!;
        NpgsqlConnection.ClearAllPools();
        await using var source = NpgsqlDataSource.Create(Maintenance(server));
        await using var command = source.CreateCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)");
        await command.ExecuteNonQueryAsync();
    }
}
