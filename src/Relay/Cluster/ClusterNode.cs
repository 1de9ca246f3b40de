using System.Collections.Concurrent;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;
using SlapDuel.Protocol;

namespace SlapDuel.Relay.Cluster;

/// <summary>
/// One node of a cluster, as the hub sees it: sessions, hello and lobbies are its own; room
/// requests go to the room's grain, wherever it lives; the rooms' batches for this node's
/// connections come back through its inbox, and are handed on in each room's order: a batch that
/// comes early waits for the one before it, a batch seen before is dropped. When another node
/// dies, the rooms of this node's players are told, so its players leave them.
/// </summary>
public sealed partial class ClusterNode : IRoomHost, INodeInbox, ILifecycleParticipant<ISiloLifecycle>
{
    /// <summary>Batches held back for a missing one before giving up on it.</summary>
    internal const int MaxEarly = 256;
    private const int RandomCandidates = 4;

    private readonly RoomService _local;
    private readonly IGrainFactory _grains;
    private readonly ILocalSiloDetails _silo;
    private readonly IClusterMembershipService _membership;
    private readonly ILogger _log;
    private readonly ConcurrentDictionary<string, Session> _sessions = new();
    private readonly ConcurrentDictionary<string, RoomStream> _streams = new();
    private readonly ConcurrentDictionary<string, IRoomGrain> _rooms = new();
    /// <summary>Per connection, the last word on its socket sent to its room: a break and a return go in the order they happened.</summary>
    private readonly ConcurrentDictionary<string, Task> _transport = new();
    private readonly HashSet<SiloAddress> _knownDead = [];
    private readonly CancellationTokenSource _stopping = new();
    private INodeInbox? _inbox;
    /// <summary>Rooms whose grain lives on this node, each with what ends once it has gone away.</summary>
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _hosted = new();
    private int _handedOver;

    public ClusterNode(RoomService local, IGrainFactory grains, ILocalSiloDetails silo, IClusterMembershipService membership, ConnectionCloser closer, IHostApplicationLifetime lifetime, ILogger<ClusterNode> log)
    {
        _local = local;
        _grains = grains;
        _silo = silo;
        _membership = membership;
        _log = log;
        // a node that stops while others carry on hands its rooms over first, then sends its
        // players to them; the last one says the service stopped
        closer.Stopping = () => OthersActive ? Wire.MovingReason : ConnectionCloser.StoppingReason;
        closer.Spread = open => OthersActive ? MoveSpread(open) : TimeSpan.Zero;
        closer.BeforeClosing = HandOver;
        // a node with rooms but no connection of its own hands them over too
        lifetime.ApplicationStopping.Register(HandOver);
    }

    /// <summary>This node hands its rooms over: rooms made or brought back now go to another node.</summary>
    public bool Leaving { get; private set; }

    internal void Hosting(string room) => _hosted[room] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    internal void NoLongerHosting(string room)
    {
        if (_hosted.TryRemove(room, out var gone)) gone.TrySetResult();
    }

    /// <summary>
    /// Over how long a stopping node sends its players to the other nodes, so they do not all come
    /// to them at once: at a steady rate, whatever the node holds (a node restarted last in a
    /// rolling restart holds the most), but never longer than a few seconds.
    /// </summary>
    internal static TimeSpan MoveSpread(int players) => TimeSpan.FromSeconds(Math.Min(MaxMoveSeconds, players / MovesPerSecond));

    /// <summary>Players a stopping node sends to the other nodes a second.</summary>
    internal const double MovesPerSecond = 600;
    internal const double MaxMoveSeconds = 5;

    /// <summary>How long a stopping node waits for its rooms to go to other nodes before it closes its connections regardless.</summary>
    internal static readonly TimeSpan HandOverBound = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Before its players are told to move, every room whose grain is here goes away in good order
    /// (its journal written and marked handed over), so the players' resumes find it already on
    /// another node instead of waiting for this one to stop. Once, and only while other nodes carry on.
    /// </summary>
    private void HandOver()
    {
        if (Interlocked.Exchange(ref _handedOver, 1) != 0 || !OthersActive) return;
        Leaving = true;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var rooms = _hosted.ToArray();
        foreach (var (key, _) in rooms) _ = AskHandOver(key);
        var all = Task.WhenAll(rooms.Select(r => r.Value.Task));
        var done = all.Wait(HandOverBound);
        _log.LogInformation("handed {Rooms} rooms over to other nodes in {Ms} ms{Late}", rooms.Length, clock.ElapsedMilliseconds,
            done ? "" : $"; {rooms.Count(r => !r.Value.Task.IsCompleted)} had not gone when the wait ended");
    }

