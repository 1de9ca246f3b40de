using System.Buffers;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using SlapDuel.Protocol;

namespace SlapDuel.Relay;

/// <summary>
/// The rooms of one relay node, apart from any transport: sessions say hello with a game version,
/// join lobbies, create, join and leave rooms, spawn, call and load scenes. Every request is checked
/// against the sender's own room and role; a refusal returns its code and tells the sender why.
/// Rooms of different game versions never meet.
/// </summary>
public sealed class RoomService : IRoomHost, IDisposable
{
    private readonly object _gate = new();
    private readonly Dictionary<(string Version, string Name), Room> _byName = [];
    private readonly Dictionary<LobbyKey, List<Room>> _lobbies = [];
    private readonly RelayOptions _options;
    private int _nextRoomId;
    private int _sessions;
    private int _players;
    private int _serialCursor;
    private long _userIds;

    private readonly TimeProvider _time;
    private readonly ITimer? _sweeper;
    // seats of lost connections, with the time each is given up
    private readonly Dictionary<Member, long> _away = [];

    public RoomService(RelayOptions? options = null, TimeProvider? time = null)
    {
        _options = options ?? new RelayOptions();
        _time = time ?? TimeProvider.System;
        if (_options.StartWriters && _options.ReconnectGraceSeconds > 0)
        {
            _sweeper = _time.CreateTimer(_ => Sweep(), null, TimeSpan.FromMilliseconds(250), TimeSpan.FromMilliseconds(250));
        }
    }

    public void Dispose() => _sweeper?.Dispose();

    /// <summary>A live client is heard from at least this often (the game's keep-alive): only silence past it counts against a seat.</summary>
    public const double SignOfLifeSeconds = 2;

    private int GraceMs => (int)Math.Clamp(_options.ReconnectGraceSeconds * 1000, 0, int.MaxValue);

    public RelayOptions Options => _options;
    /// <summary>Where the rooms say what they refused a watcher; every room made or taken in here uses it.</summary>
    public ILogger Logger { get; set; } = NullLogger.Instance;
    public int RoomCount { get { lock (_gate) return _byName.Count; } }
    public int PlayerCount => Volatile.Read(ref _players);
    public int SessionCount => Volatile.Read(ref _sessions);

    /// <summary>The id the next room made here gets; a cluster's room grain sets one of its own.</summary>
    internal int NextRoomId
    {
        set { lock (_gate) _nextRoomId = value - 1; }
    }

    /// <summary>Takes in a room rebuilt from its saved state, with its members already seated.</summary>
    internal void Adopt(Room room)
    {
        room.Logger = Logger;
        lock (_gate)
        {
            _byName[(room.GameVersion, room.Name)] = room;
            if (!_lobbies.TryGetValue(room.Lobby, out var list)) _lobbies[room.Lobby] = list = [];
            list.Add(room);
            Interlocked.Add(ref _players, room.Members.Length);
        }
    }

    public Room? FindRoom(string gameVersion, string name)
    {
        lock (_gate) return _byName.GetValueOrDefault((gameVersion, name));
    }

    /// <summary>Delivers every room's queued events at once; for runs without writer loops.</summary>
    public void Pump()
    {
        Room[] rooms;
        lock (_gate)
        {
            rooms = [.. _leftovers, .. _byName.Values];
            _leftovers.Clear();
        }
        foreach (var r in rooms) r.Pump();
    }

    // Rooms removed while their last events still wait for a pump (writer loops off).
    private readonly List<Room> _leftovers = [];

    // ----- sessions -----

    /// <summary>A new connection; null when the node is full.</summary>
    public Session? Open(string connectionId, IClientOutbox outbox)
    {
        if (Interlocked.Increment(ref _sessions) > _options.MaxSessions)
        {
            Interlocked.Decrement(ref _sessions);
            return null;
        }
        return new Session(connectionId, outbox);
    }

    public short Hello(Session s, HelloRequest? req)
    {
        if (req is null) return Refuse(s, RefusedKind.Other, ErrorCodes.BadRequest, "hello without content");
        if (req.Version != Wire.Version)
        {
            return Refuse(s, RefusedKind.Other, ErrorCodes.BadRequest, $"protocol version {req.Version} is not served here (this relay speaks {Wire.Version})");
        }
        if (!Names.IsPrintable(req.GameVersion, Limits.MaxGameVersion))
        {
            return Refuse(s, RefusedKind.Other, ErrorCodes.NotConnected, $"game version must be 1 to {Limits.MaxGameVersion} printable characters");
        }
        if (s.Greeted) return Refuse(s, RefusedKind.Other, ErrorCodes.BadRequest, "hello was already said");
        var user = req.UserId;
        if (string.IsNullOrEmpty(user)) user = "p" + Interlocked.Increment(ref _userIds);
        else if (!Names.IsName(user, Limits.MaxRoomName)) return Refuse(s, RefusedKind.Other, ErrorCodes.BadRequest, "user id must be letters, digits, '_', '-' or '.'");
        s.UserId = user;
        s.GameVersion = req.GameVersion;
        s.Outbox.TryPost(Wire.Client.Welcome, Wire.Version);
        return ErrorCodes.Ok;
    }

