using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace SlapDuel.Tests.Online;

[Collection(GameProcessCollection.Name)]
public sealed class RematchEndToEndTests(ITestOutputHelper output) : TwoMachineFixture(output)
{
    [Fact]
    public async Task Two_players_play_two_matches_in_one_room_and_arena_the_other_side_slapping_first_the_second_time()
    {
        var a = Start("a", "friend", matches: 2);
        var id = (await a.WaitFor(@"^online: friend room (\d+)$")).Groups[1].Value;
        var w = Start("w", "watch:" + id, settings: null, matches: 2);
        await w.WaitFor("^online: watching room " + id + "$");
        var b = Start("b", id, matches: 2);

        Assert.Equal(0, await a.Exit(150));
        Assert.Equal(0, await b.Exit(150));
        Assert.Equal(0, await w.Exit(60));

        // two matches each, one won and one lost each time
        Assert.Equal(2, a.MatchLines.Count);
        Assert.Equal(2, b.MatchLines.Count);
        for (var i = 0; i < 2; i++)
        {
            Assert.StartsWith($"match {i + 1}: level 1, ", a.MatchLines[i], StringComparison.Ordinal);
            Assert.NotEqual(Won(a.MatchLines[i]), Won(b.MatchLines[i]));
        }
        // paid per match, by each machine's own outcome
        foreach (var g in new[] { a, b })
        {
            Assert.Equal(g.MatchLines.Sum(l => Won(l) ? 100 : 50), g.SavedInt("Coins"));
        }

        // one room, made once; the same arena both times
        Assert.Single(a.Lines, l => l.StartsWith("online: friend room", StringComparison.Ordinal));
        foreach (var g in new[] { a, b, w })
        {
            var arenas = g.Lines.Where(l => l.StartsWith("online: match in arena", StringComparison.Ordinal)).ToList();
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
        Assert.DoesNotContain("match digests differ", a.Log + b.Log, StringComparison.Ordinal);
        Assert.DoesNotContain("Player has jst left", a.Log + b.Log, StringComparison.Ordinal);
    }

    private static bool Won(string matchLine) => matchLine.Contains(", won,", StringComparison.Ordinal);

    private static string First(string startLine) => Regex.Match(startLine, @"player (\d+) slaps first").Groups[1].Value;
}
