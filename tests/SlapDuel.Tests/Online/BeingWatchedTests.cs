/*
 * Checks what a player's machine does when the number of watchers changes: both machines show the
 * count, and only the master sends the state of the match to a newcomer. The test sets the number
 * through the fake network, runs the game briefly, then reads the label of WatchView and the list
 * of sent calls. It runs once as master and once as the other player.
 */
using SlapDuel.Game.Duel;
using SlapDuel.Game.Online;
using SlapDuel.Game.State;

namespace SlapDuel.Tests.Online;

/// <summary>A player's machine while friends watch its match.</summary>
public sealed class BeingWatchedTests
{
    /// <summary>
    /// Picks the digests of the state kind out of all calls sent so far, going by their first
    /// argument. The list covers the whole game, so a count that stays the same means nothing new
    /// was sent.
    /// </summary>
    private static List<object[]> States(OnlineGame g) =>
        [.. g.Net.Sent.Where(c => c.Operation == nameof(GameController.SyncMatchDigest) && (int)c.Args[0] == GameController.DigestState).Select(c => c.Args)];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Who_comes_to_watch_gets_the_match_as_it_stands_from_the_master_and_the_players_see_how_many_watch(bool master)
    {
        // The healths differ, 140 here and 120 for the other fighter, so swapped sides would show
        // in the digest.
        var g = new OnlineGame(s => s.SetInt(SavedKeys.Health, 140));
        g.ToArena(master);
        g.OtherFighterArrives(health: 120);
        using var entered = g.World.Enter();
        var view = g.World.FindFirst<WatchView>()!;
        Assert.False(g.Shown(view.Count!.SceneObject.Transform.Parent!.SceneObject));

        g.Net.Watchers(2);
        g.Game.Run(0.1);
        Assert.Equal("2" + WatchView.WatchingSuffix, view.Count.Text);
        Assert.True(g.Shown(view.Count.SceneObject.Transform.Parent!.SceneObject));
        var states = States(g);
        if (master)
        {
            // blow 0, both healths as they stand, and it is the master's side's turn
            var state = Assert.Single(states);
            // Only the first five arguments are compared; the rest of the digest is left open.
            Assert.Equal(new object[] { GameController.DigestState, 0, 140, 120, MatchDigest.PlayerTurn }, state[..5]);
        }
        else
        {
            Assert.Empty(states);
        }

        // one goes: the count follows, and nobody is sent anything
        g.Net.Watchers(1);
        g.Game.Run(0.1);
        Assert.Equal("1" + WatchView.WatchingSuffix, view.Count.Text);
        Assert.Equal(master ? 1 : 0, States(g).Count);
        g.Net.Watchers(0);
        g.Game.Run(0.1);
        // At zero watchers the label's parent is hidden again, as it was before anyone came.
        Assert.False(g.Shown(view.Count.SceneObject.Transform.Parent!.SceneObject));
    }
}
