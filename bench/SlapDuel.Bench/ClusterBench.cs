using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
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
/// Options: --nodes N (3), --rooms N (1000), --seconds S (10), --rate R (20), --kill-at S (half;
/// -1: none), --node-heaps N (the cores over the nodes; 0: the workstation collector).
/// </summary>
public static class ClusterBench
{
    private const string Op = "Count";
    private const int TrimSeconds = 5;

    private const string GcChild = "--gc-child";

    public static async Task<int> RunAsync(string[] args)
    {
        // The load generator collects like the nodes do: its own pauses would show up as relay
        // latency (a workstation collector here paused for about 5% of the measured seconds).
        if (args.Contains("--help"))
        {
            Console.WriteLine("usage: SlapDuel.Bench cluster [--nodes N (3)] [--rooms N (1000)] [--seconds S (10)] [--rate R (20)] [--kill-at S (half; -1: none)] [--node-heaps N (cores / nodes; 0: workstation collector)]");
            return 0;
        }
        if (!args.Contains(GcChild)) return await AsLoadGeneratorAsync(args);
        var nodes = Option(args, "--nodes", 3);
        var rooms = Option(args, "--rooms", 1000);
        var seconds = Option(args, "--seconds", 10);
        var rate = Option(args, "--rate", 20);
        var killAt = Option(args, "--kill-at", seconds / 2);
        var heaps = Option(args, "--node-heaps", Math.Max(1, Environment.ProcessorCount / nodes));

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
            for (var n = 0; n < nodes; n++) procs.Add(StartNode(redis.Address, cluster, heaps));
            foreach (var (_, url) in procs) await WaitHealthyAsync(url);
            Console.WriteLine($"{nodes} nodes up with Redis at {redis.Address}, {Environment.ProcessorCount} cores, {heaps} collector heaps a node");
            var result = await LoadAsync([.. procs.Select(p => p.Url)], rooms, seconds, rate, killAt, ResidentMbAsync, PausesAsync, () =>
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
                ChildProcesses.Stop(p);
                p.Dispose();
            }
        }
    }

    private static async Task<int> AsLoadGeneratorAsync(string[] args)
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(exe) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) start.ArgumentList.Add(typeof(ClusterBench).Assembly.Location);
        foreach (var a in (string[])["cluster", .. args, GcChild]) start.ArgumentList.Add(a);
        RelayBench.LatencyCollector(start.Environment);
        using var child = Process.Start(start) ?? throw new InvalidOperationException("could not start the benchmark process");
        await child.WaitForExitAsync();
        return child.ExitCode;
    }

    /// <summary>A relay node in this process: what the bench starts its nodes as.</summary>
    public static async Task<int> NodeAsync(string[] args)
    {
        var app = RelayServer.Build(args, null, new RelayOptions());
        var pauses = new PauseWatch();
        app.MapGet("/pauses", () => pauses.Take());
        await app.RunAsync();
        return 0;
    }

    /// <summary>
    /// A node's own collector pauses, read off every few milliseconds: how many, their total and
    /// the longest since the last look. It looks at the collection counts first, which cost
    /// nothing: reading a collection's details makes an object, and doing so 600 times a second
    /// made an empty node allocate about 180 KB a second, enough to keep it from counting as quiet.
    /// </summary>
    private sealed class PauseWatch
    {
        private readonly Lock _gate = new();
        private long _count;
        private double _total;
        private double _max;

        public PauseWatch()
        {
            new Thread(Watch) { IsBackground = true, Name = "pause watch" }.Start();
        }

        private void Watch()
        {
            var seen = new Dictionary<GCKind, long>();
            var kinds = new[] { GCKind.Ephemeral, GCKind.FullBlocking, GCKind.Background };
            var counted = (0, 0);
            while (true)
            {
                Thread.Sleep(5);
                var counts = (GC.CollectionCount(0), GC.CollectionCount(GC.MaxGeneration));
                if (counts == counted) continue;
                counted = counts;
                foreach (var kind in kinds)
                {
                    var info = GC.GetGCMemoryInfo(kind);
                    if (info.Index == 0 || seen.GetValueOrDefault(kind) == info.Index) continue;
                    seen[kind] = info.Index;
                    var ms = 0.0;
                    foreach (var p in info.PauseDurations) ms += p.TotalMilliseconds;
                    lock (_gate)
                    {
                        _count++;
                        _total += ms;
                        _max = Math.Max(_max, ms);
                    }
                }
            }
        }

        public string Take()
        {
            lock (_gate)
            {
                var line = string.Create(CultureInfo.InvariantCulture, $"{_count} pauses, {_total:F0} ms in all, longest {_max:F1} ms");
                (_count, _total, _max) = (0, 0, 0);
                return line;
            }
        }
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    private static Process Spawn(IEnumerable<string> args, int serverHeaps)
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) start.ArgumentList.Add(typeof(ClusterBench).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        // A node collects as the relay's own settings say: the server collector, a fixed heap count.
        // Its heaps are its share of this machine's cores, as on a machine of its own: with a heap
        // per core in each of three nodes, a collection waits for 15 threads among 45 and more on
        // 15 cores, and paused a node for 80-140 ms where its share paused it for 40-80 ms.
        if (serverHeaps > 0)
        {
            start.Environment["DOTNET_gcServer"] = "1";
            start.Environment["DOTNET_GCDynamicAdaptationMode"] = "0";
            start.Environment["DOTNET_GCHeapCount"] = serverHeaps.ToString("x", CultureInfo.InvariantCulture);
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

    private static (Process, string) StartNode(string redis, string cluster, int heaps)
    {
        var url = $"http://127.0.0.1:{ChildProcesses.FreePort()}";
        var p = Spawn(["node", "--urls", url,
            "--Relay:Cluster=Redis", "--Relay:Redis=" + redis, "--Relay:ClusterId=" + cluster,
            "--Relay:NodePort=" + ChildProcesses.FreePort().ToString(CultureInfo.InvariantCulture),
            "--Relay:MaxConnectionsPerAddress=0", "--Relay:OutboxCapacity=4096", "--Relay:TrimAfterQuietSeconds=" + TrimSeconds.ToString(CultureInfo.InvariantCulture)], heaps);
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
        var url = $"http://127.0.0.1:{ChildProcesses.FreePort()}";
        var clock = Stopwatch.StartNew();
        using var p = Spawn(["node", "--urls", url, "--Relay:Cluster=" + mode, "--Relay:NodePort=0"], serverHeaps: 0);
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
            ChildProcesses.Stop(p);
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
        /// <summary>Calls due before the kill, when every room still had both its clients.</summary>
        public long ReceivedBeforeKill;
        public static long KillAt = long.MaxValue;
        public long Duplicated;
        public long Reordered;
        public readonly List<double> Latencies = new(capacity);
        public readonly List<double> LatenciesBeforeKill = new(capacity);
        /// <summary>When each call of <see cref="Latencies"/> was due.</summary>
        public readonly List<long> Dues = new(capacity);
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
                    var ms = Stopwatch.GetElapsedTime(due, now).TotalMilliseconds;
                    Latencies.Add(ms);
                    Dues.Add(due);
                    if (due < KillAt)
                    {
                        ReceivedBeforeKill++;
                        LatenciesBeforeKill.Add(ms);
                    }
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

    /// <summary>Each node's collector pauses since the last look.</summary>
    private static async Task<string> PausesAsync(IEnumerable<string> urls)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var parts = new List<string>();
        foreach (var url in urls)
        {
            try
            {
                parts.Add(await http.GetStringAsync(url + "/pauses"));
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                parts.Add("gone");
            }
        }
        return string.Join(" / ", parts);
    }

    private static async Task<Result> LoadAsync(string[] nodes, int rooms, int seconds, int rate, int killAt, Func<IEnumerable<string>, Task<string>> resident, Func<IEnumerable<string>, Task<string>> pauses, Action kill)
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
        // what setting up the clients left behind is collected now, not in the measured seconds
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        await pauses(nodes);

        var period = Stopwatch.Frequency / rate;
        var start = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 5;
        var stop = start + (long)((WarmupSeconds + seconds) * Stopwatch.Frequency);
        var killTime = start + (long)((WarmupSeconds + killAt) * Stopwatch.Frequency);
        Volatile.Write(ref measureTo, stop);
        if (killAt >= 0) Volatile.Write(ref Client.KillAt, killTime);
        Volatile.Write(ref measureFrom, start + (long)(WarmupSeconds * Stopwatch.Frequency));
        var sent = new long[count];
        const int Senders = 4;
        var lateness = Enumerable.Range(0, Senders).Select(_ => new List<double>()).ToArray();
        var pausedBefore = GC.GetTotalPauseDuration();
        var gcBefore = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        var done = PacedSenders.Start(count, Senders, start, stop, period, k => clients[k].Connection?.State == HubConnectionState.Connected, (k, slice, due, payload) =>
        {
            var c = clients[k];
            if (due >= measureFrom) lateness[slice].Add(Stopwatch.GetElapsedTime(due).TotalMilliseconds);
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
        Console.WriteLine("node collectors while loaded: " + await pauses(nodes));
        var late = lateness.SelectMany(l => l).Order().ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"load generator: senders behind the schedule p50={Pct(late, 0.5):F2} ms p99={Pct(late, 0.99):F2} ms max={(late.Count > 0 ? late[^1] : double.NaN):F2} ms; its collector paused {(GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds:F0} ms (gen0={GC.CollectionCount(0) - gcBefore.Item1} gen1={GC.CollectionCount(1) - gcBefore.Item2} gen2={GC.CollectionCount(2) - gcBefore.Item3}, server={System.Runtime.GCSettings.IsServerGC})"));
        await Task.Delay(TimeSpan.FromSeconds(DrainSeconds));

        bool Survives(Client c) => c.Node != killed;
        long lost = 0, duplicated = 0, reordered = 0, received = 0;
        var latencies = new List<double>();
        var beforeKill = new List<double>();
        var bySecond = Enumerable.Range(0, seconds).Select(_ => new List<double>()).ToArray();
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
                lock (to.Latencies)
                {
                    for (var i = 0; i < to.Dues.Count; i++)
                    {
                        var second = (int)((to.Dues[i] - measureFrom) / Stopwatch.Frequency);
                        if ((uint)second < (uint)bySecond.Length) bySecond[second].Add(to.Latencies[i]);
                    }
                    latencies.AddRange(to.Latencies);
                    beforeKill.AddRange(to.LatenciesBeforeKill);
                }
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
        beforeKill.Sort();
        foreach (var l in bySecond) l.Sort();
        Console.WriteLine("  p99 by second of the measured run: " + string.Join(" ", bySecond.Select((l, i) => string.Create(CultureInfo.InvariantCulture, $"{i}:{Pct(l, 0.99):F0}"))) + " ms");
        if (killAt > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  of which before the kill: p50={Pct(beforeKill, 0.5):F2} ms p99={Pct(beforeKill, 0.99):F2} ms p99.9={Pct(beforeKill, 0.999):F2} ms"));
        }
        var loaded = await resident(nodes);
        await Parallel.ForEachAsync(clients.Where(c => c.Connection is not null), async (c, _) => await c.Connection.DisposeAsync());
        // the seats of the clients that left are kept for the grace window, then the nodes go quiet
        var after = new List<string>();
        for (var t = 10; t <= 60; t += 10)
        {
            await Task.Delay(TimeSpan.FromSeconds(10));
            after.Add($"{t} s: {await resident(nodes)}");
        }
        Console.WriteLine($"node memory (resident) with every client connected: {loaded}; after they all left, {string.Join("; ", after)}");
        // The rate is the whole cluster's while every room had both clients; after the kill, two rooms
        // in three have one client left, who has no one to hear from.
        var perSecond = killAt > 0
            ? clients.Sum(c => c.ReceivedBeforeKill) / (double)killAt
            : clients.Sum(c => c.Received) / (double)seconds;
        if (killAt > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"relayed {perSecond:F0} calls/s before the kill (offered {count * rate}/s), {clients.Sum(c => c.Received - c.ReceivedBeforeKill) / (double)(seconds - killAt):F0}/s after it between the clients left"));
        }
        return new Result(perSecond, Pct(latencies, 0.99), Pct(latencies, 0.999), lost, duplicated, reordered, roomsLost, dropped.Count);
    }
}
