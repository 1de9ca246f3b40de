using System.Reflection;
using SlapDuel.Desktop.Services;
using SlapDuel.DesktopKit;
using SlapDuel.DesktopKit.Rendering;
using SlapDuel.DesktopKit.Services;
using SlapDuel.Game.Autoplay;
using SlapDuel.Net;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Network;
using SlapDuel.Platform.Services;
using SlapDuel.Platform.Settings;

namespace SlapDuel.Desktop;

/// <summary>Something that acts on the world each frame before it ticks, such as the built-in player.</summary>
public interface IFrameDriver
{
    void BeforeTick(World world, float dt);

    /// <summary>True once the driver has done its work; the host then closes.</summary>
    bool Finished => false;

    /// <summary>Called at the start of every frame; true when the driver drew this frame itself and the world skips it (benchmarks).</summary>
    bool DrawOwnFrame() => false;

    /// <summary>The exit code once finished: 0 when the work was done, else why it could not be.</summary>
    int ExitCode => 0;

    /// <summary>The step the next frame takes, given the one the host measured (a playback takes the recorded one).</summary>
    float StepFor(float measured) => measured;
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
    /// <summary>The saved setting that holds the relay's address when no --server is given.</summary>
    public const string ServerKey = "DesktopServer";

    /// <summary>The application's version string, from the assembly: said to the relay so different builds never meet.</summary>
    public static string AppVersion { get; } = VersionOf(typeof(HostWiring).Assembly);

    internal static string VersionOf(Assembly assembly)
    {
        var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(version)) version = assembly.GetName().Version?.ToString();
        return string.IsNullOrWhiteSpace(version) ? "0" : version;
    }

    /// <summary>The house cards report back through the world's inbox and hear of every new scene.</summary>
    public static void AttachBreaks(HouseBreaks breaks, World world)
    {
        breaks.Post = world.Post;
        world.SceneLoaded += _ => breaks.ScreenLeft();
    }

    /// <summary>The network service the world gets.</summary>
    public static INetworkService CreateNetwork(HostOptions options, ILog log, ISavedSettings settings)
    {
        // --server wins over the saved address; with neither, the client looks for a relay on this
        // machine and starts one in-process if none answers.
        var saved = settings.GetString(ServerKey);
        if (options.Server is null && saved.Length > 0 && !CommandLine.IsWebAddress(saved))
        {
            log.Error($"the saved online address \"{saved}\" is not an http or https address; using this machine");
            saved = "";
        }
        var server = options.Server ?? (saved.Length > 0 ? saved : null);
        if (server is not null) log.Info($"online service address {server}");
        return OnlineSetup.Create(server, AppVersion, server is null ? new LocalRelay() : null, log);
    }

    /// <summary>Hands the network client the world whose main thread it delivers to.</summary>
    public static void AttachNetwork(INetworkService network, World world)
    {
        if (network is RelayNetwork relay) relay.Attach(world);
    }

    /// <summary>
    /// On the way out: a player still in a room leaves it first, so the other player hears of it
    /// at once and not as a lost connection. Ticks the world until the service says so, at most a second.
    /// </summary>
    public static void LeaveRoomOnExit(INetworkService network, World world)
    {
        if (!network.InRoom) return;
        var ack = new LeaveHeard();
        network.AddListener(ack);
        network.LeaveRoom(false);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!ack.Heard && clock.Elapsed < TimeSpan.FromSeconds(1))
        {
            world.Tick(1f / 60f);
            Thread.Sleep(5);
        }
        network.RemoveListener(ack);
    }

    private sealed class LeaveHeard : INetworkEvents
    {
        public bool Heard { get; private set; }
        public void OnConnectedToServer() => Heard = true;
        public void OnDisconnected(string cause) => Heard = true;
    }

    /// <summary>The driver that plays by itself for --autoplay, or null to leave the game to the player.</summary>
    public static IFrameDriver? CreateFrameDriver(HostOptions options, int seed, World world, ILog log, Func<bool> overlayShowing)
    {
        if (options.Autoplay is not { } matches) return null;
        var online = options.Online is { } way ? OnlineWay.Parse(way) : null;
        return new AutoplayDriver(new AutoPlayer(world, matches, seed, online, options.Chaos), log, overlayShowing);
    }
}

/// <summary>Plays --autoplay matches with the built-in player; one log line a match.</summary>
public sealed class AutoplayDriver : IFrameDriver
{
    private readonly AutoPlayer _player;
    private readonly Func<bool> _overlayShowing;

    public AutoplayDriver(AutoPlayer player, ILog log, Func<bool> overlayShowing)
    {
        _player = player;
        _overlayShowing = overlayShowing;
        player.MatchFinished += record =>
        {
            log.Info("autoplay " + record.Line);
            Console.WriteLine(record.Line);
        };
        player.Progress += line =>
        {
            log.Info("autoplay " + line);
            Console.WriteLine(line);
        };
    }

    public bool Finished => _player.Done;

    public int ExitCode => _player.GaveUp ? ExitGaveUp : 0;

    /// <summary>The online opponent could not be met (no such room, no service).</summary>
    public const int ExitGaveUp = 4;

    public void BeforeTick(World world, float dt)
    {
        // A sponsor card covers the screen: wait for it like a player would.
        if (_overlayShowing()) return;
        _player.Step();
    }
}
