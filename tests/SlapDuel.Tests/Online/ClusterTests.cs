using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using SlapDuel.Net;
using SlapDuel.Platform.Network;
using SlapDuel.Protocol;
using SlapDuel.Relay;
using SlapDuel.Relay.Cluster;
using Xunit.Abstractions;

namespace SlapDuel.Tests.Online;

/// <summary>
/// A cluster on loopback: its own Redis and three relay nodes on free ports, started and stopped
/// here. Clients of one room sit on different nodes.
/// </summary>
public sealed class ClusterTests(ITestOutputHelper output) : IAsyncLifetime
{
    private static readonly LobbySpec MainLobby = new(GameNames.MainLobby, LobbyType.SqlFilter);
    private readonly List<OnlinePeer> _peers = [];
    private readonly List<RelayHandle> _nodes = [];
    private RedisProcess? _redis;

    public async Task InitializeAsync()
    {
        if (RedisProcess.Find() is null)
        {
            // CI installs it; on a machine without it the cluster is not tried
            Assert.True(Environment.GetEnvironmentVariable("CI") is null, "redis-server is missing on CI");
            return;
        }
        _redis = await RedisProcess.StartAsync();
        var cluster = "test-" + Guid.NewGuid().ToString("N")[..8];
        for (var i = 0; i < 3; i++)
        {
            _nodes.Add(await FreshPorts.Start(() => RelayServer.StartAsync("http://127.0.0.1:0", new RelayOptions
            {
                Cluster = ClusterMode.Redis,
                Redis = _redis.Address,
                ClusterId = cluster,
                NodePort = 0,
            })));
        }
    }

    public async Task DisposeAsync()
    {
        foreach (var p in _peers) await p.DisposeAsync();
        foreach (var n in _nodes) await n.DisposeAsync();
        _redis?.Dispose();
    }

    private OnlinePeer Peer(string name, int node)
    {
        var p = new OnlinePeer(_nodes[node].Address, name);
        _peers.Add(p);
        return p;
    }

    private OnlinePeer[] All => [.. _peers];

    [Fact]
    public async Task Clients_of_one_room_on_different_nodes_play_in_order_find_it_by_random_join_and_hand_mastership_on()
    {
        if (_redis is null)
        {
            output.WriteLine("redis-server is not installed: the cluster is not tried");
            return;
        }
        var a = Peer("a", 0);
        var b = Peer("b", 1);
        var c = Peer("c", 2);
        await a.ConnectNow();
        await b.ConnectNow(a);
        await c.ConnectNow(a, b);

        // a random-match room for three, made on the first node and joined by name on the second
        a.Network.CreateRoom(null, new RoomSpec
        {
            MaxPlayers = 3,
            CustomProperties = new() { [GameNames.RandomRoomKey] = 1 },
            LobbyProperties = [GameNames.RandomRoomKey],
        }, MainLobby);
        Assert.True(await OnlinePeer.RunUntil(() => a.Heard("joined"), All), string.Join(", ", a.Events));
        b.Network.JoinRoom(a.Network.RoomName!);
        Assert.True(await OnlinePeer.RunUntil(() => b.Heard("joined") && a.Heard("entered 2"), All), string.Join(", ", b.Events));

        // the master's scene load takes both; calls each way arrive in the order sent
        a.Network.LoadSceneForRoom(OnlinePeer.Arena);
        Assert.True(await OnlinePeer.RunUntil(() => a.World.ActiveScene.Index == OnlinePeer.Arena && b.World.ActiveScene.Index == OnlinePeer.Arena, All));
        a.Controller.SlapMarked = true;
        a.ControllerView.CallAll(GameNames.SlapPlayer);
        for (var i = 0; i < 100; i++) a.ControllerView.CallAll("Count", i);
        for (var i = 0; i < 50; i++) b.ControllerView.CallAll("Count", 1000 + i);
        Assert.True(await OnlinePeer.RunUntil(() => a.Controller.Seen.Count >= 152 && b.Controller.Seen.Count >= 152, All));
        string[] fromA = ["SlapPlayer", "SyncSlapPower 42", .. Enumerable.Range(0, 100).Select(i => "Count " + i)];
        string[] fromB = [.. Enumerable.Range(1000, 50).Select(i => "Count " + i)];
        foreach (var p in new[] { a, b })
        {
            Assert.Equal(fromA, p.Controller.Seen.Where(fromA.Contains));
            Assert.Equal(fromB, p.Controller.Seen.Where(fromB.Contains));
        }
        // each node holds one player of the room
        Assert.Equal([1, 1, 0], _nodes.Select(n => n.Rooms.PlayerCount));
        foreach (var p in new[] { a, b })
        {
            Assert.Equal(0, p.Network.GapsSeen);
            Assert.Equal(0, p.Network.DuplicatesDropped);
        }

        // a random join on the third node finds the room
        c.Network.JoinRandomRoom(new JoinRandomSpec
        {
            MaxPlayers = 3,
            Lobby = MainLobby,
            Filter = string.Format(CultureInfo.InvariantCulture, GameNames.RandomRoomFilterFormat, 1),
        });
        Assert.True(await OnlinePeer.RunUntil(() => c.Heard("joined") && a.Heard("entered 3") && b.Heard("entered 3"), All), string.Join(", ", c.Events));
        Assert.Equal(a.Network.RoomName, c.Network.RoomName);
        Assert.True(await OnlinePeer.RunUntil(() => c.World.ActiveScene.Index == OnlinePeer.Arena, All));

        // the master leaves: the longest-present player takes over, on every node
        a.Network.LeaveRoom(true);
        Assert.True(await OnlinePeer.RunUntil(() => b.Heard("master 2") && c.Heard("master 2"), All), string.Join(", ", b.Events));
        Assert.Equal(["left 1", "master 2"], b.Events.TakeLast(2));
        Assert.Equal(["left 1", "master 2"], c.Events.TakeLast(2));
        Assert.True(b.Network.IsMasterClient);
        Assert.False(c.Network.IsMasterClient);

        // and the room carries on under its new master
        b.ControllerView.CallAll("Count", 7);
        Assert.True(await OnlinePeer.RunUntil(() => c.Controller.Seen.Contains("Count 7"), All));
    }

