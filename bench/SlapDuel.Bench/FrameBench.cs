using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using SlapDuel.Desktop;
using SlapDuel.Desktop.Services;
using SlapDuel.DesktopKit;
using SlapDuel.DesktopKit.Services;
using SlapDuel.Platform.Core;
using Color = Raylib_cs.Color;

namespace SlapDuel.Bench;

/// <summary>
/// The real desktop host drawing the opening arena at 1280x720 and, taking turns with it in the
/// same window, an empty frame that draws one cube: the ratio of the two is the renderer's cost on
/// this machine, and taking turns keeps a busy machine from favouring either. Also the time from
/// process start to the first drawn frame. Needs a display (xvfb-run on a headless machine).
/// Options: --frames N (300 of each), --warmup S (2), --hide GROUPS (comma-separated: room, crowd,
/// fighters, shadows, particles, ui; left out of the arena frame, to see what each costs), --no-cache
/// (every shape drawn every frame, no cached picture of the still ones).
/// </summary>
public static partial class FrameBench
{
    public static int Run(string[] args)
    {
        if (args.Contains("--help"))
        {
            Console.WriteLine("usage: SlapDuel.Bench frame [--frames N (300)] [--warmup SECONDS (2)] [--hide room,crowd,fighters,shadows,particles,ui] [--no-cache]   (needs a display: xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return 0;
        }
        if (!Desktop.Program.HasDisplay())
        {
            Console.Error.WriteLine(Desktop.Program.NoDisplayMessage);
            return 1;
        }
        var frames = Option(args, "--frames", 300);
        var warmup = Option(args, "--warmup", 2.0);
        var hide = Hide.Parse(args);
        if (hide is null) return 2;
        var processStart = Process.GetCurrentProcess().StartTime;

        var data = Path.Combine(Path.GetTempPath(), "slapduel-frame-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        try
        {
            var folders = DataFolders.ForThisMachine(data);
            using var log = FileLog.Open(folders.Logs, out _) ?? new FileLog(TextWriter.Null);
            var options = new HostOptions { DataDir = data, Seed = 7, Frames = int.MaxValue, Window = WindowChoice.Windowed };
            int drawn, cached, pictures;
            var driver = new TakingTurns(frames, warmup, hide.Value, cycles: !args.Contains("--no-cache"));
            using (var host = new DesktopHost(options, folders, log))
            {
                host.Hidden = hide.Value.Parts;
                host.CacheStill = !args.Contains("--no-cache");
                driver.Host = host;
                host.Run(driver);
                drawn = driver.Drawn;
                cached = driver.Cached;
                pictures = driver.PicturesWhileMeasured;
                if (driver.Check is { Pixels: > 0 } check) Console.WriteLine(check);
            }
            var firstFrameMs = (DateTime.Now - processStart).TotalMilliseconds - Stopwatch.GetElapsedTime(driver.FirstFrameEnd).TotalMilliseconds;
            var worldToFirst = Stopwatch.GetElapsedTime(driver.FirstCall, driver.FirstFrameEnd).TotalMilliseconds;
            var arena = driver.Arena.Order().ToList();
            var empty = driver.Empty.Order().ToList();
            var ratio = Pct(arena, 0.5) / Pct(empty, 0.5);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"first frame: {firstFrameMs:0} ms after the process started, {worldToFirst:0} ms of it after the world was ready"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"arena: {arena.Count} frames, median {Pct(arena, 0.5):0.00} ms, p90 {Pct(arena, 0.9):0.00} ms, {drawn} of {driver.Shapes} shapes in view and drawn ({cached} of them from the cached picture, drawn anew {pictures} times while measured); empty: {empty.Count} frames, median {Pct(empty, 0.5):0.00} ms, p90 {Pct(empty, 0.9):0.00} ms"));
            var inFull = driver.InFull.Order().ToList();
            var redrawn = driver.Redrawn.Order().ToList();
            if (cached > 0)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"a frame drawn in full (camera moving): median {Pct(inFull, 0.5):0.00} ms, p90 {Pct(inFull, 0.9):0.00} ms; the frame after, drawing the cached picture anew: median {Pct(redrawn, 0.5):0.00} ms, p90 {Pct(redrawn, 0.9):0.00} ms ({redrawn.Count} of each)"));
            }
            var mainCpu = Pct(driver.ArenaMainCpu.Order().ToList(), 0.5);
            var allCpu = Pct(driver.ArenaCpu.Order().ToList(), 0.5);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"processor time a frame (median): arena {mainCpu:0.00} ms on the drawing thread, {allCpu:0.00} ms in all; empty {Pct(driver.EmptyMainCpu.Order().ToList(), 0.5):0.00} ms and {Pct(driver.EmptyCpu.Order().ToList(), 0.5):0.00} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"arena_ms={Pct(arena, 0.5):0.00} empty_ms={Pct(empty, 0.5):0.00} frame_ratio={ratio:0.00} alloc_bytes_per_frame={driver.AllocPerArenaFrame:0.0} first_frame_ms={firstFrameMs:0} arena_thread_cpu_ms={mainCpu:0.00} arena_cpu_ms={allCpu:0.00} cached_shapes={cached} live_shapes={drawn - cached} live_triangles={driver.Triangles} cache_diff_pixels={driver.Check?.Differing ?? 0} cache_max_diff={driver.Check?.MaxDifference ?? 0} full_ms={Pct(inFull, 0.5):0.00} full_p90_ms={Pct(inFull, 0.9):0.00} redraw_ms={Pct(redrawn, 0.5):0.00} redraw_p90_ms={Pct(redrawn, 0.9):0.00}"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// After the warm-up, every other frame is the empty one, drawn here instead of the world.
    /// A frame lasts from its start to the next frame's start.
    /// </summary>
    private sealed class TakingTurns(int frames, double warmupSeconds, Hide hide, bool cycles) : IFrameDriver
    {
        private static readonly Camera3D Camera = new()
        {
            Position = new Vector3(0f, 2f, -5f),
            Target = new Vector3(0f, 1f, 0f),
            Up = new Vector3(0f, 1f, 0f),
            FovY = 45f,
            Projection = CameraProjection.Perspective,
        };

        private const int WarmFrames = 150;

        public readonly List<double> Arena = new(frames);
        public readonly List<double> Empty = new(frames);
        /// <summary>Processor time of the drawing thread and of the whole process per frame: steadier than the wall clock on a busy machine.</summary>
        public readonly List<double> ArenaMainCpu = new(frames), ArenaCpu = new(frames), EmptyMainCpu = new(frames), EmptyCpu = new(frames);
        private double _lastMainCpu, _lastCpu;
        private long _last, _lastAlloc, _arenaAlloc;
        private int _seen;
        private bool _lastWasEmpty, _measuring;
        public long FirstCall, FirstFrameEnd;
        public int Shapes;
        public DesktopHost? Host;
        public SlapDuel.DesktopKit.Rendering.PictureCheck? Check;
        /// <summary>Shapes of the last measured frame, and of them from the cached picture.</summary>
        public int Drawn, Cached, Triangles;
        private World? _world;
        private int _picturesAtStart;
        public int PicturesWhileMeasured { get; private set; }

        /// <summary>
        /// After the arena and empty frames, cycles of a frame drawn in full (as while the camera
        /// moves), the frame after it that draws the cached picture anew, and two from the picture.
        /// </summary>
        public readonly List<double> InFull = [], Redrawn = [];
        private int _kind = -1;
        private int Cycles => Math.Max(20, frames / 5);
        private bool TurnsDone => Arena.Count >= frames && Empty.Count >= frames;

        // without the cached picture there is nothing to draw anew
        public bool Finished => TurnsDone && (Redrawn.Count >= Cycles || !cycles);
        public double AllocPerArenaFrame => Arena.Count == 0 ? 0 : (double)_arenaAlloc / Arena.Count;

        public void BeforeTick(World world, float dt)
        {
            if (Shapes == 0) Shapes = CountShapes(world);
            _world = world;
            hide.Apply(world);
        }

        public bool DrawOwnFrame()
        {
            var now = Stopwatch.GetTimestamp();
            var alloc = GC.GetAllocatedBytesForCurrentThread();
            var mainCpu = CpuMs(ThreadClock);
            var cpu = CpuMs(ProcessClock);
            _seen++;
            if (_seen == 1) FirstCall = now;
            if (_seen == 2) FirstFrameEnd = now;
            if (_measuring)
            {
                var ms = Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
                if (_lastWasEmpty)
                {
                    if (Empty.Count < frames)
                    {
                        Empty.Add(ms);
                        EmptyMainCpu.Add(mainCpu - _lastMainCpu);
                        EmptyCpu.Add(cpu - _lastCpu);
                    }
                }
                else if (TurnsDone)
                {
                    if (_kind == 0) InFull.Add(ms);
                    if (_kind == 1) Redrawn.Add(ms);
                }
                else if (Arena.Count < frames)
                {
                    Arena.Add(ms);
                    ArenaMainCpu.Add(mainCpu - _lastMainCpu);
                    ArenaCpu.Add(cpu - _lastCpu);
                    _arenaAlloc += alloc - _lastAlloc;
                }
            }
            // past the host's first checks too (its window place is saved after the first second of frames)
            else if (_seen > WarmFrames && Stopwatch.GetElapsedTime(FirstFrameEnd, now).TotalSeconds >= warmupSeconds)
            {
                _measuring = true;
                _picturesAtStart = Host?.PicturesDrawn ?? 0;
            }
            _last = now;
            _lastMainCpu = mainCpu;
            _lastCpu = cpu;
            if (TurnsDone)
            {
                if (_world is not null && Host is not null && Check is null)
                {
                    Cached = Host.ShapesCached;
                    Drawn = Host.ShapesDrawn;
                    Triangles = Host.TrianglesDrawn;
                    PicturesWhileMeasured = Host.PicturesDrawn - _picturesAtStart;
                    Raylib.BeginDrawing();
                    Check = Host.CheckCachedPicture(_world, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) ?? new SlapDuel.DesktopKit.Rendering.PictureCheck();
                    Raylib.EndDrawing();
                    return true;
                }
                if (Finished) return true;
                _kind = _kind < 0 ? 0 : (_kind + 1) % 4;
                if (Host is not null) Host.CacheStill = _kind != 0;
                return false;
            }
            var empty = _measuring && !_lastWasEmpty;
            _lastWasEmpty = empty;
            if (empty) DrawEmpty();
            // what the empty frame allocates is not the arena's
            _lastAlloc = GC.GetAllocatedBytesForCurrentThread();
            return empty;
        }

        private static void DrawEmpty()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(40, 40, 60, 255));
            Raylib.BeginMode3D(Camera);
            Raylib.DrawCube(new Vector3(0f, 1f, 0f), 1f, 1f, 1f, new Color(200, 80, 60, 255));
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }
    }

    /// <summary>What the arena frame leaves out: groups of objects by their root, and parts of the frame.</summary>
    private readonly record struct Hide(bool Room, bool Crowd, bool Fighters, FrameParts Parts)
    {
        public static Hide? Parse(string[] args)
        {
            var i = Array.IndexOf(args, "--hide");
            if (i < 0) return new Hide();
            var hide = new Hide();
            foreach (var name in i + 1 < args.Length ? args[i + 1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) : [])
            {
                switch (name)
                {
                    case "room": hide = hide with { Room = true }; break;
                    case "crowd": hide = hide with { Crowd = true }; break;
                    case "fighters": hide = hide with { Fighters = true }; break;
                    case "shadows": hide = hide with { Parts = hide.Parts | FrameParts.Shadows }; break;
                    case "particles": hide = hide with { Parts = hide.Parts | FrameParts.Particles }; break;
                    case "ui": hide = hide with { Parts = hide.Parts | FrameParts.Ui }; break;
                    default:
                        Console.Error.WriteLine($"--hide: no group \"{name}\" (room, crowd, fighters, shadows, particles, ui)");
                        return null;
                }
            }
            return hide;
        }

        /// <summary>The crowd are the roots with an audience, the fighters those with a fighter; the room is every other root with shapes.</summary>
        public void Apply(World world)
        {
            if (!Room && !Crowd && !Fighters) return;
            foreach (var root in world.Roots)
            {
                if (!root.ActiveSelf || root.GetInChildren<SlapDuel.Platform.Rendering.Shape>() is null) continue;
                var group = root.Has<Game.Fighters.Audience>() ? Crowd : root.GetInChildren<Game.Fighters.Fighter>() is not null ? Fighters : Room;
                if (group) root.SetActive(false);
            }
        }
    }

    private const int ProcessClock = 2, ThreadClock = 3;

    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Milliseconds of processor time on that clock (Linux), else NaN.</summary>
    private static double CpuMs(int clock) =>
        OperatingSystem.IsLinux() && ClockGetTime(clock, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : double.NaN;

    private static int CountShapes(World world)
    {
        var n = 0;
        foreach (var o in world.Objects)
        {
            foreach (var c in o.Components)
            {
                if (c is SlapDuel.Platform.Rendering.Shape { IsLive: true }) n++;
            }
        }
        return n;
    }

    private static double Pct(List<double> sorted, double p) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    private static double Option(string[] args, string name, double fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}
