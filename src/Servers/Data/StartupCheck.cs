using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Campus.Servers.Data;

/// <summary>A database the servers cannot use (unreachable for too long, rights, version, credentials): the start ends with its one line.</summary>
public sealed class DatabaseUnusableException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The start's look at a PostgreSQL database: wait while it cannot be reached, refuse it when it cannot be used.</summary>
internal static class StartupCheck
{
    /// <summary>The oldest PostgreSQL whose statements the servers use (identity keys, ON CONFLICT, hashtextextended).</summary>
    public const int MinimumVersion = 13;
    private static readonly TimeSpan LogEvery = TimeSpan.FromSeconds(3);

    /// <summary>Waits until a connection opens (logging every few seconds), then checks the server's version.</summary>
    public static void WaitUntilUsable(NpgsqlDataSource source, string where, ILogger log, TimeSpan wait)
    {
        var waited = Stopwatch.StartNew();
        var lastLine = TimeSpan.MinValue;
        var delay = TimeSpan.FromMilliseconds(100);
        while (true)
        {
            try
            {
                using var connection = source.OpenConnection();
                if (connection.PostgreSqlVersion.Major < MinimumVersion)
                    throw new DatabaseUnusableException(
                        $"The database {where} runs PostgreSQL {connection.PostgreSqlVersion}; the servers need PostgreSQL {MinimumVersion} or later.");
                if (lastLine != TimeSpan.MinValue) log.LogInformation("The database {Where} is reachable after {Seconds:F0} s", where, waited.Elapsed.TotalSeconds);
                return;
            }
            catch (NpgsqlException e) when (IsUnreachable(e))
            {
                if (waited.Elapsed >= wait)
                    throw new DatabaseUnusableException($"The database {where} could not be reached within {wait.TotalSeconds:F0} s: {e.Message}", e);
                if (lastLine == TimeSpan.MinValue || waited.Elapsed - lastLine >= LogEvery)
                {
                    lastLine = waited.Elapsed;
                    log.LogWarning("Waiting for the database {Where}: {Reason}", where, e.Message);
                }
                Thread.Sleep(delay);
                delay = TimeSpan.FromMilliseconds(Math.Min(1000, delay.TotalMilliseconds * 2));
            }
            catch (PostgresException e)
            {
                throw Unusable(where, e);
            }
        }
    }

    /// <summary>Runs start-up work on the database; a refusal of the database's rights or objects becomes the start's one line.</summary>
    public static void Usable(string where, Action work)
    {
        try { work(); }
        catch (DatabaseUnusableException) { throw; }
        catch (Exception e) when (Find<PostgresException>(e) is { } refused) { throw Unusable(where, refused); }
        catch (Exception e) when (Find<NpgsqlException>(e) is { } lost) { throw new DatabaseUnusableException($"The database {where} was lost during the start: {lost.Message}", e); }
    }

    /// <summary>No server answers yet (refused, timed out, starting up, shutting down, too many connections, not accepting connections): worth waiting for.</summary>
    public static bool IsUnreachable(NpgsqlException e) =>
        e is not PostgresException || e.IsTransient || ((PostgresException)e).SqlState is "57P03" or "57P01" or "53300" or "55000";

    private static DatabaseUnusableException Unusable(string where, PostgresException e) => new(e.SqlState switch
    {
        "42501" => $"The role may not create or change the tables of the database {where} ({e.MessageText}): make the role the database's OWNER (PostgreSQL 15 and later give the public schema's rights to the database's owner only).",
        "28P01" or "28000" => $"The database {where} refused the credentials: {e.MessageText}",
        "3D000" => $"The database {where} does not exist: create it with the role as its OWNER.",
        _ => $"The database {where} cannot be used: {e.SqlState} {e.MessageText}",
    }, e);

    /// <summary>The first exception of type <typeparamref name="T"/> in the chain of inner exceptions, or null.</summary>
    internal static T? Find<T>(Exception? e) where T : Exception
    {
        for (; e is not null; e = e.InnerException)
            if (e is T found) return found;
        return null;
    }
}