    /// <summary>
    /// The connection has gone. Its seat is kept for the grace window (the others are told the
    /// player is away), then given up as if the player had left; with no window it goes at once.
    /// </summary>
    /// <remarks><paramref name="spentSeconds"/>: how much of the window the player's silence took before the loss was known here (by default, what its own connection says).</remarks>
    public void Close(Session s, double? spentSeconds = null)
    {
        if (s.Closed) return;
        s.Closed = true;
        Interlocked.Decrement(ref _sessions);
        if (GraceMs <= 0)
        {
            LeaveCore(s, false, tellLeaver: false);
            return;
        }
        Away(s, closed: true, spentSeconds ?? Spent(s));
    }

    /// <summary>The socket under a connection broke; the connection may still come back on a new one. The seat's window counts from the player's last sign of life.</summary>
    public void TransportLost(Session s, double? spentSeconds = null)
    {
        if (GraceMs > 0 && !s.Closed) Away(s, closed: false, spentSeconds ?? Spent(s));
    }

    /// <summary>
    /// How much of a seat's window has gone by the time its connection is found lost: the window
    /// counts from the player's last sign of life, so a connection closed for its silence has spent
    /// all of it but the time between two signs.
    /// </summary>
    public static double Spent(Session s) => Math.Max(0, (s.Silence?.Invoke() ?? 0) - SignOfLifeSeconds);

    /// <summary>A connection whose socket broke came back on a new one before anything else took its seat.</summary>
    public void TransportBack(Session s)
    {
        var member = s.Member;
        if (member is null) return;
        var room = member.Room;
        lock (_gate)
        {
            lock (room.Gate)
            {
                if (s.Member != member || member.Session != s || !member.Away || member.Gone) return;
                member.AwayUntil = 0;
                _away.Remove(member);
                if (!member.Watcher) room.Post(new RoomEvent(room.Members, new RoomEventMsg { Kind = RoomEventKind.PlayerBack, Actor = member.Actor }, except: member));
            }
        }
    }

    // The seat of a lost connection is kept; a connection that is only waiting for a new socket keeps its seat bound to it.
    private void Away(Session s, bool closed, double spentSeconds)
    {
        var member = s.Member;
        if (member is null) return;
        var room = member.Room;
        lock (_gate)
        {
            lock (room.Gate)
            {
                if (s.Member != member || member.Session != s || member.Gone) return;
                if (closed) s.Member = null;
                if (member.Away) return; // its window is already running
                var left = GraceMs - (int)Math.Clamp(spentSeconds * 1000, 0, GraceMs);
                if (left <= 0)
                {
                    RemoveMember(member, false, tellLeaver: false);
                    if (!closed) s.Outbox.Drop("its seat was given up: silent past the grace window");
                    return;
                }
                member.AwayUntil = _time.GetTimestamp() + (long)(left / 1000.0 * _time.TimestampFrequency);
                _away[member] = member.AwayUntil;
                // a watcher's seat is kept as quietly as it is held
                if (!member.Watcher) room.Post(new RoomEvent(room.Members, new RoomEventMsg { Kind = RoomEventKind.PlayerAway, Actor = member.Actor, Value = left }, except: member));
            }
        }
    }

    /// <summary>Gives up the seats whose window has passed; run by a timer, or by hand in tests.</summary>
    public void Sweep()
    {
        var now = _time.GetTimestamp();
        lock (_gate)
        {
            if (_away.Count == 0) return;
            foreach (var (member, until) in _away.ToArray())
            {
                if (until > now) continue;
                _away.Remove(member);
                lock (member.Room.Gate)
                {
                    if (member.AwayUntil != until) continue;
                    var holder = member.Session;
                    var waiting = holder.Member == member && !holder.Closed;
                    RemoveMember(member, false, tellLeaver: false);
                    // a connection still waiting for its socket would come back to a room it is no longer in
                    if (waiting) holder.Outbox.Drop("its seat was given up after the grace window");
                }
            }
        }
    }

    /// <summary>A seat brought back with its room whose player is away, with what is left of its window (by default all of it).</summary>
    internal void KeepAway(Member member, double spentSeconds = 0)
    {
        if (GraceMs <= 0) return;
        var left = Math.Max(0, GraceMs / 1000.0 - spentSeconds);
        lock (_gate)
        {
            member.AwayUntil = _time.GetTimestamp() + Math.Max(1, (long)(left * _time.TimestampFrequency));
            _away[member] = member.AwayUntil;
        }
    }

    /// <summary>Seats kept for players whose connection was lost.</summary>
    public int AwayCount { get { lock (_gate) return _away.Count; } }

