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

/// <summary>The backend's commands by name; each feature adds its own.</summary>
public sealed class CommandTable
{
    private readonly Dictionary<string, CommandHandler> handlers = new(StringComparer.Ordinal);

    public CommandTable Add(string command, CommandHandler handler)
    {
        handlers.Add(command, handler);
        return this;
    }

    public CommandTable Add(string command, Func<CommandContext, IResult> handler) =>
        Add(command, context => Task.FromResult(handler(context)));

    public bool TryGet(string command, out CommandHandler handler) => handlers.TryGetValue(command, out handler!);

    public IReadOnlyCollection<string> Names => handlers.Keys;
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
