using System.Diagnostics;
using SlapDuel.Game;
using SlapDuel.Game.Autoplay;
using SlapDuel.Game.Duel;
using SlapDuel.Game.State;
using SlapDuel.Net;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Services;
using SlapDuel.Platform.Settings;
using SlapDuel.Relay;
using Xunit.Abstractions;

namespace SlapDuel.Tests.Online;

/// <summary>
/// One machine of an online match inside the test process: the game's own world with its own saved
/// settings, log and relay client, played by the built-in player as the headless game plays it.
/// Its progress and match lines are what the game process would print.
/// </summary>
public sealed class InProcessMachine : IAsyncDisposable
{
    private readonly List<string> _lines = [];

    public InProcessMachine(string name, string relay, string way, int seed, string? settings, int matches = 1, double speed = 4)
    {
        Name = name;
        Speed = speed;
        Settings = new MemorySettings();
        if (settings is not null) Load(Settings, settings);
        Log = new MemoryLog();
        // no test here is about how fast a connect is: a bound that a busy machine meets
        Network = new RelayNetwork(new RelayNetworkOptions { ServerUrl = relay, Log = Log, ConnectTimeout = TimeSpan.FromSeconds(15) });
        World = GameApp.CreateWorld(TestServices.Create(Settings, Network, Log), seed);
        Network.Attach(World);
        GameApp.Boot(World);
        Player = new AutoPlayer(World, matches, seed, OnlineWay.Parse(way));
        Player.Progress += _lines.Add;
        Player.MatchFinished += r => _lines.Add(r.Line);
    }

    public string Name { get; }
    /// <summary>How many times faster than the wall clock its game clock may run.</summary>
    public double Speed { get; }
    public World World { get; }
    public MemorySettings Settings { get; }
    public MemoryLog Log { get; }
    public RelayNetwork Network { get; }
    public AutoPlayer Player { get; }
    /// <summary>Still playing: neither finished nor gone.</summary>
    public bool Running => !Player.Done && !Gone;
    public bool Gone { get; private set; }

    public IReadOnlyList<string> Lines => _lines;
    public IReadOnlyList<string> MatchLines => [.. _lines.Where(l => l.StartsWith("match ", StringComparison.Ordinal))];
    public List<string> LogLines(string start) => [.. Log.Lines.Where(l => l.StartsWith(start, StringComparison.Ordinal))];
    public bool Printed(string line) => _lines.Contains(line);

    /// <summary>One frame: the built-in player's move, then the world's frame.</summary>
    public void Frame(float dt)
    {
        if (Gone) return;
        if (!Player.Done)
        {
            using var entered = World.Enter();
            Player.Step();
        }
        World.Tick(dt);
    }

    /// <summary>The player quits: out of its room first, as the game does on its way out, then off.</summary>
    public async Task Quit(params InProcessMachine[] others)
    {
        if (Network.InRoom)
        {
            Network.LeaveRoom(false);
            Assert.True(await Play(() => !Network.InRoom, TimeSpan.FromSeconds(10), [this, .. others]), $"{Name} never left its room");
        }
        await Drop();
    }

    /// <summary>The connection goes with the machine: no leaving, no more frames.</summary>
    public async Task Drop()
    {
        Gone = true;
        await Network.DisposeAsync();
    }

    public ValueTask DisposeAsync() => Gone ? ValueTask.CompletedTask : Network.DisposeAsync();

    private static void Load(MemorySettings into, string json)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        foreach (var p in doc.RootElement.GetProperty("ints").EnumerateObject()) into.SetInt(p.Name, p.Value.GetInt32());
        foreach (var p in doc.RootElement.GetProperty("strings").EnumerateObject()) into.SetString(p.Name, p.Value.GetString()!);
    }

    /// <summary>
    /// Runs the machines' frames, alternating between their worlds, until the condition holds;
    /// false after the wall-clock bound. A frame is a sixtieth of game time, and the game clocks run
    /// at most <see cref="Speed"/> times the wall clock (the least of the machines'): at four times a
    /// whole match takes seconds, and what the network takes to deliver stays a few frames of game
    /// time, as on a real link, even when the machine is busy.
    /// </summary>
    public static async Task<bool> Play(Func<bool> condition, TimeSpan bound, params InProcessMachine[] machines)
    {
        var clock = Stopwatch.StartNew();
        var frames = 0L;
        var speed = machines.Min(m => m.Speed);
        while (!condition())
        {
            if (clock.Elapsed > bound) return false;
            var live = machines.Where(m => !m.Gone).ToArray();
            foreach (var m in live) m.Frame(1f / 60f);
            frames++;
            var ahead = TimeSpan.FromSeconds(frames / 60.0 / speed) - clock.Elapsed;
            if (ahead > TimeSpan.Zero) await Task.Delay(ahead);
        }
        return true;
    }
}

