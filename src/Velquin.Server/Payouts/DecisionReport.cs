namespace Velquin.Server.Payouts;

/// <summary>Where a decision on a withdrawal, or a send of its payout, left it.</summary>
public enum DecisionReport
{
    NotFound,
    NotInReview,

    /// <summary>Not rejected: the returned coins would lift the balance above the limit.</summary>
    BalanceFull,

    /// <summary>The first of two approvals is recorded; a different operator must approve too.</summary>
    AwaitingSecondApproval,

    /// <summary>The operator who approved first cannot give the second approval.</summary>
    SameOperator,

    /// <summary>Approved: the payout is queued and the settlement worker sends it.</summary>
    Queued,
    Rejected,
    Paid,

    /// <summary>The payout service refused the payout; the coins stay held until it is retried or rejected.</summary>
    PayoutFailed,

    /// <summary>Sent, with no answer yet: the withdrawal stays paying and is asked about again.</summary>
    PayoutPending,
}
