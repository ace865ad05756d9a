using System.Diagnostics.Metrics;
using Velquin.Server.Storage;

namespace Velquin.Server.Monitoring;

/// <summary>The economy's own figures, exported beside the framework's request counts and latencies.</summary>
public sealed class GameMetrics
{
    public const string MeterName = "Velquin.Server";

    private readonly Counter<long> _completions;
    private readonly Counter<long> _creditedCoins;
    private readonly Counter<long> _withdrawals;
    private readonly Counter<long> _withdrawnCoins;

    public GameMetrics(IMeterFactory meters, IGameStore store)
    {
        var meter = meters.Create(MeterName);
        _completions = meter.CreateCounter<long>("velquin.exchange.completions", "{completion}",
            "Reports of finished rewarded videos, by outcome.");
        _creditedCoins = meter.CreateCounter<long>("velquin.credited.coins", "{coin}",
            "Coins credited by completed exchanges, by purse.");
        _withdrawals = meter.CreateCounter<long>("velquin.withdrawals", "{withdrawal}",
            "Withdrawal applications, by outcome.");
        _withdrawnCoins = meter.CreateCounter<long>("velquin.withdrawn.coins", "{coin}",
            "Coins debited by accepted withdrawal applications.");
        // PostgreSQL has no queue of its own here: its waiting is the connection pool's, exported by Npgsql.
        if (store is SqliteGameStore sqlite)
        {
            meter.CreateObservableGauge("velquin.store.queued_writes", () => sqlite.QueuedWrites, "{write}",
                "Writes waiting for the next group commit.");
        }
    }

    /// <summary>The outcome of one client report of a finished video.</summary>
    public void Reported(CompletionOutcome outcome) =>
        _completions.Add(1, new KeyValuePair<string, object?>("outcome", Label(outcome.ToString())));

    /// <summary>The coins of a completion, when it is the one that credited them.</summary>
    public void Credited(CompletionResult result)
    {
        if (result.Outcome != CompletionOutcome.Credited)
        {
            return;
        }
        _creditedCoins.Add(result.Coins, new KeyValuePair<string, object?>("purse", LedgerReasons.CoinsPurse));
        if (result.PotCoins != 0)
        {
            _creditedCoins.Add(result.PotCoins, new KeyValuePair<string, object?>("purse", LedgerReasons.PotPurse));
        }
    }

    public void Withdrawal(WithdrawalOutcome outcome, long coins)
    {
        _withdrawals.Add(1, new KeyValuePair<string, object?>("outcome", Label(outcome.ToString())));
        if (outcome == WithdrawalOutcome.Applied)
        {
            _withdrawnCoins.Add(coins);
        }
    }

    // "AlreadyCredited" becomes "already_credited", as Prometheus labels are usually written.
    private static string Label(string name) =>
        string.Concat(name.Select((c, i) => char.IsUpper(c) ? (i > 0 ? "_" : "") + char.ToLowerInvariant(c) : c.ToString()));
}
