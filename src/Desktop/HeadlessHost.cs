using System.Diagnostics;
using SlapDuel.Desktop.Services;
using SlapDuel.DesktopKit;
using SlapDuel.DesktopKit.Rendering;
using SlapDuel.DesktopKit.Services;
using SlapDuel.Game;
using SlapDuel.Game.Duel;
using SlapDuel.Game.State;
using SlapDuel.Platform.Audio;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Network;
using SlapDuel.Platform.Services;
using SlapDuel.Platform.Settings;

namespace SlapDuel.Desktop;

/// <summary>
/// The game without a window: no drawing, no sound, the same fixed step. With --autoplay it runs
/// offline matches as fast as the machine allows; online, and without a driver, it keeps to the
/// wall clock, since the other player's machine does.
/// </summary>
public sealed class HeadlessHost
{
    public const float Step = 1f / 60f;

    private readonly HostOptions _options;
    private readonly DataFolders _folders;
    private readonly FileLog _log;
    private volatile bool _stop;

    public HeadlessHost(HostOptions options, DataFolders folders, FileLog log)
    {
        _options = options;
        _folders = folders;
        _log = log;
    }

    public int Run()
    {
        var settings = HostSettings.Open(_folders, _log, out _);
        var breaks = new HouseBreaks(_log);
        var quiet = new QuietShare(_log);
        var services = new PlatformServices
        {
            Settings = settings,
            Log = _log,
            Sponsor = breaks,
            Share = quiet,
            Urls = quiet,
            Audio = new SilentAudio(),
            Input = new NoInput(),
            Network = _options.Replay is null ? HostWiring.CreateNetwork(_options, _log, settings) : new OfflineNetwork(),
            AppVersion = HostWiring.AppVersion,
        };
        if (Playback.Prepare(_options, services, _folders, _log, out var recorder, out var playback) is not { } served) return Program.ExitBadOptions;
        services = served;
        var seed = _options.SeedOrFresh();
        _log.Info($"starting without a window, seed {seed}");
        var world = GameApp.CreateWorld(services, seed);
        var state = GameState.Of(world);
        state.Fault = _options.Fault;
        // This thread is the world's: what the host and the driver do between frames reads its state.
        using var entered = world.Enter();
        HostWiring.AttachNetwork(services.Network, world);
        HostWiring.AttachBreaks(breaks, world);
        recorder?.Attach(world);
        if (playback is not null) playback.Start(world);
        else GameApp.Boot(world);
        var driver = playback is not null ? new PlaybackDriver(playback, _log, holdSeconds: 0f) : HostWiring.CreateFrameDriver(_options, seed, world, _log, () => breaks.Showing);
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            _stop = true;
        };
        // A bot told to stop by its server quits like a player: out of the room, then off.
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            _stop = true;
        });

        var clock = Stopwatch.StartNew();
        var frame = 0;
        var simulated = 0.0;
        var paceFrom = 0.0; // wall-clock seconds at which the simulated time last matched it
        var paced = false;
        while (!_stop)
        {
            var step = driver?.StepFor(Step) ?? Step;
            driver?.BeforeTick(world, step);
            world.Tick(step);
            breaks.Update(step);
            frame++;
            simulated += step;
            if ((_options.Frames is { } frames && frame >= frames) || driver is { Finished: true }) break;

            var realTime = driver is null || state.Online;
            if (!realTime)
            {
                paced = false;
                continue;
            }
            if (!paced)
            {
                paced = true;
                paceFrom = clock.Elapsed.TotalSeconds - simulated;
            }
            var ahead = simulated - (clock.Elapsed.TotalSeconds - paceFrom);
            if (ahead > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        _log.Info($"closing after {frame} frames");
        recorder?.Close();
        HostWiring.LeaveRoomOnExit(services.Network, world);
        if (services.Network is IAsyncDisposable network && !network.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(2)))
        {
            _log.Info("the online connection did not close in time");
        }
        return driver?.ExitCode ?? 0;
    }
}

/// <summary>Without a window there is no clipboard or browser: what would be shared or opened goes to the log.</summary>
internal sealed class QuietShare(ILog log) : IShareSheet, IUrlOpener
{
    public bool Share(string text)
    {
        log.Info("to share: " + text.Replace('\n', ' '));
        return false;
    }
    public void Open(string url) => log.Info("not opened without a window: " + url);
}
