using Campus.Servers.Data;
using Campus.Servers.Infrastructure;
using Microsoft.Extensions.Options;

namespace Campus.Servers.SignIn;

/// <summary>
/// A growing delay per account after failed sign-ins: after <see cref="ServerSettings.SignInFreeFailures"/> failures
/// each attempt must wait 1 s, then 2 s, 4 s ... (at most <see cref="MaxDelay"/>) after the last failure, whoever
/// sends it; a success clears the account. Every attempt is counted before it is checked (<see cref="Claim"/>), so
/// parallel guesses cannot pass between the check of the delay and the record of their failure. The doorman key's
/// guesses are counted the same way, per address. Unknown user names are counted alike, so the delay tells no account apart.
/// The counts are rows of the database, so every server process on one database keeps the same delay: guesses
/// spread over several processes wait as long as guesses sent to one.
/// </summary>
public sealed class SignInThrottle(Database db, TimeProvider time, IOptions<ServerSettings> settings)
{
    public static readonly TimeSpan MaxDelay = TimeSpan.FromMinutes(15);
    // Enough for every account under attack at once; past it, the accounts no longer waiting are forgotten.
    private const int MaxTracked = 10_000;

    /// <summary>
    /// Claims an attempt for the account and counts it as a failure until <see cref="Succeeded"/> clears it: one
    /// conditional statement per account decides and records, so of a burst of parallel attempts only as many are
    /// let through as the account's delay allows, on every process of the database. Returns zero when the attempt
    /// may be checked, else how long the account must still wait (the attempt is then not counted).
    /// </summary>
    public Task<TimeSpan> Claim(string login)
    {
        var now = time.GetUtcNow();
        return db.WriteAsync((c, tx) =>
        {
            if (c.Scalar<long>("SELECT COUNT(*) FROM sign_in_failures", tx) >= MaxTracked)
                c.Execute("DELETE FROM sign_in_failures WHERE wait_until <= $now", tx, ("$now", Clock.UtcText(now)));
            // The row lock the upsert takes holds a parallel attempt until this one has set its wait.
            var failures = c.Scalar<long?>("""
                INSERT INTO sign_in_failures (login, failures, wait_until) VALUES ($l, 1, $now)
                ON CONFLICT (login) DO UPDATE SET failures = sign_in_failures.failures + 1
                WHERE sign_in_failures.wait_until <= $now
                RETURNING failures
                """, tx, ("$l", Key(login)), ("$now", Clock.UtcText(now)));
            if (failures is not { } n)
            {
                var until = c.Scalar<string>("SELECT wait_until FROM sign_in_failures WHERE login = $l", tx, ("$l", Key(login)));
                var left = until is not null && Clock.ReadUtc(until) is { } end ? end - now : TimeSpan.Zero;
                return left > TimeSpan.Zero ? left : TimeSpan.FromMilliseconds(1);
            }
            c.Execute("UPDATE sign_in_failures SET wait_until = $w WHERE login = $l", tx,
                ("$l", Key(login)), ("$w", Clock.UtcText(now + Delay(n))));
            return TimeSpan.Zero;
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

}
