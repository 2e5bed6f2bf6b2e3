using Campus.Servers.Data;
using Campus.Servers.Infrastructure;
using Campus.Servers.Push;

namespace Campus.Servers.Backend;

/// <summary>
/// The app backend: the command endpoint "/server/backend.php?command=" and its handlers, grouped by
/// feature. The app header check covers the command endpoint, except "token", which the app's push
/// controller sends as a plain GET without the request layer's headers. The commands that act for a
/// signed-in user also need that user's sign-in token (<see cref="UserCheck"/>).
/// </summary>
public static class BackendEndpoints
{
    public static CommandTable BuildCommands() =>
        new CommandTable()
            .AddPostCommands()
            .AddPollCommands()
            .AddTicketCommands()
            .AddClassCommands()
            .AddPlaceCommands()
            .AddUserCommands()
            .AddPushCommands();

    /// <summary>
    /// The commands whose replies are the same for every caller until the data changes: the feed and its comments.
    /// A kept reply skips the handler, so a command that checks a user's token is never kept.
    /// </summary>
    private static readonly HashSet<string> CachedCommands = new(StringComparer.Ordinal) { "getPosts", "getComments" };

    public static IEndpointRouteBuilder MapBackend(this IEndpointRouteBuilder app)
    {
        var commands = BuildCommands();
        var group = app.MapGroup(Bases.Backend);
        group.MapGet("/server/backend.php", (HttpContext http, Database db, TimeProvider time) => Dispatch(commands, http, db, time))
            .RequireAppHeaders(exempt: http => http.Request.Query["command"] == "token")
            .CacheReplies(http => http.Request.Query["command"].ToString() is var command
                                  && CachedCommands.Contains(command) && !UserCheck.Commands.ContainsKey(command));
        return app;
    }

    private static async Task<IResult> Dispatch(CommandTable commands, HttpContext http, Database db, TimeProvider time)
    {
        var query = StrictQuery.Parse(http.Request.QueryString.Value);
        if (query is null) return Replies.Word(Replies.Error, StatusCodes.Status400BadRequest);
        var name = query["command"];
        if (name is null || !commands.TryGet(name, out var handler)) return Replies.Word(Replies.Error);
        if (UserCheck.Commands.ContainsKey(name))
        {
            using var read = db.OpenRead();
            if (!UserCheck.Allows(read, http.Request, UserCheck.NamedBy(read, name, query))) return UserCheck.Refusal();
        }
        return await handler(new CommandContext(query, http, db, time));
    }
}
