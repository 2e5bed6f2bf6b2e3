using Campus.Engine;

namespace Campus.App.Data;

/// <summary>
/// The app's one clock: every read of the date and time goes through <see cref="Time"/>. Start-up keeps the
/// system's clock in the user's zone; tests set a clock of their own (a fixed day, another zone).
/// </summary>
public static class AppClock
{
    private sealed class Held { public TimeProvider? time; }

    private static readonly FlowLocal<Held> PerFlow = new(() => new Held());

    /// <summary>The clock of this flow of work (the app's run, one test) where it set one, else <see cref="Process"/>.</summary>
    public static TimeProvider Time { get => PerFlow.Value.time ?? Process; set => PerFlow.Own.time = value; }

    /// <summary>The clock of work in flows that set none of their own (threads the app did not start); the system's.</summary>
    public static TimeProvider Process { get; set; } = TimeProvider.System;

    /// <summary>The wall-clock time in the user's zone (the clock's local zone).</summary>
    public static DateTime LocalNow => Time.GetLocalNow().DateTime;

    public static DateTime NowUtc => Time.GetUtcNow().UtcDateTime;

    /// <summary>The user's zone, in which server date texts and local moments are read.</summary>
    public static TimeZoneInfo Zone => Time.LocalTimeZone;
}
