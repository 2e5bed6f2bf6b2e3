/*
 * Checks how a picture tour ends: the exit code and error lines that AppRunner.TourResult gives
 * for a finished run, and how long the tour's sign-in and sign-out may take. The first two tests
 * replace the tour's steps with small coroutines from Step and Run, run frames until the tour is
 * Done, and only then ask for the result. The third steps the sign-in enumerator by hand against a
 * listener that accepts connections and sends nothing.
 */
using System.Collections;
using System.Diagnostics;
using System.Net.Sockets;
using System.Net;
using Campus.App.Screens.Profile;
using Campus.App.Tests.Support;

namespace Campus.App.Tests.Shell;

/// <summary>The tour's own outcome: a step without its picture fails the run by name; its requests end in time.</summary>
public sealed class TourTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no test finds another's pictures here.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("campus-tour-steps-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    private static TourStep Step(string name, Action? during = null) =>
        new(name, () => Run(during));

    /// <summary>
    /// An iterator's body starts at the first MoveNext, so the action runs while the tour performs
    /// the step, not when Step builds it.
    /// </summary>
    private static IEnumerator Run(Action? during)
    {
        during?.Invoke();
        yield return null;
    }

    [Fact]
    public void A_step_that_shows_no_picture_fails_the_tour_by_name_after_the_other_steps()
    {
        using var app = new AppHarness();
        var tour = AppRunner.AddTour(app.Scene, folder, () => { });
        tour.Steps = [Step("A.png"), Step("B.png", () => TourRunner.StepFailed("the web view showed no picture of web-view-sample.html")), Step("C.png")];
        Assert.True(app.Host.RunUntil(() => tour.Done, 1200));

        var error = new StringWriter();
        Assert.Equal(1, AppRunner.TourResult(tour, drawn: false, error));
        // The failing step is the middle one and still counts as written; C.png after it shows
        // that the tour went on.
        Assert.Equal(3, tour.Written.Count);
        Assert.Equal(["error: tour step B.png: the web view showed no picture of web-view-sample.html", "error: the tour failed: 1 of 3 steps"],
            error.ToString().Trim().Split(Environment.NewLine));
        Assert.Contains("error: tour: the web view showed no picture of web-view-sample.html", app.Log.ToArray());
    }

    [Fact]
    public void A_tour_whose_steps_all_showed_their_pictures_succeeds_unless_a_picture_was_not_saved()
    {
        using var app = new AppHarness();
        var tour = AppRunner.AddTour(app.Scene, folder, () => { });
        tour.Steps = [Step("A.png"), Step("B.png")];
        Assert.True(app.Host.RunUntil(() => tour.Done, 1200));
        Assert.Equal(0, AppRunner.TourResult(tour, drawn: false, new StringWriter()));

        // In the window every picture must also be on disk: the headless host saved none.
        File.WriteAllBytes(Path.Combine(folder, "A.png"), [1]);
        var error = new StringWriter();
        Assert.Equal(1, AppRunner.TourResult(tour, drawn: true, error));
        Assert.StartsWith("error: tour step B.png: the picture was not saved", error.ToString());
    }

    [Fact]
    public void The_tours_sign_in_and_sign_out_end_within_the_transfer_limit_against_a_server_that_never_answers()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        // Holding the accepted sockets keeps the connections open, so a request can end only by
        // its own time limit.
        var held = new System.Collections.Concurrent.ConcurrentBag<Socket>();
        _ = Task.Run(async () =>
        {
            try { while (true) held.Add(await silent.AcceptSocketAsync()); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        });
        using var app = new AppHarness(["--BackendBase", $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/app", "--TransferTimeoutSeconds", "1"]);

        var clock = Stopwatch.StartNew();
        // A non-null start value lets the null check below prove that the callback ran.
        string? attr = "none yet";
        var signIn = TourSignIn.Attributes(a => attr = a);
        // No scene runs this coroutine: each yielded task is waited for here before the next
        // MoveNext.
        while (signIn.MoveNext())
            if (signIn.Current is Task t) Assert.True(t.Wait(TimeSpan.FromSeconds(15)), "the sign-in did not end");
        Assert.Null(attr);
        Assert.True(TourSignIn.Revoke(new string('A', 64)).Wait(TimeSpan.FromSeconds(15)), "the sign-out did not end");
        // The lower bound shows that the one-second limit was really waited out, not that the
        // connection was refused at once.
        Assert.InRange(clock.Elapsed.TotalSeconds, 1, 15);
        Assert.Contains(app.Log.ToArray(), l => l.StartsWith("error: tour: the tour account's sign-in could not be revoked"));
        // The requests reached the server (which held them, with the app's own start-up requests).
        Assert.True(held.Count >= 2);
        silent.Stop();
        foreach (var s in held) s.Dispose();
    }
}