    /// <summary>How long until the first kept seat's window passes (zero if it has); null when no seat is kept.</summary>
    internal TimeSpan? UntilFirstAwayEnds()
    {
        lock (_gate)
        {
            if (_away.Count == 0) return null;
            var first = long.MaxValue;
            foreach (var until in _away.Values) first = Math.Min(first, until);
            var left = first - _time.GetTimestamp();
            return left <= 0 ? TimeSpan.Zero : TimeSpan.FromSeconds(left / (double)_time.TimestampFrequency);
        }
    }

    /// <summary>
    /// A new connection takes back the seat of a lost one: same room, same player, the seat's
    /// current token. The token is then replaced, so it works once; a seat given up has none.
    /// The player gets a fresh snapshot and every room event since the last one it took.
    /// </summary>
    public short Resume(Session s, ResumeRequest? req)
    {
        const RefusedKind K = RefusedKind.Resume;
        if (!s.Greeted) return NotGreeted(s, K);
        if (req is null) return Refuse(s, K, ErrorCodes.BadRequest, "resume without content");
        if (s.Member is not null) return Refuse(s, K, ErrorCodes.AlreadyInRoom, "already in a room");
        if (!Names.IsName(req.Room, Limits.MaxRoomName) || req.LastSeq < 0 || !TokenBytes(req.Token, out var token))
        {
            return Refuse(s, K, ErrorCodes.ResumeRefused, "no seat to take back");
        }
        lock (_gate)
        {
            if (!_byName.TryGetValue((s.GameVersion, req.Room), out var room)) return Refuse(s, K, ErrorCodes.ResumeRefused, "no seat to take back");
            lock (room.Gate)
            {
                var member = Array.Find(room.Members, m => m.Actor == req.Actor);
                if (member is null || member.Token.Length == 0 || !CryptographicOperations.FixedTimeEquals(member.Token, token))
                {
                    return Refuse(s, K, ErrorCodes.ResumeRefused, "no seat to take back");
                }
                var old = member.Session;
                if (old.Member == member)
                {
                    // the old connection looks alive here but its player has moved on
                    old.Member = null;
                    old.Outbox.Drop("its seat was taken back on a new connection");
                }
                var wasAway = member.Away;
                member.AwayUntil = 0;
                _away.Remove(member);
                member.Session = s;
                s.Member = member;
                PostResumed(room, member, s.Outbox, req.LastSeq, newToken: true);
                if (wasAway && !member.Watcher)
                {
                    room.Post(new RoomEvent(room.Members, new RoomEventMsg { Kind = RoomEventKind.PlayerBack, Actor = member.Actor }, except: member));
                }
            }
        }
        return ErrorCodes.Ok;
    }

    /// <summary>
    /// The seat was taken back on this very connection, but the word of it went astray (the room
    /// moved between nodes on the way): the word and every event after <paramref name="lastSeq"/>
    /// go to the connection again. The token stays the one given with the first word: if that word
    /// did arrive after all, the player has it, and a client takes only the first word of a resume.
    /// </summary>
    internal short ResumeAgain(Session s, long lastSeq)
    {
        if (s.Member is not { } member || member.Gone || member.Session != s) return NotInRoom(s);
        var room = member.Room;
        lock (room.Gate) PostResumed(room, member, s.Outbox, lastSeq, newToken: false);
        return ErrorCodes.Ok;
    }

    // under room.Gate: the word that the seat is back, then what it missed after lastSeq, to that outbox
    private void PostResumed(Room room, Member member, IClientOutbox outbox, long lastSeq, bool newToken)
    {
        var snapshot = Snapshot(room, member, created: false, newToken);
        snapshot.TakenSeq = member.TakenSeq;
        room.Post(new RoomEvent([member], new ResumeMarker(outbox, lastSeq,
            new RoomEventMsg { Kind = RoomEventKind.Resumed, Actor = member.Actor, Snapshot = snapshot })));
    }

    private const int TokenLength = 18;

    private static bool TokenBytes(string? text, out byte[] token)
    {
        token = [];
        if (string.IsNullOrEmpty(text) || text.Length != 24) return false;
        var bytes = new byte[TokenLength];
        if (!Convert.TryFromBase64String(text.Replace('-', '+').Replace('_', '/'), bytes, out var n) || n != TokenLength) return false;
        token = bytes;
        return true;
    }

    // under room.Gate: a new secret for the seat, in the form the client sends back
    private static string NewToken(Member member)
    {
        member.Token = RandomNumberGenerator.GetBytes(TokenLength);
        return TokenText(member.Token);
    }

    private static string TokenText(byte[] token) => Convert.ToBase64String(token).Replace('+', '-').Replace('/', '_');

    // under room.Gate
    private RoomSnapshot Snapshot(Room room, Member member, bool created, bool newToken = true) => new()
    {
        Name = room.Name,
        IsOpen = room.IsOpen,
        IsVisible = room.IsVisible,
        MaxPlayers = room.MaxPlayers,
        Players = [.. room.Members.Where(m => !m.Watcher).Select(m => new PlayerInfo { Actor = m.Actor, UserId = m.UserId })],
        Master = room.Master!.Actor,
        You = member.Actor,
        Scene = room.Scene,
        SceneEpoch = room.SceneEpoch,
        Spawns = [.. room.Spawns],
        Created = created,
        ResumeToken = GraceMs <= 0 ? "" : newToken || member.Token.Length == 0 ? NewToken(member) : TokenText(member.Token),
        GraceMs = GraceMs,
        Watching = member.Watcher,
        Watchers = room.WatcherCount,
    };

