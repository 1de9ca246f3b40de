using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using SlapDuel.Protocol;

namespace SlapDuel.Relay;

/// <summary>A relay running in this process; dispose to stop it.</summary>
public sealed class RelayHandle : IAsyncDisposable
{
    private readonly WebApplication _app;

    internal RelayHandle(WebApplication app, string address, IRoomHost rooms)
    {
        _app = app;
        Address = address;
        Rooms = rooms;
    }

    /// <summary>The bound address, such as http://127.0.0.1:41234.</summary>
    public string Address { get; }
    public IRoomHost Rooms { get; }

    public async ValueTask DisposeAsync()
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try
        {
            await _app.StopAsync(cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // stopping took too long; the process carries on
        }
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}

/// <summary>
/// What GET /healthz answers: rooms and players held here, the process's resident memory, the
/// bytes it has allocated since it started, and its garbage collections so far (how many, of
/// the oldest generation, and how long they paused it).
/// </summary>
public sealed record HealthReport(int Rooms, int Players, long ResidentBytes, long AllocatedBytes, int Collections, int FullCollections, double PausedMs);

/// <summary>Puts the rooms of a cluster into the relay being built: registers its <see cref="IRoomHost"/>.</summary>
public delegate void ClusterRooms(WebApplicationBuilder builder, RelayOptions options);

/// <summary>What a host adds to the relay it builds: services before it is built, endpoints after.</summary>
public sealed record RelayExtras(Action<WebApplicationBuilder> Services, Action<WebApplication> Endpoints);

/// <summary>Builds and starts the relay: the hub at <see cref="Wire.HubPath"/> and GET /healthz.</summary>
public static class RelayHost
{
    /// <summary>Starts a relay on the address (port 0 picks a free one).</summary>
    public static Task<RelayHandle> StartAsync(string url, RelayOptions? options = null, CancellationToken ct = default) =>
        StartAsync(url, options, null, ct);

    /// <summary>Starts a relay whose rooms, when the options ask for a cluster, <paramref name="cluster"/> puts in place.</summary>
    public static async Task<RelayHandle> StartAsync(string url, RelayOptions? options, ClusterRooms? cluster, CancellationToken ct = default) =>
        await StartAsync(url, options, cluster, null, ct).ConfigureAwait(false);

    /// <summary>The same, with <paramref name="extras"/> adding to the application (the relay server's /metrics).</summary>
    public static async Task<RelayHandle> StartAsync(string url, RelayOptions? options, ClusterRooms? cluster, RelayExtras? extras, CancellationToken ct = default)
    {
        var app = Build([], url, options ?? new RelayOptions(), cluster, extras);
        await app.StartAsync(ct).ConfigureAwait(false);
        var server = app.Services.GetRequiredService<IServer>();
        var address = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() ?? url;
        return new RelayHandle(app, address.TrimEnd('/'), app.Services.GetRequiredService<IRoomHost>());
    }

