using System.Buffers;
using System.Threading.Channels;
using SlapDuel.Protocol;

namespace SlapDuel.Relay;

/// <summary>
/// One room. Its state changes under <see cref="Gate"/>; every event it produces is numbered and
/// kept in the room's log there, in that order, and goes into the room's own channel; one writer
/// (the room's loop, or <see cref="Pump"/> in tests) hands each to its receivers' queues.
/// </summary>
public sealed class Room
{
    private readonly Channel<RoomEvent> _events = Channel.CreateUnbounded<RoomEvent>(
        new UnboundedChannelOptions { SingleReader = true, SingleWriter = false });
    // the last number given to an event (under the gate), and the last one handed out (by the writer)
    private long _seq;
    private long _delivered;
    private RoomLog? _log;
    // events handed out by every room of the process
    private static long s_handedOut;

    /// <summary>The last number given to an event; a room brought back elsewhere starts past it.</summary>
    internal long Seq
    {
        get => _seq;
        set => _seq = _delivered = value;
    }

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
    /// <summary>How many may watch; 0 when the room takes no watchers.</summary>
    internal int MaxWatchers;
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
    /// <summary>The players, watchers left out: what "full" and matchmaking count.</summary>
    public int PlayerCount => CountMembers(watchers: false);
    public int WatcherCount => CountMembers(watchers: true);

    private int CountMembers(bool watchers)
    {
        var n = 0;
        foreach (var m in Members) if (m.Watcher == watchers) n++;
        return n;
    }

    /// <summary>Where the room's rules say what they refused; set by the room's service.</summary>
    internal Microsoft.Extensions.Logging.ILogger Logger = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
    public int MasterActor { get { lock (Gate) return Master?.Actor ?? 0; } }
    public int[] Actors { get { lock (Gate) return [.. Members.Select(m => m.Actor)]; } }
    public int CurrentScene { get { lock (Gate) return Scene; } }
    public SpawnInfo[] KeptSpawns { get { lock (Gate) return [.. Spawns]; } }

    /// <summary>How many recent events the room keeps; set before the first event.</summary>
    internal int LogSize { get; init; } = 512;
    /// <summary>How many bytes of call arguments the room keeps at most; set before the first event.</summary>
    internal int LogBytes { get; init; } = 64 * 1024;

    /// <summary>Events handed out so far by all rooms of this process.</summary>
    internal static long HandedOut => Interlocked.Read(ref s_handedOut);

    /// <summary>The room's log; null when the room keeps none.</summary>
    internal RoomLog? Log => _log;

    /// <summary>The value a filter or an expected property sees: listed and set, else null.</summary>
    internal object? Listed(string key) =>
        Array.IndexOf(LobbyProperties, key) >= 0 && Properties.TryGetValue(key, out var v) ? v : null;

    private RoomLog? Kept() => LogSize <= 0 ? null : _log ??= new RoomLog(LogSize, LogBytes);

    /// <summary>Queues an event; call under <see cref="Gate"/> so the queue keeps the state's order.</summary>
    internal void Post(RoomEvent e)
    {
        if (e.Payload is not ResumeMarker)
        {
            e = e.Numbered(++_seq);
            Kept()?.Add(e.Seq, e);
        }
        _events.Writer.TryWrite(e);
    }

    /// <summary>Queues a relayed call; its arguments are copied into the room's log. Call under <see cref="Gate"/>.</summary>
    internal void PostCall(Member[] targets, Member except, int sender, int viewId, string operation, in ReadOnlySequence<byte> args, int gapMs)
    {
        var seq = ++_seq;
        if (Kept() is { } log)
        {
            log.AddCall(seq, targets, except, sender, viewId, operation, args, gapMs);
            _events.Writer.TryWrite(new RoomEvent(targets, null, except).Numbered(seq));
            return;
        }
        var call = new CallMsg { Sender = sender, ViewId = viewId, Operation = operation, Args = args.ToArray(), GapMs = gapMs };
        _events.Writer.TryWrite(new RoomEvent(targets, call, except).Numbered(seq));
    }