    [Fact]
    public async Task A_socket_break_on_one_node_is_heard_at_once_on_another_and_so_is_the_return()
    {
        if (_redis is null)
        {
            output.WriteLine("redis-server is not installed: the cluster is not tried");
            return;
        }
        await using var proxy = new FaultProxy(_nodes[1].Address);
        var a = Peer("a", 0);
        var b = new OnlinePeer(proxy.Address, "b");
        _peers.Add(b);
        await a.ConnectNow(b);
        await b.ConnectNow(a);
        a.Network.CreateRoom("break", new RoomSpec { MaxPlayers = 2 });
        Assert.True(await OnlinePeer.RunUntil(() => a.Heard("joined"), All));
        b.Network.JoinRoom("break");
        Assert.True(await OnlinePeer.RunUntil(() => b.Heard("joined") && a.Heard("entered 2"), All), string.Join(", ", b.Events));
        a.Network.LoadSceneForRoom(OnlinePeer.Arena);
        Assert.True(await OnlinePeer.RunUntil(() => a.World.ActiveScene.Index == OnlinePeer.Arena && b.World.ActiveScene.Index == OnlinePeer.Arena, All));
        var seat = b.Network.LocalPlayer!.ActorNumber;

        // the other hears of the break while the link is still down, not when the connection is given up
        var wait = TimeSpan.FromSeconds(30);
        proxy.Cut(TimeSpan.FromSeconds(6));
        Assert.True(await OnlinePeer.RunUntil(() => a.Heard($"away {seat}"), wait, All), string.Join(", ", a.Events));
        Assert.True(proxy.Cutting, "away was heard only after the link came back");
        Assert.Equal([seat], a.Network.AwayPlayers.Select(p => p.ActorNumber));
        a.ControllerView.CallAll("Count", 1);

        // back on the same seat: told so, and what was sent meanwhile arrives
        Assert.True(await OnlinePeer.RunUntil(() => a.Heard($"back {seat}") && b.Controller.Seen.Contains("Count 1"), wait, All), $"{string.Join(", ", a.Events)} | {string.Join(", ", b.Events)}");
        Assert.Equal([$"away {seat}", $"back {seat}"], a.Events.Where(e => e.StartsWith("away", StringComparison.Ordinal) || e.StartsWith("back", StringComparison.Ordinal)));
        Assert.Empty(a.Network.AwayPlayers);
        Assert.DoesNotContain(a.Events, e => e.StartsWith("left", StringComparison.Ordinal));
        b.ControllerView.CallAll("Count", 2);
        Assert.True(await OnlinePeer.RunUntil(() => a.Controller.Seen.Contains("Count 2"), wait, All));
    }

    /// <summary>A raw hub client that keeps what the relay tells it.</summary>
    internal sealed class Raw(HubConnection c) : IAsyncDisposable
    {
        public HubConnection C { get; } = c;
        public List<RoomEventMsg> Events { get; } = [];
        public List<CallMsg> Calls { get; } = [];
        public List<RefusedMsg> Refusals { get; } = [];
        // who waits for what: told as it comes, under the lock of its list
        private readonly List<Action> _waiting = [];

        public static async Task<Raw> Open(string url)
        {
            var c = new Microsoft.AspNetCore.SignalR.Client.HubConnectionBuilder()
                .WithUrl(url + Wire.HubPath, o =>
                {
                    o.Transports = Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets;
                    o.SkipNegotiation = true;
                })
                .AddMessagePackProtocol()
                .Build();
            var raw = new Raw(c);
            c.On<RoomEventMsg>(Wire.Client.Room, e => raw.Add(raw.Events, e));
            c.On<CallMsg>(Wire.Client.Call, m => raw.Add(raw.Calls, m));
            c.On<RefusedMsg>(Wire.Client.Refused, r => raw.Add(raw.Refusals, r));
            await c.StartAsync();
            await c.SendAsync(Wire.Server.Hello, new HelloRequest { GameVersion = "1.0" });
            return raw;
        }

        private void Add<T>(List<T> list, T item)
        {
            Action[] waiting;
            lock (list) list.Add(item);
            lock (_waiting) waiting = [.. _waiting];
            foreach (var w in waiting) w();
        }

        /// <summary>Once what this connection has heard meets the condition, looked at as each message comes (and at once).</summary>
        public async Task Until(Func<bool> met, TimeSpan? timeout = null)
        {
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            void Look()
            {
                if (met()) done.TrySetResult();
            }
            lock (_waiting) _waiting.Add(Look);
            try
            {
                Look();
                await done.Task.WaitAsync(timeout ?? TimeSpan.FromSeconds(15));
            }
            catch (TimeoutException)
            {
                lock (Events) throw new TimeoutException($"not heard in time; events: {string.Join(", ", Events.Select(e => $"{e.Kind} {e.Actor}"))}; refused: {string.Join("; ", Refusals.Select(r => r.Message))}");
            }
            finally
            {
                lock (_waiting) _waiting.Remove(Look);
            }
        }

