namespace Velquin.Server.Options;

/// <summary>Request budgets per client address and per login token, bound from "RateLimits".</summary>
public sealed class RateLimitOptions
{
    public const string Section = "RateLimits";

    public int PerAddressPermitsPerMinute { get; set; } = 1200;
    public int PerAccountPermitsPerMinute { get; set; } = 240;
}
