using Campus.Servers.Data;
using Campus.Servers.Infrastructure;
using Campus.Servers.Push;

namespace Campus.Servers.Backend;

/// <summary>
/// The app backend: the command endpoint "/server/backend.php?command=" and its handlers, grouped by
/// feature. The app header check covers the command endpoint, except "token", which the app's push
/// controller sends as a plain GET without the request layer's headers. Each command's entry in the table
/// says whose sign-in token it needs (<see cref="UserCheck"/>) and whether its replies may be kept.
/// </summary>
public static class BackendEndpoints
{
    /// <summary>Every backend command, declared once by its feature.</summary>
    public static readonly CommandTable Commands = BuildCommands();

    private static CommandTable BuildCommands() =>
        new CommandTable()
            .AddPostCommands()
            .AddPollCommands()
            .AddTicketCommands()
            .AddClassCommands()
            .AddPlaceCommands()
            .AddUserCommands()
            .AddPushCommands();

    public static IEndpointRouteBuilder MapBackend(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup(Bases.Backend);
        group.MapGet("/server/backend.php", (HttpContext http, Database db, TimeProvider time) => Dispatch(http, db, time))
            .RequireAppHeaders(exempt: http => http.Request.Query["command"] == "token")
            .CacheReplies(http => Commands.TryGet(http.Request.Query["command"].ToString(), out var command) && command.Cached);
        return app;
    }

    private static async Task<IResult> Dispatch(HttpContext http, Database db, TimeProvider time)
    {
        var query = StrictQuery.Parse(http.Request.QueryString.Value);
        if (query is null) return Replies.Word(Replies.Error, StatusCodes.Status400BadRequest);
        var name = query["command"];
        if (name is null || !Commands.TryGet(name, out var command)) return Replies.Word(Replies.Error);
        if (command.ActsFor is not null)
        {
            using var read = db.OpenRead();
            if (!UserCheck.Allows(read, http.Request, UserCheck.NamedBy(read, name, query))) return UserCheck.Refusal();
        }
        return await command.Handler(new CommandContext(query, http, db, time));
    }
}
