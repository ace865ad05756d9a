namespace Velquin.Server.Payouts;

/// <summary>What the payout service said about one payout.</summary>
public enum PayoutAnswer
{
    Paid,
    Failed,

    /// <summary>No decision came back (time-out, outage, an answer not understood): ask again with the same key.</summary>
    Unknown,
}
