namespace Velquin.Game;

/// <summary>
/// The device clock, and whole-second timestamps counted from 1970-01-01 00:00:00 in local wall-clock time or in
/// UTC. Differences compare calendar values only, so a local timestamp is the Unix time plus the UTC offset.
/// </summary>
public sealed class TimeManager : Singleton<TimeManager>
{
    private uint m_serverStartTimeZoneOffSetHours;
    private DateTime m_startUtcDateTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private DateTime m_startLocalDateTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Local);
    private DateTime m_lastDateTime;
    private DateTime m_UtcDt;
    private ulong? m_lastElapsedSeconds;
    private ulong? m_localElapsedSeconds;

    /// <summary>Source of the current UTC instant; replaceable so the clock can be pinned.</summary>
    public Func<DateTime> utcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>The device's time zone, used for local wall-clock time.</summary>
    public TimeZoneInfo timeZone { get; set; } = TimeZoneInfo.Local;

    public uint serverStartTimeZone
    {
        get => m_serverStartTimeZoneOffSetHours;
        set => m_serverStartTimeZoneOffSetHours = value;
    }

    public void Init()
    {
        m_startUtcDateTime = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        m_startLocalDateTime = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Local);
    }

    public DateTime GetDateTime() =>
        DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(utcNow(), timeZone), DateTimeKind.Local);

    public DateTime GetUtcDateTime() => DateTime.SpecifyKind(utcNow(), DateTimeKind.Utc);

    public DateTime GetTime(ulong elapsedSeconds)
    {
        if (m_lastElapsedSeconds != elapsedSeconds)
        {
            m_lastDateTime = m_startLocalDateTime.AddSeconds(elapsedSeconds);
            m_lastElapsedSeconds = elapsedSeconds;
        }
        return m_lastDateTime;
    }

    public DateTime GetUtcTime(ulong elapsedSeconds)
    {
        if (m_localElapsedSeconds != elapsedSeconds)
        {
            m_UtcDt = m_startUtcDateTime.AddSeconds(elapsedSeconds);
            m_localElapsedSeconds = elapsedSeconds;
        }
        return m_UtcDt;
    }

    public ulong GetTimeStamp(DateTime dateTime) => SecondsBetween(m_startLocalDateTime, dateTime);

    public ulong GetUtcTimeStamp(DateTime dateTime) => SecondsBetween(m_startUtcDateTime, dateTime);

    // Ticks differ by calendar value whatever the kinds; a date before the epoch wraps to its two's complement.
    private static ulong SecondsBetween(DateTime epoch, DateTime dateTime) =>
        unchecked((ulong)((dateTime.Ticks - epoch.Ticks) / TimeSpan.TicksPerSecond));
}
