using SlapDuel.Platform.Core;

namespace SlapDuel.Game.Screens;

/// <summary>Stops the match's clock behind a cover, and starts it again.</summary>
public sealed class PauseScreen : Behaviour
{
    public SceneObject? Cover;

    public bool Paused => Cover is { ActiveSelf: true };

    public void Pause()
    {
        Cover?.SetActive(true);
        World.TimeScale = 0f;
        SetSlapControl(false);
    }

    public void Resume()
    {
        Cover?.SetActive(false);
        World.TimeScale = 1f;
        SetSlapControl(true);
    }

    // The slap's keyboard shortcut reaches the control under the cover; keep it from slapping.
    private void SetSlapControl(bool on)
    {
        var tap = World.FindFirst<Duel.GameController>()?.TapButton?.Get<Platform.Ui.Button>();
        if (tap is not null) tap.Interactable = on;
    }

    // A paused clock must not outlive its scene.
    protected override void OnDestroy() => World.TimeScale = 1f;
}
