/*
 * Tests the rules of rooms by calling RoomService directly, with no network, no writer loops and
 * no real time. A test connects clients through RoomBench; a client's request goes through Do,
 * which calls the service and then pumps it, so the messages it caused are in the RecordingOutbox
 * of each receiver before the assertions run. Tests then compare the returned code, the recorded
 * messages and the room itself. Time moves only through Wait, which advances the ManualClock,
 * sweeps and pumps, in that order. Each test builds its own bench, so no rooms or sessions carry
 * over.
 */
using SlapDuel.Protocol;
using SlapDuel.Relay;

namespace SlapDuel.Tests.Online;

/// <summary>Records what the service sends one client.</summary>
public sealed class RecordingOutbox : IClientOutbox
{
    /// <summary>
    /// Holds the message objects in the order they were posted, whatever their type; the client's
    /// Events, Calls and LastRefusal pick theirs out by type.
    /// </summary>
    public List<(string Method, object Message)> Messages { get; } = [];
    public string? DropReason { get; private set; }

    /// <summary>
    /// Accepts everything, so the service never sees a full outbox here and no client is lost for
    /// being slow.
    /// </summary>
    public bool TryPost(string method, object message)
    {
        lock (Messages) Messages.Add((method, message));
        return true;
    }

    /// <summary>
    /// Only the first reason is kept; a later drop does not overwrite it.
    /// </summary>
    public void Drop(string reason) => DropReason ??= reason;
}

/// <summary>A clock that moves only when told.</summary>
public sealed class ManualClock : TimeProvider
{
    private long _ticks = 1_000_000;
    /// <summary>
    /// One unit of the timestamp is one TimeSpan tick, so the time elapsed between two readings is
    /// exactly what Advance added between them.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => Interlocked.Read(ref _ticks);
    /// <summary>
    /// The date is worked out from the same counter, so wall time and elapsed time cannot drift
    /// apart when the clock is moved.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero).AddTicks(GetTimestamp());
    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>A room service without writer loops, pumped after every step, on a clock of its own.</summary>
public sealed class RoomBench
{
    /// <summary>
    /// With StartWriters off, messages wait until Pump is called, which makes delivery part of the
    /// test's own steps. Clock can be used here because property initializers run before the
    /// constructor's body.
    /// </summary>
    public RoomBench(double graceSeconds = 20, int logSize = 512, int logBytes = 64 * 1024) =>
        Service = new(new RelayOptions { StartWriters = false, ReconnectGraceSeconds = graceSeconds, RoomLogSize = logSize, RoomLogBytes = logBytes }, Clock);

    public ManualClock Clock { get; } = new();
    public RoomService Service { get; }

    /// <summary>Moves the clock on, gives up the seats whose window has passed and delivers what that made.</summary>
    public void Wait(TimeSpan time)
    {
        // The order matters: the sweep judges seats by the clock, so the clock moves first, and
        // the messages the sweep makes are delivered only by a pump after it.
        Clock.Advance(time);
        Service.Sweep();
        Service.Pump();
    }

    public Client Connect(string version = "1.0")
    {
        var outbox = new RecordingOutbox();
        // The id comes from the session count at this moment, so the first client of a bench is
        // "c0".
        var s = Service.Open("c" + Service.SessionCount, outbox)!;
        // Hello has to succeed before any other request is taken, so a client from here is ready
        // to create or join. It also fixes the game version, which decides the rooms the client
        // can find.
        Assert.Equal(ErrorCodes.Ok, Service.Hello(s, new HelloRequest { GameVersion = version }));
        return new Client(this, s, outbox);
    }

    public sealed class Client(RoomBench bench, Session session, RecordingOutbox outbox)
    {
        public Session S { get; } = session;
        public RecordingOutbox Out { get; } = outbox;
        public int Actor => S.Actor;
        /// <summary>
        /// A live query over the outbox, not a copy: each use walks all messages received so far.
        /// Call ToList to hold on to a moment, and expect messages from before the step under test
        /// to be in it as well.
        /// </summary>
        public IEnumerable<RoomEventMsg> Events => Out.Messages.Select(m => m.Message).OfType<RoomEventMsg>();
        public IEnumerable<CallMsg> Calls => Out.Messages.Select(m => m.Message).OfType<CallMsg>();
        public RefusedMsg? LastRefusal => Out.Messages.Select(m => m.Message).OfType<RefusedMsg>().LastOrDefault();
        /// <summary>
        /// Throws when the client has not joined a room yet. After several joins it gives the
        /// snapshot of the latest one.
        /// </summary>
        public RoomSnapshot LastSnapshot => Events.Last(e => e.Kind == RoomEventKind.Joined).Snapshot!;

