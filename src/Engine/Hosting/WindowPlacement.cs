using System.Text.Json;
using Raylib_cs;

namespace Campus.Engine;

/// <summary>
/// The window's place and size on the desktop, kept in a small file between runs. A place that no monitor shows
/// enough of (a monitor unplugged, a file from another desk) is not restored; a size larger than the monitor is
/// cut to it.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height)
{
    /// <summary>How much of the window, in pixels each way, a monitor must show for the place to count as on screen.</summary>
    public const int MinVisible = 64;

    /// <summary>The placement as it may be restored on these monitors (rectangles in desktop pixels), or null when
    /// none shows enough of it.</summary>
    public WindowPlacement? OnScreen(IReadOnlyList<(int X, int Y, int Width, int Height)> monitors)
    {
        if (Width <= 0 || Height <= 0) return null;
        foreach (var m in monitors)
        {
            int w = Math.Min(Width, m.Width), h = Math.Min(Height, m.Height);
            int visibleX = Math.Min(X + w, m.X + m.Width) - Math.Max(X, m.X);
            int visibleY = Math.Min(Y + h, m.Y + m.Height) - Math.Max(Y, m.Y);
            if (visibleX >= Math.Min(MinVisible, w) && visibleY >= Math.Min(MinVisible, h)) return this with { Width = w, Height = h };
        }
        return null;
    }

    /// <summary>The placement kept in the file; null when there is none or it cannot be read.</summary>
    public static WindowPlacement? Read(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var json = JsonSerializer.Deserialize<Stored>(File.ReadAllText(path));
            return json is null ? null : new WindowPlacement(json.X, json.Y, json.Width, json.Height);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            PlatformLog.Info("window placement not read: " + e.Message);
            return null;
        }
    }

    public void Write(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var temp = path + ".part";
            File.WriteAllText(temp, JsonSerializer.Serialize(new Stored { X = X, Y = Y, Width = Width, Height = Height }));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Info("window placement not kept: " + e.Message);
        }
    }

    /// <summary>The monitors raylib sees, in desktop pixels.</summary>
    internal static List<(int X, int Y, int Width, int Height)> Monitors()
    {
        var list = new List<(int, int, int, int)>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            list.Add(((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    private sealed class Stored
    {
        public int X { get; set; }
        public int Y { get; set; }
        public int Width { get; set; }
        public int Height { get; set; }
    }
}
