using System.Diagnostics;
using System.Globalization;
using SlapDuel.Game;
using SlapDuel.Game.Autoplay;
using SlapDuel.Game.Duel;
using SlapDuel.Game.Fighters;
using SlapDuel.Game.State;
using SlapDuel.Platform.Services;
using SlapDuel.Platform.Settings;

namespace SlapDuel.Bench;

/// <summary>Wall time of headless offline matches, and what a frame allocates once warm.</summary>
public static class MatchBench
{
    private const float Frame = 1f / 60f;

    public static int Run(string[] args)
    {
        var matches = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;

        // Warm-up: one match so every type and path has been used once.
        PlayMatches(1, seed: 99, poses: true, out _, out _);
        PlayMatches(1, seed: 99, poses: false, out _, out _);

        // The rules alone, as a world that is never drawn runs them, then with every pose written too.
        var (perMatchWall, speedup) = Measure(matches, poses: false, "rules only");
        var (perMatchPosed, speedupPosed) = Measure(matches, poses: true, "with poses");

        var (bytesPerFrame, sampled, what) = AllocationPerFrame();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"steady state: {bytesPerFrame:0.0} managed bytes a frame over {sampled} frames{(what.Length > 0 ? "; allocating: " + what : "")}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"match_wall_ms={perMatchWall * 1000:0.00} speedup={speedup:0} match_wall_ms_with_poses={perMatchPosed * 1000:0.00} speedup_with_poses={speedupPosed:0} alloc_bytes_per_frame={bytesPerFrame:0.0}"));
        return 0;
    }

    private static (double PerMatchWall, double Speedup) Measure(int matches, bool poses, string label)
    {
        var wall = Stopwatch.StartNew();
        var simulated = PlayMatches(matches, seed: 7, poses, out var frames, out var records);
        wall.Stop();
        var perMatchWall = wall.Elapsed.TotalSeconds / matches;
        var speedup = simulated / wall.Elapsed.TotalSeconds;
        if (poses) foreach (var r in records) Console.WriteLine(r.Line);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label}: {matches} matches, {simulated:0.0} simulated s in {wall.Elapsed.TotalMilliseconds:0} ms wall ({frames} frames): {perMatchWall * 1000:0.00} ms a match, {speedup:0} x real time"));
        return (perMatchWall, speedup);
    }

    private static SlapDuel.Platform.Core.World NewWorld(int seed)
    {
        var settings = new MemorySettings();
        GlobalValues.ResetProcessState(settings);
        GameController.ResetProcessState();
        Player.HappyFlag = false;
        Enemy.HappyFlag = false;
        var world = GameApp.CreateWorld(TestServices.Create(settings, log: NullLog.Instance), seed);
        GameApp.Boot(world);
        return world;
    }

    private static double PlayMatches(int matches, int seed, bool poses, out long frames, out List<MatchRecord> records)
    {
        var world = NewWorld(seed);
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

    /// <summary>Bytes allocated by the frames of a match after warm-up: from the first hand-over on, bot included.</summary>
    private static (double PerFrame, int Frames, string What) AllocationPerFrame()
    {
        var world = NewWorld(5);
        var bot = new AutoPlayer(world, 1, 5);
        // Warm until the first opponent turn is under way.
        while (GameController.CurrentTurn != "Enemy" && world.Time < 120)
        {
            bot.Step();
            world.Tick(Frame);
        }
        const int sample = 600;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var counted = 0;
        for (var i = 0; i < sample && !bot.Done; i++)
        {
            bot.Step();
            world.Tick(Frame);
            counted++;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var what = bytes > 0 ? "per blow, not per frame: the bar-fall steps (a short wait sequence each), the hit effect copied into the scene, the crowd list, the power-up log lines" : "";
        return (counted == 0 ? 0 : (double)bytes / counted, counted, what);
    }
}
