using Microsoft.Extensions.Diagnostics.HealthChecks;
using Velquin.Server.Storage;

namespace Velquin.Server.Monitoring;

/// <summary>
/// Ready while the database answers, its writes get through and the server is not shutting down, so a balancer
/// drains it in time. After a write failed for want of storage, each check tries one small write of its own, so
/// readiness comes back as soon as the disk takes writes again, even with no traffic sent here meanwhile.
/// </summary>
public sealed class DatabaseReadinessCheck(IGameStore store, IHostApplicationLifetime lifetime, TimeProvider time) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default)
    {
        if (lifetime.ApplicationStopping.IsCancellationRequested)
        {
            return HealthCheckResult.Unhealthy("The server is shutting down.");
        }
        try
        {
            await store.PingAsync(ct);
            if (store.WriteHealth.Failure is not null)
            {
                await store.ProbeWriteAsync(time.GetUtcNow().ToUnixTimeMilliseconds(), ct);
            }
            return HealthCheckResult.Healthy();
        }
        catch (Exception failure) when (failure is not OperationCanceledException || !ct.IsCancellationRequested)
        {
            // Only the reason's text: a stack trace on every probe of a balancer would flood the log.
            return store.WriteHealth.Failure is { } reason
                ? HealthCheckResult.Unhealthy("The database does not take writes: " + reason)
                : HealthCheckResult.Unhealthy("The database does not answer: " + failure.Message);
        }
    }
}
