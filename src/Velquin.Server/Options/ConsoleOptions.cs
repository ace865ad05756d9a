namespace Velquin.Server.Options;

/// <summary>Whether the operator console is served, its sign-in and page sizes, bound from "Console".</summary>
public sealed class ConsoleOptions
{
    public const string Section = "Console";

    /// <summary>Whether the server serves the console's pages; a server embedded in the game has no operators.</summary>
    public bool Enabled { get; set; } = true;

    public int MaxFailedSignIns { get; set; } = 5;
    public double LockoutMinutes { get; set; } = 15;
    public double SessionHours { get; set; } = 8;
    public int PageSize { get; set; } = 50;

    /// <summary>
    /// The largest adjustment, in coins either way, each role may ask for from the console; a role not named may
    /// adjust nothing.
    /// </summary>
    public Dictionary<string, long> MaxAdjustCoins { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Console adjustments and withdrawals of more coins than this need a second, different operator's approval.</summary>
    public long SecondApprovalCoins { get; set; } = 50_000;
}
