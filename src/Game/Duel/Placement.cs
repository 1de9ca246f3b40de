using SlapDuel.Platform.Animation;
using SlapDuel.Platform.Core;

namespace SlapDuel.Game.Duel;

/// <summary>Small helpers for the fighters' state machines and spawn points.</summary>
internal static class Placement
{
    public const string PlayerSpawn = "PlayerSpawnPoint";
    public const string EnemySpawn = "EnemySpawnPoint";

    public static readonly Func<SceneObject, bool> Always = static _ => true;
    /// <summary>Standing in a waiting pose.</summary>
    public static readonly Func<SceneObject, bool> Idle = static f => f.InIdleState();
    /// <summary>With its state machine running.</summary>
    public static readonly Func<SceneObject, bool> Animated = static f => f.MachineEnabled();

    /// <summary>Copies the spawn point's world position and rotation onto the fighter's top object.</summary>
    public static void PlaceOn(SceneObject fighter, SceneObject spawnPoint)
    {
        fighter.Transform.Position = spawnPoint.Transform.Position;
        fighter.Transform.Rotation = spawnPoint.Transform.Rotation;
    }

    /// <summary>Places the fighter on the spawn point when both exist and the condition holds of the fighter.</summary>
    public static void PlaceIf(SceneObject? fighter, SceneObject? spawnPoint, Func<SceneObject, bool> when)
    {
        if (fighter is not null && spawnPoint is not null && when(fighter)) PlaceOn(fighter, spawnPoint);
    }

    /// <summary>Takes a freshly made fighter out of its spawner and stands it on the named spawn point.</summary>
    public static void Stand(SceneObject? fighter, string spawnName)
    {
        if (fighter is null) return;
        fighter.Transform.Detach();
        var spawn = fighter.World.FindByName(spawnName);
        if (spawn is not null) PlaceOn(fighter, spawn);
    }

    public static StateMachine? Machine(this SceneObject? obj) => obj?.Get<StateMachine>();

    public static bool InIdleState(this SceneObject? obj)
    {
        var m = obj.Machine();
        return m is not null && (m.IsInState(Fighters.FighterVocabulary.WaitingForGetSlap) || m.IsInState(Fighters.FighterVocabulary.ReadyForSlap));
    }

    public static bool MachineEnabled(this SceneObject? obj) => obj.Machine() is { Enabled: true };
}