/// <summary>A relay in the test process on a free loopback port, and game machines in the test process meeting through it.</summary>
public abstract class InProcessMatchFixture(ITestOutputHelper output) : IAsyncLifetime
{
    private readonly List<InProcessMachine> _machines = [];
    private RelayHandle _relay = null!;
    private int _seed = 11;

    /// <summary>How many times faster than the wall clock the machines' game clocks may run.</summary>
    protected virtual double Speed => 4;

    // A lost connection counts as leaving at once, as for the game processes.
    public async Task InitializeAsync() => _relay = await FreshPorts.Start(() => RelayHost.StartAsync("http://127.0.0.1:0", new RelayOptions { ReconnectGraceSeconds = 0 }));

    public async Task DisposeAsync()
    {
        foreach (var m in _machines)
        {
            output.WriteLine($"--- {m.Name}\n{string.Join("\n", m.Lines)}");
            string[] told = ["Player", "PlayersInRoom", "Scene Loaded", "online", "blow", "turn", "match digest", "Room", "ERROR"];
            output.WriteLine($"--- {m.Name}'s log\n{string.Join("\n", m.Log.Lines.Where(l => told.Any(t => l.StartsWith(t, StringComparison.Ordinal))))}");
            await m.DisposeAsync();
        }
        await _relay.DisposeAsync();
    }

    protected InProcessMachine Start(string name, string way, string? settings = GameProcess.StrongSettings, int matches = 1)
    {
        var m = new InProcessMachine(name, _relay.Address, way, _seed++ * 7919, settings, matches, Speed);
        _machines.Add(m);
        return m;
    }

    protected InProcessMachine[] Running => [.. _machines.Where(m => !m.Gone)];

    /// <summary>Plays every machine until one prints the line; it must come within the bound.</summary>
    protected async Task PlayUntilPrinted(InProcessMachine m, string line, int seconds = 30) =>
        Assert.True(await InProcessMachine.Play(() => m.Printed(line), TimeSpan.FromSeconds(seconds), Running), $"{m.Name} never printed \"{line}\":\n{string.Join("\n", m.Lines)}");

    /// <summary>Plays every machine until one prints a line that matches the pattern (from its first <paramref name="skip"/> lines on).</summary>
    protected async Task<System.Text.RegularExpressions.Match> PlayUntilMatched(InProcessMachine m, string pattern, int seconds = 30, int skip = 0)
    {
        var regex = new System.Text.RegularExpressions.Regex(pattern);
        System.Text.RegularExpressions.Match? found = null;
        Assert.True(await InProcessMachine.Play(() => (found = m.Lines.Skip(skip).Select(l => regex.Match(l)).FirstOrDefault(r => r.Success)) is not null, TimeSpan.FromSeconds(seconds), Running),
            $"{m.Name} never printed /{pattern}/:\n{string.Join("\n", m.Lines)}");
        return found!;
    }

    /// <summary>Plays until the machines named have finished their matches, none of them giving up.</summary>
    protected async Task PlayToTheEnd(params InProcessMachine[] these)
    {
        Assert.True(await InProcessMachine.Play(() => these.All(m => m.Player.Done), TimeSpan.FromSeconds(90), Running),
            "the match did not end: " + string.Join(" / ", these.Select(m => $"{m.Name}: {string.Join(", ", m.Lines.TakeLast(3))}")));
        Assert.All(these, m => Assert.False(m.Player.GaveUp, m.Name + " gave up"));
    }

