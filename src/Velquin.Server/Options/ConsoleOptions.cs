namespace Velquin.Server.Options;

/// <summary>Whether the operator console is served, its sign-in and page sizes, bound from "Console".</summary>
public sealed class ConsoleOptions
{
    public const string Section = "Console";

    /// <summary>Whether the server serves the console's pages; a server embedded in the game has no operators.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>How long a failed sign-in is remembered; an address refused for its failures waits until they run out.</summary>
    public double LockoutMinutes { get; set; } = 15;

    /// <summary>Failures one address may make before it must wait between attempts.</summary>
    public int FailedSignInsBeforeDelay { get; set; } = 3;

    /// <summary>The first wait, doubled with each further failure.</summary>
    public double SignInDelaySeconds { get; set; } = 2;

    /// <summary>Failures after which an address is refused outright.</summary>
    public int MaxFailedSignInsPerAddress { get; set; } = 10;

    /// <summary>
    /// Addresses whose failures lock a name: while locked, only addresses without failures may still try it, so
    /// nobody can lock the operator out from where the operator signs in.
    /// </summary>
    public int NameLockAddresses { get; set; } = 3;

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
