/*
 * Calls AppAuth and Lang directly, with no server running. The midnight test keeps one AppAuth
 * instance over a SetClock, moves that clock forward and back, and asks through Accepts which
 * days' values pass, so anything the instance holds between calls must follow the clock. The
 * language test passes raw header strings to Lang.FromHeader.
 */
using System.Text;
using Campus.Servers.Infrastructure;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Options;

namespace Campus.Servers.Tests;

/// <summary>The header values every app request carries, read as the servers read them: the daily appAuth value across a local midnight, and the language.</summary>
public sealed class HeaderValueTests
{
    /// <summary>A clock that stands where it is set, in a zone two hours east of UTC.</summary>
    private sealed class SetClock(DateTimeOffset local) : TimeProvider
    {
        /// <summary>
        /// A fixed offset without daylight saving makes the result independent of the machine's own
        /// zone.
        /// </summary>
        public static readonly TimeZoneInfo Zone = TimeZoneInfo.CreateCustomTimeZone("test+2", TimeSpan.FromHours(2), "test+2", "test+2");
        public DateTimeOffset Local { get; set; } = local;
        public override TimeZoneInfo LocalTimeZone => Zone;
        /// <summary>
        /// TimeProvider derives its local time from this and LocalTimeZone. At 23:59:59.9 local it
        /// is 21:59:59.9 UTC, so code that took the day from UTC would not change over at the local
        /// midnight.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => Local.ToUniversalTime();
    }

    private static bool Accepts(AppAuth auth, DateTime day)
    {
        var http = new DefaultHttpContext();
        http.Request.Headers.Authorization = "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes("campus:campus-demo"));
        // The credentials are valid in each call and only the day varies, so the outcome depends
        // on the daily value. The secret and credentials have to agree with the defaults of
        // ServerSettings, which the test passes in unchanged.
        http.Request.Headers["appAuth"] = AppAuth.CheckValue(day, "campus-app-secret-1");
        return auth.IsValid(http.Request);
    }

    public static TheoryData<int> StepsPastMidnight => [100, 1000, 30_000, 90_000];

    [Theory]
    [MemberData(nameof(StepsPastMidnight))]
    public void The_values_that_count_move_on_at_the_local_midnight(int millisecondsPast)
    {
        var evening = new DateTimeOffset(2026, 12, 24, 23, 59, 59, 900, TimeSpan.FromHours(2));
        var clock = new SetClock(evening);
        var auth = new AppAuth(Options.Create(new ServerSettings()), clock);
        var day = evening.Date;
        // With the clock on 24 December the values of the 23rd and 24th pass and that of the 26th
        // does not.
        Assert.True(Accepts(auth, day.AddDays(-1)));
        Assert.True(Accepts(auth, day));
        Assert.False(Accepts(auth, day.AddDays(2)));

        // The 100 ms reach midnight exactly, and the parameter counts from there: 1000 gives
        // 00:00:01 on 25 December. The window is then the 24th to the 26th, so the 23rd drops out
        // and the 26th comes in.
        clock.Local = evening.AddMilliseconds(100 + millisecondsPast);
        Assert.False(Accepts(auth, day.AddDays(-1)));
        Assert.True(Accepts(auth, day));
        Assert.True(Accepts(auth, day.AddDays(2)));

        // A clock set back (a corrected machine clock) is followed too.
        clock.Local = evening;
        Assert.True(Accepts(auth, day.AddDays(-1)));
        Assert.False(Accepts(auth, day.AddDays(2)));
    }

    /// <summary>
    /// Case, region and stray separators are ignored, and entries such as "enx", "e" or "-en" do
    /// not count as English. Null, empty, "*" and headers with only unknown languages all give
    /// "hu".
    /// </summary>
    [Theory]
    [InlineData(null, "hu")]
    [InlineData("", "hu")]
    [InlineData("en", "en")]
    [InlineData("EN-us", "en")]
    [InlineData("de-AT,de;q=0.9,en;q=0.8", "de")]
    [InlineData("fr-FR, fr;q=0.9, en;q=0.5", "en")]
    [InlineData(" , ;q=1,  hu-HU ;q=0.3", "hu")]
    [InlineData("enx,e,-en,de", "de")]
    [InlineData("fr,it", "hu")]
    [InlineData("*", "hu")]
    public void The_language_is_the_first_known_one_the_header_names(string? header, string expected) =>
        Assert.Equal(expected, Lang.FromHeader(header));
}
