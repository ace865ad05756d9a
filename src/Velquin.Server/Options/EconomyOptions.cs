namespace Velquin.Server.Options;

/// <summary>Settings shared by every daily counter, bound from "Economy".</summary>
public sealed class EconomyOptions
{
    public const string Section = "Economy";

    /// <summary>Daily limits reset at midnight of this UTC offset (8 = China Standard Time).</summary>
    public double DayStartUtcOffsetHours { get; set; } = 8;
}
