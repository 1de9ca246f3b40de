using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Configuration;
using Orleans.Hosting;
using Orleans.Runtime;
using Orleans.Serialization;
using Orleans.Storage;

namespace SlapDuel.Relay.Cluster;

/// <summary>Puts a cluster node (an Orleans silo) into the relay's process.</summary>
internal static class ClusterSetup
{
    public const string Storage = "rooms";
    /// <summary>Grain places a node remembers: more than the rooms and lobbies its players can be in.</summary>
    internal const int DirectoryCacheSize = 100_000;

    public static void Add(WebApplicationBuilder builder, RelayOptions options)
    {
        var redis = options.Cluster == ClusterMode.Redis;
        if (redis && string.IsNullOrWhiteSpace(options.Redis))
        {
            throw new InvalidOperationException("a Redis cluster needs Relay:Redis, the address of its Redis server");
        }
        var port = options.NodePort != 0 ? options.NodePort : FreePort();
        builder.UseOrleans(silo =>
        {
            if (redis)
            {
                var config = StackExchange.Redis.ConfigurationOptions.Parse(options.Redis);
                silo.UseRedisClustering(o => o.ConfigurationOptions = config);
                silo.AddRedisGrainStorage(Storage, o => o.ConfigurationOptions = config);
                silo.Services.AddSingleton<IRoomJournal>(sp =>
                {
                    // a Redis away for a moment is waited for, not taken as gone for good
                    var journal = config.Clone();
                    journal.AbortOnConnectFail = false;
                    return new RedisRoomJournal(StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(journal), sp.GetRequiredService<Serializer>(), options.ClusterId);
                });
            }
            else
            {
                silo.UseLocalhostClustering(port, 0, null, options.ClusterId, options.ClusterId);
                silo.AddMemoryGrainStorage(Storage);
            }
            silo.AddPlacementDirector<HereUnlessLeaving, HereUnlessLeavingDirector>();
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = options.ClusterId;
                o.ServiceId = options.ClusterId;
            });
            silo.Configure<EndpointOptions>(o =>
            {
                o.AdvertisedIPAddress = IPAddress.Parse(options.NodeAddress);
                o.SiloPort = port;
                o.GatewayPort = 0;
            });
            // where grains live, as this node last heard: its rooms and lobbies, a few tens of
            // thousands at most; the default size of a million is made up front (about 18 MB a node)
            silo.Configure<GrainDirectoryOptions>(o => o.CacheSize = DirectoryCacheSize);
            // a node that stops answering is counted dead within a few seconds, so its rooms move on
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                o.ProbeTimeout = TimeSpan.FromSeconds(Math.Max(0.5, options.NodeDeathSeconds / 3));
                o.NumMissedProbesLimit = 2;
                o.NumProbedSilos = 2;
                o.NumVotesForDeathDeclaration = 1;
                o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(5);
                o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
            });
        });
        // saved rooms hold node inboxes, which only the cluster's own serializer writes
        builder.Services.AddSingleton<IGrainStorageSerializer>(sp => new OrleansGrainStorageSerializer(sp.GetRequiredService<Serializer>()));
        builder.Services.AddSingleton<ClusterNode>();
        builder.Services.AddSingleton<IRoomHost>(sp => sp.GetRequiredService<ClusterNode>());
        builder.Services.AddSingleton<ILifecycleParticipant<ISiloLifecycle>>(sp => sp.GetRequiredService<ClusterNode>());
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
