using Microsoft.Extensions.Options;
using Velquin.Server.Economy;
using Velquin.Server.Monitoring;
using Velquin.Server.Options;
using Velquin.Server.Storage;

namespace Velquin.Server.Endpoints;

/// <summary>
/// Credits a rewarded exchange once both the client's report and the advertising network's verification are in,
/// whichever comes first; both the report and the verification call it.
/// </summary>
public sealed class ExchangeCompletion(
    IGameStore store,
    GameClock clock,
    RewardDraws draws,
    VerificationSignals signals,
    IOptions<RewardOptions> reward,
    IOptions<AdVerificationOptions> verification,
    IOptions<TurntableOptions> turntable,
    GameMetrics metrics)
{
    private static readonly TimeSpan s_lookAgain = TimeSpan.FromSeconds(1);

    /// <summary>One completion in the store; its coins are counted by the call that credited them.</summary>
    public async Task<CompletionResult> CompleteAsync(long accountId, string videoKey, CancellationToken ct)
    {
        var now = clock.NowMs;
        var rules = reward.Value;
        var result = await store.CompleteExchangeAsync(new CompletionRequest
        {
            AccountId = accountId,
            ExchangeKey = videoKey,
            NowMs = now,
            Day = clock.DayOf(now),
            MinAgeMs = (long)(rules.MinSecondsToComplete * 1000),
            VerificationRequired = verification.Value.Required,
            DailyVideoCap = rules.DailyVideoCap,
            DailyTurntableDraws = turntable.Value.DrawsPerDay,
            VideoCoins = draws.VideoCoins(),
            SavingPotDrop = draws.SavingPotDrop(),
            TurntablePrize = draws.TurntablePrize(),
        }, ct);
        metrics.Credited(result);
        return result;
    }

    /// <summary>
    /// The client's report: completes the exchange, or when it is not verified yet waits a bounded while for the
    /// verification. Still unverified, the answer is <see cref="CompletionOutcome.NotVerified"/>, and the
    /// verification credits the exchange when it comes.
    /// </summary>
    public async Task<CompletionResult> ReportAsync(long accountId, string videoKey, CancellationToken ct)
    {
        var result = await CompleteAsync(accountId, videoKey, ct);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(reward.Value.VerificationWaitSeconds);
        while (result.Outcome == CompletionOutcome.NotVerified && DateTime.UtcNow < deadline)
        {
            var left = deadline - DateTime.UtcNow;
            await signals.WaitAsync(videoKey, left < s_lookAgain ? left : s_lookAgain, ct);
            result = await CompleteAsync(accountId, videoKey, ct);
            // The verification came and credited the exchange on this report's behalf.
            if (result.Outcome == CompletionOutcome.AlreadyCredited)
            {
                result = await store.FindCreditAsync(accountId, videoKey, clock.Today, ct);
            }
        }
        metrics.Reported(result.Outcome);
        return result;
    }

    /// <summary>After a verification: credits an exchange the client already reported, then wakes its report.</summary>
    public async Task VerifiedAsync(long accountId, string videoKey, bool creditDue, CancellationToken ct)
    {
        if (creditDue)
        {
            await CompleteAsync(accountId, videoKey, ct);
        }
        signals.Signal(videoKey);
    }
}
