/*
 * Wires up monitoring in three steps that follow the application's start: AddGameMonitoring
 * registers services, UseMetricsAccess puts the network filter into the pipeline, and
 * MapGameMonitoring adds the endpoints. Each step reads the monitoring settings afresh from
 * configuration, and they must agree on MetricsEnabled, because the scraping endpoint relies on
 * the exporter registered in the first step. Readiness is served whether or not metrics are
 * enabled.
 */
using System.Net;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Options;
using OpenTelemetry.Metrics;
using Velquin.Server.Hosting;
using Velquin.Server.Options;

namespace Velquin.Server.Monitoring;

/// <summary>Readiness and Prometheus metrics beside the liveness path, all outside the game's protocol paths.</summary>
public static class MonitoringEndpoints
{
    /// <summary>Answers 200 only while the database answers; 503 otherwise.</summary>
    public const string ReadinessPath = GameServerApp.HealthPath + "/ready";

    public const string MetricsPath = "/metrics";

    private const string ReadinessTag = "ready";

    public static void AddGameMonitoring(this IServiceCollection services, IConfiguration configuration)
    {
        var options = Options(configuration);
        services.AddSingleton<GameMetrics>();
        services.AddHealthChecks().AddCheck<DatabaseReadinessCheck>(
            "database", tags: [ReadinessTag], timeout: TimeSpan.FromSeconds(options.ReadinessTimeoutSeconds));
        if (!options.MetricsEnabled)
        {
            return;
        }

        // The first meter name must equal the one GameMetrics creates its meter with, or the
        // game's counters would be recorded but not exported.
        services.AddOpenTelemetry().WithMetrics(metrics => metrics
            .AddAspNetCoreInstrumentation()
            .AddMeter(GameMetrics.MeterName, "Npgsql")
            .AddPrometheusExporter());
    }

    /// <summary>Goes before routing, so a refused metrics request never reaches the exporter.</summary>
    public static void UseMetricsAccess(this WebApplication app)
    {
        var options = Options(app.Configuration);
        if (!options.MetricsEnabled)
        {
            return;
        }

        // Networks are parsed once, while the pipeline is built, so a malformed entry stops
        // startup instead of failing requests. An empty list matches no address, and every metrics
        // request is then refused.
        IReadOnlyList<IPNetwork> allowed = [.. options.MetricsAllowedNetworks.Select(ParseNetwork)];
        app.UseMiddleware<MetricsAccessMiddleware>(allowed);
    }

    private static IPNetwork ParseNetwork(string text) =>
        IPNetwork.TryParse(text, out var network)
            ? network
            : throw new OptionsValidationException(MonitoringOptions.Section, typeof(MonitoringOptions),
                [$"Monitoring:MetricsAllowedNetworks holds '{text}', which is not a network such as 10.0.0.0/8."]);

    public static void MapGameMonitoring(this WebApplication app)
    {
        // The metrics start counting now, not at the first scrape.
        app.Services.GetRequiredService<GameMetrics>();
        // The tag filter keeps health checks registered without it from affecting readiness.
        app.MapHealthChecks(ReadinessPath, new HealthCheckOptions { Predicate = check => check.Tags.Contains(ReadinessTag) })
            .WithoutRateLimits();
        if (Options(app.Configuration).MetricsEnabled)
        {
            app.MapPrometheusScrapingEndpoint(MetricsPath).WithoutRateLimits();
        }
    }

    /// <summary>
    /// Get returns null when the section is absent, so the class defaults apply.
    /// </summary>
    private static MonitoringOptions Options(IConfiguration configuration) =>
        configuration.GetSection(MonitoringOptions.Section).Get<MonitoringOptions>() ?? new MonitoringOptions();
}
