using System.Collections.Concurrent;
using System.Numerics;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Network;
using SlapDuel.Platform.Services;
using SlapDuel.Protocol;

namespace SlapDuel.Net;

/// <summary>
/// The network service over the room relay. Requests go out in the order made; everything that
/// comes back (events, remote calls, spawns, scene loads) is handed to the world's main-thread
/// inbox and reaches game code between frames. Nothing here throws into game code: failures
/// arrive as events with a code or a cause.
/// Build it, hand it to the platform services, then <see cref="Attach"/> the world.
/// </summary>
public sealed class RelayNetwork : INetworkService, IAsyncDisposable
{
    private readonly RelayNetworkOptions _options;
    /// <summary>
    /// Filled from whichever thread calls Enqueue and emptied by Drain on the world's thread, hence
    /// the concurrent queue; _front needs no such protection because it is touched from the main
    /// thread.
    /// </summary>
    private readonly ConcurrentQueue<Incoming> _incoming = new();
    // events made on the main thread that go before what is still queued (a joiner's kept spawns)
    private readonly Queue<Incoming> _front = new();
    /// <summary>
    /// Kept as one delegate so that posting a drain does not allocate a new one for each burst of
    /// messages.
    /// </summary>
    private readonly Action _drain;
    private readonly RelayConnection _link;
    private readonly ClientRoom _room = new();
    private readonly ViewTable _views = new();
    private INetworkEvents[] _listeners = [];
    private World? _world;
    private int _drainPosted;
    private string? _lastRefusal;
    private bool _inLobby;
    private string _version = "default";
    // a lost connection in a room: trying to get the seat back until then (Environment.TickCount64)
    private bool _reconnecting;
    /// <summary>
    /// Set when the connection is first lost and left alone by the failed tries that follow, so
    /// retrying cannot stretch the grace period.
    /// </summary>
    private long _reconnectUntil;

    // when this client made its last call (Environment.TickCount64), for the gap each call carries
    private long _lastCallAt = long.MinValue;
    // per sender, when its last call ran here; a call that arrives sooner than it was made after that one waits
    private readonly Dictionary<int, long> _callRanAt = [];
    // the call that is waiting for its time, ahead of everything else
    private Incoming? _held;
    /// <summary>
    /// 1 while a delay started by Hold is running, 0 otherwise; changed through Interlocked and
    /// Volatile because the delay ends on a pool thread.
    /// </summary>
    private int _holdTimer;

    /// <summary>Between two tries to reach the relay again after a lost connection.</summary>
    internal static readonly TimeSpan RetryDelay = TimeSpan.FromMilliseconds(250);

    public RelayNetwork(RelayNetworkOptions? options = null)
    {
        _options = options ?? new RelayNetworkOptions();
        _drain = Drain;
        // The log is passed as a function because the Log property changes its answer once a world
        // is attached.
        _link = new RelayConnection(_options, Enqueue, () => Log);
        GameVersion = _options.GameVersion;
    }

    /// <summary>Room events seen twice and dropped.</summary>
    public int DuplicatesDropped => _room.DuplicatesDropped;
    /// <summary>Times a room event arrived with earlier ones missing.</summary>
    public int GapsSeen => _room.GapsSeen;
    /// <summary>Messages received and not yet handed to game code.</summary>
    internal int PendingCount => _incoming.Count + _front.Count + (_held is null ? 0 : 1);

    /// <summary>What would get this client's seat back on a new connection right now.</summary>
    internal string ResumeToken => _room.ResumeToken;

    /// <summary>The relay in use, once connecting has found one.</summary>
    public string? ServerUrl => _link.ServerUrl;

    /// <summary>Ties the service to the world whose main thread runs game code.</summary>
    public void Attach(World world)
    {
        if (_world == world) return;
        if (_world is not null) _world.SceneLoaded -= OnSceneLoaded;
        _world = world;
        world.SceneLoaded += OnSceneLoaded;
        // A drain may still be marked as posted to the previous world. Clearing the mark lets the
        // new world get its own, which also picks up messages queued before any world was
        // attached.
        Volatile.Write(ref _drainPosted, 0);
        ScheduleDrain();
    }

    private ILog Log => _world?.Log ?? _options.Log ?? NullLog.Instance;

    // ----- state -----

