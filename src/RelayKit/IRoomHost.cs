using SlapDuel.Protocol;

namespace SlapDuel.Relay;

/// <summary>
/// The rooms the hub serves: this node's own (<see cref="RoomService"/>), or a cluster's, whose
/// rooms live in grains anywhere (<see cref="Cluster.ClusterNode"/>). Either way every answer goes
/// back through the session's outbox.
/// </summary>
public interface IRoomHost
{
    RelayOptions Options { get; }
    /// <summary>Rooms with a player connected here.</summary>
    int RoomCount { get; }
    /// <summary>Players in a room and connected here.</summary>
    int PlayerCount { get; }
    /// <summary>A new connection; null when the node is full.</summary>
    Session? Open(string connectionId, IClientOutbox outbox);
    /// <summary>The connection has gone: leave its room.</summary>
    Task Close(Session s);
    /// <summary>The socket under the connection broke; the connection may come back on a new one. The seat's grace window starts.</summary>
    Task TransportLost(Session s) => Task.CompletedTask;
    /// <summary>The connection whose socket broke is back on a new one.</summary>
    Task TransportBack(Session s) => Task.CompletedTask;
    short Hello(Session s, HelloRequest? req);
    short JoinLobby(Session s, string? name, LobbyKind kind);
    Task CreateRoom(Session s, CreateRoomRequest? req);
    Task JoinRoom(Session s, string? name);
    Task JoinRandom(Session s, JoinRandomRequest? req);
    Task Watch(Session s, string? name);
    Task Resume(Session s, ResumeRequest? req);
    Task Leave(Session s, bool becomeInactive);
    Task SetOpen(Session s, bool open, long seq);
    Task LoadScene(Session s, int index, long seq);
    Task Spawn(Session s, SpawnRequest? req);
    Task Call(Session s, int viewId, string? operation, byte[]? args, long seq, int gapMs);
}
