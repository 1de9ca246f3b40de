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
/// -1: none), --node-heaps N (the cores over the nodes; 0: the workstation collector), --rolling,
/// --node-logs DIR (each node's log at information level, a file a node), --quick (the load alone).
/// </summary>
public static class ClusterBench
{
    private const string Op = "Count";
    private const int TrimSeconds = 5;

    /// <summary>
    /// Marks the second pass through RunAsync. AsLoadGeneratorAsync appends it to the child's
    /// arguments; without it the child would start another child, and so on without end.
    /// </summary>
    private const string GcChild = "--gc-child";

    public static async Task<int> RunAsync(string[] args)
    {
        // The load generator collects like the nodes do: its own pauses would show up as relay
        // latency (a workstation collector here paused for about 5% of the measured seconds).
        if (args.Contains("--help"))
        {
            Console.WriteLine("usage: SlapDuel.Bench cluster [--nodes N (3)] [--rooms N (1000)] [--seconds S (10)] [--rate R (20)] [--kill-at S (half; -1: none)] [--node-heaps N (cores / nodes; 0: workstation collector)] [--node-logs DIR] [--rolling] [--quick: the load alone]");
            return 0;
        }
        if (!args.Contains(GcChild)) return await AsLoadGeneratorAsync(args);
        var nodes = Option(args, "--nodes", 3);
        var rooms = Option(args, "--rooms", 1000);
        var seconds = Option(args, "--seconds", 10);
        var rate = Option(args, "--rate", 20);
        var rolling = args.Contains("--rolling");
        if (rolling && !args.Contains("--seconds")) seconds = 40;
        var killAt = Option(args, "--kill-at", rolling ? 2 : seconds / 2);
        var heaps = Option(args, "--node-heaps", Math.Max(1, Environment.ProcessorCount / nodes));
        if (Array.IndexOf(args, "--node-logs") is var at and >= 0 && at + 1 < args.Length) Directory.CreateDirectory(NodeLogs = args[at + 1]);

        Quick = args.Contains("--quick");
        foreach (var mode in Quick ? [] : new[] { ClusterMode.Off, ClusterMode.Localhost })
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
            double NodesCpu() => procs.Sum(p =>
            {
                try
                {
                    p.P.Refresh();
                    return p.P.TotalProcessorTime.TotalSeconds;
                }
                catch (InvalidOperationException)
                {
                    return 0; // gone
                }
            });
            var result = await LoadAsync([.. procs.Select(p => p.Url)], rooms, seconds, rate, killAt, redis, ResidentMbAsync, PausesAsync, NodesCpu, async () =>
            {
                if (!rolling)
                {
                    procs[^1].P.Kill(); // SIGKILL: no goodbye to anyone
                    return;
                }
                // each node in turn told to stop (SIGTERM), waited for, and started again on its address
                for (var n = 0; n < procs.Count; n++)
                {
                    var (p, url) = procs[n];
                    if (SendSignal(p.Id, 15) != 0) p.Kill();
                    await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
                    p.Dispose();
                    procs[n] = (Spawn(NodeArgs(url, redis.Address, cluster), heaps), url);
                    await WaitHealthyAsync(url);
                    Console.WriteLine($"node {n} stopped and back");
                    await Task.Delay(TimeSpan.FromSeconds(3));
                }
            }, rolling);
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
        // Started as "dotnet x.dll", the process path is the dotnet host, which needs the assembly
        // as its first argument. Started from its own executable, the path is already the program
        // and takes only the arguments.
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) start.ArgumentList.Add(typeof(ClusterBench).Assembly.Location);
        foreach (var a in (string[])["cluster", .. args, GcChild]) start.ArgumentList.Add(a);
        // The runtime reads its collector settings from the environment as it starts, so they
        // can't be changed in the running process; this is why the load needs a child.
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
        /// <summary>
        /// Guards the count, total and longest pause, which the watching thread writes and requests
        /// to /pauses read and clear.
        /// </summary>
        private readonly Lock _gate = new();
        private long _count;
        private double _total;
        private double _max;

        public PauseWatch()
        {
            // A background thread, because the loop has no end and would otherwise keep the node's
            // process alive after the host has stopped.
            new Thread(Watch) { IsBackground = true, Name = "pause watch" }.Start();
        }

