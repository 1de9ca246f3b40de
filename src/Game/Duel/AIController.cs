using SlapDuel.Game.Screens;
using SlapDuel.Game.State;
using SlapDuel.Platform.Core;

namespace SlapDuel.Game.Duel;

/// <summary>Creates the computer opponent of this arena (or the one to fight again) and starts the match controller.</summary>
public sealed class AIController : Behaviour
{
    public const string TemplatePrefix = "enemies/characters/";

    private SceneObject? enemy;
    public SceneObject? GameController;

    public SceneObject? Opponent => enemy;

    public void SetTransform()
    {
        GlobalValues.isBonus = false;
        Instantiate();
        Placement.Stand(enemy, Placement.EnemySpawn);
    }

    /// <summary>A bonus round has no opponent; the match controller starts all the same.</summary>
    public void ActivateForBonus() => ActivateMatchController();

    private void Instantiate()
    {
        var settings = World.Services.Settings;
        var retry = settings.GetString(SavedKeys.Retry, SavedKeys.Null);
        var isRetry = retry != SavedKeys.Null;
        var sceneName = World.ActiveScene.Name;
        var name = isRetry ? retry : (sceneName.Length >= 3 ? sceneName[..3] : sceneName) + "1";
        var path = TemplatePrefix + name;
        if (!World.Templates.Has(path))
        {
            // A stored name that no longer names an opponent: fall back to this arena's own.
            World.Log.Error($"no opponent template \"{path}\"; using this arena's opponent");
            name = (sceneName.Length >= 3 ? sceneName[..3] : sceneName) + "1";
            path = TemplatePrefix + name;
        }
        enemy = World.Instantiate(path, SceneObject);
        enemy.Name = name;
        enemy.Machine()?.SetBool(Fighters.FighterVocabulary.WaitForSlap, true);
        World.FindFirst<CanvasManager>()?.SetEnemySprite();
        if (isRetry) settings.SetString(SavedKeys.Retry, SavedKeys.Null);
        ActivateMatchController();
    }

    private void ActivateMatchController() => GameController?.SetActive(true);
}
