/*
 * Checks how both fighters and the crowd react to a blow, mostly by reading the parameters and
 * states of their animation state machines. Most tests write power, percentage and health into
 * GlobalValues and call SlapHit themselves, which skips the meter and the swing. State changes
 * such as Flying show only after a world tick, while parameters and health can be read at once.
 * The last test plays a real slap to check when the turn passes.
 */
using SlapDuel.Game.Duel;
using SlapDuel.Game.Fighters;
using SlapDuel.Game.State;
using SlapDuel.Platform.Animation;
using SlapDuel.Platform.Core;

namespace SlapDuel.Tests.Game;

public sealed class HitReactionTests
{
    /// <summary>
    /// The 2.5 seconds let the opening of the match play out before a test interferes. The world is
    /// not entered for the caller, who must do that before using GlobalValues.
    /// </summary>
    private static TestGame Arena()
    {
        var game = new TestGame(seed: 13);
        game.BootIntoArena();
        game.Run(2.5);
        return game;
    }

    private static StateMachine MachineOf(Behaviour b) => b.SceneObject.Get<StateMachine>()!;

    [Theory]
    [InlineData(35, 35, true)]
    [InlineData(36, 35, false)]
    public void A_player_slap_equal_to_the_health_left_knocks_out(int health, int power, bool knockOut)
    {
        var game = Arena();
        using var entered = game.World.Enter();
        GlobalValues.EnemyHealth = health;
        GlobalValues.Power = power;
        GlobalValues.PowerPercentage = 1f;
        game.Fighter!.SlapHit();
        game.World.Tick(TestGame.Frame);
        Assert.Equal(knockOut, MachineOf(game.Opponent!).IsInState("Flying"));
        Assert.Equal(knockOut, MachineOf(game.Fighter).GetBool("IsOpponentDead"));
        // 36 less 35 leaves 1, which keeps the opponent on its feet; 35 less 35 leaves 0 and
        // knocks out.
        Assert.Equal(knockOut ? 0 : 1, GlobalValues.EnemyHealth);
    }

    [Theory]
    [InlineData(0.85f, true)]
    [InlineData(0.849f, false)]
    public void A_strong_slap_from_0_85_makes_the_slapper_happy_and_the_crowd_applaud(float percentage, bool happy)
    {
        var game = Arena();
        using var entered = game.World.Enter();
        GlobalValues.Power = 10;
        GlobalValues.PowerPercentage = percentage;
        game.Fighter!.SlapHit();
        var crowd = game.World.FindAll<Audience>();
        // An ApplauseNumber of at least 0.01 counts as applause, and the whole crowd has to agree.
        Assert.All(crowd, a => Assert.Equal(happy, MachineOf(a).GetFloat("ApplauseNumber") >= 0.01f));
        Assert.True(MachineOf(game.Opponent!).GetBool("StartGettingSlapped"));
        Assert.Equal(percentage, MachineOf(game.Opponent!).GetFloat("SlapPower"));
    }

    [Fact]
    public void A_second_blow_during_a_reaction_changes_only_the_flag()
    {
        var game = Arena();
        using var entered = game.World.Enter();
        GlobalValues.Power = 10;
        GlobalValues.PowerPercentage = 0.5f;
        var fighter = game.Fighter!;
        fighter.SlapHit();
        var health = GlobalValues.EnemyHealth;
        var number = MachineOf(game.Opponent!).GetFloat("GetSlappedNumber");
        // The first blow has set the flag, so it is cleared by hand; otherwise nothing would show
        // that the second call sets it again.
        fighter.flag = false;
        fighter.SlapHit();
        Assert.True(fighter.flag);
        Assert.Equal(health, GlobalValues.EnemyHealth);
        Assert.Equal(number, MachineOf(game.Opponent!).GetFloat("GetSlappedNumber"));
        // One pending call means the second blow did not schedule the reset of the flag a second
        // time.
        Assert.Equal(1, fighter.PendingCallCount(nameof(Player.OnFLag)));
    }

