/*
 * Compares results with and without the work done ahead at the start: the composed scene, the
 * replies read into records and the loaded fonts. Each test first gets a plain result or loads one
 * alone, then demands the same from the prepared or parallel way. The last test checks the built
 * assemblies themselves for native code.
 */
using System.Reflection.PortableExecutable;
using System.Text.Json;
using Campus.App.Net;
using Campus.App.Tests.Dashboard;
using Campus.App.Tests.Support;
using Campus.Engine;

namespace Campus.App.Tests.Shell;

/// <summary>What the start does ahead on the thread pool changes nothing the app builds or reads.</summary>
public sealed class StartWarmUpTests
{
    /// <summary>
    /// Reduces an app to text that can be compared: the element names in scene order, then the
    /// model locations, so a missing, extra or reordered element shows up.
    /// </summary>
    private static string Shape(AppHarness app) =>
        string.Join("\n", app.Scene.AllElements.Select(e => e.Name)) + "\n" + Utils.ModelLocations();

    [Fact]
    public void The_app_composed_after_the_warm_up_is_the_app_composed_without_it()
    {
        string plain;
        // The plain app is composed and disposed before the warm-up begins, so that nothing
        // prepared ahead can reach it.
        using (var app = new AppHarness()) plain = Shape(app);
        StartWarmUp.Begin();
        using (var app = new AppHarness()) Assert.Equal(plain, Shape(app));
        // The places read ahead went to that scene; the next one reads the file itself and is the same again.
        using (var app = new AppHarness()) Assert.Equal(plain, Shape(app));
    }

    public static TheoryData<string, Type> Replies => new()
    {
        { DashboardApp.News(3, "http://127.0.0.1:9/a.jpg"), typeof(ServerNews) },
        { DashboardApp.Events((1, "Talk", "Hall", "2024-03-01", "10:00", "11:00", null)), typeof(ServerEvents) },
        { DashboardApp.Posts((4, "Post", 2, 1, 0, "http://127.0.0.1:9/p.jpg")), typeof(ServerPostList) },
        { DashboardApp.Poll(7, "Poll", "Which?", "A", "B"), typeof(ServerPoll) },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void Replies_read_while_their_records_are_prepared_are_read_as_without(string reply, Type record)
    {
        // The record type is known only at run time, so the generic Read is closed over it by
        // reflection.
        var read = typeof(Records).GetMethod(nameof(Records.Read))!.MakeGenericMethod(record);
        // Both sides are compared as JSON text, with fields included so that data held in fields
        // is not silently left out.
        string Reading() => JsonSerializer.Serialize(read.Invoke(null, [reply]), record, new JsonSerializerOptions { IncludeFields = true });
        var expected = Reading();
        var readers = Enumerable.Range(0, 8).Select(i => Task.Run(() =>
        {
            // Four of the eight tasks prepare the types first while the other four read at once,
            // so reading and preparing can overlap.
            if (i % 2 == 0) Records.Prepare(record, typeof(ServerNews), typeof(ServerPostList));
            return Reading();
        })).ToArray();
        Task.WaitAll(readers);
        Assert.All(readers, r => Assert.Equal(expected, r.Result));
        // Without this, a reply that could not be read at all would give "null" everywhere and
        // pass the comparison.
        Assert.NotEqual("null", expected);
    }

    [Fact]
    public void The_faces_loaded_side_by_side_are_each_the_face_of_its_own_file()
    {
        CampusApp.LoadFonts();
        var files = new[] { "Poppins-Regular.ttf", "Poppins-SemiBold.ttf", "Poppins-Bold.ttf" }
            .Select(n => Campus.App.Platform.PackedResources.Read(n)!).ToArray();
        // The order must match the file names above, since faces and files are paired by index.
        var loaded = new[] { Fonts.Regular!, Fonts.SemiBold!, Fonts.Bold! };
        for (int i = 0; i < 3; i++)
        {
            var alone = FontFace.Load(files[i]);
            // The bytes show that each face kept its own file; the advances then show that its
            // measurements came from that file too.
            Assert.Equal(files[i], loaded[i].Data);
            Assert.All(FontFace.Codepoints, c => Assert.Equal(alone.Advance(c), loaded[i].Advance(c)));
        }
    }

    [Theory]
    [InlineData("Campus.App.dll")]
    [InlineData("Campus.Engine.dll")]
    [InlineData("Campus.Shared.dll")]
    public void The_apps_assemblies_are_built_ahead_of_time(string file)
    {
        using var stream = File.OpenRead(Path.Combine(AppContext.BaseDirectory, file));
        using var pe = new PEReader(stream);
        // A ReadyToRun image carries its native code's header in the CLI header.
        Assert.True(pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0, file + " is IL only");
    }
}
