using SlapDuel.Platform.Network;
using SlapDuel.Platform.Services;
using SlapDuel.Protocol;

namespace SlapDuel.Net;

/// <summary>
/// The room as this client sees it: which room, its name and open flag, the players, the master
/// client, this client's own player, the scene count, and the room's sequence of events (seen
/// twice is dropped, a gap is noticed). Touched on the main thread only.
/// </summary>
internal sealed class ClientRoom
{
    /// <summary>The relay's id of the room, or -1 outside any room.</summary>
    public int Id { get; private set; } = -1;
    /// <summary>The room this client has just asked to leave, until the relay confirms it.</summary>
    public int LeftId { get; set; } = -1;
    public long LastSeq { get; private set; }
    public string? Name { get; private set; }
    public bool Open { get; set; }
    public int MaxPlayers { get; private set; }
    public NetPlayer[] Players { get; private set; } = [];
    public NetPlayer? Master { get; private set; }
    public NetPlayer? Local { get; private set; }
    /// <summary>This client watches the room: it is none of the players and acts in nothing.</summary>
    public bool Watching { get; private set; }
    /// <summary>How many watch the room.</summary>
    public int Watchers { get; set; }
    /// <summary>Scene loads seen in the room; spawns carry it so the relay drops those of a scene that is gone.</summary>
    public int SceneEpoch { get; set; }

    /// <summary>What gets the seat back on a new connection; replaced at every resume.</summary>
    public string ResumeToken { get; set; } = "";
    /// <summary>How long the relay keeps a lost seat, in milliseconds; 0 when it keeps none.</summary>
    public int GraceMs { get; private set; }
    /// <summary>True while the room's requests may go out: from joining until the connection is lost, and again once resumed.</summary>
    public bool Live { get; set; }

    /// <summary>Players whose connection is lost, with when (a <see cref="Environment.TickCount64"/>) their seat runs out.</summary>
    public Dictionary<int, long> Away { get; } = [];

    /// <summary>The number given to this client's last request in the room.</summary>
    public long RequestSeq { get; private set; }
    /// <summary>Requests sent in the room and not yet known to be taken by the relay, oldest first.</summary>
    private readonly Queue<(long First, long Seq, string Method, Func<IRelayServer, Task> Send)> _unacked = new();
    private const int MaxUnacked = 1024;

    /// <summary>Numbers a request of the room and keeps it until the relay is known to have taken it.</summary>
    public long Number(string method, Func<long, Func<IRelayServer, Task>> make, out Func<IRelayServer, Task> send)
    {
        var seq = ++RequestSeq;
        send = make(seq);
        // the oldest go first; a resume this far behind reports what could not be sent again
        if (_unacked.Count >= MaxUnacked) _unacked.Dequeue();
        _unacked.Enqueue((seq, seq, method, send));
        return seq;
    }

    /// <summary>Numbers several requests that go as one: kept as one, under the last one's number.</summary>
    public void NumberTogether(int count, Func<long, Func<IRelayServer, Task>> make, out Func<IRelayServer, Task> send)
    {
        var first = RequestSeq + 1;
        RequestSeq += count;
        send = make(first);
        if (_unacked.Count >= MaxUnacked) _unacked.Dequeue();
        _unacked.Enqueue((first, RequestSeq, Wire.Server.CallMany, send));
    }

    /// <summary>The requests after <paramref name="taken"/>, to send again on a resumed connection; false when some were given up.</summary>
    public bool Untaken(long taken, List<(string Method, Func<IRelayServer, Task> Send)> into)
    {
        while (_unacked.Count > 0 && _unacked.Peek().Seq <= taken) _unacked.Dequeue();
        // requests that went together are kept together: the room may have taken the first of them
        var complete = _unacked.Count == 0 ? taken == RequestSeq : _unacked.Peek().First <= taken + 1;
        foreach (var (_, _, method, send) in _unacked) into.Add((method, send));
        return complete;
    }

    /// <summary>Room events seen twice and dropped.</summary>
    public int DuplicatesDropped { get; private set; }
    /// <summary>Times a room event arrived with earlier ones missing.</summary>
    public int GapsSeen { get; private set; }

    public bool InRoom => Id >= 0;
    public bool IsMaster => InRoom && Master is not null && Local is not null && Master.ActorNumber == Local.ActorNumber;

    public string Text => InRoom ? $"{Name} {Players.Length}/{MaxPlayers} {(Open ? "open" : "closed")}" : "none";

    /// <summary>Takes the room from the snapshot the relay sends at joining.</summary>
    public void Enter(RoomEventMsg ev, RoomSnapshot snap)
    {
        Id = ev.Room;
        LastSeq = ev.Seq;
        Name = snap.Name;
        Open = snap.IsOpen;
        MaxPlayers = snap.MaxPlayers;
        Players = [.. snap.Players.Select(p => new NetPlayer(p.Actor, p.UserId))];
        Local = Array.Find(Players, p => p.ActorNumber == snap.You) ?? new NetPlayer(snap.You, "");
        Master = Array.Find(Players, p => p.ActorNumber == snap.Master);
        Watching = snap.Watching;
        Watchers = snap.Watchers;
        SceneEpoch = snap.SceneEpoch;
        ResumeToken = snap.ResumeToken;
        GraceMs = snap.GraceMs;
        Live = true;
        RequestSeq = 0;
        _unacked.Clear();
        Away.Clear();
    }

    public void Clear()
    {
        Id = -1;
        LastSeq = 0;
        Name = null;
        Open = false;
        Players = [];
        Master = null;
        Local = null;
        Watching = false;
        Watchers = 0;
        SceneEpoch = 0;
        ResumeToken = "";
        GraceMs = 0;
        Live = false;
        RequestSeq = 0;
        _unacked.Clear();
        Away.Clear();
    }

    /// <summary>True when the event of this room is new; notes duplicates and gaps.</summary>
    public bool Accept(int room, long seq, long prev, ILog log)
    {
        if (room != Id) return false;
        if (seq <= LastSeq)
        {
            DuplicatesDropped++;
            return false;
        }
        if (prev != LastSeq)
        {
            GapsSeen++;
            log.Error($"room events {LastSeq + 1} to {prev} never arrived");
        }
        LastSeq = seq;
        return true;
    }

    public NetPlayer Entered(int actor, string userId)
    {
        var player = new NetPlayer(actor, userId);
        Players = [.. Players, player];
        return player;
    }

    public NetPlayer Player(int actor) => Find(actor);

    public NetPlayer Left(int actor)
    {
        Away.Remove(actor);
        var left = Find(actor);
        Players = [.. Players.Where(p => p.ActorNumber != actor)];
        return left;
    }

    public NetPlayer MasterIs(int actor) => Master = Find(actor);

    private NetPlayer Find(int actor) => Array.Find(Players, p => p.ActorNumber == actor) ?? new NetPlayer(actor, "");
}
