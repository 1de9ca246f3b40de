/*
 * Checks the bonus round, where the player has three slaps to empty a breakable target. Some tests
 * play it through the tap control with PlayBonus and look at turns, panels and coins. Others
 * instantiate a target themselves, write GlobalValues.EnemyHealth and call Slap, so that the
 * breaking can be checked without a swing. BonusArena boots the level 4 arena for both kinds, and
 * the caller must enter the world again before it touches GlobalValues.
 */
using SlapDuel.Game.Duel;
using SlapDuel.Game.Fighters;
using SlapDuel.Game.State;
using SlapDuel.Platform.Physics;

namespace SlapDuel.Tests.Game;

public sealed class BonusRoundTests
{
    /// <summary>
    /// The level goes into both the settings and GlobalValues before the boot. The maximum power
    /// decides how a round of centred slaps ends against 115 health: 35 leaves 10 after three
    /// slaps, 60 empties it in two. The world is left again on return, because the using scope ends
    /// here.
    /// </summary>
    private static TestGame BonusArena(int maxPower)
    {
        var game = new TestGame(prepare: s =>
        {
            s.SetInt("Level", 4);
            s.SetInt("MaxPower", maxPower);
            s.SetInt("Coins", 100);
        });
        using var entered = game.World.Enter();
        GlobalValues.Level = 4;
        game.BootIntoArena();
        return game;
    }

    [Fact]
    public void The_sand_bag_shows_one_effect_per_stage_and_none_at_the_finish()
    {
        var game = BonusArena(35);
        using var entered = game.World.Enter();
        var made = game.World.Instantiate("enemies/bonus/SandBag");
        made.Name = "SandBag";
        game.World.Tick(TestGame.Frame);
        var bag = made.Get<Bonus>()!;
        Assert.True(bag.SmallObjects.Length >= 3);
        var shown = new List<string>();
        // Out of 115 these are shares of about 0.83, 0.52, 0.17 and 0, that is stages 1 to 4.
        // Effects stay on once lit, so the string gains a 1 at each of the first three stages and
        // does not change at the last.
        foreach (var left in new[] { 95, 60, 20, 0 })
        {
            GlobalValues.EnemyHealth = left;
            bag.Slap();
            shown.Add(string.Join("", bag.SmallObjects.Take(3).Select(e => e.ActiveSelf ? "1" : "0")));
        }
        Assert.Equal(["100", "110", "111", "111"], shown);
        Assert.False(bag.Full!.ActiveSelf);
    }

    [Fact]
    public void A_bonus_round_has_a_target_in_place_of_the_table_and_no_opponent()
    {
        var game = BonusArena(35);
        using var entered = game.World.Enter();
        Assert.True(GlobalValues.isBonus);
        Assert.Equal(3, GlobalValues.TurnLeft);
        Assert.Null(game.Opponent);
        var target = game.World.FindFirst<Bonus>()!;
        Assert.Contains(target.SceneObject.Name, new[] { "Brick", "Fish", "Pinata", "SandBag", "WaterMelon" });
        Assert.Null(game.World.FindByTag("Table"));
        Assert.Equal(115, GlobalValues.EnemyHealth);
        Assert.True(game.CanSlap);
        Assert.All(game.Screen!.SlapIcons, icon => Assert.True(icon.IsLive));
        Assert.Equal("BONUS ROUND!", game.Screen.BonusText!.Text);
    }

    [Fact]
    public void Emptying_the_target_within_three_slaps_opens_the_win_panel_and_pays_the_level()
    {
        var game = BonusArena(60);
        using var entered = game.World.Enter();
        var slaps = PlayBonus(game);
        // The first slap takes 115 to 55, and the second would go below zero but stops at 0, so
        // one turn is left unused.
        Assert.Equal(2, slaps);
        Assert.Equal(0, GlobalValues.EnemyHealth);
        Assert.True(game.RunUntil(() => game.Screen!.CompletePanel!.ActiveSelf, 5));
        Assert.False(game.Screen!.DynamicCanv!.ActiveSelf);
        // The round pays the level 4 win of 400 on top of the 100 coins saved at the start.
        Assert.Equal(100 + 400, game.Settings.GetInt("Coins"));
        Assert.False(game.Screen.FailPanel!.ActiveSelf);
    }

    [Fact]
    public void Three_slaps_that_leave_the_target_standing_end_on_the_lose_panel_with_no_fourth_slap()
    {
        var game = BonusArena(35);
        using var entered = game.World.Enter();
        var slaps = PlayBonus(game);
        Assert.Equal(3, slaps);
        Assert.Equal(0, GlobalValues.TurnLeft);
        Assert.Equal(115 - 3 * 35, GlobalValues.EnemyHealth);
        Assert.False(game.CanSlap);
        Assert.False(game.TapButton!.Press());
        Assert.True(game.RunUntil(() => game.Screen!.FailPanel!.ActiveSelf, 5));
        Assert.All(game.Screen!.SlapIcons, icon => Assert.Same(game.Screen.SlapDisable, icon.Sprite));
        Assert.Equal(100, game.Settings.GetInt("Coins"));
        // Five more seconds give any late callback the time to run; a turn taken off twice would
        // show here as -1.
        game.Run(5);
        Assert.Equal(0, GlobalValues.TurnLeft);
    }

