using System.Diagnostics;
using Campus.Engine;

namespace Campus.App.Tests.Shell;

/// <summary>The program as a user starts it: its tour in the raylib window, under the test's display.</summary>
[Collection(RealWindow.Name)]
public sealed class WindowTourTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("campus-tour-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>Distinct colours on a coarse grid of the picture.</summary>
    private static int Colours(Texture2D picture)
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < picture.Height; y += 8)
            for (int x = 0; x < picture.Width; x += 8)
            {
                int i = (y * picture.Width + x) * 4;
                seen.Add(picture.Pixels[i] << 16 | picture.Pixels[i + 1] << 8 | picture.Pixels[i + 2]);
            }
        return seen.Count;
    }

    /// <summary>A phone's window, a square one and a landscape one: the tour's pictures in each shape.</summary>
    [WindowTheory]
    [InlineData(390, 844)]
    [InlineData(800, 800)]
    [InlineData(1280, 720)]
    public void The_tour_saves_a_window_sized_picture_of_every_screen_and_exits_0(int width, int height)
    {
        var tour = Path.Combine(_root, "tour");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Campus.App.dll"), "--tour", tour,
            "--Storage", Path.Combine(_root, "storage"), "--Servers", "http://127.0.0.1:9",
            "--WindowWidth", width.ToString(), "--WindowHeight", height.ToString(),
        })
            start.ArgumentList.Add(a);
        using var app = Process.Start(start)!;
        var output = app.StandardOutput.ReadToEndAsync();
        var errors = app.StandardError.ReadToEndAsync();
        if (!app.WaitForExit(TimeSpan.FromMinutes(4)))
        {
            app.Kill(entireProcessTree: true);
            Assert.Fail("the tour did not end:\n" + output.Result);
        }
        Assert.True(app.ExitCode == 0, $"exit code {app.ExitCode}\n{output.Result}\n{errors.Result}");
        // What the start does ahead on the pool did its work in a fresh process (a failure there is only logged).
        Assert.DoesNotContain("start warm-up:", output.Result + errors.Result);

        foreach (var step in TourRunner.AllSteps())
        {
            var path = Path.Combine(tour, step.FileName);
            Assert.True(File.Exists(path), $"no picture {step.FileName}\n{output.Result}");
            var picture = Texture2D.Decode(File.ReadAllBytes(path));
            Assert.NotNull(picture);
            Assert.Equal((width, height), (picture.Width, picture.Height));
            Assert.True(Colours(picture) >= 4, $"{step.FileName} is nearly blank");
        }
    }
}