        /// <summary>The first message of the list that matches, as soon as it has come.</summary>
        public async Task<T> First<T>(List<T> list, Func<T, bool> match, TimeSpan? timeout = null)
        {
            bool Met()
            {
                lock (list) return list.Any(match);
            }
            await Until(Met, timeout);
            lock (list) return list.First(match);
        }

        /// <summary>The latest event of that kind once one has come.</summary>
        public async Task<RoomEventMsg> Heard(RoomEventKind kind)
        {
            await First(Events, e => e.Kind == kind);
            lock (Events) return Events.Last(e => e.Kind == kind);
        }

        public ValueTask DisposeAsync() => C.DisposeAsync();
    }

    [Fact]
    public async Task A_seat_lost_on_one_node_is_taken_back_on_another_with_the_events_it_missed()
    {
        if (_redis is null)
        {
            output.WriteLine("redis-server is not installed: the cluster is not tried");
            return;
        }
        await using var a = await Raw.Open(_nodes[0].Address);
        await a.C.SendAsync(Wire.Server.CreateRoom, new CreateRoomRequest { Name = "seat", MaxPlayers = 2 });
        var seat = (await a.Heard(RoomEventKind.Joined)).Snapshot!;
        await using var b = await Raw.Open(_nodes[1].Address);
        await b.C.SendAsync(Wire.Server.JoinRoom, "seat");
        await b.Heard(RoomEventKind.Joined);
        await a.Heard(RoomEventKind.PlayerEntered);

        // the first player's connection goes; what the other sends meanwhile waits in the room
        await a.C.StopAsync();
        await b.Heard(RoomEventKind.PlayerAway);
        await b.C.SendAsync(Wire.Server.Call, 1, "Count", ArgCodec.Encode([5], out _), 0L, 0);
        long lastSeen;
        lock (a.Events) lastSeen = a.Events.Max(e => e.Seq);

        // back on the third node, with the seat's token
        await using var again = await Raw.Open(_nodes[2].Address);
        await again.C.SendAsync(Wire.Server.Resume, new ResumeRequest { Room = "seat", Actor = seat.You, Token = seat.ResumeToken, LastSeq = lastSeen });
        var resumed = await again.Heard(RoomEventKind.Resumed);
        Assert.Equal(seat.You, resumed.Snapshot!.You);
        await again.First(again.Calls, _ => true);
        Assert.Equal("Count", Assert.Single(again.Calls).Operation);
        await b.Heard(RoomEventKind.PlayerBack);

        // the same token does not work twice
        await using var thief = await Raw.Open(_nodes[1].Address);
        await thief.C.SendAsync(Wire.Server.Resume, new ResumeRequest { Room = "seat", Actor = seat.You, Token = seat.ResumeToken, LastSeq = lastSeen });
        await thief.First(thief.Refusals, _ => true);
        Assert.Equal(ErrorCodes.ResumeRefused, Assert.Single(thief.Refusals).Code);
    }
}

/// <summary>A room grain keeps the seats of lost connections for their window, and gives each up when it passes.</summary>
public sealed class ClusterSeatWindowTests
{
    [Fact]
    public async Task Each_kept_seat_is_given_up_when_its_own_window_passes()
    {
        await using var relay = await FreshPorts.Start(() => RelayServer.StartAsync("http://127.0.0.1:0", new RelayOptions
        {
            Cluster = ClusterMode.Localhost,
            NodePort = 0,
            ReconnectGraceSeconds = 1,
        }));
        await using var a = await ClusterTests.Raw.Open(relay.Address);
        await a.C.SendAsync(Wire.Server.CreateRoom, new CreateRoomRequest { Name = "window", MaxPlayers = 3 });
        var first = (await a.Heard(RoomEventKind.Joined)).Snapshot!.You;
        await using var b = await ClusterTests.Raw.Open(relay.Address);
        await b.C.SendAsync(Wire.Server.JoinRoom, "window");
        await b.Heard(RoomEventKind.Joined);
        await using var c = await ClusterTests.Raw.Open(relay.Address);
        await c.C.SendAsync(Wire.Server.JoinRoom, "window");
        var third = (await c.Heard(RoomEventKind.Joined)).Snapshot!.You;

        // two connections go half a window apart: the one who stays sees each seat kept, then given up
        var clock = Stopwatch.StartNew();
        await a.C.StopAsync();
        var firstGone = clock.Elapsed;
        await Task.Delay(500);
        await c.C.StopAsync();
        var thirdGone = clock.Elapsed;
        async Task<TimeSpan> LeftAt(int actor)
        {
            await b.First(b.Events, e => e.Kind == RoomEventKind.PlayerLeft && e.Actor == actor);
            return clock.Elapsed;
        }
        var left = new[] { LeftAt(first), LeftAt(third) };
        var firstLeft = await left[0];
        var thirdLeft = await left[1];
        lock (b.Events)
        {
            Assert.Contains(b.Events, e => e.Kind == RoomEventKind.PlayerAway && e.Actor == first);
            Assert.Contains(b.Events, e => e.Kind == RoomEventKind.PlayerAway && e.Actor == third);
        }
        // not before its window has passed, each one
        Assert.True(firstLeft - firstGone >= TimeSpan.FromSeconds(0.9), $"first seat given up after {(firstLeft - firstGone).TotalMilliseconds:F0} ms");
        Assert.True(thirdLeft - thirdGone >= TimeSpan.FromSeconds(0.9), $"third seat given up after {(thirdLeft - thirdGone).TotalMilliseconds:F0} ms");
        Assert.Equal(1, relay.Rooms.PlayerCount);
    }