        /// <summary>
        /// Pumps before returning, so a test can look at the results at once. The pump is the whole
        /// service's, so the other clients have received their messages too, not just this one.
        /// </summary>
        public short Do(Func<RoomService, Session, short> step)
        {
            var code = step(bench.Service, S);
            bench.Service.Pump();
            return code;
        }

        /// <summary>
        /// The defaults make an open, visible room for two in the default lobby. The kind is a
        /// plain byte cast to the enum without a check, which lets a test send a value the enum may
        /// not name.
        /// </summary>
        public short Create(string? name, int max = 2, bool open = true, bool visible = true,
            string lobby = "", byte kind = 0, Dictionary<string, object>? props = null, string[]? listed = null) =>
            Do((r, s) => r.CreateRoom(s, new CreateRoomRequest
            {
                Name = name, MaxPlayers = max, IsOpen = open, IsVisible = visible,
                LobbyName = lobby, LobbyKind = (LobbyKind)kind, Properties = props, LobbyProperties = listed,
            }));

        public short Join(string name) => Do((r, s) => r.JoinRoom(s, name));

        /// <summary>
        /// With the defaults it asks for any room in the default lobby: no filter, no expected
        /// properties, and a MaxPlayers of 0, which leaves the room's size open.
        /// </summary>
        public short Random(string lobby = "", byte kind = 0, string? filter = null, int max = 0, Dictionary<string, object>? expected = null) =>
            Do((r, s) => r.JoinRandom(s, new JoinRandomRequest { LobbyName = lobby, LobbyKind = (LobbyKind)kind, Filter = filter, MaxPlayers = max, ExpectedProperties = expected }));

        public short Leave() => Do((r, s) => r.Leave(s, true));

        /// <summary>
        /// An epoch below 0 means the scene count this client last heard of, as a client that is up
        /// to date would send. A test passes 0 or more to play a client that is behind: after one
        /// load, epoch 0 is a spawn from the old scene.
        /// </summary>
        public short Spawn(int viewId, string path = "MultiPlayerPlayer/Player0", byte[]? data = null, float[]? pose = null, int epoch = -1) =>
            Do((r, s) => r.Spawn(s, new SpawnRequest
            {
                ViewId = viewId, Path = path, Pose = pose ?? [0, 0, 0, 0, 0, 0, 1], Data = data,
                SceneEpoch = epoch >= 0 ? epoch : SceneEpochOf(),
            }));

        // the scene count this client last heard of
        private int SceneEpochOf() => Events.Where(e => e.Kind is RoomEventKind.SceneLoaded or RoomEventKind.Joined)
            .Select(e => e.Kind == RoomEventKind.Joined ? e.Snapshot!.SceneEpoch : e.Value2).LastOrDefault();

        public short Call(int viewId, string op = "SlapPlayer", byte[]? args = null) => Do((r, s) => r.Call(s, viewId, op, args ?? ArgCodec.Empty));
    }
}

public class RoomServiceTests
{
    /// <summary>
    /// Shared by several tests, so these dictionaries are only read. The value is an int, and the
    /// filter "C0 = 1" has to match it.
    /// </summary>
    private static readonly Dictionary<string, object> RandomProps = new() { ["C0"] = 1 };
    private static readonly Dictionary<string, object> FriendProps = new() { ["C1"] = 1 };