    /// <summary>
    /// Both play their one match to the end: one line each, one won and one lost, paid by their own
    /// outcome, the same healths and turns after every blow, and the same digests.
    /// </summary>
    protected async Task BothFinish(InProcessMachine a, InProcessMachine b)
    {
        await PlayToTheEnd(a, b);
        var lines = a.MatchLines.Concat(b.MatchLines).ToList();
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Matches(@"^match 1: level 1, (won|lost), \d+ slaps, \d+\.\d s$", l));
        Assert.Single(lines, l => l.Contains(", won,", StringComparison.Ordinal));
        var winner = a.MatchLines[0].Contains(", won,", StringComparison.Ordinal) ? a : b;
        var loser = winner == a ? b : a;
        Assert.Equal((100, 50), (winner.Settings.GetInt("Coins"), loser.Settings.GetInt("Coins")));
        Assert.NotEmpty(a.LogLines("blow:"));
        Assert.Equal(a.LogLines("blow:"), b.LogLines("blow:"));
        Assert.Equal(a.LogLines("turn:"), b.LogLines("turn:"));
        Assert.Matches("side 0(,|$)", a.LogLines("blow:")[^1]);
        DigestLines.AssertAgree(a.LogLines("match digest "), b.LogLines("match digest "));
        Assert.NotEmpty(a.LogLines("match digest "));
        Assert.Empty(a.LogLines("match digests differ").Concat(b.LogLines("match digests differ")));
        Assert.Empty(a.LogLines("Player has jst left").Concat(b.LogLines("Player has jst left")));
        Assert.Empty(a.Log.Errors.Concat(b.Log.Errors));
    }
}

/// <summary>Whole online matches between two game worlds in this process, through a relay in this process.</summary>
public sealed class InProcessMatchTests(ITestOutputHelper output) : InProcessMatchFixture(output)
{
    [Fact]
    public async Task Two_random_players_meet_and_play_to_a_knock_out()
    {
        var a = Start("a", "random");
        var b = Start("b", "random");
        await BothFinish(a, b);
    }

    [Fact]
    public async Task A_fault_planted_on_one_machine_is_found_by_the_digests_and_healed_from_the_master()
    {
        // Ordinary fighters, so the match has the blows the fault needs; every world has a fault
        // of its own, as every game process has its --fault.
        var a = Start("a", "random", settings: null);
        var b = Start("b", "random", settings: null);
        foreach (var m in new[] { a, b }) GameState.Of(m.World).Fault = PlantedFault.Diverge;
        await PlayToTheEnd(a, b);
        var (master, other) = a.LogLines("match digests differ").Any(l => l.EndsWith("taking the master's", StringComparison.Ordinal)) ? (b, a) : (a, b);
        // the other machine takes the master's digest on; the master hands it over
        Assert.NotEmpty(other.LogLines("match digests differ"));
        Assert.All(other.LogLines("match digests differ"), l => Assert.EndsWith("taking the master's", l, StringComparison.Ordinal));
        Assert.All(master.LogLines("match digests differ"), l => Assert.EndsWith("the other machine takes this one", l, StringComparison.Ordinal));
        // healed: the match ends alike, on the master's healths
        Assert.True(DigestLines.Agree(master.LogLines("match digest ")[^1], other.LogLines("match digest ")[^1]), "the last digests differ");
        Assert.Equal(master.LogLines("blow:")[^1], other.LogLines("blow:")[^1]);
        Assert.Single(a.MatchLines.Concat(b.MatchLines), l => l.Contains(", won,", StringComparison.Ordinal));
    }
}

/// <summary>Players who leave, or whose machine goes, before or during a match between game worlds in this process.</summary>
public sealed class InProcessLeavingTests(ITestOutputHelper output) : InProcessMatchFixture(output)
{
    [Fact]
    public async Task A_player_who_leaves_while_alone_in_its_room_traps_nobody()
    {
        var gone = Start("gone", "random");
        await PlayUntilPrinted(gone, "online: waiting for an opponent");
        await gone.Quit();
        var a = Start("a", "random");
        var b = Start("b", "random");
        await BothFinish(a, b);
    }

