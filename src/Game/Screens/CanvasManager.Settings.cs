using SlapDuel.Platform.Animation;
using SlapDuel.Platform.Core;

namespace SlapDuel.Game.Screens;

// Part of the match screen: the settings panel slides in and out.
public sealed partial class CanvasManager
{
    /// <summary>True from the settings panel's opening until its closing begins.</summary>
    public bool SettingsShown { get; private set; }

    public void SettingsOnAnimations()
    {
        SettingsShown = true;
        Panels.ApplyHold(World);
        SettingPanel?.Get<ClipPlayer>()?.Play("PanelFromLeftToMiddle");
        StartSequence(waitForAnim(1.0f, SettingPanel?.Child(0), "PopupDisplayToggleAnim"));
    }

    public void SettingsAnimations()
    {
        SettingsShown = false;
        Panels.ApplyHold(World);
        SettingPanel?.Child(0)?.Get<ClipPlayer>()?.Play("PopupDisplayToggleAnimR");
        StartSequence(waitForAnim(0.25f, SettingPanel, "PanelFromMiddleToLeft"));
    }

    private static IEnumerator<Wait> waitForAnim(float time, SceneObject? go, string name)
    {
        // The panel moves over a paused match too.
        yield return Wait.RealSeconds(time);
        go?.Get<ClipPlayer>()?.Play(name);
    }
}