    [Theory]
    [InlineData("open", "r1", ErrorCodes.Ok)]
    [InlineData("closed", "r1", ErrorCodes.RoomClosed)]
    [InlineData("full", "r1", ErrorCodes.RoomFull)]
    [InlineData("open", "r2", ErrorCodes.RoomNotFound)]
    [InlineData("other-version", "r1", ErrorCodes.RoomNotFound)]
    [InlineData("open", "bad name", ErrorCodes.BadRoomName)]
    [InlineData("open", "", ErrorCodes.BadRoomName)]
    [InlineData("open", "r1;DROP", ErrorCodes.BadRoomName)]
    [InlineData("open", "0123456789012345678901234567890123", ErrorCodes.BadRoomName)]
    public void Join_by_name(string room, string name, short expected)
    {
        // The room column names the state r1 is put in first. Rooms take two players by default,
        // so the creator and one more make it full; "other-version" gives the creator version 2.0
        // while the joiner has 1.0.
        var bench = new RoomBench();
        var creator = bench.Connect(room == "other-version" ? "2.0" : "1.0");
        Assert.Equal(ErrorCodes.Ok, creator.Create("r1", open: room != "closed"));
        if (room == "full") Assert.Equal(ErrorCodes.Ok, bench.Connect().Join("r1"));

        var joiner = bench.Connect();
        Assert.Equal(expected, joiner.Join(name));
        if (expected == ErrorCodes.Ok)
        {
            // Actor numbers count up from 1 in the order of joining, and the creator is the first
            // master.
            Assert.Equal([1, 2], joiner.LastSnapshot.Players.Select(p => p.Actor));
            Assert.Equal(1, joiner.LastSnapshot.Master);
            Assert.False(joiner.LastSnapshot.Created);
            Assert.Equal(2, creator.Events.Single(e => e.Kind == RoomEventKind.PlayerEntered).Actor);
        }
        else
        {
            // A refusal is told twice, as the returned code and as a message to the client, and
            // the two must agree. The message also carries a text and the kind of request it
            // answers, and the client stays outside any room.
            Assert.Equal(RefusedKind.JoinRoom, joiner.LastRefusal!.Kind);
            Assert.Equal(expected, joiner.LastRefusal.Code);
            Assert.False(string.IsNullOrWhiteSpace(joiner.LastRefusal.Message));
            Assert.Null(joiner.S.Room);
        }
    }

    /// <summary>
    /// Each case is run by a fresh client while another client holds a room named "taken". The last
    /// one makes a room of its own first, so that the second request is the one refused.
    /// </summary>
    public static TheoryData<string, Func<RoomBench.Client, short>, short> CreateCases => new()
    {
        { "named", c => c.Create("1234"), ErrorCodes.Ok },
        { "unnamed rooms get a name", c => c.Create(null), ErrorCodes.Ok },
        { "name taken", c => c.Create("taken"), ErrorCodes.RoomNameTaken },
        { "junk name", c => c.Create("x/../y"), ErrorCodes.BadRoomName },
        { "float property", c => c.Create("a", props: new() { ["C0"] = 1.5 }), ErrorCodes.BadProperties },
        { "bad property key", c => c.Create("a", props: new() { ["C 0"] = 1 }), ErrorCodes.BadProperties },
        { "bad listed key", c => c.Create("a", listed: ["C0;"]), ErrorCodes.BadProperties },
        { "too many players", c => c.Create("a", max: 99), ErrorCodes.BadRequest },
        { "bad lobby name", c => c.Create("a", lobby: "Main Lobby", kind: 1), ErrorCodes.BadLobby },
        { "default lobby has no filter kind", c => c.Create("a", lobby: "", kind: 1), ErrorCodes.BadLobby },
        { "already in a room", c => { c.Create("first"); return c.Create("second"); }, ErrorCodes.AlreadyInRoom },
    };

    [Theory]
    [MemberData(nameof(CreateCases))]
    public void Create_room(string what, Func<RoomBench.Client, short> create, short expected)
    {
        var bench = new RoomBench();
        bench.Connect().Create("taken");
        var c = bench.Connect();
        Assert.True(expected == create(c), what);
        if (expected == ErrorCodes.Ok)
        {
            var snap = c.LastSnapshot;
            Assert.True(snap.Created);
            Assert.False(string.IsNullOrEmpty(snap.Name));
            Assert.Equal(c.Actor, snap.Master);
            // The name in the snapshot must lead back to the same room. For the unnamed case this
            // is the one way to learn the name the service made up.
            Assert.Same(c.S.Room, bench.Service.FindRoom("1.0", snap.Name));
        }
        else
        {
            Assert.Equal(RefusedKind.CreateRoom, c.LastRefusal!.Kind);
        }
    }

