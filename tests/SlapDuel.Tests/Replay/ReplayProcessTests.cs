/*
 * Starts the game as a separate process, reads its exit code and terminal output, and checks the
 * recordings it leaves on disk. Run does the starting and waiting and also serves the online
 * replay test. Each test works in a temporary folder of its own, which Dispose deletes afterwards.
 */
using System.Diagnostics;
using SlapDuel.Tests.Online;

namespace SlapDuel.Tests.Replay;

/// <summary>The game as shipped: a headless run records its matches beside its log, and --replay of each, in a fresh process, ends as recorded.</summary>
public sealed class ReplayProcessTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random name keeps tests from sharing files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "slapduel-replay-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// An IOException, such as for a file still in use or a folder that was never made, is
    /// swallowed so that cleaning up cannot fail a test.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    internal static async Task<(int Code, string Output)> Run(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(GameProcess.HostPath());
        foreach (var a in args) start.ArgumentList.Add(a);
        // With neither display variable set, the child has to run without a desktop session even
        // when the tests are started from one.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var process = Process.Start(start)!;
        // Both streams are read from the start, before the wait: a child that fills an unread pipe
        // would block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!await ChildProcesses.Exited(process, TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end: " + string.Join(' ', args));
        }
        // The error text follows all of the standard output, so the order of lines between the two
        // streams is lost.
        return (process.ExitCode, await output + await errors);
    }

    [Fact]
    public async Task Every_match_of_a_run_is_kept_and_plays_back_in_a_new_process_to_the_same_lines()
    {
        var data = Path.Combine(_folder, "player");
        Directory.CreateDirectory(data);
        var settingsFile = Path.Combine(data, "settings.json");
        File.WriteAllText(settingsFile, "{ \"version\": 1, \"ints\": { \"Level\": 3, \"MaxPower\": 120 }, \"strings\": {} }");
        var (code, output) = await Run("--headless", "--data-dir", data, "--autoplay", "3", "--seed", "8", "--server", "http://127.0.0.1:9");
        Assert.True(code == 0, output);
        var replays = Directory.GetFiles(Path.Combine(data, "logs", "replays"), "*.sdreplay").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(3, replays.Length);
        // Read after the recorded run, which may itself save progress, so that the comparison at
        // the end covers the playbacks alone.
        var saved = File.ReadAllBytes(settingsFile);

        foreach (var replay in replays)
        {
            Assert.InRange(new FileInfo(replay).Length, 100, 8 * 1024);
            var (played, lines) = await Run("--headless", "--data-dir", data, "--replay", replay);
            Assert.True(played == 0, lines);
            Assert.Contains("replay: the same ", lines, StringComparison.Ordinal);
            Assert.Contains("blow: ", lines, StringComparison.Ordinal);
        }
        // playing back neither saves progress nor records
        Assert.Equal(saved, File.ReadAllBytes(settingsFile));
        Assert.Equal(3, Directory.GetFiles(Path.Combine(data, "logs", "replays"), "*.sdreplay").Length);
    }

    [Fact]
    public async Task A_file_that_is_no_recording_is_refused_on_the_terminal()
    {
        Directory.CreateDirectory(_folder);
        var file = Path.Combine(_folder, "notes.sdreplay");
        // The format name is right, but the file is plain JSON and not the gzip that recordings
        // are stored in, so it must be refused.
        File.WriteAllText(file, "{ \"format\": \"slapduel-replay\" }");
        var (code, output) = await Run("--headless", "--data-dir", Path.Combine(_folder, "d"), "--replay", file);
        Assert.Equal(2, code);
        Assert.Contains($"cannot play {file}: not a SlapDuel recording", output, StringComparison.Ordinal);
    }
}
