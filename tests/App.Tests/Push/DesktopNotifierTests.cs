/*
 * Checks FreedesktopNotifier from Show to the click callback, and its behaviour when no bus can be
 * reached. In the first test the order is fixed: the daemon prints its address, the service
 * connects, adds its handler and takes its name, and only then does the notifier show something.
 * The service passes each notification to the test through the Shown channel, and Click sends the
 * signal back. Log lines are caught through static PlatformLog members, set in the constructor and
 * cleared in Dispose.
 */
using System.Diagnostics;
using Campus.App.Platform;
using Campus.Engine;
using Tmds.DBus.Protocol;

namespace Campus.App.Tests.Push;

/// <summary>
/// Desktop notifications over a real D-Bus session bus (a private dbus-daemon) with a stand-in notification service
/// on it, and without any bus.
/// </summary>
public sealed class DesktopNotifierTests : IDisposable
{
    private readonly LogLines log = new();

    public DesktopNotifierTests()
    {
        // These settings are static, while xUnit builds a new instance for each test, so each test
        // starts with an empty log of its own.
        PlatformLog.Console = false;
        PlatformLog.Capture = log;
    }

    /// <summary>
    /// Without this, later tests would go on writing into a finished test's log.
    /// </summary>
    public void Dispose() => PlatformLog.Capture = null;

    /// <summary>The notification service's side: records each Notify and can click a notification.</summary>
    private sealed class NotificationService(DBusConnection connection) : IPathMethodHandler
    {
        /// <summary>
        /// Being unbounded, the channel takes a write without waiting, so the D-Bus handler is not
        /// held up by the test.
        /// </summary>
        public readonly System.Threading.Channels.Channel<(uint Id, string App, string Summary, string Body, string[] Actions)> Shown =
            System.Threading.Channels.Channel.CreateUnbounded<(uint, string, string, string, string[])>();
        private uint next;

        public string Path => "/org/freedesktop/Notifications";
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            if (context.Request.MemberAsString != "Notify") { context.ReplyUnknownMethodError(); return ValueTask.CompletedTask; }
            // The reader only moves forward, so the two values between the app's name and the
            // summary must be read even though they are not used.
            var r = context.Request.GetBodyReader();
            var app = r.ReadString();
            r.ReadUInt32();
            r.ReadString();
            var summary = r.ReadString();
            var body = r.ReadString();
            var actions = r.ReadArrayOfString();
            // Incrementing first makes 1 the first id.
            var id = Interlocked.Increment(ref next);
            using (var w = context.CreateReplyWriter("u"))
            {
                w.WriteUInt32(id);
                context.Reply(w.CreateMessage());
            }
            // Published only after the reply, so the id is on its way to the notifier before the
            // test can click.
            Shown.Writer.TryWrite((id, app, summary, body, actions));
            return ValueTask.CompletedTask;
        }

        public void Click(uint id)
        {
            using var w = connection.GetMessageWriter();
            // A null destination makes the signal a broadcast; "us" must match the number and the
            // string written next.
            w.WriteSignalHeader(null, Path, "org.freedesktop.Notifications", "ActionInvoked", "us");
            w.WriteUInt32(id);
            w.WriteString("default");
            connection.TrySendMessage(w.CreateMessage());
        }
    }

    [Fact]
    public async Task A_notification_reaches_the_desktops_service_and_its_click_runs_the_callback()
    {
        using var bus = Process.Start(new ProcessStartInfo("dbus-daemon", "--session --nofork --nopidfile --print-address=1")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        try
        {
            // The daemon prints its address as its first line, so this also waits until there is a
            // bus to connect to.
            var address = (await bus.StandardOutput.ReadLineAsync())!.Trim();
            using var serviceConnection = new DBusConnection(address);
            await serviceConnection.ConnectAsync();
            var service = new NotificationService(serviceConnection);
            serviceConnection.AddMethodHandler(service);
            await serviceConnection.RequestNameAsync("org.freedesktop.Notifications");

            using var notifier = new FreedesktopNotifier(address, "Campus");
            var clicked = new TaskCompletionSource();
            notifier.Show("Gólyabál", "Events", () => clicked.TrySetResult());
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            var shown = await service.Shown.Reader.ReadAsync(wait.Token);
            Assert.Equal(("Campus", "Gólyabál", "Events"), (shown.App, shown.Summary, shown.Body));
            Assert.Contains("default", shown.Actions);

            service.Click(shown.Id);
            // WhenAny returns whichever task ends first; getting the delay back means no click
            // arrived within 20 seconds.
            Assert.Same(clicked.Task, await Task.WhenAny(clicked.Task, Task.Delay(TimeSpan.FromSeconds(20))));
            Assert.False(notifier.Unavailable);
        }
        finally
        {
            // With --nofork the daemon is this very process, so killing it leaves no bus behind.
            bus.Kill();
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("unix:path=/nonexistent/campus-test-bus")]
    public async Task Without_a_session_bus_one_line_is_logged_and_nothing_is_shown(string address)
    {
        using var notifier = new FreedesktopNotifier(address);
        var clicked = false;
        notifier.Show("Gólyabál", "Events", () => clicked = true);
        // The failure is found in the background, so it is polled for, 200 times 50 ms or about 10
        // seconds at most.
        for (var i = 0; i < 200 && !notifier.Unavailable; i++) await Task.Delay(50);
        // Shown after the failure is known: this must not add a second log line.
        notifier.Show("Again", "Events", () => clicked = true);
        await Task.Delay(200);

        Assert.True(notifier.Unavailable);
        Assert.Single(log.ToArray(), l => l.Contains("desktop notifications:"));
        Assert.False(clicked);
    }
}