    [Fact]
    public async Task A_player_who_leaves_during_the_start_delay_hands_no_win_and_the_room_waits_for_another()
    {
        var a = Start("a", "random");
        await PlayUntilPrinted(a, "online: waiting for an opponent");
        var gone = Start("gone", "random");
        await PlayUntilPrinted(gone, "online: opponent found");
        // both must be in the start delay: the one who stays has seen its opponent too
        await PlayUntilPrinted(a, "online: opponent found");
        var seen = a.Lines.Count;
        await gone.Quit(a);
        Assert.True(await InProcessMachine.Play(() => a.Lines.Skip(seen).Contains("online: waiting for an opponent"), TimeSpan.FromSeconds(30), a),
            "the one who stayed is not waiting again: " + string.Join(", ", a.Lines.Skip(seen)));
        Assert.Contains(a.Log.Lines, l => l.Contains("Player left before the match began; waiting for another", StringComparison.Ordinal));
        Assert.Empty(a.MatchLines);
        var b = Start("b", "random");
        await BothFinish(a, b);
    }

    [Fact]
    public async Task A_player_whose_connection_drops_mid_match_hands_the_other_one_win()
    {
        // Ordinary fighters: a match of several slaps.
        var a = Start("a", "random", settings: null);
        var gone = Start("gone", "random", settings: null);
        Assert.True(await InProcessMachine.Play(() => a.Printed("online: slap 1") || gone.Printed("online: slap 1"), TimeSpan.FromSeconds(30), a, gone), "no slap");
        await gone.Drop();
        await PlayToTheEnd(a);
        Assert.Single(a.MatchLines);
        Assert.Matches(@"^match 1: level 1, won, ", a.MatchLines[0]);
        Assert.Equal(100, a.Settings.GetInt("Coins"));
        Assert.Contains(a.Log.Lines, l => l.Contains("Player has jst left", StringComparison.Ordinal));
    }
}

/// <summary>Friends who watch a friend room's match, and a rematch in the same room, between game worlds in this process.</summary>
public sealed class InProcessWatchTests(ITestOutputHelper output) : InProcessMatchFixture(output)
{
    // A watcher follows the match by what reaches it from both players' machines. On a machine
    // loaded well past its cores, at four times the wall clock, one watcher once took the
    // rematch's sides the other way round: these run at the pace of the game processes they
    // were first written for.
    protected override double Speed => 1;

    /// <summary>A few blows a match: a watcher that came late has blows left to see.</summary>
    private const string SeveralBlows = "{ \"version\": 1, \"ints\": { \"MaxPower\": 90, \"Health\": 200 }, \"strings\": {} }";

