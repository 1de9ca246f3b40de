using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using SlapDuel.Protocol;
using SlapDuel.Relay;

namespace SlapDuel.Bench;

/// <summary>
/// A cluster of relay nodes on this machine, each a process of its own, with its own Redis; this
/// process is only the load. Rooms of two clients, the two on different nodes, send calls on a
/// fixed schedule; halfway through one node is killed (SIGKILL). Counted: throughput, latency,
/// loss, duplicates and order between clients that both outlive the kill; who was dropped; and
/// whether every room went on for the clients it still had. First, how long a relay takes from
/// start to its first connection, with rooms of its own and as a one-node cluster.
/// Options: --nodes N (3), --rooms N (1000), --seconds S (10), --rate R (20), --kill-at S (half).
/// </summary>
public static class ClusterBench
{
    private const string Op = "Count";
    private const int TrimSeconds = 5;

    public static async Task<int> RunAsync(string[] args)
    {
        var nodes = Option(args, "--nodes", 3);
        var rooms = Option(args, "--rooms", 1000);
        var seconds = Option(args, "--seconds", 10);
        var rate = Option(args, "--rate", 20);
        var killAt = Option(args, "--kill-at", seconds / 2);

        foreach (var mode in new[] { ClusterMode.Off, ClusterMode.Localhost })
        {
            var times = new List<double>();
            for (var i = 0; i < 3; i++) times.Add(await StartTimeAsync(mode));
            times.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"start to first connection, rooms {(mode == ClusterMode.Off ? "of its own" : "as a one-node cluster")}: min={times[0]:F0} ms median={times[1]:F0} ms max={times[2]:F0} ms"));
        }

        if (RedisProcess.Find() is null)
        {
            Console.Error.WriteLine("redis-server is not installed (Debian: apt-get install redis-server)");
            return 1;
        }
        using var redis = RedisProcess.Start();
        var cluster = "bench-" + Guid.NewGuid().ToString("N")[..8];
        var procs = new List<(Process P, string Url)>();
        try
        {
            for (var n = 0; n < nodes; n++) procs.Add(StartNode(redis.Address, cluster));
            foreach (var (_, url) in procs) await WaitHealthyAsync(url);
            Console.WriteLine($"{nodes} nodes up with Redis at {redis.Address}, {Environment.ProcessorCount} cores");
            var result = await LoadAsync([.. procs.Select(p => p.Url)], rooms, seconds, rate, killAt, ResidentMbAsync, () =>
            {
                procs[^1].P.Kill(); // SIGKILL: no goodbye to anyone
            });
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"nodes={nodes} rooms={rooms} msgs_per_s={result.PerSecond:F0} p99_ms={result.P99:F2} p999_ms={result.P999:F2} lost={result.Lost} duplicated={result.Duplicated} reordered={result.Reordered} rooms_lost_on_kill={result.RoomsLost} clients_dropped_on_kill={result.Dropped}"));
            return 0;
        }
        finally
        {
            foreach (var (p, _) in procs)
            {
                if (!p.HasExited) p.Kill();
                p.WaitForExit(5000);
                p.Dispose();
            }
        }
    }

    /// <summary>A relay node in this process: what the bench starts its nodes as.</summary>
    public static async Task<int> NodeAsync(string[] args)
    {
        var app = RelayHost.Build(args, null, new RelayOptions());
        await app.RunAsync();
        return 0;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static Process Spawn(IEnumerable<string> args, bool serverGc)
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) start.ArgumentList.Add(typeof(ClusterBench).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        // a node collects as the relay's own settings say: the server collector, a heap per core
        if (serverGc)
        {
            start.Environment["DOTNET_gcServer"] = "1";
            start.Environment["DOTNET_GCDynamicAdaptationMode"] = "0";
        }
        start.Environment["Logging__LogLevel__Default"] = "Warning";
        var p = Process.Start(start) ?? throw new InvalidOperationException("could not start a node");
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null && e.Data.Contains("fail", StringComparison.OrdinalIgnoreCase)) Console.Error.WriteLine("node: " + e.Data);
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static (Process, string) StartNode(string redis, string cluster)
    {
        var url = $"http://127.0.0.1:{FreePort()}";
        var p = Spawn(["node", "--urls", url,
            "--Relay:Cluster=Redis", "--Relay:Redis=" + redis, "--Relay:ClusterId=" + cluster,
            "--Relay:NodePort=" + FreePort().ToString(CultureInfo.InvariantCulture),
            "--Relay:MaxConnectionsPerAddress=0", "--Relay:OutboxCapacity=4096", "--Relay:TrimAfterQuietSeconds=" + TrimSeconds.ToString(CultureInfo.InvariantCulture)], serverGc: true);
        return (p, url);
    }

    private static async Task WaitHealthyAsync(string url)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            try
            {
                if ((await http.GetAsync(url + "/healthz")).IsSuccessStatusCode) return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // not up yet
            }
            await Task.Delay(50);
        }
        throw new TimeoutException($"node {url} did not come up");
    }

    /// <summary>A fresh process starts a relay on a free port; the time until a hub connection to it has opened.</summary>
    private static async Task<double> StartTimeAsync(ClusterMode mode)
    {
        var url = $"http://127.0.0.1:{FreePort()}";
        var clock = Stopwatch.StartNew();
        using var p = Spawn(["node", "--urls", url, "--Relay:Cluster=" + mode, "--Relay:NodePort=0"], serverGc: false);
        try
        {
            while (clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                var c = NewConnection(url);
                try
                {
                    using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(1));
                    await c.StartAsync(timeout.Token);
                    return clock.Elapsed.TotalMilliseconds;
                }
                catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or System.Net.WebSockets.WebSocketException)
                {
                    await Task.Delay(5);
                }
                finally
                {
                    await c.DisposeAsync();
                }
            }
            throw new TimeoutException("the relay did not take a connection in 30 s");
        }
        finally
        {
            p.Kill();
            p.WaitForExit(5000);
        }
    }

    private static HubConnection NewConnection(string address) => new HubConnectionBuilder()
        .WithUrl(address + Wire.HubPath, o =>
        {
            o.Transports = HttpTransportType.WebSockets;
            o.SkipNegotiation = true;
        })
        .AddMessagePackProtocol()
        .Build();

    // ----- the load -----

    private sealed record Result(double PerSecond, double P99, double P999, long Lost, long Duplicated, long Reordered, int RoomsLost, int Dropped);

    /// <summary>One client: what it hears from its partner, and what it hears of the room.</summary>
    private sealed class Client(int capacity, int node)
    {
        public readonly int Node = node;
        public HubConnection Connection = null!;
        public readonly bool[] Seen = new bool[capacity];
        public int Highest = -1;
        public long Received;
        public long Duplicated;
        public long Reordered;
        public readonly List<double> Latencies = new(capacity);
        public volatile string? DroppedBecause;
        public long DroppedAt;
        public long PartnerAwayAt;
        public volatile bool Refused;

        public void Take(CallMsg msg, long from, long to)
        {
            var now = Stopwatch.GetTimestamp();
            var args = msg.Args;
            if (args.Length < 16) return;
            var n = BinaryPrimitives.ReadInt32LittleEndian(args.AsSpan(4));
            var due = BinaryPrimitives.ReadInt64LittleEndian(args.AsSpan(8));
            if ((uint)n >= (uint)Seen.Length) return;
            lock (Latencies)
            {
                if (Seen[n])
                {
                    Duplicated++;
                    return;
                }
                Seen[n] = true;
                if (n < Highest) Reordered++;
                else Highest = n;
                if (due >= from && due < to)
                {
                    Received++;
                    Latencies.Add(Stopwatch.GetElapsedTime(due, now).TotalMilliseconds);
                }
            }
        }
    }

    private static async Task<Client> InRoomAsync(Client me, string address, string room, bool create, Func<long> from, Func<long> to)
    {
        var c = NewConnection(address);
        me.Connection = c;
        var joined = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        c.On<RoomEventMsg>(Wire.Client.Room, e =>
        {
            if (e.Kind == RoomEventKind.Joined) joined.TrySetResult();
            if (e.Kind is RoomEventKind.PlayerAway or RoomEventKind.PlayerLeft) Interlocked.CompareExchange(ref me.PartnerAwayAt, Stopwatch.GetTimestamp(), 0);
        });
        c.On<RefusedMsg>(Wire.Client.Refused, r =>
        {
            if (!joined.Task.IsCompleted) joined.TrySetException(new InvalidOperationException($"{r.Code}: {r.Message}"));
            else me.Refused = true;
        });
        c.On<CallMsg>(Wire.Client.Call, m => me.Take(m, from(), to()));
        c.Closed += e =>
        {
            me.DroppedAt = Stopwatch.GetTimestamp();
            me.DroppedBecause = e?.Message ?? "closed";
            return Task.CompletedTask;
        };
        await c.StartAsync();
        await c.SendAsync(Wire.Server.Hello, new HelloRequest { GameVersion = "bench" });
        if (create) await c.SendAsync(Wire.Server.CreateRoom, new CreateRoomRequest { Name = room, MaxPlayers = 2 });
        else await c.SendAsync(Wire.Server.JoinRoom, room);
        await joined.Task.WaitAsync(TimeSpan.FromSeconds(30));
        return me;
    }

    private static double Pct(List<double> sorted, double p) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];

    /// <summary>Resident memory of the nodes still up, in MB, from their /healthz.</summary>
    private static async Task<string> ResidentMbAsync(IEnumerable<string> urls)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var parts = new List<string>();
        foreach (var url in urls)
        {
            try
            {
                using var doc = System.Text.Json.JsonDocument.Parse(await http.GetStringAsync(url + "/healthz"));
                parts.Add((doc.RootElement.GetProperty("residentBytes").GetInt64() / 1048576).ToString(CultureInfo.InvariantCulture));
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // the killed node
            }
        }
        return string.Join(" / ", parts) + " MB";
    }

    private static async Task<Result> LoadAsync(string[] nodes, int rooms, int seconds, int rate, int killAt, Func<IEnumerable<string>, Task<string>> resident, Action kill)
    {
        const double WarmupSeconds = 2, DrainSeconds = 5;
        var killed = nodes.Length - 1;
        var count = rooms * 2;
        var perClient = (int)((WarmupSeconds + seconds) * rate) + 2;
        // room r: its maker on node r, its joiner on the next node round
        var clients = new Client[count];
        for (var r = 0; r < rooms; r++)
        {
            clients[2 * r] = new Client(perClient, r % nodes.Length);
            clients[2 * r + 1] = new Client(perClient, (r + 1) % nodes.Length);
        }
        long measureFrom = long.MaxValue, measureTo = long.MaxValue;
        var failures = 0;
        using (var gate = new SemaphoreSlim(64))
        {
            await Task.WhenAll(Enumerable.Range(0, rooms).Select(r => Task.Run(async () =>
            {
                await gate.WaitAsync();
                try
                {
                    for (var side = 0; side < 2; side++)
                    {
                        var me = clients[2 * r + side];
                        await InRoomAsync(me, nodes[me.Node], "load" + r, side == 0, () => Volatile.Read(ref measureFrom), () => Volatile.Read(ref measureTo));
                    }
                }
                catch (Exception e)
                {
                    if (Interlocked.Increment(ref failures) <= 3) Console.Error.WriteLine($"room {r}: {e.Message}");
                }
                finally
                {
                    gate.Release();
                }
            })));
        }
        Console.WriteLine($"{count} clients in {rooms} rooms ({failures} rooms failed to start)");

        var period = Stopwatch.Frequency / rate;
        var start = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 5;
        var stop = start + (long)((WarmupSeconds + seconds) * Stopwatch.Frequency);
        var killTime = start + (long)((WarmupSeconds + killAt) * Stopwatch.Frequency);
        Volatile.Write(ref measureTo, stop);
        Volatile.Write(ref measureFrom, start + (long)(WarmupSeconds * Stopwatch.Frequency));
        var sent = new long[count];
        const int Senders = 4;
        var done = PacedSenders.Start(count, Senders, start, stop, period, k => clients[k].Connection?.State == HubConnectionState.Connected, (k, _, due, payload) =>
        {
            var c = clients[k];
            if (c.DroppedBecause is not null) return;
            var pending = c.Connection.SendAsync(Wire.Server.Call, 1, Op, payload, 0L, 0);
            if (!pending.IsCompletedSuccessfully) pending.GetAwaiter().GetResult();
            if (due >= measureFrom) sent[k]++;
        });

        // the kill, on schedule (--kill-at -1: none, for the figures of a whole cluster)
        var killedAt = 0L;
        if (killAt >= 0)
        {
            while (Stopwatch.GetTimestamp() < killTime) await Task.Delay(5);
            killedAt = Stopwatch.GetTimestamp();
            kill();
            Console.WriteLine($"node {killed} killed at {killAt + WarmupSeconds:F0} s of the run");
        }
        else
        {
            killed = -1;
        }
        await Task.WhenAll(done);
        await Task.Delay(TimeSpan.FromSeconds(DrainSeconds));

        bool Survives(Client c) => c.Node != killed;
        long lost = 0, duplicated = 0, reordered = 0, received = 0;
        var latencies = new List<double>();
        var roomsLost = 0;
        var away = new List<double>();
        for (var r = 0; r < rooms; r++)
        {
            var a = clients[2 * r];
            var b = clients[2 * r + 1];
            if (a.Connection is null || b.Connection is null) continue;
            foreach (var (from, to) in new[] { (a, b), (b, a) })
            {
                if (!Survives(from) || !Survives(to)) continue;
                lost += Math.Max(0, sent[Array.IndexOf(clients, from)] - to.Received);
                received += to.Received;
                lock (to.Latencies) latencies.AddRange(to.Latencies);
            }
            duplicated += a.Duplicated + b.Duplicated;
            reordered += a.Reordered + b.Reordered;
            // a room goes on when every client it still has is connected and unrefused, and each one whose partner went was told
            var keptGoing = true;
            foreach (var (me, partner) in new[] { (a, b), (b, a) })
            {
                if (!Survives(me)) continue;
                if (me.DroppedBecause is not null || me.Refused) keptGoing = false;
                if (!Survives(partner))
                {
                    if (me.PartnerAwayAt == 0) keptGoing = false;
                    else away.Add(Stopwatch.GetElapsedTime(killedAt, me.PartnerAwayAt).TotalMilliseconds);
                }
            }
            if (!keptGoing) roomsLost++;
        }
        var dropped = clients.Where(c => c.DroppedBecause is not null).ToList();
        var droppedOnKilled = dropped.Count(c => !Survives(c));
        var why = dropped.Where(c => !Survives(c)).GroupBy(c => c.DroppedBecause).OrderByDescending(g => g.Count()).FirstOrDefault();
        Console.WriteLine($"dropped: {droppedOnKilled} of the {clients.Count(c => !Survives(c))} clients on the killed node, {dropped.Count - droppedOnKilled} elsewhere; most were told \"{why?.Key}\"");
        away.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"a survivor heard its partner had gone after p50={Pct(away, 0.5):F0} ms max={(away.Count > 0 ? away[^1] : double.NaN):F0} ms (node death noticed and the room moved)"));
        latencies.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"between survivors: received={received} latency p50={Pct(latencies, 0.5):F2} ms p99={Pct(latencies, 0.99):F2} ms p99.9={Pct(latencies, 0.999):F2} ms max={(latencies.Count > 0 ? latencies[^1] : double.NaN):F2} ms"));
        var loaded = await resident(nodes);
        await Parallel.ForEachAsync(clients.Where(c => c.Connection is not null), async (c, _) => await c.Connection.DisposeAsync());
        await Task.Delay(TimeSpan.FromSeconds(TrimSeconds * 5));
        Console.WriteLine($"node memory (resident) with every client connected: {loaded}; {TrimSeconds * 5} s after they all left: {await resident(nodes)}");
        var perSecond = clients.Sum(c => c.Received) / (double)seconds;
        return new Result(perSecond, Pct(latencies, 0.99), Pct(latencies, 0.999), lost, duplicated, reordered, roomsLost, dropped.Count);
    }
}
