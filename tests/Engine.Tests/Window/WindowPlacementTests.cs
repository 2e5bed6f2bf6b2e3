/*
 * Checks how a window's place and size are kept, in three stages: OnScreen decides against a
 * made-up pair of monitors, Read is given damaged files, and real windows are closed and reopened
 * on one placement file. xUnit makes a new instance for each test case, so each has its own
 * temporary folder, which Dispose deletes with its contents.
 */
using Campus.Tests;

namespace Campus.Engine.Tests.Window;

/// <summary>The window's place and size kept between runs, restored only where a monitor shows it.</summary>
[Collection(RealWindow.Name)]
public sealed class WindowPlacementTests : IDisposable
{
    /// <summary>
    /// Left, top, width and height. The second monitor stands right of the first, covers x 1920 to
    /// 3200 and is 56 pixels less tall, so a result shows which of the two was used.
    /// </summary>
    private static readonly (int, int, int, int)[] TwoMonitors = [(0, 0, 1920, 1080), (1920, 0, 1280, 1024)];

    private readonly string folder = Directory.CreateTempSubdirectory("campus-placement-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    [Theory]
    [InlineData(100, 50, 430, 880, 100, 50, 430, 880)]
    // On the second monitor.
    [InlineData(2000, 10, 430, 880, 2000, 10, 430, 880)]
    // Taller than the monitor it is on: cut to it.
    [InlineData(2000, 0, 430, 1500, 2000, 0, 430, 1024)]
    // Mostly off the left edge, but 100 pixels still show.
    [InlineData(-330, 100, 430, 880, -330, 100, 430, 880)]
    public void A_place_a_monitor_shows_is_restored(int x, int y, int w, int h, int ex, int ey, int ew, int eh) =>
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh), new WindowPlacement(x, y, w, h).OnScreen(TwoMonitors));

    /// <summary>
    /// In order: right of both monitors, which end at 3200; only 30 columns showing (-400 + 430);
    /// only 30 rows showing (1080 - 1050); and no width at all.
    /// </summary>
    [Theory]
    [InlineData(5000, 100, 430, 880)]
    [InlineData(-400, 100, 430, 880)]
    [InlineData(100, 1050, 430, 880)]
    [InlineData(100, 100, 0, 880)]
    public void A_place_no_monitor_shows_is_not_restored(int x, int y, int w, int h) =>
        Assert.Null(new WindowPlacement(x, y, w, h).OnScreen(TwoMonitors));

    /// <summary>
    /// Empty text, JSON that breaks off, and valid JSON that is not an object: Read has to answer
    /// null for each and not throw.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"X\":")]
    [InlineData("[1,2]")]
    public void An_unreadable_file_restores_nothing(string text)
    {
        var path = Path.Combine(folder, "window.json");
        File.WriteAllText(path, text);
        Assert.Null(WindowPlacement.Read(path));
    }

    [WindowFact]
    public void The_window_opens_where_and_as_large_as_it_was_closed()
    {
        var file = Path.Combine(folder, "window.json");
        PlatformLog.Console = false;
        var options = new WindowHostOptions { Width = 430, Height = 700, Sound = false, PlacementFile = file };
        using (var first = new WindowHost(new Scene(), options))
        {
            first.Run(2);
            // Size and place are changed behind the host's back, to values that differ from the
            // options, so a later match can only come from the window itself. The runs that follow
            // let the host see the change.
            Raylib_cs.Raylib.SetWindowSize(400, 640);
            Raylib_cs.Raylib.SetWindowPosition(120, 90);
            first.Run(5);
        }
        // Read only after the first host has been disposed, as the file has to hold the state at
        // closing.
        Assert.Equal(new WindowPlacement(120, 90, 400, 640), WindowPlacement.Read(file));

        // The same options still ask for 430 by 700, so getting 400 by 640 shows that the saved
        // size wins over them.
        using (var second = new WindowHost(new Scene(), options))
        {
            second.Run(3);
            Assert.Equal(new WindowPlacement(120, 90, 400, 640), second.Placement);
        }
        // With the size given, only the place comes back.
        using (var third = new WindowHost(new Scene(), new WindowHostOptions { Width = 430, Height = 700, Sound = false, PlacementFile = file, RestoreSize = false }))
        {
            third.Run(3);
            // The place also shows that the second window's run left it intact in the file.
            Assert.Equal(new WindowPlacement(120, 90, 430, 700), third.Placement);
        }
    }
}
