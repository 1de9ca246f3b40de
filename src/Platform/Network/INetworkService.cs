using System.Numerics;
using SlapDuel.Platform.Core;

namespace SlapDuel.Platform.Network;

/// <summary>A player in a room, numbered by the service in order of arrival.</summary>
public sealed record NetPlayer(int ActorNumber, string UserId);

/// <summary>The kinds of lobby: the default one, and one whose rooms a random join filters by an SQL-like text over their listed properties.</summary>
public enum LobbyType { Default, SqlFilter }

/// <summary>How a random join picks among the rooms that match.</summary>
public enum MatchmakingMode
{
    /// <summary>The fullest room first; among equals, the oldest.</summary>
    FillRoom,
    /// <summary>Each join takes the next room in turn.</summary>
    SerialMatching,
    RandomMatching,
}

/// <summary>A lobby: the default one (empty name) or a named one of a kind.</summary>
public sealed record LobbySpec(string Name, LobbyType Kind)
{
    public static readonly LobbySpec Default = new("", LobbyType.Default);
}

/// <summary>How a room is created.</summary>
public sealed class RoomSpec
{
    public bool IsVisible { get; init; } = true;
    public bool IsOpen { get; init; } = true;
    public int MaxPlayers { get; init; }
    /// <summary>How many may watch once the players are in; 0 for none.</summary>
    public int MaxWatchers { get; init; }
    /// <summary>Custom room properties; values are 32-bit integers or strings.</summary>
    public Dictionary<string, object> CustomProperties { get; init; } = [];
    /// <summary>The custom properties the lobby lists and filters by.</summary>
    public string[] LobbyProperties { get; init; } = [];
}

/// <summary>What a random join looks for.</summary>
public sealed class JoinRandomSpec
{
    public Dictionary<string, object>? ExpectedProperties { get; init; }
    public int MaxPlayers { get; init; }
    public MatchmakingMode Mode { get; init; } = MatchmakingMode.FillRoom;
    public LobbySpec? Lobby { get; init; }
    /// <summary>An SQL-like filter over the lobby-listed properties, such as "C0 = 1".</summary>
    public string? Filter { get; init; }
    public string[]? ExpectedUsers { get; init; }
}

/// <summary>
/// The service's events. Behaviours that receive them implement this and register with
/// <see cref="INetworkService.AddListener"/>; every call arrives on the main thread, between frames.
/// </summary>
public interface INetworkEvents
{
    void OnConnectedToServer() { }
    void OnLobbyJoined() { }
    void OnRoomCreated() { }
    void OnRoomJoined() { }
    void OnPlayerEntered(NetPlayer player) { }
    void OnPlayerLeft(NetPlayer player) { }
    void OnMasterChanged(NetPlayer newMaster) { }
    void OnJoinRandomFailed(short code, string message) { }
    void OnJoinRoomFailed(short code, string message) { }
    void OnCreateRoomFailed(short code, string message) { }
    /// <summary>The connection ended for good; <see cref="NetworkCauses.ServiceStopped"/> when the service itself stopped.</summary>
    void OnDisconnected(string cause) { }
    /// <summary>This client's connection was lost while in a room; the seat is kept that many seconds while it tries to get back.</summary>
    void OnConnectionLost(float secondsLeft) { }
    /// <summary>Back in the room after a lost connection, with what was missed on its way.</summary>
    void OnReconnected() { }
    /// <summary>Another player's connection was lost; its seat is kept that many seconds for it.</summary>
    void OnPlayerAway(NetPlayer player, float secondsLeft) { }
    /// <summary>A player whose connection was lost is back in its seat.</summary>
    void OnPlayerBack(NetPlayer player) { }
    /// <summary>Someone began or stopped watching the room; that many watch now.</summary>
    void OnWatchersChanged(int count) { }
    /// <summary>The room could not be watched: none by that name, or it takes no (more) watchers.</summary>
    void OnWatchFailed(short code, string message) { }
}

/// <summary>
/// The room-based realtime service: rooms with a master client, per-object network views with
/// an owner, remote calls by name to all clients (run on the sender at once), networked spawns
/// with instantiation data and a master-driven scene load. No call throws: failures arrive as events.
/// </summary>
public interface INetworkService
{
    string GameVersion { get; set; }
    /// <summary>When on, a scene load by the master client is followed by every client in the room.</summary>
    bool AutomaticSceneSync { get; set; }
    /// <summary>Connected to the service (also while in a lobby or a room).</summary>
    bool IsConnected { get; }
    bool InLobby { get; }
    bool InRoom { get; }
    bool IsMasterClient { get; }
    NetPlayer? LocalPlayer { get; }
    /// <summary>The players of the current room, the local one included, in order of arrival.</summary>
    IReadOnlyList<NetPlayer> Players { get; }
    NetPlayer? MasterClient { get; }
    string? RoomName { get; }
    bool RoomIsOpen { get; }
    /// <summary>The current room as a line of text, or "none".</summary>
    string CurrentRoomText { get; }
    /// <summary>The connection was lost in a room and the client is trying to get back to its seat.</summary>
    bool IsReconnecting => false;
    /// <summary>The players of the room whose connection is lost and whose seat is still kept.</summary>
    IReadOnlyCollection<NetPlayer> AwayPlayers => [];
    /// <summary>This client watches the room: it is none of <see cref="Players"/>, and the room takes nothing it does.</summary>
    bool IsWatching => false;
    /// <summary>How many watch the current room.</summary>
    int WatcherCount => 0;
    /// <summary>Enters the named room as a watcher; refusals come as <see cref="INetworkEvents.OnWatchFailed"/>.</summary>
    void WatchRoom(string name) { }

    void Connect();
    void Disconnect();
    void JoinLobby(LobbySpec? lobby = null);
    void JoinRandomRoom(JoinRandomSpec wanted);
    void CreateRoom(string? name, RoomSpec options, LobbySpec? lobby = null);
    void JoinRoom(string name);
    void LeaveRoom(bool becomeInactive);
    /// <summary>Opens or closes the current room to joiners; the master client only.</summary>
    void SetRoomOpen(bool open);
    /// <summary>Loads the scene on this client and, with scene sync on, on every client of the room; the master client only.</summary>
    void LoadSceneForRoom(int buildIndex);
    /// <summary>Builds the template on every client, with a network view owned by this client.</summary>
    SceneObject? Spawn(string templatePath, Vector3 position, Quaternion rotation, byte group, object[]? data);
    /// <summary>Runs the operation on the view's object on every client: here at once, there when it arrives.</summary>
    void CallAll(NetworkView view, string operation, params object[] args);

    void AddListener(INetworkEvents listener);
    void RemoveListener(INetworkEvents listener);
}

/// <summary>Causes of a disconnection that the game tells apart.</summary>
/// <summary>The codes of refused joins that the game tells apart.</summary>
public static class NetworkCodes
{
    public const short RoomFull = 32765;
    public const short RoomClosed = 32764;
}

public static class NetworkCauses
{
    /// <summary>The online service stopped, and there was nowhere else to go on.</summary>
    public const string ServiceStopped = "The online service stopped";
    /// <summary>The relay lost part of the match (a player came back too late for what it missed): it ends on both machines.</summary>
    public const string EventsLost = "The relay lost part of the match";
}
