using System.Globalization;
using Campus.Servers.Data;
using Campus.Servers.Infrastructure;
using Microsoft.Extensions.Options;

namespace Campus.Servers.SignIn;

/// <summary>
/// A growing delay per account after failed sign-ins: after <see cref="ServerSettings.SignInFreeFailures"/> failures
/// each attempt must wait 1 s, then 2 s, 4 s ... (at most <see cref="MaxDelay"/>) after the last failure, whoever
/// sends it; a success clears the account. Unknown user names are counted alike, so the delay tells no account apart.
/// The counts are rows of the database, so every server process on one database keeps the same delay: guesses
/// spread over several processes wait as long as guesses sent to one.
/// </summary>
public sealed class SignInThrottle(Database db, TimeProvider time, IOptions<ServerSettings> settings)
{
    public static readonly TimeSpan MaxDelay = TimeSpan.FromMinutes(15);
    // Enough for every account under attack at once; past it, the accounts no longer waiting are forgotten.
    private const int MaxTracked = 10_000;

    /// <summary>How long the account must still wait before an attempt is checked; zero when it need not.</summary>
    public TimeSpan Wait(string login)
    {
        using var c = db.OpenRead();
        var until = c.Scalar<string>("SELECT wait_until FROM sign_in_failures WHERE login = $l", null, ("$l", Key(login)));
        var left = until is null ? TimeSpan.Zero : Read(until) - time.GetUtcNow();
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    public Task Failed(string login)
    {
        var now = time.GetUtcNow();
        return db.WriteAsync((c, tx) =>
        {
            if (c.Scalar<long>("SELECT COUNT(*) FROM sign_in_failures", tx) >= MaxTracked)
                c.Execute("DELETE FROM sign_in_failures WHERE wait_until <= $now", tx, ("$now", Text(now)));
            var count = c.Scalar<long?>("SELECT failures FROM sign_in_failures WHERE login = $l", tx, ("$l", Key(login))) ?? 0;
            return c.Execute("""
                INSERT INTO sign_in_failures (login, failures, wait_until) VALUES ($l, $n, $w)
                ON CONFLICT (login) DO UPDATE SET failures = excluded.failures, wait_until = excluded.wait_until
                """, tx, ("$l", Key(login)), ("$n", (int)Math.Min(count + 1, int.MaxValue)), ("$w", Text(now + Delay(count + 1))));
        });
    }

    public Task Succeeded(string login) =>
        db.WriteAsync((c, tx) => c.Execute("DELETE FROM sign_in_failures WHERE login = $l", tx, ("$l", Key(login))));

    private TimeSpan Delay(long failures)
    {
        long over = failures - Math.Max(0, settings.Value.SignInFreeFailures);
        return over <= 0 ? TimeSpan.Zero : TimeSpan.FromSeconds(Math.Min(MaxDelay.TotalSeconds, Math.Pow(2, Math.Min(over - 1, 30))));
    }

    private static string Key(string login) => login.ToLowerInvariant();

    // Sortable UTC text, the same on both stores.
    private static string Text(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);

    private static DateTimeOffset Read(string text) =>
        DateTimeOffset.ParseExact(text, "yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);
}
