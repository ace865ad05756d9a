/*
 * Converts between Unix milliseconds, dates and the day numbers used by the console, where day 0
 * is 1970-01-01. Date conversions are static and know no offset; only the start of a day and the
 * local format depend on the economy's clock settings.
 */
using System.Globalization;
using Microsoft.Extensions.Options;
using Velquin.Server.Economy;
using Velquin.Server.Options;

namespace Velquin.Server.OperatorConsole;

/// <summary>Dates and times as operators read them: in the economy's day offset, in Chinese.</summary>
public sealed class ConsoleClock(GameClock clock, IOptions<EconomyOptions> economy)
{
    private static readonly int s_epochDay = new DateOnly(1970, 1, 1).DayNumber;

    public long NowMs => clock.NowMs;

    public int Today => clock.Today;

    public long OffsetMs => (long)TimeSpan.FromHours(economy.Value.DayStartUtcOffsetHours).TotalMilliseconds;

    /// <summary>
    /// With an offset of 8 hours, day 1 starts at 86,400,000 - 28,800,000 = 57,600,000 ms, which is
    /// 16:00 UTC on day 0.
    /// </summary>
    public long DayStartMs(int day) => day * (long)TimeSpan.MillisecondsPerDay - OffsetMs;

    public static int DayOf(DateOnly date) => date.DayNumber - s_epochDay;

    public static DateOnly DateOf(int day) => DateOnly.FromDayNumber(day + s_epochDay);

    /// <summary>A date typed as yyyy-MM-dd, or null.</summary>
    public static int? ParseDay(string? text) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date) ? DayOf(date) : null;

    public static string FormatDay(int day) => DateOf(day).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public string Format(long unixMs) => clock.FormatLocal(unixMs);

    /// <summary>How long ago, e.g. "3天2小时" or "15分钟".</summary>
    public string Age(long unixMs)
    {
        // A time in the future counts as age zero and shows as "0分钟".
        var age = TimeSpan.FromMilliseconds(Math.Max(0, NowMs - unixMs));
        if (age.TotalDays >= 1)
        {
            // Hours is the remainder after whole days: 74 hours give 3 and 2. Minutes are dropped
            // at this size.
            return $"{(int)age.TotalDays}天{age.Hours}小时";
        }
        if (age.TotalHours >= 1)
        {
            return $"{age.Hours}小时{age.Minutes}分钟";
        }
        return $"{age.Minutes}分钟";
    }
}