        private void Watch()
        {
            // The index of the last collection counted for each kind, so that one already added
            // isn't added again when only another kind has moved on.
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
                    // The runtime gives the latest collection of a kind, so the figures hold at
                    // most one of each kind for each look.
                    var info = GC.GetGCMemoryInfo(kind);
                    // Index 0 means no collection of this kind has happened yet; an unchanged
                    // index means it was counted at an earlier look.
                    if (info.Index == 0 || seen.GetValueOrDefault(kind) == info.Index) continue;
                    seen[kind] = info.Index;
                    var ms = 0.0;
                    // A background collection can stop the threads more than once, so its pauses
                    // are summed and counted as one entry.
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

        /// <summary>
        /// Reads and clears under one lock, so a pause noted meanwhile falls wholly into this
        /// answer or the next.
        /// </summary>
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

    /// <summary>
    /// The value is the argument after the first occurrence of the name. A missing name, a name in
    /// last place or a value that is no whole number gives the fallback without a message: "--rooms
    /// abc" runs with 1000.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    /// <summary>--quick: the load alone, without the start times before it or the memory watch after it.</summary>
    private static bool Quick;

    /// <summary>--node-logs DIR: each node's log, at information level, in a file of its own there.</summary>
    private static string? NodeLogs;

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
        // as the relay's own build: no profiling tier
        start.Environment["DOTNET_TieredPGO"] = "0";
        start.Environment["Logging__LogLevel__Default"] = NodeLogs is null ? "Warning" : "Information";
        start.Environment["Logging__LogLevel__Orleans"] = "Warning";
        start.Environment["Logging__LogLevel__Microsoft"] = "Warning";
        start.Environment["Logging__Console__FormatterOptions__SingleLine"] = "true";
        start.Environment["Logging__Console__FormatterOptions__TimestampFormat"] = "HH:mm:ss.fff ";
        var p = Process.Start(start) ?? throw new InvalidOperationException("could not start a node");
        var file = NodeLogs is null ? null : TextWriter.Synchronized(new StreamWriter(Path.Combine(NodeLogs, $"node-{p.Id}.log")) { AutoFlush = true });
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null) file?.WriteLine(e.Data);
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            file?.WriteLine(e.Data);
            if (e.Data.Contains("fail", StringComparison.OrdinalIgnoreCase)) Console.Error.WriteLine("node: " + e.Data);
        };
        p.Exited += (_, _) => file?.Dispose();
        p.EnableRaisingEvents = true;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static (Process, string) StartNode(string redis, string cluster, int heaps)
    {
        var url = $"http://127.0.0.1:{ChildProcesses.FreePort()}";
        return (Spawn(NodeArgs(url, redis, cluster), heaps), url);
    }

    private static string[] NodeArgs(string url, string redis, string cluster) => ["node", "--urls", url,
        "--Relay:Cluster=Redis", "--Relay:Redis=" + redis, "--Relay:ClusterId=" + cluster,
        "--Relay:NodePort=" + ChildProcesses.FreePort().ToString(CultureInfo.InvariantCulture),
        "--Relay:MaxConnectionsPerAddress=0", "--Relay:OutboxCapacity=4096", "--Relay:TrimAfterQuietSeconds=" + TrimSeconds.ToString(CultureInfo.InvariantCulture),
        // a client back after seconds away sends every call it made meanwhile at once (20 a second
        // here, a few a blow in a match): past the limit's burst, the node dropped it again
        "--Relay:RatePerSecond=1000000", "--Relay:RateBurst=1000000"];

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>
    /// Asks every 50 ms until a success status comes back. A refused connection, a request that
    /// takes over a second and an error status all mean another try; after 60 seconds it throws,
    /// which ends the run through the caller's finally.
    /// </summary>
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
        // Started before the process, so that creating it and loading the runtime are part of the
        // figure.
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
                    // The time is taken before the finally block closes the connection, so closing
                    // isn't measured.
                    return clock.Elapsed.TotalMilliseconds;
                }
                catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or System.Net.WebSockets.WebSocketException)
                {
                    // The pause between tries is kept short because the relay may become ready
                    // during it, which adds up to about that much to the result.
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

    /// <summary>
    /// Skipping negotiation works only with WebSockets as the sole transport, so the two options
    /// belong together. No automatic reconnect is set up: a lost connection stays lost and raises
    /// Closed, which the count of dropped clients relies on.
    /// </summary>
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
        /// <summary>The room event number each round first came as.</summary>
        private readonly long[] _seqOf = new long[capacity];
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

        // ----- taking the seat back, as the game does -----
        public string Room = "";
        public int Actor;
        public string Token = "";
        /// <summary>The last room event number heard (calls and room events alike).</summary>
        public long LastSeq;
        private long _requestSeq;
        /// <summary>Calls sent and not yet known to be taken, oldest first.</summary>
        private readonly Queue<(long Seq, byte[] Payload)> _unacked = new();
        /// <summary>While false, calls are numbered and kept, to go once the seat is back.</summary>
        public volatile bool Live;
        public int Resumes;
        public readonly List<double> ResumeMs = [];
        /// <summary>When the connection of each of <see cref="ResumeMs"/> was lost (a timestamp).</summary>
        public readonly List<long> ResumeLostAt = [];
        /// <summary>Where each resume's time went: connected and greeted, the word that the seat is back, the calls held sent again (ms from the loss).</summary>
        public readonly List<(double Open, double Word, double Back)> ResumePhases = [];
        public long WordAt;
        /// <summary>The seat could not be taken back: this client's match is over.</summary>
        public volatile string? EndedBecause;
        /// <summary>What happened to the seat, for a match that ended: when (ms into the run) and what.</summary>
        public readonly System.Collections.Concurrent.ConcurrentQueue<string> Trail = new();
        public static readonly long RunStart = Stopwatch.GetTimestamp();

        public void Note(string what)
        {
            if (Trail.Count < 64) Trail.Enqueue(string.Create(CultureInfo.InvariantCulture, $"{Stopwatch.GetElapsedTime(RunStart).TotalMilliseconds:F0} ms {what}"));
        }
        public volatile bool Stopping;

        public void Heard(long seq)
        {
            lock (_unacked) if (seq > LastSeq) LastSeq = seq;
        }

        /// <summary>Messages that came with earlier ones of the room missing (their previous number is not the last one heard), as the game sees a gap.</summary>
        public long Gaps;

        public void Chain(long seq, long prev, int node)
        {
            lock (_unacked)
            {
                if (seq <= LastSeq || LastSeq == 0 || prev == LastSeq) return;
                Gaps++;
            }
            Note($"gap on node {node}: event {seq} follows {prev}, last heard {LastSeq}");
        }

        /// <summary>Room events sent again (a room moved sends its recent ones once more), numbered as before: dropped, as the game drops them.</summary>
        public long Repeats;

        /// <summary>As the game takes a room's numbered message: only one numbered past the last it had.</summary>
        public bool Fresh(long seq)
        {
            lock (_unacked)
            {
                if (seq > 0 && seq <= LastSeq)
                {
                    Repeats++;
                    return false;
                }
                LastSeq = Math.Max(LastSeq, seq);
                return true;
            }
        }

        /// <summary>Numbers a call and keeps it; sends it now unless the seat is away.</summary>
        public Task Send(byte[] payload)
        {
            lock (_unacked)
            {
                var seq = ++_requestSeq;
                var kept = payload.ToArray();
                _unacked.Enqueue((seq, kept));
                if (!Live) return Task.CompletedTask;
                return Connection.SendAsync(Wire.Server.Call, 1, Op, kept, seq, 0);
            }
        }

        /// <summary>Back on a new connection: what the room had not taken goes again, in order, then new calls go straight out.</summary>
        public async Task SendAgainAsync(long taken)
        {
            long sentUpTo;
            List<(long Seq, byte[] Payload)> again;
            lock (_unacked)
            {
                while (_unacked.Count > 0 && _unacked.Peek().Seq <= taken) _unacked.Dequeue();
                again = [.. _unacked];
                sentUpTo = taken;
            }
            while (true)
            {
                foreach (var (seq, payload) in again)
                {
                    await Connection.SendAsync(Wire.Server.Call, 1, Op, payload, seq, 0);
                    sentUpTo = seq;
                }
                lock (_unacked)
                {
                    again = [.. _unacked.Where(u => u.Seq > sentUpTo)];
                    if (again.Count == 0)
                    {
                        Live = true;
                        return;
                    }
                }
            }
        }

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
                    Note($"round {n} again as event {msg.Seq} (first as {_seqOf[n]})");
                    return;
                }
                Seen[n] = true;
                _seqOf[n] = msg.Seq;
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

    private static async Task<Client> InRoomAsync(Client me, string[] nodes, string room, bool create, Func<long> from, Func<long> to)
    {
        me.Room = room;
        var joined = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var c = await OpenAsync(me, nodes, me.Node, joined, from, to);
        if (create) await c.SendAsync(Wire.Server.CreateRoom, new CreateRoomRequest { Name = room, MaxPlayers = 2 });
        else await c.SendAsync(Wire.Server.JoinRoom, room);
        await joined.Task.WaitAsync(TimeSpan.FromSeconds(30));
        me.Live = true;
        return me;
    }

    /// <summary>A connection of the client to a node, said hello on; its end starts the way back to the seat.</summary>
    private static async Task<HubConnection> OpenAsync(Client me, string[] nodes, int node, TaskCompletionSource inRoom, Func<long> from, Func<long> to)
    {
        var c = NewConnection(nodes[node]);
        // what an earlier connection still hears is not this client's any more: a seat lives on one connection
        c.On<RoomEventMsg>(Wire.Client.Room, e =>
        {
            if (me.Connection != c) return;
            if (e.Seq > 0)
            {
                me.Chain(e.Seq, e.PrevSeq, node);
                me.Heard(e.Seq);
            }
            if (e.Kind is RoomEventKind.Joined or RoomEventKind.Resumed && e.Snapshot is { } snap)
            {
                me.Actor = snap.You;
                me.Token = snap.ResumeToken;
                me.Note($"{e.Kind} on node {node} (taken {snap.TakenSeq}, heard {Interlocked.Read(ref me.LastSeq)})");
                if (e.Kind == RoomEventKind.Resumed)
                {
                    me.WordAt = Stopwatch.GetTimestamp();
                    _ = BackAsync(me, snap.TakenSeq, inRoom);
                }
                else
                {
                    inRoom.TrySetResult();
                }
            }
            if (e.Kind is RoomEventKind.PlayerAway or RoomEventKind.PlayerLeft) Interlocked.CompareExchange(ref me.PartnerAwayAt, Stopwatch.GetTimestamp(), 0);
        });
        c.On<RefusedMsg>(Wire.Client.Refused, r =>
        {
            if (me.Connection != c) return;
            me.Note($"refused on node {node}: {r.Code} {r.Message}");
            if (!inRoom.Task.IsCompleted) inRoom.TrySetException(new SeatRefused($"{r.Code}: {r.Message}"));
            else me.Refused = true;
        });
        c.On<CallMsg>(Wire.Client.Call, m =>
        {
            if (me.Connection != c) return;
            me.Chain(m.Seq, m.PrevSeq, node);
            if (me.Fresh(m.Seq)) me.Take(m, from(), to());
        });
        c.Closed += e =>
        {
            if (me.Connection != c || me.Stopping) return Task.CompletedTask;
            me.Live = false;
            me.DroppedAt = Stopwatch.GetTimestamp();
            me.DroppedBecause = e?.Message ?? "closed";
            me.Note($"lost node {node}: {me.DroppedBecause}");
            // closed before it was in the room: the way back under way tries the next node at once
            if (!inRoom.Task.IsCompleted) inRoom.TrySetException(new IOException("closed before the seat was back"));
            else if (me.Token.Length > 0) _ = ResumeAsync(me, nodes, node, from, to);
            return Task.CompletedTask;
        };
        me.Connection = c;
        await c.StartAsync();
        await c.SendAsync(Wire.Server.Hello, new HelloRequest { GameVersion = "bench" });
        return c;
    }

    private static async Task BackAsync(Client me, long taken, TaskCompletionSource resumed)
    {
        try
        {
            await me.SendAgainAsync(taken);
            resumed.TrySetResult();
        }
        catch (Exception e)
        {
            resumed.TrySetException(e);
        }
    }

    /// <summary>As the game does: any other node of the list first, then round the list, a try every 250 ms, for the grace window.</summary>
    private static async Task ResumeAsync(Client me, string[] nodes, int from, Func<long> measureFrom, Func<long> measureTo)
    {
        var lostAt = Stopwatch.GetTimestamp();
        var first = SlapDuel.Net.RelayConnection.FirstToTry(from, nodes.Length, Random.Shared);
        for (var attempt = 1; Stopwatch.GetElapsedTime(lostAt) < TimeSpan.FromSeconds(20); attempt++)
        {
            var node = (first + attempt - 1) % nodes.Length;
            var back = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            HubConnection? c = null;
            try
            {
                c = await OpenAsync(me, nodes, node, back, measureFrom, measureTo);
                var opened = Stopwatch.GetElapsedTime(lostAt).TotalMilliseconds;
                var last = Interlocked.Read(ref me.LastSeq);
                await c.SendAsync(Wire.Server.Resume, new ResumeRequest { Room = me.Room, Actor = me.Actor, Token = me.Token, LastSeq = last });
                await back.Task.WaitAsync(TimeSpan.FromSeconds(10));
                lock (me.ResumeMs)
                {
                    me.Resumes++;
                    me.ResumeMs.Add(Stopwatch.GetElapsedTime(lostAt).TotalMilliseconds);
                    me.ResumeLostAt.Add(lostAt);
                    me.ResumePhases.Add((opened, Stopwatch.GetElapsedTime(lostAt, me.WordAt).TotalMilliseconds, me.ResumeMs[^1]));
                }
                me.DroppedBecause = null;
                return;
            }
            catch (SeatRefused e)
            {
                me.EndedBecause = e.Message; // refused: the seat is gone
                return;
            }
            // the connection failed or closed under the resume (a send on a closed one throws InvalidOperationException): the next try
            catch (Exception e) when (e is HttpRequestException or TimeoutException or IOException or OperationCanceledException or InvalidOperationException or System.Net.WebSockets.WebSocketException)
            {
                me.Note($"try on node {node} failed: {e.GetType().Name} {e.Message}");
                if (c is not null) _ = c.DisposeAsync().AsTask();
                await Task.Delay(250);
            }
        }
        me.EndedBecause = "not back within the grace window";
    }

    /// <summary>Where a room's lost calls fell: the rounds (a call a client each 1/rate s) that never came, and what each client went through.</summary>
    private static string LossReport(int room, bool fromMaker, Client from, Client to, long missed, int firstRound, int endRound)
    {
        List<int> gone;
        lock (to.Latencies) gone = [.. Enumerable.Range(firstRound, Math.Max(0, Math.Min(endRound, to.Seen.Length) - firstRound)).Where(n => !to.Seen[n])];
        var rounds = gone.Count == 0 ? "none of the measured rounds" : $"rounds {string.Join(",", gone.Take(6))}{(gone.Count > 6 ? $",… ({gone.Count})" : "")}";
        return $"  room {room}: {missed} lost from its {(fromMaker ? "maker" : "joiner")} (node {from.Node}, {from.Resumes} resumes) to the other (node {to.Node}, {to.Resumes} resumes); missing {rounds}";
    }

    /// <summary>The relay said no: the seat cannot be taken (back).</summary>
    private sealed class SeatRefused(string message) : Exception(message);

    /// <summary>
    /// The list must be sorted in ascending order. With 1000 values, 0.99 picks index 990; the cap
    /// keeps the index in the list when p is near 1, and an empty list gives NaN.
    /// </summary>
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
                // Whole megabytes, rounded down. A node that doesn't answer is left out, so after
                // a kill there are fewer figures than nodes.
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

    /// <summary>Redis's own count of the commands it ran and of the processor time it used, at one moment.</summary>
    private sealed record RedisLoad(long At, double CpuSeconds, Dictionary<string, long> Calls)
    {
        public static RedisLoad Take(RedisProcess redis)
        {
            var cpu = redis.Info("cpu");
            var calls = redis.Info("commandstats").ToDictionary(
                kv => kv.Key.Replace("cmdstat_", "", StringComparison.Ordinal),
                kv => long.Parse(kv.Value.Split(',')[0].Split('=')[1], CultureInfo.InvariantCulture));
            return new RedisLoad(Stopwatch.GetTimestamp(), double.Parse(cpu["used_cpu_user"], CultureInfo.InvariantCulture) + double.Parse(cpu["used_cpu_sys"], CultureInfo.InvariantCulture), calls);
        }

        public string Since(RedisLoad before, int rooms)
        {
            var seconds = Stopwatch.GetElapsedTime(before.At, At).TotalSeconds;
            var rates = Calls.Select(kv => (Name: kv.Key, PerSecond: (kv.Value - before.Calls.GetValueOrDefault(kv.Key)) / seconds)).Where(r => r.PerSecond >= 0.5).OrderByDescending(r => r.PerSecond).ToList();
            var all = rates.Sum(r => r.PerSecond);
            return string.Create(CultureInfo.InvariantCulture,
                $"redis (its own counts over {seconds:F1} s): {all:F0} commands/s = {all / rooms:F1} a room ({string.Join(", ", rates.Select(r => $"{r.Name} {r.PerSecond:F0}"))}); its processor {(CpuSeconds - before.CpuSeconds) / seconds * 100:F0}% of a core");
        }
    }

    private static async Task<Result> LoadAsync(string[] nodes, int rooms, int seconds, int rate, int killAt, RedisProcess redis, Func<IEnumerable<string>, Task<string>> resident, Func<IEnumerable<string>, Task<string>> pauses, Func<double> nodesCpu, Func<Task> kill, bool rolling = false)
    {
        const double WarmupSeconds = 2, QuietSeconds = 2, MaxDrainSeconds = 30;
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
                        await InRoomAsync(me, nodes, "load" + r, side == 0, () => Volatile.Read(ref measureFrom), () => Volatile.Read(ref measureTo));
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
            if (c.EndedBecause is not null) return;
            // while its seat is away a call is kept, and goes once it is back, as the game's do
            if (due >= measureFrom) sent[k]++;
            var pending = c.Send(payload);
            if (!pending.IsCompletedSuccessfully) pending.GetAwaiter().GetResult();
        });

        // what the journal costs Redis, counted by Redis itself, while every room has both its clients
        var measuredStart = Volatile.Read(ref measureFrom);
        while (Stopwatch.GetTimestamp() < measuredStart) await Task.Delay(5);
        var redisBefore = RedisLoad.Take(redis);
        var cpuBefore = (Nodes: nodesCpu(), Load: Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds, At: Stopwatch.GetTimestamp());
        var redisTo = killAt > 0 ? killTime : stop;
        while (Stopwatch.GetTimestamp() < redisTo) await Task.Delay(5);
        Console.WriteLine(RedisLoad.Take(redis).Since(redisBefore, rooms));
        // what a relayed call costs the nodes, as processor time, while every room has both its clients
        var window = Stopwatch.GetElapsedTime(cpuBefore.At).TotalSeconds;
        var nodeCores = (nodesCpu() - cpuBefore.Nodes) / window;
        var loadCores = (Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds - cpuBefore.Load) / window;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"processor over {window:F1} s: the nodes {nodeCores:F2} cores, {nodeCores * 1e6 / (count * (double)rate):F1} µs a relayed call; the load generator {loadCores:F2} cores"));

        // the kill, on schedule (--kill-at -1: none, for the figures of a whole cluster)
        var killedAt = 0L;
        if (killAt >= 0)
        {
            while (Stopwatch.GetTimestamp() < killTime) await Task.Delay(5);
            killedAt = Stopwatch.GetTimestamp();
            await kill();
            Console.WriteLine(rolling ? "every node stopped and started again in turn" : $"node {killed} killed at {killAt + WarmupSeconds:F0} s of the run");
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
        // what is still on its way is waited for, not counted lost: until nothing more has come for
        // a while, every client is back or has given up, or the grace window has gone by
        var drained = Stopwatch.StartNew();
        var heard = -1L;
        var quietSince = Stopwatch.GetTimestamp();
        while (drained.Elapsed < TimeSpan.FromSeconds(MaxDrainSeconds))
        {
            await Task.Delay(250);
            var now = clients.Sum(c => Interlocked.Read(ref c.Received));
            if (now != heard) (heard, quietSince) = (now, Stopwatch.GetTimestamp());
            var resuming = clients.Any(c => c.DroppedBecause is not null && c.EndedBecause is null);
            if (!resuming && Stopwatch.GetElapsedTime(quietSince) >= TimeSpan.FromSeconds(QuietSeconds)) break;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"waited {drained.Elapsed.TotalSeconds:F1} s after the load for the last calls on their way"));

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
        // over every room, its grain's node killed or not: each client that lost its node takes its seat back
        long lostAll = 0, duplicatedAll = 0, reorderedAll = 0;
        var ended = 0;
        var lossReports = new List<string>();
        var resumeMs = new List<double>();
        for (var r = 0; r < rooms; r++)
        {
            var a = clients[2 * r];
            var b = clients[2 * r + 1];
            if (a.Connection is null || b.Connection is null) continue;
            if (a.EndedBecause is not null || b.EndedBecause is not null)
            {
                if (ended < 3)
                {
                    Console.WriteLine($"  room {r} ended; its maker: {string.Join("; ", a.Trail)}");
                    Console.WriteLine($"  its joiner: {string.Join("; ", b.Trail)}");
                }
                ended++;
                continue;
            }
            foreach (var (from, to) in new[] { (a, b), (b, a) })
            {
                var missed = Math.Max(0, sent[Array.IndexOf(clients, from)] - to.Received);
                lostAll += missed;
                if (missed > 0 && lossReports.Count < 5)
                {
                    lossReports.Add(LossReport(r, from == a, from, to, missed, (int)(WarmupSeconds * rate), (int)((WarmupSeconds + seconds) * rate)));
                    if (lossReports.Count <= 2) lossReports.Add($"    its maker: {string.Join("; ", a.Trail)}\n    its joiner: {string.Join("; ", b.Trail)}");
                }
            }
            duplicatedAll += a.Duplicated + b.Duplicated;
            if (a.Duplicated + b.Duplicated > 0 && lossReports.Count < 6) lossReports.Add($"  room {r} had calls twice; its maker: {string.Join("; ", a.Trail)}\n    its joiner: {string.Join("; ", b.Trail)}");
            reorderedAll += a.Reordered + b.Reordered;
        }
        foreach (var line in lossReports) Console.WriteLine(line);
        foreach (var c in clients) lock (c.ResumeMs) resumeMs.AddRange(c.ResumeMs);
        resumeMs.Sort();
        // when the slow ones came: by the 5 s of the run in which their connection was lost
        var byWhen = clients.SelectMany(c =>
        {
            lock (c.ResumeMs) return c.ResumeMs.Zip(c.ResumeLostAt).ToList();
        }).GroupBy(r => (int)(Stopwatch.GetElapsedTime(start, r.Second).TotalSeconds / 5)).OrderBy(g => g.Key).ToList();
        if (byWhen.Count > 0)
        {
            Console.WriteLine("  resumes by when the connection was lost: " + string.Join(", ", byWhen.Select(g =>
            {
                var ms = g.Select(r => r.First).Order().ToList();
                return string.Create(CultureInfo.InvariantCulture, $"{g.Key * 5}-{g.Key * 5 + 5} s: {ms.Count} p99={Pct(ms, 0.99):F0} ms");
            })));
        }
        var phases = clients.SelectMany(c =>
        {
            lock (c.ResumeMs) return c.ResumePhases.ToList();
        }).ToList();
        if (phases.Count > 0)
        {
            string Of(Func<(double Open, double Word, double Back), double> part)
            {
                var ms = phases.Select(part).Order().ToList();
                return string.Create(CultureInfo.InvariantCulture, $"p50={Pct(ms, 0.5):F0} p99={Pct(ms, 0.99):F0}");
            }
            Console.WriteLine($"  resume phases, ms from the loss: connected and greeted {Of(p => p.Open)}; seat back {Of(p => p.Word)}; held calls sent {Of(p => p.Back)}");
        }
        var endedWhy = clients.Where(c => c.EndedBecause is not null).GroupBy(c => c.EndedBecause).OrderByDescending(g => g.Count()).FirstOrDefault();
        if (endedWhy is not null) Console.WriteLine($"matches ended: {ended}, most because \"{endedWhy.Key}\"");
        Console.WriteLine($"room messages sent again and dropped by their number, as the game drops them: {clients.Sum(c => Interlocked.Read(ref c.Repeats))}; gaps in a client's run of room messages: {clients.Sum(c => Interlocked.Read(ref c.Gaps))}");
        var all = string.Create(CultureInfo.InvariantCulture,
            $"clients_resumed={clients.Sum(c => c.Resumes)} resume_p99_ms={Pct(resumeMs, 0.99):F0} lost={lostAll} duplicated={duplicatedAll} reordered={reorderedAll}");
        Console.WriteLine(rolling ? $"matches_ended_by_restart={ended} " + all : $"over all rooms: matches_ended={ended} " + all);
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
        foreach (var c in clients) c.Stopping = true;
        await Parallel.ForEachAsync(clients.Where(c => c.Connection is not null), async (c, _) => await c.Connection.DisposeAsync());
        // the seats of the clients that left are kept for the grace window, then the nodes go quiet
        var after = new List<string>();
        for (var t = 10; t <= (Quick ? 0 : 60); t += 10)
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
        // a room is lost when one of its clients could not take its seat back; a client that took it back was not dropped
        return new Result(perSecond, Pct(latencies, 0.99), Pct(latencies, 0.999), lost, duplicated, reordered, ended, clients.Count(c => c.EndedBecause is not null));
    }
}
