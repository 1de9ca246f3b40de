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
/// Latency and load of the room relay on loopback, in one process: the relay and every client.
/// First the one-way time of a remote call between the two clients of a room, beside the
/// transport's own echo (client to server and back) on the same server; then many rooms of two
/// clients sending calls on a fixed schedule, counted for throughput, latency, loss, duplicates
/// and order. Options: --rooms N (1000), --seconds S (10), --rate R calls a second per client (20),
/// --server URL (use a relay running elsewhere on this machine), --this-process (skip the server-GC child).
/// </summary>
public static class RelayBench
{
    private const string Op = "Count";

    public static async Task<int> RunAsync(string[] args)
    {
        // The relay runs with the server GC (the web SDK's default for it); this benchmark hosts it,
        // so it runs itself the same way, in a child process when this one was started otherwise.
        if (!System.Runtime.GCSettings.IsServerGC && !args.Contains("--this-process")) return await RunWithServerGcAsync(args);
        var rooms = Option(args, "--rooms", 1000);
        var seconds = Option(args, "--seconds", 10);
        var rate = Option(args, "--rate", 20);
        ThreadPool.GetMinThreads(out var minWorkers, out var minIo);
        ThreadPool.SetMinThreads(Math.Max(minWorkers, Option(args, "--min-threads", 0)), minIo);

        var external = Array.IndexOf(args, "--server") is var si and >= 0 && si + 1 < args.Length ? args[si + 1] : null;
        await using var relay = await RelayHost.StartAsync("http://127.0.0.1:0", default, new RelayOptions
        {
            OutboxCapacity = 4096,
            // the latency run sends back to back, far above what a game client may
            RatePerSecond = 1_000_000,
            RateBurst = 1_000_000,
            // every client of the load runs on this machine
            MaxConnectionsPerAddress = 0,
        });
        var address = external ?? relay.Address;
        Console.WriteLine($"relay at {address}, {Environment.ProcessorCount} cores");

        var (relayP50, relayP99, echoP50, echoP99) = await LatencyAsync(address);
        var ratio = relayP50 / echoP50;
        Console.WriteLine($"one-way remote call A->relay->B: p50={relayP50:F3} ms p99={relayP99:F3} ms");
        Console.WriteLine($"transport echo A->server->A:     p50={echoP50:F3} ms p99={echoP99:F3} ms");
        Console.WriteLine($"ratio (p50) = {ratio:F2}");

        var load = await LoadAsync(address, rooms, seconds, rate);
        Console.WriteLine($"load: {rooms} rooms, {rooms * 2} clients, {rate}/s each for {seconds} s: sent={load.Sent} received={load.Received}");
        Console.WriteLine($"relayed {load.PerSecond:F0} calls/s (offered {rooms * 2 * rate}/s), latency from schedule p50={load.P50:F2} ms p99={load.P99:F2} ms p99.9={load.P999:F2} ms max={load.Max:F2} ms");
        Console.WriteLine($"lost={load.Lost} duplicated={load.Duplicated} reordered={load.Reordered} connect_failures={load.ConnectFailures}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"latency_ratio={ratio:F2} relay_p50_ms={relayP50:F3} echo_p50_ms={echoP50:F3} rooms={rooms} msgs_per_s={load.PerSecond:F0} p99_ms={load.P99:F2} p999_ms={load.P999:F2} lost={load.Lost} duplicated={load.Duplicated} reordered={load.Reordered}"));
        return 0;
    }

    private static async Task<int> RunWithServerGcAsync(string[] args)
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(exe) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            start.ArgumentList.Add(typeof(RelayBench).Assembly.Location);
        }
        foreach (var a in (string[])["relay", .. args, "--this-process"]) start.ArgumentList.Add(a);
        start.Environment["DOTNET_gcServer"] = "1";
        using var child = Process.Start(start) ?? throw new InvalidOperationException("could not start the benchmark process");
        await child.WaitForExitAsync();
        return child.ExitCode;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    private static HubConnection NewConnection(string address) => new HubConnectionBuilder()
        .WithUrl(address + Wire.HubPath, o =>
        {
            o.Transports = HttpTransportType.WebSockets;
            o.SkipNegotiation = true;
        })
        .AddMessagePackProtocol()
        .Build();

