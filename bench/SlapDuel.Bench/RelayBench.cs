/*
 * Measures what a remote call costs through the room relay, first unloaded and then with many
 * rooms at once. RunAsync starts this program again with the collector settings it needs, and the
 * child picks a relay, runs LatencyAsync, then LoadAsync, and prints the figures. In the load
 * phase PacedSenders stamps each payload with its round and due time, and the partner's Receiver
 * reads them back to find latency, duplicates and order. Senders and receivers share one process,
 * so a single Stopwatch clock serves both ends. The relay's memory figures come from its /healthz
 * answer and are -1 where that gives none.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using SlapDuel.Protocol;
using SlapDuel.Relay;

namespace SlapDuel.Bench;

/// <summary>
/// Latency and load of the room relay on loopback. By default the relay runs as a process of its
/// own (its own collector settings, as deployed) and this one is the load generator; --server URL
/// uses a relay already running; --one-process hosts the relay in this process beside the clients.
/// First the one-way time of a remote call between the two clients of a room, beside the
/// transport's own echo (client to server and back) on the same server; then many rooms of two
/// clients sending calls on a fixed schedule, counted for throughput, latency, loss, duplicates
/// and order, and what the relay allocates a relayed call. Options: --rooms N (1000),
/// --seconds S (10), --rate R calls a second per client (20).
/// </summary>
public static class RelayBench
{
    private const string Op = "Count";
    /// <summary>
    /// Marks the process that was started again with the collector settings. Without it in the
    /// child's arguments, each child would start another.
    /// </summary>
    private const string GcChild = "--gc-child";

    /// <summary>What a relay needs for this load: every client on this machine, calls back to back.</summary>
    public static readonly string[] RelayArguments =
    [
        "--Relay:OutboxCapacity=4096", "--Relay:RatePerSecond=1000000", "--Relay:RateBurst=1000000",
        "--Relay:MaxConnectionsPerAddress=0", "--Logging:LogLevel:Default=Warning",
    ];

    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Contains("--help"))
        {
            Console.WriteLine("usage: SlapDuel.Bench relay [--rooms N (1000)] [--seconds S (10)] [--rate R (20)] [--server URL | --one-process]");
            Console.WriteLine("A relay for --server needs the limits raised for one machine's load: " + string.Join(" ", RelayArguments));
            return 0;
        }
        // The load generator collects like the relay does (server collector, fixed heap count):
        // its own pauses would show up as relay latency. Started otherwise, it starts itself again so.
        if (!args.Contains(GcChild)) return await RunAsLoadGeneratorAsync(args);
        var rooms = Option(args, "--rooms", 1000);
        var seconds = Option(args, "--seconds", 10);
        var rate = Option(args, "--rate", 20);
        ThreadPool.GetMinThreads(out var minWorkers, out var minIo);
        // Only ever raises the pool's minimum: without --min-threads the option is 0 and Math.Max
        // keeps the current value.
        ThreadPool.SetMinThreads(Math.Max(minWorkers, Option(args, "--min-threads", 0)), minIo);

        // The trailing slash goes because paths such as /healthz are appended to the address. A
        // --server with nothing after it gives null, as if it had not been given.
        var external = Array.IndexOf(args, "--server") is var si and >= 0 && si + 1 < args.Length ? args[si + 1].TrimEnd('/') : null;
        // A given --server wins over --one-process. Port 0 lets the system choose a free port, and
        // the limits repeat RelayArguments, which a relay in this process does not read; change
        // both together.
        await using var inProcess = args.Contains("--one-process") && external is null
            ? await RelayHost.StartAsync("http://127.0.0.1:0", new RelayOptions
            {
                OutboxCapacity = 4096,
                RatePerSecond = 1_000_000,
                RateBurst = 1_000_000,
                MaxConnectionsPerAddress = 0,
            })
            : null;
        // Started only when neither of the other two is in use, so exactly one of the three
        // supplies the address and own is not null where the next line needs it.
        using var own = external is null && inProcess is null ? await RelayProcess.StartAsync() : null;
        var address = external ?? inProcess?.Address ?? own!.Address;
        var where = external is not null ? "given" : inProcess is not null ? "in this process" : $"its own process {own!.Id}";
        Console.WriteLine($"relay at {address} ({where}), {Environment.ProcessorCount} cores");

        // Runs before the load, while the relay has no other rooms from this benchmark, so its
        // figures are free of queueing.
        var (relayP50, relayP99, echoP50, echoP99) = await LatencyAsync(address);
        // Both paths cross the network twice, so the ratio shows what the relay adds to the bare
        // transport: 0.12 ms against 0.10 ms is 1.20.
        var ratio = relayP50 / echoP50;
        Console.WriteLine($"one-way remote call A->relay->B: p50={relayP50:F3} ms p99={relayP99:F3} ms");
        Console.WriteLine($"transport echo A->server->A:     p50={echoP50:F3} ms p99={echoP99:F3} ms");
        Console.WriteLine($"ratio (p50) = {ratio:F2}");

        var load = await LoadAsync(address, rooms, seconds, rate);
        Console.WriteLine($"load: {rooms} rooms, {rooms * 2} clients, {rate}/s each for {seconds} s: sent={load.Sent} received={load.Received}");
        Console.WriteLine($"relayed {load.PerSecond:F0} calls/s (offered {rooms * 2 * rate}/s), latency from schedule p50={load.P50:F2} ms p99={load.P99:F2} ms p99.9={load.P999:F2} ms max={load.Max:F2} ms");
        Console.WriteLine($"lost={load.Lost} duplicated={load.Duplicated} reordered={load.Reordered} connect_failures={load.ConnectFailures}");
        // NaN rather than a misleading number when nothing was relayed or the relay did not report
        // its allocation.
        var perCall = load.Relayed > 0 && load.RelayAllocated >= 0 ? load.RelayAllocated / (double)load.Relayed : double.NaN;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{(inProcess is not null ? "this process (relay and clients)" : "the relay")} allocated {load.RelayAllocated / 1048576.0:F0} MB for {load.Relayed} relayed calls: {perCall:F0} bytes a call; its resident memory {load.RelayResident / 1048576.0:F0} MB"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"latency_ratio={ratio:F2} relay_p50_ms={relayP50:F3} echo_p50_ms={echoP50:F3} rooms={rooms} msgs_per_s={load.PerSecond:F0} p99_ms={load.P99:F2} p999_ms={load.P999:F2} lost={load.Lost} duplicated={load.Duplicated} reordered={load.Reordered} bytes_per_call={perCall:F0} relay_resident_mb={load.RelayResident / 1048576.0:F0}"));
        return 0;
    }

    /// <summary>Collector settings for the processes of this benchmark and the relay: the server collector with its heap count fixed.</summary>
    internal static void LatencyCollector(IDictionary<string, string?> environment)
    {
        // The runtime reads these variables as it starts, which is why a new process is needed and
        // setting them in a running one would do nothing.
        environment["DOTNET_gcServer"] = "1";
        environment["DOTNET_gcConcurrent"] = "1";
        environment["DOTNET_GCDynamicAdaptationMode"] = "0";
    }

    private static async Task<int> RunAsLoadGeneratorAsync(string[] args)
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(exe) { UseShellExecute = false };
        // Run through the dotnet host, the process path names the host and not this program, so
        // the assembly has to be its first argument; an executable of its own needs none.
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            start.ArgumentList.Add(typeof(RelayBench).Assembly.Location);
        }
        // Main removes the first argument before it calls RunAsync, so "relay" is put back in
        // front for the child.
        foreach (var a in (string[])["relay", .. args, GcChild]) start.ArgumentList.Add(a);
        LatencyCollector(start.Environment);
        using var child = Process.Start(start) ?? throw new InvalidOperationException("could not start the benchmark process");
        await child.WaitForExitAsync();
        // The child shares this console and does the whole benchmark; its exit code is passed on
        // as the result of this process.
        return child.ExitCode;
    }

    /// <summary>The relay of this build, started as a process of its own on a free loopback port.</summary>
    private sealed class RelayProcess : IDisposable
    {
        private readonly Process _process;

        private RelayProcess(Process process, string address)
        {
            _process = process;
            Address = address;
        }

        public string Address { get; }
        public int Id => _process.Id;

        /// <summary>
        /// Returns once /healthz answers with success. Throws if the process ends early or 30
        /// seconds go by, so callers never get a relay that has not answered.
        /// </summary>
        public static async Task<RelayProcess> StartAsync()
        {
            var port = ChildProcesses.FreePort();
            var address = $"http://127.0.0.1:{port}";
            var dll = Path.Combine(AppContext.BaseDirectory, "SlapDuel.Relay.dll");
            var start = new ProcessStartInfo("dotnet")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in (string[])["exec", dll, "--urls", address, .. RelayArguments]) start.ArgumentList.Add(a);
            // the relay collects as its own build says, not as this load generator was told to
            foreach (var name in (string[])["DOTNET_gcServer", "DOTNET_gcConcurrent", "DOTNET_GCDynamicAdaptationMode"]) start.Environment.Remove(name);
            var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the relay");
            // The output is read and dropped. It is redirected, so if nobody read it a full pipe
            // would block the relay in the middle of a run.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) Console.Error.WriteLine("relay: " + line); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var relay = new RelayProcess(process, address);
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            // Asks about every 100 ms. A single request gives up after the client's 2 seconds,
            // which arrives as the TaskCanceledException caught below and counts as one more
            // failed try.
            for (var waited = Stopwatch.StartNew(); waited.Elapsed < TimeSpan.FromSeconds(30); await Task.Delay(100))
            {
                // Checked on each round so that a relay that fails at once is reported with its
                // exit code and not as a timeout.
                if (process.HasExited) throw new InvalidOperationException($"the relay stopped at start with code {process.ExitCode}");
                try
                {
                    if ((await http.GetAsync(address + "/healthz")).IsSuccessStatusCode) return relay;
                }
                catch (HttpRequestException)
                {
                    // not listening yet
                }
                catch (TaskCanceledException)
                {
                    // not answering yet
                }
            }
            // Stops the child before throwing; the caller has no reference to it yet and could
            // not.
            relay.Dispose();
            throw new TimeoutException("the relay did not answer within 30 s");
        }

        public void Dispose()
        {
            // The process has to be stopped first: disposing the Process object only releases the
            // handle and leaves the relay running.
            ChildProcesses.Stop(_process);
            _process.Dispose();
        }
    }

    /// <summary>What the relay says of its memory and collections, from GET /healthz; -1 for what it does not say.</summary>
    private readonly record struct RelayStats(long Allocated, long Resident, long Collections, long FullCollections, double PausedMs)
    {
        public static readonly RelayStats Unknown = new(-1, -1, -1, -1, -1);
    }

    /// <summary>
    /// A relay that can't be reached, answers with an error status or sends no valid JSON gives
    /// Unknown, so missing figures do not end the benchmark.
    /// </summary>
    private static async Task<RelayStats> RelayStatsAsync(string address)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            using var doc = System.Text.Json.JsonDocument.Parse(await http.GetStringAsync(address + "/healthz"));
            var root = doc.RootElement;
            // A field that is absent becomes -1 by itself, while the others keep their values.
            long Long(string name) => root.TryGetProperty(name, out var v) ? v.GetInt64() : -1;
            return new RelayStats(Long("allocatedBytes"), Long("residentBytes"), Long("collections"), Long("fullCollections"),
                root.TryGetProperty("pausedMs", out var p) ? p.GetDouble() : -1);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException)
        {
            return RelayStats.Unknown;
        }
    }

    /// <summary>
    /// Falls back when the name is absent, is the last argument or is followed by something that is
    /// not an integer.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    private static HubConnection NewConnection(string address) => new HubConnectionBuilder()
        .WithUrl(address + Wire.HubPath, o =>
        {
            // Skipping negotiation works only with WebSockets as the sole transport, so these two
            // settings belong together.
            o.Transports = HttpTransportType.WebSockets;
            o.SkipNegotiation = true;
        })
        .AddMessagePackProtocol()
        .Build();

    /// <summary>Connects, says hello and creates or joins the room; done when the room's snapshot arrives.</summary>
    private static async Task<HubConnection> InRoomAsync(string address, string room, bool create, Action<CallMsg> onCall)
    {
        var c = NewConnection(address);
        // Continuations run asynchronously so that the code waiting for the join does not go on
        // inside the connection's message handler and hold up its next messages.
        var joined = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The handlers are registered before StartAsync, so no message can arrive without one.
        c.On<RoomEventMsg>(Wire.Client.Room, e =>
        {
            if (e.Kind == RoomEventKind.Joined) joined.TrySetResult();
        });
        // Turns a refusal into an exception for the waiting caller. TrySet makes the first outcome
        // stand: a refusal after the join changes nothing here.
        c.On<RefusedMsg>(Wire.Client.Refused, r => joined.TrySetException(new InvalidOperationException($"{r.Code}: {r.Message}")));
        c.On(Wire.Client.Call, onCall);
        await c.StartAsync();
        await c.SendAsync(Wire.Server.Hello, new HelloRequest { GameVersion = "bench" });
        if (create) await c.SendAsync(Wire.Server.CreateRoom, new CreateRoomRequest { Name = room, MaxPlayers = 2 });
        else await c.SendAsync(Wire.Server.JoinRoom, room);
        // SendAsync returns without waiting for the server's answer, so this wait is what proves
        // the client is in the room; after 20 seconds it throws a TimeoutException.
        await joined.Task.WaitAsync(TimeSpan.FromSeconds(20));
        return c;
    }

    // ----- unloaded latency -----

    private static async Task<(double, double, double, double)> LatencyAsync(string address)
    {
        const int Warmup = 2000, Samples = 10_000;
        // One pair of variables is enough for both paths because a single call is in flight at a
        // time.
        TaskCompletionSource? arrived = null;
        long arrivedAt = 0;
        void Arrive()
        {
            // The time is taken in the handler before the waiter is released, so waking the
            // measuring loop is not counted, and the value is in place when the loop reads it.
            arrivedAt = Stopwatch.GetTimestamp();
            arrived!.TrySetResult();
        }
        // The first client creates the room and the second joins it, so the order of these two
        // lines matters.
        var a = await InRoomAsync(address, "latency", true, _ => { });
        var b = await InRoomAsync(address, "latency", false, _ => Arrive());
        a.On<long, byte[]>(Wire.Client.Echo, (_, _) => Arrive());
        var payload = new byte[128];
        var relay = new List<double>(Samples);
        var echo = new List<double>(Samples);
        for (var i = 0; i < Warmup + Samples; i++)
        {
            // relay and echo take turns, so both see the same machine
            foreach (var viaRelay in new[] { true, false })
            {
                // Made anew before each send; a completed source can't be used again, and one made
                // after the send could miss the arrival.
                arrived = new TaskCompletionSource(TaskCreationOptions.None);
                var start = Stopwatch.GetTimestamp();
                if (viaRelay) await a.SendAsync(Wire.Server.Call, 1, Op, payload, 0L, 0);
                else await a.SendAsync(Wire.Server.Echo, start, payload);
                // A call that does not arrive within 5 seconds throws and ends the benchmark; this
                // phase counts no losses.
                await arrived.Task.WaitAsync(TimeSpan.FromSeconds(5));
                // The first 2000 rounds are played but not kept, which leaves 10,000 samples for
                // each path.
                if (i >= Warmup) (viaRelay ? relay : echo).Add(Stopwatch.GetElapsedTime(start, arrivedAt).TotalMilliseconds);
            }
        }
        await a.DisposeAsync();
        await b.DisposeAsync();
        relay.Sort();
        echo.Sort();
        return (Pct(relay, 0.5), Pct(relay, 0.99), Pct(echo, 0.5), Pct(echo, 0.99));
    }

    /// <summary>
    /// Needs an ascending list. With 10,000 samples and p = 0.99 it takes index 9900; Math.Min
    /// keeps the index inside short lists, and an empty one gives NaN.
    /// </summary>
    private static double Pct(List<double> sorted, double p) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];

    // ----- load -----

    private sealed record LoadResult(long Sent, long Received, double PerSecond, double P50, double P99, double P999, double Max,
        long Lost, long Duplicated, long Reordered, int ConnectFailures, long Relayed, long RelayAllocated, long RelayResident);

    /// <summary>What one client receives from its partner: counters seen and latencies, touched by its own connection only.</summary>
    private sealed class Receiver(int capacity)
    {
        /// <summary>
        /// Indexed by the round number the sender stamped, one slot for each round the partner can
        /// send.
        /// </summary>
        public readonly bool[] Seen = new bool[capacity];
        public int Highest = -1;
        /// <summary>
        /// Unique calls whose due time lies in the measured window. This is the figure compared
        /// with the number sent, so both must use the same window.
        /// </summary>
        public long Received;
        /// <summary>Every call that arrived, warm-up included.</summary>
        public long Arrived;
        public long Duplicated;
        public long Reordered;
        public readonly List<double> Latencies = new(capacity);

        /// <summary>
        /// Runs for each incoming call. Bytes 4 to 7 hold the round and bytes 8 to 15 the due time,
        /// as PacedSenders writes them; a change of that layout has to be made in both places.
        /// </summary>
        public void Take(CallMsg msg, long measureFrom, long measureTo)
        {
            var now = Stopwatch.GetTimestamp();
            var args = msg.Args;
            if (args.Length < 16) return;
            var n = BinaryPrimitives.ReadInt32LittleEndian(args.AsSpan(4));
            var due = BinaryPrimitives.ReadInt64LittleEndian(args.AsSpan(8));
            // The unsigned comparison turns away negative and too large rounds in one test, since
            // -1 becomes 4294967295.
            if ((uint)n >= (uint)Seen.Length) return;
            // Returns before the other counters, so a repeated call adds to neither arrivals,
            // order nor latency.
            if (Seen[n])
            {
                Duplicated++;
                return;
            }
            Seen[n] = true;
            Arrived++;
            // Rounds arriving as 0, 2, 1 count one reordering: 1 is below the highest seen, which
            // stays at 2.
            if (n < Highest) Reordered++;
            else Highest = n;
            // The window goes by due time and not by arrival, so a late call still counts. Latency
            // runs from the due time as well and so includes any delay of the sender.
            if (due >= measureFrom && due < measureTo)
            {
                Received++;
                Latencies.Add(Stopwatch.GetElapsedTime(due, now).TotalMilliseconds);
            }
        }
    }

    private static async Task<LoadResult> LoadAsync(string address, int rooms, int seconds, int rate)
    {
        const double WarmupSeconds = 2, DrainSeconds = 3;
        var clients = rooms * 2;
        // Upper bound of rounds a client sends: (2 + 10) * 20 + 2 = 242 with the defaults. The 2
        // spare ones cover rounding in the period.
        var perClient = (int)((WarmupSeconds + seconds) * rate) + 2;
        var receivers = new Receiver[clients];
        for (var i = 0; i < clients; i++) receivers[i] = new Receiver(perClient);
        var connections = new HubConnection[clients];
        // Until the schedule is known both ends are at the maximum, so no call falls inside the
        // window.
        long measureFrom = long.MaxValue, measureTo = long.MaxValue;
        var failures = 0;

        // connect in waves; client 2r creates room r, client 2r+1 joins it
        using (var gate = new SemaphoreSlim(64))
        {
            var tasks = new List<Task>();
            for (var r = 0; r < rooms; r++)
            {
                // A copy for the closure: the tasks run later, when the loop variable has already
                // moved on.
                var room = r;
                tasks.Add(Task.Run(async () =>
                {
                    await gate.WaitAsync();
                    try
                    {
                        // The two sides connect one after the other because the room must exist
                        // before it can be joined. Different rooms run side by side, at most 64 at
                        // a time.
                        for (var side = 0; side < 2; side++)
                        {
                            var k = room * 2 + side;
                            var rx = receivers[k];
                            connections[k] = await InRoomAsync(address, "load" + room, side == 0,
                                m => rx.Take(m, Volatile.Read(ref measureFrom), Volatile.Read(ref measureTo)));
                        }
                    }
                    catch (Exception e)
                    {
                        // Each failed room is counted but only the first three are printed. A
                        // client that did not get in leaves its slot null, and the senders pass
                        // over it.
                        if (Interlocked.Increment(ref failures) <= 3) Console.Error.WriteLine($"room {room}: {e.Message}");
                    }
                    finally
                    {
                        gate.Release();
                    }
                }));
            }
            await Task.WhenAll(tasks);
        }
        Console.WriteLine($"{clients} clients connected ({failures} rooms failed)");
        // What setting up 2,000 connections left behind is collected now, not in the measured seconds:
        // the first collection of this process promotes all of it and pauses for tens of milliseconds.
        GC.Collect();
        // Objects with finalizers survive the first collection; the second frees them once the
        // finalizers have run.
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // every client sends at `rate` a second on a fixed schedule, phases spread over the period
        var period = Stopwatch.Frequency / rate;
        // Starts a fifth of a second ahead so the sender threads are running when the first calls
        // fall due.
        var start = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 5;
        var stop = start + (long)((WarmupSeconds + seconds) * Stopwatch.Frequency);
        // The end is written before the beginning: while measureFrom is still at its maximum the
        // window stays empty, so no handler sees a half-set one.
        Volatile.Write(ref measureTo, stop);
        Volatile.Write(ref measureFrom, start + (long)(WarmupSeconds * Stopwatch.Frequency));
        var senders = 4;
        long sent = 0;
        // One list for each sending thread, chosen by its slice, so the lists need no lock.
        var lateness = Enumerable.Range(0, senders).Select(_ => new List<double>()).ToArray();
        var sendTasks = PacedSenders.Start(clients, senders, start, stop, period, k => connections[k] is not null, (k, slice, due, payload) =>
        {
            if (due >= measureFrom) lateness[slice].Add(Stopwatch.GetElapsedTime(due).TotalMilliseconds);
            var pending = connections[k].SendAsync(Wire.Server.Call, 1, Op, payload, 0L, 0);
            // Waiting here keeps the promise PacedSenders relies on, that the payload buffer is
            // free again on return. It also raises a failed send, which then skips the count
            // below.
            if (!pending.IsCompletedSuccessfully) pending.GetAwaiter().GetResult();
            if (due >= measureFrom) Interlocked.Increment(ref sent);
        });
        // The relay's allocation is counted from the end of the warm-up: what a room sets up once
        // (its log, the connections' buffers) is not what a call costs.
        while (Stopwatch.GetTimestamp() < Volatile.Read(ref measureFrom)) await Task.Delay(10);
        var before = await RelayStatsAsync(address);
        var ownBefore = (GC.CollectionCount(0), GC.CollectionCount(GC.MaxGeneration), GC.GetTotalPauseDuration());
        // Counts arrivals of the warm-up too, so that the later difference covers the calls
        // relayed between the two memory readings, whatever their due time.
        var relayedBefore = receivers.Sum(r => Volatile.Read(ref r.Arrived));
        await Task.WhenAll(sendTasks);

        // let what is in flight arrive
        var drainUntil = Stopwatch.GetTimestamp() + (long)(DrainSeconds * Stopwatch.Frequency);
        // Ends as soon as everything sent has been received, or after 3 seconds; what is missing
        // then is reported as lost.
        while (Stopwatch.GetTimestamp() < drainUntil && receivers.Sum(r => Volatile.Read(ref r.Received)) < Interlocked.Read(ref sent))
        {
            await Task.Delay(50);
        }

        var after = await RelayStatsAsync(address);
        var (allocatedBefore, allocatedAfter, resident) = (before.Allocated, after.Allocated, after.Resident);
        // Skipped when either reading lacks the counts, since a difference with -1 would mean
        // nothing.
        if (before.Collections >= 0 && after.Collections >= 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"the relay's collections in the measured seconds: {after.Collections - before.Collections} ({after.FullCollections - before.FullCollections} full), paused {after.PausedMs - before.PausedMs:F1} ms"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"the load generator's collections in the measured seconds: {GC.CollectionCount(0) - ownBefore.Item1} ({GC.CollectionCount(GC.MaxGeneration) - ownBefore.Item2} full), paused {(GC.GetTotalPauseDuration() - ownBefore.Item3).TotalMilliseconds:F1} ms"));
        var relayed = receivers.Sum(r => Volatile.Read(ref r.Arrived)) - relayedBefore;
        // Sorted because Pct reads by position. High values here mean that the load generator, and
        // not the relay, held calls back.
        var late = lateness.SelectMany(l => l).Order().ToList();
        var eph = GC.GetGCMemoryInfo(GCKind.Ephemeral);
        Console.WriteLine($"last ephemeral GC: gen{eph.Generation} promoted={eph.PromotedBytes / 1024} KB heap={eph.HeapSizeBytes / 1048576} MB pause={eph.PauseDurations[0].TotalMilliseconds:F1} ms pinned={eph.PinnedObjectsCount} allocated={GC.GetTotalAllocatedBytes() / 1048576} MB");
        Console.WriteLine($"load generator's GC: gen0={GC.CollectionCount(0)} gen1={GC.CollectionCount(1)} gen2={GC.CollectionCount(2)} paused={GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms, server={System.Runtime.GCSettings.IsServerGC}");
        Console.WriteLine($"senders' own lateness behind the schedule: p50={Pct(late, 0.5):F2} ms p99={Pct(late, 0.99):F2} ms");
        var received = receivers.Sum(r => r.Received);
        var latencies = new List<double>((int)received);
        foreach (var r in receivers)
        {
            lock (r.Latencies) latencies.AddRange(r.Latencies);
        }
        latencies.Sort();
        var duplicated = receivers.Sum(r => r.Duplicated);
        var reordered = receivers.Sum(r => r.Reordered);
        await Parallel.ForEachAsync(connections.Where(c => c is not null), async (c, _) => await c.DisposeAsync());
        // Throughput is measured calls over measured seconds: 400,000 received in 10 s are 40,000
        // a second. Allocation is a difference of two readings and stays -1 unless both are known.
        return new LoadResult(sent, received, received / (double)seconds, Pct(latencies, 0.5), Pct(latencies, 0.99), Pct(latencies, 0.999),
            latencies.Count > 0 ? latencies[^1] : double.NaN, Math.Max(0, sent - received), duplicated, reordered, failures,
            relayed, allocatedBefore >= 0 && allocatedAfter >= 0 ? allocatedAfter - allocatedBefore : -1, resident);
    }
}
