using System.Security.Cryptography;
using System.Text;
using Campus.Servers.Data;
using Campus.Servers.Infrastructure;
using Campus.Shared;
using System.Data.Common;
using Microsoft.Extensions.Options;

namespace Campus.Servers.SignIn;

/// <summary>
/// The per-user sign-in tokens: issued by a successful sign-in for the person's student id, revoked by the
/// sign-out page (one token, or all of the person's with "everywhere"). A token ends after
/// <see cref="ServerSettings.SignInTokenDays"/> without use; each use renews it. A new sign-in on a device replaces
/// the token that device held before. Only a digest of each token is stored, so the database alone lets nobody act
/// as a user.
/// </summary>
public static class SignInTokens
{
    // A use renews the token at most this often, so reads do not turn into a write each.
    private static readonly TimeSpan RenewEvery = TimeSpan.FromHours(1);

    /// <summary>
    /// A new token for the student; the caller hands it to the app once. The student's earlier tokens on the same
    /// device (named by <paramref name="device"/>, or the token the sign-in request still carries) are revoked.
    /// Without <paramref name="utcNow"/> (tools and tests) the token's lifetime starts at its first use.
    /// </summary>
    public static async Task<string> IssueAsync(Database db, string studentId, string now, DateTimeOffset? utcNow = null,
        string device = "", string? previous = null)
    {
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(UserTokens.Length / 2));
        device = device.Length > UserTokens.MaxDevice ? "" : device;
        await db.WriteAsync((c, tx) =>
        {
            if (device.Length > 0)
                c.Execute("DELETE FROM sign_in_tokens WHERE student_id = $s AND device = $d", tx, ("$s", studentId), ("$d", device));
            if (UserTokens.IsWellFormed(previous))
                c.Execute("DELETE FROM sign_in_tokens WHERE token_hash = $h AND student_id = $s", tx, ("$h", Digest(previous!)), ("$s", studentId));
            return c.Execute("INSERT INTO sign_in_tokens (token_hash, student_id, created, last_used, device) VALUES ($h, $s, $c, $u, $d)", tx,
                ("$h", Digest(token)), ("$s", studentId), ("$c", now), ("$u", utcNow is { } t ? Clock.UtcText(t) : ""), ("$d", device));
        });
        return token;
    }

    /// <summary>Forgets the token; true when it was known.</summary>
    public static async Task<bool> RevokeAsync(Database db, string? token)
    {
        if (!UserTokens.IsWellFormed(token)) return false;
        return await db.WriteAsync((c, tx) => c.Execute("DELETE FROM sign_in_tokens WHERE token_hash = $h", tx, ("$h", Digest(token!)))) > 0;
    }

    /// <summary>Forgets every token of the student the token belongs to; the number forgotten (0 for an unknown token).</summary>
    public static async Task<int> RevokeEverywhereAsync(Database db, string? token)
    {
        if (!UserTokens.IsWellFormed(token)) return 0;
        return await db.WriteAsync((c, tx) => c.Execute(
            "DELETE FROM sign_in_tokens WHERE student_id = (SELECT student_id FROM sign_in_tokens WHERE token_hash = $h)", tx, ("$h", Digest(token!))));
    }

    /// <summary>
    /// The student id the request's token was issued for; null for a missing, malformed, unknown, revoked or
    /// expired token. A use renews the token's lifetime.
    /// </summary>
    public static string? StudentOf(DbConnection db, HttpRequest request)
    {
        var token = Of(request);
        if (!UserTokens.IsWellFormed(token)) return null;
        var services = request.HttpContext.RequestServices;
        var now = services.GetRequiredService<TimeProvider>().GetUtcNow();
        var lifetime = TimeSpan.FromDays(Math.Max(1, services.GetRequiredService<IOptions<ServerSettings>>().Value.SignInTokenDays));
        var hash = Digest(token!);
        var found = db.Single("SELECT student_id, last_used FROM sign_in_tokens WHERE token_hash = $h", null,
            r => new Row(r.GetString(0), r.GetString(1)), ("$h", hash));
        if (found is null) return null;
        // A token from before uses were recorded counts from its first use now.
        var lastUsed = Clock.ReadUtc(found.LastUsed);
        if (lastUsed is { } used && now - used > lifetime) return null;
        if (lastUsed is null || now - lastUsed.Value > RenewEvery)
            services.GetRequiredService<Database>().Write((c, tx) => c.Execute(
                "UPDATE sign_in_tokens SET last_used = $u WHERE token_hash = $h", tx, ("$u", Clock.UtcText(now)), ("$h", hash)));
        return found.Student;
    }

    /// <summary>The token a request carries in its header, or null.</summary>
    public static string? Of(HttpRequest request) =>
        request.Headers.TryGetValue(UserTokens.Header, out var values) && values.Count == 1 ? values[0] : null;

    /// <summary>The device a request names in its header, or empty.</summary>
    public static string DeviceOf(HttpRequest request) =>
        request.Headers.TryGetValue(UserTokens.DeviceHeader, out var values) && values.Count == 1 && values[0] is { Length: > 0 and <= UserTokens.MaxDevice } d
            ? d : "";

    private sealed record Row(string Student, string LastUsed);

    private static string Digest(string token) => Convert.ToHexString(SHA256.HashData(Encoding.ASCII.GetBytes(token)));

}