    /// <summary>Connects, says hello and creates or joins the room; done when the room's snapshot arrives.</summary>
    private static async Task<HubConnection> InRoomAsync(string address, string room, bool create, Action<CallMsg> onCall)
    {
        var c = NewConnection(address);
        var joined = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        c.On<RoomEventMsg>(Wire.Client.Room, e =>
        {
            if (e.Kind == RoomEventKind.Joined) joined.TrySetResult();
        });
        c.On<RefusedMsg>(Wire.Client.Refused, r => joined.TrySetException(new InvalidOperationException($"{r.Code}: {r.Message}")));
        c.On(Wire.Client.Call, onCall);
        await c.StartAsync();
        await c.SendAsync(Wire.Server.Hello, new HelloRequest { GameVersion = "bench" });
        if (create) await c.SendAsync(Wire.Server.CreateRoom, new CreateRoomRequest { Name = room, MaxPlayers = 2 });
        else await c.SendAsync(Wire.Server.JoinRoom, room);
        await joined.Task.WaitAsync(TimeSpan.FromSeconds(20));
        return c;
    }

    // ----- unloaded latency -----

    private static async Task<(double, double, double, double)> LatencyAsync(string address)
    {
        const int Warmup = 2000, Samples = 10_000;
        TaskCompletionSource? arrived = null;
        long arrivedAt = 0;
        void Arrive()
        {
            arrivedAt = Stopwatch.GetTimestamp();
            arrived!.TrySetResult();
        }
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
                arrived = new TaskCompletionSource(TaskCreationOptions.None);
                var start = Stopwatch.GetTimestamp();
                if (viaRelay) await a.SendAsync(Wire.Server.Call, 1, Op, payload, 0L, 0);
                else await a.SendAsync(Wire.Server.Echo, start, payload);
                await arrived.Task.WaitAsync(TimeSpan.FromSeconds(5));
                if (i >= Warmup) (viaRelay ? relay : echo).Add(Stopwatch.GetElapsedTime(start, arrivedAt).TotalMilliseconds);
            }
        }
        await a.DisposeAsync();
        await b.DisposeAsync();
        relay.Sort();
        echo.Sort();
        return (Pct(relay, 0.5), Pct(relay, 0.99), Pct(echo, 0.5), Pct(echo, 0.99));
    }

    private static double Pct(List<double> sorted, double p) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];

    // ----- load -----

    private sealed record LoadResult(long Sent, long Received, double PerSecond, double P50, double P99, double P999, double Max,
        long Lost, long Duplicated, long Reordered, int ConnectFailures);

    /// <summary>What one client receives from its partner: counters seen and latencies, touched by its own connection only.</summary>
    private sealed class Receiver(int capacity)
    {
        public readonly bool[] Seen = new bool[capacity];
        public int Highest = -1;
        public long Received;
        public long Duplicated;
        public long Reordered;
        public readonly List<double> Latencies = new(capacity);

        public void Take(CallMsg msg, long measureFrom, long measureTo)
        {
            var now = Stopwatch.GetTimestamp();
            var args = msg.Args;
            if (args.Length < 16) return;
            var n = BinaryPrimitives.ReadInt32LittleEndian(args.AsSpan(4));
            var due = BinaryPrimitives.ReadInt64LittleEndian(args.AsSpan(8));
            if ((uint)n >= (uint)Seen.Length) return;
            if (Seen[n])
            {
                Duplicated++;
                return;
            }
            Seen[n] = true;
            if (n < Highest) Reordered++;
            else Highest = n;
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
        var perClient = (int)((WarmupSeconds + seconds) * rate) + 2;
        var receivers = new Receiver[clients];
        for (var i = 0; i < clients; i++) receivers[i] = new Receiver(perClient);
        var connections = new HubConnection[clients];
        long measureFrom = long.MaxValue, measureTo = long.MaxValue;
        var failures = 0;

        // connect in waves; client 2r creates room r, client 2r+1 joins it
        using (var gate = new SemaphoreSlim(64))
        {
            var tasks = new List<Task>();
            for (var r = 0; r < rooms; r++)
            {
                var room = r;
                tasks.Add(Task.Run(async () =>
                {
                    await gate.WaitAsync();
                    try
                    {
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

        // every client sends at `rate` a second on a fixed schedule, phases spread over the period
        var period = Stopwatch.Frequency / rate;
        var start = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 5;
        var stop = start + (long)((WarmupSeconds + seconds) * Stopwatch.Frequency);
        Volatile.Write(ref measureTo, stop);
        Volatile.Write(ref measureFrom, start + (long)(WarmupSeconds * Stopwatch.Frequency));
        var senders = 4;
        long sent = 0;
        var sendTasks = new Task[senders];
        var lateness = Enumerable.Range(0, senders).Select(_ => new List<double>()).ToArray();
        for (var s = 0; s < senders; s++)
        {
            var slice = s;
            // senders are threads of their own, so the pool's queue does not make them late
            var done = new TaskCompletionSource();
            sendTasks[s] = done.Task;
            new Thread(() =>
            {
                var mine = Enumerable.Range(0, clients).Where(k => k % senders == slice && connections[k] is not null).ToArray();
                // in order of phase, so the next due call is always the next in the list
                var phase = mine.Select(k => (long)k * period / clients).ToArray();
                var random = new Random(slice + 1);
                long round = 0;
                var idx = 0;
                var late = lateness[slice];
                // one buffer per size: a send has copied its bytes out by the time it returns here
                var buffers = Enumerable.Range(0, 257).Select(n => new byte[n]).ToArray();
                while (mine.Length > 0)
                {
                    // send whatever has fallen due, then sleep a millisecond: no spinning
                    var now = Stopwatch.GetTimestamp();
                    var due = start + round * period + phase[idx];
                    if (due >= stop) break;
                    while (due <= now && due < stop)
                    {
                        var k = mine[idx];
                        var payload = buffers[random.Next(64, 257)];
                        BinaryPrimitives.WriteInt32LittleEndian(payload, k);
                        BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(4), (int)round);
                        BinaryPrimitives.WriteInt64LittleEndian(payload.AsSpan(8), due);
                        if (due >= measureFrom) late.Add(Stopwatch.GetElapsedTime(due).TotalMilliseconds);
                        try
                        {
                            var pending = connections[k].SendAsync(Wire.Server.Call, 1, Op, payload, 0L, 0);
                            if (!pending.IsCompletedSuccessfully) pending.GetAwaiter().GetResult();
                            if (due >= measureFrom) Interlocked.Increment(ref sent);
                        }
                        catch (Exception)
                        {
                            // a dropped client shows up as lost calls
                        }
                        if (++idx == mine.Length)
                        {
                            idx = 0;
                            round++;
                        }
                        due = start + round * period + phase[idx];
                    }
                    Thread.Sleep(1);
                }
                done.SetResult();
            }) { IsBackground = true, Name = "sender " + slice }.Start();
        }
        await Task.WhenAll(sendTasks);

        // let what is in flight arrive
        var drainUntil = Stopwatch.GetTimestamp() + (long)(DrainSeconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < drainUntil && receivers.Sum(r => Volatile.Read(ref r.Received)) < Interlocked.Read(ref sent))
        {
            await Task.Delay(50);
        }

        var late = lateness.SelectMany(l => l).Order().ToList();
        var eph = GC.GetGCMemoryInfo(GCKind.Ephemeral);
        Console.WriteLine($"last ephemeral GC: gen{eph.Generation} promoted={eph.PromotedBytes / 1024} KB heap={eph.HeapSizeBytes / 1048576} MB pause={eph.PauseDurations[0].TotalMilliseconds:F1} ms pinned={eph.PinnedObjectsCount} allocated={GC.GetTotalAllocatedBytes() / 1048576} MB");
        Console.WriteLine($"GC: gen0={GC.CollectionCount(0)} gen1={GC.CollectionCount(1)} gen2={GC.CollectionCount(2)} paused={GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms, server={System.Runtime.GCSettings.IsServerGC}");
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
        return new LoadResult(sent, received, received / (double)seconds, Pct(latencies, 0.5), Pct(latencies, 0.99), Pct(latencies, 0.999),
            latencies.Count > 0 ? latencies[^1] : double.NaN, Math.Max(0, sent - received), duplicated, reordered, failures);
    }
}
