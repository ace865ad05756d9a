namespace Velquin.Server.Payouts;

/// <summary>Where a decision on a withdrawal left it.</summary>
public enum DecisionReport
{
    NotFound,
    NotInReview,

    /// <summary>Not rejected: the returned coins would lift the balance above the limit.</summary>
    BalanceFull,

    /// <summary>Approved and paying, but this process has no payout service: the game server sends it when it asks again.</summary>
    NoPayoutService,
    Rejected,
    Paid,

    /// <summary>The payout service refused the payout; the coins went back to the account.</summary>
    PayoutFailed,

    /// <summary>Sent, with no answer yet: the withdrawal stays paying and is asked about again.</summary>
    PayoutPending,
}
