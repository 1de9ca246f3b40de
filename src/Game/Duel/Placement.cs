using SlapDuel.Platform.Animation;
using SlapDuel.Platform.Core;

namespace SlapDuel.Game.Duel;

/// <summary>Small helpers for the fighters' state machines and spawn points.</summary>
internal static class Placement
{
    /// <summary>Copies the spawn point's world position and rotation onto the fighter's top object.</summary>
    public static void PlaceOn(SceneObject fighter, SceneObject spawnPoint)
    {
        fighter.Transform.Position = spawnPoint.Transform.Position;
        fighter.Transform.Rotation = spawnPoint.Transform.Rotation;
    }

    public static StateMachine? Machine(this SceneObject? obj) => obj?.Get<StateMachine>();

    public static bool InIdleState(this SceneObject? obj)
    {
        var m = obj.Machine();
        return m is not null && (m.IsInState(Fighters.FighterVocabulary.WaitingForGetSlap) || m.IsInState(Fighters.FighterVocabulary.ReadyForSlap));
    }

    public static bool MachineEnabled(this SceneObject? obj) => obj.Machine() is { Enabled: true };
}