    /// <summary>Puts back an event the room gave out before it moved here, into the log only. Call under <see cref="Gate"/>, in order, before any new event.</summary>
    internal void Recall(long seq, Member[] targets, Member? except, RoomEventMsg? ev, CallMsg? call)
    {
        if (Kept() is not { } log) return;
        if (call is not null) log.AddCall(seq, targets, except, call.Sender, call.ViewId, call.Operation, new ReadOnlySequence<byte>(call.Args), call.GapMs);
        else if (ev is not null) log.Add(seq, new RoomEvent(targets, ev, except).Numbered(seq));
    }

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
        var seq = e.Seq;
        _delivered = seq;
        Interlocked.Increment(ref s_handedOut);
        foreach (var m in e.Targets)
        {
            if (m == e.Except) continue;
            Send(m, e.Payload, seq, m.LastSeq);
            m.LastSeq = seq;
        }
    }

    // A call kept in the log (payload null) goes as a reference to it; anything else as its own stamped copy.
    private void Send(Member m, object? payload, long seq, long prev)
    {
        if (payload is null)
        {
            m.Outbox.TryPostCall(_log!, seq, prev, Id);
        }
        else if (payload is CallMsg call)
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

    /// <summary>
    /// A seat taken back on a new connection: from here on its events go there, first the word that
    /// it is back, then every event it was sent after the last one it took, in order. When the log
    /// no longer reaches back that far, the new connection is refused and the seat stays away.
    /// </summary>
    private void Replay(Member m, ResumeMarker resume)
    {
        var held = _log?.OldestSeq ?? 0;
        var oldest = held == 0 ? _delivered + 1 : held;
        if (resume.LastSeq > _delivered || (resume.LastSeq + 1 < oldest && m.LastSeq > resume.LastSeq))
        {
            resume.Outbox.TryPost(Wire.Client.Refused, new RefusedMsg
            {
                Kind = RefusedKind.Resume,
                Code = resume.LastSeq > _delivered ? ErrorCodes.ResumeRefused : ErrorCodes.EventsLost,
                Message = "the room no longer holds every event since this player's last one",
            });
            resume.Outbox.Drop("resume too late for the room's log");
            RelayMetrics.Resume("refused: the room's log is too short");
            // the player cannot be told what it missed: the others hear the match cannot go on, as it does
            if (resume.LastSeq <= _delivered)
            {
                lock (Gate) Post(new RoomEvent(Members, new RoomEventMsg { Kind = RoomEventKind.EventsLost, Actor = m.Actor }, except: m));
            }
            return;
        }
        RelayMetrics.Resume("accepted");
        m.Outbox = resume.Outbox;
        var back = resume.Message;
        back.Room = Id;
        m.Outbox.TryPost(Wire.Client.Room, back);
        var prev = resume.LastSeq;
        // what was handed out before the resume came; later events reach the seat as they come
        _log?.Each(resume.LastSeq, _delivered, (seq, payload, targets, except) =>
        {
            if (except == m || Array.IndexOf(targets, m) < 0) return;
            Send(m, payload, seq, prev);
            prev = seq;
        });
        m.LastSeq = Math.Max(m.LastSeq, prev);
    }
}

/// <summary>Queued by a resume, so the room's writer moves the seat to its new connection between two events.</summary>
internal sealed record ResumeMarker(IClientOutbox Outbox, long LastSeq, RoomEventMsg Message);

/// <summary>
/// An event of a room and who gets it: the members when it happened, maybe less one. Its number
/// is given when it is queued; a call kept in the room's log has no payload of its own.
/// </summary>
internal readonly struct RoomEvent(Member[] targets, object? payload, Member? except = null)
{
    public Member[] Targets { get; } = targets;
    public object? Payload { get; } = payload;
    public Member? Except { get; } = except;
    public long Seq { get; private init; }

    public RoomEvent Numbered(long seq) => this with { Seq = seq };
}
