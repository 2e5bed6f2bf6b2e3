using System.Collections.Concurrent;
using Campus.Servers.Infrastructure;
using Microsoft.Extensions.Options;

namespace Campus.Servers.SignIn;

/// <summary>
/// A growing delay per account after failed sign-ins: after <see cref="ServerSettings.SignInFreeFailures"/> failures
/// each attempt must wait 1 s, then 2 s, 4 s ... (at most <see cref="MaxDelay"/>) after the last failure, whoever
/// sends it; a success clears the account. Unknown user names are counted alike, so the delay tells no account apart.
/// </summary>
public sealed class SignInThrottle(TimeProvider time, IOptions<ServerSettings> settings)
{
    public static readonly TimeSpan MaxDelay = TimeSpan.FromMinutes(15);
    // Enough for every account under attack at once; past it, the accounts no longer waiting are forgotten.
    private const int MaxTracked = 10_000;

    private sealed record Failures(int Count, DateTimeOffset WaitUntil);

    private readonly ConcurrentDictionary<string, Failures> _accounts = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>How long the account must still wait before an attempt is checked; zero when it need not.</summary>
    public TimeSpan Wait(string login) =>
        _accounts.TryGetValue(login, out var f) && f.WaitUntil > time.GetUtcNow() ? f.WaitUntil - time.GetUtcNow() : TimeSpan.Zero;

    public void Failed(string login)
    {
        var now = time.GetUtcNow();
        if (_accounts.Count >= MaxTracked)
            foreach (var (key, f) in _accounts)
                if (f.WaitUntil <= now) _accounts.TryRemove(key, out _);
        _accounts.AddOrUpdate(login, _ => Next(0, now), (_, f) => Next(f.Count, now));
    }

    public void Succeeded(string login) => _accounts.TryRemove(login, out _);

    private Failures Next(int count, DateTimeOffset now)
    {
        int over = count + 1 - Math.Max(0, settings.Value.SignInFreeFailures);
        var delay = over <= 0 ? TimeSpan.Zero : TimeSpan.FromSeconds(Math.Min(MaxDelay.TotalSeconds, Math.Pow(2, Math.Min(over - 1, 30))));
        return new Failures(count + 1, now + delay);
    }
}
