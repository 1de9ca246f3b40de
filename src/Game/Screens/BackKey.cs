using SlapDuel.Platform.Core;
using SlapDuel.Platform.Services;

namespace SlapDuel.Game.Screens;

/// <summary>Esc closes whichever side panel is open over the match screen.</summary>
public sealed class BackKey : Behaviour
{
    public CanvasManager? Screen;
    public PlayerSelection? Selection;
    public PauseScreen? Pause;

    private bool ResultShown() => (Screen?.CompletePanel?.ActiveSelf ?? false) || (Screen?.FailPanel?.ActiveSelf ?? false);

    protected override void OnFrame()
    {
        if (!World.Services.Input.KeyPressed(Key.Escape) || Screen is null) return;
        if (Selection is { SelectioonPanel.ActiveSelf: true }) Selection.ClosePanel();
        else if (Screen.MPPanel is { ActiveSelf: true }) Screen.MPClosePanel();
        else if (Screen.SettingPanel is { } panel && panel.Transform.LocalPosition.X > 0f) Screen.SettingsAnimations();
        else if (Pause is { Paused: true }) Pause.Resume();
        else if (Pause is not null && !ResultShown()) Pause.Pause();
    }
}
