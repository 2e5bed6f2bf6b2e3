using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Campus.Engine;

/// <summary>
/// Ends the window's wait for events (raylib's event waiting) at a time or on a wake-up from any thread, by sending
/// the window an empty client message over a connection of its own to the X server: the window's event loop wakes for
/// any event and ignores the message. Made once the window is open; null where there is no X11 display or the
/// window is not found (the host then keeps drawing every frame).
/// </summary>
internal sealed class IdleWaker : IDisposable
{
    private readonly IntPtr _display;
    private readonly ulong[] _windows;
    private readonly ulong _messageType;
    private readonly Thread _thread;
    private readonly object _gate = new();
    private bool _armed, _signalled, _disposed;
    private long _due = long.MaxValue;

    private IdleWaker(IntPtr display, ulong[] windows, ulong messageType)
    {
        _display = display;
        _windows = windows;
        _messageType = messageType;
        _thread = new Thread(Serve) { IsBackground = true, Name = "idle waker" };
        _thread.Start();
    }

    /// <summary>A waker for this process's window on the display of DISPLAY; null where none can be made.</summary>
    public static IdleWaker? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            KeepErrorsHarmless();
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
            // The window of an earlier host of this process may not be gone yet: every window of the process is
            // woken (one that has gone since only makes an error, passed over).
            var windows = new List<ulong>();
            if (pidAtom != 0) FindWindows(display, XDefaultRootWindow(display), pidAtom, (ulong)Environment.ProcessId, 0, windows);
            if (windows.Count == 0)
            {
                XCloseDisplay(display);
                return null;
            }
            return new IdleWaker(display, windows.ToArray(), XInternAtom(display, "CAMPUS_WAKE", 0));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Forgets wake-ups that came before now (the frame about to decide whether to wait has seen them).</summary>
    public void Clear()
    {
        lock (_gate) _signalled = false;
    }

    /// <summary>
    /// The window is about to wait: it is woken at <paramref name="due"/> (a <see cref="Stopwatch"/> timestamp;
    /// long.MaxValue for none) or on the first wake-up, including one that came since <see cref="Clear"/>.
    /// </summary>
    public void Arm(long due)
    {
        lock (_gate)
        {
            _armed = true;
            _due = due;
            Monitor.Pulse(_gate);
        }
    }

    /// <summary>The wait has ended.</summary>
    public void Disarm()
    {
        lock (_gate)
        {
            _armed = false;
            _due = long.MaxValue;
        }
    }

    /// <summary>From any thread: wakes the window if it waits (or as soon as it does).</summary>
    public void Wake()
    {
        lock (_gate)
        {
            _signalled = true;
            Monitor.Pulse(_gate);
        }
    }

    private void Serve()
    {
        lock (_gate)
        {
            while (!_disposed)
            {
                if (_armed && (_signalled || Stopwatch.GetTimestamp() >= _due))
                {
                    _armed = false;
                    _signalled = false;
                    Send();
                    continue;
                }
                if (!_armed || _due == long.MaxValue) Monitor.Wait(_gate);
                else
                {
                    var left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), _due);
                    if (left > TimeSpan.Zero) Monitor.Wait(_gate, left + TimeSpan.FromTicks(5000));
                }
            }
        }
    }

    private void Send()
    {
        foreach (var window in _windows)
        {
            var e = new XClientMessageEvent
            {
                Type = ClientMessage,
                SendEvent = 1,
                Display = _display,
                Window = window,
                MessageType = _messageType,
                Format = 32,
            };
            XSendEvent(_display, window, 0, 0, ref e);
        }
        XFlush(_display);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            Monitor.Pulse(_gate);
        }
        _thread.Join();
        XCloseDisplay(_display);
    }

    /// <summary>The windows (below the root, inside a window manager's frames) whose _NET_WM_PID is this process's.</summary>
    private static void FindWindows(IntPtr display, ulong window, ulong pidAtom, ulong pid, int depth, List<ulong> found)
    {
        if (depth > 0 && XGetWindowProperty(display, window, pidAtom, 0, 1, 0, XaCardinal, out _, out int format, out var items, out _, out var data) == 0
            && data != IntPtr.Zero)
        {
            bool match = format == 32 && items == 1 && (ulong)Marshal.ReadInt64(data) == pid;
            XFree(data);
            if (match)
            {
                found.Add(window);
                return;
            }
        }
        if (depth >= 3 || XQueryTree(display, window, out _, out _, out var children, out uint count) == 0) return;
        try
        {
            for (int i = 0; i < count; i++) FindWindows(display, (ulong)Marshal.ReadInt64(children, i * 8), pidAtom, pid, depth + 1, found);
        }
        finally { if (children != IntPtr.Zero) XFree(children); }
    }

    // A window of another program that goes while it is looked at must not end this one: Xlib's default handler
    // exits on any error, so errors are passed over instead.
    private static XErrorHandler? _errorHandler;

    private static void KeepErrorsHarmless()
    {
        if (_errorHandler != null) return;
        _errorHandler = static (_, _) => 0;
        XSetErrorHandler(_errorHandler);
    }

    private const int ClientMessage = 33;
    private const ulong XaCardinal = 6;

    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct XClientMessageEvent
    {
        public int Type;
        public ulong Serial;
        public int SendEvent;
        public IntPtr Display;
        public ulong Window;
        public ulong MessageType;
        public int Format;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XErrorHandler(IntPtr display, IntPtr error);

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern ulong XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
    [DllImport("libX11.so.6")] private static extern IntPtr XSetErrorHandler(XErrorHandler handler);
    [DllImport("libX11.so.6")] private static extern int XSendEvent(IntPtr display, ulong window, int propagate, long mask, ref XClientMessageEvent e);
    [DllImport("libX11.so.6")]
    private static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [DllImport("libX11.so.6")]
    private static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, int delete, ulong type,
        out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
}
