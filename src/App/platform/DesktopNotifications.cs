using Campus.Engine;
using Tmds.DBus.Protocol;

namespace Campus.App.Platform;

/// <summary>A notification of the desktop, for a push message while the window is not in front.</summary>
public interface IDesktopNotifier
{
    /// <summary>
    /// Shows the notification; <paramref name="clicked"/> runs (on a background thread) when the user clicks it.
    /// Never throws: where the desktop has no notification service nothing is shown.
    /// </summary>
    void Show(string title, string body, Action clicked);
}

/// <summary>No desktop notifications (tests, and machines where none are wanted).</summary>
public sealed class NoDesktopNotifier : IDesktopNotifier
{
    public void Show(string title, string body, Action clicked) { }
}

/// <summary>
/// Notifications through the desktop's notification service, the freedesktop.org interface on the session bus
/// (org.freedesktop.Notifications). The connection is made at the first notification; where there is no session bus
/// or no service on it (a virtual display, a server), one line is logged and nothing more is tried: the in-app banner
/// stays the message's only sign. A click on a notification ("default" action) runs its callback.
/// </summary>
public sealed class FreedesktopNotifier(string? busAddress = null, string appName = "Campus") : IDesktopNotifier, IDisposable
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";
    // How long the service may take to answer before the notification counts as not shown.
    private static readonly TimeSpan AnswerTime = TimeSpan.FromSeconds(5);

    private readonly Lock gate = new();
    private readonly Dictionary<uint, Action> clicks = [];
    private Task<DBusConnection?>? connecting;
    private bool unavailable;

    public void Show(string title, string body, Action clicked)
    {
        Task<DBusConnection?> connection;
        lock (gate)
        {
            if (unavailable) return;
            // On the thread pool: the connection must not take the caller's synchronisation context, on which its
            // replies and signals would then wait.
            connection = connecting ??= Task.Run(ConnectAsync);
        }
        _ = Task.Run(() => NotifyAsync(connection, title, body, clicked));
    }

    /// <summary>Whether notifications were found impossible here (after the first try).</summary>
    public bool Unavailable
    {
        get { lock (gate) return unavailable; }
    }

    private async Task NotifyAsync(Task<DBusConnection?> connecting, string title, string body, Action clicked)
    {
        var connection = await connecting.ConfigureAwait(false);
        if (connection is null) return;
        try
        {
            var id = await Notify(connection, title, body).WaitAsync(AnswerTime).ConfigureAwait(false);
            lock (gate) clicks[id] = clicked;
        }
        catch (Exception e) when (e is DBusExceptionBase or TimeoutException or ObjectDisposedException)
        {
            GiveUp("the notification service did not take the notification: " + e.Message);
        }
    }

    private Task<uint> Notify(DBusConnection connection, string title, string body)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "Notify", signature: "susssasa{sv}i");
        writer.WriteString(appName);
        writer.WriteUInt32(0);
        writer.WriteString("");
        writer.WriteString(title);
        writer.WriteString(body);
        writer.WriteArray(new[] { "default", "Open" });
        writer.WriteDictionary(new Dictionary<string, VariantValue>());
        writer.WriteInt32(-1);
        return connection.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) => m.GetBodyReader().ReadUInt32());
    }

    private async Task<DBusConnection?> ConnectAsync()
    {
        var address = busAddress ?? DBusAddress.Session;
        if (string.IsNullOrEmpty(address))
        {
            GiveUp("no session bus (DBUS_SESSION_BUS_ADDRESS is not set)");
            return null;
        }
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().AsTask().WaitAsync(AnswerTime).ConfigureAwait(false);
            var services = await connection.ListServicesAsync().WaitAsync(AnswerTime).ConfigureAwait(false);
            var activatable = await connection.ListActivatableServicesAsync().WaitAsync(AnswerTime).ConfigureAwait(false);
            if (!services.Contains(Service) && !activatable.Contains(Service))
            {
                connection.Dispose();
                GiveUp("no notification service on the session bus");
                return null;
            }
            await connection.WatchSignalAsync(Service, ObjectPath, Service, "ActionInvoked",
                static (Message m, object? _) => { var r = m.GetBodyReader(); return (r.ReadUInt32(), r.ReadString()); },
                (Action<Notification<(uint Id, string Action)>>)(signal => { if (signal.HasValue) Clicked(signal.Value.Id, signal.Value.Action); }),
                synchronizationContext: null, ObserverFlags.None, null).ConfigureAwait(false);
            return connection;
        }
        catch (Exception e) when (e is DBusExceptionBase or TimeoutException or IOException
                                      or System.Net.Sockets.SocketException or ArgumentException or NotSupportedException)
        {
            connection.Dispose();
            GiveUp("the session bus cannot be reached: " + e.Message);
            return null;
        }
    }

    private void Clicked(uint id, string action)
    {
        Action? clicked;
        lock (gate)
        {
            if (!clicks.Remove(id, out clicked)) return;
        }
        if (action == "default") clicked();
    }

    private void GiveUp(string reason)
    {
        lock (gate)
        {
            if (unavailable) return;
            unavailable = true;
        }
        PlatformLog.Info("desktop notifications: " + reason + "; push messages show in the app's banner only");
    }

    public void Dispose()
    {
        Task<DBusConnection?>? c;
        lock (gate) c = connecting;
        if (c is { IsCompletedSuccessfully: true, Result: { } connection }) connection.Dispose();
    }
}
