using Campus.App.Data;
using Microsoft.Extensions.Time.Testing;

namespace Campus.App.Tests.Support;

/// <summary>
/// Clocks for tests, in the campus's zone. The app reads <see cref="AppClock.Time"/>, and the in-process servers
/// (<see cref="LocalServers"/>) read the same clock, so both sides see one day.
/// </summary>
public static class TestClock
{
    public static readonly TimeZoneInfo Budapest = TimeZoneInfo.FindSystemTimeZoneById("Europe/Budapest");

    /// <summary>A Wednesday in the fifth teaching week of spring 2027 ("2026/27/2"), 10:00 in Budapest.</summary>
    public static readonly DateTime TeachingDay = new(2027, 3, 10, 10, 0, 0);

    /// <summary>The instant of a Budapest wall-clock time.</summary>
    public static DateTimeOffset InBudapest(DateTime local) =>
        new(TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), Budapest), TimeSpan.Zero);

    /// <summary>A stopped clock at a Budapest wall-clock time; it moves only when the test moves it.</summary>
    public static FakeTimeProvider Fixed(DateTime local) => Fixed(InBudapest(local));

    public static FakeTimeProvider Fixed(DateTimeOffset instant)
    {
        var clock = new FakeTimeProvider(instant);
        clock.SetLocalTimeZone(Budapest);
        return clock;
    }

    /// <summary>
    /// A clock that starts at a Budapest wall-clock time and runs at the real pace, for tests with live servers,
    /// whose transfers, time limits and sign-in waits need time to pass.
    /// </summary>
    public static TimeProvider Running(DateTime local) => new RunningClock(InBudapest(local), Budapest);

    /// <summary>
    /// Sets the app's clock, in this test's flow and in the process (so the in-process servers' threads read it too),
    /// until the result is disposed; tests that use it run one at a time.
    /// </summary>
    public static IDisposable Use(TimeProvider clock)
    {
        var (old, oldProcess) = (AppClock.Time, AppClock.Process);
        AppClock.Time = AppClock.Process = clock;
        return new Restore(() => (AppClock.Time, AppClock.Process) = (old, oldProcess));
    }

    private sealed class RunningClock(DateTimeOffset start, TimeZoneInfo zone) : TimeProvider
    {
        private readonly long origin = System.GetTimestamp();
        public override DateTimeOffset GetUtcNow() => start + System.GetElapsedTime(origin);
        public override TimeZoneInfo LocalTimeZone => zone;
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        private Action? pending = undo;
        public void Dispose() { pending?.Invoke(); pending = null; }
    }
}

/// <summary>The servers' view of the app's clock: whatever clock the test has set for the app, read at each call.</summary>
public sealed class AppClockForServers : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => AppClock.Time.GetUtcNow();
    public override TimeZoneInfo LocalTimeZone => AppClock.Time.LocalTimeZone;
}

/// <summary>The local servers started and seeded on a teaching day, the app's clock set to the same day for the fixture's life.</summary>
public sealed class TeachingDayServers : LocalServers
{
    public TeachingDayServers() : base(TestClock.Running(TestClock.TeachingDay)) { }
}
