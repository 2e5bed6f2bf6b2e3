using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Serialization.Metadata;
using System.Text.Json;

namespace Campus.App.Net;

/// <summary>
/// Reads a reply body into one of the server records. Keys match field names exactly; unknown keys
/// are ignored and missing ones keep their defaults. A body that is not one JSON object of the
/// record's shape is a failure the caller sees as <c>false</c>, never as an exception.
/// </summary>
public static class Records
{
    // The resolver is named so that the metadata can be asked for before the first reply is read (by the start's
    // warm-up, on the pool); options without one get it only when the serializer first uses them.
    private static readonly JsonSerializerOptions Options = new()
    {
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        AllowTrailingCommas = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
    };

    public static bool TryRead<T>(string? body, [NotNullWhen(true)] out T? record) where T : class
        => TryRead(body, out record, out _);

    public static bool TryRead<T>(string? body, [NotNullWhen(true)] out T? record, out string failure) where T : class
    {
        record = null;
        if (string.IsNullOrWhiteSpace(body))
        {
            failure = "empty body";
            return false;
        }

        // Only an object is a record: this turns away bare words ("error"), arrays, numbers and null
        // with a message that says so, instead of a parser complaint about a token.
        var first = body.AsSpan().TrimStart();
        if (first[0] != '{')
        {
            failure = $"not a JSON object: {Excerpt(body)}";
            return false;
        }

        try
        {
            record = JsonSerializer.Deserialize<T>(body, Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            failure = $"cannot be read as {typeof(T).Name}: {e.Message}";
            return false;
        }

        if (record is null)
        {
            failure = $"cannot be read as {typeof(T).Name}";
            return false;
        }
        failure = "";
        return true;
    }

    /// <summary>
    /// Makes the reading metadata of the record types and of the types they hold, which the first reply of each
    /// type would otherwise make on the thread that reads it. Safe on any thread, beside readers.
    /// </summary>
    public static void Prepare(params Type[] types)
    {
        var seen = new HashSet<Type>();
        var next = new Stack<Type>(types);
        while (next.Count > 0)
        {
            var type = next.Pop();
            if (!seen.Add(type)) continue;
            var info = Options.GetTypeInfo(type);
            if (info.ElementType is { } element) next.Push(element);
            if (info.KeyType is { } key) next.Push(key);
            foreach (var property in info.Properties) next.Push(property.PropertyType);
        }
    }

    /// <summary>The record, or null when the body cannot be read as one.</summary>
    public static T? Read<T>(string? body) where T : class => TryRead<T>(body, out var record) ? record : null;

    private static string Excerpt(string body)
    {
        var t = body.Trim();
        return t.Length <= 40 ? t : t[..40] + "...";
    }
}

/// <summary>A reply's body read as a <typeparamref name="T"/>: the record, or null and why it is none.</summary>
public sealed record Reply<T>(string Body, T? Record, string Failure) where T : class
{
    /// <summary>Reads <paramref name="body"/> as the record (see <see cref="Records.TryRead{T}(string?, out T?, out string)"/>).</summary>
    public static Reply<T> Read(string? body) =>
        Records.TryRead<T>(body, out var record, out var failure) ? new(body!, record, "") : new(body ?? "", null, failure);
}