    [Fact]
    public void Requests_before_hello_are_refused_and_a_bad_hello_says_why()
    {
        var bench = new RoomBench();
        var outbox = new RecordingOutbox();
        // Opened by hand, because Connect would say hello at once and the requests below are about
        // a session that has not.
        var s = bench.Service.Open("x", outbox)!;
        Assert.Equal(ErrorCodes.NotConnected, bench.Service.CreateRoom(s, new CreateRoomRequest { Name = "a" }));
        Assert.Equal(ErrorCodes.NotConnected, bench.Service.JoinRoom(s, "a"));
        Assert.Equal(ErrorCodes.NotConnected, bench.Service.Hello(s, new HelloRequest { GameVersion = "" }));
        Assert.Equal(ErrorCodes.BadRequest, bench.Service.Hello(s, new HelloRequest { GameVersion = "1.0", Version = 99 }));
        Assert.Equal(ErrorCodes.BadRequest, bench.Service.Hello(s, null));
        Assert.All(outbox.Messages.Select(m => m.Message), m => Assert.IsType<RefusedMsg>(m));
    }

    // Rooms in the order made: "random" (C0 = 1, lists C0, MainLobby), "friend" (C1 = 1, lists C0,
    // MainLobby), "quick" (no properties, default lobby). Each holds its creator, of two.
    [Theory]
    [InlineData("MainLobby", 1, "C0 = 1", 2, null, "random")]
    [InlineData("MainLobby", 1, "C1 = 1", 2, null, null)]
    [InlineData("MainLobby", 1, "C0 = 1", 3, null, null)]
    [InlineData("MainLobby", 1, "C0 <> 1", 0, null, null)]
    [InlineData("MainLobby", 1, "NOT C0 = 1", 0, null, null)]
    [InlineData("MainLobby", 1, null, 0, "C0", "random")]
    [InlineData("MainLobby", 1, null, 0, "C1", null)]
    [InlineData("MainLobby", 1, null, 0, null, "random")]
    [InlineData("MainLobby", 0, null, 0, null, null)]
    [InlineData("", 0, null, 2, null, "quick")]
    [InlineData("", 0, null, 0, null, "quick")]
    public void Random_join_finds_only_matching_rooms(string lobby, byte kind, string? filter, int max, string? expectKey, string? expectedRoom)
    {
        var bench = new RoomBench();
        bench.Connect().Create("random", props: RandomProps, listed: ["C0"], lobby: "MainLobby", kind: 1);
        bench.Connect().Create("friend", props: FriendProps, listed: ["C0"], lobby: "MainLobby", kind: 1);
        bench.Connect().Create("quick");

        var joiner = bench.Connect();
        // The friend room shows how listing works. It has C1 = 1 but lists only C0, so neither the
        // filter "C1 = 1" nor an expected C1 finds it. It has no C0 either, so "C0 <> 1" is
        // unknown for it and does not match.
        var expected = expectKey is null ? null : new Dictionary<string, object> { [expectKey] = 1 };
        // The size must be equal when one is given: asking for 3 finds none of these rooms of two,
        // while 0 takes any. The lobby's kind counts as well as its name, so MainLobby with kind 0
        // is empty.
        var code = joiner.Random(lobby, kind, filter, max, expected);
        if (expectedRoom is null)
        {
            Assert.Equal(ErrorCodes.NoMatchFound, code);
            Assert.Equal(RefusedKind.JoinRandom, joiner.LastRefusal!.Kind);
        }
        else
        {
            Assert.Equal(ErrorCodes.Ok, code);
            Assert.Equal(expectedRoom, joiner.S.Room!.Name);
        }
    }

    [Theory]
    [InlineData("MainLobby", 1, "C0 = = 1", ErrorCodes.BadFilter)]
    [InlineData("MainLobby", 1, "C0 = 1 OR 1 = 1; --", ErrorCodes.BadFilter)]
    [InlineData("", 0, "C0 = 1", ErrorCodes.BadFilter)]
    [InlineData("Main Lobby", 1, "C0 = 1", ErrorCodes.BadLobby)]
    [InlineData("MainLobby", 7, "C0 = 1", ErrorCodes.BadLobby)]
    public void Random_join_with_a_bad_filter_or_lobby_fails_with_its_code(string lobby, byte kind, string filter, short expected)
    {
        var bench = new RoomBench();
        // A room that "C0 = 1" would match stands ready, so a refusal comes from the request
        // itself and not from a lack of rooms.
        bench.Connect().Create("random", props: RandomProps, listed: ["C0"], lobby: "MainLobby", kind: 1);
        var joiner = bench.Connect();
        Assert.Equal(expected, joiner.Random(lobby, kind, filter));
        Assert.Equal(RefusedKind.JoinRandom, joiner.LastRefusal!.Kind);
        // The text has to name the part at fault. A filter sent to the default lobby counts as a
        // bad filter, even though it is well formed.
        Assert.Contains(expected == ErrorCodes.BadFilter ? "filter" : "lobby", joiner.LastRefusal.Message);
        Assert.Null(joiner.S.Room);
    }

