/*
 * Answers the game's network calls from a recording, keeping the room, its players, the master and
 * the connection flags in memory. The constructor copies the recorded room and queues the local
 * view ids; Attach must then supply the world before recorded events are handed in. The game's own
 * Spawn and the recorded Spawned both end in Build, which files each object in _spawned, where
 * Find looks first when Called needs a view. Told applies a recorded notice to the state and then
 * passes it to the listeners, so a handler that reads the service back sees the new state.
 */
using System.Numerics;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Network;

namespace SlapDuel.Game.Replay;

/// <summary>
/// The online service as a recorded match heard it: the room as it stood when the arena loaded,
/// this machine's spawns under the ids they had, its own calls run here only, and the other
/// player's spawns, calls and comings and goings handed in at their frames. Nothing goes anywhere.
/// </summary>
public sealed class ReplayNetwork : INetworkService
{
    private readonly List<INetworkEvents> _listeners = [];
    private readonly List<NetPlayer> _players;
    /// <summary>
    /// Ids are handed out in recorded order, so the game must spawn in that same order for later
    /// recorded calls to reach the right objects.
    /// </summary>
    private readonly Queue<int> _localIds;
    /// <summary>
    /// Keyed by view id. An object destroyed elsewhere keeps its entry, so readers check Destroyed
    /// before using it.
    /// </summary>
    private readonly Dictionary<int, SceneObject> _spawned = [];
    private readonly HashSet<NetPlayer> _away = [];
    private readonly int _localActor;
    private int _masterActor;
    private readonly bool _watching;
    private World? _world;

    public ReplayNetwork(Recording recording)
    {
        var room = recording.Room ?? throw new ArgumentException("an offline recording has no room", nameof(recording));
        _players = [.. room.Players.Select(static p => new NetPlayer(p.Actor, p.User))];
        _localActor = room.LocalActor;
        _masterActor = room.MasterActor;
        _watching = room.Watching;
        WatcherCount = room.Watchers;
        RoomName = room.Room;
        // OfType keeps the order of the events, which Spawn depends on when it dequeues.
        _localIds = new(recording.Events.OfType<LocalSpawnEvent>().Select(static e => e.ViewId));
    }

    public void Attach(World world) => _world = world;

    public string GameVersion { get; set; } = "";
    public bool AutomaticSceneSync { get; set; } = true;
    public bool IsConnected { get; private set; } = true;
    public bool InLobby => false;
    public bool InRoom { get; private set; } = true;
    public bool IsMasterClient => InRoom && _masterActor == _localActor;
    /// <summary>
    /// When the list has no entry for the local actor, each read makes a new nameless player with
    /// that number, so the result is not null.
    /// </summary>
    public NetPlayer? LocalPlayer => _players.FirstOrDefault(p => p.ActorNumber == _localActor) ?? new NetPlayer(_localActor, "");
    /// <summary>
    /// In the room this is the live list, which changes as notices arrive; outside it is empty.
    /// </summary>
    public IReadOnlyList<NetPlayer> Players => InRoom ? _players : [];
    public NetPlayer? MasterClient => InRoom ? _players.FirstOrDefault(p => p.ActorNumber == _masterActor) : null;
    public string? RoomName { get; }
    public bool RoomIsOpen => false;
    public string CurrentRoomText => InRoom ? "room " + RoomName + " (a recording)" : "none";
    public bool IsReconnecting { get; private set; }
    public bool IsWatching => InRoom && _watching;
    public int WatcherCount { get; private set; }
    public IReadOnlyCollection<NetPlayer> AwayPlayers => _away;

    public void Connect() { }
    public void JoinLobby(LobbySpec? lobby = null) { }
    public void JoinRandomRoom(JoinRandomSpec wanted) { }
    public void CreateRoom(string? name, RoomSpec options, LobbySpec? lobby = null) { }
    public void JoinRoom(string name) { }
    public void SetRoomOpen(bool open) { }

    /// <summary>
    /// Only drops the flags and tells no listener; OnDisconnected comes from the recorded
    /// Disconnected notice. Code that waits for IsConnected to fall can go on at its next check.
    /// </summary>
    public void Disconnect()
    {
        InRoom = false;
        IsConnected = false;
    }

    public void LeaveRoom(bool becomeInactive)
    {
        // A second call stops here, so listeners are not told twice. IsConnected stays true.
        if (!InRoom) return;
        InRoom = false;
        // out of the room, still on the service, as the relay tells it
        Tell(static l => l.OnConnectedToServer());
    }

    public void LoadSceneForRoom(int buildIndex) => _world?.LoadScene(buildIndex);

    public SceneObject? Spawn(string templatePath, Vector3 position, Quaternion rotation, byte group, object[]? data)
    {
        if (_world is null) return null;
        // After the recorded ids run out, one is made from the actor number and the count of
        // entries: actor 2 with 3 entries gets 2 * 1000 + 900 + 3 = 2903.
        var id = _localIds.TryDequeue(out var recorded) ? recorded : _localActor * 1000 + 900 + _spawned.Count;
        return Build(templatePath, position, rotation, id, _localActor, data);
    }

