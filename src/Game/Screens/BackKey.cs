using SlapDuel.Game.State;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Services;

namespace SlapDuel.Game.Screens;

/// <summary>
/// Esc (or the pad's B) closes the topmost open panel over the match screen, or else pauses the
/// match; the pad's Start opens and closes the pause menu.
/// </summary>
public sealed class BackKey : Behaviour
{
    public CanvasManager? Screen;
    public PauseScreen? Pause;

    // Once a side is down the result is on its way: there is nothing left to pause or restart.
    private bool MatchDecided() =>
        (Screen?.CompletePanel?.ActiveSelf ?? false) || (Screen?.FailPanel?.ActiveSelf ?? false)
        || GlobalValues.PlayerHealth <= 0 || GlobalValues.EnemyHealth <= 0;

    protected override void OnFrame()
    {
        if (Screen is null) return;
        var input = World.Services.Input;
        if (input.KeyPressed(Key.Escape))
        {
            if (Panels.TopOpen(World) is { } open) open.Close();
            else if (Pause is not null && !MatchDecided()) Pause.Pause();
        }
        else if (input.KeyPressed(Key.Pause) && Pause is not null)
        {
            if (Pause.Paused && Panels.TopOpen(World) == Pause) Pause.Resume();
            else if (Panels.TopOpen(World) is null && !MatchDecided()) Pause.Pause();
        }
    }
}
