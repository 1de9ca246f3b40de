using System.Collections.Concurrent;
using System.Numerics;
using System.Threading.Channels;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Network;
using SlapDuel.Platform.Services;
using SlapDuel.Protocol;
using SlapDuel.Relay;

namespace SlapDuel.Net;

/// <summary>How the game's client finds its relay.</summary>
public sealed class RelayNetworkOptions
{
    /// <summary>The relay's address; null means the default address on this machine.</summary>
    public string? ServerUrl { get; init; }
    /// <summary>With no address given and nothing answering at the default one, run a relay in this process.</summary>
    public bool StartLocalRelay { get; init; }
    /// <summary>Where to look for, or start, the relay on this machine when no address is given.</summary>
    public string LocalAddress { get; init; } = Wire.DefaultUrl;
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(5);
    public ILog? Log { get; init; }
}

/// <summary>
/// The network service over the room relay. Requests go out in the order made; everything that
/// comes back (events, remote calls, spawns, scene loads) is handed to the world's main-thread
/// inbox and reaches game code between frames. Nothing here throws into game code: failures
/// arrive as events with a code or a cause.
/// Build it, hand it to the platform services, then <see cref="Attach"/> the world.
/// </summary>
public sealed class RelayNetwork : INetworkService, IAsyncDisposable
{
    private enum InKind : byte { Welcome, LobbyJoined, Refused, Room, Call, Disconnected, Failed, RoomSpawn }

    private readonly record struct Incoming(InKind Kind, int Generation, object? Message = null, short Code = 0, string? Text = null, RefusedKind FailedKind = RefusedKind.Other);

    private readonly record struct Outgoing(string Method, object? A = null, object? B = null, object? C = null, int Count = 0);

    private readonly RelayNetworkOptions _options;
    private readonly ConcurrentQueue<Incoming> _incoming = new();
    // events made on the main thread that go before what is still queued (a joiner's kept spawns)
    private readonly Queue<Incoming> _front = new();
    private readonly Action _drain;
    private readonly Dictionary<int, NetworkView> _views = [];
    private readonly Dictionary<int, SceneObject> _spawned = [];
    private INetworkEvents[] _listeners = [];
    private World? _world;
    private int _drainPosted;

    // connection, touched on the main thread; the generation tells old connections' news apart
    private int _generation;
    private HubConnection? _connection;
    private Channel<Outgoing>? _outgoing;
    private bool _connecting;
    private bool _connected;
    private string? _lastRefusal;
    private RelayHandle? _localRelay;

    // room, touched on the main thread
    private int _roomId = -1;
    private int _leftRoomId = -1;
    private long _lastSeq;
    private string? _roomName;
    private bool _roomOpen;
    private int _maxPlayers;
    private NetPlayer[] _players = [];
    private NetPlayer? _master;
    private NetPlayer? _local;
    private int _sceneEpoch;
    private int _nextView = 1;
    private bool _inLobby;

    public RelayNetwork(RelayNetworkOptions? options = null)
    {
        _options = options ?? new RelayNetworkOptions();
        _drain = Drain;
    }

    /// <summary>Room events seen twice and dropped.</summary>
    public int DuplicatesDropped { get; private set; }
    /// <summary>Times a room event arrived with earlier ones missing.</summary>
    public int GapsSeen { get; private set; }
    /// <summary>Messages received and not yet handed to game code.</summary>
    internal int PendingCount => _incoming.Count + _front.Count;

    /// <summary>The relay in use, once connecting has found one.</summary>
    public string? ServerUrl { get; private set; }

    /// <summary>Ties the service to the world whose main thread runs game code.</summary>
    public void Attach(World world)
    {
        if (_world == world) return;
        if (_world is not null) _world.SceneLoaded -= OnSceneLoaded;
        _world = world;
        world.SceneLoaded += OnSceneLoaded;
        Volatile.Write(ref _drainPosted, 0);
        ScheduleDrain();
    }

    private ILog Log => _world?.Log ?? _options.Log ?? NullLog.Instance;

    // ----- state -----

