/*
 * Starts the PayoutSettlement background service with a payout service whose Configured property
 * throws on its second read, and checks that the loop goes on. FailingOnceService counts the
 * reads, and that count is how the test sees rounds pass. No payout is ever made.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Velquin.Server.Economy;
using Velquin.Server.Options;
using Velquin.Server.Payouts;
using Velquin.Server.Storage;

namespace Velquin.Server.Tests;

/// <summary>The background round of queued payouts outlives any one failing round.</summary>
public sealed class PayoutSettlementTests
{
    [Fact]
    public async Task An_unexpected_failure_in_one_round_is_logged_and_the_next_round_still_runs()
    {
        var payouts = new FailingOnceService();
        // A poll every 10 ms lets several rounds run well within the deadline.
        var options = Microsoft.Extensions.Options.Options.Create(new PayoutOptions { PollSeconds = 0.01 });
        // The store can be null because no round gets as far as using it: Configured either throws
        // or returns false.
        var decisions = new WithdrawalDecisions(null!, payouts, new GameClock(TimeProvider.System, Microsoft.Extensions.Options.Options.Create(new EconomyOptions())),
            options, NullLogger<WithdrawalDecisions>.Instance);
        using var settlement = new PayoutSettlement(decisions, payouts, options, NullLogger<PayoutSettlement>.Instance);

        await settlement.StartAsync(CancellationToken.None);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Read 1 is the start-up check, read 2 throws, and reads 3 and 4 can only come from a loop
        // that survived.
        while (payouts.Asked < 4 && DateTime.UtcNow < deadline)
        {
            await Task.Delay(10);
        }
        Assert.False(settlement.ExecuteTask!.IsFaulted, settlement.ExecuteTask.Exception?.ToString());
        Assert.True(payouts.Asked >= 4, $"the service stopped after {payouts.Asked} rounds");
        await settlement.StopAsync(CancellationToken.None);
    }

    private sealed class FailingOnceService : IPayoutService
    {
        /// <summary>
        /// Written by the background service and read by the test, hence the interlocked and
        /// volatile access.
        /// </summary>
        private int _asked;

        public int Asked => Volatile.Read(ref _asked);

        /// <summary>True at start-up, a fault in the first round, then false, so later rounds touch nothing.</summary>
        public bool Configured
        {
            get
            {
                var asked = Interlocked.Increment(ref _asked);
                return asked == 2 ? throw new InvalidOperationException("unexpected") : asked == 1;
            }
        }

        /// <summary>
        /// Throws so that a payment attempted by mistake does not pass for a success.
        /// </summary>
        public Task<PayoutResult> PayAsync(PayoutOrder order, CancellationToken ct) => throw new InvalidOperationException("nothing is paying");
    }
}
