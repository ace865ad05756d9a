using Microsoft.Extensions.Options;
using Velquin.Server.Economy;
using Velquin.Server.Options;
using Velquin.Server.Storage;

namespace Velquin.Server.Endpoints;

/// <summary>
/// Polls the store's numbered revocations, so a token ended by another instance or by the admin command line
/// stops working here within one poll interval even though its grant was remembered.
/// </summary>
public sealed class TokenRevocationWatcher(
    IGameStore store, PlayerSessions sessions, GameClock clock, IOptions<AccountOptions> options, ILogger<TokenRevocationWatcher> logger)
    : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var interval = TimeSpan.FromSeconds(options.Value.RevocationPollSeconds);
        var rereadMs = (long)TimeSpan.FromSeconds(options.Value.RevocationRereadSeconds).TotalMilliseconds;
        long? seen = null;
        // Revocations within the reread window that were already applied, by number, with the time each was made.
        var applied = new Dictionary<long, long>();
        using var timer = new PeriodicTimer(interval);
        do
        {
            try
            {
                var sinceMs = clock.NowMs - rereadMs;
                if (seen is null)
                {
                    // Grants are remembered only after start, so older revocations are already in force.
                    foreach (var old in await store.RevocationsSinceAsync(long.MaxValue, sinceMs, stoppingToken))
                    {
                        applied[old.Id] = old.RevokedAtMs;
                    }
                    seen = await store.LatestRevocationAsync(stoppingToken);
                    continue;
                }
                // Numbers are handed out before commit, so one below the highest seen can still appear: read the window again.
                var fresh = new List<TokenRevocation>();
                foreach (var revocation in await store.RevocationsSinceAsync(seen.Value, sinceMs, stoppingToken))
                {
                    if (applied.TryAdd(revocation.Id, revocation.RevokedAtMs))
                    {
                        fresh.Add(revocation);
                    }
                }
                foreach (var (id, revokedAtMs) in applied)
                {
                    if (revokedAtMs < sinceMs)
                    {
                        applied.Remove(id);
                    }
                }
                if (fresh.Count == 0)
                {
                    continue;
                }
                sessions.Forget(fresh.Select(r => r.AccountId).ToHashSet());
                seen = Math.Max(seen.Value, fresh.Max(r => r.Id));
            }
            catch (Exception failure) when (failure is not OperationCanceledException)
            {
                // The store is unreachable; so is every lookup, and the next poll catches up.
                logger.LogWarning(failure, "Token revocations could not be read");
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken));
    }
}
