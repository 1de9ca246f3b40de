/*
 * Checks that watchers see a room's match without taking part in it: they fill no player's place,
 * cannot become master, and change nothing the players rely on. The tests run RoomBench clients
 * against one relay service, mostly from a begun match built by Begun(), then compare what the
 * players and the watcher each received. ListLogger is attached to the service so that a refused
 * watcher's log line can be checked as well.
 */
using Microsoft.Extensions.Logging;
using SlapDuel.Protocol;
using SlapDuel.Relay;

namespace SlapDuel.Tests.Online;

/// <summary>Keeps what the room rules log.</summary>
public sealed class ListLogger : ILogger
{
    public List<string> Lines { get; } = [];
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    /// <summary>
    /// With every level on, a refusal is kept whatever level it is logged at.
    /// </summary>
    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        // Stores the finished text, because the tests search for words in it. The lock keeps
        // writers on different threads from damaging the list.
        lock (Lines) Lines.Add(formatter(state, exception));
    }
}

/// <summary>Players and watchers of one room, kept apart by the room's rules.</summary>
public sealed class WatcherRoomTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one starts with an empty
    /// relay and log.
    /// </summary>
    private readonly RoomBench _bench = new();
    private readonly ListLogger _log = new();

    public WatcherRoomTests() => _bench.Service.Logger = _log;

    /// <summary>
    /// Always two player places; only the watcher limit and the open flag vary. A limit of 0 makes
    /// a room nobody can watch.
    /// </summary>
    private short Make(RoomBench.Client c, string name, int watchers = Limits.MaxWatchersPerRoom, bool open = true) =>
        c.Do((r, s) => r.CreateRoom(s, new CreateRoomRequest { Name = name, MaxPlayers = 2, MaxWatchers = watchers, IsOpen = open }));

    private static short Watch(RoomBench.Client c, string name) => c.Do((r, s) => r.Watch(s, name));

    /// <summary>A friend room "123" whose two players are in and whose match has begun (closed).</summary>
    private (RoomBench.Client A, RoomBench.Client B) Begun()
    {
        // The order matters: A creates the room and is actor 1 and master, which closing it needs;
        // B becomes actor 2. The room ends up closed and in scene 3, the state later checks
        // compare with.
        var a = _bench.Connect();
        var b = _bench.Connect();
        Assert.Equal(ErrorCodes.Ok, Make(a, "123"));
        Assert.Equal(ErrorCodes.Ok, b.Join("123"));
        Assert.Equal(ErrorCodes.Ok, a.Do((r, s) => r.SetOpen(s, false)));
        Assert.Equal(ErrorCodes.Ok, a.Do((r, s) => r.LoadScene(s, 3)));
        return (a, b);
    }

    [Fact]
    public void A_watcher_of_a_begun_match_hears_it_all_and_the_players_hear_only_the_count()
    {
        var (a, b) = Begun();
        Assert.Equal(ErrorCodes.Ok, a.Spawn(1001));
        var w = _bench.Connect();

        // Closing the room keeps new players out but not watchers, so the same client is refused
        // as one and accepted as the other.
        Assert.Equal(ErrorCodes.RoomClosed, w.Join("123"));
        Assert.Equal(ErrorCodes.Ok, Watch(w, "123"));

        var snap = w.LastSnapshot;
        Assert.True(snap.Watching);
        Assert.Equal(1, snap.Watchers);
        Assert.Equal([1, 2], snap.Players.Select(p => p.Actor));
        Assert.Equal(1, snap.Master);
        Assert.Equal(3, snap.Scene);
        // The spawn happened before the watcher came, so it can only know of it through the
        // snapshot.
        Assert.Equal([1001], snap.Spawns.Select(sp => sp.ViewId));
        foreach (var p in new[] { a, b })
        {
            Assert.Equal(1, p.Events.Last().Value);
            Assert.Equal(RoomEventKind.WatchersChanged, p.Events.Last().Kind);
            Assert.DoesNotContain(p.Events, e => e.Kind == RoomEventKind.PlayerEntered && e.Actor == w.Actor);
        }
        // The watcher has an actor number but is not counted as a player.
        Assert.Equal(2, _bench.Service.FindRoom("1.0", "123")!.PlayerCount);

        Assert.Equal(ErrorCodes.Ok, a.Call(1, "SlapPlayer"));
        Assert.Equal(ErrorCodes.Ok, b.Call(1, "setPlayerTurn"));
        Assert.Equal(["SlapPlayer", "setPlayerTurn"], w.Calls.Select(c => c.Operation));
    }

    /// <summary>
    /// Each name picks an arm of the switch in the test below; "CallToScene" has none of its own
    /// and is taken by the last arm.
    /// </summary>
    public static TheoryData<string> WatcherSteps => ["SetOpen", "LoadScene", "Spawn", "Call", "CallToScene"];

    [Theory]
    [MemberData(nameof(WatcherSteps))]
    public void What_a_watcher_asks_for_is_refused_logged_and_reaches_no_one(string step)
    {
        var (a, b) = Begun();
        Assert.Equal(ErrorCodes.Ok, a.Spawn(1001));
        var w = _bench.Connect();
        Assert.Equal(ErrorCodes.Ok, Watch(w, "123"));
        // Counted after Watch, so the news of the watcher's arrival is already included and any
        // further message is a leak.
        var heard = (a.Out.Messages.Count, b.Out.Messages.Count);

        // The spawn uses a number from the watcher's own block, so it is refused for watching and
        // not for taking another actor's number.
        var code = step switch
        {
            "SetOpen" => w.Do((r, s) => r.SetOpen(s, true)),
            "LoadScene" => w.Do((r, s) => r.LoadScene(s, 2)),
            "Spawn" => w.Spawn(w.Actor * Limits.ViewBlock + 1),
            "Call" => w.Call(1001, "SlapHitToSync"),
            _ => w.Call(1, "SlapPlayer"),
        };

        Assert.Equal(ErrorCodes.Watching, code);
        Assert.Equal(ErrorCodes.Watching, w.LastRefusal!.Code);
        Assert.Equal(heard, (a.Out.Messages.Count, b.Out.Messages.Count));
        var room = _bench.Service.FindRoom("1.0", "123")!;
        Assert.False(room.Open);
        Assert.Equal(3, room.CurrentScene);
        Assert.Equal([1001], room.KeptSpawns.Select(sp => sp.ViewId));
        // Exactly one line, naming the watcher: the refusal is logged once and can be traced to
        // its actor.
        Assert.Single(_log.Lines, l => l.Contains($"watcher {w.Actor} may not", StringComparison.Ordinal));
    }

    [Fact]
    public void A_watcher_counts_toward_nothing_a_player_needs()
    {
        var a = _bench.Connect();
        Assert.Equal(ErrorCodes.Ok, Make(a, "123"));
        var w = _bench.Connect();
        Assert.Equal(ErrorCodes.Ok, Watch(w, "123"));

        // the room is not full with its creator and a watcher, and the watcher is no opponent
        var b = _bench.Connect();
        Assert.Equal(ErrorCodes.Ok, b.Join("123"));
        // Players and watchers draw actor numbers from one run: A is 1, the watcher 2 and B 3.
        Assert.Equal([1, 3], b.LastSnapshot.Players.Select(p => p.Actor));
        Assert.Contains(a.Events, e => e.Kind == RoomEventKind.PlayerEntered && e.Actor == b.Actor);

        // the master leaves: the other player takes over, never the watcher who came before it
        Assert.Equal(ErrorCodes.Ok, a.Leave());
        // The watcher's number is lower than B's, so simply picking the lowest number left would
        // choose wrongly.
        Assert.Equal(b.Actor, _bench.Service.FindRoom("1.0", "123")!.MasterActor);
        Assert.Contains(w.Events, e => e.Kind == RoomEventKind.MasterChanged && e.Actor == b.Actor);

        // the watcher leaves: the player hears the count, and nobody left
        var before = b.Events.Count();
        Assert.Equal(ErrorCodes.Ok, w.Leave());
        var after = b.Events.Skip(before).ToList();
        // Compares everything B heard since the watcher left, so an extra PlayerLeft would fail as
        // well as a wrong count.
        Assert.Equal([(RoomEventKind.WatchersChanged, 0)], after.Select(e => (e.Kind, e.Value)));
        Assert.Equal(1, _bench.Service.FindRoom("1.0", "123")!.PlayerCount);
    }

    [Fact]
    public void The_last_player_to_leave_ends_the_room_for_its_watchers()
    {
        var (a, b) = Begun();
        var w = _bench.Connect();
        Assert.Equal(ErrorCodes.Ok, Watch(w, "123"));
        // Read before anyone leaves, so the expected numbers do not depend on what a client keeps
        // afterwards.
        int[] players = [a.Actor, b.Actor];
        Assert.Equal(ErrorCodes.Ok, a.Leave());
        Assert.Equal(ErrorCodes.Ok, b.Leave());

        Assert.Null(_bench.Service.FindRoom("1.0", "123"));
        // The watcher hears both players go, in order, before the room ends under it.
        Assert.Equal(players, w.Events.Where(e => e.Kind == RoomEventKind.PlayerLeft).Select(e => e.Actor));
        Assert.False(w.S.InRoom);
        Assert.Equal(0, _bench.Service.PlayerCount);
        // a room of that name can be made again
        Assert.Equal(ErrorCodes.Ok, Make(w, "123"));
    }

    [Theory]
    [InlineData("no-watchers", ErrorCodes.NotWatchable)]
    [InlineData("eight-watching", ErrorCodes.NotWatchable)]
    [InlineData("no-room", ErrorCodes.RoomNotFound)]
    [InlineData("bad-name", ErrorCodes.BadRoomName)]
    [InlineData("in-a-room", ErrorCodes.AlreadyInRoom)]
    public void Watching_is_refused(string why, short expected)
    {
        var a = _bench.Connect();
        Assert.Equal(ErrorCodes.Ok, Make(a, "123", watchers: why == "no-watchers" ? 0 : Limits.MaxWatchersPerRoom));
        if (why == "eight-watching")
        {
            // Fills the room to its watcher limit, so the next one is refused with the same code
            // as in a room that takes none.
            for (var i = 0; i < Limits.MaxWatchersPerRoom; i++) Assert.Equal(ErrorCodes.Ok, Watch(_bench.Connect(), "123"));
        }
        var w = _bench.Connect();
        // The client already sits in a room of its own, so it is refused although "123" could be
        // watched.
        if (why == "in-a-room") Assert.Equal(ErrorCodes.Ok, Make(w, "456"));

        // "999" is well formed but was never made, while "1 2" is refused for the name itself.
        var name = why switch { "no-room" => "999", "bad-name" => "1 2", _ => "123" };
        Assert.Equal(expected, Watch(w, name));
        Assert.Equal(RefusedKind.Watch, w.LastRefusal!.Kind);
    }

    [Fact]
    public void A_random_join_never_places_anyone_as_a_watcher_and_a_room_with_watchers_still_fills()
    {
        var listed = new[] { "C0" };
        var props = new Dictionary<string, object> { ["C0"] = 1 };
        var a = _bench.Connect();
        Assert.Equal(ErrorCodes.Ok, a.Do((r, s) => r.CreateRoom(s, new CreateRoomRequest
        {
            Name = "r1", MaxPlayers = 2, MaxWatchers = 2, Properties = props, LobbyProperties = listed,
        })));
        // These two watchers take actors 2 and 3 and reach the limit of 2, yet both player places
        // but the creator's stay free.
        Assert.Equal(ErrorCodes.Ok, Watch(_bench.Connect(), "r1"));
        Assert.Equal(ErrorCodes.Ok, Watch(_bench.Connect(), "r1"));

        var b = _bench.Connect();
        Assert.Equal(ErrorCodes.Ok, b.Random());
        Assert.False(b.LastSnapshot.Watching);
        // Actor 4 proves that B came after the watchers and was still placed as a player.
        Assert.Equal([1, 4], b.LastSnapshot.Players.Select(p => p.Actor));
        // full with two players now: the next random join finds nothing
        Assert.Equal(ErrorCodes.NoMatchFound, _bench.Connect().Random());
    }

    [Fact]
    public void A_room_asks_for_at_most_eight_watchers()
    {
        var a = _bench.Connect();
        // Tries one step outside each end of the allowed range, 0 to Limits.MaxWatchersPerRoom.
        Assert.Equal(ErrorCodes.BadRequest, Make(a, "123", watchers: Limits.MaxWatchersPerRoom + 1));
        Assert.Equal(ErrorCodes.BadRequest, Make(a, "123", watchers: -1));
    }

    [Fact]
    public void A_watcher_whose_connection_drops_worries_no_player()
    {
        var (a, b) = Begun();
        var w = _bench.Connect();
        Assert.Equal(ErrorCodes.Ok, Watch(w, "123"));
        var heard = (a.Events.Count(), b.Events.Count());
        _bench.Service.Close(w.S);
        _bench.Service.Pump();
        // Unlike a player's, a watcher's lost connection is not announced while its seat is held.
        Assert.Equal(heard, (a.Events.Count(), b.Events.Count()));
        // its seat runs out quietly: the players hear only the count
        _bench.Wait(TimeSpan.FromSeconds(25));
        // 25 s is past the window. Skipping the events already heard leaves only the new count.
        Assert.Equal([(RoomEventKind.WatchersChanged, 0)], a.Events.Skip(heard.Item1).Select(e => (e.Kind, e.Value)));
        Assert.DoesNotContain(a.Events, e => e.Kind is RoomEventKind.PlayerAway or RoomEventKind.PlayerLeft);
    }
}
