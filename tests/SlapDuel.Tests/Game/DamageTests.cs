/*
 * Covers what the arena screen does when a blow lands: the health left, the falling bar and its
 * trail, the hit effect, the pay and the closing panel. ReduceEnemyHealth and ReducePlayerHealth
 * take the strength from GlobalValues.Power, so the tests set that and the health first, call one
 * of them, and then run the world to let the timed parts happen. Two further tests check the level
 * caption and the upgrade buttons that leave at the first slap.
 */
using SlapDuel.Game.State;
using SlapDuel.Platform.Physics;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Tests.Game;

public sealed class DamageTests
{
    /// <summary>
    /// Level and coins are saved before the boot because the arena reads them while it starts.
    /// GlobalValues.Level is set again afterwards, so rewards are worked out from the level the
    /// test asked for.
    /// </summary>
    private static TestGame Arena(int level = 1, int coins = 0)
    {
        var game = new TestGame(prepare: s =>
        {
            s.SetInt("Level", level);
            s.SetInt("Coins", coins);
        });
        using var entered = game.World.Enter();
        game.BootIntoArena();
        GlobalValues.Level = level;
        return game;
    }

    [Theory]
    [InlineData(true, 1, 250, 100)]
    [InlineData(true, 7, 40, 700)]
    [InlineData(false, 1, 250, 50)]
    [InlineData(false, 7, 40, 350)]
    [InlineData(false, 3, 0, 150)]
    public void An_emptying_slap_pays_the_reward_and_opens_the_panel_three_seconds_later(bool playerWins, int level, int coins, int reward)
    {
        var game = Arena(level, coins);
        using var entered = game.World.Enter();
        var screen = game.Screen!;
        GlobalValues.Power = 30;
        if (playerWins)
        {
            GlobalValues.EnemyHealth = 30;
            screen.ReduceEnemyHealth(true);
        }
        else
        {
            GlobalValues.PlayerHealth = 30;
            screen.ReducePlayerHealth(true);
        }
        var panel = playerWins ? screen.CompletePanel! : screen.FailPanel!;
        var coinText = playerWins ? screen.CompleteCoinText! : screen.FailCoinText!;
        var rewardText = playerWins ? screen.CompleteRewardText! : screen.FailRewardText!;
        Assert.Equal(coins + reward, game.Settings.GetInt("Coins"));
        // The reward is in the settings at once, but GlobalValues.Coins and the panel's coin text
        // keep the old amount. A level 7 win with 40 coins saves 740 while the panel shows 40 and
        // a reward of 700.
        Assert.Equal(coins, GlobalValues.Coins);
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), coinText.Text);
        Assert.Equal(reward.ToString(System.Globalization.CultureInfo.InvariantCulture), rewardText.Text);
        Assert.Equal(0, playerWins ? GlobalValues.EnemyHealth : GlobalValues.PlayerHealth);
        // Counted after the blow and before the wait, so the one extra interstitial belongs to the
        // opening of the panel.
        var interstitials = game.Sponsor.InterstitialsShown;
        // The two runs end at 2.95 and 3.05 seconds, one on each side of the three-second delay.
        game.Run(2.95);
        Assert.False(panel.ActiveSelf);
        game.Run(0.1);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(interstitials + 1, game.Sponsor.InterstitialsShown);
        // An ordinary match leaves the dynamic canvas on under the panel, whereas a won bonus
        // round turns it off.
        Assert.True(screen.DynamicCanv!.ActiveSelf);
    }

    [Theory]
    [InlineData(30, 30, 0)]
    [InlineData(31, 30, 1)]
    public void A_slap_equal_to_the_health_left_empties_the_side(int health, int power, int left)
    {
        var game = Arena();
        using var entered = game.World.Enter();
        GlobalValues.EnemyHealth = health;
        GlobalValues.Power = power;
        game.Screen!.ReduceEnemyHealth(true);
        Assert.Equal(left, GlobalValues.EnemyHealth);
        game.Run(3.1);
        Assert.Equal(left == 0, game.Screen.CompletePanel!.ActiveSelf);
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), game.Screen.EnemyHealth!.Text);
        Assert.Equal("-" + power, game.Screen.EnemyTextAnim!.Text);
    }

    /// <summary>
    /// The last number is how many different values the bar shows, not how many points it loses. A
    /// loss of 30 takes 21 values and a loss of 50 only 23, so a larger loss falls in larger steps.
    /// </summary>
    [Theory]
    [InlineData(100, 30, 21)]
    [InlineData(100, 50, 23)]
    [InlineData(15, 15, 15)]
    public void A_health_bar_falls_step_by_step_and_its_trail_follows(int from, int power, int steps)
    {
        var game = Arena();
        using var entered = game.World.Enter();
        var screen = game.Screen!;
        GlobalValues.PlayerHealth = from;
        // Brings the bar to the starting health first; otherwise the fall would begin from
        // whatever the boot left there.
        screen.SetPlayerHealth();
        GlobalValues.Power = power;
        screen.ReducePlayerHealth(true);
        var bar = screen.PlayerHealthSlider!;
        var trail = screen.PlayerAnimSlider!;
        var values = new List<float>();
        // Five ticks beyond the expected count would reveal a bar that goes on falling past its
        // end value.
        for (var i = 0; i < steps + 5; i++)
        {
            game.World.Tick(TestGame.Frame);
            if (values.Count == 0 || values[^1] != bar.Value) values.Add(bar.Value);
            // The trail may lag behind the bar but must not get below it on any tick, or the lost
            // part would not show.
            Assert.True(trail.Value >= bar.Value);
        }
        Assert.Equal(steps, values.Count);
        Assert.Equal(from - power, bar.Value);
        Assert.Equal(from - power, trail.Value);
        Assert.Equal((from - power).ToString(System.Globalization.CultureInfo.InvariantCulture), screen.PlayerHealth!.Text);
    }

    [Fact]
    public void Each_hit_effect_is_one_copy_in_the_scene_played_again_at_every_blow()
    {
        var game = Arena();
        using var entered = game.World.Enter();
        var screen = game.Screen!;
        List<ParticleEmitter> Effects() => game.World.FindAll<ParticleEmitter>().Where(e => e.SceneObject.Name == "HitEffect").ToList();
        GlobalValues.PlayerHealth = 100;
        GlobalValues.EnemyHealth = 100;
        GlobalValues.Power = 5;
        screen.ReduceEnemyHealth(true);
        var opponentSide = Assert.Single(Effects());
        // Long after the first burst has played out, the copy is still there for the next.
        game.Run(2.0);
        Assert.Equal(0, opponentSide.Count);
        screen.ReduceEnemyHealth(true);
        // The second blow must reuse the same emitter: Single rules out a further copy, Same a
        // replacement, and TimesPlayed shows that it was started again.
        Assert.Same(opponentSide, Assert.Single(Effects()));
        Assert.Equal(2, opponentSide.TimesPlayed);
        Assert.True(opponentSide.Count > 0);
        screen.ReducePlayerHealth(true);
        var both = Effects();
        Assert.Equal(2, both.Count);
        var playerSide = Assert.Single(both, e => e != opponentSide);
        Assert.Equal(1, playerSide.TimesPlayed);
        // Each side has its own copy, placed at a different spot, so the two cannot share one
        // emitter.
        Assert.NotEqual(opponentSide.Transform.Position, playerSide.Transform.Position);
    }

    [Fact]
    public void The_level_caption_joins_word_and_number()
    {
        var game = Arena(level: 12);
        Assert.Equal("LEVEL12", game.Screen!.LevelNo!.Text);
    }

    [Fact]
    public void The_upgrade_buttons_leave_once_at_the_first_slap()
    {
        var game = Arena();
        var button = game.Screen!.HealthIncButton!;
        // The resting position has to be read before the slap, since leaving is detected as any
        // move away from it.
        var home = button.Transform.LocalPosition;
        game.SlapAt(0f);
        game.Run(0.5);
        Assert.NotEqual(home, button.Transform.LocalPosition);
        Assert.True(game.Screen.ButtonsSent);
    }
}