    /// <summary>A connection closed for its silence has spent that silence of its seat's window, as on a single relay.</summary>
    [Fact]
    public async Task A_seats_window_counts_from_the_players_last_sign_of_life()
    {
        const double Timeout = 4;
        await using var relay = await FreshPorts.Start(() => RelayServer.StartAsync("http://127.0.0.1:0", new RelayOptions
        {
            Cluster = ClusterMode.Localhost,
            NodePort = 0,
            ReconnectGraceSeconds = 20,
            ClientTimeoutSeconds = Timeout,
        }));
        await using var a = await ClusterTests.Raw.Open(relay.Address);
        await a.C.SendAsync(Wire.Server.CreateRoom, new CreateRoomRequest { Name = "silent", MaxPlayers = 2 });
        await a.Heard(RoomEventKind.Joined);
        // the second one says nothing at all after joining: its client's own pings are further apart than the relay waits
        await using var b = await ClusterTests.Raw.Open(relay.Address);
        var clock = Stopwatch.StartNew();
        await b.C.SendAsync(Wire.Server.JoinRoom, "silent");
        // its last sign of life reaches the relay after this
        var spoke = clock.Elapsed;
        var seat = (await b.Heard(RoomEventKind.Joined)).Snapshot!.You;
        // keep the first one alive meanwhile
        using var pinging = new CancellationTokenSource();
        var pings = Task.Run(async () =>
        {
            while (!pinging.IsCancellationRequested)
            {
                await a.C.SendAsync(Wire.Server.Call, 1, "Ping", Array.Empty<byte>(), 0L, 0);
                await Task.Delay(500, pinging.Token).ContinueWith(_ => { }, TaskScheduler.Default);
            }
        });
        var away = await a.First(a.Events, e => e.Kind == RoomEventKind.PlayerAway && e.Actor == seat, TimeSpan.FromSeconds(30));
        var heard = clock.Elapsed;
        await pinging.CancelAsync();
        await pings;
        // The window left is the grace window less the silence past the time between two signs of
        // life: it ends that long after the last sign, however late the relay found the silence.
        // Counted from here, the end can only come later than that, by the time on the wire.
        Assert.True(away.Value < 20_000 - (Timeout - RoomService.SignOfLifeSeconds) * 1000 + 50, $"{away.Value} ms left: less than the silence was taken off");
        var end = heard + TimeSpan.FromMilliseconds(away.Value) - spoke;
        var due = TimeSpan.FromSeconds(20 + RoomService.SignOfLifeSeconds);
        Assert.InRange(end, due - TimeSpan.FromMilliseconds(100), due + TimeSpan.FromSeconds(1.5));
    }
}

/// <summary>
/// Nodes as processes of their own, so one can be killed outright: the room whose grain dies with
/// its node comes back on another from what Redis holds, and goes on for the clients it still has.
/// Each test has its own Redis and nodes; the tests are in classes of their own so they run side by side.
/// </summary>
public abstract class ClusterNodeLossFixture(ITestOutputHelper output) : IAsyncLifetime
{
    protected ITestOutputHelper Output { get; } = output;
    protected readonly List<OnlinePeer> _peers = [];
    protected readonly List<(Process Process, string Url)> _nodes = [];
    protected RedisProcess? _redis;
    protected readonly string _cluster = "loss-" + Guid.NewGuid().ToString("N")[..8];

    public async Task InitializeAsync()
    {
        if (RedisProcess.Find() is null)
        {
            Assert.True(Environment.GetEnvironmentVariable("CI") is null, "redis-server is missing on CI");
            return;
        }
        _redis = await RedisProcess.StartAsync();
        for (var i = 0; i < 3; i++) await AddNodeAsync();
    }

