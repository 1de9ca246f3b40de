using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using OpenTelemetry.Metrics;

namespace SlapDuel.Relay;

/// <summary>
/// The relay with its cluster: rooms of its own, or grains of a cluster when Relay:Cluster says
/// so; its meters, the cluster's and the runtime's at GET /metrics in the Prometheus text format.
/// </summary>
public static class RelayServer
{
    /// <summary>Starts a relay on the address (port 0 picks a free one).</summary>
    public static Task<RelayHandle> StartAsync(string url, RelayOptions? options = null, CancellationToken ct = default) =>
        RelayHost.StartAsync(url, options, Cluster.ClusterSetup.Add, Metrics, ct);

    /// <summary>The relay's web application; <paramref name="url"/> null takes the configured address or the default one.</summary>
    public static WebApplication Build(string[] args, string? url, RelayOptions options) =>
        RelayHost.Build(args, url, options, Cluster.ClusterSetup.Add, Metrics);

    public const string MetricsPath = "/metrics";

    private static readonly RelayExtras Metrics = new(
        builder => builder.Services.AddOpenTelemetry().WithMetrics(m => m
            .AddMeter(RelayMetrics.MeterName, "Microsoft.Orleans", "System.Runtime")
            .AddPrometheusExporter()),
        app => app.MapPrometheusScrapingEndpoint(MetricsPath));
}