    [Fact]
    public void Fill_mode_fills_the_fullest_room_first_and_skips_closed_invisible_and_full_ones()
    {
        var bench = new RoomBench();
        bench.Connect().Create("a", max: 3);
        bench.Connect().Create("b", max: 3);
        // Now b holds two of three and a holds one, so b is the fullest room with a free place.
        bench.Connect().Join("b");
        bench.Connect().Create("hidden", max: 3, visible: false);
        bench.Connect().Create("shut", max: 3, open: false);

        var order = new List<string>();
        // Each turn needs a new client, since one already in a room cannot join another. The first
        // takes b's last place; the next two take a from one player to three. After that only the
        // hidden and the shut room have places, and neither is offered.
        for (var i = 0; i < 3; i++)
        {
            var c = bench.Connect();
            Assert.Equal(ErrorCodes.Ok, c.Random());
            order.Add(c.S.Room!.Name);
        }
        Assert.Equal(["b", "a", "a"], order);
        Assert.Equal(ErrorCodes.NoMatchFound, bench.Connect().Random());
        // hidden rooms are still joined by name
        Assert.Equal(ErrorCodes.Ok, bench.Connect().Join("hidden"));
    }

    [Fact]
    public void Only_the_master_opens_or_closes_and_a_closed_room_takes_nobody()
    {
        var bench = new RoomBench();
        var master = bench.Connect();
        master.Create("r", max: 3, props: RandomProps, listed: ["C0"], lobby: "MainLobby", kind: 1);
        var other = bench.Connect();
        other.Join("r");

        // A refused request must leave the room as it was, so Open is checked after the attempt as
        // well as the code.
        Assert.Equal(ErrorCodes.NotMaster, other.Do((r, s) => r.SetOpen(s, false)));
        Assert.True(master.S.Room!.Open);
        Assert.Equal(ErrorCodes.Ok, master.Do((r, s) => r.SetOpen(s, false)));
        Assert.False(master.S.Room!.Open);
        // The others learn of the change from an OpenChanged event, where 0 means closed.
        Assert.Equal(0, other.Events.Single(e => e.Kind == RoomEventKind.OpenChanged).Value);

        var third = bench.Connect();
        Assert.Equal(ErrorCodes.RoomClosed, third.Join("r"));
        // The room matches the lobby and the filter and has a free place, so being closed is all
        // that keeps it from being found.
        Assert.Equal(ErrorCodes.NoMatchFound, third.Random("MainLobby", 1, "C0 = 1"));
        // This client is neither in a room nor a master; being in no room is what gets reported.
        Assert.Equal(ErrorCodes.NotInRoom, third.Do((r, s) => r.SetOpen(s, true)));
    }

    [Theory]
    [InlineData(0, 1)] // the master leaves: the next to arrive takes over
    [InlineData(1, -1)] // anyone else leaves: the master stays
    [InlineData(2, -1)]
    public void Master_hands_over_to_the_longest_present_player(int leaver, int newMaster)
    {
        var bench = new RoomBench();
        var players = new[] { bench.Connect(), bench.Connect(), bench.Connect() };
        players[0].Create("r", max: 3);
        players[1].Join("r");
        players[2].Join("r");
        var leavingActor = players[leaver].Actor;

        Assert.Equal(ErrorCodes.Ok, players[leaver].Leave());
        Assert.Equal(RoomEventKind.Left, players[leaver].Events.Last().Kind);
        // The room is read through a player who stayed: for leavers 0, 1 and 2 that is player 1, 2
        // and 0.
        var room = players[(leaver + 1) % 3].S.Room!;
        Assert.Equal(newMaster < 0 ? players[0].Actor : players[newMaster].Actor, room.MasterActor);
        foreach (var stay in players.Where((_, i) => i != leaver))
        {
            // Skips what came before the leaving, such as players entering. What follows must be
            // PlayerLeft and then MasterChanged when the master left, or PlayerLeft alone when
            // someone else did. The order is checked too, so clients hear who left before who
            // takes over.
            var tail = stay.Events.SkipWhile(e => e.Kind != RoomEventKind.PlayerLeft).ToList();
            Assert.Equal(leavingActor, tail[0].Actor);
            if (newMaster < 0) Assert.Single(tail);
            else Assert.Equal((RoomEventKind.MasterChanged, players[newMaster].Actor), (tail[1].Kind, tail[1].Actor));
        }
    }

