/*
 * Plays matches from boot to the end panel and checks the result, the reward, the fighters' final
 * states and an error-free log. One test slaps from a script, one leaves everything to AutoPlayer,
 * and one loses on purpose to follow the retry path back into the same arena. Each loop is bounded
 * by world time, so a stuck match ends in a failed assertion and not in a hang.
 */
using SlapDuel.Game.Autoplay;
using SlapDuel.Game.Duel;
using SlapDuel.Game.State;
using SlapDuel.Platform.Animation;

namespace SlapDuel.Tests.Game;

public sealed class WholeMatchTests
{
    /// <summary>
    /// Neither level 1 nor level 5 is a bonus level, so these are ordinary matches that last until
    /// one side has no health left.
    /// </summary>
    public static TheoryData<int, bool> Matches => new()
    {
        { 1, true },
        { 1, false },
        { 5, true },
        { 5, false },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void A_scripted_player_plays_a_whole_match_to_its_end(int level, bool playerWins)
    {
        // A strong player slapping at the centre wins; a frail one slapping at the edge loses.
        var game = new TestGame(seed: 21 + level, prepare: s =>
        {
            s.SetInt("Level", level);
            s.SetInt("MaxPower", playerWins ? 90 : 35);
            s.SetInt("Health", playerWins ? 400 : 60);
        });
        using var entered = game.World.Enter();
        // The level goes into memory as well as the store, because the wake-up decides on a bonus
        // round from the one in memory.
        GlobalValues.Level = level;
        game.BootIntoArena();
        // The opponent's health is read before the first slap, while it is still full; the lowest
        // possible slap count is worked out from it.
        var fullOpponent = GlobalValues.EnemyHealth;
        var slaps = 0;
        while (!game.MatchOver && game.World.Time < 600)
        {
            if (game.CanSlap)
            {
                game.SlapAt(playerWins ? 0f : 45f);
                slaps++;
            }
            game.Run(0.05);
        }
        Assert.True(game.MatchOver);
        var screen = game.Screen!;
        Assert.Equal(playerWins, screen.CompletePanel!.ActiveSelf);
        Assert.Equal(!playerWins, screen.FailPanel!.ActiveSelf);
        // A win pays 100 a level and a loss 50, so level 5 gives 500 or 250. The store starts
        // without coins, which makes the total equal to the reward.
        Assert.Equal(playerWins ? level * 100 : level * 50, game.Settings.GetInt("Coins"));
        var loser = playerWins ? game.Opponent!.SceneObject : game.Fighter!.SceneObject;
        var winner = playerWins ? game.Fighter!.SceneObject : game.Opponent!.SceneObject;
        Assert.True(loser.Get<StateMachine>()!.IsInState("Flying"));
        Assert.True(winner.Get<StateMachine>()!.GetBool("IsOpponentDead"));
        Assert.Equal(0, playerWins ? GlobalValues.EnemyHealth : GlobalValues.PlayerHealth);
        // The winner's bound rounds up a division by 180, which is twice the MaxPower of 90 and so
        // the hardest slap. Level 1 needs (102 + 179) / 180 = 1 slap and level 5 needs (202 + 179)
        // / 180 = 2.
        Assert.True(slaps >= (playerWins ? (fullOpponent + 179) / 180 : 1));
        Assert.Empty(game.Log.Errors);
    }

    [Fact]
    public void The_bot_plays_several_matches_through_the_panels()
    {
        var game = new TestGame(seed: 5);
        using var entered = game.World.Enter();
        game.Boot();
        var bot = new AutoPlayer(game.World, matches: 3, seed: 9);
        while (!bot.Done && game.World.Time < 900)
        {
            // The bot acts first and the frame then plays out what it pressed.
            bot.Step();
            game.World.Tick(TestGame.Frame);
        }
        Assert.True(bot.Done, "the bot got stuck: " + string.Join(", ", bot.Results.Select(r => r.Line)));
        Assert.All(bot.Results, r => Assert.True(r.Slaps >= 1));
        Assert.Matches(@"^match 1: level \d+( \(bonus\))?, (won|lost), \d+ slaps, \d+\.\d s$", bot.Results[0].Line);
        var levelsWon = bot.Results.Count(r => r.Won);
        // The level starts at 1 and goes up by one for each win, while a lost match leaves it as
        // it was.
        Assert.Equal(1 + levelsWon, game.Settings.GetInt("Level", 1));
        Assert.Empty(game.Log.Errors);
    }

    [Fact]
    public void Declining_a_lost_match_replays_the_same_opponent_in_the_same_arena()
    {
        // With only 20 health the fighter soon loses, and slaps at 45 keep it from winning first.
        var game = new TestGame(seed: 3, prepare: s => s.SetInt("Health", 20));
        game.BootIntoArena();
        var arena = game.World.ActiveScene.Name;
        var opponent = game.Opponent!.SceneObject.Name;
        while (!game.MatchOver && game.World.Time < 200)
        {
            if (game.CanSlap) game.SlapAt(45f);
            game.Run(0.05);
        }
        Assert.True(game.Screen!.FailPanel!.ActiveSelf);
        Assert.True(game.Screen.nothanksbutton!.Get<Platform.Ui.Button>()!.Press());
        // The boot scene has to be seen first. The old arena may still be active just after the
        // press, and the next wait would then accept it as the reloaded one.
        Assert.True(game.RunUntil(() => game.World.ActiveScene.Index == 0, 5));
        Assert.True(game.RunUntil(() => game.World.ActiveScene.Index is >= 1 and <= 5 && game.Controller is { IsLive: true }, 10));
        Assert.Equal(arena, game.World.ActiveScene.Name);
        Assert.Equal(opponent, game.Opponent!.SceneObject.Name);
        Assert.Equal(1, game.Settings.GetInt("Level", 1));
        // Both retry keys are used up by the replay, so a later start is not sent back to this
        // opponent or arena.
        Assert.Equal("Null", game.Settings.GetString("Retry"));
        Assert.Equal("Null", game.Settings.GetString("RetryScene"));
        Assert.Single(game.World.FindAll<SlapDuel.Game.Fighters.Player>());
    }
}
