using Microsoft.AspNetCore.Builder;

namespace SlapDuel.Relay;

/// <summary>The relay with its cluster: rooms of its own, or grains of a cluster when Relay:Cluster says so.</summary>
public static class RelayServer
{
    /// <summary>Starts a relay on the address (port 0 picks a free one).</summary>
    public static Task<RelayHandle> StartAsync(string url, RelayOptions? options = null, CancellationToken ct = default) =>
        RelayHost.StartAsync(url, options, Cluster.ClusterSetup.Add, ct);

    /// <summary>The relay's web application; <paramref name="url"/> null takes the configured address or the default one.</summary>
    public static WebApplication Build(string[] args, string? url, RelayOptions options) =>
        RelayHost.Build(args, url, options, Cluster.ClusterSetup.Add);
}