    public string GameVersion { get; set; } = "";
    public bool AutomaticSceneSync { get; set; }
    public bool IsConnected => _connected;
    public bool InLobby => _inLobby && _roomId < 0;
    public bool InRoom => _roomId >= 0;
    public bool IsMasterClient => InRoom && _master is not null && _local is not null && _master.ActorNumber == _local.ActorNumber;
    public NetPlayer? LocalPlayer => _local;
    public IReadOnlyList<NetPlayer> Players => _players;
    public NetPlayer? MasterClient => _master;
    public string? RoomName => _roomName;
    public bool RoomIsOpen => InRoom && _roomOpen;
    public string CurrentRoomText => InRoom ? $"{_roomName} {_players.Length}/{_maxPlayers} {(_roomOpen ? "open" : "closed")}" : "none";

    public void AddListener(INetworkEvents listener)
    {
        if (Array.IndexOf(_listeners, listener) < 0) _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(INetworkEvents listener)
    {
        if (Array.IndexOf(_listeners, listener) >= 0) _listeners = [.. _listeners.Where(l => l != listener)];
    }

    // ----- connection -----

    public void Connect()
    {
        if (_connecting || _connected) return;
        _connecting = true;
        _lastRefusal = null;
        var generation = ++_generation;
        var version = string.IsNullOrEmpty(GameVersion) ? "default" : GameVersion;
        _ = Task.Run(() => ConnectAsync(generation, version));
    }

    private async Task ConnectAsync(int generation, string version)
    {
        try
        {
            var url = _options.ServerUrl;
            if (string.IsNullOrWhiteSpace(url))
            {
                url = await LocalRelay.FindOrStartAsync(_options.LocalAddress, _options.StartLocalRelay, handle => _localRelay ??= handle).ConfigureAwait(false);
            }
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                Enqueue(new Incoming(InKind.Disconnected, generation, Text: $"the relay address \"{url}\" is not an http or https address"));
                return;
            }
            ServerUrl = url;
            var connection = new HubConnectionBuilder()
                .WithUrl(new Uri(uri, Wire.HubPath), o =>
                {
                    o.Transports = HttpTransportType.WebSockets;
                    o.SkipNegotiation = true;
                })
                .AddMessagePackProtocol()
                .Build();
            connection.ServerTimeout = TimeSpan.FromSeconds(20);
            connection.On<int>(Wire.Client.Welcome, _ => Enqueue(new Incoming(InKind.Welcome, generation)));
            connection.On<string>(Wire.Client.LobbyJoined, name => Enqueue(new Incoming(InKind.LobbyJoined, generation, Text: name)));
            connection.On<RefusedMsg>(Wire.Client.Refused, m => Enqueue(new Incoming(InKind.Refused, generation, m)));
            connection.On<RoomEventMsg>(Wire.Client.Room, m => Enqueue(new Incoming(InKind.Room, generation, m)));
            connection.On<CallMsg>(Wire.Client.Call, m => Enqueue(new Incoming(InKind.Call, generation, m)));
            connection.Closed += e =>
            {
                Enqueue(new Incoming(InKind.Disconnected, generation, Text: e is null ? "connection closed" : "connection lost: " + e.Message));
                return Task.CompletedTask;
            };

            using (var timeout = new CancellationTokenSource(_options.ConnectTimeout))
            {
                await connection.StartAsync(timeout.Token).ConfigureAwait(false);
            }
            var outgoing = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
            outgoing.Writer.TryWrite(new Outgoing(Wire.Server.Hello, new HelloRequest { GameVersion = version }, Count: 1));
            // hand the live connection to the main thread, which may have given up on it meanwhile
            Enqueue(new Incoming(InKind.Welcome, generation, new Live(connection, outgoing)));
            _ = SendLoopAsync(connection, outgoing.Reader, generation);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            var where = _options.ServerUrl ?? _options.LocalAddress;
            Enqueue(new Incoming(InKind.Disconnected, generation, Text: $"cannot reach the relay at {where}: {e.Message}"));
        }
    }

    private sealed record Live(HubConnection Connection, Channel<Outgoing> Outgoing);

