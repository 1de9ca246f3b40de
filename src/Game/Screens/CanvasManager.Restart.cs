using SlapDuel.Game.Fighters;
using SlapDuel.Game.State;

namespace SlapDuel.Game.Screens;

// Part of the match screen: starting the level over from the pause menu.
public sealed partial class CanvasManager
{
    /// <summary>
    /// Back through scene 0 into the same arena against the same opponent, at the same level.
    /// Nothing is paid: the match was not finished.
    /// </summary>
    public void RestartLevel()
    {
        ShowLoadingCover();
        World.LoadScene(SceneIndex.Boot);
        var opponent = World.FindFirst<Enemy>();
        if (opponent is not null && !GlobalValues.isBonus) Settings.SetString(SavedKeys.Retry, opponent.SceneObject.Name);
        Settings.SetString(SavedKeys.RetryScene, World.ActiveScene.Name);
        DestroyTravellers(destroyOpponent: true);
    }
}
