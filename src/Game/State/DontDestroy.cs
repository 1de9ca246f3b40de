using SlapDuel.Game.Duel;
using SlapDuel.Platform.Core;

namespace SlapDuel.Game.State;

/// <summary>Carries the two spawners from scene 0 into an arena and picks that arena.</summary>
public sealed class DontDestroy : Behaviour
{
    public SceneObject? PlayerController;

    protected override void OnStart()
    {
        World.MarkPersistent(SceneObject);
        if (World.FindFirst<AIController>() is null) return;
        var settings = World.Services.Settings;
        var retryScene = settings.GetString(SavedKeys.RetryScene);
        if (retryScene != SavedKeys.Null && World.Scenes.ByName(retryScene) is null)
        {
            // A saved arena name that no scene has (an edited or damaged file): play a random arena.
            World.Log.Error($"saved arena \"{retryScene}\" does not exist; choosing a random arena");
            settings.SetString(SavedKeys.RetryScene, SavedKeys.Null);
            retryScene = SavedKeys.Null;
        }
        if (retryScene == SavedKeys.Null)
        {
            World.LoadScene(World.Random.Range(SceneIndex.FirstArena, SceneIndex.LastArena + 1));
        }
        else
        {
            World.LoadScene(retryScene);
            settings.SetString(SavedKeys.RetryScene, SavedKeys.Null);
        }
    }
}
