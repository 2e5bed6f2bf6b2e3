using System.Globalization;
using Campus.Servers.Data;
using Campus.Servers.Infrastructure;

namespace Campus.Servers.Backend;

/// <summary>What a command handler gets: the strictly read query and the services it needs.</summary>
public sealed class CommandContext(StrictQuery query, HttpContext http, Database db, TimeProvider time)
{
    public StrictQuery Query { get; } = query;
    public HttpContext Http { get; } = http;
    public Database Db { get; } = db;
    public TimeProvider Time { get; } = time;
    public Urls Urls { get; } = new(http.Request);
    public string Lang { get; } = Infrastructure.Lang.Of(http.Request);
    public IServiceProvider Services => Http.RequestServices;

    /// <summary>A non-negative decimal id of at most 9 digits, or null when absent or malformed.</summary>
    public int? Id(string name)
    {
        var text = Query[name];
        if (text is null || text.Length is 0 or > 9 || !text.All(char.IsAsciiDigit)) return null;
        return int.Parse(text, CultureInfo.InvariantCulture);
    }

    /// <summary>A text parameter of at most <paramref name="max"/> characters, or null when absent or too long.</summary>
    public string? Text(string name, int max)
    {
        var text = Query[name];
        return text is null || text.Length > max ? null : text;
    }

    /// <summary>Like <see cref="Text"/> but trimmed; null also when empty.</summary>
    public string? Required(string name, int max)
    {
        var text = Text(name, max)?.Trim();
        return string.IsNullOrEmpty(text) ? null : text;
    }
}

public delegate Task<IResult> CommandHandler(CommandContext context);

/// <summary>
/// One backend command: its handler, the user it acts for (whose sign-in token the request must carry; null for a
/// command that acts for nobody) and whether its replies may be kept (only for a command that acts for nobody,
/// since a kept reply skips the handler and the token check with it). <see cref="ReadsFor"/> names the user whose own
/// state the reply shows only to that user's token (the handler checks it and answers others as it answers anybody).
/// </summary>
public sealed record Command(string Name, CommandHandler Handler, Naming? ActsFor, bool Cached, Naming? ReadsFor = null);

/// <summary>The backend's commands by name; each feature adds its own, with its token check and caching.</summary>
public sealed class CommandTable
{
    private readonly Dictionary<string, Command> commands = new(StringComparer.Ordinal);

    public CommandTable Add(string name, CommandHandler handler, Naming? actsFor = null, bool cached = false, Naming? readsFor = null)
    {
        if (cached && (actsFor ?? readsFor) is not null) throw new ArgumentException($"Command \"{name}\" answers for a user: its replies cannot be kept.", nameof(cached));
        commands.Add(name, new Command(name, handler, actsFor, cached, readsFor));
        return this;
    }

    public CommandTable Add(string name, Func<CommandContext, IResult> handler, Naming? actsFor = null, bool cached = false, Naming? readsFor = null) =>
        Add(name, context => Task.FromResult(handler(context)), actsFor, cached, readsFor);

    public bool TryGet(string name, out Command command) => commands.TryGetValue(name, out command!);

    public IReadOnlyCollection<string> Names => commands.Keys;

    /// <summary>Every command whose request carries a user's sign-in token: those that act or read for a user.</summary>
    public IReadOnlyCollection<string> ForUser =>
        commands.Values.Where(c => (c.ActsFor ?? c.ReadsFor) is not null).Select(c => c.Name).ToArray();

    /// <summary>Every command that acts for a signed-in user, and how it names that user.</summary>
    public IReadOnlyDictionary<string, Naming> ActsFor =>
        commands.Values.Where(c => c.ActsFor is not null).ToDictionary(c => c.Name, c => c.ActsFor!.Value, StringComparer.Ordinal);
}

/// <summary>Input limits of the backend's texts.</summary>
public static class Limits
{
    public const int StudentId = 32;
    public const int Name = 200;
    public const int Email = 254;
    public const int Affiliation = 200;
    public const int PostTitle = 200;
    public const int PostText = 5000;
    public const int Comment = 2000;
    public const int Idea = 5000;
    public const int Keyword = 100;
    public const int ClassKeys = 20_000;
    public const int DeviceId = 128;
    public const int DeviceName = 256;
    public const int Token = 256;
    public const int Locations = 20_000;
}
