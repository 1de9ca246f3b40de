/*
 * Plays the room rules through real game clients and a real relay: making, joining, finding,
 * watching and leaving rooms, remote calls, spawns, scene loads and refusals. The tests sit in an
 * abstract class, and two subclasses run them against different kinds of node by supplying
 * NodeOptions. A test gets a fresh relay from InitializeAsync, adds clients with Peer or Pair, and
 * has RunUntil run them until the expected events or calls are recorded. A client acts on what it
 * received only when its world runs, so leaving a peer out of RunUntil holds it still. Smaller
 * classes at the end cover a relay started by a client itself and the references of the client's
 * assembly.
 */
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using SlapDuel.DesktopKit.Services;
using SlapDuel.Net;
using SlapDuel.Platform.Network;
using SlapDuel.Protocol;
using SlapDuel.Relay;

namespace SlapDuel.Tests.Online;

/// <summary>The room rules end to end on a node whose rooms are its own.</summary>
public sealed class SingleNodeRelayTests : RelayEndToEndTests
{
    protected override RelayOptions NodeOptions() => new();
}

/// <summary>The same through a node whose rooms are grains of a one-node cluster.</summary>
public sealed class OneNodeClusterRelayTests : RelayEndToEndTests
{
    protected override RelayOptions NodeOptions() => new() { Cluster = ClusterMode.Localhost, NodePort = 0 };
}

