using System.Threading.Channels;
using SlapDuel.Protocol;

namespace SlapDuel.Relay;

/// <summary>
/// One room. Its state changes under <see cref="Gate"/>; every event it produces goes, in that
/// order, into its own channel, and one writer (the room's loop, or <see cref="Pump"/> in tests)
/// stamps the room's sequence number on it and hands it to each receiver's queue.
/// </summary>
public sealed class Room
{
    private readonly Channel<RoomEvent> _events = Channel.CreateUnbounded<RoomEvent>(
        new UnboundedChannelOptions { SingleReader = true, SingleWriter = false });
    private long _seq;

    /// <summary>The last number given to an event; a room brought back elsewhere starts past it.</summary>
    internal long Seq { get => _seq; set => _seq = value; }

    internal Room(int id, string name, LobbyKey lobby)
    {
        Id = id;
        Name = name;
        Lobby = lobby;
    }

    public int Id { get; }
    public string Name { get; }
    public string GameVersion => Lobby.GameVersion;
    internal LobbyKey Lobby { get; }
    internal readonly object Gate = new();

    /// <summary>Members in order of arrival; replaced, never changed in place.</summary>
    internal Member[] Members = [];
    internal Member? Master;
    internal bool IsOpen;
    internal bool IsVisible;
    internal int MaxPlayers;
    internal Dictionary<string, object> Properties = [];
    internal string[] LobbyProperties = [];
    internal int Scene = -1;
    internal int SceneEpoch;
    internal readonly List<SpawnInfo> Spawns = [];
    internal readonly HashSet<int> SpawnIds = [];
    internal int NextActor = 1;
    internal long NextOrder;
    internal bool Removed;

    public bool Open { get { lock (Gate) return IsOpen; } }
    public int PlayerCount => Members.Length;
    public int MasterActor { get { lock (Gate) return Master?.Actor ?? 0; } }
    public int[] Actors { get { lock (Gate) return [.. Members.Select(m => m.Actor)]; } }
    public int CurrentScene { get { lock (Gate) return Scene; } }
    public SpawnInfo[] KeptSpawns { get { lock (Gate) return [.. Spawns]; } }

    /// <summary>The value a filter or an expected property sees: listed and set, else null.</summary>
    internal object? Listed(string key) =>
        Array.IndexOf(LobbyProperties, key) >= 0 && Properties.TryGetValue(key, out var v) ? v : null;

    /// <summary>Queues an event; call under <see cref="Gate"/> so the queue keeps the state's order.</summary>
    internal void Post(RoomEvent e) => _events.Writer.TryWrite(e);

    internal void Complete() => _events.Writer.TryComplete();

    /// <summary>Delivers what is queued, here and now.</summary>
    public void Pump()
    {
        while (_events.Reader.TryRead(out var e)) Deliver(e);
    }

    /// <summary>The room's writer loop; ends when the room is gone and its queue is empty.</summary>
    public async Task RunWriterAsync()
    {
        var reader = _events.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (reader.TryRead(out var e)) Deliver(e);
        }
    }

    private void Deliver(RoomEvent e)
    {
        if (e.Payload is ResumeMarker resume)
        {
            Replay(e.Targets[0], resume);
            return;
        }
        var seq = ++_seq;
        var targets = e.Targets;
        // the original stays as it was, for the log; each receiver gets its own stamped copy
        Remember(new LogEntry(seq, e));
        foreach (var m in targets)
        {
            if (m == e.Except) continue;
            Send(m, e.Payload, seq, m.LastSeq);
            m.LastSeq = seq;
        }
    }

    private void Send(Member m, object payload, long seq, long prev)
    {
        if (payload is CallMsg call)
        {
            var msg = call.Clone();
            msg.Seq = seq;
            msg.PrevSeq = prev;
            msg.Room = Id;
            m.Outbox.TryPost(Wire.Client.Call, msg);
        }
        else if (payload is RoomEventMsg ev)
        {
            var msg = ev.Clone();
            msg.Seq = seq;
            msg.PrevSeq = prev;
            msg.Room = Id;
            m.Outbox.TryPost(Wire.Client.Room, msg);
        }
    }

    // ----- the log of recent events, for players who come back -----

    private readonly record struct LogEntry(long Seq, RoomEvent Event);

    private LogEntry[]? _log;
    private int _logStart;
    private int _logCount;

    /// <summary>How many recent events the room keeps; set before the first event.</summary>
    internal int LogSize { get; init; } = 512;

    private void Remember(LogEntry entry)
    {
        if (LogSize <= 0) return;
        _log ??= new LogEntry[LogSize];
        if (_logCount < _log.Length)
        {
            _log[(_logStart + _logCount++) % _log.Length] = entry;
            return;
        }
        _log[_logStart] = entry;
        _logStart = (_logStart + 1) % _log.Length;
    }

    /// <summary>
    /// A seat taken back on a new connection: from here on its events go there, first the word that
    /// it is back, then every event it was sent after the last one it took, in order. When the log
    /// no longer reaches back that far, the new connection is refused and the seat stays away.
    /// </summary>
    private void Replay(Member m, ResumeMarker resume)
    {
        var oldest = _logCount == 0 ? _seq + 1 : _log![_logStart].Seq;
        if (resume.LastSeq > _seq || (resume.LastSeq + 1 < oldest && m.LastSeq > resume.LastSeq))
        {
            resume.Outbox.TryPost(Wire.Client.Refused, new RefusedMsg
            {
                Kind = RefusedKind.Resume,
                Code = ErrorCodes.ResumeRefused,
                Message = "the room no longer holds every event since this player's last one",
            });
            resume.Outbox.Drop("resume too late for the room's log");
            return;
        }
        m.Outbox = resume.Outbox;
        var back = resume.Message;
        back.Room = Id;
        m.Outbox.TryPost(Wire.Client.Room, back);
        var prev = resume.LastSeq;
        for (var i = 0; i < _logCount; i++)
        {
            var entry = _log![(_logStart + i) % _log.Length];
            if (entry.Seq <= resume.LastSeq || entry.Event.Except == m || Array.IndexOf(entry.Event.Targets, m) < 0) continue;
            Send(m, entry.Event.Payload, entry.Seq, prev);
            prev = entry.Seq;
        }
        m.LastSeq = Math.Max(m.LastSeq, prev);
    }
}

/// <summary>Queued by a resume, so the room's writer moves the seat to its new connection between two events.</summary>
internal sealed record ResumeMarker(IClientOutbox Outbox, long LastSeq, RoomEventMsg Message);

/// <summary>An event of a room and who gets it: the members when it happened, maybe less one.</summary>
internal readonly struct RoomEvent(Member[] targets, object payload, Member? except = null)
{
    public Member[] Targets { get; } = targets;
    public object Payload { get; } = payload;
    public Member? Except { get; } = except;
}