    private async Task AskHandOver(string key)
    {
        try
        {
            await Room(key).HandOver(NodeId).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.LogWarning("room {Room} could not be handed over: {Error}", Keys.RoomName(key), e.Message);
            NoLongerHosting(key);
        }
    }

    private bool OthersActive => _membership.CurrentSnapshot.Members.Values.Any(m => m.Status == SiloStatus.Active && !m.SiloAddress.Equals(_silo.SiloAddress));

    public string NodeId => _silo.SiloAddress.ToParsableString();
    public RelayOptions Options => _local.Options;
    public int RoomCount => _sessions.Values.Select(s => s.ClusterRoom).OfType<string>().Distinct().Count();
    public int PlayerCount => _sessions.Values.Count(s => s.ClusterRoom is not null);
    /// <summary>Batches that came before the one they follow and waited for it.</summary>
    public long EarlyHeld => Interlocked.Read(ref _earlyHeld);
    public long DuplicatesDropped => Interlocked.Read(ref _duplicates);
    private long _earlyHeld;
    private long _duplicates;

    public void Participate(ISiloLifecycle lifecycle) =>
        lifecycle.Subscribe(nameof(ClusterNode), ServiceLifecycleStage.Active, Start, Stop);

    private Task Start(CancellationToken ct)
    {
        _inbox = _grains.CreateObjectReference<INodeInbox>(this);
        RelayMetrics.WatchMembers(() => _membership.CurrentSnapshot.Members.Values.Count(m => m.Status == SiloStatus.Active), _stopping.Token);
        _ = WatchMembershipAsync(_stopping.Token);
        _ = SweepStreamsAsync(_stopping.Token);
        return Task.CompletedTask;
    }

    private Task Stop(CancellationToken ct)
    {
        _stopping.Cancel();
        return Task.CompletedTask;
    }

    // ----- sessions: this node's own -----

    public Session? Open(string connectionId, IClientOutbox outbox)
    {
        var s = _local.Open(connectionId, outbox);
        if (s is not null) _sessions[connectionId] = s;
        return s;
    }

    public async Task Close(Session s)
    {
        _sessions.TryRemove(s.ConnectionId, out _);
        await CallsSent(s).ConfigureAwait(false);
        _lanes.TryRemove(s, out _);
        if (_transport.TryRemove(s.ConnectionId, out var pending)) await pending.ConfigureAwait(false);
        if (s.ClusterRoom is { } room)
        {
            s.ClusterRoom = null;
            var spent = RoomService.Spent(s);
            await Ask(null, () => Room(room).Lost(s.ConnectionId, spent));
        }
        _local.Close(s);
    }

    public Task TransportLost(Session s)
    {
        var spent = RoomService.Spent(s);
        return Transport(s, (room, c) => room.TransportLostAfter(c, spent));
    }

    public Task TransportBack(Session s) => Transport(s, static (room, c) => room.TransportBack(c));

    private Task Transport(Session s, Func<IRoomGrain, string, Task<short>> step)
    {
        if (s.Closed || s.ClusterRoom is not { } key) return Task.CompletedTask;
        var room = Room(key);
        lock (_transport)
        {
            var before = _transport.GetValueOrDefault(s.ConnectionId) ?? Task.CompletedTask;
            var next = Then(before, () => Ask(null, () => step(room, s.ConnectionId)));
            _transport[s.ConnectionId] = next;
            return next;
        }
    }

    private static async Task Then(Task before, Func<Task<short>> step)
    {
        await before.ConfigureAwait(false);
        await step().ConfigureAwait(false);
    }

    public short Hello(Session s, HelloRequest? req) => _local.Hello(s, req);
    public short JoinLobby(Session s, string? name, LobbyKind kind) => _local.JoinLobby(s, name, kind);

    // ----- rooms: their grains' -----

    // a reference is made once per room: making one looks the grain's interface up anew each time
    private IRoomGrain Room(string key) => _rooms.GetOrAdd(key, static (k, grains) => grains.GetGrain<IRoomGrain>(k), _grains);