    // under room.Gate: false for a numbered request this player's seat has taken before
    private static bool Fresh(Member member, long seq)
    {
        if (seq <= 0) return true;
        if (seq <= member.TakenSeq) return false;
        member.TakenSeq = seq;
        return true;
    }

    // ----- lobbies -----

    public short JoinLobby(Session s, string? name, LobbyKind kind)
    {
        if (!s.Greeted) return NotGreeted(s, RefusedKind.Lobby);
        if (!LobbyOf(s, name, kind, out var key, out var error)) return Refuse(s, RefusedKind.Lobby, ErrorCodes.BadLobby, error);
        s.Lobby = key;
        s.Outbox.TryPost(Wire.Client.LobbyJoined, key.Name);
        return ErrorCodes.Ok;
    }

    internal static bool LobbyOf(Session s, string? name, LobbyKind kind, out LobbyKey key, out string error)
    {
        name ??= "";
        key = default;
        error = "";
        if (!Enum.IsDefined(kind))
        {
            error = $"lobby kind {(byte)kind} is unknown";
            return false;
        }
        if (name.Length == 0 && kind != LobbyKind.Default)
        {
            error = "the default lobby has no filter kind";
            return false;
        }
        if (name.Length > 0 && !Names.IsName(name, Limits.MaxLobbyName))
        {
            error = $"lobby name must be 1 to {Limits.MaxLobbyName} letters, digits, '_', '-' or '.'";
            return false;
        }
        key = new LobbyKey(s.GameVersion, name, kind);
        return true;
    }

    // ----- rooms -----

    public short CreateRoom(Session s, CreateRoomRequest? req)
    {
        const RefusedKind K = RefusedKind.CreateRoom;
        if (!s.Greeted) return NotGreeted(s, K);
        if (req is null) return Refuse(s, K, ErrorCodes.BadRequest, "create without content");
        if (s.InRoom) return AlreadyInRoom(s, K);
        if (!LobbyOf(s, req.LobbyName, req.LobbyKind, out var lobby, out var lobbyError)) return Refuse(s, K, ErrorCodes.BadLobby, lobbyError);
        if (req.MaxPlayers is < 0 or > Limits.MaxPlayersPerRoom)
        {
            return Refuse(s, K, ErrorCodes.BadRequest, $"max players must be 0 (no limit) to {Limits.MaxPlayersPerRoom}");
        }
        if (req.MaxWatchers is < 0 or > Limits.MaxWatchersPerRoom)
        {
            return Refuse(s, K, ErrorCodes.BadRequest, $"max watchers must be 0 (none) to {Limits.MaxWatchersPerRoom}");
        }
        if (!Names.Properties(req.Properties, out var props, out var propError)) return Refuse(s, K, ErrorCodes.BadProperties, propError);
        var listed = req.LobbyProperties ?? [];
        if (listed.Length > Limits.MaxRoomProperties || listed.Any(k => !Names.IsKey(k)))
        {
            return Refuse(s, K, ErrorCodes.BadProperties, $"lobby properties must be at most {Limits.MaxRoomProperties} names of letters, digits and '_'");
        }
        var name = req.Name;
        if (!string.IsNullOrEmpty(name) && !Names.IsName(name, Limits.MaxRoomName)) return BadRoomName(s, K);

        lock (_gate)
        {
            if (_byName.Count >= _options.MaxRooms) return Refuse(s, K, ErrorCodes.ServerFull, "the relay holds as many rooms as it can");
            if (string.IsNullOrEmpty(name))
            {
                do name = "room" + (_nextRoomId + 1) + "-" + Random.Shared.Next(0x1000, 0xFFFF).ToString("x");
                while (_byName.ContainsKey((s.GameVersion, name)));
            }
            else if (_byName.ContainsKey((s.GameVersion, name)))
            {
                return Refuse(s, K, ErrorCodes.RoomNameTaken, $"a room named \"{name}\" already exists");
            }
            var room = new Room(++_nextRoomId, name, lobby)
            {
                LogSize = _options.RoomLogSize,
                LogBytes = _options.RoomLogBytes,
                IsOpen = req.IsOpen,
                IsVisible = req.IsVisible,
                MaxPlayers = req.MaxPlayers == 0 ? Limits.MaxPlayersPerRoom : req.MaxPlayers,
                MaxWatchers = req.MaxWatchers,
                Logger = Logger,
                Properties = props,
                LobbyProperties = [.. listed.Distinct()],
            };
            _byName[(s.GameVersion, name)] = room;
            if (!_lobbies.TryGetValue(lobby, out var list)) _lobbies[lobby] = list = [];
            list.Add(room);
            lock (room.Gate) Admit(s, room, created: true);
            if (_options.StartWriters) _ = Task.Run(room.RunWriterAsync);
        }
        return ErrorCodes.Ok;
    }

