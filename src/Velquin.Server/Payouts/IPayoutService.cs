using Velquin.Server.Storage;

namespace Velquin.Server.Payouts;

/// <summary>Sends a payout to the payment provider; the order's idempotency key makes a repeat pay nothing more.</summary>
public interface IPayoutService
{
    /// <summary>False when no provider is configured, so nothing can be paid.</summary>
    bool Configured { get; }

    Task<PayoutResult> PayAsync(PayoutOrder order, CancellationToken ct);
}
