using Microsoft.Extensions.Options;
using Velquin.Server.Options;
using Velquin.Server.Storage;

namespace Velquin.Server.Endpoints;

/// <summary>
/// Polls the store's numbered revocations, so a token ended by another instance or by the admin command line
/// stops working here within one poll interval even though its grant was remembered.
/// </summary>
public sealed class TokenRevocationWatcher(
    IGameStore store, PlayerSessions sessions, IOptions<AccountOptions> options, ILogger<TokenRevocationWatcher> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var interval = TimeSpan.FromSeconds(options.Value.RevocationPollSeconds);
        long? seen = null;
        using var timer = new PeriodicTimer(interval);
        do
        {
            try
            {
                if (seen is null)
                {
                    // Grants are remembered only after start, so older revocations are already in force.
                    seen = await store.LatestRevocationAsync(stoppingToken);
                    continue;
                }
                var revocations = await store.RevocationsSinceAsync(seen.Value, stoppingToken);
                if (revocations.Count == 0)
                {
                    continue;
                }
                sessions.Forget(revocations.Select(r => r.AccountId).ToHashSet());
                seen = revocations[^1].Id;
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
