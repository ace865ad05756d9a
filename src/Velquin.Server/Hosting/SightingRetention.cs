/*
 * Purges old login sightings from the store in a background loop, once at start and then hourly
 * until the host stops.
 */
using System.Data.Common;
using Microsoft.Extensions.Options;
using Velquin.Server.Economy;
using Velquin.Server.Options;
using Velquin.Server.Storage;

namespace Velquin.Server.Hosting;

/// <summary>Forgets device identifiers and client addresses once they have not been seen for Risk:RetentionDays.</summary>
public sealed class SightingRetention(IGameStore store, GameClock clock, IOptions<RiskOptions> options, ILogger<SightingRetention> log)
    : BackgroundService
{
    private static readonly TimeSpan s_interval = TimeSpan.FromHours(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(s_interval);
        // The body runs before the first wait, so a server restarted more often than hourly still
        // purges.
        do
        {
            try
            {
                // The cutoff is in milliseconds and needs a long: 30 days is 2,592,000,000, beyond
                // the int range.
                var before = clock.NowMs - (long)TimeSpan.FromDays(options.Value.RetentionDays).TotalMilliseconds;
                var forgotten = await store.PurgeSightingsAsync(before, stoppingToken);
                if (forgotten > 0)
                {
                    log.LogInformation("Forgot {Count} login sightings past the retention time", forgotten);
                }
            }
            catch (DbException failure)
            {
                // A database failure ends only this pass; the next tick tries again with a newer
                // cutoff.
                log.LogError("Login sightings could not be purged: {Failure}", failure.Message);
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken));
    }
}