    [Fact]
    public void The_last_player_leaving_removes_the_room_and_its_name_is_free_again()
    {
        var bench = new RoomBench();
        var a = bench.Connect();
        a.Create("r");
        var b = bench.Connect();
        b.Join("r");
        a.Leave();
        // a lost connection keeps its seat for the window, then gives it up
        bench.Service.Close(b.S);
        // Closing only starts the 20 second window. At 19.9 seconds the seat still holds the room;
        // 0.2 more makes 20.1, and the sweep gives up the last seat and the room with it.
        bench.Wait(TimeSpan.FromSeconds(19.9));
        Assert.NotNull(bench.Service.FindRoom("1.0", "r"));
        bench.Wait(TimeSpan.FromSeconds(0.2));
        Assert.Null(bench.Service.FindRoom("1.0", "r"));
        Assert.Equal(0, bench.Service.RoomCount);
        Assert.Equal(0, bench.Service.PlayerCount);
        Assert.Equal(ErrorCodes.Ok, bench.Connect().Create("r"));
        // The first player left of its own accord and has no seat to give up a second time.
        Assert.Equal(ErrorCodes.NotInRoom, a.Leave());
    }

    [Fact]
    public void Spawns_are_kept_for_late_joiners_and_go_with_their_owner()
    {
        var bench = new RoomBench();
        var a = bench.Connect();
        a.Create("r", max: 4);
        byte[] data = ArgCodec.Encode([250], out _)!;
        // View ids go in blocks by actor number: 1001 is in the block of actor 1 and 2001 in that
        // of actor 2.
        Assert.Equal(ErrorCodes.Ok, a.Spawn(1001, data: data));
        var b = bench.Connect();
        b.Join("r");
        // The joiner came after the spawn was announced, so the snapshot is the only place it can
        // learn of it. Path, owner and data must be as they were sent.
        var kept = Assert.Single(b.LastSnapshot.Spawns);
        Assert.Equal((1001, 1, "MultiPlayerPlayer/Player0"), (kept.ViewId, kept.Owner, kept.Path));
        Assert.Equal(data, kept.Data);

        Assert.Equal(ErrorCodes.Ok, b.Spawn(2001));
        var seen = a.Events.Single(e => e.Kind == RoomEventKind.Spawned).Spawn!;
        Assert.Equal((2001, 2), (seen.ViewId, seen.Owner));
        Assert.DoesNotContain(b.Events, e => e.Kind == RoomEventKind.Spawned); // not echoed to its sender

        a.Leave();
        var c = bench.Connect();
        c.Join("r");
        // The first player's spawn went when it left, so a new joiner is not shown an object
        // without an owner.
        Assert.Equal([2001], c.LastSnapshot.Spawns.Select(s => s.ViewId));
        // a's view is gone: calls on it are refused
        Assert.Equal(ErrorCodes.BadView, b.Call(1001));
    }

