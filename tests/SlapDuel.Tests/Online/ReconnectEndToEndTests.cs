using SlapDuel.Relay;
using Xunit.Abstractions;

namespace SlapDuel.Tests.Online;

/// <summary>
/// Two game processes without a window play through a relay on loopback; one of them reaches it
/// through a proxy that cuts the link in each phase of the match: its own turn, the other's turn,
/// and while a blow is in flight.
/// </summary>
public abstract class CutLinkFixture(ITestOutputHelper output, double graceSeconds, double? clientTimeoutSeconds = null) : IAsyncLifetime
{
    protected ITestOutputHelper Output { get; } = output;
    private readonly List<GameProcess> _games = [];
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "slapduel-cut-" + Guid.NewGuid().ToString("N"));
    private RelayHandle _relay = null!;
    protected FaultProxy Proxy { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        var options = new RelayOptions { ReconnectGraceSeconds = graceSeconds };
        if (clientTimeoutSeconds is { } timeout) options.ClientTimeoutSeconds = timeout;
        _relay = await RelayHost.StartAsync("http://127.0.0.1:0", options);
        Proxy = new FaultProxy(_relay.Address);
    }

    public async Task DisposeAsync()
    {
        foreach (var g in _games)
        {
            Output.WriteLine($"--- {g.Name}\n{string.Join("\n", g.Lines)}");
            Output.WriteLine($"--- {g.Name}'s log\n{string.Join("\n", g.LogLines("blow", "turn", "the connection", "back in", "RECONNECTING", "OPPONENT", "opponent", "reconnected", "Player", "online", "not back"))}");
            g.Dispose();
        }
        await Proxy.DisposeAsync();
        await _relay.DisposeAsync();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // left for the system's temp cleaning
        }
    }

    /// <summary>
    /// Ordinary power, half as much health again: even slapped at full power every time, a fighter
    /// falls only at the fifth blow, later than the three phases of the cuts take, however long the
    /// machine takes to see each cut through.
    /// </summary>
    private const string ManyBlows = "{ \"version\": 1, \"ints\": { \"Health\": 150 }, \"strings\": {} }";

    /// <summary>"a" straight to the relay, "b" through the proxy; fighters who last many blows.</summary>
    protected (GameProcess A, GameProcess B) Start()
    {
        var a = new GameProcess("a", _folder, _relay.Address, "random", 4242, ManyBlows);
        _games.Add(a);
        var b = new GameProcess("b", _folder, Proxy.Address, "random", 777, ManyBlows);
        _games.Add(b);
        return (a, b);
    }

    /// <summary>Waits for the moment of the match named, as seen from b, the player whose link is cut.</summary>
    protected static async Task ReachPhase(string phase, GameProcess a, GameProcess b)
    {
        switch (phase)
        {
            case "during a blow":
                await b.WaitFor(@"^online: slap \d+$", skip: b.Lines.Count);
                break;
            case "its own turn":
                await a.WaitFor(@"^online: slap \d+$", skip: a.Lines.Count);
                // a's blow lands and the turn comes to b, whose meter swings
                await NextTurn(b);
                break;
            default:
                await b.WaitFor(@"^online: slap \d+$", skip: b.Lines.Count);
                await NextTurn(b);
                break;
        }
    }

    // the turn passes once the blow has landed: the next turn line in the log (written as it happens; read with a bound)
    private static async Task NextTurn(GameProcess g)
    {
        var seen = g.LogLines("turn:").Count;
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (g.LogLines("turn:").Count <= seen)
        {
            await Task.Delay(50, bound.Token);
        }
    }

    /// <summary>Cuts b's link for the time given in each phase of one match, which then plays on to its end.</summary>
    protected async Task CutInEachPhase(int seconds)
    {
        var (a, b) = Start();
        foreach (var phase in new[] { "during a blow", "its own turn", "the other's turn" })
        {
            await ReachPhase(phase, a, b);
            var (seenA, seenB) = (a.Lines.Count, b.Lines.Count);
            Proxy.Cut(TimeSpan.FromSeconds(seconds));
            await b.WaitFor("^online: reconnecting$", skip: seenB);
            await a.WaitFor("^online: opponent reconnecting$", skip: seenA);
            await b.WaitFor("^online: back$", seconds: seconds + 30, skip: seenB);
            await a.WaitFor("^online: opponent back$", seconds: 30, skip: seenA);
        }
        await BothFinishAlike(a, b);
    }

    /// <summary>Both finish the same match: one won, one lost, the same health after every blow and the same turns.</summary>
    protected static async Task BothFinishAlike(GameProcess a, GameProcess b)
    {
        Assert.Equal(0, await a.Exit(180));
        Assert.Equal(0, await b.Exit(180));
        var lines = a.MatchLines.Concat(b.MatchLines).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Single(lines, l => l.Contains(", won,", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains(", lost,", StringComparison.Ordinal));
        Assert.Equal(a.LogLines("blow:"), b.LogLines("blow:"));
        Assert.Equal(a.LogLines("turn:"), b.LogLines("turn:"));
        Assert.Matches("side 0(,|$)", a.LogLines("blow:")[^1]);
        // the drop was never taken for a departure
        Assert.DoesNotContain("Player has jst left", a.Log + b.Log, StringComparison.Ordinal);
    }
}

public sealed class TwoSecondCutsEndToEndTests(ITestOutputHelper output) : CutLinkFixture(output, 20)
{
    [Fact]
    public Task A_match_cut_for_2_s_in_each_phase_goes_on_to_a_knock_out_both_machines_agreeing() => CutInEachPhase(2);
}

public sealed class TenSecondCutsEndToEndTests(ITestOutputHelper output) : CutLinkFixture(output, 20)
{
    [Fact]
    public Task A_match_cut_for_10_s_in_each_phase_goes_on_to_a_knock_out_both_machines_agreeing() => CutInEachPhase(10);
}

public sealed class LongCutEndToEndTests(ITestOutputHelper output) : CutLinkFixture(output, 3)
{
    [Fact]
    public async Task A_cut_longer_than_the_window_is_a_departure_and_the_one_who_stays_wins_once()
    {
        var (a, b) = Start();
        await ReachPhase("its own turn", a, b);
        Proxy.Cut(TimeSpan.FromSeconds(30));
        await a.WaitFor("^online: opponent reconnecting$");
        Assert.Equal(0, await a.Exit(120));
        Assert.Single(a.MatchLines);
        Assert.Matches(@"^match 1: level 1, won, ", a.MatchLines[0]);
        Assert.Equal(100, a.SavedInt("Coins"));
        Assert.Single(a.LogLines("Player has jst left"));
        Assert.DoesNotContain(a.Lines, l => l == "online: opponent back");
        // the one cut off is told it lost, prints its match as lost and its built-in player ends
        await b.WaitFor("^online: reconnecting$");
        var after = b.Lines.ToList().IndexOf("online: reconnecting") + 1;
        await b.WaitFor("^online: connection lost$", seconds: 90, skip: after);
        Assert.DoesNotContain(b.Lines, l => l.StartsWith("online: back", StringComparison.Ordinal));
        Assert.Equal(0, await b.Exit(30));
        Assert.Matches(@"^match 1: level 1, lost, ", Assert.Single(b.MatchLines));
    }
}