    /// <summary>
    /// The relay's web application; <paramref name="url"/> null takes the configured address or the
    /// default one. Rooms of a cluster need <paramref name="cluster"/>, which the relay server has.
    /// </summary>
    public static WebApplication Build(string[] args, string? url, RelayOptions options, ClusterRooms? cluster = null, RelayExtras? extras = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args });
        if (options.Quiet)
        {
            builder.Logging.ClearProviders();
            builder.Logging.AddConsole();
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
        }
        // one line per event, or JSON lines with --Logging:Console:FormatterName=json (the slim
        // builder's console sets its own formatter over the configured one)
        builder.Services.PostConfigure<Microsoft.Extensions.Logging.Console.ConsoleLoggerOptions>(o =>
        {
            if (builder.Configuration["Logging:Console:FormatterName"] is { Length: > 0 } formatter) o.FormatterName = formatter;
        });
        // limits can be set from configuration, e.g. --Relay:RatePerSecond=200
        builder.Configuration.GetSection("Relay").Bind(options);
        url ??= builder.Configuration["urls"] ?? builder.Configuration["ASPNETCORE_URLS"];
        builder.WebHost.UseUrls(string.IsNullOrEmpty(url) ? Wire.DefaultUrl : url);
        var guard = new ConnectionGuard(options);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = Limits.MaxMessageBytes;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(options.FirstRequestSeconds);
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(options.ClientTimeoutSeconds);
            k.AddServerHeader = false;
            k.ConfigureEndpointDefaults(listen => listen.Use(guard.Wrap));
        });
        builder.Services.AddSingleton(guard);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton<RoomService>();
        if (options.Cluster == ClusterMode.Off) builder.Services.AddSingleton<IRoomHost>(sp => sp.GetRequiredService<RoomService>());
        else if (cluster is not null) cluster(builder, options);
        else throw new InvalidOperationException($"Relay:Cluster={options.Cluster} needs the relay server; this build keeps rooms of its own only (Relay:Cluster=Off)");
        builder.Services.AddSingleton<ConnectionCloser>();
        builder.Services.AddHostedService<MemoryTrimmer>();
        builder.Services.AddSignalR(o =>
        {
            // the size guard below says why it closes; this is the backstop
            o.MaximumReceiveMessageSize = Limits.MaxMessageBytes;
            o.MaximumParallelInvocationsPerClient = 1;
            o.EnableDetailedErrors = false;
            o.SupportedProtocols = ["messagepack"];
            o.KeepAliveInterval = TimeSpan.FromSeconds(5);
            o.ClientTimeoutInterval = TimeSpan.FromSeconds(options.ClientTimeoutSeconds);
            // an opened socket that never says which protocol it speaks goes as soon as a silent one
            o.HandshakeTimeout = TimeSpan.FromSeconds(options.FirstRequestSeconds);
        });
        builder.Services.AddSingleton<IHubProtocol>(new SizeGuardProtocol(new MessagePackHubProtocol(), Limits.MaxMessageBytes));
        builder.Services.Replace(ServiceDescriptor.Singleton<IHubProtocolResolver, ConnectionProtocols>());
        builder.Services.AddSingleton<HubLifetimeManager<RelayHub>, TrackingLifetimeManager>();
        extras?.Services(builder);

        var app = builder.Build();
        guard.Log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("SlapDuel.Relay.Connections");
        app.Services.GetRequiredService<RoomService>().Logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("SlapDuel.Relay.Rooms");
        app.Lifetime.ApplicationStopped.Register(guard.Dispose);
        var rooms = app.Services.GetRequiredService<IRoomHost>();
        RelayMetrics.Watch(rooms, app.Lifetime.ApplicationStopped);
        extras?.Endpoints(app);
        app.MapGet("/healthz", () => Results.Json(new HealthReport(rooms.RoomCount, rooms.PlayerCount, Environment.WorkingSet, GC.GetTotalAllocatedBytes(),
            GC.CollectionCount(0), GC.CollectionCount(GC.MaxGeneration), GC.GetTotalPauseDuration().TotalMilliseconds), HealthJson.Default.HealthReport));
        app.MapHub<RelayHub>(Wire.HubPath, o =>
        {
            o.Transports = HttpTransportType.WebSockets;
            // a short break of the socket is bridged on the same connection, with what was in flight
            o.AllowStatefulReconnects = true;
            o.ApplicationMaxBufferSize = 64 * 1024;
            o.TransportMaxBufferSize = 64 * 1024;
        });
        return app;
    }
}

[System.Text.Json.Serialization.JsonSourceGenerationOptions(PropertyNamingPolicy = System.Text.Json.Serialization.JsonKnownNamingPolicy.CamelCase)]
[System.Text.Json.Serialization.JsonSerializable(typeof(HealthReport))]
internal sealed partial class HealthJson : System.Text.Json.Serialization.JsonSerializerContext;
