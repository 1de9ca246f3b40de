using SlapDuel.Platform.Core;

namespace SlapDuel.Game.Screens;

/// <summary>Stops the match's clock behind a cover, and starts it again.</summary>
public sealed class PauseScreen : Behaviour, IPanel
{
    public SceneObject? Cover;

    public bool Paused => Cover is { ActiveSelf: true };

    bool IPanel.IsOpen => Paused;
    int IPanel.BackOrder => Panels.PauseOrder;
    bool IPanel.HoldsMatch => true;
    void IPanel.Close() => Resume();

    public void Pause()
    {
        Cover?.SetActive(true);
        Panels.ApplyHold(World);
    }

    public void Resume()
    {
        Cover?.SetActive(false);
        Panels.ApplyHold(World);
    }

    // A paused clock must not outlive its scene.
    protected override void OnDestroy() => World.TimeScale = 1f;
}
