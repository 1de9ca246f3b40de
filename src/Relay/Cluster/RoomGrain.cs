using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Placement;
using Orleans.Runtime;
using SlapDuel.Protocol;

namespace SlapDuel.Relay.Cluster;

/// <summary>
/// A room of the cluster. Inside, the same <see cref="RoomService"/> rules a single node runs,
/// holding this one room; its players are connections of any node, whose messages go out at the
/// end of each turn, one numbered batch per node. Placed on the node of the player who makes it.
/// </summary>
[HereUnlessLeaving]
internal sealed class RoomGrain(
    [PersistentState("room", ClusterSetup.Storage)] IPersistentState<RoomRecord> saved,
    IClusterMembershipService membership,
    ClusterNode here,
    RelayOptions node,
    IServiceProvider services,
    ILogger<RoomGrain> log) : Grain, IRoomGrain
{
    /// <summary>Why a connection is told to take its seat back: its room is held by another copy now.</summary>
    internal const string MovedReason = "the room moved to another node: take the seat back";

    /// <summary>Event numbers taken ahead with each write, so a busy room writes once per this many events.</summary>
    internal const long SeqBlock = 4096;

    // holds this one room: every create here is for the name of this grain; its writer is this grain's turn
    private RoomService _rules = Rules(node, node.ReconnectGraceSeconds, log);

    private static RoomService Rules(RelayOptions node, double graceSeconds, ILogger log) => new(new RelayOptions
    {
        StartWriters = false,
        ReconnectGraceSeconds = graceSeconds,
        RoomLogSize = node.RoomLogSize,
        MaxSessions = int.MaxValue,
    })
    { Logger = log };
    private readonly Dictionary<string, Session> _guests = [];
    private readonly Dictionary<string, NodeLink> _nodes = [];
    /// <summary>Nodes this room heard have left the cluster; a node that left never comes back under its address.</summary>
    private readonly HashSet<string> _deadNodes = [];
    /// <summary>
    /// This copy of the room, counted: a copy made later has a higher number, so a node drops what
    /// an earlier copy still had on its way. With a journal the count is the journal's; without
    /// one (a cluster of one process) the process's own.
    /// </summary>
    private long _epoch = Interlocked.Increment(ref s_epochs);
    private static long s_epochs = DateTime.UtcNow.Ticks;
    private string _key = "";
    private string _name = "";
    private string _version = "";
    private LobbyKey? _listedIn;
    // what that lobby was last told of this room
    private Listing? _told;
    // where the room's events are kept before they go out; none in a cluster of one process
    private readonly IRoomJournal? _journal = services.GetService(typeof(IRoomJournal)) as IRoomJournal;
    // the journal holds the room up to this event number and these taken requests
    private long _journaledSeq;
    private Dictionary<int, long> _journaledTaken = [];
    private bool _journalStarted;
    private bool _writing;
    // going away: the last write, under way, takes whatever the room still makes
    private bool _closing;
    // another copy of the room holds the journal: this one sends nothing more
    private bool _superseded;
    // connections told to take their seat back elsewhere: what they still send is not for this room's rules, and comes again after the resume
    private readonly HashSet<string> _moving = [];

    private Room? Room => _rules.FindRoom(_version, _name);

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        var key = _key = this.GetPrimaryKeyString();
        here.Hosting(key);
        _name = Keys.RoomName(key);
        _version = Keys.GameVersion(key);
        var journal = await TakeJournalAsync();
        // another copy took the journal after the hand-over was written (two copies made at once
        // while a node left, or a take that failed on the way): it may have taken requests whose
        // events it could never send, so every seat takes itself back, as after a lost node
        if (journal is { Head.HandedOver: true } && journal.Head.Copy != _epoch - 1)
        {
            log.LogInformation("room {Room}: another copy came between its hand-over and this one", _name);
            journal.Head.HandedOver = false;
        }
        if (saved.RecordExists && saved.State.Members.Count > 0)
        {
            if (saved.State.GraceSeconds is { } grace && grace != _rules.Options.ReconnectGraceSeconds) _rules = Rules(node, grace, log);
            Restore(saved.State, journal?.Head.RoomId == saved.State.RoomId ? journal : null);
            // players whose node died while the room was away are gone
            var dead = _guests.Values.Select(s => NodeOf(s)).Distinct().Where(IsDead).ToArray();
            if (dead.Length > 0) await NodesGone(dead);
            else Flush();
        }
    }

    /// <summary>Takes the journal for this copy of the room, which gets its number from it, and reads what it holds.</summary>
    private async Task<JournalState?> TakeJournalAsync()
    {
        if (_journal is null) return null;
        try
        {
            var (copy, state) = await _journal.TakeAsync(_key);
            _epoch = copy;
            return state;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // a copy that has not taken the journal could write none of its events, so sends none:
            // it is not made, and the next request tries again
            log.LogError("room {Room}: its journal could not be taken: {Error}", _name, e.Message);
            throw;
        }
    }

    private bool IsDead(string node)
    {
        try
        {
            return membership.CurrentSnapshot.GetSiloStatus(SiloAddress.FromParsableString(node)) == SiloStatus.Dead;
        }
        catch (FormatException)
        {
            return true;
        }
    }

    // ----- requests -----

    public async Task<short> Create(Guest guest, byte[] request)
    {
        var req = WireCodec.Decode<CreateRoomRequest?>(request);
        if (req is not null) req.Name = _name;
        var s = Enter(guest);
        if (Room is null) _rules.NextRoomId = Random.Shared.Next(1, int.MaxValue);
        var code = _rules.CreateRoom(s, req);
        return await Finish(code, s, changed: code == ErrorCodes.Ok);
    }

    public async Task<short> Join(Guest guest, bool quiet)
    {
        var s = Enter(guest);
        var outbox = (GuestOutbox)s.Outbox;
        outbox.Muted = quiet;
        var code = _rules.JoinRoom(s, _name);
        outbox.Muted = false;
        return await Finish(code, s, changed: code == ErrorCodes.Ok);
    }

    public async Task<short> Watch(Guest guest)
    {
        var s = Enter(guest);
        var code = _rules.Watch(s, _name);
        return await Finish(code, s, changed: code == ErrorCodes.Ok);
    }

    public async Task<short> Leave(string connection, bool becomeInactive, bool tellLeaver)
    {
        if (!_guests.TryGetValue(connection, out var s)) return ErrorCodes.NotInRoom;
        var code = ErrorCodes.Ok;
        if (tellLeaver) code = _rules.Leave(s, becomeInactive);
        _rules.Close(s);
        return await Finish(code, s, changed: true);
    }

    public async Task<short> Resume(Guest guest, byte[] request)
    {
        var s = Enter(guest);
        var req = WireCodec.Decode<ResumeRequest?>(request);
        // sent again by its node after the room moved on the way: the connection has the seat
        // already, but the word of it may have gone with the copy before, so it goes again
        if (s.Member is { } held && held.Actor == req?.Actor && !held.Gone) return await Finish(_rules.ResumeAgain(s, req.LastSeq), s, changed: true);
        var code = _rules.Resume(s, req);
        if (code != ErrorCodes.Ok) log.LogInformation("room {Room}: player {Actor} could not take its seat back: {Why}", _name, req?.Actor, WhyNoSeat(req));
        return await Finish(code, s, changed: code == ErrorCodes.Ok);
    }

    // for the operator's log: what this copy holds for a refused seat (never the token itself)
    private string WhyNoSeat(ResumeRequest? req)
    {
        if (Room is not { } room) return "this copy holds no such room";
        var member = req is null ? null : Array.Find(room.Members, m => m.Actor == req.Actor);
        if (member is null) return "the room has no such player";
        if (member.Token.Length == 0) return "the seat was given up";
        return $"another token (the room is at event {room.Seq}, copy {_epoch})";
    }

    public Task<short> SetOpen(string connection, bool open, long seq) => Do(connection, s => _rules.SetOpen(s, open, seq), changes: true);

    public Task<short> LoadScene(string connection, int index, long seq) => Do(connection, s => _rules.LoadScene(s, index, seq), changes: true);

    public Task<short> Spawn(string connection, byte[] request) =>
        Do(connection, s => _rules.Spawn(s, WireCodec.Decode<SpawnRequest?>(request)), changes: true);

    private static readonly Task<short> OkDone = Task.FromResult(ErrorCodes.Ok);

    /// <summary>The bulk of a room's traffic, without a closure or a state machine of its own: a call changes nothing that is saved.</summary>
    public Task<short> Call(string connection, int viewId, string? operation, byte[]? args, long seq, int gapMs)
    {
        if (!_guests.TryGetValue(connection, out var s)) return Task.FromResult(Absent(connection));
        s.LastHeard = Stopwatch.GetTimestamp();
        return Called(_rules.Call(s, viewId, operation, args, seq, gapMs));
    }

    public Task<short> CallMany(string connection, CallAsk[] calls)
    {
        if (!_guests.TryGetValue(connection, out var s)) return Task.FromResult(Absent(connection));
        s.LastHeard = Stopwatch.GetTimestamp();
        var code = ErrorCodes.Ok;
        foreach (var c in calls)
        {
            var one = _rules.Call(s, c.ViewId, c.Operation, c.Args, c.Seq, c.GapMs);
            if (code == ErrorCodes.Ok) code = one;
        }
        return Called(code);
    }

    private Task<short> Called(short code)
    {
        // a call removes no room, so this room's own events are all there is to hand on
        var room = Room;
        room?.Pump();
        Flush();
        // the numbers given out ran into the saved reserve: take the next block
        if (room is not null && room.Seq >= saved.State.SeqReserve) return SavedThen(code);
        return code == ErrorCodes.Ok ? OkDone : Task.FromResult(code);
    }

    private async Task<short> SavedThen(short code)
    {
        await Save();
        return code;
    }

    public Task<short> TransportLost(string connection) => Seat(connection, s => _rules.TransportLost(s));

    public Task<short> TransportLostAfter(string connection, double spentSeconds) => Seat(connection, s => _rules.TransportLost(s, spentSeconds));

    public async Task<short> Lost(string connection, double spentSeconds)
    {
        if (!_guests.TryGetValue(connection, out var s)) return ErrorCodes.NotInRoom;
        _rules.Close(s, spentSeconds);
        return await Finish(ErrorCodes.Ok, s, changed: true);
    }

    public Task<short> TransportBack(string connection) => Seat(connection, _rules.TransportBack);

    // the seat's window starts or ends: the others are told, and the seat's state written, only when it changed
    private async Task<short> Seat(string connection, Action<Session> step)
    {
        if (!_guests.TryGetValue(connection, out var s) || s.Member is not { } member) return Absent(connection);
        var wasAway = member.Away;
        step(s);
        return await Finish(ErrorCodes.Ok, s, changed: member.Away != wasAway);
    }

    public async Task NodesGone(string[] nodes)
    {
        var gone = _guests.Values.Where(s => nodes.Contains(NodeOf(s))).ToList();
        foreach (var s in gone)
        {
            log.LogInformation("room {Room}: player {Actor} went with its node", _name, s.Actor);
            _rules.Close(s, SpentSince(s.LastHeard));
            _guests.Remove(s.ConnectionId);
        }
        foreach (var node in nodes)
        {
            _nodes.Remove(node);
            _deadNodes.Add(node);
        }
        if (gone.Count > 0) await Finish(ErrorCodes.Ok, gone[0], changed: true);
    }

    /// <summary>
    /// The player of a node that died was last heard of when its last request came, or, if later,
    /// when its node last answered, which was at most the time a node's death takes to be known
    /// before now: the seat's window has spent what came after.
    /// </summary>
    private double SpentSince(long lastHeard) =>
        Math.Clamp(lastHeard == 0 ? node.NodeDeathSeconds : Stopwatch.GetElapsedTime(lastHeard).TotalSeconds, 0, node.NodeDeathSeconds);

    private IGrainTimer? _sweeper;
    // past a window's end, so the sweep finds it has passed
    private static readonly TimeSpan SweepSlack = TimeSpan.FromMilliseconds(20);

    /// <summary>
    /// While a seat of a lost connection is kept, a timer gives it up when its window passes: it
    /// fires once at the first window's end, then is set for the next, so a node with many rooms
    /// in their windows does not tick for each of them four times a second.
    /// </summary>
    private void WatchAway()
    {
        if (_rules.UntilFirstAwayEnds() is not { } left)
        {
            _sweeper?.Dispose();
            _sweeper = null;
            return;
        }
        if (_sweeper is null) _sweeper = this.RegisterGrainTimer(SweepAsync, left + SweepSlack, Timeout.InfiniteTimeSpan);
        else _sweeper.Change(left + SweepSlack, Timeout.InfiniteTimeSpan);
    }

    private async Task SweepAsync()
    {
        _sweeper?.Dispose();
        _sweeper = null;
        var before = Room?.Members.Length ?? 0;
        _rules.Sweep();
        if ((Room?.Members.Length ?? 0) != before) await Save();
        _rules.Pump();
        Flush();
        WatchAway();
        if (Room is null) DeactivateOnIdle();
    }

    private short Absent(string connection) => _moving.Contains(connection) ? ErrorCodes.Ok : ErrorCodes.NotInRoom;

    private async Task<short> Do(string connection, Func<Session, short> step, bool changes)
    {
        if (!_guests.TryGetValue(connection, out var s)) return Absent(connection);
        s.LastHeard = Stopwatch.GetTimestamp();
        var code = step(s);
        if (changes && code == ErrorCodes.Ok) return await Finish(code, s, changed: true);
        _rules.Pump();
        Flush();
        // the numbers given out ran into the saved reserve: take the next block
        if (Room is { } room && room.Seq >= saved.State.SeqReserve) await Save();
        return code;
    }

    /// <summary>
    /// End of a turn: a change is written (and the room's lobby told) before the room's events go
    /// out, so whoever hears of a room can find it; a guest that did not get in is let go.
    /// </summary>
    private async Task<short> Finish(short code, Session s, bool changed)
    {
        if (s.Member is null && _guests.Remove(s.ConnectionId)) _rules.Close(s);
        if (changed) await Save();
        _rules.Pump();
        Flush();
        WatchAway();
        if (Room is null) DeactivateOnIdle();
        return code;
    }

    // ----- guests and their nodes -----

    private static string NodeOf(Session s) => ((GuestOutbox)s.Outbox).Guest.Node;

    private Session Enter(Guest guest)
    {
        if (_guests.TryGetValue(guest.Connection, out var known))
        {
            known.LastHeard = Stopwatch.GetTimestamp();
            return known;
        }
        var s = _rules.Open(guest.Connection, new GuestOutbox(this, guest))!;
        s.LastHeard = Stopwatch.GetTimestamp();
        s.GameVersion = guest.GameVersion;
        s.UserId = guest.UserId;
        _guests[guest.Connection] = s;
        return s;
    }

    private void Send(Guest guest, Delivery d)
    {
        // a seat whose node died waits for its player on another node; until then its share of the
        // room's events is in the room's log, not sent to a node that will never answer
        if (_deadNodes.Contains(guest.Node)) return;
        if (!_nodes.TryGetValue(guest.Node, out var link)) _nodes[guest.Node] = link = new NodeLink(guest.Inbox);
        link.Inbox = guest.Inbox;
        link.Pending.Add(d);
    }

    /// <summary>
    /// Sends what the room's turns have made for each node, once the journal holds the events in
    /// it: while one write is under way the next turns' messages wait, and go with the next write,
    /// so a busy room writes about once per round trip to Redis, not once per call.
    /// </summary>
    private void Flush()
    {
        if (_writing || _closing) return;
        var write = _journal is not null && Room is { } room ? Delta(room) : null;
        var batches = Batches();
        if (write is null)
        {
            Send(batches);
            return;
        }
        _writing = true;
        _ = WriteThenSendAsync(write, batches);
    }

    private async Task WriteThenSendAsync(JournalWrite write, List<(INodeInbox Inbox, RoomBatch Batch)> batches)
    {
        var done = _written = new TaskCompletionSource();
        try
        {
            if (!await _journal!.WriteAsync(_key, _epoch, write))
            {
                // another copy of this room took its journal: what this one made since goes nowhere
                // (its players resume with that copy, and send again whatever it did not take)
                log.LogWarning("room {Room}: another copy of the room took over on another node; this one goes", _name);
                GoForGood(done);
                return;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whether the journal now holds this write is not known. Its events cannot go out as if
            // it did (a copy brought back from the journal would lack them, and take the requests
            // in them again), nor can this copy write on past it. So it goes: the room comes back
            // from its journal at its next request, and every player takes its seat back there.
            log.LogError("room {Room}: its journal could not be written ({Error}); this copy goes and its players take their seats back", _name, e.Message);
            GoForGood(done);
            return;
        }
        _journalStarted = true;
        _journaledSeq = write.Head.Seq;
        _journaledTaken = write.Head.Taken;
        _writing = false;
        Send(batches);
        done.TrySetResult();
        if (_nodes.Values.Any(l => l.Pending.Count > 0) || (Room is { } room && room.Seq > _journaledSeq)) Flush();
    }

    // this copy sends nothing more, sends every player back, and goes
    private void GoForGood(TaskCompletionSource written)
    {
        _superseded = _closing = true;
        _writing = false;
        written.TrySetResult();
        MoveEveryone();
        DeactivateOnIdle();
    }

    /// <summary>
    /// This copy took requests it can never send the events of: every connection it knows takes
    /// its seat back from the copy that holds the room now, and sends again what that one lacks.
    /// </summary>
    private void MoveEveryone()
    {
        foreach (var byNode in _guests.Values.GroupBy(s => ((GuestOutbox)s.Outbox).Guest.Node).Where(g => !_deadNodes.Contains(g.Key)))
        {
            try
            {
                _ = ((GuestOutbox)byNode.First().Outbox).Guest.Inbox.Move(_key, [.. byNode.Select(s => s.ConnectionId)]);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                log.LogWarning("room {Room}: a node could not be told to move its players: {Error}", _name, e.Message);
            }
        }
    }

    // the journal write under way, if any
    private TaskCompletionSource? _written;

    /// <summary>
    /// The room goes away in good order (its node stops, or it sat idle): once what it made has
    /// gone out, its journal says so, and where it is brought back its players stay on their
    /// connections and are only sent its recent events again, of which their nodes drop the ones
    /// they have.
    /// </summary>
    public override async Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        if (Room is not null && reason.ReasonCode != DeactivationReasonCode.ApplicationRequested)
        {
            log.LogInformation("room {Room} goes from this node: {Reason}", _name, reason);
        }
        try
        {
            await NoteHandOverAsync(cancellationToken);
        }
        finally
        {
            here.NoLongerHosting(_key);
        }
    }

    /// <summary>Its node hands its rooms over: this one goes away now, to be brought back on another node by the next request.</summary>
    public Task HandOver(string node)
    {
        if (node == here.NodeId) DeactivateOnIdle();
        return Task.CompletedTask;
    }

    private async Task NoteHandOverAsync(CancellationToken cancellationToken)
    {
        if (_journal is null || Room is not { } room) return;
        try
        {
            // from here on the room's messages go with this last write, not with one of their own
            _closing = true;
            while (_writing && _written is { } pending) await pending.Task.WaitAsync(cancellationToken);
            if (_superseded || Delta(room, force: true) is not { } last) return;
            last.Head.HandedOver = true;
            if (await _journal.WriteAsync(_key, _epoch, last)) Send(Batches());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogWarning("room {Room}: could not note its hand-over: {Error}", _name, e.Message);
        }
    }

    /// <summary>What the journal lacks: the events numbered since its last write and the seats' taken numbers; null when it has it all.</summary>
    private JournalWrite? Delta(Room room, bool force = false)
    {
        var taken = new Dictionary<int, long>();
        long seq;
        lock (room.Gate)
        {
            foreach (var m in room.Members) taken[m.Actor] = m.TakenSeq;
            seq = room.Seq;
        }
        if (!force && seq == _journaledSeq && taken.Count == _journaledTaken.Count && taken.All(kv => _journaledTaken.TryGetValue(kv.Key, out var t) && t == kv.Value)) return null;
        var entries = new List<JournalEntry>();
        room.Log?.Each(_journaledSeq, seq, (n, payload, targets, except) => entries.Add(new JournalEntry
        {
            Seq = n,
            Targets = [.. targets.Select(m => m.Actor)],
            Except = except?.Actor ?? 0,
            Event = payload is RoomEventMsg ev ? WireCodec.Encode(ev) : null,
        }));
        foreach (var e in entries)
        {
            if (e.Event is not null || room.Log!.Message(e.Seq, 0, room.Id) is not { } call) continue;
            e.Operation = call.Operation;
            e.Sender = call.Sender;
            e.ViewId = call.ViewId;
            e.GapMs = call.GapMs;
            e.Args = call.Args;
        }
        return new JournalWrite(new JournalHead { Seq = seq, Taken = taken, RoomId = room.Id, WrittenAtUnixMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() }, entries, room.LogSize, Reset: !_journalStarted);
    }

    private List<(INodeInbox Inbox, RoomBatch Batch)> Batches()
    {
        var key = _key;
        var batches = new List<(INodeInbox, RoomBatch)>();
        foreach (var link in _nodes.Values)
        {
            if (link.Pending.Count == 0) continue;
            batches.Add((link.Inbox, new RoomBatch(key, _epoch, link.Seq + 1, link.Seq, [.. link.Pending])));
            link.Seq++;
            link.Pending.Clear();
        }
        return batches;
    }

    private void Send(List<(INodeInbox Inbox, RoomBatch Batch)> batches)
    {
        foreach (var (inbox, batch) in batches)
        {
            try
            {
                _ = inbox.Deliver(batch);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                log.LogWarning("room {Room}: a batch for a node could not be sent: {Error}", _name, e.Message);
            }
        }
    }

    private sealed class NodeLink(INodeInbox inbox)
    {
        public INodeInbox Inbox = inbox;
        public long Seq;
        public readonly List<Delivery> Pending = [];
    }

    /// <summary>Where the room rules' messages for one guest go: into its node's next batch.</summary>
    private sealed class GuestOutbox(RoomGrain grain, Guest guest) : IClientOutbox
    {
        public Guest Guest => guest;
        /// <summary>A random join trying a candidate: its refusal is for no one.</summary>
        public bool Muted;

        public bool TryPost(string method, object message)
        {
            Delivery? d = (method, message) switch
            {
                (Wire.Client.Room, RoomEventMsg m) => new Delivery(guest.Connection, DeliveryKind.Room, WireCodec.Encode(m)),
                (Wire.Client.Call, CallMsg m) => new Delivery(guest.Connection, DeliveryKind.Call, [], m),
                (Wire.Client.Refused, RefusedMsg m) when !Muted => new Delivery(guest.Connection, DeliveryKind.Refused, WireCodec.Encode(m)),
                _ => null,
            };
            if (d is not null) grain.Send(guest, d);
            return true;
        }

        public void Drop(string reason) => grain.Send(guest, new Delivery(guest.Connection, DeliveryKind.Drop, System.Text.Encoding.UTF8.GetBytes(reason)));
    }

    // ----- saved state -----

    private async Task Save()
    {
        try
        {
            var room = Room;
            if (room is null)
            {
                if (saved.RecordExists) await saved.ClearStateAsync();
                if (_journal is not null && _journalStarted)
                {
                    await _journal.ClearAsync(_key);
                    // a room made again under this name starts a log of its own
                    _journalStarted = false;
                }
                if (_listedIn is { } was) await LobbyOf(was).Remove(_name, long.MaxValue);
                _listedIn = null;
                _told = null;
                return;
            }
            var record = Capture(room, saved.State.Version + 1);
            saved.State = record;
            await saved.WriteStateAsync();
            if (room.IsVisible)
            {
                var listing = new Listing(_name, record.Version, room.IsOpen, room.PlayerCount, room.MaxPlayers, record.ListedInts(room), record.ListedStrings(room));
                // a seat taken back or a player away leaves the listing as it was: the one lobby of
                // every room is not asked again (after a node stops, hundreds of rooms would queue there)
                if (_listedIn != room.Lobby || !SameListing(_told, listing))
                {
                    _listedIn = room.Lobby;
                    await LobbyOf(room.Lobby).Update(listing);
                    _told = listing;
                }
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // the room carries on in memory; the next change writes again
            log.LogError("room {Room}: saving failed: {Error}", _name, e.Message);
        }
    }

    private static bool SameListing(Listing? a, Listing b) =>
        a is not null && a.Room == b.Room && a.Open == b.Open && a.Players == b.Players && a.MaxPlayers == b.MaxPlayers
        && Same(a.Ints, b.Ints) && Same(a.Strings, b.Strings);

    private static bool Same<T>(Dictionary<string, T> a, Dictionary<string, T> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && EqualityComparer<T>.Default.Equals(kv.Value, v));

    private ILobbyGrain LobbyOf(LobbyKey lobby) => GrainFactory.GetGrain<ILobbyGrain>(Keys.Lobby(lobby.GameVersion, lobby.Name, lobby.Kind));

    private RoomRecord Capture(Room room, long version)
    {
        lock (room.Gate)
        {
            return new RoomRecord
            {
                RoomId = room.Id,
                LobbyName = room.Lobby.Name,
                LobbyKind = (byte)room.Lobby.Kind,
                IsOpen = room.IsOpen,
                IsVisible = room.IsVisible,
                MaxPlayers = room.MaxPlayers,
                MaxWatchers = room.MaxWatchers,
                Ints = room.Properties.Where(kv => kv.Value is long).ToDictionary(kv => kv.Key, kv => (long)kv.Value),
                Strings = room.Properties.Where(kv => kv.Value is string).ToDictionary(kv => kv.Key, kv => (string)kv.Value),
                LobbyProperties = room.LobbyProperties,
                Scene = room.Scene,
                SceneEpoch = room.SceneEpoch,
                Spawns = [.. room.Spawns.Select(sp => new SpawnRecord { ViewId = sp.ViewId, Owner = sp.Owner, Path = sp.Path, Pose = sp.Pose, Group = sp.Group, Data = sp.Data })],
                NextActor = room.NextActor,
                NextOrder = room.NextOrder,
                SeqReserve = room.Seq + SeqBlock,
                Members = [.. room.Members.Select(m => new MemberRecord
                {
                    Actor = m.Actor,
                    Order = m.Order,
                    SpawnCount = m.SpawnCount,
                    Guest = ((GuestOutbox)m.Session.Outbox).Guest,
                    Token = m.Token,
                    TakenSeq = m.TakenSeq,
                    Away = m.Away,
                    AwayUntilUnixMs = m.Away ? DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + (long)Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), m.AwayUntil).TotalMilliseconds : 0,
                    Watcher = m.Watcher,
                })],
                Master = room.Master?.Actor ?? 0,
                Version = version,
                GraceSeconds = _rules.Options.ReconnectGraceSeconds,
            };
        }
    }

    /// <summary>
    /// Builds the room again from its record and, when there is one, its journal. With the journal
    /// the room is exactly where it was: its numbers, each seat's taken requests and its recent
    /// events. Every seat then takes itself back as after a lost connection, each player with the
    /// last event it saw: what it missed is sent again, and so is whatever it sent that the room
    /// never took, each once and in order. Without one (or with no grace window to come back in),
    /// the seats stay where they are.
    /// </summary>
    private void Restore(RoomRecord r, JournalState? journal)
    {
        var lobby = new LobbyKey(_version, r.LobbyName, (LobbyKind)r.LobbyKind);
        var props = new Dictionary<string, object>();
        foreach (var (k, v) in r.Ints) props[k] = v;
        foreach (var (k, v) in r.Strings) props[k] = v;
        var room = new Room(r.RoomId, _name, lobby)
        {
            LogSize = _rules.Options.RoomLogSize,
            IsOpen = r.IsOpen,
            IsVisible = r.IsVisible,
            MaxPlayers = r.MaxPlayers,
            MaxWatchers = r.MaxWatchers,
            Properties = props,
            LobbyProperties = r.LobbyProperties,
            Scene = r.Scene,
            SceneEpoch = r.SceneEpoch,
            NextActor = r.NextActor,
            NextOrder = r.NextOrder,
            Seq = journal?.Head.Seq ?? r.SeqReserve,
        };
        foreach (var sp in r.Spawns)
        {
            room.Spawns.Add(new SpawnInfo { ViewId = sp.ViewId, Owner = sp.Owner, Path = sp.Path, Pose = sp.Pose, Group = sp.Group, Data = sp.Data });
            room.SpawnIds.Add(sp.ViewId);
        }
        var members = new List<Member>();
        var away = new List<(Member Member, double Spent)>();
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        foreach (var m in r.Members.OrderBy(m => m.Order))
        {
            var s = Enter(m.Guest);
            s.LastHeard = 0; // not heard from by this copy of the room
            // the journal's word, written only once the events of those requests went out; the record
            // is written before them, so its number may count a request whose events never did
            var taken = journal is not null && journal.Head.Taken.TryGetValue(m.Actor, out var journaled) ? journaled : m.TakenSeq;
            var member = new Member(s, room, m.Actor, m.Order) { SpawnCount = m.SpawnCount, Token = m.Token, TakenSeq = taken, Watcher = m.Watcher };
            members.Add(member);
            // with no window to come back in, a seat still on an open connection stays there
            if (m.Away || (journal is { Head.HandedOver: false } && _rules.Options.ReconnectGraceSeconds > 0))
            {
                // a connection still open moves too: what its player missed comes with the resume
                if (!m.Away && !IsDead(m.Guest.Node))
                {
                    ((GuestOutbox)s.Outbox).Drop(MovedReason);
                    _moving.Add(s.ConnectionId);
                }
                // its connection had gone: the seat waits for a resume, not on that connection, its
                // window counted from its player's last sign of life: an away seat's own window goes
                // on; a player whose node died was alive until then; one told to move, until now
                var spent = m.Away && m.AwayUntilUnixMs > 0 ? _rules.Options.ReconnectGraceSeconds - Math.Max(0, m.AwayUntilUnixMs - now) / 1000.0
                    : !m.Away && IsDead(m.Guest.Node) ? Math.Clamp((now - (journal?.Head.WrittenAtUnixMs ?? 0)) / 1000.0, 0, node.NodeDeathSeconds)
                    : 0;
                away.Add((member, spent));
                _guests.Remove(s.ConnectionId);
                _rules.Close(s);
            }
            else
            {
                s.Member = member;
            }
        }
        room.Members = [.. members];
        room.Master = members.Find(m => m.Actor == r.Master) ?? members.Where(m => !m.Watcher).MinBy(m => m.Order);
        if (journal is not null) Recall(room, journal);
        // Handed over in good order: the seats stay. What the copy before sent last may still be on
        // its way, and a node drops it once this copy's first batch is there: each seat's node is
        // told the last event the seat was given, and a node that handed its connection less sends
        // the player back for the rest (sending every seat the recent events again cost a burst of
        // hundreds of thousands of messages when a node handed its rooms over).
        if (journal is { Head.HandedOver: true })
        {
            foreach (var m in members)
            {
                if (m.Session.Member == m) Send(((GuestOutbox)m.Session.Outbox).Guest, Delivery.Check(m.Session.ConnectionId, room.Id, m.LastSeq));
            }
        }
        _rules.Adopt(room);
        foreach (var (m, spent) in away) _rules.KeepAway(m, spent);
        WatchAway();
        if (r.IsVisible) _listedIn = lobby;
        _journalStarted = journal is not null;
        _journaledSeq = room.Seq;
        _journaledTaken = journal?.Head.Taken ?? [];
        log.LogInformation("room {Room} brought back with {Players} players{Journal}", _name, members.Count,
            journal is null ? ", without its journal" : $" and {journal.Entries.Count} recent events{(journal.Head.HandedOver ? ", handed over" : ", its node lost")}");
    }

    /// <summary>The journal's events back into the room's log, each seat's last one noted.</summary>
    private static void Recall(Room room, JournalState journal)
    {
        var byActor = room.Members.ToDictionary(m => m.Actor);
        Member[] Of(int[] actors) => [.. actors.Select(a => byActor.GetValueOrDefault(a)).OfType<Member>()];
        // the log is trimmed now and then, so it may hold more than the room keeps: the newest of them
        // and an event written twice is taken once, where it first came
        var inOrder = new List<JournalEntry>();
        foreach (var e in journal.Entries)
        {
            if (e.Seq <= journal.Head.Seq && (inOrder.Count == 0 || e.Seq > inOrder[^1].Seq)) inOrder.Add(e);
        }
        var kept = inOrder.TakeLast(Math.Max(1, room.LogSize)).ToList();
        var oldest = kept.Count > 0 ? kept[0].Seq : journal.Head.Seq + 1;
        lock (room.Gate)
        {
            // a seat whose events before the journal's oldest are gone counts as having had one
            foreach (var m in room.Members) m.LastSeq = oldest - 1;
            foreach (var e in kept)
            {
                var targets = Of(e.Targets);
                var except = byActor.GetValueOrDefault(e.Except);
                var call = e.Event is null ? new CallMsg { Sender = e.Sender, ViewId = e.ViewId, Operation = e.Operation ?? "", Args = e.Args ?? [], GapMs = e.GapMs } : null;
                room.Recall(e.Seq, targets, except, e.Event is null ? null : WireCodec.Decode<RoomEventMsg>(e.Event), call);
                foreach (var m in targets) if (m != except) m.LastSeq = e.Seq;
            }
        }
    }
}

internal static class RoomRecordListing
{
    /// <summary>The properties a lobby may filter on: listed ones only.</summary>
    public static Dictionary<string, long> ListedInts(this RoomRecord r, Room room) =>
        r.Ints.Where(kv => room.LobbyProperties.Contains(kv.Key)).ToDictionary(kv => kv.Key, kv => kv.Value);

    public static Dictionary<string, string> ListedStrings(this RoomRecord r, Room room) =>
        r.Strings.Where(kv => room.LobbyProperties.Contains(kv.Key)).ToDictionary(kv => kv.Key, kv => kv.Value);
}
