using System.Collections.Concurrent;
using System.Text;
using Campus.Servers.Data;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Campus.Servers.Infrastructure;

/// <summary>
/// The encoded replies of the read endpoints (lists, details, searches), kept per address, query, language and
/// origin (the pictures' addresses carry it). Any committed write to the database drops them all, whoever wrote,
/// since the database's data version changes (<see cref="Database.DataVersion"/>): a write of this process before
/// the next request is never answered from an older reply; on SQLite, a write of another process (the push
/// command line, another program) is seen within a millisecond. Replies that follow the clock (the "hot" order,
/// upcoming events) are made again after <see cref="MaxAge"/> at the latest.
/// </summary>
public sealed class ReplyCache(Database db, TimeProvider time)
{
    public static readonly TimeSpan MaxAge = TimeSpan.FromSeconds(30);
    private const int MaxEntries = 2000;

    private sealed record Entry(KeptReply Reply, long Version, DateTimeOffset Made);

    /// <summary>A kept 200 reply; written as it stands on every use.</summary>
    private sealed class KeptReply(byte[] body, string contentType) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            var response = http.Response;
            response.StatusCode = StatusCodes.Status200OK;
            response.ContentType = contentType;
            response.ContentLength = body.Length;
            return response.Body.WriteAsync(body, http.RequestAborted).AsTask();
        }
    }

    private readonly ConcurrentDictionary<string, Entry> entries = new(StringComparer.Ordinal);

    /// <summary>The reply for the request: the kept one while the data is unchanged, else <paramref name="make"/>'s, kept when it is a 200.</summary>
    public async ValueTask<object?> Reply(HttpContext http, Func<ValueTask<object?>> make)
    {
        var request = http.Request;
        var key = string.Concat(request.Scheme, "://", request.Host.Value, request.PathBase.Value, request.Path.Value, request.QueryString.Value,
            "\n", Lang.Of(request));
        if (db.DataVersion() is not { } version) return await make();
        var now = time.GetUtcNow();
        if (entries.TryGetValue(key, out var kept) && kept.Version == version && now - kept.Made < MaxAge)
            return kept.Reply;
        var result = await make();
        if (result is ContentHttpResult { StatusCode: null or StatusCodes.Status200OK, ResponseContent: { } text } content)
        {
            if (entries.Count >= MaxEntries) entries.Clear();
            var entry = new Entry(new KeptReply(Encoding.UTF8.GetBytes(text), content.ContentType ?? "text/plain; charset=utf-8"), version, now);
            entries[key] = entry;
            return entry.Reply;
        }
        return result;
    }
}

public static class ReplyCacheExtensions
{
    /// <summary>Serves the endpoint's replies through the <see cref="ReplyCache"/> (after the group's checks, which run first).</summary>
    public static TBuilder CacheReplies<TBuilder>(this TBuilder builder, Func<HttpContext, bool>? cacheable = null)
        where TBuilder : IEndpointConventionBuilder =>
        builder.AddEndpointFilterFactory((factory, next) =>
        {
            var cache = factory.ApplicationServices.GetRequiredService<ReplyCache>();
            return invocation => cacheable?.Invoke(invocation.HttpContext) == false
                ? next(invocation)
                : cache.Reply(invocation.HttpContext, () => next(invocation));
        });
}
