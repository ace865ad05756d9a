using System.Globalization;
using Microsoft.Extensions.Options;
using Velquin.Server.Options;

namespace Velquin.Server.Economy;

/// <summary>Current time for the economy, and the day number every daily limit counts in.</summary>
public sealed class GameClock(TimeProvider time, IOptions<EconomyOptions> options)
{
    private TimeSpan Offset => TimeSpan.FromHours(options.Value.DayStartUtcOffsetHours);

    public long NowMs => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Days since 1970-01-01 in the configured offset, so limits reset at local midnight.</summary>
    public int DayOf(long unixMs) => (int)Math.Floor((unixMs + Offset.TotalMilliseconds) / TimeSpan.MillisecondsPerDay);

    public int Today => DayOf(NowMs);

    public string FormatLocal(long unixMs) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMs).ToOffset(Offset).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
