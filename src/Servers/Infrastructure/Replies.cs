/*
 * Turns words, objects and HTML into UTF-8 text results with the matching content type, so
 * endpoints share one format.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Campus.Servers.Infrastructure;

/// <summary>Reply helpers: the backend's bare error words and JSON bodies.</summary>
public static class Replies
{
    public const string Error = "error";
    public const string ErrorNoPoll = "error_no_poll";
    public const string ErrorAlreadyVoted = "error_already_voted";
    public const string ErrorEventFull = "error_event_full";
    public const string ErrorUnknown = "error_unknown";
    public const string ErrorAlreadyRequired = "error_already_required";
    public const string Ok = "ok";

    /// <summary>
    /// Null properties are left out of the JSON, and names stay as declared in C#. The options lock
    /// at first use, so set them here.
    /// </summary>
    public static readonly JsonSerializerOptions Json = new()
    {
        // Replies are JSON bodies, never inlined into pages, so HTML-sensitive characters need no escaping.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>
    /// The status stays 200 even for an error word unless the caller passes another, as the app
    /// header filter does with 401.
    /// </summary>
    public static IResult Word(string word, int status = StatusCodes.Status200OK) =>
        Results.Text(word, "text/plain; charset=utf-8", System.Text.Encoding.UTF8, status);

    public static IResult Object<T>(T value) =>
        Results.Text(JsonSerializer.Serialize(value, Json), "application/json; charset=utf-8", System.Text.Encoding.UTF8);

    /// <summary>
    /// Sends the markup unchanged; encoding happens while the page is built.
    /// </summary>
    public static IResult Html(string html, int status = StatusCodes.Status200OK) =>
        Results.Text(html, "text/html; charset=utf-8", System.Text.Encoding.UTF8, status);
}
