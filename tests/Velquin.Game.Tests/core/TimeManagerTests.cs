/*
 * Checks conversions between DateTime and Unix seconds, both for UTC and for local time. Tests
 * that need a known present use Pinned, which replaces the clock and the time zone before calling
 * Init; the others convert fixed values on a plain TimeManager.
 */
using Velquin.Game;

namespace Velquin.Game.Tests.core;

public class TimeManagerTests
{
    /// <summary>
    /// At an offset of -5 hours this becomes 23:59:30 on the day before, so the local date differs
    /// from the UTC date as well.
    /// </summary>
    private static readonly DateTime s_instant = new(2026, 12, 23, 4, 59, 30, DateTimeKind.Utc);

    private static TimeManager Pinned(TimeSpan offset)
    {
        var clock = new TimeManager
        {
            utcNow = () => s_instant,
            timeZone = TimeZoneInfo.CreateCustomTimeZone("test", offset, "test", "test"),
        };
        clock.Init();
        return clock;
    }

    [Fact]
    public void First_calls_with_zero_give_the_epochs()
    {
        var clock = new TimeManager();
        Assert.Equal(new DateTime(1970, 1, 1), clock.GetTime(0));
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), clock.GetUtcTime(0));
        // DateTime equality ignores Kind, so it needs a check of its own.
        Assert.Equal(DateTimeKind.Utc, clock.GetUtcTime(0).Kind);
    }

    [Theory]
    [InlineData(8, 28800)]
    [InlineData(0, 0)]
    [InlineData(-5, -18000)]
    public void Local_timestamp_is_the_unix_time_plus_the_utc_offset(int hours, long difference)
    {
        var clock = Pinned(TimeSpan.FromHours(hours));

        ulong local = clock.GetTimeStamp(clock.GetDateTime());
        ulong utc = clock.GetUtcTimeStamp(clock.GetUtcDateTime());

        // For -5 hours the unsigned subtraction wraps around; the unchecked cast to long turns it
        // back into -18000.
        Assert.Equal(difference, unchecked((long)(local - utc)));
        Assert.Equal((ulong)new DateTimeOffset(s_instant).ToUnixTimeSeconds(), utc);
    }

    /// <summary>
    /// One second before the epoch is -1, which wraps to ulong.MaxValue, while half a second before
    /// it truncates to 0.
    /// </summary>
    [Theory]
    [InlineData("1970-01-02T00:00:00", 86400UL)]
    [InlineData("1970-01-01T00:00:01.999", 1UL)]
    [InlineData("1969-12-31T23:59:59", ulong.MaxValue)]
    [InlineData("1969-12-31T23:59:59.5", 0UL)]
    public void Timestamps_truncate_toward_zero_and_wrap_before_the_epoch(string when, ulong expected)
    {
        var clock = new TimeManager();
        var utc = DateTime.SpecifyKind(DateTime.Parse(when, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc);
        Assert.Equal(expected, clock.GetUtcTimeStamp(utc));
        // The same clock reading relabelled as local gives the same number, so no zone conversion
        // takes place here.
        Assert.Equal(expected, clock.GetTimeStamp(DateTime.SpecifyKind(utc, DateTimeKind.Local)));
    }

    [Fact]
    public void Conversions_round_trip_and_repeat_the_remembered_result()
    {
        var clock = new TimeManager();
        var t = clock.GetUtcTime(1_766_000_000);
        Assert.Equal(1_766_000_000UL, clock.GetUtcTimeStamp(t));
        Assert.Equal(t, clock.GetUtcTime(1_766_000_000));
        Assert.Equal(1_766_000_000UL, clock.GetTimeStamp(clock.GetTime(1_766_000_000)));
    }
}
