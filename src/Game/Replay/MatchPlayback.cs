using System.Globalization;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Network;
using SlapDuel.Platform.Services;
using SlapDuel.Platform.Settings;

namespace SlapDuel.Game.Replay;

/// <summary>
/// Plays a recording back in a world of its own: the saved values the match read, its random
/// source and clocks as they stood, each frame's step, and its keys, clicks and sponsor answers at
/// their frames. Nothing is saved: the player's own settings are never touched.
/// </summary>
public sealed class MatchPlayback
{
    private readonly Recording _recording;
    private readonly ReplayInput _input = new();
    private readonly ReplaySponsor _sponsor;
    private readonly Dictionary<long, List<ReplayEvent>> _byFrame = [];
    private readonly Dictionary<long, float> _steps = [];
    private readonly List<string> _lines = [];
    private World? _world;
    private readonly ReplayNetwork? _network;

    public MatchPlayback(Recording recording)
    {
        _recording = recording;
        _sponsor = new ReplaySponsor(recording);
        _network = recording.Room is null ? null : new ReplayNetwork(recording);
        foreach (var e in recording.Events)
        {
            if (e is LineEvent or LocalSpawnEvent || (e is SponsorEvent s && (s.Inline || s.Kind is SponsorKind.VideoAvailable or SponsorKind.InterstitialAvailable))) continue;
            if (!_byFrame.TryGetValue(e.Frame, out var list)) _byFrame[e.Frame] = list = [];
            list.Add(e);
        }
        foreach (var (frame, step, count) in recording.Steps)
        {
            for (var i = 0; i < count; i++) _steps[frame + i] = step;
        }
    }

    public Recording Recording => _recording;

    /// <summary>The lines the playback wrote that the recording keeps, in order.</summary>
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>Services for the playback's world: the saved values in memory, the recorded input and sponsor, no network; log, sound and the rest from <paramref name="host"/>.</summary>
    public PlatformServices Services(PlatformServices host)
    {
        var settings = new MemorySettings();
        foreach (var saved in _recording.Saved)
        {
            if (saved.Value is null) continue;
            if (saved.IsText) settings.SetString(saved.Key, saved.Value);
            else settings.SetInt(saved.Key, int.Parse(saved.Value, CultureInfo.InvariantCulture));
        }
        return new PlatformServices
        {
            Settings = settings,
            Log = new LineCatcher(host.Log, _lines),
            Sponsor = _sponsor,
            Share = host.Share,
            Urls = host.Urls,
            Audio = host.Audio,
            Input = _input,
            Network = _network ?? (INetworkService)new OfflineNetwork(),
            AppVersion = host.AppVersion,
        };
    }

    /// <summary>Puts the world where the recorded one stood as the match began, and boots it.</summary>
    public void Start(World world)
    {
        using var entered = world.Enter();
        _world = world;
        _sponsor.Post = world.Post;
        world.Random.Restore(_recording.Seed, _recording.Draws);
        world.SetClock(_recording.Time, _recording.RealTime, _recording.StartFrame);
        world.TimeScale = _recording.TimeScale;
        world.MotionScale = _recording.MotionScale;
        Screens.KeyboardFocus.Create(world);
        if (_network is not null)
        {
            _network.Attach(world);
            // what travels from the online menu into the arena
            world.Create("NetworkManager").Add<Online.NetworkManager>();
            var keeper = world.Create("CorvexNewRoom");
            keeper.Add(new NetworkView());
            keeper.Add(new Online.CorvexNewRoom());
        }
        ProcessState.Restore(world, _recording.State);
        world.Boot(_recording.Scene);
    }

    /// <summary>True once every recorded frame has run.</summary>
    public bool Done => _world is null || _world.Frame >= _recording.EndFrame;

    /// <summary>How far through the match the playback is, 0 to 1.</summary>
    public float Progress => _world is null || _recording.EndFrame <= _recording.StartFrame ? 1f
        : Math.Clamp((_world.Frame - _recording.StartFrame) / (float)(_recording.EndFrame - _recording.StartFrame), 0f, 1f);

    /// <summary>The step the next frame takes, as recorded.</summary>
    public float NextStep => _world is not null && _steps.TryGetValue(_world.Frame + 1, out var step) ? step : 1f / 60f;

    /// <summary>Hands the next frame what came to it; call just before the world's tick.</summary>
    public void BeforeTick()
    {
        var world = _world!;
        using var entered = world.Enter();
        var frame = world.Frame + 1;
        _input.Arm(frame);
        if (!_byFrame.TryGetValue(frame, out var events)) return;
        foreach (var e in events)
        {
            switch (e)
            {
                case KeyEvent k:
                    _input.Add(frame, k.Key);
                    break;
                case ClickEvent { Phase: FramePhase.BeforeFrame } c:
                    world.Ui.Click(c.Point);
                    break;
                case ClickEvent c:
                    world.Post(() => world.Ui.Click(c.Point));
                    break;
                case SponsorEvent { Phase: FramePhase.BeforeFrame } s:
                    _sponsor.Finish(s);
                    break;
                case SponsorEvent s:
                    world.Post(() => _sponsor.Finish(s));
                    break;
                case NetCallEvent call when _network is not null:
                    world.Post(() => _network.Called(call));
                    break;
                case NetSpawnEvent spawn when _network is not null:
                    world.Post(() => _network.Spawned(spawn));
                    break;
                case NetNoticeEvent notice when _network is not null:
                    world.Post(() => _network.Told(notice));
                    break;
            }
        }
    }