    /// <summary>
    /// The client under test is actor 1, so its own ids start at 1001, and 1000 itself is not one
    /// of them. The last case fills the player's allowance with valid spawns and then asks for
    /// 1999, which is in its block, so only the count can refuse it.
    /// </summary>
    public static TheoryData<string, Func<RoomBench.Client, short>, short> BadSpawns => new()
    {
        { "another player's block", c => c.Spawn(2001), ErrorCodes.BadView },
        { "scene view id", c => c.Spawn(5), ErrorCodes.BadView },
        { "block base", c => c.Spawn(1000), ErrorCodes.BadView },
        { "taken id", c => { c.Spawn(1001); return c.Spawn(1001); }, ErrorCodes.BadView },
        { "path climbing", c => c.Spawn(1001, path: "../secret"), ErrorCodes.BadRequest },
        { "path with junk", c => c.Spawn(1001, path: "a b"), ErrorCodes.BadRequest },
        { "short pose", c => c.Spawn(1001, pose: [0, 0, 0]), ErrorCodes.BadRequest },
        { "pose not finite", c => c.Spawn(1001, pose: [float.NaN, 0, 0, 0, 0, 0, 1]), ErrorCodes.BadRequest },
        { "data too large", c => c.Spawn(1001, data: new byte[Limits.MaxPayloadBytes + 1]), ErrorCodes.TooLarge },
        { "too many", c => { for (var i = 1; i <= Limits.MaxSpawnsPerPlayer; i++) c.Spawn(1000 + i); return c.Spawn(1999); }, ErrorCodes.TooLarge },
    };

    [Theory]
    [MemberData(nameof(BadSpawns))]
    public void Bad_spawns_are_refused_and_not_kept(string what, Func<RoomBench.Client, short> spawn, short expected)
    {
        var bench = new RoomBench();
        var a = bench.Connect();
        a.Create("r");
        var before = a.S.Room!.KeptSpawns.Length;
        Assert.True(expected == spawn(a), what);
        Assert.Equal(expected, a.LastRefusal!.Code);
        // Some cases make valid spawns before the bad one, so the room need not be empty here. The
        // player's limit is the bound that holds for all of them.
        Assert.True(a.S.Room!.KeptSpawns.Length <= Math.Max(before, Limits.MaxSpawnsPerPlayer));
        // Dividing an id by the block size gives its owner's number, so whatever was kept must
        // belong to this player.
        Assert.DoesNotContain(a.S.Room!.KeptSpawns, s => s.ViewId / Limits.ViewBlock != a.Actor);
    }

    [Fact]
    public void The_masters_scene_load_is_room_state_and_clears_the_old_scenes_spawns()
    {
        var bench = new RoomBench();
        var a = bench.Connect();
        a.Create("r", max: 3);
        var b = bench.Connect();
        b.Join("r");
        a.Spawn(1001, epoch: 0);

        Assert.Equal(ErrorCodes.NotMaster, b.Do((r, s) => r.LoadScene(s, 2)));
        Assert.Equal(ErrorCodes.BadRequest, a.Do((r, s) => r.LoadScene(s, -1)));
        Assert.Equal(ErrorCodes.Ok, a.Do((r, s) => r.LoadScene(s, 3)));
        var load = b.Events.Last();
        // Value is the scene and Value2 the count of loads, which goes from 0 to 1 here. Spawns
        // name this count, so that old and new scenes can be told apart even when the same scene
        // is loaded again.
        Assert.Equal((RoomEventKind.SceneLoaded, 3, 1), (load.Kind, load.Value, load.Value2));
        Assert.Equal(RoomEventKind.SceneLoaded, a.Events.Last().Kind); // the master learns the new count too
        Assert.Empty(a.S.Room!.KeptSpawns);

        // a spawn made before the sender saw the load is dropped; one made after it is kept
        Assert.Equal(ErrorCodes.Ok, b.Spawn(2001, epoch: 0));
        // The spawn with epoch 0 was answered with Ok although it was not kept: being overtaken by
        // a load is no error of the sender's. This one names the current count and stays.
        Assert.Equal(ErrorCodes.Ok, b.Spawn(2002, epoch: 1));
        Assert.Equal([2002], a.S.Room!.KeptSpawns.Select(s => s.ViewId));

        var late = bench.Connect();
        late.Join("r");
        // A late joiner missed the SceneLoaded event, so its snapshot carries both the scene and
        // the count, and its own spawns can name the right epoch.
        Assert.Equal((3, 1), (late.LastSnapshot.Scene, late.LastSnapshot.SceneEpoch));
        Assert.Equal([2002], late.LastSnapshot.Spawns.Select(s => s.ViewId));
    }

