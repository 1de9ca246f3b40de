using System.Diagnostics;
using SlapDuel.Relay;
using Xunit.Abstractions;

namespace SlapDuel.Tests.Online;

/// <summary>
/// How an online match ends when it does not end by a knock-out, played by two game processes
/// without a window through a relay on loopback: what each player is told, and its match line.
/// </summary>
public sealed class EndingsEndToEndTests(ITestOutputHelper output) : CutLinkFixture(output, Window, clientTimeoutSeconds: Window)
{
    // A short window and client timeout keep a silent link's test to seconds.
    private const double Window = 8;
    // the game counts a relay gone after 20 s of silence; the hold outlasts that and a window more
    private const double Hold = 32;

    [Fact]
    public async Task A_player_who_quits_mid_match_hands_the_other_a_win_told_as_opponent_left()
    {
        var (a, b) = Start();
        await b.WaitFor(@"^online: slap 1$", seconds: 90);
        await b.Quit();
        Assert.Equal(0, await a.Exit(60));
        Assert.Matches(@"^match 1: level 1, won, ", Assert.Single(a.MatchLines));
        Assert.Single(a.LogLines("online match won: OPPONENT LEFT"));
        // no knock-out was played for it: no blow, if one landed before the quit, emptied a side
        Assert.All(a.LogLines("blow:"), l => Assert.DoesNotMatch("side 0(,|$)", l));
    }

    [Fact]
    public async Task A_partner_gone_in_the_start_delay_is_told_to_the_one_who_stays_within_seconds_and_no_match_is_paid()
    {
        var (a, b) = Start();
        // gone the moment it says so, inside the two seconds before the arena loads
        var clock = new Stopwatch();
        b.WhenPrinted("^online: opponent found$", () =>
        {
            b.Kill();
            clock.Start();
        });
        await b.WaitFor("^online: opponent found$", seconds: 90);
        await a.WaitFor("^online: The other player left before the match began$", seconds: 30);
        Assert.True(clock.Elapsed.TotalSeconds < Window + 4, $"told only after {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.Empty(a.MatchLines);
        Assert.Equal(0, a.SavedInt("Coins"));
    }

    [Fact]
    public async Task A_link_silent_past_the_window_loses_the_match_a_window_after_the_silence_began()
    {
        var (a, b) = Start();
        await a.WaitFor(@"^online: slap 1$", seconds: 90);
        var seenA = a.Lines.Count;
        // longer than the game's own wait for a silent relay and the rest of the window after it
        Proxy.Hold(TimeSpan.FromSeconds(Hold));
        var clock = Stopwatch.StartNew();
        await a.WaitFor(@"^match 1: level 1, won, ", seconds: 60, skip: seenA);
        // the window from the last sign of life, not the relay's silence timeout and a whole window more
        var decided = clock.Elapsed.TotalSeconds;
        Assert.True(decided < Window * 1.75, $"decided {decided:0.0} s after the link went silent");
        Assert.Single(a.LogLines("online match won: OPPONENT LEFT"));
        Assert.DoesNotContain(a.Lines, l => l == "online: opponent back");
        Assert.DoesNotContain("opponent back", a.Log, StringComparison.Ordinal);

        // the one cut off is told it lost as the window ends there too, while its link is still
        // silent, and its built-in player ends
        await b.WaitFor(@"^match 1: level 1, lost, ", seconds: 60);
        var told = clock.Elapsed.TotalSeconds;
        Output.WriteLine($"told after {told:0.0} s");
        Assert.True(told < Hold - 3, $"the player cut off was told after {told:0.0} s of silence");
        Assert.Equal(0, await b.Exit(90));
        Assert.Single(b.MatchLines);
        Assert.Single(b.LogLines("online match lost: Connection lost: that match could not go on"));
    }
}
