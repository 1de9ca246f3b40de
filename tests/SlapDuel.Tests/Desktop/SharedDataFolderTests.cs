using System.Diagnostics;
using System.Reflection;
using SlapDuel.DesktopKit.Services;
using SlapDuel.Platform.Services;
using SlapDuel.Platform.Settings;
using Xunit.Abstractions;

namespace SlapDuel.Tests.Desktop;

/// <summary>The game opened twice on one data folder: the second copy never writes over the first's progress.</summary>
public sealed class SharedDataFolderTests : IDisposable
{
    private readonly ITestOutputHelper _output;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "slapduel-shared-" + Guid.NewGuid().ToString("N"));

    public SharedDataFolderTests(ITestOutputHelper output)
    {
        _output = output;
        Directory.CreateDirectory(_dir);
        File.WriteAllText(SettingsFile, """{"version":1,"ints":{"Coins":500,"Level":3,"MaxPower":300},"strings":{}}""");
    }

    private string SettingsFile => Path.Combine(_dir, FileSettings.FileName);

    /// <summary>
    /// Opens the file afresh, so it reports what is on disk and not what some settings object holds
    /// in memory.
    /// </summary>
    private int SavedCoins() => new FileSettings(_dir, new MemoryLog()).GetInt("Coins");

    public void Dispose()
    {
        // Open keeps the folder held for this process, so it is let go before the files are
        // deleted.
        HostSettings.Release(_dir);
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }

    [Fact]
    public void A_folder_held_by_another_game_gives_a_copy_that_writes_nothing_and_says_so()
    {
        // FileShare.None refuses any second open, even from the same process, so this stream
        // stands in for another running game.
        using (new FileStream(Path.Combine(_dir, HostSettings.LockName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            var copy = HostSettings.Open(new DataFolders(_dir, Path.Combine(_dir, "logs")), new MemoryLog(), out var problem);
            Assert.IsType<MemorySettings>(copy);
            Assert.Contains("already open", problem, StringComparison.Ordinal);
            Assert.Equal(3, copy.GetInt("Level"));
            copy.SetInt("Coins", 1);
            // The copy took the new value, but the file must still have the old one.
            Assert.Equal(500, SavedCoins());
        }
        // Once the other game has gone, the folder is this one's.
        var own = HostSettings.Open(new DataFolders(_dir, Path.Combine(_dir, "logs")), new MemoryLog(), out var none);
        Assert.Null(none);
        own.SetInt("Coins", 7);
        Assert.Equal(7, SavedCoins());
    }

    private static ProcessStartInfo Game(params string[] args)
    {
        // The path of the game's assembly is put into this test assembly's metadata at build time;
        // without that entry First throws.
        var host = Path.GetFullPath(typeof(SharedDataFolderTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .First(a => a.Key == "DesktopHostPath").Value!);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(host);
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }

    private async Task<(int Exit, string Err)> Play(string seed)
    {
        using var process = Process.Start(Game("--headless", "--data-dir", _dir, "--seed", seed, "--autoplay", "1"))!;
        var stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        if (!await ChildProcesses.Exited(process, TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the second game did not finish its match in 120 s");
        }
        var err = await stderr;
        _output.WriteLine($"seed {seed}: exit {process.ExitCode}\n{err}");
        return (process.ExitCode, err);
    }

    [Fact]
    public async Task A_second_game_on_the_folder_plays_without_saving_until_the_first_is_gone_even_killed()
    {
        // The first game sits in its arena, holding the folder, until it is killed.
        using var first = Process.Start(Game("--headless", "--data-dir", _dir, "--seed", "1", "--frames", "100000"))!;
        _ = first.StandardError.ReadToEndAsync();
        _ = first.StandardOutput.ReadToEndAsync();
        try
        {
            var log = Path.Combine(_dir, "logs", "slapduel.log");
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!(File.Exists(log) && File.ReadAllText(log).Contains("settings in", StringComparison.Ordinal)))
            {
                Assert.False(first.HasExited, "the first game ended before it held the folder");
                Assert.True(DateTime.UtcNow < deadline, "the first game never opened its settings");
                await Task.Delay(50);
            }

            var (exit, err) = await Play("2");
            Assert.Equal(0, exit);
            Assert.Contains("already open", err, StringComparison.Ordinal);
            Assert.Equal(500, SavedCoins());
        }
        finally
        {
            first.Kill(entireProcessTree: true);
            await first.WaitForExitAsync();
        }

        var (_, after) = await Play("3");
        Assert.DoesNotContain("already open", after, StringComparison.Ordinal);
        // Paid for its match, won or lost.
        Assert.True(SavedCoins() > 500, "the game that held the folder did not save its reward");
    }
}
