using SlapDuel.Game.Duel;
using SlapDuel.Platform.Animation;

namespace SlapDuel.Game.Fighters;

/// <summary>Keeps the fighter being slapped planted on its spawn point; the choice follows the turn alone.</summary>
public sealed class ResetPosition : StateHook
{
    public override void OnEnter(StateMachine machine) => Plant(machine);
    public override void OnUpdate(StateMachine machine) => Plant(machine);
    public override void OnExit(StateMachine machine) => Plant(machine);

    private static void Plant(StateMachine machine)
    {
        var controller = machine.World.FindFirst<GameController>();
        if (controller is null) return;
        if (GameController.WhoseTurn == TurnOwner.Player) controller.SetTransFormE(null);
        else controller.SetTransFormP(null);
    }
}

/// <summary>Takes over the movement step of its states and does nothing, so they never displace the fighter.</summary>
public sealed class ResetPos : StateHook
{
    public override void OnMove(StateMachine machine) { }
}

/// <summary>Counts the fighter's entries into its waiting pose, which end the wait after its blow.</summary>
public sealed class CountWaiting : StateHook
{
    public override void OnEnter(StateMachine machine)
    {
        if (machine.SceneObject.Get<Fighter>() is { } fighter) fighter.WaitingEntries++;
    }
}