    private Guest? GuestOf(Session s) => _inbox is null ? null : new Guest(NodeId, _inbox, s.ConnectionId, s.UserId, s.GameVersion);

    // A room is made or entered only by a greeted session that is in none yet.
    private static bool NotFreeToEnter(Session s, RefusedKind kind)
    {
        if (!s.Greeted)
        {
            RoomService.NotGreeted(s, kind);
            return true;
        }
        if (!s.InRoom) return false;
        RoomService.AlreadyInRoom(s, kind);
        return true;
    }

    public async Task CreateRoom(Session s, CreateRoomRequest? req)
    {
        const RefusedKind K = RefusedKind.CreateRoom;
        if (NotFreeToEnter(s, K)) return;
        var name = req?.Name;
        if (string.IsNullOrEmpty(name))
        {
            name = "room-" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(6));
            if (req is not null) req.Name = name;
        }
        else if (!Names.IsName(name, Limits.MaxRoomName))
        {
            RoomService.BadRoomName(s, K);
            return;
        }
        if (GuestOf(s) is not { } guest)
        {
            Starting(s, K);
            return;
        }
        var key = Keys.Room(s.GameVersion, name);
        if (await Ask(s, () => Room(key).Create(guest, WireCodec.Encode(req))) == ErrorCodes.Ok) s.ClusterRoom = key;
    }

    public Task JoinRoom(Session s, string? name) => EnterNamed(s, name, RefusedKind.JoinRoom, (room, guest) => room.Join(guest, quiet: false));

    public Task Watch(Session s, string? name) => EnterNamed(s, name, RefusedKind.Watch, (room, guest) => room.Watch(guest));

    // into the room of that name, as a player or a watcher
    private async Task EnterNamed(Session s, string? name, RefusedKind kind, Func<IRoomGrain, Guest, Task<short>> enter)
    {
        if (NotFreeToEnter(s, kind)) return;
        if (!Names.IsName(name, Limits.MaxRoomName))
        {
            RoomService.BadRoomName(s, kind);
            return;
        }
        if (GuestOf(s) is not { } guest)
        {
            Starting(s, kind);
            return;
        }
        var key = Keys.Room(s.GameVersion, name!);
        if (await Ask(s, () => enter(Room(key), guest)) == ErrorCodes.Ok) s.ClusterRoom = key;
    }

    public async Task JoinRandom(Session s, JoinRandomRequest? req)
    {
        if (RoomService.CheckRandom(s, req, out var wish) != ErrorCodes.Ok) return;
        if (GuestOf(s) is not { } guest)
        {
            Starting(s, RefusedKind.JoinRandom);
            return;
        }
        var lobby = wish!.Lobby;
        var lobbyGrain = _grains.GetGrain<ILobbyGrain>(Keys.Lobby(lobby.GameVersion, lobby.Name, lobby.Kind));
        string[] candidates = [];
        var asked = await Ask(s, async () =>
        {
            candidates = await lobbyGrain.Pick(WireCodec.Encode(req), RandomCandidates);
            return ErrorCodes.Ok;
        });
        if (asked != ErrorCodes.Ok) return;
        foreach (var name in candidates)
        {
            var key = Keys.Room(s.GameVersion, name);
            var code = await Ask(s, () => Room(key).Join(guest, quiet: true));
            if (code == ErrorCodes.Ok)
            {
                s.ClusterRoom = key;
                return;
            }
            if (s.Closed) return;
        }
        RoomService.NoMatch(s);
    }

    public async Task Leave(Session s, bool becomeInactive)
    {
        await CallsSent(s).ConfigureAwait(false);
        if (s.ClusterRoom is not { } room)
        {
            RoomService.NotInRoom(s);
            return;
        }
        await Ask(s, () => Room(room).Leave(s.ConnectionId, becomeInactive, tellLeaver: true));
        s.ClusterRoom = null;
    }

    public async Task Resume(Session s, ResumeRequest? req)
    {
        const RefusedKind K = RefusedKind.Resume;
        if (!s.Greeted)
        {
            RoomService.NotGreeted(s, K);
            return;
        }
        if (s.InRoom)
        {
            RoomService.Refuse(s, K, ErrorCodes.AlreadyInRoom, "already in a room");
            return;
        }
        if (req is null || !Names.IsName(req.Room, Limits.MaxRoomName))
        {
            RoomService.Refuse(s, K, req is null ? ErrorCodes.BadRequest : ErrorCodes.ResumeRefused, req is null ? "resume without content" : "no seat to take back");
            return;
        }
        if (GuestOf(s) is not { } guest)
        {
            Starting(s, K);
            return;
        }
        var key = Keys.Room(s.GameVersion, req.Room);
        s.ResumedFrom = req.LastSeq;
        s.ResumeAsk = req;
        if (await Ask(s, () => Room(key).Resume(guest, WireCodec.Encode(req))) == ErrorCodes.Ok) s.ClusterRoom = key;
    }

    /// <summary>
    /// The room moved between copies while this connection's resume was on its way: the word that
    /// the seat is back (and its new token) may have gone with the copy before, and a player told
    /// to take the seat back would have only the old token. So the same resume goes to the room
    /// again; the copy that holds it now answers it afresh.
    /// </summary>
    private void ResumeAgain(Session s, string key)
    {
        if (s.ResumeAsk is not { } ask || GuestOf(s) is not { } guest) return;
        _log.LogInformation("room {Room}: the room moved while connection {Connection} was taking its seat back: asked again", Keys.RoomName(key), s.ConnectionId);
        _ = AskAgain(s, key, guest, WireCodec.Encode(ask));
    }

    private async Task AskAgain(Session s, string key, Guest guest, byte[] request)
    {
        if (await Ask(s, () => Room(key).Resume(guest, request)) == ErrorCodes.Ok && !s.Closed) s.ClusterRoom = key;
    }

    public Task SetOpen(Session s, bool open, long seq) => InRoom(s, (room, c) => room.SetOpen(c, open, seq));
    public Task LoadScene(Session s, int index, long seq) => InRoom(s, (room, c) => room.LoadScene(c, index, seq));
    public Task Spawn(Session s, SpawnRequest? req) => InRoom(s, (room, c) => room.Spawn(c, WireCodec.Encode(req)));

    private async Task InRoom(Session s, Func<IRoomGrain, string, Task<short>> step)
    {
        // after the calls made before it
        await CallsSent(s).ConfigureAwait(false);
        if (s.ClusterRoom is not { } key)
        {
            RoomService.NotInRoom(s);
            return;
        }
        var room = Room(key);
        if (await Ask(s, () => step(room, s.ConnectionId)) == ErrorCodes.NotInRoom && s.ClusterRoom == key) NoLongerIn(s);
    }

    // the room no longer has this player (its node was thought gone): say so
    private static void NoLongerIn(Session s)
    {
        s.ClusterRoom = null;
        RoomService.NotInRoom(s);
    }

    private static void Starting(Session s, RefusedKind kind) =>
        RoomService.Refuse(s, kind, ErrorCodes.ServerFull, "the relay is still starting; try again");

    /// <summary>A grain call, tried again while the cluster moves the grain off a node that died; the session is dropped, saying why, if it never gets through.</summary>
    private async Task<short> Ask(Session? s, Func<Task<short>> call, bool pause = false)
    {
        // a first try that failed already waits as a second one would
        if (pause) await Task.Delay(25).ConfigureAwait(false);
        for (var attempt = pause ? 1 : 0; ; attempt++)
        {
            try
            {
                return await call().ConfigureAwait(false);
            }
            // tried again only when the grain's node is gone or going (the cluster then places it anew);
            // a call that merely took long is not sent twice, which under load would only add to it
            catch (OrleansException) when (attempt < 40 && !_stopping.IsCancellationRequested)
            {
                await Task.Delay(Math.Min(25 * (attempt + 1), 500)).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                return Unreachable(s, e);
            }
        }
    }

    private short Unreachable(Session? s, Exception e)
    {
        _log.LogWarning("a room request failed: {Error}", e.Message);
        s?.Outbox.Drop("the room could not be reached (" + e.GetType().Name + ")");
        return ErrorCodes.ServerFull;
    }

    // ----- the rooms' batches for this node -----

    /// <summary>
    /// The cluster hands a node's inbox one batch at a time, so the inbox only queues it: each
    /// room's batches are put in order and handed on by a worker of their own, rooms side by side.
    /// </summary>
    public Task Deliver(RoomBatch batch)
    {
        var stream = _streams.GetOrAdd(batch.Room, static _ => new RoomStream());
        bool start;
        lock (stream.Inbound)
        {
            stream.Inbound.Enqueue(batch);
            start = !stream.Draining;
            stream.Draining = true;
        }
        if (start) ThreadPool.UnsafeQueueUserWorkItem(static x => x.Node.Drain(x.Stream), (Node: this, Stream: stream), preferLocal: false);
        return Task.CompletedTask;
    }

    public Task Move(string room, string[] connections)
    {
        foreach (var c in connections)
        {
            if (!_sessions.TryGetValue(c, out var s)) continue;
            if (s.ResumeAsk is { } ask && Keys.Room(s.GameVersion, ask.Room) == room) ResumeAgain(s, room);
            else if (s.ClusterRoom == room) s.Outbox.Drop(RoomGrain.MovedReason);
        }
        return Task.CompletedTask;
    }

    private void Drain(RoomStream stream)
    {
        while (true)
        {
            RoomBatch? next;
            lock (stream.Inbound)
            {
                if (!stream.Inbound.TryDequeue(out next))
                {
                    stream.Draining = false;
                    return;
                }
            }
            try
            {
                Order(stream, next);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _log.LogError("room {Room}: a batch could not be handed on: {Error}", Keys.RoomName(next.Room), e.Message);
            }
        }
    }

    /// <summary>Takes one batch of the room, in whatever order it came: early ones wait, repeats are dropped.</summary>
    internal void Order(RoomBatch batch) => Order(_streams.GetOrAdd(batch.Room, static _ => new RoomStream()), batch);

    private void Order(RoomStream stream, RoomBatch batch)
    {
        lock (stream)
        {
            // an earlier copy of the room (copies are counted): what it still had on its way is not the room's now
            if (batch.Epoch < stream.Epoch)
            {
                Interlocked.Increment(ref _duplicates);
                return;
            }
            if (batch.Epoch > stream.Epoch)
            {
                // the room's grain started anew (on this node or another): its count starts anew
                stream.Epoch = batch.Epoch;
                stream.Last = 0;
                stream.Early.Clear();
            }
            if (batch.Seq <= stream.Last || stream.Early.ContainsKey(batch.Prev))
            {
                Interlocked.Increment(ref _duplicates);
                return;
            }
            if (batch.Prev != stream.Last)
            {
                Interlocked.Increment(ref _earlyHeld);
                stream.Early[batch.Prev] = batch;
                if (stream.Early.Count > MaxEarly)
                {
                    _log.LogError("room {Room}: batches {From} to {To} never came", Keys.RoomName(batch.Room), stream.Last + 1, stream.Early.Keys.Min());
                    stream.Last = stream.Early.Keys.Min();
                }
                else
                {
                    return;
                }
            }
            else
            {
                Hand(batch);
                stream.Last = batch.Seq;
            }
            while (stream.Early.Remove(stream.Last, out var next))
            {
                Hand(next);
                stream.Last = next.Seq;
            }
        }
    }

    private void Hand(RoomBatch batch)
    {
        foreach (var d in batch.Items)
        {
            if (!_sessions.TryGetValue(d.Connection, out var s)) continue;
            try
            {
                switch (d.Kind)
                {
                    case DeliveryKind.Room:
                        var ev = WireCodec.Decode<RoomEventMsg>(d.Body);
                        // a resume's word comes once and unnumbered; anything else may come again from a room handed over
                        if (ev.Kind != RoomEventKind.Resumed && HandedBefore(s, ev.Room, ev.Seq)) break;
                        // in (again): the player has what its resume said, or nothing of the room yet
                        if (ev.Kind is RoomEventKind.Joined or RoomEventKind.Resumed) (s.HandedRoom, s.HandedSeq) = (ev.Room, ev.Kind == RoomEventKind.Resumed ? s.ResumedFrom : 0);
                        if (ev.Kind == RoomEventKind.Resumed) s.ResumeAsk = null;
                        ev.PrevSeq = Splice(s, ev.Room, ev.Seq, ev.PrevSeq);
                        s.Outbox.TryPost(Wire.Client.Room, ev);
                        break;
                    case DeliveryKind.Call:
                        // a node of the build before sends its calls encoded
                        var call = d.Call ?? WireCodec.Decode<CallMsg>(d.Body);
                        if (HandedBefore(s, call.Room, call.Seq)) break;
                        call.PrevSeq = Splice(s, call.Room, call.Seq, call.PrevSeq);
                        s.Outbox.TryPost(Wire.Client.Call, call);
                        break;
                    case DeliveryKind.Refused:
                        s.Outbox.TryPost(Wire.Client.Refused, WireCodec.Decode<RefusedMsg>(d.Body));
                        break;
                    case DeliveryKind.Check when d.TryReadCheck(out var checkedRoom, out var last):
                        // what the room's copy before had on its way here came after this copy's first batch, and was dropped;
                        // a resume whose answer has not come yet may have been answered by that copy, and is asked again
                        if (s.ResumeAsk is not null)
                        {
                            ResumeAgain(s, batch.Room);
                        }
                        else if (last > 0 && (s.HandedRoom != checkedRoom || s.HandedSeq < last))
                        {
                            _log.LogInformation("room {Room}: connection {Connection} lacks events up to {Seq}: its player takes the seat back", Keys.RoomName(batch.Room), d.Connection, last);
                            s.Outbox.Drop(RoomGrain.MovedReason);
                        }
                        break;
                    case DeliveryKind.Drop:
                        s.Outbox.Drop(System.Text.Encoding.UTF8.GetString(d.Body));
                        break;
                }
            }
            catch (MessagePack.MessagePackSerializationException e)
            {
                _log.LogError("a room message for {Connection} could not be read: {Error}", d.Connection, e.Message);
            }
        }
    }

    /// <summary>An event this connection was handed already: a room handed over to another node sends its recent ones again, in case one went astray.</summary>
    private bool HandedBefore(Session s, int room, long seq)
    {
        if (s.HandedRoom != room || seq > s.HandedSeq) return false;
        Interlocked.Increment(ref _duplicates);
        return true;
    }

    /// <summary>
    /// A room brought back on another node numbers its events on from past the last number it had
    /// saved, and knows no longer what each player was sent last; the connection's own chain is
    /// carried over it here, so the client sees one unbroken run.
    /// </summary>
    private static long Splice(Session s, int room, long seq, long prev)
    {
        if (s.HandedRoom == room && seq > s.HandedSeq && prev < s.HandedSeq) prev = s.HandedSeq;
        s.HandedRoom = room;
        s.HandedSeq = seq;
        return prev;
    }

    private sealed class RoomStream
    {
        /// <summary>Batches as they came, for the room's worker; <see cref="Draining"/> while it runs.</summary>
        public readonly Queue<RoomBatch> Inbound = new();
        public bool Draining;
        public long Epoch;
        public long Last;
        /// <summary>Batches that came early, by the number of the one they follow.</summary>
        public readonly Dictionary<long, RoomBatch> Early = [];
    }

    /// <summary>Forgets, now and then, the order and reference of rooms no one here has been in since the last look.</summary>
    private async Task SweepStreamsAsync(CancellationToken ct)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(30));
        var unused = new HashSet<string>();
        try
        {
            while (await timer.WaitForNextTickAsync(ct).ConfigureAwait(false))
            {
                var live = _sessions.Values.Select(s => s.ClusterRoom).OfType<string>().ToHashSet();
                foreach (var key in unused.Where(k => !live.Contains(k)))
                {
                    _streams.TryRemove(key, out _);
                    _rooms.TryRemove(key, out _);
                }
                unused = [.. _streams.Keys.Concat(_rooms.Keys).Where(k => !live.Contains(k))];
            }
        }
        catch (OperationCanceledException)
        {
            // stopping
        }
    }

    // ----- other nodes dying -----

    private async Task WatchMembershipAsync(CancellationToken ct)
    {
        try
        {
            await foreach (var snapshot in _membership.MembershipUpdates.WithCancellation(ct))
            {
                var dead = snapshot.Members.Values
                    .Where(m => m.Status == SiloStatus.Dead && !m.SiloAddress.Equals(_silo.SiloAddress) && _knownDead.Add(m.SiloAddress))
                    .Select(m => m.SiloAddress.ToParsableString())
                    .ToArray();
                if (dead.Length == 0) continue;
                var rooms = _sessions.Values.Select(s => s.ClusterRoom).OfType<string>().Distinct().ToList();
                _log.LogWarning("nodes gone: {Nodes}; telling {Rooms} rooms", string.Join(", ", dead), rooms.Count);
                foreach (var room in rooms)
                {
                    _ = Ask(null, async () =>
                    {
                        await Room(room).NodesGone(dead);
                        return ErrorCodes.Ok;
                    });
                }
            }
        }
        catch (OperationCanceledException)
        {
            // stopping
        }
    }
}
