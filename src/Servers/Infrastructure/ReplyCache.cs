using System.Collections.Concurrent;
using System.Text;
using Campus.Servers.Data;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Campus.Servers.Infrastructure;

/// <summary>
/// The encoded replies of the read endpoints (lists, details, searches), kept per address, query, language and
/// origin (the pictures' addresses carry it), each with the tables it was read from. A reply is kept while none of
/// those tables changed (<see cref="DataChanges"/>): a write of this process is entered when it commits, so a
/// request after it is never answered from an older reply; other processes' writes arrive by notification on
/// PostgreSQL (and nothing is kept while the listener is away), and are looked for every millisecond on SQLite.
/// A write drops only the replies read from a table it changed. Replies that follow the clock (the "hot" order,
/// upcoming events) are made again after <see cref="MaxAge"/> at the latest.
/// </summary>
public sealed class ReplyCache(Database db, TimeProvider time)
{
    public static readonly TimeSpan MaxAge = TimeSpan.FromSeconds(30);
    private const int MaxEntries = 2000;

    private sealed record Entry(KeptReply Reply, long Moment, string[] Tables, DateTimeOffset Made);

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
    // The replies being made now, by key: a request that finds its reply being made waits for it, then looks again.
    private readonly ConcurrentDictionary<string, Task> making = new(StringComparer.Ordinal);
    private long made;

    /// <summary>How many replies were made rather than served as kept (a probe of what a write drops).</summary>
    public long Made => Interlocked.Read(ref made);

    /// <summary>The reply for the request: the kept one while the data is unchanged, else <paramref name="make"/>'s, kept when it is a 200.</summary>
    public async ValueTask<object?> Reply(HttpContext http, Func<ValueTask<object?>> make)
    {
        var request = http.Request;
        var key = string.Concat(request.Scheme, "://", request.Host.Value, request.PathBase.Value, request.Path.Value, request.QueryString.Value,
            "\n", Lang.Of(request));
        var changes = db.Changes;
        if (!changes.Known) return await make();
        db.LookForOtherWriters();
        // Taken before the reply is made: a change that commits while it is made leaves it stale at once.
        var moment = changes.Now();
        var now = time.GetUtcNow();
        if (Fresh(key, now) is { } kept) return kept.Reply;
        // Requests that miss together (after a write, say) make the reply once: the others wait for it and take it
        // when it is as fresh as a kept reply must be for them, else make their own.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        while (true)
        {
            if (making.TryAdd(key, done.Task))
            {
                // Another request may have kept the reply and left between the look above and this one.
                if (Fresh(key, time.GetUtcNow()) is { } justKept)
                {
                    Release(key, done);
                    return justKept.Reply;
                }
                return await Make(key, make, moment, now, done);
            }
            if (making.TryGetValue(key, out var other))
            {
                await other;
                if (Fresh(key, time.GetUtcNow()) is { } shared) return shared.Reply;
                return await Make(key, make, moment, now, null);
            }
        }
    }

    private void Release(string key, TaskCompletionSource done)
    {
        making.TryRemove(new KeyValuePair<string, Task>(key, done.Task));
        done.SetResult();
    }

    private Entry? Fresh(string key, DateTimeOffset now) =>
        entries.TryGetValue(key, out var kept) && now - kept.Made < MaxAge && db.Changes.UnchangedSince(kept.Moment, kept.Tables) ? kept : null;

    private async ValueTask<object?> Make(string key, Func<ValueTask<object?>> make, long moment, DateTimeOffset now, TaskCompletionSource? done)
    {
        try { return await MakeAndKeep(key, make, moment, now); }
        finally
        {
            if (done is not null) Release(key, done);
        }
    }

    private async ValueTask<object?> MakeAndKeep(string key, Func<ValueTask<object?>> make, long moment, DateTimeOffset now)
    {
        object? result;
        string[] tables;
        using (var read = DataChanges.CollectReads())
        {
            Interlocked.Increment(ref made);
            result = await make();
            lock (read.Tables) tables = [.. read.Tables];
        }
        if (tables.Length > 0 && result is ContentHttpResult { StatusCode: null or StatusCodes.Status200OK, ResponseContent: { } text } content)
        {
            if (entries.Count >= MaxEntries) entries.Clear();
            var entry = new Entry(new KeptReply(Encoding.UTF8.GetBytes(text), content.ContentType ?? "text/plain; charset=utf-8"), moment, tables, now);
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
