using System.Runtime.InteropServices;

namespace Campus.Engine.Tests.Window;

/// <summary>A test that opens a real window; skipped where no display is set (run the tests under xvfb-run).</summary>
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

/// <summary>A saved screenshot, read back as RGBA rows from the top.</summary>
public sealed class Picture
{
    private readonly Texture2D _texture;

    private Picture(Texture2D texture) { _texture = texture; }

    public int Width => _texture.Width;
    public int Height => _texture.Height;

    public static Picture Load(string path) =>
        new(Texture2D.Decode(File.ReadAllBytes(path)) ?? throw new InvalidDataException($"'{path}' is not a picture"));

    /// <summary>The pixel at (x, y) from the top left, as 0-255 components.</summary>
    public (int R, int G, int B) At(double x, double y)
    {
        int ix = Math.Clamp((int)x, 0, Width - 1), iy = Math.Clamp((int)y, 0, Height - 1);
        int i = (iy * Width + ix) * 4;
        var p = _texture.Pixels;
        return (p[i], p[i + 1], p[i + 2]);
    }

    public static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance = 10) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    public static (int, int, int) Rgb(Color c) => ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255));

    /// <summary>Pixels inside a rectangle (top-left origin) that are darker than <paramref name="threshold"/> in every channel.</summary>
    public int DarkPixels(double x0, double y0, double x1, double y1, int threshold = 110)
    {
        int n = 0;
        for (int y = (int)y0; y < (int)y1; y++)
            for (int x = (int)x0; x < (int)x1; x++)
            {
                var (r, g, b) = At(x, y);
                if (r < threshold && g < threshold && b < threshold) n++;
            }
        return n;
    }
}

/// <summary>
/// Real pointer and key events on the X server through the XTEST extension, which Xvfb has: they reach the
/// window the same way a user's mouse and keyboard do.
/// </summary>
public sealed class XInput : IDisposable
{
    private readonly IntPtr _display;

    private XInput(IntPtr display) { _display = display; }

    /// <summary>A connection to the display, or null where there is no X server or no XTEST library.</summary>
    public static XInput? Open()
    {
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            return d == IntPtr.Zero ? null : new XInput(d);
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    /// <summary>Moves the pointer to a point of the screen (pixels from the top left).</summary>
    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, UIntPtr.Zero);
        XSync(_display, 0);
    }

    public void Button(bool press)
    {
        XTestFakeButtonEvent(_display, 1, press ? 1 : 0, UIntPtr.Zero);
        XSync(_display, 0);
    }

    /// <summary>Presses and releases the key of an X keysym (a Latin letter's keysym is its ASCII code).</summary>
    public void Key(uint keysym)
    {
        var code = XKeysymToKeycode(_display, (UIntPtr)keysym);
        XTestFakeKeyEvent(_display, code, 1, UIntPtr.Zero);
        XSync(_display, 0);
        XTestFakeKeyEvent(_display, code, 0, UIntPtr.Zero);
        XSync(_display, 0);
    }

    public void Dispose() => XCloseDisplay(_display);

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, int discard);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr display, UIntPtr keysym);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, UIntPtr delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int press, UIntPtr delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int press, UIntPtr delay);
}