    /// <summary>
    /// Starts one more node. By default a lost player leaves at once, so the others hear of it
    /// without waiting out a grace window.
    /// </summary>
    protected async Task<string> AddNodeAsync(int graceSeconds = 0)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
        // a free port may be taken by someone else before the node binds it: then try fresh ones
        for (var attempt = 1; ; attempt++)
        {
            var node = StartNode(_redis!.Address, _cluster, graceSeconds);
            if (await CameUp(http, node)) return node.Url;
            Assert.True(attempt < 3, $"node {node.Url} did not come up");
            node.Process.Dispose();
        }
    }

    private async Task<bool> CameUp(HttpClient http, (Process Process, string Url) node)
    {
        // until the node says it listens, whatever answers on its port is someone else that took it
        var listening = _listening.GetOrAdd(node.Url, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        var exited = node.Process.WaitForExitAsync();
        if (await Task.WhenAny(listening.Task, exited, Task.Delay(TimeSpan.FromSeconds(60))) != listening.Task)
        {
            if (!node.Process.HasExited) node.Process.Kill();
            return false;
        }
        try
        {
            if ((await http.GetAsync(node.Url + "/healthz")).IsSuccessStatusCode)
            {
                _nodes.Add(node);
                return true;
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            Output.WriteLine($"{node.Url} said it listens but did not answer: {e.Message}");
        }
        node.Process.Kill();
        return false;
    }

    protected (Process Process, string Url) StartNode(string redis, string cluster, int graceSeconds)
    {
        var url = $"http://127.0.0.1:{ChildProcesses.FreePort()}";
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "SlapDuel.Relay.dll"), "--urls", url,
            "--Relay:Cluster=Redis", "--Relay:Redis=" + redis, "--Relay:ClusterId=" + cluster,
            "--Relay:NodePort=" + ChildProcesses.FreePort().ToString(CultureInfo.InvariantCulture),
            "--Relay:ReconnectGraceSeconds=" + graceSeconds.ToString(CultureInfo.InvariantCulture),
        })
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["Logging__LogLevel__Default"] = "Warning";
        start.Environment["Logging__LogLevel__Microsoft.Hosting.Lifetime"] = "Information";
        start.Environment["Logging__LogLevel__SlapDuel"] = "Information";
        var p = Process.Start(start)!;
        p.OutputDataReceived += (_, e) => Note(url, e.Data);
        p.ErrorDataReceived += (_, e) => Note(url, e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return (p, url);
    }

    /// <summary>Per node, done once it has said it listens on its address.</summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, TaskCompletionSource> _listening = new();

    private void Note(string node, string? line)
    {
        if (line is null) return;
        if (line.Contains("Now listening on: " + node, StringComparison.Ordinal))
        {
            _listening.GetOrAdd(node, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();
        }
        try
        {
            Output.WriteLine(node + ": " + line);
        }
        catch (InvalidOperationException)
        {
            // the test has ended
        }
    }

    public async Task DisposeAsync()
    {
        foreach (var p in _peers) await p.DisposeAsync();
        foreach (var (process, _) in _nodes)
        {
            ChildProcesses.Stop(process);
            process.Dispose();
        }
        _redis?.Dispose();
    }

    protected OnlinePeer Peer(string name, int node)
    {
        var p = new OnlinePeer(_nodes[node].Url, name);
        _peers.Add(p);
        return p;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    internal static extern int SendSignal(int pid, int signal);
}

/// <summary>A room, and a client's seat, whose node is killed.</summary>
public sealed class ClusterNodeLossTests(ITestOutputHelper output) : ClusterNodeLossFixture(output)
{
    [Fact]
    public async Task A_room_whose_node_is_killed_comes_back_elsewhere_with_its_players_scene_and_spawns()
    {
        if (_redis is null)
        {
            Output.WriteLine("redis-server is not installed: the cluster is not tried");
            return;
        }
        var a = Peer("a", 0);
        var b = Peer("b", 1);
        var c = Peer("c", 2);
        OnlinePeer[] all = [a, b, c];
        await a.ConnectNow();
        await b.ConnectNow(a);
        await c.ConnectNow(a, b);
        a.SpawnFighterOnArena(120);
        b.SpawnFighterOnArena(150);
        c.SpawnFighterOnArena(180);
        // made on the first node, so its grain lives there
        a.Network.CreateRoom("4711", new RoomSpec { MaxPlayers = 4 });
        Assert.True(await OnlinePeer.RunUntil(() => a.Heard("joined"), all));
        b.Network.JoinRoom("4711");
        Assert.True(await OnlinePeer.RunUntil(() => b.Heard("joined"), all));
        c.Network.JoinRoom("4711");
        Assert.True(await OnlinePeer.RunUntil(() => c.Heard("joined"), all));
        a.Network.LoadSceneForRoom(OnlinePeer.Arena);
        Assert.True(await OnlinePeer.RunUntil(() => all.All(p => p.Fighters.Count == 3), all));

        _nodes[0].Process.Kill();

        // the first node's player is gone for the others, its fighter with it, and mastership moves on
        OnlinePeer[] left = [b, c];
        Assert.True(await OnlinePeer.RunUntil(() => left.All(p => p.Heard("left 1") && p.Heard("master 2") && p.Fighters.Count == 2), TimeSpan.FromSeconds(30), all),
            string.Join(", ", b.Events) + " / " + string.Join(", ", c.Events));
        Assert.True(await OnlinePeer.RunUntil(() => a.Events.Any(e => e.StartsWith("disconnected", StringComparison.Ordinal)), all));
        Assert.True(b.Network.IsMasterClient);
        Assert.Empty(b.Log.Errors); // one unbroken run of room events across the move

        // the room goes on
        b.ControllerView.CallAll("Count", 7);
        Assert.True(await OnlinePeer.RunUntil(() => c.Controller.Seen.Contains("Count 7"), all));

        // a newcomer finds the room with its scene and the fighters still in it
        var d = Peer("d", 1);
        await d.ConnectNow(b, c);
        d.Network.JoinRoom("4711");
        Assert.True(await OnlinePeer.RunUntil(() => d.World.ActiveScene.Index == OnlinePeer.Arena && d.Fighters.Count == 2, TimeSpan.FromSeconds(10), [b, c, d]), string.Join(", ", d.Events));
        Assert.Equal([(2, 150), (3, 180)], d.Fighters.OrderBy(f => f.OwnerActor).Select(f => (f.OwnerActor, (int)f.InstantiationData![0])));
    }

    [Fact]
    public async Task A_room_brought_back_elsewhere_keeps_its_watcher_a_watcher()
    {
        if (_redis is null)
        {
            Output.WriteLine("redis-server is not installed: the cluster is not tried");
            return;
        }
        var a = Peer("a", 0);
        var w = Peer("w", 1);
        var b = Peer("b", 2);
        OnlinePeer[] all = [a, w, b];
        await a.ConnectNow();
        await w.ConnectNow(a);
        await b.ConnectNow(a, w);
        a.Network.CreateRoom("4711", new RoomSpec { MaxPlayers = 2, MaxWatchers = 8 });
        Assert.True(await OnlinePeer.RunUntil(() => a.Heard("joined"), all));
        // it came before the second player, so it is the longest present once the master has gone
        w.Network.WatchRoom("4711");
        Assert.True(await OnlinePeer.RunUntil(() => w.Heard("joined") && a.Heard("watchers 1"), all));
        b.Network.JoinRoom("4711");
        Assert.True(await OnlinePeer.RunUntil(() => b.Heard("joined"), all));

        _nodes[0].Process.Kill();

        // back on another node: the player becomes master, and the watcher still hears the room
        Assert.True(await OnlinePeer.RunUntil(() => b.Heard("left 1") && b.Heard("master 3") && w.Heard("master 3"), TimeSpan.FromSeconds(30), all),
            string.Join(", ", b.Events) + " / " + string.Join(", ", w.Events));
        Assert.True(b.Network.IsMasterClient);
        Assert.True(w.Network.IsWatching);
        Assert.Equal([3], b.Network.Players.Select(p => p.ActorNumber));
        b.Network.LoadSceneForRoom(OnlinePeer.Arena);
        Assert.True(await OnlinePeer.RunUntil(() => w.World.ActiveScene.Index == OnlinePeer.Arena, all));
        b.ControllerView.CallAll("Count", 7);
        Assert.True(await OnlinePeer.RunUntil(() => w.Controller.Seen.Contains("Count 7"), all));

        // and the watcher still counts for nothing: a friend who comes now is the room's second player
        var c = Peer("c", 1);
        await c.ConnectNow(b, w);
        c.Network.JoinRoom("4711");
        Assert.True(await OnlinePeer.RunUntil(() => c.Heard("joined") && b.Heard("entered 4"), TimeSpan.FromSeconds(10), [b, w, c]), string.Join(", ", c.Events));
        Assert.Equal([3, 4], c.Network.Players.Select(p => p.ActorNumber));
    }

    [Fact]
    public async Task A_client_whose_node_is_killed_takes_its_seat_back_on_the_next_node_of_its_list()
    {
        if (_redis is null)
        {
            Output.WriteLine("redis-server is not installed: the cluster is not tried");
            return;
        }
        // the room lives on a node that keeps a lost player's seat
        var keeper = await AddNodeAsync(graceSeconds: 20);
        var a = new OnlinePeer(new RelayNetwork(new RelayNetworkOptions { ServerUrl = _nodes[0].Url + ", " + keeper, ConnectTimeout = TimeSpan.FromSeconds(3) }), "a");
        var b = new OnlinePeer(keeper, "b");
        _peers.AddRange([a, b]);
        OnlinePeer[] all = [a, b];
        await a.ConnectNow();
        await b.ConnectNow(a);
        Assert.Equal(_nodes[0].Url, a.Network.ServerUrl);
        b.Network.CreateRoom("815", new RoomSpec { MaxPlayers = 2 });
        Assert.True(await OnlinePeer.RunUntil(() => b.Heard("joined"), all));
        a.Network.JoinRoom("815");
        Assert.True(await OnlinePeer.RunUntil(() => a.Heard("joined") && b.Heard("entered 2"), all));
        b.Network.LoadSceneForRoom(OnlinePeer.Arena);
        Assert.True(await OnlinePeer.RunUntil(() => all.All(p => p.World.ActiveScene.Index == OnlinePeer.Arena), all));

        _nodes[0].Process.Kill();

        // a's seat is taken back through the next node it was given, inside the grace window: had
        // the window passed, the seat would have been given up, a told so and b told a left
        Assert.True(await OnlinePeer.RunUntil(() => a.Heard("reconnected") || a.Events.Any(e => e.StartsWith("disconnected", StringComparison.Ordinal)), TimeSpan.FromSeconds(60), all),
            string.Join(", ", a.Events));
        Assert.True(a.Heard("reconnected"), string.Join(", ", a.Events));
        Assert.Equal(keeper, a.Network.ServerUrl);
        Assert.DoesNotContain(a.Events, e => e.StartsWith("disconnected", StringComparison.Ordinal));
        Assert.DoesNotContain("left 2", b.Events);

        // and the match goes on both ways, in one unbroken run of events
        a.ControllerView.CallAll("Count", 1);
        b.ControllerView.CallAll("Count", 2);
        Assert.True(await OnlinePeer.RunUntil(() => b.Controller.Seen.Contains("Count 1") && a.Controller.Seen.Contains("Count 2"), all));
        Assert.Empty(a.Log.Errors);
        Assert.Equal(0, a.Network.GapsSeen);
    }
}

/// <summary>A room whose node goes while calls stream through it, killed or stopped in good order.</summary>
public sealed class ClusterStreamLossTests(ITestOutputHelper output) : ClusterNodeLossFixture(output)
{
    /// <summary>
    /// Killed, the room comes back from its journal and both players take their seats back; told to
    /// stop, the node hands the room over and sends its own player to the next node, while the
    /// other stays on its connection. Either way every call arrives once and in order.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_room_whose_node_goes_mid_stream_comes_back_with_every_call_once_and_in_order(bool killed)
    {
        if (_redis is null)
        {
            Output.WriteLine("redis-server is not installed: the cluster is not tried");
            return;
        }
        // the room lives on the node that dies; one player is there too, the other on a node that stays
        var doomed = await AddNodeAsync(graceSeconds: 20);
        var keeper = await AddNodeAsync(graceSeconds: 20);
        var a = new OnlinePeer(new RelayNetwork(new RelayNetworkOptions { ServerUrl = doomed + ", " + keeper, ConnectTimeout = TimeSpan.FromSeconds(3) }), "a");
        var b = new OnlinePeer(keeper, "b");
        _peers.AddRange([a, b]);
        OnlinePeer[] all = [a, b];
        await a.ConnectNow();
        await b.ConnectNow(a);
        a.Network.CreateRoom("4242", new RoomSpec { MaxPlayers = 2 });
        Assert.True(await OnlinePeer.RunUntil(() => a.Heard("joined"), all));
        b.Network.JoinRoom("4242");
        Assert.True(await OnlinePeer.RunUntil(() => b.Heard("joined") && a.Heard("entered 2"), all));
        a.Network.LoadSceneForRoom(OnlinePeer.Arena);
        Assert.True(await OnlinePeer.RunUntil(() => all.All(p => p.World.ActiveScene.Index == OnlinePeer.Arena), all));

        // both send all along; the room's node dies while calls are on their way each way
        const int Calls = 300;
        var node = _nodes.Single(n => n.Url == doomed).Process;
        var away = Stopwatch.StartNew();
        TimeSpan? lostAt = null, backAt = null;
        for (var i = 0; i < Calls; i++)
        {
            a.ControllerView.CallAll("Count", i);
            b.ControllerView.CallAll("Count", 10_000 + i);
            if (i == Calls / 2)
            {
                away.Restart();
                if (killed) node.Kill();
                else Assert.Equal(0, SendSignal(node.Id, 15));
            }
            await OnlinePeer.RunUntil(() => false, TimeSpan.FromMilliseconds(i < Calls / 2 ? 5 : 20), all);
            if (lostAt is null && a.Heard("lost")) lostAt = away.Elapsed;
            if (backAt is null && a.Heard("reconnected")) backAt = away.Elapsed;
        }

        string[] fromA = [.. Enumerable.Range(0, Calls).Select(i => "Count " + i)];
        string[] fromB = [.. Enumerable.Range(10_000, Calls).Select(i => "Count " + i)];
        Assert.True(await OnlinePeer.RunUntil(() => b.Controller.Seen.Count(fromA.Contains) >= Calls && a.Controller.Seen.Count(fromB.Contains) >= Calls, TimeSpan.FromSeconds(40), all),
            $"a heard {a.Controller.Seen.Count(fromB.Contains)} of b's calls, b heard {b.Controller.Seen.Count(fromA.Contains)} of a's; a: {string.Join(", ", a.Events)}; b: {string.Join(", ", b.Events)}; {string.Join("; ", a.Log.Errors.Concat(b.Log.Errors))}");
        // and nothing more comes late
        await OnlinePeer.RunUntil(() => false, TimeSpan.FromMilliseconds(500), all);
        Assert.Equal(fromA, b.Controller.Seen.Where(fromA.Contains));
        Assert.Equal(fromB, a.Controller.Seen.Where(fromB.Contains));
        Assert.True(a.Heard("reconnected"), string.Join(", ", a.Events));
        Assert.DoesNotContain(a.Events, e => e.StartsWith("disconnected", StringComparison.Ordinal));
        Assert.Empty(a.Log.Errors);
        Assert.Empty(b.Log.Errors);
        if (killed) return;
        // a stop in good order: the moved player is away a moment only, the other not at all, and the node goes
        Assert.True(lostAt is not null && backAt is not null && backAt - lostAt < TimeSpan.FromSeconds(3), $"away from {lostAt} to {backAt}");
        Assert.False(b.Heard("lost"), string.Join(", ", b.Events));
        Assert.True(await ChildProcesses.Exited(node, TimeSpan.FromSeconds(15)), "the stopped node did not exit");
    }
}

/// <summary>A match between two headless games whose room's node is killed.</summary>
public sealed class ClusterMatchLossTests(ITestOutputHelper output) : ClusterNodeLossFixture(output)
{
    [Fact]
    public async Task A_real_match_whose_room_node_is_killed_mid_match_ends_alike_on_both_machines()
    {
        if (_redis is null)
        {
            Output.WriteLine("redis-server is not installed: the cluster is not tried");
            return;
        }
        var doomed = await AddNodeAsync(graceSeconds: 20);
        var keeper = await AddNodeAsync(graceSeconds: 20);
        var folder = Path.Combine(Path.GetTempPath(), "slapduel-killed-" + Guid.NewGuid().ToString("N"));
        // the room maker reaches the doomed node first, so the room's grain lives there
        using var a = new GameProcess("a", folder, doomed + "," + keeper, "friend", 4242, settings: null);
        try
        {
            var id = (await a.WaitFor(@"^online: friend room (\d+)$", seconds: 90)).Groups[1].Value;
            using var b = new GameProcess("b", folder, keeper, id, 777, settings: null);
            await b.WaitFor(@"^online: slap \d+$", seconds: 90);
            await a.WaitFor(@"^online: slap \d+$", seconds: 60, skip: a.Lines.Count);
            _nodes.Single(n => n.Url == doomed).Process.Kill();

            Assert.Equal(0, await a.Exit(180));
            Assert.Equal(0, await b.Exit(180));
            var lines = a.MatchLines.Concat(b.MatchLines).ToList();
            Assert.Equal(2, lines.Count);
            Assert.Single(lines, l => l.Contains(", won,", StringComparison.Ordinal));
            Assert.Single(lines, l => l.Contains(", lost,", StringComparison.Ordinal));
            Assert.Equal(a.LogLines("blow:"), b.LogLines("blow:"));
            Assert.Equal(a.LogLines("turn:"), b.LogLines("turn:"));
            Assert.DoesNotContain("could not be sent again", a.Log + b.Log, StringComparison.Ordinal);
            Output.WriteLine(string.Join("\n", a.Lines) + "\n---\n" + string.Join("\n", b.Lines));
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // left for the system's temp cleaning
            }
        }
    }
}