    public void CallAll(NetworkView view, string operation, params object[] args)
    {
        // Uses the view's own world, not the attached one, and names no sender, where Called
        // passes the recorded one. Without a plan nothing runs.
        if (view.World.PlanRemoteCall(view.SceneObject, operation, args, fromPlayer: null) is { } plan) World.RunRemoteCall(plan, args);
    }

    public void AddListener(INetworkEvents listener)
    {
        // A listener added twice would otherwise hear each event twice.
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void RemoveListener(INetworkEvents listener) => _listeners.Remove(listener);

    // ----- what the recording hands in -----

    internal void Spawned(NetSpawnEvent spawn)
    {
        // A live object under this id is kept and the event dropped; if the old object was
        // destroyed, a new one is built in its place.
        if (_spawned.TryGetValue(spawn.ViewId, out var existing) && !existing.Destroyed) return;
        // Missing data stays null rather than becoming an empty array, and null items are passed
        // on as they are.
        object[]? data = spawn.Data is { } d ? [.. d.Select(static o => o!)] : null;
        Build(spawn.Path, spawn.Position, spawn.Rotation, spawn.ViewId, spawn.Owner, data);
    }

    internal void Called(NetCallEvent call)
    {
        var world = _world!;
        var view = Find(call.ViewId);
        if (view is null)
        {
            // An unknown view costs this one call; the playback goes on.
            world.Log.Error($"recorded call {call.Operation} for view {call.ViewId}: no such view in the playback");
            return;
        }
        if (world.PlanRemoteCall(view.SceneObject, call.Operation, call.Args, fromPlayer: call.Sender) is { } plan) world.RunRemoteCall(plan, call.Args, call.Sender);
    }

    internal void Told(NetNoticeEvent notice)
    {
        // A player not in the list is made from the notice, with its text as the name. This is how
        // a newcomer gets its entry below.
        var player = _players.FirstOrDefault(p => p.ActorNumber == notice.Actor) ?? new NetPlayer(notice.Actor, notice.Text);
        switch (notice.Kind)
        {
            case NetNotice.PlayerEntered:
                if (!_players.Contains(player)) _players.Add(player);
                Tell(l => l.OnPlayerEntered(player));
                break;
            case NetNotice.PlayerLeft:
                _players.Remove(player);
                _away.Remove(player);
                // what the player spawned goes with it, as the service does
                foreach (var (id, obj) in _spawned.Where(s => s.Value.Get<NetworkView>()?.OwnerActor == notice.Actor).ToList())
                {
                    _world!.Destroy(obj);
                    // The loop walks a list taken beforehand, so entries can be removed from the
                    // dictionary on the way.
                    _spawned.Remove(id);
                }
                Tell(l => l.OnPlayerLeft(player));
                break;
            case NetNotice.PlayerAway:
                _away.Add(player);
                Tell(l => l.OnPlayerAway(player, notice.Seconds));
                break;
            case NetNotice.PlayerBack:
                _away.Remove(player);
                Tell(l => l.OnPlayerBack(player));
                break;
            case NetNotice.MasterChanged:
                // Set before the listeners are told, so IsMasterClient already answers for the new
                // master inside their handlers.
                _masterActor = notice.Actor;
                Tell(l => l.OnMasterChanged(player));
                break;
            case NetNotice.ConnectionLost:
                // The room and connection flags stay up during the outage; only this one marks it.
                IsReconnecting = true;
                Tell(l => l.OnConnectionLost(notice.Seconds));
                break;
            case NetNotice.Reconnected:
                IsReconnecting = false;
                Tell(static l => l.OnReconnected());
                break;
            case NetNotice.WatchersChanged:
                // For this kind Actor carries a count, not a player: 3 means three watchers.
                WatcherCount = notice.Actor;
                Tell(l => l.OnWatchersChanged(notice.Actor));
                break;
            case NetNotice.Disconnected:
                IsReconnecting = false;
                Disconnect();
                Tell(l => l.OnDisconnected(notice.Text));
                break;
        }
    }

    private SceneObject? Build(string path, Vector3 position, Quaternion rotation, int id, int owner, object[]? data)
    {
        var world = _world!;
        // A missing template is logged and files no entry, so Spawn hands null to its caller.
        if (!world.Templates.Has(path))
        {
            world.Log.Error($"recorded spawn of \"{path}\": no such template in this build");
            return null;
        }
        var obj = NetworkView.BuildSpawn(world, path, position, rotation, id, owner, data);
        // Assigned rather than added, because the id of a destroyed object may still have its
        // entry and Add would throw.
        _spawned[id] = obj;
        return obj;
    }

    private NetworkView? Find(int viewId)
    {
        if (_spawned.TryGetValue(viewId, out var obj) && !obj.Destroyed) return obj.Get<NetworkView>();
        // Reached when the id has no live entry, such as a view that did not come through Build.
        // Inactive views count too.
        foreach (var v in _world!.FindAll<NetworkView>(includeInactive: true))
        {
            if (v.ViewId == viewId) return v;
        }
        return null;
    }

    private void Tell(Action<INetworkEvents> call)
    {
        // Goes over a copy, so a listener may add or remove listeners while being told. One
        // removed midway still hears this event.
        foreach (var l in _listeners.ToArray()) call(l);
    }
}
