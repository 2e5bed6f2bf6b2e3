/*
 * Runs ErrorShield around a request handler that throws, with no web server: a hand-made
 * HttpContext goes in, and the test then reads the response and the log lines collected in memory.
 * The client must learn nothing of the exception, while the log ties it to the request by the
 * trace identifier.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Campus.Servers.Tests;

/// <summary>A request that fails: a bare 500 "error" to the client, one log line with the request's id, the stack trace at debug.</summary>
public sealed class ErrorShieldTests
{
    private sealed class Lines : ILogger<ErrorShield>
    {
        /// <summary>
        /// Keeps the exception apart from the text, so the test can tell a line that merely
        /// mentions the failure from one that carries its stack trace.
        /// </summary>
        public readonly List<(LogLevel Level, string Text, Exception? Exception)> Logged = [];
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// Debug must count as enabled, or code that asks first would skip the stack trace line.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Logged.Add((logLevel, formatter(state, exception), exception));
    }

    [Fact]
    public async Task A_failed_request_logs_one_line_with_its_id_and_keeps_the_stack_trace_at_debug()
    {
        var dir = Directory.CreateTempSubdirectory("campus-shield-");
        try
        {
            using var db = new Campus.Servers.Data.Database(dir.FullName);
            var log = new Lines();
            var shield = new ErrorShield(_ => throw new InvalidOperationException("the row was gone"), log, db);
            var context = new DefaultHttpContext { TraceIdentifier = "0HN7:00000002" };
            context.Request.Method = "GET";
            context.Request.Path = "/app/server/backend.php";
            // The default response body of DefaultHttpContext discards what is written; a
            // MemoryStream lets the test read it back.
            context.Response.Body = new MemoryStream();

            await shield.InvokeAsync(context);

            Assert.Equal(500, context.Response.StatusCode);
            Assert.Equal("error", System.Text.Encoding.UTF8.GetString(((MemoryStream)context.Response.Body).ToArray()));
            // Exactly one entry at Information or above: an extra warning for the same failure
            // would break this. Its exception is null, since loggers usually print a passed
            // exception with its whole stack trace.
            var error = Assert.Single(log.Logged, l => l.Level >= LogLevel.Information);
            Assert.Equal((LogLevel.Error, "Request 0HN7:00000002 failed: GET /app/server/backend.php: InvalidOperationException: the row was gone", null),
                (error.Level, error.Text, error.Exception));
            var debug = Assert.Single(log.Logged, l => l.Level == LogLevel.Debug);
            Assert.IsType<InvalidOperationException>(debug.Exception);
            Assert.Contains("0HN7:00000002", debug.Text);
        }
        finally { dir.Delete(recursive: true); }
    }
}
