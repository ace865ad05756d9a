namespace Velquin.Server.Options;

/// <summary>The payment provider that pays approved withdrawals, bound from "Payouts".</summary>
public sealed class PayoutOptions
{
    public const string Section = "Payouts";

    /// <summary>Origin of the provider's transfer API; empty means approved withdrawals cannot be paid.</summary>
    public string BaseUrl { get; set; } = "";

    /// <summary>The provider's API key; never logged.</summary>
    public string ApiKey { get; set; } = "";

    public double TimeoutSeconds { get; set; } = 10;

    /// <summary>How often payouts left without an answer are asked about again.</summary>
    public double RetryIntervalSeconds { get; set; } = 60;
}
