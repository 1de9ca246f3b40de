using System.Numerics;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Network;

namespace SlapDuel.Tests.Online;

/// <summary>
/// A network service played by the test: it notes every request, answers only when told, and
/// lets the test be the other player (enter, leave, spawn its fighter, send its remote calls).
/// Events reach the game between frames, as the real client delivers them.
/// </summary>
public sealed class ScriptedRoom : INetworkService
{
    private readonly List<INetworkEvents> _listeners = [];
    private readonly List<NetPlayer> _players = [];
    private readonly List<(int Owner, SceneObject Obj)> _spawned = [];
    private World? _world;
    private int _nextView = 1;

    public List<string> Requests { get; } = [];
    public List<string> Calls { get; } = [];
    /// <summary>Every remote call this machine made, with its arguments and the object it went to.</summary>
    public List<(SceneObject Target, string Operation, object[] Args)> Sent { get; } = [];
    public JoinRandomSpec? LastRandom { get; private set; }
    public (string? Name, RoomSpec Room, LobbySpec? Lobby)? LastCreate { get; private set; }

    public NetPlayer Me { get; set; } = new(1, "p1");
    public NetPlayer Other { get; } = new(2, "p2");

    public void Attach(World world) => _world = world;
    private World W => _world ?? throw new InvalidOperationException("attach the world first");

    public string GameVersion { get; set; } = "";
    public bool AutomaticSceneSync { get; set; }
    public bool IsConnected { get; set; }
    public bool InLobby { get; private set; }
    public bool InRoom { get; private set; }
    public bool IsMasterClient => InRoom && MasterClient?.ActorNumber == Me.ActorNumber;
    public NetPlayer? LocalPlayer => InRoom ? Me : null;
    public IReadOnlyList<NetPlayer> Players => _players;
    public NetPlayer? MasterClient { get; private set; }
    public string? RoomName { get; private set; }
    public bool RoomIsOpen { get; private set; }
    public string CurrentRoomText => InRoom ? RoomName ?? "room" : "none";

    public void Connect() => Requests.Add("connect");

    /// <summary>Asked to disconnect; the connection goes when the test says <see cref="Gone"/>.</summary>
    public void Disconnect() => Requests.Add("disconnect");

    public void Gone(string cause = "disconnected by the game")
    {
        IsConnected = false;
        IsReconnecting = false;
        InRoom = false;
        InLobby = false;
        _players.Clear();
        Tell(l => l.OnDisconnected(cause));
    }

    public void JoinLobby(LobbySpec? lobby = null) => Requests.Add("lobby");

    public void JoinRandomRoom(JoinRandomSpec wanted)
    {
        LastRandom = wanted;
        Requests.Add("random " + wanted.Filter);
    }

    public void CreateRoom(string? name, RoomSpec options, LobbySpec? lobby = null)
    {
        LastCreate = (name, options, lobby);
        Requests.Add("create " + (name ?? "(unnamed)"));
    }

    public void JoinRoom(string name) => Requests.Add("join " + name);
    public void WatchRoom(string name) => Requests.Add("watch " + name);
    public int WatcherCount { get; set; }
    public bool IsWatching { get; private set; }

    /// <summary>This client watches a room whose players are the other one (master) and a third.</summary>
    public void WatchingRoom(int third = 4)
    {
        InRoom = true;
        IsWatching = true;
        RoomName = "room";
        Me = new NetPlayer(3, "w");
        _players.Clear();
        _players.Add(Other);
        _players.Add(new NetPlayer(third, "p" + third));
        MasterClient = Other;
        WatcherCount = 1;
        Tell(l => l.OnRoomJoined());
    }

    /// <summary>A fighter of that player arrives here.</summary>
    public SceneObject SpawnOf(int actor, string templatePath, int health) => Build(templatePath, actor, [health])!;

    /// <summary>A fighter of another player arrives with its spawn's data as sent.</summary>
    public SceneObject SpawnOf(int actor, string templatePath, object[] data) => Build(templatePath, actor, data)!;

    /// <summary>Someone began or stopped watching: that many watch now.</summary>
    public void Watchers(int count)
    {
        WatcherCount = count;
        Tell(l => l.OnWatchersChanged(count));
    }

    /// <summary>Out of the room; back on the service, as the relay says once the leave is taken.</summary>
    public void LeaveRoom(bool becomeInactive)
    {
        Requests.Add("leave " + becomeInactive);
        if (!InRoom) return;
        InRoom = false;
        _players.Clear();
        Tell(l => l.OnConnectedToServer());
    }

