using System.Diagnostics;
using SlapDuel.Platform.Services;
using SlapDuel.Platform.Settings;

namespace SlapDuel.Tests.Engine;

public sealed class SavedSettingsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "slapduel-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    [Fact]
    public void Values_survive_a_restart_and_absent_keys_read_their_defaults()
    {
        var first = new FileSettings(_folder, new MemoryLog());
        first.SetInt("Coins", 1250);
        first.SetString("Retry", "Tav1");
        first.SetInt("Level", -3);
        var second = new FileSettings(_folder, new MemoryLog());
        Assert.Equal(1250, second.GetInt("Coins"));
        Assert.Equal("Tav1", second.GetString("Retry"));
        Assert.Equal(-3, second.GetInt("Level", 1));
        Assert.Equal(100, second.GetInt("Health", 100));
        Assert.Equal("", second.GetString("Missing"));
        Assert.False(second.HasKey("Health"));
    }

    public static TheoryData<string> DamagedFiles => new()
    {
        "",
        "{ \"ints\": { \"Coins\": 12",
        "not json at all",
        "[1, 2, 3]",
        "\0\0\0\0",
        "{\"ints\":{\"Coins\":777,\"Coins\":778}}",
        "{\"version\":1,\"ints\":[],\"strings\":{}}",
        "{\"version\":1,\"ints\":null,\"strings\":{\"Retry\":\"Null\"}}",
        "{\"version\":1,\"ints\":{\"Level\":3},\"strings\":\"Null\"}",
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_logged_and_replaced_by_defaults(string content)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, FileSettings.FileName), content);
        var log = new MemoryLog();
        var settings = new FileSettings(_folder, log);
        Assert.Equal(0, settings.GetInt("Coins"));
        Assert.NotNull(settings.MovedAside);
        Assert.True(File.Exists(settings.MovedAside));
        Assert.Equal(content, File.ReadAllText(settings.MovedAside!));
        Assert.Contains(log.Errors, l => l.Contains("moved to", StringComparison.Ordinal));
        settings.SetInt("Coins", 5);
        Assert.Equal(5, new FileSettings(_folder, log).GetInt("Coins"));
    }

    [Theory]
    // The coins, or the text key, holds a value of the wrong kind beside good ones.
    [InlineData("\"Coins\": \"many\"", "\"Retry\": \"Tav1\"", "Coins")]
    [InlineData("\"Coins\": 1e20", "\"Retry\": \"Tav1\"", "Coins")]
    [InlineData("\"Coins\": 12.5", "\"Retry\": \"Tav1\"", "Coins")]
    [InlineData("\"Coins\": null", "\"Retry\": \"Tav1\"", "Coins")]
    [InlineData("\"Coins\": [1]", "\"Retry\": \"Tav1\"", "Coins")]
    [InlineData("\"Coins\": 900", "\"Retry\": 5", "Retry")]
    public void One_bad_value_reads_its_default_and_the_rest_of_the_progress_stays(string coins, string retry, string key)
    {
        Directory.CreateDirectory(_folder);
        var content = "{\"version\":1,\"ints\":{" + coins + ", \"Level\": 7, \"Health\": 160},\"strings\":{" + retry + "}}";
        File.WriteAllText(Path.Combine(_folder, FileSettings.FileName), content);
        var log = new MemoryLog();
        var settings = new FileSettings(_folder, log);

        Assert.Null(settings.MovedAside);
        Assert.Equal((7, 160), (settings.GetInt("Level", 1), settings.GetInt("Health", 100)));
        Assert.Equal(key == "Coins" ? 0 : 900, settings.GetInt("Coins"));
        Assert.Equal(key == "Retry" ? "" : "Tav1", settings.GetString("Retry"));
        Assert.False(settings.HasKey(key));
        var error = Assert.Single(log.Errors);
        Assert.Contains("\"" + key + "\"", error, StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllText(settings.BadValuesKept!));

        // The file is written again without the bad value: the next start reads it cleanly.
        var nextLog = new MemoryLog();
        var next = new FileSettings(_folder, nextLog);
        Assert.Empty(nextLog.Errors);
        Assert.Null(next.BadValuesKept);
        Assert.Equal(7, next.GetInt("Level", 1));
    }

    [Fact]
    public void An_unfinished_write_left_by_a_crash_is_ignored()
    {
        var settings = new FileSettings(_folder, new MemoryLog());
        settings.SetInt("Coins", 40);
        File.WriteAllText(Path.Combine(_folder, FileSettings.FileName + ".tmp"), "{ \"ints\": { \"Coi");
        var reloaded = new FileSettings(_folder, new MemoryLog());
        Assert.Equal(40, reloaded.GetInt("Coins"));
        Assert.Null(reloaded.MovedAside);
    }

    [Fact]
    public async Task Killing_the_game_during_a_burst_of_writes_never_leaves_a_file_that_fails_to_load()
    {
        var burst = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "SettingsBurst", "bin",
#if DEBUG
            "Debug",
#else
            "Release",
#endif
            "net10.0", "SettingsBurst.dll");
        Assert.True(File.Exists(burst), "the settings writer was not built: " + burst);
        var lastCoins = -1;
        for (var round = 0; round < 6; round++)
        {
            using var process = Process.Start(new ProcessStartInfo("dotnet") { ArgumentList = { burst, _folder }, RedirectStandardOutput = true, UseShellExecute = false })!;
            Assert.Equal("ready", await process.StandardOutput.ReadLineAsync());
            // Killed after a different number of reported writes each round: always while writing.
            for (var reports = 0; reports < 1 + round * 2; reports++)
            {
                Assert.StartsWith("wrote ", await process.StandardOutput.ReadLineAsync());
            }
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            var log = new MemoryLog();
            var settings = new FileSettings(_folder, log);
            Assert.Null(settings.MovedAside);
            Assert.Empty(log.Errors);
            var coins = settings.GetInt("Coins");
            Assert.True(coins >= lastCoins, $"coins went back from {lastCoins} to {coins}");
            // Each write lands whole: the level is the one written with these coins or just before.
            Assert.InRange(settings.GetInt("Level", 1), Math.Max(0, coins - 1) / 10 + 1, coins / 10 + 1);
            lastCoins = coins;
        }
        Assert.True(lastCoins > 0, "the writer never wrote");
    }
}
