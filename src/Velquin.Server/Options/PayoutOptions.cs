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

    /// <summary>How long after a send without an answer the payout is asked about again.</summary>
    public double RetryIntervalSeconds { get; set; } = 60;

    /// <summary>How often each instance looks for payouts queued elsewhere or due again.</summary>
    public double PollSeconds { get; set; } = 2;

    /// <summary>Payouts claimed at a time by one instance.</summary>
    public int BatchSize { get; set; } = 20;
}
