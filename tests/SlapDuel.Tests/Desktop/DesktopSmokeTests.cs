/*
 * Runs the built desktop host through dotnet and judges it from outside: by its exit code, its
 * output, the files it leaves in its data folder and the pixels of its screenshots. Each test has
 * its own temp folder, and most go through Start, which waits for the game to end. Tests that act
 * on a live window prepare it with WindowAtTopLeft, poll the log until the game is under way, send
 * X events through FakeX and end the process in a finally block. Settings have to be on disk
 * before the game starts, and log wording the tests match is part of what they check.
 */
using System.Diagnostics;
using System.Reflection;
using Xunit.Abstractions;

namespace SlapDuel.Tests.Desktop;

/// <summary>
/// Starts the real game as a child process (raylib never loads into the test runner). The
/// window tests need a display and are skipped, with a note, without one.
/// </summary>
public sealed class DesktopSmokeTests : IDisposable
{
    private readonly ITestOutputHelper _output;
    /// <summary>
    /// xUnit makes a new instance for each test case, so with a fresh GUID no two cases share
    /// settings, logs or recordings.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "slapduel-smoke-" + Guid.NewGuid().ToString("N"));

    public DesktopSmokeTests(ITestOutputHelper output)
    {
        _output = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }

    /// <summary>
    /// The path comes from an assembly metadata attribute with the key DesktopHostPath on the test
    /// assembly. Without that attribute First throws; with a path where nothing is built, the
    /// assertion names the path.
    /// </summary>
    private static string HostPath()
    {
        var path = typeof(DesktopSmokeTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .First(a => a.Key == "DesktopHostPath").Value!;
        path = Path.GetFullPath(path);
        Assert.True(File.Exists(path), $"the desktop host is not built at {path}");
        return path;
    }

    private sealed record Run(int ExitCode, string Out, string Err);

    /// <summary>
    /// Runs the host to its end and returns its exit code and whole output. On a timeout it kills
    /// the process tree and fails the test, so a caller never gets a Run of an unfinished game. The
    /// display variables are removed before env is applied, so a test can hide the real display and
    /// still set one of its own.
    /// </summary>
    private async Task<Run> Start(IEnumerable<string> args, bool hideDisplay = false, int timeoutSeconds = 120, IDictionary<string, string>? env = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // dotnet takes the host's path first and hands the rest to the game. ArgumentList keeps
        // each argument whole, even a path with spaces.
        start.ArgumentList.Add(HostPath());
        foreach (var a in args) start.ArgumentList.Add(a);
        if (hideDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        foreach (var (key, value) in env ?? new Dictionary<string, string>()) start.Environment[key] = value;
        using var process = Process.Start(start)!;
        // Both streams are read while the game runs: once a pipe's buffer is full the game would
        // block on its next write, and the wait below would end in the timeout.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!await ChildProcesses.Exited(process, TimeSpan.FromSeconds(timeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"slapduel {string.Join(' ', args)} did not finish in {timeoutSeconds} s");
        }
        var run = new Run(process.ExitCode, await stdout, await stderr);
        _output.WriteLine($"exit {run.ExitCode}\n--- stdout\n{run.Out}\n--- stderr\n{run.Err}");
        return run;
    }

    [WindowFact]
    public async Task A_screenshot_run_draws_a_frame_and_exits_cleanly()
    {
        // The shots folder does not exist yet, so the game has to create it.
        var shot = Path.Combine(_dir, "shots", "shot.png");
        var run = await Start(["--screenshot", shot, "--frames", "30", "--data-dir", _dir, "--seed", "7", "--windowed"]);
        Assert.Equal(0, run.ExitCode);
        Assert.True(File.Exists(shot), "no screenshot written");

        var picture = PngReader.Read(shot);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        // A drawn frame, not a cleared one: many colours, none of them covering most of the window.
        var counts = new Dictionary<int, int>();
        // Every fourth pixel both ways gives 320 by 180, or 57,600 samples.
        for (var y = 0; y < picture.Height; y += 4)
        {
            for (var x = 0; x < picture.Width; x += 4)
            {
                var (r, g, b) = picture.At(x, y);
                // Five bits are kept of each channel, so slight differences in shade do not
                // inflate the count of colours. For example (255, 128, 0) becomes 31 << 10 | 16 <<
                // 5 | 0 = 32256.
                var key = (r >> 3) << 10 | (g >> 3) << 5 | (b >> 3);
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
        }
        var samples = counts.Values.Sum();
        Assert.True(counts.Count > 100, $"only {counts.Count} colours in the frame");
        Assert.True(counts.Values.Max() < samples * 0.5, "one colour covers half the frame");
        // The game has ended, so a plain read will do; while it runs, the log is read through
        // ReadShared.
        var log = File.ReadAllText(Path.Combine(_dir, "logs", "slapduel.log"));
        Assert.Contains("screenshot saved to", log);
        Assert.DoesNotContain(" ERROR ", log);
        // A lighting shader that does not build falls back to raylib's own, unlit: say which.
        Assert.DoesNotMatch(@"SHADER: .*[Ff]ailed", log);
    }

    [WindowFact]
    public async Task A_frame_over_the_cached_picture_of_the_still_shapes_matches_the_frame_drawn_in_full()
    {
        // Long enough for the room to keep still and be drawn into its picture; the screenshot
        // run then draws the last frame both ways and logs how they differ.
        var shot = Path.Combine(_dir, "shot.png");
        var run = await Start(["--screenshot", shot, "--frames", "120", "--data-dir", _dir, "--seed", "7", "--windowed"]);
        Assert.Equal(0, run.ExitCode);
        AssertCachedPictureMatches(minCached: 50);
    }

    /// <summary>The screenshot run's last frame, drawn over the cached picture and in full, differs in no more than a few edge pixels.</summary>
    private void AssertCachedPictureMatches(int minCached)
    {
        var log = File.ReadAllText(Path.Combine(_dir, "logs", "slapduel.log"));
        // The groups are the differing pixels, all pixels, the cached shapes and all shapes; the
        // last is not used. If the game's log line is reworded, this fails as though no picture
        // had been in use.
        var check = System.Text.RegularExpressions.Regex.Match(log, @"cached picture check: (\d+) of (\d+) pixels differ .* (\d+) of (\d+) shapes from the picture");
        Assert.True(check.Success, "no cached picture was in use when the screenshot was taken");
        var (differing, pixels, cached) = (int.Parse(check.Groups[1].Value), int.Parse(check.Groups[2].Value), int.Parse(check.Groups[3].Value));
        // The floor keeps the check from passing on a nearly empty picture, which would match the
        // full drawing without proving anything.
        Assert.True(cached >= minCached, $"only {cached} shapes in the picture");
        // A few single pixels on edges thinner than a pixel may fall the other way off screen.
        Assert.True(differing <= pixels / 2000, check.Value);
    }

    [WindowFact]
    public async Task The_built_in_player_plays_a_match_in_the_window_and_exits_cleanly()
    {
        // A strong fighter keeps the match short.
        File.WriteAllText(Path.Combine(_dir, "settings.json"), "{ \"version\": 1, \"ints\": { \"MaxPower\": 120, \"Health\": 300 }, \"strings\": {} }");
        // Without --frames the run lasts as long as the match does, hence a limit well above the
        // default 120 seconds.
        var run = await Start(["--autoplay", "1", "--data-dir", _dir, "--seed", "5", "--windowed"], timeoutSeconds: 400);
        Assert.Equal(0, run.ExitCode);
        // The winner and the number of slaps are left open; only the shape of the result line is
        // checked.
        Assert.Matches(@"match 1: level 1, (won|lost), \d+ slaps, \d+\.\d s", run.Out);
        var log = File.ReadAllText(Path.Combine(_dir, "logs", "slapduel.log"));
        Assert.Contains("autoplay match 1", log);
        Assert.DoesNotContain(" ERROR ", log);
    }

    [WindowFact]
    public async Task A_picture_of_the_result_waits_for_the_panel_after_the_last_match_is_counted()
    {
        // The match counts at the knock-out; its panel opens seconds later, still inside the run.
        File.WriteAllText(Path.Combine(_dir, "settings.json"), "{ \"version\": 1, \"ints\": { \"MaxPower\": 400, \"Health\": 300 }, \"strings\": {} }");
        var shot = Path.Combine(_dir, "result.png");
        var run = await Start(["--autoplay", "1", "--screenshot", shot, "--screenshot-at", "result", "--frames", "3000", "--data-dir", _dir, "--seed", "5", "--windowed"], timeoutSeconds: 400);
        Assert.Equal(0, run.ExitCode);
        // With MaxPower at 400 the first slap has to end the match, which puts the knock-out early
        // and leaves enough of the 3000 frames for the panel to open.
        Assert.Matches(@"match 1: level 1, won, 1 slaps", run.Out);
        Assert.True(File.Exists(shot), "no picture of the result panel");
        // after a whole match of camera moves, blows and a cheering crowd, the picture still shows the room as it is
        AssertCachedPictureMatches(minCached: 50);
    }

    /// <summary>A match of many slaps, recorded by a headless run.</summary>
    private async Task<string> RecordedMatch()
    {
        // The lower MaxPower stretches the match over many slaps, so its replay is still running
        // when a test takes a picture or presses Esc.
        File.WriteAllText(Path.Combine(_dir, "settings.json"), "{ \"version\": 1, \"ints\": { \"MaxPower\": 40, \"Health\": 300 }, \"strings\": {} }");
        // The server address is on this machine, so the run does not depend on an outside relay.
        Assert.Equal(0, (await Start(["--headless", "--autoplay", "1", "--data-dir", _dir, "--seed", "5", "--server", "http://127.0.0.1:9"])).ExitCode);
        // Single also fails on a second recording, so this can be called only once per test
        // folder.
        return Assert.Single(Directory.GetFiles(Path.Combine(_dir, "logs", "replays"), "*.sdreplay"));
    }

    [WindowFact]
    public async Task A_recorded_match_played_back_in_the_window_says_it_is_a_replay()
    {
        var recording = await RecordedMatch();
        var shot = Path.Combine(_dir, "replay.png");
        Assert.Equal(0, (await Start(["--replay", recording, "--screenshot", shot, "--frames", "30", "--data-dir", _dir, "--windowed"])).ExitCode);
        // the caption's box along the foot: its dark face, with light letters on it
        var picture = PngReader.Read(shot);
        var (dark, light, samples) = (0, 0, 0);
        // The caption's own position and size are used as picture pixels, which holds while the
        // picture is as large as the 1280x720 canvas.
        var (at, size) = (SlapDuel.DesktopKit.Rendering.ReplayCaption.Position, SlapDuel.DesktopKit.Rendering.ReplayCaption.Size);
        // The margins, 4 pixels at top and bottom and 20 at the sides, keep the edges of the box
        // out of the count.
        for (var y = (int)at.Y + 4; y < at.Y + size.Y - 4; y += 2)
        {
            for (var x = (int)at.X + 20; x < at.X + size.X - 20; x += 2)
            {
                var (r, g, b) = picture.At(x, y);
                samples++;
                // The sum of the channels runs from 0 to 765: under 180 means an average below 60,
                // over 600 an average above 200. Tones between, such as the soft edges of letters,
                // count as neither.
                if (r + g + b < 180) dark++;
                if (r + g + b > 600) light++;
            }
        }
        // More than half dark shows the box and more than one in fifty light shows the letters;
        // both are needed, since either alone could be scenery.
        Assert.True(dark > samples / 2 && light > samples / 50, $"no caption: {dark} dark and {light} light of {samples} pixels");
    }

    /// <summary>The game in a window that fills the top left 1280x720 of the screen, so screen points are canvas points.</summary>
    private ProcessStartInfo WindowAtTopLeft(params string[] args)
    {
        // This replaces the whole settings file, so values a test wrote earlier, such as MaxPower,
        // are gone. The method only prepares the start; the caller starts the process and has to
        // end it.
        File.WriteAllText(Path.Combine(_dir, "settings.json"),
            "{ \"version\": 1, \"ints\": { \"DesktopWindowX\": 0, \"DesktopWindowY\": 0, \"DesktopWindowWidth\": 1280, \"DesktopWindowHeight\": 720 }, \"strings\": {} }");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(HostPath());
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }

    [WindowFact(LinuxOnly = true)]
    public async Task Esc_ends_a_recorded_match_played_back_in_the_window_before_its_end()
    {
        var recording = await RecordedMatch();
        using var x = FakeX.TryOpen();
        if (x is null)
        {
            _output.WriteLine("no X server to make events on");
            return;
        }
        // This comes after RecordedMatch because both write settings.json: in the other order the
        // window's position would be overwritten.
        var start = WindowAtTopLeft("--replay", recording, "--data-dir", _dir, "--windowed");
        using var game = Process.Start(start)!;
        var output = game.StandardOutput.ReadToEndAsync();
        try
        {
            var log = Path.Combine(_dir, "logs", "slapduel.log");
            // The wait ends at the log line, after 60 seconds, or as soon as the game exits; a log
            // that is not there yet reads as empty.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!ReadShared(log).Contains("starting with seed", StringComparison.Ordinal) && DateTime.UtcNow < deadline && !game.HasExited) await Task.Delay(200);
            // The log line says the game is starting, not that its window takes keys yet, so the
            // tap waits a little longer.
            await Task.Delay(2000);
            x.TapKey(FakeX.Escape);
            Assert.True(await ChildProcesses.Exited(game, TimeSpan.FromSeconds(60)), "the replay did not end");
            Assert.Equal(0, game.ExitCode);
            // the verdict comes only at the recording's end, which Esc did not wait for
            Assert.DoesNotContain("replay: the same", await output, StringComparison.Ordinal);
        }
        finally
        {
            // This runs after a failed assertion too, so no window is left open to catch the keys
            // of a later test.
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            await game.WaitForExitAsync();
        }
    }

    [WindowFact]
    public async Task Keys_in_the_window_open_the_pause_menu_and_its_quit_closes_the_game()
    {
        // Esc opens the menu on RESUME; Shift+Tab wraps round to QUIT; Enter presses it, long before the frames run out.
        var run = await Start(["--keys", "30:Escape,40:BackTab,50:Enter", "--frames", "600", "--data-dir", _dir, "--seed", "7", "--windowed"]);
        Assert.Equal(0, run.ExitCode);
        var log = File.ReadAllText(Path.Combine(_dir, "logs", "slapduel.log"));
        Assert.Contains("quit from the pause menu", log);
        var closing = System.Text.RegularExpressions.Regex.Match(log, @"closing after (\d+) frames");
        Assert.True(closing.Success, "no closing line");
        // Enter falls on frame 50, so closing by frame 60 shows that the menu ended the run and
        // not the limit of 600 frames.
        Assert.InRange(int.Parse(closing.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 50, 60);
        Assert.DoesNotContain(" ERROR ", log);
    }

    [WindowFact(LinuxOnly = true)]
    public async Task Without_a_sound_device_one_line_says_so_and_a_lost_window_comes_back_on_screen()
    {
        // A sound configuration with no devices in it, and a window saved far beyond any monitor.
        var noSound = Path.Combine(_dir, "no-sound.conf");
        File.WriteAllText(noSound, "");
        File.WriteAllText(Path.Combine(_dir, "settings.json"),
            "{ \"version\": 1, \"ints\": { \"DesktopWindowX\": 9000, \"DesktopWindowY\": -4000, \"DesktopWindowWidth\": 900, \"DesktopWindowHeight\": 500 }, \"strings\": {} }");
        // ALSA_CONFIG_PATH makes the ALSA library read the empty file in place of the system's
        // configuration, so a machine with a sound card gives the same result.
        var run = await Start(["--frames", "20", "--data-dir", _dir, "--seed", "7", "--windowed"], env: new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = noSound });
        Assert.Equal(0, run.ExitCode);
        // The whole error output is compared, so a repeat of the line or a library's own complaint
        // fails the test.
        Assert.Equal("slapduel: no sound device found; playing without sound", run.Err.Trim());

        var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "settings.json"))).RootElement.GetProperty("ints");
        var (x, y) = (saved.GetProperty("DesktopWindowX").GetInt32(), saved.GetProperty("DesktopWindowY").GetInt32());
        // The game saves where its window ended up. On a 1280 by 720 screen, x up to 1120 and y up
        // to 640 leave at least 160 by 80 pixels in view; the size has to stay as saved.
        Assert.InRange(x, 0, 1280 - 160);
        Assert.InRange(y, 0, 720 - 80);
        Assert.Equal((900, 500), (saved.GetProperty("DesktopWindowWidth").GetInt32(), saved.GetProperty("DesktopWindowHeight").GetInt32()));
        Assert.Contains("is off every monitor", File.ReadAllText(Path.Combine(_dir, "logs", "slapduel.log")));
    }

    [WindowFact(LinuxOnly = true)]
    public async Task Taps_of_keys_and_the_mouse_let_go_within_one_frame_each_count_once()
    {
        using var x = FakeX.TryOpen();
        if (x is null)
        {
            _output.WriteLine("no X server to make events on");
            return;
        }
        var start = WindowAtTopLeft("--data-dir", _dir, "--seed", "7", "--windowed");
        using var game = Process.Start(start)!;
        var err = game.StandardError.ReadToEndAsync();
        var output = game.StandardOutput.ReadToEndAsync();
        try
        {
            var log = Path.Combine(_dir, "logs", "slapduel.log");
            var deadline = DateTime.UtcNow.AddSeconds(90);
            while (!ReadShared(log).Contains("My Turn True", StringComparison.Ordinal) && DateTime.UtcNow < deadline && !game.HasExited) await Task.Delay(200);
            // A tap released before the next frame is missed by looking only at which keys and
            // buttons are down, so the game has to read press events. Checking this before the
            // first tap tells a missing reader from a lost tap.
            Assert.Contains("clicks read from the X server's press events", ReadShared(log));
            await Task.Delay(1000);
            // Esc opens the pause menu on RESUME; one Down is SETTINGS (two would be RESTART LEVEL); Enter opens it.
            foreach (var key in new[] { FakeX.Escape, FakeX.Down, FakeX.Return })
            {
                x.TapKey(key);
                // The pause lets the menu act on one key before the next arrives.
                await Task.Delay(600);
            }
            await Task.Delay(1000);
            // One click on the volume's minus: 90 %, where a lost click leaves 100 and a doubled one 80.
            x.TapMouse(440, 315);
            // Polling stops once 90 is saved or after ten seconds. A settings file without a
            // Volume entry gives null, and the loop goes on.
            deadline = DateTime.UtcNow.AddSeconds(10);
            int? volume = null;
            while (DateTime.UtcNow < deadline && volume != 90)
            {
                await Task.Delay(200);
                var ints = System.Text.Json.JsonDocument.Parse(ReadShared(Path.Combine(_dir, "settings.json"))).RootElement.GetProperty("ints");
                volume = ints.TryGetProperty("Volume", out var v) ? v.GetInt32() : null;
            }
            // A doubled click could save 90 first and 80 just after, so the file is read once more
            // after a pause. A missing entry now counts as 100, the level a lost click leaves.
            await Task.Delay(500);
            var last = System.Text.Json.JsonDocument.Parse(ReadShared(Path.Combine(_dir, "settings.json"))).RootElement.GetProperty("ints");
            Assert.Equal(90, last.TryGetProperty("Volume", out var after) ? after.GetInt32() : 100);
            // A restart would mean that Down counted twice and Enter pressed RESTART LEVEL.
            Assert.DoesNotContain("level restarted", ReadShared(log));
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            await game.WaitForExitAsync();
            // The reads finish only when the process has closed its streams, so they are awaited
            // after it has ended.
            _output.WriteLine($"--- stdout\n{await output}\n--- stderr\n{await err}");
        }
    }

    // The game holds its log open for writing.
    private static string ReadShared(string path)
    {
        try
        {
            // The share mode has to allow for the game's open write handle; File.ReadAllText
            // shares for reading only and can be refused.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
        catch (FileNotFoundException)
        {
            // A file not written yet counts as empty text, so a loop polling the log simply tries
            // again.
            return "";
        }
        catch (DirectoryNotFoundException)
        {
            return "";
        }
    }

    [WindowFact(LinuxOnly = true)]
    public async Task A_full_disk_is_told_once_and_the_game_still_exits_0_with_the_saved_file_as_it_was()
    {
        // A data folder on a 64 KB filesystem, filled up once its settings file and log folder are in.
        var data = Path.Combine(_dir, "small");
        Directory.CreateDirectory(data);
        if (!Mount(data))
        {
            _output.WriteLine("no small filesystem could be mounted here (needs root): nothing to fill");
            return;
        }
        try
        {
            const string saved = "{ \"version\": 1, \"ints\": { \"Coins\": 1234, \"Level\": 3 }, \"strings\": {} }";
            File.WriteAllText(Path.Combine(data, "settings.json"), saved);
            Directory.CreateDirectory(Path.Combine(data, "logs"));
            // With no buffer each write goes straight to the filesystem, so the IOException comes
            // from the loop, where it is caught, and not from a flush when the stream is disposed.
            using (var filler = new FileStream(Path.Combine(data, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                var block = new byte[1024];
                try
                {
                    while (true) filler.Write(block);
                }
                catch (IOException)
                {
                    // full
                }
            }
            var run = await Start(["--frames", "40", "--data-dir", data, "--seed", "7", "--windowed"]);
            Assert.Equal(0, run.ExitCode);
            // Other error output is allowed; only this message is counted, and Single fails when
            // it is missing as well as when it is repeated.
            var told = run.Err.Split('\n').Where(l => l.Contains("progress cannot be saved: ", StringComparison.Ordinal)).ToList();
            Assert.Single(told);
            // A save that emptied the file before running out of room would show here.
            Assert.Equal(saved, File.ReadAllText(Path.Combine(data, "settings.json")));
        }
        finally
        {
            // This has to come before Dispose, since a folder cannot be deleted while a filesystem
            // is mounted on it.
            Unmount(data);
        }
    }

    /// <summary>
    /// A tmpfs lives in memory and its size option caps it, so at most 64 of the 1 KB blocks fit.
    /// False tells the caller to leave with a note.
    /// </summary>
    private static bool Mount(string at) => RunTool("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", at);

    private static void Unmount(string at) => RunTool("umount", at);

    /// <summary>
    /// True only if the tool ended within ten seconds with exit code 0. A tool that is not
    /// installed makes Process.Start throw Win32Exception, which counts as a failure and does not
    /// end the test.
    /// </summary>
    private static bool RunTool(string name, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(name) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            p.WaitForExit(10_000);
            // HasExited is asked first because ExitCode throws while the process is still running.
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    [Theory]
    [InlineData("--frames|zero", "--frames needs a whole number of at least 1")]
    [InlineData("--colour|red", "unknown option \"--colour\"")]
    [InlineData("--screenshot|shot.bmp", "does not end in .png")]
    public async Task A_bad_option_exits_with_2_and_says_why(string args, string message)
    {
        // The rows separate their arguments with a bar. With the display hidden, exit code 2
        // instead of the 1 for a missing display shows that the options are checked first.
        var run = await Start(args.Split('|'), hideDisplay: true);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Err);
        Assert.Contains("--help", run.Err);
    }

    [Fact]
    public async Task Help_lists_the_options()
    {
        var run = await Start(["--help"], hideDisplay: true);
        Assert.Equal(0, run.ExitCode);
        foreach (var option in new[] { "--data-dir", "--seed", "--screenshot", "--frames", "--server", "--windowed", "--fullscreen", "--autoplay" })
        {
            Assert.Contains(option, run.Out);
        }
    }

    [Fact]
    public async Task Version_needs_no_display_and_names_the_release_and_commit()
    {
        var run = await Start(["--version"], hideDisplay: true);
        Assert.Equal(0, run.ExitCode);
        // The commit in brackets is optional, because a version with nothing after a plus sign has
        // none to show.
        Assert.Matches(@"^slapduel \d+\.\d+\.\d+( \([0-9a-f]{1,7}\))?$", run.Out.Trim());
    }

    [WindowFact]
    public async Task Start_time_is_told_at_the_first_arena_frame_with_its_phases()
    {
        // No --frames is given, so --start-time has to end the run by itself.
        var run = await Start(["--start-time", "--data-dir", _dir, "--windowed"]);
        Assert.Equal(0, run.ExitCode);
        Assert.Matches(@"first arena frame \d+ ms after the process started \(\d+ ms after Main\)", run.Out);
        // Only these three phases are required, in this order; the pattern lets others stand
        // between them.
        Assert.Matches(@"ms: host \d+, .*window \d+, .*first frame \d+", run.Out);
    }

    // Windows and macOS always have a display.
    [LinuxFact]
    public async Task Without_a_display_it_says_so_and_exits_with_1()
    {
        var run = await Start(["--data-dir", _dir, "--frames", "1"], hideDisplay: true);
        Assert.Equal(1, run.ExitCode);
        Assert.Equal("no display found: run under a desktop session or xvfb-run", run.Err.Trim());
        Assert.False(Directory.Exists(Path.Combine(_dir, "logs")), "nothing is written before the display check");
    }

    [LinuxFact]
    public async Task A_display_with_no_server_behind_it_says_so_and_exits_with_1()
    {
        // A display number nothing listens on.
        var run = await Start(["--data-dir", _dir, "--frames", "1"], hideDisplay: true, env: new Dictionary<string, string> { ["DISPLAY"] = ":" + (9000 + Environment.ProcessId % 500) });
        // DISPLAY is set here, so checking the variable alone would not be enough: the game has to
        // notice that no server answers. The number follows from the test's process id; 12345
        // gives 9000 + 345, or :9345.
        Assert.Equal(1, run.ExitCode);
        Assert.Equal("no display found: run under a desktop session or xvfb-run", run.Err.Trim());
        Assert.False(Directory.Exists(Path.Combine(_dir, "logs")), "nothing is written before the display check");
    }
}
