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
        if (retryScene != SavedKeys.Null && World.Scenes.ByName(retryScene) is not { Index: >= SceneIndex.FirstArena and <= SceneIndex.LastArena })
        {
            // A saved name that is no arena (an edited or damaged file, or another scene's name): play a random arena.
            World.Log.Error($"saved arena \"{retryScene}\" is not an arena; choosing a random arena");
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