    /// <summary>Runs the world through the rest of the match.</summary>
    public void RunToEnd()
    {
        while (!Done)
        {
            var step = NextStep;
            BeforeTick();
            _world!.Tick(step);
        }
    }

    /// <summary>Where the playback's lines part from the recording's: null when they are the same.</summary>
    public string? Difference()
    {
        var recorded = _recording.Lines.ToList();
        for (var i = 0; i < Math.Max(recorded.Count, _lines.Count); i++)
        {
            var want = i < recorded.Count ? recorded[i] : "(nothing)";
            var got = i < _lines.Count ? _lines[i] : "(nothing)";
            if (want != got) return $"line {i + 1}: recorded \"{want}\", played \"{got}\"";
        }
        return null;
    }

    private sealed class LineCatcher(ILog inner, List<string> lines) : ILog
    {
        public void Info(string line)
        {
            if (MatchRecorder.Kept(line)) lines.Add(line);
            inner.Info(line);
        }

        public void Error(string line) => inner.Error(line);
    }

    /// <summary>The keys recorded for the frame under way.</summary>
    private sealed class ReplayInput : IInput
    {
        private readonly HashSet<Key> _next = [];
        private readonly HashSet<Key> _now = [];
        private long _armed;

        public void Arm(long frame)
        {
            if (_armed != frame) _next.Clear();
            _armed = frame;
        }

        public void Add(long frame, Key key)
        {
            Arm(frame);
            _next.Add(key);
        }

        public bool KeyPressed(Key key) => _now.Contains(key);

        public void NewFrame()
        {
            _now.Clear();
            _now.UnionWith(_next);
            _next.Clear();
        }
    }

    /// <summary>The sponsor's answers and endings in the order they were recorded.</summary>
    private sealed class ReplaySponsor : ISponsorBreaks
    {
        private readonly Queue<SponsorEvent> _videoAnswers;
        private readonly Queue<SponsorEvent> _interstitialAnswers;
        private readonly Queue<SponsorEvent> _videoEnds;
        private readonly Queue<SponsorEvent> _interstitialEnds;
        private readonly Queue<Action<bool, string>> _videos = new();
        private readonly Queue<Action<string>> _interstitials = new();

        public ReplaySponsor(Recording recording)
        {
            var sponsor = recording.Events.OfType<SponsorEvent>().ToList();
            _videoAnswers = new(sponsor.Where(static s => s.Kind == SponsorKind.VideoAvailable));
            _interstitialAnswers = new(sponsor.Where(static s => s.Kind == SponsorKind.InterstitialAvailable));
            _videoEnds = new(sponsor.Where(static s => s.Kind == SponsorKind.VideoDone));
            _interstitialEnds = new(sponsor.Where(static s => s.Kind == SponsorKind.InterstitialDone));
        }

        public Action<Action> Post { get; set; } = static a => a();
        public bool DebugMode => false;
        public void Initialise() { }
        public void ShowBanner(BannerPosition position, BannerKind kind) { }
        public void DebugWrite(string line) { }
        public bool IsRewardedVideoAvailable() => _videoAnswers.TryDequeue(out var a) && a.Yes;
        public bool IsInterstitialAvailable() => _interstitialAnswers.TryDequeue(out var a) && a.Yes;

        public void ShowRewardedVideo(Action<bool, string> completed)
        {
            if (_videoEnds.TryPeek(out var end) && end.Inline)
            {
                _videoEnds.Dequeue();
                completed(end.Yes, end.Name);
                return;
            }
            _videos.Enqueue(completed);
        }

        public void ShowInterstitial(Action<string> closed)
        {
            if (_interstitialEnds.TryPeek(out var end) && end.Inline)
            {
                _interstitialEnds.Dequeue();
                closed(end.Name);
                return;
            }
            _interstitials.Enqueue(closed);
        }

        /// <summary>A card that ended on this frame in the recording ends here too.</summary>
        public void Finish(SponsorEvent end)
        {
            if (end.Kind == SponsorKind.VideoDone && _videos.TryDequeue(out var video))
            {
                _videoEnds.TryDequeue(out _);
                video(end.Yes, end.Name);
            }
            else if (end.Kind == SponsorKind.InterstitialDone && _interstitials.TryDequeue(out var closed))
            {
                _interstitialEnds.TryDequeue(out _);
                closed(end.Name);
            }
        }
    }
}