/// <summary>A copy of a room that another copy has taken over.</summary>
public sealed class ClusterOvertakenCopyTests
{
    /// <summary>A journal in memory, which can be made to answer as if another copy of every room had taken it.</summary>
    private sealed class TakenJournal : IRoomJournal
    {
        private long _copies;
        public volatile bool OtherCopyTookIt;
        /// <summary>Writes refused as if another copy had the journal, before the rest are taken again.</summary>
        public int RefuseNext;

        /// <summary>Writes that fail on the way, with no answer whether they were made.</summary>
        public int FailNext;

        public Task<bool> WriteAsync(string room, long owner, JournalWrite write) =>
            Interlocked.Decrement(ref FailNext) >= 0
                ? Task.FromException<bool>(new TimeoutException("no answer from the journal"))
                : Task.FromResult(!OtherCopyTookIt && Interlocked.Decrement(ref RefuseNext) < 0);

        public Task<(long Copy, JournalState? State)> TakeAsync(string room) => Task.FromResult((Interlocked.Increment(ref _copies), (JournalState?)null));

        public Task ClearAsync(string room) => Task.CompletedTask;
    }

    private static Task<RelayHandle> OneNode(TakenJournal journal) =>
        FreshPorts.Start(() => RelayHost.StartAsync("http://127.0.0.1:0", new RelayOptions { Cluster = ClusterMode.Localhost, NodePort = 0 }, (builder, options) =>
        {
            ClusterSetup.Add(builder, options);
            builder.Services.AddSingleton<IRoomJournal>(journal);
        }));

