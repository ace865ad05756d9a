namespace Velquin.Server.Options;

/// <summary>What is kept for risk, how long, and when the queue flags or holds a withdrawal, bound from "Risk".</summary>
public sealed class RiskOptions
{
    public const string Section = "Risk";

    /// <summary>Device identifiers and client addresses seen at login are forgotten this many days after they were last seen.</summary>
    public double RetentionDays { get; set; } = 90;

    /// <summary>Flag: at least this many other accounts logged in with one of the account's device identifiers.</summary>
    public int SharedDeviceFlag { get; set; } = 2;

    /// <summary>Flag: at least this many other accounts logged in from one of the account's addresses.</summary>
    public int SharedAddressFlag { get; set; } = 10;

    /// <summary>Flag: the account's busiest hour held at least this many credited videos.</summary>
    public int VideosPerHourFlag { get; set; } = 30;

    /// <summary>Seconds either side of a withdrawal in which others of the same option count towards a burst.</summary>
    public double BurstSeconds { get; set; } = 5;

    /// <summary>Flag: at least this many other withdrawals of the same option came within the burst window.</summary>
    public int BurstFlag { get; set; } = 10;

    /// <summary>Flag: at least this many videos the client reported finished that the network never verified.</summary>
    public int UnverifiedReportsFlag { get; set; } = 3;

    /// <summary>Hold a new withdrawal when more than this many other accounts share a device identifier with it; 0 turns the rule off.</summary>
    public int HoldSharedDeviceAbove { get; set; } = 5;

    /// <summary>Hold a new withdrawal when the account's busiest hour held more than this many videos; 0 turns the rule off.</summary>
    public int HoldVideosPerHourAbove { get; set; } = 120;

    /// <summary>Hold a new withdrawal of an account younger than this many hours; 0 turns the rule off.</summary>
    public double HoldAccountAgeBelowHours { get; set; } = 0;

    public Storage.HoldRules HoldRules() =>
        new(HoldSharedDeviceAbove, HoldVideosPerHourAbove, (long)TimeSpan.FromHours(HoldAccountAgeBelowHours).TotalMilliseconds);
}
