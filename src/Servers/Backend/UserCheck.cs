using System.Globalization;
using System.Text.RegularExpressions;
using Campus.Servers.Data;
using Campus.Servers.Infrastructure;
using Campus.Servers.SignIn;
using System.Data.Common;

namespace Campus.Servers.Backend;

/// <summary>How a command or upload names the user it acts for.</summary>
public enum Naming
{
    /// <summary>The parameter "studentId".</summary>
    Student,
    /// <summary>The parameter "studentId" when it is not empty; a signed-out device names nobody.</summary>
    StudentWhenGiven,
    /// <summary>The user id in "userId" (or the upload's "id").</summary>
    User,
    /// <summary>The holder of the ticket whose hash is in "hash".</summary>
    TicketHolder,
    /// <summary>The author of the post whose id is the upload's "id".</summary>
    PostAuthor,
}

/// <summary>
/// The per-user check of the commands that act for a signed-in user: the request's sign-in token must
/// belong to the user the command names, or the answer is 401 and "error". A command that names nobody
/// (no id, id 0, a malformed value) passes to its handler, which refuses it with its own error word.
/// </summary>
public static partial class UserCheck
{
    /// <summary>Every command that acts for a signed-in user, and how it names that user, as the command table declares them.</summary>
    public static readonly IReadOnlyDictionary<string, Naming> Commands = BackendEndpoints.Commands.ActsFor;

    /// <summary>How each upload command names its user.</summary>
    public static readonly IReadOnlyDictionary<string, Naming> Uploads = new Dictionary<string, Naming>(StringComparer.Ordinal)
    {
        ["profileImage"] = Naming.User,
        ["postImage"] = Naming.PostAuthor,
    };

    [GeneratedRegex("^[0-9a-fA-F]{32}$")]
    private static partial Regex HashPattern();

    /// <summary>What a request names: nobody, a user that does not exist, or a student id.</summary>
    public readonly record struct Named(bool Anybody, string? Student)
    {
        public static readonly Named Nobody = new(false, null);
        public static readonly Named Unknown = new(true, null);
    }

    /// <summary>The user a value names under a naming rule, looked up in the database where needed.</summary>
    public static Named Resolve(DbConnection db, Naming naming, string? value)
    {
        switch (naming)
        {
            case Naming.Student:
            case Naming.StudentWhenGiven:
                var student = value?.Trim();
                return string.IsNullOrEmpty(student) || student.Length > Limits.StudentId ? Named.Nobody : new Named(true, student);
            case Naming.User:
            case Naming.PostAuthor:
                if (value is null || value.Length is 0 or > 9 || !value.All(char.IsAsciiDigit)) return Named.Nobody;
                var id = int.Parse(value, CultureInfo.InvariantCulture);
                if (id == 0) return Named.Nobody;
                var sql = naming == Naming.User
                    ? "SELECT student_id FROM users WHERE id = $id"
                    : "SELECT u.student_id FROM posts p JOIN users u ON u.id = p.user_id WHERE p.id = $id";
                return Found(db.Scalar<string>(sql, null, ("$id", id)));
            case Naming.TicketHolder:
                if (value is null || !HashPattern().IsMatch(value)) return Named.Nobody;
                return Found(db.Scalar<string>("SELECT u.student_id FROM tickets t JOIN users u ON u.id = t.user_id WHERE t.hash = $h", null,
                    ("$h", value.ToUpperInvariant())));
            default:
                return Named.Nobody;
        }
    }

    private static Named Found(string? student) => student is null ? Named.Unknown : new Named(true, student);

    /// <summary>The parameter whose value names the user of a command.</summary>
    public static string Parameter(Naming naming) => naming switch
    {
        Naming.Student or Naming.StudentWhenGiven => "studentId",
        Naming.TicketHolder => "hash",
        _ => "userId",
    };

    /// <summary>What a backend command names; nobody for a command that neither acts nor reads for a user.</summary>
    public static Named NamedBy(DbConnection db, string command, StrictQuery query) =>
        BackendEndpoints.Commands.TryGet(command, out var entry) && (entry.ActsFor ?? entry.ReadsFor) is { } naming
            ? Resolve(db, naming, query[Parameter(naming)])
            : Named.Nobody;

    /// <summary>What an upload names through its "command" and "id" fields.</summary>
    public static Named NamedByUpload(DbConnection db, string command, string id) =>
        Uploads.TryGetValue(command, out var naming) ? Resolve(db, naming, id) : Named.Nobody;

    /// <summary>Whether the request may act for what it names: nobody, or the student its sign-in token belongs to.</summary>
    public static bool Allows(DbConnection db, HttpRequest request, Named named)
    {
        if (!named.Anybody) return true;
        if (named.Student is null) return false;
        var owner = SignInTokens.StudentOf(db, request);
        return owner is not null && string.Equals(owner, named.Student, StringComparison.Ordinal);
    }

    /// <summary>The refusal of a request whose token does not belong to the named user.</summary>
    public static IResult Refusal() => Replies.Word(Replies.Error, StatusCodes.Status401Unauthorized);
}
