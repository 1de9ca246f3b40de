/*
 * Plays one match from boot to its end, slapping from the needle's centre whenever a slap is
 * allowed, and requires that it finishes within 400 seconds of game time without a logged error.
 */
using SlapDuel.Game.State;

namespace SlapDuel.Tests.Game;

public sealed class MatchSmokeTests
{
    [Fact]
    public void A_scripted_player_plays_a_whole_offline_match()
    {
        var game = new TestGame();
        game.BootIntoArena();
        var slaps = 0;
        while (!game.MatchOver && game.World.Time < 400)
        {
            if (game.CanSlap)
            {
                game.SlapAt(0f);
                slaps++;
            }
            game.Run(0.05);
        }
        Assert.True(game.MatchOver, $"match did not end; slaps={slaps} log tail: {string.Join(" | ", game.Log.Lines.TakeLast(5))}");
        Assert.Empty(game.Log.Errors);
    }
}
