/*
 * Prepares an arena once its objects have woken, working on whichever fighters it finds in the
 * world. OnStart depends on GlobalValues.OnWake having already decided the bonus flag, and hands
 * over to BonusRound only after both fighters are dealt with. BonusRound then puts a random target
 * in the table's place.
 */
using SlapDuel.Game.Duel;
using SlapDuel.Platform.Core;

namespace SlapDuel.Game.State;

/// <summary>Arena set-up: places the travelling fighter, spawns the opponent or the bonus target.</summary>
public sealed class Manager : Behaviour
{
    private readonly string[] names = ["Brick", "Fish", "Pinata", "SandBag", "WaterMelon"];
    private SceneObject? player;
    private SceneObject? enemy;
    private SceneObject? bonus;

    public const string BonusPath = "enemies/bonus/";

    protected override void OnStart()
    {
        // The bonus decision of the wake-up; spawning the opponent clears the flag.
        var bonusRound = GlobalValues.isBonus;
        var playerController = World.FindFirst<PlayerController>();
        if (playerController is not null)
        {
            player = playerController.SceneObject;
            player.Transform.Detach();
            playerController.SetTransform();
        }
        var aiController = World.FindFirst<AIController>();
        if (aiController is not null)
        {
            enemy = aiController.SceneObject;
            enemy.Transform.Detach();
            if (bonusRound) aiController.ActivateForBonus();
            else aiController.SetTransform();
        }
        var loading = World.FindByTag("Loading");
        if (loading is not null) loading.SetActive(false);
        // Without an opponent in the world, even a bonus round gets no target and keeps its table.
        if (bonusRound && aiController is not null) BonusRound();
    }

    public void BonusRound()
    {
        GlobalValues.isBonus = true;
        // The upper bound is exclusive, so draws run 0 to 4; 3 gives "enemies/bonus/SandBag".
        // Adding a name means raising the 5.
        var name = names[World.Random.Range(0, 5)];
        bonus = World.Instantiate(BonusPath + name);
        bonus.Name = name;
        var table = World.FindByTag("Table");
        // With no table, the target stays where it was instantiated.
        if (table is not null)
        {
            bonus.Transform.Position = table.Transform.Position;
            table.SetActive(false);
        }
    }
}
