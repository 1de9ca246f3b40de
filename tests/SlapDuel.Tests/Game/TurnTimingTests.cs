/*
 * Pins down when each side may act in a match: when the x2 slap can be bought, how long the
 * opponent waits, and when the slap control comes back. The tests drive a TestGame frame by frame
 * until a condition holds, then compare world times or look at the meter and the sponsor. Tests
 * that read GlobalValues or GameController statics keep the world entered for their whole length,
 * because those members work on the entered world.
 */
using SlapDuel.Game.Duel;
using SlapDuel.Game.Fighters;
using SlapDuel.Game.State;
using SlapDuel.Platform.Animation;

namespace SlapDuel.Tests.Game;

public sealed class TurnTimingTests
{
    /// <summary>
    /// Runs the game on until the condition holds and returns the world's time at that point; a
    /// timeout fails the test. Successive calls carry on from where the last one stopped, so they
    /// must be made in the order the events happen.
    /// </summary>
    private static double TimeOf(TestGame game, Func<bool> condition, double timeout = 20)
    {
        Assert.True(game.RunUntil(condition, timeout), "condition never held");
        return game.World.Time;
    }

    private static StateMachine OpponentMachine(TestGame game) => game.Opponent!.SceneObject.Get<StateMachine>()!;

    // The button takes a moment to shrink away once the slap starts; a card watched then bought
    // an x2 that the hand-over cleared before the next slap.
    [Fact]
    public void An_x2_pressed_as_its_button_goes_away_with_the_slap_shows_no_card()
    {
        // With 400 health the fighter can take the opponent's slaps and still reach its third
        // turn.
        var game = new TestGame(seed: 4, prepare: s => s.SetInt("Health", 400));
        using var entered = game.World.Enter();
        game.BootIntoArena();
        game.SlapAt(20f);
        var x2 = game.Controller!.ExtraPowerBtn!;
        var button = x2.Get<SlapDuel.Platform.Ui.Button>()!;
        // Offered a second before the slap control returns, it buys from then on.
        Assert.True(game.RunUntil(() => !game.CanSlap && x2.Machine()!.GetBool("Helmet"), 15), "no x2 slap on the second turn");
        button.Press();
        game.Sponsor.FinishRewarded(true);
        Assert.True(game.Meter!.ExtraPower);
        Assert.True(game.RunUntil(() => game.CanSlap, 3));
        game.SlapAt(0f);
        // A slap at 0 gives full power, so the armed x2 makes it exactly twice MaxPower.
        Assert.Equal(2 * GlobalValues.MaxPower, GlobalValues.Power);

        Assert.True(game.RunUntil(() => game.CanSlap && x2.Machine()!.GetBool("Helmet"), 15), "no x2 slap on the third turn");
        game.SlapAt(20f);
        // One frame lets the slap begin while the button is still on its way out. The press after
        // it must leave no card pending and the meter unarmed.
        game.World.Tick(TestGame.Frame);
        button.Press();
        Assert.Equal(0, game.Sponsor.PendingRewarded);
        Assert.False(game.Meter.ExtraPower);
    }

    [Fact]
    public void An_x2_slap_bought_with_a_card_is_not_offered_again_until_it_is_spent()
    {
        var game = new TestGame(seed: 4, prepare: s =>
        {
            s.SetInt("Health", 400);
            // The 50 coins pay for exactly one power upgrade, which is why the store holds 0 after
            // the purchase further down.
            s.SetInt("Coins", 50);
        });
        using var entered = game.World.Enter();
        game.BootIntoArena();
        game.SlapAt(20f);
        var x2 = game.Controller!.ExtraPowerBtn!;
        Assert.True(game.RunUntil(() => game.CanSlap && x2.Machine()!.GetBool("Helmet"), 15), "no x2 slap on the second turn");
        Assert.True(x2.Get<SlapDuel.Platform.Ui.Button>()!.Press());
        game.Sponsor.FinishRewarded(true);
        // Half a second gives the button time to drop its "Helmet" flag after the card is
        // finished.
        game.Run(0.5);
        Assert.True(game.Meter!.ExtraPower);
        Assert.False(x2.Machine()!.GetBool("Helmet"), "the x2 slap is still offered once armed");

        // A power upgrade bought now (from the online panel, open mid-match) keeps the meter's doubled number.
        game.Screen!.IncreasePower();
        Assert.Equal(0, game.Settings.GetInt("Coins"));
        // MaxPower is read after the upgrade, so the text must be twice the value that now
        // applies, not twice the one from when the x2 was armed.
        Assert.Equal((2 * GlobalValues.MaxPower).ToString(System.Globalization.CultureInfo.InvariantCulture), game.Meter.PowerText!.Text);
        game.SlapAt(0f);
        Assert.Equal(2 * GlobalValues.MaxPower, GlobalValues.Power);
    }

    [Fact]
    public void The_opponent_slaps_three_seconds_after_the_hand_over_and_the_control_returns_a_second_after_its_turn()
    {
        var game = new TestGame();
        using var entered = game.World.Enter();
        game.BootIntoArena();
        game.SlapAt(0f);
        Assert.False(game.CanSlap);
        var handOver = TimeOf(game, () => GameController.CurrentTurn == "Enemy");
        var opponentSlap = TimeOf(game, () => OpponentMachine(game).GetFloat("SlapPower") > 0f);
        // The last argument rounds both values to one decimal, so a wait from about 2.95 to 3.05
        // seconds passes and a frame more or less does no harm.
        Assert.Equal(3.0, opponentSlap - handOver, 1);
        var turnBack = TimeOf(game, () => GameController.CurrentTurn == "Player");
        var controlBack = TimeOf(game, () => game.CanSlap);
        Assert.Equal(1.0, controlBack - turnBack, 1);
        Assert.Contains("Eneyies turn in local game", game.Log.Lines);
    }

    [Fact]
    public void A_helmet_worn_at_the_three_second_mark_holds_the_opponent_three_seconds_more()
    {
        var game = new TestGame();
        using var entered = game.World.Enter();
        game.BootIntoArena();
        game.SlapAt(0f);
        var handOver = TimeOf(game, () => GameController.CurrentTurn == "Enemy");
        // Two seconds in, the opponent's three-second wait is still running, so the helmet is on
        // when it ends. The opponent then waits once more, 3 + 3 = 6 seconds from the hand-over.
        game.Run(2.0);
        game.Controller!.HelmetOn();
        var opponentSlap = TimeOf(game, () => OpponentMachine(game).GetFloat("SlapPower") > 0f);
        Assert.Equal(6.0, opponentSlap - handOver, 1);
    }

    [Fact]
    public void A_second_press_during_a_slap_does_nothing()
    {
        var game = new TestGame();
        game.BootIntoArena();
        game.SlapAt(0f);
        Assert.False(game.TapButton!.Press());
    }
}
