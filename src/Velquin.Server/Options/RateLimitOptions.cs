namespace Velquin.Server.Options;

/// <summary>Request budgets per client address, per account and for the advertising network's callbacks, bound from "RateLimits".</summary>
public sealed class RateLimitOptions
{
    public const string Section = "RateLimits";

    public int PerAddressPermitsPerMinute { get; set; } = 1200;
    public int PerAccountPermitsPerMinute { get; set; } = 240;

    /// <summary>Reward verifications per calling address; kept apart so players cannot crowd out the network.</summary>
    public int VerificationPermitsPerMinute { get; set; } = 6000;
}
