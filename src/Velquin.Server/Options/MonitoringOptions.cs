namespace Velquin.Server.Options;

/// <summary>Whether there are metrics, who may read them and how long readiness waits for the database, bound from "Monitoring".</summary>
public sealed class MonitoringOptions
{
    public const string Section = "Monitoring";

    /// <summary>Whether the server collects OpenTelemetry metrics and serves them; nothing scrapes a server embedded in the game.</summary>
    public bool MetricsEnabled { get; set; } = true;

    /// <summary>Networks in CIDR form whose addresses may read the metrics; empty means nobody.</summary>
    public List<string> MetricsAllowedNetworks { get; set; } = [];

    /// <summary>How long the readiness probe waits for the database before it reports not ready.</summary>
    public double ReadinessTimeoutSeconds { get; set; } = 2;
}
