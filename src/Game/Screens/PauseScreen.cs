using SlapDuel.Game.Duel;
using SlapDuel.Platform.Core;

namespace SlapDuel.Game.Screens;

/// <summary>
/// The pause menu: resume, settings, restart the level, quit. Offline it stops the match's clock
/// while it shows; online the match goes on underneath (the other player is still playing).
/// </summary>
public sealed class PauseScreen : Behaviour, IPanel
{
    public const string QuitNote = "Quitting keeps your progress";

    public SceneObject? Cover;
    /// <summary>Hidden online, where a match cannot be started again alone.</summary>
    public SceneObject? RestartButton;
    public CanvasManager? Screen;

    public bool Paused => Cover is { ActiveSelf: true };

    bool IPanel.IsOpen => Paused;
    int IPanel.BackOrder => Panels.PauseOrder;
    bool IPanel.HoldsMatch => !GameController.Online;
    void IPanel.Close() => Resume();

    public void Pause()
    {
        RestartButton?.SetActive(!GameController.Online);
        Cover?.SetActive(true);
        Panels.ApplyHold(World);
    }

    public void Resume()
    {
        Cover?.SetActive(false);
        Panels.ApplyHold(World);
    }

    /// <summary>Opens the settings panel over the menu; closing it comes back here.</summary>
    public void OpenSettings() => Screen?.SettingsOnAnimations();

    /// <summary>The same level again from its start, with no reward for the match left behind.</summary>
    public void RestartLevel()
    {
        if (Screen is null || GameController.Online) return;
        Cover?.SetActive(false);
        World.TimeScale = 1f;
        World.Log.Info("level restarted from the pause menu");
        Screen.RestartLevel();
    }

    public void Quit()
    {
        World.Log.Info("quit from the pause menu");
        World.Quit();
    }

    // A paused clock must not outlive its scene.
    protected override void OnDestroy() => World.TimeScale = 1f;
}
