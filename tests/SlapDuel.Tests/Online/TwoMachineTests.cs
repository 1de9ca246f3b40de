using SlapDuel.Relay;
using Xunit.Abstractions;

namespace SlapDuel.Tests.Online;

/// <summary>
/// A relay on a free loopback port and real game processes without a window, meeting through it:
/// the command line's road to a match (--headless, --online, --server, exit codes). The game's own
/// online behaviour is played between worlds in the test process (<see cref="InProcessMatchFixture"/>).
/// </summary>
public abstract class TwoMachineFixture : IAsyncLifetime
{
    private readonly ITestOutputHelper _output;
    private readonly List<GameProcess> _games = [];
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "slapduel-online-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before the test method, so Start can
    /// read the address.
    /// </summary>
    private RelayHandle _relay = null!;
    private int _seed = 11;

    protected TwoMachineFixture(ITestOutputHelper output) => _output = output;

    // A lost connection counts as leaving at once: keeping the seat for a player to come back is the relay's own matter.
    public async Task InitializeAsync() => _relay = await RelayHost.StartAsync("http://127.0.0.1:0", new RelayOptions { ReconnectGraceSeconds = 0 });

    public async Task DisposeAsync()
    {
        // Output is collected before each game is disposed, and the relay and folder go only after
        // the games that use them.
        foreach (var g in _games)
        {
            _output.WriteLine($"--- {g.Name}\n{string.Join("\n", g.Lines)}");
            _output.WriteLine($"--- {g.Name}'s log\n{string.Join("\n", g.LogLines("Player", "PlayersInRoom", "Scene Loaded", "online", "blow", "turn", "Still", "Room", "Tried", "closing"))}");
            g.Dispose();
        }
        await _relay.DisposeAsync();
        try
        {
            // A folder that was never created ends up in the catch too, since
            // DirectoryNotFoundException is an IOException.
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // left for the system's temp cleaning
        }
    }

    protected GameProcess Start(string name, string way, string? settings = GameProcess.StrongSettings, int matches = 1, bool chaos = false)
    {
        var g = new GameProcess(name, _folder, _relay.Address, way, _seed++ * 7919, settings, matches, chaos);
        _games.Add(g);
        return g;
    }

    /// <summary>Both play their one match to the end: one line each, one won and one lost, paid by their own outcome.</summary>
    protected static async Task BothFinish(GameProcess a, GameProcess b)
    {
        Assert.Equal(0, await a.Exit());
        Assert.Equal(0, await b.Exit());
        var lines = a.MatchLines.Concat(b.MatchLines).ToList();
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Matches(@"^match 1: level 1, (won|lost), \d+ slaps, \d+\.\d s$", l));
        Assert.Single(lines, l => l.Contains(", won,", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains(", lost,", StringComparison.Ordinal));
        var winner = a.MatchLines[0].Contains(", won,", StringComparison.Ordinal) ? a : b;
        var loser = winner == a ? b : a;
        Assert.Equal((100, 50), (winner.SavedInt("Coins"), loser.SavedInt("Coins")));
        // After every blow both machines hold the same two healths, and the turns pass alike.
        Assert.Equal(a.LogLines("blow:"), b.LogLines("blow:"));
        Assert.Equal(a.LogLines("turn:"), b.LogLines("turn:"));
        Assert.NotEmpty(a.LogLines("blow:"));
        Assert.Matches("side 0(,|$)", a.LogLines("blow:")[^1]);
        // and prove it: the same digest after every blow, and no disagreement found
        DigestLines.AssertAgree(a.LogLines("match digest "), b.LogLines("match digest "));
        Assert.DoesNotContain("match digests differ", a.Log + b.Log, StringComparison.Ordinal);
        // The one who stays after the knock-out is not handed a second win.
        Assert.DoesNotContain("Player has jst left", a.Log + b.Log, StringComparison.Ordinal);
    }
}

public sealed class OnlineMatchEndToEndTests(ITestOutputHelper output) : TwoMachineFixture(output)
{
    [Fact]
    public async Task A_friend_room_plays_and_a_third_player_who_joins_the_closed_room_only_watches()
    {
        var a = Start("a", "friend");
        var id = (await a.WaitFor(@"^online: friend room (\d+)$")).Groups[1].Value;
        var b = Start("b", id);
        await b.WaitFor("^online: opponent found$");
        var c = Start("c", id);
        await c.WaitFor("^online: watching room " + id + "$");
        await BothFinish(a, b);
        Assert.Equal(0, await c.Exit());
        Assert.Empty(c.MatchLines);
        Assert.Contains(c.Lines, l => l.StartsWith("online: watched match 1: ", StringComparison.Ordinal));
    }
}

public sealed class HeadlessOfflineTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "slapduel-headless-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // left for the system's temp cleaning
        }
    }

    [Fact]
    public async Task Without_a_display_the_built_in_player_plays_offline_matches_and_exits_cleanly()
    {
        // No server and no way to meet makes this an offline run. The using disposes the game when
        // the method ends, before xUnit calls Dispose to delete the folder.
        using var g = new GameProcess("solo", _folder, server: null, way: null, seed: 5, matches: 2);
        Assert.Equal(0, await g.Exit());
        Assert.Equal(2, g.MatchLines.Count);
        Assert.All(g.MatchLines, l => Assert.Matches(@"^match \d: level \d+, (won|lost), \d+ slaps, \d+\.\d s$", l));
        Assert.DoesNotContain(" ERROR ", g.Log, StringComparison.Ordinal);
        Assert.Contains("starting without a window", g.Log, StringComparison.Ordinal);
    }
}