    // the room's next write is refused (another copy took the journal), or fails with no answer
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Tells_every_player_to_take_its_seat_back_from_the_copy_that_holds_the_room_now(bool writeFails)
    {
        var journal = new TakenJournal();
        await using var relay = await OneNode(journal);
        await using var a = await ClusterTests.Raw.Open(relay.Address);
        await a.C.SendAsync(Wire.Server.CreateRoom, new CreateRoomRequest { Name = "overtaken", MaxPlayers = 2 });
        await a.Heard(RoomEventKind.Joined);
        await using var b = await ClusterTests.Raw.Open(relay.Address);
        await b.C.SendAsync(Wire.Server.JoinRoom, "overtaken");
        await b.Heard(RoomEventKind.Joined);
        var closed = new[] { a, b }.Select(p =>
        {
            var gone = new TaskCompletionSource<Exception?>(TaskCreationOptions.RunContinuationsAsynchronously);
            p.C.Closed += e =>
            {
                gone.TrySetResult(e);
                return Task.CompletedTask;
            };
            return gone.Task;
        }).ToArray();

        // the call the room takes next can never go out from this copy
        if (writeFails) journal.FailNext = 1;
        else journal.OtherCopyTookIt = true;
        await a.C.SendAsync(Wire.Server.Call, 1, "Count", new byte[] { 1 }, 1L, 0);
        foreach (var gone in closed) Assert.Contains(RoomGrain.MovedReason, (await gone.WaitAsync(TimeSpan.FromSeconds(15)))?.Message);
        Assert.Empty(b.Calls);
    }

