using SlapDuel.Protocol;

namespace SlapDuel.Relay;

/// <summary>Where a session's messages go: a bounded queue towards one client.</summary>
public interface IClientOutbox
{
    /// <summary>Queues a message; false (and the client is dropped) when its queue is full.</summary>
    bool TryPost(string method, object message);
    /// <summary>Ends the client's connection, saying why.</summary>
    void Drop(string reason);

    /// <summary>
    /// Queues a relayed call that the room's log holds (<paramref name="seq"/>, sent after
    /// <paramref name="prev"/>). Here it is read out at once; a queue that sends straight to a
    /// connection reads it when it writes.
    /// </summary>
    internal bool TryPostCall(RoomLog log, long seq, long prev, int room)
    {
        if (log.Message(seq, prev, room) is { } msg) return TryPost(Wire.Client.Call, msg);
        Drop(RoomLog.Behind);
        return false;
    }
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
    /// <summary>How long the client has been silent on its current socket; null when not known.</summary>
    internal volatile Func<double>? Silence;

    /// <summary>The membership in the current room; set and cleared under the room's lock.</summary>
    internal volatile Member? Member;
    /// <summary>In a cluster: the key of the room this connection is in, on whichever node its grain lives.</summary>
    internal volatile string? ClusterRoom;
    internal bool InRoom => Member is not null || ClusterRoom is not null;
    /// <summary>In a cluster: the room id and event number of the last room event handed to this connection.</summary>
    internal int HandedRoom;
    internal long HandedSeq;
    /// <summary>In a cluster: the last event number the connection's resume said its player had.</summary>
    internal long ResumedFrom;
    /// <summary>In a cluster: the resume this connection made, to ask again if the room moved before its answer came.</summary>
    internal ResumeRequest? ResumeAsk;
    /// <summary>In a cluster's room: when the room last had a request from this connection (a timestamp).</summary>
    internal long LastHeard;
    internal LobbyKey? Lobby;

    // token bucket of the rate limit; only the connection's own (sequential) invocations touch it
    internal double Tokens = -1;
    internal long LastRefill;

    public Room? Room => Member?.Room;
    public int Actor => Member?.Actor ?? 0;
}

/// <summary>
/// A player's seat in one room. The seat outlives a lost connection for the grace window: it is
/// then away, and a new connection presenting its token takes it back. Its fields change under
/// the room's gate, except <see cref="LastSeq"/> and <see cref="Outbox"/>, which only the room's
/// writer touches.
/// </summary>
internal sealed class Member(Session session, Room room, int actor, long order)
{
    /// <summary>The connection the seat is on; a resume moves it.</summary>
    public Session Session = session;
    /// <summary>Where the writer sends this seat's events; moved by the writer itself when a resume reaches it.</summary>
    public IClientOutbox Outbox = session.Outbox;
    public Room Room { get; } = room;
    public int Actor { get; } = actor;
    public string UserId { get; } = session.UserId;
    /// <summary>Order of arrival in the room; the lowest remaining one becomes master.</summary>
    public long Order { get; } = order;
    public int SpawnCount;
    public long LastSeq;
    public bool Gone;
    /// <summary>The secret that gets the seat back on a new connection; replaced at every resume.</summary>
    public byte[] Token = [];
    /// <summary>When the seat of a lost connection is given up (a timestamp of the service's clock), or 0 while its player is here.</summary>
    public long AwayUntil;
    public bool Away => AwayUntil != 0;
    /// <summary>The highest request number of this player taken so far; a request numbered at or below it was sent again and is dropped.</summary>
    public long TakenSeq;
    /// <summary>Watches the room: hears all of it, counts toward nothing, may do nothing.</summary>
    public bool Watcher;
}

internal readonly record struct LobbyKey(string GameVersion, string Name, LobbyKind Kind);
