using System.Runtime.InteropServices;
using Campus.Engine;
using Xunit;

namespace Campus.Tests;

// Shared by the engine's and the app's test projects (linked into both).

/// <summary>
/// The tests that open the real window or send X input: a process has one OpenGL context and the display one
/// pointer and keyboard, so these run one at a time, after the tests that run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealWindow
{
    public const string Name = "real window";
}

/// <summary>A test that opens a real window; skipped where no display is set (the test script runs under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowHost.DisplayAvailable) Skip = "no display: run under xvfb-run";
    }
}

/// <inheritdoc cref="WindowFactAttribute"/>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowHost.DisplayAvailable) Skip = "no display: run under xvfb-run";
    }
}

/// <summary>
/// Real pointer, wheel and key events on the X server through its XTEST extension (Xvfb has it): they reach
/// the window by the same path as a user's mouse and keyboard. Presses and releases are separate calls, so a
/// test can let the window see each of them in a frame of its own.
/// </summary>
public sealed class XServerInput : IDisposable
{
    public const uint Tab = 0xFF09, Return = 0xFF0D, BackSpace = 0xFF08, ShiftLeft = 0xFFE1;

    private readonly IntPtr display;

    private XServerInput(IntPtr display) => this.display = display;

    /// <summary>A connection to the display of DISPLAY; null where there is no X server or no XTEST library.</summary>
    public static XServerInput? Open()
    {
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            return d == IntPtr.Zero ? null : new XServerInput(d);
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    /// <summary>Moves the pointer to a point of the screen, in pixels from its top-left corner.</summary>
    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(display, -1, x, y, UIntPtr.Zero);
        XSync(display, 0);
    }

    /// <summary>Presses or releases a pointer button (1 the left one; 4 and 5 are the wheel's turns up and down).</summary>
    public void Button(uint button, bool press)
    {
        XTestFakeButtonEvent(display, button, press ? 1 : 0, UIntPtr.Zero);
        XSync(display, 0);
    }

    /// <summary>One notch of the wheel: down scrolls the page down.</summary>
    public void Wheel(bool down)
    {
        Button(down ? 5u : 4u, true);
        Button(down ? 5u : 4u, false);
    }

    /// <summary>Presses or releases the key of an X keysym (a Latin-1 character's keysym is its code).</summary>
    public void Key(uint keysym, bool press)
    {
        var code = XKeysymToKeycode(display, (UIntPtr)keysym);
        if (code == 0) throw new ArgumentException($"no key for keysym 0x{keysym:X}");
        XTestFakeKeyEvent(display, code, press ? 1 : 0, UIntPtr.Zero);
        XSync(display, 0);
    }

    public void Dispose() => XCloseDisplay(display);

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, int discard);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr display, UIntPtr keysym);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, UIntPtr delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int press, UIntPtr delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int press, UIntPtr delay);
}
