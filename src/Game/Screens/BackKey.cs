using SlapDuel.Platform.Core;
using SlapDuel.Platform.Services;

namespace SlapDuel.Game.Screens;

/// <summary>Esc closes the topmost open panel over the match screen, or else pauses the match.</summary>
public sealed class BackKey : Behaviour
{
    public CanvasManager? Screen;
    public PauseScreen? Pause;

    private bool ResultShown() => (Screen?.CompletePanel?.ActiveSelf ?? false) || (Screen?.FailPanel?.ActiveSelf ?? false);

    protected override void OnFrame()
    {
        if (!World.Services.Input.KeyPressed(Key.Escape) || Screen is null) return;
        if (Panels.TopOpen(World) is { } open) open.Close();
        else if (Pause is not null && !ResultShown()) Pause.Pause();
    }
}
