using SlapDuel.Game.State;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Services;
using SlapDuel.Platform.Settings;

namespace SlapDuel.Game.Replay;

/// <summary>
/// Records every match of a world as it is played. A match runs from the boot scene's load to the
/// next one (or to the online menu, or the end of the run); it is handed to <see cref="Finished"/>
/// when it reached an arena. The recorder sits between the world and its settings, input, sponsor
/// and log (<see cref="Wrap"/>), and hears the frames, clicks and scene loads of the world (<see cref="Attach"/>).
/// </summary>
public sealed class MatchRecorder
{
    /// <summary>The log lines a recording keeps, to check its playback by.</summary>
    public static bool Kept(string line) =>
        line.StartsWith("blow: ", StringComparison.Ordinal) || line.StartsWith("turn: ", StringComparison.Ordinal)
        || line.StartsWith("online match ", StringComparison.Ordinal) || line.StartsWith("match digest", StringComparison.Ordinal);

    private readonly string _appVersion;
    private World? _world;
    private Recording? _current;
    private bool _reachedArena;
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);

    public MatchRecorder(string appVersion) => _appVersion = appVersion;

    /// <summary>Called with each finished match that reached an arena.</summary>
    public event Action<Recording>? Finished;

    /// <summary>The services a recorded world gets: those given, with settings, input, sponsor and log watched.</summary>
    public PlatformServices Wrap(PlatformServices services) => new()
    {
        Settings = new WatchedSettings(services.Settings, this),
        Log = new WatchedLog(services.Log, this),
        Sponsor = new WatchedSponsor(services.Sponsor, this),
        Share = services.Share,
        Urls = services.Urls,
        Audio = services.Audio,
        Input = new WatchedInput(services.Input, this),
        Network = services.Network,
        AppVersion = services.AppVersion,
    };

    /// <summary>Starts hearing the world; before it boots, so its first match is recorded from the start.</summary>
    public void Attach(World world)
    {
        _world = world;
        world.SceneLoading += OnSceneLoading;
        world.Ui.Clicking += point =>
        {
            if (_current is null) return;
            var phase = world.InFrame ? FramePhase.Inbox : FramePhase.BeforeFrame;
            _current.Events.Add(new ClickEvent(world.InFrame ? world.Frame : world.Frame + 1, point, phase));
        };
    }

    /// <summary>Ends the match under way, as the run ends.</summary>
    public void Close() => End();

    private void OnSceneLoading(SceneInfo scene)
    {
        var world = _world!;
        if (scene.Index == SceneIndex.Boot)
        {
            End();
            Begin(world, scene.Index);
        }
        else if (scene.Index == SceneIndex.OnlineMenu)
        {
            End();
        }
        else if (SceneIndex.IsArena(scene.Index))
        {
            _reachedArena = true;
        }
    }

    private void Begin(World world, int scene)
    {
        _seen.Clear();
        _reachedArena = false;
        _current = new Recording
        {
            AppVersion = _appVersion,
            StartedUtc = DateTime.UtcNow,
            Seed = world.Random.Seed,
            Draws = world.Random.Draws,
            Time = world.Time,
            RealTime = world.RealTime,
            StartFrame = world.Frame,
            TimeScale = world.TimeScale,
            MotionScale = world.MotionScale,
            Scene = scene,
            EndFrame = world.Frame,
            State = ProcessState.Capture(),
        };
    }

    private void End()
    {
        var done = _current;
        _current = null;
        if (done is null || !_reachedArena) return;
        Finished?.Invoke(done);
    }

    // ----- what the watched services tell -----

    private long FrameNow => _world is { } w ? (w.InFrame ? w.Frame : w.Frame + 1) : 0;

    internal void FrameBegan()
    {
        if (_current is null || _world is null) return;
        _current.AddStep(_world.Frame, _world.RealDeltaTime);
        _current.EndFrame = _world.Frame;
    }

    internal void KeyPressed(Key key)
    {
        if (_current is null || _world is null) return;
        var frame = _world.Frame;
        // asked many times a frame: kept once
        for (var i = _current.Events.Count - 1; i >= 0 && _current.Events[i].Frame == frame; i--)
        {
            if (_current.Events[i] is KeyEvent k && k.Key == key) return;
        }
        _current.Events.Add(new KeyEvent(frame, key));
    }

    internal void Sponsor(SponsorKind kind, bool yes, string name, bool inline) =>
        _current?.Events.Add(new SponsorEvent(FrameNow, kind, yes, name, inline, _world is { InFrame: true } ? FramePhase.Inbox : FramePhase.BeforeFrame));

    internal void Line(string line)
    {
        if (_current is not null && Kept(line)) _current.Events.Add(new LineEvent(FrameNow, line));
    }

    internal void Read(string key, ISavedSettings inner)
    {
        if (_current is null || !_seen.Add(key)) return;
        const string None = "\u0000none";
        var text = inner.GetString(key, None);
        SavedValue value = !inner.HasKey(key) ? new(key, false, null)
            : text != None ? new(key, true, text)
            : new(key, false, inner.GetInt(key).ToString(System.Globalization.CultureInfo.InvariantCulture));
        _current.Saved.Add(value);
    }

    // a value written before it was read needs no keeping: the match makes it itself
    internal void Written(string key) => _seen.Add(key);

    private sealed class WatchedSettings(ISavedSettings inner, MatchRecorder recorder) : ISavedSettings
    {
        public int GetInt(string key, int defaultValue = 0)
        {
            recorder.Read(key, inner);
            return inner.GetInt(key, defaultValue);
        }

        public string GetString(string key, string defaultValue = "")
        {
            recorder.Read(key, inner);
            return inner.GetString(key, defaultValue);
        }

        public void SetInt(string key, int value)
        {
            recorder.Written(key);
            inner.SetInt(key, value);
        }

        public void SetString(string key, string value)
        {
            recorder.Written(key);
            inner.SetString(key, value);
        }

        public bool HasKey(string key)
        {
            recorder.Read(key, inner);
            return inner.HasKey(key);
        }
    }

    private sealed class WatchedInput(IInput inner, MatchRecorder recorder) : IInput
    {
        public bool KeyPressed(Key key)
        {
            var pressed = inner.KeyPressed(key);
            if (pressed) recorder.KeyPressed(key);
            return pressed;
        }

        public void NewFrame()
        {
            recorder.FrameBegan();
            inner.NewFrame();
        }
    }

    private sealed class WatchedLog(ILog inner, MatchRecorder recorder) : ILog
    {
        public void Info(string line)
        {
            recorder.Line(line);
            inner.Info(line);
        }

        public void Error(string line) => inner.Error(line);
    }

    private sealed class WatchedSponsor(ISponsorBreaks inner, MatchRecorder recorder) : ISponsorBreaks
    {
        public bool DebugMode => inner.DebugMode;
        public void Initialise() => inner.Initialise();
        public void ShowBanner(BannerPosition position, BannerKind kind) => inner.ShowBanner(position, kind);
        public void DebugWrite(string line) => inner.DebugWrite(line);

        public bool IsRewardedVideoAvailable()
        {
            var yes = inner.IsRewardedVideoAvailable();
            recorder.Sponsor(SponsorKind.VideoAvailable, yes, "", inline: true);
            return yes;
        }

        public bool IsInterstitialAvailable()
        {
            var yes = inner.IsInterstitialAvailable();
            recorder.Sponsor(SponsorKind.InterstitialAvailable, yes, "", inline: true);
            return yes;
        }

        public void ShowRewardedVideo(Action<bool, string> completed)
        {
            var asking = true;
            inner.ShowRewardedVideo((done, name) =>
            {
                recorder.Sponsor(SponsorKind.VideoDone, done, name, asking);
                completed(done, name);
            });
            asking = false;
        }

        public void ShowInterstitial(Action<string> closed)
        {
            var asking = true;
            inner.ShowInterstitial(name =>
            {
                recorder.Sponsor(SponsorKind.InterstitialDone, true, name, asking);
                closed(name);
            });
            asking = false;
        }
    }
}