    public void SetRoomOpen(bool open)
    {
        Requests.Add("open " + open);
        RoomIsOpen = open;
    }

    public void LoadSceneForRoom(int buildIndex)
    {
        Requests.Add("load " + buildIndex);
        W.LoadScene(buildIndex);
    }

    public SceneObject? Spawn(string templatePath, Vector3 position, Quaternion rotation, byte group, object[]? data)
    {
        Requests.Add("spawn " + templatePath + " [" + string.Join(",", data ?? []) + "]");
        return Build(templatePath, Me.ActorNumber, data);
    }

    public void CallAll(NetworkView view, string operation, params object[] args)
    {
        Calls.Add(operation);
        Sent.Add((view.SceneObject, operation, args));
        if (view.World.PlanRemoteCall(view.SceneObject, operation, args, fromPlayer: null) is { } plan) World.RunRemoteCall(plan, args);
    }

    public void AddListener(INetworkEvents listener)
    {
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void RemoveListener(INetworkEvents listener) => _listeners.Remove(listener);

    // ----- the test's side -----

    /// <summary>Delivers an event to the game at the start of the next frame.</summary>
    public void Tell(Action<INetworkEvents> e) => W.Post(() =>
    {
        foreach (var l in _listeners.ToArray()) e(l);
    });

    public bool IsReconnecting { get; private set; }

    /// <summary>The connection went while in a room; the seat is kept for <paramref name="seconds"/>.</summary>
    public void Lost(float seconds = 20f)
    {
        IsReconnecting = true;
        Tell(l => l.OnConnectionLost(seconds));
    }

    /// <summary>Back in the seat after <see cref="Lost"/>.</summary>
    public void Back()
    {
        IsReconnecting = false;
        Tell(l => l.OnReconnected());
    }

    public void Connected()
    {
        IsConnected = true;
        Tell(l => l.OnConnectedToServer());
    }

    public void LobbyJoined()
    {
        InLobby = true;
        Tell(l => l.OnLobbyJoined());
    }

    /// <summary>This client is in a room: alone as its maker, or with the other player as master.</summary>
    public void InRoomAs(bool created, string name = "room")
    {
        InRoom = true;
        RoomName = name;
        RoomIsOpen = true;
        _players.Clear();
        if (created)
        {
            _players.Add(Me);
            MasterClient = Me;
            Tell(l => l.OnRoomCreated());
        }
        else
        {
            _players.Add(Other);
            _players.Add(Me);
            MasterClient = Other;
        }
        Tell(l => l.OnRoomJoined());
    }

    public void OtherEnters()
    {
        _players.Add(Other);
        Tell(l => l.OnPlayerEntered(Other));
    }

    /// <summary>The other player goes: its fighter goes with it, and a master's role passes on.</summary>
    public void OtherLeaves()
    {
        _players.Remove(Other);
        foreach (var (owner, obj) in _spawned)
        {
            if (owner == Other.ActorNumber) W.Destroy(obj);
        }
        if (MasterClient == Other)
        {
            MasterClient = Me;
            Tell(l => l.OnMasterChanged(Me));
        }
        Tell(l => l.OnPlayerLeft(Other));
    }

    /// <summary>The other player's fighter arrives here.</summary>
    public SceneObject OtherSpawns(string templatePath, int health) => Build(templatePath, Other.ActorNumber, [health])!;

    /// <summary>A remote call from the other player, run at the start of the next frame, through the remote-callable set as the relay's would.</summary>
    public void OtherCalls(SceneObject target, string operation, params object[] args) => W.Post(() =>
    {
        if (W.PlanRemoteCall(target, operation, args, fromPlayer: Other.ActorNumber) is { } plan) W.RunRemoteCall(plan, args, Other.ActorNumber);
    });

    private SceneObject? Build(string path, int owner, object[]? data)
    {
        var world = W;
        world.BeginBuild();
        try
        {
            var obj = world.Instantiate(path, Vector3.Zero, Quaternion.Identity);
            var view = obj.Get<NetworkView>() ?? obj.Add(new NetworkView());
            view.ViewId = owner * 1000 + _nextView++;
            view.OwnerActor = owner;
            view.InstantiationData = data;
            _spawned.Add((owner, obj));
            return obj;
        }
        finally
        {
            world.EndBuild();
        }
    }
}
