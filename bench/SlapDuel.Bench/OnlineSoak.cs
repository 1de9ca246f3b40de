/*
 * Soaks online play by running many matches between real game processes and judging each from what
 * the two games print and log. RunAsync starts a task per pair, and a semaphore limits how many
 * run at once. RunPair sets up a relay, a DelayProxy in front of it and two Game processes; the
 * second can start only after the first has printed its room number, which it joins by. Once both
 * have exited, their match lines and log files are compared into a PairResult, and RunAsync sums
 * these into the closing key=value line.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using System.Threading.Channels;
using SlapDuel.Relay;

namespace SlapDuel.Bench;

/// <summary>
/// Pairs of headless games, each pair with its own relay reached through a proxy that holds every
/// chunk of bytes a random while in each direction, the built-in players restless (power-ups,
/// panels, the pause menu, odd timing). Counts what the match digests found and whether both
/// machines of every pair ended the same match.
/// </summary>
public static partial class OnlineSoak
{
    public const string Usage = "usage: SlapDuel.Bench online-soak [--pairs N (20)] [--parallel P (cores / 2)] [--max-delay-ms MS (300)] [--plant-fault diverge|unhealed] [--keep]";

    /// <param name="Met">False when the two never reached an arena together (a game could not reach the relay on a crowded machine): no match to judge, so the pair is played again.</param>
    private sealed record PairResult(int Pair, double Seconds, int Disagreements, int Healed, bool Mismatched, string? Problem, string Detail, bool Met = true)
    {
        public bool Unplayed => !Met;
    }

    /// <summary>
    /// Returns 2 when an argument is not understood or the game is missing, and 0 for help and for
    /// any finished soak, whatever it counted. The findings are only in the printed lines, so a
    /// script has to read the last one.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(Usage);
            Console.WriteLine("Plays N online matches, each between two headless game processes with --chaos through their own relay and a delaying proxy;");
            Console.WriteLine("prints pairs=N disagreements=D healed=H mismatched_endings=M, a mismatched ending being a pair whose two result lines or final digests differ.");
            return 0;
        }
        var pairs = 20;
        // Half the cores, since each pair runs two game processes. Max keeps one slot on a single
        // core, where 1 / 2 gives 0 and the semaphore would let nothing through.
        var parallel = Math.Max(1, Environment.ProcessorCount / 2);
        var maxDelay = 300;
        string? fault = null;
        var keep = false;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i on to the option's value, so the loop does not read that value as an option.
            // If a guard then rejects it, the default case prints args[i], which is now the bad
            // value: "--pairs x" reports x. With no value left, i stays put and the option itself
            // is reported.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--pairs" when int.TryParse(Next(), CultureInfo.InvariantCulture, out var n) && n > 0:
                    pairs = n;
                    break;
                case "--parallel" when int.TryParse(Next(), CultureInfo.InvariantCulture, out var n) && n > 0:
                    parallel = n;
                    break;
                case "--max-delay-ms" when int.TryParse(Next(), CultureInfo.InvariantCulture, out var n) && n >= 0:
                    maxDelay = n;
                    break;
                case "--plant-fault" when Next() is "diverge" or "unhealed":
                    // Next() in the guard has already moved i, so args[i] is the fault's name
                    // here, not the option.
                    fault = args[i];
                    break;
                case "--keep":
                    keep = true;
                    break;
                default:
                    Console.Error.WriteLine($"online-soak: not understood: {args[i]}");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        var host = Path.Combine(AppContext.BaseDirectory, "slapduel.dll");
        if (!File.Exists(host))
        {
            Console.Error.WriteLine($"online-soak: the game is not next to the bench ({host})");
            return 2;
        }
        var folder = Path.Combine(Path.GetTempPath(), "slapduel-soak-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        Console.WriteLine($"online-soak: {pairs} pairs, {parallel} at a time, 0-{maxDelay} ms each way{(fault is null ? "" : ", planted fault " + fault)}; games in {folder}");

        var clock = Stopwatch.StartNew();
        var results = new ConcurrentBag<PairResult>();
        // ToList below starts all the pair tasks straight away; this gate is what holds them back,
        // so that at most `parallel` pairs have processes running.
        using var gate = new SemaphoreSlim(parallel);
        var done = 0;
        var replayed = 0;
        var tasks = Enumerable.Range(1, pairs).Select(async pair =>
        {
            await gate.WaitAsync();
            try
            {
                var r = await RunPair(host, folder, pair, maxDelay, fault, 0);
                // At most two replays, so three attempts in all. Only a pair that never met is
                // replayed; a match that was played and ended badly keeps its result. If the third
                // attempt fails to meet as well, its result is counted like any other.
                for (var again = 1; again <= 2 && r.Unplayed; again++)
                {
                    Console.WriteLine($"pair {pair}: the games never met ({r.Problem}); playing it again");
                    Interlocked.Increment(ref replayed);
                    r = await RunPair(host, folder, pair, maxDelay, fault, again);
                }
                results.Add(r);
                // The pair tasks share done and replayed across threads, hence Interlocked. Using
                // the returned n, not a second read of done, gives each pair its own number, so
                // every tenth line prints once.
                var n = Interlocked.Increment(ref done);
                if (r.Mismatched || r.Disagreements > 0 || r.Problem is not null)
                {
                    Console.WriteLine($"pair {pair}: {r.Problem ?? (r.Mismatched ? "mismatched ending" : "disagreed")}, {r.Disagreements} disagreements, {r.Healed} healed: {r.Detail}");
                }
                if (n % 10 == 0) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"... {n} pairs done, {clock.Elapsed.TotalMinutes:0.0} min"));
            }
            finally
            {
                gate.Release();
            }
        }).ToList();
        await Task.WhenAll(tasks);

        var all = results.OrderBy(r => r.Pair).ToList();
        // Sorted so that the ends are the minimum and maximum and index Count / 2 the median; with
        // 20 pairs that is index 10, the eleventh fastest. The list can't be empty, as pairs is at
        // least 1 and a task that threw would have ended the run at WhenAll. Each time covers only
        // the pair's last attempt.
        var seconds = all.Select(r => r.Seconds).Order().ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"a pair took {seconds[0]:0.0} / {seconds[seconds.Count / 2]:0.0} / {seconds[^1]:0.0} s (min / median / max); all {pairs} in {clock.Elapsed.TotalMinutes:0.0} min"));
        var failed = all.Count(r => r.Problem is not null);
        if (replayed > 0) Console.WriteLine($"pairs played again because the games never met: {replayed}");
        if (failed > 0) Console.WriteLine($"pairs that did not finish a match: {failed} (counted as mismatched endings)");
        if (!keep)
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
        Console.WriteLine($"pairs={pairs} disagreements={all.Sum(r => r.Disagreements)} healed={all.Sum(r => r.Healed)} mismatched_endings={all.Count(r => r.Mismatched)}");
        return 0;
    }

    /// <summary>
    /// Plays one attempt. The using declarations unwind in reverse, so the games are killed first,
    /// then the proxy closes and the relay last.
    /// </summary>
    private static async Task<PairResult> RunPair(string host, string folder, int pair, int maxDelay, string? fault, int attempt)
    {
        var clock = Stopwatch.StartNew();
        // Port 0 lets the system pick a free port, so parallel pairs do not collide; the proxy
        // takes the real one from relay.Address.
        await using var relay = await RelayHost.StartAsync("http://127.0.0.1:0", new RelayOptions());
        await using var proxy = new DelayProxy(relay.Address, maxDelay, seed: pair);
        // A replay gets a folder of its own, such as pair-3-again1, so the log read afterwards
        // holds nothing from the earlier attempt.
        var dir = Path.Combine(folder, "pair-" + pair.ToString(CultureInfo.InvariantCulture) + (attempt > 0 ? "-again" + attempt.ToString(CultureInfo.InvariantCulture) : ""));
        // Seeds differ between the two games and between attempts: pair 3 uses 6 and 7 at first,
        // then 100009 and 100010. The proxy's seed stays the pair number.
        using var a = new Game(host, Path.Combine(dir, "a"), proxy.Address, "friend", pair * 2 + attempt * 100003, fault);
        var id = await a.WaitFor(RoomLine(), TimeSpan.FromSeconds(120));
        // Null means the first game exited or stayed silent for 120 seconds. Met: false makes the
        // caller try again, and the mismatch flag counts if no attempt is left.
        if (id is null) return new PairResult(pair, clock.Elapsed.TotalSeconds, 0, 0, true, "no friend room", a.Tail(), Met: false);
        using var b = new Game(host, Path.Combine(dir, "b"), proxy.Address, id, pair * 2 + 1 + attempt * 100003, fault);
        var limit = TimeSpan.FromMinutes(6);
        // The waits run one after the other, so b's six minutes begin only when a has ended.
        var (codeA, codeB) = (await a.Exit(limit), await b.Exit(limit));
        var seconds = clock.Elapsed.TotalSeconds;

        var logA = a.Log();
        var logB = b.Log();
        // Counts blows, not log lines: if both games report a difference after blow 7, that is one
        // disagreement. The healed count below adds up every occurrence in both logs without such
        // merging.
        var differ = DifferLine().Matches(logA + "\n" + logB).Select(m => m.Groups[1].Value).Distinct().Count();
        var healed = Occurrences(logA, "taking the master's") + Occurrences(logB, "taking the master's");
        var lastA = LastDigest(logA);
        var lastB = LastDigest(logB);
        var linesA = a.MatchLines();
        var linesB = b.MatchLines();
        // A game killed at the limit has code -1 and so lands in the first case. Any problem also
        // makes the pair mismatched, because the endings can't be compared.
        string? problem = null;
        if (codeA != 0 || codeB != 0) problem = $"exit codes {codeA}/{codeB}";
        else if (linesA.Count != 1 || linesB.Count != 1) problem = $"{linesA.Count}/{linesB.Count} match lines";
        // Totals over both games must be exactly one win and one loss. If both claim the win, the
        // counts are 2 and 0 and the pair is mismatched.
        var oneWon = linesA.Count(l => l.Contains(", won,", StringComparison.Ordinal)) + linesB.Count(l => l.Contains(", won,", StringComparison.Ordinal)) == 1;
        var oneLost = linesA.Count(l => l.Contains(", lost,", StringComparison.Ordinal)) + linesB.Count(l => l.Contains(", lost,", StringComparison.Ordinal)) == 1;
        // The digest text includes its blow number, so games that stopped at different blows
        // differ too. Two logs without any digest compare equal as null, leaving the verdict to
        // the other tests.
        var mismatched = problem is not null || !oneWon || !oneLost || lastA != lastB;
        var detail = $"a: {string.Join(" | ", linesA)} [{lastA}]; b: {string.Join(" | ", linesB)} [{lastB}]";
        var met = a.Said("online: match in arena") && b.Said("online: match in arena");
        return new PairResult(pair, seconds, differ, healed, mismatched, problem, detail, met);
    }

    private static int Occurrences(string text, string what) => Regex.Count(text, Regex.Escape(what));

    private static string? LastDigest(string log) => DigestLine().Matches(log).LastOrDefault()?.Groups[1].Value;

    [GeneratedRegex(@"^online: friend room (\d+)$")]
    private static partial Regex RoomLine();

    [GeneratedRegex(@"match digests differ after blow (\d+)")]
    private static partial Regex DifferLine();

    [GeneratedRegex(@"match digest (blow \d+:[^\n]*)")]
    private static partial Regex DigestLine();

    /// <summary>One headless game process with its own data folder.</summary>
    private sealed class Game : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Filled from the process's output callback on other threads, so every access locks the
        /// list.
        /// </summary>
        private readonly List<string> _lines = [];
        private readonly string _dataDir;

        public Game(string host, string dataDir, string server, string way, int seed, string? fault)
        {
            _dataDir = dataDir;
            Directory.CreateDirectory(dataDir);
            // Redirecting output and changing the environment both require UseShellExecute to be
            // false.
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var arg in new[] { host, "--headless", "--data-dir", dataDir, "--autoplay", "1", "--chaos", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--online", way, "--server", server })
            {
                start.ArgumentList.Add(arg);
            }
            if (fault is not null)
            {
                start.ArgumentList.Add("--plant-fault");
                start.ArgumentList.Add(fault);
            }
            // Without these variables the child finds no X11 or Wayland display to open a window
            // on.
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
            _process = new Process { StartInfo = start };
            _process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                lock (_lines) _lines.Add(e.Data);
            };
            // Errors are read and dropped; left unread, a full pipe would block the game on its
            // next write.
            _process.ErrorDataReceived += (_, _) => { };
            _process.Start();
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        /// <summary>
        /// Rescans all lines every 50 ms, so a line printed before the call is found as well.
        /// Returns the pattern's first group, which the pattern must therefore have, or null on
        /// timeout or when the process ends.
        /// </summary>
        public async Task<string?> WaitFor(Regex pattern, TimeSpan limit)
        {
            var until = DateTime.UtcNow + limit;
            while (DateTime.UtcNow < until && !_process.HasExited)
            {
                lock (_lines)
                {
                    foreach (var l in _lines)
                    {
                        if (pattern.Match(l) is { Success: true } m) return m.Groups[1].Value;
                    }
                }
                await Task.Delay(50);
            }
            return null;
        }

        public async Task<int> Exit(TimeSpan limit)
        {
            using var timeout = new CancellationTokenSource(limit);
            try
            {
                // This also waits for the redirected output to reach its end, so MatchLines and
                // Said see every line afterwards.
                await _process.WaitForExitAsync(timeout.Token);
                return _process.ExitCode;
            }
            catch (OperationCanceledException)
            {
                Kill();
                return -1;
            }
        }

        public List<string> MatchLines()
        {
            // The spread copies the matches while the lock is held; a lazy query would run after
            // its release.
            lock (_lines) return [.. _lines.Where(l => l.StartsWith("match ", StringComparison.Ordinal))];
        }

        public bool Said(string start)
        {
            lock (_lines) return _lines.Any(l => l.StartsWith(start, StringComparison.Ordinal));
        }

        public string Tail()
        {
            lock (_lines) return string.Join(" | ", _lines.TakeLast(5));
        }

        /// <summary>
        /// A missing or unreadable log counts as empty, which gives no disagreements and a null
        /// digest.
        /// </summary>
        public string Log()
        {
            var path = Path.Combine(_dataDir, "logs", "slapduel.log");
            try
            {
                return File.Exists(path) ? File.ReadAllText(path) : "";
            }
            catch (IOException)
            {
                return "";
            }
        }

        private void Kill()
        {
            try
            {
                _process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // already gone
            }
        }

        public void Dispose()
        {
            // Disposing a Process only frees the handle, so a game still running, as after an
            // early return from RunPair, has to be killed first.
            Kill();
            _process.Dispose();
        }
    }

    /// <summary>
    /// A TCP proxy on loopback that holds each chunk of bytes for a random 0 to max milliseconds in
    /// each direction, never letting a later chunk overtake an earlier one.
    /// </summary>
    private sealed class DelayProxy : IAsyncDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly int _target;
        private readonly int _maxDelay;
        private readonly Random _random;
        private readonly CancellationTokenSource _stop = new();
        private readonly Task _accepting;
        private readonly ConcurrentBag<Socket> _open = [];

        public DelayProxy(string relayAddress, int maxDelay, int seed)
        {
            _target = new Uri(relayAddress).Port;
            _maxDelay = maxDelay;
            _random = new Random(seed);
            // Must come before AcceptAsync, and before Address is read, because the listener has
            // no actual port until it starts.
            _listener.Start();
            _accepting = AcceptAsync();
        }

        public string Address => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

        private int Delay()
        {
            // Next excludes its upper bound, hence + 1: a maximum of 300 gives 0 to 300, and 0
            // gives no delay. The lock is needed because all connections share one Random, which
            // is not thread-safe.
            lock (_random) return _random.Next(0, _maxDelay + 1);
        }

        private async Task AcceptAsync()
        {
            while (!_stop.IsCancellationRequested)
            {
                Socket client;
                try
                {
                    client = await _listener.AcceptSocketAsync(_stop.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
                {
                    return;
                }
                // Not awaited, so the loop can accept the next connection while this one is still
                // piping.
                _ = PipeAsync(client);
            }
        }

        private async Task PipeAsync(Socket client)
        {
            var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            // With Nagle's algorithm left on, small chunks could wait longer than the delay drawn
            // for them.
            client.NoDelay = true;
            _open.Add(client);
            _open.Add(server);
            try
            {
                await server.ConnectAsync(IPAddress.Loopback, _target, _stop.Token);
                // The end of either direction closes both sockets in the finally block, which also
                // ends the other direction.
                await Task.WhenAny(Direction(client, server), Direction(server, client));
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // the link closed
            }
            finally
            {
                client.Dispose();
                server.Dispose();
            }
        }

        private async Task Direction(Socket from, Socket to)
        {
            // Reading and sending are split by this queue so that delays do not add up: two chunks
            // arriving together, each held 200 ms, both leave after about 200 ms, not 400.
            var held = Channel.CreateUnbounded<(long Due, byte[] Bytes)>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
            var writer = Task.Run(async () =>
            {
                await foreach (var (due, bytes) in held.Reader.ReadAllAsync(_stop.Token))
                {
                    var wait = due - Environment.TickCount64;
                    if (wait > 0) await Task.Delay((int)wait, _stop.Token);
                    await to.SendAsync(bytes, SocketFlags.None, _stop.Token);
                }
            });
            var buffer = new byte[16 * 1024];
            long last = 0;
            try
            {
                while (true)
                {
                    var n = await from.ReceiveAsync(buffer, SocketFlags.None, _stop.Token);
                    if (n == 0) break;
                    // Due times never go backwards: a chunk read at 1000 with delay 250 is due at
                    // 1250, and one read at 1010 with delay 40 is raised from 1050 to 1250.
                    last = Math.Max(last, Environment.TickCount64 + Delay());
                    // The range makes a new array, so the next receive can overwrite buffer while
                    // this chunk is still held.
                    held.Writer.TryWrite((last, buffer[..n]));
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // the link closed
            }
            // Completing the channel lets the writer send what is still held and then finish; only
            // after that is the end of the stream passed on by Shutdown.
            held.Writer.TryComplete();
            try
            {
                await writer;
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // the other side went first
            }
            to.Shutdown(SocketShutdown.Send);
        }

        public async ValueTask DisposeAsync()
        {
            // Cancelling comes first so that pending accepts, receives and delays give up. The
            // accept loop reads _stop's token, so it is awaited before _stop is disposed.
            await _stop.CancelAsync();
            _listener.Stop();
            foreach (var s in _open) s.Dispose();
            try
            {
                await _accepting;
            }
            catch (OperationCanceledException)
            {
                // stopped
            }
            _stop.Dispose();
        }
    }
}