    public short JoinRoom(Session s, string? name) => EnterNamed(s, name, RefusedKind.JoinRoom, room =>
    {
        if (!room.IsOpen) return Refuse(s, RefusedKind.JoinRoom, ErrorCodes.RoomClosed, $"room \"{name}\" is closed");
        if (room.PlayerCount >= room.MaxPlayers) return Refuse(s, RefusedKind.JoinRoom, ErrorCodes.RoomFull, $"room \"{name}\" is full");
        Admit(s, room, created: false);
        return ErrorCodes.Ok;
    });

    // the checks of entering a room by its name; the step runs under _gate and the room's gate
    private short EnterNamed(Session s, string? name, RefusedKind kind, Func<Room, short> enter)
    {
        if (!s.Greeted) return NotGreeted(s, kind);
        if (s.InRoom) return AlreadyInRoom(s, kind);
        if (!Names.IsName(name, Limits.MaxRoomName)) return BadRoomName(s, kind);
        lock (_gate)
        {
            if (!_byName.TryGetValue((s.GameVersion, name!), out var room)) return Refuse(s, kind, ErrorCodes.RoomNotFound, $"no room named \"{name}\"");
            lock (room.Gate) return enter(room);
        }
    }

    /// <summary>
    /// Enters a room that takes watchers as one, whether or not its match has begun: the watcher
    /// hears every event and call from now on, is never master and never one of the players,
    /// and may do nothing in the room. The players hear only how many watch.
    /// </summary>
    public short Watch(Session s, string? name) => EnterNamed(s, name, RefusedKind.Watch, room => WatchCore(s, room));

    /// <summary>The rules of <see cref="Watch"/> for a room in hand; under _gate and room.Gate.</summary>
    private short WatchCore(Session s, Room room)
    {
        const RefusedKind K = RefusedKind.Watch;
        if (room.MaxWatchers <= 0) return Refuse(s, K, ErrorCodes.NotWatchable, $"room \"{room.Name}\" takes no watchers");
        if (room.WatcherCount >= room.MaxWatchers) return Refuse(s, K, ErrorCodes.NotWatchable, $"room \"{room.Name}\" has {room.MaxWatchers} watchers already");
        Admit(s, room, created: false, watcher: true);
        return ErrorCodes.Ok;
    }

    public short JoinRandom(Session s, JoinRandomRequest? req)
    {
        var code = CheckRandom(s, req, out var wish);
        if (code != ErrorCodes.Ok) return code;
        lock (_gate)
        {
            var candidates = new List<Room>();
            if (_lobbies.TryGetValue(wish!.Lobby, out var list))
            {
                foreach (var room in list)
                {
                    lock (room.Gate)
                    {
                        if (!room.Removed && wish.Fits(room.IsOpen, room.IsVisible, room.PlayerCount, room.MaxPlayers, room.Listed)) candidates.Add(room);
                    }
                }
            }
            if (candidates.Count == 0) return NoMatch(s);
            var chosen = candidates[wish.Choose(candidates.Select(c => c.PlayerCount).ToList(), ref _serialCursor)];
            lock (chosen.Gate) Admit(s, chosen, created: false);
        }
        return ErrorCodes.Ok;
    }

    /// <summary>The checks of a random join that need no room: Ok with what the joiner asks for, or the refusal sent.</summary>
    internal static short CheckRandom(Session s, JoinRandomRequest? req, out RandomWish? wish)
    {
        const RefusedKind K = RefusedKind.JoinRandom;
        wish = null;
        if (!s.Greeted) return NotGreeted(s, K);
        if (req is null) return Refuse(s, K, ErrorCodes.BadRequest, "join without content");
        if (s.InRoom) return AlreadyInRoom(s, K);
        if (!LobbyOf(s, req.LobbyName, req.LobbyKind, out var lobby, out var lobbyError)) return Refuse(s, K, ErrorCodes.BadLobby, lobbyError);
        if (!Enum.IsDefined(req.Mode)) return Refuse(s, K, ErrorCodes.BadRequest, $"matchmaking mode {(byte)req.Mode} is unknown");
        if (!Names.Properties(req.ExpectedProperties, out var expected, out var propError)) return Refuse(s, K, ErrorCodes.BadProperties, propError);
        RoomFilter? filter = null;
        if (!string.IsNullOrEmpty(req.Filter))
        {
            if (lobby.Kind != LobbyKind.SqlFilter) return Refuse(s, K, ErrorCodes.BadFilter, "a filter needs a lobby of the filter kind");
            filter = RoomFilter.Parse(req.Filter, out var filterError);
            if (filter is null) return Refuse(s, K, ErrorCodes.BadFilter, filterError!);
        }
        wish = new RandomWish(lobby, req.MaxPlayers, req.Mode, expected, filter);
        return ErrorCodes.Ok;
    }

    internal static short NoMatch(Session s) => Refuse(s, RefusedKind.JoinRandom, ErrorCodes.NoMatchFound, "no open room matches");

