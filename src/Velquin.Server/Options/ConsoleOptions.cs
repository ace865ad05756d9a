namespace Velquin.Server.Options;

/// <summary>The operator console's sign-in and page sizes, bound from "Console".</summary>
public sealed class ConsoleOptions
{
    public const string Section = "Console";

    public int MaxFailedSignIns { get; set; } = 5;
    public double LockoutMinutes { get; set; } = 15;
    public double SessionHours { get; set; } = 8;
    public int PageSize { get; set; } = 50;
}
