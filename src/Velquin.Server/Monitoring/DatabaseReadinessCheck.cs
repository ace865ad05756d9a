using Microsoft.Extensions.Diagnostics.HealthChecks;
using Velquin.Server.Storage;

namespace Velquin.Server.Monitoring;

/// <summary>Ready while the database answers and the server is not shutting down, so a balancer drains it in time.</summary>
public sealed class DatabaseReadinessCheck(IGameStore store, IHostApplicationLifetime lifetime) : IHealthCheck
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
            return HealthCheckResult.Healthy();
        }
        catch (Exception failure) when (failure is not OperationCanceledException || !ct.IsCancellationRequested)
        {
            // Only the reason's text: a stack trace on every probe of a balancer would flood the log.
            return HealthCheckResult.Unhealthy("The database does not answer: " + failure.Message);
        }
    }
}