    [Fact]
    public async Task Watchers_of_a_friend_room_see_the_players_blows_and_one_who_came_mid_match_sees_the_state_at_once()
    {
        var a = Start("a", "friend", SeveralBlows);
        var id = (await PlayUntilMatched(a, @"^online: friend room (\d+)$")).Groups[1].Value;
        // one watches from before the match, by the WATCH button
        var w = Start("w", "watch:" + id, settings: null);
        await PlayUntilPrinted(w, "online: watching room " + id);
        var b = Start("b", id, SeveralBlows);
        Assert.True(await InProcessMachine.Play(() => a.Printed("online: slap 1") || b.Printed("online: slap 1"), TimeSpan.FromSeconds(30), Running), "no slap");
        // one types the id of the room whose match has begun, and watches
        var late = Start("late", id, settings: null);
        await PlayUntilPrinted(late, "online: watching room " + id);

        await BothFinish(a, b);
        await PlayToTheEnd(w, late);
        var outcome = Assert.Single(w.Lines, l => l.StartsWith("online: watched match", StringComparison.Ordinal));
        // both fight as the same character here, so the winner is told by where it stands: the room's maker on the left
        var makerWon = Assert.Single(a.MatchLines).Contains(", won,", StringComparison.Ordinal);
        Assert.Matches("^online: watched match 1: [A-Z ]+ \\(" + (makerWon ? "LEFT" : "RIGHT") + "\\) WINS$", outcome);
        Assert.Contains(outcome, late.Lines);

        // the watcher saw every blow and hand-over as both players did, and was paid nothing
        Assert.Equal(a.LogLines("blow:"), w.LogLines("blow:"));
        Assert.Equal(a.LogLines("turn:"), w.LogLines("turn:"));
        Assert.Equal(0, w.Settings.GetInt("Coins"));
        Assert.Empty(w.MatchLines);

        // the late one took on the match as it stood, then saw the rest as the players did
        var lateBlows = late.LogLines("blow:");
        Assert.NotEmpty(lateBlows);
        Assert.Equal(a.LogLines("blow:").TakeLast(lateBlows.Count), lateBlows);
        Assert.Equal(0, late.Settings.GetInt("Coins"));

        // the players were told who watched, and nothing either watcher did reached them
        Assert.Contains("online: 2 watching", a.LogLines("online: "));
        Assert.Contains("online: 2 watching", b.LogLines("online: "));
        Assert.DoesNotContain(a.Log.Lines.Concat(b.Log.Lines), l => l.Contains("refused", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Two_players_play_two_matches_in_one_room_and_arena_the_other_side_slapping_first_the_second_time()
    {
        var a = Start("a", "friend", matches: 2);
        var id = (await PlayUntilMatched(a, @"^online: friend room (\d+)$")).Groups[1].Value;
        var w = Start("w", "watch:" + id, settings: null, matches: 2);
        await PlayUntilPrinted(w, "online: watching room " + id);
        var b = Start("b", id, matches: 2);
        await PlayToTheEnd(a, b, w);

        // two matches each, one won and one lost each time
        Assert.Equal(2, a.MatchLines.Count);
        Assert.Equal(2, b.MatchLines.Count);
        for (var i = 0; i < 2; i++)
        {
            Assert.StartsWith($"match {i + 1}: level 1, ", a.MatchLines[i], StringComparison.Ordinal);
            Assert.NotEqual(Won(a.MatchLines[i]), Won(b.MatchLines[i]));
        }
        // paid per match, by each machine's own outcome
        foreach (var m in new[] { a, b })
        {
            Assert.Equal(m.MatchLines.Sum(l => Won(l) ? 100 : 50), m.Settings.GetInt("Coins"));
        }

        // one room, made once; the same arena both times
        Assert.Single(a.Lines, l => l.StartsWith("online: friend room", StringComparison.Ordinal));
        foreach (var m in new[] { a, b, w })
        {
            var arenas = m.Lines.Where(l => l.StartsWith("online: match in arena", StringComparison.Ordinal)).ToList();
            Assert.Equal(2, arenas.Count);
            Assert.Equal(arenas[0], arenas[1]);
        }

        // the side that slapped second slaps first in the rematch, on every machine alike
        var starts = a.LogLines("online: match ");
        Assert.Equal(2, starts.Count);
        Assert.Equal(starts, b.LogLines("online: match "));
        Assert.Equal(starts, w.LogLines("online: match "));
        Assert.NotEqual(First(starts[0]), First(starts[1]));

        // every blow seen alike by both players and the watcher, who followed both matches
        Assert.Equal(a.LogLines("blow:"), b.LogLines("blow:"));
        Assert.Equal(a.LogLines("blow:"), w.LogLines("blow:"));
        Assert.Equal(2, w.Lines.Count(l => l.StartsWith("online: watched match", StringComparison.Ordinal)));
        // and counted them as the room's, not the arena's
        Assert.Equal(["watched match 1", "watched match 2"], w.LogLines("watched match ").Select(l => l[..l.IndexOf(':', StringComparison.Ordinal)]));
        Assert.Empty(a.LogLines("match digests differ").Concat(b.LogLines("match digests differ")));
        Assert.DoesNotContain(a.Log.Lines.Concat(b.Log.Lines), l => l.Contains("Player has jst left", StringComparison.Ordinal));
    }

    private static bool Won(string matchLine) => matchLine.Contains(", won,", StringComparison.Ordinal);

    private static string First(string startLine) => System.Text.RegularExpressions.Regex.Match(startLine, @"player (\d+) slaps first").Groups[1].Value;
}
