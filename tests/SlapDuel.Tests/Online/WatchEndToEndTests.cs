using Xunit.Abstractions;

namespace SlapDuel.Tests.Online;

[Collection(GameProcessCollection.Name)]
public sealed class WatchEndToEndTests(ITestOutputHelper output) : TwoMachineFixture(output)
{
    /// <summary>A few blows a match: a watcher that came late has blows left to see.</summary>
    private const string SeveralBlows = "{ \"version\": 1, \"ints\": { \"MaxPower\": 90, \"Health\": 200 }, \"strings\": {} }";

    [Fact]
    public async Task Watchers_of_a_friend_room_see_the_players_blows_and_one_who_came_mid_match_sees_the_state_at_once()
    {
        var a = Start("a", "friend", SeveralBlows);
        var id = (await a.WaitFor(@"^online: friend room (\d+)$")).Groups[1].Value;
        // one watches from before the match, by the WATCH button
        var w = Start("w", "watch:" + id, settings: null);
        await w.WaitFor("^online: watching room " + id + "$");
        var b = Start("b", id, SeveralBlows);
        await Task.WhenAny(a.WaitFor("^online: slap 1$", 90), b.WaitFor("^online: slap 1$", 90));
        // one types the id of the room whose match has begun, and watches
        var late = Start("late", id, settings: null);
        await late.WaitFor("^online: watching room " + id + "$");

        await BothFinish(a, b);
        Assert.Equal(0, await w.Exit());
        Assert.Equal(0, await late.Exit());
        var outcome = Assert.Single(w.Lines, l => l.StartsWith("online: watched match", StringComparison.Ordinal));
        Assert.Matches("^online: watched match 1: [A-Z ]+ WINS$", outcome);
        Assert.Contains(outcome, late.Lines);

        // the watcher saw every blow and hand-over as both players did, and was paid nothing
        Assert.Equal(a.LogLines("blow:"), w.LogLines("blow:"));
        Assert.Equal(a.LogLines("turn:"), w.LogLines("turn:"));
        Assert.Equal(0, w.SavedInt("Coins"));
        Assert.Empty(w.MatchLines);

        // the late one took on the match as it stood, then saw the rest as the players did
        var lateBlows = late.LogLines("blow:");
        Assert.NotEmpty(lateBlows);
        Assert.Equal(a.LogLines("blow:").TakeLast(lateBlows.Count), lateBlows);
        Assert.Equal(0, late.SavedInt("Coins"));

        // the players were told who watched, and nothing either watcher did reached them
        Assert.Contains("online: 2 watching", a.LogLines("online: "));
        Assert.Contains("online: 2 watching", b.LogLines("online: "));
        Assert.DoesNotContain("refused", a.Log + b.Log, StringComparison.Ordinal);
    }
}