    [Fact]
    public async Task A_resume_taken_by_the_overtaken_copy_is_answered_by_the_next_one()
    {
        var journal = new TakenJournal();
        await using var relay = await OneNode(journal);
        await using var a = await ClusterTests.Raw.Open(relay.Address);
        await a.C.SendAsync(Wire.Server.CreateRoom, new CreateRoomRequest { Name = "astray", MaxPlayers = 2 });
        var seat = (await a.Heard(RoomEventKind.Joined)).Snapshot!;
        await using var b = await ClusterTests.Raw.Open(relay.Address);
        await b.C.SendAsync(Wire.Server.JoinRoom, "astray");
        await b.Heard(RoomEventKind.Joined);
        await a.Heard(RoomEventKind.PlayerEntered);
        await a.C.StopAsync();
        await b.Heard(RoomEventKind.PlayerAway);
        long lastSeen;
        lock (a.Events) lastSeen = a.Events.Max(e => e.Seq);

        // the copy takes the resume (and gives the seat a new token) but cannot write what it made:
        // its word to the player would never go, and the old token no longer works
        journal.RefuseNext = 1;
        await using var again = await ClusterTests.Raw.Open(relay.Address);
        var closed = new TaskCompletionSource<Exception?>(TaskCreationOptions.RunContinuationsAsynchronously);
        again.C.Closed += e =>
        {
            closed.TrySetResult(e);
            return Task.CompletedTask;
        };
        await again.C.SendAsync(Wire.Server.Resume, new ResumeRequest { Room = "astray", Actor = seat.You, Token = seat.ResumeToken, LastSeq = lastSeen });

        // the copy after answers the same resume: the player is back with a token that works
        // (the game takes the first word of a resume; one that comes again is passed by)
        var resumed = await again.First(again.Events, e => e.Kind == RoomEventKind.Resumed);
        Assert.Equal(seat.You, resumed.Snapshot!.You);
        Assert.False(closed.Task.IsCompleted, "the connection was closed");
        Assert.Empty(again.Refusals);
        Assert.False(string.IsNullOrEmpty(resumed.Snapshot.ResumeToken));
    }
}
