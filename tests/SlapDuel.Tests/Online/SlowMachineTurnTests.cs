using SlapDuel.Game.Duel;
using SlapDuel.Game.Fighters;
using SlapDuel.Game.State;

namespace SlapDuel.Tests.Online;

/// <summary>A machine slower than the other player's hears of the turn before its own copy of the blow has landed.</summary>
public sealed class SlowMachineTurnTests
{
    [Fact]
    public void The_slap_control_comes_back_only_once_this_machines_copy_of_the_blow_has_landed()
    {
        var g = new OnlineGame(s => s.SetInt(SavedKeys.Health, 140));
        using var entered = g.World.Enter();
        g.ToArena(master: false);
        var masters = g.OtherFighterArrives(health: 120);
        var controller = g.World.FindFirst<GameController>()!.SceneObject;

        // The master's slap, its power and the turn passing, all in one delivery.
        g.OtherSlaps(controller, 30);
        g.Net.OtherCalls(masters, nameof(Player.setPlayerTurn));

        var handedBackMidBlow = false;
        Assert.True(g.Game.RunUntil(() =>
        {
            handedBackMidBlow |= g.Game.CanSlap && GlobalValues.EnemyHealth == 140;
            return g.Game.CanSlap;
        }, 10), "the slap control never came back");
        Assert.False(handedBackMidBlow, "the slap control came back before the blow landed here");
        Assert.Equal(140 - 30, GlobalValues.EnemyHealth);
        Assert.True(g.World.FindFirst<GameController>()!.PowerBarInstantiated!.ActiveInHierarchy, "the meter did not show with the control");
        Assert.Equal("Enemy", GameController.CurrentTurn);
    }
}