    // under _gate and room.Gate
    private void Admit(Session s, Room room, bool created, bool watcher = false)
    {
        var member = new Member(s, room, room.NextActor++, room.NextOrder++) { Watcher = watcher };
        var others = room.Members;
        room.Members = [.. others, member];
        if (!watcher) room.Master ??= member;
        s.Member = member;
        Interlocked.Increment(ref _players);

        var snapshot = Snapshot(room, member, created);
        room.Post(new RoomEvent([member], new RoomEventMsg { Kind = RoomEventKind.Joined, Actor = member.Actor, Snapshot = snapshot }));
        if (watcher)
        {
            room.Post(new RoomEvent(others, new RoomEventMsg { Kind = RoomEventKind.WatchersChanged, Value = room.WatcherCount }));
        }
        else if (others.Length > 0)
        {
            room.Post(new RoomEvent(others, new RoomEventMsg { Kind = RoomEventKind.PlayerEntered, Actor = member.Actor, UserId = s.UserId }));
        }
    }

    public short Leave(Session s, bool becomeInactive)
    {
        if (s.Member is null) return Refuse(s, RefusedKind.Other, ErrorCodes.NotInRoom, "not in a room");
        LeaveCore(s, becomeInactive, tellLeaver: true);
        return ErrorCodes.Ok;
    }

    // The become-inactive flag is accepted and told to the others; the player leaves either way.
    private void LeaveCore(Session s, bool becomeInactive, bool tellLeaver)
    {
        lock (_gate)
        {
            var member = s.Member;
            if (member is null) return;
            lock (member.Room.Gate)
            {
                s.Member = null;
                RemoveMember(member, becomeInactive, tellLeaver);
            }
        }
    }

    // under _gate and the room's gate: the seat is given up, its token with it
    private void RemoveMember(Member member, bool becomeInactive, bool tellLeaver)
    {
        var room = member.Room;
        if (member.Gone) return;
        member.Gone = true;
        member.Token = [];
        member.AwayUntil = 0;
        _away.Remove(member);
        if (member.Session.Member == member) member.Session.Member = null;
        Interlocked.Decrement(ref _players);
        room.Members = [.. room.Members.Where(m => m != member)];
        if (tellLeaver)
        {
            room.Post(new RoomEvent([member], new RoomEventMsg { Kind = RoomEventKind.Left, Actor = member.Actor }));
        }
        if (member.Watcher)
        {
            if (room.Members.Length > 0) room.Post(new RoomEvent(room.Members, new RoomEventMsg { Kind = RoomEventKind.WatchersChanged, Value = room.WatcherCount }));
            return;
        }
        var gone = room.Spawns.RemoveAll(sp => sp.Owner == member.Actor);
        if (gone > 0) room.SpawnIds.RemoveWhere(id => id / Limits.ViewBlock == member.Actor);

        if (room.PlayerCount == 0 && room.Members.Length > 0)
        {
            // nobody left to watch: the watchers hear the last player go, then the room ends
            room.Post(new RoomEvent(room.Members, new RoomEventMsg { Kind = RoomEventKind.PlayerLeft, Actor = member.Actor, Value = becomeInactive ? 1 : 0 }));
            foreach (var w in room.Members)
            {
                w.Gone = true;
                w.Token = [];
                w.AwayUntil = 0;
                _away.Remove(w);
                if (w.Session.Member == w) w.Session.Member = null;
                Interlocked.Decrement(ref _players);
            }
            room.Members = [];
        }
        if (room.Members.Length == 0)
        {
            room.Removed = true;
            _byName.Remove((room.GameVersion, room.Name));
            if (_lobbies.TryGetValue(room.Lobby, out var list))
            {
                list.Remove(room);
                if (list.Count == 0) _lobbies.Remove(room.Lobby);
            }
            room.Complete();
            if (!_options.StartWriters) _leftovers.Add(room);
            return;
        }
        room.Post(new RoomEvent(room.Members, new RoomEventMsg
        {
            Kind = RoomEventKind.PlayerLeft,
            Actor = member.Actor,
            Value = becomeInactive ? 1 : 0,
        }));
        if (room.Master == member)
        {
            // the longest-present player takes over
            room.Master = room.Members.Where(m => !m.Watcher).MinBy(m => m.Order);
            room.Post(new RoomEvent(room.Members, new RoomEventMsg { Kind = RoomEventKind.MasterChanged, Actor = room.Master!.Actor }));
        }
    }

