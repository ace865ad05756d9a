namespace Velquin.Server.Options;

/// <summary>How repeated warnings and errors are folded into counts, bound from "LogThrottle".</summary>
public sealed class LogThrottleOptions
{
    public const string Section = "LogThrottle";

    /// <summary>Each kind of warning or error is written at most once per interval; the rest are counted.</summary>
    public double IntervalSeconds { get; set; } = 10;
}