    [Fact]
    public void The_opponent_power_at_level_1_stays_within_20_to_41()
    {
        var game = Arena();
        using var entered = game.World.Enter();
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            game.Opponent!.Slap();
            seen.Add(GlobalValues.Power);
        }
        Assert.Equal(20, seen.Min());
        Assert.Equal(41, seen.Max());
        // From 20 to 41 inclusive there are 22 whole numbers, so this count shows that each of
        // them turned up and both ends can be drawn.
        Assert.Equal(22, seen.Count);
        // The low end rises by 3 a level and the high end by 7: from 20 and 41 at level 1, four
        // levels add 12 and 28 to give 32 and 69.
        Assert.Equal((32, 69), Enemy.PowerRange(5));
        Assert.Equal((47, 104), Enemy.PowerRange(10));
    }

    [Fact]
    public void A_helmet_halves_one_opponent_slap_only()
    {
        var game = Arena();
        using var entered = game.World.Enter();
        var opponent = game.Opponent!;
        var halved = new List<int>();
        var full = new List<int>();
        for (var i = 0; i < 300; i++)
        {
            // The slap uses the helmet up, so it is put on again for each pair and the second slap
            // of the pair is a full one.
            opponent.HelmetOnFlag = true;
            opponent.Slap();
            halved.Add(GlobalValues.Power);
            Assert.False(opponent.HelmetOnFlag);
            opponent.Slap();
            full.Add(GlobalValues.Power);
        }
        // Halving drops the remainder: 20 becomes 10 and 41 becomes 20, not 21.
        Assert.InRange(halved.Min(), 10, 10);
        Assert.InRange(halved.Max(), 20, 20);
        Assert.Equal(20, full.Min());
        Assert.Equal(41, full.Max());
        Assert.Equal((float)GlobalValues.Power / GlobalValues.MaxPower, GlobalValues.PowerPercentage);
    }

    /// <summary>
    /// 25 still counts as a quarter and 26 is just above it, so the limit itself belongs to the
    /// battered look.
    /// </summary>
    [Theory]
    [InlineData(25, true)]
    [InlineData(26, false)]
    public void The_player_looks_battered_at_a_quarter_of_full_health(int health, bool battered)
    {
        var game = Arena();
        using var entered = game.World.Enter();
        var fighter = game.Fighter!;
        GlobalValues.PlayerHealth = health;
        fighter.changePlayerFaceAndHairs();
        Assert.Equal(battered, fighter.Faces[2].ActiveSelf);
        Assert.Equal(!battered, fighter.Faces[0].ActiveSelf);
        Assert.Equal(battered, fighter.Hair[3].ActiveSelf);
        Assert.All(fighter.Teeth, t => Assert.Equal(battered, t.ActiveSelf));
    }

    [Fact]
    public void An_opponent_slap_that_knocks_out_sends_the_player_flying_and_shows_defeat()
    {
        var game = Arena();
        using var entered = game.World.Enter();
        // Health and power are equal, the smallest blow that still knocks out.
        GlobalValues.PlayerHealth = 30;
        GlobalValues.Power = 30;
        GlobalValues.PowerPercentage = 30f / 35f;
        game.Opponent!.SlapHit();
        game.World.Tick(TestGame.Frame);
        Assert.True(MachineOf(game.Fighter!).IsInState("Flying"));
        Assert.True(MachineOf(game.Opponent).GetBool("IsOpponentDead"));
        Assert.All(game.World.FindAll<Audience>(), a => Assert.InRange(MachineOf(a).GetFloat("DefeatNumber"), 0.01f, 0.49f));
    }

    [Fact]
    public void No_taunt_fires_while_the_opponent_is_mid_slap()
    {
        var game = Arena();
        using var entered = game.World.Enter();
        var opponent = MachineOf(game.Opponent!);
        // A SlapPower above zero on the opponent's machine marks a slap under way, and that is
        // what Provoke has to respect.
        opponent.SetFloat("SlapPower", 0.5f);
        var before = MachineOf(game.Fighter!).GetFloat("ProvocationNumber");
        var m = MachineOf(game.Fighter!);
        // Provoke writes a number from 0 to 0.8, so -1 can only remain if it wrote nothing.
        m.SetFloat("ProvocationNumber", -1f);
        game.Fighter!.Provoke();
        Assert.Equal(-1f, m.GetFloat("ProvocationNumber"));
        opponent.SetFloat("SlapPower", 0f);
        game.Fighter.Provoke();
        Assert.InRange(m.GetFloat("ProvocationNumber"), 0f, 0.8f);
        _ = before;
    }

    [Fact]
    public void The_turn_passes_only_once_the_slapper_is_back_in_its_waiting_pose()
    {
        var game = Arena();
        using var entered = game.World.Enter();
        game.SlapAt(0f);
        var fighter = MachineOf(game.Fighter!);
        // The 30-second limit keeps a turn that never passes from hanging the test; the check of
        // CurrentTurn after the loop then fails.
        while (GameController.CurrentTurn == "Player" && game.World.Time < 30)
        {
            game.World.Tick(TestGame.Frame);
            if (GameController.CurrentTurn == "Enemy") break;
            Assert.False(game.Fighter!.flag && fighter.IsInState("WaitingForGetSlap") && game.World.Frame % 1000 == 999);
        }
        Assert.Equal("Enemy", GameController.CurrentTurn);
        // Read on the very tick the turn changed, so the slapper must already be back in its
        // waiting pose, with its flag cleared, at that moment.
        Assert.True(fighter.IsInState("WaitingForGetSlap"));
        Assert.False(game.Fighter!.flag);
    }
}