    [Fact]
    public void Once_the_meter_swings_again_its_plate_gives_the_most_it_can_give_not_the_last_slap()
    {
        var game = BonusArena(35);
        using var entered = game.World.Enter();
        Assert.True(game.RunUntil(() => game.CanSlap, 5));
        // A slap 30 degrees off the centre gives less than the full 35. That keeps the last slap's
        // number and the maximum apart, which the comparison of the two captions depends on.
        game.SlapAt(30f);
        game.Run(0.05);
        var meter = game.Meter!;
        Assert.Equal((PowerBar.SlapCaption, GlobalValues.Power.ToString(System.Globalization.CultureInfo.InvariantCulture)), (meter.PowerCaption!.Text, meter.PowerText!.Text));
        Assert.NotEqual(35, GlobalValues.Power);
        Assert.True(game.RunUntil(() => meter._animation!.IsPlaying, 10), "the meter did not swing again");
        game.Run(0.05);
        Assert.Equal((PowerBar.MaxCaption, "35"), (meter.PowerCaption.Text, meter.PowerText.Text));
    }

    /// <summary>Slaps at the centre whenever the control is there; returns how many slaps landed.</summary>
    private static int PlayBonus(TestGame game)
    {
        var pressed = 0;
        var greyed = new List<int>();
        while (game.World.Time < 60 && !game.MatchOver && GlobalValues.TurnLeft > 0)
        {
            // TurnLeft falls some time after the press, so the count of presses must match the
            // turns already used before the next one. After the first press it is 1 against 0, and
            // the loop waits until TurnLeft reads 2. Without this one turn could be pressed twice.
            if (game.CanSlap && pressed == 3 - GlobalValues.TurnLeft)
            {
                game.SlapAt(0f);
                pressed++;
            }
            game.Run(0.05);
            if (GlobalValues.EnemyHealth <= 0) break;
        }
        // The loop can stop right at the blow that empties the target, so the world runs on
        // briefly before TurnLeft is turned into a count of slaps.
        game.Run(0.5);
        return 3 - GlobalValues.TurnLeft;
    }

    /// <summary>
    /// The rows sit on both sides of the limits 0.9, 0.6 and 0.3. For instance 104/115 is 0.904 and
    /// still whole, 103/115 is 0.896 and stage 1. Exactly 0.6 (69/115) stays in stage 1, and only
    /// an empty target reaches stage 4.
    /// </summary>
    [Theory]
    [InlineData(115, 115, 0)]
    [InlineData(104, 115, 0)]
    [InlineData(103, 115, 1)]
    [InlineData(69, 115, 1)]
    [InlineData(68, 115, 2)]
    [InlineData(35, 115, 2)]
    [InlineData(34, 115, 3)]
    [InlineData(1, 115, 3)]
    [InlineData(0, 115, 4)]
    public void The_target_breaks_in_stages_by_the_share_of_health_left(int left, int full, int stage)
    {
        Assert.Equal(stage, Bonus.StageOf((float)left / full));
    }

    [Theory]
    [InlineData("Brick")]
    [InlineData("Fish")]
    [InlineData("Pinata")]
    [InlineData("WaterMelon")]
    public void The_first_stage_breaks_pieces_0_and_1_loose_toward_negative_x_and_shoves_the_body(string name)
    {
        var game = BonusArena(35);
        using var entered = game.World.Enter();
        var made = game.World.Instantiate("enemies/bonus/" + name);
        made.Name = name;
        game.World.Tick(TestGame.Frame);
        var target = made.Get<Bonus>()!;
        // 95 of 115 is a share of 0.83, inside the first stage, so only the first two pieces may
        // come loose.
        GlobalValues.EnemyHealth = 95;
        var piece0 = target.SmallObjects[0];
        var x0 = piece0.Transform.Position.X;
        var body = target.SceneObject.Child(0)!;
        var z0 = body.Transform.Position.Z;
        target.Slap();
        Assert.False(target.Full!.ActiveSelf);
        // A piece is loose once it has a RigidBody; piece 2 must still have none.
        Assert.NotNull(target.SmallObjects[0].Get<RigidBody>());
        Assert.NotNull(target.SmallObjects[1].Get<RigidBody>());
        Assert.Null(target.SmallObjects[2].Get<RigidBody>());
        game.Run(0.5);
        Assert.True(piece0.Transform.Position.X < x0 - 0.05f);
        Assert.True(body.Transform.Position.Z > z0);
        // After 1.5 seconds in all the shoved body must be kinematic, so that forces no longer
        // push it along.
        game.Run(1.0);
        Assert.True(body.Get<RigidBody>()!.IsKinematic);
    }
}