    public string GameVersion { get; set; }
    public bool AutomaticSceneSync { get; set; }
    public bool IsConnected => _link.Connected || _reconnecting;
    public bool IsReconnecting => _reconnecting;
    public IReadOnlyCollection<NetPlayer> AwayPlayers => [.. _room.Away.Keys.Select(_room.Player)];
    public bool InLobby => _inLobby && !_room.InRoom;
    public bool InRoom => _room.InRoom;
    public bool IsMasterClient => _room.IsMaster;
    public bool IsWatching => _room.InRoom && _room.Watching;
    public int WatcherCount => _room.InRoom ? _room.Watchers : 0;
    public NetPlayer? LocalPlayer => _room.Local;
    public IReadOnlyList<NetPlayer> Players => _room.Players;
    public NetPlayer? MasterClient => _room.Master;
    public string? RoomName => _room.Name;
    public bool RoomIsOpen => InRoom && _room.Open;
    public string CurrentRoomText => _room.Text;

    public void AddListener(INetworkEvents listener)
    {
        // The array is replaced, not changed, so a Tell that is looping over the old one is
        // undisturbed when a handler adds or removes a listener. Adding the same listener twice
        // has no effect.
        if (Array.IndexOf(_listeners, listener) < 0) _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(INetworkEvents listener)
    {
        if (Array.IndexOf(_listeners, listener) >= 0) _listeners = [.. _listeners.Where(l => l != listener)];
    }

    // ----- connection -----

    public void Connect()
    {
        if (_link.Connecting || _link.Connected) return;
        _lastRefusal = null;
        // The version is fixed here and reused by the retries after a lost connection, so changing
        // GameVersion in the meantime does not affect them.
        _version = string.IsNullOrEmpty(GameVersion) ? "default" : GameVersion;
        _link.Start(_version);
    }

    /// <summary>
    /// Order matters: the leave request goes out before the link is dropped, and the event is
    /// stamped with the generation read after the drop, because Process skips items of any other
    /// generation. _reconnecting is already false by the time the event is handled. Listeners hear
    /// of it from Drain, not from inside this call.
    /// </summary>
    public void Disconnect()
    {
        if (!_link.Connecting && !_link.Connected && !_reconnecting) return;
        // leaving on purpose: the seat goes at once, it is not kept for a comeback
        if (InRoom && _room.Live) _link.Send(Wire.Server.Leave, s => s.Leave(false), answered: true);
        _reconnecting = false;
        _link.Drop();
        ResetConnection();
        Enqueue(new Incoming(InKind.Disconnected, _link.Generation, Text: "disconnected by the game"));
    }

    private void ResetConnection()
    {
        LeaveRoomState();
        _inLobby = false;
    }

    public async ValueTask DisposeAsync()
    {
        if (InRoom && _room.Live) _link.Send(Wire.Server.Leave, s => s.Leave(false), answered: true);
        _reconnecting = false;
        // The link goes before the local relay, so the connection is closed while the relay it may
        // be using still exists.
        await _link.DisposeAsync().ConfigureAwait(false);
        if (_options.LocalRelay is IAsyncDisposable local) await local.DisposeAsync().ConfigureAwait(false);
        if (_world is not null) _world.SceneLoaded -= OnSceneLoaded;
    }

    private bool Send(string method, Func<IRelayServer, Task> send) => _link.Send(method, send);

    /// <summary>
    /// A request of the room: numbered and kept until the relay is known to have taken it, so a
    /// connection lost on the way sends it again after the resume, and the relay takes it once.
    /// </summary>
    private void SendRoom(string method, Func<long, Func<IRelayServer, Task>> make)
    {
        // Numbering happens even when the room is not live. The request is then held by the room,
        // and Resumed sends it once the seat is back.
        _room.Number(method, make, out var send);
        if (_room.Live) Send(method, send);
    }

    // ----- lobby and rooms -----

    // The engine's lobby kinds and matchmaking modes as the wire spells them.
    private static LobbyKind Wired(LobbyType kind) => kind switch
    {
        LobbyType.SqlFilter => LobbyKind.SqlFilter,
        _ => LobbyKind.Default,
    };

    private static MatchMode Wired(MatchmakingMode mode) => mode switch
    {
        MatchmakingMode.SerialMatching => MatchMode.SerialMatching,
        MatchmakingMode.RandomMatching => MatchMode.RandomMatching,
        _ => MatchMode.FillRoom,
    };

    public void JoinLobby(LobbySpec? lobby = null)
    {
        lobby ??= LobbySpec.Default;
        if (!Send(Wire.Server.JoinLobby, s => s.JoinLobby(lobby.Name, Wired(lobby.Kind)))) NotConnected(RefusedKind.Lobby);
    }

    public void JoinRandomRoom(JoinRandomSpec wanted)
    {
        if (!CheckProperties(wanted.ExpectedProperties, RefusedKind.JoinRandom)) return;
        var lobby = wanted.Lobby ?? LobbySpec.Default;
        var req = new JoinRandomRequest
        {
            ExpectedProperties = wanted.ExpectedProperties,
            MaxPlayers = wanted.MaxPlayers,
            Mode = Wired(wanted.Mode),
            LobbyName = lobby.Name,
            LobbyKind = Wired(lobby.Kind),
            Filter = wanted.Filter,
            ExpectedUsers = wanted.ExpectedUsers,
        };
        if (!Send(Wire.Server.JoinRandom, s => s.JoinRandom(req))) NotConnected(RefusedKind.JoinRandom);
    }

    public void CreateRoom(string? name, RoomSpec options, LobbySpec? lobby = null)
    {
        if (!CheckProperties(options.CustomProperties, RefusedKind.CreateRoom)) return;
        lobby ??= LobbySpec.Default;
        var req = new CreateRoomRequest
        {
            Name = name,
            IsVisible = options.IsVisible,
            IsOpen = options.IsOpen,
            MaxPlayers = options.MaxPlayers,
            MaxWatchers = options.MaxWatchers,
            Properties = options.CustomProperties,
            LobbyProperties = options.LobbyProperties,
            LobbyName = lobby.Name,
            LobbyKind = Wired(lobby.Kind),
        };
        if (!Send(Wire.Server.CreateRoom, s => s.CreateRoom(req))) NotConnected(RefusedKind.CreateRoom);
    }

    public void JoinRoom(string name)
    {
        if (!Send(Wire.Server.JoinRoom, s => s.JoinRoom(name))) NotConnected(RefusedKind.JoinRoom);
    }

    public void WatchRoom(string name)
    {
        if (!Send(Wire.Server.Watch, s => s.Watch(name))) NotConnected(RefusedKind.Watch);
    }

    public void LeaveRoom(bool becomeInactive)
    {
        if (!InRoom) return;
        if (_reconnecting)
        {
            // nothing to tell the relay on: stop trying, the kept seat runs out there
            GiveUp("left the room while the connection was lost");
            return;
        }
        // answered, so a disconnect right after it cannot overtake it
        _link.Send(Wire.Server.Leave, s => s.Leave(becomeInactive), answered: true);
        // The id has to be copied before LeaveRoomState clears the room. RoomEvent compares it
        // with the relay's Left event and then raises OnConnectedToServer.
        _room.LeftId = _room.Id;
        LeaveRoomState();
    }

    public void SetRoomOpen(bool open)
    {
        if (!InRoom)
        {
            Log.Error("cannot open or close a room: not in a room");
            return;
        }
        if (!IsMasterClient)
        {
            Log.Error("only the master client opens or closes the room");
            return;
        }
        // Applied here at once, without waiting for the relay; an OpenChanged event sets the same
        // field when one arrives.
        _room.Open = open;
        SendRoom(Wire.Server.SetOpen, seq => s => s.SetOpen(open, seq));
    }

    /// <summary>
    /// Outside a room this is a plain local load. In a room a client that is not master is turned
    /// away, and an index outside 0 to Limits.MaxSceneIndex is loaded here without being counted or
    /// sent to the relay.
    /// </summary>
    public void LoadSceneForRoom(int buildIndex)
    {
        var world = _world;
        if (world is null) return;
        if (InRoom)
        {
            if (!IsMasterClient)
            {
                Log.Error("only the master client loads a scene for the room");
                return;
            }
            if (buildIndex is >= 0 and <= Limits.MaxSceneIndex)
            {
                // the relay counts the same; spawns made after this load carry the new count
                _room.SceneEpoch++;
                SendRoom(Wire.Server.LoadScene, seq => s => s.LoadScene(buildIndex, seq));
            }
        }
        world.LoadScene(buildIndex);
    }

    // ----- spawns and calls -----

    public SceneObject? Spawn(string templatePath, Vector3 position, Quaternion rotation, byte group, object[]? data)
    {
        var world = _world;
        if (world is null) return null;
        if (!InRoom || _room.Local is not { } local)
        {
            Log.Error($"cannot spawn \"{templatePath}\": not in a room");
            return null;
        }
        if (!world.Templates.Has(templatePath))
        {
            Log.Error($"cannot spawn \"{templatePath}\": no such template");
            return null;
        }
        if (!_views.HasFreeId)
        {
            Log.Error($"cannot spawn \"{templatePath}\": this player has used all its view ids");
            return null;
        }
        byte[]? bytes = null;
        if (data is not null)
        {
            // Encoding comes before a view id is taken, so arguments that cannot be sent do not
            // use one up or leave an object that the others never hear of.
            bytes = ArgCodec.Encode(data, out var error);
            if (bytes is null)
            {
                Log.Error($"cannot spawn \"{templatePath}\": {error}");
                return null;
            }
        }
        var viewId = _views.NextId(local.ActorNumber);
        // The object is built here first and returned at once, without waiting for the relay. If
        // building fails, no request is made.
        var obj = _views.Build(world, templatePath, position, rotation, viewId, local.ActorNumber, data, Log);
        if (obj is null) return null;
        var req = new SpawnRequest
        {
            ViewId = viewId,
            Path = templatePath,
            Pose = [position.X, position.Y, position.Z, rotation.X, rotation.Y, rotation.Z, rotation.W],
            Group = group,
            Data = bytes,
            SceneEpoch = _room.SceneEpoch,
        };
        // The sequence number is known only when the room numbers the request, so it is written
        // into the request there; sending it again after a resume uses the same object and number.
        SendRoom(Wire.Server.Spawn, seq =>
        {
            req.Seq = seq;
            return s => s.Spawn(req);
        });
        return obj;
    }

    // calls made while a call runs here go with it, as one request
    private List<CallRequest>? _together;
    /// <summary>
    /// How many CallAll calls are nested right now; the collected calls are sent when it falls back
    /// to 0.
    /// </summary>
    private int _callDepth;

    public void CallAll(NetworkView view, string operation, params object[] args)
    {
        if (view is null) return;
        // what the other side would refuse is not sent, nor run here
        if (view.World.PlanRemoteCall(view.SceneObject, operation, args, fromPlayer: null) is not { } plan) return;
        // a watcher's calls would be refused: they run here only
        if (InRoom && view.ViewId > 0 && !_room.Watching)
        {
            var bytes = ArgCodec.Encode(args, out var error);
            if (bytes is null)
            {
                Log.Error($"remote call {operation} runs here only: {error}");
            }
            else
            {
                // taken before it runs here, so calls it makes while running follow it on the wire
                var now = Environment.TickCount64;
                var gap = _lastCallAt == long.MinValue ? 0 : (int)Math.Clamp(now - _lastCallAt, 0, Limits.MaxCallGapMs);
                _lastCallAt = now;
                (_together ??= []).Add(new CallRequest { ViewId = view.ViewId, Operation = operation, Args = bytes, GapMs = gap });
            }
        }
        _callDepth++;
        try
        {
            World.RunRemoteCall(plan, args);
        }
        finally
        {
            if (--_callDepth == 0) SendTogether();
        }
    }

    private void SendTogether()
    {
        var calls = _together;
        // The list is detached before sending, so later calls start a new one. If the operation
        // left the room while running, the detached calls are dropped.
        _together = null;
        if (calls is null || calls.Count == 0 || !InRoom) return;
        for (var at = 0; at < calls.Count;)
        {
            // as many as fit in one message of the relay's
            var (count, bytes) = (0, 0);
            while (at + count < calls.Count && count < Limits.MaxCallsTogether)
            {
                // An estimate of the call's share of the message: 100 argument bytes and a
                // 6-letter operation count as 100 + 6 + 24 = 130.
                var size = calls[at + count].Args.Length + calls[at + count].Operation.Length + 24;
                // The first call of a part is taken whatever its size, so the loop moves forward
                // and a large call travels alone. Later ones must keep the sum within half the
                // message limit.
                if (count > 0 && bytes + size > Limits.MaxMessageBytes / 2) break;
                bytes += size;
                count++;
            }
            var part = calls.GetRange(at, count).ToArray();
            at += count;
            if (part.Length == 1)
            {
                var c = part[0];
                SendRoom(Wire.Server.Call, seq => s => s.Call(c.ViewId, c.Operation, c.Args, seq, c.GapMs));
                continue;
            }
            _room.NumberTogether(part.Length, first =>
            {
                // The calls of one part get consecutive numbers: three calls starting at 7 become
                // 7, 8 and 9.
                for (var i = 0; i < part.Length; i++) part[i].Seq = first + i;
                return s => s.CallMany(part);
            }, out var send);
            // Same rule as in SendRoom: without a live connection the numbered calls wait in the
            // room for the resume.
            if (_room.Live) Send(Wire.Server.CallMany, send);
        }
    }

    // ----- the main-thread side -----

    /// <summary>Raised on the network thread after a message is queued for the main thread.</summary>
    internal event Action? Arrived;

    private void Enqueue(Incoming item)
    {
        // The item must be in the queue before the drain is scheduled; the other way round, a
        // drain could run in between, find nothing and leave the item lying.
        _incoming.Enqueue(item);
        ScheduleDrain();
        Arrived?.Invoke();
    }

    private void ScheduleDrain()
    {
        var world = _world;
        if (world is null) return;
        // The exchange lets one caller through per drain, so a burst of messages posts one Drain
        // and not one for each message.
        if (Interlocked.Exchange(ref _drainPosted, 1) == 0) world.Post(_drain);
    }

    private void OnSceneLoaded(SceneInfo scene)
    {
        // Drain stops while a scene load is pending, so this restarts it for whatever waited. The
        // mark is cleared first so that a new drain is posted regardless; a surplus drain just
        // finds nothing to do.
        if (_front.Count > 0 || !_incoming.IsEmpty || _held is not null)
        {
            Volatile.Write(ref _drainPosted, 0);
            ScheduleDrain();
        }
    }

    private void Drain()
    {
        // Cleared before the loop, so a message that arrives while it runs can post another drain
        // and is not missed.
        Volatile.Write(ref _drainPosted, 0);
        var world = _world;
        if (world is null) return;
        // a scene that is about to load holds everything after it until it has loaded
        while (!world.SceneLoadPending)
        {
            Incoming item;
            // The order is the held call, then the kept spawns in _front, then the queue. The held
            // call was taken out earlier than anything still queued, so it must go first.
            if (_held is { } held)
            {
                item = held;
                _held = null;
            }
            else if (_front.Count > 0)
            {
                item = _front.Dequeue();
            }
            else if (!_incoming.TryDequeue(out item))
            {
                break;
            }
            // A call that is too soon stops the whole loop, not just its sender's calls, because
            // overtaking it would break the order of the room's events.
            if (Early(item) is > 0 and var wait)
            {
                Hold(item, wait);
                break;
            }
            Process(world, item);
        }
    }

    /// <summary>
    /// How many milliseconds too soon a call is: calls of one sender that arrive together (after
    /// a lost connection, its own or the sender's) run as far apart as they were made, so a slap
    /// lands here before the turn that follows it passes.
    /// </summary>
    private long Early(Incoming item)
    {
        // Items of another generation are not delayed; Process is about to discard them.
        if (item.Kind != InKind.Call || item.Message is not CallMsg { GapMs: > 0 } call || item.Generation != _link.Generation) return 0;
        if (!_callRanAt.TryGetValue(call.Sender, out var last)) return 0;
        // With the last call run at 50000 and a gap of 400, a call seen at 50100 waits 300 ms.
        // Seen at 50600 it gives -200 and runs at once.
        return last + call.GapMs - Environment.TickCount64;
    }

    private void Hold(Incoming item, long wait)
    {
        _held = item;
        // With a delay already running, a second one is not started. When it ends, Drain takes the
        // held call again and Early works out any time still missing.
        if (Interlocked.Exchange(ref _holdTimer, 1) != 0) return;
        _ = Task.Delay(TimeSpan.FromMilliseconds(Math.Min(wait, Limits.MaxCallGapMs))).ContinueWith(_ =>
        {
            // Cleared before the drain is scheduled, so that the drain can start a new delay if
            // the call is still early.
            Volatile.Write(ref _holdTimer, 0);
            ScheduleDrain();
        }, TaskScheduler.Default);
    }

    private void Process(World world, Incoming item)
    {
        if (item.Kind == InKind.Live && item.Message is RelayConnection.Live live)
        {
            _link.Adopt(item.Generation, live);
            return;
        }
        if (item.Generation != _link.Generation) return; // a connection the game gave up on
        switch (item.Kind)
        {
            case InKind.Welcome:
                if (!_link.Welcomed()) break;
                if (_reconnecting) AskForSeat();
                else Tell(static l => l.OnConnectedToServer());
                break;
            case InKind.Retry:
                if (_reconnecting) _link.Start(_version);
                break;
            case InKind.LobbyJoined:
                _inLobby = true;
                Tell(static l => l.OnLobbyJoined());
                break;
            case InKind.Refused when item.Message is RefusedMsg refused:
                _lastRefusal = refused.Message;
                Failed(refused.Kind, refused.Code, refused.Message);
                break;
            case InKind.Failed:
                Failed(item.FailedKind, item.Code, item.Text ?? "");
                break;
            // a relay that stops says so: with no other node listed there is nowhere to take the seat back
            case InKind.Disconnected when item.Text?.Contains(Wire.StoppingReason, StringComparison.Ordinal) == true && !_link.HasOtherNodes:
                _reconnecting = false;
                ResetConnection();
                _link.Drop();
                Log.Info("the relay stopped: " + item.Text);
                Tell(static l => l.OnDisconnected(NetworkCauses.ServiceStopped));
                break;
            case InKind.Disconnected when _reconnecting || (_room.InRoom && _room.Live && _room.ResumeToken.Length > 0 && _room.GraceMs > 0):
                ConnectionLost(item.Text ?? "connection closed", item.Silent);
                break;
            case InKind.Disconnected:
                var cause = item.Text ?? "connection closed";
                if (_lastRefusal is not null && !cause.Contains(_lastRefusal, StringComparison.Ordinal)) cause += " (last refusal: " + _lastRefusal + ")";
                ResetConnection();
                _link.Drop();
                Tell(l => l.OnDisconnected(cause));
                break;
            case InKind.Room when item.Message is RoomEventMsg ev:
                RoomEvent(world, ev);
                break;
            case InKind.RoomSpawn when item.Message is SpawnInfo spawn:
                if (InRoom && spawn.Owner != _room.Local?.ActorNumber) _views.BuildRemote(world, spawn, Log);
                break;
            case InKind.Call when item.Message is CallMsg call:
                RemoteCall(world, call);
                break;
        }
    }

    private void Failed(RefusedKind kind, short code, string message)
    {
        switch (kind)
        {
            case RefusedKind.JoinRandom:
                Tell(l => l.OnJoinRandomFailed(code, message));
                break;
            case RefusedKind.JoinRoom:
                Tell(l => l.OnJoinRoomFailed(code, message));
                break;
            case RefusedKind.Watch:
                Tell(l => l.OnWatchFailed(code, message));
                break;
            case RefusedKind.CreateRoom:
                Tell(l => l.OnCreateRoomFailed(code, message));
                break;
            // the room lost what this player missed: the match ends here as it does on the other machine
            case RefusedKind.Resume when _reconnecting && code == ErrorCodes.EventsLost:
                EventsLost("could not get back into the room: " + message);
                break;
            case RefusedKind.Resume when _reconnecting:
                GiveUp("could not get back into the room: " + message);
                break;
            default:
                Log.Error($"relay refused a request ({code}): {message}");
                break;
        }
    }

    private void NotConnected(RefusedKind kind) =>
        Enqueue(new Incoming(InKind.Failed, _link.Generation, Code: ErrorCodes.NotConnected, Text: "not connected to the relay", FailedKind: kind));

    private bool CheckProperties(Dictionary<string, object>? props, RefusedKind kind)
    {
        if (props is null) return true;
        foreach (var (key, value) in props)
        {
            // A float, a bool or a null value fails this test. The first such property queues one
            // failure event and ends the check.
            if (value is int or long or short or byte or string) continue;
            Enqueue(new Incoming(InKind.Failed, _link.Generation, Code: ErrorCodes.BadProperties,
                Text: $"property \"{key}\" must hold an integer or a string", FailedKind: kind));
            return false;
        }
        return true;
    }

    private void RoomEvent(World world, RoomEventMsg ev)
    {
        if (ev.Kind == RoomEventKind.Joined && ev.Snapshot is { } snap)
        {
            Joined(world, ev, snap);
            return;
        }
        if (ev.Kind == RoomEventKind.Left)
        {
            if (ev.Room == _room.LeftId)
            {
                _room.LeftId = -1;
                // back on the relay, outside any room
                Tell(static l => l.OnConnectedToServer());
            }
            return;
        }
        if (ev.Kind == RoomEventKind.Resumed)
        {
            if (ev.Snapshot is { } back && _reconnecting && ev.Room == _room.Id) Resumed(back);
            return;
        }
        if (!_room.Accept(ev.Room, ev.Seq, ev.PrevSeq, Log)) return;
        switch (ev.Kind)
        {
            case RoomEventKind.PlayerAway:
                _room.Away[ev.Actor] = Environment.TickCount64 + ev.Value;
                var away = _room.Player(ev.Actor);
                Tell(l => l.OnPlayerAway(away, ev.Value / 1000f));
                break;
            case RoomEventKind.PlayerBack:
                _room.Away.Remove(ev.Actor);
                var back = _room.Player(ev.Actor);
                Tell(l => l.OnPlayerBack(back));
                break;
            case RoomEventKind.PlayerEntered:
                var entered = _room.Entered(ev.Actor, ev.UserId ?? "");
                Tell(l => l.OnPlayerEntered(entered));
                break;
            case RoomEventKind.PlayerLeft:
                var left = _room.Left(ev.Actor);
                _views.DestroySpawnsOf(world, ev.Actor);
                Tell(l => l.OnPlayerLeft(left));
                break;
            case RoomEventKind.MasterChanged:
                var master = _room.MasterIs(ev.Actor);
                Tell(l => l.OnMasterChanged(master));
                break;
            case RoomEventKind.EventsLost:
                EventsLost($"player {ev.Actor} came back too late for the room to give it what it missed");
                break;
            case RoomEventKind.WatchersChanged:
                _room.Watchers = Math.Clamp(ev.Value, 0, Limits.MaxWatchersPerRoom);
                var watchers = _room.Watchers;
                Tell(l => l.OnWatchersChanged(watchers));
                break;
            case RoomEventKind.OpenChanged:
                _room.Open = ev.Value != 0;
                break;
            case RoomEventKind.SceneLoaded:
                _room.SceneEpoch = ev.Value2;
                if (ev.Actor != _room.Local?.ActorNumber && AutomaticSceneSync) world.LoadScene(ev.Value);
                break;
            case RoomEventKind.Spawned when ev.Spawn is { } spawn:
                _views.BuildRemote(world, spawn, Log);
                break;
        }
    }

    private void Joined(World world, RoomEventMsg ev, RoomSnapshot snap)
    {
        // The old room's state must go before Enter fills in the new one, otherwise kept spawns
        // and call times would carry over.
        if (InRoom) LeaveRoomState();
        _views.Clear(world);
        _room.Enter(ev, snap);
        if (snap.Created) Tell(static l => l.OnRoomCreated());
        Tell(static l => l.OnRoomJoined());
        if (!InRoom || _room.Id != ev.Room) return; // a listener left at once
        // follow the master's scene first; what was spawned in it is built once it has loaded
        if (AutomaticSceneSync && snap.Scene >= 0 && world.ActiveScene.Index != snap.Scene) world.LoadScene(snap.Scene);
        // These go to _front so that they are built before room events already waiting in
        // _incoming, which may refer to them. If a scene load was just requested, Drain holds them
        // until it is done.
        foreach (var spawn in snap.Spawns) _front.Enqueue(new Incoming(InKind.RoomSpawn, _link.Generation, spawn));
    }

    // ----- a lost connection, and the way back to the seat -----

    private void ConnectionLost(string cause, bool silent = false)
    {
        _link.Drop();
        _room.Live = false;
        var now = Environment.TickCount64;
        var first = !_reconnecting;
        if (!_reconnecting)
        {
            _reconnecting = true;
            // The relay counts the seat's window from this client's last sign of life, as the
            // silence began: a link closed for its silence has spent as much of the window there.
            var spent = silent ? (long)(RelayConnection.ServerTimeout - RelayConnection.SignOfLife).TotalMilliseconds : 0;
            var window = Math.Max(0, _room.GraceMs - spent);
            _reconnectUntil = now + window;
            Log.Info($"the connection to the relay was lost ({cause}); trying to get back into the room for {window / 1000} s");
            var seconds = window / 1000f;
            Tell(l => l.OnConnectionLost(seconds));
        }
        if (now >= _reconnectUntil)
        {
            GiveUp($"the connection to the relay was lost and did not come back within {_room.GraceMs / 1000} s");
            return;
        }
        var generation = _link.Generation;
        // a node that stops has handed its rooms over already: the next node is tried at once
        if (first && cause.Contains(Wire.MovingReason, StringComparison.Ordinal) && _link.HasOtherNodes)
        {
            Enqueue(new Incoming(InKind.Retry, generation));
            return;
        }
        _ = Task.Delay(RetryDelay).ContinueWith(_ => Enqueue(new Incoming(InKind.Retry, generation)), TaskScheduler.Default);
    }

    private void AskForSeat()
    {
        // LastSeq tells the relay how far this client has followed the room's events, and the
        // token identifies the seat.
        var request = new ResumeRequest
        {
            Room = _room.Name ?? "",
            Actor = _room.Local?.ActorNumber ?? 0,
            Token = _room.ResumeToken,
            LastSeq = _room.LastSeq,
        };
        Send(Wire.Server.Resume, s => s.Resume(request));
    }

    private void Resumed(RoomSnapshot back)
    {
        // The order keeps requests in sequence: the untaken ones are collected, the room goes
        // live, they are sent, and only then do listeners hear OnReconnected, so requests made in
        // their handlers follow the older ones.
        _reconnecting = false;
        _room.ResumeToken = back.ResumeToken;
        var again = new List<(string Method, Func<IRelayServer, Task> Send)>();
        if (!_room.Untaken(back.TakenSeq, again)) Log.Error("some requests made while the connection was lost could not be sent again");
        _room.Live = true;
        foreach (var (method, send) in again) Send(method, send);
        Log.Info($"back in the room, {again.Count} requests sent again");
        Tell(static l => l.OnReconnected());
    }

    /// <summary>The room could not give a player back what it missed: online play ends on both machines alike.</summary>
    private void EventsLost(string why)
    {
        _reconnecting = false;
        _link.Drop();
        ResetConnection();
        Log.Info("the relay lost part of the match: " + why);
        Tell(static l => l.OnDisconnected(NetworkCauses.EventsLost));
    }

    private void GiveUp(string cause)
    {
        // The state is reset before listeners are told, so a handler sees a client without a room
        // and may call Connect straight away.
        _reconnecting = false;
        _link.Drop();
        ResetConnection();
        Log.Info(cause);
        Tell(l => l.OnDisconnected(cause));
    }

    private void RemoteCall(World world, CallMsg call)
    {
        if (!_room.Accept(call.Room, call.Seq, call.PrevSeq, Log)) return;
        _callRanAt[call.Sender] = Environment.TickCount64;
        var view = _views.Find(world, call.ViewId);
        if (view is null)
        {
            Log.Error($"remote call {call.Operation} for view {call.ViewId} dropped: no such view here");
            return;
        }
        var args = ArgCodec.Decode(call.Args, out var error);
        if (args is null)
        {
            Log.Error($"remote call {call.Operation} dropped: {error}");
            return;
        }
        if (world.PlanRemoteCall(view.SceneObject, call.Operation, args, fromPlayer: call.Sender) is not { } plan) return;
        try
        {
            world.RunRemoteCall(plan, args, call.Sender);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"remote call {call.Operation} failed: {e.Message}");
        }
    }

    private void LeaveRoomState()
    {
        // A call held back for timing belongs to the room being left and is dropped with the kept
        // spawns. _incoming is not emptied; Process and the room checks sort out what is still in
        // it.
        _held = null;
        _callRanAt.Clear();
        _views.Clear(_world);
        _front.Clear();
        _room.Clear();
        _inLobby = false;
    }

    private void Tell(Action<INetworkEvents> call)
    {
        // Loops over the listener array as it was at the start. A handler that throws is logged by
        // type name and the remaining listeners are still told.
        foreach (var l in _listeners)
        {
            try
            {
                call(l);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"network event handler of {l.GetType().Name} failed: {e.Message}");
            }
        }
    }
}