    public short SetOpen(Session s, bool open, long seq = 0)
    {
        var member = s.Member;
        if (member is null) return Refuse(s, RefusedKind.Other, ErrorCodes.NotInRoom, "not in a room");
        var room = member.Room;
        lock (room.Gate)
        {
            if (s.Member != member) return Refuse(s, RefusedKind.Other, ErrorCodes.NotInRoom, "not in a room");
            if (!Fresh(member, seq)) return ErrorCodes.Ok;
            if (member.Watcher) return RefuseWatcher(s, member, "open or close the room");
            if (room.Master != member) return Refuse(s, RefusedKind.Other, ErrorCodes.NotMaster, "only the master client opens or closes the room");
            if (room.IsOpen == open) return ErrorCodes.Ok;
            room.IsOpen = open;
            room.Post(new RoomEvent(room.Members, new RoomEventMsg { Kind = RoomEventKind.OpenChanged, Actor = member.Actor, Value = open ? 1 : 0 }));
        }
        return ErrorCodes.Ok;
    }

    /// <summary>The master's scene load: kept as the room's scene; the spawns of the old scene are dropped.</summary>
    public short LoadScene(Session s, int index, long seq = 0)
    {
        var member = s.Member;
        if (member is null) return Refuse(s, RefusedKind.Other, ErrorCodes.NotInRoom, "not in a room");
        if (index is < 0 or > Limits.MaxSceneIndex) return Refuse(s, RefusedKind.Other, ErrorCodes.BadRequest, $"scene index must be 0 to {Limits.MaxSceneIndex}");
        var room = member.Room;
        lock (room.Gate)
        {
            if (s.Member != member) return Refuse(s, RefusedKind.Other, ErrorCodes.NotInRoom, "not in a room");
            if (!Fresh(member, seq)) return ErrorCodes.Ok;
            if (member.Watcher) return RefuseWatcher(s, member, "load a scene");
            if (room.Master != member) return Refuse(s, RefusedKind.Other, ErrorCodes.NotMaster, "only the master client loads a scene for the room");
            room.Scene = index;
            room.SceneEpoch++;
            room.Spawns.Clear();
            room.SpawnIds.Clear();
            foreach (var m in room.Members) m.SpawnCount = 0;
            // the master gets it too, for the new epoch
            room.Post(new RoomEvent(room.Members, new RoomEventMsg
            {
                Kind = RoomEventKind.SceneLoaded,
                Actor = member.Actor,
                Value = index,
                Value2 = room.SceneEpoch,
            }));
        }
        return ErrorCodes.Ok;
    }

    /// <summary>A networked spawn: owned by its sender, with an id from the sender's own block.</summary>
    public short Spawn(Session s, SpawnRequest? req)
    {
        const RefusedKind K = RefusedKind.Other;
        var member = s.Member;
        if (member is null) return Refuse(s, K, ErrorCodes.NotInRoom, "not in a room");
        if (req is null) return Refuse(s, K, ErrorCodes.BadRequest, "spawn without content");
        if (!Names.IsPath(req.Path)) return Refuse(s, K, ErrorCodes.BadRequest, $"template path must be 1 to {Limits.MaxTemplatePath} letters, digits, '_', '-', '.' or '/'");
        if (req.Pose is null || req.Pose.Length != 7 || req.Pose.Any(f => !float.IsFinite(f)))
        {
            return Refuse(s, K, ErrorCodes.BadRequest, "pose must be 7 finite numbers");
        }
        if (req.Data is { Length: > Limits.MaxPayloadBytes }) return Refuse(s, K, ErrorCodes.TooLarge, $"spawn data is over {Limits.MaxPayloadBytes} bytes");
        var room = member.Room;
        lock (room.Gate)
        {
            if (s.Member != member) return Refuse(s, K, ErrorCodes.NotInRoom, "not in a room");
            if (!Fresh(member, req.Seq)) return ErrorCodes.Ok;
            if (member.Watcher) return RefuseWatcher(s, member, "spawn \"" + req.Path + "\"");
            if (req.ViewId / Limits.ViewBlock != member.Actor || req.ViewId % Limits.ViewBlock == 0)
            {
                return Refuse(s, K, ErrorCodes.BadView, $"view id {req.ViewId} is not in this player's block");
            }
            if (req.SceneEpoch < room.SceneEpoch) return ErrorCodes.Ok; // made in a scene that is gone everywhere
            if (!room.SpawnIds.Add(req.ViewId)) return Refuse(s, K, ErrorCodes.BadView, $"view id {req.ViewId} is taken");
            if (++member.SpawnCount > Limits.MaxSpawnsPerPlayer)
            {
                room.SpawnIds.Remove(req.ViewId);
                member.SpawnCount--;
                return Refuse(s, K, ErrorCodes.TooLarge, $"at most {Limits.MaxSpawnsPerPlayer} spawns per player");
            }
            var info = new SpawnInfo
            {
                ViewId = req.ViewId,
                Owner = member.Actor,
                Path = req.Path,
                Pose = req.Pose,
                Group = req.Group,
                Data = req.Data,
            };
            room.Spawns.Add(info);
            room.Post(new RoomEvent(room.Members, new RoomEventMsg { Kind = RoomEventKind.Spawned, Actor = member.Actor, Spawn = info }, except: member));
        }
        return ErrorCodes.Ok;
    }

    /// <summary>A remote call on a view of the sender's room, relayed to the others in the room's order.</summary>
    public short Call(Session s, int viewId, string? operation, byte[]? args, long seq = 0, int gapMs = 0) =>
        Call(s, viewId, operation, args is null ? default : new ReadOnlySequence<byte>(args), seq, gapMs);