    [Fact]
    public void Calls_go_to_the_others_of_the_senders_room_only_and_in_one_numbered_order()
    {
        var bench = new RoomBench();
        var a = bench.Connect();
        a.Create("r", max: 3);
        var b = bench.Connect();
        b.Join("r");
        var elsewhere = bench.Connect();
        elsewhere.Create("other");
        // Makes view 1001 exist in another room, so that the call on it further down shows that
        // views are looked up in the sender's own room.
        elsewhere.Spawn(1001);

        // View 1 lies below the players' blocks and was never spawned, yet both players may call
        // on it.
        Assert.Equal(ErrorCodes.Ok, a.Call(1, "SlapPlayer"));
        Assert.Equal(ErrorCodes.Ok, a.Call(1, "SyncSlapPower", ArgCodec.Encode([42], out _)));
        Assert.Equal(ErrorCodes.Ok, b.Call(1, "SetPowerUps"));
        var c = bench.Connect();
        // Joins after three calls were made. It receives only the fourth, as past calls are not
        // replayed to a new player.
        c.Join("r");
        Assert.Equal(ErrorCodes.Ok, a.Call(1, "setPlayerTurn"));

        Assert.Equal(["SlapPlayer", "SyncSlapPower", "setPlayerTurn"], b.Calls.Select(x => x.Operation));
        Assert.Equal(["SetPowerUps"], a.Calls.Select(x => x.Operation));
        Assert.Equal(["setPlayerTurn"], c.Calls.Select(x => x.Operation));
        Assert.Empty(elsewhere.Calls);

        // every receiver's stream chains: each message names the seq of the one before it
        foreach (var who in new[] { a, b, c })
        {
            // Calls and room events share one numbering, so they are put into one list. Other
            // messages have no number; they get -1 and are filtered out.
            var stream = who.Out.Messages.Select(m => m.Message switch
            {
                CallMsg x => (x.Seq, x.PrevSeq),
                RoomEventMsg x => (x.Seq, x.PrevSeq),
                _ => (-1L, -1L),
            }).Where(p => p.Item1 >= 0).ToList();
            for (var i = 1; i < stream.Count; i++)
            {
                // Senders do not receive their own calls, so the numbers in a stream may jump.
                // PrevSeq names the last one this receiver was sent, not simply seq - 1, so a jump
                // over its own calls does not look like a loss.
                Assert.Equal(stream[i - 1].Item1, stream[i].Item2);
                Assert.True(stream[i].Item1 > stream[i - 1].Item1);
            }
        }

        Assert.Equal(ErrorCodes.BadView, a.Call(1001)); // a view of another room
        Assert.Equal(ErrorCodes.BadView, a.Call(0));
        Assert.Equal(ErrorCodes.BadRequest, a.Call(1, "Slap Player"));
        // One character, and below one byte, over the limit: the smallest sizes that have to be
        // refused.
        Assert.Equal(ErrorCodes.BadRequest, a.Call(1, new string('x', Limits.MaxOperationName + 1)));
        Assert.Equal(ErrorCodes.TooLarge, a.Call(1, "SlapPlayer", new byte[Limits.MaxPayloadBytes + 1]));
        Assert.Equal(ErrorCodes.NotInRoom, bench.Connect().Call(1));
    }

    [Fact]
    public void Rooms_of_different_game_versions_never_meet()
    {
        // a build's version string: its version and the commit it was built from
        const string Build = "1.0.0+3d84ad4f63b2d9c8b3c46911685423caa3531a77";
        // Starts with the same 1.0.0 and differs only after the plus sign, so the whole string has
        // to be compared, not just the number.
        const string NextBuild = "1.0.0+922a826aa86f1e7dc2c6b21c7a0f5cd1b5b0e0d1";
        var bench = new RoomBench();
        bench.Connect(Build).Create("same", props: RandomProps, listed: ["C0"], lobby: "MainLobby", kind: 1);
        var newer = bench.Connect(NextBuild);
        // Lobby, filter and free place all fit the existing room, so the version alone keeps it
        // from being found.
        Assert.Equal(ErrorCodes.NoMatchFound, newer.Random("MainLobby", 1, "C0 = 1"));
        Assert.Equal(ErrorCodes.Ok, newer.Create("same"));
        // A name is taken only within its version, so both rooms can be called "same" and each
        // version looks up its own.
        Assert.NotSame(bench.Service.FindRoom(Build, "same"), bench.Service.FindRoom(NextBuild, "same"));
    }
}