/// <summary>Two or three game clients through a real relay on 127.0.0.1 and a free port.</summary>
public abstract class RelayEndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// The SQL filter type is what lets the random join below select rooms by a property
    /// expression.
    /// </summary>
    private static readonly LobbySpec MainLobby = new(GameNames.MainLobby, LobbyType.SqlFilter);
    /// <summary>
    /// Holds the peers made through Peer, both for running them together and for disposing them at
    /// the end.
    /// </summary>
    private readonly List<OnlinePeer> _peers = [];
    private RelayHandle _relay = null!;

    protected abstract RelayOptions NodeOptions();

    /// <summary>
    /// The start is handed over as a delegate that calls NodeOptions itself, so each run of it
    /// works with options of its own.
    /// </summary>
    private Task<RelayHandle> StartRelay() => FreshPorts.Start(() => RelayServer.StartAsync("http://127.0.0.1:0", NodeOptions()));

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees the rooms of another.
    /// </summary>
    public async Task InitializeAsync() => _relay = await StartRelay();

    public async Task DisposeAsync()
    {
        // Clients go before the relay, so they are not left to react to a relay that stops under
        // them.
        foreach (var p in _peers) await p.DisposeAsync();
        await _relay.DisposeAsync();
    }

    /// <summary>
    /// A peer must be made here and not with new, or it is neither run by All nor disposed. The url
    /// is given only by tests that want a bad address.
    /// </summary>
    private OnlinePeer Peer(string name, string? url = null)
    {
        var p = new OnlinePeer(url ?? _relay.Address, name);
        _peers.Add(p);
        return p;
    }

    /// <summary>
    /// Builds a new array at each use, so a peer added halfway through a test takes part from the
    /// next RunUntil on.
    /// </summary>
    private OnlinePeer[] All => [.. _peers];

    /// <summary>
    /// The room shows RandomRoomKey to the lobby but never sets it, so a random join that filters
    /// on that key passes it over.
    /// </summary>
    private static RoomSpec FriendRoom(int max = 2) => new()
    {
        MaxPlayers = max,
        CustomProperties = new() { [GameNames.FriendRoomKey] = 1 },
        LobbyProperties = [GameNames.RandomRoomKey],
    };

    /// <summary>A creates room "4711", B joins it.</summary>
    private async Task<(OnlinePeer A, OnlinePeer B)> Pair(int max = 2)
    {
        var a = Peer("a");
        var b = Peer("b");
        await a.ConnectNow();
        // Already connected peers are handed along whenever another one connects.
        await b.ConnectNow(a);
        a.Network.CreateRoom("4711", FriendRoom(max), MainLobby);
        Assert.True(await OnlinePeer.RunUntil(() => a.Heard("joined"), All));
        b.Network.JoinRoom("4711");
        // Both sides must have heard of the join before a test compares their state. After this a
        // is actor 1 and master, and b is actor 2.
        Assert.True(await OnlinePeer.RunUntil(() => b.Heard("joined") && a.Heard("entered 2"), All));
        return (a, b);
    }

    [Fact]
    public async Task Create_and_join_by_name_tell_both_sides_on_the_main_thread()
    {
        var (a, b) = await Pair();

        // The full lists are compared, so an extra or repeated event fails as well. Only the maker
        // of the room hears "created".
        Assert.Equal(["connected", "created", "joined", "entered 2"], a.Events);
        Assert.Equal(["connected", "joined"], b.Events);
        foreach (var p in new[] { a, b })
        {
            Assert.True(p.Network.InRoom);
            Assert.Equal("4711", p.Network.RoomName);
            Assert.Equal([1, 2], p.Network.Players.Select(x => x.ActorNumber));
            Assert.Equal(1, p.Network.MasterClient!.ActorNumber);
            // Each event noted whether it was raised inside a frame of the world, and this is what
            // proves the main thread claim.
            Assert.All(p.EventsInFrame, Assert.True);
        }
        Assert.True(a.Network.IsMasterClient);
        Assert.False(b.Network.IsMasterClient);
        Assert.Equal(2, b.Network.LocalPlayer!.ActorNumber);
    }

    [Fact]
    public async Task A_random_join_that_finds_nothing_creates_the_room_the_next_one_finds()
    {
        var a = Peer("a");
        var b = Peer("b");
        var friend = Peer("friend");
        await a.ConnectNow();
        await b.ConnectNow(a);
        await friend.ConnectNow(a, b);
        friend.Network.CreateRoom("123", FriendRoom(), MainLobby);
        Assert.True(await OnlinePeer.RunUntil(() => friend.Heard("joined"), All));

        // The filter text is built with 1 as its value, matching the property a sets on its room
        // below. The same request serves both players, so only the rooms that exist decide its
        // outcome.
        var wanted = new JoinRandomSpec
        {
            MaxPlayers = 2,
            Lobby = MainLobby,
            Filter = string.Format(System.Globalization.CultureInfo.InvariantCulture, GameNames.RandomRoomFilterFormat, 1),
        };
        a.Network.JoinRandomRoom(wanted);
        Assert.True(await OnlinePeer.RunUntil(() => a.Heard($"random failed {ErrorCodes.NoMatchFound}"), All)); // the friend room is never found
        // No name is given, so the room gets one that a has to learn from the relay. The test
        // compares it with b's afterwards.
        a.Network.CreateRoom(null, new RoomSpec
        {
            MaxPlayers = 2,
            CustomProperties = new() { [GameNames.RandomRoomKey] = 1 },
            LobbyProperties = [GameNames.RandomRoomKey],
        }, MainLobby);
        Assert.True(await OnlinePeer.RunUntil(() => a.Heard("joined"), All));
        b.Network.JoinRandomRoom(wanted);
        Assert.True(await OnlinePeer.RunUntil(() => b.Heard("joined"), All));
        Assert.Equal(a.Network.RoomName, b.Network.RoomName);
        Assert.NotEqual("123", a.Network.RoomName);

        b.Network.LeaveRoom(true);
        // The second "connected" is b's return from the room to a state in which it can join
        // again; the first came from ConnectNow.
        Assert.True(await OnlinePeer.RunUntil(() => a.Heard("left 2") && b.Events.Count(e => e == "connected") == 2, All));
        Assert.False(b.Network.InRoom);
    }

    [Fact]
    public async Task Remote_calls_run_at_once_on_the_sender_and_in_the_same_order_on_the_other()
    {
        var (a, b) = await Pair();
        a.Network.LoadSceneForRoom(OnlinePeer.Arena);
        Assert.True(await OnlinePeer.RunUntil(() => a.World.ActiveScene.Index == OnlinePeer.Arena && b.World.ActiveScene.Index == OnlinePeer.Arena, All));

        var view = a.ControllerView;
        // Makes the slap handler issue a call of its own, so there is a nested call whose place in
        // the order can be checked.
        a.Controller.SlapMarked = true;
        view.CallAll(GameNames.SlapPlayer);
        // ran here at once, the nested follow-up inside it
        Assert.Equal(["SlapPlayer", "SyncSlapPower 42"], a.Controller.Seen);
        for (var i = 0; i < 100; i++) view.CallAll("Count", i);
        view.CallAll("Text", "ünï", 1.5f, true);
        // Two entries from the slap, 100 counts and one text make 103. There is no RunUntil before
        // this line, so all of them ran inside CallAll itself.
        Assert.Equal(103, a.Controller.Seen.Count);

        // the other side sees exactly the sender's order, the nested call after the one that made it
        Assert.True(await OnlinePeer.RunUntil(() => b.Controller.Seen.Count >= 103, All));
        Assert.Equal(a.Controller.Seen, b.Controller.Seen);
        // Letters outside ASCII, a fraction and a bool must come through the encoding unchanged.
        Assert.Equal("Text ünï 1.5 True", b.Controller.Seen[^1]);

        // and the same the other way round
        for (var i = 0; i < 50; i++) b.ControllerView.CallAll("Count", 1000 + i);
        // The 103 calls of a's own plus 50 from b make 153. Both lists can be compared in full
        // because b began only after it had run everything from a.
        Assert.True(await OnlinePeer.RunUntil(() => a.Controller.Seen.Count >= 153, All));
        Assert.Equal(b.Controller.Seen, a.Controller.Seen);
        // what came from the other side ran in a frame of the world, never on the network's threads
        Assert.All(b.Controller.InFrame.Take(103), Assert.True);
        // The first 103 entries are a's own and ran directly in the test, so only those after them
        // came over the network. On b it is the other way round.
        Assert.All(a.Controller.InFrame.Skip(103), Assert.True);
        foreach (var p in new[] { a, b })
        {
            Assert.Equal(0, p.Network.GapsSeen);
            Assert.Equal(0, p.Network.DuplicatesDropped);
        }
    }

    [Fact]
    public async Task A_peer_that_names_an_engine_or_private_method_runs_nothing()
    {
        // The third seat is for the raw client that joins later.
        var (a, b) = await Pair(max: 3);
        a.Network.LoadSceneForRoom(OnlinePeer.Arena);
        Assert.True(await OnlinePeer.RunUntil(() => a.World.ActiveScene.Index == OnlinePeer.Arena && b.World.ActiveScene.Index == OnlinePeer.Arena, All));

        // a client of its own making, in the same room, sends what the game never would
        await using var rogue = new HubConnectionBuilder().WithUrl(_relay.Address + Wire.HubPath).AddMessagePackProtocol().Build();
        await rogue.StartAsync();
        // The hello goes out before the join, as in the other tests that use a raw connection.
        await rogue.SendAsync(Wire.Server.Hello, new HelloRequest { GameVersion = "1.0" });
        await rogue.SendAsync(Wire.Server.JoinRoom, "4711");
        Assert.True(await OnlinePeer.RunUntil(() => a.Heard("entered 3"), All));
        foreach (var name in new[] { "RunDestroy", "Secret", "CancelCalls", "KeepSecret", "OnDestroy" })
        {
            // These calls do reach the players, whose logs name them below, so the refusal checked
            // here is the client's own. They share the number 0, which evidently does not mark
            // them as repeats of one another.
            await rogue.SendAsync(Wire.Server.Call, GameNames.MatchControllerViewId, name, ArgCodec.Empty, 0L, 0);
        }
        // An allowed call sent last serves as a marker: calls of one sender arrive in order, so
        // once "Count 7" has run, the earlier ones have been dealt with and nothing has to be
        // waited for blindly.
        await rogue.SendAsync(Wire.Server.Call, GameNames.MatchControllerViewId, "Count", ArgCodec.Encode([7], out _), 0L, 0);

        Assert.True(await OnlinePeer.RunUntil(() => a.Controller.Seen.Count > 0 && b.Controller.Seen.Count > 0, All));
        foreach (var p in new[] { a, b })
        {
            Assert.Equal(["Count 7"], p.Controller.Seen);
            // The controller must still be alive, which it would not be if a call had destroyed
            // it.
            Assert.True(p.Controller.IsLive);
            Assert.Contains(p.Log.Errors, l => l.StartsWith("remote call \"RunDestroy\" from player 3 refused", StringComparison.Ordinal));
            Assert.Contains(p.Log.Errors, l => l.StartsWith("remote call \"Secret\" from player 3 refused", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task A_watcher_follows_a_begun_match_and_whatever_it_calls_stays_with_it()
    {
        var a = Peer("a");
        var b = Peer("b");
        var w = Peer("w");
        await a.ConnectNow();
        await b.ConnectNow(a);
        await w.ConnectNow(a, b);
        // Set up before the arena loads, as the fighters appear with that scene. The numbers 120
        // and 150 travel as spawn data and tell the two apart.
        a.SpawnFighterOnArena(120);
        b.SpawnFighterOnArena(150);
        // Only two player seats, so the watcher cannot be using one of them.
        a.Network.CreateRoom("4711", new RoomSpec
        {
            MaxPlayers = 2,
            MaxWatchers = Limits.MaxWatchersPerRoom,
            CustomProperties = new() { [GameNames.FriendRoomKey] = 1 },
            LobbyProperties = [GameNames.RandomRoomKey],
        }, MainLobby);
        Assert.True(await OnlinePeer.RunUntil(() => a.Heard("joined"), All));
        b.Network.JoinRoom("4711");
        Assert.True(await OnlinePeer.RunUntil(() => a.Heard("entered 2"), All));
        // Closing the room is what separates the two ways in: the same client is refused as a
        // player and then accepted as a watcher.
        a.Network.SetRoomOpen(false);
        a.Network.LoadSceneForRoom(OnlinePeer.Arena);
        Assert.True(await OnlinePeer.RunUntil(() => a.Fighters.Count == 2 && b.Fighters.Count == 2, All));

        w.Network.JoinRoom("4711");
        Assert.True(await OnlinePeer.RunUntil(() => w.Heard("join failed " + ErrorCodes.RoomClosed), All));
        w.Network.WatchRoom("4711");
        // The watcher arrives after the spawns and must still end up with both fighters, while the
        // players hear only a new count.
        Assert.True(await OnlinePeer.RunUntil(() => w.Fighters.Count == 2 && a.Heard("watchers 1") && b.Heard("watchers 1"), All));
        Assert.True(w.Network.IsWatching);
        // The watcher itself is missing from the player list, even on its own machine.
        Assert.Equal([1, 2], w.Network.Players.Select(p => p.ActorNumber));
        Assert.Equal(1, w.Network.MasterClient!.ActorNumber);
        Assert.Equal(1, a.Network.WatcherCount);
        Assert.DoesNotContain(a.Events, e => e.StartsWith("entered 3", StringComparison.Ordinal));

        // what the watcher calls runs on its own copy only; both players' calls reach it
        w.ControllerView.CallAll("Count", 99);
        a.ControllerView.CallAll("Count", 1);
        b.ControllerView.CallAll("Count", 2);
        // Waits for the players to get each other's calls too, so the check that 99 is absent
        // comes after real traffic has passed.
        Assert.True(await OnlinePeer.RunUntil(() => w.Controller.Seen.Count >= 3 && a.Controller.Seen.Contains("Count 2") && b.Controller.Seen.Contains("Count 1"), All));
        // Sorted first, because a and b send independently and their calls may reach the watcher
        // in either order.
        Assert.Equal(["Count 1", "Count 2", "Count 99"], w.Controller.Seen.Order());
        Assert.DoesNotContain("Count 99", a.Controller.Seen.Concat(b.Controller.Seen));

        // the watcher goes: the players hear the count and keep their match
        w.Network.LeaveRoom(false);
        Assert.True(await OnlinePeer.RunUntil(() => a.Heard("watchers 0") && b.Heard("watchers 0"), All));
        Assert.Equal((2, 2), (a.Fighters.Count, b.Fighters.Count));
        // No player left and no master changed, so a watcher's going must not look like either.
        Assert.DoesNotContain(a.Events.Concat(b.Events), e => e.StartsWith("left", StringComparison.Ordinal) || e.StartsWith("master", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Scene_sync_spawns_late_joiners_and_a_leaving_player()
    {
        // Three seats, so that a late joiner still fits in.
        var (a, b) = await Pair(max: 3);
        a.SpawnFighterOnArena(120);
        b.SpawnFighterOnArena(150);
        a.Network.LoadSceneForRoom(OnlinePeer.Arena);
        Assert.True(await OnlinePeer.RunUntil(() => a.Fighters.Count == 2 && b.Fighters.Count == 2, All));
        foreach (var p in new[] { a, b })
        {
            Assert.Equal(OnlinePeer.Arena, p.World.ActiveScene.Index);
            // Each machine owns exactly one of its two fighters, and the next line ties that one
            // to the local actor number.
            var mine = Assert.Single(p.Fighters, f => f.IsMine);
            Assert.Equal(p.Network.LocalPlayer!.ActorNumber, mine.OwnerActor);
            Assert.Equal(new[] { 120, 150 }, p.Fighters.OrderBy(f => f.OwnerActor).Select(f => (int)f.InstantiationData![0]));
            // The copy on the other machine stands where its owner spawned it, so the position
            // travels along with the data.
            Assert.Equal(new System.Numerics.Vector3(1, 2, 3), p.Fighters.First(f => !f.IsMine).Transform.LocalPosition);
        }

        // a late joiner follows the master's scene and finds both fighters with their data
        var c = Peer("c");
        await c.ConnectNow(a, b);
        c.Network.JoinRoom("4711");
        Assert.True(await OnlinePeer.RunUntil(() => c.World.ActiveScene.Index == OnlinePeer.Arena && c.Fighters.Count == 2, All));
        Assert.Equal([(1, 120), (2, 150)], c.Fighters.OrderBy(f => f.OwnerActor).Select(f => (f.OwnerActor, (int)f.InstantiationData![0])));
        // View ids agree on all machines. The call below depends on it, since the id is how a call
        // finds its copy elsewhere.
        Assert.Equal(c.Fighters.Select(f => f.ViewId).Order(), a.Fighters.Select(f => f.ViewId).Order());
        // and a call on a spawned view reaches its copy there
        a.Fighters.Single(f => f.IsMine).CallAll("Count", 7);
        // Looks at the copy owned by actor 1 on c, so a call delivered to the wrong fighter would
        // not pass.
        Assert.True(await OnlinePeer.RunUntil(() => c.Fighters.Single(f => f.OwnerActor == 1).SceneObject.Get<CallRecorder>()!.Seen.Contains("Count 7"), All));

        // the master leaves: the others see it go, lose its fighter and get the longest-present player as master
        a.Network.LeaveRoom(true);
        // The peer that left is still run, because its own clean-up is checked at the end.
        Assert.True(await OnlinePeer.RunUntil(() => b.Heard("master 2") && c.Heard("master 2") && b.Fighters.Count == 1 && c.Fighters.Count == 1, [b, c, a]));
        // The departure is told before the new master. Player 2 takes over, having been there
        // longer than player 3.
        Assert.Equal(["left 1", "master 2"], b.Events.TakeLast(2));
        Assert.True(b.Network.IsMasterClient);
        Assert.Equal(2, c.Fighters.Single().OwnerActor);
        Assert.Empty(a.Fighters);
    }

    [Fact]
    public async Task A_fighter_of_a_character_unknown_here_fights_as_the_first_one_and_other_unknown_spawns_are_dropped()
    {
        var (a, b) = await Pair();
        a.Network.LoadSceneForRoom(OnlinePeer.Arena);
        Assert.True(await OnlinePeer.RunUntil(() => a.World.ActiveScene.Index == OnlinePeer.Arena && b.World.ActiveScene.Index == OnlinePeer.Arena, All));
        // a newer build's character, and something that is no fighter at all
        foreach (var path in new[] { "MultiPlayerPlayer/Player99", "Elsewhere/Thing" }) a.World.Templates.Add(path, w => w.Create("Fighter"));
        a.Network.Spawn("MultiPlayerPlayer/Player99", default, System.Numerics.Quaternion.Identity, 0, [120]);
        a.Network.Spawn("Elsewhere/Thing", default, System.Numerics.Quaternion.Identity, 0, null);
        // Waits for both error lines, so the check for a single fighter is made after both spawns
        // were handled.
        Assert.True(await OnlinePeer.RunUntil(() => b.Log.Errors.Count(e => e.StartsWith("spawn of", StringComparison.Ordinal)) >= 2, All));
        var built = Assert.Single(b.Fighters);
        Assert.Equal(120, (int)built.InstantiationData![0]);
        Assert.Equal(1, built.OwnerActor);
        Assert.Contains(b.Log.Errors, e => e == "spawn of \"MultiPlayerPlayer/Player99\": no such fighter here; shown as \"MultiPlayerPlayer/Player0\"");
        Assert.Contains(b.Log.Errors, e => e == "spawn of \"Elsewhere/Thing\" dropped: no such template here");
    }

    [Fact]
    public async Task A_spawn_that_arrives_with_the_scene_load_is_built_in_the_new_scene()
    {
        var (a, b) = await Pair();
        a.SpawnFighterOnArena(120);
        a.Network.LoadSceneForRoom(OnlinePeer.Arena);
        // Runs a only. With b's world standing still, the load and the spawn pile up unhandled on
        // its side.
        Assert.True(await OnlinePeer.RunUntil(() => a.Fighters.Count == 1, a));
        // both the load and the spawn wait for b's next frame, so they are handled in one go
        using var arrived = new SemaphoreSlim(0);
        b.Network.Arrived += () => arrived.Release();
        while (b.Network.PendingCount < 2) Assert.True(await arrived.WaitAsync(TimeSpan.FromSeconds(10)), "the load and the spawn did not both arrive");
        Assert.Equal(2, b.Network.PendingCount);

        // A single frame takes both messages, the situation in which a spawn could end up in the
        // scene that is about to go.
        b.World.Tick(1f / 60f);
        Assert.True(await OnlinePeer.RunUntil(() => b.Fighters.Count == 1, All));
        Assert.Equal(OnlinePeer.Arena, b.World.ActiveScene.Index);
        Assert.Equal(120, (int)b.Fighters.Single().InstantiationData![0]);
        // Gives a second build or a late removal the time to show.
        b.World.RunFor(0.2);
        Assert.Single(b.Fighters); // not lost to the scene switch, not built twice
    }

    [Fact]
    public async Task A_closed_room_refuses_a_third_client()
    {
        var (a, b) = await Pair(max: 3);
        b.Network.SetRoomOpen(false); // not the master: refused here, nothing sent
        a.Network.SetRoomOpen(false);
        // The change must have come back from the relay to b before a third client tries the door.
        Assert.True(await OnlinePeer.RunUntil(() => !b.Network.RoomIsOpen, All));
        var c = Peer("c");
        await c.ConnectNow(a, b);
        c.Network.JoinRoom("4711");
        Assert.True(await OnlinePeer.RunUntil(() => c.Heard($"join failed {ErrorCodes.RoomClosed}"), All));
        // No filter this time, so the closed state alone keeps the room from being found.
        c.Network.JoinRandomRoom(new JoinRandomSpec { Lobby = MainLobby });
        Assert.True(await OnlinePeer.RunUntil(() => c.Heard($"random failed {ErrorCodes.NoMatchFound}"), All));
        Assert.False(c.Network.InRoom);
        Assert.Equal(2, a.Network.Players.Count);
    }

    [Fact]
    public async Task A_taken_name_fails_the_create_with_its_code()
    {
        // Takes the name "4711", which c then asks for.
        var (a, b) = await Pair();
        var c = Peer("c");
        await c.ConnectNow(a, b);
        c.Network.CreateRoom("4711", FriendRoom(), MainLobby);
        Assert.True(await OnlinePeer.RunUntil(() => c.Heard($"create failed {ErrorCodes.RoomNameTaken}"), All));
        // The blank and the exclamation mark make the name invalid, and this has a code of its
        // own, apart from that of a taken name.
        c.Network.CreateRoom("bad name!", FriendRoom(), MainLobby);
        Assert.True(await OnlinePeer.RunUntil(() => c.Heard($"create failed {ErrorCodes.BadRoomName}"), All));
    }

    [Theory]
    [InlineData("http://127.0.0.1:1", "cannot reach the relay")]
    [InlineData("not an address", "is not an http or https address")]
    [InlineData("ftp://127.0.0.1/", "is not an http or https address")]
    [InlineData("http://127.0.0.1:1, http://127.0.0.1:2", "cannot reach the relay at http://127.0.0.1:1, http://127.0.0.1:2")]
    [InlineData("http://127.0.0.1:1,ftp://127.0.0.1/", "\"ftp://127.0.0.1/\" is not an http or https address")]
    public async Task An_unreachable_or_junk_address_ends_in_a_disconnect_with_a_cause(string url, string cause)
    {
        var p = Peer("p", url);
        // Connect is called directly, since a failed attempt is the expected outcome here.
        p.Network.Connect();
        Assert.True(await OnlinePeer.RunUntil(() => p.Events.Any(e => e.StartsWith("disconnected", StringComparison.Ordinal)), All));
        // Single also demands that several addresses in one list end in one disconnect and not in
        // one for each.
        Assert.Contains(cause, p.Events.Single());
        Assert.False(p.Network.IsConnected);
        p.Network.JoinRoom("4711");
        p.Network.CreateRoom("x", FriendRoom());
        // One disconnect and two refusals make three events. The requests fail with an event as
        // they would online, so a caller needs no separate path for being offline.
        Assert.True(await OnlinePeer.RunUntil(() => p.Events.Count == 3, All));
        Assert.Equal($"join failed {ErrorCodes.NotConnected}", p.Events[1]);
        Assert.Equal($"create failed {ErrorCodes.NotConnected}", p.Events[2]);
        Assert.Null(p.Network.Spawn(OnlinePeer.Fighter, default, System.Numerics.Quaternion.Identity, 0, null));
    }

    [Fact]
    public async Task A_relay_that_stops_is_a_disconnect_that_says_so()
    {
        // Swaps the prepared relay for one with a window of 1 s. This relay does not use
        // NodeOptions, so here both subclasses test the same kind of node.
        await _relay.DisposeAsync();
        _relay = await RelayHost.StartAsync("http://127.0.0.1:0", new RelayOptions { ReconnectGraceSeconds = 1 });
        var (a, b) = await Pair();
        await _relay.DisposeAsync();
        // a relay that stops says so as it closes: no seat to try for, no window to wait out
        Assert.True(await OnlinePeer.RunUntil(() => a.Events.Any(e => e.StartsWith("disconnected", StringComparison.Ordinal)), All));
        Assert.Equal("disconnected " + NetworkCauses.ServiceStopped, a.Events[^1]);
        Assert.DoesNotContain("lost", a.Events);
        Assert.False(a.Network.InRoom);
        Assert.False(a.Network.IsConnected);
        // DisposeAsync stops whatever relay the field holds, so a running one is put back in place
        // of the one already stopped.
        _relay = await StartRelay();
    }

    [Fact]
    public async Task Flooding_or_oversized_messages_drop_only_the_offender()
    {
        var (a, b) = await Pair();
        a.Network.LoadSceneForRoom(OnlinePeer.Arena);
        Assert.True(await OnlinePeer.RunUntil(() => b.World.ActiveScene.Index == OnlinePeer.Arena, All));

        // Opens a bare connection that has said hello and sits in a room of its own under a random
        // name, so what it sends never enters the room of a and b.
        async Task<HubConnection> Raw()
        {
            var raw = new HubConnectionBuilder().WithUrl(_relay.Address + Wire.HubPath).AddMessagePackProtocol().Build();
            await raw.StartAsync();
            await raw.SendAsync(Wire.Server.Hello, new HelloRequest { GameVersion = "1.0" });
            await raw.SendAsync(Wire.Server.CreateRoom, new CreateRoomRequest { Name = "x" + Guid.NewGuid().ToString("N")[..8], MaxPlayers = 2 });
            return raw;
        }

        var flooder = await Raw();
        var closed = new TaskCompletionSource();
        flooder.Closed += _ => { closed.TrySetResult(); return Task.CompletedTask; };
        // Sends as fast as it can until the relay hangs up, 1000 calls at most. The link may drop
        // between the state check and the send, so an exception there is an expected way to end
        // the loop.
        for (var i = 0; i < 1000 && flooder.State == HubConnectionState.Connected; i++)
        {
            try
            {
                await flooder.SendAsync(Wire.Server.Call, 1, "Count", ArgCodec.Encode([i], out _), 0L, 0);
            }
            catch (Exception)
            {
                break;
            }
        }
        // The flood has to lead to a close; if all calls went through, this wait times out and the
        // test fails.
        await closed.Task.WaitAsync(TimeSpan.FromSeconds(10));

        var big = await Raw();
        var bigClosed = new TaskCompletionSource<Exception?>();
        big.Closed += e => { bigClosed.TrySetResult(e); return Task.CompletedTask; };
        // The method name alone is twice the largest message allowed, so size is the only thing
        // that can end this connection.
        await big.SendAsync(Wire.Server.Call, 1, new string('x', Limits.MaxMessageBytes * 2), ArgCodec.Empty, 0L, 0);
        Assert.Contains("message too large", (await bigClosed.Task.WaitAsync(TimeSpan.FromSeconds(10)))?.Message);

        // a malformed invocation is refused; its sender carries on
        var odd = await Raw();
        // The echo is sent after three malformed invocations, so getting 99 back shows that the
        // same connection outlived them all.
        var echoed = new TaskCompletionSource<long>();
        odd.On<long, byte[]>(Wire.Client.Echo, (stamp, _) => echoed.TrySetResult(stamp));
        // Three different faults: arguments of the wrong type, a number where a spawn request
        // belongs, and a method that does not exist.
        await odd.SendAsync(Wire.Server.Call, "not a view id", 5, "not bytes");
        await odd.SendAsync(Wire.Server.Spawn, 12345);
        await odd.SendAsync("NoSuchMethod", 1);
        await odd.SendAsync(Wire.Server.Echo, 99L, Array.Empty<byte>());
        Assert.Equal(99L, await echoed.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        await odd.DisposeAsync();

        // the room next door carries on
        a.ControllerView.CallAll("Count", 1);
        // Both players are still linked and calls still pass after one neighbour was cut for
        // flooding and another for size.
        Assert.True(await OnlinePeer.RunUntil(() => b.Controller.Seen.Contains("Count 1"), All));
        Assert.True(a.Network.IsConnected && b.Network.IsConnected);
        await flooder.DisposeAsync();
        await big.DisposeAsync();
    }

    [Fact]
    public async Task Health_reports_rooms_and_players()
    {
        await Pair();
        using var http = new HttpClient();
        // the room's own writer may still be taking the second player in when the clients have heard of it
        var seen = (0, 0);
        using var clock = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // Polls every 20 ms for up to 10 s. The last values read are kept, so a failure shows the
        // counts that were actually reported.
        while (!clock.IsCancellationRequested)
        {
            using var json = System.Text.Json.JsonDocument.Parse(await http.GetStringAsync(_relay.Address + "/healthz"));
            seen = (json.RootElement.GetProperty("rooms").GetInt32(), json.RootElement.GetProperty("players").GetInt32());
            if (seen == (1, 2)) break;
            await Task.Delay(20);
        }
        Assert.Equal((1, 2), seen);
    }

    [Fact]
    public void Two_relay_clients_pick_the_address_given_or_the_default_one()
    {
        // Covers the address as a separate argument and joined by an equals sign, with other
        // options around it. Without either the saved address is used, and a saved address of
        // blanks counts as none, which gives null.
        Assert.Equal("http://x:1", OnlineSetup.ServerFrom(["--server", "http://x:1"]));
        Assert.Equal("http://y:2", OnlineSetup.ServerFrom(["--seed", "4", "--server=http://y:2"]));
        Assert.Equal("http://saved:3", OnlineSetup.ServerFrom(["--seed", "4"], "http://saved:3"));
        Assert.Null(OnlineSetup.ServerFrom([], " "));
    }
}

/// <summary>Two windows on one machine with no address given: the first starts the relay, the second finds it.</summary>
public sealed class LocalRelayTests
{
    [Fact]
    public async Task Without_an_address_the_first_client_starts_a_relay_and_the_second_uses_it()
    {
        // Both windows must look at the same address, so the port is chosen once here and not left
        // to the system at start.
        var port = ChildProcesses.FreePort();
        var local = $"http://127.0.0.1:{port}";
        OnlinePeer Window(string name)
        {
            // as for every test peer: a connect bound that a busy machine meets
            var p = new OnlinePeer(new RelayNetwork(new RelayNetworkOptions { LocalRelay = new LocalRelay(), LocalAddress = local, ConnectTimeout = TimeSpan.FromSeconds(15) }), name);
            return p;
        }
        // Disposal runs in reverse order of declaration, so the second window is closed before the
        // first, whose side started the relay. The first must also be connected before the second
        // begins, or it would be open which of them starts it.
        await using var first = Window("first");
        await first.ConnectNow();
        await using var second = Window("second");
        await second.ConnectNow(first);
        Assert.Equal(local, first.Network.ServerUrl);
        Assert.Equal(local, second.Network.ServerUrl);

        first.Network.CreateRoom("77", new RoomSpec { MaxPlayers = 2 });
        Assert.True(await OnlinePeer.RunUntil(() => first.Heard("joined"), first, second));
        second.Network.JoinRoom("77");
        // Meeting in one room proves that both use the same relay, which equal addresses alone
        // would not.
        Assert.True(await OnlinePeer.RunUntil(() => second.Heard("joined") && first.Heard("entered 2"), first, second));
    }
}

/// <summary>
/// Guards the split between client and server at the level of assemblies: a reference from the
/// client's network code to the relay fails the test.
/// </summary>
public sealed class SeamTests
{
    [Fact]
    public void The_game_client_carries_no_server()
    {
        // Lists only the direct references recorded in the client's assembly; what those
        // assemblies refer to in turn is not followed.
        var net = typeof(RelayNetwork).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToArray();
        Assert.DoesNotContain(typeof(RelayHost).Assembly.GetName().Name, net);
        Assert.DoesNotContain(net, n => n!.StartsWith("Microsoft.AspNetCore.SignalR.Core", StringComparison.Ordinal));
    }
}
