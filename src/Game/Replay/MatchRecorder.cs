/*
 * Turns what a running world hears and does into a Recording, and raises Finished with it when the
 * match ends. Wrap puts thin watchers in front of four services; they pass calls on to the real
 * ones and tell the recorder what they saw, while Attach adds the world's own events. Scene loads
 * drive the life of _current: Begin opens it with a snapshot of the world, the hooks append to it,
 * and End closes it. While _current is null nothing is recorded, and the watchers just forward.
 */
using SlapDuel.Game.State;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Network;
using SlapDuel.Platform.Services;
using SlapDuel.Platform.Settings;

namespace SlapDuel.Game.Replay;

/// <summary>
/// Records every match of a world as it is played. A match runs from the boot scene's load to the
/// next one (or to the online menu, or the end of the run), an online match from its arena's load to
/// the next scene; it is handed to <see cref="Finished"/> once a blow was struck in it. The recorder sits between the world and its settings, input, sponsor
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
    /// <summary>
    /// Null from End until the next Begin. Network calls, spawns and notices are kept only when its
    /// Room is set, which marks an online match.
    /// </summary>
    private Recording? _current;
    /// <summary>
    /// Whether an arena has loaded since Begin; End drops a recording for which this is still
    /// false, such as a boot followed straight by the online menu.
    /// </summary>
    private bool _reachedArena;
    /// <summary>
    /// Saved keys already touched in this match. The first touch decides: a read stores the value,
    /// a write keeps it from being stored, and later touches change nothing.
    /// </summary>
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    private readonly HashSet<int> _views = [];

    public MatchRecorder(string appVersion) => _appVersion = appVersion;

    /// <summary>Called with each finished match.</summary>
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
        world.Services.Network.AddListener(new NetSpy(this));
        world.RemoteCallArriving += (obj, operation, args, sender) =>
        {
            if (_current?.Room is null) return;
            // Spawns go in before the call, so that a view which has only just appeared stands
            // earlier in the events than the call addressed to it.
            NoticeViews(FrameNow);
            _current.Events.Add(new NetCallEvent(FrameNow, obj.Get<NetworkView>()?.ViewId ?? 0, operation, args ?? [], sender));
        };
        world.Ui.Clicking += point =>
        {
            if (_current is null) return;
            // A click between frames belongs to the frame about to run: with Frame at 41 and no
            // frame in progress it is stamped 42 and BeforeFrame, while one heard during frame 42
            // is stamped 42 and Inbox.
            var phase = world.InFrame ? FramePhase.Inbox : FramePhase.BeforeFrame;
            _current.Events.Add(new ClickEvent(world.InFrame ? world.Frame : world.Frame + 1, point, phase));
        };
    }

    /// <summary>Ends the match under way, as the run ends.</summary>
    public void Close() => End();

    private void OnSceneLoading(SceneInfo scene)
    {
        var world = _world!;
        // an online match is its arena's, and ends with it
        if (_current?.Room is not null) End();
        var network = world.Services.Network;
        if (SceneIndex.IsArena(scene.Index) && network.InRoom && network.LocalPlayer is { } me)
        {
            // Closes an offline recording still open since boot. An online one was already closed
            // above, and End does nothing when _current is null.
            End();
            Begin(world, scene.Index, new RoomFacts(me.ActorNumber, network.MasterClient?.ActorNumber ?? 0,
                [.. network.Players.Select(static p => (p.ActorNumber, p.UserId))], network.RoomName ?? "", network.IsWatching, network.WatcherCount));
            _reachedArena = true;
        }
        else if (scene.Index == SceneIndex.Boot)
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
            // An offline match began at boot, so the arena continues it instead of starting
            // another. With no recording open the flag has no effect, because Begin clears it.
            _reachedArena = true;
        }
    }

    private void Begin(World world, int scene, RoomFacts? room = null)
    {
        // These sets belong to one match. Left uncleared, a key read in the last match would not
        // be saved in this one, and its starting value would be missing.
        _seen.Clear();
        _views.Clear();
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
            State = ProcessState.Capture(world),
            Room = room,
        };
    }

    /// <summary>
    /// Closes the match under way and hands it on if an arena was reached and at least one kept log
    /// line is in it; otherwise the recording is dropped.
    /// </summary>
    private void End()
    {
        var done = _current;
        // Cleared before Finished is raised, so that nothing a handler sets off is added to the
        // finished recording, and a second End finds nothing to hand over.
        _current = null;
        // an arena left before any blow was no match
        if (done is null || !_reachedArena || !done.Lines.Any()) return;
        Finished?.Invoke(done);
    }

    // ----- what the watched services tell -----

    private long FrameNow => _world is { } w ? (w.InFrame ? w.Frame : w.Frame + 1) : 0;

    internal void FrameBegan()
    {
        if (_current is null || _world is null) return;
        // Views first found as a frame starts are dated to the frame before: a new view seen at
        // the start of frame 42 is stamped 41.
        if (_current.Room is not null) NoticeViews(_world.Frame - 1);
        _current.AddStep(_world.Frame, _world.RealDeltaTime);
        _current.EndFrame = _world.Frame;
    }

    /// <summary>Spawned views not seen before: this machine's with the ids they were given, the others' with how they were built.</summary>
    private void NoticeViews(long frame)
    {
        if (_current?.Room is not { } room || _world is null) return;
        var views = _world.Live<NetworkView>();
        for (var i = 0; i < views.Count; i++)
        {
            var view = views[i];
            // The order of the tests matters: _views.Add comes last, so a view still lacking an id
            // or an owner is not marked as seen and is looked at again on the next scan.
            if (view.ViewId <= 0 || view.OwnerActor == 0 || !_views.Add(view.ViewId)) continue;
            if (view.OwnerActor == room.LocalActor)
            {
                _current.Events.Add(new LocalSpawnEvent(frame, view.ViewId));
                continue;
            }
            var data = view.InstantiationData is { } d ? d.Select(static o => (object?)o).ToArray() : null;
            _current.Events.Add(new NetSpawnEvent(frame, view.ViewId, view.OwnerActor, view.TemplatePath, view.SpawnedAt.Position, view.SpawnedAt.Rotation, data));
        }
    }

    /// <summary>
    /// Catches up on spawns before adding the notice, so a fighter that has just appeared is listed
    /// ahead of, say, its owner leaving.
    /// </summary>
    private void Notice(NetNotice kind, int actor = 0, float seconds = 0f, string text = "")
    {
        if (_current?.Room is null) return;
        NoticeViews(FrameNow);
        _current.Events.Add(new NetNoticeEvent(FrameNow, kind, actor, seconds, text));
    }

    /// <summary>Hears the service's events first, before the game's listeners act on them.</summary>
    private sealed class NetSpy(MatchRecorder recorder) : INetworkEvents
    {
        public void OnPlayerEntered(NetPlayer player) => recorder.Notice(NetNotice.PlayerEntered, player.ActorNumber, text: player.UserId);
        public void OnPlayerLeft(NetPlayer player) => recorder.Notice(NetNotice.PlayerLeft, player.ActorNumber);
        public void OnPlayerAway(NetPlayer player, float secondsLeft) => recorder.Notice(NetNotice.PlayerAway, player.ActorNumber, secondsLeft);
        public void OnPlayerBack(NetPlayer player) => recorder.Notice(NetNotice.PlayerBack, player.ActorNumber);
        public void OnMasterChanged(NetPlayer newMaster) => recorder.Notice(NetNotice.MasterChanged, newMaster.ActorNumber);
        public void OnConnectionLost(float secondsLeft) => recorder.Notice(NetNotice.ConnectionLost, seconds: secondsLeft);
        public void OnReconnected() => recorder.Notice(NetNotice.Reconnected);
        public void OnDisconnected(string cause) => recorder.Notice(NetNotice.Disconnected, text: cause);
        /// <summary>
        /// The number of watchers travels in the actor argument, so for this kind
        /// NetNoticeEvent.Actor is a count and not an actor number.
        /// </summary>
        public void OnWatchersChanged(int count) => recorder.Notice(NetNotice.WatchersChanged, count);
    }

    internal void KeyPressed(Key key)
    {
        if (_current is null || _world is null) return;
        // The scan below walks back from the newest event and stops at the first one of another
        // frame, so it does not search the whole match.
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
        // Passed as the default to GetString: getting it back for a key that exists is taken to
        // mean the key holds a number, which GetInt then reads. A key holding the number 7 is
        // saved as "7" with IsText false, one holding the text "7" with IsText true.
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
            // The answer depends on the saved values as much as a read does, so asking counts as
            // the first touch of the key.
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
            // True while the inner call is still running. The callback captures the variable, not
            // its value, so a callback made inside the call reports inline as true, and one made
            // after the call has returned reports false.
            var asking = true;
            inner.ShowRewardedVideo((done, name) =>
            {
                // Recorded before the game is told, so that whatever completed sets off comes
                // later in the events than its cause.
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
