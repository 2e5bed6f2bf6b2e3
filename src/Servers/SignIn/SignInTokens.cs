using System.Security.Cryptography;
using System.Text;
using Campus.Servers.Data;
using Campus.Shared;
using System.Data.Common;

namespace Campus.Servers.SignIn;

/// <summary>
/// The per-user sign-in tokens: issued by a successful sign-in for the person's student id, revoked by the
/// sign-out page. Only a digest of each token is stored, so the database alone lets nobody act as a user.
/// </summary>
public static class SignInTokens
{
    /// <summary>A new token for the student; the caller hands it to the app once.</summary>
    public static async Task<string> IssueAsync(Database db, string studentId, string now)
    {
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(UserTokens.Length / 2));
        await db.WriteAsync((c, tx) => c.Execute("INSERT INTO sign_in_tokens (token_hash, student_id, created) VALUES ($h, $s, $c)", tx,
            ("$h", Digest(token)), ("$s", studentId), ("$c", now)));
        return token;
    }

    /// <summary>Forgets the token; true when it was known.</summary>
    public static async Task<bool> RevokeAsync(Database db, string? token)
    {
        if (!UserTokens.IsWellFormed(token)) return false;
        return await db.WriteAsync((c, tx) => c.Execute("DELETE FROM sign_in_tokens WHERE token_hash = $h", tx, ("$h", Digest(token!)))) > 0;
    }

    /// <summary>The student id the token was issued for; null for a missing, malformed, unknown or revoked token.</summary>
    public static string? StudentOf(DbConnection db, DbTransaction? tx, string? token) =>
        UserTokens.IsWellFormed(token)
            ? db.Scalar<string>("SELECT student_id FROM sign_in_tokens WHERE token_hash = $h", tx, ("$h", Digest(token!)))
            : null;

    /// <summary>The token a request carries in its header, or null.</summary>
    public static string? Of(HttpRequest request) =>
        request.Headers.TryGetValue(UserTokens.Header, out var values) && values.Count == 1 ? values[0] : null;

    private static string Digest(string token) => Convert.ToHexString(SHA256.HashData(Encoding.ASCII.GetBytes(token)));
}
