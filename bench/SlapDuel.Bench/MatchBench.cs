using System.Diagnostics;
using System.Globalization;
using SlapDuel.Game;
using SlapDuel.Game.Autoplay;
using SlapDuel.Game.Duel;
using SlapDuel.Game.Fighters;
using SlapDuel.Game.Screens;
using SlapDuel.Game.State;
using SlapDuel.Platform.Audio;
using SlapDuel.Platform.Services;
using SlapDuel.Platform.Settings;

namespace SlapDuel.Bench;

/// <summary>Wall time of headless offline matches, and what a frame allocates once warm.</summary>
public static class MatchBench
{
    /// <summary>
    /// Simulated seconds per tick. The step is fixed, so simulated time depends on the number of
    /// ticks and not on how fast the machine runs them.
    /// </summary>
    private const float Frame = 1f / 60f;

    public const string Usage = "usage: SlapDuel.Bench match [MATCHES (5)] [--warmup SECONDS (3)]";

    /// <summary>
    /// Returns 0 after a run or after the help text, and 2 for an argument it can't read.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(Usage);
            Console.WriteLine("Plays headless offline matches with the built-in player after a warm-up that lasts until the compiled-method count stops rising;");
            Console.WriteLine("prints the speed without and with poses, and what a steady match frame allocates (after two whole matches, from the turn after both sides slapped once up to the deciding blow).");
            return 0;
        }
        var matches = 5;
        var warmupSeconds = 3.0;
        for (var i = 0; i < args.Length; i++)
        {
            // A --warmup with no value, or with a negative or unreadable one, fails this test and
            // then the integer test too, so it ends as not understood. The extra i++ steps over
            // the value, which would otherwise be read as a match count.
            if (args[i] == "--warmup" && i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var w) && w >= 0)
            {
                warmupSeconds = w;
                i++;
            }
            else if (int.TryParse(args[i], CultureInfo.InvariantCulture, out var m) && m > 0)
            {
                matches = m;
            }
            else
            {
                Console.Error.WriteLine($"match: not understood: {args[i]}");
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }

        // The first match, cold: what the JIT adds to it is why the warm-up below is needed.
        var cold = Stopwatch.StartNew();
        // Has to stay the first match played in the process; any earlier one would compile methods
        // and make this figure too good.
        var coldSimulated = PlayMatches(1, seed: 99, poses: true, out _, out _);
        cold.Stop();
        var coldSpeedup = coldSimulated / cold.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"cold first match with poses (clips built, code compiled on the way): {coldSpeedup:0} x real time"));
        var (warmSeconds, compiled) = Warm(warmupSeconds);

        // The rules alone, as a world that is never drawn runs them, then with every pose written too.
        var (perMatchWall, speedup) = Measure(matches, poses: false, "rules only");
        var (perMatchPosed, speedupPosed) = Measure(matches, poses: true, "with poses");

        var (bytesPerFrame, sampled, elsewhere) = AllocationPerFrame(matches);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"steady match frames: {bytesPerFrame:0.0} managed bytes a frame over {sampled} frames of {matches} matches; scene load, first blows and result: {elsewhere:0} bytes a match"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"match_wall_ms={perMatchWall * 1000:0.00} speedup={speedup:0} match_wall_ms_with_poses={perMatchPosed * 1000:0.00} speedup_with_poses={speedupPosed:0} alloc_bytes_per_frame={bytesPerFrame:0.0} alloc_bytes_per_match_outside_steady={elsewhere:0} cold_speedup_with_poses={coldSpeedup:0} warmup_s={warmSeconds:0.0} compiled_methods={compiled}"));
        return 0;
    }

    /// <summary>
    /// Plays until at least the given time has passed and a whole match compiles no new method
    /// (the tiered JIT's second pass included), or four times the time at most.
    /// </summary>
    private static (double Seconds, long Compiled) Warm(double seconds)
    {
        // With zero seconds the loop below does not run at all: no match is played and the count
        // returned is the one read at the start.
        var wall = Stopwatch.StartNew();
        var played = 0;
        var before = System.Runtime.JitInfo.GetCompiledMethodCount();
        var last = before;
        var steady = 0;
        while (wall.Elapsed.TotalSeconds < seconds * 4)
        {
            // Alternating poses on and off gets both paths compiled, since Measure times each of
            // them; the seed moves on by one a match to vary the play.
            PlayMatches(1, seed: 99 + played, poses: played % 2 == 0, out _, out _);
            played++;
            var now = System.Runtime.JitInfo.GetCompiledMethodCount();
            // Counts matches in a row that left the method count unchanged. Counts of 900, 950,
            // 950, 950 give 0, 1, 2 for the last three, and 2 allows the loop to stop once the
            // minimum time has passed.
            steady = now == last ? steady + 1 : 0;
            last = now;
            if (wall.Elapsed.TotalSeconds >= seconds && steady >= 2) break;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"warm-up: {played} matches in {wall.Elapsed.TotalSeconds:0.0} s, compiled methods {before} -> {last}{(steady >= 2 ? ", steady" : ", still rising")}"));
        return (wall.Elapsed.TotalSeconds, last);
    }

    private static (double PerMatchWall, double Speedup) Measure(int matches, bool poses, string label)
    {
        var wall = Stopwatch.StartNew();
        // World creation and boot happen inside PlayMatches, so they are part of the wall time.
        // Both calls of Measure use seed 7, so that they differ in the poses and not in the seed.
        var simulated = PlayMatches(matches, seed: 7, poses, out var frames, out var records);
        wall.Stop();
        var perMatchWall = wall.Elapsed.TotalSeconds / matches;
        // Simulated over wall seconds: 300 simulated seconds played in 0.5 s make 600 x real time.
        var speedup = simulated / wall.Elapsed.TotalSeconds;
        // Printed after the clock has stopped, so console output is not timed, and for the posed
        // run only, so the records are listed once.
        if (poses) foreach (var r in records) Console.WriteLine(r.Line);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label}: {matches} matches, {simulated:0.0} simulated s in {wall.Elapsed.TotalMilliseconds:0} ms wall ({frames} frames): {perMatchWall * 1000:0.00} ms a match, {speedup:0} x real time"));
        return (perMatchWall, speedup);
    }

    private static SlapDuel.Platform.Core.World NewWorld(int seed)
    {
        var settings = new MemorySettings();
        var world = GameApp.CreateWorld(TestServices.Create(settings, log: NullLog.Instance, audio: new SilentAudio()), seed);
        GameApp.Boot(world);
        return world;
    }

    private static double PlayMatches(int matches, int seed, bool poses, out long frames, out List<MatchRecord> records)
    {
        var world = NewWorld(seed);
        // the bot steps between frames: it reads the world's state as the host's driver does
        using var entered = world.Enter();
        world.Animation.EvaluatePoses = poses;
        var bot = new AutoPlayer(world, matches, seed);
        var start = world.Time;
        frames = 0;
        while (!bot.Done && world.Time - start < 600 * matches)
        {
            bot.Step();
            world.Tick(Frame);
            frames++;
        }
        records = bot.Results;
        return world.Time - start;
    }

    /// <summary>
    /// Bytes allocated by steady match frames: in one world, after two whole matches, the frames of
    /// each later match from the turn after both sides have slapped once up to the deciding blow
    /// (every blow, hand-over, wind-up and taunt in between; the bot's own steps included). Scene
    /// loads, a match's first blows and the result are counted apart, per match.
    /// </summary>
    private static (double PerFrame, long Frames, double PerMatchElsewhere) AllocationPerFrame(int measuredMatches)
    {
        const int unmeasured = 2;
        var world = NewWorld(5);
        using var entered = world.Enter();
        var bot = new AutoPlayer(world, unmeasured + measuredMatches, 5);
        var lastTurn = "";
        var turns = 0;
        long steadyBytes = 0, steadyFrames = 0, otherBytes = 0;
        while (!bot.Done && world.Time < 600 * (unmeasured + measuredMatches))
        {
            var screen = world.FindFirst<CanvasManager>();
            if (screen is null || screen.ResultDue) turns = 0;
            else if (GameController.CurrentTurn != lastTurn) turns++;
            lastTurn = GameController.CurrentTurn;
            var measured = bot.Results.Count >= unmeasured;
            var steady = measured && turns >= 3 && world.FindFirst<GameController>() is { IsLive: true };
            var before = GC.GetAllocatedBytesForCurrentThread();
            bot.Step();
            world.Tick(Frame);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // A frame that decides the match is no steady one.
            if (steady && world.FindFirst<CanvasManager>() is { ResultDue: false })
            {
                steadyBytes += bytes;
                steadyFrames++;
            }
            else if (measured)
            {
                otherBytes += bytes;
            }
        }
        var played = Math.Max(1, bot.Results.Count - unmeasured);
        return (steadyFrames == 0 ? 0 : (double)steadyBytes / steadyFrames, steadyFrames, (double)otherBytes / played);
    }
}
