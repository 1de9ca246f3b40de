using SlapDuel.Platform.Core;
using SlapDuel.Platform.Network;
using SlapDuel.Platform.Services;

namespace SlapDuel.Desktop;

/// <summary>Something that acts on the world each frame before it ticks, such as the built-in player.</summary>
public interface IFrameDriver
{
    void BeforeTick(World world, float dt);
}

/// <summary>Runs a delegate as a frame driver.</summary>
public sealed class FrameDriver(Action<World, float> step) : IFrameDriver
{
    public void BeforeTick(World world, float dt) => step(world, dt);
}

/// <summary>
/// The places where later features plug into the host: the online service for --server, and
/// the driver for --autoplay. Each is asked once, at start-up.
/// </summary>
public static class HostWiring
{
    /// <summary>The network service the world gets. Offline until the online client is wired here.</summary>
    public static INetworkService CreateNetwork(HostOptions options, ILog log)
    {
        if (options.Server is not null) log.Info($"online service address {options.Server} (online play is not wired into this build yet)");
        return new OfflineNetwork();
    }

    /// <summary>The driver that plays by itself for --autoplay, or null to leave the game to the player.</summary>
    public static IFrameDriver? CreateFrameDriver(HostOptions options, World world, ILog log)
    {
        if (options.Autoplay is { } matches) log.Info($"--autoplay {matches}: no built-in player is wired into this build yet");
        return null;
    }
}
