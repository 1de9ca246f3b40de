/*
 * Launches the published Linux game several times as a child process and times how long it takes
 * to draw its first arena frame, then measures the published folders on disk. RunAsync checks that
 * the game and a display exist, then awaits OnceAsync for one run at a time, so launches never
 * overlap. Each run yields two times: the one the game prints about itself and the one a stopwatch
 * here sees. All runs share one temporary data folder, which is removed at the end even when a run
 * throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace SlapDuel.Bench;

/// <summary>
/// The published builds (build/publish.sh): the Linux game's start to its first arena frame, run
/// after a warm-up run (the system's file cache and the graphics driver's shader cache are warm
/// then, as on a player's second start), and the size of every build. Needs a display (xvfb-run
/// on a headless machine). Options: --artifacts DIR (artifacts/ of the tree), --runs N (3).
/// </summary>
public static partial class StartBench
{
    /// <summary>
    /// Returns 0 when all was measured, 2 without a published game and 1 without a display. A
    /// failed run is not turned into a code: the exception from OnceAsync passes through the
    /// finally block to the caller.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var artifacts = Value(args, "--artifacts") ?? Path.Combine(RepositoryRoot(), "artifacts");
        var runs = int.Parse(Value(args, "--runs") ?? "3", CultureInfo.InvariantCulture);
        var game = Path.Combine(artifacts, "slapduel-linux-x64", "slapduel");
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"no published game at {game}: run build/publish.sh --only linux-x64 first");
            return 2;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("no display: run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 1;
        }

        // The process id in the name keeps two benches running at once out of each other's data.
        var data = Path.Combine(Path.GetTempPath(), "slapduel-start-" + Environment.ProcessId);
        try
        {
            var told = new List<double>();
            var seen = new List<double>();
            // Counts to runs inclusive because pass 0 is the warm-up, printed but not kept: with 3
            // runs the game starts 4 times and each list gets 3 values.
            for (var i = 0; i <= runs; i++)
            {
                var (fromProcess, fromOutside, phases) = await OnceAsync(game, data);
                var what = i == 0 ? "warm-up" : $"run {i}";
                Console.WriteLine($"{what}: first arena frame {fromProcess:0} ms after the process started, {fromOutside:0} ms as seen from here ({phases})");
                if (i == 0) continue;
                told.Add(fromProcess);
                seen.Add(fromOutside);
            }
            // Sorting puts the minimum first and the maximum last, with the median at runs / 2,
            // index 1 of 3. The two lists are sorted apart, so equal indexes no longer mean the
            // same run.
            told.Sort();
            seen.Sort();
            Console.WriteLine($"start to the first arena frame, {runs} runs: min={told[0]:0} ms median={told[runs / 2]:0} ms max={told[^1]:0} ms " +
                              $"(from outside: min={seen[0]:0} median={seen[runs / 2]:0} max={seen[^1]:0})");

            var sizes = new List<string>();
            foreach (var dir in Directory.EnumerateDirectories(artifacts, "slapduel-*").Order(StringComparer.Ordinal))
            {
                var files = Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Select(f => new FileInfo(f)).ToList();
                // The largest file in the folder is reported as the program.
                var program = files.MaxBy(f => f.Length)!;
                var total = files.Sum(f => f.Length);
                Console.WriteLine($"{Path.GetFileName(dir),-28} {Mb(total),7} MB in {files.Count} files ({program.Name} {Mb(program.Length)} MB)");
                sizes.Add($"{Path.GetFileName(dir)}_mb={Mb(total)}");
            }
            Console.WriteLine($"start_min_ms={told[0]:0} start_median_ms={told[runs / 2]:0} start_max_ms={told[^1]:0} {string.Join(' ', sizes)}");
            return 0;
        }
        finally
        {
            try
            {
                // A missing folder also ends in the catch below, since DirectoryNotFoundException
                // is an IOException.
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
                // left for the system's temp cleaning
            }
        }
    }

    private static async Task<(double FromProcess, double FromOutside, string Phases)> OnceAsync(string game, string data)
    {
        // An address nothing answers on: starting must not wait for the online service.
        var start = new ProcessStartInfo(game, ["--start-time", "--windowed", "--data-dir", data, "--server", "http://127.0.0.1:9"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Started before the launch, so the outside time includes creating the process and passing
        // its output through the pipe.
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        // Read alongside standard output: if nobody drained this pipe, a game writing many errors
        // could fill it and block, and the loop below would wait forever.
        var errors = process.StandardError.ReadToEndAsync();
        double? fromOutside = null;
        var lines = new List<string>();
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            // Stamped as the line arrives, and only for the first match, so the game's shutdown is
            // not counted.
            if (fromOutside is null && line.StartsWith("first arena frame", StringComparison.Ordinal)) fromOutside = clock.Elapsed.TotalMilliseconds;
            lines.Add(line);
        }
        await process.WaitForExitAsync();
        var all = string.Join('\n', lines);
        var told = Told().Match(all);
        if (process.ExitCode != 0 || !told.Success || fromOutside is null)
        {
            throw new InvalidOperationException($"the game exited {process.ExitCode} without its start time:\n{all}\n{await errors}");
        }
        var phases = lines.FirstOrDefault(l => l.TrimStart().StartsWith("ms:", StringComparison.Ordinal))?.Trim() ?? "";
        return (double.Parse(told.Groups[1].Value, CultureInfo.InvariantCulture), fromOutside.Value, phases);
    }

    [GeneratedRegex(@"first arena frame (\d+) ms after the process started")]
    private static partial Regex Told();

    private static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Gives null when the name is absent or is the last argument, so the caller's default applies;
    /// the first occurrence wins.
    /// </summary>
    private static string? Value(string[] args, string name) =>
        Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;

    /// <summary>
    /// Climbs from the folder of the running binary to the nearest one holding the solution file,
    /// and falls back to the current directory.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "SlapDuel.slnx"))) return dir.FullName;
        }
        return Directory.GetCurrentDirectory();
    }
}