    /// <summary>The same, with the arguments as read from the sender's frame; empty when it sent none.</summary>
    internal static short Call(Session s, int viewId, string? operation, in ReadOnlySequence<byte> args, long seq, int gapMs)
    {
        const RefusedKind K = RefusedKind.Other;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var member = s.Member;
        if (member is null) return Refuse(s, K, ErrorCodes.NotInRoom, "not in a room");
        if (!Names.IsOperation(operation)) return Refuse(s, K, ErrorCodes.BadRequest, $"operation name must be 1 to {Limits.MaxOperationName} letters, digits or '_'");
        if (args.IsEmpty) return Refuse(s, K, ErrorCodes.BadRequest, "arguments missing");
        if (args.Length > Limits.MaxPayloadBytes) return Refuse(s, K, ErrorCodes.TooLarge, $"arguments are over {Limits.MaxPayloadBytes} bytes");
        var room = member.Room;
        lock (room.Gate)
        {
            if (s.Member != member) return Refuse(s, K, ErrorCodes.NotInRoom, "not in a room");
            if (!Fresh(member, seq)) return ErrorCodes.Ok;
            if (member.Watcher) return RefuseWatcher(s, member, "call " + operation);
            var sceneView = viewId is > 0 and < Limits.ViewBlock;
            if (!sceneView && !room.SpawnIds.Contains(viewId)) return Refuse(s, K, ErrorCodes.BadView, $"view {viewId} is not in this room");
            if (room.Members.Length > 1)
            {
                room.PostCall(room.Members, member, member.Actor, viewId, operation!, args, Math.Clamp(gapMs, 0, Limits.MaxCallGapMs));
            }
        }
        RelayMetrics.Call(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        return ErrorCodes.Ok;
    }

    // ----- as the hub's rooms: everything is done by the time the call returns -----

    Task IRoomHost.TransportLost(Session s)
    {
        TransportLost(s);
        return Task.CompletedTask;
    }

    Task IRoomHost.TransportBack(Session s)
    {
        TransportBack(s);
        return Task.CompletedTask;
    }

    Task IRoomHost.Close(Session s)
    {
        Close(s);
        return Task.CompletedTask;
    }

    Task IRoomHost.CreateRoom(Session s, CreateRoomRequest? req) => Done(CreateRoom(s, req));
    Task IRoomHost.JoinRoom(Session s, string? name) => Done(JoinRoom(s, name));
    Task IRoomHost.JoinRandom(Session s, JoinRandomRequest? req) => Done(JoinRandom(s, req));
    Task IRoomHost.Watch(Session s, string? name) => Done(Watch(s, name));
    Task IRoomHost.Leave(Session s, bool becomeInactive) => Done(Leave(s, becomeInactive));
    Task IRoomHost.Resume(Session s, ResumeRequest? req) => Done(Resume(s, req));
    Task IRoomHost.SetOpen(Session s, bool open, long seq) => Done(SetOpen(s, open, seq));
    Task IRoomHost.LoadScene(Session s, int index, long seq) => Done(LoadScene(s, index, seq));
    Task IRoomHost.Spawn(Session s, SpawnRequest? req) => Done(Spawn(s, req));
    Task IRoomHost.Call(Session s, int viewId, string? operation, byte[]? args, long seq, int gapMs) => Done(Call(s, viewId, operation, args, seq, gapMs));

    private static Task Done(short _) => Task.CompletedTask;

    // ----- refusals -----

    internal static short AlreadyInRoom(Session s, RefusedKind kind) =>
        Refuse(s, kind, ErrorCodes.AlreadyInRoom, "already in a room; leave it first");

    internal static short BadRoomName(Session s, RefusedKind kind) =>
        Refuse(s, kind, ErrorCodes.BadRoomName, $"room name must be 1 to {Limits.MaxRoomName} letters, digits, '_', '-' or '.'");

    // under the room's gate
    private static short RefuseWatcher(Session s, Member member, string what)
    {
        member.Room.Logger.LogInformation("room {Room}: watcher {Actor} may not {What}; refused", member.Room.Name, member.Actor, what);
        return Refuse(s, RefusedKind.Other, ErrorCodes.Watching, "a watcher may not " + what);
    }

    internal static short NotInRoom(Session s) => Refuse(s, RefusedKind.Other, ErrorCodes.NotInRoom, "not in a room");

    internal static short NotGreeted(Session s, RefusedKind kind) =>
        Refuse(s, kind, ErrorCodes.NotConnected, "say hello with a game version first");

    internal static short Refuse(Session s, RefusedKind kind, short code, string message)
    {
        RelayMetrics.Refused(kind, code);
        if (kind == RefusedKind.Resume) RelayMetrics.Resume("refused: " + message);
        s.Outbox.TryPost(Wire.Client.Refused, new RefusedMsg { Kind = kind, Code = code, Message = message });
        return code;
    }
}