    private async Task SendLoopAsync(HubConnection connection, ChannelReader<Outgoing> reader, int generation)
    {
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (reader.TryRead(out var o))
                {
                    try
                    {
                        var args = o.Count switch
                        {
                            0 => [],
                            1 => [o.A],
                            2 => [o.A, o.B],
                            _ => new[] { o.A, o.B, o.C },
                        };
                        await connection.SendCoreAsync(o.Method, args).ConfigureAwait(false);
                    }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        if (connection.State != HubConnectionState.Connected) return;
                        Enqueue(new Incoming(InKind.Failed, generation, Code: ErrorCodes.BadRequest, Text: $"could not send {o.Method}: {e.Message}", FailedKind: KindOf(o.Method)));
                    }
                }
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("relay send loop ended: " + e.Message);
        }
    }

    private static RefusedKind KindOf(string method) => method switch
    {
        Wire.Server.JoinRandom => RefusedKind.JoinRandom,
        Wire.Server.JoinRoom => RefusedKind.JoinRoom,
        Wire.Server.CreateRoom => RefusedKind.CreateRoom,
        _ => RefusedKind.Other,
    };

    public void Disconnect()
    {
        if (!_connecting && !_connected) return;
        ++_generation; // news of the old connection is ignored from here on
        var connection = _connection;
        _outgoing?.Writer.TryComplete();
        ResetConnection();
        if (connection is not null) _ = Task.Run(() => StopQuietly(connection));
        Enqueue(new Incoming(InKind.Disconnected, _generation, Text: "disconnected by the game"));
    }

    private static async Task StopQuietly(HubConnection connection)
    {
        try
        {
            await connection.DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // already gone
        }
    }

    private void ResetConnection()
    {
        LeaveRoomState();
        _connection = null;
        _outgoing = null;
        _connecting = false;
        _connected = false;
        _inLobby = false;
    }

    public async ValueTask DisposeAsync()
    {
        var connection = _connection;
        _outgoing?.Writer.TryComplete();
        ++_generation;
        _connection = null;
        _connected = false;
        _connecting = false;
        if (connection is not null) await StopQuietly(connection).ConfigureAwait(false);
        if (_localRelay is not null) await _localRelay.DisposeAsync().ConfigureAwait(false);
        _localRelay = null;
        if (_world is not null) _world.SceneLoaded -= OnSceneLoaded;
    }

    private bool Send(Outgoing o)
    {
        if (!_connected || _outgoing is null) return false;
        return _outgoing.Writer.TryWrite(o);
    }

    // ----- lobby and rooms -----

    public void JoinLobby(LobbySpec? lobby = null)
    {
        lobby ??= LobbySpec.Default;
        if (!Send(new Outgoing(Wire.Server.JoinLobby, lobby.Name, (byte)lobby.Kind, Count: 2))) NotConnected(RefusedKind.Lobby);
    }

    public void JoinRandomRoom(JoinRandomSpec wanted)
    {
        if (!CheckProperties(wanted.ExpectedProperties, RefusedKind.JoinRandom)) return;
        var lobby = wanted.Lobby ?? LobbySpec.Default;
        var req = new JoinRandomRequest
        {
            ExpectedProperties = wanted.ExpectedProperties,
            MaxPlayers = wanted.MaxPlayers,
            Mode = (byte)wanted.Mode,
            LobbyName = lobby.Name,
            LobbyKind = (byte)lobby.Kind,
            Filter = wanted.Filter,
            ExpectedUsers = wanted.ExpectedUsers,
        };
        if (!Send(new Outgoing(Wire.Server.JoinRandom, req, Count: 1))) NotConnected(RefusedKind.JoinRandom);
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
            Properties = options.CustomProperties,
            LobbyProperties = options.LobbyProperties,
            LobbyName = lobby.Name,
            LobbyKind = (byte)lobby.Kind,
        };
        if (!Send(new Outgoing(Wire.Server.CreateRoom, req, Count: 1))) NotConnected(RefusedKind.CreateRoom);
    }

    public void JoinRoom(string name)
    {
        if (!Send(new Outgoing(Wire.Server.JoinRoom, name, Count: 1))) NotConnected(RefusedKind.JoinRoom);
    }

    public void LeaveRoom(bool becomeInactive)
    {
        if (!InRoom) return;
        Send(new Outgoing(Wire.Server.Leave, becomeInactive, Count: 1));
        _leftRoomId = _roomId;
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
        _roomOpen = open;
        Send(new Outgoing(Wire.Server.SetOpen, open, Count: 1));
    }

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
                _sceneEpoch++;
                Send(new Outgoing(Wire.Server.LoadScene, buildIndex, Count: 1));
            }
        }
        world.LoadScene(buildIndex);
    }

    // ----- spawns and calls -----

    public SceneObject? Spawn(string templatePath, Vector3 position, Quaternion rotation, byte group, object[]? data)
    {
        var world = _world;
        if (world is null) return null;
        if (!InRoom || _local is null)
        {
            Log.Error($"cannot spawn \"{templatePath}\": not in a room");
            return null;
        }
        if (!world.Templates.Has(templatePath))
        {
            Log.Error($"cannot spawn \"{templatePath}\": no such template");
            return null;
        }
        if (_nextView >= Limits.ViewBlock)
        {
            Log.Error($"cannot spawn \"{templatePath}\": this player has used all its view ids");
            return null;
        }
        byte[]? bytes = null;
        if (data is not null)
        {
            bytes = ArgCodec.Encode(data, out var error);
            if (bytes is null)
            {
                Log.Error($"cannot spawn \"{templatePath}\": {error}");
                return null;
            }
        }
        var viewId = _local.ActorNumber * Limits.ViewBlock + _nextView++;
        var obj = Build(world, templatePath, position, rotation, viewId, _local.ActorNumber, data);
        if (obj is null) return null;
        Send(new Outgoing(Wire.Server.Spawn, new SpawnRequest
        {
            ViewId = viewId,
            Path = templatePath,
            Pose = [position.X, position.Y, position.Z, rotation.X, rotation.Y, rotation.Z, rotation.W],
            Group = group,
            Data = bytes,
            SceneEpoch = _sceneEpoch,
        }, Count: 1));
        return obj;
    }

    private SceneObject? Build(World world, string path, Vector3 position, Quaternion rotation, int viewId, int owner, object[]? data)
    {
        SceneObject obj;
        world.BeginBuild();
        try
        {
            obj = world.Instantiate(path, position, rotation);
            // the view is set before anything of the new object wakes
            var view = obj.Get<NetworkView>() ?? obj.Add(new NetworkView());
            view.ViewId = viewId;
            view.OwnerActor = owner;
            view.InstantiationData = data;
            _views[viewId] = view;
            _spawned[viewId] = obj;
        }
        catch (InvalidOperationException e)
        {
            Log.Error($"cannot build \"{path}\": {e.Message}");
            return null;
        }
        finally
        {
            world.EndBuild();
        }
        return obj;
    }

    public void CallAll(NetworkView view, string operation, params object[] args)
    {
        if (view is null) return;
        if (InRoom && view.ViewId > 0)
        {
            var bytes = ArgCodec.Encode(args, out var error);
            if (bytes is null) Log.Error($"remote call {operation} runs here only: {error}");
            // queued before it runs here, so calls it makes while running follow it on the wire
            else Send(new Outgoing(Wire.Server.Call, view.ViewId, operation, bytes, 3));
        }
        view.World.SendToObject(view.SceneObject, operation, args);
    }

    // ----- the main-thread side -----

    private void Enqueue(Incoming item)
    {
        _incoming.Enqueue(item);
        ScheduleDrain();
    }

    private void ScheduleDrain()
    {
        var world = _world;
        if (world is null) return;
        if (Interlocked.Exchange(ref _drainPosted, 1) == 0) world.Post(_drain);
    }

    private void OnSceneLoaded(SceneInfo scene)
    {
        if (_front.Count > 0 || !_incoming.IsEmpty)
        {
            Volatile.Write(ref _drainPosted, 0);
            ScheduleDrain();
        }
    }

    private void Drain()
    {
        Volatile.Write(ref _drainPosted, 0);
        var world = _world;
        if (world is null) return;
        // a scene that is about to load holds everything after it until it has loaded
        while (!world.SceneLoadPending)
        {
            Incoming item;
            if (_front.Count > 0) item = _front.Dequeue();
            else if (!_incoming.TryDequeue(out item)) break;
            Process(world, item);
        }
    }

    private void Process(World world, Incoming item)
    {
        if (item.Generation != _generation)
        {
            // a connection the game gave up on while it was being made
            if (item.Message is Live stale) _ = Task.Run(() => StopQuietly(stale.Connection));
            return;
        }
        switch (item.Kind)
        {
            case InKind.Welcome when item.Message is Live live:
                _connection = live.Connection;
                _outgoing = live.Outgoing;
                break;
            case InKind.Welcome:
                if (_connection is null) return;
                _connecting = false;
                _connected = true;
                Tell(static l => l.OnConnectedToServer());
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
            case InKind.Disconnected:
                var cause = item.Text ?? "connection closed";
                if (_lastRefusal is not null && !cause.Contains(_lastRefusal, StringComparison.Ordinal)) cause += " (last refusal: " + _lastRefusal + ")";
                var outgoing = _outgoing;
                ResetConnection();
                outgoing?.Writer.TryComplete();
                ++_generation;
                Tell(l => l.OnDisconnected(cause));
                break;
            case InKind.Room when item.Message is RoomEventMsg ev:
                RoomEvent(world, ev);
                break;
            case InKind.RoomSpawn when item.Message is SpawnInfo spawn:
                if (InRoom && spawn.Owner != _local?.ActorNumber) BuildRemote(world, spawn);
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
            case RefusedKind.CreateRoom:
                Tell(l => l.OnCreateRoomFailed(code, message));
                break;
            default:
                Log.Error($"relay refused a request ({code}): {message}");
                break;
        }
    }

    private void NotConnected(RefusedKind kind) =>
        Enqueue(new Incoming(InKind.Failed, _generation, Code: ErrorCodes.NotConnected, Text: "not connected to the relay", FailedKind: kind));

    private bool CheckProperties(Dictionary<string, object>? props, RefusedKind kind)
    {
        if (props is null) return true;
        foreach (var (key, value) in props)
        {
            if (value is int or long or short or byte or string) continue;
            Enqueue(new Incoming(InKind.Failed, _generation, Code: ErrorCodes.BadProperties,
                Text: $"property \"{key}\" must hold an integer or a string", FailedKind: kind));
            return false;
        }
        return true;
    }

    /// <summary>True when the event is new for this room; notes duplicates and gaps.</summary>
    private bool InOrder(long seq, long prev)
    {
        if (seq <= _lastSeq)
        {
            DuplicatesDropped++;
            return false;
        }
        if (prev != _lastSeq)
        {
            GapsSeen++;
            Log.Error($"room events {_lastSeq + 1} to {prev} never arrived");
        }
        _lastSeq = seq;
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
            if (ev.Room == _leftRoomId)
            {
                _leftRoomId = -1;
                // back on the relay, outside any room
                Tell(static l => l.OnConnectedToServer());
            }
            return;
        }
        if (ev.Room != _roomId || !InOrder(ev.Seq, ev.PrevSeq)) return;
        switch (ev.Kind)
        {
            case RoomEventKind.PlayerEntered:
                var entered = new NetPlayer(ev.Actor, ev.UserId ?? "");
                _players = [.. _players, entered];
                Tell(l => l.OnPlayerEntered(entered));
                break;
            case RoomEventKind.PlayerLeft:
                var left = Array.Find(_players, p => p.ActorNumber == ev.Actor) ?? new NetPlayer(ev.Actor, "");
                _players = [.. _players.Where(p => p.ActorNumber != ev.Actor)];
                DestroySpawnsOf(world, ev.Actor);
                Tell(l => l.OnPlayerLeft(left));
                break;
            case RoomEventKind.MasterChanged:
                _master = Array.Find(_players, p => p.ActorNumber == ev.Actor) ?? new NetPlayer(ev.Actor, "");
                var master = _master;
                Tell(l => l.OnMasterChanged(master));
                break;
            case RoomEventKind.OpenChanged:
                _roomOpen = ev.Value != 0;
                break;
            case RoomEventKind.SceneLoaded:
                _sceneEpoch = ev.Value2;
                if (ev.Actor != _local?.ActorNumber && AutomaticSceneSync) world.LoadScene(ev.Value);
                break;
            case RoomEventKind.Spawned when ev.Spawn is { } spawn:
                BuildRemote(world, spawn);
                break;
        }
    }

    private void Joined(World world, RoomEventMsg ev, RoomSnapshot snap)
    {
        if (InRoom) LeaveRoomState();
        _roomId = ev.Room;
        _lastSeq = ev.Seq;
        _roomName = snap.Name;
        _roomOpen = snap.IsOpen;
        _maxPlayers = snap.MaxPlayers;
        _players = [.. snap.Players.Select(p => new NetPlayer(p.Actor, p.UserId))];
        _local = Array.Find(_players, p => p.ActorNumber == snap.You) ?? new NetPlayer(snap.You, "");
        _master = Array.Find(_players, p => p.ActorNumber == snap.Master);
        _sceneEpoch = snap.SceneEpoch;
        _nextView = 1;
        if (snap.Created) Tell(static l => l.OnRoomCreated());
        Tell(static l => l.OnRoomJoined());
        if (!InRoom || _roomId != ev.Room) return; // a listener left at once
        // follow the master's scene first; what was spawned in it is built once it has loaded
        if (AutomaticSceneSync && snap.Scene >= 0 && world.ActiveScene.Index != snap.Scene) world.LoadScene(snap.Scene);
        foreach (var spawn in snap.Spawns) _front.Enqueue(new Incoming(InKind.RoomSpawn, _generation, spawn));
    }

    private void BuildRemote(World world, SpawnInfo spawn)
    {
        if (_spawned.ContainsKey(spawn.ViewId) && !_spawned[spawn.ViewId].Destroyed) return;
        if (spawn.Pose is not { Length: 7 } p)
        {
            Log.Error($"spawn of \"{spawn.Path}\" has no usable pose");
            return;
        }
        object[]? data = null;
        if (spawn.Data is not null)
        {
            data = ArgCodec.Decode(spawn.Data, out var error);
            if (data is null)
            {
                Log.Error($"spawn of \"{spawn.Path}\" dropped: {error}");
                return;
            }
        }
        if (!world.Templates.Has(spawn.Path))
        {
            Log.Error($"spawn of \"{spawn.Path}\" dropped: no such template here");
            return;
        }
        Build(world, spawn.Path, new Vector3(p[0], p[1], p[2]), new Quaternion(p[3], p[4], p[5], p[6]), spawn.ViewId, spawn.Owner, data);
    }

    private void RemoteCall(World world, CallMsg call)
    {
        if (call.Room != _roomId || !InOrder(call.Seq, call.PrevSeq)) return;
        var view = FindView(world, call.ViewId);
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
        try
        {
            world.SendToObject(view.SceneObject, call.Operation, args);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"remote call {call.Operation} failed: {e.Message}");
        }
    }

    private NetworkView? FindView(World world, int viewId)
    {
        if (_views.TryGetValue(viewId, out var view) && !view.SceneObject.Destroyed) return view;
        // views placed by a scene are found the first time they are called on
        _views.Remove(viewId);
        foreach (var v in world.FindAll<NetworkView>(includeInactive: true))
        {
            if (v.ViewId != 0) _views[v.ViewId] = v;
        }
        return _views.TryGetValue(viewId, out view) ? view : null;
    }

    private void DestroySpawnsOf(World world, int actor)
    {
        List<int>? gone = null;
        foreach (var (id, obj) in _spawned)
        {
            if (id / Limits.ViewBlock != actor) continue;
            world.Destroy(obj);
            (gone ??= []).Add(id);
        }
        if (gone is null) return;
        foreach (var id in gone)
        {
            _spawned.Remove(id);
            _views.Remove(id);
        }
    }

    private void LeaveRoomState()
    {
        var world = _world;
        if (world is not null)
        {
            foreach (var obj in _spawned.Values) world.Destroy(obj);
        }
        _spawned.Clear();
        _views.Clear();
        _front.Clear();
        _roomId = -1;
        _lastSeq = 0;
        _roomName = null;
        _roomOpen = false;
        _players = [];
        _master = null;
        _local = null;
        _sceneEpoch = 0;
        _inLobby = false;
    }

    private void Tell(Action<INetworkEvents> call)
    {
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
