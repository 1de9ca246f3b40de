using SlapDuel.Protocol;

namespace SlapDuel.Relay;

/// <summary>Where a session's messages go: a bounded queue towards one client.</summary>
public interface IClientOutbox
{
    /// <summary>Queues a message; false (and the client is dropped) when its queue is full.</summary>
    bool TryPost(string method, object message);
    /// <summary>Ends the client's connection, saying why.</summary>
    void Drop(string reason);
}

/// <summary>One connected client as the room service sees it.</summary>
public sealed class Session
{
    internal Session(string connectionId, IClientOutbox outbox)
    {
        ConnectionId = connectionId;
        Outbox = outbox;
    }

    public string ConnectionId { get; }
    public IClientOutbox Outbox { get; }
    /// <summary>Empty until the hello.</summary>
    public string GameVersion { get; internal set; } = "";
    public string UserId { get; internal set; } = "";
    public bool Greeted => GameVersion.Length > 0;
    public bool Closed { get; internal set; }

    /// <summary>The membership in the current room; set and cleared under the room's lock.</summary>
    internal volatile Member? Member;
    internal LobbyKey? Lobby;

    // token bucket of the rate limit; only the connection's own (sequential) invocations touch it
    internal double Tokens = -1;
    internal long LastRefill;

    public Room? Room => Member?.Room;
    public int Actor => Member?.Actor ?? 0;
}

/// <summary>A session's stay in one room. Only the room's writer touches <see cref="LastSeq"/>.</summary>
internal sealed class Member(Session session, Room room, int actor, long order)
{
    public Session Session { get; } = session;
    public Room Room { get; } = room;
    public int Actor { get; } = actor;
    /// <summary>Order of arrival in the room; the lowest remaining one becomes master.</summary>
    public long Order { get; } = order;
    public int SpawnCount;
    public long LastSeq;
    public bool Gone;
}

internal readonly record struct LobbyKey(string GameVersion, string Name, LobbyKind Kind);
