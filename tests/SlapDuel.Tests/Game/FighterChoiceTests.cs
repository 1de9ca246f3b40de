/*
 * Swaps the fighter in the selection panel after the boot and before the first slap, then plays a
 * slap each way. The controller must hold the same fighter throughout, and one PowerBar must be
 * left.
 */
using SlapDuel.Game.Duel;
using SlapDuel.Game.Screens;
using SlapDuel.Game.State;

namespace SlapDuel.Tests.Game;

public sealed class FighterChoiceTests
{
    [Fact]
    public void A_fighter_chosen_before_the_first_slap_plays_the_whole_turn_with_one_meter()
    {
        // The 400 health is far more than one level 1 slap takes, so the match goes on, and any
        // drop below 400 proves the opponent's hit.
        var game = new TestGame(seed: 11, prepare: s => s.SetInt("Health", 400));
        using var entered = game.World.Enter();
        game.BootIntoArena();
        var selection = game.World.FindFirst<PlayerSelection>(includeInactive: true)!;
        selection.ClothButton();
        selection.SelectPlayer(3);
        selection.ClosePanel();
        game.Run(0.5);

        var fighter = game.Fighter!.SceneObject;
        Assert.Single(game.World.FindAll<PowerBar>());
        Assert.Same(fighter, game.Controller!.player);
        game.SlapAt(0f);
        Assert.True(game.RunUntil(() => GameController.CurrentTurn == "Enemy", 10), "the slap never landed");
        Assert.True(game.RunUntil(() => GlobalValues.PlayerHealth < 400, 10), "the opponent never slapped back");
        Assert.True(game.RunUntil(() => game.CanSlap, 10), "the slap control never came back");
        Assert.Same(fighter, game.Fighter!.SceneObject);
        Assert.Empty(game.Log.Errors);
    }
}
