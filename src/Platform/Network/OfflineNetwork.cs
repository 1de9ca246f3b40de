/*
 * Answers the network interface with no room and no players, keeping no state of its own beyond
 * the listener list. Connect reports a disconnection to the listeners before it returns; the other
 * connection and room requests do nothing and raise no event. CallAll still runs the operation on
 * the local object, so code written for remote calls works without a room.
 */
using System.Numerics;
using SlapDuel.Platform.Core;

namespace SlapDuel.Platform.Network;

/// <summary>
/// No service at all: every request fails at once with a clear cause, and remote calls run
/// only here. Used offline and by tests that do not play online.
/// </summary>
public sealed class OfflineNetwork : INetworkService
{
    private readonly List<INetworkEvents> _listeners = [];

    public string GameVersion { get; set; } = "";
    public bool AutomaticSceneSync { get; set; }
    public bool IsConnected => false;
    public bool InLobby => false;
    /// <summary>
    /// With no room, NetworkView.IsMine is true for a scene view (owner 0), although IsMasterClient
    /// is false here.
    /// </summary>
    public bool InRoom => false;
    public bool IsMasterClient => false;
    public NetPlayer? LocalPlayer => null;
    public IReadOnlyList<NetPlayer> Players => [];
    public NetPlayer? MasterClient => null;
    public string? RoomName => null;
    public bool RoomIsOpen => false;
    public string CurrentRoomText => "none";
    public bool IsReconnecting => false;
    public IReadOnlyCollection<NetPlayer> AwayPlayers => [];

    public void Connect()
    {
        // Loops over a copy, since a handler may add or remove listeners, which would break
        // enumeration of the live list.
        foreach (var l in _listeners.ToArray()) l.OnDisconnected("online play is not available in this build");
    }

    public void Disconnect() { }
    public void JoinLobby(LobbySpec? lobby = null) { }
    public void JoinRandomRoom(JoinRandomSpec wanted) { }
    public void CreateRoom(string? name, RoomSpec options, LobbySpec? lobby = null) { }
    public void JoinRoom(string name) { }
    public void LeaveRoom(bool becomeInactive) { }
    public void SetRoomOpen(bool open) { }
    public void LoadSceneForRoom(int buildIndex) { }
    public SceneObject? Spawn(string templatePath, Vector3 position, Quaternion rotation, byte group, object[]? data) => null;
    public void CallAll(NetworkView view, string operation, params object[] args)
    {
        // A null plan means the call was refused, and nothing runs.
        if (view.World.PlanRemoteCall(view.SceneObject, operation, args, fromPlayer: null) is { } plan) World.RunRemoteCall(plan, args);
    }
    public void AddListener(INetworkEvents listener)
    {
        // Keeps a listener from being told twice, and lets one RemoveListener end it.
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void RemoveListener(INetworkEvents listener) => _listeners.Remove(listener);
}
